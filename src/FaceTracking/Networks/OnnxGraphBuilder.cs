using System.Runtime.InteropServices;

namespace FaceTracking.Networks;

/// <summary>
/// Writes a float32 ONNX model (opset 17) node by node; each operation returns the name of the value it produces.
/// Filters are converted here from the TF layouts of the weight files to ONNX's OIHW.
/// </summary>
internal sealed class OnnxGraphBuilder
{
    const int OpsetVersion = 17;
    const long IrVersion = 8;
    public const int FloatType = 1;
    public const int Int32Type = 6;
    public const int Int64Type = 7;
    public const int BoolType = 9;

    readonly List<Action<ProtoWriter>> _nodes = [];
    readonly List<Action<ProtoWriter>> _initializers = [];
    readonly List<Action<ProtoWriter>> _inputs = [];
    readonly List<Action<ProtoWriter>> _outputs = [];
    int _counter;

    public string Input(string name, params long[] dims)
    {
        _inputs.Add(w => ValueInfo(w, name, dims));
        return name;
    }

    public void Output(string value, params long[] dims) => _outputs.Add(w => ValueInfo(w, value, dims));

    /// <summary>A float constant; its values are read when the model is written, so a caller may still fold into them.</summary>
    public string Constant(float[] values, params long[] dims) =>
        Initializer(FloatType, () => MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), dims);

    /// <summary>An int64 tensor constant, for shape and size inputs.</summary>
    public string Int64Constant(long[] values, params long[] dims)
    {
        byte[] raw = MemoryMarshal.AsBytes(values.AsSpan()).ToArray();
        return Initializer(Int64Type, () => raw, dims);
    }

    /// <summary>A constant of an integer or boolean element type, from values held as floats.</summary>
    public string TypedConstant(float[] values, int elementType, params long[] dims)
    {
        if (elementType == FloatType)
            return Constant(values, dims);
        if (elementType == Int64Type)
            return Int64Constant(values.Select(v => (long)v).ToArray(), dims);
        byte[] raw = elementType == Int32Type
            ? MemoryMarshal.AsBytes(values.Select(v => (int)v).ToArray().AsSpan()).ToArray()
            : values.Select(v => v != 0 ? (byte)1 : (byte)0).ToArray();
        return Initializer(elementType, () => raw, dims);
    }

    /// <summary>A named tensor initializer whose bytes are taken when the model is written.</summary>
    private string Initializer(int elementType, Func<byte[]> raw, long[] dims)
    {
        string name = $"w{_counter++}";
        _initializers.Add(w =>
        {
            foreach (long d in dims)
                w.Varint(1, d);
            w.Varint(2, elementType);
            w.String(8, name);
            w.Bytes(9, raw());
        });
        return name;
    }

    /// <summary>Any ONNX operation; <paramref name="attributes"/> writes its attributes with the helpers below.</summary>
    public string Operation(string op, IReadOnlyList<string> inputs, Action<ProtoWriter>? attributes = null, string? output = null) =>
        Node(op, inputs, attributes, output);

    /// <summary>A convolution from a TF HWIO filter [kh,kw,cin,cout]; pads are top, left, bottom, right.</summary>
    public string Conv(string x, float[] hwio, int kh, int kw, int cin, int cout, float[]? bias, int stride, int[] pads, string? output = null)
    {
        var oihw = new float[hwio.Length];
        for (int y = 0; y < kh; y++)
            for (int xk = 0; xk < kw; xk++)
                for (int i = 0; i < cin; i++)
                    for (int o = 0; o < cout; o++)
                        oihw[((o * cin + i) * kh + y) * kw + xk] = hwio[((y * kw + xk) * cin + i) * cout + o];
        return ConvNode(x, Constant(oihw, cout, cin, kh, kw), bias, kh, stride, pads, group: 1, output);
    }

    /// <summary>A 3x3 depthwise convolution from a TF filter [3,3,C,1], without bias.</summary>
    public string Depthwise(string x, float[] hwc1, int channels, int stride, int[] pads)
    {
        var c133 = new float[hwc1.Length];
        for (int p = 0; p < 9; p++)
            for (int c = 0; c < channels; c++)
                c133[c * 9 + p] = hwc1[p * channels + c];
        return ConvNode(x, Constant(c133, channels, 1, 3, 3), null, 3, stride, pads, group: channels, null);
    }

    public string LeakyRelu(string x, float alpha) =>
        Node("LeakyRelu", [x], w => FloatAttribute(w, "alpha", alpha));

    public string Relu(string x) => Node("Relu", [x]);

    public string Add(string a, string b) => Node("Add", [a, b]);

    /// <summary>A max-pool whose padded cells never win (ONNX pads with minus infinity), as TF 'same' pooling does.</summary>
    public string MaxPool(string x, int kernel, int stride, int[] pads) =>
        Node("MaxPool", [x], w =>
        {
            IntsAttribute(w, "kernel_shape", kernel, kernel);
            IntsAttribute(w, "strides", stride, stride);
            IntsAttribute(w, "pads", pads[0], pads[1], pads[2], pads[3]);
        });

    public string GlobalAveragePool(string x) => Node("GlobalAveragePool", [x]);

    public string Flatten(string x) => Node("Flatten", [x]);

    /// <summary>y = x·W + b with W in the weight files' [in,out] layout.</summary>
    public string Dense(string x, float[] weights, float[] bias, int inputs, int outputs, string? output = null) =>
        Node("Gemm", [x, Constant(weights, inputs, outputs), Constant(bias, outputs)], null, output);

    public byte[] ToModel()
    {
        var model = new ProtoWriter();
        model.Varint(1, IrVersion);
        model.String(2, "FaceTracking");
        model.Message(7, graph =>
        {
            foreach (var node in _nodes)
                graph.Message(1, node);
            graph.String(2, "face-network");
            foreach (var initializer in _initializers)
                graph.Message(5, initializer);
            foreach (var input in _inputs)
                graph.Message(11, input);
            foreach (var output in _outputs)
                graph.Message(12, output);
        });
        model.Message(8, opset =>
        {
            opset.String(1, "");
            opset.Varint(2, OpsetVersion);
        });
        return model.ToArray();
    }

    string ConvNode(string x, string weights, float[]? bias, int kernel, int stride, int[] pads, int group, string? output)
    {
        string[] inputs = bias is null ? [x, weights] : [x, weights, Constant(bias, bias.Length)];
        return Node("Conv", inputs, w =>
        {
            IntsAttribute(w, "kernel_shape", kernel, kernel);
            IntsAttribute(w, "strides", stride, stride);
            IntsAttribute(w, "pads", pads[0], pads[1], pads[2], pads[3]);
            IntAttribute(w, "group", group);
        }, output);
    }

    string Node(string op, IReadOnlyList<string> inputs, Action<ProtoWriter>? attributes = null, string? output = null)
    {
        string result = output ?? $"v{_counter++}";
        _nodes.Add(w =>
        {
            foreach (string input in inputs)
                w.String(1, input);
            w.String(2, result);
            w.String(4, op);
            attributes?.Invoke(w);
        });
        return result;
    }

    static void ValueInfo(ProtoWriter w, string name, long[] dims)
    {
        w.String(1, name);
        w.Message(2, type => type.Message(1, tensor =>
        {
            tensor.Varint(1, FloatType);
            tensor.Message(2, shape =>
            {
                foreach (long d in dims)
                    shape.Message(1, dim => dim.Varint(1, d));
            });
        }));
    }

    // ONNX lists attributes of a node as AttributeProto messages (field 5) tagged with their type.
    internal static void IntAttribute(ProtoWriter w, string name, long value) => w.Message(5, a =>
    {
        a.String(1, name);
        a.Varint(3, value);
        a.Varint(20, 2);
    });

    internal static void FloatAttribute(ProtoWriter w, string name, float value) => w.Message(5, a =>
    {
        a.String(1, name);
        a.Float(2, value);
        a.Varint(20, 1);
    });

    internal static void IntsAttribute(ProtoWriter w, string name, params long[] values) => w.Message(5, a =>
    {
        a.String(1, name);
        foreach (long v in values)
            a.Varint(8, v);
        a.Varint(20, 7);
    });

    internal static void StringAttribute(ProtoWriter w, string name, string value) => w.Message(5, a =>
    {
        a.String(1, name);
        a.String(4, value);
        a.Varint(20, 3);
    });
}
