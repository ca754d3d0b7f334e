using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace FaceTracking.Networks;

/// <summary>
/// The two passes of bilinear sampling from 8-bit RGB or RGBA pixels into float planes: across one source line (each
/// output column between its two source pixels) and down (two such lines blended by the row's weight). Each pass
/// computes a + (b − a) · t exactly as the blend of a single pixel does, in the same order, so splitting a blend into
/// the two passes changes no bit of the result; the passes run several columns at a time.
/// </summary>
internal static unsafe class LineBlend
{
    /// <summary>
    /// For columns <paramref name="from"/> to <paramref name="to"/> (exclusive): the pixel at byte offset first[c] of
    /// the line blended towards the one at second[c] by weight[c], one value per channel into the three planes.
    /// </summary>
    public static void Across(byte* line, int channels, int* first, int* second, float* weight, int from, int to,
        float* red, float* green, float* blue)
    {
        int c = from;
        // RGBA pixels are gathered whole, eight at a time; a gather of RGB pixels would read past the last one.
        if (Avx2.IsSupported && channels == 4)
        {
            for (; c + Vector256<int>.Count <= to; c += Vector256<int>.Count)
            {
                var a = Avx2.GatherVector256((int*)line, Vector256.Load(first + c), 1);
                var b = Avx2.GatherVector256((int*)line, Vector256.Load(second + c), 1);
                var t = Vector256.Load(weight + c);
                Channel(a, b, t, 0).Store(red + c);
                Channel(a, b, t, 8).Store(green + c);
                Channel(a, b, t, 16).Store(blue + c);
            }
        }
        for (; c < to; c++)
        {
            byte* left = line + first[c], right = line + second[c];
            float t = weight[c];
            red[c] = left[0] + (right[0] - (float)left[0]) * t;
            green[c] = left[1] + (right[1] - (float)left[1]) * t;
            blue[c] = left[2] + (right[2] - (float)left[2]) * t;
        }
    }

    static Vector256<float> Channel(Vector256<int> a, Vector256<int> b, Vector256<float> t, byte shift)
    {
        var low = Vector256.ConvertToSingle((a >>> shift) & Vector256.Create(0xFF));
        var high = Vector256.ConvertToSingle((b >>> shift) & Vector256.Create(0xFF));
        return low + (high - low) * t;
    }

    /// <summary>Each of <paramref name="count"/> values between upper[c] and lower[c] by the weight, written as (value − mean) / 255.</summary>
    public static void Down(float* upper, float* lower, float weight, float mean, float* destination, int count)
    {
        int c = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var t = new Vector<float>(weight);
            var m = new Vector<float>(mean);
            var scale = new Vector<float>(255f);
            for (; c + Vector<float>.Count <= count; c += Vector<float>.Count)
            {
                var u = Vector.Load(upper + c);
                var value = u + (Vector.Load(lower + c) - u) * t;
                ((value - m) / scale).Store(destination + c);
            }
        }
        for (; c < count; c++)
        {
            float value = upper[c] + (lower[c] - upper[c]) * weight;
            destination[c] = (value - mean) / 255f;
        }
    }
}
