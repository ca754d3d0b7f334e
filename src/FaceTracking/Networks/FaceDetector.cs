namespace FaceTracking.Networks;

/// <summary>
/// The tiny face detector at one input size: bottom/right padding to a square, the network, box decoding and
/// greedy non-maximum suppression, all on buffers made once.
/// </summary>
internal sealed class FaceDetector : IDisposable
{
    public const double IouThreshold = 0.4;
    static readonly float[] MeanRgb = [117.001f, 114.697f, 97.404f];
    static readonly (double X, double Y)[] Anchors =
    [
        (1.603231, 2.094468), (6.041143, 7.080126), (2.882459, 3.518061), (4.266906, 5.178857), (9.041765, 10.66308),
    ];

    readonly OrtNetwork _network;
    readonly SquareResampler _resampler;
    readonly Candidate[] _candidates;
    readonly int[] _order;
    readonly bool[] _suppressed;

    public int InputSize { get; }

    public int Grid { get; }

    /// <summary>Grid rows; equal to <see cref="Grid"/> except for a window detector.</summary>
    public int GridRows { get; }

    /// <summary>The raw output grid of the last run, NCHW: [anchor * 5 + (x, y, w, h, objectness)][row][column].</summary>
    public ReadOnlySpan<float> RawOutput => _network.Output;

    public FaceDetector(NetworkWeights weights, int inputSize, int threads) : this(weights, inputSize, inputSize, threads)
    {
    }

    /// <summary>A detector on a width × height input, for windows of a larger square input (<see cref="DetectWindow"/>).</summary>
    public FaceDetector(NetworkWeights weights, int width, int height, int threads)
    {
        InputSize = width;
        Grid = width / 32;
        GridRows = height / 32;
        int encodings = NetworkGraphs.AnchorCount * NetworkGraphs.BoxEncoding;
        _network = new OrtNetwork(NetworkGraphs.Detector(weights, width, height),
            [1, 3, height, width], [1, encodings, GridRows, Grid], threads);
        _resampler = new SquareResampler(width, height);
        _candidates = new Candidate[Grid * GridRows * NetworkGraphs.AnchorCount];
        _order = new int[_candidates.Length];
        _suppressed = new bool[_candidates.Length];
    }

    public static int MaxFaces(int inputSize) => (inputSize / 32) * (inputSize / 32) * NetworkGraphs.AnchorCount;

    public int Detect(ImageView image, float scoreThreshold, Span<DetectedFace> output)
    {
        int square = Math.Max(image.Width, image.Height);
        _resampler.Resample(image, 0, 0, image.Width, image.Height, square, 0, 0, MeanRgb, _network.Input);
        _network.Run();
        int count = Decode(image.Width, image.Height, InputSize, 0, 0, scoreThreshold);
        return Suppress(count, image.Width, image.Height, InputSize, output);
    }

    /// <summary>
    /// The faces a detector of <paramref name="fullSize"/> would find in the whole image, looked for only in this
    /// detector's window of its input: whole cells, starting at cell (<paramref name="column0"/>, <paramref name="row0"/>).
    /// The window sees the same input pixels as the whole run; only what lies outside it cannot reach the network.
    /// </summary>
    public int DetectWindow(ImageView image, int fullSize, int column0, int row0, float scoreThreshold, Span<DetectedFace> output)
    {
        _resampler.ResampleWindow(image, fullSize, column0 * 32, row0 * 32, MeanRgb, _network.Input);
        _network.Run();
        int count = Decode(image.Width, image.Height, fullSize, column0, row0, scoreThreshold);
        return Suppress(count, image.Width, image.Height, fullSize, output);
    }

    int Decode(int imageWidth, int imageHeight, int fullSize, int column0, int row0, float scoreThreshold)
    {
        // The network saw the image scaled into the square's top-left corner; these factors undo that per axis.
        double scale = fullSize / (double)Math.Max(imageWidth, imageHeight);
        // At least one input pixel per axis: the reference divides by zero for images over 832 times longer than wide.
        double correctionX = fullSize / Math.Max(1, JsRound(imageWidth * scale));
        double correctionY = fullSize / Math.Max(1, JsRound(imageHeight * scale));
        int fullGrid = fullSize / 32;
        ReadOnlySpan<float> grid = _network.Output;
        int cells = Grid * GridRows;
        int count = 0;
        for (int row = 0; row < GridRows; row++)
            for (int column = 0; column < Grid; column++)
                for (int anchor = 0; anchor < NetworkGraphs.AnchorCount; anchor++)
                {
                    int at = anchor * NetworkGraphs.BoxEncoding * cells + row * Grid + column;
                    double score = Sigmoid(grid[at + 4 * cells]);
                    if (!(score > scoreThreshold))
                        continue;
                    double centreX = (column0 + column + Sigmoid(grid[at])) / fullGrid * correctionX;
                    double centreY = (row0 + row + Sigmoid(grid[at + cells])) / fullGrid * correctionY;
                    double width = Math.Exp(grid[at + 2 * cells]) * Anchors[anchor].X / fullGrid * correctionX;
                    double height = Math.Exp(grid[at + 3 * cells]) * Anchors[anchor].Y / fullGrid * correctionY;
                    _candidates[count++] = new Candidate(centreX - width / 2, centreY - height / 2, width, height, score);
                }
        return count;
    }

    int Suppress(int count, int imageWidth, int imageHeight, int fullSize, Span<DetectedFace> output)
    {
        // A stable ascending sort taken from the end, so equal scores resolve as in the reference.
        for (int i = 0; i < count; i++)
        {
            int j = i;
            while (j > 0 && _candidates[_order[j - 1]].Score > _candidates[i].Score)
            {
                _order[j] = _order[j - 1];
                j--;
            }
            _order[j] = i;
            _suppressed[i] = false;
        }
        int written = 0;
        for (int best = count - 1; best >= 0 && written < output.Length; best--)
        {
            int pick = _order[best];
            if (_suppressed[pick])
                continue;
            var box = _candidates[pick];
            output[written++] = new DetectedFace((float)(box.X * imageWidth), (float)(box.Y * imageHeight),
                (float)(box.Width * imageWidth), (float)(box.Height * imageHeight), (float)box.Score);
            for (int other = best - 1; other >= 0; other--)
            {
                int index = _order[other];
                if (!_suppressed[index] && Iou(box, _candidates[index], fullSize) > IouThreshold)
                    _suppressed[index] = true;
            }
        }
        return written;
    }

    /// <summary>IoU of two relative boxes measured in input pixels on both axes, as the reference measures it.</summary>
    static double Iou(in Candidate a, in Candidate b, double s)
    {
        double ax = a.X * s, ay = a.Y * s, aw = a.Width * s, ah = a.Height * s;
        double bx = b.X * s, by = b.Y * s, bw = b.Width * s, bh = b.Height * s;
        double width = Math.Max(0, Math.Min(ax + aw, bx + bw) - Math.Max(ax, bx));
        double height = Math.Max(0, Math.Min(ay + ah, by + bh) - Math.Max(ay, by));
        double intersection = width * height;
        return intersection / (aw * ah + bw * bh - intersection);
    }

    static double Sigmoid(double x) => 1 / (1 + Math.Exp(-x));

    static double JsRound(double x) => Math.Floor(x + 0.5);

    public void Dispose() => _network.Dispose();

    readonly record struct Candidate(double X, double Y, double Width, double Height, double Score);
}
