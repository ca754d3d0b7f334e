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
    /// <param name="uprightWidth">The upright picture's width in frame pixels.</param>
    /// <param name="uprightHeight">Its height.</param>
    /// <param name="window">Where the grid's square lay in the upright picture.</param>
    public static void Write(ReadOnlySpan<float> grid, int gridWidth, int gridHeight, int orientation,
        int uprightWidth, int uprightHeight, InputWindow window, byte* destination, int width, int height, int rowStep)
    {
        // Network pixel u was sampled at upright pixel Left + u·s (whose centre lies half a pixel further), s = window size / grid size.
        float toGridX = window.GridScaleX(gridWidth), toGridY = window.GridScaleY(gridHeight);
        // A buffer column moves along one grid axis and a buffer row along the other, whatever the orientation, so
        // each keeps its two grid lines and weight in a table: grid columns as indices, grid rows as offsets.
        bool turned = (orientation & 1) == 1;
        const int OnStack = 2048;
        Span<int> columnFirst = width <= OnStack ? stackalloc int[width] : new int[width];
        Span<int> columnSecond = width <= OnStack ? stackalloc int[width] : new int[width];
        Span<float> columnWeight = width <= OnStack ? stackalloc float[width] : new float[width];
        Span<int> rowFirst = height <= OnStack ? stackalloc int[height] : new int[height];
        Span<int> rowSecond = height <= OnStack ? stackalloc int[height] : new int[height];
        Span<float> rowWeight = height <= OnStack ? stackalloc float[height] : new float[height];
        for (int mx = 0; mx < width; mx++)
        {
            float fx = (mx + 0.5f) / width;
            float along = orientation switch { 1 => 1 - fx, 2 => 1 - fx, _ => fx };
            Line(along, turned, mx, columnFirst, columnSecond, columnWeight);
        }
        for (int my = 0; my < height; my++)
        {
            float fy = (my + 0.5f) / height;
            float along = orientation switch { 2 => 1 - fy, 3 => 1 - fy, _ => fy };
            Line(along, !turned, my, rowFirst, rowSecond, rowWeight);
        }

        fixed (float* values = grid)
        {
            for (int my = 0; my < height; my++)
            {
                byte* row = destination + (long)my * rowStep;
                for (int mx = 0; mx < width; mx++)
                {
                    // Unturned, a buffer row runs along a grid row; turned, along a grid column.
                    var (x0, x1, ax, y0, y1, ay) = turned
                        ? (rowFirst[my], rowSecond[my], rowWeight[my], columnFirst[mx], columnSecond[mx], columnWeight[mx])
                        : (columnFirst[mx], columnSecond[mx], columnWeight[mx], rowFirst[my], rowSecond[my], rowWeight[my]);
                    float top = values[y0 + x0] + (values[y0 + x1] - values[y0 + x0]) * ax;
                    float bottom = values[y1 + x0] + (values[y1 + x1] - values[y1 + x0]) * ax;
                    float value = top + (bottom - top) * ay;
                    row[mx] = (byte)(Math.Clamp(value, 0, 1) * 255 + 0.5f);
                }
            }
        }

        // The two grid lines either side of normalised upright coordinate u along the grid's x axis (as column
        // indices) or its y axis (as row offsets), clamped to the border, and the weight of the second.
        void Line(float u, bool vertical, int i, Span<int> first, Span<int> second, Span<float> weight)
        {
            float position = vertical
                ? Math.Clamp((u * uprightHeight - 0.5f - window.Top) * toGridY, 0, gridHeight - 1)
                : Math.Clamp((u * uprightWidth - 0.5f - window.Left) * toGridX, 0, gridWidth - 1);
            int size = vertical ? gridHeight : gridWidth, stride = vertical ? gridWidth : 1;
            int low = (int)position;
            first[i] = low * stride;
            second[i] = Math.Min(low + 1, size - 1) * stride;
            weight[i] = position - low;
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
