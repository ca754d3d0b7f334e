using ClubModule.Host;

namespace ClubModule.Facepaint;

/// <summary>
/// The carousel of mask buttons: the engine's snapping carousel that raises <see cref="MaskChange"/> with the
/// panel's number before every change (a released swipe, the next or previous button, a pagination toggle, a mask
/// button, its start-up), and picks its first panel from the host's request.
/// </summary>
public sealed class MaskCarousel : SnapCarousel
{
    public UIEvent<int> MaskChange { get; } = new();

    /// <summary>True while the carousel goes to its first panel: a change then is none the user made.</summary>
    public bool IsStartingUp { get; private set; }

    public override void GoToPage(int page, bool animate = true)
    {
        var count = PageCount;
        if (count == 0) return;
        MaskChange.Invoke(Math.Clamp(page, 0, count - 1));
        base.GoToPage(page, animate);
    }

    protected override void OnStarted()
    {
        IsStartingUp = true;
        try
        {
            base.OnStarted();
            switch (Preferences.GetInt(HostPreferences.SceneId.Name, HostPreferences.SceneId.DefaultInt))
            {
                case 4: GoToPage(5, animate: false); break;
                case 0: GoToPage(0, animate: false); break;
            }
        }
        finally
        {
            IsStartingUp = false;
        }
    }
}
