using System.Numerics;
using Engine.Core;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// Draws the cameras in ascending depth, each into the window or its render texture: clear, opaque objects, then
/// transparent ones from far to near. It runs before the UI system, so canvases land on top. Headless games
/// never draw, but cameras, renderers and lights keep all their state.
/// </summary>
public sealed class RenderSystem : FrameSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Camera> _cameraOrder = new();
    private readonly List<(float Distance, Renderer Renderer)> _transparent = new();
    private readonly List<Renderer> _opaque = new();
    private RenderContext? _context;

    public override int Order => -300;

    /// <summary>Light that reaches every surface of the lit shader.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Raised right after a camera has drawn, before later cameras and the UI: what it drew can be read back then.</summary>
    public event Action<Camera>? CameraDrawn;

    /// <summary>Draw calls of the last frame drawn.</summary>
    public int DrawCalls { get; private set; }

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var camera in CamerasInOrder())
            {
                if (!camera.IsActiveAndEnabled) continue;
                if (camera.SceneObject.Tag == "MainCamera") return camera;
                // A camera drawing into a texture makes a picture, not the view of the screen.
                if (camera.TargetTexture is null) first ??= camera;
            }
            return first;
        }
    }

    public static RenderSystem For(Game game) => game.GetSystem<RenderSystem>() ?? game.AddSystem(new RenderSystem());

    /// <summary>The renderers a camera draws, opaque first, then transparent from far to near.</summary>
    public List<Renderer> VisibleTo(Camera camera)
    {
        CollectOpaque(camera);
        var result = new List<Renderer>(_opaque);
        CollectTransparent(camera);
        foreach (var (_, r) in _transparent) result.Add(r);
        return result;
    }

    public override void Render()
    {
        GraphicsDevice.DrawnFrames++;
        _context ??= new RenderContext(Game.Log);
        _context.DrawCalls = 0;
        _context.AmbientColor = AmbientColor;
        Light? light = null;
        foreach (var l in _lights)
            if (l.IsActiveAndEnabled) { light = l; break; }
        _context.LightColor = light is null ? Color.Black : (light.Color * new Color(light.Intensity, light.Intensity, light.Intensity));
        if (light is not null) _context.LightDirection = light.Transform.Forward;
        foreach (var camera in CamerasInOrder())
        {
            if (!camera.IsActiveAndEnabled) continue;
            try
            {
                DrawCamera(camera, _context);
                CameraDrawn?.Invoke(camera);
            }
            catch (Exception e) { Game.Fail(camera, "drawing", e); }
        }
        DrawCalls = _context.DrawCalls;
    }

    public override void Shutdown()
    {
        if (GraphicsDevice.IsReady) _context?.Dispose();
        _context = null;
    }

    internal void Register(Camera camera) { if (!_cameras.Contains(camera)) _cameras.Add(camera); }
    internal void Unregister(Camera camera) => _cameras.Remove(camera);
    internal void Register(Renderer renderer) { if (!_renderers.Contains(renderer)) _renderers.Add(renderer); }
    internal void Unregister(Renderer renderer) => _renderers.Remove(renderer);
    internal void Register(Light light) { if (!_lights.Contains(light)) _lights.Add(light); }
    internal void Unregister(Light light) => _lights.Remove(light);

    private List<Camera> CamerasInOrder()
    {
        _cameraOrder.Clear();
        _cameraOrder.AddRange(_cameras);
        // Insertion sort keeps cameras of equal depth in the order they were enabled.
        for (var i = 1; i < _cameraOrder.Count; i++)
            for (var j = i; j > 0 && _cameraOrder[j - 1].Depth > _cameraOrder[j].Depth; j--)
                (_cameraOrder[j - 1], _cameraOrder[j]) = (_cameraOrder[j], _cameraOrder[j - 1]);
        return _cameraOrder;
    }

    private static bool Draws(Camera camera, Renderer renderer) =>
        renderer.IsActiveAndEnabled && (camera.CullingMask & (1 << renderer.Layer)) != 0;

    /// <summary>Opaque renderers in ascending <see cref="Renderer.SortingOrder"/>, keeping the order they were enabled in among equals.</summary>
    private void CollectOpaque(Camera camera)
    {
        _opaque.Clear();
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
        foreach (var r in _renderers)
            if (Draws(camera, r) && !r.IsTransparent && !(r.CullOutsideView && OutsideView(r.WorldBounds, viewProjection))) _opaque.Add(r);
        for (var i = 1; i < _opaque.Count; i++)
            for (var j = i; j > 0 && _opaque[j - 1].SortingOrder > _opaque[j].SortingOrder; j--)
                (_opaque[j - 1], _opaque[j]) = (_opaque[j], _opaque[j - 1]);
    }

    /// <summary>Every corner of the box lies beyond the same side of the view volume.</summary>
    internal static bool OutsideView(Bounds bounds, Matrix4x4 viewProjection)
    {
        var outside = 0b111111;
        for (var i = 0; i < 8 && outside != 0; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.Min.X : bounds.Max.X, (i & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (i & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
            var sides = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) | (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= sides;
        }
        return outside != 0;
    }

    private void CollectTransparent(Camera camera)
    {
        _transparent.Clear();
        var eye = camera.Transform.Position;
        foreach (var r in _renderers)
            if (Draws(camera, r) && r.IsTransparent)
                _transparent.Add((Vector3.DistanceSquared(r.WorldBounds.Center, eye), r));
        _transparent.Sort(static (a, b) => a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder));
    }

    private void DrawCamera(Camera camera, RenderContext context)
    {
        var target = camera.TargetTexture?.GpuTarget();
        if (camera.TargetTexture is not null && target is null) return;
        Rlgl.DrawRenderBatchActive();
        if (target is { } rt) Raylib.BeginTextureMode(rt);
        var (width, height) = target is { } t ? (t.Texture.Width, t.Texture.Height) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var v = camera.Viewport;
        int vx = (int)(v.X * width), vy = (int)(v.Y * height), vw = Math.Max(1, (int)(v.Width * width)), vh = Math.Max(1, (int)(v.Height * height));
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(camera, vx, vy, vw, vh, vw != width || vh != height);

        // The 2D batch drawn after the cameras needs its own matrices back, so both are saved and restored.
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        // The view is mirrored to keep +x on the right, which turns every triangle's winding around.
        Rlgl.DisableBackfaceCulling();
        context.Camera = camera;

        CollectOpaque(camera);
        foreach (var r in _opaque) DrawOne(r, camera, context);

        CollectTransparent(camera);
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in _transparent)
        {
            var additive = r.Material?.Shader.Blend == BlendMode.Additive;
            Rlgl.SetBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            DrawOne(r, camera, context);
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (target is not null) Raylib.EndTextureMode();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawOne(Renderer renderer, Camera camera, RenderContext context)
    {
        try { renderer.Draw(context, camera); }
        catch (Exception e) { Game.Fail(renderer, "drawing", e); }
    }

    private static void Clear(Camera camera, int x, int y, int w, int h, bool partial)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        if (camera.ClearFlags == CameraClearFlags.DepthOnly) Gl.ClearDepth();
        else
        {
            var c = camera.ClearFlags == CameraClearFlags.Skybox ? camera.SkyboxColor : camera.BackgroundColor;
            Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
            Rlgl.ClearScreenBuffers();
        }
        if (partial) Rlgl.DisableScissorTest();
    }
}
