namespace FaceTracking.Segmentation;

/// <summary>
/// The rectangle of the upright frame that the segmentation network's square input covers, in upright frame pixels:
/// its top-left corner (negative where it reaches past the frame into black padding) and its size. Network pixel
/// (i, j) sampled upright pixel (Left + i·Width / n, Top + j·Height / n), n the network's size, so that pixel's centre
/// lies half a pixel further.
/// </summary>
internal readonly record struct InputWindow(int Left, int Top, int Width, int Height)
{
    /// <summary>The frame in the middle of a square as wide as its longer side (the odd pixel of padding after it).</summary>
    public static InputWindow Padded(int width, int height)
    {
        int side = Math.Max(width, height);
        return new InputWindow(-((side - width) / 2), -((side - height) / 2), side, side);
    }

    /// <summary>The whole frame stretched over the square, whatever its shape (people in a wide frame come out thin).</summary>
    public static InputWindow Stretched(int width, int height) => new(0, 0, width, height);

    /// <summary>Network pixels per upright frame pixel across, for a network grid of the given width.</summary>
    public float GridScaleX(int gridWidth) => (float)gridWidth / Width;

    /// <summary>Network pixels per upright frame pixel down, for a network grid of the given height.</summary>
    public float GridScaleY(int gridHeight) => (float)gridHeight / Height;
}
