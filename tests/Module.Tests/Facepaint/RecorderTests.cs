/*
 * Drives a Recorder through real recordings and photos and inspects the files that come out. The
 * constructor points the gallery's two environment variables at a temporary folder and Dispose
 * puts the earlier values back. Screen builds the scene for each test, which then owns and
 * disposes it. Encoding and file work run outside the frame loop, so RunUntilSaved and SpinUntil
 * alternate frames with short sleeps until a result arrives or a deadline passes.
 */
using ClubModule.Facepaint;
using Module.Tests.KickGame;

namespace Module.Tests.Facepaint;

/// <summary>The recorder on the headless platform: black frames of the screen's size, the real encoder, a gallery in a temporary folder.</summary>
public sealed class RecorderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the Guid gives every case its own
    /// gallery.
    /// </summary>
    private readonly string _gallery = Path.Combine(Path.GetTempPath(), "recorder-gallery-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the values from before the
    /// redirection. An unset variable is null here, and setting null in Dispose removes it again.
    /// </summary>
    private readonly (string?, string?) _saved = (Environment.GetEnvironmentVariable(Gallery.PicturesKey), Environment.GetEnvironmentVariable(Gallery.VideosKey));

    public RecorderTests()
    {
        Environment.SetEnvironmentVariable(Gallery.PicturesKey, Path.Combine(_gallery, "Pictures"));
        Environment.SetEnvironmentVariable(Gallery.VideosKey, Path.Combine(_gallery, "Videos"));
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(Gallery.PicturesKey, _saved.Item1);
        Environment.SetEnvironmentVariable(Gallery.VideosKey, _saved.Item2);
        // A test that saved nothing may have no folder to delete; DirectoryNotFoundException is an
        // IOException, so that passes quietly.
        try { Directory.Delete(_gallery, true); } catch (IOException) { }
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 1280 × 1080 / 2340 = 590.77 gives 590, and 1280 × 1920
    /// / 1080 = 2275.56 gives 2275. A screen smaller than the video is scaled up, as 540 × 960
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720)]
    [InlineData(540, 960, 720)]
    [InlineData(1080, 2340, 590)]
    [InlineData(720, 1280, 720)]
    [InlineData(1920, 1080, 2275)]
    public void The_video_keeps_the_height_and_follows_the_screen_shape(int screenWidth, int screenHeight, int width) =>
        Assert.Equal((width, 1280), Recorder.VideoSize(1280, screenWidth, screenHeight));

    private static (HeadlessScene Scene, Recorder Recorder, SceneObject Saved) Screen(bool microphone)
    {
        var scene = new HeadlessScene();
        scene.Object("MainCamera").AddBehaviour<Camera>();
        var saved = scene.Object("Saved");
        saved.SetActive(false);
        var recorder = scene.Object("Recorder").AddBehaviour(new Recorder { recordMicrophone = microphone, saved = saved });
        scene.Frames(1);
        return (scene, recorder, saved);
    }

    /// <summary>Runs frames until the video reached the gallery (the encoder finishes on its own thread, so this waits in real time).</summary>
    private static string? RunUntilSaved(HeadlessScene scene, Recorder recorder)
    {
        string? path = null;
        // Kept apart from the path because a failed save raises VideoSaved with null. A null
        // result therefore means either a failure or that the 60 seconds ran out.
        var done = false;
        recorder.VideoSaved += p => (path, done) = (p, true);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done && DateTime.UtcNow < deadline)
        {
            scene.Frames(1);
            Thread.Sleep(5);
        }
        return path;
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "aac")]
    public void A_video_goes_to_the_Videos_folder_with_sound_only_from_the_microphone(bool microphone, string? audio)
    {
        var (scene, recorder, saved) = Screen(microphone);
        using var _ = scene;
        var tone = Path.Combine(scene.Folder, "tone.wav");
        // One second of sound: 44100 samples at 44100 Hz, at half amplitude.
        WaveFile.Write(tone, Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.06f) * 0.5f).ToArray(), 44100);
        // Set in both cases, so the silent one shows that recordMicrophone decides, not a missing
        // sound source.
        RecorderSettings.For(scene.Game).MicrophoneFile = tone;
        recorder.StartRecording();
        Assert.True(recorder.IsRecording);
        // The microphone stand-in plays in real time; give it a moment to deliver before the frames run out.
        if (microphone) SpinUntil(() => recorder.microphoneSource?.FramesReceived > 0);
        // The scene runs 60 frames a second, so 90 frames are 1.5 s of video, the middle of the
        // range checked below. The wait above passes no scene, so it adds no frames to that
        // length.
        scene.Frames(90);
        recorder.StopRecording();
        var path = RunUntilSaved(scene, recorder);

        Assert.NotNull(path);
        Assert.Equal(Path.Combine(_gallery, "Videos"), Path.GetDirectoryName(path));
        var probe = Ffprobe.Of(path!);
        Assert.Equal(("h264", 720, 1280), (probe.VideoCodec, probe.Width, probe.Height));
        // The last argument is a number of decimal places, not a tolerance.
        Assert.Equal(30, probe.FrameRate, 1);
        Assert.InRange(probe.Duration, 1.4, 1.6);
        Assert.Equal(audio, probe.AudioCodec);
        Assert.True(saved.ActiveSelf, "the saved-indicator shows");
        // The working file must be gone once the video is in the gallery. GetFiles throws on a
        // missing folder, so the folder itself has to remain.
        Assert.Empty(Directory.GetFiles(Path.Combine(scene.Folder, "recordings")));
    }

    [Fact]
    public void A_microphone_that_gives_nothing_in_two_seconds_leaves_the_video_silent_and_says_why()
    {
        var (scene, recorder, _) = Screen(microphone: true);
        using var _ = scene;
        // A pipe nobody writes to: ffmpeg waits on it for ever, like a microphone that never delivers.
        var silent = Path.Combine(scene.Folder, "silent.wav");
        System.Diagnostics.Process.Start("mkfifo", [silent])!.WaitForExit();
        RecorderSettings.For(scene.Game).MicrophoneFile = silent;
        recorder.StartRecording();
        // The picture starts without the sound after half a second; the sound is given up at two.
        SpinUntil(() => recorder.microphoneSource is null, frames: scene, seconds: 10);
        Assert.Null(recorder.audioInput);
        Assert.Null(recorder.microphoneSource);
        // The reason is checked in the log; only the end of the line is compared, as what comes
        // before it is not fixed here.
        Assert.Contains(scene.Game.Log.Lines, l => l.Text.EndsWith("gave no sample in 2 s; the video is recorded without sound"));
        recorder.StopRecording();
        var path = RunUntilSaved(scene, recorder);
        Assert.Null(Ffprobe.Of(path!).AudioCodec);
    }

    [Fact]
    public void Two_photos_in_a_row_each_show_the_indicator_for_the_full_one_and_a_half_seconds()
    {
        var (scene, recorder, saved) = Screen(microphone: false);
        using var _ = scene;
        var photos = new List<string>();
        recorder.PhotoSaved += photos.Add;
        // The picture is encoded and written off the frame loop: frames go on until it is in the gallery.
        recorder.MakeScreenShot();
        SpinUntil(() => photos.Count == 1, scene);
        scene.Frames(60);                 // one second later
        recorder.MakeScreenShot();
        SpinUntil(() => photos.Count == 2, scene);
        // Two seconds after the first photo, past its 1.5 s, but only one second after the second.
        // The 35 frames that follow bring the second to 95, just over the 90 that 1.5 s takes.
        scene.Frames(60);                 // the first wait would have ended here
        Assert.True(saved.ActiveSelf);
        scene.Frames(35);
        Assert.False(saved.ActiveSelf);
        // The second photo must get a path of its own instead of replacing the first.
        Assert.Equal(2, photos.Distinct().Count());
        Assert.All(photos, p => Assert.Equal(Path.Combine(_gallery, "Pictures"), Path.GetDirectoryName(p)));
        // Photos keep the screen's own size, while the video of the same screen is scaled to 720 ×
        // 1280.
        Assert.All(photos, p => Assert.Equal((540, 960), (Texture.Load(p).Width, Texture.Load(p).Height)));
    }

    [Fact]
    public void Stopping_without_a_recording_and_saving_without_paths_do_nothing()
    {
        var (scene, recorder, _) = Screen(microphone: false);
        using var _ = scene;
        recorder.StopRecording();
        recorder.Save();
        scene.Frames(5);
        // Passes when the folder is absent or empty; the existence check comes first because
        // GetFiles would throw without it.
        Assert.False(Directory.Exists(Path.Combine(_gallery, "Videos")) && Directory.GetFiles(Path.Combine(_gallery, "Videos")).Length > 0);
        Assert.Empty(recorder.paths);
    }

    /// <summary>
    /// Returns quietly when time runs out, so the assertions after a call must detect that the
    /// condition was not met. Without a scene it only sleeps, and game time stands still.
    /// </summary>
    private static void SpinUntil(Func<bool> condition, HeadlessScene? frames = null, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            frames?.Frames(1);
            Thread.Sleep(10);
        }
    }
}
