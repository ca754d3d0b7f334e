using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>Small helpers the scene builders share to lay out UI objects by anchors, in canvas units (1080 x 1920).</summary>
public static class SceneKit
{
    /// <summary>A child rectangle spanning the parent between two anchor corners (fractions).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2? size = null, Vector2? position = null)
    {
        var o = new SceneObject(name, parent);
        var rect = o.AddBehaviour<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size ?? Vector2.Zero;
        rect.AnchoredPosition = position ?? Vector2.Zero;
        return rect;
    }

    /// <summary>A rectangle of a given size centred on an anchor point.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default) =>
        Rect(parent, name, anchor, anchor, size, position);

    public static Image Fill(Transform parent, string name, Color color)
    {
        var image = Rect(parent, name, Vector2.Zero, Vector2.One).SceneObject.AddBehaviour<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform rect, string content, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rect.SceneObject.AddBehaviour<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Wrap = true;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A coloured button with a centred label that calls <paramref name="onClick"/>.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position, Color color, Action onClick)
    {
        var rect = Box(parent, name, anchor, size, position);
        var image = rect.SceneObject.AddBehaviour<Image>();
        image.Color = color;
        var button = rect.SceneObject.AddBehaviour<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(Rect(rect.Transform, name + " Label", Vector2.Zero, Vector2.One), label, 44, Palette.Ink);
        return button;
    }
}
