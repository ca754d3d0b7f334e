using Raylib_cs;

namespace EndToEnd;

/// <summary>A PNG read back into pixels, with the few questions the tests ask of a screenshot.</summary>
public sealed class Screenshot
{
    private readonly Color[] _pixels;

    private Screenshot(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>Distinct colours (quantised to 4 bits a channel) in a region given in fractions of the picture.</summary>
    public int DistinctColours(float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        var seen = new HashSet<int>();
        Each(x0, y0, x1, y1, c => seen.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4)));
        return seen.Count;
    }

    /// <summary>The share of pixels in a region that satisfy <paramref name="test"/>.</summary>
    public double Share(Func<Color, bool> test, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        long hits = 0, all = 0;
        Each(x0, y0, x1, y1, c => { all++; if (test(c)) hits++; });
        return all == 0 ? 0 : (double)hits / all;
    }

    /// <summary>The share of pixels in a region whose colour differs clearly between two pictures of the same size.</summary>
    public static double Difference(Screenshot a, Screenshot b, float x0 = 0, float y0 = 0, float x1 = 1, float y1 = 1)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long differ = 0, all = 0;
        for (var y = (int)(y0 * a.Height); y < (int)(y1 * a.Height); y++)
            for (var x = (int)(x0 * a.Width); x < (int)(x1 * a.Width); x++)
            {
                var (p, q) = (a.At(x, y), b.At(x, y));
                all++;
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) differ++;
            }
        return all == 0 ? 0 : (double)differ / all;
    }

    private void Each(float x0, float y0, float x1, float y1, Action<Color> visit)
    {
        for (var y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
            for (var x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
                visit(_pixels[y * Width + x]);
    }
}
