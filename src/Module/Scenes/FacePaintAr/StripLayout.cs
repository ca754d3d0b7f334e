using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>Lays the children of a scrolling strip's content out in one row, left to right, and sizes the content to hold them.</summary>
public sealed class StripLayout : Behaviour
{
    public float Spacing { get; set; } = 200f;

    private int _laidOut = -1;

    protected override void OnAfterFrame()
    {
        var count = Transform.ChildCount;
        if (count == _laidOut) return;
        _laidOut = count;
        var content = RectTransform.Of(SceneObject);
        content.SizeDelta = new Vector2(count * Spacing, content.SizeDelta.Y);
        for (var i = 0; i < count; i++)
        {
            var child = RectTransform.Of(Transform.GetChild(i).SceneObject);
            child.AnchorMin = child.AnchorMax = new Vector2(0, 0.5f);
            child.AnchoredPosition = new Vector2((i + 0.5f) * Spacing, 0);
        }
    }
}
