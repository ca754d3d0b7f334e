using System.Numerics;

namespace FaceTracking.Tracking;

/// <summary>Resamples a turned, scaled rectangle of a picture into a small RGB buffer (bilinear, black outside).</summary>
internal static unsafe class Warp
{
    /// <summary>
    /// Fills <paramref name="destination"/> (width × height RGB) so that its pixel (i, j) shows the source at
    /// origin + (i + 0.5) · axisX + (j + 0.5) · axisY, in source pixels.
    /// </summary>
    public static void Sample(in PixelSource source, Span<byte> destination, int width, int height, Vector2 origin, Vector2 axisX, Vector2 axisY)
    {
        int channels = source.Channels, stride = source.RowStep, sw = source.Width, sh = source.Height;
        byte* data = source.Data;
        fixed (byte* output = destination)
        {
            byte* d = output;
            for (int j = 0; j < height; j++)
            {
                var p = origin + (j + 0.5f) * axisY + 0.5f * axisX - new Vector2(0.5f, 0.5f);
                for (int i = 0; i < width; i++, p += axisX, d += 3)
                {
                    int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y);
                    if (x0 >= 0 && y0 >= 0 && x0 + 1 < sw && y0 + 1 < sh)
                    {
                        int fx = (int)((p.X - x0) * 256 + 0.5f), fy = (int)((p.Y - y0) * 256 + 0.5f);
                        byte* a = data + (long)y0 * stride + x0 * channels;
                        byte* b = a + stride;
                        for (int c = 0; c < 3; c++)
                        {
                            int top = a[c] * (256 - fx) + a[c + channels] * fx;
                            int bottom = b[c] * (256 - fx) + b[c + channels] * fx;
                            d[c] = (byte)((top * (256 - fy) + bottom * fy + 32768) >> 16);
                        }
                    }
                    else if (x0 < -1 || y0 < -1 || x0 >= sw || y0 >= sh)
                    {
                        d[0] = d[1] = d[2] = 0;
                    }
                    else
                    {
                        Edge(source, p, x0, y0, d);
                    }
                }
            }
        }
    }

    /// <summary>The one-pixel border where some of the four neighbours are outside (they count as black).</summary>
    private static void Edge(in PixelSource source, Vector2 p, int x0, int y0, byte* d)
    {
        float fx = p.X - x0, fy = p.Y - y0;
        for (int c = 0; c < 3; c++)
        {
            float v00 = Fetch(source, x0, y0, c), v10 = Fetch(source, x0 + 1, y0, c);
            float v01 = Fetch(source, x0, y0 + 1, c), v11 = Fetch(source, x0 + 1, y0 + 1, c);
            float top = v00 + (v10 - v00) * fx, bottom = v01 + (v11 - v01) * fx;
            d[c] = (byte)(top + (bottom - top) * fy + 0.5f);
        }
    }

    private static float Fetch(in PixelSource source, int x, int y, int c) =>
        (uint)x < (uint)source.Width && (uint)y < (uint)source.Height ? source.Data[(long)y * source.RowStep + x * source.Channels + c] : 0;
}
