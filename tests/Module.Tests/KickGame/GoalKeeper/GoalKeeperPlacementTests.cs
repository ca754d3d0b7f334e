/*
 * Checks the spot where the keeper waits for a kick. StandingPoint is static and is tested with
 * plain vectors: it takes the ball, both posts and the z of the keeper's line, and returns a point
 * on the ground. The last test checks that a reset on a full pitch uses the same calculation and
 * leaves the keeper idle.
 */
using System.Numerics;

namespace Module.Tests.KickGame.GoalKeeper;

public class GoalKeeperPlacementTests
{
    private static readonly Vector3 PostLeft = new(-KeeperPitch.PostX, 1.22f, 0);
    private static readonly Vector3 PostRight = new(KeeperPitch.PostX, 1.22f, 0);

    /// <summary>
    /// Rounding can push the dot product of two unit vectors slightly past 1, where Acos returns
    /// NaN; the clamp prevents that.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));

    [Theory]
    [InlineData(0f, -20f)]
    [InlineData(-9f, -17f)]
    [InlineData(12f, -20f)]
    [InlineData(-25f, -17f)]
    [InlineData(20f, -35f)]
    public void The_keeper_stands_on_the_bisector_of_the_posts_half_a_unit_out(float x, float z)
    {
        var ball = new Vector3(x, 0.16f, z);
        var spot = ClubModule.KickGame.GoalKeeper.StandingPoint(ball, PostLeft, PostRight, -0.5f);

        Assert.Equal(-0.5f, spot.Z, 4);
        Assert.Equal(0f, spot.Y);
        var flat = new Vector3(x, 0, z);
        var toKeeper = spot - flat;
        var toLeft = new Vector3(PostLeft.X, 0, 0) - flat;
        var toRight = new Vector3(PostRight.X, 0, 0) - flat;
        // The angles are measured on the ground, with the heights of ball and posts dropped, so
        // the posts' 1.22 has no influence.
        Assert.Equal(Angle(toKeeper, toLeft), Angle(toKeeper, toRight), 4);
        if (x != 0)
        {
            // The bisector is not the line to the goal's centre: it leans towards the nearer post.
            var onCentreLine = flat - flat * ((-0.5f - z) / (0 - z));
            // For a ball at (12, -20) the line to the goal's centre crosses z = -0.5 at x = 0.3.
            // The keeper must stand at a larger x than that, on the ball's side.
            Assert.True(MathF.Abs(spot.X - onCentreLine.X) > 0.01f, $"keeper at {spot.X}, centre line at {onCentreLine.X}");
            Assert.Equal(MathF.Sign(x), MathF.Sign(spot.X - onCentreLine.X));
        }
        else
        {
            Assert.Equal(0f, spot.X, 4);
        }
    }

    [Fact]
    public void A_ball_on_a_post_has_no_bisector_and_leaves_the_keeper_on_its_line_not_at_an_undefined_place()
    {
        // The direction from the ball to this post has no length and cannot be normalised, so the
        // expected result is the middle of the keeper's line.
        var spot = ClubModule.KickGame.GoalKeeper.StandingPoint(new Vector3(-KeeperPitch.PostX, 0.16f, 0), PostLeft, PostRight, -0.5f);

        Assert.Equal(new Vector3(0, 0, -0.5f), spot);
    }

    [Fact]
    public void Reset_places_the_keeper_for_the_ball_and_puts_it_in_idle_with_no_dive_allowed()
    {
        using var pitch = new KeeperPitch(level: 2);
        pitch.NewTurn(2, new Vector3(-9, 0.16f, -17));

        var expected = ClubModule.KickGame.GoalKeeper.StandingPoint(pitch.Ball.Transform.Position, pitch.PoleLeft.Position, pitch.PoleRight.Position, -0.5f);
        Assert.Equal(expected, pitch.Keeper.Transform.Position);
        Assert.True(pitch.Rig.Animator.CurrentState.IsName("idle"));
        // True here blocks a dive until the next kick clears it. In the line below, 1 means the
        // ball has not been touched; a touch sets it to 0.
        Assert.True(pitch.Keeper._isJumped);
        Assert.Equal(1, pitch.Keeper._isTouchedTheBall);
    }
}
