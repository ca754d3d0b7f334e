using System.Numerics;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using Rect = Engine.Rendering.Rect;

namespace Engine.UI;

/// <summary>
/// Draws UI quads through raylib's batch in screen pixels. Callers give rectangles in an element's local space and
/// its local-to-world matrix (world = screen pixels, y up); the painter flips y for GL's top-left window origin.
/// </summary>
internal sealed class UIPainter
{
    private readonly Stack<Rect> _clips = new();
    private float _screenHeight;

    public void Begin(float screenHeight)
    {
        _screenHeight = screenHeight;
        _clips.Clear();
    }

    /// <summary>Draws local rectangle <paramref name="local"/> with texture coordinates uv (0..1, v = 0 at the picture's top).</summary>
    public void Quad(in Matrix4x4 world, Rect local, Texture2D? texture, Rect uv, Color color)
    {
        if (color.A <= 0f) return;
        var p0 = Screen(world, local.X, local.YMax);
        var p1 = Screen(world, local.X, local.Y);
        var p2 = Screen(world, local.XMax, local.Y);
        var p3 = Screen(world, local.XMax, local.YMax);
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv.X, uv.Y); Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax); Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax); Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y); Rlgl.Vertex2f(p3.X, p3.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Limits drawing to a screen rectangle (y up), inside any clip already set.</summary>
    public void PushClip(Rect screen)
    {
        if (_clips.Count > 0) screen = Intersect(_clips.Peek(), screen);
        _clips.Push(screen);
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        ApplyClip();
    }

    private void ApplyClip()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0)
        {
            Raylib.EndScissorMode();
            return;
        }
        var c = _clips.Peek();
        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(_screenHeight - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private Vector2 Screen(in Matrix4x4 world, float x, float y)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), world);
        return new Vector2(p.X, _screenHeight - p.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }
}
