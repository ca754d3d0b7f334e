using Microsoft.ML.OnnxRuntime;

namespace FaceTracking.Networks;

/// <summary>
/// One ONNX Runtime session with its input and output bound once to fixed float arrays, so a run allocates nothing.
/// </summary>
internal sealed class OrtNetwork : IDisposable
{
    readonly InferenceSession _session;
    readonly OrtIoBinding _binding;
    readonly RunOptions _runOptions = new();
    readonly OrtValue _inputValue;
    readonly OrtValue _outputValue;

    /// <summary>The input tensor (NCHW); fill it, then <see cref="Run"/>.</summary>
    public float[] Input { get; }

    /// <summary>The output tensor, valid after <see cref="Run"/>.</summary>
    public float[] Output { get; }

    public OrtNetwork(byte[] model, long[] inputShape, long[] outputShape, int threads)
    {
        using var options = new SessionOptions
        {
            IntraOpNumThreads = threads,
            InterOpNumThreads = 1,
            ExecutionMode = ExecutionMode.ORT_SEQUENTIAL,
            GraphOptimizationLevel = GraphOptimizationLevel.ORT_ENABLE_ALL,
        };
        _session = new InferenceSession(model, options);
        Input = new float[inputShape.Aggregate(1L, (a, d) => a * d)];
        Output = new float[outputShape.Aggregate(1L, (a, d) => a * d)];
        _inputValue = OrtValue.CreateTensorValueFromMemory(Input, inputShape);
        _outputValue = OrtValue.CreateTensorValueFromMemory(Output, outputShape);
        _binding = _session.CreateIoBinding();
        _binding.BindInput(NetworkGraphs.InputName, _inputValue);
        _binding.BindOutput(NetworkGraphs.OutputName, _outputValue);
    }

    public void Run() => _session.RunWithBinding(_runOptions, _binding);

    public void Dispose()
    {
        _binding.Dispose();
        _inputValue.Dispose();
        _outputValue.Dispose();
        _runOptions.Dispose();
        _session.Dispose();
    }
}
