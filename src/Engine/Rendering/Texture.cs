using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// An RGBA picture kept in memory (rows from top to bottom, 4 bytes a pixel) with a GPU copy made when it is
/// first drawn. Pixel changes reach the GPU after <see cref="Apply"/>.
/// </summary>
public class Texture : IGpuResource, IDisposable
{
    private byte[] _pixels;
    private Texture2D _gpu;
    private int _gpuGeneration;
    private bool _gpuStale = true;
    private FilterMode _filter = FilterMode.Bilinear;
    private WrapMode _wrap = WrapMode.Clamp;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>
    /// A texture whose pixels are <paramref name="pixels"/> itself (RGBA, top row first), not a copy: whoever fills that
    /// array fills the texture, and <see cref="Apply"/> sends it to the GPU.
    /// </summary>
    public Texture(int width, int height, byte[] pixels, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"{width} x {height} pixels need {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        _pixels = pixels;
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool IsDisposed { get; private set; }

    public FilterMode Filter
    {
        get => _filter;
        set { _filter = value; _gpuStale = true; }
    }

    public WrapMode Wrap
    {
        get => _wrap;
        set { _wrap = value; _gpuStale = true; }
    }

    /// <summary>The pixels, RGBA, top row first.</summary>
    public Span<byte> Pixels => _pixels;

    /// <summary>Decodes a PNG (or another format the image loader knows: JPG, BMP, TGA) from memory.</summary>
    public static unsafe Texture FromPng(ReadOnlySpan<byte> data, string name = "")
    {
        if (data.Length == 0) throw new InvalidDataException($"image '{name}' is empty");
        var type = data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : ".png";
        var image = Raylib.LoadImageFromMemory(type, data.ToArray());
        if (image.Data == null || image.Width <= 0) throw new InvalidDataException($"image '{name}' could not be decoded");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var texture = new Texture(image.Width, image.Height, name);
            new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).CopyTo(texture._pixels);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Loads a picture file; the texture is named after the file without its extension.</summary>
    public static Texture Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"no picture at '{path}'", path);
        return FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>A texture filled from a function of the pixel (x from the left, y from the top).</summary>
    public static Texture Procedural(int width, int height, Func<int, int, Color> pixel, string name = "")
    {
        var texture = new Texture(width, height, name);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, y, pixel(x, y));
        return texture;
    }

    public static Texture FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string name = "")
    {
        var texture = new Texture(width, height, name);
        texture.SetPixels(rgba);
        return texture;
    }

    public static Texture Solid(Color color, string name = "") => Procedural(1, 1, (_, _) => color, name);

    /// <summary>The colour of pixel (x, y), y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        var p = PixelsForRead();
        return Color.FromBytes(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        _pixels[i] = color.R8;
        _pixels[i + 1] = color.G8;
        _pixels[i + 2] = color.B8;
        _pixels[i + 3] = color.A8;
        _gpuStale = true;
    }

    /// <summary>Replaces every pixel from RGBA bytes, top row first.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"{Width} x {Height} pixels need {_pixels.Length} bytes, not {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
        _gpuStale = true;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        if (width == Width && height == Height) return;
        ReleaseGpu();
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
        _gpuStale = true;
    }

    /// <summary>The pixels as they are now, RGBA, top row first; a render texture reads back what was drawn into it.</summary>
    public ReadOnlySpan<byte> ReadPixels() => PixelsForRead();

    /// <summary>Sends changed pixels to the GPU copy at the next draw.</summary>
    public void Apply() => _gpuStale = true;

    /// <summary>A PNG of the pixels: RGBA, or 24-bit RGB without the alpha channel.</summary>
    public byte[] EncodeToPng(bool alpha = true) => EncodePng(PixelsForRead(), Width, Height, alpha, Name);

    /// <summary>A PNG of RGBA pixels (top row first), from any thread: it touches no GPU state.</summary>
    public static unsafe byte[] EncodePng(ReadOnlySpan<byte> rgba, int width, int height, bool alpha = true, string name = "")
    {
        var p = rgba;
        if (!alpha)
        {
            var rgb = new byte[width * height * 3];
            for (int i = 0, o = 0; i < p.Length; i += 4, o += 3)
            {
                rgb[o] = p[i];
                rgb[o + 1] = p[i + 1];
                rgb[o + 2] = p[i + 2];
            }
            p = rgb;
        }
        fixed (byte* data = p)
        {
            var image = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = alpha ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8 };
            var size = 0;
            fixed (byte* ext = ".png\0"u8)
            {
                var encoded = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
                if (encoded == null || size <= 0) throw new InvalidOperationException($"texture '{name}' could not be encoded as PNG");
                try
                {
                    return new ReadOnlySpan<byte>(encoded, size).ToArray();
                }
                finally
                {
                    Raylib.MemFree(encoded);
                }
            }
        }
    }

    /// <summary>Writes the PNG next to a temporary name first, so a reader never sees half a file.</summary>
    public void SavePng(string path)
    {
        var bytes = EncodeToPng();
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        ReleaseGpu();
        IsDisposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Name} ({Width} x {Height})";

    /// <summary>The pixels as they are now; a render texture reads its GPU picture back first.</summary>
    protected virtual byte[] PixelsForRead() => _pixels;

    /// <summary>Makes the GPU copy now (main thread, with a window) rather than at the first draw, which then costs nothing extra.</summary>
    public void Upload() => GpuTexture();

    /// <summary>Rows of the GPU copy run bottom to top (render targets), so drawing must flip them.</summary>
    internal virtual bool IsFlippedOnGpu => false;

    /// <summary>The GPU copy, made or refreshed now; null when there is no GL context.</summary>
    internal virtual unsafe Texture2D? GpuTexture()
    {
        if (!GraphicsDevice.IsReady || IsDisposed) return null;
        if (_gpu.Id == 0 || _gpuGeneration != GraphicsDevice.Generation)
        {
            fixed (byte* data = _pixels)
                _gpu = new Texture2D
                {
                    Id = Rlgl.LoadTexture(data, Width, Height, PixelFormat.UncompressedR8G8B8A8, 1),
                    Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            _gpuGeneration = GraphicsDevice.Generation;
            GraphicsDevice.Track(this);
            if (_filter == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref _gpu);
            ApplySampling(_gpu);
            _gpuStale = false;
        }
        else if (_gpuStale)
        {
            fixed (byte* data = _pixels) Rlgl.UpdateTexture(_gpu.Id, 0, 0, Width, Height, PixelFormat.UncompressedR8G8B8A8, data);
            if (_filter == FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref _gpu);
            ApplySampling(_gpu);
            _gpuStale = false;
        }
        return _gpu;
    }

    protected void ApplySampling(Texture2D gpu)
    {
        Raylib.SetTextureFilter(gpu, _filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when gpu.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        // One level towards the sharper copy: a picture drawn at half its size or more stays as crisp as a bilinear
        // one, and only pictures drawn smaller still are smoothed by the halved copies.
        if (_filter == FilterMode.Trilinear && gpu.Mipmaps > 1) Rlgl.TextureParameters(gpu.Id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, -100);
        Raylib.SetTextureWrap(gpu, _wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public virtual void ReleaseGpu()
    {
        if (_gpu.Id != 0 && GraphicsDevice.IsReady && _gpuGeneration == GraphicsDevice.Generation) Rlgl.UnloadTexture(_gpu.Id);
        _gpu = default;
        _gpuStale = true;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width} x {Height}");
        return (y * Width + x) * 4;
    }
}
