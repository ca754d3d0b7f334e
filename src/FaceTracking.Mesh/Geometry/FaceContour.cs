using System.Numerics;

namespace FaceTracking.Geometry;

/// <summary>
/// The refined face contour: a fixed linear map from the 68 landmarks to <see cref="RefinedCount"/> points
/// (the 68 themselves, a spline midpoint on every segment of every landmark curve, and a forehead row raised above the brows),
/// plus the outline and holes that decide which triangles of a triangulation belong to the face.
/// Because the map is linear and fixed, a triangulation made once on texture coordinates stays valid for live landmarks.
/// </summary>
internal static class FaceContour
{
    public const int InputCount = 68;

    /// <summary>How far the forehead row sits above each brow point, as a fraction of the chin-to-nose-bridge vector.</summary>
    private const float ForeheadRaise = 0.45f;

    private static readonly (int Start, int Count, bool Closed)[] Curves =
    [
        (0, 17, false), (17, 5, false), (22, 5, false), (27, 4, false), (31, 5, false),
        (36, 6, true), (42, 6, true), (48, 12, true), (60, 8, true),
    ];

    public static readonly int RefinedCount;

    // Sparse rows: refined point i = sum over k in [RowStart[i], RowStart[i + 1]) of Weights[k] * input[Columns[k]].
    private static readonly int[] RowStart;
    private static readonly int[] Columns;
    private static readonly float[] Weights;

    /// <summary>Refined indices of the face outline: the jaw, then the forehead row from right to left.</summary>
    public static readonly int[] Outline;
    public static readonly int[] LeftEyeHole;
    public static readonly int[] RightEyeHole;
    public static readonly int[] MouthHole;

    /// <summary>The same outline and holes for the 68 landmarks alone (brows close the outline at the top).</summary>
    public static readonly int[] LandmarkOutline;
    public static readonly int[] LandmarkLeftEye = [36, 37, 38, 39, 40, 41];
    public static readonly int[] LandmarkRightEye = [42, 43, 44, 45, 46, 47];
    public static readonly int[] LandmarkMouth = [60, 61, 62, 63, 64, 65, 66, 67];

    static FaceContour()
    {
        var rows = new List<Dictionary<int, float>>();
        for (int i = 0; i < InputCount; i++)
            rows.Add(new Dictionary<int, float> { [i] = 1 });

        // midpoint[(a, b)] = refined index of the spline midpoint between consecutive curve points a and b.
        var midpoint = new Dictionary<(int, int), int>();
        foreach (var (start, count, closed) in Curves)
        {
            int segments = closed ? count : count - 1;
            for (int s = 0; s < segments; s++)
            {
                int a = start + s, b = start + (s + 1) % count;
                int p = closed ? start + (s - 1 + count) % count : Math.Max(a - 1, start);
                int q = closed ? start + (s + 2) % count : Math.Min(b + 1, start + count - 1);
                var row = new Dictionary<int, float>();
                Add(row, p, -1f / 16); Add(row, a, 9f / 16); Add(row, b, 9f / 16); Add(row, q, -1f / 16);
                midpoint[(a, b)] = rows.Count;
                rows.Add(row);
            }
        }

        // Forehead: each brow point raised along the chin-to-bridge direction, with spline midpoints between them.
        var forehead = new int[10];
        for (int j = 0; j < 10; j++)
        {
            var row = new Dictionary<int, float>();
            Add(row, 17 + j, 1); Add(row, 27, ForeheadRaise); Add(row, 8, -ForeheadRaise);
            forehead[j] = rows.Count;
            rows.Add(row);
        }
        var foreheadMid = new int[9];
        for (int j = 0; j < 9; j++)
        {
            int p = forehead[Math.Max(j - 1, 0)], a = forehead[j], b = forehead[j + 1], q = forehead[Math.Min(j + 2, 9)];
            var row = new Dictionary<int, float>();
            AddRow(row, rows[p], -1f / 16); AddRow(row, rows[a], 9f / 16); AddRow(row, rows[b], 9f / 16); AddRow(row, rows[q], -1f / 16);
            foreheadMid[j] = rows.Count;
            rows.Add(row);
        }

        RefinedCount = rows.Count;
        RowStart = new int[RefinedCount + 1];
        var columns = new List<int>();
        var weights = new List<float>();
        for (int i = 0; i < RefinedCount; i++)
        {
            RowStart[i] = columns.Count;
            foreach (var (column, weight) in rows[i].OrderBy(e => e.Key))
            {
                if (Math.Abs(weight) < 1e-7f)
                    continue;
                columns.Add(column);
                weights.Add(weight);
            }
        }
        RowStart[RefinedCount] = columns.Count;
        Columns = [.. columns];
        Weights = [.. weights];

        var outline = new List<int>();
        for (int i = 0; i < 16; i++)
        {
            outline.Add(i);
            outline.Add(midpoint[(i, i + 1)]);
        }
        outline.Add(16);
        for (int j = 9; j >= 0; j--)
        {
            outline.Add(forehead[j]);
            if (j > 0)
                outline.Add(foreheadMid[j - 1]);
        }
        Outline = [.. outline];
        LeftEyeHole = ClosedChain(36, 6, midpoint);
        RightEyeHole = ClosedChain(42, 6, midpoint);
        MouthHole = ClosedChain(60, 8, midpoint);

        var landmarkOutline = new List<int>();
        for (int i = 0; i <= 16; i++)
            landmarkOutline.Add(i);
        for (int i = 26; i >= 17; i--)
            landmarkOutline.Add(i);
        LandmarkOutline = [.. landmarkOutline];
    }

    /// <summary>Writes the <see cref="RefinedCount"/> refined points of 68 landmarks.</summary>
    public static void Refine(ReadOnlySpan<Vector2> landmarks, Span<Vector2> refined)
    {
        for (int i = 0; i < RefinedCount; i++)
        {
            var sum = Vector2.Zero;
            for (int k = RowStart[i]; k < RowStart[i + 1]; k++)
                sum += Weights[k] * landmarks[Columns[k]];
            refined[i] = sum;
        }
    }

    /// <summary>The landmark weights of one refined point (for deforming meshes the same way).</summary>
    public static void Row(int refinedIndex, List<(int Landmark, float Weight)> terms)
    {
        terms.Clear();
        for (int k = RowStart[refinedIndex]; k < RowStart[refinedIndex + 1]; k++)
            terms.Add((Columns[k], Weights[k]));
    }

    /// <summary>Triangles of the refined points that lie on the face, optionally with the eyes and the mouth filled.</summary>
    public static List<(int A, int B, int C)> TriangulateRefined(ReadOnlySpan<Vector2> refined, bool fillEyes, bool fillMouth) =>
        TriangulateInside(refined, Outline, fillEyes ? [] : [LeftEyeHole, RightEyeHole], fillMouth ? null : MouthHole);

    /// <summary>Triangles of the 68 landmarks alone that lie on the face.</summary>
    public static List<(int A, int B, int C)> TriangulateLandmarks(ReadOnlySpan<Vector2> landmarks, bool fillEyes, bool fillMouth) =>
        TriangulateInside(landmarks, LandmarkOutline, fillEyes ? [] : [LandmarkLeftEye, LandmarkRightEye], fillMouth ? null : LandmarkMouth);

    /// <summary>Delaunay triangles whose centroid is inside the outline and outside every hole.</summary>
    public static List<(int A, int B, int C)> TriangulateInside(ReadOnlySpan<Vector2> points, int[] outline, int[][] eyeHoles, int[]? mouthHole)
    {
        var all = Delaunay.Triangulate(points);
        var outlinePoints = Gather(points, outline);
        var holes = new List<Vector2[]>();
        foreach (var hole in eyeHoles)
            holes.Add(Gather(points, hole));
        if (mouthHole is not null)
            holes.Add(Gather(points, mouthHole));

        var kept = new List<(int, int, int)>();
        foreach (var (a, b, c) in all)
        {
            var centroid = (points[a] + points[b] + points[c]) / 3;
            if (!Polygon.Contains(outlinePoints, centroid))
                continue;
            bool inHole = false;
            foreach (var hole in holes)
                inHole |= Polygon.Contains(hole, centroid);
            if (!inHole)
                kept.Add((a, b, c));
        }
        return kept;
    }

    private static Vector2[] Gather(ReadOnlySpan<Vector2> points, int[] indices)
    {
        var result = new Vector2[indices.Length];
        for (int i = 0; i < indices.Length; i++)
            result[i] = points[indices[i]];
        return result;
    }

    private static int[] ClosedChain(int start, int count, Dictionary<(int, int), int> midpoint)
    {
        var chain = new List<int>();
        for (int s = 0; s < count; s++)
        {
            int a = start + s, b = start + (s + 1) % count;
            chain.Add(a);
            chain.Add(midpoint[(a, b)]);
        }
        return [.. chain];
    }

    private static void Add(Dictionary<int, float> row, int column, float weight) =>
        row[column] = row.TryGetValue(column, out float w) ? w + weight : weight;

    private static void AddRow(Dictionary<int, float> row, Dictionary<int, float> other, float factor)
    {
        foreach (var (column, weight) in other)
            Add(row, column, weight * factor);
    }
}
