using com.xzimg.videocapture;

namespace FaceTracking;

/// <summary>
/// The library's entry points for the whole process, under their native names: each forwards to one shared
/// <see cref="MagicFaceTracker"/> (see there for what they do and return) under a lock, plus the camera image calls.
/// Records and buffers are passed by address, as the native interface does.
/// </summary>
public static unsafe class MagicFaceExports
{
    /// <summary>The name of the native library these entry points stand in for.</summary>
    public const string LibraryName = "xzimgMagicFace";

    private static readonly object Gate = new();
    private static readonly MagicFaceTracker Shared = new();

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceInitialize"/>.</summary>
    public static int xzimgMagicFaceInitialize(nint initParams)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceInitialize(initParams);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceRelease"/>.</summary>
    public static void xzimgMagicFaceRelease()
    {
        lock (Gate)
            Shared.xzimgMagicFaceRelease();
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFacePause"/>.</summary>
    public static void xzimgMagicFacePause(int pause)
    {
        lock (Gate)
            Shared.xzimgMagicFacePause(pause);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceReset"/>.</summary>
    public static void xzimgMagicFaceReset()
    {
        lock (Gate)
            Shared.xzimgMagicFaceReset();
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceDetectNonRigidFaces2D"/>.</summary>
    public static int xzimgMagicFaceDetectNonRigidFaces2D(nint imageIn, int orientation)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceDetectNonRigidFaces2D(imageIn, orientation);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceTrackNonRigidFaces"/>.</summary>
    public static int xzimgMagicFaceTrackNonRigidFaces(nint imageIn, int orientation)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceTrackNonRigidFaces(imageIn, orientation);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceGetFaceData"/>.</summary>
    public static int xzimgMagicFaceGetFaceData(int idxObject, nint faceData)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceGetFaceData(idxObject, faceData);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFace2DTriangulation"/>.</summary>
    public static int xzimgMagicFace2DTriangulation(nint vertices2D, int nbVertices, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        lock (Gate)
            return Shared.xzimgMagicFace2DTriangulation(vertices2D, nbVertices, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceRefineContour"/>.</summary>
    public static int xzimgMagicFaceRefineContour(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceRefineContour(in_contour, in_contour_size, out_contour, out_contour_size);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceRefineContourTriangulate"/>.</summary>
    public static int xzimgMagicFaceRefineContourTriangulate(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceRefineContourTriangulate(in_contour, in_contour_size, out_contour, out_contour_size, outTriangles, nbTriangles, fillEyes, fillMouth);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceInitializeEmotion"/>.</summary>
    public static int xzimgMagicFaceInitializeEmotion(nint cnnParams)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceInitializeEmotion(cnnParams);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceProcessEmotion"/>.</summary>
    public static int xzimgMagicFaceProcessEmotion(int idxFace, float filter)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceProcessEmotion(idxFace, filter);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationInitialize"/>.</summary>
    public static int xzimgMagicSegmentationInitialize(nint cnnParams)
    {
        lock (Gate)
            return Shared.xzimgMagicSegmentationInitialize(cnnParams);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationRelease"/>.</summary>
    public static void xzimgMagicSegmentationRelease()
    {
        lock (Gate)
            Shared.xzimgMagicSegmentationRelease();
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationPause"/>.</summary>
    public static void xzimgMagicSegmentationPause(int pause)
    {
        lock (Gate)
            Shared.xzimgMagicSegmentationPause(pause);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationProcess"/>.</summary>
    public static int xzimgMagicSegmentationProcess(nint imageIn, int rotation)
    {
        lock (Gate)
            return Shared.xzimgMagicSegmentationProcess(imageIn, rotation);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationSetColor"/>.</summary>
    public static void xzimgMagicSegmentationSetColor(int R, int G, int B, int A)
    {
        lock (Gate)
            Shared.xzimgMagicSegmentationSetColor(R, G, B, A);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationGetSegmentationImage"/>.</summary>
    public static int xzimgMagicSegmentationGetSegmentationImage(nint imageIn, int rotation)
    {
        lock (Gate)
            return Shared.xzimgMagicSegmentationGetSegmentationImage(imageIn, rotation);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicSegmentationGetDebugImage"/>.</summary>
    public static int xzimgMagicSegmentationGetDebugImage(nint imageIn)
    {
        lock (Gate)
            return Shared.xzimgMagicSegmentationGetDebugImage(imageIn);
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceGetNumActionUnits"/>.</summary>
    public static int xzimgMagicFaceGetNumActionUnits()
    {
        lock (Gate)
            return Shared.xzimgMagicFaceGetNumActionUnits();
    }

    /// <summary>See <see cref="MagicFaceTracker.xzimgMagicFaceGetActionUnits"/>.</summary>
    public static int xzimgMagicFaceGetActionUnits(int idxFace, nint actionUnits)
    {
        lock (Gate)
            return Shared.xzimgMagicFaceGetActionUnits(idxFace, actionUnits);
    }

    /// <summary>Capture width of the open camera, 0 when none is open.</summary>
    public static int xzimgCamera_getCaptureWidth() => VideoCaptureAPI.instance().CaptureWidth;

    /// <summary>Capture height of the open camera, 0 when none is open.</summary>
    public static int xzimgCamera_getCaptureHeight() => VideoCaptureAPI.instance().CaptureHeight;

    /// <summary>
    /// Writes the newest camera frame (capture width × height RGBA, rows top to bottom) at <paramref name="rgba_frame"/>.
    /// Returns 1 when written, 0 when the camera has no frame yet or is closed, a negative code for a bad pointer.
    /// </summary>
    public static int xzimgCamera_getImage(nint rgba_frame)
    {
        if (rgba_frame == 0)
            return MagicFaceStatus.NullPointer;
        if (rgba_frame % 4 != 0)
            return MagicFaceStatus.Misaligned;
        return VideoCaptureAPI.instance().CopyNewestFrame((byte*)rgba_frame) ? MagicFaceStatus.Ok : MagicFaceStatus.None;
    }
}
