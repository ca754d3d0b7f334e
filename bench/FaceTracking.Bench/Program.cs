using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using FaceTracking.Bench;
using FaceTracking.Networks;
using FaceTracking.Tests.Networks;

// Usage: FaceTracking.Bench [runs] [reference.json]
// Times every stage of the face networks on the test fixtures (median of `runs` after warm-up, one thread) and the
// bytes each call allocates in steady state; with the reference timings (reference/face-api-timing.mjs) it adds ratios.
int runs = args.Length > 0 ? int.Parse(args[0]) : 50;
JsonElement? reference = args.Length > 1 ? JsonDocument.Parse(File.ReadAllText(args[1])).RootElement : null;
string fixtures = Path.Combine(StageTimer.RepositoryRoot(), "tests", "FaceTracking.Tests", "fixtures");

long loadStart = Stopwatch.GetTimestamp();
using var networks = FaceNetworks.LoadDefault();
double loadMilliseconds = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
networks.PrepareDetector(224);
var detectorWeights = StageTimer.DetectorWeights();
using var net416 = new OrtNetwork(NetworkGraphs.Detector(detectorWeights, 416), [1, 3, 416, 416], [1, 25, 13, 13], 1);
using var net224 = new OrtNetwork(NetworkGraphs.Detector(detectorWeights, 224), [1, 3, 224, 224], [1, 25, 7, 7], 1);

var rows = new List<(string Stage, string Reference, StageTimer.Result Ours, double? Theirs)>();
foreach (string name in new[] { "a1", "a2", "a3" })
{
    var png = PngImage.Read(Path.Combine(fixtures, name + ".png"));
    JsonElement? theirs = reference?.GetProperty("images").GetProperty(name);
    var faces = new DetectedFace[FaceNetworks.MaxFaces(416)];
    foreach (int size in new[] { 416, 224 })
    {
        rows.Add(($"{name} detector @{size} (whole call)", $"detector{size}",
            StageTimer.Measure(runs, () => networks.DetectFaces(View(png), size, 0.5f, faces)), theirs?.GetProperty($"detector{size}").GetDouble()));
        var net = size == 416 ? net416 : net224;
        rows.Add(($"{name} detector @{size} (network only)", $"detectorNetOnly{size}",
            StageTimer.Measure(runs, net.Run), theirs?.GetProperty($"detectorNetOnly{size}").GetDouble()));
    }
    int count = networks.DetectFaces(View(png), 416, 0.5f, faces);
    var points = new Vector2[FaceNetworks.LandmarkCount];
    var probabilities = new float[FaceNetworks.ExpressionCount];
    for (int i = 0; i < count; i++)
    {
        var box = faces[i].Box;
        JsonElement? theirFace = theirs?.GetProperty("faces")[i];
        rows.Add(($"{name} face {i} landmarks (crop + network)", "landmarks",
            StageTimer.Measure(runs, () => networks.Landmarks(View(png), box, points)), theirFace?.GetProperty("landmarks").GetDouble()));
        networks.Landmarks(View(png), box, points);
        rows.Add(($"{name} face {i} expressions (crop + network)", "expressions",
            StageTimer.Measure(runs, () => networks.Expressions(View(png), points, probabilities)), theirFace?.GetProperty("expressions").GetDouble()));
    }
}

Console.WriteLine($"loading the packed networks (graphs built, detector @416 ready): {loadMilliseconds:F0} ms");
Console.WriteLine($"face networks, median of {runs} runs after warm-up, 1 thread, ms; 'reference' is face-api on tfjs wasm (SIMD, 1 thread)");
Console.WriteLine($"{"stage",-44} {"ours",8} {"min",7} {"alloc B",8} {"reference",10} {"ratio",7}");
foreach (var (stage, _, ours, theirs) in rows)
    Console.WriteLine($"{stage,-44} {ours.Median,8:F2} {ours.Min,7:F2} {ours.AllocatedPerCall,8} {(theirs is { } t ? t.ToString("F2") : "-"),10} {(theirs is { } r ? (r / ours.Median).ToString("F1") + "x" : "-"),7}");

Console.WriteLine();
Console.WriteLine($"{"summary (median over rows)",-44} {"ours",8} {"reference",10} {"ratio",7}");
foreach (var group in rows.GroupBy(r => r.Reference))
{
    double ours = StageTimer.Median(group.Select(r => r.Ours.Median));
    double? theirs = group.All(r => r.Theirs is not null) ? StageTimer.Median(group.Select(r => r.Theirs!.Value)) : null;
    Console.WriteLine($"{group.Key,-44} {ours,8:F2} {(theirs is { } t ? t.ToString("F2") : "-"),10} {(theirs is { } r ? (r / ours).ToString("F1") + "x" : "-"),7}");
}
return 0;

static ImageView View(PngImage png) => new(png.Pixels, png.Width, png.Height, png.Channels);
