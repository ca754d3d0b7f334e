using System.Numerics;
using FaceTracking.Networks;

namespace FaceTracking.Tracking;

/// <summary>
/// The frame as the networks see it: scaled to the processing size and turned so that heads point up.
/// Orientation codes say where the head's top points in the frame: 0 up, 1 right, 2 down, 3 left.
/// Positions convert both ways between this picture and the frame's own processing coordinates.
/// </summary>
internal sealed unsafe class UprightFrame
{
    private readonly byte[] _pixels;
    private int[] _sourceX = [];
    private int[] _weightX = [];
    private int[] _sourceY = [];
    private int[] _weightY = [];
    private int _tableWidth, _tableHeight;

    public UprightFrame(int processingWidth, int processingHeight)
    {
        ProcessingWidth = processingWidth;
        ProcessingHeight = processingHeight;
        _pixels = new byte[processingWidth * processingHeight * 3];
        Width = processingWidth;
        Height = processingHeight;
    }

    public int ProcessingWidth { get; }
    public int ProcessingHeight { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Orientation { get; private set; }

    private byte* _source;
    private int _sourceWidth, _sourceHeight, _sourceStep, _sourceChannels;
    private bool _built;

    /// <summary>The upright picture; <see cref="EnsurePicture"/> must have run this frame.</summary>
    public ImageView View => new(_pixels, Width, Height, 3);

    /// <summary>The upright picture as a sampling source; <see cref="EnsurePicture"/> must have run this frame.</summary>
    public PixelSource PictureSource
    {
        get
        {
            fixed (byte* p = _pixels)
                return new PixelSource(p, Width, Height, Width * 3, 3);
        }
    }

    /// <summary>The caller's frame, valid only during the current call.</summary>
    public PixelSource Source => new(_source, _sourceWidth, _sourceHeight, _sourceStep, _sourceChannels);

    /// <summary>Starts a frame: the caller's pixels (RGB or RGBA rows, any size) and the orientation code. The upright picture is made only when asked for.</summary>
    public void Begin(byte* source, int width, int height, int rowStep, int channels, int orientation)
    {
        _source = source;
        (_sourceWidth, _sourceHeight, _sourceStep, _sourceChannels) = (width, height, rowStep, channels);
        Orientation = orientation;
        (Width, Height) = (orientation & 1) == 0 ? (ProcessingWidth, ProcessingHeight) : (ProcessingHeight, ProcessingWidth);
        _built = false;
    }

    /// <summary>Ends the frame: the caller's pixels may not be read any more.</summary>
    public void End() => _source = null;

    /// <summary>Makes the upright picture of this frame, once.</summary>
    public void EnsurePicture()
    {
        if (_built)
            return;
        Build(_source, _sourceWidth, _sourceHeight, _sourceStep, _sourceChannels, Orientation);
        _built = true;
    }

    /// <summary>
    /// A rectangle given in upright picture coordinates, as origin and axes in the caller's frame pixels,
    /// so crops can be sampled straight from the frame.
    /// </summary>
    public (Vector2 Origin, Vector2 AxisX, Vector2 AxisY) ToSource(Vector2 origin, Vector2 axisX, Vector2 axisY)
    {
        var scale = new Vector2((float)_sourceWidth / ProcessingWidth, (float)_sourceHeight / ProcessingHeight);
        var o = ToFrame(origin);
        return (o * scale, (ToFrame(origin + axisX) - o) * scale, (ToFrame(origin + axisY) - o) * scale);
    }

    /// <summary>Fills the picture from a frame, scaling each axis to the processing size.</summary>
    private void Build(byte* source, int width, int height, int rowStep, int channels, int orientation)
    {
        int pw = ProcessingWidth, ph = ProcessingHeight;
        if (width != _tableWidth || height != _tableHeight)
            MakeTables(width, height);
        bool same = width == pw && height == ph, half = width == 2 * pw && height == 2 * ph;

        int baseStep, xStep;
        fixed (byte* destination = _pixels)
        {
            for (int y = 0; y < ph; y++)
            {
                (int start, xStep) = orientation switch
                {
                    1 => ((pw - 1) * ph + y, -ph),
                    2 => ((ph - 1 - y) * pw + pw - 1, -1),
                    3 => (ph - 1 - y, ph),
                    _ => (y * pw, 1),
                };
                baseStep = start;
                byte* d0 = destination + (long)baseStep * 3;
                long step = (long)xStep * 3;
                if (same)
                {
                    byte* row = source + (long)y * rowStep;
                    for (int x = 0; x < pw; x++, row += channels, d0 += step)
                    {
                        d0[0] = row[0];
                        d0[1] = row[1];
                        d0[2] = row[2];
                    }
                    continue;
                }
                if (half)
                {
                    byte* top = source + (long)(2 * y) * rowStep, bottom = top + rowStep;
                    for (int x = 0; x < pw; x++, top += 2 * channels, bottom += 2 * channels, d0 += step)
                    {
                        d0[0] = (byte)((top[0] + top[channels] + bottom[0] + bottom[channels] + 2) >> 2);
                        d0[1] = (byte)((top[1] + top[channels + 1] + bottom[1] + bottom[channels + 1] + 2) >> 2);
                        d0[2] = (byte)((top[2] + top[channels + 2] + bottom[2] + bottom[channels + 2] + 2) >> 2);
                    }
                    continue;
                }
                byte* row0 = source + (long)_sourceY[y] * rowStep;
                byte* row1 = source + (long)Math.Min(_sourceY[y] + 1, height - 1) * rowStep;
                int wy = _weightY[y], wy0 = 256 - wy;
                for (int x = 0; x < pw; x++, d0 += step)
                {
                    int sx0 = _sourceX[x] * channels;
                    int sx1 = Math.Min(_sourceX[x] + 1, width - 1) * channels;
                    int wx = _weightX[x], wx0 = 256 - wx;
                    for (int c = 0; c < 3; c++)
                    {
                        int top = row0[sx0 + c] * wx0 + row0[sx1 + c] * wx;
                        int bottom = row1[sx0 + c] * wx0 + row1[sx1 + c] * wx;
                        d0[c] = (byte)((top * wy0 + bottom * wy + 32768) >> 16);
                    }
                }
            }
        }
    }

    /// <summary>A point of this picture in the frame's processing coordinates.</summary>
    public Vector2 ToFrame(Vector2 p)
    {
        float pw = ProcessingWidth, ph = ProcessingHeight;
        return Orientation switch
        {
            1 => new Vector2(pw - p.Y, p.X),
            2 => new Vector2(pw - p.X, ph - p.Y),
            3 => new Vector2(p.Y, ph - p.X),
            _ => p,
        };
    }

    /// <summary>A point of the frame's processing coordinates in this picture.</summary>
    public Vector2 ToUpright(Vector2 p)
    {
        float pw = ProcessingWidth, ph = ProcessingHeight;
        return Orientation switch
        {
            1 => new Vector2(p.Y, pw - p.X),
            2 => new Vector2(pw - p.X, ph - p.Y),
            3 => new Vector2(ph - p.Y, p.X),
            _ => p,
        };
    }

    /// <summary>
    /// Bilinear sample positions at the centres of the processing pixels; when the frame is exactly twice the
    /// processing size this averages each 2 × 2 block.
    /// </summary>
    private void MakeTables(int width, int height)
    {
        (_sourceX, _weightX) = Axis(width, ProcessingWidth);
        (_sourceY, _weightY) = Axis(height, ProcessingHeight);
        _tableWidth = width;
        _tableHeight = height;
    }

    private static (int[] Index, int[] Weight) Axis(int source, int destination)
    {
        var index = new int[destination];
        var weight = new int[destination];
        double scale = (double)source / destination;
        for (int i = 0; i < destination; i++)
        {
            double s = Math.Clamp((i + 0.5) * scale - 0.5, 0, source - 1);
            int i0 = (int)Math.Floor(s);
            index[i] = i0;
            weight[i] = (int)Math.Round((s - i0) * 256);
        }
        return (index, weight);
    }
}
