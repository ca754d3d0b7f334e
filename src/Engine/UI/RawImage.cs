using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A texture drawn as it is (camera frames, snapshots, render textures), with a choice of its part.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture to show, in 0..1 texture coordinates from its top-left.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    internal override void Paint(UIPainter painter, float alpha)
    {
        var color = Shade(Color, alpha);
        if (Texture is null)
        {
            painter.Quad(Transform.LocalToWorld, RectTransform.LocalRect, null, new Rect(0, 0, 1, 1), color);
            return;
        }
        var gpu = Texture.GpuTexture();
        if (gpu is null) return;
        var uv = UVRect;
        // Render targets keep their rows bottom to top.
        var drawn = Texture.IsFlippedOnGpu ? new Rect(uv.X, 1f - uv.Y, uv.Width, -uv.Height) : uv;
        painter.Quad(Transform.LocalToWorld, RectTransform.LocalRect, gpu, drawn, color);
    }
}
