using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Shooter;

public sealed class FlightFrameRateTests
{
    /// <summary>Records the ball's position at every physics step of the flight, before the world steps.</summary>
    private sealed class FlightProbe : Behaviour
    {
        public List<Vector3> Positions { get; } = [];

        protected override void OnPhysicsStep()
        {
            if (ShootAI.shareAI is { _isShoot: true } shooter) Positions.Add(shooter._cachedTrans.Position);
        }
    }

    private static Vector3 PositionAfterHalfASecond(double frameTime, Vector3 goalPoint)
    {
        using var game = new FreeKickGame(frameTime: frameTime);
        var probe = game.Scene.Add<FlightProbe>("probe");
        game.Seconds(3); // the ball placed for the turn has dropped onto the grass and come to rest
        game.KickAt(goalPoint);
        game.Seconds(0.6);
        // 62 steps of 0.008 s: the same moment of every flight, whatever the frames did meanwhile.
        Assert.True(probe.Positions.Count > 62, $"only {probe.Positions.Count} steps of flight");
        return probe.Positions[62];
    }

    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(-2.5f, 1.6f)]
    public void The_same_kick_flies_the_same_way_at_every_frame_rate(float x, float y)
    {
        var reference = PositionAfterHalfASecond(1.0 / 60.0, new Vector3(x, y, 0));
        foreach (var fps in new[] { 24.0, 30.0, 50.0, 120.0, 144.0 })
        {
            var position = PositionAfterHalfASecond(1.0 / fps, new Vector3(x, y, 0));
            Assert.True(Vector3.Distance(reference, position) < 1e-4f, $"at {fps} fps the ball is at {position}, at 60 fps at {reference}");
        }
    }
}
