using System.Collections;

namespace ClubModule.Facepaint;

/// <summary>
/// A message card on a camera screen: what a failed save went through and where a kept file is. It shows until it
/// is tapped or <see cref="Seconds"/> have passed; a newer message replaces the one shown.
/// </summary>
public sealed class ScreenNotice : Behaviour
{
    /// <summary>Long enough to read a path aloud.</summary>
    public const float Seconds = 8f;

    public SceneObject? panel;

    /// <summary>The first line of a message, in bold; the rest goes to <see cref="message"/>.</summary>
    public Text? title;
    public Text? message;

    private Routine? _hiding;

    /// <summary>The message on the screen now; null while none is shown.</summary>
    public string? Shown => panel is { ActiveSelf: true } ? _shown : null;

    private string _shown = "";

    public void Show(string text)
    {
        _shown = text;
        var lines = text.Split('\n', 2);
        if (title is not null) title.Content = lines[0];
        if (message is not null) message.Content = lines.Length > 1 ? lines[1] : "";
        panel?.SetActive(true);
        StopRoutine(_hiding);
        _hiding = StartRoutine(HideLater());
    }

    public void Hide()
    {
        StopRoutine(_hiding);
        _hiding = null;
        panel?.SetActive(false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitRealSeconds(Seconds);
        panel?.SetActive(false);
    }
}
