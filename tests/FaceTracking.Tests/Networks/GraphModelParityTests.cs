/*
 * Converts graph models and compares their outputs with recorded reference figures. For each
 * reference JSON file, the model is converted, loaded into an OrtNetwork, fed a crop of a fixture
 * picture and run once. The references keep channels last while the converted network keeps them
 * first, so shapes and element positions are translated before comparing. Sampled values catch
 * local errors, and the mean and range cover the elements between the samples.
 */
using System.Text.Json;
using FaceTracking.Networks;

namespace FaceTracking.Tests.Networks;

/// <summary>
/// Each graph model the converter takes, converted and run by ONNX Runtime on a fixture picture, against tfjs 4.22's
/// outputs for the same input (fixtures/graph-models, written by tools/segmentation-reference/graph-models.mjs): the
/// sampled values and the summary figures of every output.
/// </summary>
public sealed class GraphModelParityTests
{
    /// <summary>
    /// Crop holds left, top, width and height, in picture pixels.
    /// </summary>
    sealed record Reference(string Model, string Picture, int[] Crop, float Scale, float Offset, string Backend, ReferenceOutput[] Outputs);

    /// <summary>
    /// Values[k] is the element at flat index k * Stride of the output, counted in the
    /// channels-last order of Shape.
    /// </summary>
    sealed record ReferenceOutput(string Name, long[] Shape, double Mean, double Min, double Max, int Stride, float[] Values);

    static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true };

    /// <summary>
    /// Each JSON file in the folder becomes a test case, so adding a reference there adds a test.
    /// Sorting keeps the order independent of the file system.
    /// </summary>
    public static TheoryData<string> Models => new(Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fixtures", "graph-models"), "*.json")
        .Select(f => Path.GetFileNameWithoutExtension(f)).Order());

    /// <summary>The fixture picture's crop, resized to the input with TF's legacy bilinear sampling, scaled, as NCHW.</summary>
    static void FillInput(float[] input, long[] nchw, Reference reference)
    {
        var picture = PngImage.Read(Path.Combine(AppContext.BaseDirectory, "fixtures", reference.Picture));
        int height = (int)nchw[2], width = (int)nchw[3];
        var (left, top, cropWidth, cropHeight) = (reference.Crop[0], reference.Crop[1], reference.Crop[2], reference.Crop[3]);
        // Legacy sampling has no half-pixel shift: shrinking a crop of 512 to 256 gives a scale of
        // 2, and output column 3 reads from column 6, not 6.5.
        float scaleY = (float)cropHeight / height, scaleX = (float)cropWidth / width;
        for (int y = 0; y < height; y++)
        {
            float sy = y * scaleY;
            // The second row is clamped to the crop's last one, so interpolation at the edge
            // repeats that row and doesn't pick up pixels from outside the crop.
            int y0 = (int)MathF.Floor(sy), y1 = Math.Min(y0 + 1, cropHeight - 1);
            float fy = sy - y0;
            for (int x = 0; x < width; x++)
            {
                float sx = x * scaleX;
                int x0 = (int)MathF.Floor(sx), x1 = Math.Min(x0 + 1, cropWidth - 1);
                float fx = sx - x0;
                for (int c = 0; c < 3; c++)
                {
                    // The picture interleaves its channels and may have more than three, so the
                    // step is picture.Channels while c stays below 3.
                    float At(int py, int px) => picture.Pixels[((top + py) * picture.Width + left + px) * picture.Channels + c];
                    float upper = At(y0, x0) + (At(y0, x1) - At(y0, x0)) * fx;
                    float lower = At(y1, x0) + (At(y1, x1) - At(y1, x0)) * fx;
                    // The input is planar, with all of channel 0 before channel 1. Scale and
                    // offset are applied after interpolating.
                    input[(c * height + y) * width + x] = (upper + (lower - upper) * fy) * reference.Scale + reference.Offset;
                }
            }
        }
    }

    /// <summary>The ONNX index of the element at TF index <paramref name="index"/> of a tensor of TF shape <paramref name="dims"/>.</summary>
    static long OnnxIndex(long index, long[] dims)
    {
        // Tensors of other ranks are compared without any reordering.
        if (dims.Length != 4)
            return index;
        // Peels the position apart from the fastest-moving dimension outwards. With dims
        // [1,2,3,4], index 17 gives c = 1, x = 1, y = 1, n = 0, and the channels-first index is (1
        // * 2 + 1) * 3 + 1 = 10.
        long c = index % dims[3], rest = index / dims[3];
        long x = rest % dims[2], y = rest / dims[2] % dims[1], n = rest / dims[2] / dims[1];
        return ((n * dims[3] + c) * dims[1] + y) * dims[2] + x;
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Converted_model_matches_tfjs_on_a_fixture_picture(string model)
    {
        var reference = JsonSerializer.Deserialize<Reference>(
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "graph-models", model + ".json")), Json)!;
        string folder = Path.Combine(AppContext.BaseDirectory, "graph-models");
        var converted = TfjsGraphConverter.Convert(File.ReadAllBytes(Path.Combine(folder, model + ".json")),
            File.ReadAllBytes(Path.Combine(folder, model + ".bin")), model + ".json");
        using var network = new OrtNetwork(converted.Model, converted.Input, converted.Outputs, 1);
        // Writes straight into the network's own input buffer, so it has to come before Run.
        FillInput(network.Input, converted.Input.Shape, reference);
        network.Run();

        // Names are compared sorted because the two sides may list their outputs in different
        // orders. This also guarantees that the lookup by name below finds a match.
        Assert.Equal(reference.Outputs.Select(o => o.Name).Order(), converted.Outputs.Select(o => o.Name).Order());
        foreach (var expected in reference.Outputs)
        {
            int at = converted.Outputs.ToList().FindIndex(o => o.Name == expected.Name);
            var shape = converted.Outputs[at].Shape;
            // Moves the channels to the end, so [1,21,64,64] becomes [1,64,64,21].
            long[] dims = shape.Length == 4 ? [shape[0], shape[2], shape[3], shape[1]] : shape;
            Assert.Equal(expected.Shape, dims);
            var actual = network.Outputs[at];
            // The selfie mask's tolerance, for coordinates and logits too (they reach a few hundred).
            const double tolerance = 1e-3;
            double worst = 0;
            // The cast to long keeps k * Stride from overflowing on large outputs.
            for (int k = 0; k < expected.Values.Length; k++)
                worst = Math.Max(worst, Math.Abs(actual[OnnxIndex((long)k * expected.Stride, dims)] - expected.Values[k]));
            Assert.True(worst <= tolerance, $"{model} {expected.Name}: largest difference {worst} over {tolerance}");
            // Mean, minimum and maximum don't depend on element order, so no index translation is
            // needed here.
            Assert.True(Math.Abs(actual.Average(v => (double)v) - expected.Mean) <= tolerance, $"{model} {expected.Name}: mean {actual.Average(v => (double)v)}, tfjs {expected.Mean}");
            Assert.True(Math.Abs(actual.Min() - expected.Min) <= tolerance && Math.Abs(actual.Max() - expected.Max) <= tolerance,
                $"{model} {expected.Name}: range {actual.Min()} .. {actual.Max()}, tfjs {expected.Min} .. {expected.Max}");
        }
    }
}
