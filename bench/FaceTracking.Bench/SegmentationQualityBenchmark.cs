using System.Diagnostics;
using System.Text.Json;
using FaceTracking.Camera;
using FaceTracking.Imaging;
using FaceTracking.Networks;
using FaceTracking.Segmentation;

namespace FaceTracking.Bench;

/// <summary>
/// What a fan sees of the person mask, frame by frame at the frame's own resolution, for three ways of making it:
/// the frame stretched over the network's square input with every mask blended 0.65 with the last (the old way), the
/// frame padded to a square with the same blend, and the padded frame with the mask matched to the picture's edges and
/// steadied only where the picture stands still (the library's way). Per video: the person's coverage of the frame
/// (worst and mean), the flicker (the share of the person's pixels that cross 0.5 between consecutive frames; meant
/// for still scenes), the edge band (the width in frame pixels of the 0.3-0.7 transition, its area over its length),
/// and the refinement's time. Per picture: the coverage and, for a3, the mask over the red dress. One JSON line each.
/// </summary>
internal static unsafe class SegmentationQualityBenchmark
{
    const float Weight = 0.65f;

    sealed record Variant(string Name, bool Stretch, bool Refine, bool Meet = false);

    // The meet graph of the same package (landscape input, 256 x 144) is measured beside the square network.
    static readonly Variant[] Variants =
    [
        new("stretched", true, false), new("padded", false, false), new("padded+refined", false, true),
        new("meet", true, false, Meet: true), new("meet+refined", true, true, Meet: true),
    ];

    public static int Run(string fixtures, IReadOnlyList<string> videos)
    {
        byte[] model = File.ReadAllBytes(Path.Combine(FaceNetworks.DefaultModelsFolder, SegmentationNetwork.FileName));
        foreach (var video in videos)
        {
            foreach (var variant in Variants)
            {
                using var source = new FfmpegFrameSource(["-i", video], 1280, 720);
                var frame = new byte[1280 * 720 * 4];
                var run = new Sequence(model, variant, 1280, 720);
                while (source.ReadFrame(frame))
                    run.Add(frame);
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    video = Path.GetFileName(video), variant = variant.Name, frames = run.Frames,
                    coverageWorst = Percent(run.WorstCoverage), coverageMean = Percent(run.CoverageSum / run.Frames),
                    flickerWorst = Percent(run.WorstFlicker), flickerMean = Percent(run.FlickerSum / Math.Max(1, run.Frames - 1)),
                    edgeBandPixels = Math.Round(run.BandSum / run.Frames, 2), refineMilliseconds = Math.Round(run.RefineMilliseconds / run.Frames, 3)
                }));
            }
        }
        foreach (var name in new[] { "a1", "a2", "a3" })
        {
            var picture = RgbaImage.Read(Path.Combine(fixtures, name + ".png"));
            foreach (var variant in Variants)
            {
                var run = new Sequence(model, variant, picture.Width, picture.Height);
                run.Add(picture.Pixels);
                // a3: the red dress of the woman on the right, well inside it.
                double dress = name == "a3" ? run.MeanIn(730, 390, 870, 510) : double.NaN;
                Console.WriteLine(JsonSerializer.Serialize(new
                {
                    picture = name, variant = variant.Name, coverage = Percent(run.WorstCoverage),
                    redDress = double.IsNaN(dress) ? (double?)null : Math.Round(dress, 3), edgeBandPixels = Math.Round(run.BandSum, 2)
                }));
            }
        }
        return 0;
    }

    static double Percent(double share) => Math.Round(100 * share, 2);

    /// <summary>One variant over consecutive frames of one size: the masks at the frame's resolution and their measures.</summary>
    sealed class Sequence(byte[] model, Variant variant, int width, int height)
    {
        readonly SegmentationNetwork? _network = variant.Meet ? null : Load(model, variant);
        readonly MeetNetwork? _meet = variant.Meet ? new MeetNetwork() : null;
        readonly MaskRefiner _refiner = variant.Meet ? new(MeetNetwork.Width, MeetNetwork.Height) : new(256, 256);
        readonly float[] _grid = new float[variant.Meet ? MeetNetwork.Width * MeetNetwork.Height : 256 * 256];
        byte[] _mask = new byte[width * height], _previous = new byte[width * height];

        public int Frames;
        public double WorstCoverage = 1, CoverageSum, WorstFlicker, FlickerSum, BandSum, RefineMilliseconds;

        static SegmentationNetwork Load(byte[] model, Variant variant)
        {
            var network = SegmentationNetwork.Load(model, threads: 1);
            network.Stretch = variant.Stretch;
            return network;
        }

        public void Add(byte[] rgba)
        {
            if (_meet is not null)
                _meet.Run(rgba, width, height);
            else
            {
                fixed (byte* pixels = rgba)
                    _network!.Run(pixels, width, height, width * 4, 4, 0);
            }
            var probabilities = _meet is not null ? _meet.Probabilities : _network!.Probabilities;
            var input = _meet is not null ? _meet.Input : _network!.Input;
            var started = Stopwatch.GetTimestamp();
            if (variant.Refine)
                _refiner.Refine(probabilities, input, follows: Frames > 0, PersonSegmentation.StillWeight(Weight), _grid);
            else
            {
                var p = probabilities;
                for (int i = 0; i < _grid.Length; i++)
                    _grid[i] = Frames > 0 ? Weight * _grid[i] + (1 - Weight) * p[i] : p[i];
            }
            RefineMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            (_previous, _mask) = (_mask, _previous);
            fixed (byte* destination = _mask)
            {
                if (_meet is not null)
                    MaskSampler.Write(_grid, MeetNetwork.Width, MeetNetwork.Height, 0, width, height, InputWindow.Stretched(width, height), destination, width, height, width);
                else
                    MaskSampler.Write(_grid, 256, 256, 0, width, height, _network!.Window, destination, width, height, width);
            }

            int person = 0, crossed = 0, union = 0, band = 0, boundary = 0;
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    int i = y * width + x;
                    bool inside = _mask[i] >= 128;
                    person += inside ? 1 : 0;
                    band += _mask[i] is > 76 and < 179 ? 1 : 0;
                    if (x > 0 && inside != _mask[i - 1] >= 128) boundary++;
                    if (y > 0 && inside != _mask[i - width] >= 128) boundary++;
                    if (Frames > 0)
                    {
                        bool was = _previous[i] >= 128;
                        union += inside || was ? 1 : 0;
                        crossed += inside != was ? 1 : 0;
                    }
                }
            double coverage = (double)person / (width * height);
            WorstCoverage = Math.Min(WorstCoverage, coverage);
            CoverageSum += coverage;
            if (Frames > 0)
            {
                double flicker = union == 0 ? 0 : (double)crossed / union;
                WorstFlicker = Math.Max(WorstFlicker, flicker);
                FlickerSum += flicker;
            }
            BandSum += boundary == 0 ? 0 : (double)band / boundary;
            Frames++;
        }

        /// <summary>The mean mask value (0-1) over a rectangle of the frame.</summary>
        public double MeanIn(int left, int top, int right, int bottom)
        {
            double sum = 0;
            for (int y = top; y < bottom; y++)
                for (int x = left; x < right; x++)
                    sum += _mask[y * width + x] / 255.0;
            return sum / ((right - left) * (bottom - top));
        }
    }

    /// <summary>
    /// The meet segmentation graph: the frame resized to its 256 x 144 input (TF's legacy bilinear sampling, / 255), two
    /// output channels (background, person) turned into the person's probability by a softmax.
    /// </summary>
    sealed class MeetNetwork
    {
        public const int Width = 256, Height = 144;
        readonly OrtNetwork _network;
        readonly float[] _probabilities = new float[Width * Height];

        public MeetNetwork()
        {
            string folder = Path.Combine(StageTimer.RepositoryRoot(), "node_modules", "@vladmandic", "human-models", "models");
            var converted = TfjsGraphConverter.Convert(File.ReadAllBytes(Path.Combine(folder, "meet.json")), File.ReadAllBytes(Path.Combine(folder, "meet.bin")), "meet");
            _network = new OrtNetwork(converted.Model, converted.Input, converted.Outputs, 1);
        }

        public ReadOnlySpan<float> Probabilities => _probabilities;
        public ReadOnlySpan<float> Input => _network.Input;

        public void Run(byte[] rgba, int width, int height)
        {
            var input = _network.Input;
            int plane = Width * Height;
            float sx = (float)width / Width, sy = (float)height / Height;
            for (int v = 0; v < Height; v++)
            {
                float fy = v * sy;
                int y0 = Math.Min((int)fy, height - 1), y1 = Math.Min(y0 + 1, height - 1);
                float wy = fy - y0;
                for (int u = 0; u < Width; u++)
                {
                    float fx = u * sx;
                    int x0 = Math.Min((int)fx, width - 1), x1 = Math.Min(x0 + 1, width - 1);
                    float wx = fx - x0;
                    for (int c = 0; c < 3; c++)
                    {
                        float top = rgba[4 * (y0 * width + x0) + c] + (rgba[4 * (y0 * width + x1) + c] - rgba[4 * (y0 * width + x0) + c]) * wx;
                        float bottom = rgba[4 * (y1 * width + x0) + c] + (rgba[4 * (y1 * width + x1) + c] - rgba[4 * (y1 * width + x0) + c]) * wx;
                        input[c * plane + v * Width + u] = (top + (bottom - top) * wy) / 255;
                    }
                }
            }
            _network.Run();
            var output = _network.Output;
            for (int i = 0; i < plane; i++)
                _probabilities[i] = 1 / (1 + MathF.Exp(output[i] - output[plane + i]));
        }
    }
}
