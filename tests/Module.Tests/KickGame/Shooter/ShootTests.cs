/*
 * Drives the shooter through simulated pointer input and direct calls, and checks what the ball
 * then does. The swipe tests move the pointer a little each frame, because a kick, its curl and
 * the loss of control show only once frames have run. The placement test calls reset directly and
 * compares position, aim and speed with worked values. The net test listens to a static collision
 * event while a low ball bounces into the goal.
 */
using System.Numerics;
using ClubModule.KickGame;

namespace Module.Tests.KickGame.Shooter;

public sealed class ShootTests
{
    /// <summary>
    /// Counts kicks from the game's event log, so a second kick in the same turn would show as 2.
    /// </summary>
    private static int Kicks(FreeKickGame game) => game.Game.Events.OfType("kick").Count();

    [Theory]
    [InlineData(0f, -400f)]
    [InlineData(300f, 0f)]
    [InlineData(-300f, 0f)]
    [InlineData(250f, -30f)]
    [InlineData(0f, 60f)]
    public void A_swipe_that_goes_down_sideways_or_too_short_never_kicks(float dx, float dy)
    {
        using var game = new FreeKickGame();
        // Screen y grows upwards here: -400 is a swipe down, and +60 goes the right way but is too
        // short to kick.
        var start = new Vector2(270, 480);
        game.Swipe(start, start + new Vector2(dx, dy), steps: 20);
        Assert.Equal(0, Kicks(game));
        Assert.False(game.Shooter._isShoot);
    }

    [Fact]
    public void A_swipe_up_kicks_once_at_the_turn_speed_and_further_movement_only_curls()
    {
        using var game = new FreeKickGame();
        var shooter = game.Shooter;
        // The speed grows from 18 at 16.5 units by 12 over the next 13.5. At 19 units that is 18 +
        // 12 * 2.5 / 13.5 = 20.22, and at 20 units 21.11.
        Assert.InRange(shooter._zVelocity, 20.2f, 21.12f); // 19 to 20 units out
        var input = game.Platform.Input;
        var target = game.ScreenPointOf(new Vector3(0, 0, 0));
        input.PointerPosition = target - new Vector2(0, 250);
        input.PointerDown = true;
        game.Frames(1);
        for (var i = 1; i <= 6; i++)
        {
            // Six moves of 40 pixels cover 240 of the 250, so the pointer stops 10 below the
            // target. The swipe goes on after the kick has fired, yet only one may be counted.
            input.PointerPosition = target - new Vector2(0, 250 - i * 40);
            game.Frames(1);
        }
        Assert.Equal(1, Kicks(game));
        Assert.True(shooter._isShoot);
        // Undoing the pivot's rotation turns the world velocity into the pivot's own axes, where Z
        // is the speed along the aim.
        var forward = Vector3.Transform(game.Ball.Velocity, Quaternion.Inverse(shooter._ballParent.Rotation)).Z;
        // Held before every world step, so a frame sees it less one step of the air's drag.
        Assert.Equal(shooter._zVelocity, forward, 0.03f);
        var sidewaysBefore = game.Ball.Velocity.X;

        for (var i = 1; i <= 5; i++)
        {
            // The pointer stays down from the kick, which is what lets this sideways movement bend
            // the flight.
            input.PointerPosition += new Vector2(30, 0);
            game.Frames(1);
        }
        Assert.Equal(1, Kicks(game));
        Assert.True(game.Ball.Velocity.X > sidewaysBefore + 1f, $"curl moved the ball sideways: {game.Ball.Velocity}");
        Assert.True(game.Ball.AngularVelocity.Y > 0.5f);

        input.PointerDown = false;
        game.Frames(1);
        Assert.False(shooter._canControlBall);
        // Pressing again must not hand control back: after the lift, a 200 pixel move may hardly
        // change the sideways speed.
        input.PointerDown = true;
        game.Frames(1);
        var afterLift = game.Ball.Velocity.X;
        input.PointerPosition += new Vector2(-200, 0);
        game.Frames(1);
        Assert.Equal(afterLift, game.Ball.Velocity.X, 0.5f);
    }

    [Fact]
    public void Curl_closes_for_good_once_the_ball_is_within_a_quarter_of_its_distance()
    {
        using var game = new FreeKickGame();
        var shooter = game.Shooter;
        var input = game.Platform.Input;
        var target = game.ScreenPointOf(new Vector3(0, 1, 0));
        input.PointerPosition = target - new Vector2(0, 240);
        input.PointerDown = true;
        game.Frames(1);
        input.PointerPosition = target;
        game.Frames(1);
        Assert.True(shooter._isShoot);
        while (shooter._cachedTrans.Position.Z < -shooter._ballControlLimit) game.Frames(1);
        // By now the ball has passed the limit, a quarter of its starting depth, so a ball placed
        // 20 out reaches it at z = -5. One more pointer move and a frame must find control closed.
        input.PointerPosition += new Vector2(5, 0);
        game.Frames(1);
        Assert.False(shooter._canControlBall);
    }

    [Fact]
    public void Turn_resets_place_the_ball_by_their_bands_and_take_the_speed_from_the_distance()
    {
        using var game = new FreeKickGame();
        var shooter = game.Shooter;
        foreach (var _ in Enumerable.Range(0, 20))
        {
            // Four arguments are positive bounds that come out negated: 5 to 9 gives an x from -9
            // to -5. The two-argument form used below takes signed coordinates.
            shooter.reset(5f, 9f, 17f, 22f);
            Assert.InRange(shooter.BallPositionX, -9f, -5f);
            Assert.InRange(shooter.BallPositionZ, -22f, -17f);
        }
        // Depths below 16.5 and beyond 30 are held at 18 and 30. Halfway, at 23.25, the speed is
        // 18 + 12 * 6.75 / 13.5 = 24.
        foreach (var (z, speed) in new[] { (-16.5f, 18f), (-10f, 18f), (-23.25f, 24f), (-30f, 30f), (-35f, 30f) })
        {
            shooter.reset(0, z);
            Assert.Equal(speed, shooter._zVelocity, 3);
            Assert.Equal(-0.25f * z, shooter._ballControlLimit, 3);
            Assert.Equal(new Vector3(0, 0.16f, z), shooter._cachedTrans.Position);
        }
        shooter.reset(-12f, -24f);
        Assert.Equal((-12f, -24f), (shooter.BallPositionX, shooter.BallPositionZ));
        var forward = shooter._ballParent.Forward;
        var towardsGoal = Vector3.Normalize(new Vector3(12f, 0, 24f));
        Assert.True(Vector3.Dot(forward, towardsGoal) > 0.9999f, $"pivot forward {forward}");
        var distance = MathF.Sqrt(12 * 12 + 24 * 24);
        // Speed follows the straight distance to the goal's centre, not the depth. Here the
        // distance is about 26.83, giving about 27.18, while the depth of 24 alone would give
        // 24.67.
        Assert.Equal(18f + 12f * (distance - 16.5f) / 13.5f, shooter._zVelocity, 3);
    }

    [Fact]
    public void Touch_is_enabled_at_once_and_disabled_at_the_end_of_the_frame()
    {
        using var game = new FreeKickGame();
        var shooter = game.Shooter;
        shooter.disableTouch();
        // Disabling waits for the frame to finish, whereas enabling acts within the call, so the
        // flag is still true here.
        Assert.True(shooter._enableTouch);
        game.Frames(1);
        Assert.False(shooter._enableTouch);
        shooter.enableTouch();
        Assert.True(shooter._enableTouch);
    }

    [Fact]
    public void The_net_divides_the_velocity_by_three_once_and_ends_the_forward_hold_but_the_ground_does_not()
    {
        using var game = new FreeKickGame();
        var shooter = game.Shooter;
        var hits = new List<(string Tag, bool Holding)>();
        // The hold flag is read inside the handler, at the moment of contact, since it may have
        // changed by the end of the frame.
        void OnHit(Collision c) => hits.Add((c.Tag, shooter._isShooting));
        Shoot.EventOnCollisionEnter += OnHit;
        try
        {
            game.KickAt(new Vector3(0, -0.6f, 0)); // lands short of the line and bounces in
            Assert.True(shooter._isShoot);
            var before = 0f;
            for (var i = 0; i < 200 && !hits.Exists(h => h.Tag == "Net"); i++)
            {
                // Taken before each frame, so when the loop ends this is the last speed seen
                // before the net was touched.
                before = game.Ball.Velocity.Length();
                game.Frames(1);
            }
            Assert.Contains(("Ground", true), hits);
            Assert.Contains(("Net", false), hits);
            // Dividing by 2.5 leaves some slack: a ball arriving at 18 leaves the net at about 6,
            // under the limit of 7.2.
            Assert.True(game.Ball.Velocity.Length() < before / 2.5f, $"{game.Ball.Velocity.Length()} after {before}");
        }
        finally
        {
            // The event is static, so a handler left behind would go on receiving hits from later
            // games.
            Shoot.EventOnCollisionEnter -= OnHit;
        }
    }
}
