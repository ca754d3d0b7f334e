using ClubModule.Facepaint;
using Module.Tests.KickGame;

namespace Module.Tests.Facepaint;

/// <summary>
/// Photos and videos that cannot be saved, on real disks that refuse them: what the screen says, what the gallery
/// holds and what stays in the data folder. A save is all or nothing, and a finished video is never lost.
/// </summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "save-failures-" + Guid.NewGuid().ToString("N"));
    private readonly (string?, string?) _saved = (Environment.GetEnvironmentVariable(Gallery.PicturesKey), Environment.GetEnvironmentVariable(Gallery.VideosKey));
    private readonly string _ffmpeg = ProgramFiles.Ffmpeg;
    private readonly List<SmallDisk> _disks = new();

    private string Pictures => Path.Combine(_root, "Pictures");
    private string Videos => Path.Combine(_root, "Videos");

    public SaveFailureTests()
    {
        Directory.CreateDirectory(_root);
        Environment.SetEnvironmentVariable(Gallery.PicturesKey, Pictures);
        Environment.SetEnvironmentVariable(Gallery.VideosKey, Videos);
    }

    public void Dispose()
    {
        ProgramFiles.Ffmpeg = _ffmpeg;
        foreach (var disk in _disks) disk.Dispose();
        Environment.SetEnvironmentVariable(Gallery.PicturesKey, _saved.Item1);
        Environment.SetEnvironmentVariable(Gallery.VideosKey, _saved.Item2);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    public enum Fault { VideosReadOnly, VideosIsFile, VideosFull, DataFolderFull, FfmpegMissing, PicturesReadOnly, PicturesIsFile, PicturesFull }

    /// <summary>What the case breaks, before the screen opens; the data folder's recordings folder is given.</summary>
    private void Break(Fault fault, string recordings)
    {
        switch (fault)
        {
            case Fault.VideosReadOnly: _disks.Add(SmallDisk.ReadOnly(Videos)); break;
            case Fault.VideosIsFile: File.WriteAllText(Videos, "not a folder"); break;
            case Fault.VideosFull: _disks.Add(SmallDisk.Full(Videos)); break;
            case Fault.DataFolderFull: _disks.Add(SmallDisk.Full(recordings)); break;
            case Fault.FfmpegMissing: ProgramFiles.Ffmpeg = "/nonexistent/ffmpeg"; break;
            case Fault.PicturesReadOnly: _disks.Add(SmallDisk.ReadOnly(Pictures)); break;
            case Fault.PicturesIsFile: File.WriteAllText(Pictures, "not a folder"); break;
            case Fault.PicturesFull: _disks.Add(SmallDisk.Full(Pictures)); break;
        }
    }

    [Theory]
    // A finished video the gallery refuses stays in the data folder, and the message says where.
    [InlineData(Fault.VideosReadOnly, "No se ha podido guardar el vídeo en la galería.\nNo se puede escribir en {videos}", true)]
    [InlineData(Fault.VideosIsFile, "No se ha podido guardar el vídeo en la galería.\n{videos} no es una carpeta.", true)]
    [InlineData(Fault.VideosFull, "No se ha podido guardar el vídeo en la galería.\nNo queda espacio en {videos}.", true)]
    // A recording that cannot be written leaves nothing behind.
    [InlineData(Fault.DataFolderFull, "No se ha podido grabar el vídeo.\nNo queda espacio en {recordings}.", false)]
    [InlineData(Fault.FfmpegMissing, "No se ha podido grabar el vídeo.\nFalta el programa ffmpeg: instálalo para grabar vídeos.", false)]
    public void A_video_that_cannot_be_saved_says_why_and_keeps_what_it_can(Fault fault, string expected, bool kept)
    {
        using var screen = new Screen();
        Break(fault, screen.Recordings);
        var tone = Path.Combine(_root, "tone.wav");
        WaveFile.Write(tone, Enumerable.Range(0, 44100).Select(i => MathF.Sin(i * 0.06f) * 0.5f).ToArray(), 44100);
        RecorderSettings.For(screen.Scene.Game).MicrophoneFile = tone;
        string? saved = "none yet";
        screen.Recorder.VideoSaved += p => saved = p;

        screen.Recorder.StartRecording();
        if (screen.Recorder.IsRecording)
        {
            screen.RunUntil(() => screen.Recorder.microphoneSource is null || screen.Recorder.microphoneSource.FramesReceived > 0);
            screen.Scene.Frames(60);
            // A full disk stops the recording by itself; otherwise the user taps stop.
            screen.Recorder.StopRecording();
            screen.RunUntil(() => saved != "none yet");
            Assert.Null(saved);
        }

        var message = screen.Notice.Shown;
        Assert.NotNull(message);
        Assert.StartsWith(expected.Replace("{videos}", Videos).Replace("{recordings}", screen.Recordings), message);
        Assert.False(screen.Saved.ActiveSelf, "no saved-indicator for a failed save");
        Assert.Empty(GalleryFiles(Videos));
        var left = Directory.Exists(screen.Recordings) ? Directory.GetFiles(screen.Recordings).Where(f => Path.GetFileName(f) != "filler").ToArray() : [];
        if (kept)
        {
            var video = Assert.Single(left);
            Assert.Matches(@"^VID_\d{8}_\d{6}\.mp4$", Path.GetFileName(video));
            Assert.EndsWith("El vídeo está en " + video, message);
            // The whole recording: at least its 60 frames, every one of them decodable.
            var probe = Ffprobe.Of(video);
            Assert.True(probe.Duration >= 0.95, $"the kept video lasts {probe.Duration} s");
            Assert.InRange(probe.VideoFrames, probe.Duration * 30 - 2, probe.Duration * 30 + 2);
        }
        else Assert.Empty(left);
    }

    [Theory]
    [InlineData(Fault.PicturesReadOnly, "No se ha podido guardar la foto.\nNo se puede escribir en {pictures}")]
    [InlineData(Fault.PicturesIsFile, "No se ha podido guardar la foto.\n{pictures} no es una carpeta.")]
    [InlineData(Fault.PicturesFull, "No se ha podido guardar la foto.\nNo queda espacio en {pictures}.")]
    public void A_photo_that_cannot_be_saved_says_why_and_leaves_no_partial_file(Fault fault, string expected)
    {
        using var screen = new Screen();
        Break(fault, screen.Recordings);
        string? photo = null;
        screen.Recorder.PhotoSaved += p => photo = p;
        screen.Recorder.MakeScreenShot();
        screen.RunUntil(() => screen.Notice.Shown is not null || photo is not null);

        Assert.Null(photo);
        Assert.StartsWith(expected.Replace("{pictures}", Pictures), screen.Notice.Shown);
        Assert.Empty(GalleryFiles(Pictures));
        // A tap dismisses the message.
        screen.Notice.Hide();
        Assert.Null(screen.Notice.Shown);
        // Closing the screen afterwards raises the reported failure no second time.
        screen.Recorder.SceneObject.Destroy();
        screen.Scene.Frames(1);
        Assert.DoesNotContain(screen.Scene.Game.Log.Lines, line => line.Text.Contains("failed in its destroyed event"));
    }

    /// <summary>What a gallery folder holds besides the test's own filler (none when it is not a folder).</summary>
    private static string[] GalleryFiles(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != "filler").ToArray() : [];

    /// <summary>The recorder, its indicator and its message card on the headless platform (black frames, the real encoder).</summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Scene = new HeadlessScene();
            Scene.Object("MainCamera").AddBehaviour<Camera>();
            Saved = Scene.Object("Saved");
            Saved.SetActive(false);
            Notice = ClubModule.Scenes.ScreenNoticeView.Build();
            Recorder = Scene.Object("Recorder").AddBehaviour(new Recorder { recordMicrophone = true, saved = Saved, notice = Notice });
            Scene.Frames(1);
        }

        public HeadlessScene Scene { get; }
        public Recorder Recorder { get; }
        public SceneObject Saved { get; }
        public ScreenNotice Notice { get; }
        public string Recordings => Recorder.WorkingFolder(Scene.Game);

        /// <summary>Runs frames in real time until the condition holds: encoding and file work run on threads of their own.</summary>
        public void RunUntil(Func<bool> condition, double seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!condition() && DateTime.UtcNow < deadline)
            {
                Scene.Frames(1);
                Thread.Sleep(5);
            }
            Assert.True(condition(), "the save never ended");
        }

        public void Dispose() => Scene.Dispose();
    }
}
