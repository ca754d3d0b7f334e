namespace FaceTracking.Tracking;

/// <summary>Pixels to sample from: RGB or RGBA rows behind a pointer that is valid for the current call only.</summary>
internal readonly unsafe struct PixelSource(byte* data, int width, int height, int rowStep, int channels)
{
    public readonly byte* Data = data;
    public readonly int Width = width;
    public readonly int Height = height;
    public readonly int RowStep = rowStep;
    public readonly int Channels = channels;
}
