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
    public const int HeaderLength = 16;

    /// <summary>The models folder the build writes next to this assembly.</summary>
    public static string DefaultModelsFolder => Path.Combine(AppContext.BaseDirectory, "models");

    /// <summary>
    /// Loads the packed networks from files. <paramref name="expressionPath"/> may be null when expressions are not needed.
    /// </summary>
    /// <param name="modelsPackedPath">Path of the packed detector and landmark file (<see cref="ModelsFileName"/>).</param>
    /// <param name="expressionPath">Path of the packed expression file (<see cref="ExpressionFileName"/>), or null.</param>
    /// <param name="threads">Worker threads each network may use; 1 runs everything on the calling thread.</param>
    /// <exception cref="FaceModelException">A file is missing, truncated, corrupt or of the wrong kind.</exception>
    public static FaceNetworks Load(string modelsPackedPath, string? expressionPath, int threads = 1) =>
        throw new NotImplementedException();

    /// <summary>
    /// Loads the packed networks from bytes (copied; the spans may be released after the call).
    /// An empty <paramref name="expressionPacked"/> loads no expression network.
    /// </summary>
    /// <exception cref="FaceModelException">The bytes are truncated, corrupt or of the wrong kind.</exception>
    public static FaceNetworks Load(ReadOnlySpan<byte> modelsPacked, ReadOnlySpan<byte> expressionPacked, int threads = 1) =>
        throw new NotImplementedException();

    /// <summary>Loads <see cref="ModelsFileName"/> and <see cref="ExpressionFileName"/> from <see cref="DefaultModelsFolder"/>.</summary>
    /// <exception cref="FaceModelException">A file is missing, truncated, corrupt or of the wrong kind.</exception>
    public static FaceNetworks LoadDefault(int threads = 1) =>
        Load(Path.Combine(DefaultModelsFolder, ModelsFileName), Path.Combine(DefaultModelsFolder, ExpressionFileName), threads);

    /// <summary>
    /// Loads the networks straight from the face-api package's model folder (weights manifests and .bin files), for tools.
    /// </summary>
    /// <exception cref="FaceModelException">A manifest or weight file is missing or does not fit the networks.</exception>
    public static FaceNetworks LoadFromPackage(string faceApiModelFolder, int threads = 1) =>
        throw new NotImplementedException();

    /// <summary>
    /// The total length in bytes that a packed model file declares in its first <see cref="HeaderLength"/> bytes,
    /// for callers that hold the file only as a pointer to its start.
    /// </summary>
    /// <exception cref="FaceModelException">The bytes do not start a packed model file.</exception>
    public static long ReadDeclaredLength(ReadOnlySpan<byte> fileStart) => throw new NotImplementedException();

    /// <summary>The most faces <see cref="DetectFaces"/> can report at this input size (5 per grid cell).</summary>
    public static int MaxFaces(int inputSize) => throw new NotImplementedException();

    /// <summary>True when the expression network is loaded and <see cref="Expressions"/> may be called.</summary>
    public bool HasExpressions => throw new NotImplementedException();

    /// <summary>Loads (or replaces) the expression network from a packed expression file's bytes.</summary>
    /// <exception cref="FaceModelException">The bytes are truncated, corrupt or of the wrong kind.</exception>
    public void LoadExpressions(ReadOnlySpan<byte> expressionPacked) => throw new NotImplementedException();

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
    public int DetectFaces(ImageView image, int inputSize, float scoreThreshold, Span<DetectedFace> output) =>
        throw new NotImplementedException();

    /// <summary>
    /// The 68 landmarks, in image pixels, of the face in <paramref name="box"/> (usually a detector box).
    /// The box is clipped to the image and floored to whole pixels before the crop is taken.
    /// </summary>
    /// <param name="image">The image the box refers to.</param>
    /// <param name="box">The face box in image pixels.</param>
    /// <param name="points68">Receives <see cref="LandmarkCount"/> points.</param>
    /// <returns>False, with nothing written, when the box covers no whole pixel of the image.</returns>
    /// <exception cref="ArgumentException"><paramref name="points68"/> is shorter than <see cref="LandmarkCount"/>.</exception>
    public bool Landmarks(ImageView image, RectangleF box, Span<Vector2> points68) => throw new NotImplementedException();

    /// <summary>
    /// The expression probabilities of the face whose landmarks are given; the network sees the landmarks'
    /// bounding box grown by 20%, clipped to the image.
    /// </summary>
    /// <param name="image">The image the landmarks refer to.</param>
    /// <param name="points68">The face's <see cref="LandmarkCount"/> landmarks in image pixels.</param>
    /// <param name="probabilities7">Receives <see cref="ExpressionCount"/> probabilities that sum to 1, in <see cref="FaceExpression"/> order.</param>
    /// <returns>False, with nothing written, when the landmark box covers no whole pixel of the image.</returns>
    /// <exception cref="InvalidOperationException">No expression network is loaded.</exception>
    public bool Expressions(ImageView image, ReadOnlySpan<Vector2> points68, Span<float> probabilities7) =>
        throw new NotImplementedException();

    /// <summary>Releases the networks and their native buffers.</summary>
    public void Dispose()
    {
    }
}
