using System.Diagnostics;
using ClubModule;
using ClubModule.FaceTracking;
using ClubModule.Scenes;
using com.facetracker.videocapture;

// The AR face-paint scene in a 540 x 960 window (or the size given) without a frame cap or vsync, fed by a 1280 x 720, 30 fps video of a
// face that drifts across the frame (made from a picture with ffmpeg), with the catalogue built from the content
// bundle and its first paint on the face. Reports, after a warm-up, the whole frame's times (game step, drawing and
// the swap), the tracker's time per frame and per camera frame, and the bytes the main thread allocates per frame.
// The effect, when given, is switched on as the screen's buttons do: "stadium" (body segmentation over the bundle's
// stadium picture) or "hair" (the hair dye).
// Run: bash bench/FacePaintAr.Bench/run.sh [frames] [bundle] [none|stadium|hair] [width height]
// With --idle [frames] [face picture], the screens headless with nobody in front of the camera (IdleCameraBenchmark).
if (args is ["--idle", ..])
{
    return IdleCameraBenchmark.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1000,
        args.Length > 2 ? args[2] : Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tests", "Module.Tests", "fixtures", "a4.png"));
}
var frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 1800;
var bundlePath = args.Length > 1 ? args[1] : throw new ArgumentException("usage: FacePaintAr.Bench FRAMES BUNDLE PICTURE");
var picture = args.Length > 2 ? args[2] : throw new ArgumentException("usage: FacePaintAr.Bench FRAMES BUNDLE PICTURE");
var effect = (args.Length > 3 ? args[3] : "none") switch
{
    "stadium" => ftSegmentationMode.ModeBodySegmentation,
    "hair" => ftSegmentationMode.ModeHairSegmentation,
    "none" => ftSegmentationMode.ModeNone,
    var other => throw new ArgumentException($"unknown effect {other}: none, stadium or hair"),
};
var (width, height) = args.Length > 5
    ? (int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture), int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture))
    : (540, 960);
var folder = Directory.CreateTempSubdirectory("facepaint-bench-").FullName;
var video = Path.Combine(folder, "face.mp4");
using (var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg",
       [
           "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "color=c=0x303848:s=1280x720:r=30:d=20", "-loop", "1", "-i", picture,
           "-filter_complex", "[1:v]scale=520:520[f];[0:v][f]overlay=x='380+60*sin(t*0.7)':y='100+25*sin(t*1.1)':shortest=1,format=yuv420p",
           "-t", "20", "-r", "30", video,
       ]))!)
{
    ffmpeg.WaitForExit();
    if (ffmpeg.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the face video");
}

VideoCaptureAPI.Source = video;
FaceContent.Bundle = ContentBundle.Load(bundlePath);
using var platform = new WindowPlatform("AR face-paint benchmark", width, height, new WindowSettings { FrameRate = 0, VSync = false, Audio = false });
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false });
ModuleSetup.Install(game);
game.Scenes.LoadNow(FacePaintArScene.Name);
var session = game.FindBehaviour<ftFace3D>()!;
game.RunFrames(5);
if (effect != ftSegmentationMode.ModeNone)
{
    // The network loads on a worker from the screen's start; the first tap waits only for what is left of that, and
    // the effect shows from the first frame that has its mask.
    var switchClock = Stopwatch.StartNew();
    if (!session.SwitchSegmentation(effect)) throw new InvalidOperationException("the segmentation network did not load");
    var switchMilliseconds = switchClock.Elapsed.TotalMilliseconds;
    var framesWithoutMask = 0;
    while (!session.SegmentationShown && framesWithoutMask < 100)
    {
        game.RunFrame();
        framesWithoutMask++;
    }
    Console.WriteLine($"switching the effect on, 5 frames after the screen started: {switchMilliseconds:F1} ms; the effect showed on frame {framesWithoutMask} after the tap, never before its mask");
}
game.RunFrames(600);

var camera = VideoCaptureAPI.instance();
var times = new double[frames];
var tracking = new double[frames];
var newFrames = new List<double>(frames);
var lastCopied = camera.LastFrameCopied;
var tracked = 0;
var cameraFramesBefore = camera.FramesReceived;
var collectionsBefore = GC.CollectionCount(0);
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var clock = Stopwatch.StartNew();
for (var i = 0; i < frames; i++)
{
    var start = clock.Elapsed.TotalMilliseconds;
    game.RunFrame();
    times[i] = clock.Elapsed.TotalMilliseconds - start;
    tracking[i] = session.LastTrackingMilliseconds;
    // A draw that got a camera frame the one before did not get tracks it anew; the others are handed the same frame again.
    if (camera.LastFrameCopied != lastCopied) newFrames.Add(tracking[i]);
    lastCopied = camera.LastFrameCopied;
    if (session.m_nonRigidData is { Length: > 0 } faces && faces[0].m_faceData.m_faceDetected > 0) tracked++;
}
var total = clock.Elapsed.TotalSeconds;
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
var collections = GC.CollectionCount(0) - collectionsBefore;
var cameraFrames = camera.FramesReceived - cameraFramesBefore;
var trackingTotal = tracking.Sum();
Array.Sort(times);
Array.Sort(tracking);
newFrames.Sort();
var newFrameTimes = newFrames.ToArray();
double P(double[] values, double q) => values[Math.Min(values.Length - 1, (int)(values.Length * q))];
Console.WriteLine($"AR face-paint scene, effect {effect}, {game.ScreenWidth} x {game.ScreenHeight} window, {frames} frames, camera 1280 x 720 at 30 fps ({cameraFrames} camera frames), face found in {tracked} frames, renderer: {Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") switch { "1" or "true" => "software GL (llvmpipe)", _ => "default GL" }}");
Console.WriteLine($"frame time: median {P(times, 0.5):F2} ms, p95 {P(times, 0.95):F2} ms, p99 {P(times, 0.99):F2} ms, max {times[^1]:F2} ms; {frames / total:F0} frames per second");
Console.WriteLine($"tracking per frame: median {P(tracking, 0.5):F2} ms, p95 {P(tracking, 0.95):F2} ms, max {tracking[^1]:F2} ms; per camera frame {trackingTotal / Math.Max(1, cameraFrames):F2} ms");
if (newFrameTimes.Length > 0)
    Console.WriteLine($"tracking a new camera frame: median {P(newFrameTimes, 0.5):F2} ms, p95 {P(newFrameTimes, 0.95):F2} ms ({newFrameTimes.Length} frames)");
Console.WriteLine($"allocated on the main thread: {allocated / (double)frames:F1} bytes per frame, {collections} gen-0 collections");
Console.WriteLine(P(times, 0.95) <= 1000.0 / 60 ? "p95 within 16.7 ms: 60 frames per second or better" : "p95 above 16.7 ms: below 60 frames per second");
FaceContent.Bundle = null;
try { Directory.Delete(folder, true); } catch (IOException) { }
return 0;
