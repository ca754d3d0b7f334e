using System.Diagnostics;
using ClubModule;
using ClubModule.Facepaint;

// The medals screen in a 540 x 960 window without a frame cap or vsync, tracking a face video and recording a
// video of it with the microphone stand-in. Reports the frame times while recording (the goal is p95 at most
// 16.7 ms), the video's frames against the recording's length (none may be missing or dropped), the read-back
// cost in the frame loop, and how far the encoder runs behind it.
// Run: bash bench/Medals.Bench/run.sh CAMERA_VIDEO [seconds] [audio file]
if (args.Length < 1) { Console.Error.WriteLine("usage: Medals.Bench CAMERA_VIDEO [seconds] [audio file]"); return 2; }
var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
var folder = Path.Combine(Path.GetTempPath(), "medals-bench-" + Guid.NewGuid().ToString("N"));
Environment.SetEnvironmentVariable(Gallery.VideosKey, Path.Combine(folder, "Videos"));
com.facetracker.videocapture.VideoCaptureAPI.Source = Path.GetFullPath(args[0]);
using var platform = new WindowPlatform("medals recording benchmark", 540, 960, new WindowSettings { FrameRate = 0, VSync = false, Audio = false });
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
ModuleSetup.Install(game);
if (args.Length > 2) RecorderSettings.For(game).MicrophoneFile = args[2];
else RecorderSettings.For(game).MicrophoneAllowed = false;
game.Scenes.LoadNow(ClubModule.Scenes.MedalsFacepaintScene.Name);
// Warm-up: the tracker and the compiler settle.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 4) game.RunFrame();

// The same span without recording, for comparison.
var idle = new List<double>();
var idleClock = Stopwatch.StartNew();
while (idleClock.Elapsed.TotalSeconds < seconds)
{
    var start = idleClock.Elapsed.TotalMilliseconds;
    game.RunFrame();
    idle.Add(idleClock.Elapsed.TotalMilliseconds - start);
}

var recorder = game.FindBehaviour<Recorder>()!;
string? saved = null;
recorder.VideoSaved += path => saved = path ?? "failed";
recorder.StartRecording();
var mp4 = recorder.videoRecorder!;
var input = recorder.cameraInput!;
var times = new List<double>();
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds)
{
    var start = clock.Elapsed.TotalMilliseconds;
    game.RunFrame();
    times.Add(clock.Elapsed.TotalMilliseconds - start);
}
var recorded = recorder.RecordingSeconds;
var reads = input.ReadMilliseconds.ToArray();
var fetches = input.FetchMilliseconds.ToArray();
recorder.StopRecording();
var finishing = Stopwatch.StartNew();
while (saved is null && finishing.Elapsed.TotalSeconds < 60) game.RunFrame();
var finishSeconds = finishing.Elapsed.TotalSeconds;

static double P(IReadOnlyList<double> values, double q)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
}
var lags = mp4.EncoderLagMilliseconds;
Console.WriteLine($"medals screen recording {mp4.Width} x {mp4.Height} at {mp4.FrameRate} fps{(mp4.HasAudioTrack ? " with sound" : "")}, {game.ScreenWidth} x {game.ScreenHeight} window, " +
                  $"{times.Count} frames in {recorded:F2} s, renderer: {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" ? "software GL (llvmpipe)" : "default GL")}");
Console.WriteLine($"frame time without recording: median {P(idle, 0.5):F2} ms, p95 {P(idle, 0.95):F2} ms, p99 {P(idle, 0.99):F2} ms; {idle.Count / seconds:F0} frames per second");
Console.WriteLine($"frame time while recording: median {P(times, 0.5):F2} ms, p95 {P(times, 0.95):F2} ms, p99 {P(times, 0.99):F2} ms, max {times.Max():F2} ms; {times.Count / recorded:F0} frames per second");
Console.WriteLine($"read-back in the frame loop: {reads.Length} frames; asking for the pixels median {P(reads, 0.5):F2} ms, p95 {P(reads, 0.95):F2} ms; " +
                  $"fetching them at the end of the frame median {P(fetches, 0.5):F2} ms, p95 {P(fetches, 0.95):F2} ms");
Console.WriteLine($"video: {mp4.FramesEncoded} frames for {recorded * mp4.FrameRate:F0} slots; {mp4.FramesCommitted} read, {mp4.FramesRepeated} repeated (no new frame drawn in its slot), {mp4.FramesDropped} dropped (encoder behind)");
Console.WriteLine($"encoder lag behind the frame loop (commit to taken by ffmpeg): median {P(lags, 0.5):F1} ms, p95 {P(lags, 0.95):F1} ms, max {(lags.Count > 0 ? lags.Max() : 0):F1} ms; at most {mp4.MostQueuedFrames} frames waiting");
Console.WriteLine($"file finished and in the gallery {finishSeconds:F2} s after the stop: {saved}");
Console.WriteLine(P(times, 0.95) <= 1000.0 / 60 ? "p95 within 16.7 ms" : "p95 above 16.7 ms");
try { Directory.Delete(folder, true); } catch (IOException) { }
return 0;
