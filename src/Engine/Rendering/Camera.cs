using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A perspective (or orthographic) view from its transform, looking along its forward (+z) with +x to the right of
/// the picture. Cameras draw in ascending <see cref="Depth"/>, into the window or into a render texture.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0 and < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the field of view is between 0 and 180 degrees");
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the near clip plane must be in front of the camera");
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the far clip plane must be in front of the camera");
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public Color SkyboxColor { get; set; } = new(0.52f, 0.7f, 0.9f);

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    /// <summary>Layers (bit per <see cref="Renderer.Layer"/>) this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Part of the target drawn into, in 0..1 from its bottom-left corner.</summary>
    public Rect Viewport { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool FogEnabled { get; set; }
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Distance where linear fog begins.</summary>
    public float FogStart { get; set; } = 10f;

    /// <summary>Distance where linear fog covers everything.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera by depth that draws to the screen.</summary>
    public static Camera? Main => Game.CurrentOrNull?.GetSystem<RenderSystem>()?.MainCamera;

    /// <summary>Width and height of what the camera draws into, in pixels.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Game.ScreenWidth, Game.ScreenHeight);
            return new Vector2(Math.Max(1, w * Viewport.Width), Math.Max(1, h * Viewport.Height));
        }
    }

    public float Aspect => PixelSize.X / PixelSize.Y;

    /// <summary>World to view space (GL's: the camera looks along -z); mirrored, so the picture keeps +x on the right.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var toCamera);
            return toCamera * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space, GL style (depth -1 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var (n, f) = (_near, _far);
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * Aspect;
                return new Matrix4x4(
                    1 / w, 0, 0, 0,
                    0, 1 / h, 0, 0,
                    0, 0, -2 / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            var focal = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                focal / Aspect, 0, 0, 0,
                0, focal, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2 * f * n / (n - f), 0);
        }
    }

    /// <summary>Where a world point appears: x and y in pixels from the bottom-left (y up), z its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(float.NaN, float.NaN, depth);
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        var size = PixelSize;
        var (offsetX, offsetY) = Offset();
        return new Vector3(offsetX + (ndc.X + 1f) / 2f * size.X, offsetY + (ndc.Y + 1f) / 2f * size.Y, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left, y up).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var (offsetX, offsetY) = Offset();
        var ndc = new Vector2((screen.X - offsetX) / size.X * 2f - 1f, (screen.Y - offsetY) / size.Y * 2f - 1f);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var toWorld);
        var near = Unproject(new Vector4(ndc, -1f, 1f), toWorld);
        var far = Unproject(new Vector4(ndc, 1f, 1f), toWorld);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>The world point at a screen point (pixels, y up) and a distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic) return ray.Origin + Transform.Forward * (screen.Z - _near);
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (screen.Z / Math.Max(along, 1e-6f));
    }

    protected override void OnEnabled() => RenderSystem.For(Game).Register(this);

    protected override void OnDisabled() => Game.GetSystem<RenderSystem>()?.Unregister(this);

    private (float X, float Y) Offset()
    {
        var (w, h) = TargetTexture is { } t ? (t.Width, t.Height) : (Game.ScreenWidth, Game.ScreenHeight);
        return (Viewport.X * w, Viewport.Y * h);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 toWorld)
    {
        var p = Vector4.Transform(ndc, toWorld);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}
