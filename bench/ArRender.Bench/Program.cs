using System.Diagnostics;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using com.facetracker.videocapture;
using Engine;
using FaceNetworks = global::FaceTracking.Networks.FaceNetworks;

// The AR face-paint scene in a 540 x 960 window without a frame cap or vsync, the camera a still picture of a face
// (a 1280 x 720 frame every frame): tracking, the paint on the face and the chosen segmentation effect each frame.
// Reports the whole frame's times (camera copy, tracking, segmentation, drawing and the swap) after a warm-up.
// Run: bash bench/ArRender.Bench/run.sh [frames] [body|hair|none] [last-frame.png]
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 600;
var mode = (args.Length > 1 ? args[1] : "body") switch
{
    "hair" => ftSegmentationMode.ModeHairSegmentation,
    "none" => ftSegmentationMode.ModeNone,
    _ => ftSegmentationMode.ModeBodySegmentation,
};
var root = AppContext.BaseDirectory;
for (var d = new DirectoryInfo(root); d is not null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "package.json"))) { root = d.FullName; break; }
VideoCaptureAPI.Source = Path.Combine(root, "tests", "FaceTracking.Tests", "fixtures", "a4.png");
// The content bundle the App's build draws, when it is there; otherwise the network file and a stand-in for the
// 768 x 768 stadium picture (the same size, so the same sampling work).
var bundlePath = Path.Combine(root, "src", "App", "bin", "Release", "net10.0", "content", "Android", "facepaintbundle");
if (File.Exists(bundlePath))
{
    FaceContent.Bundle = ContentBundle.Load(bundlePath);
}
else
{
    var model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, "rdm_176x128_rec_q_body.bytes"));
    FaceContent.BytesLoader = name => name == FaceResources.SegmentationNetwork ? model : null;
    var background = Texture.Procedural(768, 768, (x, y) => new Color(x / 768f, 0.4f, y / 768f), "background");
    FaceContent.TextureLoader = name => name == "assets/resources/backgroundimage.png" ? background : null;
}

var folder = Path.Combine(Path.GetTempPath(), "ar-bench-" + Guid.NewGuid().ToString("N"));
using var platform = new WindowPlatform("AR render benchmark", 540, 960, new WindowSettings { FrameRate = 0, VSync = false, Audio = false });
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false });
ClubModule.ModuleSetup.Install(game);
game.Scenes.LoadNow(FacePaintArScene.Name);
game.RunFrames(5);
var session = Engine.SceneObject.Find("FaceTracking")!.GetBehaviour<ftFace3D>()!;
if (mode != ftSegmentationMode.ModeNone && !session.SwitchSegmentation(mode))
    throw new InvalidOperationException("segmentation did not start");
for (var i = 0; i < 120; i++) game.RunFrame();

var times = new double[frames];
var clock = Stopwatch.StartNew();
for (var i = 0; i < frames; i++)
{
    var start = clock.Elapsed.TotalMilliseconds;
    game.RunFrame();
    times[i] = clock.Elapsed.TotalMilliseconds - start;
}
var total = clock.Elapsed.TotalSeconds;
Array.Sort(times);
double P(double q) => times[Math.Min(frames - 1, (int)(frames * q))];
Console.WriteLine($"AR face-paint scene, segmentation {mode}, {game.ScreenWidth} x {game.ScreenHeight} window, {frames} frames, renderer: {Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") switch { "1" or "true" => "software GL (llvmpipe)", _ => "default GL" }}");
Console.WriteLine($"frame time: median {P(0.5):F2} ms, p95 {P(0.95):F2} ms, p99 {P(0.99):F2} ms, max {times[^1]:F2} ms; {frames / total:F0} frames per second");
Console.WriteLine(P(0.95) <= 1000.0 / 60 ? "p95 within 16.7 ms: 60 frames per second or better" : "p95 above 16.7 ms: below 60 frames per second");
if (args.Length > 2) platform.SaveLastFrame(args[2]);
try { Directory.Delete(folder, true); } catch (IOException) { }
