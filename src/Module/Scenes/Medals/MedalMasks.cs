using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>
/// The three 3D masks of the medals screen, built in the tracked head's frame: centimetres, the origin midway
/// between the eyes, x to the picture's right, y up, z into the head (the face mesh's frame with y turned up).
/// A champion's laurel crown, a gold medal masquerade mask and a helmet in the club's colours, each lit and textured.
/// </summary>
public static class MedalMasks
{
    public static readonly Color GoldColor = new(1f, 0.8f, 0.34f);
    public static readonly Color ClubBlue = Color.FromHex("#12285A");
    public static readonly Color ClubGold = Color.FromHex("#F2C230");

    /// <summary>The masks in carousel order, each an object under <paramref name="parent"/>, all hidden.</summary>
    public static SceneObject[] Build(Transform parent)
    {
        var models = new[] { LaurelCrown(parent), MedalMask(parent), Helmet(parent) };
        foreach (var model in models) model.SetActive(false);
        return models;
    }

    public static SceneObject LaurelCrown(Transform parent)
    {
        var crown = new SceneObject("LaurelCrown", parent);
        var leaves = new MeshBuilder();
        var stems = new MeshBuilder();
        // The wreath rests above the ears and low on the forehead, higher at the back; the part behind the head is left out.
        var centre = new Vector3(0, 4.9f, 7.4f);
        const float rx = 8.9f, rz = 10.2f, tilt = 0.12f;
        Vector3 Ring(float theta) => centre + new Vector3(MathF.Sin(theta) * rx, (1 - MathF.Cos(theta)) * rz * tilt, -MathF.Cos(theta) * rz);
        foreach (var side in new[] { -1f, 1f })
        {
            var stem = new List<Vector3>();
            for (var deg = 10f; deg <= 104f; deg += 2f) stem.Add(Ring(side * deg * MathF.PI / 180f));
            Tube(stems, stem, 0.22f, 8);
            var pair = 0;
            for (var deg = 14f; deg <= 100f; deg += 6.5f, pair++)
            {
                var theta = side * deg * MathF.PI / 180f;
                var at = Ring(theta);
                // Leaves point along the branch towards the forehead, in pairs above and below it.
                var forward = Vector3.Normalize(Ring(theta - side * 0.02f) - at);
                var outward = Vector3.Normalize(new Vector3(at.X - centre.X, 0, at.Z - centre.Z));
                var size = 1f - deg / 260f;
                foreach (var up in new[] { 1f, -0.75f })
                {
                    var spread = up > 0 ? 0.55f + 0.1f * (pair % 2) : 0.45f;
                    var direction = Vector3.Normalize(forward + new Vector3(0, up * spread, 0) + outward * 0.18f);
                    var across = Vector3.Normalize(Vector3.Cross(direction, outward));
                    Leaf(leaves, at + new Vector3(0, up * 0.15f, 0), direction, across, outward, 3.3f * size, 1.25f * size);
                }
            }
        }
        MeshRenderer.Create("LaurelLeaves", leaves.Build("laurel leaves"), MaskShader.Material("laurel", LeafTexture(), metallic: 1f, gloss: 0.72f, twoSided: true), crown.Transform);
        MeshRenderer.Create("LaurelStems", stems.Build("laurel stems"), MaskShader.Material("laurel stem", Texture.Solid(GoldColor * new Color(0.8f, 0.7f, 0.55f)), metallic: 1f, gloss: 0.5f), crown.Transform);
        return crown;
    }

    public static SceneObject MedalMask(Transform parent)
    {
        var mask = new SceneObject("MedalMask", parent);
        const float x0 = -8.4f, x1 = 8.4f, y0 = -2.8f, y1 = 3.6f;
        var face = new MeshBuilder();
        const int columns = 64, rows = 26;
        for (var r = 0; r <= rows; r++)
            for (var c = 0; c <= columns; c++)
            {
                float u = c / (float)columns, v = r / (float)rows;
                float x = x0 + (x1 - x0) * u, y = y0 + (y1 - y0) * v;
                face.Add(new Vector3(x, y, MaskDepth(x, y)), -Vector3.UnitZ, new Vector2(u, v));
            }
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                var a = r * (columns + 1) + c;
                face.Quad(a, a + columns + 1, a + columns + 2, a + 1);
            }
        face.ComputeNormals();
        MeshRenderer.Create("MaskFace", face.Build("medal mask"), MaskShader.Material("medal mask", MaskTexture(x0, x1, y0, y1), metallic: 1f, gloss: 0.8f, twoSided: true), mask.Transform);

        // The medal on the forehead, a thick disc facing the camera.
        var medal = Disc(1.95f, 0.4f, 40);
        var medalObject = MeshRenderer.Create("Medal", medal, MaskShader.Material("medal", MedalTexture(), metallic: 1f, gloss: 0.85f), mask.Transform);
        medalObject.Transform.LocalPosition = new Vector3(0, 4.9f, MaskDepth(0, 4.9f) - 0.9f);
        medalObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        return mask;
    }

    public static SceneObject Helmet(Transform parent)
    {
        var helmet = new SceneObject("TeamHelmet", parent);
        var shell = new MeshBuilder();
        var centre = new Vector3(0, 3.4f, 7.6f);
        var radii = new Vector3(10.1f, 13.6f, 12.6f);
        const int around = 96, down = 48;
        for (var r = 0; r <= down; r++)
        {
            // Elevation from the top of the head (v = 1) to well below the jaw (v = 0).
            var v = 1f - r / (float)down;
            var polar = (1f - v) * MathF.PI * 0.78f;
            for (var c = 0; c <= around; c++)
            {
                var u = c / (float)around;
                var azimuth = (u - 0.5f) * 2f * MathF.PI;
                var d = new Vector3(MathF.Sin(polar) * MathF.Sin(azimuth), MathF.Cos(polar), -MathF.Sin(polar) * MathF.Cos(azimuth));
                var p = centre + d * radii;
                shell.Add(p, Vector3.Normalize(d / radii), new Vector2(u, v));
            }
        }
        for (var r = 0; r < down; r++)
            for (var c = 0; c < around; c++)
            {
                var a = r * (around + 1) + c;
                shell.Quad(a, a + 1, a + around + 2, a + around + 1);
            }
        MeshRenderer.Create("HelmetShell", shell.Build("helmet shell"), MaskShader.Material("helmet", HelmetTexture(), metallic: 0.15f, gloss: 0.9f), helmet.Transform);

        // The face guard: two bars across the mouth and chin and one down the middle, held at the sides.
        var guard = new MeshBuilder();
        foreach (var (y, reach) in new[] { (-3.6f, 1.2f), (-6.6f, 1.0f) })
        {
            var bar = new List<Vector3>();
            for (var t = -reach; t <= reach + 1e-4f; t += 0.05f) bar.Add(new Vector3(9f * MathF.Sin(t), y, 7.6f - 11.6f * MathF.Cos(t)));
            Tube(guard, bar, 0.42f, 10);
        }
        Tube(guard, [new Vector3(0, -3.6f, -4f), new Vector3(0, -5.1f, -4.05f), new Vector3(0, -6.6f, -4f)], 0.38f, 10);
        MeshRenderer.Create("FaceGuard", guard.Build("face guard"), MaskShader.Material("face guard", Texture.Solid(new Color(0.86f, 0.87f, 0.9f)), metallic: 0.9f, gloss: 0.75f), helmet.Transform);
        return helmet;
    }

    /// <summary>The mask's surface: a little in front of the face, curving back towards the temples.</summary>
    private static float MaskDepth(float x, float y) => -2.35f + 0.092f * x * x + 0.035f * y * y - 0.05f * Math.Max(0, y);

    private static void Leaf(MeshBuilder b, Vector3 root, Vector3 along, Vector3 across, Vector3 outward, float length, float width)
    {
        const int steps = 8;
        var start = b.Count;
        for (var i = 0; i <= steps; i++)
        {
            var s = i / (float)steps;
            var half = width * 0.5f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, s * 1.08f)), 0.75f);
            // A fold along the midrib and a gentle curl back at the tip make the leaf catch the light.
            var centreLine = root + along * (length * s) + outward * (0.35f * s * s);
            foreach (var t in new[] { -1f, 0f, 1f })
            {
                var p = centreLine + across * (t * half) + outward * (-0.22f * MathF.Abs(t) * half);
                b.Add(p, outward, new Vector2(s, 0.5f + 0.5f * t));
            }
        }
        for (var i = 0; i < steps; i++)
        {
            var a = start + i * 3;
            b.Quad(a, a + 3, a + 4, a + 1);
            b.Quad(a + 1, a + 4, a + 5, a + 2);
        }
        b.ComputeNormals(start);
    }

    /// <summary>A round tube along a path of points.</summary>
    private static void Tube(MeshBuilder b, IReadOnlyList<Vector3> path, float radius, int sides)
    {
        var start = b.Count;
        for (var i = 0; i < path.Count; i++)
        {
            var tangent = Vector3.Normalize(path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)]);
            var side = Vector3.Normalize(Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(side, tangent);
            for (var k = 0; k <= sides; k++)
            {
                var a = 2f * MathF.PI * k / sides;
                var n = side * MathF.Cos(a) + up * MathF.Sin(a);
                b.Add(path[i] + n * radius, n, new Vector2(k / (float)sides, i / (float)(path.Count - 1)));
            }
        }
        for (var i = 0; i < path.Count - 1; i++)
            for (var k = 0; k < sides; k++)
            {
                var a = start + i * (sides + 1) + k;
                b.Quad(a, a + 1, a + sides + 2, a + sides + 1);
            }
    }

    /// <summary>A disc facing the camera (negative z) with a rim; the face's texture is the whole picture.</summary>
    private static Mesh Disc(float radius, float thickness, int segments)
    {
        var b = new MeshBuilder();
        var front = b.Add(new Vector3(0, 0, -thickness / 2), -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            var (x, y) = (MathF.Cos(a), MathF.Sin(a));
            b.Add(new Vector3(x * radius, y * radius, -thickness / 2), -Vector3.UnitZ, new Vector2(0.5f + x * 0.5f, 0.5f + y * 0.5f));
        }
        for (var s = 0; s < segments; s++) b.Triangle(front, front + 2 + s, front + 1 + s);
        var rim = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var a = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            b.Add(n * radius + new Vector3(0, 0, -thickness / 2), n, new Vector2(0.98f, 0.5f));
            b.Add(n * radius + new Vector3(0, 0, thickness / 2), n, new Vector2(0.98f, 0.5f));
        }
        for (var s = 0; s < segments; s++)
        {
            var a = rim + s * 2;
            b.Quad(a, a + 1, a + 3, a + 2);
        }
        return b.Build("medal");
    }

    /// <summary>Whether a point lies in a five-pointed star of radius 1 pointing up (even-odd rule on its ten corners).</summary>
    private static bool InStar(Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = Corner(i);
            var b = Corner(j);
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;

        static Vector2 Corner(int k)
        {
            var angle = MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? 1f : 0.4f;
            return new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r);
        }
    }

    private static float Smooth(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    /// <summary>Gold leaf: u along the leaf, v across it; a dark midrib and side veins.</summary>
    private static Texture LeafTexture() => Texture.Procedural(128, 64, (px, py) =>
    {
        float u = px / 127f, v = 1f - py / 63f;
        var across = MathF.Abs(v - 0.5f) * 2f;
        var rib = 1f - Smooth(0f, 0.06f, across);
        var vein = MathF.Pow(MathF.Abs(MathF.Sin((u * 7f + across * 1.6f) * MathF.PI)), 18f) * (1 - across) * 0.6f;
        var k = 1.05f - 0.35f * rib - 0.3f * vein - 0.15f * across;
        return Shade(GoldColor, k);
    }, "laurel leaf");

    /// <summary>The masquerade mask: its outline and eye holes in the alpha, gold filigree with a club-blue trim.</summary>
    private static Texture MaskTexture(float x0, float x1, float y0, float y1) => Texture.Procedural(512, 200, (px, py) =>
    {
        var x = x0 + (x1 - x0) * px / 511f;
        var y = y1 - (y1 - y0) * py / 199f;
        var ax = MathF.Abs(x);
        // Distance-like measure inside the outline: two tilted eye lobes joined over the nose, flaring up at the temples.
        var lobe = 1f - MathF.Sqrt(MathF.Pow((ax - 3.6f) / 4.5f, 2) + MathF.Pow((y - 0.35f - 0.22f * (ax - 3.6f)) / 2.25f, 2));
        var bridge = Math.Min(1.6f - ax, Math.Min(y + 0.25f, 2.1f - y)) / 2f;
        var flare = 1f - MathF.Sqrt(MathF.Pow((ax - 6.4f) / 2.0f, 2) + MathF.Pow((y - 2.4f) / 1.05f, 2));
        var inside = Math.Max(Math.Max(lobe, bridge * 0.7f), flare * 0.8f);
        var hole = MathF.Sqrt(MathF.Pow((ax - 3.2f) / 1.65f, 2) + MathF.Pow((y - 0.1f - 0.18f * (ax - 3.2f)) / 0.98f, 2)) - 1f;
        if (inside <= 0 || hole <= 0) return new Color(GoldColor.R, GoldColor.G, GoldColor.B, 0);
        var edge = Math.Min(inside * 6f, hole * 3f);
        var trim = edge < 0.45f ? 1f : 0f;
        var filigree = MathF.Pow(MathF.Abs(MathF.Sin(x * 2.1f + MathF.Sin(y * 2.6f) * 1.7f) * MathF.Sin(y * 2.3f - MathF.Cos(x * 1.3f))), 0.35f);
        var gold = Shade(GoldColor, 0.72f + 0.38f * filigree);
        var bevel = Smooth(0.45f, 0.9f, edge);
        var c = trim > 0 ? Shade(ClubBlue, 1.6f) : Shade(gold, 0.75f + 0.25f * bevel);
        return c.WithAlpha(1f);
    }, "medal mask");

    /// <summary>The medal's face: a raised star in a laurel ring on gold.</summary>
    private static Texture MedalTexture() => Texture.Procedural(256, 256, (px, py) =>
    {
        float x = px / 127.5f - 1f, y = 1f - py / 127.5f;
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x) + MathF.PI / 2;
        float k;
        if (r > 0.9f) k = 0.7f;
        else if (r > 0.78f) k = 1.1f;
        else if (InStar(new Vector2(x, y) / 0.6f)) k = 1.15f - r * 0.4f;
        else if (InStar(new Vector2(x, y) / 0.66f)) k = 0.6f;
        else k = 0.8f + 0.15f * MathF.Pow(MathF.Abs(MathF.Sin(a * 14f)), 6f);
        return Shade(GoldColor, k);
    }, "medal");

    /// <summary>
    /// The helmet's paint, u around the head (0.5 at the front), v from below the jaw to the crown: club blue with a
    /// gold stripe over the top and a gold star on each side; the face opening is cut out in the alpha.
    /// </summary>
    private static Texture HelmetTexture() => Texture.Procedural(512, 256, (px, py) =>
    {
        float u = px / 511f, v = 1f - py / 255f;
        var azimuth = (u - 0.5f) * 360f;
        var front = MathF.Abs(azimuth);
        // The opening: the whole face below the brow, the ears' flaps down to the jaw, the neck at the back.
        var brow = 0.35f - 0.002f * Math.Max(0, front - 35f);
        var cheek = 0.07f + 0.13f * Smooth(100f, 160f, front);
        var open = front < 62f ? v < brow : v < cheek;
        if (open) return ClubBlue.WithAlpha(0);
        var stripe = MathF.Abs(MathF.Abs(azimuth) - 180f) < 9f || front < 9f && v > brow;
        var starAt = new Vector2(95f, 0.56f);
        var dx = (MathF.Abs(azimuth) - starAt.X) / 30f;
        var dy = (v - starAt.Y) / 0.2f;
        var inStar = InStar(new Vector2(dx, dy));
        var rim = Math.Min(Math.Abs(v - (front < 62f ? brow : cheek)), 1) < 0.025f;
        var c = stripe || inStar ? ClubGold : rim ? Shade(ClubBlue, 0.6f) : ClubBlue;
        return c.WithAlpha(1f);
    }, "helmet");
}
