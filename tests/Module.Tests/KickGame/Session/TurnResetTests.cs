/*
 * Checks the delay between a verdict and the next turn. OnShootFinished is called directly, so no
 * kick is needed, and prepared turns are counted from the "turn" events. The wait runs on game
 * time, and a Reset made meanwhile replaces it.
 */
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Session;

public sealed class TurnResetTests
{
    private static int Turns(FreeKickGame game) => game.Game.Events.OfType("turn").Count();

    [Fact]
    public void The_next_turn_is_prepared_a_second_and_a_half_of_game_time_after_the_verdict()
    {
        using var game = new FreeKickGame();
        // Starting the game may already have logged turns, so later counts are compared with this
        // one.
        var turns = Turns(game);
        var reset = game.Game.FindBehaviour<AutoResetAfterShootFinish>()!;
        reset.OnShootFinished(false, Area.None);
        // 1.4 and then 1.6 seconds lie on either side of the 1.5-second wait.
        game.Seconds(1.4);
        Assert.Equal(turns, Turns(game));
        game.Seconds(0.2);
        Assert.Equal(turns + 1, Turns(game));
        Assert.Equal(0, RunAfter.PendingCount(reset.SceneObject));
    }

    [Fact]
    public void Slow_motion_stretches_the_wait_and_a_turn_prepared_meanwhile_cancels_it()
    {
        using var game = new FreeKickGame();
        var reset = game.Game.FindBehaviour<AutoResetAfterShootFinish>()!;
        var turns = Turns(game);
        reset.OnShootFinished(true, Area.Normal);
        game.Seconds(0.5);
        GameLogic.share!.Reset(true, true);
        Assert.Equal(turns + 1, Turns(game));
        // Runs well past the moment when the first wait would have ended, to show that it was
        // cancelled and no second turn follows.
        game.Seconds(3);
        Assert.Equal(turns + 1, Turns(game));

        game.Game.Time.Scale = 0.5f;
        var slow = game.Game.FindBehaviour<SlowMotion>()!;
        slow.Enabled = false; // keeps the time scale as set here
        reset.OnShootFinished(true, Area.Normal);
        // At half speed 1.5 seconds of game time take 3 real ones: 2.9 give 1.45, which is too
        // early, and 3.1 give 1.55.
        game.Seconds(2.9);
        Assert.Equal(turns + 1, Turns(game));
        game.Seconds(0.2);
        Assert.Equal(turns + 2, Turns(game));
    }
}
