using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>
/// Keeps a rectangle at a fixed aspect ratio, as large as fits inside its parent and centred in it, whatever the
/// window's shape: the photo frame stays a photo frame in a landscape window.
/// </summary>
public sealed class AspectFit : Behaviour
{
    /// <summary>Width / height to keep.</summary>
    public float Aspect { get; set; } = 0.75f;

    /// <summary>Gets the same rectangle, as anchors of the whole screen, every frame (the snapshot's captured area).</summary>
    public RectTransform? Follower { get; set; }

    private Vector2 _fittedTo;
    private Vector2 _screen;

    protected override void OnAfterFrame() => Fit();

    /// <summary>Fits the rectangle again when its parent or the window has changed size since the last fit.</summary>
    public void Fit()
    {
        var rect = RectTransform.Of(SceneObject);
        if (rect.Transform.Parent?.SceneObject.GetBehaviour<RectTransform>() is not { } parent) return;
        var size = parent.Size;
        if (size.X <= 0 || size.Y <= 0) return;
        var window = new Vector2(Game.ScreenWidth, Game.ScreenHeight);
        if (size == _fittedTo && window == _screen) return;
        (_fittedTo, _screen) = (size, window);
        var fitted = size.X / size.Y > Aspect ? new Vector2(size.Y * Aspect, size.Y) : new Vector2(size.X, size.X / Aspect);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = fitted;
        if (Follower is null) return;
        var screen = rect.ScreenRect;
        float w = Game.ScreenWidth, h = Game.ScreenHeight;
        Follower.AnchorMin = new Vector2(screen.X / w, screen.Y / h);
        Follower.AnchorMax = new Vector2(screen.XMax / w, screen.YMax / h);
        Follower.SizeDelta = Vector2.Zero;
        Follower.AnchoredPosition = Vector2.Zero;
    }
}
