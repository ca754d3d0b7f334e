namespace FaceTracking.Networks;

/// <summary>An input or output of an ONNX graph: its name and its shape (4-D tensors in NCHW).</summary>
internal sealed record NetworkTensor(string Name, long[] Shape);
