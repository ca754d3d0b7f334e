/*
 * Collects painted shapes in an array of premultiplied colours and turns the result into a
 * straight RGBA picture. Fill limits the work to a pixel rectangle; FillRow then takes coverage
 * from the distance function and colour from the paint function at each pixel centre and blends
 * them over what is stored. Later fills lie on top of earlier ones, so a shadow has to be drawn
 * before its shape. ToPicture only reads the array, so drawing may go on afterwards.
 */
using System.Numerics;

namespace ClubModule.Pictures;

/// <summary>
/// A small software canvas: fills signed-distance shapes with anti-aliased edges and blends them "over"
/// what is already there. Colours are straight RGBA vectors from 0 to 1.
/// </summary>
internal sealed class PictureCanvas(int width, int height)
{
    /// <summary>
    /// Rows from the top, fully transparent at first. Premultiplied colour lets one formula blend
    /// colour and alpha alike.
    /// </summary>
    private readonly Vector4[] _premultiplied = new Vector4[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;

    public static Vector4 Rgb(uint hex, float alpha = 1f) =>
        new(((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f, alpha);

    public static Func<Vector2, Vector4> Solid(Vector4 color) => _ => color;

    /// <summary>A gradient from <paramref name="a"/> at <paramref name="from"/> to <paramref name="b"/> at <paramref name="to"/>.</summary>
    public static Func<Vector2, Vector4> Linear(Vector2 from, Vector2 to, Vector4 a, Vector4 b)
    {
        var axis = to - from;
        // The lower limit avoids dividing by zero when both points coincide; the gradient is then
        // the first colour everywhere.
        var length2 = MathF.Max(axis.LengthSquared(), 1e-6f);
        return p => Vector4.Lerp(a, b, Math.Clamp(Vector2.Dot(p - from, axis) / length2, 0, 1));
    }

    public static Func<Vector2, Vector4> Radial(Vector2 center, float radius, Vector4 inner, Vector4 outer) =>
        p => Vector4.Lerp(inner, outer, Math.Clamp(Vector2.Distance(p, center) / radius, 0, 1));

    public void Fill(Func<Vector2, float> shape, Vector4 color, float softness = 1f, (float X0, float Y0, float X1, float Y1)? bounds = null) =>
        Fill(shape, Solid(color), softness, bounds);

    /// <summary>Paints every pixel by its coverage of <paramref name="shape"/>; a larger softness blurs the edge (shadows, glows).</summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Vector4> paint, float softness = 1f, (float X0, float Y0, float X1, float Y1)? bounds = null)
    {
        // Bounds are in pixels and are widened to whole ones: 2.3 to 5.1 paints columns 2 to 5.
        // They must hold the shape plus half the softness, or its edge is cut off.
        var (x0, y0, x1, y1) = bounds ?? (0, 0, Width, Height);
        var startX = Math.Max(0, (int)MathF.Floor(x0));
        var startY = Math.Max(0, (int)MathF.Floor(y0));
        var endX = Math.Min(Width, (int)MathF.Ceiling(x1));
        var endY = Math.Min(Height, (int)MathF.Ceiling(y1));
        if (endX <= startX || endY <= startY) return;
        // Each row writes only its own pixels, so areas from 200 × 200 up run in parallel without
        // locks; shape and paint must therefore allow calls from several threads at once.
        if ((endX - startX) * (endY - startY) < 40_000)
            for (var y = startY; y < endY; y++) FillRow(y, startX, endX, shape, paint, softness);
        else
            Parallel.For(startY, endY, y => FillRow(y, startX, endX, shape, paint, softness));
    }

    private void FillRow(int y, int startX, int endX, Func<Vector2, float> shape, Func<Vector2, Vector4> paint, float softness)
    {
        for (var x = startX; x < endX; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            // Coverage falls from 1 to 0 across a band as wide as the softness, centred on the
            // edge: with softness 4, distance 1 gives 0.5 - 0.25 = 0.25.
            var coverage = Math.Clamp(0.5f - shape(p) / softness, 0f, 1f);
            if (coverage <= 0f) continue;
            var c = paint(p);
            var alpha = c.W * coverage;
            ref var dst = ref _premultiplied[y * Width + x];
            dst = new Vector4(c.X * alpha, c.Y * alpha, c.Z * alpha, alpha) + dst * (1 - alpha);
        }
    }

    /// <summary>A soft drop shadow of <paramref name="shape"/>, moved by <paramref name="offset"/>.</summary>
    public void Shadow(Func<Vector2, float> shape, Vector2 offset, float blur, float opacity, (float X0, float Y0, float X1, float Y1)? bounds = null) =>
        Fill(p => shape(p - offset) + blur * 0.5f, new Vector4(0, 0, 0.05f, opacity), blur, bounds);

    public Picture ToPicture(string name)
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < _premultiplied.Length; i++)
        {
            var c = _premultiplied[i];
            var a = c.W;
            // Undoes the premultiplication; almost transparent pixels turn black instead of being
            // divided by nearly zero.
            var straight = a > 1e-5f ? new Vector3(c.X, c.Y, c.Z) / a : Vector3.Zero;
            bytes[i * 4] = ToByte(straight.X);
            bytes[i * 4 + 1] = ToByte(straight.Y);
            bytes[i * 4 + 2] = ToByte(straight.Z);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return new Picture(name, Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
