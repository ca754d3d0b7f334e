/*
 * Wraps one Skia surface and supplies the paints and centred text drawn on it. A drawer creates a
 * Canvas, draws through Sk, takes a Snapshot and disposes the Canvas. The static paint helpers
 * return a new paint on each call, which the caller disposes, whereas typefaces are cached and
 * shared.
 */
using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>A drawing surface of a given size with the shapes every drawer uses; <see cref="Snapshot"/> gives the picture.</summary>
public sealed class Canvas : IDisposable
{
    private readonly SKSurface _surface;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        // Create returns null when Skia cannot make the surface, for instance for a zero size, so
        // that becomes an exception here.
        _surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
                   ?? throw new InvalidOperationException($"no {width} x {height} drawing surface");
        Sk.Clear(SKColors.Transparent);
    }

    public int Width { get; }
    public int Height { get; }
    public SKCanvas Sk => _surface.Canvas;

    /// <summary>
    /// The image stays valid after the surface is disposed, so painters can return it from inside a
    /// using scope.
    /// </summary>
    public SKImage Snapshot() => _surface.Snapshot();

    public static SKPaint Fill(SKColor color, float blur = 0) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Fill,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    public static SKPaint Stroke(SKColor color, float width, float blur = 0) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
        MaskFilter = blur > 0 ? SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur) : null,
    };

    /// <summary>
    /// Without positions the colours are spaced evenly, so three sit at 0, 0.5 and 1.
    /// </summary>
    public static SKPaint Gradient(SKPoint from, SKPoint to, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colors, SKShaderTileMode.Clamp),
    };

    /// <summary>Text centred on a point, in one of the DejaVu fonts.</summary>
    public void Text(string text, float x, float y, float size, SKColor color, string fontFile, float maxWidth = 0, SKColor? shadow = null)
    {
        using var font = new SKFont(Typeface(fontFile), size) { Subpixel = true, Edging = SKFontEdging.Antialias };
        if (maxWidth > 0)
        {
            // Shrinks in proportion: size 40 measuring 500 against a limit of 400 becomes 32. This
            // must precede the baseline, which uses the final size.
            var width = font.MeasureText(text);
            if (width > maxWidth) font.Size = size * maxWidth / width;
        }
        // Ascent is negative in Skia: with -30 and 10 the baseline is y + 10, so the text spans y
        // - 20 to y + 20.
        var baseline = y - (font.Metrics.Ascent + font.Metrics.Descent) / 2;
        if (shadow is { } s)
        {
            using var back = Fill(s, font.Size * 0.06f);
            Sk.DrawText(text, x, baseline + font.Size * 0.06f, SKTextAlign.Center, font, back);
        }
        using var paint = Fill(color);
        Sk.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }

    /// <summary>A font file's typeface, read once for the whole build.</summary>
    public static SKTypeface Typeface(string fontFile) =>
        Typefaces.GetOrAdd(fontFile, file => SKTypeface.FromFile(file) ?? throw new InvalidOperationException($"cannot read the font {file}"));

    /// <summary>
    /// Shared by all callers, so a typeface taken from here must not be disposed.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, SKTypeface> Typefaces = new();

    public void Dispose() => _surface.Dispose();
}
