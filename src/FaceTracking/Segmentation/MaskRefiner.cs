using System.Numerics;
using System.Runtime.InteropServices;

namespace FaceTracking.Segmentation;

/// <summary>
/// Turns the network's person probabilities into the mask shown. First the edge is matched against the network's own
/// input picture: around each pixel the colours of the pixels the network is sure about give a local person colour and
/// a local background colour, and where the network hesitates (a soft band of background around the hair) the pixel's
/// own colour decides how far it is person, as a matte would. Then, over time, the mask is blended with the previous
/// one wherever the picture has not moved, so a still scene does not flicker while a moving person is followed at
/// once. Works on the network's grid; steady-state calls allocate nothing.
/// </summary>
internal sealed class MaskRefiner
{
    /// <summary>
    /// Radius of the window whose sure pixels give the local person and background colours, and over which the
    /// picture's motion is averaged, in pixels of a half-resolution grid (the statistics vary slowly, so they are
    /// gathered at half the grid's resolution, a quarter of the work).
    /// </summary>
    public const int Radius = 3;

    /// <summary>Mean luminance change (0–1) in a window below which the picture counts as still, and above which as moving.</summary>
    public const float StillBelow = 0.01f, MovingAbove = 0.04f;

    // Planes of the half-resolution statistics: sure-person weight and colour sums, sure-background ones, the motion.
    const int PersonWeight = 0, PersonColour = 1, BackgroundWeight = 4, BackgroundColour = 5, Motion = 8, Planes = 9;

    readonly int _width, _height, _halfWidth, _halfHeight;
    readonly float[] _previous, _luminance, _previousLuminance;
    readonly float[][] _statistics = new float[Planes][];
    readonly float[] _rows, _line, _inverseCount;

    public MaskRefiner(int width, int height)
    {
        _width = width;
        _height = height;
        (_halfWidth, _halfHeight) = ((width + 1) / 2, (height + 1) / 2);
        int half = _halfWidth * _halfHeight;
        _previous = new float[width * height];
        (_luminance, _previousLuminance) = (new float[half], new float[half]);
        for (int k = 0; k < Planes; k++)
            _statistics[k] = new float[half];
        _rows = new float[half];
        _line = new float[_halfWidth];
        _inverseCount = new float[_halfWidth];
        for (int x = 0; x < _halfWidth; x++)
            _inverseCount[x] = 1f / (Math.Min(x + Radius, _halfWidth - 1) - Math.Max(x - Radius, 0) + 1);
    }

    /// <summary>
    /// Refines <paramref name="probabilities"/> into <paramref name="mask"/>. <paramref name="picture"/> is the network
    /// input (three planes in [0, 1]). With <paramref name="follows"/> the frame continues the previous one (same size
    /// and orientation, no gap), and still parts keep <paramref name="stillWeight"/> of the previous mask.
    /// </summary>
    public void Refine(ReadOnlySpan<float> probabilities, ReadOnlySpan<float> picture, bool follows, float stillWeight, Span<float> mask)
    {
        Gather(probabilities, picture);
        bool steady = follows && stillWeight > 0;
        // The picture's change, averaged over a window before its size is taken, so camera noise cancels out while a
        // moving person or a turned camera does not.
        for (int i = 0; i < _luminance.Length; i++)
            _statistics[Motion][i] = steady ? _luminance[i] - _previousLuminance[i] : 0;
        for (int k = 0; k < Planes; k++)
        {
            if (k != Motion || steady)
                Box(_statistics[k]);
        }

        int n = _width * _height;
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int i = y * _width + x, h = (y >> 1) * _halfWidth + (x >> 1);
                float value = Matte(probabilities[i], picture, i, n, h);
                if (steady)
                {
                    float w = stillWeight * (1 - SmoothStep(StillBelow, MovingAbove, MathF.Abs(_statistics[Motion][h])));
                    value = w * _previous[i] + (1 - w) * value;
                }
                mask[i] = value;
            }
        mask.CopyTo(_previous);
        _luminance.CopyTo(_previousLuminance, 0);
    }

    /// <summary>
    /// The half-resolution planes: per 2 × 2 block, the weights of the pixels the network is sure are person and sure
    /// are background, their colours weighted by them, and the block's luminance.
    /// </summary>
    void Gather(ReadOnlySpan<float> p, ReadOnlySpan<float> picture)
    {
        int n = _width * _height;
        for (int k = 0; k < Motion; k++)
            Array.Clear(_statistics[k]);
        Array.Clear(_luminance);
        for (int y = 0; y < _height; y++)
            for (int x = 0; x < _width; x++)
            {
                int i = y * _width + x, h = (y >> 1) * _halfWidth + (x >> 1);
                float person = SmoothStep(0.8f, 0.95f, p[i]), background = 1 - SmoothStep(0.05f, 0.2f, p[i]);
                float r = picture[i], g = picture[n + i], b = picture[2 * n + i];
                _statistics[PersonWeight][h] += person;
                _statistics[PersonColour][h] += person * r;
                _statistics[PersonColour + 1][h] += person * g;
                _statistics[PersonColour + 2][h] += person * b;
                _statistics[BackgroundWeight][h] += background;
                _statistics[BackgroundColour][h] += background * r;
                _statistics[BackgroundColour + 1][h] += background * g;
                _statistics[BackgroundColour + 2][h] += background * b;
                _luminance[h] += (r + g + b) * (1f / 12);
            }
    }

    /// <summary>
    /// Where the network hesitates, moves its value towards the pixel's place between the local background colour
    /// (0) and person colour (1); sure pixels, and pixels whose two local colours are alike, keep the network's value.
    /// </summary>
    float Matte(float value, ReadOnlySpan<float> picture, int i, int n, int h)
    {
        float doubt = 1 - Pow4(2 * value - 1);
        float personWeight = _statistics[PersonWeight][h], backgroundWeight = _statistics[BackgroundWeight][h];
        if (doubt < 0.01f || personWeight < 0.1f || backgroundWeight < 0.1f)
            return value;
        float dot = 0, contrast = 0;
        for (int c = 0; c < 3; c++)
        {
            float background = _statistics[BackgroundColour + c][h] / backgroundWeight;
            float difference = _statistics[PersonColour + c][h] / personWeight - background;
            dot += (picture[c * n + i] - background) * difference;
            contrast += difference * difference;
        }
        if (contrast < 1e-4f)
            return value;
        float matte = Math.Clamp(dot / contrast, 0, 1);
        float trust = SmoothStep(0.005f, 0.03f, contrast);
        return value + doubt * trust * (matte - value);
    }

    static float Pow4(float x)
    {
        float square = x * x;
        return square * square;
    }

    /// <summary>
    /// Replaces a half-resolution plane by its mean over the (2r + 1)² window clipped to the plane: running sums along
    /// rows (into a buffer of their own), then down the columns a whole row at a time.
    /// </summary>
    void Box(float[] plane)
    {
        const int r = Radius;
        int width = _halfWidth, height = _halfHeight;
        for (int y = 0; y < height; y++)
        {
            var row = plane.AsSpan(y * width, width);
            var output = _rows.AsSpan(y * width, width);
            float sum = 0;
            for (int k = 0; k < r && k < width; k++)
                sum += row[k];
            for (int x = 0; x < width; x++)
            {
                if (x + r < width)
                    sum += row[x + r];
                if (x - r - 1 >= 0)
                    sum -= row[x - r - 1];
                output[x] = sum * _inverseCount[x];
            }
        }
        var sums = _line.AsSpan();
        sums.Clear();
        for (int k = 0; k < r && k < height; k++)
            Add(sums, _rows.AsSpan(k * width, width), 1);
        for (int y = 0; y < height; y++)
        {
            if (y + r < height)
                Add(sums, _rows.AsSpan((y + r) * width, width), 1);
            if (y - r - 1 >= 0)
                Add(sums, _rows.AsSpan((y - r - 1) * width, width), -1);
            int count = Math.Min(y + r, height - 1) - Math.Max(y - r, 0) + 1;
            Scale(sums, 1f / count, plane.AsSpan(y * width, width));
        }
    }

    static void Add(Span<float> sums, ReadOnlySpan<float> row, float sign)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var s = MemoryMarshal.Cast<float, Vector<float>>(sums);
            var v = MemoryMarshal.Cast<float, Vector<float>>(row);
            for (int k = 0; k < s.Length; k++)
                s[k] += v[k] * sign;
            i = s.Length * Vector<float>.Count;
        }
        for (; i < sums.Length; i++)
            sums[i] += row[i] * sign;
    }

    static void Scale(ReadOnlySpan<float> sums, float factor, Span<float> destination)
    {
        for (int i = 0; i < sums.Length; i++)
            destination[i] = sums[i] * factor;
    }

    static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }
}
