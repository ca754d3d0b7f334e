using System.Drawing;
using System.Numerics;
using FaceTracking.ActionUnits;
using FaceTracking.Geometry;
using FaceTracking.Imaging;
using FaceTracking.Networks;

namespace FaceTracking.Tracking;

/// <summary>
/// Detects faces, then follows each one frame by frame: the detector looks again in a window of its grid around where
/// the face is heading, and the landmarks come from the box it finds there, exactly as a fresh detection of the
/// whole frame would give them (on the caller's own pixels when the frame is upright). When the detector misses the
/// face, it is followed by re-cropping around its previous landmarks, and confirmed by the detector when its crop stops
/// looking like it did. A face whose landmarks do not have a face's shape is never reported. New faces are searched
/// for while slots are free. A frame handed over again is not followed again, and not searched again with a detector
/// size that already searched it: the faces keep what it gave them, and a search would find what it found.
/// Reports everything in the frame's processing coordinates.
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
    /// <summary>The detector size faces are measured at; faces too large for it (in its input pixels) use the smaller size.</summary>
    private const int MeasureSize = 416;
    private const int LargeFaceMeasureSize = 224;
    private const float LargeFaceInput = 110;
    /// <summary>
    /// Grid cells of the detector window a face is looked for in: at least 7, and the face's box with nearly two cells
    /// of context on each side; then its box is the one a whole-frame run gives (within 0.02 px on average, measured).
    /// </summary>
    private const int WindowCells = 7;
    private const float WindowContextCells = 3.5f;
    /// <summary>
    /// Shape misfits (see <see cref="FaceShape.Misfit"/>) above which landmarks are not taken for a face. A new face is
    /// held to the sum of its two looks: at most 0.5 for the faces of the sample pictures at every processing size,
    /// at least 0.72 for the detector's false positives among them. A tracked face, whose first look passed, to one.
    /// </summary>
    private const float NewFaceMisfit = 0.6f;
    private const float TrackedFaceMisfit = 0.45f;
    /// <summary>Mean landmark movement (picture pixels) under which a tracked face keeps last frame's points.</summary>
    private const float StillHold = 0.5f;
    /// <summary>Passes of landmarks and re-crop a face found without a detector box gets, so a still face starts settled.</summary>
    private const int SettlePasses = 4;

    private readonly FaceNetworks _networks;
    private readonly UprightFrame _frame;
    private readonly FaceTrack[] _tracks;
    private readonly PoseSolver _solver = new();
    private readonly LastFrame _lastFrame = new();
    private readonly DetectedFace[] _detections = new DetectedFace[64];
    private readonly byte[] _crop = new byte[FaceCrop.Width * FaceCrop.Height * 3];
    private readonly byte[] _window = new byte[CheckWindow * CheckWindow * 3];
    private readonly Vector2[] _points = new Vector2[FaceTemplate.LandmarkCount];
    private readonly Vector2[] _located = new Vector2[FaceTemplate.LandmarkCount];
    private readonly float[] _patch = new float[FaceTrack.PatchWidth * FaceTrack.PatchHeight];
    private readonly float _focal;
    private long _frameNumber;
    private int _searchTurn;
    /// <summary>The detector sizes (bits of <see cref="SearchSizes"/> indices) that have searched the frame in hand.</summary>
    private int _searched;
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
        bool repeated = _lastFrame.RepeatsOrRemembers(pixels, width, height, rowStep, channels, orientation);
        _frame.Begin(pixels, width, height, rowStep, channels, orientation);
        try
        {
            return Process(detectOnly, repeated);
        }
        finally
        {
            _frame.End();
        }
    }

    /// <summary>Expressions need the upright picture after the call, so it is made every frame once they are loaded.</summary>
    public bool KeepPicture { get; set; }

    private int Process(bool detectOnly, bool repeated)
    {
        if (detectOnly)
            Reset();

        bool checkAll = _checkAll;
        _checkAll = false;
        // Following a face into the frame it was just followed into gives the same landmarks: that work is skipped.
        bool follow = !repeated || checkAll;
        if (follow || detectOnly)
            _searched = 0;
        foreach (var track in _tracks)
        {
            if (track.Active && follow && !Follow(track, checkAll))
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
            if (!follow && track.Born != _frameNumber)
                continue;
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

    /// <summary>This frame's landmarks of a tracked face; false when the face is gone.</summary>
    private bool Follow(FaceTrack track, bool mustCheck)
    {
        var wanted = FaceCrop.FromLandmarks(track.Upright);
        if (wanted.InsideFraction(_frame.Width, _frame.Height) < MinimumInside)
            return false;
        var centre = Centre(track.Upright);
        if (Locate(track, centre + track.Velocity, Extent(track.Upright), _located) && FaceShape.Misfit(_located) <= TrackedFaceMisfit)
        {
            // A face that holds still keeps its points through the camera's noise, so a paint on it does not shimmer.
            if (MeanDistance(_located, track.Upright) < StillHold)
            {
                track.Velocity = Vector2.Zero;
                track.FramesSinceCheck = 0;
                return true;
            }
            track.Velocity = Centre(_located) - centre;
            _located.CopyTo(track.Upright, 0);
            track.Crop = FaceCrop.FromLandmarks(track.Upright);
            track.FramesSinceCheck = 0;
            return true;
        }

        // The detector missed it: follow the face from its previous landmarks.
        track.Velocity = Vector2.Zero;
        if (!track.Crop.Near(wanted))
            track.Crop = wanted;
        if (!LandmarksInCrop(track.Crop, track.Upright) || FaceShape.Misfit(track.Upright) > TrackedFaceMisfit)
            return false;

        track.FramesSinceCheck++;
        Patch(_patch);
        bool suspicious = Likeness(_patch, track.Reference) < MinimumLikeness;
        if (mustCheck || suspicious || track.FramesSinceCheck >= FramesBetweenChecks)
        {
            if (!Confirm(track, out var seen, out float seenSize))
                return false;
            // The crop stopped looking like the face because the face jumped (a cut, a fast turn) beyond where the
            // detector looked for it: its landmarks from the old crop are crumpled, so it is measured afresh where the
            // detector sees it now.
            if (suspicious)
            {
                if (!Locate(track, seen, seenSize, _located) || FaceShape.Misfit(_located) > TrackedFaceMisfit)
                    return false;
                _located.CopyTo(track.Upright, 0);
                track.Crop = FaceCrop.FromLandmarks(track.Upright);
                SampleCrop(track.Crop);
                Patch(_patch);
            }
            track.FramesSinceCheck = 0;
            Array.Copy(_patch, track.Reference, _patch.Length);
        }
        return true;
    }

    /// <summary>
    /// The landmarks (upright picture pixels) of the face the detector finds near <paramref name="centre"/>, from its
    /// box, as a detection of the whole frame would give them. Measured on the caller's frame when it is upright, so at
    /// its full resolution; on the upright picture otherwise.
    /// </summary>
    private bool Locate(FaceTrack track, Vector2 centre, float faceSize, Vector2[] upright)
    {
        var view = DetectionView(out float kx, out float ky);
        // Faces are measured at the usual size while it finds them; one too large for it is measured at the smaller
        // size until it has shrunk well back into the usual size's reach, so the size does not flip to and fro.
        float input = faceSize * kx * MeasureSize / Math.Max(view.Width, view.Height);
        if (track.DetectorSize == 0 || (track.DetectorSize == LargeFaceMeasureSize && input < LargeFaceInput))
            (track.DetectorSize, track.Window) = (MeasureSize, (-1, -1));
        var near = new Vector2(centre.X * kx, centre.Y * ky);
        if (!_networks.DetectNear(view, track.DetectorSize, Cells(input, track.DetectorSize), near, CheckThreshold, ref track.Window, out var box))
        {
            if (track.DetectorSize != MeasureSize || input < LargeFaceInput)
                return false;
            (track.DetectorSize, track.Window) = (LargeFaceMeasureSize, (-1, -1));
            if (!_networks.DetectNear(view, track.DetectorSize, Cells(input, track.DetectorSize), near, CheckThreshold, ref track.Window, out box))
                return false;
        }
        if (!_networks.Landmarks(view, new RectangleF(box.X, box.Y, box.Width, box.Height), _points))
            return false;
        for (int i = 0; i < _points.Length; i++)
            upright[i] = new Vector2(_points[i].X / kx, _points[i].Y / ky);
        return true;
    }

    /// <summary>
    /// The picture faces are detected and measured on: the caller's frame when it is upright, so the detector sees the
    /// very pixels a run on the whole camera frame would (the processing picture is a resampled copy, and a face near
    /// the detector's threshold can score on either side of it there); the upright picture otherwise. One upright
    /// picture pixel is (<paramref name="kx"/>, <paramref name="ky"/>) of its pixels.
    /// </summary>
    private ImageView DetectionView(out float kx, out float ky)
    {
        if (_frame.Orientation == 0)
        {
            var source = _frame.Source;
            kx = source.Width / (float)_frame.Width;
            ky = source.Height / (float)_frame.Height;
            return new ImageView(new ReadOnlySpan<byte>(source.Data, (source.Height - 1) * source.RowStep + source.Width * source.Channels),
                source.Width, source.Height, source.Channels, source.RowStep);
        }
        kx = ky = 1;
        _frame.EnsurePicture();
        return _frame.View;
    }

    /// <summary>The window's side in grid cells for a face of this width (in <see cref="MeasureSize"/> input pixels); its box is about 1.25 times as wide.</summary>
    private static int Cells(float input, int size) =>
        Math.Clamp((int)MathF.Ceiling(input * size / MeasureSize * 1.25f / 32 + WindowContextCells), WindowCells, size / 32);

    private static float MeanDistance(Vector2[] a, Vector2[] b)
    {
        float sum = 0;
        for (int i = 0; i < a.Length; i++)
            sum += Vector2.Distance(a[i], b[i]);
        return sum / a.Length;
    }

    private static Vector2 Centre(Vector2[] points)
    {
        var sum = Vector2.Zero;
        foreach (var p in points)
            sum += p;
        return sum / points.Length;
    }

    /// <summary>The larger side of the points' box.</summary>
    private static float Extent(Vector2[] points)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        return MathF.Max(maxX - minX, maxY - minY);
    }

    /// <summary>
    /// Runs the detector on a window twice the crop's size around it, turned like the face; true when it finds a face
    /// of the crop's size near its middle, whose centre and size (upright picture pixels) it gives.
    /// </summary>
    private bool Confirm(FaceTrack track, out Vector2 seen, out float seenSize)
    {
        seen = default;
        seenSize = 0;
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
            {
                seen = origin + axisX * centre.X + axisY * centre.Y;
                seenSize = MathF.Max(d.Width, d.Height) * pixel;
                return true;
            }
        }
        return false;
    }

    /// <summary>Full-picture detection; faces not already tracked take the lowest free slots.</summary>
    private void Search(bool everySize)
    {
        int first = everySize ? 0 : _searchTurn++ % SearchSizes.Length;
        int last = everySize ? SearchSizes.Length - 1 : first;
        for (int sizeIndex = first; sizeIndex <= last; sizeIndex++)
        {
            // The same picture with the same faces tracked gives the same detections: a still camera is searched once.
            if ((_searched & (1 << sizeIndex)) != 0)
                continue;
            _searched |= 1 << sizeIndex;
            int found = _networks.DetectFaces(DetectionView(out float kx, out float ky), SearchSizes[sizeIndex], SearchThreshold, _detections);
            for (int i = 0; i < found; i++)
            {
                var seen = _detections[i];
                var d = new DetectedFace(seen.X / kx, seen.Y / ky, seen.Width / kx, seen.Height / ky, seen.Score);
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
    /// Takes a detection into a free slot: its landmarks as the tracked frames will measure them (measured twice, the
    /// second time from the landmarks' own centre, as the next frame will), so a still face is settled from the first
    /// frame it is reported in. Landmarks without a face's shape leave the slot free.
    /// </summary>
    private void Start(FaceTrack track, DetectedFace detection)
    {
        track.Lose();
        var centre = new Vector2(detection.X + detection.Width / 2, detection.Y + detection.Height / 2);
        if (Locate(track, centre, MathF.Max(detection.Width, detection.Height), track.Upright)
            && Locate(track, Centre(track.Upright), Extent(track.Upright), track.Upright))
        {
            track.Crop = FaceCrop.FromLandmarks(track.Upright);
        }
        else
        {
            // A face only the search's own size finds: re-crop from its landmarks until the crop holds still.
            _frame.EnsurePicture();
            if (!_networks.Landmarks(_frame.View, new RectangleF(detection.X, detection.Y, detection.Width, detection.Height), track.Upright))
                return;
            var crop = FaceCrop.FromLandmarks(track.Upright);
            for (int pass = 0; pass < SettlePasses; pass++)
            {
                if (!LandmarksInCrop(crop, track.Upright))
                    return;
                var next = FaceCrop.FromLandmarks(track.Upright);
                if (crop.Near(next))
                    break;
                crop = next;
            }
            track.Crop = crop;
        }
        // A face keeps its shape when the network looks again at the crop its own landmarks call for; the network's
        // answer on a patch of wall or hair between two faces, or on a face it cannot resolve, huddles or bends.
        if (!LandmarksInCrop(track.Crop, _located) || FaceShape.Misfit(track.Upright) + FaceShape.Misfit(_located) > NewFaceMisfit)
        {
            track.Lose();
            return;
        }
        track.Active = true;
        track.Born = _frameNumber;
        track.FramesSinceCheck = 0;
        Patch(track.Reference);
    }

    /// <summary>Fills the crop buffer from the frame.</summary>
    private void SampleCrop(FaceCrop crop)
    {
        float c = MathF.Cos(crop.Angle), s = MathF.Sin(crop.Angle);
        var axisX = new Vector2(c, s) * crop.Scale;
        var axisY = new Vector2(-s, c) * crop.Scale;
        var origin = crop.Centre - axisX * (FaceCrop.Width / 2f) - axisY * (FaceCrop.Height / 2f);
        var (o, ax, ay) = _frame.ToSource(origin, axisX, axisY);
        Warp.Sample(_frame.Source, _crop, FaceCrop.Width, FaceCrop.Height, o, ax, ay);
    }

    private bool LandmarksInCrop(FaceCrop crop, Vector2[] upright)
    {
        SampleCrop(crop);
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
