using System.Diagnostics;
using ClubModule;
using ClubModule.Facepaint;
using ClubModule.Host;
using com.facetracker.videocapture;

// The medals screen in a 540 x 960 window without a frame cap or vsync, tracking a face video and recording a
// video of it with the microphone stand-in. Reports the frame times while recording (goals: p95 at most 16.7 ms,
// p99 at most 25 ms), the video's frames against the recording's length (none may be missing or dropped), where
// repeated pictures in the video come from (the camera gave no new frame, or the frame loop missed a slot), how
// the sound lines up with the picture, and the longest frame around a photo, the stop of a recording and the
// opening of the share sheet (goal: none over 33 ms).
// Run: bash bench/Medals.Bench/run.sh CAMERA_VIDEO [seconds] [audio file]
if (args.Length < 1) { Console.Error.WriteLine("usage: Medals.Bench CAMERA_VIDEO [seconds] [audio file]"); return 2; }
var seconds = args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
var folder = Path.Combine(Path.GetTempPath(), "medals-bench-" + Guid.NewGuid().ToString("N"));
Environment.SetEnvironmentVariable(Gallery.VideosKey, Path.Combine(folder, "Videos"));
Environment.SetEnvironmentVariable(Gallery.PicturesKey, Path.Combine(folder, "Pictures"));
VideoCaptureAPI.Source = Path.GetFullPath(args[0]);
using var platform = new WindowPlatform("medals recording benchmark", 540, 960, new WindowSettings { FrameRate = 0, VSync = false, Audio = false });
using var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false });
ModuleSetup.Install(game);
if (args.Length > 2) RecorderSettings.For(game).MicrophoneFile = args[2];
else RecorderSettings.For(game).MicrophoneAllowed = false;
game.Scenes.LoadNow(ClubModule.Scenes.MedalsFacepaintScene.Name);
// Warm-up: the tracker and the compiler settle.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 4) game.RunFrame();

// Frame times of a span of frames, optionally starting with an action in the first frame.
List<double> Frames(double span, Action? first = null, Func<bool>? until = null)
{
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    while (until is null ? clock.Elapsed.TotalSeconds < span : !until() && clock.Elapsed.TotalSeconds < span)
    {
        var start = clock.Elapsed.TotalMilliseconds;
        if (times.Count == 0) first?.Invoke();
        game.RunFrame();
        times.Add(clock.Elapsed.TotalMilliseconds - start);
    }
    return times;
}

// The same span without recording, for comparison.
var idle = Frames(seconds);

var recorder = game.FindBehaviour<Recorder>()!;
var camera = VideoCaptureAPI.instance();
string? saved = null;
recorder.VideoSaved += path => saved = path ?? "failed";
MP4Recorder? mp4 = null;
// The camera frame each committed video frame showed: the same one twice means the camera had nothing new for that slot.
var shownCameraFrames = new List<long>();
var committed = 0;
game.FrameEnded += () =>
{
    if (mp4 is null || mp4.FramesCommitted == committed) return;
    committed = mp4.FramesCommitted;
    shownCameraFrames.Add(camera.LastFrameCopied);
};
double startCall = 0;
var start = Frames(2, () =>
{
    var call = Stopwatch.StartNew();
    recorder.StartRecording();
    startCall = call.Elapsed.TotalMilliseconds;
    mp4 = recorder.videoRecorder!;
});
var input = recorder.cameraInput!;
var video = mp4!;
var times = Frames(seconds);
var recorded = recorder.RecordingSeconds;
var reads = input.ReadMilliseconds.ToArray();
var fetches = input.FetchMilliseconds.ToArray();
var stop = Frames(60, recorder.StopRecording, () => saved is not null);
stop.AddRange(Frames(0.5));
var photo = Frames(2, recorder.MakeScreenShot);
using var sharePicture = Texture.Procedural(1080, 1536, (x, y) => new Color(x / 1080f, y / 1536f, 0.5f), "share bench");
double shareCall = 0;
var share = Frames(2, () =>
{
    var call = Stopwatch.StartNew();
    ShareSheet.Of(game)!.SharePicture(sharePicture, "#VamosClub");
    shareCall = call.Elapsed.TotalMilliseconds;
});

static double P(IReadOnlyList<double> values, double q)
{
    if (values.Count == 0) return double.NaN;
    var sorted = values.OrderBy(v => v).ToArray();
    return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];
}
var lags = video.EncoderLagMilliseconds;
var cameraRepeats = shownCameraFrames.Zip(shownCameraFrames.Skip(1)).Count(p => p.First == p.Second);
var cameraSkips = shownCameraFrames.Zip(shownCameraFrames.Skip(1)).Count(p => p.Second - p.First >= 2);
Console.WriteLine($"medals screen recording {video.Width} x {video.Height} at {video.FrameRate} fps{(video.HasAudioTrack ? " with sound" : "")}, {game.ScreenWidth} x {game.ScreenHeight} window, " +
                  $"{times.Count} frames in {recorded:F2} s, renderer: {(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true" ? "software GL (llvmpipe)" : "default GL")}");
Console.WriteLine($"frame time without recording: median {P(idle, 0.5):F2} ms, p95 {P(idle, 0.95):F2} ms, p99 {P(idle, 0.99):F2} ms; {idle.Count / seconds:F0} frames per second");
Console.WriteLine($"frame time while recording: median {P(times, 0.5):F2} ms, p95 {P(times, 0.95):F2} ms, p99 {P(times, 0.99):F2} ms, max {times.Max():F2} ms, " +
                  $"{times.Count(t => t > 33.3)} over 33 ms; {times.Count / recorded:F0} frames per second");
Console.WriteLine($"read-back in the frame loop: {reads.Length} frames; asking for the pixels median {P(reads, 0.5):F2} ms, p95 {P(reads, 0.95):F2} ms; " +
                  $"fetching them at the end of the frame median {P(fetches, 0.5):F2} ms, p95 {P(fetches, 0.95):F2} ms");
Console.WriteLine($"video: {video.FramesEncoded} frames for {recorded * video.FrameRate:F0} slots; {video.FramesCommitted} read, {video.FramesRepeated} repeated (the frame loop drew nothing in their slot), {video.FramesDropped} dropped (encoder behind)");
Console.WriteLine($"camera in the video: {shownCameraFrames.Count} frames read showed {shownCameraFrames.Distinct().Count()} camera frames; {cameraRepeats} showed the camera frame of the one before " +
                  $"(the camera had no new picture for that slot), {cameraSkips} came after a camera frame no slot showed");
Console.WriteLine($"encoder lag behind the frame loop (commit to taken by ffmpeg): median {P(lags, 0.5):F1} ms, p95 {P(lags, 0.95):F1} ms, max {(lags.Count > 0 ? lags.Max() : 0):F1} ms; at most {video.MostQueuedFrames} frames waiting");
Console.WriteLine($"longest frame: starting the recording {start.Max():F1} ms (the tap's own work {startCall:F1} ms, the frames after it {start.Skip(1).Max():F1} ms), stopping it {stop.Max():F1} ms, a photo {photo.Max():F1} ms, opening the share sheet with a 1080 x 1536 picture {share.Max():F1} ms " +
                  $"(the call {shareCall:F1} ms, its first frames {string.Join(", ", share.Take(4).Select(t => t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))} ms)");
Console.WriteLine($"file finished and in the gallery: {saved}");
if (saved is { } file && File.Exists(file)) VideoCheck.Report(file);
Console.WriteLine($"the camera video itself: {VideoCheck.NearIdentical(VideoCaptureAPI.Source)} of its frames near-identical to the one before");
Console.WriteLine(P(times, 0.95) <= 1000.0 / 60 && P(times, 0.99) <= 25 ? "p95 within 16.7 ms and p99 within 25 ms" : "p95 above 16.7 ms or p99 above 25 ms");
try { Directory.Delete(folder, true); } catch (IOException) { }
return 0;
