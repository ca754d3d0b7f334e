/*
 * Checks when the keeper dives, which save it picks, how far the body flies and how it steps
 * sideways. Most tests kick through KeeperPitch, which informs the marker, the keeper and the
 * flight in turn, and then step frames. The reach test sets the marker and calls the keeper's
 * methods by hand instead, so that no ball or timing affects the pose.
 */
using System.Numerics;
using ClubModule.Scenes.Figures;

namespace Module.Tests.KickGame.GoalKeeper;

public class GoalKeeperDiveTests
{
    private static void RunUntilDive(KeeperPitch pitch, double seconds = 2)
    {
        // Only useful after a kick: a reset leaves _isJumped true, which would end the loop at
        // once. It gives up quietly at the time limit, so callers must check the outcome
        // themselves.
        var end = pitch.Game.Time.GameTime + seconds;
        while (!pitch.Keeper._isJumped && pitch.Game.Time.GameTime < end) pitch.Game.RunFrame();
    }

    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(1, 0.7f)]
    [InlineData(2, 1.0f)]
    [InlineData(5, 1.0f)]
    public void The_dive_starts_when_the_balls_time_left_fits_the_levels_share_of_the_clip(int level, float delayFactor)
    {
        using var pitch = new KeeperPitch(level);
        // Five units further back than the pitch's usual spot adds a quarter of a second at 20
        // units/s, so the ball starts outside even the longest window.
        pitch.NewTurn(level, new Vector3(0, 0.16f, -25));
        pitch.KickAt(2f, 1f, speedZ: 20f);

        RunUntilDive(pitch);

        var keeper = pitch.Keeper;
        var window = KeeperClips.DiveLength * delayFactor;
        Assert.True(keeper._isJumped);
        Assert.Equal(window, keeper._jumpDuration, 4);
        // Checked every 8 ms step while the ball flies at 20 units/s: the first step inside the window starts it.
        Assert.InRange(keeper._timeLeftForBallToReachEndPoint, window - 0.0085f, window);
        // The clip is entered later the further the ball is already inside the window: 0.005 s
        // inside gives a start of 0.01. With 8 ms steps this stays below about 0.017.
        Assert.Equal((window - keeper._timeLeftForBallToReachEndPoint) * 2f, keeper._startTime, 5);
        var state = pitch.Rig.Animator.CurrentState;
        Assert.True(state.IsName("save"));
        Assert.InRange(state.NormalizedTime, keeper._startTime, keeper._startTime + 0.05f);
    }

    [Fact]
    public void A_ball_kicked_away_from_the_goal_never_starts_a_dive()
    {
        using var pitch = new KeeperPitch(level: 2);
        pitch.Ball.Transform.Position = new Vector3(1, 0.16f, -5);
        pitch.Kick(new Vector3(0, 3, -12));

        pitch.Scene.Frames(90);

        // False here means more than "no dive yet": the reset had left the flag true, so the kick
        // did allow a dive and the ball's direction prevented it.
        Assert.False(pitch.Keeper._isJumped);
        Assert.False(pitch.Rig.Animator.CurrentState.IsName("save"));
    }

    [Theory]
    [InlineData(0.3f, "save center")]
    [InlineData(-0.5f, "save center")]
    [InlineData(0.7f, "save")]
    [InlineData(-2f, "save")]
    public void A_marker_less_than_0_6_to_the_side_gives_the_centre_save(float side, string expected)
    {
        using var pitch = new KeeperPitch(level: 2);
        // The ball is at x = 0, so the keeper starts at x = 0 too and the x aimed at is also the
        // gap to the side.
        pitch.KickAt(side, 1.2f);

        RunUntilDive(pitch);

        Assert.Equal(expected, pitch.Rig.Animator.CurrentState.Name);
        Assert.Equal(expected == "save center", pitch.Keeper._distance < 0.1f);
    }

    [Fact]
    public void Within_the_poses_reach_the_flight_is_negative_and_the_body_moves_away_from_the_marker()
    {
        using var pitch = new KeeperPitch(level: 2);
        pitch.Scene.Frames(2);
        var clone = pitch.Rig.Clone;
        // The order matters: the marker is moved, the keeper derives its parameters from it, and
        // frames run so the clone takes that pose. Only then can the flight be worked out from the
        // clone's reach.
        pitch.Rig.Target.Transform.Position = new Vector3(pitch.Keeper.Transform.Position.X + 1.0f, 1, -0.5f);
        pitch.Keeper.evaluateTarget();
        pitch.Keeper._updateDirection = true;
        pitch.Keeper.updateParamToAnimator();
        pitch.Scene.Frames(2);

        pitch.Rig.Fly.calculateFlyingDistance();

        Assert.True(clone.nearDistanceLeft > 1.0f, $"the dive pose reaches {clone.nearDistanceLeft}");
        // The flight is the gap minus the reach. A reach of 1.2 would give 1.0 - 1.2 = -0.2, so
        // the body ends at a smaller x although the marker lies at a larger one.
        Assert.Equal(1.0f - clone.nearDistanceLeft, pitch.Rig.Fly.deltaX, 4);
        Assert.True(pitch.Rig.Fly.endX < pitch.Rig.Fly.beginX);
    }

    [Fact]
    public void A_far_marker_makes_the_keeper_step_towards_it_at_its_levels_speed()
    {
        using var pitch = new KeeperPitch(level: 2);
        pitch.Ball.Transform.Position = new Vector3(0, 0.16f, -30);
        // From z = -30 at 10 units/s the ball is in the air for about three seconds, which leaves
        // the keeper time to step before any dive.
        pitch.Kick(new Vector3(3.5f, 5f, 10f));
        pitch.Scene.Frames(3);
        var start = pitch.Keeper.Transform.Position.X;

        pitch.Scene.Frames(30);

        // A marker at positive x is on the keeper's left, so "move" is -1 while x grows. The 30
        // frames last half a second, giving 0.16 units.
        Assert.Equal(-1, pitch.Rig.Animator.GetInteger("move"));
        Assert.True(pitch.Rig.Animator.CurrentState.IsName("move left"));
        // Level 2 steps at 0.8 x 0.4 units per second.
        Assert.Equal(0.32f * 0.5f, pitch.Keeper.Transform.Position.X - start, 2);
    }
}
