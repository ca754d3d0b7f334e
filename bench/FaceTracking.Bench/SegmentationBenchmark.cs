using System.Text.Json;
using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Bench;

/// <summary>
/// Segmentation per camera frame (1280 × 720, the default capture mode, upright) through the library's entry points:
/// the network alone, the whole step the AR screen runs each frame (process, then the 176 × 128 mask) on frames that
/// change every call, the same step on a frame handed over again, and the step with a tracked face (the hair mask is
/// made too), on one worker thread and on four. Prints one JSON line.
/// </summary>
internal static unsafe class SegmentationBenchmark
{
    public static int Run(int runs, string fixtures)
    {
        byte[] model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));
        var frame = RgbaImage.Read(Path.Combine(fixtures, "a4.png")).FitInto(1280, 720);
        // The step skips a frame it was just given, so the runs take turns with a second one.
        var other = RgbaImage.Read(Path.Combine(fixtures, "a5.png")).FitInto(1280, 720);
        var results = new Dictionary<string, object>();
        foreach (int threads in new[] { 1, 4 })
        {
            using var network = SegmentationNetwork.Load(model, threads);
            fixed (byte* pixels = frame.Pixels)
            {
                byte* p = pixels;
                network.Run(p, frame.Width, frame.Height, frame.Width * 4, 4, 0);
                results[$"network{threads}"] = Timing(StageTimer.Measure(runs, (Action)(() => network.Run(p, frame.Width, frame.Height, frame.Width * 4, 4, 0))));
            }

            using var tracker = new FaceTracker();
            var mask = new byte[176 * 128];
            fixed (byte* weights = model)
            fixed (byte* pixels = frame.Pixels)
            fixed (byte* otherPixels = other.Pixels)
            fixed (byte* maskBytes = mask)
            {
                var init = new NetworkInitRecord { InputWidth = 128, InputHeight = 176, InputChannels = 4, NetType = 7, Quantized = 1, Threads = threads, RcnnWeight = 0.65f, Weights = (nint)weights, WeightsSize = model.Length };
                if (tracker.ftSegmentationInitialize((nint)(&init)) != FaceTrackerStatus.Ok)
                    throw new InvalidOperationException("segmentation did not initialise");
                var image = new ImageRecord { Width = frame.Width, Height = frame.Height, Data = (nint)pixels, ColorType = 4 };
                var otherImage = image with { Data = (nint)otherPixels };
                var maskImage = new ImageRecord { Width = 176, Height = 128, Data = (nint)maskBytes };
                nint imageAddress = (nint)(&image), otherAddress = (nint)(&otherImage), maskAddress = (nint)(&maskImage);
                long turn = 0;
                int Step()
                {
                    tracker.ftSegmentationProcess(turn++ % 2 == 0 ? imageAddress : otherAddress, 0);
                    return tracker.ftSegmentationGetSegmentationImage(maskAddress, 0);
                }
                results[$"step{threads}"] = Timing(StageTimer.Measure(runs, Step));
                results[$"sameFrameAgain{threads}"] = Timing(StageTimer.Measure(runs, () =>
                {
                    tracker.ftSegmentationProcess(imageAddress, 0);
                    return tracker.ftSegmentationGetSegmentationImage(maskAddress, 0);
                }));

                // With a tracked face the hair mask is made too.
                byte[] faceModel = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, FaceNetworks.ModelsFileName));
                fixed (byte* faceBytes = faceModel)
                {
                    var faceInit = new InitRecord { Compute3DFeatures = 1, ProcessingWidth = 640, ProcessingHeight = 360, FacialFeatureCount = 68, MaxFaces = 1, VerticalFovDegrees = 50, FaceModel = (nint)faceBytes, FaceModelSize = faceModel.Length };
                    tracker.ftFaceInitialize((nint)(&faceInit));
                }
                int tracked = 0;
                for (int i = 0; i < 3; i++)
                    tracked = tracker.ftFaceTrackNonRigidFaces(imageAddress, 0);
                if (tracked != 1)
                    throw new InvalidOperationException("no face tracked in the benchmark frame");
                maskImage.Type = 1;
                results[$"stepWithFace{threads}"] = Timing(StageTimer.Measure(runs, Step));
            }
        }
        Console.WriteLine(JsonSerializer.Serialize(results));
        return 0;
    }

    static object Timing(StageTimer.Result r) => new { median = Math.Round(r.Median, 3), min = Math.Round(r.Min, 3), allocated = r.AllocatedPerCall };
}
