using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Something a canvas draws in its rectangle (an image, a raw image, a text). It is also what the pointer hits:
/// the top-most raycast target under the pointer receives the press.
/// </summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Catches the pointer; off for decorations that should let presses through.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour the widget states multiply in (pressed, disabled), kept apart from <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(SceneObject);

    /// <summary>The canvas this graphic is drawn on, if any.</summary>
    public Canvas? Canvas => SceneObject.GetBehaviourInParent<Canvas>();

    /// <summary>Colour multiplied by the canvas groups' opacity above it.</summary>
    public Color EffectiveColor => Color.WithAlpha(Color.A * CanvasGroup.Effective(SceneObject).Alpha);

    /// <summary>Whether a screen point (pixels, y up) hits this graphic.</summary>
    public virtual bool HitTest(System.Numerics.Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    internal abstract void Paint(UIPainter painter, float alpha);

    /// <summary>The colour to draw <paramref name="color"/> with, after the tint and the groups' opacity.</summary>
    private protected Color Shade(Color color, float alpha)
    {
        var tinted = color * Tint;
        return tinted.WithAlpha(tinted.A * alpha);
    }

    protected override void OnCreated() => _rect = RectTransform.Of(SceneObject);
}
