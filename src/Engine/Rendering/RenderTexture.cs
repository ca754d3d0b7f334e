/*
 * Keeps a GPU render target beside the pixel array of the base class. GpuTarget creates the target
 * on demand, and both drawing and pixel reads go through it. PixelsForRead copies the picture back
 * into the base array at most once per DrawnFrames value; further reads in between return the
 * bytes already there.
 */
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// A texture that cameras draw into (with its own depth buffer). Reading its pixels copies the GPU picture back;
/// without a window it stays transparent.
/// </summary>
public sealed class RenderTexture : Texture
{
    private RenderTexture2D _target;
    private int _targetGeneration;
    private long _readFrame = -1;

    public RenderTexture(int width, int height, string name = "") : base(width, height, name) { }

    internal override bool IsFlippedOnGpu => true;

    internal override Texture2D? GpuTexture() => GpuTarget()?.Texture;

    internal RenderTexture2D? GpuTarget()
    {
        if (!GraphicsDevice.IsReady || IsDisposed) return null;
        // A handle made under another generation counts as missing, so the target is made anew at
        // the current size.
        if (_target.Id == 0 || _targetGeneration != GraphicsDevice.Generation)
        {
            _target = Raylib.LoadRenderTexture(Width, Height);
            _targetGeneration = GraphicsDevice.Generation;
            GraphicsDevice.Track(this);
            ApplySampling(_target.Texture);
        }
        return _target;
    }

    protected override unsafe byte[] PixelsForRead()
    {
        var pixels = base.PixelsForRead();
        if (GpuTarget() is not { } target || _readFrame == GraphicsDevice.DrawnFrames) return pixels;
        _readFrame = GraphicsDevice.DrawnFrames;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // GPU rows run bottom to top, while the array holds the top row first.
            Raylib.ImageFlipVertical(ref image);
            new ReadOnlySpan<byte>(image.Data, Width * Height * 4).CopyTo(pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return pixels;
    }

    public override void ReleaseGpu()
    {
        // A handle from another generation is only forgotten, since its id means nothing to the
        // current context.
        if (_target.Id != 0 && GraphicsDevice.IsReady && _targetGeneration == GraphicsDevice.Generation) Raylib.UnloadRenderTexture(_target);
        _target = default;
        base.ReleaseGpu();
    }
}
