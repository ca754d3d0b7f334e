using StbImageSharp;

namespace FaceTracking.Imaging;

/// <summary>An 8-bit RGBA picture, rows top to bottom.</summary>
public sealed class RgbaImage
{
    /// <summary>Wraps pixels (width × height × 4 bytes).</summary>
    public RgbaImage(byte[] pixels, int width, int height)
    {
        if (width < 1 || height < 1 || pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"{pixels.Length} bytes are not a {width}x{height} RGBA picture.", nameof(pixels));
        Pixels = pixels;
        Width = width;
        Height = height;
    }

    /// <summary>Reads a picture file (PNG of every kind, JPEG, BMP, GIF, TGA, PSD, HDR) into RGBA.</summary>
    /// <exception cref="IOException">The file cannot be read; <see cref="InvalidDataException"/> when it is not a picture these kinds cover.</exception>
    public static RgbaImage Read(string path) => Decode(File.ReadAllBytes(path), path);

    /// <summary>Decodes the bytes of a picture file; <paramref name="name"/> names them in the error message.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a whole picture of a kind <see cref="Read"/> covers.</exception>
    public static RgbaImage Decode(byte[] file, string name = "picture")
    {
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports every fault of the file (not a picture, truncated, a damaged header) as a plain exception.
            throw new InvalidDataException($"{name}: not a picture that can be read ({Reason(e, file)}).", e);
        }
        if (result.Width < 1 || result.Height < 1 || result.Data.Length != (long)result.Width * result.Height * 4)
            throw new InvalidDataException($"{name}: not a picture that can be read (no pixels).");
        return new RgbaImage(result.Data, result.Width, result.Height);
    }

    private static string Reason(Exception e, byte[] file) =>
        file.Length == 0 ? "the file is empty" : string.IsNullOrWhiteSpace(e.Message) ? "damaged or cut short" : e.Message.Trim().TrimEnd('.');

    /// <summary>The pixels, 4 bytes each, R first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The picture turned left to right, as a front camera shows it.</summary>
    public RgbaImage Mirrored()
    {
        var pixels = new byte[Pixels.Length];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Pixels.AsSpan((y * Width + x) * 4, 4).CopyTo(pixels.AsSpan((y * Width + Width - 1 - x) * 4));
        return new RgbaImage(pixels, Width, Height);
    }

    /// <summary>
    /// The picture scaled to fit inside width × height, centred on opaque black bars (bilinear; nothing is cut off).
    /// Returns this picture itself when it already has that size.
    /// </summary>
    public RgbaImage FitInto(int width, int height)
    {
        if (width == Width && height == Height)
            return this;
        var result = new byte[width * height * 4];
        for (int i = 3; i < result.Length; i += 4)
            result[i] = 255;
        double scale = Math.Min((double)width / Width, (double)height / Height);
        int fitWidth = Math.Max(1, (int)Math.Round(Width * scale)), fitHeight = Math.Max(1, (int)Math.Round(Height * scale));
        int left = (width - fitWidth) / 2, top = (height - fitHeight) / 2;
        for (int y = 0; y < fitHeight; y++)
        {
            double sy = Math.Clamp((y + 0.5) / scale - 0.5, 0, Height - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, Height - 1);
            double fy = sy - y0;
            for (int x = 0; x < fitWidth; x++)
            {
                double sx = Math.Clamp((x + 0.5) / scale - 0.5, 0, Width - 1);
                int x0 = (int)sx, x1 = Math.Min(x0 + 1, Width - 1);
                double fx = sx - x0;
                int d = ((top + y) * width + left + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    double a = Pixels[(y0 * Width + x0) * 4 + c] * (1 - fx) + Pixels[(y0 * Width + x1) * 4 + c] * fx;
                    double b = Pixels[(y1 * Width + x0) * 4 + c] * (1 - fx) + Pixels[(y1 * Width + x1) * 4 + c] * fx;
                    result[d + c] = (byte)Math.Round(a * (1 - fy) + b * fy);
                }
            }
        }
        return new RgbaImage(result, width, height);
    }
}
