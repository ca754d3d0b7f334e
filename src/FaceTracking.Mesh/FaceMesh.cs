using System.Numerics;
using FaceTracking.Geometry;

namespace FaceTracking;

/// <summary>
/// Our face mesh: the 730 vertices that the tracker reports as 3D landmarks, in this order:
/// 0-67 the 68 landmarks (iBUG order), 68-149 the rest of the refined contour (curve midpoints, then the forehead row),
/// 150-729 points filling the face. Eyes and the inner mouth are holes. Texture coordinates put the frontal face in the
/// unit square (u to the right, v up); see docs/face-mesh.md for the layout that face paints are drawn for.
/// </summary>
public sealed class FaceMesh
{
    /// <summary>Vertices of the mesh, also the number of 3D landmarks per face.</summary>
    public const int VertexCount = 730;

    /// <summary>Leading vertices that are the 68 landmarks themselves.</summary>
    public const int LandmarkVertexCount = 68;

    /// <summary>The mesh every face uses.</summary>
    public static FaceMesh Default => Shared.Value;

    private static readonly Lazy<FaceMesh> Shared = new(() => new FaceMesh());

    /// <summary>Leading vertices that form the refined contour (the same points as the library's contour refinement).</summary>
    public int ContourVertexCount { get; }

    /// <summary>The rest pose in centimetres: origin midway between the eye centres, x to the image's right, y down, z away from the camera.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Texture coordinates: u from left to right, v from bottom to top, the face's front view filling the unit square.</summary>
    public IReadOnlyList<Vector2> TextureCoordinates => _uvs;

    /// <summary>
    /// Triangle indices, three per triangle. In the rest pose's x and y numbers every triangle has a positive signed area
    /// ((b - a) x (c - a) > 0): counter-clockwise with y taken as up, clockwise as seen on an image with y down.
    /// </summary>
    public IReadOnlyList<int> Triangles => _triangles;

    /// <summary>Frontal layout positions (layout units, y down) from which the texture coordinates are made.</summary>
    internal Vector2[] Layout { get; }

    /// <summary>For each vertex, up to <see cref="MaxInfluences"/> landmarks and weights that carry its deformation.</summary>
    internal int[] InfluenceLandmarks { get; }
    internal float[] InfluenceWeights { get; }
    internal const int MaxInfluences = 24;

    private readonly Vector3[] _vertices;
    private readonly Vector2[] _uvs;
    private readonly int[] _triangles;

    private FaceMesh()
    {
        int contourCount = FaceContour.RefinedCount;
        ContourVertexCount = contourCount;
        var contour = new Vector2[contourCount];
        FaceContour.Refine(FaceTemplate.Layout68, contour);

        var fill = FillPoints(contour, VertexCount - contourCount);
        Layout = [.. contour, .. fill];

        _vertices = new Vector3[VertexCount];
        for (int i = 0; i < VertexCount; i++)
            _vertices[i] = i < LandmarkVertexCount ? FaceTemplate.Model68[i] : FaceTemplate.ToModel(Layout[i]);

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in Layout)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float side = 1.04f * MathF.Max(maxX - minX, maxY - minY);
        var centre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2);
        _uvs = new Vector2[VertexCount];
        for (int i = 0; i < VertexCount; i++)
            _uvs[i] = new Vector2(0.5f + (Layout[i].X - centre.X) / side, 0.5f - (Layout[i].Y - centre.Y) / side);

        var outline = FaceContour.Outline;
        var triangles = FaceContour.TriangulateInside(Layout, outline, [FaceContour.LeftEyeHole, FaceContour.RightEyeHole], FaceContour.MouthHole);
        _triangles = new int[triangles.Count * 3];
        for (int t = 0; t < triangles.Count; t++)
            (_triangles[3 * t], _triangles[3 * t + 1], _triangles[3 * t + 2]) = triangles[t];

        (InfluenceLandmarks, InfluenceWeights) = Influences(contourCount);
    }

    /// <summary>Hexagonal grid points inside the outline and outside the holes, spaced as widely as still gives exactly <paramref name="count"/>.</summary>
    private static Vector2[] FillPoints(Vector2[] contour, int count)
    {
        var outline = Gather(contour, FaceContour.Outline);
        Vector2[][] holes = [Gather(contour, FaceContour.LeftEyeHole), Gather(contour, FaceContour.RightEyeHole), Gather(contour, FaceContour.MouthHole)];
        float low = 0.02f, high = 0.4f;
        List<(Vector2 Point, float Clearance)> best = [];
        for (int iteration = 0; iteration < 40; iteration++)
        {
            float spacing = (low + high) / 2;
            var candidates = Grid(contour, outline, holes, spacing);
            if (candidates.Count >= count)
            {
                best = candidates;
                low = spacing;
            }
            else
            {
                high = spacing;
            }
        }
        // Drop the surplus closest to the contour, keeping the grid's order for the rest.
        var surplus = best.Select((c, i) => (c.Clearance, i)).OrderBy(e => e.Clearance).ThenBy(e => e.i).Take(best.Count - count).Select(e => e.i).ToHashSet();
        return best.Where((_, i) => !surplus.Contains(i)).Select(c => c.Point).ToArray();
    }

    private static List<(Vector2, float)> Grid(Vector2[] contour, Vector2[] outline, Vector2[][] holes, float spacing)
    {
        float minX = outline.Min(p => p.X), maxX = outline.Max(p => p.X), minY = outline.Min(p => p.Y), maxY = outline.Max(p => p.Y);
        float rowStep = spacing * MathF.Sqrt(3) / 2;
        var result = new List<(Vector2, float)>();
        int row = 0;
        for (float y = minY + rowStep / 2; y < maxY; y += rowStep, row++)
        {
            for (float x = minX + (row % 2 == 0 ? spacing / 2 : spacing); x < maxX; x += spacing)
            {
                var q = new Vector2(x, y);
                if (!Polygon.Contains(outline, q) || Polygon.DistanceToEdges(outline, q) < 0.45f * spacing)
                    continue;
                bool rejected = false;
                foreach (var hole in holes)
                    rejected |= Polygon.Contains(hole, q) || Polygon.DistanceToEdges(hole, q) < 0.45f * spacing;
                float clearance = float.MaxValue;
                foreach (var c in contour)
                    clearance = MathF.Min(clearance, Vector2.Distance(c, q));
                if (rejected || clearance < 0.6f * spacing)
                    continue;
                result.Add((q, clearance));
            }
        }
        return result;
    }

    /// <summary>
    /// Contour vertices deform with the same weights as the contour refinement. A filling vertex follows the contour
    /// triangle it lies in, by its barycentric coordinates there: the deformation is then continuous across the face,
    /// so neighbouring vertices never part or fold over each other (weighting the nearest landmarks, whose set changes
    /// from one vertex to the next, tore the cheeks on a deformed face).
    /// </summary>
    private (int[], float[]) Influences(int contourCount)
    {
        var landmarks = new int[VertexCount * MaxInfluences];
        var weights = new float[VertexCount * MaxInfluences];
        var contour = Layout.AsSpan(0, contourCount);
        var cells = FaceContour.TriangulateRefined(contour, fillEyes: false, fillMouth: false);
        var rows = new List<(int Landmark, float Weight)>[contourCount];
        for (int c = 0; c < contourCount; c++)
        {
            rows[c] = [];
            FaceContour.Row(c, rows[c]);
        }
        var terms = new Dictionary<int, float>();
        for (int v = 0; v < VertexCount; v++)
        {
            terms.Clear();
            if (v < contourCount)
            {
                foreach (var (k, w) in rows[v])
                    terms[k] = terms.GetValueOrDefault(k) + w;
            }
            else
            {
                var (corners, barycentric) = Cell(cells, contour, Layout[v]);
                for (int i = 0; i < 3; i++)
                    foreach (var (k, w) in rows[corners[i]])
                        terms[k] = terms.GetValueOrDefault(k) + barycentric[i] * w;
            }
            if (terms.Count > MaxInfluences)
                throw new InvalidOperationException($"Vertex {v} has {terms.Count} influences.");
            int n = 0;
            foreach (var (k, w) in terms.OrderBy(e => e.Key))
            {
                landmarks[v * MaxInfluences + n] = k;
                weights[v * MaxInfluences + n] = w;
                n++;
            }
        }
        return (landmarks, weights);
    }

    /// <summary>The contour triangle a point lies in (the one it is least outside of, for a point on an edge) and its barycentric coordinates there.</summary>
    private static (int[] Corners, float[] Barycentric) Cell(List<(int A, int B, int C)> cells, ReadOnlySpan<Vector2> contour, Vector2 point)
    {
        int[] best = [];
        float[] bestWeights = [];
        float bestLeast = float.NegativeInfinity;
        foreach (var (a, b, c) in cells)
        {
            float area = Delaunay.Cross(contour[a], contour[b], contour[c]);
            if (MathF.Abs(area) < 1e-9f)
                continue;
            float wa = Delaunay.Cross(point, contour[b], contour[c]) / area;
            float wb = Delaunay.Cross(contour[a], point, contour[c]) / area;
            float wc = 1 - wa - wb;
            float least = MathF.Min(wa, MathF.Min(wb, wc));
            if (least > bestLeast)
                (bestLeast, best, bestWeights) = (least, [a, b, c], [wa, wb, wc]);
        }
        if (bestLeast < 0)
        {
            // Outside every cell (between the triangulation and the outline): the nearest cell's edge, held to its corners.
            for (int i = 0; i < 3; i++)
                bestWeights[i] = MathF.Max(0, bestWeights[i]);
            float sum = bestWeights.Sum();
            for (int i = 0; i < 3; i++)
                bestWeights[i] /= sum;
        }
        return (best, bestWeights);
    }

    private static Vector2[] Gather(Vector2[] points, int[] indices) => indices.Select(i => points[i]).ToArray();
}
