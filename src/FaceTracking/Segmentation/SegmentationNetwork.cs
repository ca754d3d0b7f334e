using FaceTracking.Networks;

namespace FaceTracking.Segmentation;

/// <summary>
/// The person segmentation network (the selfie segmentation graph model, converted to ONNX at load) with its input
/// sampling: the caller's frame is turned upright by its orientation code and placed in the middle of a black square
/// as wide as its longer side (the network was trained on square pictures: squashing a 16:9 frame into its input makes
/// people too thin for it to find), resized to the network's input with TF's legacy bilinear sampling (no half-pixel
/// centres), then divided by 255. The output is the probability, per network pixel of that square, that the pixel
/// shows a person (<see cref="Window"/> says where the square lies in the upright frame).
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
    (int From, int To) _columns;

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

    /// <summary>Where the input's square lay in the upright frame of the last sampling.</summary>
    public InputWindow Window { get; private set; }

    /// <summary>
    /// Stretches the whole frame over the input instead of padding it to a square: what feeding the network without
    /// regard to its picture's shape gives, for comparisons.
    /// </summary>
    public bool Stretch
    {
        get => _stretch;
        set
        {
            _stretch = value;
            _tables = default;
        }
    }

    bool _stretch;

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

    /// <summary>
    /// Samples the frame, turned upright and padded to a square, into the network's input: each row blended across,
    /// then down, as TF resizes the padded square (a network pixel next to the padding blends towards its black).
    /// </summary>
    public void Sample(byte* frame, int width, int height, int rowStep, int channels, int orientation)
    {
        if (_tables != (width, height, rowStep, channels, orientation))
            MakeTables(width, height, rowStep, channels, orientation);
        int plane = Width * Height;
        var input = _network.Input;
        fixed (int* lineFirst = _lineFirst, lineSecond = _lineSecond)
        fixed (float* upper = _upper, lower = _lower)
        fixed (float* destination = input)
        {
            for (int v = 0; v < Height; v++)
            {
                if (lineFirst[v] < 0 && lineSecond[v] < 0)
                {
                    for (int c = 0; c < 3; c++)
                        new Span<float>(destination + c * plane + v * Width, Width).Clear();
                    continue;
                }
                Across(lineFirst[v] < 0 ? null : frame + lineFirst[v], channels, upper);
                Across(lineSecond[v] < 0 ? null : frame + lineSecond[v], channels, lower);
                for (int c = 0; c < 3; c++)
                    LineBlend.Down(upper + c * Width, lower + c * Width, _lineWeight[v], 0, destination + c * plane + v * Width, Width);
            }
        }
    }

    /// <summary>One frame line (null: a line of padding) blended across into three planes of Width values.</summary>
    void Across(byte* line, int channels, float* planes)
    {
        var (from, to) = _columns;
        if (line == null)
        {
            new Span<float>(planes, 3 * Width).Clear();
            return;
        }
        fixed (int* first = _columnFirst, second = _columnSecond)
        fixed (float* weight = _columnWeight)
        {
            LineBlend.Across(line, channels, first, second, weight, from, to, planes, planes + Width, planes + 2 * Width);
            // Columns next to the padding (one source pixel black) and in it (both black), outside the run above.
            for (int x = 0; x < Width; x++)
            {
                if (x >= from && x < to)
                    continue;
                for (int c = 0; c < 3; c++)
                {
                    float a = first[x] < 0 ? 0 : line[first[x] + c], b = second[x] < 0 ? 0 : line[second[x] + c];
                    planes[c * Width + x] = a + (b - a) * weight[x];
                }
            }
        }
    }

    /// <summary>
    /// Where each network pixel's two neighbours along each axis lie in the frame, as byte offsets (-1 in the padding):
    /// an upright pixel (x, y) is at byte offset line(y) + column(x) of the frame whichever way the head points. TF's
    /// legacy sampling reads square pixel i·(side / network size) with no half-pixel shift.
    /// </summary>
    void MakeTables(int width, int height, int rowStep, int channels, int orientation)
    {
        bool turned = (orientation & 1) == 1;
        int uprightWidth = turned ? height : width, uprightHeight = turned ? width : height;
        Window = Stretch ? InputWindow.Stretched(uprightWidth, uprightHeight) : InputWindow.Padded(uprightWidth, uprightHeight);
        _columns = Axis(uprightWidth, Width, Window.Left, Window.Width, Column, _columnFirst, _columnSecond, _columnWeight);
        Axis(uprightHeight, Height, Window.Top, Window.Height, Line, _lineFirst, _lineSecond, _lineWeight);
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

    /// <summary>One axis' tables, and the run of network pixels whose two source pixels both lie in the frame.</summary>
    static (int From, int To) Axis(int upright, int size, int start, int side, Func<int, int> offset, int[] first, int[] second, float[] weight)
    {
        float scale = (float)side / size;
        int from = size, to = 0;
        for (int i = 0; i < size; i++)
        {
            float source = i * scale;
            int low = Math.Min((int)MathF.Floor(source), side - 1), high = Math.Min(low + 1, side - 1);
            int lowInFrame = start + low, highInFrame = start + high;
            bool lowInside = lowInFrame >= 0 && lowInFrame < upright, highInside = highInFrame >= 0 && highInFrame < upright;
            first[i] = lowInside ? offset(lowInFrame) : -1;
            second[i] = highInside ? offset(highInFrame) : -1;
            weight[i] = source - low;
            if (lowInside && highInside)
                (from, to) = (Math.Min(from, i), i + 1);
        }
        return from < to ? (from, to) : (0, 0);
    }

    public void Dispose() => _network.Dispose();
}
