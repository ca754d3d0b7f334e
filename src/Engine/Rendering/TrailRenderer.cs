using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A ribbon along the path its transform took over the last <see cref="Lifetime"/> seconds of game time, turned to
/// face the camera, narrowing and fading from <see cref="StartWidth"/> and <see cref="StartColor"/> at the head to
/// the end values at the tail. Points are recorded after every frame, headless too.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "A behaviour frees its mesh when its object is destroyed, as every renderer does.")]
public sealed class TrailRenderer : Renderer
{
    private readonly List<(Vector3 Position, double Time)> _points = new();
    private readonly Mesh _mesh = new("trail");

    /// <summary>Seconds a point stays in the trail.</summary>
    public float Lifetime { get; set; } = 1f;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>A new point is added only when the transform has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Off, the trail stops growing and its points age away.</summary>
    public bool Emitting { get; set; } = true;

    public IReadOnlyList<(Vector3 Position, double Time)> Points => _points;

    public override Bounds WorldBounds
    {
        get
        {
            if (_points.Count == 0) return new Bounds(Transform.Position, Transform.Position);
            var min = _points[0].Position;
            var max = min;
            foreach (var (p, _) in _points)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return new Bounds(min, max);
        }
    }

    public void Clear() => _points.Clear();

    protected override void OnEnabled()
    {
        Material ??= new Material(Shader.Transparent, "trail");
        base.OnEnabled();
    }

    protected override void OnAfterFrame()
    {
        var now = Game.Time.GameTime;
        while (_points.Count > 0 && now - _points[0].Time > Lifetime) _points.RemoveAt(0);
        if (!Emitting) return;
        var head = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, head) >= MinVertexDistance) _points.Add((head, now));
    }

    internal override void Draw(RenderContext context, Camera camera)
    {
        var count = _points.Count + 1;
        if (count < 2) return;
        var now = Game.Time.GameTime;
        var eye = camera.Transform.Position;
        var vertices = new Vector3[count * 2];
        var colors = new Color[count * 2];
        var uv = new Vector2[count * 2];
        for (var i = 0; i < count; i++)
        {
            // The newest end is the transform itself, so the ribbon never lags behind it.
            var (position, time) = i < _points.Count ? _points[i] : (Transform.Position, now);
            var previous = i > 0 ? (i - 1 < _points.Count ? _points[i - 1].Position : Transform.Position) : position;
            var next = i + 1 < _points.Count ? _points[i + 1].Position : Transform.Position;
            var along = next - previous;
            if (along.LengthSquared() < 1e-12f) along = Vector3.UnitZ;
            var side = Vector3.Cross(Vector3.Normalize(along), eye - position);
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
            var age = Math.Clamp((float)((now - time) / Math.Max(Lifetime, 1e-6f)), 0f, 1f);
            var half = (StartWidth + (EndWidth - StartWidth) * age) / 2f;
            var color = Color.Lerp(StartColor, EndColor, age);
            vertices[i * 2] = position - side * half;
            vertices[i * 2 + 1] = position + side * half;
            colors[i * 2] = colors[i * 2 + 1] = color;
            uv[i * 2] = new Vector2(age, 0);
            uv[i * 2 + 1] = new Vector2(age, 1);
        }
        var triangles = new int[(count - 1) * 6];
        for (var i = 0; i + 1 < count; i++)
        {
            var a = i * 2;
            triangles[i * 6] = a; triangles[i * 6 + 1] = a + 1; triangles[i * 6 + 2] = a + 3;
            triangles[i * 6 + 3] = a; triangles[i * 6 + 4] = a + 3; triangles[i * 6 + 5] = a + 2;
        }
        _mesh.Vertices = vertices;
        _mesh.Colors = colors;
        _mesh.UV = uv;
        _mesh.Triangles = triangles;
        context.DrawMesh(_mesh, Material, Matrix4x4.Identity);
    }

    protected override void OnDestroyed() => _mesh.Dispose();
}
