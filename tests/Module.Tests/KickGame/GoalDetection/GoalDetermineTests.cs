/*
 * Checks how a watched ball becomes a verdict: goal or miss, the area, and the time a miss takes.
 * Throw bypasses the swipe by placing the ball, giving it a velocity and calling eventShoot, which
 * starts the watch. FreeKickGame records the verdicts from the static finish event, and
 * WaitForVerdict steps frames until a new one arrives or its limit runs out, when it returns null.
 */
using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes;

namespace Module.Tests.KickGame.GoalDetection;

public sealed class GoalDetermineTests
{
    /// <summary>Throws the ball so that it crosses the goal line at <paramref name="target"/>, and starts watching.</summary>
    private static void Throw(FreeKickGame game, Vector3 from, Vector3 target, float speed = 12f)
    {
        // The flight time comes from the ground distance, and vy solves the fall under gravity
        // (4.905 is half of 9.81) for the target height; drag is left out. From (0, 1, -4) to (0,
        // 1, 0) at 12 units/s, the time is 1/3 s and vy is 1.635.
        var flat = new Vector3(target.X - from.X, 0, target.Z - from.Z);
        var time = flat.Length() / speed;
        var vy = (target.Y - from.Y + 4.905f * time * time) / time;
        game.Shooter._cachedTrans.Position = from;
        game.Frames(1);
        // The velocity is set after the frame has run, so the ball has not begun its flight when
        // the watch starts.
        game.Ball.Velocity = Vector3.Normalize(flat) * speed + new Vector3(0, vy, 0);
        GoalDetermine.share!.eventShoot();
    }

    [Theory]
    [InlineData(0f, 0.6f, true, Area.Normal)]
    [InlineData(0f, 2.2f, true, Area.Top)]
    [InlineData(-2.7f, 2.3f, true, Area.Top)]
    [InlineData(-3.2f, 1.8f, true, Area.CornerLeft)]
    [InlineData(3.2f, 1.8f, true, Area.CornerRight)]
    [InlineData(-3.2f, 0.7f, true, Area.Left)]
    [InlineData(3.2f, 0.7f, true, Area.Right)]
    [InlineData(6f, 1f, false, Area.None)]
    [InlineData(0f, 3.2f, false, Area.None)]
    public void Goals_are_classified_by_the_marked_areas_and_balls_wide_or_over_are_misses(float x, float y, bool goal, Area area)
    {
        using var game = new FreeKickGame();
        // The ball starts four units out at 0.6 of the target's x, so it travels outwards as it
        // nears the line: for x = 3.2 it starts at 1.92.
        Throw(game, new Vector3(x * 0.6f, y, -4), new Vector3(x, y, 0));
        var verdict = game.WaitForVerdict();
        Assert.Equal((goal, area), verdict);
        Assert.Single(game.Verdicts);
    }

    [Fact]
    public void A_ball_that_goes_in_off_a_post_is_a_left_corner_goal_with_the_marker_where_it_touched()
    {
        using var game = new FreeKickGame();
        // The aim is 0.12 inside the post's x, close enough for the ball to touch it. The verdict
        // is CornerLeft although this post is at positive x, where an untouched ball at (3.2, 1.8)
        // counts as CornerRight.
        Throw(game, new Vector3(2.2f, 1f, -3), new Vector3(GoalFrame.PostX - 0.12f, 1f, 0), speed: 9f);
        var verdict = game.WaitForVerdict();
        Assert.Equal((true, Area.CornerLeft), verdict);
        var marker = GoalDetermine.share!._prefabGoalSuccess.Transform.Position;
        Assert.True(Vector3.Distance(marker, new Vector3(GoalFrame.PostX, 1f, 0)) < 0.25f, $"marker at {marker}");
        Assert.True(GoalDetermine.share._prefabGoalSuccess.ActiveSelf);
    }

    [Fact]
    public void A_post_touch_outside_a_watched_kick_changes_nothing()
    {
        using var game = new FreeKickGame();
        var detector = GoalDetermine.share!;
        // No kick is being watched yet, so the touch must not be stored, or it would colour the
        // verdict of the next throw. The same holds at the end, once the verdict has closed the
        // watch.
        detector.hitPole(Area.Pole, Vector3.One);
        Assert.Equal(Area.None, detector._poleArea);
        Throw(game, new Vector3(0, 1, -4), new Vector3(0, 1, 0));
        Assert.Equal((true, Area.Normal), game.WaitForVerdict());
        detector.hitPole(Area.Pole, Vector3.One);
        Assert.Equal(Area.None, detector._poleArea);
    }

    [Fact]
    public void Each_miss_timer_fires_after_a_second_and_not_before()
    {
        using var game = new FreeKickGame();
        var detector = GoalDetermine.share!;
        game.Game.FindBehaviour<AutoResetAfterShootFinish>()!.SceneObject.Destroy(); // no new turns in between
        game.Frames(1);

        // standing still in front of the goal
        game.Shooter._cachedTrans.Position = new Vector3(1, 0.11f, -6);
        game.Frames(30);
        detector.eventShoot();
        // Nothing may arrive in the first 0.95 s, and the 0.2 s wait that follows spans the
        // one-second mark, so the timer is held between about 0.95 and 1.15 s.
        game.Seconds(0.95);
        Assert.Empty(game.Verdicts);
        Assert.Equal((false, Area.None), game.WaitForVerdict(0.2));

        // wide and drifting wider
        game.Shooter._cachedTrans.Position = new Vector3(12, 0.5f, -14);
        game.Frames(1);
        game.Ball.Velocity = new Vector3(3, 4, 4);
        detector.eventShoot();
        game.Seconds(0.95);
        Assert.Single(game.Verdicts);
        Assert.Equal((false, Area.None), game.WaitForVerdict(0.2));

        // wide but curving back is watched until it crosses the line wide, then a second more
        game.Shooter._cachedTrans.Position = new Vector3(14, 1.5f, -9);
        game.Frames(1);
        game.Ball.Velocity = new Vector3(-3, 4, 6);
        detector.eventShoot();
        // From z = -9 at 6 units/s the ball needs about 1.5 s to reach the line, where x is still
        // near 9.5. At 1.3 s it has outlasted the one-second timers without a verdict.
        game.Seconds(1.3);
        Assert.Equal(2, game.Verdicts.Count);
        Assert.Equal((false, Area.None), game.WaitForVerdict(4));
        Assert.Equal(0, detector._count3);
    }
}
