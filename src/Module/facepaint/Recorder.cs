using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace ClubModule.Facepaint;

/// <summary>
/// Saves what the main camera shows (the camera picture and the 3D mask) to the gallery: a photo of the whole
/// screen, or a video with the microphone's sound, encoded while it records. The saved-indicator shows for 1.5 s
/// after each; a save that fails says why in <see cref="notice"/>, and a finished video the gallery cannot take
/// stays in the working folder under its gallery name. Encoding and file work run off the frame loop.
/// </summary>
public sealed class Recorder : Behaviour
{
    /// <summary>Longest wait for the microphone's first sample before the video goes on without sound.</summary>
    public const float MicrophoneWaitSeconds = 2f;

    /// <summary>How long the picture waits for the microphone's first sound, so that both start together; then it starts without it.</summary>
    public const float SoundLeadSeconds = 0.5f;

    public const float FrameRate = 30f;
    public const int Bitrate = (int)(960 * 540 * 11.4);
    public const int KeyframeInterval = 3;
    public const int MicrophoneSeconds = 60;
    public const int MicrophoneFrequency = 44100;

    /// <summary>The encoder's folder in the data folder; what it leaves after a crash is swept at the next start.</summary>
    public const string WorkingFolderName = "recordings";

    public int videoHeight = 1280;
    public bool recordMicrophone;
    /// <summary>The live microphone clip; its samples are tapped by the audio input and never played.</summary>
    public Microphone? microphoneSource;
    public MP4Recorder? videoRecorder;
    public CameraInput? cameraInput;
    public AudioInput? audioInput;
    public RecordingClock? recordingClock;
    public SceneObject? saved;
    public List<string> paths = new();

    /// <summary>Where failed saves say why.</summary>
    public ScreenNotice? notice;

    /// <summary>Indicators that come and go (the saved pill, the recording badge): never part of a photo.</summary>
    public SceneObject[] transientIndicators = [];

    private readonly ConcurrentQueue<string> _finishedVideos = new();
    private readonly ConcurrentQueue<SaveException> _failedVideos = new();
    private readonly Stopwatch _microphoneWait = new();
    private readonly List<Task> _fileWork = new();
    private Routine? _indicator;
    private Camera? _camera;
    private bool _awaitingSound;

    /// <summary>From <see cref="StartRecording"/> to <see cref="StopRecording"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Seconds of the video being recorded.</summary>
    public double RecordingSeconds => IsRecording && recordingClock is { } clock ? clock.Timestamp : 0;

    /// <summary>Raised on the main thread when a video is in the gallery (its path there) or could not be made (null).</summary>
    public event Action<string?>? VideoSaved;

    /// <summary>Raised on the main thread when a photo is in the gallery, with its path.</summary>
    public event Action<string>? PhotoSaved;

    /// <summary>From the tap on the photo button until the frame for the photo has been read: indicators step aside for it.</summary>
    public bool IsTakingPhoto { get; private set; }

    /// <summary>The encoder's folder of a game's recordings.</summary>
    public static string WorkingFolder(Game game) => Path.Combine(game.DataFolder, WorkingFolderName);

    /// <summary>The video size for a screen: the height as set, the width following the screen's shape (truncated).</summary>
    public static (int Width, int Height) VideoSize(int videoHeight, int screenWidth, int screenHeight) =>
        ((int)((float)videoHeight / screenHeight * screenWidth), videoHeight);

    public void StartRecording()
    {
        if (IsRecording) return;
        if (!RecorderSettings.For(Game).MicrophoneAllowed) recordMicrophone = false;
        HideHint();
        var (width, height) = VideoSize(videoHeight, Game.ScreenWidth, Game.ScreenHeight);
        var sampleRate = recordMicrophone ? AudioSystem.OutputSampleRate : 0;
        var channels = recordMicrophone ? AudioSystem.OutputChannels : 0;
        if (RenderSystem.For(Game).MainCamera is not { } camera)
        {
            Log.Error("video not recorded: the scene has no main camera");
            return;
        }
        try
        {
            videoRecorder = new MP4Recorder(width, height, FrameRate, sampleRate, channels, _finishedVideos.Enqueue, Bitrate, KeyframeInterval,
                WorkingFolder(Game), _failedVideos.Enqueue, Log);
        }
        catch (SaveException e)
        {
            Log.Error($"video not recorded: {e.Message}");
            Tell(SaveMessages.Describe(SaveMessages.VideoFailed, e));
            return;
        }
        IsRecording = true;
        _camera = camera;
        recordingClock = null;
        Log.Info($"recording a {videoRecorder.Width} x {videoRecorder.Height} video" + (recordMicrophone ? " with sound" : ""));
        if (recordMicrophone) StartMicrophone();
        // The microphone takes a moment to deliver: the picture starts with its first sound (see OnFrame), not before it.
        if (microphoneSource is null) BeginPicture();
        else
        {
            audioInput = new AudioInput(videoRecorder, null, microphoneSource);
            _awaitingSound = true;
        }
    }

    /// <summary>Starts the clock and the inputs: frames and samples are stamped from this moment, the start of the video.</summary>
    private void BeginPicture()
    {
        _awaitingSound = false;
        if (videoRecorder is null || _camera is null) return;
        recordingClock = RecordingClock.For(Game);
        cameraInput = new CameraInput(videoRecorder, recordingClock, _camera);
        audioInput?.Start(recordingClock);
    }

    public void StopRecording()
    {
        if (!IsRecording) return;
        if (_awaitingSound) BeginPicture();
        IsRecording = false;
        if (recordMicrophone)
        {
            audioInput?.Dispose();
            audioInput = null;
            StopMicrophone();
        }
        cameraInput?.Dispose();
        cameraInput = null;
        // The video runs until now, by the clock that stamped its frames, however slowly the last ones came.
        var seconds = recordingClock?.Timestamp ?? 0;
        videoRecorder?.StopAt(seconds);
        Log.Info($"recording stopped after {seconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s");
    }

    /// <summary>The encoder finished a file: it goes to the gallery as a copy (off the frame loop), then the indicator shows.</summary>
    public void OnReplay(string path) => StartRoutine(SaveVideo(path));

    private IEnumerator SaveVideo(string path)
    {
        var copy = Track(Task.Run(() => MoveToGallery(path)));
        yield return new WaitUntil(() => copy.IsCompleted);
        var (target, failure, keptAt) = copy.Result;
        if (failure is not null)
        {
            Tell(SaveMessages.Describe(SaveMessages.VideoNotInGallery, failure, keptAt));
            VideoSaved?.Invoke(null);
            yield break;
        }
        VideoSaved?.Invoke(target);
        StartShowFinished();
    }

    /// <summary>
    /// Copies a finished video into the gallery and removes the working file; when the gallery cannot take it, the
    /// video stays in the working folder under its gallery name, where the sweep leaves it.
    /// </summary>
    private (string? Target, SaveException? Failure, string? KeptAt) MoveToGallery(string path)
    {
        try
        {
            var target = Gallery.SaveVideo(path, "", copy: false);
            Log.Info($"video saved to {target}");
            return (target, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var failure = SaveException.From(e, "");
            string? keptAt = null;
            try { keptAt = MP4Recorder.Keep(path); }
            catch (Exception k) when (k is IOException or UnauthorizedAccessException) { Log.Error($"the finished video {path} could not be kept: {k.Message}"); }
            Log.Error($"video could not be saved to the gallery: {e.Message}" + (keptAt is null ? "" : $"; it is kept at {keptAt}"));
            return (null, failure, keptAt ?? (File.Exists(path) ? path : null));
        }
    }

    public void MakeScreenShot()
    {
        HideHint();
        if (IsTakingPhoto) return;
        IsTakingPhoto = true;
        StartRoutine(TakePhoto());
    }

    /// <summary>The microphone's looping clip; the first sample is awaited in the frame step, for at most 2 s.</summary>
    public void StartMicrophone()
    {
        var file = RecorderSettings.For(Game).MicrophoneFile;
        try
        {
            microphoneSource = Microphone.Start(file, loop: true, MicrophoneSeconds, MicrophoneFrequency, AudioSystem.OutputChannels);
            _microphoneWait.Restart();
            Log.Info($"microphone: recording {microphoneSource.Source}");
        }
        catch (IOException e)
        {
            microphoneSource = null;
            Log.Warning($"microphone not available ({e.Message}): the video is recorded without sound");
        }
    }

    /// <summary>Ends the microphone's capture; ending its process takes a while, so that happens off the frame loop.</summary>
    public void StopMicrophone()
    {
        _microphoneWait.Reset();
        if (microphoneSource is { } microphone) Track(Task.Run(microphone.End));
        microphoneSource = null;
    }

    public void Save()
    {
        foreach (var path in paths)
        {
            try
            {
                var target = IsPicture(path) ? SavePictureFile(path) : Gallery.SaveVideo(path, "", copy: true);
                Log.Info($"saved {path} to {target}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{path} could not be saved to the gallery: {e.Message}");
            }
        }
        paths = new List<string>();
    }

    public IEnumerator ShowFinished()
    {
        saved?.SetActive(true);
        yield return new WaitRealSeconds(1.5f);
        saved?.SetActive(false);
    }

    protected override void OnFrame()
    {
        while (_finishedVideos.TryDequeue(out var path)) OnReplay(path);
        while (_failedVideos.TryDequeue(out var failure))
        {
            Tell(SaveMessages.Describe(SaveMessages.VideoFailed, failure));
            VideoSaved?.Invoke(null);
        }
        // A recording that can no longer succeed (a full disk) stops now rather than when the user taps stop.
        if (IsRecording && videoRecorder?.Failure is not null) StopRecording();
        if (_awaitingSound && (microphoneSource is not { } waited || waited.FramesReceived > 0 || waited.Failure is not null
                               || _microphoneWait.Elapsed.TotalSeconds >= SoundLeadSeconds)) BeginPicture();
        if (audioInput is null || microphoneSource is not { } microphone || microphone.FramesReceived > 0) return;
        var wait = RecorderSettings.For(Game).MicrophoneWaitSeconds;
        if (_microphoneWait.Elapsed.TotalSeconds < wait && microphone.Failure is null) return;
        var reason = microphone.Failure ?? $"{microphone.Source} gave no sample in {wait:0} s";
        Log.Warning($"microphone: {reason}; the video is recorded without sound");
        audioInput.Dispose();
        audioInput = null;
        StopMicrophone();
    }

    /// <summary>
    /// The screen is closing (or the program is ending): a video in progress is finished and saved if that takes at
    /// most <see cref="RecorderSettings.FinishOnCloseSeconds"/>, otherwise discarded, and the log says which.
    /// </summary>
    protected override void OnDestroyed()
    {
        var wasRecording = IsRecording;
        StopRecording();
        var wait = RecorderSettings.For(Game).FinishOnCloseSeconds;
        if (videoRecorder is { } recorder && !recorder.WaitUntilFinished(TimeSpan.FromSeconds(wait)))
        {
            recorder.Abort();
            recorder.WaitUntilFinished(TimeSpan.FromSeconds(2));
            Log.Warning($"the video being recorded was discarded: it could not be finished in {wait} s");
        }
        while (_finishedVideos.TryDequeue(out var path))
        {
            var (target, _, _) = MoveToGallery(path);
            if (target is not null && wasRecording) Log.Info("the video being recorded was finished before closing");
        }
        // A failed save was already said on screen and in the log: closing only waits for the work to end.
        Task.WhenAll(_fileWork).ContinueWith(static _ => { }, TaskScheduler.Default).Wait(TimeSpan.FromSeconds(2));
    }

    private IEnumerator TakePhoto()
    {
        var hidden = HideIndicators();
        yield return WaitForEndOfFrame.Instance;
        Texture texture;
        try { texture = ScreenCapture.CaptureScreen(); }
        finally
        {
            foreach (var indicator in hidden) indicator.SetActive(true);
            IsTakingPhoto = false;
        }
        var save = Track(Task.Run(() => Gallery.SavePicture(texture.EncodeToPng(), "")));
        yield return new WaitUntil(() => save.IsCompleted);
        texture.Dispose();
        if (save.Exception?.InnerException is { } error)
        {
            var failure = SaveException.From(error, "");
            Log.Error($"photo could not be saved to the gallery: {error.Message}");
            Tell(SaveMessages.Describe(SaveMessages.PhotoFailed, failure));
            yield break;
        }
        Log.Info($"photo saved to {save.Result}");
        PhotoSaved?.Invoke(save.Result);
        StartShowFinished();
    }

    /// <summary>Hides the indicators shown now, for the frame a photo is read from; returns them to be shown again.</summary>
    private List<SceneObject> HideIndicators()
    {
        var hidden = new List<SceneObject>();
        foreach (var indicator in transientIndicators.Append(saved).Append(notice?.panel))
        {
            if (indicator is not { ActiveSelf: true }) continue;
            indicator.SetActive(false);
            hidden.Add(indicator);
        }
        return hidden;
    }

    private void Tell(string message)
    {
        if (notice is null) return;
        saved?.SetActive(false);
        notice.Show(message);
    }

    /// <summary>File work in flight, which closing waits for.</summary>
    private T Track<T>(T work) where T : Task
    {
        _fileWork.RemoveAll(static t => t.IsCompleted);
        _fileWork.Add(work);
        return work;
    }

    /// <summary>A new indicator restarts the wait, so every save shows it for the full 1.5 s.</summary>
    private void StartShowFinished()
    {
        StopRoutine(_indicator);
        _indicator = StartRoutine(ShowFinished());
    }

    private static void HideHint()
    {
        if (UIController.instance?.TaptoCaptureText is { } hint) hint.Content = " ";
    }

    private static bool IsPicture(string path) => Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private static string SavePictureFile(string path)
    {
        using var texture = Texture.Load(path);
        return Gallery.SavePicture(texture, "");
    }
}
