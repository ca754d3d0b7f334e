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

    public ReadOnlySpan<byte> Pixels => _pixels;

    public ImageView View => new(_pixels, Width, Height, 3);

    /// <summary>Fills the picture from a frame of any size (RGB or RGBA rows), scaling each axis to the processing size.</summary>
    public void Build(byte* source, int width, int height, int rowStep, int channels, int orientation)
    {
        Orientation = orientation;
        int pw = ProcessingWidth, ph = ProcessingHeight;
        (Width, Height) = (orientation & 1) == 0 ? (pw, ph) : (ph, pw);
        if (width != _tableWidth || height != _tableHeight)
            MakeTables(width, height);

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
                byte* row0 = source + (long)_sourceY[y] * rowStep;
                byte* row1 = source + (long)Math.Min(_sourceY[y] + 1, height - 1) * rowStep;
                int wy = _weightY[y], wy0 = 256 - wy;
                for (int x = 0; x < pw; x++)
                {
                    int sx0 = _sourceX[x] * channels;
                    int sx1 = Math.Min(_sourceX[x] + 1, width - 1) * channels;
                    int wx = _weightX[x], wx0 = 256 - wx;
                    byte* d = destination + (long)(baseStep + x * xStep) * 3;
                    for (int c = 0; c < 3; c++)
                    {
                        int top = row0[sx0 + c] * wx0 + row0[sx1 + c] * wx;
                        int bottom = row1[sx0 + c] * wx0 + row1[sx1 + c] * wx;
                        d[c] = (byte)((top * wy0 + bottom * wy + 32768) >> 16);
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
