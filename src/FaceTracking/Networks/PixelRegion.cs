namespace FaceTracking.Networks;

/// <summary>A whole-pixel region of an image, made from a float box the way face-api does: clip to the image, then floor.</summary>
internal readonly record struct PixelRegion(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRegion Clip(double x, double y, double width, double height, int imageWidth, int imageHeight)
    {
        double clippedX = Math.Max(x, 0), clippedY = Math.Max(y, 0);
        double clippedWidth = Math.Min(x + width - clippedX, imageWidth - clippedX);
        double clippedHeight = Math.Min(y + height - clippedY, imageHeight - clippedY);
        if (!(clippedWidth >= 1 && clippedHeight >= 1))
            return default;
        return new PixelRegion((int)Math.Floor(clippedX), (int)Math.Floor(clippedY),
            (int)Math.Floor(clippedWidth), (int)Math.Floor(clippedHeight));
    }

    /// <summary>The side of the square the crop is padded to, and its left and top padding (the odd pixel goes right or bottom).</summary>
    public (int Square, int PadLeft, int PadTop) CentredSquare()
    {
        int square = Math.Max(Width, Height);
        return (square, (square - Width) / 2, (square - Height) / 2);
    }
}
