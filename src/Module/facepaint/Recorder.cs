using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;

namespace ClubModule.Facepaint;

/// <summary>
/// Saves what the main camera shows (the camera picture and the 3D mask) to the gallery: a photo of the whole
/// screen, or a video with the microphone's sound, encoded while it records. The saved-indicator shows for 1.5 s
/// after each.
/// </summary>
public sealed class Recorder : Behaviour
{
    /// <summary>Longest wait for the microphone's first sample before the video goes on without sound.</summary>
    public const float MicrophoneWaitSeconds = 2f;

    public const float FrameRate = 30f;
    public const int Bitrate = (int)(960 * 540 * 11.4);
    public const int KeyframeInterval = 3;
    public const int MicrophoneSeconds = 60;
    public const int MicrophoneFrequency = 44100;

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

    private readonly ConcurrentQueue<string> _finishedVideos = new();
    private readonly ConcurrentQueue<string> _failedVideos = new();
    private readonly Stopwatch _microphoneWait = new();
    private Routine? _indicator;

    /// <summary>From <see cref="StartRecording"/> to <see cref="StopRecording"/>.</summary>
    public bool IsRecording { get; private set; }

    /// <summary>Seconds of the video being recorded.</summary>
    public double RecordingSeconds => IsRecording && recordingClock is { } clock ? clock.Timestamp : 0;

    /// <summary>Raised on the main thread when a video is in the gallery (its path there) or could not be made (null).</summary>
    public event Action<string?>? VideoSaved;

    /// <summary>Raised on the main thread when a photo is in the gallery, with its path.</summary>
    public event Action<string>? PhotoSaved;

    /// <summary>The video size for a screen: the height as set, the width following the screen's shape (truncated).</summary>
    public static (int Width, int Height) VideoSize(int videoHeight, int screenWidth, int screenHeight) =>
        ((int)((float)videoHeight / screenHeight * screenWidth), videoHeight);

    public void StartRecording()
    {
        if (IsRecording) return;
        if (!RecorderSettings.For(Game).MicrophoneAllowed) recordMicrophone = false;
        HideHint();
        recordingClock = RecordingClock.For(Game);
        var (width, height) = VideoSize(videoHeight, Game.ScreenWidth, Game.ScreenHeight);
        var sampleRate = recordMicrophone ? AudioSystem.OutputSampleRate : 0;
        var channels = recordMicrophone ? AudioSystem.OutputChannels : 0;
        if (RenderSystem.For(Game).MainCamera is not { } camera)
        {
            Log.Error("video not recorded: the scene has no main camera");
            return;
        }
        videoRecorder = new MP4Recorder(width, height, FrameRate, sampleRate, channels, _finishedVideos.Enqueue, Bitrate, KeyframeInterval,
            Path.Combine(Game.DataFolder, "recordings"), _failedVideos.Enqueue, Log);
        cameraInput = new CameraInput(videoRecorder, recordingClock, camera);
        IsRecording = true;
        Log.Info($"recording a {videoRecorder.Width} x {videoRecorder.Height} video" + (recordMicrophone ? " with sound" : ""));
        if (!recordMicrophone) return;
        StartMicrophone();
        if (microphoneSource is not null) audioInput = new AudioInput(videoRecorder, recordingClock, microphoneSource);
    }

    public void StopRecording()
    {
        if (!IsRecording) return;
        IsRecording = false;
        if (recordMicrophone)
        {
            StopMicrophone();
            audioInput?.Dispose();
            audioInput = null;
        }
        cameraInput?.Dispose();
        cameraInput = null;
        videoRecorder?.Dispose();
    }

    /// <summary>The encoder finished a file: it goes to the gallery as a copy, then the indicator shows.</summary>
    public void OnReplay(string path)
    {
        string? target = null;
        try
        {
            target = Gallery.SaveVideo(path, "", copy: true);
            Log.Info($"video saved to {target}");
            // The gallery holds the copy; the encoder's working file is not needed any more.
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"video could not be saved to the gallery: {e.Message}");
        }
        VideoSaved?.Invoke(target);
        if (target is not null) StartShowFinished();
    }

    public void MakeScreenShot()
    {
        HideHint();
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

    public void StopMicrophone()
    {
        _microphoneWait.Reset();
        microphoneSource?.End();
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
        while (_failedVideos.TryDequeue(out _)) VideoSaved?.Invoke(null);
        if (audioInput is null || microphoneSource is not { } microphone || microphone.FramesReceived > 0) return;
        if (_microphoneWait.Elapsed.TotalSeconds < MicrophoneWaitSeconds && microphone.Failure is null) return;
        var reason = microphone.Failure ?? $"{microphone.Source} gave no sample in {MicrophoneWaitSeconds:0} s";
        Log.Warning($"microphone: {reason}; the video is recorded without sound");
        audioInput.Dispose();
        audioInput = null;
        StopMicrophone();
    }

    protected override void OnDestroyed()
    {
        StopRecording();
        // A file still being finished is saved by nobody once the scene is gone; wait briefly so it is not left half-written.
        videoRecorder?.WaitUntilFinished(TimeSpan.FromSeconds(10));
        while (_finishedVideos.TryDequeue(out var path))
        {
            try { Log.Info($"video saved to {Gallery.SaveVideo(path, "", copy: false)}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"video could not be saved to the gallery: {e.Message}"); }
        }
    }

    private IEnumerator TakePhoto()
    {
        yield return WaitForEndOfFrame.Instance;
        var texture = ScreenCapture.CaptureScreen();
        texture.Apply();
        yield return null;
        string path;
        try { path = Gallery.SavePicture(texture, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"photo could not be saved to the gallery: {e.Message}");
            yield break;
        }
        finally { texture.Dispose(); }
        Log.Info($"photo saved to {path}");
        PhotoSaved?.Invoke(path);
        StartShowFinished();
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
