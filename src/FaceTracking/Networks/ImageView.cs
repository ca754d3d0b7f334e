namespace FaceTracking.Networks;

/// <summary>
/// A borrowed view of 8-bit RGB or RGBA pixels, rows top to bottom; the networks read it during a call and never keep it.
/// </summary>
public readonly ref struct ImageView
{
    /// <summary>The pixel bytes: <see cref="Height"/> rows of <see cref="Stride"/> bytes, R first in every pixel.</summary>
    public ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bytes per pixel: 3 for RGB, 4 for RGBA (the alpha byte is ignored).</summary>
    public int Channels { get; }

    /// <summary>Bytes from the start of one row to the start of the next.</summary>
    public int Stride { get; }

    /// <summary>Wraps pixels after checking that every row lies inside <paramref name="pixels"/>.</summary>
    /// <param name="pixels">The pixel bytes.</param>
    /// <param name="width">Width in pixels, at least 1.</param>
    /// <param name="height">Height in pixels, at least 1.</param>
    /// <param name="channels">3 (RGB) or 4 (RGBA).</param>
    /// <param name="stride">Row step in bytes, at least width × channels; 0 means exactly width × channels.</param>
    /// <exception cref="ArgumentException">The sizes do not describe an image inside <paramref name="pixels"/>.</exception>
    public ImageView(ReadOnlySpan<byte> pixels, int width, int height, int channels, int stride = 0)
    {
        if (channels is not (3 or 4))
            throw new ArgumentException($"An image has 3 (RGB) or 4 (RGBA) channels, not {channels}.", nameof(channels));
        if (width < 1 || height < 1)
            throw new ArgumentException($"An image needs at least one pixel, not {width}x{height}.", nameof(width));
        if (stride == 0)
            stride = width * channels;
        if (stride < width * channels)
            throw new ArgumentException($"The row step {stride} is shorter than a row of {width * channels} bytes.", nameof(stride));
        long needed = (long)stride * (height - 1) + (long)width * channels;
        if (pixels.Length < needed)
            throw new ArgumentException($"A {width}x{height} image with row step {stride} needs {needed} bytes, not {pixels.Length}.", nameof(pixels));
        Pixels = pixels;
        Width = width;
        Height = height;
        Channels = channels;
        Stride = stride;
    }
}
