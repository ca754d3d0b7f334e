using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>
/// The stadium around the pitch: terraced stands behind the goal (two tiers under a roof) and along both touchlines,
/// seats in the club's navy, and supporters on them, mostly in navy and gold with scarves held up here and there.
/// The supporters are static meshes, a few sections per tier (one draw each, none when out of view), that bounce
/// section by section, so a full stadium costs little more to draw than an empty one.
/// </summary>
public static class FreeKickStadium
{
    private const float SeatWidth = 0.76f;
    /// <summary>Each tier's supporters are this many meshes side by side: those out of view are not drawn, and each bounces on its own.</summary>
    private const int Sections = 8;

    private static readonly Color Concrete = new(0.5f, 0.52f, 0.57f);
    private static readonly Color ConcreteDark = new(0.36f, 0.38f, 0.43f);
    private static readonly Color Seat = Color.FromHex("#1B3470");
    private static readonly Color Navy = Palette.Deep;
    private static readonly Color Gold = Palette.Gold;

    private static readonly Color[] Shirts =
    [
        Palette.Deep, Palette.Deep, Palette.Deep, Color.FromHex("#1F3F8F"), Palette.Gold, Palette.Gold, Color.FromHex("#E8B21E"),
        Color.FromHex("#F2F2F2"), Color.FromHex("#2A2A30"), Color.FromHex("#8FA3C8"),
    ];

    private static readonly Color[] Skins = [new(0.96f, 0.8f, 0.67f), new(0.87f, 0.68f, 0.52f), new(0.72f, 0.52f, 0.37f), new(0.5f, 0.34f, 0.24f), new(0.93f, 0.74f, 0.6f)];
    private static readonly Color[] Hair = [new(0.12f, 0.09f, 0.07f), new(0.3f, 0.2f, 0.12f), new(0.55f, 0.42f, 0.25f), new(0.08f, 0.08f, 0.09f), new(0.6f, 0.6f, 0.62f)];

    /// <summary>One block of terraces: rows climbing away from the pitch along local +z, <paramref name="Width"/> wide along x.</summary>
    private sealed record Tier(float Width, int Rows, float FrontHeight, float FrontDepth, float Rise, float Tread);

    /// <summary>Builds the stands, the flags and the sun, and returns the crowd's root, which the shooter shows and hides.</summary>
    public static SceneObject Build()
    {
        // The crowd's look is fixed: it must not draw from the game's random choices.
        var random = new Random(11);
        var stands = new SceneObject("Stands").Transform;
        var crowd = new SceneObject("StadiumCrowd");
        var motion = crowd.AddBehaviour<KickGame.CrowdMotion>();

        // Behind the goal: a lower tier from the advertising boards up, a fascia in the club's colours, an upper tier
        // set back above it, and the roof.
        var lower = new Tier(104, 14, 1.1f, 11f, 0.54f, 1.03f);
        var upper = new Tier(104, 11, 10.6f, 27.5f, 0.7f, 1.08f);
        Stand(stands, crowd, motion, random, "Back", lower, Vector3.Zero, 0f, fill: 0.93f);
        Stand(stands, crowd, motion, random, "BackUpper", upper, Vector3.Zero, 0f, fill: 0.88f);
        var fasciaZ = lower.FrontDepth + lower.Rows * lower.Tread;
        Box(stands, "Fascia", new Vector3(106, 2.6f, 0.4f), new Vector3(0, 9.0f, upper.FrontDepth - 0.2f), Navy);
        Box(stands, "FasciaStripe", new Vector3(106, 0.25f, 0.42f), new Vector3(0, 8.1f, upper.FrontDepth - 0.2f), Gold);
        Box(stands, "BackWall", new Vector3(106, 9, 0.5f), new Vector3(0, 4.5f, fasciaZ + 0.4f), ConcreteDark);
        var roofHeight = upper.FrontHeight + upper.Rows * upper.Rise + 4.5f;
        var roofDepth = upper.Rows * upper.Tread + 6f;
        Box(stands, "RoofBack", new Vector3(110, 0.5f, roofDepth), new Vector3(0, roofHeight, upper.FrontDepth + roofDepth / 2 - 2f), new Color(0.16f, 0.18f, 0.26f));
        Box(stands, "RoofEdge", new Vector3(110, 0.7f, 0.3f), new Vector3(0, roofHeight - 0.3f, upper.FrontDepth - 2f), Gold);
        for (var i = 0; i < 7; i++)
            Box(stands, "RoofColumn", new Vector3(0.4f, roofHeight, 0.4f), new Vector3(-48 + i * 16, roofHeight / 2, upper.FrontDepth + roofDepth - 3f), ConcreteDark);

        // Along the touchlines: one tier each, facing the pitch.
        var side = new Tier(96, 12, 1.1f, 38.5f, 0.6f, 1.07f);
        Stand(stands, crowd, motion, random, "Left", side, new Vector3(0, 0, -27), -MathF.PI / 2, fill: 0.85f);
        Stand(stands, crowd, motion, random, "Right", side, new Vector3(0, 0, -27), MathF.PI / 2, fill: 0.85f);
        foreach (var sign in new[] { -1, 1 })
        {
            var x = sign * (side.FrontDepth + side.Rows * side.Tread + 0.5f);
            Box(stands, "SideWall", new Vector3(0.5f, 9, 98), new Vector3(x, 4.5f, -27), ConcreteDark);
            Box(stands, "SideRoof", new Vector3(side.Rows * side.Tread + 5, 0.5f, 98),
                new Vector3(sign * (side.FrontDepth + side.Rows * side.Tread / 2 + 1), side.FrontHeight + side.Rows * side.Rise + 4f, -27), new Color(0.16f, 0.18f, 0.26f));
        }

        // The advertising boards around the pitch, in the club's navy with a gold edge.
        Box(stands, "BoardsBack", new Vector3(72, 0.9f, 0.2f), new Vector3(0, 0.45f, 8), Navy);
        Box(stands, "BoardsBackEdge", new Vector3(72, 0.12f, 0.22f), new Vector3(0, 0.86f, 8), Gold);
        foreach (var sign in new[] { -1, 1 })
        {
            Box(stands, "BoardsSide", new Vector3(0.2f, 0.9f, 84), new Vector3(sign * 37f, 0.45f, -34), Navy);
            Box(stands, "BoardsSideEdge", new Vector3(0.22f, 0.12f, 84), new Vector3(sign * 37f, 0.86f, -34), Gold);
        }
        var flags = new SceneObject("Flags").Transform;
        var pole = new Material(Shader.Lit, "FlagPole") { Color = new Color(0.8f, 0.8f, 0.8f) };
        var cloth = new[] { new Material(Shader.Lit, "FlagNavy") { Color = Navy }, new Material(Shader.Lit, "FlagGold") { Color = Gold } };
        for (var i = 0; i < 7; i++)
        {
            var flag = new SceneObject("Flag" + i, flags);
            flag.Transform.Position = new Vector3(-45 + i * 15, roofHeight + 0.25f, upper.FrontDepth - 1.5f);
            Part(flag.Transform, "Pole", MeshPrimitives.Cylinder(0.06f, 4f, 8), pole, new Vector3(0, 2, 0));
            Part(flag.Transform, "Cloth", MeshPrimitives.Box(new Vector3(1.8f, 1.1f, 0.03f)), cloth[i % 2], new Vector3(0.95f, 3.4f, 0));
            flag.AddBehaviour<KickGame.Flag>();
        }

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Rotations.Euler(50, -30, 0);
        sun.AddBehaviour<Light>().Intensity = 1.05f;
        return crowd;
    }

    private static void Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        part.AddBehaviour<MeshRenderer>().Mesh = mesh;
        part.GetBehaviour<MeshRenderer>()!.Material = material;
    }

    /// <summary>
    /// A tier's concrete steps and seats as one mesh, and its supporters in <see cref="Sections"/> meshes, placed at
    /// <paramref name="origin"/> and turned by <paramref name="yaw"/> about the vertical axis (0: behind the goal).
    /// </summary>
    private static void Stand(Transform stands, SceneObject crowd, KickGame.CrowdMotion motion, Random random, string name, Tier tier,
        Vector3 origin, float yaw, float fill)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var steps = new MeshBuilder();
        var half = tier.Width / 2;
        for (var row = 0; row < tier.Rows; row++)
        {
            var y = tier.FrontHeight + row * tier.Rise;
            var z = tier.FrontDepth + row * tier.Tread;
            // The riser climbing from the step below, then the tread with its row of seats.
            steps.Quad(new Vector3(-half, y - tier.Rise, z), new Vector3(half, y - tier.Rise, z), new Vector3(half, y, z), new Vector3(-half, y, z),
                row % 2 == 0 ? ConcreteDark : Concrete);
            steps.Quad(new Vector3(-half, y, z), new Vector3(half, y, z), new Vector3(half, y, z + tier.Tread), new Vector3(-half, y, z + tier.Tread), Seat, Concrete);
        }
        // The front wall below the first row.
        steps.Quad(new Vector3(-half, 0, tier.FrontDepth), new Vector3(half, 0, tier.FrontDepth),
            new Vector3(half, tier.FrontHeight - tier.Rise, tier.FrontDepth), new Vector3(-half, tier.FrontHeight - tier.Rise, tier.FrontDepth), ConcreteDark);

        var sections = Enumerable.Range(0, Sections).Select(_ => new MeshBuilder()).ToArray();
        var seats = (int)(tier.Width / SeatWidth);
        for (var row = 0; row < tier.Rows; row++)
        {
            var y = tier.FrontHeight + row * tier.Rise;
            var z = tier.FrontDepth + row * tier.Tread + 0.45f;
            for (var seat = 0; seat < seats; seat++)
            {
                if (random.NextSingle() > fill) continue;
                var x = -half + (seat + 0.5f) * SeatWidth + (random.NextSingle() - 0.5f) * 0.12f;
                Supporter(sections[Math.Min(Sections - 1, seat * Sections / seats)], random, new Vector3(x, y, z));
            }
        }
        for (var i = 0; i < Sections; i++)
        {
            var section = Place(crowd.Transform, $"Crowd{name}{i}", sections[i].Build($"Crowd{name}{i}"), origin, turn);
            motion.Groups.Add(section.Transform);
        }
        // After the supporters, so the steps they hide fail the depth test instead of being drawn over.
        Place(stands, name + "Steps", steps.Build(name + "Steps"), origin, turn);
    }

    /// <summary>A seated supporter facing the pitch (local -z): shoulders in a shirt colour, a head with hair, now and then a scarf held up.</summary>
    private static void Supporter(MeshBuilder mesh, Random random, Vector3 seat)
    {
        var shirt = Shirts[random.Next(Shirts.Length)];
        var skin = Skins[random.Next(Skins.Length)];
        var hair = Hair[random.Next(Hair.Length)];
        var w = 0.56f + random.NextSingle() * 0.1f;
        var top = 0.74f + random.NextSingle() * 0.14f;
        var standing = random.NextSingle() < 0.25f ? 0.4f : 0f;
        var b = seat + new Vector3(0, 0.05f + standing, 0);
        // Shoulders narrow to the neck, so a row reads as people rather than as a wall of squares.
        mesh.Quad(b + new Vector3(-w / 2, 0, 0), b + new Vector3(w / 2, 0, 0), b + new Vector3(w * 0.42f, top, 0), b + new Vector3(-w * 0.42f, top, 0), Color.Lerp(Color.Black, shirt, 0.8f), shirt);
        var h = b + new Vector3(0, top + 0.02f, -0.01f);
        mesh.Quad(h + new Vector3(-0.13f, 0, 0), h + new Vector3(0.13f, 0, 0), h + new Vector3(0.14f, 0.3f, 0), h + new Vector3(-0.14f, 0.3f, 0), skin, hair);
        if (random.NextSingle() < 0.07f)
        {
            var s = h + new Vector3(0, 0.38f, -0.02f);
            mesh.Quad(s + new Vector3(-0.65f, 0, 0), s + new Vector3(0.65f, 0, 0), s + new Vector3(0.65f, 0.19f, 0), s + new Vector3(-0.65f, 0.19f, 0),
                random.Next(2) == 0 ? Gold : Navy);
        }
    }

    private static SceneObject Place(Transform parent, string name, Mesh mesh, Vector3 origin, Quaternion turn)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = origin;
        part.Transform.LocalRotation = turn;
        var renderer = part.AddBehaviour<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.Lit, name) { Color = Color.White };
        renderer.CullOutsideView = true;
        return part;
    }

    private static void Box(Transform parent, string name, Vector3 size, Vector3 position, Color color) =>
        Part(parent, name, MeshPrimitives.Box(size), new Material(Shader.Lit, name) { Color = color }, position);

    /// <summary>Coloured quads gathered into one mesh; corners go bottom left, bottom right, top right, top left as seen from the front.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _vertices = [];
        private readonly List<Vector3> _normals = [];
        private readonly List<Color> _colors = [];
        private readonly List<int> _triangles = [];

        /// <summary>A quad from its four corners in order; the bottom pair takes <paramref name="bottom"/>, the top pair <paramref name="top"/>.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color bottom, Color? top = null)
        {
            var normal = Vector3.Normalize(Vector3.Cross(d - a, b - a));
            var first = _vertices.Count;
            _vertices.AddRange([a, b, c, d]);
            _normals.AddRange([normal, normal, normal, normal]);
            _colors.AddRange([bottom, bottom, top ?? bottom, top ?? bottom]);
            _triangles.AddRange([first, first + 3, first + 2, first, first + 2, first + 1]);
        }

        public Mesh Build(string name) => new(name)
        {
            Vertices = [.. _vertices],
            Normals = [.. _normals],
            Colors = [.. _colors],
            Triangles = [.. _triangles],
        };
    }
}
