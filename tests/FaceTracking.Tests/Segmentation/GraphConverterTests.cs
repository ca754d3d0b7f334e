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
        readonly JsonArray _nodes = [];
        readonly JsonArray _weights = [];
        readonly MemoryStream _bytes = new();
        public readonly int Height = height, Width = width, Channels = channels;
        string _last = "input";

        public string Constant(string name, float[] values, params int[] shape)
        {
            _nodes.Add(new JsonObject { ["name"] = name, ["op"] = "Const" });
            _weights.Add(new JsonObject { ["name"] = name, ["shape"] = Ints(shape), ["dtype"] = "float32" });
            foreach (float v in values)
                _bytes.Write(BitConverter.GetBytes(v));
            return name;
        }

        public string IntConstant(string name, int[] values)
        {
            _nodes.Add(new JsonObject { ["name"] = name, ["op"] = "Const" });
            _weights.Add(new JsonObject { ["name"] = name, ["shape"] = Ints(values.Length), ["dtype"] = "int32" });
            foreach (int v in values)
                _bytes.Write(BitConverter.GetBytes(v));
            return name;
        }

        public string Node(string op, string[] inputs, JsonObject? attributes = null)
        {
            string name = $"n{_nodes.Count}";
            var node = new JsonObject { ["name"] = name, ["op"] = op, ["input"] = new JsonArray(inputs.Select(i => (JsonNode)i).ToArray()) };
            if (attributes is not null)
                node["attr"] = attributes;
            _nodes.Add(node);
            _last = name;
            return name;
        }

        public (byte[] Json, byte[] Weights) Build()
        {
            var input = new JsonObject
            {
                ["name"] = "input", ["op"] = "Placeholder",
                ["attr"] = new JsonObject { ["shape"] = new JsonObject { ["shape"] = new JsonObject { ["dim"] = new JsonArray(
                    new JsonObject { ["size"] = "1" }, new JsonObject { ["size"] = Height.ToString() },
                    new JsonObject { ["size"] = Width.ToString() }, new JsonObject { ["size"] = Channels.ToString() }) } } },
            };
            _nodes.Insert(0, input);
            var model = new JsonObject
            {
                ["format"] = "graph-model",
                ["signature"] = new JsonObject { ["outputs"] = new JsonObject { [_last + ":0"] = new JsonObject { ["name"] = _last + ":0" } } },
                ["modelTopology"] = new JsonObject { ["node"] = _nodes },
                ["weightsManifest"] = new JsonArray(new JsonObject { ["paths"] = new JsonArray("w.bin"), ["weights"] = _weights }),
            };
            return (Encoding.UTF8.GetBytes(model.ToJsonString()), _bytes.ToArray());
        }

        static JsonArray Ints(params int[] values) => new(values.Select(v => (JsonNode)v).ToArray());
    }

    /// <summary>An NHWC tensor of batch 1.</summary>
    sealed record Tensor(float[] Data, int Height, int Width, int Channels)
    {
        public float this[int y, int x, int c] => Data[(y * Width + x) * Channels + c];
    }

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
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        for (int k = 0; k < c; k++)
            network.Input[(k * h + y) * w + x] = input[y, x, k];
        network.Run();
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
        int oh = (x.Height + stride - 1) / stride, ow = (x.Width + stride - 1) / stride;
        int top = SamePadBefore(x.Height, k, stride), left = SamePadBefore(x.Width, k, stride);
        int outputs = depthwise ? x.Channels : cout;
        var result = new float[oh * ow * outputs];
        for (int y = 0; y < oh; y++)
        for (int xo = 0; xo < ow; xo++)
        for (int o = 0; o < outputs; o++)
        {
            double sum = 0;
            for (int ky = 0; ky < k; ky++)
            for (int kx = 0; kx < k; kx++)
            {
                int iy = y * stride + ky - top, ix = xo * stride + kx - left;
                if (iy < 0 || ix < 0 || iy >= x.Height || ix >= x.Width)
                    continue;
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
        int top = SamePadBefore(oh, k, stride), left = SamePadBefore(ow, k, stride);
        var result = new float[oh * ow * cout];
        for (int y = 0; y < x.Height; y++)
        for (int xi = 0; xi < x.Width; xi++)
        for (int ky = 0; ky < k; ky++)
        for (int kx = 0; kx < k; kx++)
        {
            int oy = y * stride + ky - top, ox = xi * stride + kx - left;
            if (oy < 0 || ox < 0 || oy >= oh || ox >= ow)
                continue;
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
        double sy = alignCorners && oh > 1 ? (x.Height - 1.0) / (oh - 1) : (double)x.Height / oh;
        double sx = alignCorners && ow > 1 ? (x.Width - 1.0) / (ow - 1) : (double)x.Width / ow;
        for (int y = 0; y < oh; y++)
        for (int xo = 0; xo < ow; xo++)
        {
            double iy = halfPixel ? (y + 0.5) * sy - 0.5 : y * sy, ix = halfPixel ? (xo + 0.5) * sx - 0.5 : xo * sx;
            iy = Math.Clamp(iy, 0, x.Height - 1);
            ix = Math.Clamp(ix, 0, x.Width - 1);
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
        ["Relu6 and Relu"] = (g, x) =>
        {
            string scaled = g.Node("Mul", ["input", g.Constant("k", [9f])]);
            g.Node("Relu6", [scaled]);
            return Map(x, (v, _) => Math.Clamp(9 * v, 0, 6));
        },
    };

    public static TheoryData<string> ChainCases => new(ChainCasesByName.Keys);

    // Chains the converter fuses or folds, on a 7 x 6 x 16 input: sixteen channels take ONNX Runtime's blocked-layout
    // kernels, which the fused forms are made for.
    static readonly Dictionary<string, Func<Graph, Tensor, Tensor>> ChainCasesByName = new()
    {
        ["hard-swish with 1/6 stored as float16 into a convolution, a depthwise convolution and a sum"] = (g, x) =>
        {
            const float Sixth = 0.1666259765625f;
            var filter = Values(16 * 16, 11);
            var bias = Values(16, 12);
            var depthwise = Values(3 * 3 * 16, 13);
            string conv = g.Node("Conv2D", ["input", g.Constant("f", filter, 1, 1, 16, 16)], Attributes());
            string biased = g.Node("BiasAdd", [conv, g.Constant("b", bias, 16)]);
            string scaled = g.Node("Mul", [g.Constant("k", [Sixth]), biased]);
            string shifted = g.Node("AddV2", [biased, g.Constant("three", [3f])]);
            string swish = g.Node("Mul", [scaled, g.Node("Relu6", [shifted])]);
            string spatial = g.Node("DepthwiseConv2dNative", [swish, g.Constant("d", depthwise, 3, 3, 16, 1)], Attributes());
            string pointwise = g.Node("Conv2D", [swish, g.Constant("p", filter, 1, 1, 16, 16)], Attributes());
            g.Node("AddN", [spatial, pointwise, swish]);
            var h = Map(Map(Conv(x, filter, 1, 16, 1, depthwise: false), (v, c) => v + bias[c]), (v, _) => Sixth * v * Math.Clamp(v + 3, 0, 6));
            var d = Conv(h, depthwise, 3, 16, 1, depthwise: true);
            var p = Conv(h, filter, 1, 16, 1, depthwise: false);
            return h with { Data = h.Data.Select((v, i) => d.Data[i] + p.Data[i] + v).ToArray() };
        },
        ["hard-swish's factor carried through a pool, a resize and a product"] = (g, x) =>
        {
            const float Sixth = 0.1666259765625f;
            // Values up to 4, so a lost factor shows well above the tolerance.
            string wide = g.Node("Mul", ["input", g.Constant("four", [4f])]);
            string shifted = g.Node("Add", [wide, g.Constant("three", [3f])]);
            string swish = g.Node("Mul", [wide, g.Node("Mul", [g.Node("Relu6", [shifted]), g.Constant("k", [Sixth])])]);
            string pooled = g.Node("AvgPool", [swish], Attributes("SAME", 1, kernel: 3));
            string resized = g.Node("ResizeBilinear", [pooled, g.IntConstant("s", [9, 8])], Attributes(halfPixel: true));
            g.Node("Mul", [resized, resized]);
            var h = Map(x, (v, _) => 4 * v * (Math.Clamp(4 * v + 3, 0, 6) * Sixth));
            var r = Resize(AvgPoolSame(h, 3, 1), 9, 8, halfPixel: true, alignCorners: false);
            return Map(r, (v, _) => v * v);
        },
        ["squeeze-and-excitation: a global average through 1x1 convolutions gates the channels"] = (g, x) =>
        {
            var filter = Values(16 * 16, 14);
            var bias = Values(16, 15);
            var whole = Attributes("VALID");
            whole["ksize"] = new JsonObject { ["list"] = new JsonObject { ["i"] = new JsonArray("1", "7", "6", "1") } };
            whole["strides"] = whole["ksize"]!.DeepClone();
            string mean = g.Node("Identity", [g.Node("AvgPool", ["input"], whole)]);
            string gate = g.Node("Sigmoid", [g.Node("Add", [g.Node("Conv2D", [mean, g.Constant("f", filter, 1, 1, 16, 16)], Attributes("VALID")), g.Constant("b", bias, 16)])]);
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
            string sum = g.Node("AddN", [g.Node("Conv2D", ["input", g.Constant("f", filter, 3, 3, 16, 16)], Attributes()), "input"]);
            string added = g.Node("AddV2", [g.Constant("b", bias, 16), sum]);
            g.Node("Sub", [added, g.Constant("k", [0.5f])]);
            var conv = Conv(x, filter, 3, 16, 1, depthwise: false);
            return conv with { Data = conv.Data.Select((v, i) => v + x.Data[i] + bias[i % 16] - 0.5f).ToArray() };
        },
    };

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
        var expected = build(graph, input);
        var actual = Run(graph, input);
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
        Assert.Contains("'n0' (Softplus)", error.Message);
        Assert.Contains("does not know", error.Message);

        var truncated = new Graph(4, 4, 1);
        truncated.Node("Add", ["input", truncated.Constant("b", [1f], 1)]);
        (json, weights) = truncated.Build();
        error = Assert.Throws<FaceModelException>(() => TfjsGraphConverter.Convert(json, weights[..2], "model.json"));
        Assert.Contains("end inside b", error.Message);
    }
}
