using FaceTracking;
using SkiaSharp;

namespace ContentBuilder.Drawing;

/// <summary>
/// Our face mesh's texture layout in the pixels of a square paint picture: every point comes from the mesh's own
/// texture coordinates (u to the right, v up, so pixel y = (1 - v) × size). Landmarks follow the iBUG-68 order.
/// </summary>
public sealed class FaceLayout
{
    public static readonly int[] LeftEye = [36, 37, 38, 39, 40, 41];
    public static readonly int[] RightEye = [42, 43, 44, 45, 46, 47];
    public static readonly int[] OuterLips = [48, 49, 50, 51, 52, 53, 54, 55, 56, 57, 58, 59];
    public static readonly int[] LeftBrow = [17, 18, 19, 20, 21];
    public static readonly int[] RightBrow = [22, 23, 24, 25, 26];

    private readonly FaceMesh _mesh = FaceMesh.Default;

    public FaceLayout(int size)
    {
        Size = size;
    }

    public int Size { get; }

    public SKPoint At(int vertex)
    {
        var uv = _mesh.TextureCoordinates[vertex];
        return new SKPoint(uv.X * Size, (1 - uv.Y) * Size);
    }

    public SKPoint Mean(params int[] vertices)
    {
        float x = 0, y = 0;
        foreach (var v in vertices)
        {
            var p = At(v);
            x += p.X;
            y += p.Y;
        }
        return new SKPoint(x / vertices.Length, y / vertices.Length);
    }

    public static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The middle of a cheek: between the jaw and the nostril, under the eye; left is the picture's left.</summary>
    public SKPoint Cheek(bool left) =>
        left ? Lerp(Lerp(At(2), At(31), 0.5f), At(41), 0.22f) : Lerp(Lerp(At(14), At(35), 0.5f), At(46), 0.22f);

    public SKPoint EyeCentre(bool left) => Mean(left ? LeftEye : RightEye);

    /// <summary>The distance between the eye centres, the unit that paint features are sized by.</summary>
    public float EyeSpan => SKPoint.Distance(EyeCentre(true), EyeCentre(false));

    /// <summary>A closed path through landmark points, grown outwards from its centre by a margin in pixels.</summary>
    public SKPath Region(int[] vertices, float margin = 0)
    {
        var centre = Mean(vertices);
        var path = new SKPath();
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = At(vertices[i]);
            var d = p - centre;
            var length = MathF.Max(d.Length, 1e-3f);
            var grown = p + new SKPoint(d.X / length * margin, d.Y / length * margin);
            if (i == 0) path.MoveTo(grown); else path.LineTo(grown);
        }
        path.Close();
        return path;
    }

    /// <summary>The mesh's boundary loops (the face's rim, the eyes, the open mouth), found from the edges that only one triangle uses.</summary>
    public IReadOnlyList<int[]> BoundaryLoops() => _loops ??= FindLoops();

    private IReadOnlyList<int[]>? _loops;

    private List<int[]> FindLoops()
    {
        var t = _mesh.Triangles;
        var uses = new Dictionary<(int, int), int>();
        for (var i = 0; i < t.Count; i += 3)
            for (var k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                uses[key] = uses.GetValueOrDefault(key) + 1;
            }
        var next = new Dictionary<int, List<int>>();
        foreach (var ((a, b), count) in uses)
        {
            if (count != 1) continue;
            (next.TryGetValue(a, out var la) ? la : next[a] = new List<int>()).Add(b);
            (next.TryGetValue(b, out var lb) ? lb : next[b] = new List<int>()).Add(a);
        }
        var loops = new List<int[]>();
        var visited = new HashSet<int>();
        foreach (var start in next.Keys.Order())
        {
            if (visited.Contains(start)) continue;
            var loop = new List<int> { start };
            visited.Add(start);
            int previous = -1, current = start;
            while (true)
            {
                var step = next[current].FirstOrDefault(n => n != previous && !visited.Contains(n), -1);
                if (step < 0) break;
                loop.Add(step);
                visited.Add(step);
                previous = current;
                current = step;
            }
            if (loop.Count >= 3) loops.Add(loop.ToArray());
        }
        return loops;
    }

    /// <summary>
    /// Where a round motif of <paramref name="radius"/> centred at <paramref name="centre"/> goes so that it stays
    /// inside the face, <paramref name="margin"/> clear of its rim: the same point when it already is, otherwise the
    /// nearest point on the way to the middle of the face that is.
    /// </summary>
    public SKPoint KeepInside(SKPoint centre, float radius, float margin)
    {
        var rim = Rim();
        var middle = At(29);
        var step = centre - middle;
        for (var t = 1f; t > 0; t -= 0.01f)
        {
            var p = middle + new SKPoint(step.X * t, step.Y * t);
            if (Contains(rim, p) && DistanceToEdges(rim, p) >= radius + margin) return p;
        }
        return middle;
    }

    /// <summary>The face's outer rim, the longest of the mesh's boundary loops.</summary>
    public SKPoint[] Rim() => _rim ??= BoundaryLoops().MaxBy(l => l.Length)!.Select(At).ToArray();

    private SKPoint[]? _rim;

    private static bool Contains(SKPoint[] polygon, SKPoint p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToEdges(SKPoint[] polygon, SKPoint p)
    {
        var best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[j], polygon[i]);
            var ab = b - a;
            var t = Math.Clamp(((p.X - a.X) * ab.X + (p.Y - a.Y) * ab.Y) / MathF.Max(ab.X * ab.X + ab.Y * ab.Y, 1e-6f), 0, 1);
            best = MathF.Min(best, SKPoint.Distance(p, a + new SKPoint(ab.X * t, ab.Y * t)));
        }
        return best;
    }

    /// <summary>The face the paint can cover: the mesh's area with the eyes and the open mouth as holes.</summary>
    public SKPath Coverage()
    {
        var path = new SKPath { FillType = SKPathFillType.EvenOdd };
        foreach (var loop in BoundaryLoops()) path.AddPoly(loop.Select(At).ToArray(), close: true);
        return path;
    }

    /// <summary>
    /// Keeps the art where the mesh covers the face, fading over about <paramref name="edge"/> pixels at the face's rim
    /// and leaving the eyes and lips clear with a soft margin.
    /// </summary>
    public void Finish(SKCanvas canvas, float edge)
    {
        using var coverage = Coverage();
        // Paint on skin is never quite opaque: the skin's own shading shows through a little.
        using (var sheer = new SKPaint { BlendMode = SKBlendMode.DstIn, Color = SKColors.White.WithAlpha(238) }) canvas.DrawPaint(sheer);
        canvas.Save();
        canvas.ClipPath(coverage, SKClipOperation.Difference, antialias: true);
        using (var erase = new SKPaint { BlendMode = SKBlendMode.Clear }) canvas.DrawPaint(erase);
        canvas.Restore();
        using (var fade = new SKPaint
        {
            IsAntialias = true, BlendMode = SKBlendMode.DstOut, Color = SKColors.Black, Style = SKPaintStyle.Stroke,
            StrokeWidth = edge, StrokeJoin = SKStrokeJoin.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, edge * 0.5f),
        })
        {
            canvas.DrawPath(coverage, fade);
        }
        using var clear = new SKPaint
        {
            IsAntialias = true, BlendMode = SKBlendMode.DstOut, Color = SKColors.Black,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, edge * 0.4f),
        };
        var eyeMargin = EyeSpan * 0.09f;
        using (var eye = Region(LeftEye, eyeMargin)) canvas.DrawPath(eye, clear);
        using (var eye = Region(RightEye, eyeMargin)) canvas.DrawPath(eye, clear);
        using (var lips = Region(OuterLips, EyeSpan * 0.03f)) canvas.DrawPath(lips, clear);
    }
}
