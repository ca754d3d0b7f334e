using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using FaceTracking.Networks;

namespace FaceTracking.Segmentation;

/// <summary>
/// The person segmentation network (the selfie segmentation graph model, converted to ONNX at load) with its input
/// sampling: the caller's frame is turned upright by its orientation code and resized to the network's square input
/// with TF's legacy bilinear sampling (no half-pixel centres), then divided by 255. The output is the probability,
/// per network pixel of the upright picture, that the pixel shows a person.
/// Steady-state runs allocate nothing. Not thread-safe.
/// </summary>
internal sealed unsafe class SegmentationNetwork : IDisposable
{
    /// <summary>Name of the graph model inside the packed file.</summary>
    public const string EntryName = "selfie";

    /// <summary>File name of the packed segmentation network.</summary>
    public const string FileName = "rdm_176x128_rec_q_body.bytes";

    readonly OrtNetwork _network;
    // A frame pixel's byte offset is the sum of a term for its upright column and one for its upright row, whatever
    // the orientation, so two small tables per axis hold every neighbour: the columns' (or rows') two source lines
    // and their blend weights.
    readonly int[] _across0, _across1, _down0, _down1;
    readonly float[] _acrossWeight, _downWeight;
    (int Width, int Height, int Step, int Channels, int Orientation) _tables;

    SegmentationNetwork(OrtNetwork network, int width, int height)
    {
        _network = network;
        Width = width;
        Height = height;
        (_across0, _across1, _acrossWeight) = (new int[width], new int[width], new float[width]);
        (_down0, _down1, _downWeight) = (new int[height], new int[height], new float[height]);
    }

    /// <summary>Network input and output width (the upright picture's horizontal axis).</summary>
    public int Width { get; }

    /// <summary>Network input and output height.</summary>
    public int Height { get; }

    /// <summary>The output of the last run: Width × Height person probabilities, row by row, upright.</summary>
    public ReadOnlySpan<float> Probabilities => _network.Output;

    /// <summary>The input of the last run: three planes (R, G, B) of Width × Height values in [0, 1].</summary>
    public ReadOnlySpan<float> Input => _network.Input;

    /// <summary>Loads the network from a packed model file (copied; the span may be released afterwards).</summary>
    /// <exception cref="FaceModelException">The file is damaged, lacks the graph, or the graph is not a one-channel segmentation.</exception>
    public static SegmentationNetwork Load(ReadOnlySpan<byte> packed, int threads, string source = FileName)
    {
        List<ModelPackage.Entry> entries;
        try
        {
            entries = ModelPackage.Read(packed, source);
        }
        catch (InvalidDataException e)
        {
            throw new FaceModelException(e.Message, e);
        }
        var entry = entries.Find(e => e.Name == EntryName)
            ?? throw new FaceModelException($"{source}: the file holds no {EntryName} network.");
        return FromGraphModel(entry.Manifest, entry.Weights, threads, source);
    }

    /// <summary>Builds the network from a tfjs graph model's JSON and weight bytes.</summary>
    /// <exception cref="FaceModelException">The model is damaged or not a one-channel segmentation of an RGB picture.</exception>
    public static SegmentationNetwork FromGraphModel(byte[] modelJson, byte[] weights, int threads, string source)
    {
        var converted = TfjsGraphConverter.Convert(modelJson, weights, source);
        if (converted.InputShape is not [1, 3, var height, var width])
            throw new FaceModelException($"{source}: the network does not take one RGB picture.");
        if (converted.OutputShape is not [1, 1, var outHeight, var outWidth] || outHeight != height || outWidth != width)
            throw new FaceModelException($"{source}: the network's output is not one mask the size of its input.");
        try
        {
            return new SegmentationNetwork(new OrtNetwork(converted.Model, converted.InputShape, converted.OutputShape, threads),
                (int)width, (int)height);
        }
        catch (Microsoft.ML.OnnxRuntime.OnnxRuntimeException e)
        {
            throw new FaceModelException($"{source}: the converted network does not load ({e.Message}).", e);
        }
    }

    /// <summary>Samples the frame into the network's input and runs the network.</summary>
    /// <param name="orientation">Where the head's top points in the frame: 0 up, 1 right, 2 down, 3 left.</param>
    public void Run(byte* frame, int width, int height, int rowStep, int channels, int orientation)
    {
        if (_tables != (width, height, rowStep, channels, orientation))
            MakeTables(width, height, rowStep, channels, orientation);
        int plane = Width * Height;
        fixed (int* across0 = _across0, across1 = _across1, down0 = _down0, down1 = _down1)
        fixed (float* acrossWeight = _acrossWeight, downWeight = _downWeight)
        fixed (float* destination = _network.Input)
        {
            for (int v = 0; v < Height; v++)
            {
                byte* upper = frame + down0[v], lower = frame + down1[v];
                float fy = downWeight[v];
                float* red = destination + v * Width, green = red + plane, blue = green + plane;
                int u = channels == 4 && Avx2.IsSupported ? BlendEight(upper, lower, across0, across1, acrossWeight, fy, red, plane) : 0;
                for (; u < Width; u++)
                {
                    byte* topLeft = upper + across0[u], topRight = upper + across1[u];
                    byte* bottomLeft = lower + across0[u], bottomRight = lower + across1[u];
                    float fx = acrossWeight[u];
                    red[u] = Blend(topLeft[0], topRight[0], bottomLeft[0], bottomRight[0], fx, fy);
                    green[u] = Blend(topLeft[1], topRight[1], bottomLeft[1], bottomRight[1], fx, fy);
                    blue[u] = Blend(topLeft[2], topRight[2], bottomLeft[2], bottomRight[2], fx, fy);
                }
            }
        }
        _network.Run();
    }

    /// <summary>
    /// One network row of an RGBA frame eight pixels at a time: each neighbour's four bytes come in one gather, the
    /// same arithmetic as <see cref="Blend"/>. Returns the columns done.
    /// </summary>
    int BlendEight(byte* upper, byte* lower, int* across0, int* across1, float* acrossWeight, float fy, float* red, int plane)
    {
        var bytes = Vector256.Create(0xFF);
        var down = Vector256.Create(fy);
        var scale = Vector256.Create(1 / 255f);
        int u = 0;
        for (; u + 8 <= Width; u += 8)
        {
            var left = Vector256.Load(across0 + u);
            var right = Vector256.Load(across1 + u);
            var across = Vector256.Load(acrossWeight + u);
            var topLeft = Avx2.GatherVector256((int*)upper, left, 1);
            var topRight = Avx2.GatherVector256((int*)upper, right, 1);
            var bottomLeft = Avx2.GatherVector256((int*)lower, left, 1);
            var bottomRight = Avx2.GatherVector256((int*)lower, right, 1);
            for (int c = 0; c < 3; c++)
            {
                int shift = 8 * c;
                var tl = Vector256.ConvertToSingle((topLeft >>> shift) & bytes);
                var tr = Vector256.ConvertToSingle((topRight >>> shift) & bytes);
                var bl = Vector256.ConvertToSingle((bottomLeft >>> shift) & bytes);
                var br = Vector256.ConvertToSingle((bottomRight >>> shift) & bytes);
                var top = tl + (tr - tl) * across;
                var bottom = bl + (br - bl) * across;
                ((top + (bottom - top) * down) * scale).Store(red + c * plane + u);
            }
        }
        return u;
    }

    static float Blend(float topLeft, float topRight, float bottomLeft, float bottomRight, float fx, float fy)
    {
        float top = topLeft + (topRight - topLeft) * fx;
        float bottom = bottomLeft + (bottomRight - bottomLeft) * fx;
        return (top + (bottom - top) * fy) * (1 / 255f);
    }

    /// <summary>
    /// For every network column and row, the byte offsets in the frame of its two neighbouring upright columns (rows)
    /// and its blend weight. TF's legacy sampling reads upright pixel x·(size / network size) with no half-pixel shift.
    /// </summary>
    void MakeTables(int width, int height, int rowStep, int channels, int orientation)
    {
        bool turned = (orientation & 1) == 1;
        int uprightWidth = turned ? height : width, uprightHeight = turned ? width : height;
        float scaleX = (float)uprightWidth / Width, scaleY = (float)uprightHeight / Height;
        for (int u = 0; u < Width; u++)
        {
            float sx = u * scaleX;
            int x0 = Math.Min((int)MathF.Floor(sx), uprightWidth - 1), x1 = Math.Min(x0 + 1, uprightWidth - 1);
            (_across0[u], _across1[u], _acrossWeight[u]) = (Offset(x0, 0), Offset(x1, 0), sx - x0);
        }
        for (int v = 0; v < Height; v++)
        {
            float sy = v * scaleY;
            int y0 = Math.Min((int)MathF.Floor(sy), uprightHeight - 1), y1 = Math.Min(y0 + 1, uprightHeight - 1);
            (_down0[v], _down1[v], _downWeight[v]) = (Offset(0, y0) - Offset(0, 0), Offset(0, y1) - Offset(0, 0), sy - y0);
        }
        _tables = (width, height, rowStep, channels, orientation);

        // Upright pixel (x, y) in the frame, for a head whose top points up, right, down or left.
        int Offset(int x, int y)
        {
            var (fx, fy) = orientation switch
            {
                1 => (width - 1 - y, x),
                2 => (width - 1 - x, height - 1 - y),
                3 => (y, height - 1 - x),
                _ => (x, y),
            };
            return fy * rowStep + fx * channels;
        }
    }

    public void Dispose() => _network.Dispose();
}
