/*
 * Tests camera projection, the choice of main camera, the drawing order, view culling and trails
 * in a headless game. Each test creates a TestGame first; scene objects built afterwards are found
 * by its systems without being handed the game. Expected positions assume a screen of 540 by 960
 * whose centre is (270, 480), with y growing upwards. MakeCamera supplies a placed and tagged
 * camera where a test needs one.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, bool orthographic = false)
    {
        // The tag matters: Camera.Main prefers this camera over untagged ones, which the depth
        // test relies on.
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        var camera = o.AddBehaviour<Camera>();
        camera.Orthographic = orthographic;
        return camera;
    }

    [Fact]
    public void The_picture_has_plus_x_on_the_right_and_plus_y_up_when_looking_along_plus_z()
    {
        using var t = new TestGame();
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        // Z carries the distance along the view direction in world units, here 10, and turns
        // negative for points behind the camera.
        Assert.Equal(new Vector3(270, 480, 10), centre);
        Assert.True(camera.WorldToScreenPoint(new Vector3(1, 0, 10)).X > 270);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 1, 10)).Y > 480);
        // Half the vertical field of view above the axis is the top edge of the screen.
        var top = camera.WorldToScreenPoint(new Vector3(0, 10 * MathF.Tan(30f * MathF.PI / 180f), 10));
        Assert.Equal(960f, top.Y, 2);
        Assert.True(camera.WorldToScreenPoint(new Vector3(0, 0, -10)).Z < 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_and_world_points_convert_both_ways(bool orthographic)
    {
        using var t = new TestGame();
        var camera = MakeCamera(new Vector3(2, 3, -8), new Vector3(0, 1, 0), orthographic);
        foreach (var world in new[] { new Vector3(0, 1, 0), new Vector3(-3, 0.5f, 4), new Vector3(1, 2, -2) })
        {
            var screen = camera.WorldToScreenPoint(world);
            // The round trip works only because the screen point keeps its depth in Z; X and Y
            // alone would describe a whole ray.
            var back = camera.ScreenToWorldPoint(screen);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
            var toPoint = world - ray.Origin;
            // The cross product of two unit vectors has the length of the sine of their angle, so
            // a value near zero means that the ray's line passes through the world point. This
            // avoids having to know where on the line the ray starts.
            Assert.True(Vector3.Cross(Vector3.Normalize(toPoint), ray.Direction).Length() < 1e-3f);
        }
        var middle = camera.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(middle.Direction, camera.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Cameras_order_by_depth_and_the_main_one_is_tagged()
    {
        using var t = new TestGame();
        // The camera with the higher depth is created first, so creation order cannot explain why
        // the other one wins. Without a tagged camera the lowest depth is main; disabling the
        // tagged one brings that rule back.
        var late = new SceneObject("late").AddBehaviour<Camera>();
        late.Depth = 5;
        var early = new SceneObject("early").AddBehaviour<Camera>();
        early.Depth = -1;
        Assert.Same(early, Camera.Main);
        var main = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Same(early, Camera.Main);
    }

    [Fact]
    public void A_camera_draws_its_layers_opaque_first_then_transparent_from_far_to_near()
    {
        using var t = new TestGame();
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // Clears bit 8 and leaves the other layer bits set, so only the renderer placed on layer 8
        // is masked out.
        camera.CullingMask = ~(1 << 8);
        var mesh = MeshPrimitives.Box();
        var glass = new Material(Shader.Transparent);
        MeshRenderer Place(string name, float z, Material material, int layer = 0)
        {
            var r = MeshRenderer.Create(name, mesh, material);
            r.Transform.Position = new Vector3(0, 0, z);
            r.Layer = layer;
            return r;
        }
        // The near glass is placed before the wall and the far glass, so placement order would
        // give the wrong result. The wall at 20 comes first because it is opaque, then the glass
        // at 10, then the glass at 2.
        Place("near glass", 2, glass);
        Place("wall", 20, new Material(Shader.Lit));
        Place("far glass", 10, glass);
        Place("hidden layer", 5, new Material(Shader.Lit), layer: 8);
        Place("switched off", 6, new Material(Shader.Lit)).Enabled = false;
        var order = t.Game.GetSystem<RenderSystem>()!.VisibleTo(camera).Select(r => r.SceneObject.Name);
        Assert.Equal(new[] { "wall", "far glass", "near glass" }, order);
    }

    [Fact]
    public void A_trail_keeps_the_recent_path_spaced_by_its_minimum_distance()
    {
        using var t = new TestGame(frameTime: 0.1);
        var ball = new SceneObject("ball");
        var trail = ball.AddBehaviour<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.5f;
        // The ball moves 0.3 a frame, so one step is short of the 0.5 minimum while two steps,
        // 0.6, reach it.
        for (var i = 0; i < 10; i++)
        {
            ball.Transform.Position = new Vector3(0, 0, i * 0.3f);
            t.Game.RunFrame();
        }
        Assert.All(trail.Points.Zip(trail.Points.Skip(1)), p => Assert.True(Vector3.Distance(p.First.Position, p.Second.Position) >= 0.5f));
        Assert.All(trail.Points, p => Assert.True(t.Game.Time.GameTime - p.Time <= 0.5 + 1e-9));
        Assert.NotEmpty(trail.Points);
        trail.Emitting = false;
        // Six frames last 0.6 s, longer than the 0.5 s lifetime, so with emission off the
        // remaining points expire.
        t.Game.RunFrames(6);
        Assert.Empty(trail.Points);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, false)]      // straight ahead
    [InlineData(0f, 0f, -10f, true)]      // behind the camera
    [InlineData(40f, 0f, 10f, true)]      // far to the right
    [InlineData(3.5f, 0f, 10f, false)]    // straddling the right edge (3.25 at this distance)
    [InlineData(0f, 0f, 5000f, true)]     // beyond the far plane
    public void A_box_is_outside_the_view_only_when_every_corner_is_beyond_one_side(float x, float y, float z, bool outside)
    {
        using var t = new TestGame();
        var camera = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // The box reaches one unit from its centre in each direction. With x = 3.5 it spans 2.5 to
        // 4.5, so the edge at 3.25 cuts through it and it still counts as visible.
        var box = new Bounds(new Vector3(x - 1, y - 1, z - 1), new Vector3(x + 1, y + 1, z + 1));
        // System.Numerics treats vectors as rows, so the view matrix stands left of the
        // projection.
        Assert.Equal(outside, RenderSystem.OutsideView(box, camera.ViewMatrix * camera.ProjectionMatrix));
    }
}
