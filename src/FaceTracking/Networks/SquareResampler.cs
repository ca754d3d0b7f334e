namespace FaceTracking.Networks;

/// <summary>
/// Places an image region in a zero-padded square and resizes it to the network's input the way tfjs's legacy
/// resizeBilinear does (no half-pixel centres, no antialiasing), writing (value - mean) / 255 as NCHW planes.
/// Library resamplers sample differently and move the detections, hence this one.
/// </summary>
internal sealed class SquareResampler
{
    readonly int _width, _height;
    readonly int[] _column0, _column1, _row0, _row1;
    readonly float[] _columnLerp, _rowLerp;
    readonly float[] _upper, _lower;

    public SquareResampler(int size) : this(size, size)
    {
    }

    /// <summary>An output of width × height: a window of a larger square input (<see cref="ResampleWindow"/>) need not be square.</summary>
    public SquareResampler(int width, int height)
    {
        _width = width;
        _height = height;
        _column0 = new int[width];
        _column1 = new int[width];
        _row0 = new int[height];
        _row1 = new int[height];
        _columnLerp = new float[width];
        _rowLerp = new float[height];
        _upper = new float[3 * width];
        _lower = new float[3 * width];
    }

    /// <summary>
    /// Resamples the crop (cropX, cropY, cropWidth, cropHeight) of <paramref name="image"/>, put at (padLeft, padTop)
    /// in a square of side <paramref name="square"/> whose other pixels are 0, into <paramref name="planes"/>.
    /// </summary>
    public unsafe void Resample(ImageView image, int cropX, int cropY, int cropWidth, int cropHeight,
        int square, int padLeft, int padTop, ReadOnlySpan<float> meanRgb, Span<float> planes)
    {
        int channels = image.Channels;
        Lookup(square, padLeft, cropWidth, _column0, _column1, _columnLerp);
        Lookup(square, padTop, cropHeight, _row0, _row1, _rowLerp);
        for (int c = 0; c < _width; c++)
        {
            if (_column0[c] >= 0) _column0[c] = (cropX + _column0[c]) * channels;
            if (_column1[c] >= 0) _column1[c] = (cropX + _column1[c]) * channels;
        }

        Fill(image, cropY, meanRgb, planes);
    }

    /// <summary>
    /// Writes the planes from the lookups made for this call (the columns' byte offsets already hold the crop's left
    /// edge); <paramref name="cropY"/> is the crop's top row in <paramref name="image"/>.
    /// Each output row blends its two source rows across, then down (<see cref="LineBlend"/>).
    /// </summary>
    unsafe void Fill(ImageView image, int cropY, ReadOnlySpan<float> meanRgb, Span<float> planes)
    {
        int plane = _width * _height;
        var (first, end) = InnerColumns();
        fixed (byte* pixels = image.Pixels)
        fixed (float* output = planes, upper = _upper, lower = _lower)
        {
            for (int r = 0; r < _height; r++)
            {
                byte* top = _row0[r] >= 0 ? pixels + (long)(cropY + _row0[r]) * image.Stride : null;
                byte* bottom = _row1[r] >= 0 ? pixels + (long)(cropY + _row1[r]) * image.Stride : null;
                BlendAcross(top, image.Channels, first, end, upper);
                BlendAcross(bottom, image.Channels, first, end, lower);
                for (int ch = 0; ch < 3; ch++)
                    LineBlend.Down(upper + ch * _width, lower + ch * _width, _rowLerp[r], meanRgb[ch], output + ch * plane + r * _width, _width);
            }
        }
    }

    /// <summary>The columns whose two source pixels both lie in the image (the rest sample the zero padding).</summary>
    (int First, int End) InnerColumns()
    {
        int first = 0, end = _width;
        while (first < end && (_column0[first] < 0 || _column1[first] < 0))
            first++;
        while (end > first && (_column0[end - 1] < 0 || _column1[end - 1] < 0))
            end--;
        for (int c = first; c < end; c++)
        {
            if (_column0[c] < 0 || _column1[c] < 0)
                return (0, 0);
        }
        return (first, end);
    }

    /// <summary>One source row blended between each column's two pixels, as three planes of <c>_width</c> values.</summary>
    unsafe void BlendAcross(byte* row, int channels, int first, int end, float* planes)
    {
        if (row == null)
        {
            new Span<float>(planes, 3 * _width).Clear();
            return;
        }
        fixed (int* column0 = _column0, column1 = _column1)
        fixed (float* columnLerp = _columnLerp)
            LineBlend.Across(row, channels, column0, column1, columnLerp, first, end, planes, planes + _width, planes + 2 * _width);
        BlendEdge(row, 0, first, planes);
        BlendEdge(row, end, _width, planes);
    }

    /// <summary>Columns next to the padding, where a source pixel may be a zero.</summary>
    unsafe void BlendEdge(byte* row, int from, int to, float* planes)
    {
        for (int c = from; c < to; c++)
        {
            int left = _column0[c], right = _column1[c];
            for (int ch = 0; ch < 3; ch++)
            {
                float a = Sample(row, left, ch), b = Sample(row, right, ch);
                planes[ch * _width + c] = a + (b - a) * _columnLerp[c];
            }
        }
    }

    /// <summary>
    /// Resamples the window of this resampler's width × height input pixels starting at (inputX, inputY) of the
    /// input a <paramref name="fullSize"/> resampler would make from the whole image (padded at the bottom or right):
    /// the same source positions and weights, so a network sees exactly that part of the full input.
    /// </summary>
    public unsafe void ResampleWindow(ImageView image, int fullSize, int inputX, int inputY, ReadOnlySpan<float> meanRgb, Span<float> planes)
    {
        int square = Math.Max(image.Width, image.Height);
        float scale = square / (float)fullSize;
        WindowLookup(scale, inputX, square, image.Width, _column0, _column1, _columnLerp);
        WindowLookup(scale, inputY, square, image.Height, _row0, _row1, _rowLerp);
        for (int c = 0; c < _width; c++)
        {
            if (_column0[c] >= 0) _column0[c] *= image.Channels;
            if (_column1[c] >= 0) _column1[c] *= image.Channels;
        }
        Fill(image, 0, meanRgb, planes);
    }

    static void WindowLookup(float scale, int offset, int square, int extent, int[] first, int[] second, float[] lerp)
    {
        for (int i = 0; i < first.Length; i++)
        {
            float source = (offset + i) * scale;
            int low = Math.Max(0, (int)MathF.Floor(source));
            int high = Math.Min((int)MathF.Ceiling(source), square - 1);
            lerp[i] = source - low;
            first[i] = Inside(low, extent);
            second[i] = Inside(high, extent);
        }
    }

    static unsafe float Sample(byte* row, int offset, int channel) =>
        row == null || offset < 0 ? 0f : row[offset + channel];

    /// <summary>For each output index: the two source indices inside the crop (-1 for padding) and the weight between them.</summary>
    static void Lookup(int square, int pad, int extent, int[] first, int[] second, float[] lerp)
    {
        float scale = square / (float)first.Length;
        for (int i = 0; i < first.Length; i++)
        {
            float source = i * scale;
            int low = Math.Max(0, (int)MathF.Floor(source));
            int high = Math.Min((int)MathF.Ceiling(source), square - 1);
            lerp[i] = source - low;
            first[i] = Inside(low - pad, extent);
            second[i] = Inside(high - pad, extent);
        }
    }

    static int Inside(int index, int extent) => index >= 0 && index < extent ? index : -1;
}
