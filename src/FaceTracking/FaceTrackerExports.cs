using com.facetracker.videocapture;

namespace FaceTracking;

/// <summary>
/// The library's entry points for the whole process, under their native names: each forwards to one shared
/// <see cref="FaceTracker"/> (see there for what they do and return) under a lock, plus the camera image calls.
/// Records and buffers are passed by address, as the native interface does.
/// </summary>
public static unsafe class FaceTrackerExports
{
    /// <summary>The name of the native library these entry points stand in for.</summary>
    public const string LibraryName = "facetracker";

    private static readonly object Gate = new();
    private static readonly FaceTracker Shared = new();

    /// <summary>See <see cref="FaceTracker.ftFaceInitialize"/>.</summary>
    public static int ftFaceInitialize(nint initParams)
    {
        lock (Gate)
            return Shared.ftFaceInitialize(initParams);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceRelease"/>.</summary>
    public static void ftFaceRelease()
    {
        lock (Gate)
            Shared.ftFaceRelease();
    }

    /// <summary>See <see cref="FaceTracker.ftFacePause"/>.</summary>
    public static void ftFacePause(int pause)
    {
        lock (Gate)
            Shared.ftFacePause(pause);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceReset"/>.</summary>
    public static void ftFaceReset()
    {
        lock (Gate)
            Shared.ftFaceReset();
    }

    /// <summary>See <see cref="FaceTracker.ftFaceDetectNonRigidFaces2D"/>.</summary>
    public static int ftFaceDetectNonRigidFaces2D(nint imageIn, int orientation)
    {
        lock (Gate)
            return Shared.ftFaceDetectNonRigidFaces2D(imageIn, orientation);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceTrackNonRigidFaces"/>.</summary>
    public static int ftFaceTrackNonRigidFaces(nint imageIn, int orientation)
    {
        lock (Gate)
            return Shared.ftFaceTrackNonRigidFaces(imageIn, orientation);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceGetFaceData"/>.</summary>
    public static int ftFaceGetFaceData(int idxObject, nint faceData)
    {
        lock (Gate)
            return Shared.ftFaceGetFaceData(idxObject, faceData);
    }

    /// <summary>See <see cref="FaceTracker.ftFace2DTriangulation"/>.</summary>
    public static int ftFace2DTriangulation(nint vertices2D, int nbVertices, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        lock (Gate)
            return Shared.ftFace2DTriangulation(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceRefineContour"/>.</summary>
    public static int ftFaceRefineContour(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size)
    {
        lock (Gate)
            return Shared.ftFaceRefineContour(in_contour, in_contour_size, out_contour, out_contour_size);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceRefineContourTriangulate"/>.</summary>
    public static int ftFaceRefineContourTriangulate(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        lock (Gate)
            return Shared.ftFaceRefineContourTriangulate(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceInitializeEmotion"/>.</summary>
    public static int ftFaceInitializeEmotion(nint cnnParams)
    {
        lock (Gate)
            return Shared.ftFaceInitializeEmotion(cnnParams);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceProcessEmotion"/>.</summary>
    public static int ftFaceProcessEmotion(int idxFace, float filter)
    {
        lock (Gate)
            return Shared.ftFaceProcessEmotion(idxFace, filter);
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationInitialize"/>.</summary>
    public static int ftSegmentationInitialize(nint cnnParams)
    {
        // The network loads outside the lock, so a caller loading it on a worker thread does not hold up tracking.
        int status = FaceTracker.LoadSegmentation(cnnParams, out var loaded);
        if (loaded is not null)
        {
            lock (Gate)
                Shared.UseSegmentation(loaded);
        }
        return status;
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationRelease"/>.</summary>
    public static void ftSegmentationRelease()
    {
        lock (Gate)
            Shared.ftSegmentationRelease();
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationPause"/>.</summary>
    public static void ftSegmentationPause(int pause)
    {
        lock (Gate)
            Shared.ftSegmentationPause(pause);
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationProcess"/>.</summary>
    public static int ftSegmentationProcess(nint imageIn, int rotation)
    {
        lock (Gate)
            return Shared.ftSegmentationProcess(imageIn, rotation);
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationSetColor"/>.</summary>
    public static void ftSegmentationSetColor(int R, int G, int B, int A)
    {
        lock (Gate)
            Shared.ftSegmentationSetColor(R, G, B, A);
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationGetSegmentationImage"/>.</summary>
    public static int ftSegmentationGetSegmentationImage(nint imageIn, int rotation)
    {
        lock (Gate)
            return Shared.ftSegmentationGetSegmentationImage(imageIn, rotation);
    }

    /// <summary>See <see cref="FaceTracker.ftSegmentationGetDebugImage"/>.</summary>
    public static int ftSegmentationGetDebugImage(nint imageIn)
    {
        lock (Gate)
            return Shared.ftSegmentationGetDebugImage(imageIn);
    }

    /// <summary>See <see cref="FaceTracker.ftFaceGetNumActionUnits"/>.</summary>
    public static int ftFaceGetNumActionUnits()
    {
        lock (Gate)
            return Shared.ftFaceGetNumActionUnits();
    }

    /// <summary>See <see cref="FaceTracker.ftFaceGetActionUnits"/>.</summary>
    public static int ftFaceGetActionUnits(int idxFace, nint actionUnits)
    {
        lock (Gate)
            return Shared.ftFaceGetActionUnits(idxFace, actionUnits);
    }

    /// <summary>Capture width of the open camera, 0 when none is open.</summary>
    public static int ftCamera_getCaptureWidth() => VideoCaptureAPI.instance().CaptureWidth;

    /// <summary>Capture height of the open camera, 0 when none is open.</summary>
    public static int ftCamera_getCaptureHeight() => VideoCaptureAPI.instance().CaptureHeight;

    /// <summary>
    /// Writes the newest camera frame (capture width × height RGBA, rows top to bottom) at <paramref name="rgba_frame"/>.
    /// Returns 1 when written, 0 when the camera has no frame yet or is closed, a negative code for a bad pointer.
    /// </summary>
    public static int ftCamera_getImage(nint rgba_frame)
    {
        if (rgba_frame == 0)
            return FaceTrackerStatus.NullPointer;
        if (rgba_frame % 4 != 0)
            return FaceTrackerStatus.Misaligned;
        return VideoCaptureAPI.instance().CopyNewestFrame((byte*)rgba_frame) ? FaceTrackerStatus.Ok : FaceTrackerStatus.None;
    }
}
