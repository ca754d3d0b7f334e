using System.Collections;
using Engine;

namespace ClubModule.Facepaint;

/// <summary>
/// The message a failed save leaves on the screen: a card with what went wrong and where the kept file is, shown
/// until it is tapped or <see cref="Seconds"/> have passed. A newer message replaces the one shown.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>Long enough to read a path aloud.</summary>
    public const float Seconds = 8f;

    public SceneObject? panel;
    public Text? message;

    private Routine? _hiding;

    /// <summary>The message on the screen now; null while none is shown.</summary>
    public string? Shown => panel is { ActiveSelf: true } && message is not null ? message.Content : null;

    public void Show(string text)
    {
        if (message is not null) message.Content = text;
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
