using System.Text;
using System.Text.Json;

namespace FaceTracking.Networks;

/// <summary>
/// Turns a tfjs graph model (its model.json and weight bytes) into an ONNX graph, one mapping per TensorFlow operation.
/// Four-dimensional tensors are NCHW in the ONNX graph, from the input on (filters and constants are transposed here);
/// tensors of other ranks keep TF's layout. Shapes are followed through the graph, because TF's 'same' padding and
/// transposed convolutions depend on them, and whatever depends only on constants and shapes is computed here. An
/// operation without a mapping is an error naming the node.
/// </summary>
internal static partial class TfjsGraphConverter
{
    /// <summary>
    /// The converted graph: ONNX bytes, its input (named after the placeholder, NCHW) and its outputs (named after the
    /// signature's keys, or for a graph without a signature after the nodes nothing reads; 4-D ones NCHW).
    /// </summary>
    public sealed record Result(byte[] Model, NetworkTensor Input, IReadOnlyList<NetworkTensor> Outputs);

    /// <summary>A value of the graph: a runtime tensor (ONNX name and NCHW shape) or a constant in its TF layout.</summary>
    sealed class Value
    {
        public string? Onnx;
        public long[] Shape = [];
        public float[]? Data;
        public int[] TfShape = [];
        public bool IsConstant => Data is not null;

        /// <summary>A constant's initializers in its TF layout, by ONNX element type, for tensors other than 4-D ones.</summary>
        public Dictionary<int, string>? OnnxTf;

        /// <summary>The ONNX element type of a runtime tensor: float, or int32 and bool for indices and masks.</summary>
        public int Type = OnnxGraphBuilder.FloatType;

        /// <summary>The shape in TF's layout: NHWC for a 4-D runtime tensor.</summary>
        public long[] Dims => IsConstant ? TfShape.Select(d => (long)d).ToArray()
            : Shape.Length == 4 ? [Shape[0], Shape[2], Shape[3], Shape[1]] : Shape;

        /// <summary>How many nodes (and the signature) read this value.</summary>
        public int Uses;

        /// <summary>A convolution's output: its per-channel bias, which constants added to the value fold into.</summary>
        public float[]? Bias;

        /// <summary>A sum's output: the runtime values it adds.</summary>
        public Value[]? Terms;

        /// <summary>
        /// The constant the tensor <see cref="Onnx"/> names is still to be multiplied by. Convolutions take it into their
        /// filters, products and the operations that commute with a positive factor pass it on, and anything else reads
        /// <see cref="Plain"/>, the tensor multiplied out once.
        /// </summary>
        public float Factor = 1;

        public Value? Plain;
    }

    /// <summary>A graph node; <paramref name="Factor"/> is the constant factor a fused node keeps from its chain.</summary>
    sealed record Node(string Name, string Op, string[] Inputs, JsonElement Attributes, float Factor = 1);

    sealed class Context(OnnxGraphBuilder graph, NetworkWeights weights, string source)
    {
        public readonly OnnxGraphBuilder Graph = graph;
        public readonly NetworkWeights Weights = weights;
        public readonly string Source = source;
        public readonly Dictionary<string, Value> Values = new(StringComparer.Ordinal);
        public Dictionary<string, int> Uses = new(StringComparer.Ordinal);
        public NetworkTensor? GraphInput;

        /// <summary>The node's input, its factor multiplied out.</summary>
        public Value Input(Node node, int index) => Multiplied(Scaled(node, index));

        /// <summary>The node's input, which may still carry a factor.</summary>
        public Value Scaled(Node node, int index)
        {
            if (index >= node.Inputs.Length)
                throw Fail(node, $"needs at least {index + 1} inputs");
            return Values.TryGetValue(node.Inputs[index], out var value)
                ? value
                : throw Fail(node, $"reads {node.Inputs[index]}, which no earlier node makes");
        }

        public Value Runtime(Node node, int index) => Multiplied(ScaledRuntime(node, index));

        public Value ScaledRuntime(Node node, int index)
        {
            var value = Scaled(node, index);
            return value.IsConstant ? throw Fail(node, $"expects a computed tensor as input {index}, not a constant") : value;
        }

        /// <summary>
        /// A value with its factor multiplied out, by a 1 × 1 depthwise convolution: ONNX Runtime keeps that in its
        /// blocked layout and can fuse a following sum into it, where a Mul by a constant would leave the layout.
        /// </summary>
        public Value Multiplied(Value value)
        {
            if (value.Factor == 1 || value.IsConstant)
                return value;
            if (value.Plain is not null)
                return value.Plain;
            if (value.Shape.Length != 4)
                return value.Plain = new Value { Onnx = Graph.Operation("Mul", [value.Onnx!, Graph.Constant([value.Factor])]), Shape = value.Shape, Uses = value.Uses };
            int channels = (int)value.Shape[1];
            var bias = new float[channels];
            string result = Graph.Operation("Conv", [value.Onnx!, Graph.Constant(Enumerable.Repeat(value.Factor, channels).ToArray(), channels, 1, 1, 1),
                Graph.Constant(bias, channels)], w =>
            {
                OnnxGraphBuilder.IntsAttribute(w, "kernel_shape", 1, 1);
                OnnxGraphBuilder.IntAttribute(w, "group", channels);
            });
            return value.Plain = new Value { Onnx = result, Shape = value.Shape, Bias = bias, Uses = value.Uses };
        }

        public Value Constant(Node node, int index)
        {
            var value = Input(node, index);
            return value.IsConstant ? value : throw Fail(node, $"expects a constant as input {index}");
        }

        /// <summary>
        /// The ONNX name of a value used beside a runtime tensor of rank <paramref name="rank"/>: a constant beside a 4-D
        /// tensor becomes an initializer laid out for NCHW broadcasting, beside any other its TF layout serves as it is.
        /// </summary>
        public string OnnxName(Node node, Value value, int rank = 4, int type = OnnxGraphBuilder.FloatType)
        {
            if (!value.IsConstant)
                return value.Onnx!;
            if (rank != 4 || type != OnnxGraphBuilder.FloatType)
            {
                value.OnnxTf ??= [];
                if (!value.OnnxTf.TryGetValue(type, out var name))
                    value.OnnxTf[type] = name = Graph.TypedConstant(value.Data!, type, value.TfShape.Select(d => (long)d).ToArray());
                return rank == 4 && value.TfShape.Length > 1
                    ? throw Fail(node, "combines a constant of several axes with a 4-D tensor of integers")
                    : name;
            }
            if (value.Onnx is not null)
                return value.Onnx;
            var data = value.Data!;
            var shape = value.TfShape;
            if (shape.Length > 4)
                throw Fail(node, $"combines a constant of rank {shape.Length} with a 4-D tensor");
            // TF broadcasts from the last axis: a constant of lower rank is one of higher rank with leading ones.
            int[] full = [.. Enumerable.Repeat(1, 4 - shape.Length), .. shape];
            value.Onnx = shape.Length switch
            {
                0 => Graph.Constant(data),
                1 => Graph.Constant(data, shape[0], 1, 1),
                _ => Graph.Constant(NhwcToNchw(data, full), full[0], full[3], full[1], full[2]),
            };
            return value.Onnx;
        }

        public Value Set(Node node, string onnx, long[] shape, int type = OnnxGraphBuilder.FloatType) =>
            Set(node, new Value { Onnx = onnx, Shape = shape, Type = type });

        /// <summary>Makes <paramref name="value"/> the node's output, read by the node's own consumers.</summary>
        public Value Set(Node node, Value value)
        {
            value.Uses = Uses.GetValueOrDefault(node.Name);
            Values[node.Name] = value;
            return value;
        }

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
        ["Relu"] = (c, n) => Unary(c, n, "Relu", passesFactor: true),
        ["Sigmoid"] = (c, n) => Unary(c, n, "Sigmoid"),
        ["Tanh"] = (c, n) => Unary(c, n, "Tanh"),
        ["Relu6"] = Relu6,
        [HardSwishOp] = HardSwish,
        ["AvgPool"] = (c, n) => Pool(c, n, "AveragePool"),
        ["MaxPool"] = (c, n) => Pool(c, n, "MaxPool"),
        ["ResizeBilinear"] = ResizeBilinear,
        ["_FusedConv2D"] = (c, n) => FusedConvolution(c, n, Conv2D),
        ["FusedDepthwiseConv2dNative"] = (c, n) => FusedConvolution(c, n, DepthwiseConv2dNative),
        ["Prelu"] = Prelu,
        ["Reshape"] = ReshapeOp,
        ["ExpandDims"] = ExpandDims,
        ["Squeeze"] = Squeeze,
        ["ConcatV2"] = ConcatV2,
        ["MatMul"] = (c, n) => MatMulOp(c, n, "transpose_a", "transpose_b"),
        ["BatchMatMulV2"] = (c, n) => MatMulOp(c, n, "adj_x", "adj_y"),
        ["Pad"] = Pad,
        ["PadV2"] = Pad,
        ["MirrorPad"] = Pad,
        ["StridedSlice"] = StridedSlice,
        ["Cast"] = Cast,
        ["DepthToSpace"] = DepthToSpace,
        ["Floor"] = (c, n) => Unary(c, n, "Floor"),
        ["Cos"] = (c, n) => Unary(c, n, "Cos"),
        ["Sin"] = (c, n) => Unary(c, n, "Sin"),
        ["Neg"] = (c, n) => Unary(c, n, "Neg"),
        ["Atan2"] = Atan2,
        ["RealDiv"] = (c, n) => Elementwise(c, n, "Div"),
        ["Maximum"] = (c, n) => Elementwise(c, n, "Max"),
        ["Minimum"] = (c, n) => Elementwise(c, n, "Min"),
        ["Less"] = (c, n) => Elementwise(c, n, "Less", OnnxGraphBuilder.BoolType),
        ["LessEqual"] = (c, n) => Elementwise(c, n, "LessOrEqual", OnnxGraphBuilder.BoolType),
        ["Greater"] = (c, n) => Elementwise(c, n, "Greater", OnnxGraphBuilder.BoolType),
        ["GreaterEqual"] = (c, n) => Elementwise(c, n, "GreaterOrEqual", OnnxGraphBuilder.BoolType),
        ["LogicalAnd"] = (c, n) => Elementwise(c, n, "And", OnnxGraphBuilder.BoolType),
        ["LogicalOr"] = (c, n) => Elementwise(c, n, "Or", OnnxGraphBuilder.BoolType),
        ["GatherV2"] = GatherV2,
        ["Transpose"] = TransposeOp,
        ["Pack"] = PackOp,
        ["Min"] = (c, n) => ReduceOp(c, n, "ReduceMin"),
        ["Max"] = (c, n) => ReduceOp(c, n, "ReduceMax"),
        ["Mean"] = (c, n) => ReduceOp(c, n, "ReduceMean"),
    };

    /// <summary>Whether the JSON is a graph model's (an object with a topology), not a layers model's weights manifest.</summary>
    public static bool IsGraphModel(byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("modelTopology", out _);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Converts a graph model with one input; its outputs are the signature's, or the nodes nothing reads.</summary>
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

            var graph = new OnnxGraphBuilder();
            var context = new Context(graph, weights, source);
            var nodes = nodeList.EnumerateArray().Select(e => ReadNode(e, source)).ToList();
            var outputs = GraphOutputs(root, nodes, source);
            nodes = InDependencyOrder(nodes, outputs.Select(o => o.Node), source);
            context.Uses = CountUses(nodes, outputs);
            nodes = Fuse(context, nodes);
            context.Uses = CountUses(nodes, outputs);
            foreach (var node in nodes)
            {
                if (node.Op != "Const" && node.Op != "Placeholder" && FoldConstant(context, node))
                    continue;
                if (!Mappings.TryGetValue(node.Op, out var map))
                    throw context.Fail(node, "uses an operation the converter does not know");
                map(context, node);
            }
            if (context.GraphInput is null)
                throw new FaceModelException($"{source}: the graph has no input placeholder.");
            var results = new List<NetworkTensor>();
            foreach (var (name, node) in outputs)
            {
                if (!context.Values.TryGetValue(node, out var output) || output.IsConstant)
                    throw new FaceModelException($"{source}: the output {name} is not computed from the input.");
                var plain = context.Multiplied(output);
                if (plain.Type == OnnxGraphBuilder.FloatType)
                    graph.Operation("Identity", [plain.Onnx!], null, name);
                else
                    graph.Operation("Cast", [plain.Onnx!], w => OnnxGraphBuilder.IntAttribute(w, "to", OnnxGraphBuilder.FloatType), name);
                graph.Output(name, output.Shape);
                results.Add(new NetworkTensor(name, output.Shape));
            }
            return new Result(graph.ToModel(), context.GraphInput, results);
        }
    }

    /// <summary>
    /// The graph's outputs, each an ONNX name and the node that makes it: the signature's (named by their keys), or,
    /// as tfjs takes them from a graph without a signature, every node that no other node reads.
    /// </summary>
    static List<(string Name, string Node)> GraphOutputs(JsonElement root, List<Node> nodes, string source)
    {
        if (root.TryGetProperty("signature", out var signature) && signature.TryGetProperty("outputs", out var outputs)
            && outputs.ValueKind == JsonValueKind.Object && outputs.EnumerateObject().Any())
            return outputs.EnumerateObject()
                .Select(p => (p.Name, NodeName(p.Value.TryGetProperty("name", out var n) ? n.GetString() ?? p.Name : p.Name)))
                .ToList();
        var read = nodes.SelectMany(n => n.Inputs).ToHashSet(StringComparer.Ordinal);
        var sinks = nodes.Where(n => n.Op != "Const" && n.Op != "Placeholder" && !read.Contains(n.Name)).Select(n => (n.Name, n.Name)).ToList();
        return sinks.Count > 0 ? sinks : throw new FaceModelException($"{source}: the graph model has no output.");
    }

    /// <summary>
    /// The nodes the outputs depend on, each after the nodes it reads (graph files need not list them so); a cycle or
    /// a read of a node the file lacks is an error.
    /// </summary>
    static List<Node> InDependencyOrder(List<Node> nodes, IEnumerable<string> outputs, string source)
    {
        var byName = new Dictionary<string, Node>(StringComparer.Ordinal);
        foreach (var node in nodes)
            if (!byName.TryAdd(node.Name, node))
                throw new FaceModelException($"{source}: two graph nodes are named '{node.Name}'.");
        var ordered = new List<Node>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false while visiting, true when placed
        // An explicit stack: a long chain of nodes would overflow a recursive walk.
        foreach (string output in outputs)
        {
            var stack = new Stack<(Node Node, int Next)>();
            if (!byName.TryGetValue(output, out var first))
                throw new FaceModelException($"{source}: the output {output} is not a node of the graph.");
            if (state.ContainsKey(output))
                continue;
            state[output] = false;
            stack.Push((first, 0));
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next == node.Inputs.Length)
                {
                    state[node.Name] = true;
                    ordered.Add(node);
                    continue;
                }
                stack.Push((node, next + 1));
                string input = node.Inputs[next];
                if (state.TryGetValue(input, out bool placed))
                {
                    if (!placed)
                        throw new FaceModelException($"{source}: node '{node.Name}' ({node.Op}) depends on itself through '{input}'.");
                    continue;
                }
                if (!byName.TryGetValue(input, out var reader))
                    throw new FaceModelException($"{source}: node '{node.Name}' ({node.Op}) reads {input}, which no node makes.");
                state[input] = false;
                stack.Push((reader, 0));
            }
        }
        return ordered;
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
        if (c.GraphInput is not null)
            throw c.Fail(node, "is a second input; the converter handles graphs with one");
        var dims = Shape(node, "shape");
        // A variable batch size (-1) is run with one picture, as tfjs runs it.
        if (dims is not { Length: 4 } || dims[1..].Any(d => d < 1) || dims[0] is 0 or < -1)
            throw c.Fail(node, "needs an NHWC shape of four sizes, all fixed but the batch's");
        long[] nchw = [Math.Max(dims[0], 1), dims[3], dims[1], dims[2]];
        c.GraphInput = new NetworkTensor(node.Name, nchw);
        c.Set(node, c.Graph.Input(node.Name, nchw), nchw);
    }

    static void Const(Context c, Node node)
    {
        if (!c.Weights.TryGet(node.Name, out var shape, out var values))
            throw c.Fail(node, "has no values in the weights");
        c.Values[node.Name] = new Value { Data = values, TfShape = shape };
    }

    static void Identity(Context c, Node node)
    {
        var value = c.Scaled(node, 0);
        value.Uses += c.Uses.GetValueOrDefault(node.Name) - 1;
        c.Values[node.Name] = value;
    }

    static void Conv2D(Context c, Node node)
    {
        var x = c.ScaledRuntime(node, 0);
        var filter = c.Constant(node, 1);
        CheckNhwc(c, node);
        if (filter.TfShape is not [var kh, var kw, var cin, var cout] || cin != x.Shape[1])
            throw c.Fail(node, $"has a filter of shape [{string.Join(",", filter.TfShape)}] for {x.Shape[1]} input channels");
        var oihw = new float[filter.Data!.Length];
        for (int y = 0; y < kh; y++)
            for (int xk = 0; xk < kw; xk++)
                for (int i = 0; i < cin; i++)
                    for (int o = 0; o < cout; o++)
                        oihw[((o * cin + i) * kh + y) * kw + xk] = filter.Data[((y * kw + xk) * cin + i) * cout + o] * x.Factor;
        Convolution(c, node, x, c.Graph.Constant(oihw, cout, cin, kh, kw), kh, kw, cout, group: 1);
    }

    static void DepthwiseConv2dNative(Context c, Node node)
    {
        var x = c.ScaledRuntime(node, 0);
        var filter = c.Constant(node, 1);
        CheckNhwc(c, node);
        if (filter.TfShape is not [var kh, var kw, var channels, var multiplier] || channels != x.Shape[1])
            throw c.Fail(node, $"has a filter of shape [{string.Join(",", filter.TfShape)}] for {x.Shape[1]} input channels");
        var weights = new float[filter.Data!.Length];
        for (int y = 0; y < kh; y++)
            for (int xk = 0; xk < kw; xk++)
                for (int ch = 0; ch < channels; ch++)
                    for (int m = 0; m < multiplier; m++)
                        weights[((ch * multiplier + m) * kh + y) * kw + xk] = filter.Data[((y * kw + xk) * channels + ch) * multiplier + m] * x.Factor;
        int outputs = channels * multiplier;
        Convolution(c, node, x, c.Graph.Constant(weights, outputs, 1, kh, kw), kh, kw, outputs, group: channels);
    }

    /// <summary>
    /// A convolution with a bias of zeros that constants added to its output fold into (TF keeps the bias as a separate
    /// add), so the runtime sees one node.
    /// </summary>
    static void Convolution(Context c, Node node, Value x, string weights, int kh, int kw, int outputs, int group)
    {
        var strides = Spatial(c, node, "strides", 1);
        var dilations = Spatial(c, node, "dilations", 1);
        var (top, bottom, height) = Padding(c, node, x.Shape[2], kh, strides.H, dilations.H, 0);
        var (left, right, width) = Padding(c, node, x.Shape[3], kw, strides.W, dilations.W, 1);
        var bias = new float[outputs];
        string result = c.Graph.Operation("Conv", [x.Onnx!, weights, c.Graph.Constant(bias, outputs)], w =>
        {
            OnnxGraphBuilder.IntsAttribute(w, "kernel_shape", kh, kw);
            OnnxGraphBuilder.IntsAttribute(w, "strides", strides.H, strides.W);
            OnnxGraphBuilder.IntsAttribute(w, "dilations", dilations.H, dilations.W);
            OnnxGraphBuilder.IntsAttribute(w, "pads", top, left, bottom, right);
            OnnxGraphBuilder.IntAttribute(w, "group", group);
        });
        c.Set(node, result, [x.Shape[0], outputs, height, width]).Bias = bias;
    }

    /// <summary>TF's transposed convolution: the gradient of a convolution whose input size is the first input.</summary>
    static void Conv2DBackpropInput(Context c, Node node)
    {
        var sizes = c.Constant(node, 0);
        var filter = c.Constant(node, 1);
        var x = c.ScaledRuntime(node, 2);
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
                        weights[((i * cout + o) * kh + y) * kw + xk] = filter.Data[((y * kw + xk) * cout + o) * cin + i] * x.Factor;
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
        var bias = new float[cout];
        string result = c.Graph.Operation("ConvTranspose", [x.Onnx!, c.Graph.Constant(weights, cin, cout, kh, kw), c.Graph.Constant(bias, cout)], w =>
        {
            OnnxGraphBuilder.IntsAttribute(w, "kernel_shape", kh, kw);
            OnnxGraphBuilder.IntsAttribute(w, "strides", strides.H, strides.W);
            OnnxGraphBuilder.IntsAttribute(w, "dilations", dilations.H, dilations.W);
            OnnxGraphBuilder.IntsAttribute(w, "pads", top, left, bottom, right);
            OnnxGraphBuilder.IntsAttribute(w, "output_padding", extraH, extraW);
        });
        c.Set(node, result, [x.Shape[0], cout, outHeight, outWidth]).Bias = bias;
    }

    /// <summary>
    /// A convolution with its bias and activation, as tfjs's converter writes them by default: the bias goes into the
    /// convolution's own, and the activation follows as its own node, which ONNX Runtime fuses back.
    /// </summary>
    static void FusedConvolution(Context c, Node node, Action<Context, Node> convolution)
    {
        var operations = Strings(node, "fused_ops");
        int arguments = node.Inputs.Length - 2;
        string activation = operations switch
        {
            ["BiasAdd"] => "",
            ["BiasAdd", var a] => a,
            _ => throw c.Fail(node, $"fuses [{string.Join(", ", operations)}]; the converter knows a bias and an activation"),
        };
        if (arguments < 1 || activation == "Prelu" && arguments < 2)
            throw c.Fail(node, "lacks the inputs its fused operations read");
        convolution(c, node);
        var conv = c.Values[node.Name];
        var bias = PerChannel(c.Constant(node, 2), conv.Bias!.Length) ?? throw c.Fail(node, "has a bias that is not one value per channel");
        for (int i = 0; i < bias.Length; i++)
            conv.Bias[i] += bias[i];
        string? result = activation switch
        {
            "" => null,
            "Relu" => c.Graph.Operation("Relu", [conv.Onnx!]),
            "Relu6" => c.Graph.Operation("Clip", [conv.Onnx!, c.Graph.Constant([0f]), c.Graph.Constant([6f])]),
            "Elu" => c.Graph.Operation("Elu", [conv.Onnx!]),
            "Sigmoid" => c.Graph.Operation("Sigmoid", [conv.Onnx!]),
            "Tanh" => c.Graph.Operation("Tanh", [conv.Onnx!]),
            "LeakyRelu" => c.Graph.Operation("LeakyRelu", [conv.Onnx!],
                w => OnnxGraphBuilder.FloatAttribute(w, "alpha", Attribute(node, "leakyrelu_alpha", out var a) && a.TryGetProperty("f", out var f) ? f.GetSingle() : 0.2f)),
            "Prelu" => c.Graph.Operation("PRelu", [conv.Onnx!, Slope(c, node, c.Constant(node, 3), conv)]),
            _ => throw c.Fail(node, $"fuses the activation {activation}, which the converter does not know"),
        };
        if (result is not null)
            c.Set(node, result, conv.Shape);
    }

    static void Prelu(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        c.Set(node, c.Graph.Operation("PRelu", [x.Onnx!, Slope(c, node, c.Constant(node, 1), x)]), x.Shape);
    }

    /// <summary>A PReLU's slopes laid out to broadcast over <paramref name="x"/>.</summary>
    static string Slope(Context c, Node node, Value alpha, Value x) =>
        x.Shape.Length == 4 && PerChannel(alpha, (int)x.Shape[1]) is { } slopes
            ? c.Graph.Constant(slopes, slopes.Length, 1, 1)
            : c.OnnxName(node, alpha, x.Shape.Length);

    /// <summary>A cast between float, int32 and bool tensors (float16 and float64 are computed as float, int64 as int32).</summary>
    static void Cast(Context c, Node node)
    {
        var x = c.Input(node, 0);
        int type = DataType(node, "DstT") switch
        {
            "DT_FLOAT" or "DT_HALF" or "DT_DOUBLE" => OnnxGraphBuilder.FloatType,
            "DT_INT32" or "DT_INT64" => OnnxGraphBuilder.Int32Type,
            "DT_BOOL" => OnnxGraphBuilder.BoolType,
            var other => throw c.Fail(node, $"casts to {other}, which the converter does not compute with"),
        };
        if (type == x.Type)
        {
            x.Uses += c.Uses.GetValueOrDefault(node.Name) - 1;
            c.Values[node.Name] = x;
            return;
        }
        c.Set(node, c.Graph.Operation("Cast", [x.Onnx!], w => OnnxGraphBuilder.IntAttribute(w, "to", type)), x.Shape, type);
    }

    /// <summary>
    /// A binary operation with TF's broadcasting; <paramref name="resultType"/> is the ONNX element type of a comparison's
    /// or logical operation's result, which otherwise has its operands' type.
    /// </summary>
    static void Elementwise(Context c, Node node, string op, int? resultType = null)
    {
        // A product carries its operands' factors on.
        var a = op == "Mul" ? c.Scaled(node, 0) : c.Input(node, 0);
        var b = op == "Mul" ? c.Scaled(node, 1) : c.Input(node, 1);
        float factor = a.Factor * b.Factor;
        if (a.IsConstant && b.IsConstant)
            throw c.Fail(node, "combines two constants; fold them before converting");
        // A constant added to (or taken from) a convolution's output, or a sum of one, goes into that convolution's bias.
        if (op == "Add" && (a.IsConstant || b.IsConstant) && FoldIntoBias(c, a.IsConstant ? b : a, a.IsConstant ? a : b, 1, node)
            || op == "Sub" && b.IsConstant && FoldIntoBias(c, a, b, -1, node))
            return;
        var dims = BroadcastDims(c, node, a.Dims, b.Dims);
        var runtime = a.IsConstant ? b : a;
        int type = resultType ?? runtime.Type;
        if (a.IsConstant || b.IsConstant)
        {
            int rank = runtime.Dims.Length;
            string withConstant = c.Graph.Operation(op, [c.OnnxName(node, a, rank, runtime.Type), c.OnnxName(node, b, rank, runtime.Type)]);
            if (rank == 4 || dims.Length != 4)
                c.Set(node, withConstant, rank == 4 ? runtime.Shape : dims, type).Factor = factor;
            else
                FromTfOrder(c, node, withConstant, dims, type).Factor = factor;
            return;
        }
        if (a.Shape.Length != b.Shape.Length)
        {
            // Tensors of different ranks broadcast in TF's layout.
            string mixed = c.Graph.Operation(op, [TfLayout(c, a), TfLayout(c, b)]);
            (dims.Length == 4 ? FromTfOrder(c, node, mixed, dims, type) : c.Set(node, mixed, dims, type)).Factor = factor;
            return;
        }
        var result = Broadcast(c, node, a.Shape, b.Shape);
        var value = c.Set(node, c.Graph.Operation(op, [Spread(c, a, result), Spread(c, b, result)]), result, type);
        value.Factor = factor;
        if (op == "Add")
            value.Terms = [a, b];
    }

    /// <summary>atan2(y, x), which ONNX lacks: atan(y / x) moved by π into the left half-plane, ±π/2 (0 at the origin) on the y axis.</summary>
    static void Atan2(Context c, Node node)
    {
        var y = c.Input(node, 0);
        var x = c.Input(node, 1);
        var dims = BroadcastDims(c, node, y.Dims, x.Dims);
        string Tf(Value v) => v.IsConstant ? c.OnnxName(node, v, 0) : TfLayout(c, v);
        string ty = Tf(y), tx = Tf(x);
        string zero = c.Graph.Constant([0f]), pi = c.Graph.Constant([MathF.PI]), halfPi = c.Graph.Constant([MathF.PI / 2]);
        string angle = c.Graph.Operation("Atan", [c.Graph.Operation("Div", [ty, tx])]);
        string shift = c.Graph.Operation("Where", [c.Graph.Operation("GreaterOrEqual", [ty, zero]), pi, c.Graph.Operation("Neg", [pi])]);
        string left = c.Graph.Operation("Where", [c.Graph.Operation("Less", [tx, zero]), c.Graph.Operation("Add", [angle, shift]), angle]);
        string axis = c.Graph.Operation("Mul", [c.Graph.Operation("Sign", [ty]), halfPi]);
        string result = c.Graph.Operation("Where", [c.Graph.Operation("Equal", [tx, zero]), axis, left]);
        if (dims.Length == 4)
            FromTfOrder(c, node, result, dims);
        else
            c.Set(node, result, dims);
    }

    static void AddN(Context c, Node node)
    {
        if (node.Inputs.Length == 0)
            throw c.Fail(node, "has no inputs");
        var values = node.Inputs.Select((_, i) => c.Input(node, i)).ToList();
        var terms = values.Where(v => !v.IsConstant).ToArray();
        if (terms.Length == 0)
            throw c.Fail(node, "sums constants only");
        long[] shape = terms[0].Shape;
        foreach (var term in terms.Skip(1))
            shape = Broadcast(c, node, shape, term.Shape);
        var inputs = terms.Select(t => Spread(c, t, shape)).ToList();
        foreach (var constant in values.Where(v => v.IsConstant))
            if (!terms.Any(t => FoldIntoBias(c, t, constant, 1, null)))
                inputs.Add(c.OnnxName(node, constant));
        c.Set(node, inputs.Count == 1 ? c.Graph.Operation("Identity", inputs) : c.Graph.Operation("Sum", inputs), shape).Terms = terms;
    }

    /// <summary>
    /// Adds <paramref name="sign"/> × a scalar or per-channel constant to the bias of the convolution that makes
    /// <paramref name="target"/>, or of a convolution among the terms of the sum that makes it, when nothing else reads
    /// the value the constant changes. With a node, the node's output becomes the changed value.
    /// </summary>
    static bool FoldIntoBias(Context c, Value target, Value constant, float sign, Node? node)
    {
        if (target.Uses != 1 || target.Shape.Length != 4 || target.Factor != 1)
            return false;
        var holder = target.Bias is not null ? target : target.Terms?.FirstOrDefault(t => t.Bias is not null && t.Uses == 1 && t.Factor == 1);
        int channels = (int)target.Shape[1];
        if (holder?.Bias is not { } bias || holder.Shape[1] != channels || PerChannel(constant, channels) is not { } values)
            return false;
        for (int i = 0; i < channels; i++)
            bias[i] += sign * values[i];
        if (node is not null)
            c.Set(node, target);
        return true;
    }

    /// <summary>A constant's value for each of <paramref name="channels"/> channels, or null when it varies over other axes.</summary>
    static float[]? PerChannel(Value constant, int channels)
    {
        var data = constant.Data!;
        if (data.Length == 1)
            return Enumerable.Repeat(data[0], channels).ToArray();
        // TF broadcasts from the last axis, which is the channel axis in NHWC.
        bool channelsOnly = constant.TfShape.Length > 0 && constant.TfShape[^1] == channels
            && constant.TfShape[..^1].All(d => d == 1);
        return channelsOnly ? data : null;
    }

    /// <summary>
    /// The ONNX name of a runtime operand repeated over the spatial axes it broadcasts along (a per-channel gate times a
    /// feature map): ONNX Runtime's blocked-layout kernels combine only tensors of one shape, and a broadcasting product
    /// would take both tensors out of that layout and back.
    /// </summary>
    static string Spread(Context c, Value value, long[] shape)
    {
        if (shape.Length != 4 || value.Shape[2] == shape[2] && value.Shape[3] == shape[3]
            || value.Shape[0] != shape[0] || value.Shape[1] != shape[1])
            return value.Onnx!;
        float[] scales = [1, 1, shape[2] / (float)value.Shape[2], shape[3] / (float)value.Shape[3]];
        return c.Graph.Operation("Resize", [value.Onnx!, "", c.Graph.Constant(scales, 4)], a =>
        {
            OnnxGraphBuilder.StringAttribute(a, "mode", "nearest");
            OnnxGraphBuilder.StringAttribute(a, "coordinate_transformation_mode", "asymmetric");
            OnnxGraphBuilder.StringAttribute(a, "nearest_mode", "floor");
        });
    }

    static void Unary(Context c, Node node, string op, bool passesFactor = false)
    {
        var x = PositiveFactor(c, node, passesFactor);
        c.Set(node, c.Graph.Operation(op, [x.Onnx!]), x.Shape, x.Type).Factor = x.Factor;
    }

    /// <summary>The node's first input, keeping its factor when the operation commutes with a positive one.</summary>
    static Value PositiveFactor(Context c, Node node, bool passesFactor)
    {
        var x = c.ScaledRuntime(node, 0);
        return passesFactor && x.Factor > 0 ? x : c.Multiplied(x);
    }

    static void Relu6(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        c.Set(node, c.Graph.Operation("Clip", [x.Onnx!, c.Graph.Constant([0f]), c.Graph.Constant([6f])]), x.Shape);
    }

    static void Pool(Context c, Node node, string op)
    {
        var x = PositiveFactor(c, node, passesFactor: true);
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
        c.Set(node, result, [x.Shape[0], x.Shape[1], height, width]).Factor = x.Factor;
    }

    /// <summary>TF's NHWC depth-to-space takes the channels block row by block row, ONNX's DCR order on NCHW.</summary>
    static void DepthToSpace(Context c, Node node)
    {
        var x = c.Runtime(node, 0);
        CheckNhwc(c, node);
        long block = Int(node, "block_size") ?? 0;
        if (block < 1 || x.Shape.Length != 4 || x.Shape[1] % (block * block) != 0)
            throw c.Fail(node, $"moves blocks of {block} out of {(x.Shape.Length == 4 ? x.Shape[1] : 0)} channels");
        string result = c.Graph.Operation("DepthToSpace", [x.Onnx!], w =>
        {
            OnnxGraphBuilder.IntAttribute(w, "blocksize", block);
            OnnxGraphBuilder.StringAttribute(w, "mode", "DCR");
        });
        c.Set(node, result, [x.Shape[0], x.Shape[1] / (block * block), x.Shape[2] * block, x.Shape[3] * block]);
    }

    static void ResizeBilinear(Context c, Node node)
    {
        var x = c.ScaledRuntime(node, 0);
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
        var value = c.Set(node, result, shape);
        value.Factor = x.Factor;
        // Linear weights sum to one, so a constant added after the resize may be added before it.
        if (x.Uses == 1 && x.Factor == 1)
            value.Bias = x.Bias;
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

    static long? Int(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("i", out var i) ? Long(i) : null;

    static string DataType(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";

    static string[] Strings(Node node, string name) =>
        Attribute(node, name, out var a) && a.TryGetProperty("list", out var list) && list.TryGetProperty("s", out var s)
            ? s.EnumerateArray().Select(e => Encoding.UTF8.GetString(e.GetBytesFromBase64())).ToArray()
            : [];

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
