using System.Numerics;
using FaceTracking.ActionUnits;
using FaceTracking.Geometry;
using FaceTracking.Interop;
using FaceTracking.Networks;
using FaceTracking.Segmentation;
using FaceTracking.Tracking;

namespace FaceTracking;

/// <summary>
/// One instance of the face-tracking library: the entry points of the native interface, taking the caller's records
/// and buffers by address. <see cref="FaceTrackerExports"/> serves the process-wide instance; tests and tools may make their own.
/// Every pointer is checked for null and alignment and every size against the record before anything is written;
/// a failed check returns a negative <see cref="FaceTrackerStatus"/> code and writes nothing.
/// An instance is not thread-safe; calls come from one thread.
/// </summary>
public sealed unsafe class FaceTracker : IDisposable
{
    /// <summary>Most faces one tracker follows at once.</summary>
    public const int MaxFaceObjects = 16;

    /// <summary>Largest processing side accepted.</summary>
    public const int MaxProcessingSide = 4096;

    /// <summary>Largest frame side accepted.</summary>
    public const int MaxImageSide = 8192;

    /// <summary>Most points the contour calls write (the callers' buffers hold 500).</summary>
    public const int MaxContourPoints = 500;

    /// <summary>Most triangle indices the triangulation calls write (the callers' buffers hold 1500).</summary>
    public const int MaxTriangleIndices = 1500;

    /// <summary>Most triangle indices written behind a face record's triangle pointer.</summary>
    public const int MaxFaceTriangleIndices = 500;

    /// <summary>Longest model file accepted from a pointer.</summary>
    private const long MaxModelBytes = 256L << 20;

    private FaceTrackerCore? _core;
    private bool _paused;
    private bool _compute3D;
    private bool _trackEyes;
    private int[] _landmarkTriangles = [];
    private readonly float[] _expressions = new float[FaceNetworks.ExpressionCount];
    private PersonSegmentation? _segmentation;
    private readonly List<Vector2[]> _segmentationFaces = [];

    /// <summary>True between a successful initialisation and the release.</summary>
    public bool IsInitialized => _core is not null;

    /// <summary>Initialises (or re-initialises) the tracker from an initialisation record; returns 1 when ready.</summary>
    public int ftFaceInitialize(nint initParams)
    {
        if (Check(initParams, 8) is var status and < 0)
            return status;
        var record = *(InitRecord*)initParams;
        if (record.FacialFeatureCount != FaceTemplate.LandmarkCount)
            return FaceTrackerStatus.BadSize;
        if (record.ProcessingWidth is < 32 or > MaxProcessingSide || record.ProcessingHeight is < 32 or > MaxProcessingSide)
            return FaceTrackerStatus.BadSize;
        if (record.MaxFaces is < 0 or > MaxFaceObjects)
            return FaceTrackerStatus.BadSize;
        if (!(record.VerticalFovDegrees > 1 && record.VerticalFovDegrees < 179))
            return FaceTrackerStatus.BadSize;
        if (record.FaceModel == 0)
            return FaceTrackerStatus.NullPointer;
        if (record.FaceModelSize <= 0)
            return FaceTrackerStatus.BadSize;

        FaceNetworks networks;
        try
        {
            var model = ModelBytes(record.FaceModel, record.FaceModelSize);
            networks = FaceNetworks.Load(model, ReadOnlySpan<byte>.Empty);
        }
        catch (FaceModelException)
        {
            return FaceTrackerStatus.BadModel;
        }

        ftFaceRelease();
        _core = new FaceTrackerCore(networks, record.ProcessingWidth, record.ProcessingHeight, record.MaxFaces, record.VerticalFovDegrees);
        _compute3D = record.Compute3DFeatures != 0;
        _trackEyes = record.TrackEyes != 0;
        _paused = false;
        var triangles = FaceContour.TriangulateLandmarks(FaceTemplate.Layout68, false, false);
        _landmarkTriangles = new int[Math.Min(triangles.Count, MaxFaceTriangleIndices / 3) * 3];
        for (int t = 0; t < _landmarkTriangles.Length / 3; t++)
            (_landmarkTriangles[3 * t], _landmarkTriangles[3 * t + 1], _landmarkTriangles[3 * t + 2]) = triangles[t];
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Frees the networks and every face; later calls get <see cref="FaceTrackerStatus.NotInitialized"/> until the next initialisation.</summary>
    public void ftFaceRelease()
    {
        _core?.Networks.Dispose();
        _core = null;
    }

    /// <summary>1 suspends tracking (frames are ignored, the last results stay); 0 resumes, confirming every face on the next frame.</summary>
    public void ftFacePause(int pause)
    {
        if (_paused && pause == 0)
            _core?.CheckAllNextFrame();
        _paused = pause != 0;
    }

    /// <summary>Forgets every face; the next frame searches anew.</summary>
    public void ftFaceReset() => _core?.Reset();

    /// <summary>Detects faces in this frame afresh, forgetting the tracked ones; returns the number found.</summary>
    public int ftFaceDetectNonRigidFaces2D(nint imageIn, int orientation) => Process(imageIn, orientation, true);

    /// <summary>Tracks the faces into this frame (detecting when needed); returns the number of faces tracked.</summary>
    public int ftFaceTrackNonRigidFaces(nint imageIn, int orientation) => Process(imageIn, orientation, false);

    /// <summary>
    /// Fills a face record and the buffers it points to for face <paramref name="idxObject"/>.
    /// Returns 1 with a face, 0 without (and <c>m_faceDetected</c> 0).
    /// </summary>
    public int ftFaceGetFaceData(int idxObject, nint faceData)
    {
        if (Check(faceData, 8) is var status and < 0)
            return status;
        var record = (FaceDataRecord*)faceData;
        if (_core is null || idxObject < 0 || idxObject >= _core.MaxFaces)
        {
            record->FaceDetected = 0;
            return _core is null ? FaceTrackerStatus.NotInitialized : FaceTrackerStatus.BadIndex;
        }
        if (Check(record->Landmarks, 4) is var landmarks and < 0)
            return landmarks;
        if (_compute3D && Check(record->Landmarks3D, 4) is var landmarks3D and < 0)
            return landmarks3D;
        if (CheckOptional(record->Triangles, 4) is var triangles and < 0)
            return triangles;
        if (CheckOptional(record->KeyLandmarks3D, 4) is var key and < 0)
            return key;

        var track = _core.Track(idxObject);
        if (!track.Active)
        {
            record->FaceDetected = 0;
            record->PoseComputed = 0;
            return FaceTrackerStatus.None;
        }
        Fill(record, track);
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Triangulates points (68 landmarks get the face's outline and holes; other counts a plain Delaunay triangulation).</summary>
    public int ftFace2DTriangulation(nint vertices2D, int nbVertices, nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        if (Check(vertices2D, 4) is var a and < 0) return a;
        if (Check(outTriangles, 4) is var b and < 0) return b;
        if (Check(nbTriangles, 4) is var c and < 0) return c;
        if (nbVertices is < 3 or > MaxContourPoints)
            return FaceTrackerStatus.BadSize;
        var points = new ReadOnlySpan<Vector2>((void*)vertices2D, nbVertices);
        if (!AllFinite(points))
            return FaceTrackerStatus.BadSize;
        var list = nbVertices == FaceContour.InputCount
            ? FaceContour.TriangulateLandmarks(points, fillEyes != 0, fillMouth != 0)
            : Delaunay.Triangulate(points);
        *(int*)nbTriangles = WriteTriangles(list, (int*)outTriangles, MaxTriangleIndices);
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Refines the 68 contour points into the face's refined contour (at most 500 points, 2 floats each).</summary>
    public int ftFaceRefineContour(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size)
    {
        if (CheckContour(in_contour, in_contour_size, out_contour, out_contour_size) is var status and < 0)
            return status;
        var input = new ReadOnlySpan<Vector2>((void*)in_contour, in_contour_size);
        FaceContour.Refine(input, new Span<Vector2>((void*)out_contour, FaceContour.RefinedCount));
        *(int*)out_contour_size = FaceContour.RefinedCount;
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Refines the contour and triangulates it: eyes and mouth are holes unless their fill flag is set; at most 1500 indices.</summary>
    public int ftFaceRefineContourTriangulate(nint in_contour, int in_contour_size, nint out_contour, nint out_contour_size,
        nint outTriangles, nint nbTriangles, int fillEyes, int fillMouth)
    {
        if (CheckContour(in_contour, in_contour_size, out_contour, out_contour_size) is var status and < 0)
            return status;
        if (Check(outTriangles, 4) is var b and < 0) return b;
        if (Check(nbTriangles, 4) is var c and < 0) return c;
        var input = new ReadOnlySpan<Vector2>((void*)in_contour, in_contour_size);
        var refined = new Span<Vector2>((void*)out_contour, FaceContour.RefinedCount);
        FaceContour.Refine(input, refined);
        *(int*)out_contour_size = FaceContour.RefinedCount;
        var list = FaceContour.TriangulateRefined(refined, fillEyes != 0, fillMouth != 0);
        *(int*)nbTriangles = WriteTriangles(list, (int*)outTriangles, MaxTriangleIndices);
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Loads the expression network from a network record; needs the tracker initialised. Returns 1 when ready.</summary>
    public int ftFaceInitializeEmotion(nint cnnParams)
    {
        if (Check(cnnParams, 8) is var status and < 0)
            return status;
        var record = *(NetworkInitRecord*)cnnParams;
        if (_core is null)
            return FaceTrackerStatus.NotInitialized;
        if (record.Weights == 0)
            return FaceTrackerStatus.NullPointer;
        if (record.WeightsSize <= 0)
            return FaceTrackerStatus.BadSize;
        try
        {
            _core.Networks.LoadExpressions(ModelBytes(record.Weights, record.WeightsSize));
            _core.KeepPicture = true;
        }
        catch (FaceModelException)
        {
            return FaceTrackerStatus.BadModel;
        }
        return FaceTrackerStatus.Ok;
    }

    /// <summary>
    /// Runs the expression network on a tracked face and smooths the result over time: new = filter · previous + (1 − filter) · measured.
    /// The next face-data call reports it.
    /// </summary>
    public int ftFaceProcessEmotion(int idxFace, float filter)
    {
        if (_core is null || !_core.Networks.HasExpressions)
            return FaceTrackerStatus.NotInitialized;
        if (idxFace < 0 || idxFace >= _core.MaxFaces)
            return FaceTrackerStatus.BadIndex;
        var track = _core.Track(idxFace);
        if (!track.Active)
            return FaceTrackerStatus.None;
        if (!_core.Expressions(track, _expressions))
            return FaceTrackerStatus.None;
        float keep = float.IsFinite(filter) ? Math.Clamp(filter, 0, 1) : 0;
        for (int i = 0; i < _expressions.Length; i++)
            track.Expressions[i] = track.HasExpressions ? keep * track.Expressions[i] + (1 - keep) * _expressions[i] : _expressions[i];
        track.HasExpressions = true;
        return FaceTrackerStatus.Ok;
    }

    /// <summary>The number of action units (<see cref="FaceActionUnit"/>) once initialised.</summary>
    public int ftFaceGetNumActionUnits() => _core is null ? FaceTrackerStatus.NotInitialized : ActionUnitMeter.Count;

    /// <summary>Writes the action units of a tracked face (as many floats as the count); 0 when there is no face.</summary>
    public int ftFaceGetActionUnits(int idxFace, nint actionUnits)
    {
        if (_core is null)
            return FaceTrackerStatus.NotInitialized;
        if (Check(actionUnits, 4) is var status and < 0)
            return status;
        if (idxFace < 0 || idxFace >= _core.MaxFaces)
            return FaceTrackerStatus.BadIndex;
        var track = _core.Track(idxFace);
        if (!track.Active)
            return FaceTrackerStatus.None;
        track.ActionUnits.CopyTo(new Span<float>((void*)actionUnits, ActionUnitMeter.Count));
        return FaceTrackerStatus.Ok;
    }

    /// <summary>
    /// Loads the person segmentation network from a network record (model bytes, worker threads, recurrent weight);
    /// returns 1 when ready. Up to <see cref="PersonSegmentation.MaxThreads"/> worker threads; 0 or less means 1.
    /// </summary>
    public int ftSegmentationInitialize(nint cnnParams)
    {
        int status = LoadSegmentation(cnnParams, out var loaded);
        if (loaded is not null)
            UseSegmentation(loaded);
        return status;
    }

    /// <summary>
    /// Loads a segmentation from a network record and runs its network once (the runtime's first run sets up its
    /// buffers), touching no instance: it may run on another thread while a tracker works.
    /// </summary>
    internal static int LoadSegmentation(nint cnnParams, out PersonSegmentation? loaded)
    {
        loaded = null;
        if (Check(cnnParams, 8) is var status and < 0)
            return status;
        var record = *(NetworkInitRecord*)cnnParams;
        if (record.Weights == 0)
            return FaceTrackerStatus.NullPointer;
        if (record.WeightsSize <= 0 || record.InputWidth is < 1 or > MaxImageSide || record.InputHeight is < 1 or > MaxImageSide)
            return FaceTrackerStatus.BadSize;
        if (record.InputChannels is not (3 or 4))
            return FaceTrackerStatus.BadFormat;
        try
        {
            var network = SegmentationNetwork.Load(ModelBytes(record.Weights, record.WeightsSize),
                Math.Clamp(record.Threads, 1, PersonSegmentation.MaxThreads));
            network.Infer();
            loaded = new PersonSegmentation(network, record.RcnnWeight);
        }
        catch (FaceModelException)
        {
            return FaceTrackerStatus.BadModel;
        }
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Replaces the segmentation with one <see cref="LoadSegmentation"/> made.</summary>
    internal void UseSegmentation(PersonSegmentation loaded)
    {
        ftSegmentationRelease();
        _segmentation = loaded;
    }

    /// <summary>Frees the segmentation network and its masks.</summary>
    public void ftSegmentationRelease()
    {
        _segmentation?.Dispose();
        _segmentation = null;
    }

    /// <summary>How many times the segmentation network has run since it was loaded.</summary>
    internal long SegmentationRuns => _segmentation?.NetworkRuns ?? 0;

    /// <summary>1 suspends segmentation (frames are ignored, the last masks stay); 0 resumes.</summary>
    public void ftSegmentationPause(int pause)
    {
        if (_segmentation is not null)
            _segmentation.Paused = pause != 0;
    }

    /// <summary>The checks every segmentation call with a picture and an orientation starts with; the record when they pass.</summary>
    private int SegmentationCall(nint imageIn, int rotation, out ImageRecord image, out PersonSegmentation segmentation)
    {
        image = default;
        segmentation = null!;
        if (Check(imageIn, 8) is var status and < 0)
            return status;
        if (_segmentation is null)
            return FaceTrackerStatus.NotInitialized;
        if (rotation is < 0 or > 3)
            return FaceTrackerStatus.BadIndex;
        image = *(ImageRecord*)imageIn;
        segmentation = _segmentation;
        return FaceTrackerStatus.Ok;
    }

    /// <summary>
    /// Segments a frame (RGBA or RGB) whose heads point the way <paramref name="rotation"/> says; the tracked faces of
    /// the last tracking call on the same frame shape the hair mask. Returns 1, or 0 while paused.
    /// </summary>
    public int ftSegmentationProcess(nint imageIn, int rotation)
    {
        if (SegmentationCall(imageIn, rotation, out var image, out var segmentation) is var status and < 0)
            return status;
        if (CheckFrame(image, out int channels, out int rowStep) is var frame and < 0)
            return frame;
        if (segmentation.Paused)
            return FaceTrackerStatus.None;
        _segmentationFaces.Clear();
        if (_core is not null)
        {
            for (int i = 0; i < _core.MaxFaces; i++)
            {
                if (_core.Track(i).Active)
                    _segmentationFaces.Add(_core.Track(i).Landmarks);
            }
        }
        int processingWidth = _core?.Frame.ProcessingWidth ?? image.Width, processingHeight = _core?.Frame.ProcessingHeight ?? image.Height;
        segmentation.Process((byte*)image.Data, image.Width, image.Height, rowStep, channels, rotation,
            _segmentationFaces, processingWidth, processingHeight);
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Sets the tint of the debug picture, each channel 0–255 (clamped); the alpha is the tint's strength.</summary>
    public void ftSegmentationSetColor(int r, int g, int b, int a)
    {
        if (_segmentation is not null)
            _segmentation.Color = (Channel(r), Channel(g), Channel(b), Channel(a));

        static byte Channel(int v) => (byte)Math.Clamp(v, 0, 255);
    }

    /// <summary>
    /// Writes the last mask into a one-byte-per-pixel record (colour type 0) at the record's size, laid out like the
    /// processed frame, 255 for certain: the person's coverage for record type 0, the hair's for type 1.
    /// Returns 1 when written, 0 before the first processed frame.
    /// </summary>
    public int ftSegmentationGetSegmentationImage(nint imageIn, int rotation)
    {
        if (SegmentationCall(imageIn, rotation, out var image, out var segmentation) is var status and < 0)
            return status;
        if (image.ColorType != 0 || image.Type is not (PersonSegmentation.PersonMaskType or PersonSegmentation.HairMaskType))
            return FaceTrackerStatus.BadFormat;
        if (CheckPicture(image, 1, out int rowStep) is var picture and < 0)
            return picture;
        if (!segmentation.HasMask)
            return FaceTrackerStatus.None;
        segmentation.WriteMask(image.Type, (byte*)image.Data, image.Width, image.Height, rowStep);
        return FaceTrackerStatus.Ok;
    }

    /// <summary>
    /// Writes an RGBA picture (colour type 4) of the last segmentation at the record's size: the network's view with
    /// the person tinted in the colour of <see cref="ftSegmentationSetColor"/> and the hair in its complement.
    /// </summary>
    public int ftSegmentationGetDebugImage(nint imageIn)
    {
        if (Check(imageIn, 8) is var status and < 0)
            return status;
        if (_segmentation is null)
            return FaceTrackerStatus.NotInitialized;
        var image = *(ImageRecord*)imageIn;
        if (image.ColorType != 4)
            return FaceTrackerStatus.BadFormat;
        if (CheckPicture(image, 4, out int rowStep) is var picture and < 0)
            return picture;
        if (!_segmentation.HasMask)
            return FaceTrackerStatus.None;
        _segmentation.WriteDebug((byte*)image.Data, image.Width, image.Height, rowStep);
        return FaceTrackerStatus.Ok;
    }

    /// <summary>Releases the networks.</summary>
    public void Dispose()
    {
        ftFaceRelease();
        ftSegmentationRelease();
    }

    private static int CheckFrame(ImageRecord image, out int channels, out int rowStep)
    {
        channels = image.ColorType switch { 4 => 4, 3 => 3, _ => 0 };
        rowStep = 0;
        return channels == 0 ? FaceTrackerStatus.BadFormat : CheckPicture(image, channels, out rowStep);
    }

    private static int CheckPicture(ImageRecord image, int channels, out int rowStep)
    {
        rowStep = image.RowStep == 0 ? image.Width * channels : image.RowStep;
        if (image.Width is < 1 or > MaxImageSide || image.Height is < 1 or > MaxImageSide)
            return FaceTrackerStatus.BadSize;
        if (image.Data == 0)
            return FaceTrackerStatus.NullPointer;
        return rowStep < image.Width * channels ? FaceTrackerStatus.BadSize : FaceTrackerStatus.Ok;
    }

    private int Process(nint imageIn, int orientation, bool detectOnly)
    {
        if (Check(imageIn, 8) is var status and < 0)
            return status;
        if (_core is null)
            return FaceTrackerStatus.NotInitialized;
        if (orientation is < 0 or > 3)
            return FaceTrackerStatus.BadIndex;
        var image = *(ImageRecord*)imageIn;
        if (image.Width is < 1 or > MaxImageSide || image.Height is < 1 or > MaxImageSide)
            return FaceTrackerStatus.BadSize;
        int channels = image.ColorType switch { 4 => 4, 3 => 3, _ => 0 };
        if (channels == 0)
            return FaceTrackerStatus.BadFormat;
        if (image.Data == 0)
            return FaceTrackerStatus.NullPointer;
        int rowStep = image.RowStep == 0 ? image.Width * channels : image.RowStep;
        if (rowStep < image.Width * channels)
            return FaceTrackerStatus.BadSize;
        if (_paused)
            return FaceTrackerStatus.None;
        // The segmentation of this frame, which usually follows, runs meanwhile on its own thread.
        _segmentation?.Begin((byte*)image.Data, image.Width, image.Height, rowStep, channels, orientation);
        try
        {
            return _core.Process((byte*)image.Data, image.Width, image.Height, rowStep, channels, orientation, detectOnly);
        }
        finally
        {
            _segmentation?.ReleaseFrame();
        }
    }

    private void Fill(FaceDataRecord* record, FaceTrack track)
    {
        record->FaceDetected = 1;
        record->PoseComputed = 1;
        var pose = track.Pose;
        var r = pose.Rotation;
        record->Position = pose.Translation;
        record->Euler = RendererEuler(r);
        record->Rotation = r.ToQuaternion();
        float* m = record->RotationMatrix;
        (m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8]) = (r.M11, r.M12, r.M13, r.M21, r.M22, r.M23, r.M31, r.M32, r.M33);

        var landmarks = new Span<Vector2>((void*)record->Landmarks, FaceTemplate.LandmarkCount);
        track.Landmarks.CopyTo(landmarks);
        record->LandmarkCount = FaceTemplate.LandmarkCount;

        if (_compute3D)
        {
            track.Vertices.CopyTo(new Span<Vector3>((void*)record->Landmarks3D, FaceMesh.VertexCount));
            record->Landmark3DCount = FaceMesh.VertexCount;
        }
        else
        {
            record->Landmark3DCount = 0;
        }
        if (record->KeyLandmarks3D != 0)
            track.Model68.CopyTo(new Span<Vector3>((void*)record->KeyLandmarks3D, FaceTemplate.LandmarkCount));
        if (record->Triangles != 0)
        {
            _landmarkTriangles.CopyTo(new Span<int>((void*)record->Triangles, _landmarkTriangles.Length));
            record->TriangleCount = _landmarkTriangles.Length / 3;
        }
        else
        {
            record->TriangleCount = 0;
        }

        if (_trackEyes)
        {
            var left2D = EyeMean(track.Landmarks, 36);
            var right2D = EyeMean(track.Landmarks, 42);
            var leftModel = EyeMean(track.Model68, 36);
            var rightModel = EyeMean(track.Model68, 42);
            var leftCamera = pose.Apply(leftModel);
            var rightCamera = pose.Apply(rightModel);
            WriteFloats(record->Eyes2D, left2D.X, left2D.Y, right2D.X, right2D.Y);
            WriteFloats(record->Eyes3D, leftCamera.X, leftCamera.Y, leftCamera.Z, rightCamera.X, rightCamera.Y, rightCamera.Z);
            WriteFloats(record->EyeCentres3D, leftModel.X, leftModel.Y, leftModel.Z, rightModel.X, rightModel.Y, rightModel.Z);
        }

        float* emotions = record->Emotions;
        for (int i = 0; i < 8; i++)
            emotions[i] = track.HasExpressions && i < FaceNetworks.ExpressionCount ? track.Expressions[i] : 0;
    }

    /// <summary>
    /// Euler angles in degrees for a renderer with y up: the camera-frame rotation R (y down) becomes S·R·S with S = diag(1, -1, 1),
    /// then splits as Ry(y)·Rx(x)·Rz(z), the rotation applied about z, then x, then y.
    /// </summary>
    internal static Vector3 RendererEuler(Matrix3 r)
    {
        const float Degrees = 180 / MathF.PI;
        float x = MathF.Asin(Math.Clamp(r.M23, -1, 1));
        float y = MathF.Atan2(r.M13, r.M33);
        float z = MathF.Atan2(-r.M21, r.M22);
        return new Vector3(x, y, z) * Degrees;
    }

    private static Vector2 EyeMean(Vector2[] points, int start)
    {
        var sum = Vector2.Zero;
        for (int i = start; i < start + 6; i++)
            sum += points[i];
        return sum / 6;
    }

    private static Vector3 EyeMean(Vector3[] points, int start)
    {
        var sum = Vector3.Zero;
        for (int i = start; i < start + 6; i++)
            sum += points[i];
        return sum / 6;
    }

    private static void WriteFloats(float* destination, params ReadOnlySpan<float> values)
    {
        for (int i = 0; i < values.Length; i++)
            destination[i] = values[i];
    }

    private static int WriteTriangles(List<(int A, int B, int C)> list, int* destination, int capacity)
    {
        int count = Math.Min(list.Count, capacity / 3);
        for (int t = 0; t < count; t++)
        {
            destination[3 * t] = list[t].A;
            destination[3 * t + 1] = list[t].B;
            destination[3 * t + 2] = list[t].C;
        }
        return count;
    }

    private static int CheckContour(nint input, int inputSize, nint output, nint outputSize)
    {
        if (Check(input, 4) is var a and < 0) return a;
        if (Check(output, 4) is var b and < 0) return b;
        if (Check(outputSize, 4) is var c and < 0) return c;
        if (inputSize != FaceContour.InputCount)
            return FaceTrackerStatus.BadSize;
        return AllFinite(new ReadOnlySpan<Vector2>((void*)input, inputSize)) ? FaceTrackerStatus.Ok : FaceTrackerStatus.BadSize;
    }

    private static bool AllFinite(ReadOnlySpan<Vector2> points)
    {
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The caller's model bytes, exactly as many as it says it gave: nothing past them is read, whatever the file's
    /// own header declares (the package reader then tells a cut or padded file from a whole one).
    /// </summary>
    private static ReadOnlySpan<byte> ModelBytes(nint start, int length)
    {
        if (length > MaxModelBytes)
            throw new FaceModelException($"A model of {length} bytes is larger than the library accepts.");
        return new ReadOnlySpan<byte>((void*)start, length);
    }

    private static int Check(nint pointer, int alignment) =>
        pointer == 0 ? FaceTrackerStatus.NullPointer : pointer % alignment != 0 ? FaceTrackerStatus.Misaligned : FaceTrackerStatus.Ok;

    private static int CheckOptional(nint pointer, int alignment) =>
        pointer != 0 && pointer % alignment != 0 ? FaceTrackerStatus.Misaligned : FaceTrackerStatus.Ok;
}
