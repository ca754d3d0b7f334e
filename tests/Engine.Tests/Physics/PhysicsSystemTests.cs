/*
 * Tests physics as scene objects see it, through colliders, rigidbodies, transforms and collision
 * callbacks. Each test builds a small scene in a test game, sets the fixed step to 8 ms, runs
 * frames, and then reads transforms, velocities and the lines a ContactLog collected. Control
 * passes both ways: simulated bodies move their transforms, while code that sets a transform moves
 * the body behind it. The expected numbers follow from the sizes and speeds set in each scene.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class PhysicsSystemTests
{
    /// <summary>
    /// Writes each callback as a line of text, so that tests can compare the order and the partner
    /// of contacts. It sits on either object of a pair and names the other one.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        public List<string> Lines { get; } = [];
        public Collision? FirstEnter { get; private set; }
        protected override void OnCollisionEnter(Collision collision)
        {
            // Keeps the first collision even when later bounces raise more, because the tests
            // examine the first impact.
            FirstEnter ??= collision;
            Lines.Add($"enter {collision.SceneObject?.Name} {collision.Tag}");
        }
        protected override void OnCollisionExit(Collision collision) => Lines.Add($"exit {collision.SceneObject?.Name}");
        protected override void OnTriggerEnter(Collider other) => Lines.Add($"trigger enter {other.SceneObject.Name}");
        protected override void OnTriggerExit(Collider other) => Lines.Add($"trigger exit {other.SceneObject.Name}");
    }

    /// <summary>
    /// Gives a dynamic ball of radius 0.11 and mass 0.43, placed before its collider and body are
    /// added.
    /// </summary>
    private static SceneObject Ball(Vector3 position)
    {
        var ball = new SceneObject("Ball") { Tag = "Ball" };
        ball.Transform.Position = position;
        ball.AddBehaviour<SphereCollider>().Radius = 0.11f;
        var body = ball.AddBehaviour<Rigidbody>();
        body.Mass = 0.43f;
        return ball;
    }

    private static SceneObject Ground()
    {
        var ground = new SceneObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(100, 1, 100);
        box.Bounciness = 0.5f;
        return ground;
    }

    [Fact]
    public void Dynamic_bodies_move_their_transforms_and_contacts_reach_both_objects_behaviours()
    {
        // Frame and fixed step are equally long here, so 60 frames cover 0.48 s of simulation.
        using var test = new TestGame(frameTime: 0.008);
        test.Game.Time.FixedStep = 0.008f;
        Ground();
        var wall = new SceneObject("Wall") { Tag = "Wall" };
        wall.Transform.Position = new Vector3(0, 1, 3);
        // The near face lies at 3 - 0.25 = 2.75. The ball's centre is then at 2.64 on contact,
        // which it reaches after about 0.26 s at 10 m/s.
        wall.AddBehaviour<BoxCollider>().Size = new Vector3(4, 2, 0.5f);
        var wallLog = wall.AddBehaviour<ContactLog>();
        var ball = Ball(new Vector3(0, 1, 0));
        var ballLog = ball.AddBehaviour<ContactLog>();
        ball.GetBehaviour<Rigidbody>()!.Velocity = new Vector3(0, 2, 10);

        test.Game.RunFrames(60);

        Assert.True(ball.Transform.Position.Z < 2.9f, $"ball at {ball.Transform.Position}");
        Assert.Contains("enter Wall Wall", ballLog.Lines);
        Assert.Contains("enter Ball Ball", wallLog.Lines);
        var contact = ballLog.FirstEnter!.Contacts[0];
        Assert.Equal(2.75f, contact.Point.Z, 0.03f);
        // The ball's view of the contact: the normal points from the wall back towards the ball,
        // along -Z.
        Assert.True(contact.Normal.Z < -0.99f);
    }

    [Fact]
    public void Code_that_moves_a_transform_moves_its_body_and_inactive_objects_are_not_solid()
    {
        using var test = new TestGame(frameTime: 0.008);
        test.Game.Time.FixedStep = 0.008f;
        var gate = new SceneObject("Gate");
        gate.AddBehaviour<BoxCollider>().Size = new Vector3(4, 4, 0.3f);
        gate.Transform.Position = new Vector3(0, 0, 50);
        var ball = Ball(new Vector3(0, 0, 0));
        var log = ball.AddBehaviour<ContactLog>();
        var rigidbody = ball.GetBehaviour<Rigidbody>()!;
        rigidbody.UseGravity = false;
        // One frame with the gate far away at z = 50 puts it into the simulation there, so the
        // move below has to carry an existing body along.
        test.Game.RunFrames(1);

        gate.Transform.Position = new Vector3(0, 0, 2);
        rigidbody.Velocity = new Vector3(0, 0, 5);
        test.Game.RunFrames(100);
        // The gate's near face is at 2 - 0.15 = 1.85 and stops the ball's centre near 1.74. Had
        // the body stayed at 50, the ball would have flown 0.8 s × 5 m/s = 4 m.
        Assert.InRange(ball.Transform.Position.Z, 1.5f, 1.9f);
        Assert.Equal(["enter Gate Untagged"], log.Lines);

        gate.SetActive(false);
        // The gate took the ball's speed, so it is set again to show that the way is now open.
        rigidbody.Velocity = new Vector3(0, 0, 5);
        test.Game.RunFrames(100);
        Assert.True(ball.Transform.Position.Z > 3f);
        Assert.Equal("exit Gate", log.Lines[^1]);

        var physics = PhysicsSystem.For(test.Game);
        Assert.False(physics.RayCast(new Vector3(0, 0, -5), Vector3.UnitZ, 6.5f, out _));
        gate.SetActive(true);
        // The ball is past z = 3 by now, so the reactivated gate, with its face at 1.85, is the
        // first thing on the ray.
        Assert.True(physics.RayCast(new Vector3(0, 0, -5), Vector3.UnitZ, 20, out var hit));
        Assert.Same(gate, hit.SceneObject);
    }

    [Fact]
    public void A_kinematic_object_is_driven_along_its_transform_and_a_trigger_reports_it()
    {
        using var test = new TestGame(frameTime: 0.008);
        test.Game.Time.FixedStep = 0.008f;
        test.Game.Time.MaximumFrameTime = 0.2f;
        var zone = new SceneObject("Zone");
        var box = zone.AddBehaviour<BoxCollider>();
        box.Size = new Vector3(1, 1, 1);
        box.IsTrigger = true;
        zone.Transform.Position = new Vector3(0, 0, 2);
        var zoneLog = zone.AddBehaviour<ContactLog>();

        var hand = new SceneObject("Hand");
        hand.AddBehaviour<CapsuleCollider>().Radius = 0.1f;
        hand.AddBehaviour<Rigidbody>().IsKinematic = true;
        var ball = Ball(new Vector3(0, 0, 0.5f));
        // Without gravity the ball stays on the hand's line, so it gets pushed through the zone,
        // which spans z from 1.5 to 2.5.
        ball.GetBehaviour<Rigidbody>()!.UseGravity = false;

        for (var i = 1; i <= 100; i++)
        {
            hand.Transform.Position = new Vector3(0, 0, i * 0.03f); // 3.75 m/s
            test.Game.RunFrames(1);
        }
        var ballBody = ball.GetBehaviour<Rigidbody>()!;
        Assert.True(ballBody.Velocity.Z > 3.5f, $"ball pushed at {ballBody.Velocity}");
        Assert.Contains("trigger enter Ball", zoneLog.Lines);
        Assert.DoesNotContain("trigger enter Hand", zoneLog.Lines); // static and kinematic bodies never meet
    }

    [Theory]
    [InlineData(24)]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(120)]
    public void A_kinematic_body_moved_once_a_frame_pushes_at_the_speed_it_really_moves(int fps)
    {
        // The frame is mostly not a multiple of the step: at 24 fps it lasts 41.7 ms, a little
        // over five steps of 8 ms.
        using var test = new TestGame(1.0 / fps);
        test.Game.Time.FixedStep = 0.008f;
        var hand = new SceneObject("Hand");
        hand.AddBehaviour<SphereCollider>().Radius = 0.1f;
        hand.AddBehaviour<Rigidbody>().IsKinematic = true;
        // The radii add up to 0.21, so the hand touches the ball at z = 0.19, about 0.06 s into
        // its motion.
        var ball = Ball(new Vector3(0, 0, 0.4f));
        var ballBody = ball.GetBehaviour<Rigidbody>()!;
        ballBody.UseGravity = false;
        var top = 0f;
        for (var t = 0.0; t < 0.5; t += 1.0 / fps)
        {
            hand.Transform.Position = new Vector3(0, 0, (float)(t * 3.0)); // 3 m/s, as an animation moves a limb
            test.Game.RunFrames(1);
            // Takes the peak over the frames, since one push that is too hard would be the error
            // looked for.
            top = MathF.Max(top, ballBody.Velocity.Length());
        }
        // Covered in the first step of each frame, the frame's motion would push at up to 5 times the speed; spread
        // over whole steps it is within a step's rounding of the real speed.
        Assert.InRange(top, 2.5f, 4f);
    }

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.1f, 3f)]
    [InlineData(0.2f, 3f)]
    public void A_ball_rolling_on_a_surface_with_rolling_resistance_stops_where_the_braking_says(float coefficient, float speed)
    {
        using var test = new TestGame(1.0 / 60);
        test.Game.Time.FixedStep = 0.008f;
        var ground = new SceneObject("Ground");
        ground.AddBehaviour<BoxCollider>().Size = new Vector3(100, 1, 100);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.GetBehaviour<BoxCollider>()!.Friction = 0.5f;
        // A coefficient of 0 leaves the behaviour off entirely and serves as the baseline without
        // braking.
        if (coefficient > 0) ground.AddBehaviour(new RollingResistance { Coefficient = coefficient });
        var ball = Ball(new Vector3(0, 0.11f, 0));
        ball.GetBehaviour<SphereCollider>()!.Friction = 0f;
        // Half a second lets the ball settle on the ground before it is set rolling.
        test.Game.RunFrames(30);
        var body = ball.GetBehaviour<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, speed);
        // Rolling without slipping needs a spin of speed / radius, 3 / 0.11 = 27.3 rad/s, about +X
        // for travel along +Z.
        body.AngularVelocity = new Vector3(speed / 0.11f, 0, 0);
        // The slowest case to stop, 3 m/s at 0.1, needs 3 / (0.1 × 9.81) = 3.1 s, so 6 s is enough
        // for each.
        test.Game.RunFor(6);

        var travelled = ball.Transform.Position.Z;
        if (coefficient == 0)
        {
            Assert.True(body.Velocity.Z > 0.8f * speed, $"without braking the ball keeps rolling: {body.Velocity}");
            return;
        }
        Assert.True(body.Velocity.Length() < 0.05f, $"still rolling at {body.Velocity}");
        // Stopping distance v² / (2 × coefficient × g): 3 m/s gives 4.59 m at 0.1 and 2.29 m at
        // 0.2, while 1 m/s at 0.1 gives 0.51 m.
        var expected = speed * speed / (2 * coefficient * 9.81f);
        Assert.InRange(travelled, 0.85f * expected, 1.15f * expected);
    }
}
