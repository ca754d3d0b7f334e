namespace FaceTracking.Networks;

/// <summary>
/// Places an image region in a zero-padded square and resizes it to the network's input the way tfjs's legacy
/// resizeBilinear does (no half-pixel centres, no antialiasing), writing (value - mean) / 255 as NCHW planes.
/// Library resamplers sample differently and move the detections, hence this one.
/// </summary>
internal sealed class SquareResampler
{
    readonly int _size;
    readonly int[] _column0, _column1, _row0, _row1;
    readonly float[] _columnLerp, _rowLerp;

    public SquareResampler(int size)
    {
        _size = size;
        _column0 = new int[size];
        _column1 = new int[size];
        _row0 = new int[size];
        _row1 = new int[size];
        _columnLerp = new float[size];
        _rowLerp = new float[size];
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
        for (int c = 0; c < _size; c++)
        {
            if (_column0[c] >= 0) _column0[c] = (cropX + _column0[c]) * channels;
            if (_column1[c] >= 0) _column1[c] = (cropX + _column1[c]) * channels;
        }

        int plane = _size * _size;
        float meanR = meanRgb[0], meanG = meanRgb[1], meanB = meanRgb[2];
        fixed (byte* pixels = image.Pixels)
        fixed (float* output = planes)
        fixed (int* column0 = _column0, column1 = _column1)
        fixed (float* columnLerp = _columnLerp)
        {
            for (int r = 0; r < _size; r++)
            {
                byte* top = _row0[r] >= 0 ? pixels + (long)(cropY + _row0[r]) * image.Stride : null;
                byte* bottom = _row1[r] >= 0 ? pixels + (long)(cropY + _row1[r]) * image.Stride : null;
                float rowLerp = _rowLerp[r];
                float* red = output + r * _size;
                for (int c = 0; c < _size; c++)
                {
                    int left = column0[c], right = column1[c];
                    float lerp = columnLerp[c];
                    for (int ch = 0; ch < 3; ch++)
                    {
                        float topLeft = Sample(top, left, ch), topRight = Sample(top, right, ch);
                        float bottomLeft = Sample(bottom, left, ch), bottomRight = Sample(bottom, right, ch);
                        float upper = topLeft + (topRight - topLeft) * lerp;
                        float lower = bottomLeft + (bottomRight - bottomLeft) * lerp;
                        float value = upper + (lower - upper) * rowLerp;
                        float mean = ch == 0 ? meanR : ch == 1 ? meanG : meanB;
                        red[ch * plane + c] = (value - mean) / 255f;
                    }
                }
            }
        }
    }

    static unsafe float Sample(byte* row, int offset, int channel) =>
        row == null || offset < 0 ? 0f : row[offset + channel];

    /// <summary>For each output index: the two source indices inside the crop (-1 for padding) and the weight between them.</summary>
    void Lookup(int square, int pad, int extent, int[] first, int[] second, float[] lerp)
    {
        float scale = square / (float)_size;
        for (int i = 0; i < _size; i++)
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
