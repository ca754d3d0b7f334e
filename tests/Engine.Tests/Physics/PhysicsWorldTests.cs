/*
 * Tests the physics world directly, without scene objects or a game. Each test creates a world,
 * adds static, kinematic or dynamic bodies, sets velocities or target poses, and advances time in
 * steps of 8 ms, reading state and events between steps. The tests cover collision at high speed,
 * contact and trigger events, ray casts, kinematic motion, repeatability, and the ways a world
 * saves work: splitting steps when needed, coasting and sleeping. LastSubstepCount shows which of
 * these a step used; 0 means that the full simulation was skipped.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

public sealed class PhysicsWorldTests
{
    private const float Tick = 0.008f;
    private const float BallRadius = 0.11f;

    private static PhysicsWorld NewWorld(bool gravity = true)
    {
        var world = new PhysicsWorld();
        if (!gravity) world.Gravity = Vector3.Zero;
        return world;
    }

    /// <summary>
    /// The box is 1 thick and centred at y = -0.5, so its top face is the plane y = 0.
    /// </summary>
    private static PhysicsBody AddGround(PhysicsWorld world, float restitution = 0.6f, float friction = 0.5f)
    {
        var ground = world.CreateBody(BodyMotion.Static, new Vector3(0, -0.5f, 0));
        ground.AddBox(new Vector3(200, 1, 200));
        ground.Restitution = restitution;
        ground.Friction = friction;
        ground.Tag = "Ground";
        return ground;
    }

    private static PhysicsBody AddBall(PhysicsWorld world, Vector3 position)
    {
        var ball = world.CreateBody(BodyMotion.Dynamic, position);
        ball.AddSphere(BallRadius);
        // Moment of inertia of a thin hollow sphere, 2/3 × m × r², here about 0.0035 kg m², the
        // same about each axis.
        var inertia = 2f / 3f * 0.43f * BallRadius * BallRadius;
        ball.SetMass(0.43f, new Vector3(inertia));
        // With 0 on the ball, the other body's restitution decides the bounce: the tests expect a
        // post with 0.7 to send back 30 m/s as 21 m/s.
        ball.Restitution = 0;
        ball.Friction = 0;
        ball.Tag = "Ball";
        return ball;
    }

    /// <summary>
    /// Steps until the summed time reaches the given seconds. The sum is a float, so 0.2 s is about
    /// 25 steps and may be off by one; tests that need an exact count loop themselves.
    /// </summary>
    private static void Run(PhysicsWorld world, float seconds)
    {
        for (var t = 0f; t < seconds; t += Tick) world.Step(Tick);
    }

    /// <summary>
    /// Each row gives obstacle, speed and sideways offset. The offsets still make contact: 0.15 is
    /// less than post plus ball, 0.06 + 0.11 = 0.17, and 0.2 is less than capsule plus ball, 0.12 +
    /// 0.11 = 0.23.
    /// </summary>
    public static TheoryData<string, float, float> FastShots() => new()
    {
        { "post", 30, 0 }, { "post", 45, 0 }, { "post", 60, 0 },
        { "post", 30, 0.15f }, { "post", 45, 0.15f }, { "post", 60, 0.15f },
        { "net", 30, 0 }, { "net", 45, 0 }, { "net", 60, 0 },
        { "capsule", 45, 0 }, { "capsule", 45, 0.2f },
    };

    [Theory]
    [MemberData(nameof(FastShots))]
    public void A_fast_ball_never_passes_through_a_thin_obstacle(string obstacle, float speed, float offset)
    {
        // 24 start positions spread over one tick of travel, so every phase of the step boundaries is tried.
        for (var k = 0; k < 24; k++)
        {
            using var world = NewWorld(gravity: false);
            var target = world.CreateBody(BodyMotion.Static, new Vector3(0, 1.22f, 0));
            switch (obstacle)
            {
                case "post": target.AddCylinder(0.06f, 2.44f); break;
                case "net": target.AddBox(new Vector3(7.32f, 2.44f, 0.02f)); break;
                default: target.AddCapsule(0.12f, 0.8f); break;
            }
            target.Restitution = 0.7f;
            // At 60 m/s the ball covers 0.48 m in a tick, so neighbouring starts lie 2 cm apart.
            var start = new Vector3(offset, 1.22f, -1f - k / 24f * speed * Tick);
            var ball = AddBall(world, start);
            ball.Velocity = new Vector3(0, 0, speed);
            Run(world, 0.2f);
            // Being behind the obstacle is no failure by itself, since a glancing hit sends the
            // ball on with a changed velocity. A ball that is behind it with its velocity
            // unchanged went straight through.
            var untouched = Vector3.Distance(ball.Velocity, new Vector3(0, 0, speed)) < 0.01f;
            Assert.False(untouched && ball.Position.Z > 0.5f, $"shot {k} passed through the {obstacle} at {speed} m/s, offset {offset}");
        }
    }

    [Fact]
    public void A_dropped_ball_bounces_near_its_ideal_height_and_a_post_returns_the_ball_at_its_restitution()
    {
        using var world = NewWorld();
        AddGround(world, restitution: 0.6f);
        // The ball's lowest point starts 2 m above the ground, which is the height the ideal
        // bounce is reckoned from.
        var ball = AddBall(world, new Vector3(0, 2f + BallRadius, 0));
        var fell = false;
        var apex = 0f;
        for (var i = 0; i < 400; i++)
        {
            world.Step(Tick);
            // Despite its name the flag turns true at the first upward velocity, so after the
            // bounce. From then on the apex is tracked until the ball sinks again; the 400 steps
            // are an upper limit of 3.2 s.
            if (ball.Velocity.Y > 0) fell = true;
            if (fell) apex = Math.Max(apex, ball.Position.Y - BallRadius);
            if (fell && ball.Velocity.Y < 0) break;
        }
        Assert.InRange(apex, 0.66f, 0.75f); // ideal 0.6² × 2 m = 0.72 m

        using var posts = NewWorld(gravity: false);
        var post = posts.CreateBody(BodyMotion.Static, new Vector3(0, 1.22f, 0));
        post.AddCylinder(0.06f, 2.44f);
        post.Restitution = 0.7f;
        var shot = AddBall(posts, new Vector3(0, 1.22f, -1));
        shot.Velocity = new Vector3(0, 0, 30);
        Run(posts, 0.1f);
        Assert.InRange(shot.Velocity.Z, -21.5f, -20.5f); // 0.7 × 30
    }

    [Fact]
    public void Contacts_raise_enter_with_world_points_and_normals_then_stay_then_exit()
    {
        using var world = NewWorld(gravity: false);
        // Centre 2.01 less half of 0.02 puts the near face at z = 2.00, the contact point expected
        // below. The ball's centre is then at 1.89, reached after about 0.2 s at 2 m/s.
        var net = world.CreateBody(BodyMotion.Static, new Vector3(0, 1.5f, 2.01f));
        net.AddBox(new Vector3(7, 3, 0.02f));
        net.Tag = "Net";
        var ball = AddBall(world, new Vector3(0, 1.5f, 1.5f));
        var log = new List<string>();
        Collision? entered = null;
        ball.CollisionEntered += c => { log.Add("enter " + c.Tag); entered = c; };
        ball.CollisionStayed += c => log.Add("stay " + c.Tag);
        ball.CollisionExited += c => log.Add("exit " + c.Tag);
        var netSaw = new List<string>();
        net.CollisionEntered += c => netSaw.Add("enter " + c.Tag);

        ball.Velocity = new Vector3(0, 0, 2);
        Run(world, 0.4f);
        Assert.Equal("enter Net", log[0]);
        // Both bodies get the event, each with the other's tag, and the net sees a single enter.
        Assert.Equal(["enter Ball"], netSaw);
        var contact = entered!.Contacts[0];
        Assert.Equal(2.0f, contact.Point.Z, 0.02f);
        Assert.Equal(1.5f, contact.Point.Y, 0.05f);
        Assert.True(Vector3.Distance(contact.Normal, -Vector3.UnitZ) < 0.01f, $"normal {contact.Normal}");
        Assert.True(entered.RelativeVelocity.Z > 1.9f);

        ball.Velocity = new Vector3(0, 0, 0.5f); // pressed against the net for a while
        // Contact takes away the ball's approach speed, so it is set anew before each step to keep
        // the ball pressed on.
        for (var i = 0; i < 10; i++) { ball.Velocity = new Vector3(0, 0, 0.5f); world.Step(Tick); }
        Assert.Contains("stay Net", log);
        ball.Velocity = new Vector3(0, 0, -3);
        Run(world, 0.2f);
        Assert.Equal("exit Net", log[^1]);
        // One enter in the whole log shows that the contact held without a break until the ball
        // was pulled away.
        Assert.Single(log, e => e == "enter Net");
    }

    [Fact]
    public void A_brief_contact_inside_one_step_still_raises_enter_and_exit()
    {
        using var world = NewWorld(gravity: false);
        var post = world.CreateBody(BodyMotion.Static, Vector3.Zero);
        post.AddCylinder(0.06f, 2.44f);
        post.Restitution = 0.7f;
        // The offset of 0.1 is inside the reach of 0.06 + 0.11 = 0.17, so the ball strikes the
        // post off centre. At 40 m/s it covers 0.32 m a step, enough to touch and part again
        // within one.
        var ball = AddBall(world, new Vector3(0.1f, 0, -0.5f));
        var log = new List<string>();
        ball.CollisionEntered += c => log.Add("enter");
        ball.CollisionExited += c => log.Add("exit");
        ball.Velocity = new Vector3(0, 0, 40);
        Run(world, 0.2f);
        Assert.Equal(["enter", "exit"], log);
    }

    [Fact]
    public void Triggers_report_overlaps_without_pushing()
    {
        using var world = NewWorld(gravity: false);
        var zone = world.CreateBody(BodyMotion.Static, Vector3.Zero);
        zone.AddBox(new Vector3(1, 1, 1));
        zone.IsTrigger = true;
        var ball = AddBall(world, new Vector3(0, 0, -2));
        var log = new List<string>();
        zone.TriggerEntered += b => log.Add("enter " + b.Tag);
        zone.TriggerExited += b => log.Add("exit " + b.Tag);
        var stays = 0;
        zone.TriggerStayed += _ => stays++;
        ball.Velocity = new Vector3(0, 0, 5);
        // The ball overlaps the zone from z = -0.61 to 0.61, which at 5 m/s takes 0.24 s or about
        // 30 steps; the bound of 10 stays leaves ample room.
        Run(world, 1f);
        Assert.Equal(["enter Ball", "exit Ball"], log);
        Assert.True(stays > 10);
        // The speed is the same as at the start, which shows that the zone exerted no force.
        Assert.Equal(5f, ball.Velocity.Z, 0.001f);
    }

    [Fact]
    public void Ray_casts_find_the_nearest_solid_surface_and_skip_non_solid_and_trigger_bodies()
    {
        using var world = NewWorld();
        var ground = AddGround(world);
        // Both this body and the trigger behind it stand before the wall on the same line, so a
        // ray that failed to skip them would hit too early.
        var hidden = world.CreateBody(BodyMotion.Static, new Vector3(0, 1, 5));
        hidden.AddBox(new Vector3(2, 2, 0.2f));
        hidden.Solid = false;
        var zone = world.CreateBody(BodyMotion.Static, new Vector3(0, 1, 6));
        zone.AddBox(new Vector3(2, 2, 0.2f));
        zone.IsTrigger = true;
        var wall = world.CreateBody(BodyMotion.Static, new Vector3(0, 1, 10));
        wall.AddBox(new Vector3(2, 2, 0.2f));

        Assert.True(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out var hit));
        Assert.Same(wall, hit.Body);
        Assert.Equal(9.9f, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(0, 1, 9.9f), hit.Point, new Vector3Comparer(0.01f));
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitZ) < 0.01f);

        // The direction has length 2, yet the expected distance is 5: distances are in world
        // units, not in multiples of the direction given.
        Assert.True(world.RayCast(new Vector3(0, 5, 0), new Vector3(0, -2, 0), 100, out hit));
        Assert.Same(ground, hit.Body);
        Assert.Equal(5f, hit.Distance, 0.01f);

        // The ray ends at z = 5, short of the wall's face at 9.9.
        Assert.False(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 5, out _));
        // The filter rejects the wall itself, and nothing else solid lies on this line, as the
        // ground's top is 1 m below it.
        Assert.False(world.RayCast(new Vector3(0, 1, 0), Vector3.UnitZ, 100, out _, accept: b => b != wall));
    }

    [Fact]
    public void A_body_switched_off_lets_the_ball_through_and_ends_its_contacts_at_once()
    {
        using var world = NewWorld(gravity: false);
        var wall = world.CreateBody(BodyMotion.Static, new Vector3(0, 0, 1));
        wall.AddBox(new Vector3(2, 2, 0.3f));
        var ball = AddBall(world, Vector3.Zero);
        var log = new List<string>();
        ball.CollisionEntered += _ => log.Add("enter");
        ball.CollisionExited += _ => log.Add("exit");

        ball.Velocity = new Vector3(0, 0, 2);
        // Unhindered, 60 steps at 2 m/s would carry the ball 0.96 m. The wall's face at 0.85 holds
        // its centre near 0.74 instead.
        for (var i = 0; i < 60; i++) { ball.Velocity = new Vector3(0, 0, 2); world.Step(Tick); }
        Assert.True(ball.Position.Z < 0.9f);
        Assert.Equal(["enter"], log);

        wall.Solid = false;
        // From about 0.74 another 0.96 m leads to roughly 1.7, beyond the wall, and the open
        // contact must have ended with an exit.
        for (var i = 0; i < 60; i++) { ball.Velocity = new Vector3(0, 0, 2); world.Step(Tick); }
        Assert.True(ball.Position.Z > 1.5f);
        Assert.Equal(["enter", "exit"], log);

        wall.Solid = true;
        // Back at the start with the wall solid again, the ball must be stopped as before, so
        // switching off is reversible.
        ball.Position = new Vector3(0, 0, 0);
        ball.Velocity = new Vector3(0, 0, 2);
        Run(world, 0.5f);
        Assert.True(ball.Position.Z < 0.9f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_poses_exactly_and_pushes_with_its_own_speed()
    {
        using var world = NewWorld(gravity: false);
        var arm = world.CreateBody(BodyMotion.Kinematic, new Vector3(0, 0, -1));
        arm.AddCapsule(0.1f, 0.6f);
        arm.Restitution = 0;
        var ball = AddBall(world, new Vector3(0, 0, 0));
        for (var i = 1; i <= 40; i++)
        {
            var t = i * Tick;
            // The pose is worked out from the step number rather than added up, so rounding does
            // not build up: 5 m/s along Z and 1 rad/s about it.
            arm.MoveTo(new Vector3(0, 0, -1 + 5 * t), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t));
            world.Step(Tick);
            Assert.True(Vector3.Distance(arm.Position, new Vector3(0, 0, -1 + 5 * t)) < 1e-4f);
        }
        Assert.True(Quaternion.Dot(arm.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 40 * Tick)) > 0.99999f);
        // With a restitution of 0 on both sides, the ball leaves at about the arm's own 5 m/s.
        Assert.InRange(ball.Velocity.Z, 4.9f, 5.2f);
        // A step without a new MoveTo must bring the arm to rest; a speed left over from the last
        // move would go on pushing things.
        world.Step(Tick);
        Assert.Equal(Vector3.Zero, arm.Velocity);
        // MoveTo is refused for a dynamic body, whose motion belongs to the simulation.
        Assert.Throws<InvalidOperationException>(() => ball.MoveTo(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Worlds_built_and_stepped_alike_give_bit_identical_results()
    {
        // Builds everything afresh on each call and mixes gravity, drag, spin, a static post and a
        // moving keeper, so that many parts of the step have to repeat exactly.
        static (Vector3, Vector3) Play()
        {
            using var world = NewWorld();
            AddGround(world);
            var post = world.CreateBody(BodyMotion.Static, new Vector3(0.5f, 1.22f, 0));
            post.AddCylinder(0.06f, 2.44f);
            post.Restitution = 0.7f;
            var keeper = world.CreateBody(BodyMotion.Kinematic, new Vector3(-1, 1, -0.5f));
            keeper.AddCapsule(0.15f, 1.8f);
            var ball = AddBall(world, new Vector3(0, 0.16f, -20));
            ball.LinearDrag = 0.1f;
            ball.Velocity = new Vector3(1.5f, 6, 28);
            ball.AngularVelocity = new Vector3(0, 3, 0);
            for (var i = 0; i < 400; i++)
            {
                keeper.MoveTo(new Vector3(-1 + i * 0.004f, 1, -0.5f), Quaternion.Identity);
                world.Step(Tick);
            }
            return (ball.Position, ball.Velocity);
        }
        // Compared without a tolerance: a difference in the last bit fails the test.
        Assert.Equal(Play(), Play());
    }

    [Fact]
    public void Steps_are_split_only_when_a_fast_body_comes_near_a_thin_one()
    {
        using var world = NewWorld(gravity: false);
        AddGround(world);
        var post = world.CreateBody(BodyMotion.Static, new Vector3(0, 1.22f, 0));
        post.AddCylinder(0.06f, 2.44f);
        var ball = AddBall(world, new Vector3(0, 1.22f, -20));
        world.Step(Tick);
        Assert.Equal(0, world.LastSubstepCount);
        ball.Velocity = new Vector3(0, 0, 45);
        world.Step(Tick);
        Assert.Equal(0, world.LastSubstepCount); // in the air, far from everything: it coasts
        // With coasting off, the same flight has to go through a full world step, which makes the
        // count 1.
        world.AllowCoasting = false;
        world.Step(Tick);
        Assert.Equal(1, world.LastSubstepCount); // far from the post; the thick ground needs no sub-steps
        ball.Position = new Vector3(0, 1.22f, -0.4f);
        ball.Velocity = new Vector3(0, 0, 45);
        world.Step(Tick);
        Assert.Equal(8, world.LastSubstepCount); // 45 m/s × 8 ms = 36 cm in steps of at most 5 cm
        ball.Position = new Vector3(0, 1.22f, -0.25f);
        ball.Velocity = new Vector3(0, 0, 10);
        // The ball moves 8 cm in this step, for which the 5 cm limit alone would ask for 2
        // sub-steps. The time limit asks for 8 / 2 = 4, and the stricter limit decides.
        world.Step(Tick);
        Assert.Equal(4, world.LastSubstepCount); // at most 2 ms each
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(0));
    }

    [Fact]
    public void A_ball_in_free_flight_coasts_along_the_path_the_world_would_give_it_and_meets_what_it_reaches()
    {
        (Vector3 Position, Vector3 Velocity, int WorldSteps, List<string> Hits, float BackSpeed) Fly(bool coasting)
        {
            using var world = NewWorld();
            world.AllowCoasting = coasting;
            AddGround(world);
            var bar = world.CreateBody(BodyMotion.Static, new Vector3(0, 2.0f, 0));
            // A quarter turn about Z lays the upright cylinder along X, making a crossbar at a
            // height of 2 m.
            bar.AddCylinder(0.06f, 7.5f, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            bar.Restitution = 0.7f;
            bar.Tag = "Bar";
            var ball = AddBall(world, new Vector3(0, 0.5f, -12));
            ball.LinearDrag = 0.1f;
            ball.AngularDrag = 0.4f;
            var hits = new List<string>();
            ball.CollisionEntered += c => hits.Add(c.Tag);
            world.Step(Tick); // the ball is awake and resting before the kick
            ball.Velocity = new Vector3(0.5f, 5.5f, 20);
            ball.AngularVelocity = new Vector3(0, 8, 0);
            var steps = 0;
            for (var i = 0; i < 60; i++)
            {
                world.Step(Tick);
                // A step in which the ball coasts adds 0, so the sum counts the work done by the
                // full simulation.
                steps += world.LastSubstepCount;
            }
            var (position, velocity) = (ball.Position, ball.Velocity);
            for (var i = 0; i < 40; i++) world.Step(Tick);
            return (position, velocity, steps, hits, -ball.Velocity.Z);
        }
        var coasted = Fly(coasting: true);
        var simulated = Fly(coasting: false);
        Assert.True(Vector3.Distance(coasted.Position, simulated.Position) < 1e-3f, $"{coasted.Position} against {simulated.Position}");
        Assert.True(Vector3.Distance(coasted.Velocity, simulated.Velocity) < 1e-3f, $"{coasted.Velocity} against {simulated.Velocity}");
        Assert.Equal(["Bar"], coasted.Hits);
        Assert.Equal(simulated.Hits, coasted.Hits);
        Assert.True(coasted.BackSpeed > 5f, "the ball came off the bar");
        // Fewer than 10 over 60 steps proves that the ball did coast; without this the two runs
        // could agree simply because neither did.
        Assert.True(coasted.WorldSteps < 10, $"{coasted.WorldSteps} world steps in the air");
    }

    [Fact]
    public void A_world_at_rest_skips_its_steps_until_something_moves()
    {
        using var world = NewWorld();
        AddGround(world);
        // The ball starts 5 cm above its resting height of 0.11, so it has to fall and settle
        // before it can sleep.
        var ball = AddBall(world, new Vector3(0, 0.16f, 0));
        var stays = 0;
        ball.CollisionStayed += _ => stays++;
        Run(world, 3f);
        Assert.True(ball.IsSleeping);
        Assert.Equal(0, world.LastSubstepCount);
        var resting = ball.Position;
        // Reset so that the count covers the sleeping phase alone. Half a second is about 62
        // steps, so more than 50 means a report in nearly each of them.
        stays = 0;
        Run(world, 0.5f);
        Assert.Equal(resting, ball.Position);
        Assert.True(stays > 50, "a resting contact still reports itself");

        var hand = world.CreateBody(BodyMotion.Kinematic, new Vector3(5, 0.5f, 0));
        hand.AddSphere(0.1f);
        hand.MoveTo(new Vector3(5, 0.5f, 0.1f), Quaternion.Identity);
        world.Step(Tick);
        Assert.Equal(0, world.LastSubstepCount); // far from the ball
        Assert.Equal(0.1f, hand.Position.Z, 4);
        // The hand's surface is now 0.3 - 0.1 - 0.11 = 0.09 m from the ball, near enough that the
        // world must simulate again.
        hand.MoveTo(new Vector3(0.3f, 0.11f, 0), Quaternion.Identity);
        world.Step(Tick);
        Assert.True(world.LastSubstepCount > 0);

        // Setting a velocity is a second way to get a resting body simulated again.
        ball.Velocity = new Vector3(1, 0, 0);
        world.Step(Tick);
        Assert.True(world.LastSubstepCount > 0);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
        /// <summary>
        /// Closeness within a tolerance cannot be expressed as a hash, so a constant keeps the rule
        /// that equal vectors have equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
