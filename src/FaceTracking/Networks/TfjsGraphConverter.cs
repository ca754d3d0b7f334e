using System.Text;
using System.Text.Json;

namespace FaceTracking.Networks;

/// <summary>
/// Turns a tfjs graph model (its model.json and weight bytes) into an ONNX graph, one mapping per TensorFlow operation.
/// The graph keeps TF's NHWC layout at neither end: the ONNX input is the placeholder as NCHW, every activation stays
/// NCHW, and filters and constants are transposed here. Shapes are followed through the graph, because TF's 'same'
/// padding and transposed convolutions depend on them. An operation without a mapping is an error naming the node.
/// </summary>
internal static class TfjsGraphConverter
{
    /// <summary>The converted graph: ONNX bytes and the NCHW shapes of its one input and one output.</summary>
    public sealed record Result(byte[] Model, long[] InputShape, long[] OutputShape);

    /// <summary>A value of the graph: a runtime tensor (ONNX name and NCHW shape) or a constant in its TF layout.</summary>
    sealed class Value
    {
        public string? Onnx;
        public long[] Shape = [];
        public float[]? Data;
        public int[] TfShape = [];
        public bool IsConstant => Data is not null;
    }

    sealed record Node(string Name, string Op, string[] Inputs, JsonElement Attributes);

    sealed class Context(OnnxGraphBuilder graph, NetworkWeights weights, string source)
    {
        public readonly OnnxGraphBuilder Graph = graph;
        public readonly NetworkWeights Weights = weights;
        public readonly string Source = source;
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        public long[]? InputShape;

        public Value Input(Node node, int index)
        {
            if (index >= node.Inputs.Length)
                throw Fail(node, $"needs at least {index + 1} inputs");
            return Values.TryGetValue(node.Inputs[index], out var value)
                ? value
                : throw Fail(node, $"reads {node.Inputs[index]}, which no earlier node makes");
        }

        public Value Runtime(Node node, int index)
        {
            var value = Input(node, index);
            return value.IsConstant ? throw Fail(node, $"expects a computed tensor as input {index}, not a constant") : value;
        }

        public Value Constant(Node node, int index)
        {
            var value = Input(node, index);
            return value.IsConstant ? value : throw Fail(node, $"expects a constant as input {index}");
        }

        /// <summary>The ONNX name of a value; constants become initializers laid out for NCHW broadcasting.</summary>
        public string OnnxName(Node node, Value value)
        {
            if (value.Onnx is not null)
                return value.Onnx;
            var data = value.Data!;
            var shape = value.TfShape;
            value.Onnx = shape.Length switch
            {
                0 => Graph.Constant(data),
                1 => Graph.Constant(data, shape[0], 1, 1),
                4 => Graph.Constant(NhwcToNchw(data, shape), shape[0], shape[3], shape[1], shape[2]),
                _ => throw Fail(node, $"uses a constant of rank {shape.Length} in an element-wise operation"),
            };
            return value.Onnx;
        }

        public void Set(Node node, string onnx, long[] shape) => Values[node.Name] = new Value { Onnx = onnx, Shape = shape };

        public FaceModelException Fail(Node node, string message) =>
            new($"{Source}: node '{node.Name}' ({node.Op}) {message}.");
    }

    static readonly Dictionary<string, Action<Context, Node>> Mappings = new(StringComparer.Ordinal)
    {
        ["Placeholder"] = Placeholder,
        ["Const"] = Const,
        ["Identity"] = Identity,
        ["Conv2D"] = Conv2D,
        ["DepthwiseConv2dNative"] = DepthwiseConv2dNative,
        ["Conv2DBackpropInput"] = Conv2DBackpropInput,
        ["Add"] = (c, n) => Elementwise(c, n, "Add"),
        ["AddV2"] = (c, n) => Elementwise(c, n, "Add"),
        ["BiasAdd"] = (c, n) => Elementwise(c, n, "Add"),
        ["Sub"] = (c, n) => Elementwise(c, n, "Sub"),
        ["Mul"] = (c, n) => Elementwise(c, n, "Mul"),
        ["AddN"] = AddN,
        ["Relu"] = (c, n) => Unary(c, n, "Relu"),
        ["Sigmoid"] = (c, n) => Unary(c, n, "Sigmoid"),
        ["Tanh"] = (c, n) => Unary(c, n, "Tanh"),
        ["Relu6"] = Relu6,
        ["AvgPool"] = (c, n) => Pool(c, n, "AveragePool"),
        ["MaxPool"] = (c, n) => Pool(c, n, "MaxPool"),
        ["ResizeBilinear"] = ResizeBilinear,
    };

    /// <summary>Converts a graph model whose signature has one input and one output.</summary>
    /// <exception cref="FaceModelException">The JSON or weights are damaged, or the graph uses what the converter does not know.</exception>
    public static Result Convert(byte[] modelJson, byte[] weightBytes, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(modelJson);
        }
        catch (JsonException e)
        {
            throw new FaceModelException($"{source}: the graph model is not valid JSON ({e.Message}).", e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (!root.TryGetProperty("modelTopology", out var topology) || !topology.TryGetProperty("node", out var nodeList)
                || !root.TryGetProperty("weightsManifest", out var manifest))
                throw new FaceModelException($"{source}: not a tfjs graph model (no modelTopology.node or weightsManifest).");
            var weights = NetworkWeights.Parse(Encoding.UTF8.GetBytes(manifest.GetRawText()), weightBytes, source);
            string outputNode = SignatureOutput(root, source);

            var graph = new OnnxGraphBuilder();
            var context = new Context(graph, weights, source);
            foreach (var element in nodeList.EnumerateArray())
            {
                var node = ReadNode(element, source);
                if (!Mappings.TryGetValue(node.Op, out var map))
                    throw context.Fail(node, "uses an operation the converter does not know");
                map(context, node);
            }
            if (context.InputShape is null)
                throw new FaceModelException($"{source}: the graph has no input placeholder.");
            if (!context.Values.TryGetValue(outputNode, out var output) || output.IsConstant)
                throw new FaceModelException($"{source}: the signature's output {outputNode} is not computed by the graph.");
            graph.Operation("Identity", [output.Onnx!], null, NetworkGraphs.OutputName);
            graph.Output(NetworkGraphs.OutputName, output.Shape);
            return new Result(graph.ToModel(), context.InputShape, output.Shape);
        }
    }

    static string SignatureOutput(JsonElement root, string source)
    {
        if (root.TryGetProperty("signature", out var signature) && signature.TryGetProperty("outputs", out var outputs))
        {
            var names = outputs.EnumerateObject().Select(p => p.Value.TryGetProperty("name", out var n) ? n.GetString() : p.Name).ToList();
            if (names.Count != 1 || names[0] is null)
                throw new FaceModelException($"{source}: the graph model's signature must name exactly one output.");
            return NodeName(names[0]!);
        }
        throw new FaceModelException($"{source}: the graph model has no signature naming its output.");
    }

    static Node ReadNode(JsonElement element, string source)
    {
        string name = element.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        string op = element.TryGetProperty("op", out var o) ? o.GetString() ?? "" : "";
        if (name.Length == 0 || op.Length == 0)
            throw new FaceModelException($"{source}: a graph node lacks its name or operation.");
        var inputs = element.TryGetProperty("input", out var i)
            ? i.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => !x.StartsWith('^')).Select(NodeName).ToArray()
            : [];
        var attributes = element.TryGetProperty("attr", out var a) ? a.Clone() : default;
        return new Node(name, op, inputs, attributes);
    }

    /// <summary>"conv:0" and "conv" name the same value; the graphs converted here have single-output nodes.</summary>
    static string NodeName(string input)
    {
        int colon = input.LastIndexOf(':');
        return colon > 0 && int.TryParse(input.AsSpan(colon + 1), out _) ? input[..colon] : input;
    }

    // ---- mappings ------------------------------------------------------------------------------------------------

    static void Placeholder(Context c, Node node)
    {
        if (c.InputShape is not null)
            throw c.Fail(node, "is a second input; the converter handles graphs with one");
        var dims = Shape(node, "shape");
        if (dims is not { Length: 4 } || dims.Any(d => d < 1))
            throw c.Fail(node, "needs a fixed NHWC shape of four positive sizes");
        long[] nchw = [dims[0], dims[3], dims[1], dims[2]];
        c.InputShape = nchw;
        c.Set(node, c.Graph.Input(NetworkGraphs.InputName, nchw), nchw);
    }

    static void Const(Context c, Node node)
    {
        if (!c.Weights.TryGet(node.Name, out var shape, out var values))
            throw c.Fail(node, "has no values in the weights");
        c.Values[node.Name] = new Value { Data = values, TfShape = shape };
    }

    static void Identity(Context c, Node node) => c.Values[node.Name] = c.Input(node, 0);

    static void Conv2D(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        var filter = c.Constant(node, 1);
        CheckNhwc(c, node);
        if (filter.TfShape is not [var kh, var kw, var cin, var cout] || cin != x.Shape[1])
            throw c.Fail(node, $"has a filter of shape [{string.Join(",", filter.TfShape)}] for {x.Shape[1]} input channels");
        var oihw = new float[filter.Data!.Length];
        for (int y = 0; y < kh; y++)
        for (int xk = 0; xk < kw; xk++)
        for (int i = 0; i < cin; i++)
        for (int o = 0; o < cout; o++)
            oihw[((o * cin + i) * kh + y) * kw + xk] = filter.Data[((y * kw + xk) * cin + i) * cout + o];
        Convolution(c, node, x, c.Graph.Constant(oihw, cout, cin, kh, kw), kh, kw, cout, group: 1);
    }

    static void DepthwiseConv2dNative(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        var filter = c.Constant(node, 1);
        CheckNhwc(c, node);
        if (filter.TfShape is not [var kh, var kw, var channels, var multiplier] || channels != x.Shape[1])
            throw c.Fail(node, $"has a filter of shape [{string.Join(",", filter.TfShape)}] for {x.Shape[1]} input channels");
        var weights = new float[filter.Data!.Length];
        for (int y = 0; y < kh; y++)
        for (int xk = 0; xk < kw; xk++)
        for (int ch = 0; ch < channels; ch++)
        for (int m = 0; m < multiplier; m++)
            weights[((ch * multiplier + m) * kh + y) * kw + xk] = filter.Data[((y * kw + xk) * channels + ch) * multiplier + m];
        int outputs = channels * multiplier;
        Convolution(c, node, x, c.Graph.Constant(weights, outputs, 1, kh, kw), kh, kw, outputs, group: channels);
    }

    static void Convolution(Context c, Node node, Value x, string weights, int kh, int kw, int outputs, int group)
    {
        var strides = Spatial(c, node, "strides", 1);
        var dilations = Spatial(c, node, "dilations", 1);
        var (top, bottom, height) = Padding(c, node, x.Shape[2], kh, strides.H, dilations.H, 0);
        var (left, right, width) = Padding(c, node, x.Shape[3], kw, strides.W, dilations.W, 1);
        string result = c.Graph.Operation("Conv", [x.Onnx!, weights], w =>
        {
            OnnxGraphBuilder.IntsAttribute(w, "kernel_shape", kh, kw);
            OnnxGraphBuilder.IntsAttribute(w, "strides", strides.H, strides.W);
            OnnxGraphBuilder.IntsAttribute(w, "dilations", dilations.H, dilations.W);
            OnnxGraphBuilder.IntsAttribute(w, "pads", top, left, bottom, right);
            OnnxGraphBuilder.IntAttribute(w, "group", group);
        });
        c.Set(node, result, [x.Shape[0], outputs, height, width]);
    }

    /// <summary>TF's transposed convolution: the gradient of a convolution whose input size is the first input.</summary>
    static void Conv2DBackpropInput(Context c, Node node)
    {
        var sizes = c.Constant(node, 0);
        var filter = c.Constant(node, 1);
        var x = c.Runtime(node, 2);
        CheckNhwc(c, node);
        if (sizes.Data is not { Length: 4 } size)
            throw c.Fail(node, "needs an output size of four values");
        if (filter.TfShape is not [var kh, var kw, var cout, var cin] || cin != x.Shape[1] || cout != (int)size[3])
            throw c.Fail(node, $"has a filter of shape [{string.Join(",", filter.TfShape)}] for {x.Shape[1]} input channels");
        var weights = new float[filter.Data!.Length];
        for (int y = 0; y < kh; y++)
        for (int xk = 0; xk < kw; xk++)
        for (int o = 0; o < cout; o++)
        for (int i = 0; i < cin; i++)
            weights[((i * cout + o) * kh + y) * kw + xk] = filter.Data[((y * kw + xk) * cout + o) * cin + i];
        var strides = Spatial(c, node, "strides", 1);
        var dilations = Spatial(c, node, "dilations", 1);
        long outHeight = (long)size[1], outWidth = (long)size[2];
        // The forward convolution from the output size back to x fixes the pads; output_padding makes up the rest.
        var (top, bottom, forwardHeight) = Padding(c, node, outHeight, kh, strides.H, dilations.H, 0);
        var (left, right, forwardWidth) = Padding(c, node, outWidth, kw, strides.W, dilations.W, 1);
        if (forwardHeight != x.Shape[2] || forwardWidth != x.Shape[3])
            throw c.Fail(node, $"asks for a {outHeight} x {outWidth} output that does not lead back to its {x.Shape[2]} x {x.Shape[3]} input");
        long extraH = outHeight - ((x.Shape[2] - 1) * strides.H + (kh - 1) * dilations.H + 1 - top - bottom);
        long extraW = outWidth - ((x.Shape[3] - 1) * strides.W + (kw - 1) * dilations.W + 1 - left - right);
        string result = c.Graph.Operation("ConvTranspose", [x.Onnx!, c.Graph.Constant(weights, cin, cout, kh, kw)], w =>
        {
            OnnxGraphBuilder.IntsAttribute(w, "kernel_shape", kh, kw);
            OnnxGraphBuilder.IntsAttribute(w, "strides", strides.H, strides.W);
            OnnxGraphBuilder.IntsAttribute(w, "dilations", dilations.H, dilations.W);
            OnnxGraphBuilder.IntsAttribute(w, "pads", top, left, bottom, right);
            OnnxGraphBuilder.IntsAttribute(w, "output_padding", extraH, extraW);
        });
        c.Set(node, result, [x.Shape[0], cout, outHeight, outWidth]);
    }

    static void Elementwise(Context c, Node node, string op)
    {
        var a = c.Input(node, 0);
        var b = c.Input(node, 1);
        if (a.IsConstant && b.IsConstant)
            throw c.Fail(node, "combines two constants; fold them before converting");
        var shape = a.IsConstant ? b.Shape : b.IsConstant ? a.Shape : Broadcast(c, node, a.Shape, b.Shape);
        c.Set(node, c.Graph.Operation(op, [c.OnnxName(node, a), c.OnnxName(node, b)]), shape);
    }

    static void AddN(Context c, Node node)
    {
        if (node.Inputs.Length == 0)
            throw c.Fail(node, "has no inputs");
        var values = node.Inputs.Select((_, i) => c.Input(node, i)).ToList();
        long[]? shape = null;
        foreach (var value in values.Where(v => !v.IsConstant))
            shape = shape is null ? value.Shape : Broadcast(c, node, shape, value.Shape);
        if (shape is null)
            throw c.Fail(node, "sums constants only");
        c.Set(node, c.Graph.Operation("Sum", values.Select(v => c.OnnxName(node, v)).ToArray()), shape);
    }

    static void Unary(Context c, Node node, string op)
    {
        var x = c.Runtime(node, 0);
        c.Set(node, c.Graph.Operation(op, [x.Onnx!]), x.Shape);
    }

    static void Relu6(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        c.Set(node, c.Graph.Operation("Clip", [x.Onnx!, c.Graph.Constant([0f]), c.Graph.Constant([6f])]), x.Shape);
    }

    static void Pool(Context c, Node node, string op)
    {
        var x = c.Runtime(node, 0);
        CheckNhwc(c, node);
        var kernel = Spatial(c, node, "ksize", 1);
        var strides = Spatial(c, node, "strides", 1);
        var (top, bottom, height) = Padding(c, node, x.Shape[2], kernel.H, strides.H, 1, 0);
        var (left, right, width) = Padding(c, node, x.Shape[3], kernel.W, strides.W, 1, 1);
        // TF leaves padded cells out of both the average and the maximum.
        string result = c.Graph.Operation(op, [x.Onnx!], w =>
        {
            OnnxGraphBuilder.IntsAttribute(w, "kernel_shape", kernel.H, kernel.W);
            OnnxGraphBuilder.IntsAttribute(w, "strides", strides.H, strides.W);
            OnnxGraphBuilder.IntsAttribute(w, "pads", top, left, bottom, right);
            if (op == "AveragePool")
                OnnxGraphBuilder.IntAttribute(w, "count_include_pad", 0);
        });
        c.Set(node, result, [x.Shape[0], x.Shape[1], height, width]);
    }

    static void ResizeBilinear(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        var size = c.Constant(node, 1);
        if (size.Data is not [var h, var w] || h < 1 || w < 1)
            throw c.Fail(node, "needs a constant size of two positive values");
        bool alignCorners = Bool(node, "align_corners"), halfPixel = Bool(node, "half_pixel_centers");
        string mode = alignCorners ? "align_corners" : halfPixel ? "half_pixel" : "asymmetric";
        long[] shape = [x.Shape[0], x.Shape[1], (long)h, (long)w];
        string result = c.Graph.Operation("Resize", [x.Onnx!, "", "", c.Graph.Int64Constant(shape, 4)], a =>
        {
            OnnxGraphBuilder.StringAttribute(a, "mode", "linear");
            OnnxGraphBuilder.StringAttribute(a, "coordinate_transformation_mode", mode);
        });
        c.Set(node, result, shape);
    }

    // ---- attributes and shapes -----------------------------------------------------------------------------------

    /// <summary>Pads before and after and the output size along one axis, by the node's padding scheme.</summary>
    static (long Before, long After, long Output) Padding(Context c, Node node, long input, long kernel, long stride, long dilation, int axis)
    {
        long effective = (kernel - 1) * dilation + 1;
        switch (String(node, "padding"))
        {
            case "SAME":
            {
                long output = (input + stride - 1) / stride;
                long total = Math.Max((output - 1) * stride + effective - input, 0);
                return (total / 2, total - total / 2, output);
            }
            case "VALID":
                if (input < effective)
                    throw c.Fail(node, $"has a kernel of {effective} over {input} pixels");
                return (0, 0, (input - effective) / stride + 1);
            case "EXPLICIT":
            {
                var pads = Ints(node, "explicit_paddings");
                if (pads is not { Length: 8 })
                    throw c.Fail(node, "has explicit padding without four pairs");
                long before = pads[2 + 2 * axis], after = pads[3 + 2 * axis];
                return (before, after, (input + before + after - effective) / stride + 1);
            }
            case var other:
                throw c.Fail(node, $"has padding '{other}'");
        }
    }

    static (long H, long W) Spatial(Context c, Node node, string name, long fallback)
    {
        var values = Ints(node, name);
        if (values is null || values.Length == 0)
            return (fallback, fallback);
        if (values is not [1, var h, var w, 1] || h < 1 || w < 1)
            throw c.Fail(node, $"has {name} [{string.Join(",", values)}], not [1,h,w,1]");
        return (h, w);
    }

    static void CheckNhwc(Context c, Node node)
    {
        string format = String(node, "data_format");
        if (format.Length > 0 && format != "NHWC")
            throw c.Fail(node, $"uses the {format} layout; the converter reads NHWC graphs");
    }

    static long[] Broadcast(Context c, Node node, long[] a, long[] b)
    {
        if (a.Length != b.Length)
            throw c.Fail(node, "combines tensors of different ranks");
        var result = new long[a.Length];
        for (int i = 0; i < a.Length; i++)
            result[i] = a[i] == b[i] || b[i] == 1 ? a[i] : a[i] == 1 ? b[i] : throw c.Fail(node, "combines tensors whose shapes do not broadcast");
        return result;
    }

    static float[] NhwcToNchw(float[] data, int[] shape)
    {
        int n = shape[0], h = shape[1], w = shape[2], ch = shape[3];
        var result = new float[data.Length];
        for (int b = 0; b < n; b++)
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        for (int k = 0; k < ch; k++)
            result[((b * ch + k) * h + y) * w + x] = data[((b * h + y) * w + x) * ch + k];
        return result;
    }

    static bool Attribute(Node node, string name, out JsonElement value)
    {
        value = default;
        return node.Attributes.ValueKind == JsonValueKind.Object && node.Attributes.TryGetProperty(name, out value);
    }

    static string String(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("s", out var s) ? Encoding.UTF8.GetString(s.GetBytesFromBase64()) : "";

    static bool Bool(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("b", out var b) && b.ValueKind == JsonValueKind.True;

    static long[]? Ints(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("list", out var list)
            ? list.TryGetProperty("i", out var i) ? i.EnumerateArray().Select(Long).ToArray() : []
            : null;

    static long[]? Shape(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("shape", out var shape) && shape.TryGetProperty("dim", out var dims)
            ? dims.EnumerateArray().Select(d => d.TryGetProperty("size", out var s) ? Long(s) : -1).ToArray()
            : null;

    // tfjs writes 64-bit integers as JSON strings.
    static long Long(JsonElement e) => e.ValueKind == JsonValueKind.String ? long.Parse(e.GetString()!) : e.GetInt64();
}
