using System.Numerics;
using FaceTracking.Geometry;

namespace FaceTracking.Tracking;

/// <summary>
/// How much a set of 68 landmarks looks like a face: the landmark network, given a patch with no face in it (or a
/// face it cannot resolve), answers with points huddled in a corner of its crop or bent out of a face's shape.
/// </summary>
internal static class FaceShape
{
    /// <summary>
    /// The part of the points that no turn, scale and shift of our mean face explains, as a fraction of their own
    /// spread: 0.05 to 0.27 for the faces of the sample pictures, 0.3 to 0.9 for the network's answers on patches
    /// that hold no face.
    /// </summary>
    public static float Misfit(ReadOnlySpan<Vector2> points)
    {
        var template = FaceTemplate.Layout68;
        int n = FaceTemplate.LandmarkCount;
        Vector2 meanP = Vector2.Zero, meanT = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            meanP += points[i];
            meanT += template[i];
        }
        meanP /= n;
        meanT /= n;
        float tt = 0, pp = 0, a = 0, b = 0;
        for (int i = 0; i < n; i++)
        {
            var t = template[i] - meanT;
            var p = points[i] - meanP;
            tt += t.LengthSquared();
            pp += p.LengthSquared();
            a += t.X * p.X + t.Y * p.Y;
            b += t.X * p.Y - t.Y * p.X;
        }
        if (pp < 1e-6f || tt < 1e-6f)
            return float.PositiveInfinity;
        a /= tt;
        b /= tt;
        float residual = 0;
        for (int i = 0; i < n; i++)
        {
            var t = template[i] - meanT;
            var fitted = new Vector2(a * t.X - b * t.Y, b * t.X + a * t.Y);
            residual += (points[i] - meanP - fitted).LengthSquared();
        }
        return MathF.Sqrt(residual / pp);
    }
}
