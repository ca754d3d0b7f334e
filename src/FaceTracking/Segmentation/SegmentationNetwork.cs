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
    /// <summary>File name of the packed segmentation network.</summary>
    public const string FileName = "rdm_176x128_rec_q_body.bytes";

    readonly OrtNetwork _network;
    readonly int[] _columnFirst, _columnSecond, _lineFirst, _lineSecond;
    readonly float[] _columnWeight, _lineWeight, _upper, _lower;
    (int Width, int Height, int Step, int Channels, int Orientation) _tables;

    SegmentationNetwork(OrtNetwork network, int width, int height)
    {
        _network = network;
        Width = width;
        Height = height;
        (_columnFirst, _columnSecond, _columnWeight) = (new int[width], new int[width], new float[width]);
        (_lineFirst, _lineSecond, _lineWeight) = (new int[height], new int[height], new float[height]);
        (_upper, _lower) = (new float[3 * width], new float[3 * width]);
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
        // The file's graph model is the network, whatever its entry is called.
        var entry = entries.Find(e => TfjsGraphConverter.IsGraphModel(e.Manifest))
            ?? throw new FaceModelException($"{source}: the file holds no graph model.");
        return FromGraphModel(entry.Manifest, entry.Weights, threads, source);
    }

    /// <summary>Builds the network from a tfjs graph model's JSON and weight bytes.</summary>
    /// <exception cref="FaceModelException">The model is damaged or not a one-channel segmentation of an RGB picture.</exception>
    public static SegmentationNetwork FromGraphModel(byte[] modelJson, byte[] weights, int threads, string source)
    {
        var converted = TfjsGraphConverter.Convert(modelJson, weights, source);
        if (converted.Input.Shape is not [1, 3, var height, var width])
            throw new FaceModelException($"{source}: the network does not take one RGB picture.");
        if (converted.Outputs is not [{ Shape: [1, 1, var outHeight, var outWidth] }] || outHeight != height || outWidth != width)
            throw new FaceModelException($"{source}: the network's output is not one mask the size of its input.");
        try
        {
            return new SegmentationNetwork(new OrtNetwork(converted.Model, converted.Input, converted.Outputs, threads),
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
        Sample(frame, width, height, rowStep, channels, orientation);
        Infer();
    }

    /// <summary>Runs the network on the input <see cref="Sample"/> wrote; the frame is not read again.</summary>
    public void Infer() => _network.Run();

    /// <summary>Samples the frame, turned upright, into the network's input: each row blended across, then down.</summary>
    public void Sample(byte* frame, int width, int height, int rowStep, int channels, int orientation)
    {
        if (_tables != (width, height, rowStep, channels, orientation))
            MakeTables(width, height, rowStep, channels, orientation);
        int plane = Width * Height;
        var input = _network.Input;
        fixed (int* columnFirst = _columnFirst, columnSecond = _columnSecond, lineFirst = _lineFirst, lineSecond = _lineSecond)
        fixed (float* columnWeight = _columnWeight, upper = _upper, lower = _lower)
        fixed (float* destination = input)
        {
            for (int v = 0; v < Height; v++)
            {
                LineBlend.Across(frame + lineFirst[v], channels, columnFirst, columnSecond, columnWeight, 0, Width, upper, upper + Width, upper + 2 * Width);
                LineBlend.Across(frame + lineSecond[v], channels, columnFirst, columnSecond, columnWeight, 0, Width, lower, lower + Width, lower + 2 * Width);
                for (int c = 0; c < 3; c++)
                    LineBlend.Down(upper + c * Width, lower + c * Width, _lineWeight[v], 0, destination + c * plane + v * Width, Width);
            }
        }
    }

    /// <summary>
    /// Where each network pixel's four neighbours in the upright picture lie in the frame, split by axis: an upright
    /// pixel (x, y) is at byte offset line(y) + column(x) of the frame whichever way the head points. TF's legacy
    /// sampling reads upright pixel x·(size / network size) with no half-pixel shift.
    /// </summary>
    void MakeTables(int width, int height, int rowStep, int channels, int orientation)
    {
        bool turned = (orientation & 1) == 1;
        int uprightWidth = turned ? height : width, uprightHeight = turned ? width : height;
        Axis(uprightWidth, Width, Column, _columnFirst, _columnSecond, _columnWeight);
        Axis(uprightHeight, Height, Line, _lineFirst, _lineSecond, _lineWeight);
        _tables = (width, height, rowStep, channels, orientation);

        int Column(int x) => orientation switch
        {
            1 => x * rowStep,
            2 => (width - 1 - x) * channels,
            3 => (height - 1 - x) * rowStep,
            _ => x * channels,
        };
        int Line(int y) => orientation switch
        {
            1 => (width - 1 - y) * channels,
            2 => (height - 1 - y) * rowStep,
            3 => y * channels,
            _ => y * rowStep,
        };
    }

    static void Axis(int upright, int size, Func<int, int> offset, int[] first, int[] second, float[] weight)
    {
        float scale = (float)upright / size;
        for (int i = 0; i < size; i++)
        {
            float source = i * scale;
            int low = Math.Min((int)MathF.Floor(source), upright - 1), high = Math.Min(low + 1, upright - 1);
            first[i] = offset(low);
            second[i] = offset(high);
            weight[i] = source - low;
        }
    }

    public void Dispose() => _network.Dispose();
}
