using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite (or, without one, a plain colour) drawn in the element's rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's state sprites use it).</summary>
    public Sprite? OverrideSprite { get; set; }

    /// <summary>The sprite drawn now.</summary>
    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;
    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keep the sprite's shape: draw it as large as fits, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Share of a filled image that is drawn, from the left, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null) RectTransform.SetSize(new Vector2(Sprite.Width, Sprite.Height));
    }

    /// <summary>The local rectangle the sprite occupies, after aspect preservation.</summary>
    public Rect DrawnRect
    {
        get
        {
            var r = RectTransform.LocalRect;
            var sprite = ActiveSprite;
            if (!PreserveAspect || sprite is null || sprite.Height <= 0 || r.Height <= 0) return r;
            var spriteAspect = sprite.Width / sprite.Height;
            if (r.Width / r.Height > spriteAspect)
            {
                var w = r.Height * spriteAspect;
                return new Rect(r.X + (r.Width - w) / 2f, r.Y, w, r.Height);
            }
            var h = r.Width / spriteAspect;
            return new Rect(r.X, r.Y + (r.Height - h) / 2f, r.Width, h);
        }
    }

    internal override void Paint(UIPainter painter, float alpha)
    {
        var color = Shade(Color, alpha);
        var world = Transform.LocalToWorld;
        var rect = DrawnRect;
        var s = ActiveSprite;
        var texture = s?.Texture.GpuTexture();
        if (s is null || texture is null)
        {
            if (s is null) painter.Quad(world, Filled(rect), null, new Rect(0, 0, 1, 1), color);
            return;
        }
        float tw = s.Texture.Width, th = s.Texture.Height;
        var uv = new Rect(s.Area.X / tw, s.Area.Y / th, s.Area.Width / tw, s.Area.Height / th);
        if (Type == ImageType.Sliced && s.Border != Vector4.Zero)
        {
            PaintSliced(painter, world, rect, s, texture.Value, uv, color);
            return;
        }
        if (Type == ImageType.Filled) uv = uv with { Width = uv.Width * _fillAmount };
        painter.Quad(world, Filled(rect), texture, uv, color);
    }

    private Rect Filled(Rect rect) => Type == ImageType.Filled ? rect with { Width = rect.Width * _fillAmount } : rect;

    private static void PaintSliced(UIPainter painter, in Matrix4x4 world, Rect rect, Sprite s, Raylib_cs.Texture2D texture, Rect uv, Color color)
    {
        var b = s.Border;
        // Borders shrink together when the rectangle is smaller than they are.
        var fitX = Math.Min(1f, rect.Width / Math.Max(1e-6f, b.X + b.Z));
        var fitY = Math.Min(1f, rect.Height / Math.Max(1e-6f, b.Y + b.W));
        Span<float> xs = stackalloc float[] { rect.X, rect.X + b.X * fitX, rect.XMax - b.Z * fitX, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b.Y * fitY, rect.YMax - b.W * fitY, rect.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + b.X / s.Texture.Width, uv.XMax - b.Z / s.Texture.Width, uv.XMax };
        // Texture v runs downwards, so the bottom border is at the large end.
        Span<float> vs = stackalloc float[] { uv.YMax, uv.YMax - b.Y / s.Texture.Height, uv.Y + b.W / s.Texture.Height, uv.Y };
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                var local = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
                if (local.Width <= 0 || local.Height <= 0) continue;
                var patch = new Rect(us[column], vs[row + 1], us[column + 1] - us[column], vs[row] - vs[row + 1]);
                painter.Quad(world, local, texture, patch, color);
            }
    }
}
