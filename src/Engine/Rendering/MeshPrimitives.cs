/*
 * Generates each shape by adding vertices with normals and UVs to a MeshBuilder, joining them by
 * index and building a new Mesh. The curved shapes and the plane lay their vertices out in rows,
 * which Grid turns into quads; Cylinder also closes its ends with Cap. Grid relies on the order of
 * rows and columns, because that order decides which side the triangles face. Segment, ring and
 * subdivision counts are used as divisors and must be at least 1.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The basic shapes, centred on the origin with outward normals and UVs: a unit box, a sphere of radius 0.5, a
/// cylinder and a capsule 2 high with radius 0.5, a 10 x 10 plane facing +y and a 1 x 1 quad facing -z.
/// </summary>
public static class MeshPrimitives
{
    public static Mesh Box(Vector3? size = null)
    {
        // Multiplied per component with corners of ±1, so each axis is scaled on its own while the
        // normals stay unit length.
        var half = (size ?? Vector3.One) * 0.5f;
        var builder = new MeshBuilder();
        // Each face: its normal and two axes spanning it, chosen so that (u × v) = normal.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return builder.Build("Box");

        // Each face adds four vertices of its own, 24 for the box, because a corner shared by
        // three faces would need three normals.
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            var start = builder.Count;
            for (var corner = 0; corner < 4; corner++)
            {
                // The corners go round the face as (-,-), (+,-), (+,+), (-,+) along u and v, the
                // order Quad needs. On the +x face of a unit box, corner 0 is (1,-1,1) * 0.5 =
                // (0.5,-0.5,0.5) with UV (0,0).
                var su = corner is 1 or 2 ? 1f : -1f;
                var sv = corner >= 2 ? 1f : -1f;
                builder.Add((normal + u * su + v * sv) * half, normal, new Vector2((su + 1) / 2, (sv + 1) / 2));
            }
            builder.Quad(start, start + 1, start + 2, start + 3);
        }
    }

    public static Mesh Sphere(float radius = 0.5f, int longitudes = 24, int latitudes = 16)
    {
        var builder = new MeshBuilder();
        for (var lat = 0; lat <= latitudes; lat++)
        {
            // Angle from the +y pole: row 0 is the top, the last row the bottom. All vertices of a
            // pole row share one position but differ in u.
            var theta = MathF.PI * lat / latitudes;
            // The last column repeats the first one's position with u = 1 instead of 0; without it
            // the final strip would squeeze the whole picture backwards into one segment. The
            // defaults give 25 columns by 17 rows, 425 vertices.
            for (var lon = 0; lon <= longitudes; lon++)
            {
                var phi = 2f * MathF.PI * lon / longitudes;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                builder.Add(n * radius, n, new Vector2((float)lon / longitudes, 1f - (float)lat / latitudes));
            }
        }
        Grid(builder, 0, longitudes + 1, latitudes);
        return builder.Build("Sphere");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var builder = new MeshBuilder();
        var half = height / 2f;
        // Only the wall is built here, top row first as Grid expects; its normals have no y part,
        // so the caps need separate vertices.
        for (var row = 0; row < 2; row++)
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                builder.Add(n * radius + new Vector3(0, row == 0 ? half : -half, 0), n, new Vector2((float)s / segments, row == 0 ? 1 : 0));
            }
        Grid(builder, 0, segments + 1, 1);
        Cap(builder, radius, half, Vector3.UnitY, segments);
        Cap(builder, radius, -half, -Vector3.UnitY, segments);
        return builder.Build("Cylinder");
    }

    /// <summary>A cylinder with half-sphere ends; <paramref name="height"/> includes the ends.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        var builder = new MeshBuilder();
        // Half the length of the straight part: 2 / 2 - 0.5 = 0.5 by default. A height below twice
        // the radius gives 0, which leaves a sphere of the full radius.
        var straight = Math.Max(0f, height / 2f - radius);
        var rows = capRings * 2 + 1;
        for (var row = 0; row <= rows; row++)
        {
            // Rows 0..capRings walk the top cap, the rest the bottom cap, each offset by the straight half.
            var upper = row <= capRings;
            // The equator is made twice. With 8 cap rings, rows 8 and 9 both have theta = π/2, one
            // at +straight and one at -straight, and the quads between them form the wall. Row 17
            // ends at π.
            var theta = upper ? MathF.PI / 2f * row / capRings : MathF.PI / 2f + MathF.PI / 2f * (row - capRings - 1) / capRings;
            var offset = upper ? straight : -straight;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, offset, 0);
                // v follows the height, not the row, so the picture is not stretched along the
                // wall: by default y = 1 gives 1, y = 0.5 gives 0.75 and y = -1 gives 0. The lower
                // limit avoids dividing by a zero height.
                builder.Add(p, n, new Vector2((float)s / segments, 0.5f + p.Y / Math.Max(height, 1e-6f)));
            }
        }
        Grid(builder, 0, segments + 1, rows);
        return builder.Build("Capsule");
    }

    /// <summary>A flat grid in the XZ plane facing +y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        var builder = new MeshBuilder();
        for (var z = 0; z <= subdivisions; z++)
            for (var x = 0; x <= subdivisions; x++)
            {
                var u = (float)x / subdivisions;
                var v = (float)z / subdivisions;
                // z falls as the row number grows, which makes Grid's quads face +y; reversing
                // only one axis would turn them over. The UVs run against the loop, from (1,1) at
                // -x, +z to (0,0) at +x, -z.
                builder.Add(new Vector3((u - 0.5f) * width, 0, (0.5f - v) * depth), Vector3.UnitY, new Vector2(1f - u, 1f - v));
            }
        Grid(builder, 0, subdivisions + 1, subdivisions);
        return builder.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var builder = new MeshBuilder();
        var w = width / 2f;
        var h = height / 2f;
        // The UVs grow with x and y, so v = 0, the bottom of the picture, lies along the lower
        // edge.
        builder.Add(new Vector3(-w, -h, 0), -Vector3.UnitZ, new Vector2(0, 0));
        builder.Add(new Vector3(w, -h, 0), -Vector3.UnitZ, new Vector2(1, 0));
        builder.Add(new Vector3(w, h, 0), -Vector3.UnitZ, new Vector2(1, 1));
        builder.Add(new Vector3(-w, h, 0), -Vector3.UnitZ, new Vector2(0, 1));
        builder.Quad(0, 1, 2, 3);
        return builder.Build("Quad");
    }

    /// <summary>
    /// Here columns counts vertices per row but rows counts strips of quads, so the caller must
    /// have added rows + 1 rows of vertices from start on. With 25 columns the first quad is 0, 1,
    /// 26, 25.
    /// </summary>
    private static void Grid(MeshBuilder builder, int start, int columns, int rows)
    {
        for (var r = 0; r < rows; r++)
            for (var c = 0; c + 1 < columns; c++)
            {
                var a = start + r * columns + c;
                var b = a + columns;
                builder.Quad(a, a + 1, b + 1, b);
            }
    }

    private static void Cap(MeshBuilder builder, float radius, float y, Vector3 normal, int segments)
    {
        // The centre's index is taken before adding it, and the rim follows at centre + 1. After
        // the default wall's 50 vertices the first cap has its centre at 50 and its rim at 51 to
        // 75, so the last triangle is 50, 74, 75.
        var centre = builder.Count;
        builder.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2f * MathF.PI * s / segments;
            builder.Add(new Vector3(MathF.Cos(phi) * radius, y, MathF.Sin(phi) * radius), normal,
                new Vector2(0.5f + MathF.Cos(phi) / 2, 0.5f + MathF.Sin(phi) / 2));
        }
        for (var s = 0; s < segments; s++) builder.Triangle(centre, centre + 1 + s, centre + 2 + s);
    }
}
