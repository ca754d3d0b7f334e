using Microsoft.ML.OnnxRuntime;

namespace FaceTracking.Networks;

/// <summary>
/// One ONNX Runtime session with its input and outputs bound once to fixed float arrays, so a run allocates nothing.
/// </summary>
internal sealed class OrtNetwork : IDisposable
{
    readonly InferenceSession _session;
    readonly OrtIoBinding _binding;
    readonly RunOptions _runOptions = new();
    readonly OrtValue _inputValue;
    readonly OrtValue[] _outputValues;

    /// <summary>The input tensor (NCHW); fill it, then <see cref="Run"/>.</summary>
    public float[] Input { get; }

    /// <summary>The first output tensor, valid after <see cref="Run"/>.</summary>
    public float[] Output => Outputs[0];

    /// <summary>Every output tensor, in the order the graph's outputs were given, valid after <see cref="Run"/>.</summary>
    public float[][] Outputs { get; }

    /// <summary>A graph with one input and one output under the names <see cref="NetworkGraphs"/> gives them.</summary>
    public OrtNetwork(byte[] model, long[] inputShape, long[] outputShape, int threads)
        : this(model, new NetworkTensor(NetworkGraphs.InputName, inputShape), [new NetworkTensor(NetworkGraphs.OutputName, outputShape)], threads)
    {
    }

    public OrtNetwork(byte[] model, NetworkTensor input, IReadOnlyList<NetworkTensor> outputs, int threads)
    {
        using var options = new SessionOptions
        {
            IntraOpNumThreads = threads,
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        };
        _session = new InferenceSession(model, options);
        Input = new float[input.Shape.Aggregate(1L, (a, d) => a * d)];
        Outputs = outputs.Select(o => new float[o.Shape.Aggregate(1L, (a, d) => a * d)]).ToArray();
        _inputValue = OrtValue.CreateTensorValueFromMemory(Input, input.Shape);
        _outputValues = outputs.Select((o, i) => OrtValue.CreateTensorValueFromMemory(Outputs[i], o.Shape)).ToArray();
        _binding = _session.CreateIoBinding();
        _binding.BindInput(input.Name, _inputValue);
        for (int i = 0; i < outputs.Count; i++)
            _binding.BindOutput(outputs[i].Name, _outputValues[i]);
    }

    public void Run() => _session.RunWithBinding(_runOptions, _binding);

    public void Dispose()
    {
        _binding.Dispose();
        _inputValue.Dispose();
        foreach (var value in _outputValues)
            value.Dispose();
        _runOptions.Dispose();
        _session.Dispose();
    }
}
