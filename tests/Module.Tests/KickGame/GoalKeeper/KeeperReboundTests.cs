using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.GoalKeeper;

/// <summary>Saves in the real scene: whatever the keeper does, the ball never leaves it with more energy than it brought.</summary>
public sealed class KeeperReboundTests
{
    /// <summary>The ball's energy per kilogram (motion and height) at every physics step of the flight.</summary>
    private sealed class EnergyProbe : Behaviour
    {
        public List<float> Energy { get; } = [];
        public int TouchStep { get; private set; } = -1;

        protected override void OnPhysicsStep()
        {
            if (ShootAI.shareAI is not { _isShoot: true } shooter) return;
            Energy.Add(0.5f * shooter._ball.Velocity.LengthSquared() + 9.81f * shooter._cachedTrans.Position.Y);
        }

        public void Touched()
        {
            if (TouchStep < 0) TouchStep = Energy.Count;
        }
    }

    // Kicks from a sweep of games in which the keeper's hands and dive used to bat the ball away at up to 80 m/s.
    [Theory]
    [InlineData(6, 3, 1.80f, 1.36f, 60)]
    [InlineData(15, 4, 0.31f, 0.64f, 60)]
    [InlineData(19, 4, 0.76f, 0.98f, 60)]
    [InlineData(36, 1, 0.17f, 0.96f, 60)]
    [InlineData(46, 3, 1.29f, 0.83f, 60)]
    [InlineData(50, 3, 1.74f, 1.18f, 60)]
    [InlineData(54, 3, 2.19f, 1.52f, 60)]
    [InlineData(59, 4, 0.25f, 0.46f, 60)]
    [InlineData(65, 2, 0.92f, 1.98f, 60)]
    [InlineData(67, 4, 1.14f, 1.15f, 60)]
    [InlineData(78, 3, -0.12f, 1.61f, 60)]
    [InlineData(80, 1, 0.10f, 0.78f, 60)]
    [InlineData(59, 4, 0.25f, 0.46f, 30)]
    [InlineData(50, 3, 1.74f, 1.18f, 30)]
    [InlineData(19, 4, 0.76f, 0.98f, 144)]
    public void A_save_never_sends_the_ball_away_faster_than_it_came(int seed, int kicksTaken, float side, float height, int fps)
    {
        using var game = new FreeKickGame(seed, frameTime: 1.0 / fps);
        ScoreSystem.share!.ShotsCount = kicksTaken;
        ScoreSystem.share.UserLives = 3;
        GameLogic.share!.Reset(true, false);
        game.Seconds(2);
        var probe = game.Scene.Add<EnergyProbe>("probe");
        ClubModule.KickGame.GoalKeeper.EventBallHitGK += probe.Touched;
        try
        {
            var keeper = ClubModule.KickGame.GoalKeeper.share!.Transform.Position;
            game.KickAt(new Vector3(keeper.X + side, height, 0));
            Assert.NotNull(game.WaitForVerdict());
        }
        finally
        {
            ClubModule.KickGame.GoalKeeper.EventBallHitGK -= probe.Touched;
        }

        Assert.True(probe.TouchStep > 0, "the kick reached the keeper");
        var brought = probe.Energy[probe.TouchStep - 1];
        var most = probe.Energy.Skip(probe.TouchStep).Max();
        Assert.True(most <= brought * 1.001f,
            $"the ball came with {brought:F0} J/kg ({MathF.Sqrt(2 * brought):F1} m/s) and left with up to {most:F0} J/kg ({MathF.Sqrt(2 * most):F1} m/s)");
    }
}
