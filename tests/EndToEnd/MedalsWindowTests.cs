using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>The medals screen in the window, with a face video as the camera: a recording and a photo reach the gallery.</summary>
public class MedalsWindowTests
{
    /// <summary>A 1280 x 720 camera video of the fixture's face over a blurred copy of itself, swaying a little.</summary>
    private static string FaceVideo(string folder)
    {
        var video = Path.Combine(folder, "face.mp4");
        var face = Path.Combine(AppContext.BaseDirectory, "fixtures", "a4.png");
        Ffmpeg("-loop", "1", "-i", face, "-filter_complex",
            "[0]scale=1280:1280,crop=1280:720,boxblur=20[bg];[0]scale=560:560[fg];[bg][fg]overlay=x='360+40*sin(2*PI*t/3)':y='80+10*sin(2*PI*t/2)'",
            "-t", "4", "-r", "30", "-pix_fmt", "yuv420p", video);
        return video;
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(args)) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, errors);
    }

    [Theory]
    [InlineData(true, "aac")]
    [InlineData(false, null)]
    public void A_three_second_video_and_a_photo_with_the_mask_on_the_face_reach_the_gallery(bool microphone, string? audio)
    {
        var folder = AppProcess.TempFolder("medals");
        var tone = Path.Combine(folder, "voice.wav");
        Ffmpeg("-f", "lavfi", "-i", "sine=frequency=330:duration=2", "-ar", "44100", tone);
        // Record from 3 s to 6 s, then three photos: a press flash going off can veil one.
        var script = Path.Combine(folder, "script.json");
        File.WriteAllText(script, """
            { "events": [
              { "time": 3.0, "type": "tap", "nx": 0.79, "ny": 0.93 },
              { "time": 6.0, "type": "tap", "nx": 0.79, "ny": 0.93 },
              { "time": 6.5, "type": "tap", "nx": 0.5, "ny": 0.93 },
              { "time": 7.7, "type": "tap", "nx": 0.5, "ny": 0.93 },
              { "time": 8.9, "type": "tap", "nx": 0.5, "ny": 0.93 }
            ] }
            """);
        var pictures = Path.Combine(folder, "Pictures");
        var videos = Path.Combine(folder, "Videos");
        var run = AppProcess.Run(["--scene", "MedalsFacepaint", "--camera", FaceVideo(folder), "--microphone", microphone ? tone : "off",
                "--script", script, "--seconds", "10.5", "--data-dir", folder, "--quiet"],
            TimeSpan.FromSeconds(120), window: true, new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures, ["XDG_VIDEOS_DIR"] = videos });
        Assert.True(run.ExitCode == 0, run.Errors + run.Output);
        // Quiet means nothing on the console, the renderer's picture loads included.
        Assert.True(run.Output.Length == 0, "--quiet printed:\n" + run.Output);
        var log = File.ReadAllText(Path.Combine(folder, "log.txt"));

        var video = Assert.Single(Directory.GetFiles(videos));
        var probe = Ffprobe.Of(video);
        Assert.Equal(("h264", 720, 1280), (probe.VideoCodec, probe.Width, probe.Height));
        Assert.Equal(30, probe.FrameRate, 1);
        // The video lasts as long as the recording ran by the program's clock, however slowly frames come on a busy
        // machine: from its first picture (the sound's lead, at most half a second and a frame after the tap) to the stop.
        var recorded = RecordedSeconds(log);
        Assert.InRange(probe.Duration, recorded - 0.1, recorded + 0.1);
        Assert.InRange(recorded, 2.0, TapToStop(log) + 0.05);
        Assert.Equal(audio, probe.AudioCodec);
        Assert.DoesNotContain("frames dropped", log);

        // The photos are the whole window; the gold laurel crown (the first mask) sits on the head, above the eyes,
        // and the face below it keeps its own colours.
        var photos = Directory.GetFiles(pictures).Select(Screenshot.Load).ToList();
        Assert.Equal(3, photos.Count);
        Assert.All(photos, photo => Assert.Equal((540, 960), (photo.Width, photo.Height)));
        static bool Gold(Raylib_cs.Color c) => c.R > 190 && c.G > 120 && c.B < 80 && c.R - c.B > 140;
        var crown = photos.Max(photo => photo.Share(Gold, 0f, 0.1f, 1f, 0.35f));
        var face = photos.Max(photo => photo.Share(Gold, 0.2f, 0.4f, 0.8f, 0.6f));
        Assert.True(crown > 0.02, $"only {crown:P1} of the head's top is gold: no crown on the head\n{log}");
        Assert.True(face < 0.002, $"{face:P1} of the face is gold");
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData(15, "SIGTERM", false)]           // with the embedded club services, as by default
    [InlineData(2, "SIGINT (Ctrl+C)", true)]     // with services elsewhere (none answering)
    public void A_stop_signal_during_a_recording_finishes_the_video_and_ends_the_program_and_the_next_start_sweeps_a_crash(int signal, string name, bool remoteServices)
    {
        var folder = AppProcess.TempFolder("medals-sigterm");
        var recordings = Path.Combine(folder, "recordings");
        Directory.CreateDirectory(recordings);
        // What a crashed run (a process id no process has) left, and a video an earlier run kept for the user.
        var stale = Path.Combine(recordings, "recording_999999999_20270101_120000_abcdef01.video.mp4");
        var kept = Path.Combine(recordings, "VID_20270101_120000.mp4");
        File.WriteAllText(stale, "half a video");
        File.WriteAllText(kept, "a kept video");
        var script = Path.Combine(folder, "script.json");
        File.WriteAllText(script, """{ "events": [ { "time": 2.0, "type": "tap", "nx": 0.79, "ny": 0.93 } ] }""");
        var videos = Path.Combine(folder, "Videos");
        string[] services = remoteServices ? ["--club-server", "http://127.0.0.1:9"] : [];
        // A stop signal gives the video 1.5 s to finish unless --stop-grace says otherwise; a busy machine needs longer.
        using var app = AppProcess.Start(["--scene", "MedalsFacepaint", "--camera", FaceVideo(folder), "--microphone", "off",
                "--script", script, "--seconds", "60", "--stop-grace", "30", "--data-dir", folder, .. services],
            window: true, new Dictionary<string, string>
            {
                ["XDG_PICTURES_DIR"] = Path.Combine(folder, "Pictures"), ["XDG_VIDEOS_DIR"] = videos, ["CLUB_SIGNING_KEY"] = new string('k', 40),
            });
        var output = new System.Text.StringBuilder();
        var recording = new ManualResetEventSlim();
        app.OutputDataReceived += (_, e) =>
        {
            lock (output) output.AppendLine(e.Data);
            if (e.Data?.Contains("recording a 720 x 1280 video") == true) recording.Set();
        };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        Assert.True(recording.Wait(TimeSpan.FromSeconds(60)), $"the recording never started:\n{output}");
        Thread.Sleep(2000);
        Assert.Equal(0, kill(app.Id, signal));
        var signalled = Stopwatch.StartNew();
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(45)), $"the program did not end after SIGTERM:\n{output}");
        app.WaitForExit();
        var log = File.ReadAllText(Path.Combine(folder, "log.txt"));
        Assert.True(app.ExitCode == 0, log);
        Assert.True(signalled.Elapsed < TimeSpan.FromSeconds(40), $"it ended {signalled.Elapsed.TotalSeconds:0.0} s after the signal, as if --seconds had run out");
        Assert.Contains($"{name}: ending the run", log);

        var video = Assert.Single(Directory.GetFiles(videos));
        Assert.InRange(Ffprobe.Of(video).Duration, 1.5, 4);
        Assert.False(File.Exists(stale), "the crashed run's working file is swept at the next start");
        Assert.Equal([kept], Directory.GetFiles(recordings));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("notes.txt", "is not a sound file")]
    [InlineData("silent.mp4", "has no sound track")]
    [InlineData("missing.wav", "no audio file at")]
    public void A_microphone_file_without_sound_is_refused_at_start_in_one_line(string name, string reason)
    {
        var folder = AppProcess.TempFolder("microphone");
        var file = Path.Combine(folder, name);
        if (name.EndsWith(".txt")) File.WriteAllText(file, "my voice, written down");
        if (name.EndsWith(".mp4")) Ffmpeg("-f", "lavfi", "-i", "testsrc=size=64x64:duration=1", file);
        var run = AppProcess.Run(["medals", "--headless", "--frames", "5", "--microphone", file, "--data-dir", folder]);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("--microphone: ", line);
        Assert.Contains(reason, line);
        Directory.Delete(folder, true);
    }

    /// <summary>The recording's length as the program logged it at the stop.</summary>
    private static double RecordedSeconds(string log) =>
        double.Parse(Regex.Match(log, @"recording stopped after ([0-9.]+) s").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>Seconds of wall-clock time from the tap that started the recording to the one that stopped it, by the log's time stamps.</summary>
    private static double TapToStop(string log)
    {
        DateTime Stamp(string text) => DateTime.Parse(log.Split('\n').First(l => l.Contains(text)).Split(' ')[0], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        return (Stamp("recording stopped after") - Stamp("recording a 720 x 1280 video")).TotalSeconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
