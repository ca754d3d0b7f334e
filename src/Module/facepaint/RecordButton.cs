
namespace ClubModule.Facepaint;

/// <summary>
/// The record button: a press starts a video and the next one stops it. While recording, the button shows a stop
/// square and the recording badge counts the elapsed time; for the frame a photo is taken from, both step aside.
/// </summary>
public sealed class RecordButton : Behaviour
{
    public Recorder? recorder;
    public Image? buttonImage;
    public Sprite? idleSprite;
    public Sprite? recordingSprite;
    public SceneObject? badge;
    /// <summary>What the badge shows in place of (the screen's instruction): hidden while the badge shows.</summary>
    public SceneObject? underBadge;
    public Text? elapsedText;

    public void Toggle()
    {
        if (recorder is null) return;
        if (recorder.IsRecording) recorder.StopRecording();
        else recorder.StartRecording();
        Refresh();
    }

    protected override void OnStarted() => Refresh();

    protected override void OnFrame() => Refresh();

    /// <summary>The badge's time as the camera apps write it: minutes and seconds.</summary>
    public static string Elapsed(double seconds)
    {
        var whole = (int)Math.Max(0, seconds);
        return $"{whole / 60}:{whole % 60:00}";
    }

    private void Refresh()
    {
        var recording = recorder is { IsRecording: true, IsTakingPhoto: false };
        if (buttonImage is not null) buttonImage.Sprite = recording ? recordingSprite : idleSprite;
        if (badge is not null && badge.ActiveSelf != recording) badge.SetActive(recording);
        if (underBadge is not null && underBadge.ActiveSelf == recording) underBadge.SetActive(!recording);
        if (recording && elapsedText is not null) elapsedText.Content = "REC  " + Elapsed(recorder!.RecordingSeconds);
    }
}
