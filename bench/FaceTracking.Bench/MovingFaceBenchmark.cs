using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;

namespace FaceTracking.Bench;

/// <summary>
/// Accuracy and cost of tracking a moving face. Each video is 1280 × 720, made from a sample picture by a crop that
/// pans, zooms or rolls around one face; the tracker works on it at 640 × 360, as the camera's mode 2. Every frame
/// is compared with the networks applied afresh to that whole 1280 × 720 frame (detector at 416, then landmarks on
/// its box: the per-frame chain, which matches the reference implementation within 0.01 px), and, for scale, with
/// the same fresh chain on the 640 × 360 picture the tracker sees. Errors are mean landmark distances in 1280 × 720
/// pixels.
/// </summary>
internal static unsafe class MovingFaceBenchmark
{
    private const int Width = 1280, Height = 720, ProcessingWidth = 640, ProcessingHeight = 360;

    /// <summary>A crop of the picture at frame t of n: its centre's offset from the face, its width in picture pixels and its turn.</summary>
    /// <summary><paramref name="Noise"/>: the largest change of a pixel value by sensor noise, different in every frame.</summary>
    private sealed record Video(string Name, string Sample, int Frames, Func<float, (Vector2 Offset, float CropWidth, float Degrees)> Path, int Noise = 0);

    private static readonly Video[] Videos =
    [
        new("still", "sample3.jpg", 20, t => (Vector2.Zero, 1200, 0)),
        new("noisy", "sample3.jpg", 40, t => (Vector2.Zero, 1200, 0), Noise: 6),
        new("pan", "sample2.jpg", 90, t => (new Vector2(380 * MathF.Sin(2 * MathF.PI * t), 120 * MathF.Sin(4 * MathF.PI * t)), 1300, 0)),
        new("zoom", "sample1.jpg", 90, t => (new Vector2(0, 40 * MathF.Sin(2 * MathF.PI * t)), 1500 - 800 * MathF.Sin(MathF.PI * t), 0)),
        new("roll", "sample3.jpg", 90, t => (new Vector2(150 * MathF.Sin(2 * MathF.PI * t), 0), 1200, 28 * MathF.Sin(2 * MathF.PI * t))),
        new("all", "sample5.jpg", 120, t => (new Vector2(300 * MathF.Sin(2 * MathF.PI * t), 90 * MathF.Cos(2 * MathF.PI * t)),
            1400 - 600 * MathF.Sin(MathF.PI * t), 22 * MathF.Sin(3 * MathF.PI * t))),
    ];

    /// <param name="samples">The folder of the sample pictures.</param>
    /// <param name="frames">When given, every sixth frame is written there (raw RGB) with the tracked and fresh
    /// landmarks, in frames.json, for reference/moving-reference.mjs to hold to the reference implementation.</param>
    public static int Run(string samples, string? frames = null)
    {
        var written = new List<object>();
        using var networks = FaceNetworks.LoadDefault();
        byte[] model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
        Console.WriteLine("moving face, 1280x720 frames tracked at 640x360   mean px   worst px   lost   fresh 640x360   step median / p95 ms   moved px/frame");
        var steps = new List<double>();
        foreach (var video in Videos)
        {
            var picture = RgbaImage.Read(Path.Combine(samples, video.Sample));
            var face = Subject(networks, picture);
            using var tracker = new FaceTracker();
            fixed (byte* modelBytes = model)
            {
                var init = new InitRecord
                {
                    Compute3DFeatures = 1, ProcessingWidth = ProcessingWidth, ProcessingHeight = ProcessingHeight, FacialFeatureCount = 68,
                    MaxFaces = 1, VerticalFovDegrees = 50, TrackEyes = 1, FaceModel = (nint)modelBytes, FaceModelSize = model.Length,
                };
                if (tracker.ftFaceInitialize((nint)(&init)) <= 0)
                    throw new InvalidOperationException("The tracker did not start.");
            }
            var frame = new byte[Width * Height * 4];
            var small = new byte[ProcessingWidth * ProcessingHeight * 3];
            var tracked = new Vector2[68];
            var reference = new Vector2[68];
            var fresh = new Vector2[68];
            var errors = new List<double>();
            var moves = new List<double>();
            Vector2[]? previous = null;
            var freshErrors = new List<double>();
            var videoSteps = new List<double>();
            int lost = 0;
            for (int i = 0; i < video.Frames; i++)
            {
                var (offset, cropWidth, degrees) = video.Path(i / (float)video.Frames);
                Render(picture, face + offset, cropWidth, degrees, frame);
                if (video.Noise > 0)
                    AddNoise(frame, video.Noise, i);
                long start = Stopwatch.GetTimestamp();
                bool found = Track(tracker, frame, tracked);
                double milliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (i > 0)
                    videoSteps.Add(milliseconds);
                for (int k = 0; k < 68; k++)
                    tracked[k] *= 2;
                if (!PerFrame(networks, new ImageView(frame, Width, Height, 4), Centre(tracked), found, reference, 1))
                    continue;
                if (!found)
                {
                    lost++;
                    continue;
                }
                errors.Add(Mean(tracked, reference));
                if (previous is not null)
                    moves.Add(Mean(tracked, previous));
                previous = (Vector2[])tracked.Clone();
                if (frames is not null && i % 6 == 0)
                    written.Add(WriteFrame(frames, video.Name, i, frame, tracked, reference));
                HalveInto(frame, small);
                if (PerFrame(networks, new ImageView(small, ProcessingWidth, ProcessingHeight, 3), Centre(tracked) / 2, true, fresh, 2))
                    freshErrors.Add(Mean(fresh, reference));
            }
            steps.AddRange(videoSteps);
            Console.WriteLine($"  {video.Name,-6} {video.Sample,-12} {video.Frames,4} frames {new string(' ', 18)}{errors.Average(),7:F2} {errors.Max(),10:F2} {lost,6} {freshErrors.Average(),15:F2} {StageTimer.Median(videoSteps),12:F2} / {Percentile(videoSteps, 0.95),-6:F2} {(moves.Count > 0 ? moves.Average() : 0),12:F2}");
        }
        Console.WriteLine($"  tracking step over every video: median {StageTimer.Median(steps):F2} ms, 95th percentile {Percentile(steps, 0.95):F2} ms");
        if (frames is not null)
            File.WriteAllText(Path.Combine(frames, "frames.json"), System.Text.Json.JsonSerializer.Serialize(written));
        return 0;
    }

    private static object WriteFrame(string folder, string video, int index, byte[] rgba, Vector2[] tracked, Vector2[] fresh)
    {
        string file = $"{video}-{index:D3}.rgb";
        var rgb = new byte[Width * Height * 3];
        for (int p = 0; p < Width * Height; p++)
            rgba.AsSpan(4 * p, 3).CopyTo(rgb.AsSpan(3 * p));
        File.WriteAllBytes(Path.Combine(folder, file), rgb);
        static float[][] Points(Vector2[] points) => [.. points.Select(p => new[] { p.X, p.Y })];
        return new { video, frame = index, file, width = Width, height = Height, tracked = Points(tracked), fresh = Points(fresh) };
    }

    private static void AddNoise(byte[] frame, int amplitude, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < frame.Length; i++)
        {
            if ((i & 3) != 3)
                frame[i] = (byte)Math.Clamp(frame[i] + random.Next(-amplitude, amplitude + 1), 0, 255);
        }
    }

    /// <summary>The best face the detector finds in the whole picture: each video's crop follows it.</summary>
    private static Vector2 Subject(FaceNetworks networks, RgbaImage picture)
    {
        var faces = new DetectedFace[64];
        int count = networks.DetectFaces(new ImageView(picture.Pixels, picture.Width, picture.Height, 4), 416, 0.5f, faces);
        if (count == 0)
            throw new InvalidOperationException("The sample shows no face.");
        var best = faces[0];
        return new Vector2(best.X + best.Width / 2, best.Y + best.Height / 2);
    }

    /// <summary>Frame pixel (x, y) shows the picture at centre + R(degrees) · ((x, y) − frame centre) · cropWidth / 1280.</summary>
    private static void Render(RgbaImage picture, Vector2 centre, float cropWidth, float degrees, byte[] frame)
    {
        float scale = cropWidth / Width, a = degrees * MathF.PI / 180;
        var axisX = new Vector2(MathF.Cos(a), MathF.Sin(a)) * scale;
        var axisY = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * scale;
        var origin = centre - axisX * (Width / 2f) - axisY * (Height / 2f);
        int pw = picture.Width, ph = picture.Height;
        var pixels = picture.Pixels;
        Parallel.For(0, Height, y =>
        {
            var p = origin + axisY * (y + 0.5f) + axisX * 0.5f - new Vector2(0.5f, 0.5f);
            int at = y * Width * 4;
            for (int x = 0; x < Width; x++, p += axisX, at += 4)
            {
                int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y);
                if (x0 < 0 || y0 < 0 || x0 + 1 >= pw || y0 + 1 >= ph)
                {
                    frame[at] = frame[at + 1] = frame[at + 2] = 0;
                    frame[at + 3] = 255;
                    continue;
                }
                float fx = p.X - x0, fy = p.Y - y0;
                int s = (y0 * pw + x0) * 4;
                for (int c = 0; c < 3; c++)
                {
                    float top = pixels[s + c] + (pixels[s + 4 + c] - pixels[s + c]) * fx;
                    float bottom = pixels[s + pw * 4 + c] + (pixels[s + pw * 4 + 4 + c] - pixels[s + pw * 4 + c]) * fx;
                    frame[at + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
                frame[at + 3] = 255;
            }
        });
    }

    private static bool Track(FaceTracker tracker, byte[] frame, Vector2[] landmarks)
    {
        var buffer2D = new float[200];
        var buffer3D = new float[2400];
        var triangles = new int[500];
        var key = new float[300];
        fixed (byte* p = frame)
        fixed (float* l2 = buffer2D, l3 = buffer3D, k = key)
        fixed (int* t = triangles)
        {
            var image = new ImageRecord { Width = Width, Height = Height, Data = (nint)p, ColorType = 4 };
            tracker.ftFaceTrackNonRigidFaces((nint)(&image), 0);
            var face = new FaceDataRecord { Landmarks = (nint)l2, Landmarks3D = (nint)l3, Triangles = (nint)t, KeyLandmarks3D = (nint)k };
            tracker.ftFaceGetFaceData(0, (nint)(&face));
            for (int i = 0; i < 68; i++)
                landmarks[i] = new Vector2(buffer2D[2 * i], buffer2D[2 * i + 1]);
            return face.FaceDetected > 0;
        }
    }

    /// <summary>
    /// The per-frame chain on an image: every face at 416, and the landmarks of the one nearest the tracked face
    /// (or the best one when nothing is tracked), scaled by <paramref name="toFrame"/> into 1280 × 720 pixels.
    /// </summary>
    private static bool PerFrame(FaceNetworks networks, ImageView image, Vector2 near, bool useNear, Vector2[] landmarks, float toFrame)
    {
        var faces = new DetectedFace[64];
        int count = networks.DetectFaces(image, 416, 0.5f, faces);
        if (count == 0)
            return false;
        var best = faces[0];
        if (useNear)
        {
            float bestDistance = float.MaxValue;
            for (int i = 0; i < count; i++)
            {
                var d = faces[i];
                float distance = Vector2.Distance(new Vector2(d.X + d.Width / 2, d.Y + d.Height / 2), near);
                if (distance < bestDistance)
                    (best, bestDistance) = (d, distance);
            }
            if (bestDistance > best.Width / 2)
                return false;
        }
        if (!networks.Landmarks(image, new RectangleF(best.X, best.Y, best.Width, best.Height), landmarks))
            return false;
        for (int i = 0; i < 68; i++)
            landmarks[i] *= toFrame;
        return true;
    }

    /// <summary>The 640 × 360 RGB picture the tracker works on: each 2 × 2 block averaged, rounded as the tracker does.</summary>
    private static void HalveInto(byte[] frame, byte[] small)
    {
        for (int y = 0; y < ProcessingHeight; y++)
        {
            for (int x = 0; x < ProcessingWidth; x++)
            {
                int a = ((2 * y) * Width + 2 * x) * 4, b = a + Width * 4, d = (y * ProcessingWidth + x) * 3;
                for (int c = 0; c < 3; c++)
                    small[d + c] = (byte)((frame[a + c] + frame[a + 4 + c] + frame[b + c] + frame[b + 4 + c] + 2) >> 2);
            }
        }
    }

    private static Vector2 Centre(Vector2[] points)
    {
        var sum = Vector2.Zero;
        foreach (var p in points)
            sum += p;
        return sum / points.Length;
    }

    private static double Mean(Vector2[] a, Vector2[] b)
    {
        double sum = 0;
        for (int i = 0; i < 68; i++)
            sum += Vector2.Distance(a[i], b[i]);
        return sum / 68;
    }

    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}
