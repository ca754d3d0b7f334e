/*
 * Plays complete kicks from swipe to verdict and checks the score, lives, events and the next
 * turn's set-up. KickAt aims a swipe at a point in the goal plane, and WaitForVerdict runs the
 * game until the kick is judged as a goal or a miss with an area. Score, difficulty, wall and
 * keeper are reached through static share members, so they are read after the game has been
 * created. Where several kicks follow each other, time is run after each verdict to let the next
 * turn begin.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame;

/// <summary>Whole games on the headless platform, played with scripted swipes through the real scene.</summary>
public sealed class WholeGameTests
{
    [Fact]
    public void A_straight_swipe_at_the_centre_from_the_first_spot_scores()
    {
        using var game = new FreeKickGame();
        Assert.Equal(0f, game.Shooter.BallPositionX);
        game.KickAt(new Vector3(0, 0.8f, 0));
        Assert.Equal((true, Area.Normal), game.WaitForVerdict());
        Assert.Equal(1, ScoreSystem.share!.UserScore);
        var verdict = game.Game.Events.OfType("verdict").Single();
        Assert.True((bool)verdict["isGoal"]!);
        Assert.Equal("Normal", (string)verdict["area"]!);
    }

    [Fact]
    public void A_swipe_that_misses_wide_ends_the_game_with_no_lives()
    {
        using var game = new FreeKickGame();
        // The posts stand at about 3.7 either side of the centre, so x = 8 is far outside the
        // goal.
        game.KickAt(new Vector3(8, 1, 0));
        Assert.Equal((false, Area.None), game.WaitForVerdict());
        Assert.Equal(0, ScoreSystem.share!.UserLives);
        Assert.Contains(game.Game.Events.OfType("screen"), e => (string)e["screen"]! == "GameOver");
        game.Seconds(2);
        // One turn event belongs to the opening set-up and the second to the reset that follows
        // the miss.
        Assert.True(game.Game.Events.OfType("turn").Count() >= 2, "the pitch is set up again behind the game-over screen");
    }

    [Fact]
    public void A_corner_goal_earns_a_life()
    {
        using var game = new FreeKickGame();
        game.KickAt(new Vector3(-3.2f, 2.0f, 0));
        var verdict = game.WaitForVerdict();
        // Either corner is accepted, so the test does not depend on which side the game calls
        // left.
        Assert.True(verdict is (true, Area.CornerLeft) or (true, Area.CornerRight), $"verdict {verdict}");
        Assert.Equal(1, ScoreSystem.share!.UserLives);
        Assert.Contains(game.Game.Events.OfType("lives"), e => (int)e["lives"]! == 1);
    }

    [Fact]
    public void The_keeper_shows_from_the_second_kick_and_the_wall_from_the_sixth()
    {
        using var game = new FreeKickGame();
        var wall = ClubModule.KickGame.Wall.share!;
        for (var kick = 1; kick <= 6; kick++)
        {
            var entry = GameLogic.share!.currentGameDifficulty;
            Assert.Equal(kick >= 2, entry._showGK);
            Assert.Equal(kick >= 6, wall._isWall);
            // From the sixth kick the number of visible bodies must match the count for the ball's
            // present spot; before that it is zero.
            Assert.Equal(kick >= 6 ? ClubModule.KickGame.Wall.BodyCount(game.Shooter._cachedTrans.Position) : 0, wall._bodies.Count(b => b.ActiveSelf));
            ScoreSystem.share!.UserLives = 3; // keep the game going whatever happens
            game.KickAt(new Vector3(2.5f, 1.2f, 0));
            Assert.NotNull(game.WaitForVerdict());
            // The next pass reads the difficulty and the wall at once, so the new turn has to be
            // in place before the loop goes round.
            game.Seconds(1.6);
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    public void A_kick_into_the_keeper_at_level_two_is_saved(float height)
    {
        using var game = new FreeKickGame();
        // Three judged kicks raise the keeper to level two; the check after the loop confirms it
        // before the save is tried.
        for (var kick = 0; kick < 3; kick++)
        {
            ScoreSystem.share!.UserLives = 3;
            game.KickAt(new Vector3(0, 0.8f, 0));
            Assert.NotNull(game.WaitForVerdict());
            game.Seconds(1.6);
        }
        Assert.Equal(2, GameLogic.share!.currentGameDifficulty._gkLevel);
        Assert.True(GameLogic.share.currentGameDifficulty._showGK);
        var touched = 0;
        void OnTouch() => touched++;
        ClubModule.KickGame.GoalKeeper.EventBallHitGK += OnTouch;
        try
        {
            // The keeper's present x is the aim, so the ball goes straight at him and only the
            // height varies between cases.
            var keeper = ClubModule.KickGame.GoalKeeper.share!.Transform.Position;
            ScoreSystem.share!.UserLives = 3;
            game.KickAt(new Vector3(keeper.X, height, 0));
            Assert.Equal((false, Area.None), game.WaitForVerdict());
            Assert.True(touched > 0, "the ball met the keeper");
            // Lives were set to 3 just before the kick, so 2 shows that a save costs exactly one.
            Assert.Equal(2, ScoreSystem.share.UserLives);
        }
        finally
        {
            // The event is static and would otherwise keep calling this counter in later games.
            ClubModule.KickGame.GoalKeeper.EventBallHitGK -= OnTouch;
        }
    }

    [Fact]
    public void A_ball_left_creeping_towards_goal_after_a_block_stops_on_the_grass_and_is_a_miss_within_seconds()
    {
        using var game = new FreeKickGame();
        game.KickAt(new Vector3(0, 0.8f, 0));
        game.Frames(2);
        // As after a wall block: the hold is off and the ball rolls slowly on towards the goal mouth, 15 m out.
        game.Shooter._isShooting = false;
        // The centre is one radius above the ground, so the ball starts on the grass and neither
        // drops nor sinks.
        game.Ball.Transform.Position = new Vector3(1.5f, ClubModule.Scenes.FreeKickBall.Radius, -15f);
        game.Ball.Velocity = new Vector3(0, 0, 1.4f);
        // Spin equal to speed divided by radius is rolling without slipping, so the ball does not
        // start with a skid that would change its speed.
        game.Ball.AngularVelocity = new Vector3(1.4f / ClubModule.Scenes.FreeKickBall.Radius, 0, 0);
        var start = game.Game.Time.GameTime;

        // The limit is well above the 3.5 seconds asked for below, so a late verdict is reported
        // with its measured time.
        Assert.Equal((false, Area.None), game.WaitForVerdict(limitSeconds: 12));
        var waited = game.Game.Time.GameTime - start;
        Assert.True(waited < 3.5, $"the verdict took {waited:F1} s");
        // Starting from z = -15, the ball may roll less than 2 units before it stops.
        Assert.True(game.Ball.Transform.Position.Z < -13f, $"the ball rolled on to {game.Ball.Transform.Position}");
    }
}
