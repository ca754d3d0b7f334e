namespace FaceTracking.Segmentation;

/// <summary>
/// Writes a mask made on the network's upright grid into a caller's buffer laid out like the frame it came from,
/// at the buffer's own size, so that a shader samples mask and camera image with the same texture coordinates.
/// </summary>
internal static unsafe class MaskSampler
{
    /// <summary>
    /// Fills <paramref name="width"/> × <paramref name="height"/> bytes (rows <paramref name="rowStep"/> apart) with
    /// round(255 · value), sampling <paramref name="grid"/> bilinearly.
    /// </summary>
    /// <param name="grid">Values in [0, 1], gridWidth × gridHeight, upright.</param>
    /// <param name="orientation">The frame's orientation code when the grid was made.</param>
    /// <param name="uprightWidth">The upright picture's width in frame pixels, for the network's sampling offset.</param>
    /// <param name="uprightHeight">Its height.</param>
    public static void Write(ReadOnlySpan<float> grid, int gridWidth, int gridHeight, int orientation,
        int uprightWidth, int uprightHeight, byte* destination, int width, int height, int rowStep)
    {
        // Network pixel u was sampled at upright pixel u·s (whose centre lies at u·s + 0.5), s = upright size / grid size.
        float scaleX = (float)uprightWidth / gridWidth, scaleY = (float)uprightHeight / gridHeight;
        for (int my = 0; my < height; my++)
        {
            byte* row = destination + (long)my * rowStep;
            float fy = (my + 0.5f) / height;
            for (int mx = 0; mx < width; mx++)
            {
                float fx = (mx + 0.5f) / width;
                var (ux, uy) = orientation switch
                {
                    1 => (fy, 1 - fx),
                    2 => (1 - fx, 1 - fy),
                    3 => (1 - fy, fx),
                    _ => (fx, fy),
                };
                float value = Sample(grid, gridWidth, gridHeight, (ux * uprightWidth - 0.5f) / scaleX, (uy * uprightHeight - 0.5f) / scaleY);
                row[mx] = (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);
            }
        }
    }

    /// <summary>Bilinear sample at grid position (x, y), clamped to the border.</summary>
    public static float Sample(ReadOnlySpan<float> grid, int gridWidth, int gridHeight, float x, float y)
    {
        x = Math.Clamp(x, 0, gridWidth - 1);
        y = Math.Clamp(y, 0, gridHeight - 1);
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, gridWidth - 1), y1 = Math.Min(y0 + 1, gridHeight - 1);
        float ax = x - x0, ay = y - y0;
        float top = grid[y0 * gridWidth + x0] + (grid[y0 * gridWidth + x1] - grid[y0 * gridWidth + x0]) * ax;
        float bottom = grid[y1 * gridWidth + x0] + (grid[y1 * gridWidth + x1] - grid[y1 * gridWidth + x0]) * ax;
        return top + (bottom - top) * ay;
    }
}
