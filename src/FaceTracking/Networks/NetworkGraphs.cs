namespace FaceTracking.Networks;

/// <summary>
/// The ONNX graphs of the networks, built layer by layer from their weights so that each matches the original
/// tfjs model, including TF's 'same' padding, which puts the odd pixel at the bottom and right.
/// </summary>
internal static class NetworkGraphs
{
    public const string InputName = "input";
    public const string OutputName = "output";
    public const int FaceInputSize = 112;
    public const int AnchorCount = 5;
    public const int BoxEncoding = 5;

    static readonly int[] NoPads = [0, 0, 0, 0];
    static readonly int[] OnePad = [1, 1, 1, 1];
    static readonly int[] PadAfter = [0, 0, 1, 1];

    /// <summary>The tiny face detector at one input size: [1,3,S,S] in, the [1,25,S/32,S/32] box grid out.</summary>
    public static byte[] Detector(NetworkWeights weights, int inputSize) => Detector(weights, inputSize, inputSize);

    /// <summary>
    /// The detector on a width × height input (multiples of 32): [1,3,H,W] in, [1,25,H/32,W/32] out. Every multiple of
    /// 32 halves to the same odd and even sides through the pools, so both axes take the same paddings.
    /// </summary>
    public static byte[] Detector(NetworkWeights weights, int width, int height)
    {
        int inputSize = width;
        var g = new OnnxGraphBuilder();
        string x = g.Input(InputName, 1, 3, height, width);
        x = g.LeakyRelu(g.Conv(x, weights.Get("conv0/filters", 3, 3, 3, 16), 3, 3, 3, 16,
            weights.Get("conv0/bias", 16), 1, NoPads), 0.1f);
        int side = inputSize - 2;
        int channels = 16;
        for (int layer = 1; layer <= 5; layer++)
        {
            x = g.MaxPool(x, 2, 2, side % 2 == 1 ? PadAfter : NoPads);
            side = (side + 1) / 2;
            int next = channels * 2;
            x = g.LeakyRelu(Separable(g, weights, $"conv{layer}", x, channels, next, 1, OnePad), 0.1f);
            channels = next;
        }
        x = g.MaxPool(x, 2, 1, PadAfter);
        int encodings = AnchorCount * BoxEncoding;
        g.Conv(x, weights.Get("conv8/filters", 1, 1, channels, encodings), 1, 1, channels, encodings,
            weights.Get("conv8/bias", encodings), 1, NoPads, OutputName);
        g.Output(OutputName, 1, encodings, height / 32, width / 32);
        return g.ToModel();
    }

    /// <summary>
    /// The dense-block feature extractor shared by the landmark and expression networks, then global average and the
    /// fc layer: [1,3,112,112] in, [1,outputs] out. <paramref name="convsPerBlock"/> is 4, or 3 for the tiny landmarks.
    /// </summary>
    public static byte[] FaceFeatures(NetworkWeights weights, int blocks, int convsPerBlock, int outputs)
    {
        var g = new OnnxGraphBuilder();
        string x = g.Input(InputName, 1, 3, FaceInputSize, FaceInputSize);
        int channels = 3;
        for (int block = 0; block < blocks; block++)
        {
            string prefix = $"dense{block}";
            int width = 32 << block;
            string first = block == 0
                ? g.Conv(x, weights.Get($"{prefix}/conv0/filters", 3, 3, 3, width), 3, 3, 3, width,
                    weights.Get($"{prefix}/conv0/bias", width), 2, PadAfter)
                : Separable(g, weights, $"{prefix}/conv0", x, channels, width, 2, PadAfter);
            string out1 = g.Relu(first);
            // Running sums feed each next conv through a ReLU, the conv outputs themselves stay linear.
            string sum = out1;
            for (int conv = 1; conv < convsPerBlock; conv++)
            {
                string input = conv == 1 ? out1 : g.Relu(sum);
                string output = Separable(g, weights, $"{prefix}/conv{conv}", input, width, width, 1, OnePad);
                sum = g.Add(sum, output);
            }
            x = g.Relu(sum);
            channels = width;
        }
        x = g.Flatten(g.GlobalAveragePool(x));
        g.Dense(x, weights.Get("fc/weights", channels, outputs), weights.Get("fc/bias", outputs), channels, outputs, OutputName);
        g.Output(OutputName, 1, outputs);
        return g.ToModel();
    }

    static string Separable(OnnxGraphBuilder g, NetworkWeights weights, string name, string x, int cin, int cout, int stride, int[] pads)
    {
        string depthwise = g.Depthwise(x, weights.Get($"{name}/depthwise_filter", 3, 3, cin, 1), cin, stride, pads);
        return g.Conv(depthwise, weights.Get($"{name}/pointwise_filter", 1, 1, cin, cout), 1, 1, cin, cout,
            weights.Get($"{name}/bias", cout), 1, NoPads);
    }
}
