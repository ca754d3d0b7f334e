/*
 * Checks when a kick is slowed, by how much and for how long. Two tests play a real kick through
 * KickAndWatch and read the game's time scale frame by frame. The theory needs no ball: it calls
 * eventShootStart directly on a lone SlowMotion and reads whether that kick was armed.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Camera;

public sealed class SlowMotionTests
{
    /// <summary>Kicks at the goal centre and returns the lowest time scale seen and the real seconds spent below 1.</summary>
    private static (float Lowest, double SlowRealSeconds) KickAndWatch(FreeKickGame game)
    {
        game.KickAt(new Vector3(0, 1.2f, 0));
        var lowest = 1f;
        var slow = 0.0;
        // Watches 600 frames, ten seconds at the default rate. The slow part is added up in
        // unscaled time, because scaled time would shrink along with the effect being measured.
        for (var i = 0; i < 60 * 10; i++)
        {
            game.Frames(1);
            lowest = Math.Min(lowest, game.Game.Time.Scale);
            if (game.Game.Time.Scale < 1f) slow += game.Game.Time.UnscaledFrameTime;
        }
        return (lowest, slow);
    }

    [Fact]
    public void With_the_defaults_no_kick_is_slowed()
    {
        using var game = new FreeKickGame();
        Assert.Equal("Never", SlowMotion.share!._mode);
        Assert.Equal(1f, KickAndWatch(game).Lowest);
    }

    [Fact]
    public void Armed_for_every_kick_it_slows_time_tenfold_near_the_goal_for_six_real_seconds_once()
    {
        using var game = new FreeKickGame();
        var slowMotion = SlowMotion.share!;
        // A count of 0 arms every kick even though the mode is still "Never", as the last row of
        // the theory below also shows.
        slowMotion._slowMotionAfterCount = 0;
        var (lowest, seconds) = KickAndWatch(game);
        Assert.Equal(0.1f, lowest, 3);
        Assert.InRange(seconds, 5.8, 6.3);
        Assert.True(slowMotion._slowMotionActive || game.Game.Time.Scale == 1f);
        Assert.Equal(1f, game.Game.Time.Scale);
    }

    [Theory]
    [InlineData("Sometimes", 4, new[] { false, false, false, true, false, false, false, true })]
    [InlineData("Always", 4, new[] { true, true, true })]
    [InlineData("Never", 4, new[] { false, false })]
    [InlineData("Never", 0, new[] { true, true })]
    public void The_mode_and_count_decide_which_kicks_are_armed(string mode, int afterCount, bool[] armed)
    {
        using var scene = new HeadlessScene();
        var slowMotion = scene.Add<SlowMotion>("SlowMotion");
        slowMotion._mode = mode;
        slowMotion._slowMotionAfterCount = afterCount;
        // One instance takes all the kicks, so its count carries over: with "Sometimes" and 4, the
        // fourth and eighth kicks are armed.
        foreach (var expected in armed)
        {
            slowMotion.eventShootStart();
            Assert.Equal(expected, slowMotion._slowMotion);
        }
    }
}
