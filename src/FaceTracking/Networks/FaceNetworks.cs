using System.Drawing;
using System.Numerics;

namespace FaceTracking.Networks;

/// <summary>
/// The face detector, the 68-point landmark network and the expression network, run on the CPU.
/// One instance holds the loaded networks and every buffer they need, so steady-state calls allocate nothing.
/// An instance is not thread-safe: give each thread its own.
/// </summary>
public sealed class FaceNetworks : IDisposable
{
    internal const string DetectorName = "tiny_face_detector_model";
    internal const string LandmarkName = "face_landmark_68_model";
    internal const string ExpressionName = "face_expression_model";
    const int MaxInputSize = 1024;

    readonly int _threads;
    readonly NetworkWeights _detectorWeights;
    readonly Dictionary<int, FaceDetector> _detectors = [];
    readonly Dictionary<(int Columns, int Rows), FaceDetector> _windowDetectors = [];
    readonly FaceFeatureNetwork _landmarks;
    FaceFeatureNetwork? _expressions;
    FaceDetector? _lastDetector;
    readonly float[] _logits = new float[ExpressionCount];
    readonly DetectedFace[] _window = new DetectedFace[FaceDetector.MaxFaces(MaxInputSize)];
    bool _disposed;

    /// <summary>Points written by <see cref="Landmarks"/>, in the iBUG-68 order (jaw, brows, nose, eyes, mouth).</summary>
    public const int LandmarkCount = 68;

    /// <summary>Probabilities written by <see cref="Expressions"/>, in the order of <see cref="FaceExpression"/>.</summary>
    public const int ExpressionCount = 7;

    /// <summary>The detector's usual input size; any positive multiple of 32 works.</summary>
    public const int DefaultInputSize = 416;

    /// <summary>The usual detection threshold: a face is kept when its score is strictly above it.</summary>
    public const float DefaultScoreThreshold = 0.5f;

    /// <summary>File name of the packed detector and landmark networks.</summary>
    public const string ModelsFileName = "models-68-BS";

    /// <summary>File name of the packed expression network.</summary>
    public const string ExpressionFileName = "ENET50-32-EMO-CPU.bytes";

    /// <summary>Bytes needed by <see cref="ReadDeclaredLength"/> to read a packed file's length.</summary>
    public const int HeaderLength = ModelPackage.HeaderLength;

    /// <summary>The models folder the build writes next to every program that uses this library.</summary>
    public static string DefaultModelsFolder => Path.Combine(AppContext.BaseDirectory, "models");

    /// <summary>
    /// Loads the packed networks from files. <paramref name="expressionPath"/> may be null when expressions are not needed.
    /// </summary>
    /// <param name="modelsPackedPath">Path of the packed detector and landmark file (<see cref="ModelsFileName"/>).</param>
    /// <param name="expressionPath">Path of the packed expression file (<see cref="ExpressionFileName"/>), or null.</param>
    /// <param name="threads">Worker threads each network may use; 1 runs everything on the calling thread.</param>
    /// <exception cref="FaceModelException">A file is missing, truncated, corrupt or of the wrong kind.</exception>
    public static FaceNetworks Load(string modelsPackedPath, string? expressionPath, int threads = 1) =>
        Load(ReadFile(modelsPackedPath), expressionPath is null ? [] : ReadFile(expressionPath), expressionPath is not null,
            threads, modelsPackedPath, expressionPath ?? "");

    /// <summary>
    /// Loads the packed networks from bytes (copied; the spans may be released after the call).
    /// An empty <paramref name="expressionPacked"/> loads no expression network.
    /// </summary>
    /// <exception cref="FaceModelException">The bytes are truncated, corrupt or of the wrong kind.</exception>
    public static FaceNetworks Load(ReadOnlySpan<byte> modelsPacked, ReadOnlySpan<byte> expressionPacked, int threads = 1) =>
        Load(modelsPacked, expressionPacked, !expressionPacked.IsEmpty, threads, ModelsFileName, ExpressionFileName);

    /// <summary>Loads <see cref="ModelsFileName"/> and <see cref="ExpressionFileName"/> from <see cref="DefaultModelsFolder"/>.</summary>
    /// <exception cref="FaceModelException">A file is missing, truncated, corrupt or of the wrong kind.</exception>
    public static FaceNetworks LoadDefault(int threads = 1) =>
        Load(Path.Combine(DefaultModelsFolder, ModelsFileName), Path.Combine(DefaultModelsFolder, ExpressionFileName), threads);

    /// <summary>
    /// Loads the networks straight from the face-api package's model folder (weights manifests and .bin files), for tools.
    /// </summary>
    /// <exception cref="FaceModelException">A manifest or weight file is missing or does not fit the networks.</exception>
    public static FaceNetworks LoadFromPackage(string faceApiModelFolder, int threads = 1)
    {
        var networks = new FaceNetworks(ReadPackageModel(faceApiModelFolder, DetectorName),
            ReadPackageModel(faceApiModelFolder, LandmarkName), threads);
        try
        {
            networks._expressions = ExpressionNetwork(ReadPackageModel(faceApiModelFolder, ExpressionName), threads);
            return networks;
        }
        catch
        {
            networks.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The total length in bytes that a packed model file declares in its first <see cref="HeaderLength"/> bytes,
    /// for callers that hold the file only as a pointer to its start.
    /// </summary>
    /// <exception cref="FaceModelException">The bytes do not start a packed model file.</exception>
    public static long ReadDeclaredLength(ReadOnlySpan<byte> fileStart)
    {
        try
        {
            return ModelPackage.ReadDeclaredLength(fileStart, "model file");
        }
        catch (InvalidDataException e)
        {
            throw new FaceModelException(e.Message, e);
        }
    }

    /// <summary>The most faces <see cref="DetectFaces"/> can report at this input size (5 per grid cell).</summary>
    public static int MaxFaces(int inputSize)
    {
        CheckInputSize(inputSize);
        return FaceDetector.MaxFaces(inputSize);
    }

    /// <summary>True when the expression network is loaded and <see cref="Expressions"/> may be called.</summary>
    public bool HasExpressions => _expressions is not null;

    /// <summary>Loads (or replaces) the expression network from a packed expression file's bytes.</summary>
    /// <exception cref="FaceModelException">The bytes are truncated, corrupt or of the wrong kind.</exception>
    public void LoadExpressions(ReadOnlySpan<byte> expressionPacked)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var loaded = ExpressionNetwork(FindEntry(ReadPackage(expressionPacked, ExpressionFileName), ExpressionName, ExpressionFileName), _threads);
        _expressions?.Dispose();
        _expressions = loaded;
    }

    /// <summary>
    /// Builds the detector for <paramref name="inputSize"/> now rather than on its first use (which takes some milliseconds).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="inputSize"/> is not a positive multiple of 32.</exception>
    public void PrepareDetector(int inputSize) => Detector(inputSize);

    /// <summary>
    /// Finds faces: the image is padded at the bottom or right to a square, resized to <paramref name="inputSize"/>,
    /// and the boxes scoring strictly above <paramref name="scoreThreshold"/> survive non-maximum suppression at IoU 0.4.
    /// </summary>
    /// <param name="image">The image to search.</param>
    /// <param name="inputSize">The detector's input side, a positive multiple of 32 (416 finds small faces, 224 is faster).</param>
    /// <param name="scoreThreshold">Scores must be strictly above this to count.</param>
    /// <param name="output">Receives the faces, best score first; when it is too short only the best ones are written.</param>
    /// <returns>The number of faces written to <paramref name="output"/>.</returns>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="inputSize"/> is not a positive multiple of 32.</exception>
    public int DetectFaces(ImageView image, int inputSize, float scoreThreshold, Span<DetectedFace> output)
    {
        var detector = Detector(inputSize);
        _lastDetector = detector;
        return detector.Detect(image, scoreThreshold, output);
    }

    /// <summary>
    /// The face a <paramref name="fullSize"/> detector would find over <paramref name="near"/> in the whole image,
    /// found by running the detector only on a window of its grid cells around the point, <paramref name="cells"/>
    /// wide and as high, but for the cells of the square input's padding (zeros in a whole run too) past the first.
    /// Of the boxes whose centres lie within a third of their size of the point, the nearest.
    /// <paramref name="window"/> is the window's first cell; it is kept while the point stays within half a cell of
    /// its middle (so a still face sees the same window and gets the same box every frame) and moved to centre the
    /// point otherwise.
    /// </summary>
    internal bool DetectNear(ImageView image, int fullSize, int cells, System.Numerics.Vector2 near, float scoreThreshold,
        ref (int Column, int Row) window, out DetectedFace face)
    {
        int fullGrid = fullSize / 32;
        float inputScale = fullSize / (float)Math.Max(image.Width, image.Height);
        // Cells that hold some of the image, and one of the padding beyond, which the image's edge sees in a whole run.
        int usedColumns = Math.Min(fullGrid, (int)MathF.Ceiling(image.Width * inputScale / 32) + 1);
        int usedRows = Math.Min(fullGrid, (int)MathF.Ceiling(image.Height * inputScale / 32) + 1);
        int columns = Math.Min(cells, usedColumns), rows = Math.Min(cells, usedRows);
        var detector = WindowDetector(columns, rows);
        float column = near.X * inputScale / 32, row = near.Y * inputScale / 32;
        window = (Keep(window.Column, column, columns, usedColumns), Keep(window.Row, row, rows, usedRows));
        var found = _window.AsSpan(0, columns * rows * NetworkGraphs.AnchorCount);
        int count = detector.DetectWindow(image, fullSize, window.Column, window.Row, scoreThreshold, found);
        face = default;
        float nearest = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            var d = found[i];
            float dx = d.X + d.Width / 2 - near.X, dy = d.Y + d.Height / 2 - near.Y;
            float distance = dx * dx + dy * dy;
            if (MathF.Abs(dx) < d.Width / 3 && MathF.Abs(dy) < d.Height / 3 && distance < nearest)
                (face, nearest) = (d, distance);
        }
        return nearest < float.MaxValue;

        static int Keep(int first, float at, int size, int used)
        {
            int last = used - size;
            // Within half a cell of the window's middle, or against the image's edge on that side.
            float margin = size / 2f - 0.5f;
            bool inside = first >= 0 && first <= last && (at - first >= margin || first == 0) && (first + size - at >= margin || first == last);
            return inside ? first : Math.Clamp((int)MathF.Round(at - size / 2f), 0, last);
        }
    }

    /// <summary>Builds the window detector of that many grid cells now rather than on its first use.</summary>
    internal void PrepareWindow(int columns, int rows) => WindowDetector(columns, rows);

    FaceDetector WindowDetector(int columns, int rows)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_windowDetectors.TryGetValue((columns, rows), out var detector))
        {
            detector = new FaceDetector(_detectorWeights, columns * 32, rows * 32, _threads);
            _windowDetectors.Add((columns, rows), detector);
        }
        return detector;
    }

    /// <summary>
    /// The 68 landmarks, in image pixels, of the face in <paramref name="box"/> (usually a detector box).
    /// The box is clipped to the image and floored to whole pixels before the crop is taken.
    /// </summary>
    /// <param name="image">The image the box refers to.</param>
    /// <param name="box">The face box in image pixels.</param>
    /// <param name="points68">Receives <see cref="LandmarkCount"/> points.</param>
    /// <returns>False, with nothing written, when the box covers no whole pixel of the image.</returns>
    /// <exception cref="ArgumentException"><paramref name="points68"/> is shorter than <see cref="LandmarkCount"/>.</exception>
    public bool Landmarks(ImageView image, RectangleF box, Span<Vector2> points68)
    {
        if (points68.Length < LandmarkCount)
            throw new ArgumentException($"The landmarks need room for {LandmarkCount} points, not {points68.Length}.", nameof(points68));
        Span<float> raw = stackalloc float[2 * LandmarkCount];
        if (!LandmarksRaw(image, box, raw, out var crop))
            return false;
        // The outputs are fractions of the padded square. The shift is the box origin before flooring, as in the
        // reference, but clipped to the image: the reference's unclipped shift moves every point off the face by
        // the amount a box hangs past the left or top edge.
        double shiftX = Math.Max(box.X, 0), shiftY = Math.Max(box.Y, 0);
        double scale = NetworkGraphs.FaceInputSize / (double)Math.Max(crop.Width, crop.Height);
        double scaledWidth = crop.Width * scale, scaledHeight = crop.Height * scale;
        float padX = (float)(scaledWidth < scaledHeight ? Math.Abs(scaledWidth - scaledHeight) / 2 : 0);
        float padY = (float)(scaledHeight < scaledWidth ? Math.Abs(scaledWidth - scaledHeight) / 2 : 0);
        for (int i = 0; i < LandmarkCount; i++)
        {
            float relativeX = (raw[2 * i] * NetworkGraphs.FaceInputSize - padX) / (float)scaledWidth;
            float relativeY = (raw[2 * i + 1] * NetworkGraphs.FaceInputSize - padY) / (float)scaledHeight;
            points68[i] = new Vector2((float)(relativeX * (double)crop.Width + shiftX), (float)(relativeY * (double)crop.Height + shiftY));
        }
        return true;
    }

    /// <summary>The landmark network's 136 raw outputs (x0, y0, x1, ... as fractions of the padded square) for a box.</summary>
    internal bool LandmarksRaw(ImageView image, RectangleF box, Span<float> raw136, out PixelRegion crop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        crop = PixelRegion.Clip(box.X, box.Y, box.Width, box.Height, image.Width, image.Height);
        if (crop.IsEmpty)
            return false;
        _landmarks.Run(image, crop).CopyTo(raw136);
        return true;
    }

    /// <summary>
    /// The expression probabilities of the face whose landmarks are given; the network sees the landmarks'
    /// bounding box grown by 20%, clipped to the image.
    /// </summary>
    /// <param name="image">The image the landmarks refer to.</param>
    /// <param name="points68">The face's <see cref="LandmarkCount"/> landmarks in image pixels.</param>
    /// <param name="probabilities7">Receives <see cref="ExpressionCount"/> probabilities that sum to 1, in <see cref="FaceExpression"/> order.</param>
    /// <returns>False, with nothing written, when the landmark box covers no whole pixel of the image.</returns>
    /// <exception cref="InvalidOperationException">No expression network is loaded.</exception>
    public bool Expressions(ImageView image, ReadOnlySpan<Vector2> points68, Span<float> probabilities7)
    {
        if (probabilities7.Length < ExpressionCount)
            throw new ArgumentException($"The expressions need room for {ExpressionCount} values, not {probabilities7.Length}.", nameof(probabilities7));
        if (!ExpressionLogits(image, points68, _logits, out _))
            return false;
        float max = _logits[0];
        for (int i = 1; i < ExpressionCount; i++)
            max = Math.Max(max, _logits[i]);
        double sum = 0;
        for (int i = 0; i < ExpressionCount; i++)
            sum += Math.Exp(_logits[i] - max);
        for (int i = 0; i < ExpressionCount; i++)
            probabilities7[i] = (float)(Math.Exp(_logits[i] - max) / sum);
        return true;
    }

    /// <summary>The expression network's 7 logits, and the crop it saw (the landmarks' box grown by 20%, clipped).</summary>
    internal bool ExpressionLogits(ImageView image, ReadOnlySpan<Vector2> points68, Span<float> logits7, out PixelRegion crop)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_expressions is null)
            throw new InvalidOperationException("No expression network is loaded.");
        if (points68.Length < LandmarkCount)
            throw new ArgumentException($"Expressions need the {LandmarkCount} landmarks, not {points68.Length} points.", nameof(points68));
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        foreach (var point in points68[..LandmarkCount])
        {
            minX = Math.Min(minX, point.X);
            minY = Math.Min(minY, point.Y);
            maxX = Math.Max(maxX, point.X);
            maxY = Math.Max(maxY, point.Y);
        }
        double width = maxX - minX, height = maxY - minY;
        crop = PixelRegion.Clip(minX - width * 0.1, minY - height * 0.1, width * 1.2, height * 1.2, image.Width, image.Height);
        if (crop.IsEmpty)
            return false;
        _expressions.Run(image, crop).CopyTo(logits7);
        return true;
    }

    /// <summary>The raw grid of the last <see cref="DetectFaces"/> call, NCHW, and its side.</summary>
    internal ReadOnlySpan<float> LastDetectorOutput(out int grid)
    {
        var detector = _lastDetector ?? throw new InvalidOperationException("No detection has run yet.");
        grid = detector.Grid;
        return detector.RawOutput;
    }

    /// <summary>Releases the networks and their native buffers.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var detector in _detectors.Values.Concat(_windowDetectors.Values))
            detector.Dispose();
        _detectors.Clear();
        _windowDetectors.Clear();
        _landmarks.Dispose();
        _expressions?.Dispose();
    }

    FaceNetworks(NetworkWeights detector, NetworkWeights landmarks, int threads)
    {
        if (threads < 1)
            throw new ArgumentOutOfRangeException(nameof(threads), threads, "At least one thread is needed.");
        _threads = threads;
        _detectorWeights = detector;
        _landmarks = new FaceFeatureNetwork(landmarks, 4, 4, 2 * LandmarkCount, threads);
        try
        {
            Detector(DefaultInputSize);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    static FaceNetworks Load(ReadOnlySpan<byte> modelsPacked, ReadOnlySpan<byte> expressionPacked, bool loadExpression,
        int threads, string modelsSource, string expressionSource)
    {
        var models = ReadPackage(modelsPacked, modelsSource);
        var networks = new FaceNetworks(FindEntry(models, DetectorName, modelsSource), FindEntry(models, LandmarkName, modelsSource), threads);
        try
        {
            if (loadExpression)
                networks._expressions = ExpressionNetwork(
                    FindEntry(ReadPackage(expressionPacked, expressionSource), ExpressionName, expressionSource), threads);
            return networks;
        }
        catch
        {
            networks.Dispose();
            throw;
        }
    }

    FaceDetector Detector(int inputSize)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        CheckInputSize(inputSize);
        if (!_detectors.TryGetValue(inputSize, out var detector))
        {
            detector = new FaceDetector(_detectorWeights, inputSize, _threads);
            _detectors.Add(inputSize, detector);
        }
        return detector;
    }

    static void CheckInputSize(int inputSize)
    {
        if (inputSize < 32 || inputSize > MaxInputSize || inputSize % 32 != 0)
            throw new ArgumentOutOfRangeException(nameof(inputSize), inputSize,
                $"The detector's input size must be a multiple of 32 from 32 to {MaxInputSize}.");
    }

    static FaceFeatureNetwork ExpressionNetwork(NetworkWeights weights, int threads) =>
        new(weights, 4, 4, ExpressionCount, threads);

    static byte[] ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new FaceModelException($"{path}: cannot read the model file ({e.Message}).", e);
        }
    }

    static List<ModelPackage.Entry> ReadPackage(ReadOnlySpan<byte> file, string source)
    {
        try
        {
            return ModelPackage.Read(file, source);
        }
        catch (InvalidDataException e)
        {
            throw new FaceModelException(e.Message, e);
        }
    }

    static NetworkWeights FindEntry(List<ModelPackage.Entry> entries, string name, string source)
    {
        var entry = entries.Find(e => e.Name == name)
            ?? throw new FaceModelException($"{source}: the file holds no {name} network.");
        return NetworkWeights.Parse(entry.Manifest, entry.Weights, $"{source} ({name})");
    }

    static NetworkWeights ReadPackageModel(string folder, string name)
    {
        string manifestPath = Path.Combine(folder, name + "-weights_manifest.json");
        byte[] manifest = ReadFile(manifestPath);
        string weightsPath = Path.Combine(folder, name + ".bin");
        return NetworkWeights.Parse(manifest, ReadFile(weightsPath), manifestPath);
    }
}
