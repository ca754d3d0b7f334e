using System.Numerics;

namespace FaceTracking.Tracking;

/// <summary>Resamples a turned, scaled rectangle of an RGB picture into a small RGB buffer (bilinear, black outside).</summary>
internal static class Warp
{
    /// <summary>
    /// Fills <paramref name="destination"/> (width × height RGB) so that its pixel (i, j) shows the picture at
    /// origin + (i + 0.5) · axisX + (j + 0.5) · axisY.
    /// </summary>
    public static void Sample(ReadOnlySpan<byte> picture, int pictureWidth, int pictureHeight, Span<byte> destination, int width, int height,
        Vector2 origin, Vector2 axisX, Vector2 axisY)
    {
        int stride = pictureWidth * 3;
        for (int j = 0; j < height; j++)
        {
            var rowStart = origin + (j + 0.5f) * axisY + 0.5f * axisX;
            for (int i = 0; i < width; i++)
            {
                var p = rowStart + i * axisX;
                float sx = p.X - 0.5f, sy = p.Y - 0.5f;
                int d = (j * width + i) * 3;
                int x0 = (int)MathF.Floor(sx), y0 = (int)MathF.Floor(sy);
                if (x0 < -1 || y0 < -1 || x0 >= pictureWidth || y0 >= pictureHeight)
                {
                    destination[d] = destination[d + 1] = destination[d + 2] = 0;
                    continue;
                }
                float fx = sx - x0, fy = sy - y0;
                for (int c = 0; c < 3; c++)
                {
                    float v00 = Fetch(picture, stride, pictureWidth, pictureHeight, x0, y0, c);
                    float v10 = Fetch(picture, stride, pictureWidth, pictureHeight, x0 + 1, y0, c);
                    float v01 = Fetch(picture, stride, pictureWidth, pictureHeight, x0, y0 + 1, c);
                    float v11 = Fetch(picture, stride, pictureWidth, pictureHeight, x0 + 1, y0 + 1, c);
                    float top = v00 + (v10 - v00) * fx, bottom = v01 + (v11 - v01) * fx;
                    destination[d + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }

    private static float Fetch(ReadOnlySpan<byte> picture, int stride, int width, int height, int x, int y, int c) =>
        (uint)x < (uint)width && (uint)y < (uint)height ? picture[y * stride + x * 3 + c] : 0;
}
