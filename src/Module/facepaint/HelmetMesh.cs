using System.Numerics;
using ContentKit;

namespace ClubModule.Facepaint;

/// <summary>
/// The 3D football helmet, built in code: a shell over the top and back of the head, open at the face, with a rim and
/// a two-bar face guard. Centimetres in the face mesh's frame as a renderer shows it: origin midway between the eye
/// centres, x to the picture's right, y up, z away from the camera (into the head).
///
/// Texture layout ("assets/textures/FootballHelmet_albedo.png", v from the bottom):
/// - shell outside, v 0.3-1: u is the angle around the head (0.5 the front, 0.25 the picture's left, 0.75 its right,
///   0 and 1 the back), v = 0.3 + 0.7 × (1 - polar angle / π), so the crown is the top row;
/// - shell inside, v 0.2-0.3; the rim, v 0.18-0.2; the face guard's bars, v 0-0.18 (u along a bar, v around it).
/// </summary>
public static class HelmetMesh
{
    public static readonly Vector3 ShellCentre = new(0f, 2.5f, 8.5f);
    public static readonly Vector3 ShellRadii = new(10.2f, 12.8f, 12.2f);
    public const float Thickness = 0.9f;

    private const int Around = 64;
    private const int Down = 32;

    public static Mesh Build()
    {
        var b = new MeshBuilder();
        var outside = Shell(b, 0f, inside: false);
        var inside = Shell(b, Thickness, inside: true);
        Rim(b, outside, inside);
        Bar(b, height: -4.2f, from: -1.1f, to: 1.1f, 0f, 0.4f);
        Bar(b, height: -7.6f, from: -0.95f, to: 0.95f, 0.4f, 0.8f);
        Strut(b, 0f, -7.6f, -4.2f, 0.8f, 0.85f);
        foreach (var side in new[] { -0.95f, 0.95f }) Strut(b, side, -7.6f, -4.2f, 0.85f, 0.9f);
        return b.Build("FootballHelmet");
    }

    /// <summary>How far down the shell reaches at an angle around the head: low at the back and sides, above the brows in front.</summary>
    public static float RimHeight(float angleFromFront)
    {
        var front = MathF.Cos(angleFromFront);
        var t = Math.Clamp((front - 0.35f) / 0.5f, 0f, 1f);
        t = t * t * (3 - 2 * t);
        return -8.5f + t * (12.5f - 0.5f);
    }

    private static (int Start, int Columns) Shell(MeshBuilder b, float inset, bool inside)
    {
        var radii = ShellRadii - new Vector3(inset);
        var start = b.Count;
        for (var row = 0; row <= Down; row++)
            for (var column = 0; column <= Around; column++)
            {
                var u = (float)column / Around;
                var fromFront = (u - 0.5f) * 2 * MathF.PI;
                var rimPolar = MathF.Acos(Math.Clamp((RimHeight(fromFront) - ShellCentre.Y) / ShellRadii.Y, -1f, 1f));
                var polar = rimPolar * row / Down;
                var phi = 2 * MathF.PI * u + MathF.PI / 2;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Cos(phi), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(phi));
                var position = ShellCentre + unit * radii;
                var normal = Vector3.Normalize(unit / (radii * radii));
                var v = inside ? HelmetLayout.InsideV + (HelmetLayout.OutsideV - HelmetLayout.InsideV) * (1 - polar / MathF.PI) : HelmetLayout.OutsideV + (1 - HelmetLayout.OutsideV) * (1 - polar / MathF.PI);
                b.Add(position, inside ? -normal : normal, new Vector2(u, v));
            }
        for (var row = 0; row < Down; row++)
            for (var column = 0; column < Around; column++)
            {
                var a = start + row * (Around + 1) + column;
                var c = a + Around + 1;
                if (inside) b.Quad(a, c, c + 1, a + 1);
                else b.Quad(a, a + 1, c + 1, c);
            }
        return (start, Around + 1);
    }

    private static void Rim(MeshBuilder b, (int Start, int Columns) outside, (int Start, int Columns) inside)
    {
        var start = b.Count;
        for (var column = 0; column <= Around; column++)
        {
            var o = b.Position(outside.Start + Down * outside.Columns + column);
            var i = b.Position(inside.Start + Down * inside.Columns + column);
            var normal = Vector3.Normalize(new Vector3(0, -1, 0) + (o - i) * 0.2f);
            var u = (float)column / Around;
            b.Add(o, normal, new Vector2(u, HelmetLayout.RimV + 0.015f));
            b.Add(i, normal, new Vector2(u, HelmetLayout.RimV + 0.005f));
        }
        for (var column = 0; column < Around; column++)
        {
            var a = start + column * 2;
            b.Quad(a, a + 1, a + 3, a + 2);
        }
    }

    /// <summary>A point of the face guard: on an ellipse a little ahead of the shell, at an angle from the front and a height.</summary>
    private static Vector3 GuardPoint(float angle, float height) =>
        new(ShellCentre.X + (ShellRadii.X + 0.6f) * MathF.Sin(angle), height, ShellCentre.Z - (ShellRadii.Z + 1.2f) * MathF.Cos(angle));

    /// <summary>A bar round the front of the face at a height, from one angle to another (radians from the front).</summary>
    private static void Bar(MeshBuilder b, float height, float from, float to, float u0, float u1)
    {
        const int along = 24;
        Tube(b, Enumerable.Range(0, along + 1).Select(i => GuardPoint(from + (to - from) * i / along, height)).ToArray(), u0, u1);
    }

    /// <summary>An upright strut of the guard at an angle, between two heights.</summary>
    private static void Strut(MeshBuilder b, float angle, float bottom, float top, float u0, float u1) =>
        Tube(b, Enumerable.Range(0, 7).Select(i => GuardPoint(angle, bottom + (top - bottom) * i / 6)).ToArray(), u0, u1);

    /// <summary>A round tube along a path; u runs along it, v around it.</summary>
    private static void Tube(MeshBuilder b, Vector3[] path, float u0, float u1)
    {
        const int around = 8;
        const float radius = 0.45f;
        var start = b.Count;
        for (var i = 0; i < path.Length; i++)
        {
            var tangent = Vector3.Normalize(path[Math.Min(i + 1, path.Length - 1)] - path[Math.Max(i - 1, 0)]);
            var reference = MathF.Abs(tangent.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var side = Vector3.Normalize(Vector3.Cross(reference, tangent));
            var up = Vector3.Cross(tangent, side);
            for (var j = 0; j <= around; j++)
            {
                var turn = 2 * MathF.PI * j / around;
                var normal = side * MathF.Cos(turn) + up * MathF.Sin(turn);
                b.Add(path[i] + normal * radius, normal, new Vector2(u0 + (u1 - u0) * i / (path.Length - 1), HelmetLayout.GuardV * j / around));
            }
        }
        for (var i = 0; i + 1 < path.Length; i++)
            for (var j = 0; j < around; j++)
            {
                var a = start + i * (around + 1) + j;
                var c = a + around + 1;
                b.Quad(a, c, c + 1, a + 1);
            }
    }
}
