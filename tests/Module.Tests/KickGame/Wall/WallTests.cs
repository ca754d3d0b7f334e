/*
 * Checks how many defenders form the wall, where they stand and how they are drawn from a pool.
 * BuildWall sets up two posts and a holder with spare bodies, and each test then turns the wall on
 * and calls setWall with a ball position. Chosen bodies move from _bodiesEditor to _bodies and
 * become active, so the two lists together keep the pool's size. Expected places are worked out
 * from the line between the ball and a post.
 */
using System.Numerics;

namespace Module.Tests.KickGame.Wall;

public sealed class WallTests
{
    private const float PostX = 3.72f;

    private static ClubModule.KickGame.Wall BuildWall(HeadlessScene scene, int poolSize = 8)
    {
        var left = scene.Object("PoleLeft");
        left.Transform.Position = new Vector3(-PostX, 1.25f, 0);
        var right = scene.Object("PoleRight");
        right.Transform.Position = new Vector3(PostX, 1.25f, 0);
        var holder = scene.Object("Wall");
        // The holder stays inactive until its posts, random source and bodies are in place, so the
        // wall is not active while half set up.
        holder.SetActive(false);
        var wall = holder.AddBehaviour<ClubModule.KickGame.Wall>();
        wall._poleLeft = left.Transform;
        wall._poleRight = right.Transform;
        // A fixed seed makes the draw of bodies the same on each run.
        wall.random = new Random(7);
        for (var i = 0; i < poolSize; i++) wall._bodiesEditor.Add(scene.Object("Defender" + i));
        holder.SetActive(true);
        return wall;
    }

    private static Vector3 BallAtAngle(float degrees, float distance = 20f)
    {
        // The angle is measured at the goal's centre from the pitch's long axis, and a positive
        // one puts the ball at negative x. At 30 degrees and 20 units the ball is at x = -10, z =
        // -17.32.
        var radians = degrees * MathF.PI / 180f;
        return new Vector3(-distance * MathF.Sin(radians), 0.16f, -distance * MathF.Cos(radians));
    }

    [Theory]
    [InlineData(0f, 6)]
    [InlineData(9.5f, 6)]
    [InlineData(-9.5f, 6)]
    [InlineData(10.5f, 5)]
    [InlineData(19.5f, 5)]
    [InlineData(-25f, 4)]
    [InlineData(35f, 3)]
    [InlineData(-39.5f, 3)]
    [InlineData(40.5f, 2)]
    [InlineData(70f, 2)]
    public void The_wall_has_more_bodies_the_more_central_the_ball(float angle, int bodies)
    {
        using var scene = new HeadlessScene();
        var wall = BuildWall(scene);
        wall.IsWall = true;
        // The side does not matter, only the size of the angle: six bodies near the centre, about
        // one fewer for every ten degrees, and two from 40.5 on.
        wall.setWall(BallAtAngle(angle));
        Assert.Equal(bodies, wall._bodies.Count);
        Assert.All(wall._bodies, b => Assert.True(b.ActiveSelf));
        // Bodies in the wall leave the pool: with 6 chosen out of 8, 2 remain, and those must be
        // hidden.
        Assert.Equal(8 - bodies, wall._bodiesEditor.Count);
        Assert.All(wall._bodiesEditor, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void A_central_ball_gets_six_bodies_on_the_line_to_the_right_post_spreading_towards_plus_x()
    {
        using var scene = new HeadlessScene();
        var wall = BuildWall(scene);
        wall.IsWall = true;
        var ball = new Vector3(0, 0.16f, -20);
        wall.setWall(ball);
        // The wall stands 11 units in front of the ball, so 11/20 of the way to the post: x = 3.72
        // * 0.55 = 2.046. The first body is half a unit lower, at 1.546, and the sixth at 4.046.
        var lineX = PostX * 11f / 20f; // where the ball-to-post line crosses z = -9
        for (var i = 0; i < 6; i++)
        {
            var p = wall._bodies[i].Transform.Position;
            Assert.Equal(lineX - 0.5f + 0.5f * i, p.X, 3);
            Assert.Equal(-9f, p.Z, 3);
            Assert.Equal(0f, p.Y);
        }
    }

    [Fact]
    public void A_ball_on_the_left_aims_at_the_left_post_starting_outside_the_line()
    {
        using var scene = new HeadlessScene();
        var wall = BuildWall(scene);
        wall.IsWall = true;
        var ball = new Vector3(-12, 0.16f, -24);
        wall.setWall(ball);
        var t = 11f / 24f;
        // The line runs from x = -12 towards -3.72 and has covered 11/24 of it at the wall: -12 +
        // 8.28 * 11 / 24 = -8.205. The first body then stands at -8.705, on the side away from the
        // goal.
        var lineX = -12f + (-PostX + 12f) * t;
        var xs = wall._bodies.Select(b => b.Transform.Position.X).ToArray();
        Assert.Equal(lineX - 0.5f, xs[0], 3);
        for (var i = 1; i < xs.Length; i++) Assert.Equal(xs[i - 1] + 0.5f, xs[i], 3);
        Assert.All(wall._bodies, b => Assert.Equal(-13f, b.Transform.Position.Z, 3));
    }

    [Fact]
    public void Rebuilding_for_the_same_spot_keeps_the_places_but_draws_other_bodies_and_switching_off_hides_all()
    {
        using var scene = new HeadlessScene();
        var wall = BuildWall(scene, poolSize: 10);
        wall.IsWall = true;
        var ball = new Vector3(2, 0.16f, -18);
        wall.setWall(ball);
        var places = wall._bodies.Select(b => b.Transform.Position).ToArray();
        var firstDraw = wall._bodies.Select(b => b.Name).ToArray();
        var differed = false;
        for (var i = 0; i < 5; i++)
        {
            wall.setWall(ball);
            Assert.Equal(places, wall._bodies.Select(b => b.Transform.Position).ToArray());
            Assert.Equal(10, wall._bodies.Count + wall._bodiesEditor.Count);
            // A single redraw may happen to pick the same bodies in the same order, so one
            // difference in five rebuilds is enough.
            differed |= !firstDraw.SequenceEqual(wall._bodies.Select(b => b.Name));
        }
        Assert.True(differed);

        wall.IsWall = false;
        Assert.All(wall._bodies.Concat(wall._bodiesEditor), b => Assert.False(b.ActiveSelf));
        // Building while the wall is switched off must not bring any body back into view.
        wall.setWall(ball);
        Assert.All(wall._bodies.Concat(wall._bodiesEditor), b => Assert.False(b.ActiveSelf));
    }
}
