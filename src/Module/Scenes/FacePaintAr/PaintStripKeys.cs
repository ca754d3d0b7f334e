using System.Numerics;
using ClubModule.Facepaint;

namespace ClubModule.Scenes;

/// <summary>
/// The paint strip's keyboard: Right and Left choose the next or previous button of the strip (the helmet first, then
/// the paints in their order), as a press on it does, and scroll the strip so the chosen button is in view.
/// </summary>
public sealed class PaintStripKeys : Behaviour
{
    public LoadAssetBundle? catalogue;
    public ScrollRect? strip;

    /// <summary>Layout units kept clear beside a button brought into view, so its neighbour's edge shows there is more.</summary>
    public float margin = 60;

    protected override void OnFrame()
    {
        var step = Input.IsKeyPressed(Key.Right) ? 1 : Input.IsKeyPressed(Key.Left) ? -1 : 0;
        if (step == 0 || catalogue?.IconScrollPanel is not { } paints) return;
        var buttons = new List<SceneObject>();
        if (catalogue.HelmetButton is { ActiveSelf: true } helmet) buttons.Add(helmet);
        var firstPaint = buttons.Count;
        foreach (var child in paints.Transform.Children) buttons.Add(child.SceneObject);
        if (buttons.Count == firstPaint) return;

        // Until a button is chosen the first paint is on the face.
        var current = catalogue.Chosen is { IsDestroyed: false } chosen ? buttons.IndexOf(chosen) : -1;
        if (current < 0) current = firstPaint;
        var next = Math.Clamp(current + step, 0, buttons.Count - 1);
        if (next == current) return;
        buttons[next].GetBehaviour<Button>()?.Press();
        if (strip is null) return;
        if (next >= firstPaint) strip.ScrollIntoView(RectTransform.Of(buttons[next]), margin);
        else strip.NormalizedPosition = Vector2.Zero;
    }
}
