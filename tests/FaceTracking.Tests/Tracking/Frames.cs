using System.Numerics;
using FaceTracking.Imaging;

namespace FaceTracking.Tests.Tracking;

/// <summary>Synthetic camera frames made from the fixture pictures by known similarity transforms.</summary>
public static class Frames
{
    private static readonly Dictionary<string, RgbaImage> Cache = [];

    public static RgbaImage Fixture(string name)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var image))
                Cache[name] = image = RgbaImage.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", name + ".png"));
            return image;
        }
    }

    /// <summary>
    /// A frame of the given size showing the picture turned by <paramref name="degrees"/> and scaled by <paramref name="scale"/>
    /// about its centre, which lands at <paramref name="centre"/>; grey elsewhere, or the background frame when given.
    /// </summary>
    public static RgbaImage Place(RgbaImage picture, int width, int height, Vector2 centre, float scale, float degrees, RgbaImage? background = null)
    {
        var pixels = background is null ? new byte[width * height * 4] : (byte[])background.Pixels.Clone();
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        var pictureCentre = new Vector2(picture.Width / 2f, picture.Height / 2f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var d = new Vector2(x + 0.5f, y + 0.5f) - centre;
                // Inverse of: frame = centre + scale * R(a) * (picture - pictureCentre).
                var p = pictureCentre + new Vector2(c * d.X + s * d.Y, -s * d.X + c * d.Y) / scale;
                int at = (y * width + x) * 4;
                bool inside = p.X >= 1 && p.Y >= 1 && p.X < picture.Width - 1 && p.Y < picture.Height - 1;
                if (background is null || inside)
                    Sample(picture, p, pixels.AsSpan(at, 4));
            }
        }
        return new RgbaImage(pixels, width, height);
    }

    /// <summary>Where a point of the picture lands in a frame made by <see cref="Place"/>.</summary>
    public static Vector2 Map(RgbaImage picture, Vector2 point, Vector2 centre, float scale, float degrees)
    {
        float a = degrees * MathF.PI / 180, c = MathF.Cos(a), s = MathF.Sin(a);
        var d = (point - new Vector2(picture.Width / 2f, picture.Height / 2f)) * scale;
        return centre + new Vector2(c * d.X - s * d.Y, s * d.X + c * d.Y);
    }

    public static RgbaImage Blank(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        Array.Fill(pixels, (byte)128);
        return new RgbaImage(pixels, width, height);
    }

    /// <summary>The picture turned a quarter clockwise <paramref name="quarters"/> times (a lossless permutation).</summary>
    public static RgbaImage Rotate(RgbaImage picture, int quarters)
    {
        var current = picture;
        for (int q = 0; q < ((quarters % 4) + 4) % 4; q++)
        {
            int w = current.Width, h = current.Height;
            var pixels = new byte[w * h * 4];
            // Clockwise: the new picture is h wide; new(x, y) = old(y, h - 1 - x).
            for (int y = 0; y < w; y++)
                for (int x = 0; x < h; x++)
                    current.Pixels.AsSpan(((h - 1 - x) * w + y) * 4, 4).CopyTo(pixels.AsSpan((y * h + x) * 4, 4));
            current = new RgbaImage(pixels, h, w);
        }
        return current;
    }

    private static void Sample(RgbaImage picture, Vector2 p, Span<byte> output)
    {
        float sx = p.X - 0.5f, sy = p.Y - 0.5f;
        int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
        if (x0 < 0 || y0 < 0 || x0 + 1 >= picture.Width || y0 + 1 >= picture.Height)
        {
            output[0] = output[1] = output[2] = 128;
            output[3] = 255;
            return;
        }
        float fx = sx - x0, fy = sy - y0;
        for (int c = 0; c < 4; c++)
        {
            float v00 = picture.Pixels[(y0 * picture.Width + x0) * 4 + c], v10 = picture.Pixels[(y0 * picture.Width + x0 + 1) * 4 + c];
            float v01 = picture.Pixels[((y0 + 1) * picture.Width + x0) * 4 + c], v11 = picture.Pixels[((y0 + 1) * picture.Width + x0 + 1) * 4 + c];
            output[c] = (byte)MathF.Round((v00 + (v10 - v00) * fx) * (1 - fy) + (v01 + (v11 - v01) * fx) * fy);
        }
    }
}
