using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;

namespace FaceTracking.Bench;

/// <summary>
/// One whole tracking step (track the frame, then read the face record) at 640 × 360 with one tracked face: on a still
/// face under camera noise, on the same frame handed over again, on a face panning across the frame, and on a
/// 1280 × 720 capture under noise; then with no face in view, on a still camera (the same frame handed over again) and
/// under noise, at 640 × 360 and as a 1280 × 720 capture (a whole-frame search every frame); and a group of three in a
/// 1280 × 720 capture with six slots, as the AR screen tracks it. Goal: under 5 ms with a face, next to nothing for a still camera, nothing allocated per frame.
/// </summary>
internal static unsafe class TrackingStepBenchmark
{
    public static int Run(int runs, string fixtures)
    {
        var picture = RgbaImage.Read(Path.Combine(fixtures, "a4.png")).FitInto(640, 360);
        var still = picture.Pixels;
        // A camera's noise makes every frame of a still face a new one.
        var noisy = Enumerable.Range(0, 8).Select(i => Noise(still, i)).ToArray();
        var captures = Enumerable.Range(0, 8).Select(i => Noise(RgbaImage.Read(Path.Combine(fixtures, "a4.png")).FitInto(1280, 720).Pixels, i)).ToArray();
        var empty = Enumerable.Range(0, 640 * 360 * 4).Select(i => (byte)(i % 4 == 3 ? 255 : 60 + i / 4 % 640 / 8)).ToArray();
        var noisyEmpty = Enumerable.Range(0, 8).Select(i => Noise(empty, i)).ToArray();
        var emptyCapture = new RgbaImage(empty, 640, 360).FitInto(1280, 720).Pixels;
        var noisyEmptyCaptures = Enumerable.Range(0, 8).Select(i => Noise(emptyCapture, i)).ToArray();
        var groupCaptures = Enumerable.Range(0, 8).Select(i => Noise(RgbaImage.Read(Path.Combine(fixtures, "a1.png")).FitInto(1280, 720).Pixels, i)).ToArray();
        var panning = Enumerable.Range(0, 48).Select(i => Shift(picture, (int)(60 * Math.Sin(i * Math.PI / 24)))).ToArray();
        byte[] model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
        FaceTracker Start(int maxFaces)
        {
            var started = new FaceTracker();
            fixed (byte* modelBytes = model)
            {
                var init = new InitRecord
                {
                    Compute3DFeatures = 1, ProcessingWidth = 640, ProcessingHeight = 360, FacialFeatureCount = 68, MaxFaces = maxFaces,
                    VerticalFovDegrees = 50, TrackEyes = 1, FaceModel = (nint)modelBytes, FaceModelSize = model.Length,
                };
                if (started.ftFaceInitialize((nint)(&init)) <= 0)
                    throw new InvalidOperationException("The tracker did not start.");
            }
            return started;
        }
        var tracker = Start(1);
        var landmarks = new float[200];
        var landmarks3D = new float[2400];
        var triangles = new int[500];
        var key = new float[300];
        int frame = 0;
        int Step(byte[] pixels) => StepAt(pixels, 640, 360);
        int StepAt(byte[] pixels, int width, int height)
        {
            fixed (byte* p = pixels)
            fixed (float* l2 = landmarks, l3 = landmarks3D, k = key)
            fixed (int* t = triangles)
            {
                var image = new ImageRecord { Width = width, Height = height, Data = (nint)p, ColorType = 4 };
                tracker.ftFaceTrackNonRigidFaces((nint)(&image), 0);
                var face = new FaceDataRecord { Landmarks = (nint)l2, Landmarks3D = (nint)l3, Triangles = (nint)t, KeyLandmarks3D = (nint)k };
                tracker.ftFaceGetFaceData(0, (nint)(&face));
                return face.FaceDetected;
            }
        }

        Step(still);
        if (Step(still) != 1)
            throw new InvalidOperationException("The benchmark's face is not tracked.");
        var stillResult = StageTimer.Measure(runs, () => Step(noisy[frame++ % noisy.Length]));
        var againResult = StageTimer.Measure(runs, () => Step(still));
        var panResult = StageTimer.Measure(runs, () => Step(panning[frame++ % panning.Length]));
        StepAt(captures[0], 1280, 720);
        var captureResult = StageTimer.Measure(runs, () => StepAt(captures[frame++ % captures.Length], 1280, 720));
        // Past the eager searches that follow a lost face.
        for (int i = 0; i < 40; i++)
            Step(noisyEmpty[i % noisyEmpty.Length]);
        var noFaceNoiseResult = StageTimer.Measure(runs, () => Step(noisyEmpty[frame++ % noisyEmpty.Length]));
        var noFaceStillResult = StageTimer.Measure(runs, () => Step(empty));
        var noFaceCaptureResult = StageTimer.Measure(runs, () => StepAt(noisyEmptyCaptures[frame++ % noisyEmptyCaptures.Length], 1280, 720));
        tracker.Dispose();
        tracker = Start(6);
        StepAt(groupCaptures[0], 1280, 720);
        var groupResult = StageTimer.Measure(runs, () => StepAt(groupCaptures[frame++ % groupCaptures.Length], 1280, 720));
        tracker.Dispose();
        Console.WriteLine("tracking step (one face, 640x360)   median ms   min ms   bytes/frame");
        Console.WriteLine($"  still face, camera noise           {stillResult.Median,9:F2} {stillResult.Min,8:F2} {stillResult.AllocatedPerCall,13}");
        Console.WriteLine($"  the same frame handed over again   {againResult.Median,9:F2} {againResult.Min,8:F2} {againResult.AllocatedPerCall,13}");
        Console.WriteLine($"  face panning across the frame      {panResult.Median,9:F2} {panResult.Min,8:F2} {panResult.AllocatedPerCall,13}");
        Console.WriteLine($"  1280x720 capture, camera noise     {captureResult.Median,9:F2} {captureResult.Min,8:F2} {captureResult.AllocatedPerCall,13}");
        Console.WriteLine($"  no face, camera noise              {noFaceNoiseResult.Median,9:F2} {noFaceNoiseResult.Min,8:F2} {noFaceNoiseResult.AllocatedPerCall,13}");
        Console.WriteLine($"  no face, still camera              {noFaceStillResult.Median,9:F2} {noFaceStillResult.Min,8:F2} {noFaceStillResult.AllocatedPerCall,13}");
        Console.WriteLine($"  no face, 1280x720 capture, noise   {noFaceCaptureResult.Median,9:F2} {noFaceCaptureResult.Min,8:F2} {noFaceCaptureResult.AllocatedPerCall,13}");
        Console.WriteLine($"  group (a1), 1280x720, six slots    {groupResult.Median,9:F2} {groupResult.Min,8:F2} {groupResult.AllocatedPerCall,13}");
        return 0;
    }

    /// <summary>The pixels with ±2 levels of seeded noise on every channel but alpha.</summary>
    private static byte[] Noise(byte[] pixels, int seed)
    {
        // Seeding by frame index makes the eight frames differ from one another yet stay the same
        // from run to run.
        var random = new Random(seed);
        var noisy = (byte[])pixels.Clone();
        for (int i = 0; i < noisy.Length; i++)
        {
            // The upper bound of Next is exclusive, so the offset runs from -2 to 2. Clamping
            // stops the byte cast from wrapping: 254 + 2 becomes 255, not 0.
            if (i % 4 != 3)
                noisy[i] = (byte)Math.Clamp(noisy[i] + random.Next(-2, 3), 0, 255);
        }
        return noisy;
    }

    /// <summary>
    /// Moves the picture dx pixels to the right, or to the left when dx is negative, and fills the
    /// uncovered strip by repeating the edge column.
    /// </summary>
    private static byte[] Shift(RgbaImage picture, int dx)
    {
        var pixels = new byte[picture.Pixels.Length];
        int stride = picture.Width * 4;
        for (int y = 0; y < picture.Height; y++)
            for (int x = 0; x < picture.Width; x++)
            {
                // With dx = 60, column 100 reads column 40, while column 10 would read -50 and is
                // held at 0.
                int source = Math.Clamp(x - dx, 0, picture.Width - 1);
                picture.Pixels.AsSpan(y * stride + source * 4, 4).CopyTo(pixels.AsSpan(y * stride + x * 4));
            }
        return pixels;
    }
}
