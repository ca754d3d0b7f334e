/*
 * Wraps one FaceTracker behind managed calls, so tests can pass images and get plain result
 * objects. The constructor initializes the tracker with the face model and fails the test if that
 * is refused, so Track and Face can rely on a ready tracker. Track submits one frame and Face then
 * reads a slot's state, so results belong to the last frame tracked. Buffers are pinned only for
 * the length of each call, and disposing the harness disposes the tracker.
 */
using System.Numerics;
using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;

namespace FaceTracking.Tests.Tracking;

/// <summary>A tracker instance driven the way a caller drives the library: records and pinned buffers by address.</summary>
public sealed unsafe class TrackerHarness : IDisposable
{
    public static readonly byte[] ModelBytes = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
    public static readonly byte[] ExpressionBytes = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ExpressionFileName));

    public FaceTracker Tracker { get; } = new();
    public int MaxFaces { get; }

    public TrackerHarness(int processingWidth, int processingHeight, int maxFaces = 1, float fov = 50, bool eyes = true)
    {
        MaxFaces = maxFaces;
        // The pointer in the record holds only inside this block; afterwards the garbage collector
        // may move the array.
        fixed (byte* model = ModelBytes)
        {
            var init = new InitRecord
            {
                Compute3DFeatures = 1, ProcessingWidth = processingWidth, ProcessingHeight = processingHeight, FacialFeatureCount = 68,
                MaxFaces = maxFaces, VerticalFovDegrees = fov, TrackEyes = eyes ? 1 : 0, FaceModel = (nint)model, FaceModelSize = ModelBytes.Length,
            };
            int status = Tracker.ftFaceInitialize((nint)(&init));
            Assert.Equal(FaceTrackerStatus.Ok, status);
        }
    }

    /// <summary>
    /// Returns the status without asserting it, unlike the constructor, so the caller has to check
    /// it.
    /// </summary>
    public int LoadExpressions()
    {
        fixed (byte* weights = ExpressionBytes)
        {
            var record = new NetworkInitRecord { Weights = (nint)weights, WeightsSize = ExpressionBytes.Length, InputWidth = 48, InputHeight = 48, InputChannels = 1 };
            return Tracker.ftFaceInitializeEmotion((nint)(&record));
        }
    }

    public int Track(RgbaImage frame, int orientation = 0)
    {
        fixed (byte* pixels = frame.Pixels)
        {
            var image = new ImageRecord { Width = frame.Width, Height = frame.Height, Data = (nint)pixels, ColorType = 4 };
            return Tracker.ftFaceTrackNonRigidFaces((nint)(&image), orientation);
        }
    }

    /// <summary>Every face slot after a frame.</summary>
    public FaceResult[] Faces()
    {
        var faces = new FaceResult[MaxFaces];
        // Slots without a face are included, so an array position equals the slot index and can be
        // compared across frames.
        for (int i = 0; i < MaxFaces; i++)
            faces[i] = Face(i);
        return faces;
    }

    public FaceResult Face(int index)
    {
        // Room for 100 points as x, y pairs; the 68 requested landmarks fill the first 136 floats.
        // The arrays are new for each call, so an earlier FaceResult is not overwritten by a later
        // one.
        var landmarks = new float[200];
        var landmarks3D = new float[2400];
        var triangles = new int[500];
        var key = new float[300];
        fixed (float* l2 = landmarks, l3 = landmarks3D, k = key)
        fixed (int* t = triangles)
        {
            var record = new FaceDataRecord { Landmarks = (nint)l2, Landmarks3D = (nint)l3, Triangles = (nint)t, KeyLandmarks3D = (nint)k };
            int status = Tracker.ftFaceGetFaceData(index, (nint)(&record));
            // Point i is read from floats 2i and 2i + 1. A count of 0 gives an empty array, for
            // which FaceResult.Centre is NaN, so check Detected before using it.
            var points = new Vector2[record.LandmarkCount];
            for (int i = 0; i < points.Length; i++)
                points[i] = new Vector2(landmarks[2 * i], landmarks[2 * i + 1]);
            // Emotions and eyes lie inside the record itself, which is a local, so they are copied
            // out before it goes away.
            var emotions = new float[8];
            for (int i = 0; i < 8; i++)
                emotions[i] = record.Emotions[i];
            var eyes3D = new float[6];
            for (int i = 0; i < 6; i++)
                eyes3D[i] = record.Eyes3D[i];
            return new FaceResult(status, record.FaceDetected, points, record.Position, record.Euler, record.Rotation, record.Landmark3DCount,
                landmarks3D, record.TriangleCount, triangles, emotions, eyes3D);
        }
    }

    public void Dispose() => Tracker.Dispose();
}
