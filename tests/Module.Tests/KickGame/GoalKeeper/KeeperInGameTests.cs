/*
 * Plays scripted kicks at a level-2 keeper in the full free-kick scene and checks both the save
 * and the recovery after it. Each test gets its game from AtLevelTwo, aims relative to the
 * keeper's current position, then lets frames run until the kick is decided. The game's systems
 * are reached through static share references, so they are read only after the game has been
 * built.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.GoalKeeper;

/// <summary>The keeper in the real free-kick scene, kicked at with scripted swipes.</summary>
public sealed class KeeperInGameTests
{
    /// <summary>Sets the game up as after three kicks: difficulty entry 3, a level-2 keeper, no wall.</summary>
    private static FreeKickGame AtLevelTwo(int seed)
    {
        var game = new FreeKickGame(seed);
        // The counters are filled in before Reset so that the turn it prepares is based on them.
        ScoreSystem.share!.ShotsCount = 3;
        ScoreSystem.share.UserLives = 3;
        GameLogic.share!.Reset(true, false);
        game.Frames(2);
        return game;
    }

    [Theory]
    [InlineData(1, 1.3f, 1.0f)]
    [InlineData(2, -1.5f, 1.4f)]
    [InlineData(3, 1.8f, 0.5f)]
    public void A_kick_within_the_reach_of_a_level_2_keeper_is_saved(int seed, float side, float height)
    {
        using var game = AtLevelTwo(seed);
        var keeper = ClubModule.KickGame.GoalKeeper.share!;
        Assert.Equal(2, GoalKeeperLevel.share!._level);
        Assert.True(GameLogic.share!.currentGameDifficulty._showGK);
        var hits = 0;
        void OnHit() => hits++;
        ClubModule.KickGame.GoalKeeper.EventBallHitGK += OnHit;
        try
        {
            game.KickAt(new Vector3(keeper.Transform.Position.X + side, height, 0));
            Assert.True(game.Shooter._isShoot, "the swipe kicked");

            // A save is decided as no goal with no area, and it costs a life like any miss: 3
            // becomes 2.
            Assert.Equal((false, Area.None), game.WaitForVerdict());
            Assert.Equal(0, keeper._isTouchedTheBall);
            Assert.True(hits >= 1, "the catch was announced");
            Assert.Equal(2, ScoreSystem.share!.UserLives);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this game and also count
            // hits in later tests.
            ClubModule.KickGame.GoalKeeper.EventBallHitGK -= OnHit;
        }
    }

    [Fact]
    public void The_keeper_dives_for_a_kick_and_is_back_on_the_bisector_for_the_next_turn()
    {
        using var game = AtLevelTwo(seed: 4);
        var keeper = ClubModule.KickGame.GoalKeeper.share!;
        game.KickAt(new Vector3(keeper.Transform.Position.X - 2.2f, 1.2f, 0));
        game.Frames(30);
        Assert.True(keeper._isJumped);
        Assert.True(keeper._animator.CurrentState.IsName("save"));

        Assert.NotNull(game.WaitForVerdict());
        game.Seconds(1.6);

        var goal = GoalDetermine.share!;
        // The expected point is worked out after the wait, because it depends on where the ball
        // lies for the new turn.
        var expected = ClubModule.KickGame.GoalKeeper.StandingPoint(game.Shooter._cachedTrans.Position, goal._poleLeft.Position, goal._poleRight.Position, -0.5f);
        Assert.True(Vector3.Distance(expected, keeper.Transform.Position) < 0.05f, $"keeper at {keeper.Transform.Position}, bisector point {expected}");
        // The keeper may still be making small side steps, so standing and both walking states
        // count as recovered.
        Assert.True(keeper._animator.CurrentState.IsName("idle") || keeper._animator.CurrentState.IsName("move left") || keeper._animator.CurrentState.IsName("move right"));
    }
}
