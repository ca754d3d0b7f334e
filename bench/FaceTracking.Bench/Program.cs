using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using FaceTracking.Bench;
using FaceTracking.Networks;
using TestSupport;

// Usage: FaceTracking.Bench [runs] [results.json]          measure, print, and optionally save the results
//        FaceTracking.Bench --compare results.json reference.json   print ours beside reference/face-api-timing.mjs
//        FaceTracking.Bench --tracking [runs]               one whole tracking step (TrackingStepBenchmark)
//        FaceTracking.Bench --moving [FRAMES]               accuracy and step time on moving faces (MovingFaceBenchmark);
//                                                           reference/moving-reference.mjs FRAMES checks against the reference
//        FaceTracking.Bench --segmentation [runs]           segmentation per frame on 1 and 4 threads (SegmentationBenchmark)
//        FaceTracking.Bench --segmentation-quality VIDEO...  the person mask's coverage, flicker and edge band (SegmentationQualityBenchmark)
//        FaceTracking.Bench --hair-quality [FOLDER [PICTURE[:mirror]...]]  the hair mask's dyed share of marked regions of the fixtures (HairQualityBenchmark)
// Times every stage of the face networks on the test fixtures (median and minimum of `runs` after warm-up, one
// thread) and the bytes each call allocates in steady state.
string fixtures = Path.Combine(StageTimer.RepositoryRoot(), "tests", "FaceTracking.Tests", "fixtures");
if (args is ["--compare", var oursPath, var referencePath])
{
    StageReport.Compare(JsonSerializer.Deserialize<StageReport>(File.ReadAllText(oursPath))!,
        JsonDocument.Parse(File.ReadAllText(referencePath)).RootElement);
    return 0;
}
if (args is ["--tracking", ..])
    return TrackingStepBenchmark.Run(args.Length > 1 ? int.Parse(args[1]) : 200, fixtures);
if (args is ["--moving", ..])
    return MovingFaceBenchmark.Run(Path.Combine(StageTimer.RepositoryRoot(), "node_modules", "@vladmandic", "face-api", "demo"), args.Length > 1 ? args[1] : null);
if (args is ["--segmentation", ..])
    return SegmentationBenchmark.Run(args.Length > 1 ? int.Parse(args[1]) : 100, fixtures);
if (args is ["--segmentation-quality", .. var videos])
    return SegmentationQualityBenchmark.Run(fixtures, videos);
if (args is ["--hair-quality", ..])
    return HairQualityBenchmark.Run(fixtures, args.Length > 1 ? args[1] : null, args.Skip(2).ToArray());
int runs = args.Length > 0 ? int.Parse(args[0]) : 50;

long loadStart = Stopwatch.GetTimestamp();
using var networks = FaceNetworks.LoadDefault();
double loadMilliseconds = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
networks.PrepareDetector(224);
var detectorWeights = StageTimer.DetectorWeights();
using var net416 = new OrtNetwork(NetworkGraphs.Detector(detectorWeights, 416), [1, 3, 416, 416], [1, 25, 13, 13], 1);
using var net224 = new OrtNetwork(NetworkGraphs.Detector(detectorWeights, 224), [1, 3, 224, 224], [1, 25, 7, 7], 1);

var report = new StageReport { Runs = runs, LoadMilliseconds = loadMilliseconds };
foreach (string name in new[] { "a1", "a2", "a3" })
{
    var png = PngImage.Read(Path.Combine(fixtures, name + ".png"));
    var faces = new DetectedFace[FaceNetworks.MaxFaces(416)];
    foreach (int size in new[] { 416, 224 })
    {
        report.Add(name, null, $"detector{size}", $"detector @{size} (whole call)",
            StageTimer.Measure(runs, () => networks.DetectFaces(View(png), size, 0.5f, faces)));
        var net = size == 416 ? net416 : net224;
        report.Add(name, null, $"detectorNetOnly{size}", $"detector @{size} (network only)", StageTimer.Measure(runs, net.Run));
    }
    int count = networks.DetectFaces(View(png), 416, 0.5f, faces);
    var points = new Vector2[FaceNetworks.LandmarkCount];
    var probabilities = new float[FaceNetworks.ExpressionCount];
    for (int i = 0; i < count; i++)
    {
        var box = faces[i].Box;
        report.Add(name, i, "landmarks", "landmarks (crop + network)",
            StageTimer.Measure(runs, () => networks.Landmarks(View(png), box, points)));
        networks.Landmarks(View(png), box, points);
        report.Add(name, i, "expressions", "expressions (crop + network)",
            StageTimer.Measure(runs, () => networks.Expressions(View(png), points, probabilities)));
    }
}
report.Print();
if (args.Length > 1)
    File.WriteAllText(args[1], JsonSerializer.Serialize(report));
return 0;

static ImageView View(PngImage png) => new(png.Pixels, png.Width, png.Height, png.Channels);
