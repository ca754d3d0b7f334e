/*
 * Supplies the visible side of the free-kick scene to the builders of the goal, ball and pitch,
 * and adds no colliders. Most looks go through Part, which makes a child object, places it in its
 * parent's space and has Show attach the mesh and material. The textures are computed pixel by
 * pixel by the private functions at the end, and each call makes a new one. Sizes shared with the
 * physics come from GoalFrame or from the caller. Atmosphere works on cameras instead of objects.
 */
using System.Numerics;

namespace ClubModule.Scenes;

/// <summary>How the free-kick scene looks: meshes built in code, materials with named properties, drawn textures, the trail, light and fog.</summary>
public static class FreeKickLook
{
    private static readonly Color Grass = new(0.22f, 0.55f, 0.2f);
    private static readonly Color GrassDark = new(0.18f, 0.47f, 0.17f);
    private static readonly Color Chalk = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Sky = new(0.55f, 0.72f, 0.92f);

    public static MeshRenderer Show(SceneObject target, Mesh mesh, Material material)
    {
        var renderer = target.AddBehaviour<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return renderer;
    }

    private static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 position, Quaternion? rotation = null)
    {
        var part = new SceneObject(name, parent);
        part.Transform.LocalPosition = position;
        // Quaternion.Identity is not a compile-time constant, so the parameter defaults to null
        // and is resolved here.
        part.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        return Show(part, mesh, material);
    }

    private static Material Lit(Color color, string name) => new(Shader.Lit, name) { Color = color };

    public static Material AreaMaterial() => new(Shader.Transparent, "TargetArea") { Color = new Color(1f, 0.85f, 0.1f, 0.28f) };

    public static Material GlowMaterial(string name)
    {
        var material = new Material(Shader.Additive, name) { Color = new Color(1f, 0.8f, 0.2f), MainTexture = Glow() };
        // The tint starts at alpha 0, so showing a glow takes a raised tint as well as an enabled
        // renderer.
        material.SetColor(Material.TintProperty, Color.White.WithAlpha(0));
        return material;
    }

    /// <summary>The target on the back of the net, and its two looks: plain, and lit for a corner goal.</summary>
    public static (Material, Texture, Texture) CenterMarking(Transform net)
    {
        // Both textures are drawn up front and the plain one is set first; the caller changes the
        // look by putting the other on the returned material. The plain fill has alpha 0, so the
        // net shows between its rings.
        var normal = Rings(new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0f), "CenterNormal");
        var critical = Rings(new Color(1f, 0.75f, 0.1f, 1f), new Color(0.9f, 0.1f, 0.1f, 0.6f), "CenterCritical");
        var material = new Material(Shader.Transparent, "CenterMarking") { MainTexture = normal };
        // Set 0.03 in front of the back cords, so the two surfaces do not fight for the same
        // depth.
        Part(net, "CenterMarking", MeshPrimitives.Quad(1.2f, 1.2f), material, new Vector3(0, 1.3f, GoalFrame.Depth - 0.03f));
        return (material, normal, critical);
    }

    public static SceneObject SuccessMarker(Transform root)
    {
        var marker = new SceneObject("GoalSuccess", root);
        var material = new Material(Shader.Additive, "GoalSuccess") { Color = new Color(1f, 0.9f, 0.4f), MainTexture = Star() };
        Part(marker.Transform, "GoalSuccessIcon", MeshPrimitives.Quad(150, 150), material, new Vector3(0, 0, -0.2f));
        return marker;
    }

    /// <summary>Posts, crossbar, and the net: a grid of thin cords on the back, the sides and the roof.</summary>
    public static void GoalFrameLook(Transform root, Transform net)
    {
        var white = Lit(Chalk, "GoalFrame");
        // The same sum as the post collider's height in FreeKickGoal; change both together, or the
        // ball will bounce off something other than what is drawn.
        var postHeight = GoalFrame.BarY + GoalFrame.PostRadius;
        var post = MeshPrimitives.Cylinder(GoalFrame.PostRadius, postHeight);
        Part(root, "PoleLeftLook", post, white, new Vector3(-GoalFrame.PostX, postHeight / 2, 0));
        Part(root, "PoleRightLook", post, white, new Vector3(GoalFrame.PostX, postHeight / 2, 0));
        // The cylinder stands upright by default, so a quarter turn about z lays it along x.
        Part(root, "CrossbarLook", MeshPrimitives.Cylinder(GoalFrame.PostRadius, GoalFrame.Width + 4 * GoalFrame.PostRadius), white,
            new Vector3(0, GoalFrame.BarY, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
        var backPost = MeshPrimitives.Cylinder(0.03f, GoalFrame.BarY);
        Part(root, "BackPostLeft", backPost, white, new Vector3(-GoalFrame.PostX, GoalFrame.BarY / 2, GoalFrame.Depth));
        Part(root, "BackPostRight", backPost, white, new Vector3(GoalFrame.PostX, GoalFrame.BarY / 2, GoalFrame.Depth));

        // One tile is one mesh cell, repeated 14 times across and 5 times up. The back, sides and
        // roof share this material and so the same counts, which makes the cell size differ with
        // the size of the surface.
        var cords = new Material(Shader.Transparent, "Net") { MainTexture = NetGrid(), MainTextureScale = new Vector2(14, 5) };
        var width = 2 * GoalFrame.PostX;
        var height = GoalFrame.BarY;
        var back = MeshPrimitives.Quad(width, height);
        Part(net, "NetBackLook", back, cords, new Vector3(0, height / 2, GoalFrame.Depth));
        // The same quad turned half round, so the cords have a face towards the camera behind the
        // ball and another towards the one beyond the goal. The sides and roof are doubled in the
        // same way.
        Part(net, "NetBackLookInside", back, cords, new Vector3(0, height / 2, GoalFrame.Depth), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var side = MeshPrimitives.Quad(GoalFrame.Depth, height);
        foreach (var (name, x, turn) in new[] { ("NetLeftLook", -GoalFrame.PostX, MathF.PI / 2), ("NetRightLook", GoalFrame.PostX, -MathF.PI / 2) })
        {
            Part(net, name, side, cords, new Vector3(x, height / 2, GoalFrame.Depth / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn));
            Part(net, name + "Inside", side, cords, new Vector3(x, height / 2, GoalFrame.Depth / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn + MathF.PI));
        }
        var roof = MeshPrimitives.Quad(width, GoalFrame.Depth);
        Part(net, "NetRoofLook", roof, cords, new Vector3(0, height, GoalFrame.Depth / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        Part(net, "NetRoofLookInside", roof, cords, new Vector3(0, height, GoalFrame.Depth / 2), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
    }

    /// <summary>
    /// The look is a child of the ball at zero offset, so it turns with the body and the panels
    /// make the spin visible.
    /// </summary>
    public static void BallLook(SceneObject ball, float radius) =>
        Part(ball.Transform, "BallLook", MeshPrimitives.Sphere(radius, 24, 16), new Material(Shader.Lit, "Ball") { MainTexture = BallPanels() }, Vector3.Zero);

    public static TrailRenderer Trail(SceneObject ball)
    {
        var trail = ball.AddBehaviour<TrailRenderer>();
        // The trail's length is speed times lifetime: at 20 units a second it is 4 units long, and
        // points at least 0.05 apart keep it to about 80.
        trail.Lifetime = 0.2f;
        trail.StartWidth = 0.16f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 1f, 1f, 0.7f);
        trail.EndColor = new Color(1f, 1f, 1f, 0f);
        trail.MinVertexDistance = 0.05f;
        trail.Material = new Material(Shader.Transparent, "BallTrail");
        return trail;
    }

    public static void Shadow(SceneObject shadow, float radius)
    {
        var material = new Material(Shader.Transparent, "BallShadow") { MainTexture = Blob() };
        // Three radii wide, so 0.33 for a radius of 0.11, one and a half times the ball's width.
        // The quarter turn that lays it flat is on the child, which leaves the shadow's own
        // transform free for the caller.
        Part(shadow.Transform, "BallShadowLook", MeshPrimitives.Quad(radius * 3f, radius * 3f), material, Vector3.Zero,
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
    }

    /// <summary>The striped pitch with its chalk lines around the goal.</summary>
    public static void PitchLook(SceneObject ground)
    {
        var pitch = new SceneObject("PitchLook");
        // At y = 0 the plane coincides with the top face of the ground collider. Centred on z =
        // -40, it runs from -100 to 20, past the back of the goal.
        pitch.Transform.Position = new Vector3(0, 0, -40);
        // Each tile holds 8 stripes, so 12 tiles over 120 units make stripes 1.25 wide.
        var material = new Material(Shader.Lit, "Grass") { MainTexture = Stripes(), MainTextureScale = new Vector2(1, 12) };
        Show(pitch, MeshPrimitives.Plane(120, 120, 4), material);

        var chalk = new Material(Shader.Unlit, "Chalk") { Color = Chalk };
        var lines = new SceneObject("Lines").Transform;
        // Draws only lines along x or z, since a slanted one would become a filled rectangle. A
        // side with no extent is widened to 0.12: from (-9.16, 0) to (-9.16, -5.5) the box is 0.12
        // by 5.5, centred at z = -2.75.
        void Line(float x0, float z0, float x1, float z1)
        {
            var center = new Vector3((x0 + x1) / 2, 0.006f, (z0 + z1) / 2);
            var size = new Vector3(MathF.Max(MathF.Abs(x1 - x0), 0.12f), 0.01f, MathF.Max(MathF.Abs(z1 - z0), 0.12f));
            Part(lines, "Line", MeshPrimitives.Box(size), chalk, center);
        }
        Line(-34, 0, 34, 0);
        Line(-9.16f, -5.5f, 9.16f, -5.5f);
        Line(-9.16f, 0, -9.16f, -5.5f);
        Line(9.16f, 0, 9.16f, -5.5f);
        Line(-20.16f, -16.5f, 20.16f, -16.5f);
        Line(-20.16f, 0, -20.16f, -16.5f);
        Line(20.16f, 0, 20.16f, -16.5f);
        Part(lines, "PenaltySpot", MeshPrimitives.Cylinder(0.12f, 0.01f, 12), chalk, new Vector3(0, 0.006f, -11));
        for (var i = 0; i <= 36; i++)
        {
            // Spreads 37 dots from -53 to 53 degrees, about 2.9 degrees apart, on a circle of 9.15
            // round the penalty spot. Angle 0 points away from the goal, at z = -20.15.
            var a = (-53f + i * 106f / 36f) * MathF.PI / 180f;
            var p = new Vector3(9.15f * MathF.Sin(a), 0.006f, -11 - 9.15f * MathF.Cos(a));
            // Keeps the arc outside the penalty area. The end dots, at about z = -16.507, only
            // just pass; a wider sweep would be trimmed here.
            if (p.Z < -16.5f) Part(lines, "ArcDot", MeshPrimitives.Box(new Vector3(0.3f, 0.01f, 0.12f)), chalk, p,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, a));
        }
    }

    /// <summary>Haze over the far stands, on the cameras that draw the pitch.</summary>
    public static void Atmosphere(IEnumerable<Camera> cameras)
    {
        foreach (var camera in cameras)
        {
            camera.ClearFlags = CameraClearFlags.Skybox;
            camera.SkyboxColor = Sky;
            camera.FogEnabled = true;
            camera.FogColor = new Color(0.7f, 0.78f, 0.88f);
            // The goal, 22 from the ball's starting spot, stays clear of the haze, which is
            // complete at 170, long before the far plane cuts anything off at 400.
            camera.FogStart = 45f;
            camera.FogEnd = 170f;
            camera.FarClipPlane = 400f;
        }
    }

    /// <summary>
    /// A texture scale above 1 repeats the picture only if the texture wraps, so the grass and the
    /// net both pass through here.
    /// </summary>
    private static Texture Tiled(Texture texture)
    {
        texture.Wrap = WrapMode.Repeat;
        return texture;
    }

    /// <summary>
    /// Integer division groups the 64 rows into 8 bands. The even number makes a dark band meet a
    /// light one where tiles join.
    /// </summary>
    private static Texture Stripes() =>
        Tiled(Texture.Procedural(4, 64, (_, y) => (y / 8) % 2 == 0 ? Grass : GrassDark, "PitchStripes"));

    /// <summary>
    /// Cords are drawn on two edges of the cell only; the neighbouring tiles close the other two.
    /// </summary>
    private static Texture NetGrid() =>
        Tiled(Texture.Procedural(32, 32, (x, y) => x < 2 || y < 2 ? new Color(1, 1, 1, 0.85f) : new Color(1, 1, 1, 0), "NetGrid"));

    private static Texture Glow() => Texture.Procedural(64, 64, (x, y) =>
    {
        // Distance to the nearest border, 0 at the rim and nearly 1 in the middle. Alpha is full
        // up to about 0.14 and falls to its floor of 0.3 from about 0.64, so the outline glows
        // more than the inside.
        var dx = MathF.Min(x, 63 - x) / 32f;
        var dy = MathF.Min(y, 63 - y) / 32f;
        var edge = MathF.Min(dx, dy);
        return Color.White.WithAlpha(Math.Clamp(1.2f - edge * 1.4f, 0.3f, 1f));
    }, "Glow");

    private static Texture Blob() => Texture.Procedural(32, 32, (x, y) =>
    {
        // The added 0.5 measures from pixel centres. Alpha is 0.55 in the middle and about 0.41 at
        // half the radius; in the corners the formula goes negative and the clamp makes it 0.
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(16, 16)) / 16f;
        return new Color(0, 0, 0, Math.Clamp(0.55f * (1 - d * d), 0, 1));
    }, "BallShadow");

    private static Texture Rings(Color ring, Color fill, string name) => Texture.Procedural(128, 128, (x, y) =>
    {
        var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(64, 64)) / 64f;
        if (d > 1f) return Color.Clear;
        // An outer ring, a middle ring and a solid bullseye, as shares of the radius; a distance
        // of 0.7, for example, gets the fill colour.
        var band = d is > 0.86f and < 0.98f || d is > 0.5f and < 0.6f || d < 0.16f;
        return band ? ring : fill;
    }, name);

    private static Texture Star() => Texture.Procedural(128, 128, (x, y) =>
    {
        var p = new Vector2(x + 0.5f - 64, y + 0.5f - 64) / 64f;
        var r = p.Length();
        var a = MathF.Atan2(p.Y, p.X);
        // The outline's radius swings five times per turn between 0.9 at the tips and 0.2 in the
        // notches.
        var star = 0.55f + 0.35f * MathF.Cos(5 * a);
        // Outside the outline a halo starts at 0.6 and fades out over a quarter of the radius: 0.1
        // beyond the edge it is 0.36. The next line cuts it off at radius 1.
        var alpha = r < star ? 1f : Math.Clamp(1f - (r - star) * 4f, 0f, 1f) * 0.6f;
        return Color.White.WithAlpha(r > 1 ? 0 : alpha);
    }, "GoalSuccess");

    private static Texture BallPanels() => Texture.Procedural(128, 64, (x, y) =>
    {
        var u = x / 128f * 5f;
        var v = y / 64f * 3f;
        var du = u - MathF.Floor(u) - 0.5f;
        var dv = v - MathF.Floor(v) - 0.5f;
        // A spot with a radius of about 0.245 of a cell, in every other cell of a 5 by 3 grid,
        // which gives 8 dark spots.
        var dark = du * du + dv * dv < 0.06f && ((int)MathF.Floor(v) + (int)MathF.Floor(u)) % 2 == 0;
        return dark ? new Color(0.08f, 0.08f, 0.1f) : new Color(0.97f, 0.97f, 0.97f);
    }, "BallPanels");
}
