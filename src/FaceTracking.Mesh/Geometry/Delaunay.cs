/*
 * Builds triangles by inserting the points one at a time into a huge starting triangle. Each
 * insertion removes the triangles whose circumcircle contains the new point, then joins the rim of
 * the hole they leave to that point. Triangles that still touch a starting corner are dropped at
 * the end, and the rest get a uniform winding and order. Each Tri stores its circle when made, so
 * the working coordinates must stay fixed during a run. Cross stands apart: it works on the
 * caller's own float points.
 */
using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>Delaunay triangulation (Bowyer-Watson), for the few hundred points of a face layout; built once, not per frame.</summary>
internal static class Delaunay
{
    /// <summary>
    /// Triangles of the points as index triples, each with a positive signed area in the points' own numbers
    /// ((b - a) x (c - a) > 0), sorted so the result depends only on the input.
    /// </summary>
    public static List<(int A, int B, int C)> Triangulate(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        // The three extra slots hold the starting triangle's corners, so an index of n or more
        // marks a helper corner.
        var p = new (double X, double Y)[n + 3];
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (int i = 0; i < n; i++)
        {
            p[i] = (points[i].X, points[i].Y);
            minX = Math.Min(minX, p[i].X); maxX = Math.Max(maxX, p[i].X);
            minY = Math.Min(minY, p[i].Y); maxY = Math.Max(maxY, p[i].Y);
        }
        // The floor keeps the starting triangle from collapsing when the points all coincide.
        double span = Math.Max(Math.Max(maxX - minX, maxY - minY), 1e-9);
        double midX = (minX + maxX) / 2, midY = (minY + maxY) / 2;
        p[n] = (midX - 20 * span, midY - span);
        p[n + 1] = (midX, midY + 20 * span);
        p[n + 2] = (midX + 20 * span, midY - span);

        var triangles = new List<Tri> { Tri.Make(n, n + 1, n + 2, p) };
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < n; i++)
        {
            // A skipped duplicate appears in no triangle, but the other points keep their indices.
            if (IsDuplicate(p, i))
                continue;
            edges.Clear();
            // Runs backwards because removal moves the last triangle into slot t, and that one has
            // already been tested.
            for (int t = triangles.Count - 1; t >= 0; t--)
            {
                var tri = triangles[t];
                if (!tri.CircumcircleContains(p[i]))
                    continue;
                AddEdge(edges, tri.A, tri.B);
                AddEdge(edges, tri.B, tri.C);
                AddEdge(edges, tri.C, tri.A);
                triangles[t] = triangles[^1];
                triangles.RemoveAt(triangles.Count - 1);
            }
            foreach (var ((a, b), count) in edges)
            {
                // An edge counted twice lay between two removed triangles and vanishes; one
                // counted once is on the rim.
                if (count == 1)
                    triangles.Add(Tri.Make(a, b, i, p));
            }
        }

        var result = new List<(int, int, int)>();
        foreach (var t in triangles)
        {
            if (t.A >= n || t.B >= n || t.C >= n)
                continue;
            result.Add(Canonical(t.A, t.B, t.C, p));
        }
        result.Sort();
        return result;
    }

    /// <summary>Twice the signed area of the triangle in the points' own numbers.</summary>
    public static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    private static bool IsDuplicate((double X, double Y)[] p, int i)
    {
        for (int j = 0; j < i; j++)
        {
            if (Math.Abs(p[j].X - p[i].X) < 1e-12 && Math.Abs(p[j].Y - p[i].Y) < 1e-12)
                return true;
        }
        return false;
    }

    private static void AddEdge(Dictionary<(int, int), int> edges, int a, int b)
    {
        // Neighbours may walk a shared edge in opposite directions; with the smaller index first,
        // (7, 3) and (3, 7) count as one edge.
        var key = a < b ? (a, b) : (b, a);
        edges[key] = edges.TryGetValue(key, out int c) ? c + 1 : 1;
    }

    private static (int, int, int) Canonical(int a, int b, int c, (double X, double Y)[] p)
    {
        // Swapping two corners flips the sign: (0,0), (0,1), (1,0) gives -1, and +1 after the
        // swap.
        double cross = (p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[b].Y - p[a].Y) * (p[c].X - p[a].X);
        if (cross < 0)
            (b, c) = (c, b);
        // Rotate so the smallest index leads; winding is kept.
        if (b < a && b < c) return (b, c, a);
        if (c < a && c < b) return (c, a, b);
        return (a, b, c);
    }

    private readonly record struct Tri(int A, int B, int C, double Cx, double Cy, double R2)
    {
        public static Tri Make(int a, int b, int c, (double X, double Y)[] p)
        {
            var (ax, ay) = p[a];
            var (bx, by) = p[b];
            var (cx, cy) = p[c];
            double d = 2 * (ax * (by - cy) + bx * (cy - ay) + cx * (ay - by));
            // Corners in a line have no circumcircle; the infinite radius makes the next inserted
            // point remove this triangle.
            if (Math.Abs(d) < 1e-300)
                return new Tri(a, b, c, ax, ay, double.PositiveInfinity);
            double a2 = ax * ax + ay * ay, b2 = bx * bx + by * by, c2 = cx * cx + cy * cy;
            double ux = (a2 * (by - cy) + b2 * (cy - ay) + c2 * (ay - by)) / d;
            double uy = (a2 * (cx - bx) + b2 * (ax - cx) + c2 * (bx - ax)) / d;
            double r2 = (ax - ux) * (ax - ux) + (ay - uy) * (ay - uy);
            return new Tri(a, b, c, ux, uy, r2);
        }

        public bool CircumcircleContains((double X, double Y) q)
        {
            double dx = q.X - Cx, dy = q.Y - Cy;
            // A point on the circle counts as outside: for a unit square, R2 and the fourth
            // corner's squared distance are both 0.5, so the triangle stays.
            return dx * dx + dy * dy < R2 * (1 - 1e-12);
        }
    }
}
