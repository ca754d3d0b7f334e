/*
 * Sends each operation to the current library binding and reaches the camera by calling a platform
 * class by name, keeping the camera object in static fields. Parameter records cross as pinned
 * pointers to the caller's own memory, while images cross as a fixed-layout copy that WithImage
 * writes back after the call. Callers fill a record with one of the Prepare helpers or DefaultInit
 * and then pass it to the matching call. For the camera, ftCamera_create has to come first,
 * because focus, delete and the error query do nothing useful until it has found the class.
 */
namespace ClubModule.FaceTracking.Bridge;

/// <summary>
/// The one place that talks to the face-tracking library and its camera class: the records exchanged with the library,
/// one operation per entry point, the three camera calls, and helpers that fill records with fixed defaults.
/// The library is the native "facetracker" when one is installed and ours otherwise (<see cref="FaceTrackerBinding"/>).
/// </summary>
public static unsafe partial class ftFaceBridge
{
    /// <summary>The name of the camera class.</summary>
    public const string VideoCaptureClassName = "com.facetracker.videocapture.VideoCaptureAPI";

    /// <summary>The camera class's API object, looked up on the first camera creation that finds the class.</summary>
    public static object? m_videoActivity;

    /// <summary>The platform's current activity; on the desktop the process itself stands for it.</summary>
    public static object? m_currentActivity;

    /// <summary>
    /// Read again on each call and not stored here, so an operation goes to whichever binding is
    /// current at that moment.
    /// </summary>
    private static FaceTrackerBinding Library => FaceTrackerBinding.Current;

    public static int ftFaceInitialize(ref ftInitParams initParams)
    {
        // Pinning keeps the garbage collector from moving the record while the library holds its
        // address. The address is good only inside this block, and anything the library writes
        // lands directly in the caller's record.
        fixed (ftInitParams* p = &initParams)
            return Library.ftFaceInitialize((nint)p);
    }

    public static void ftFaceRelease() => Library.ftFaceRelease();

    public static void ftFacePause(int pause) => Library.ftFacePause(pause);

    public static void ftFaceReset() => Library.ftFaceReset();

    /// <summary>
    /// The static lambda captures nothing; the binding, the address of the image copy and the
    /// orientation all arrive as its parameters.
    /// </summary>
    public static int ftFaceDetectNonRigidFaces2D(ref ftImage imageIn, int orientation) =>
        WithImage(ref imageIn, orientation, static (l, p, o) => l.ftFaceDetectNonRigidFaces2D(p, o));

    public static int ftFaceTrackNonRigidFaces(ref ftImage imageIn, int orientation) =>
        WithImage(ref imageIn, orientation, static (l, p, o) => l.ftFaceTrackNonRigidFaces(p, o));

    /// <summary>
    /// The result comes back through the pinned record itself, with no copy step, so the field
    /// layout of ftNonRigidFaceData is part of the contract with the library.
    /// </summary>
    public static int ftFaceGetFaceData(int idxObject, ref ftNonRigidFaceData nonRigidData)
    {
        fixed (ftNonRigidFaceData* p = &nonRigidData)
            return Library.ftFaceGetFaceData(idxObject, (nint)p);
    }

    /// <summary>
    /// Buffers cross as bare addresses: the caller owns them, must keep them in place during the
    /// call and must size the output, since no capacity is passed.
    /// </summary>
    public static int ftFace2DTriangulation(IntPtr vertices2D, int nbVertices, IntPtr outTriangles, IntPtr nbTriangles, int fillEyes, int fillMouth) =>
        Library.ftFace2DTriangulation(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);

    public static int ftFaceRefineContour(IntPtr in_contour, int in_contour_size, IntPtr out_contour, IntPtr out_contour_size) =>
        Library.ftFaceRefineContour(in_contour, in_contour_size, out_contour, out_contour_size);

    public static int ftFaceRefineContourTriangulate(IntPtr in_contour, int in_contour_size, IntPtr out_contour, IntPtr out_contour_size,
        IntPtr outTriangles, IntPtr nbTriangles, int fillEyes, int fillMouth) =>
        Library.ftFaceRefineContourTriangulate(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);

    public static int ftFaceInitializeEmotion(ref ftInitCNNParams initParams)
    {
        fixed (ftInitCNNParams* p = &initParams)
            return Library.ftFaceInitializeEmotion((nint)p);
    }

    public static int ftFaceProcessEmotion(int idxFace, float filter) => Library.ftFaceProcessEmotion(idxFace, filter);

    public static int ftSegmentationInitialize(ref ftInitCNNParams initParams)
    {
        fixed (ftInitCNNParams* p = &initParams)
            return Library.ftSegmentationInitialize((nint)p);
    }

    public static void ftSegmentationRelease() => Library.ftSegmentationRelease();

    public static void ftSegmentationPause(int pause) => Library.ftSegmentationPause(pause);

    public static int ftSegmentationProcess(ref ftImage imageIn, int rotation) =>
        WithImage(ref imageIn, rotation, static (l, p, o) => l.ftSegmentationProcess(p, o));

    public static void ftSegmentationSetColor(int R, int G, int B, int A) => Library.ftSegmentationSetColor(R, G, B, A);

    public static int ftSegmentationGetSegmentationImage(ref ftImage imageIn, int rotation) =>
        WithImage(ref imageIn, rotation, static (l, p, o) => l.ftSegmentationGetSegmentationImage(p, o));

    /// <summary>
    /// This entry point takes no rotation, so 0 only fills WithImage's code parameter and the
    /// lambda discards it.
    /// </summary>
    public static int ftSegmentationGetDebugImage(ref ftImage imageIn) =>
        WithImage(ref imageIn, 0, static (l, p, _) => l.ftSegmentationGetDebugImage(p));

    public static int ftFaceGetNumActionUnits() => Library.ftFaceGetNumActionUnits();

    public static int ftFaceGetActionUnits(int idxFace, IntPtr actionUnits) => Library.ftFaceGetActionUnits(idxFace, actionUnits);

    public static int ftCamera_getCaptureWidth() => Library.ftCamera_getCaptureWidth();

    public static int ftCamera_getCaptureHeight() => Library.ftCamera_getCaptureHeight();

    /// <summary>
    /// Only the address is passed, so the caller must supply a buffer that holds a whole frame.
    /// </summary>
    public static int ftCamera_getImage(IntPtr rgba_frame) => Library.ftCamera_getImage(rgba_frame);

    /// <summary>Opens the camera through the camera class with four ints: resolution mode, frontal, focus mode, white-balance mode.</summary>
    public static void ftCamera_create(ftVideoCaptureOptions options)
    {
        m_currentActivity ??= CurrentActivity();
        // The search is repeated on each create while the object is still null, so a class whose
        // assembly loads later is picked up by a later call. Once found, the object is reused.
        if (m_videoActivity is null && PlatformClass.Find(VideoCaptureClassName) is { } videoClass)
            m_videoActivity = videoClass.CallStatic("instance");
        // The method is matched by name and by the arguments' runtime types, so changing a field's
        // type or the order here can end in a MissingMethodException. m_exposureMode is not among
        // the arguments.
        if (m_videoActivity is not null)
            PlatformClass.Call(m_videoActivity, "ftCamera_create", options.m_resolutionMode, options.m_frontal, options.m_focusMode, options.m_whileBalanceMode);
    }

    /// <summary>One focus pass; nothing when the camera class was never found.</summary>
    public static void ftCamera_focus()
    {
        if (m_videoActivity is not null)
            PlatformClass.Call(m_videoActivity, "ftCamera_focus");
    }

    /// <summary>Releases the camera; nothing when the camera class was never found.</summary>
    public static void ftCamera_delete()
    {
        // The reference is kept after the release, so a later ftCamera_create calls the same
        // object again.
        if (m_videoActivity is not null)
            PlatformClass.Call(m_videoActivity, "ftCamera_delete");
    }

    /// <summary>
    /// Why the camera class's camera shows nothing ("" while it works). The desktop's class says; a camera class that
    /// has no such call reports nothing, as on the phone.
    /// </summary>
    public static string ftCamera_getError()
    {
        if (m_videoActivity is null) return "";
        // Asked every frame: the call is bound once per camera object, not looked up each time.
        if (!ReferenceEquals(_errorCallTarget, m_videoActivity))
        {
            // Recorded before binding and whatever the outcome, so a class without this method is
            // also looked up only once.
            _errorCallTarget = m_videoActivity;
            _errorCall = PlatformClass.Bind<string>(m_videoActivity, "ftCamera_getError");
        }
        // A missing method and a null answer both become the empty string.
        return _errorCall?.Invoke() ?? "";
    }

    /// <summary>
    /// These two change together: _errorCall is bound to the object in _errorCallTarget and is
    /// stale for any other.
    /// </summary>
    private static object? _errorCallTarget;
    private static Func<string>? _errorCall;

    /// <summary>
    /// Passes focus mode 2, and -1 for both exposure and white balance.
    /// </summary>
    public static void PrepareNativeVideoCaptureDefault(ref ftVideoCaptureOptions options, int resolutionMode, int frontal) =>
        PrepareNativeVideoCapture(ref options, resolutionMode, frontal, 2, -1, -1);

    public static void PrepareNativeVideoCapture(ref ftVideoCaptureOptions options, int resolutionMode, int frontal, int focusMode, int exposureMode, int whileBalanceMode)
    {
        options.m_resolutionMode = resolutionMode;
        options.m_frontal = frontal;
        options.m_focusMode = focusMode;
        options.m_exposureMode = exposureMode;
        options.m_whileBalanceMode = whileBalanceMode;
    }

    public static void PrepareFaceTrackerInitParams(ref ftInitParams initParams, bool detect3DFacialFeatures, int processingWidth, int processingHeight,
        int nbFacialFeatures, int nbMaxFaceObjects, float fovVerticalDegree, int trackEyesPositions)
    {
        // The record carries this switch as an int, so true becomes 1 and false 0.
        initParams.m_3DFacialFeatures = detect3DFacialFeatures ? 1 : 0;
        initParams.m_processingWidth = processingWidth;
        initParams.m_processingHeight = processingHeight;
        initParams.m_nbFacialFeatures = nbFacialFeatures;
        initParams.m_nbMaxFaceObjects = nbMaxFaceObjects;
        initParams.m_fovVerticalDegree = fovVerticalDegree;
        initParams.m_trackEyesPositions = trackEyesPositions;
        initParams.m_detectEmotions = 0;
        // No classifier is supplied: the null address and the zero size belong together.
        initParams.m_faceClassifier = IntPtr.Zero;
        initParams.m_faceClassifierSize = 0;
    }

    /// <summary>
    /// Leaves m_cnnWeightsSize, m_rcnnWeight and m_norm as the record held them.
    /// </summary>
    public static void DefaultInit(ref ftInitCNNParams initParams)
    {
        initParams.m_cnnWeights = IntPtr.Zero;
        initParams.m_netType = 7;
        initParams.m_quantized = 1;
        initParams.m_inWidth = 128;
        initParams.m_inHeight = 128;
        initParams.m_in_channels = 3;
        initParams.m_compressionMode = 0;
        initParams.m_num_threads = 1;
    }

    public static void PrepareInitSegmentationParams(ftSegmentationMode mode, ref ftInitCNNParams initParams, IntPtr weights, int weightsSize)
    {
        // ModeNone leaves the record untouched; every other mode gets the same values, as the mode
        // is not consulted again.
        if (mode == ftSegmentationMode.ModeNone)
            return;
        // Only the address is stored, so the weights must stay in place at least until the
        // initialize call returns.
        initParams.m_cnnWeights = weights;
        initParams.m_cnnWeightsSize = weightsSize;
        initParams.m_rcnnWeight = 0.65f;
        initParams.m_inWidth = 128;
        initParams.m_inHeight = 176;
        initParams.m_in_channels = 4;
        initParams.m_compressionMode = 0;
        initParams.m_netType = 7;
        initParams.m_quantized = 1;
        initParams.m_num_threads = 4;
        initParams.m_norm = 0;
    }

    public static void PrepareInitFaceEmotionsParams(ref ftInitCNNParams initParams, IntPtr weights, int weightsSize)
    {
        initParams.m_cnnWeights = weights;
        initParams.m_cnnWeightsSize = weightsSize;
        initParams.m_netType = 0;
        initParams.m_quantized = 0;
        // A smaller input than the other two setups: 48 by 48 with one channel, against 128 by 176
        // with four for segmentation.
        initParams.m_inWidth = 48;
        initParams.m_inHeight = 48;
        initParams.m_in_channels = 1;
        initParams.m_compressionMode = 0;
        initParams.m_num_threads = 1;
    }

    public static void PrepareImage(ref ftImage dstimage, int width, int height, int colortype, IntPtr ptrdata)
    {
        dstimage.m_width = width;
        dstimage.m_height = height;
        // The pixels are not copied; the record points at the caller's memory, which must outlive
        // its use.
        dstimage.m_imageData = ptrdata;
        dstimage.m_colorType = colortype;
        // Resetting the step, type and flip clears what an earlier use of the same record left
        // behind.
        dstimage.m_iWStep = 0;
        dstimage.m_type = 0;
        dstimage.m_flippedHorizontaly = false;
    }

    public static void PrepareGrayImage(ref ftImage dstimage, int width, int height, IntPtr ptrdata) =>
        PrepareImage(ref dstimage, width, height, 0, ptrdata);

    /// <summary>Hands the library a 32-byte copy of the record and writes every field of the copy back afterwards.</summary>
    internal static int WithImage(ref ftImage image, int code, Func<FaceTrackerBinding, nint, int, int> call) =>
        WithImage(Library, ref image, code, call);

    /// <summary>
    /// Takes the binding explicitly, so a caller can run an image call against one other than the
    /// current.
    /// </summary>
    internal static int WithImage(FaceTrackerBinding binding, ref ftImage image, int code, Func<FaceTrackerBinding, nint, int, int> call)
    {
        var argument = ImageArgument.From(image);
        // The copy is a local on the stack, so its address needs no pinning, but it dies when this
        // method returns and the library must not keep it.
        int result = call(binding, (nint)(&argument), code);
        // Runs whatever the result code, so a call that reports failure can still change the
        // caller's record; an exception skips it. A Flipped of 0 comes back as false and any other
        // value as true.
        argument.CopyTo(ref image);
        return result;
    }

    private static object CurrentActivity() => AppDomain.CurrentDomain;
}
