/*
 * Measures how far a point lies from the edge of a shape, which PictureCanvas turns into coverage.
 * The functions depend on their arguments alone, so the canvas may call them from parallel rows.
 * Union and Subtract merge two such distances into one, which lets simple shapes build up larger
 * ones.
 */
using System.Numerics;

namespace ClubModule.Pictures;

/// <summary>Signed distance functions (negative inside, in pixels) from which the game's pictures are drawn.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 center, float radius) => Vector2.Distance(p, center) - radius;

    /// <summary>
    /// The band reaches halfThickness to both sides of the radius: 10 and 2 cover 8 to 12.
    /// </summary>
    public static float Ring(Vector2 p, Vector2 center, float radius, float halfThickness) =>
        MathF.Abs(Vector2.Distance(p, center) - radius) - halfThickness;

    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 halfSize, float radius)
    {
        // Shrinks the box by the radius and grows it back at the end, which rounds the corners.
        // Half size (10, 5), radius 2 and a point 12 to the right give q = (4, -3) and 4 - 2 = 2.
        // The radius should not exceed the smaller half size.
        var q = Vector2.Abs(p - center) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>A capsule: the segment a-b thickened by <paramref name="radius"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point along the segment, held between its ends; if both ends
        // coincide, the capsule becomes a circle.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-6f), 0, 1);
        return (pa - ba * h).Length() - radius;
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        Vector2 e0 = b - a, e1 = c - b, e2 = a - c;
        Vector2 v0 = p - a, v1 = p - b, v2 = p - c;
        var pq0 = v0 - e0 * Math.Clamp(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0), 0, 1);
        var pq1 = v1 - e1 * Math.Clamp(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1), 0, 1);
        var pq2 = v2 - e2 * Math.Clamp(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2), 0, 1);
        // The winding sign lets the corners come in either order. They must not lie on one line,
        // as the sign would then be 0.
        var s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        // X keeps the smallest squared distance to an edge; Y is positive only when the point is
        // on the inner side of all three.
        var d = Vector2.Min(Vector2.Min(
            new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
            new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>A heart whose lobes sit above its point; <paramref name="size"/> is about its height.</summary>
    public static float Heart(Vector2 p, Vector2 center, float size)
    {
        // The classic heart built from two circles and a point, in a unit frame with y up.
        var q = (p - center) / size;
        // Flips y upwards and shifts the heart so that it reaches about 0.55 × size above and
        // below the centre.
        q.Y = -q.Y + 0.55f;
        q.X = MathF.Abs(q.X);
        float d;
        // Beyond this diagonal the lobe's circle is nearest; otherwise it is the notch at (0, 1)
        // or the straight side running up from the point.
        if (q.Y + q.X > 1.0f)
            d = (q - new Vector2(0.25f, 0.75f)).Length() - MathF.Sqrt(2f) / 4f;
        else
        {
            var a = (q - new Vector2(0, 1)).LengthSquared();
            var m = 0.5f * MathF.Max(q.X + q.Y, 0);
            var b = (q - new Vector2(m, m)).LengthSquared();
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }
        return d * size;
    }

    /// <summary>A cog wheel with <paramref name="teeth"/> teeth and a hole.</summary>
    public static float Gear(Vector2 p, Vector2 center, float radius, int teeth, float hole)
    {
        var q = p - center;
        var angle = MathF.Atan2(q.Y, q.X);
        // Teeth are centred on multiples of a full turn divided by their number, starting at angle
        // 0. The distance is radial, so softness blurs the rims but not the flanks.
        var tooth = MathF.Cos(angle * teeth) > 0.1f ? radius : radius * 0.78f;
        var body = q.Length() - tooth;
        return MathF.Max(body, -(q.Length() - hole));
    }

    /// <summary>Part of a ring from <paramref name="fromAngle"/> to <paramref name="toAngle"/> (radians, y down, clockwise).</summary>
    public static float Arc(Vector2 p, Vector2 center, float radius, float halfThickness, float fromAngle, float toAngle)
    {
        var q = p - center;
        var angle = MathF.Atan2(q.Y, q.X);
        // Wrapping lets an arc cross the ±π seam: from 3 to -3 spans about 0.28. A difference of
        // exactly one full turn wraps to 0.
        var span = Wrap(toAngle - fromAngle);
        var into = Wrap(angle - fromAngle);
        if (into <= span) return MathF.Abs(q.Length() - radius) - halfThickness;
        // Outside the span the nearer end point counts, which gives the arc round caps.
        var a = center + radius * new Vector2(MathF.Cos(fromAngle), MathF.Sin(fromAngle));
        var b = center + radius * new Vector2(MathF.Cos(toAngle), MathF.Sin(toAngle));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfThickness;
    }

    private static float Wrap(float angle)
    {
        var full = 2 * MathF.PI;
        angle %= full;
        // The remainder keeps the sign of the angle, so negative ones are moved up a turn.
        return angle < 0 ? angle + full : angle;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);

    /// <summary>
    /// Inside only where the point is in the first shape and outside the second, so the order of
    /// arguments matters.
    /// </summary>
    public static float Subtract(float from, float cut) => MathF.Max(from, -cut);
}
