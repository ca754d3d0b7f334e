namespace ClubModule.Pictures;

/// <summary>A picture drawn in code: straight (not premultiplied) RGBA bytes, rows from the top.</summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{name}: {rgba.Length} bytes for {width}x{height} pixels", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Alpha of the pixel at (x, y), 0 to 255.</summary>
    public byte AlphaAt(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
}
