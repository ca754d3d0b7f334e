using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>White shapes drawn in code for plain widgets; tint them with the image's colour.</summary>
public static class UISprites
{
    private static readonly Lazy<Sprite> CircleSprite = new(() => new Sprite(Shape(64, 32f), name: "circle"));
    private static readonly Lazy<Sprite> RoundedSprite = new(() => new Sprite(Shape(64, 24f), border: new Vector4(24), name: "rounded"));

    /// <summary>A filled circle with a soft edge.</summary>
    public static Sprite Circle => CircleSprite.Value;

    /// <summary>A rectangle with round corners, for sliced images (corners keep their size).</summary>
    public static Sprite RoundedRectangle => RoundedSprite.Value;

    /// <summary>A square picture of a rounded rectangle; a radius of half the size gives a circle.</summary>
    private static Texture Shape(int size, float radius) => Texture.Procedural(size, size, (x, y) =>
    {
        // Distance outside the rounded rectangle, measured from pixel centres; one pixel of fade smooths the edge.
        var half = size / 2f;
        var px = MathF.Abs(x + 0.5f - half) - (half - radius);
        var py = MathF.Abs(y + 0.5f - half) - (half - radius);
        var outside = new Vector2(MathF.Max(px, 0), MathF.Max(py, 0)).Length() + MathF.Min(MathF.Max(px, py), 0) - radius;
        return Color.White.WithAlpha(Math.Clamp(0.5f - outside, 0f, 1f));
    }, "ui shape");
}
