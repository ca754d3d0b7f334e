using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Typography;

namespace Engine.UI;

/// <summary>
/// A text in the element's rectangle, in a TrueType font (DejaVu Sans by default, with the Spanish letters and
/// marks), with a size, colour, alignment, wrapping, best fit and rich-text tags.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private Font? _font;
    private float _fontSize = 40f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _wrap = true;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _bestFit;
    private float _minSize = 10f;
    private float _maxSize = 40f;
    private TextLayout? _layout;
    private Vector2 _layoutBox;
    private Color _layoutColor;

    /// <summary>A drop shadow under the letters, so a light text reads over any picture; clear (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>Where the shadow falls from the letters, in the canvas's units (x right, y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(3, -3);

    /// <summary>How far the shadow spreads around its offset, in canvas units; 0 draws a sharp copy of the letters.</summary>
    public float ShadowSpread { get; set; }

    /// <summary>The characters shown, with rich-text tags when <see cref="RichText"/> is on.</summary>
    public string Content
    {
        get => _content;
        set => Change(ref _content, value ?? "");
    }

    public Font Font
    {
        get => _font ??= Font.Default;
        set => Change(ref _font, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "a font size must be positive"));
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    /// <summary>Break lines to stay within the rectangle's width; off, lines run on past it.</summary>
    public bool Wrap
    {
        get => _wrap;
        set => Change(ref _wrap, value);
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    public bool RichText
    {
        get => _richText;
        set => Change(ref _richText, value);
    }

    /// <summary>Choose the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool BestFit
    {
        get => _bestFit;
        set => Change(ref _bestFit, value);
    }

    public float MinSize
    {
        get => _minSize;
        set => Change(ref _minSize, value);
    }

    public float MaxSize
    {
        get => _maxSize;
        set => Change(ref _maxSize, value);
    }

    /// <summary>The characters placed in the current rectangle (recomputed when anything changes).</summary>
    public TextLayout Layout
    {
        get
        {
            var box = RectTransform.Size;
            if (_layout is null || box != _layoutBox || _layoutColor != Color)
            {
                _layoutBox = box;
                _layoutColor = Color;
                _layout = TextLayout.Build(_content, Style, box.X, box.Y);
            }
            return _layout;
        }
    }

    /// <summary>Width and height the text needs on one line per paragraph, at its font size.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var layout = TextLayout.Build(_content, Style with { Wrap = false, BestFit = false }, float.PositiveInfinity, float.PositiveInfinity);
            return new Vector2(layout.Width, layout.Height);
        }
    }

    private TextStyle Style => new()
    {
        Font = Font, FontSize = _fontSize, Color = Color, Alignment = _alignment, Wrap = _wrap, LineSpacing = _lineSpacing,
        RichText = _richText, BestFit = _bestFit, MinSize = _minSize, MaxSize = _maxSize,
    };

    public override string ToString() => _content;

    internal override void Paint(UIPainter painter, float alpha)
    {
        var layout = Layout;
        var world = Transform.LocalToWorld;
        var rect = RectTransform.LocalRect;
        if (ShadowColor.A > 0)
        {
            // A spread shadow is eight fainter copies around the offset: a soft edge that keeps light letters apart from a light picture.
            var copies = ShadowSpread > 0 ? 8 : 1;
            var tint = ShadowColor.WithAlpha(copies == 1 ? ShadowColor.A : 1 - MathF.Pow(1 - ShadowColor.A, 1f / 3));
            for (var i = 0; i < copies; i++)
            {
                var angle = i * MathF.PI / 4;
                var offset = ShadowOffset + (copies == 1 ? Vector2.Zero : new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ShadowSpread);
                PaintGlyphs(painter, layout, world, rect with { X = rect.X + offset.X, Y = rect.Y + offset.Y }, alpha, tint);
            }
        }
        PaintGlyphs(painter, layout, world, rect, alpha, null);
    }

    /// <summary>The letters in their own colours, or all in <paramref name="tint"/> (keeping each letter's opacity) for the shadow.</summary>
    private void PaintGlyphs(UIPainter painter, TextLayout layout, in Matrix4x4 world, Rect rect, float alpha, Color? tint)
    {
        var font = Font;
        var glyphs = layout.Glyphs;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.Codepoint is ' ' or '\t') continue;
            var index = font.GlyphIndex(g.Codepoint);
            var atlas = font.AtlasGlyph(index);
            if (atlas is null) return;
            var (texture, source) = atlas.Value;
            var info = font.Glyph(index);
            var scale = g.Size / Font.BaseSize;
            var left = rect.X + g.X + info.OffsetX * scale;
            var top = rect.YMax - g.Y - info.OffsetY * scale;
            var local = new Rect(left, top - source.Height * scale, source.Width * scale, source.Height * scale);
            var uv = new Rect(source.X / texture.Width, source.Y / texture.Height, source.Width / texture.Width, source.Height / texture.Height);
            var color = tint is { } t ? t.WithAlpha(t.A * g.Color.A) : g.Color;
            painter.Quad(world, local, texture, uv, Shade(color, alpha));
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _layout = null;
    }
}
