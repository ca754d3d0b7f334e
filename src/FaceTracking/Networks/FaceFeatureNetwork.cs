namespace FaceTracking.Networks;

/// <summary>
/// A 112x112 face network (68 landmarks or expressions): the crop is centred in a zero-padded square,
/// resized, normalised and run; <see cref="Run"/> returns the fc outputs.
/// </summary>
internal sealed class FaceFeatureNetwork : IDisposable
{
    static readonly float[] MeanRgb = [122.782f, 117.001f, 104.298f];

    readonly OrtNetwork _network;
    readonly SquareResampler _resampler = new(NetworkGraphs.FaceInputSize);

    public int Outputs { get; }

    public FaceFeatureNetwork(NetworkWeights weights, int blocks, int convsPerBlock, int outputs, int threads)
    {
        Outputs = outputs;
        int size = NetworkGraphs.FaceInputSize;
        _network = new OrtNetwork(NetworkGraphs.FaceFeatures(weights, blocks, convsPerBlock, outputs),
            [1, 3, size, size], [1, outputs], threads);
    }

    public ReadOnlySpan<float> Run(ImageView image, PixelRegion crop)
    {
        var (square, padLeft, padTop) = crop.CentredSquare();
        _resampler.Resample(image, crop.X, crop.Y, crop.Width, crop.Height, square, padLeft, padTop, MeanRgb, _network.Input);
        _network.Run();
        return _network.Output;
    }

    public void Dispose() => _network.Dispose();
}
