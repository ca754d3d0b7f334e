using System.Drawing;
using System.Numerics;
using FaceTracking.ActionUnits;
using FaceTracking.Geometry;
using FaceTracking.Networks;

namespace FaceTracking.Tracking;

/// <summary>
/// Detects faces, then follows each one by re-cropping around its previous landmarks; a face is looked for again by
/// the detector when its crop stops looking like it did, every so often, and (for new faces) while slots are free.
/// Works on the upright processing picture; reports everything in the frame's processing coordinates.
/// </summary>
internal sealed unsafe class FaceTrackerCore
{
    /// <summary>Detector sizes tried when searching: 224 finds faces that fill the frame, 416 finds small ones.</summary>
    private static readonly int[] SearchSizes = [224, 416];
    private const float SearchThreshold = 0.5f;
    private const float CheckThreshold = 0.3f;
    private const int CheckWindow = 160;
    private const int FramesBetweenChecks = 45;
    private const int FramesBetweenSearches = 10;
    /// <summary>After a face is lost it may soon come back: search with every size this often, for <see cref="EagerFrames"/> frames.</summary>
    private const int FramesBetweenEagerSearches = 3;
    private const int EagerFrames = 30;
    private const float MinimumLikeness = 0.6f;
    private const float MinimumInside = 0.45f;
    private const float DeformationLimit = 1.5f;

    private readonly FaceNetworks _networks;
    private readonly UprightFrame _frame;
    private readonly FaceTrack[] _tracks;
    private readonly PoseSolver _solver = new();
    private readonly DetectedFace[] _detections = new DetectedFace[64];
    private readonly byte[] _crop = new byte[FaceCrop.Width * FaceCrop.Height * 3];
    private readonly byte[] _window = new byte[CheckWindow * CheckWindow * 3];
    private readonly Vector2[] _points = new Vector2[FaceTemplate.LandmarkCount];
    private readonly float[] _patch = new float[FaceTrack.PatchWidth * FaceTrack.PatchHeight];
    private readonly float _focal;
    private long _frameNumber;
    private int _searchTurn;
    private bool _checkAll;
    private long _eagerUntil;

    public FaceTrackerCore(FaceNetworks networks, int processingWidth, int processingHeight, int maxFaces, float verticalFovDegrees)
    {
        _networks = networks;
        _frame = new UprightFrame(processingWidth, processingHeight);
        _tracks = new FaceTrack[maxFaces];
        for (int i = 0; i < maxFaces; i++)
            _tracks[i] = new FaceTrack();
        _focal = processingHeight / 2f / MathF.Tan(verticalFovDegrees * MathF.PI / 360);
        Principal = new Vector2(processingWidth / 2f, processingHeight / 2f);
        // Build every detector size now, so no frame later waits for one.
        foreach (int size in SearchSizes)
            networks.PrepareDetector(size);
        networks.PrepareDetector(CheckWindow);
    }

    public int MaxFaces => _tracks.Length;
    public float Focal => _focal;
    public Vector2 Principal { get; }
    public FaceNetworks Networks => _networks;
    public UprightFrame Frame => _frame;

    public FaceTrack Track(int index) => _tracks[index];

    /// <summary>Forgets every face; the next frame searches anew.</summary>
    public void Reset()
    {
        foreach (var track in _tracks)
            track.Lose();
    }

    /// <summary>Makes the next frame confirm every tracked face with the detector (after a pause the picture may have changed).</summary>
    public void CheckAllNextFrame() => _checkAll = true;

    /// <summary>One frame: update the tracked faces, look for new ones, and measure each face. Returns the number of faces tracked.</summary>
    public int Process(byte* pixels, int width, int height, int rowStep, int channels, int orientation, bool detectOnly)
    {
        _frameNumber++;
        _frame.Begin(pixels, width, height, rowStep, channels, orientation);
        try
        {
            return Process(detectOnly);
        }
        finally
        {
            _frame.End();
        }
    }

    /// <summary>Expressions need the upright picture after the call, so it is made every frame once they are loaded.</summary>
    public bool KeepPicture { get; set; }

    private int Process(bool detectOnly)
    {
        if (detectOnly)
            Reset();

        bool checkAll = _checkAll;
        _checkAll = false;
        foreach (var track in _tracks)
        {
            if (track.Active && !Follow(track, checkAll))
            {
                track.Lose();
                _eagerUntil = _frameNumber + EagerFrames;
            }
        }
        RemoveDuplicates();

        int active = CountActive();
        bool eager = _frameNumber <= _eagerUntil;
        if (active < _tracks.Length)
        {
            if (active == 0 || (eager && _frameNumber % FramesBetweenEagerSearches == 0))
                Search(everySize: true);
            else if (_frameNumber % FramesBetweenSearches == 0)
                Search(everySize: false);
        }

        active = 0;
        foreach (var track in _tracks)
        {
            if (!track.Active)
                continue;
            active++;
            for (int i = 0; i < track.Landmarks.Length; i++)
                track.Landmarks[i] = _frame.ToFrame(track.Upright[i]);
            Measure(track);
        }
        if (KeepPicture)
            _frame.EnsurePicture();
        return active;
    }

    /// <summary>Expression probabilities of a tracked face on the current picture.</summary>
    public bool Expressions(FaceTrack track, Span<float> probabilities) =>
        _networks.Expressions(_frame.View, track.Upright, probabilities);

    private int CountActive()
    {
        int n = 0;
        foreach (var track in _tracks)
            n += track.Active ? 1 : 0;
        return n;
    }

    /// <summary>Landmarks from the crop the previous landmarks call for; false when the face is gone.</summary>
    private bool Follow(FaceTrack track, bool mustCheck)
    {
        var wanted = FaceCrop.FromLandmarks(track.Upright);
        if (!track.Crop.Near(wanted))
            track.Crop = wanted;
        if (track.Crop.InsideFraction(_frame.Width, _frame.Height) < MinimumInside)
            return false;
        if (!LandmarksInCrop(track.Crop, track.Upright))
            return false;

        track.FramesSinceCheck++;
        Patch(_patch);
        bool suspicious = Likeness(_patch, track.Reference) < MinimumLikeness;
        if (mustCheck || suspicious || track.FramesSinceCheck >= FramesBetweenChecks)
        {
            if (!Confirm(track))
                return false;
            track.FramesSinceCheck = 0;
            Array.Copy(_patch, track.Reference, _patch.Length);
        }
        return true;
    }

    /// <summary>Runs the detector on a window twice the crop's size around it, turned like the face.</summary>
    private bool Confirm(FaceTrack track)
    {
        var crop = track.Crop;
        float side = 2 * crop.PictureWidth;
        float pixel = side / CheckWindow;
        float c = MathF.Cos(crop.Angle), s = MathF.Sin(crop.Angle);
        var axisX = new Vector2(c, s) * pixel;
        var axisY = new Vector2(-s, c) * pixel;
        var origin = crop.Centre - axisX * (CheckWindow / 2f) - axisY * (CheckWindow / 2f);
        var (o, ax, ay) = _frame.ToSource(origin, axisX, axisY);
        Warp.Sample(_frame.Source, _window, CheckWindow, CheckWindow, o, ax, ay);
        int found = _networks.DetectFaces(new ImageView(_window, CheckWindow, CheckWindow, 3), CheckWindow, CheckThreshold, _detections);
        float expected = crop.PictureWidth / pixel;
        for (int i = 0; i < found; i++)
        {
            var d = _detections[i];
            var centre = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
            float offset = Vector2.Distance(centre, new Vector2(CheckWindow / 2f, CheckWindow / 2f));
            float ratio = MathF.Max(d.Width, d.Height) / expected;
            if (offset < 0.4f * expected && ratio > 0.5f && ratio < 2f)
                return true;
        }
        return false;
    }

    /// <summary>Full-picture detection; faces not already tracked take the lowest free slots.</summary>
    private void Search(bool everySize)
    {
        _frame.EnsurePicture();
        int first = everySize ? 0 : _searchTurn++ % SearchSizes.Length;
        int last = everySize ? SearchSizes.Length - 1 : first;
        for (int sizeIndex = first; sizeIndex <= last; sizeIndex++)
        {
            int found = _networks.DetectFaces(_frame.View, SearchSizes[sizeIndex], SearchThreshold, _detections);
            for (int i = 0; i < found; i++)
            {
                var d = _detections[i];
                var centre = new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2);
                if (IsTracked(centre))
                    continue;
                var slot = FreeSlot();
                if (slot is null)
                    return;
                Start(slot, d);
            }
        }
    }

    private bool IsTracked(Vector2 centre)
    {
        foreach (var track in _tracks)
        {
            if (track.Active && Vector2.Distance(centre, track.Crop.Centre) < 0.5f * track.Crop.PictureWidth)
                return true;
        }
        return false;
    }

    private FaceTrack? FreeSlot()
    {
        foreach (var track in _tracks)
        {
            if (!track.Active)
                return track;
        }
        return null;
    }

    /// <summary>
    /// Landmarks from the detector's box, then once more from the crop those landmarks call for, so that the
    /// next frame of a still picture sees the same crop and gives the same points.
    /// </summary>
    private void Start(FaceTrack track, DetectedFace detection)
    {
        if (!_networks.Landmarks(_frame.View, new RectangleF(detection.X, detection.Y, detection.Width, detection.Height), track.Upright))
            return;
        track.Crop = FaceCrop.FromLandmarks(track.Upright);
        if (!LandmarksInCrop(track.Crop, track.Upright))
            return;
        track.Active = true;
        track.Born = _frameNumber;
        track.FramesSinceCheck = 0;
        track.HasPose = false;
        track.HasExpressions = false;
        Patch(track.Reference);
    }

    private bool LandmarksInCrop(FaceCrop crop, Vector2[] upright)
    {
        float c = MathF.Cos(crop.Angle), s = MathF.Sin(crop.Angle);
        var axisX = new Vector2(c, s) * crop.Scale;
        var axisY = new Vector2(-s, c) * crop.Scale;
        var origin = crop.Centre - axisX * (FaceCrop.Width / 2f) - axisY * (FaceCrop.Height / 2f);
        var (o, ax, ay) = _frame.ToSource(origin, axisX, axisY);
        Warp.Sample(_frame.Source, _crop, FaceCrop.Width, FaceCrop.Height, o, ax, ay);
        if (!_networks.Landmarks(new ImageView(_crop, FaceCrop.Width, FaceCrop.Height, 3), new RectangleF(0, 0, FaceCrop.Width, FaceCrop.Height), _points))
            return false;
        for (int i = 0; i < _points.Length; i++)
            upright[i] = crop.ToPicture(_points[i]);
        return true;
    }

    /// <summary>A coarse brightness pattern of the crop buffer, for telling whether the face still looks the same.</summary>
    private void Patch(float[] patch)
    {
        int stepX = FaceCrop.Width / FaceTrack.PatchWidth, stepY = FaceCrop.Height / FaceTrack.PatchHeight;
        for (int j = 0; j < FaceTrack.PatchHeight; j++)
        {
            for (int i = 0; i < FaceTrack.PatchWidth; i++)
            {
                int at = ((j * stepY + stepY / 2) * FaceCrop.Width + i * stepX + stepX / 2) * 3;
                patch[j * FaceTrack.PatchWidth + i] = _crop[at] * 0.299f + _crop[at + 1] * 0.587f + _crop[at + 2] * 0.114f;
            }
        }
    }

    /// <summary>Normalised cross-correlation of two patterns: 1 alike, 0 unrelated.</summary>
    private static float Likeness(float[] a, float[] b)
    {
        float meanA = 0, meanB = 0;
        for (int i = 0; i < a.Length; i++)
        {
            meanA += a[i];
            meanB += b[i];
        }
        meanA /= a.Length;
        meanB /= b.Length;
        float ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            float da = a[i] - meanA, db = b[i] - meanB;
            ab += da * db;
            aa += da * da;
            bb += db * db;
        }
        return aa < 1e-3f || bb < 1e-3f ? 0 : ab / MathF.Sqrt(aa * bb);
    }

    /// <summary>Two tracks that have slid onto one face: the younger one goes.</summary>
    private void RemoveDuplicates()
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            for (int j = i + 1; j < _tracks.Length; j++)
            {
                var a = _tracks[i];
                var b = _tracks[j];
                if (!a.Active || !b.Active)
                    continue;
                float size = MathF.Max(a.Crop.PictureWidth, b.Crop.PictureWidth);
                if (Vector2.Distance(a.Crop.Centre, b.Crop.Centre) < 0.3f * size)
                    (a.Born <= b.Born ? b : a).Lose();
            }
        }
    }

    /// <summary>Head pose, non-rigid 3D landmarks, mesh vertices and action units of a tracked face.</summary>
    private void Measure(FaceTrack track)
    {
        HeadPose? start = track.HasPose ? track.Pose : null;
        track.Pose = _solver.Fit(track.Landmarks, _focal, Principal, start);
        track.HasPose = true;
        PoseSolver.Residuals(track.Pose, track.Landmarks, _focal, Principal, DeformationLimit, track.Offsets);
        var template = FaceTemplate.Model68;
        for (int i = 0; i < template.Length; i++)
            track.Model68[i] = template[i] + track.Offsets[i];

        var mesh = FaceMesh.Default;
        var rest = mesh.Vertices;
        var influences = mesh.InfluenceLandmarks;
        var weights = mesh.InfluenceWeights;
        for (int v = 0; v < FaceMesh.VertexCount; v++)
        {
            var offset = Vector3.Zero;
            int at = v * FaceMesh.MaxInfluences;
            for (int k = 0; k < FaceMesh.MaxInfluences; k++)
                offset += weights[at + k] * track.Offsets[influences[at + k]];
            track.Vertices[v] = rest[v] + offset;
        }
        ActionUnitMeter.Measure(track.Model68, track.ActionUnits);
    }
}
