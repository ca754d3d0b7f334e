/*
 * Each library operation forwards to the current binding, and records travel by address in one of
 * two ways. Parameter and face records are pinned in place, so the library works on the caller's
 * own memory, while images go through WithImage, which passes a blittable copy and then copies it
 * back. The camera calls take another path: creation looks up the camera class and keeps its API
 * object in a static field, which focus and delete depend on. The Prepare helpers only fill
 * records and call nothing native, so they run before the matching initialise, create or process
 * call.
 */
namespace ClubModule.FaceTracking.Bridge;

/// <summary>
/// The one place that talks to the face-tracking library and its camera class: the records exchanged with the library,
/// one operation per entry point, the three camera calls, and helpers that fill records with fixed defaults.
/// The library is the native "xzimgMagicFace" when one is installed and ours otherwise (<see cref="MagicFaceBinding"/>).
/// </summary>
public static unsafe partial class xmgMagicFaceBridge
{
    /// <summary>The name of the camera class.</summary>
    public const string VideoCaptureClassName = "com.xzimg.videocapture.VideoCaptureAPI";

    /// <summary>The camera class's API object, looked up on the first camera creation that finds the class.</summary>
    public static object? m_videoActivity;

    /// <summary>The platform's current activity; on the desktop the process itself stands for it.</summary>
    public static object? m_currentActivity;

    /// <summary>
    /// Reads Current on every access instead of keeping the binding in a field here.
    /// </summary>
    private static MagicFaceBinding Library => MagicFaceBinding.Current;

    public static int xzimgMagicFaceInitialize(ref xmgInitParams initParams)
    {
        // The record holds only plain numbers and a pointer, so it can be pinned where it lies and
        // needs no copy-back; the address is good only inside this block.
        fixed (xmgInitParams* p = &initParams)
            return Library.xzimgMagicFaceInitialize((nint)p);
    }

    public static void xzimgMagicFaceRelease() => Library.xzimgMagicFaceRelease();

    public static void xzimgMagicFacePause(int pause) => Library.xzimgMagicFacePause(pause);

    public static void xzimgMagicFaceReset() => Library.xzimgMagicFaceReset();

    /// <summary>
    /// The static lambda captures nothing: binding, image address and orientation all arrive as
    /// arguments, so no closure is allocated per frame.
    /// </summary>
    public static int xzimgMagicFaceDetectNonRigidFaces2D(ref xmgImage imageIn, int orientation) =>
        WithImage(ref imageIn, orientation, static (l, p, o) => l.xzimgMagicFaceDetectNonRigidFaces2D(p, o));

    public static int xzimgMagicFaceTrackNonRigidFaces(ref xmgImage imageIn, int orientation) =>
        WithImage(ref imageIn, orientation, static (l, p, o) => l.xzimgMagicFaceTrackNonRigidFaces(p, o));

    public static int xzimgMagicFaceGetFaceData(int idxObject, ref xmgNonRigidFaceData nonRigidData)
    {
        // Pins the record alone, and results land in it directly; any buffer it points to must be
        // kept in place by the caller.
        fixed (xmgNonRigidFaceData* p = &nonRigidData)
            return Library.xzimgMagicFaceGetFaceData(idxObject, (nint)p);
    }

    /// <summary>
    /// The pointers pass through unchecked, so the caller keeps the memory valid and in place
    /// during the call. nbVertices is a count, but nbTriangles is an address.
    /// </summary>
    public static int xzimgMagicFace2DTriangulation(IntPtr vertices2D, int nbVertices, IntPtr outTriangles, IntPtr nbTriangles, int fillEyes, int fillMouth) =>
        Library.xzimgMagicFace2DTriangulation(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);

    public static int xzimgMagicFaceRefineContour(IntPtr in_contour, int in_contour_size, IntPtr out_contour, IntPtr out_contour_size) =>
        Library.xzimgMagicFaceRefineContour(in_contour, in_contour_size, out_contour, out_contour_size);

    /// <summary>
    /// As with the triangle count, out_contour_size is an address while in_contour_size is a plain
    /// number.
    /// </summary>
    public static int xzimgMagicFaceRefineContourTriangulate(IntPtr in_contour, int in_contour_size, IntPtr out_contour, IntPtr out_contour_size,
        IntPtr outTriangles, IntPtr nbTriangles, int fillEyes, int fillMouth) =>
        Library.xzimgMagicFaceRefineContourTriangulate(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);

    public static int xzimgMagicFaceInitializeEmotion(ref xmgInitCNNParams initParams)
    {
        fixed (xmgInitCNNParams* p = &initParams)
            return Library.xzimgMagicFaceInitializeEmotion((nint)p);
    }

    public static int xzimgMagicFaceProcessEmotion(int idxFace, float filter) => Library.xzimgMagicFaceProcessEmotion(idxFace, filter);

    public static int xzimgMagicSegmentationInitialize(ref xmgInitCNNParams initParams)
    {
        fixed (xmgInitCNNParams* p = &initParams)
            return Library.xzimgMagicSegmentationInitialize((nint)p);
    }

    public static void xzimgMagicSegmentationRelease() => Library.xzimgMagicSegmentationRelease();

    public static void xzimgMagicSegmentationPause(int pause) => Library.xzimgMagicSegmentationPause(pause);

    public static int xzimgMagicSegmentationProcess(ref xmgImage imageIn, int rotation) =>
        WithImage(ref imageIn, rotation, static (l, p, o) => l.xzimgMagicSegmentationProcess(p, o));

    public static void xzimgMagicSegmentationSetColor(int R, int G, int B, int A) => Library.xzimgMagicSegmentationSetColor(R, G, B, A);

    public static int xzimgMagicSegmentationGetSegmentationImage(ref xmgImage imageIn, int rotation) =>
        WithImage(ref imageIn, rotation, static (l, p, o) => l.xzimgMagicSegmentationGetSegmentationImage(p, o));

    /// <summary>
    /// This entry point takes no rotation, so the 0 only fills WithImage's code parameter and the
    /// lambda discards it.
    /// </summary>
    public static int xzimgMagicSegmentationGetDebugImage(ref xmgImage imageIn) =>
        WithImage(ref imageIn, 0, static (l, p, _) => l.xzimgMagicSegmentationGetDebugImage(p));

    public static int xzimgMagicFaceGetNumActionUnits() => Library.xzimgMagicFaceGetNumActionUnits();

    public static int xzimgMagicFaceGetActionUnits(int idxFace, IntPtr actionUnits) => Library.xzimgMagicFaceGetActionUnits(idxFace, actionUnits);

    public static int xzimgCamera_getCaptureWidth() => Library.xzimgCamera_getCaptureWidth();

    public static int xzimgCamera_getCaptureHeight() => Library.xzimgCamera_getCaptureHeight();

    public static int xzimgCamera_getImage(IntPtr rgba_frame) => Library.xzimgCamera_getImage(rgba_frame);

    /// <summary>Opens the camera through the camera class with four ints: resolution mode, frontal, focus mode, white-balance mode.</summary>
    public static void xzimgCamera_create(xmgVideoCaptureOptions options)
    {
        m_currentActivity ??= CurrentActivity();
        // The lookup is repeated on each creation until it yields an object; after that the same
        // object serves every later call.
        if (m_videoActivity is null && PlatformClass.Find(VideoCaptureClassName) is { } videoClass)
            m_videoActivity = videoClass.CallStatic("instance");
        // Without the camera class the request ends here silently, so a caller gets no sign that
        // no camera was opened. The argument order is part of the call.
        if (m_videoActivity is not null)
            PlatformClass.Call(m_videoActivity, "xzimgCamera_create", options.m_resolutionMode, options.m_frontal, options.m_focusMode, options.m_whileBalanceMode);
    }

    /// <summary>One focus pass; nothing when the camera class was never found.</summary>
    public static void xzimgCamera_focus()
    {
        if (m_videoActivity is not null)
            PlatformClass.Call(m_videoActivity, "xzimgCamera_focus");
    }

    /// <summary>Releases the camera; nothing when the camera class was never found.</summary>
    public static void xzimgCamera_delete()
    {
        // The API object stays in the field after the release, so a later creation reuses it
        // without a new lookup.
        if (m_videoActivity is not null)
            PlatformClass.Call(m_videoActivity, "xzimgCamera_delete");
    }

    /// <summary>
    /// Fixes focus mode at 2 and both exposure and white-balance mode at -1; only resolution and
    /// facing are left to the caller.
    /// </summary>
    public static void PrepareNativeVideoCaptureDefault(ref xmgVideoCaptureOptions options, int resolutionMode, int frontal) =>
        PrepareNativeVideoCapture(ref options, resolutionMode, frontal, 2, -1, -1);

    public static void PrepareNativeVideoCapture(ref xmgVideoCaptureOptions options, int resolutionMode, int frontal, int focusMode, int exposureMode, int whileBalanceMode)
    {
        options.m_resolutionMode = resolutionMode;
        options.m_frontal = frontal;
        options.m_focusMode = focusMode;
        options.m_exposureMode = exposureMode;
        options.m_whileBalanceMode = whileBalanceMode;
    }

    public static void PrepareMagicFaceInitParams(ref xmgInitParams initParams, bool detect3DFacialFeatures, int processingWidth, int processingHeight,
        int nbFacialFeatures, int nbMaxFaceObjects, float fovVerticalDegree, int trackEyesPositions)
    {
        // The library's record has an int here, so the flag becomes 1 or 0.
        initParams.m_3DFacialFeatures = detect3DFacialFeatures ? 1 : 0;
        initParams.m_processingWidth = processingWidth;
        initParams.m_processingHeight = processingHeight;
        initParams.m_nbFacialFeatures = nbFacialFeatures;
        initParams.m_nbMaxFaceObjects = nbMaxFaceObjects;
        initParams.m_fovVerticalDegree = fovVerticalDegree;
        initParams.m_trackEyesPositions = trackEyesPositions;
        initParams.m_detectEmotions = 0;
        // Clears any model pointer already in the record, so the caller must set the model bytes
        // after this call and before initialising.
        initParams.m_faceClassifier = IntPtr.Zero;
    }

    /// <summary>
    /// Leaves m_norm, m_rcnnWeight and m_cnnWeightsSize as they were, so a reused record keeps its
    /// old values there. The weights pointer is cleared and has to be set afterwards.
    /// </summary>
    public static void DefaultInit(ref xmgInitCNNParams initParams)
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

    public static void PrepareInitSegmentationParams(xmgSegmentationMode mode, ref xmgInitCNNParams initParams, IntPtr weights)
    {
        // The record is left wholly untouched in this mode, weights pointer included; the other
        // modes all get the same settings.
        if (mode == xmgSegmentationMode.ModeNone)
            return;
        // Only the address is stored, so the model bytes must stay in place until initialisation
        // has returned.
        initParams.m_cnnWeights = weights;
        initParams.m_rcnnWeight = 0.65f;
        // The input is taller than wide: 128 x 176 with 4 channels makes 90,112 values.
        initParams.m_inWidth = 128;
        initParams.m_inHeight = 176;
        initParams.m_in_channels = 4;
        initParams.m_compressionMode = 0;
        initParams.m_netType = 7;
        initParams.m_quantized = 1;
        initParams.m_num_threads = 4;
        initParams.m_norm = 0;
    }

    /// <summary>
    /// Sets a 48 x 48 single-channel input, 2,304 values. m_norm and m_rcnnWeight are not written,
    /// so a record used earlier for segmentation would still carry its 0.65 weight.
    /// </summary>
    public static void PrepareInitFaceEmotionsParams(ref xmgInitCNNParams initParams, IntPtr weights)
    {
        initParams.m_cnnWeights = weights;
        initParams.m_netType = 0;
        initParams.m_quantized = 0;
        initParams.m_inWidth = 48;
        initParams.m_inHeight = 48;
        initParams.m_in_channels = 1;
        initParams.m_compressionMode = 0;
        initParams.m_num_threads = 1;
    }

    /// <summary>
    /// Overwrites all seven fields, so a record can be reused between images. The pixels are not
    /// copied: ptrdata must stay valid for as long as the record is in use.
    /// </summary>
    public static void PrepareImage(ref xmgImage dstimage, int width, int height, int colortype, IntPtr ptrdata)
    {
        dstimage.m_width = width;
        dstimage.m_height = height;
        dstimage.m_imageData = ptrdata;
        dstimage.m_colorType = colortype;
        dstimage.m_iWStep = 0;
        dstimage.m_type = 0;
        dstimage.m_flippedHorizontaly = false;
    }

    /// <summary>
    /// Colour type 0 means one byte per pixel, so a 128 x 176 mask needs 22,528 bytes behind
    /// ptrdata.
    /// </summary>
    public static void PrepareGrayImage(ref xmgImage dstimage, int width, int height, IntPtr ptrdata) =>
        PrepareImage(ref dstimage, width, height, 0, ptrdata);

    /// <summary>Hands the library a 32-byte copy of the record and writes every field of the copy back afterwards.</summary>
    internal static int WithImage(ref xmgImage image, int code, Func<MagicFaceBinding, nint, int, int> call) =>
        WithImage(Library, ref image, code, call);

    /// <summary>
    /// Takes the binding explicitly, so the call can run against one other than the current.
    /// </summary>
    internal static int WithImage(MagicFaceBinding binding, ref xmgImage image, int code, Func<MagicFaceBinding, nint, int, int> call)
    {
        // The caller's record has a bool marked for marshalling as four bytes, which a raw address
        // would bypass; the copy holds it as an int instead.
        var argument = ImageArgument.From(image);
        int result = call(binding, (nint)(&argument), code);
        // Runs for failing result codes too, but not if the call throws, in which case the
        // caller's record keeps its former values.
        argument.CopyTo(ref image);
        return result;
    }

    /// <summary>
    /// Never null, so the field is filled by the first camera creation and then kept.
    /// </summary>
    private static object CurrentActivity() => AppDomain.CurrentDomain;
}
