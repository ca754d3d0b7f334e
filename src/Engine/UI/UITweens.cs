using Engine.Core;
using Engine.Rendering;
using Engine.Tweening;
using Engine.Typography;

namespace Engine.UI;

/// <summary>The tweens of UI elements: fades of canvas groups and graphics, colours, and the text reveal.</summary>
public static class UITweens
{
    /// <summary>Fades a canvas group's opacity.</summary>
    public static Tween Fade(this CanvasGroup group, float to, float duration) =>
        TweenExtensions.Vector(group, () => group.Alpha, a => group.Alpha = a, to, duration);

    /// <summary>Fades a graphic's colour alpha.</summary>
    public static Tween Fade(this Graphic graphic, float to, float duration) =>
        TweenExtensions.Vector(graphic, () => graphic.Color.A, a => graphic.Color = graphic.Color.WithAlpha(a), to, duration);

    public static Tween ColorTo(this Graphic graphic, Color to, float duration) =>
        Tweens.Add(new Tween<Color>(graphic, () => graphic.Color, c => graphic.Color = c, to, duration, Color.LerpUnclamped));

    /// <summary>
    /// Reveals <paramref name="to"/> from left to right; with <paramref name="scramble"/> the part not yet revealed
    /// shows random letters and digits. Rich-text tags are kept whole.
    /// </summary>
    public static Tween RevealText(this Text text, string to, float duration, bool scramble = true)
    {
        const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
        var random = TweenSystem.For(Game.Current).Random;
        var rich = text.RichText;
        var length = TextMarkup.VisibleLength(to, rich);
        var start = "";
        return Tweens.Add(new Tween<float>(text, () => { start = text.Content; return 0f; }, progress =>
        {
            var shown = (int)MathF.Floor(Math.Clamp(progress, 0f, 1f) * length);
            text.Content = shown >= length ? to
                : TextMarkup.MapVisible(to, rich, shown, _ => scramble ? alphabet[random.Next(alphabet.Length)] : null);
        }, 1f, duration, TweenExtensions.Lerp)).SetEase(Ease.Linear);
    }
}
