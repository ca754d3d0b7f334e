using System.Numerics;
using FaceTracking.Imaging;

namespace FaceTracking.Segmentation;

/// <summary>
/// The library's segmentation: the person network, the masks of the last processed frame, the debug tint and the
/// pause flag. Masks are made on the network's upright grid and written out laid like the processed frame. The
/// network's output is refined against its input picture and, where the picture stands still between consecutive
/// frames of one size and orientation, blended with the previous mask (<see cref="StillWeight"/>) so the mask does
/// not flicker (<see cref="MaskRefiner"/>). A frame may be begun while the
/// caller does other work (<see cref="Begin"/>): the network then runs on a thread of its own. Callers use it from one
/// thread.
/// </summary>
internal sealed unsafe class PersonSegmentation : IDisposable
{
    /// <summary>Most worker threads the network uses, whatever the record asks for.</summary>
    public const int MaxThreads = 4;

    /// <summary>The highest blend weight of the previous mask accepted: more would freeze the mask.</summary>
    public const float MaxRecurrentWeight = 0.9f;

    /// <summary>Mask record type: the person's coverage.</summary>
    public const int PersonMaskType = 0;

    /// <summary>Mask record type: the hair's coverage.</summary>
    public const int HairMaskType = 1;

    readonly SegmentationNetwork _network;
    readonly float _recurrentWeight;
    readonly float[] _person;
    readonly HairMask _hair;
    readonly MaskRefiner _refiner;
    // Set when frames went by unsegmented (the effect was off): the next mask does not follow the last one.
    bool _gap;
    readonly List<Vector2[]> _gridFaces = [];
    readonly List<Vector2[]> _facePool = [];
    (int Width, int Height, int Orientation) _frame;
    bool _hasMask;
    readonly LastFrame _lastFrame = new();

    // The run begun while the caller tracks: the worker, the frame it samples, and whether it has read it yet.
    NetworkWorker? _worker;
    (nint Pixels, int Width, int Height, int RowStep, int Channels, int Orientation) _begun;
    readonly ManualResetEventSlim _frameRead = new(true);
    bool _processedSinceBegin = true;

    public PersonSegmentation(SegmentationNetwork network, float recurrentWeight)
    {
        _network = network;
        _recurrentWeight = float.IsFinite(recurrentWeight) ? Math.Clamp(recurrentWeight, 0, MaxRecurrentWeight) : 0;
        _person = new float[network.Width * network.Height];
        _hair = new HairMask(network.Width, network.Height);
        _refiner = new MaskRefiner(network.Width, network.Height);
    }

    public bool Paused { get; set; }

    /// <summary>The debug picture's tint, 0–255 per channel; its alpha is the tint's strength.</summary>
    public (byte R, byte G, byte B, byte A) Color { get; set; } = (0, 255, 0, 128);

    /// <summary>True once a frame has been processed.</summary>
    public bool HasMask => _hasMask;

    public int GridWidth => _network.Width;
    public int GridHeight => _network.Height;

    /// <summary>
    /// Starts segmenting a frame the caller is about to process, on the worker's thread: the tracker calls this with
    /// the frame it is given, so the network samples and runs while the faces are tracked, and <see cref="Process"/>
    /// on the same frame then only waits for it. The caller must call <see cref="ReleaseFrame"/> before its own call
    /// returns, so the frame is never read after that. Does nothing while paused, for a frame already segmented, or
    /// when the frame begun last was never processed (the effect is off, so no network runs for nothing).
    /// </summary>
    public void Begin(byte* pixels, int width, int height, int rowStep, int channels, int orientation)
    {
        if (!_processedSinceBegin)
            _gap = true;
        if (Paused || !_processedSinceBegin || _worker is { Running: true })
            return;
        if (_lastFrame.RepeatsOrRemembers(pixels, width, height, rowStep, channels, orientation) && _hasMask)
            return;
        _worker ??= new NetworkWorker(SampleAndInfer, "segmentation network");
        _begun = ((nint)pixels, width, height, rowStep, channels, orientation);
        _processedSinceBegin = false;
        _frameRead.Reset();
        NetworkRuns++;
        _worker.Start();
    }

    /// <summary>Waits until the frame given to <see cref="Begin"/> has been sampled: from then on it is not read again.</summary>
    public void ReleaseFrame()
    {
        if (_worker is { Running: true })
            _frameRead.Wait();
    }

    void SampleAndInfer()
    {
        try
        {
            var (pixels, width, height, rowStep, channels, orientation) = _begun;
            _network.Sample((byte*)pixels, width, height, rowStep, channels, orientation);
        }
        finally
        {
            _frameRead.Set();
        }
        _network.Infer();
    }

    /// <summary>
    /// Segments a frame. <paramref name="faces"/> are the tracked faces' 68 landmarks in processing coordinates of
    /// this frame (<paramref name="processingWidth"/> × <paramref name="processingHeight"/>), for the hair mask.
    /// </summary>
    public void Process(byte* pixels, int width, int height, int rowStep, int channels, int orientation,
        IReadOnlyList<Vector2[]> faces, int processingWidth, int processingHeight)
    {
        _processedSinceBegin = true;
        // A camera delivering fewer frames than the screen draws hands the same frame over again: its person mask
        // stands, and only the hair follows the faces, which the tracker may have found in it since.
        bool repeated = _lastFrame.RepeatsOrRemembers(pixels, width, height, rowStep, channels, orientation);
        if (_worker is { Running: true })
        {
            _worker.Wait();
            // The network ran on the frame begun last, which is this one unless the caller changed frames between.
            if (!repeated)
                Run(pixels, width, height, rowStep, channels, orientation);
            Absorb(width, height, orientation);
        }
        else if (!_hasMask || !repeated)
        {
            Run(pixels, width, height, rowStep, channels, orientation);
            Absorb(width, height, orientation);
        }

        _gridFaces.Clear();
        for (int f = 0; f < faces.Count; f++)
        {
            if (_facePool.Count <= f)
                _facePool.Add(new Vector2[faces[f].Length]);
            var grid = _facePool[f];
            for (int k = 0; k < grid.Length; k++)
                grid[k] = ToGrid(faces[f][k] / new Vector2(processingWidth, processingHeight), orientation, width, height);
            _gridFaces.Add(grid);
        }
        _hair.Make(_person, _network.Input, _gridFaces);
    }

    /// <summary>How many times the network has run (a frame handed over again is not segmented again).</summary>
    public long NetworkRuns { get; private set; }

    void Run(byte* pixels, int width, int height, int rowStep, int channels, int orientation)
    {
        NetworkRuns++;
        _network.Run(pixels, width, height, rowStep, channels, orientation);
    }

    /// <summary>The least weight a still part of the picture keeps of its previous mask, once blending is asked for.</summary>
    public const float LeastStillWeight = 0.85f;

    /// <summary>
    /// The previous mask's weight where the picture stands still: the record's weight, raised to
    /// <see cref="LeastStillWeight"/>. Moving parts take the new mask as it comes, so a still scene can be steadied
    /// harder than one weight for the whole picture could without the mask trailing a moving person. 0 blends nothing.
    /// </summary>
    public static float StillWeight(float recurrentWeight) => recurrentWeight > 0 ? Math.Max(recurrentWeight, LeastStillWeight) : 0;

    /// <summary>Takes the network's last output into the person mask, refined and steadied by the previous frame's.</summary>
    void Absorb(int width, int height, int orientation)
    {
        bool follows = _hasMask && !_gap && _frame == (width, height, orientation);
        _refiner.Refine(_network.Probabilities, _network.Input, follows, StillWeight(_recurrentWeight), _person);
        _frame = (width, height, orientation);
        _hasMask = true;
        _gap = false;
    }

    /// <summary>Writes the person (<see cref="PersonMaskType"/>) or hair mask at the buffer's size, laid like the frame.</summary>
    public void WriteMask(int type, byte* destination, int width, int height, int rowStep)
    {
        var grid = type == HairMaskType ? _hair.Values : _person;
        var (uprightWidth, uprightHeight) = UprightSize;
        MaskSampler.Write(grid, GridWidth, GridHeight, _frame.Orientation, uprightWidth, uprightHeight, _network.Window, destination, width, height, rowStep);
    }

    /// <summary>
    /// Writes an RGBA picture at the buffer's size, laid like the frame: what the network saw, the person tinted with
    /// <see cref="Color"/> and the hair with its complement.
    /// </summary>
    public void WriteDebug(byte* destination, int width, int height, int rowStep)
    {
        var input = _network.Input;
        int plane = GridWidth * GridHeight;
        var (r, g, b, a) = Color;
        float strength = a / 255f;
        var (uprightWidth, uprightHeight) = UprightSize;
        var window = _network.Window;
        float toGridX = window.GridScaleX(GridWidth), toGridY = window.GridScaleY(GridHeight);
        for (int y = 0; y < height; y++)
        {
            byte* row = destination + (long)y * rowStep;
            for (int x = 0; x < width; x++)
            {
                float fx = (x + 0.5f) / width, fy = (y + 0.5f) / height;
                var (ux, uy) = _frame.Orientation switch
                {
                    1 => (fy, 1 - fx),
                    2 => (1 - fx, 1 - fy),
                    3 => (1 - fy, fx),
                    _ => (fx, fy),
                };
                float gx = (ux * uprightWidth - 0.5f - window.Left) * toGridX, gy = (uy * uprightHeight - 0.5f - window.Top) * toGridY;
                float person = MaskSampler.Sample(_person, GridWidth, GridHeight, gx, gy) * strength;
                float hair = MaskSampler.Sample(_hair.Values, GridWidth, GridHeight, gx, gy) * strength;
                for (int c = 0; c < 3; c++)
                {
                    float picture = 255 * MaskSampler.Sample(input.Slice(c * plane, plane), GridWidth, GridHeight, gx, gy);
                    float tint = c == 0 ? r : c == 1 ? g : b;
                    float value = picture + (tint - picture) * person;
                    value += (255 - tint - value) * hair;
                    row[4 * x + c] = (byte)Math.Clamp(value + 0.5f, 0, 255);
                }
                row[4 * x + 3] = 255;
            }
        }
    }

    (int Width, int Height) UprightSize => (_frame.Orientation & 1) == 0 ? (_frame.Width, _frame.Height) : (_frame.Height, _frame.Width);

    /// <summary>A point in normalised frame coordinates on the network's upright grid.</summary>
    Vector2 ToGrid(Vector2 frame, int orientation, int width, int height)
    {
        var upright = orientation switch
        {
            1 => new Vector2(frame.Y, 1 - frame.X),
            2 => new Vector2(1 - frame.X, 1 - frame.Y),
            3 => new Vector2(1 - frame.Y, frame.X),
            _ => frame,
        };
        bool turned = (orientation & 1) == 1;
        var size = turned ? new Vector2(height, width) : new Vector2(width, height);
        var window = _network.Window;
        return (upright * size - new Vector2(window.Left, window.Top)) * new Vector2(window.GridScaleX(GridWidth), window.GridScaleY(GridHeight));
    }

    public void Dispose()
    {
        _worker?.Dispose();
        _frameRead.Dispose();
        _network.Dispose();
    }
}
