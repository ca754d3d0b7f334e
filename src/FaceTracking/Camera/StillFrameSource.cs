/*
 * Hands out the same in-memory picture on each read, so the source never ends.
 */
using FaceTracking.Imaging;

namespace FaceTracking.Camera;

/// <summary>A picture delivered as every frame.</summary>
internal sealed class StillFrameSource : FrameSource
{
    private readonly RgbaImage _picture;

    public StillFrameSource(RgbaImage picture)
    {
        _picture = picture;
        Width = picture.Width;
        Height = picture.Height;
    }

    public override bool IsStill => true;

    public override bool ReadFrame(Span<byte> rgba)
    {
        // Throws when the caller's span is shorter than the picture's pixel data.
        _picture.Pixels.CopyTo(rgba);
        return true;
    }
}
