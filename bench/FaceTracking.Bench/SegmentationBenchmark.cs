using System.Text.Json;
using FaceTracking.Imaging;
using FaceTracking.Interop;
using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Bench;

/// <summary>
/// Segmentation per camera frame (1280 × 720, the default capture mode) through the library's entry points: the
/// network alone, and the whole step the AR screen runs each frame (process, then the 176 × 128 mask), on one
/// worker thread and on four. Prints one JSON line.
/// </summary>
internal static unsafe class SegmentationBenchmark
{
    public static int Run(int runs, string fixtures)
    {
        byte[] model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));
        var frame = RgbaImage.Read(Path.Combine(fixtures, "a4.png")).FitInto(1280, 720);
        var results = new Dictionary<string, object>();
        foreach (int threads in new[] { 1, 4 })
        {
            using var network = SegmentationNetwork.Load(model, threads);
            fixed (byte* pixels = frame.Pixels)
            {
                byte* p = pixels;
                network.Run(p, frame.Width, frame.Height, frame.Width * 4, 4, 1);
                results[$"network{threads}"] = Timing(StageTimer.Measure(runs, (Action)(() => network.Run(p, frame.Width, frame.Height, frame.Width * 4, 4, 1))));
            }

            using var tracker = new FaceTracker();
            var mask = new byte[176 * 128];
            fixed (byte* weights = model)
            fixed (byte* pixels = frame.Pixels)
            fixed (byte* maskBytes = mask)
            {
                var init = new NetworkInitRecord { InputWidth = 128, InputHeight = 176, InputChannels = 4, NetType = 7, Quantized = 1, Threads = threads, RcnnWeight = 0.65f, Weights = (nint)weights };
                if (tracker.ftSegmentationInitialize((nint)(&init)) != FaceTrackerStatus.Ok)
                    throw new InvalidOperationException("segmentation did not initialise");
                var image = new ImageRecord { Width = frame.Width, Height = frame.Height, Data = (nint)pixels, ColorType = 4 };
                var maskImage = new ImageRecord { Width = 176, Height = 128, Data = (nint)maskBytes };
                nint imageAddress = (nint)(&image), maskAddress = (nint)(&maskImage);
                results[$"step{threads}"] = Timing(StageTimer.Measure(runs, () =>
                {
                    tracker.ftSegmentationProcess(imageAddress, 1);
                    return tracker.ftSegmentationGetSegmentationImage(maskAddress, 1);
                }));
            }
        }
        Console.WriteLine(JsonSerializer.Serialize(results));
        return 0;
    }

    static object Timing(StageTimer.Result r) => new { median = Math.Round(r.Median, 3), min = Math.Round(r.Min, 3), allocated = r.AllocatedPerCall };
}
