/*
 * Tests a point against a closed outline, the last vertex joined back to the first, by visiting
 * each edge once; winding does not matter.
 */
using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>Point-in-polygon and distance tests for the outline and holes of a face layout.</summary>
internal static class Polygon
{
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 q)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Flips for each edge crossed by a ray from q towards +X; the uneven Y test skips
            // horizontal edges, so the divisor is never zero.
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static float DistanceToEdges(ReadOnlySpan<Vector2> polygon, Vector2 q)
    {
        // An empty polygon returns this value.
        float best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var ab = polygon[i] - a;
            // Clamping keeps the nearest point on the segment; the floor gives t = 0 for a
            // zero-length edge instead of NaN.
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / Math.Max(ab.LengthSquared(), 1e-12f), 0, 1);
            best = Math.Min(best, Vector2.Distance(q, a + t * ab));
        }
        return best;
    }
}
