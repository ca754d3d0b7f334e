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
    int[] _offsets = [];
    float[] _weights = [];
    (int Width, int Height, int Step, int Channels, int Orientation) _tables;

    SegmentationNetwork(OrtNetwork network, int width, int height)
    {
        _network = network;
        Width = width;
        Height = height;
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
        var input = _network.Input;
        fixed (int* offsets = _offsets)
        fixed (float* weights = _weights)
        fixed (float* destination = input)
        {
            for (int i = 0; i < plane; i++)
            {
                int* o = offsets + 4 * i;
                float fx = weights[2 * i], fy = weights[2 * i + 1];
                for (int c = 0; c < 3; c++)
                {
                    float topLeft = frame[o[0] + c], topRight = frame[o[1] + c];
                    float bottomLeft = frame[o[2] + c], bottomRight = frame[o[3] + c];
                    float top = topLeft + (topRight - topLeft) * fx;
                    float bottom = bottomLeft + (bottomRight - bottomLeft) * fx;
                    destination[c * plane + i] = (top + (bottom - top) * fy) / 255f;
                }
            }
        }
        _network.Run();
    }

    /// <summary>
    /// For every network pixel, the byte offsets in the frame of its four neighbours in the upright picture, and its
    /// two blend weights. TF's legacy sampling reads upright pixel x·(size / network size) with no half-pixel shift.
    /// </summary>
    void MakeTables(int width, int height, int rowStep, int channels, int orientation)
    {
        bool turned = (orientation & 1) == 1;
        int uprightWidth = turned ? height : width, uprightHeight = turned ? width : height;
        int count = Width * Height;
        if (_offsets.Length != 4 * count)
        {
            _offsets = new int[4 * count];
            _weights = new float[2 * count];
        }
        float scaleX = (float)uprightWidth / Width, scaleY = (float)uprightHeight / Height;
        for (int v = 0; v < Height; v++)
        {
            float sy = v * scaleY;
            int y0 = Math.Min((int)MathF.Floor(sy), uprightHeight - 1), y1 = Math.Min(y0 + 1, uprightHeight - 1);
            for (int u = 0; u < Width; u++)
            {
                float sx = u * scaleX;
                int x0 = Math.Min((int)MathF.Floor(sx), uprightWidth - 1), x1 = Math.Min(x0 + 1, uprightWidth - 1);
                int i = v * Width + u;
                _offsets[4 * i] = Offset(x0, y0);
                _offsets[4 * i + 1] = Offset(x1, y0);
                _offsets[4 * i + 2] = Offset(x0, y1);
                _offsets[4 * i + 3] = Offset(x1, y1);
                _weights[2 * i] = sx - x0;
                _weights[2 * i + 1] = sy - y0;
            }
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
