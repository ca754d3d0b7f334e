/*
 * Checks TfjsGraphConverter by building small tfjs models in memory, converting them and running
 * the result in OrtNetwork. A case is a delegate that adds nodes to a Graph and returns the Tensor
 * it expects, worked out by plain loops. AssertMatchesTf calls the delegate first, then Run, which
 * builds, converts, moves the data from NHWC to NCHW and back, and hands over the actual Tensor
 * for comparison. Two tables hold the cases, one for single operations and one for chains of them.
 * The remaining tests check the error messages and a graph that has no signature. Inputs come from
 * seeded random numbers, so a failure repeats.
 */
using System.Text;
using System.Text.Json.Nodes;
using FaceTracking.Networks;

namespace FaceTracking.Tests.Segmentation;

/// <summary>
/// Each operation mapping on a one- or two-node graph, run by ONNX Runtime and compared with a plain NHWC
/// implementation of TF's semantics (its 'same' padding with the odd pixel after, pools that skip padded cells,
/// the three resize samplings, the transposed convolution as a convolution's gradient).
/// </summary>
public sealed class GraphConverterTests
{
    /// <summary>A small tfjs graph: an NHWC input, constants, and nodes whose last one is the output.</summary>
    sealed class Graph(int height, int width, int channels)
    {
        /// <summary>
        /// Holds constants as well as operations, and its count gives the next node its name, so
        /// adding a constant shifts the names of the nodes after it.
        /// </summary>
        readonly JsonArray _nodes = [];
        readonly JsonArray _weights = [];
        /// <summary>
        /// The values of the constants back to back, in the order of _weights. The manifest records
        /// no offsets, so that shared order is what ties a value to its name.
        /// </summary>
        readonly MemoryStream _bytes = new();
        public readonly int Height = height, Width = width, Channels = channels;
        /// <summary>
        /// The name of the latest operation, which Build declares as the output. Constants leave it
        /// alone, so a case has to add the node whose result it expects last.
        /// </summary>
        string _last = "input";

        /// <summary>
        /// The number of values has to equal the product of the shape, as nothing here checks it
        /// and a mismatch would shift the constants that follow. Leaving the shape out gives an
        /// empty one, which means a scalar: Constant("k", [0.25f]) is the number 0.25, not a vector
        /// of one.
        /// </summary>
        public string Constant(string name, float[] values, params int[] shape)
        {
            _nodes.Add(new JsonObject { ["name"] = name, ["op"] = "Const" });
            _weights.Add(new JsonObject { ["name"] = name, ["shape"] = Ints(shape), ["dtype"] = "float32" });
            foreach (float v in values)
                _bytes.Write(BitConverter.GetBytes(v));
            return name;
        }

        /// <summary>An int32 constant, a vector unless <paramref name="shape"/> says otherwise ([] for a scalar).</summary>
        public string IntConstant(string name, int[] values, int[]? shape = null)
        {
            _nodes.Add(new JsonObject { ["name"] = name, ["op"] = "Const" });
            // Null and [] differ: with no shape given, [-1] becomes a vector of length 1, while []
            // makes it a scalar.
            _weights.Add(new JsonObject { ["name"] = name, ["shape"] = Ints(shape ?? [values.Length]), ["dtype"] = "int32" });
            foreach (int v in values)
                _bytes.Write(BitConverter.GetBytes(v));
            return name;
        }

        public string Node(string op, string[] inputs, JsonObject? attributes = null)
        {
            // C# evaluates the arguments before this body runs, so constants and nodes nested in a
            // call are already counted. With one constant created inline in the first call, the
            // node is n1; with none it is n0, the name that some tests rely on.
            string name = $"n{_nodes.Count}";
            var node = new JsonObject { ["name"] = name, ["op"] = op, ["input"] = new JsonArray(inputs.Select(i => (JsonNode)i).ToArray()) };
            if (attributes is not null)
                node["attr"] = attributes;
            _nodes.Add(node);
            _last = name;
            return name;
        }

        /// <summary>
        /// The model.json and weights: by default with a signature naming the last node, a batch of 1 and the nodes in
        /// the order they were added; otherwise without a signature, a variable batch and the nodes listed backwards.
        /// </summary>
        public (byte[] Json, byte[] Weights) Build(bool asWritten = true)
        {
            // Sizes are strings because protobuf's JSON form writes 64-bit integers that way. A
            // size of -1 stands for a batch left open.
            var dims = new JsonArray(
                new JsonObject { ["size"] = asWritten ? "1" : "-1" }, new JsonObject { ["size"] = Height.ToString() },
                new JsonObject { ["size"] = Width.ToString() }, new JsonObject { ["size"] = Channels.ToString() });
            var shape = new JsonObject { ["shape"] = new JsonObject { ["dim"] = dims } };
            var input = new JsonObject { ["name"] = "input", ["op"] = "Placeholder", ["attr"] = new JsonObject { ["shape"] = shape } };
            // A JsonNode can have only one parent, so the nodes are cloned into the model and the
            // originals stay with the graph.
            var nodes = new JsonArray([input, .. _nodes.Select(n => n!.DeepClone())]);
            // Backwards, the readers come before the nodes they read and the placeholder comes
            // last, so the converter has to find the order from the inputs. The nodes already
            // belong to the first array, hence the second cloning.
            if (!asWritten)
                nodes = new JsonArray(nodes.Reverse().Select(n => n!.DeepClone()).ToArray());
            var model = new JsonObject
            {
                ["format"] = "graph-model",
                ["modelTopology"] = new JsonObject { ["node"] = nodes },
                ["weightsManifest"] = new JsonArray(new JsonObject { ["paths"] = new JsonArray("w.bin"), ["weights"] = _weights.DeepClone() }),
            };
            // The suffix :0 selects the first output of a node, as TensorFlow names tensors.
            if (asWritten)
                model["signature"] = new JsonObject { ["outputs"] = new JsonObject { [_last + ":0"] = new JsonObject { ["name"] = _last + ":0" } } };
            return (Encoding.UTF8.GetBytes(model.ToJsonString()), _bytes.ToArray());
        }

        /// <summary>
        /// The manifest takes shapes as plain JSON numbers, whereas integers in node attributes are
        /// strings.
        /// </summary>
        static JsonArray Ints(params int[] values) => new(values.Select(v => (JsonNode)v).ToArray());
    }

    /// <summary>An NHWC tensor of batch 1.</summary>
    sealed record Tensor(float[] Data, int Height, int Width, int Channels)
    {
        /// <summary>
        /// Channels vary fastest, then columns, then rows. In a 6-wide tensor of 3 channels, row 1,
        /// column 2, channel 1 is at (1 * 6 + 2) * 3 + 1 = 25.
        /// </summary>
        public float this[int y, int x, int c] => Data[(y * Width + x) * Channels + c];
    }

    /// <summary>
    /// Builds the attributes shared by convolutions, pools and resizes. Strides and kernel sizes
    /// are lists over batch, height, width and channel, so a stride of 2 becomes 1, 2, 2, 1. ksize
    /// is written only for a kernel above 0. The two resize flags are written only when halfPixel
    /// is given, so alignCorners has no effect without it.
    /// </summary>
    static JsonObject Attributes(string padding = "SAME", int stride = 1, int kernel = 0, bool? halfPixel = null, bool alignCorners = false)
    {
        var a = new JsonObject
        {
            ["padding"] = new JsonObject { ["s"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(padding)) },
            ["strides"] = List(1, stride, stride, 1),
            ["data_format"] = new JsonObject { ["s"] = Convert.ToBase64String("NHWC"u8.ToArray()) },
        };
        if (kernel > 0)
            a["ksize"] = List(1, kernel, kernel, 1);
        if (halfPixel is { } h)
        {
            a["half_pixel_centers"] = new JsonObject { ["b"] = h };
            a["align_corners"] = new JsonObject { ["b"] = alignCorners };
        }
        return a;

        static JsonObject List(params int[] values) =>
            new() { ["list"] = new JsonObject { ["i"] = new JsonArray(values.Select(v => (JsonNode)v.ToString()).ToArray()) } };
    }

    static JsonObject Ints(params int[] values) =>
        new() { ["list"] = new JsonObject { ["i"] = new JsonArray(values.Select(v => (JsonNode)v.ToString()).ToArray()) } };

    static JsonObject Int(int value) => new() { ["i"] = value.ToString() };

    /// <summary>
    /// String attributes are bytes fields in the protobuf, and its JSON form writes those as
    /// base64.
    /// </summary>
    static JsonObject Text(string value) => new() { ["s"] = Convert.ToBase64String(Encoding.UTF8.GetBytes(value)) };

    /// <summary>
    /// Numbers from about -1 to 1. The same seed gives the same sequence, so a case may call this
    /// twice and get equal weights both times.
    /// </summary>
    static float[] Values(int count, int seed)
    {
        var random = new Random(seed);
        return Enumerable.Range(0, count).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray();
    }

    /// <summary>Converts and runs the graph on the input, returning the output as NHWC.</summary>
    static Tensor Run(Graph graph, Tensor input)
    {
        var (json, weights) = graph.Build();
        var converted = TfjsGraphConverter.Convert(json, weights, "test graph");
        using var network = new OrtNetwork(converted.Model, converted.Input, converted.Outputs, 1);
        int h = input.Height, w = input.Width, c = input.Channels;
        // The network takes one plane per channel. On the 7 x 6 x 3 input, row 1, column 2,
        // channel 1 moves from index 25 to (1 * 7 + 1) * 6 + 2 = 50.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int k = 0; k < c; k++)
                    network.Input[(k * h + y) * w + x] = input[y, x, k];
        network.Run();
        // The output is read as batch, channels, height, width, so a case has to end in a tensor
        // of rank 4. Cases that pass through other ranks close with a Reshape for this reason.
        var shape = converted.Outputs[0].Shape;
        int oc = (int)shape[1], oh = (int)shape[2], ow = (int)shape[3];
        var output = new float[oh * ow * oc];
        for (int y = 0; y < oh; y++)
            for (int x = 0; x < ow; x++)
                for (int k = 0; k < oc; k++)
                    output[(y * ow + x) * oc + k] = network.Output[(k * oh + y) * ow + x];
        return new Tensor(output, oh, ow, oc);
    }

    // ---- TF semantics, written plainly ----------------------------------------------------------------------------

    static int SamePadBefore(int input, int kernel, int stride) =>
        Math.Max(((input + stride - 1) / stride - 1) * stride + kernel - input, 0) / 2;

    static Tensor Conv(Tensor x, float[] hwio, int k, int cout, int stride, bool depthwise)
    {
        // Division rounded up: at stride 2, a height of 7 gives (7 + 1) / 2 = 4 rows and a width
        // of 6 gives 7 / 2 = 3 columns.
        int oh = (x.Height + stride - 1) / stride, ow = (x.Width + stride - 1) / stride;
        // For kernel 3 and stride 2, a height of 7 needs (4 - 1) * 2 + 3 - 7 = 2 rows of padding,
        // one of them before. A width of 6 needs (3 - 1) * 2 + 3 - 6 = 1 column, and 1 / 2 = 0
        // puts it after. This is where 'same' padding becomes lopsided.
        int top = SamePadBefore(x.Height, k, stride), left = SamePadBefore(x.Width, k, stride);
        // A depthwise convolution has one output per input channel here, so cout is not used for
        // it.
        int outputs = depthwise ? x.Channels : cout;
        var result = new float[oh * ow * outputs];
        for (int y = 0; y < oh; y++)
            for (int xo = 0; xo < ow; xo++)
                for (int o = 0; o < outputs; o++)
                {
                    // Summed in double and rounded once at the end, so the expected value carries
                    // less rounding error than a float sum would.
                    double sum = 0;
                    for (int ky = 0; ky < k; ky++)
                        for (int kx = 0; kx < k; kx++)
                        {
                            int iy = y * stride + ky - top, ix = xo * stride + kx - left;
                            // Skipping a cell outside the picture equals reading a padded zero.
                            // With a height of 7, kernel 3 and stride 2, output row 0 starts at
                            // row -1 and output row 3 ends at row 7, both outside.
                            if (iy < 0 || ix < 0 || iy >= x.Height || ix >= x.Width)
                                continue;
                            // The depthwise filter is laid out as height, width, channel, and
                            // output o reads input channel o alone. The ordinary filter is height,
                            // width, input, output, and each output sums over the input channels.
                            if (depthwise)
                                sum += x[iy, ix, o] * hwio[(ky * k + kx) * x.Channels + o];
                            else
                                for (int i = 0; i < x.Channels; i++)
                                    sum += x[iy, ix, i] * hwio[((ky * k + kx) * x.Channels + i) * cout + o];
                        }
                    result[(y * ow + xo) * outputs + o] = (float)sum;
                }
        return new Tensor(result, oh, ow, outputs);
    }

    /// <summary>The gradient of a 'same' convolution of an oh × ow input: every input value spreads through the kernel.</summary>
    static Tensor ConvTranspose(Tensor x, float[] filter, int k, int cout, int stride, int oh, int ow)
    {
        // Padding is worked out from the output size, because that output is the input of the
        // convolution whose gradient this is. For 13 x 11 with kernel 3 and stride 2, it is 2 in
        // all and 1 before on both axes; for 14 x 12 with kernel 2 it is 0.
        int top = SamePadBefore(oh, k, stride), left = SamePadBefore(ow, k, stride);
        var result = new float[oh * ow * cout];
        for (int y = 0; y < x.Height; y++)
            for (int xi = 0; xi < x.Width; xi++)
                for (int ky = 0; ky < k; ky++)
                    for (int kx = 0; kx < k; kx++)
                    {
                        // An input pixel is spread over the output instead of an output pixel
                        // being gathered. With kernel 3 and stride 2, neighbouring spreads overlap
                        // by one row or column, so the values have to be added up; what falls
                        // outside the output is dropped.
                        int oy = y * stride + ky - top, ox = xi * stride + kx - left;
                        if (oy < 0 || ox < 0 || oy >= oh || ox >= ow)
                            continue;
                        // The filter is laid out as height, width, output, input: the last two
                        // axes are swapped compared with Conv.
                        for (int o = 0; o < cout; o++)
                            for (int i = 0; i < x.Channels; i++)
                                result[(oy * ow + ox) * cout + o] += x[y, xi, i] * filter[((ky * k + kx) * cout + o) * x.Channels + i];
                    }
        return new Tensor(result, oh, ow, cout);
    }

    static Tensor AvgPoolSame(Tensor x, int k, int stride)
    {
        int oh = (x.Height + stride - 1) / stride, ow = (x.Width + stride - 1) / stride;
        int top = SamePadBefore(x.Height, k, stride), left = SamePadBefore(x.Width, k, stride);
        var result = new float[oh * ow * x.Channels];
        for (int y = 0; y < oh; y++)
            for (int xo = 0; xo < ow; xo++)
                for (int c = 0; c < x.Channels; c++)
                {
                    double sum = 0;
                    // Counts the cells inside the picture, and the sum is divided by that instead
                    // of k * k. For the 7 x 6 input with kernel 3 and stride 2, the top left
                    // window covers rows -1 to 1 and columns 0 to 2, so it averages 6 cells, not
                    // 9.
                    int count = 0;
                    for (int ky = 0; ky < k; ky++)
                        for (int kx = 0; kx < k; kx++)
                        {
                            int iy = y * stride + ky - top, ix = xo * stride + kx - left;
                            if (iy >= 0 && ix >= 0 && iy < x.Height && ix < x.Width)
                            {
                                sum += x[iy, ix, c];
                                count++;
                            }
                        }
                    result[(y * ow + xo) * x.Channels + c] = (float)(sum / count);
                }
        return new Tensor(result, oh, ow, x.Channels);
    }

    static Tensor Resize(Tensor x, int oh, int ow, bool halfPixel, bool alignCorners)
    {
        var result = new float[oh * ow * x.Channels];
        // Input pixels per output step. Aligned corners map first to first and last to last: from
        // 7 to 13 rows it is 6 / 12 = 0.5. Otherwise it is the plain ratio, such as 7 / 5 = 1.4.
        // An output of size 1 takes the ratio too, which avoids dividing by 0.
        double sy = alignCorners && oh > 1 ? (x.Height - 1.0) / (oh - 1) : (double)x.Height / oh;
        double sx = alignCorners && ow > 1 ? (x.Width - 1.0) / (ow - 1) : (double)x.Width / ow;
        for (int y = 0; y < oh; y++)
            for (int xo = 0; xo < ow; xo++)
            {
                // Half-pixel sampling maps pixel centres. From 7 to 14 rows, output row 1 reads
                // 1.5 * 0.5 - 0.5 = 0.25, while row 0 reads -0.25, which the clamp below moves to
                // 0.
                double iy = halfPixel ? (y + 0.5) * sy - 0.5 : y * sy, ix = halfPixel ? (xo + 0.5) * sx - 0.5 : xo * sx;
                iy = Math.Clamp(iy, 0, x.Height - 1);
                ix = Math.Clamp(ix, 0, x.Width - 1);
                // The clamp has made the positions non-negative, so the cast rounds down. On the
                // last row or column the second neighbour is the first one again, which keeps the
                // index in range: in the legacy case, column 10 of 11 reads 5.45, and both
                // neighbours are column 5.
                int y0 = (int)iy, x0 = (int)ix, y1 = Math.Min(y0 + 1, x.Height - 1), x1 = Math.Min(x0 + 1, x.Width - 1);
                double fy = iy - y0, fx = ix - x0;
                for (int c = 0; c < x.Channels; c++)
                {
                    double top = x[y0, x0, c] + (x[y0, x1, c] - x[y0, x0, c]) * fx;
                    double bottom = x[y1, x0, c] + (x[y1, x1, c] - x[y1, x0, c]) * fx;
                    result[(y * ow + xo) * x.Channels + c] = (float)(top + (bottom - top) * fy);
                }
            }
        return new Tensor(result, oh, ow, x.Channels);
    }

    /// <summary>
    /// With channels last, the index modulo the channel count is the channel, which lets f use
    /// per-channel constants. The size stays the same.
    /// </summary>
    static Tensor Map(Tensor x, Func<float, int, float> f) =>
        x with { Data = x.Data.Select((v, i) => f(v, i % x.Channels)).ToArray() };

    // ---- the cases --------------------------------------------------------------------------------------------------

    public static TheoryData<string> Cases => new(OperationCases.Keys);

    // Each case builds its graph on a 7 x 6 x 3 input (odd sizes, so 'same' padding is asymmetric) and computes the
    // expected output the plain way.
    static readonly Dictionary<string, Func<Graph, Tensor, Tensor>> OperationCases = new()
    {
        ["Conv2D 3x3 stride 2 same"] = (g, x) =>
        {
            var filter = Values(3 * 3 * 3 * 4, 1);
            g.Node("Conv2D", ["input", g.Constant("f", filter, 3, 3, 3, 4)], Attributes("SAME", 2));
            return Conv(x, filter, 3, 4, 2, depthwise: false);
        },
        ["DepthwiseConv2dNative 3x3 stride 2 same"] = (g, x) =>
        {
            var filter = Values(3 * 3 * 3, 2);
            g.Node("DepthwiseConv2dNative", ["input", g.Constant("f", filter, 3, 3, 3, 1)], Attributes("SAME", 2));
            return Conv(x, filter, 3, 3, 2, depthwise: true);
        },
        ["Conv2DBackpropInput 2x2 stride 2 to 14 x 12"] = (g, x) =>
        {
            var filter = Values(2 * 2 * 2 * 3, 3);
            // The inputs come in the order output size, filter, picture, unlike Conv2D. The size
            // is needed because a stride of 2 shrinks both 13 and 14 rows to 7, so 7 rows alone do
            // not tell which is meant.
            g.Node("Conv2DBackpropInput", [g.IntConstant("s", [1, 14, 12, 2]), g.Constant("f", filter, 2, 2, 2, 3), "input"], Attributes("SAME", 2));
            return ConvTranspose(x, filter, 2, 2, 2, 14, 12);
        },
        ["Conv2DBackpropInput 3x3 stride 2 to 13 x 11"] = (g, x) =>
        {
            var filter = Values(3 * 3 * 1 * 3, 4);
            g.Node("Conv2DBackpropInput", [g.IntConstant("s", [1, 13, 11, 1]), g.Constant("f", filter, 3, 3, 1, 3), "input"], Attributes("SAME", 2));
            return ConvTranspose(x, filter, 3, 1, 2, 13, 11);
        },
        ["AvgPool 3x3 stride 2 same skips padding"] = (g, x) =>
        {
            g.Node("AvgPool", ["input"], Attributes("SAME", 2, kernel: 3));
            return AvgPoolSame(x, 3, 2);
        },
        ["AvgPool global valid"] = (g, x) =>
        {
            // Without padding, one 6 x 6 window fits in the 7 x 6 input, so row 6 is not read and
            // the mean covers 36 pixels. In the next line i / 6 is the row and i % 6 the column.
            g.Node("AvgPool", ["input"], Attributes("VALID", 6, kernel: 6));
            var mean = Enumerable.Range(0, 3).Select(c => (float)Enumerable.Range(0, 36).Average(i => x[i / 6, i % 6, c])).ToArray();
            return new Tensor(mean, 1, 1, 3);
        },
        ["ResizeBilinear half-pixel centres"] = (g, x) =>
        {
            g.Node("ResizeBilinear", ["input", g.IntConstant("s", [14, 9])], Attributes(halfPixel: true));
            return Resize(x, 14, 9, halfPixel: true, alignCorners: false);
        },
        ["ResizeBilinear legacy"] = (g, x) =>
        {
            // Shrinks the height from 7 to 5 and stretches the width from 6 to 11, so both
            // directions are covered in one case.
            g.Node("ResizeBilinear", ["input", g.IntConstant("s", [5, 11])], Attributes(halfPixel: false));
            return Resize(x, 5, 11, halfPixel: false, alignCorners: false);
        },
        ["ResizeBilinear align corners"] = (g, x) =>
        {
            g.Node("ResizeBilinear", ["input", g.IntConstant("s", [13, 11])], Attributes(halfPixel: false, alignCorners: true));
            return Resize(x, 13, 11, halfPixel: false, alignCorners: true);
        },
        ["Add and AddV2 with a per-channel constant, Mul with a scalar"] = (g, x) =>
        {
            // The constant has shape [3] and matches the last axis in NHWC. In the converted NCHW
            // graph it has to apply to the channel axis instead.
            var bias = Values(3, 5);
            string a = g.Node("Add", ["input", g.Constant("b", bias, 3)]);
            string b = g.Node("AddV2", [a, "input"]);
            g.Node("Mul", [g.Constant("k", [0.25f]), b]);
            return Map(x, (v, c) => (v + bias[c] + v) * 0.25f);
        },
        ["AddN of three"] = (g, x) =>
        {
            string relu = g.Node("Relu", ["input"]);
            string sigmoid = g.Node("Sigmoid", ["input"]);
            g.Node("AddN", ["input", relu, sigmoid]);
            return Map(x, (v, _) => v + MathF.Max(v, 0) + 1 / (1 + MathF.Exp(-v)));
        },
        ["_FusedConv2D with a bias and PReLU"] = (g, x) =>
        {
            var filter = Values(3 * 3 * 3 * 4, 6);
            // One slope per channel, including a negative one and one above 1. In channel 2, a
            // biased value of -0.5 becomes -0.3 * -0.5 = 0.15.
            float[] bias = [0.5f, -0.25f, 0.125f, -1], alpha = [0.1f, 0.2f, -0.3f, 2];
            var a = Attributes("SAME", 2);
            // The list gives the order in which the fused steps apply, bias first, and num_args
            // counts the extra inputs they take: the bias and the slopes. The strings are cloned
            // because they already belong to the objects Text returned.
            a["fused_ops"] = new JsonObject { ["list"] = new JsonObject { ["s"] = new JsonArray(Text("BiasAdd")["s"]!.DeepClone(), Text("Prelu")["s"]!.DeepClone()) } };
            a["num_args"] = Int(2);
            g.Node("_FusedConv2D", ["input", g.Constant("f", filter, 3, 3, 3, 4), g.Constant("b", bias, 4), g.Constant("a", alpha, 4)], a);
            // The pattern takes in the whole sum, so t is v + bias[c] and the slope is chosen by
            // the sign after the bias.
            return Map(Conv(x, filter, 3, 4, 2, depthwise: false), (v, c) => v + bias[c] is var t && t < 0 ? alpha[c] * t : t);
        },
        ["Pad of rows, columns and channels"] = (g, x) =>
        {
            // Pairs of before and after for batch, rows, columns and channels: 0 0, 1 2, 0 1, 0 2.
            // The result is 7 + 3 = 10 rows, 6 + 1 = 7 columns and 3 + 2 = 5 channels, with the
            // picture one row down.
            g.Node("Pad", ["input", g.IntConstant("p", [0, 0, 1, 2, 0, 1, 0, 2], [4, 2])]);
            var padded = new float[10 * 7 * 5];
            for (int y = 0; y < 7; y++)
                for (int xo = 0; xo < 6; xo++)
                    for (int c = 0; c < 3; c++)
                        padded[((y + 1) * 7 + xo) * 5 + c] = x[y, xo, c];
            return new Tensor(padded, 10, 7, 5);
        },
        ["Reshape to a row of pixels and back to another picture"] = (g, x) =>
        {
            string row = g.Node("Reshape", ["input", g.IntConstant("r", [1, -1, 3])]);
            g.Node("Reshape", [row, g.IntConstant("s", [1, 6, 7, 3])]);
            // Reshaping keeps the NHWC order of the values, so the expected data is the input
            // unchanged. Reshaping the NCHW data directly would mix up pixels and channels.
            return new Tensor(x.Data, 6, 7, 3);
        },
        ["Reshape to sizes read off the tensor's own shape (Shape, StridedSlice, Pack, computed at conversion)"] = (g, x) =>
        {
            var first = new JsonObject { ["shrink_axis_mask"] = Int(1) };
            // Shape gives [1, 7, 6, 3], the slice takes element 0, and the shrink mask turns it
            // into a scalar 1. Pack then joins it with the scalars -1 and 3 to [1, -1, 3], which
            // makes 42 rows of 3.
            string batch = g.Node("StridedSlice", [g.Node("Shape", ["input"]), g.IntConstant("b", [0]), g.IntConstant("e", [1]), g.IntConstant("st", [1])], first);
            string sizes = g.Node("Pack", [batch, g.IntConstant("minus", [-1], []), g.IntConstant("three", [3], [])], new JsonObject { ["axis"] = Int(0) });
            string rows = g.Node("Reshape", ["input", sizes]);
            g.Node("Reshape", [g.Node("Relu", [rows]), g.IntConstant("s", [1, 6, 7, 3])]);
            return new Tensor(x.Data.Select(v => MathF.Max(v, 0)).ToArray(), 6, 7, 3);
        },
        ["ConcatV2 on channels, then a StridedSlice that mirrors the width"] = (g, x) =>
        {
            string joined = g.Node("ConcatV2", ["input", g.Node("Relu", ["input"]), g.IntConstant("axis", [3])]);
            // A mask of 15 sets the bits of all four axes, so the zeros given as begin and end are
            // ignored and only the strides count. The stride of -1 on axis 2 reverses the columns.
            var a = new JsonObject { ["begin_mask"] = Int(15), ["end_mask"] = Int(15) };
            g.Node("StridedSlice", [joined, g.IntConstant("b", [0, 0, 0, 0]), g.IntConstant("e", [0, 0, 0, 0]), g.IntConstant("st", [1, 1, -1, 1])], a);
            var result = new float[7 * 6 * 6];
            for (int y = 0; y < 7; y++)
                for (int xo = 0; xo < 6; xo++)
                    for (int c = 0; c < 6; c++)
                        result[(y * 6 + xo) * 6 + c] = c < 3 ? x[y, 5 - xo, c] : MathF.Max(0, x[y, 5 - xo, c - 3]);
            return new Tensor(result, 7, 6, 6);
        },
        ["a row taken out of the picture through a dense layer (shrinking slice, MatMul)"] = (g, x) =>
        {
            var weights = Values(4 * 3, 7);
            // 13 is binary 1101: axes 0, 2 and 3 are taken whole, and only axis 1 uses its bounds,
            // 2 to 3. The shrink mask 2 then drops that axis, leaving row 2 as a tensor of 1 x 6 x
            // 3.
            var a = new JsonObject { ["begin_mask"] = Int(13), ["end_mask"] = Int(13), ["shrink_axis_mask"] = Int(2) };
            string row = g.Node("StridedSlice", ["input", g.IntConstant("b", [0, 2, 0, 0]), g.IntConstant("e", [0, 3, 0, 0]), g.IntConstant("st", [1, 1, 1, 1])], a);
            string flat = g.Node("Reshape", [row, g.IntConstant("r", [6, 3])]);
            // The weights are stored as 4 x 3 and transposed in the product, so 6 x 3 times 3 x 4
            // gives 6 x 4. This is why the reckoning below reads weights[o * 3 + i].
            string dense = g.Node("MatMul", [flat, g.Constant("w", weights, 4, 3)], new JsonObject { ["transpose_b"] = new JsonObject { ["b"] = true } });
            g.Node("Reshape", [dense, g.IntConstant("s", [1, 2, 3, 4])]);
            var result = new float[24];
            for (int p = 0; p < 6; p++)
                for (int o = 0; o < 4; o++)
                    result[p * 4 + o] = Enumerable.Range(0, 3).Sum(i => x[2, p, i] * weights[o * 3 + i]);
            return new Tensor(result, 2, 3, 4);
        },
        ["DepthToSpace in blocks of 2"] = (g, x) =>
        {
            // Blocks of 2 need 2 * 2 = 4 channels for one output channel, so a fourth channel of
            // zeros is added to the three of the input.
            string four = g.Node("Pad", ["input", g.IntConstant("p", [0, 0, 0, 0, 0, 0, 0, 1], [4, 2])]);
            g.Node("DepthToSpace", [four], new JsonObject { ["block_size"] = Int(2) });
            var result = new float[14 * 12];
            for (int y = 0; y < 14; y++)
                for (int xo = 0; xo < 12; xo++)
                {
                    // The position within the block selects the channel. Output row 3, column 4
                    // reads channel 1 * 2 + 0 = 2 of pixel (1, 2), and column 5 beside it reads
                    // channel 3, the added zero.
                    int c = (y % 2) * 2 + xo % 2;
                    result[y * 12 + xo] = c < 3 ? x[y / 2, xo / 2, c] : 0;
                }
            return new Tensor(result, 14, 12, 1);
        },
        ["GatherV2 of pixels at positions the graph computes (Floor, Cast to int32, Minimum)"] = (g, x) =>
        {
            // 7 opens axes 0 to 2, so the bounds 0 to 1 apply to the channels, and the shrink mask
            // 8 drops that axis. What remains is channel 0 as 1 x 7 x 6.
            var channel = new JsonObject { ["begin_mask"] = Int(7), ["end_mask"] = Int(7), ["shrink_axis_mask"] = Int(8) };
            string first = g.Node("StridedSlice", ["input", g.IntConstant("b", [0, 0, 0, 0]), g.IntConstant("e", [0, 0, 0, 1]), g.IntConstant("st", [1, 1, 1, 1])], channel);
            // Maps values from about -1 to 1 onto 0 to 42, the number of pixels, so that the floor
            // is a pixel index. Minimum then caps it at 40, which brings pixel 41 down as well.
            string scaled = g.Node("Mul", [g.Node("AddV2", [first, g.Constant("one", [1f])]), g.Constant("k", [21f])]);
            string index = g.Node("Cast", [g.Node("Floor", [scaled])], new JsonObject { ["DstT"] = new JsonObject { ["type"] = "DT_INT32" } });
            string clipped = g.Node("Minimum", [g.Node("Reshape", [index, g.IntConstant("r", [42])]), g.IntConstant("last", [40])]);
            string pixels = g.Node("Reshape", ["input", g.IntConstant("flat", [42, 3])]);
            string gathered = g.Node("GatherV2", [pixels, clipped, g.IntConstant("axis", [0])]);
            g.Node("Reshape", [gathered, g.IntConstant("s", [1, 7, 6, 3])]);
            var result = new float[42 * 3];
            for (int p = 0; p < 42; p++)
            {
                // Repeats the graph's steps in float so that both round to the same index. A value
                // of 0.5 gives 31.5, index 31, which is row 5, column 1.
                int at = Math.Min((int)MathF.Floor((x[p / 6, p % 6, 0] + 1) * 21f), 40);
                for (int c = 0; c < 3; c++)
                    result[p * 3 + c] = x[at / 6, at % 6, c];
            }
            return new Tensor(result, 7, 6, 3);
        },
        ["Atan2 in every quadrant and on the vertical axis"] = (g, x) =>
        {
            // A negative input times 0 gives -0, yet atan2(y, -0) and atan2(y, 0) agree for any y
            // other than 0, so the reckoning below can use a plain 0.
            string zeros = g.Node("Mul", ["input", g.Constant("zero", [0f])]);
            // Only the channels are reversed, so channel c is paired with channel 2 - c and the
            // middle one with itself. The signs of the random pairs reach the different quadrants.
            string mirrored = g.Node("StridedSlice", ["input", g.IntConstant("b", [0, 0, 0, 0]), g.IntConstant("e", [0, 0, 0, 0]), g.IntConstant("st", [1, 1, 1, -1])],
                new JsonObject { ["begin_mask"] = Int(15), ["end_mask"] = Int(15) });
            g.Node("ConcatV2", [g.Node("Atan2", ["input", mirrored]), g.Node("Atan2", ["input", zeros]), g.IntConstant("axis", [-1])]);
            var result = new float[42 * 6];
            for (int p = 0; p < 42; p++)
                for (int c = 0; c < 6; c++)
                {
                    float y = x[p / 6, p % 6, c % 3];
                    result[p * 6 + c] = c < 3 ? MathF.Atan2(y, x[p / 6, p % 6, 2 - c]) : MathF.Atan2(y, 0);
                }
            return new Tensor(result, 7, 6, 6);
        },
        ["Relu6 and Relu"] = (g, x) =>
        {
            // The input stays within about -1 to 1, so without the factor of 9 the upper limit of
            // 6 would not be reached.
            string scaled = g.Node("Mul", ["input", g.Constant("k", [9f])]);
            g.Node("Relu6", [scaled]);
            return Map(x, (v, _) => Math.Clamp(9 * v, 0, 6));
        },
    };

    /// <summary>
    /// The theory passes names only, and the test looks the delegate up again. A name used twice in
    /// the table would replace the earlier case without an error, so the keys have to differ.
    /// </summary>
    public static TheoryData<string> ChainCases => new(ChainCasesByName.Keys);

    // Chains the converter fuses or folds, on a 7 x 6 x 16 input: sixteen channels take ONNX Runtime's blocked-layout
    // kernels, which the fused forms are made for.
    static readonly Dictionary<string, Func<Graph, Tensor, Tensor>> ChainCasesByName = new()
    {
        ["hard-swish with 1/6 stored as float16 into a convolution, a depthwise convolution and a sum"] = (g, x) =>
        {
            // About 0.00004 below 1/6. The reckoning multiplies by this stored value, not by 1/6.
            const float Sixth = 0.1666259765625f;
            var filter = Values(16 * 16, 11);
            var bias = Values(16, 12);
            var depthwise = Values(3 * 3 * 16, 13);
            string conv = g.Node("Conv2D", ["input", g.Constant("f", filter, 1, 1, 16, 16)], Attributes());
            string biased = g.Node("BiasAdd", [conv, g.Constant("b", bias, 16)]);
            string scaled = g.Node("Mul", [g.Constant("k", [Sixth]), biased]);
            string shifted = g.Node("AddV2", [biased, g.Constant("three", [3f])]);
            // Three nodes read this result: both convolutions and the sum. Whatever the converter
            // fuses or moves out of it has to come out right for each of them.
            string swish = g.Node("Mul", [scaled, g.Node("Relu6", [shifted])]);
            string spatial = g.Node("DepthwiseConv2dNative", [swish, g.Constant("d", depthwise, 3, 3, 16, 1)], Attributes());
            string pointwise = g.Node("Conv2D", [swish, g.Constant("p", filter, 1, 1, 16, 16)], Attributes());
            g.Node("AddN", [spatial, pointwise, swish]);
            var h = Map(Map(Conv(x, filter, 1, 16, 1, depthwise: false), (v, c) => v + bias[c]), (v, _) => Sixth * v * Math.Clamp(v + 3, 0, 6));
            var d = Conv(h, depthwise, 3, 16, 1, depthwise: true);
            var p = Conv(h, filter, 1, 16, 1, depthwise: false);
            // The three tensors have the same size, 7 x 6 x 16, so one flat index addresses the
            // same pixel and channel in each.
            return h with { Data = h.Data.Select((v, i) => d.Data[i] + p.Data[i] + v).ToArray() };
        },
        ["hard-swish's factor carried through a pool, a resize and a product"] = (g, x) =>
        {
            const float Sixth = 0.1666259765625f;
            // Values up to 4, so a lost factor shows well above the tolerance.
            string wide = g.Node("Mul", ["input", g.Constant("four", [4f])]);
            string shifted = g.Node("Add", [wide, g.Constant("three", [3f])]);
            // Here the factor sits on the relu6 side of the product, while the case above has it
            // on the other side. Both orders have to give the same function.
            string swish = g.Node("Mul", [wide, g.Node("Mul", [g.Node("Relu6", [shifted]), g.Constant("k", [Sixth])])]);
            string pooled = g.Node("AvgPool", [swish], Attributes("SAME", 1, kernel: 3));
            string resized = g.Node("ResizeBilinear", [pooled, g.IntConstant("s", [9, 8])], Attributes(halfPixel: true));
            // Multiplying the result by itself squares a factor carried this far: if k is still
            // pending on both sides, the product owes k * k.
            g.Node("Mul", [resized, resized]);
            var h = Map(x, (v, _) => 4 * v * (Math.Clamp(4 * v + 3, 0, 6) * Sixth));
            var r = Resize(AvgPoolSame(h, 3, 1), 9, 8, halfPixel: true, alignCorners: false);
            return Map(r, (v, _) => v * v);
        },
        ["x · relu6(x + 3) · k for a k other than 1/6"] = (g, x) =>
        {
            string swish = g.Node("Mul", [g.Node("Mul", ["input", g.Constant("k", [0.25f])]), g.Node("Relu6", [g.Node("AddV2", ["input", g.Constant("three", [3f])])])]);
            // The same seed in the reckoning below gives the same filter.
            g.Node("Conv2D", [swish, g.Constant("f", Values(16 * 16, 21), 1, 1, 16, 16)], Attributes());
            var h = Map(x, (v, _) => 0.25f * v * Math.Clamp(v + 3, 0, 6));
            return Conv(h, Values(16 * 16, 21), 1, 16, 1, depthwise: false);
        },
        ["x · relu6(x + 2.5) / 6, which is no hard-swish"] = (g, x) =>
        {
            // With a shift of 2.5, x = 1 gives 3.5 / 6 = 0.583, while a hard-swish gives 4 / 6 =
            // 0.667. Treating the two alike would miss by far more than the tolerance.
            g.Node("Mul", [g.Node("Mul", ["input", g.Constant("k", [1 / 6f])]), g.Node("Relu6", [g.Node("AddV2", ["input", g.Constant("shift", [2.5f])])])]);
            return Map(x, (v, _) => v / 6f * Math.Clamp(v + 2.5f, 0, 6));
        },
        ["squeeze-and-excitation: a global average through 1x1 convolutions gates the channels"] = (g, x) =>
        {
            var filter = Values(16 * 16, 14);
            var bias = Values(16, 15);
            var whole = Attributes("VALID");
            // The window covers the whole 7 x 6 picture and is not square, so it is written by
            // hand instead of through the kernel argument. The strides are a clone because a
            // JsonNode can have only one parent.
            whole["ksize"] = new JsonObject { ["list"] = new JsonObject { ["i"] = new JsonArray("1", "7", "6", "1") } };
            whole["strides"] = whole["ksize"]!.DeepClone();
            // The Identity between pool and convolution changes no value, but the converter has to
            // see through it or carry it along.
            string mean = g.Node("Identity", [g.Node("AvgPool", ["input"], whole)]);
            string gate = g.Node("Sigmoid", [g.Node("Add", [g.Node("Conv2D", [mean, g.Constant("f", filter, 1, 1, 16, 16)], Attributes("VALID")), g.Constant("b", bias, 16)])]);
            // The gate is 1 x 1 x 16 and is broadcast over the 42 pixels, which is why the
            // reckoning uses weights.Data[c] for each of them.
            string gated = g.Node("Mul", ["input", gate]);
            g.Node("Relu", [gated]);
            var average = new Tensor(Enumerable.Range(0, 16).Select(c => (float)Enumerable.Range(0, 42).Average(i => x[i / 6, i % 6, c])).ToArray(), 1, 1, 16);
            var weights = Map(Conv(average, filter, 1, 16, 1, depthwise: false), (v, c) => 1 / (1 + MathF.Exp(-(v + bias[c]))));
            return Map(x, (v, c) => MathF.Max(0, v * weights.Data[c]));
        },
        ["a 1x1 convolution and its bias after a bilinear resize run before it"] = (g, x) =>
        {
            var filter = Values(16 * 8, 18);
            var bias = Values(8, 19);
            // A 1x1 convolution with a bias works on each pixel alone, and bilinear weights add up
            // to 1, so it gives the same result before the resize as after it, up to rounding.
            // Before it there are 42 pixels to convolve, after it 14 * 12 = 168.
            string resized = g.Node("ResizeBilinear", ["input", g.IntConstant("s", [14, 12])], Attributes(halfPixel: true));
            string conv = g.Node("Conv2D", [resized, g.Constant("f", filter, 1, 1, 16, 8)], Attributes("VALID"));
            g.Node("BiasAdd", [conv, g.Constant("b", bias, 8)]);
            var expected = Conv(Resize(x, 14, 12, halfPixel: true, alignCorners: false), filter, 1, 8, 1, depthwise: false);
            return Map(expected, (v, c) => v + bias[c]);
        },
        ["constants added to a convolution's sum, and taken from it, fold into its bias"] = (g, x) =>
        {
            var filter = Values(3 * 3 * 16 * 16, 16);
            var bias = Values(16, 17);
            // The input is added to the convolution before the constants come. As addition can be
            // reordered, bias - 0.5 can still move into the convolution, leaving the input's share
            // untouched.
            string sum = g.Node("AddN", [g.Node("Conv2D", ["input", g.Constant("f", filter, 3, 3, 16, 16)], Attributes()), "input"]);
            string added = g.Node("AddV2", [g.Constant("b", bias, 16), sum]);
            // The order of operands matters for Sub: the constant is taken from the sum, so it
            // folds in with a minus sign.
            g.Node("Sub", [added, g.Constant("k", [0.5f])]);
            var conv = Conv(x, filter, 3, 16, 1, depthwise: false);
            return conv with { Data = conv.Data.Select((v, i) => v + x.Data[i] + bias[i % 16] - 0.5f).ToArray() };
        },
    };

    /// <summary>
    /// Runs the chains with sixteen channels. The tolerance is ten times that of the single
    /// operations, as rounding adds up over several layers.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChainCases))]
    public void Fused_and_folded_chains_match_tf_semantics(string name) =>
        AssertMatchesTf(name, ChainCasesByName[name], channels: 16, seed: 43, tolerance: 1e-4);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Operation_matches_tf_semantics(string name) =>
        AssertMatchesTf(name, OperationCases[name], channels: 3, seed: 42, tolerance: 1e-5);

    /// <summary>Builds a case's graph on a 7 x 6 input, converts and runs it, and compares it with the case's own reckoning.</summary>
    static void AssertMatchesTf(string name, Func<Graph, Tensor, Tensor> build, int channels, int seed, double tolerance)
    {
        var input = new Tensor(Values(7 * 6 * channels, seed), 7, 6, channels);
        var graph = new Graph(7, 6, channels);
        // The delegate adds its nodes to the graph while it works out the expected values, so it
        // has to run before the graph is converted.
        var expected = build(graph, input);
        var actual = Run(graph, input);
        // Equal sizes are checked first, since the loop below uses one index for both arrays. A
        // NaN in the output fails the strict comparison there.
        Assert.Equal((expected.Height, expected.Width, expected.Channels), (actual.Height, actual.Width, actual.Channels));
        for (int i = 0; i < expected.Data.Length; i++)
            Assert.True(Math.Abs(expected.Data[i] - actual.Data[i]) < tolerance, $"{name}: value {i} is {actual.Data[i]}, expected {expected.Data[i]}");
    }

    [Fact]
    public void Unknown_operation_or_missing_weights_is_an_error_naming_the_node()
    {
        var unknown = new Graph(4, 4, 1);
        unknown.Node("Softplus", ["input"]);
        var (json, weights) = unknown.Build();
        var error = Assert.Throws<FaceModelException>(() => TfjsGraphConverter.Convert(json, weights, "model.json"));
        // No constant was added, so the unknown node is n0.
        Assert.Contains("'n0' (Softplus)", error.Message);
        Assert.Contains("does not know", error.Message);

        var truncated = new Graph(4, 4, 1);
        truncated.Node("Add", ["input", truncated.Constant("b", [1f], 1)]);
        (json, weights) = truncated.Build();
        // The one float constant takes 4 bytes and only 2 are passed on, so the data runs out
        // within b.
        error = Assert.Throws<FaceModelException>(() => TfjsGraphConverter.Convert(json, weights[..2], "model.json"));
        Assert.Contains("end inside b", error.Message);
    }

    [Fact]
    public void Graph_without_signature_in_any_node_order_with_a_variable_batch_gives_every_unread_node()
    {
        var graph = new Graph(4, 3, 2);
        // Two nodes read this result, Relu and Mul, so it is no output itself. The Reshape and the
        // second Mul are read by nothing, and without a signature those two become the outputs.
        string shifted = graph.Node("AddV2", ["input", graph.Constant("b", [1f, -2f], 2)]);
        string flat = graph.Node("Reshape", [graph.Node("Relu", [shifted]), graph.IntConstant("r", [-1, 24])]);
        string scaled = graph.Node("Mul", [shifted, graph.Constant("k", [3f])]);
        var (json, weights) = graph.Build(asWritten: false);
        var converted = TfjsGraphConverter.Convert(json, weights, "model.json");
        Assert.Equal("input", converted.Input.Name);
        // The open batch has become 1, and the shape is in NCHW order: 2 channels, 4 rows, 3
        // columns.
        Assert.Equal([1, 2, 4, 3], converted.Input.Shape);
        // Both lists are sorted because the test does not rely on any order of the outputs;
        // further down, each buffer is found by the position of its name.
        Assert.Equal(new[] { flat, scaled }.Order(), converted.Outputs.Select(o => o.Name).Order());
        using var network = new OrtNetwork(converted.Model, converted.Input, converted.Outputs, 1);
        var input = Values(24, 5);
        // NHWC input, written NCHW.
        for (int i = 0; i < 24; i++)
            network.Input[(i % 2) * 12 + i / 2] = input[i];
        network.Run();
        var sums = input.Select((v, i) => v + (i % 2 == 0 ? 1 : -2)).ToArray();
        var rows = network.Outputs[converted.Outputs.ToList().FindIndex(o => o.Name == flat)];
        var products = network.Outputs[converted.Outputs.ToList().FindIndex(o => o.Name == scaled)];
        Assert.Equal([1, 24], converted.Outputs.Single(o => o.Name == flat).Shape);
        for (int i = 0; i < 24; i++)
        {
            // The flattened output has rank 2 and must follow NHWC order, so it is read with the
            // plain index. The product still is a picture and is read from NCHW planes. Both agree
            // to 5 decimals.
            Assert.Equal(MathF.Max(0, sums[i]), rows[i], 5);
            Assert.Equal(3 * sums[i], products[(i % 2) * 12 + i / 2], 5);
        }
    }

    public static TheoryData<string> Faults => new(FaultCases.Keys);

    /// <summary>
    /// Each case adds a faulty graph and names a fragment that the exception message has to
    /// contain.
    /// </summary>
    static readonly Dictionary<string, (Action<Graph> Build, string Message)> FaultCases = new()
    {
        ["a node that reads itself through another"] = (g =>
        {
            // n0 reads n1, which does not exist yet, and n1 reads n0. The names hold because no
            // constant is added before them.
            g.Node("Add", ["input", "n1"]);
            g.Node("Relu", ["n0"]);
        }, "depends on itself"),
        ["a second placeholder"] = (g => g.Node("Add", ["input", g.Node("Placeholder", [],
            new JsonObject { ["shape"] = new JsonObject { ["shape"] = new JsonObject { ["dim"] = new JsonArray(new JsonObject { ["size"] = "1" }) } } })]),
            "second input"),
        ["a symmetric mirror pad"] = (g => g.Node("MirrorPad", ["input", g.IntConstant("p", [0, 0, 1, 1, 1, 1, 0, 0], [4, 2])], new JsonObject { ["mode"] = Text("SYMMETRIC") }),
            "SYMMETRIC"),
        ["a convolution fused with a batch norm"] = (g =>
        {
            var a = Attributes();
            a["fused_ops"] = new JsonObject { ["list"] = new JsonObject { ["s"] = new JsonArray(Text("FusedBatchNorm")["s"]!.DeepClone()) } };
            g.Node("_FusedConv2D", ["input", g.Constant("f", [1f], 1, 1, 1, 1), g.Constant("b", [0f], 1)], a);
        }, "FusedBatchNorm"),
        ["a reshape to a size the tensor does not have"] = (g => g.Node("Reshape", ["input", g.IntConstant("r", [1, 5])]), "reshapes 16 values"),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Graph_the_converter_cannot_take_is_an_error_naming_the_fault(string name)
    {
        var (build, message) = FaultCases[name];
        // The input has 4 * 4 * 1 = 16 values, the count that the message of the reshape case
        // mentions.
        var graph = new Graph(4, 4, 1);
        build(graph);
        var (json, weights) = graph.Build();
        // The fault has to come up during conversion; no network is created from the model.
        var error = Assert.Throws<FaceModelException>(() => TfjsGraphConverter.Convert(json, weights, "model.json"));
        Assert.Contains(message, error.Message);
    }
}
