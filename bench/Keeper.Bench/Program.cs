/*
 * Builds a small free-kick scene without a window (ground, goal, ball, keeper rig and a six-figure
 * wall) and plays the given number of turns. Each turn resets the keeper, aims the ball at a
 * random point in the goal, signals the shot to the rig's parts and runs 120 frames. Two Probe
 * systems bracket the animation phase; after each frame their difference gives its time and bytes,
 * while the loop times the whole frame. The first quarter of the turns is warm-up and is left out
 * of the figures.
 */
using System.Diagnostics;
using System.Numerics;
using ClubModule.KickGame;
using ClubModule.Scenes.Figures;

// The goalkeeper headless: kicks at it over and over (level 2, 0.008 s physics step, 60 fps), timing the animation
// system (keeper and clone) and the whole frame, and counting steady-state allocations.
// Run: dotnet run -c Release --project bench/Keeper.Bench [-- turns]
var turns = args.Length > 0 ? int.Parse(args[0]) : 400;

var folder = Path.Combine(Path.GetTempPath(), "keeper-bench-" + Guid.NewGuid().ToString("N"));
var platform = new HeadlessPlatform { FrameTime = 1.0 / 60.0 };
using (var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false }))
{
    // A 1/60 s frame holds about 2.08 of these steps, so some frames run three.
    game.Time.FixedStep = 0.008f;
    var ground = new SceneObject(game, "Ground") { Tag = "Ground" };
    ground.AddBehaviour(new BoxCollider { Size = new Vector3(200, 1, 200), Center = new Vector3(0, -0.5f, 0) });
    var left = new SceneObject(game, "PoleLeft").Transform;
    left.Position = new Vector3(-3.72f, 1.22f, 0);
    var right = new SceneObject(game, "PoleRight").Transform;
    right.Position = new Vector3(3.72f, 1.22f, 0);
    new SceneObject(game, "Goal").AddBehaviour(new GoalDetermine { _poleLeft = left, _poleRight = right });
    var ball = new SceneObject(game, "Ball") { Tag = "Ball" };
    ball.AddBehaviour(new SphereCollider { Radius = 0.11f });
    var body = ball.AddBehaviour(new Rigidbody { Mass = 0.43f });
    var rig = GoalKeeperRig.Build(game, ball.Transform);
    var wall = WallFigurePool.Build(game, FigureDressing.NewMaterial());
    for (var i = 0; i < 6; i++)
    {
        wall[i].Transform.Position = new Vector3(-4 + 0.5f * i, 0, -9);
        wall[i].SetActive(true);
    }
    // Both switches look only at whether the variable exists, so a value of 0 turns them on too.
    // They take the keeper's colliders or its animator out, to show what each costs.
    if (Environment.GetEnvironmentVariable("KEEPER_BENCH_NO_BODIES") is not null)
        foreach (var c in rig.Keeper.GetBehavioursInChildren<Collider>()) c.Enabled = false;
    if (Environment.GetEnvironmentVariable("KEEPER_BENCH_STILL") is not null) rig.Animator.Enabled = false;
    game.RunFrames(2);

    // The fixed seed gives the same ball positions and targets on every run with the same number
    // of turns.
    var random = new Random(5);
    var clock = Stopwatch.StartNew();
    // The difference covers the systems whose order lies between -1000 and 1000.
    var probeStart = game.AddSystem(new Probe(clock, -1000));
    var probeEnd = game.AddSystem(new Probe(clock, 1000));
    var frameTimes = new List<double>();
    var animationTimes = new List<double>();
    long allocated = 0;
    long animationAllocated = 0;
    var saves = 0;
    var frames = 0;
    for (var turn = 0; turn < turns; turn++)
    {
        rig.Levels.setLevel(2);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(random.NextSingle() * 10 - 5, 0.16f, -18 - random.NextSingle() * 6);
        rig.Fly.reset();
        rig.GoalKeeper.reset();
        game.RunFrames(2);

        // Read back after the two settling frames, since the ball may have moved from where it was
        // placed.
        var from = ball.Transform.Position;
        // x stays within ±3.5, inside the posts at ±3.72, and y runs from 0.3 to 2.1.
        var target = new Vector3(random.NextSingle() * 7 - 3.5f, 0.3f + random.NextSingle() * 1.8f, -0.5f);
        var t = (target.Z - from.Z) / 22f;
        // Solves the flight for its start velocity, 4.905 being half of 9.81. With t = 0.8 s, a
        // rise from 0.16 to 1.2 needs (1.04 + 3.14) / 0.8, about 5.2 m/s upwards.
        body.Velocity = new Vector3((target.X - from.X) / t, (target.Y - from.Y + 4.905f * t * t) / t, 22f);
        rig.Target.event_shoot();
        rig.GoalKeeper.eventShootBegin();
        rig.Fly.eventShoot();

        // Integer division: 400 turns skip the first 100, and fewer than 4 turns skip none.
        var measured = turn >= turns / 4;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Two seconds of game time; the flight itself takes about 0.8 to 1.07 s.
        for (var f = 0; f < 120; f++)
        {
            var start = clock.Elapsed.TotalMicroseconds;
            game.RunFrame();
            var frame = clock.Elapsed.TotalMicroseconds - start;
            var animate = probeEnd.Stamp - probeStart.Stamp;
            if (measured) animationAllocated += probeEnd.Bytes - probeStart.Bytes;
            if (measured)
            {
                frameTimes.Add(frame);
                animationTimes.Add(animate);
                frames++;
            }
        }
        if (measured) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        // Zero is the value counted here, and the report prints the count as touched.
        if (rig.GoalKeeper._isTouchedTheBall == 0) saves++;
        rig.Target.shootFinish(false, Area.None);
        rig.GoalKeeper.eventShootFinish(false, Area.None);
        rig.Fly.finishShoot(false, Area.None);
    }

    frameTimes.Sort();
    animationTimes.Sort();
    // Needs a sorted list and q below 1. With 36,000 frames, p95 is the element at index 34,200.
    double P(List<double> v, double q) => v[(int)(v.Count * q)];
    Console.WriteLine($"{turns} kicks at a level-2 keeper ({saves} touched), {frames} measured frames of 1/60 s, each with about two 0.008 s physics steps");
    Console.WriteLine($"whole frame: median {P(frameTimes, 0.5):F1} us, p95 {P(frameTimes, 0.95):F1} us, p99 {P(frameTimes, 0.99):F1} us");
    Console.WriteLine($"animation (keeper; its clone animates in the physics steps): median {P(animationTimes, 0.5):F1} us, p95 {P(animationTimes, 0.95):F1} us");
    // A frame stands for 16,667 us of game time, so an average of 100 us gives about 167 x.
    Console.WriteLine($"speed: {1e6 / 60 / frameTimes.Average():F0} x real time for this scene; allocated {(double)(allocated - animationAllocated) / frames:F0} bytes per frame, {(double)animationAllocated / frames:F0} of them in animation");
}
// Runs after the using block has disposed the game that worked in this folder.
Directory.Delete(folder, true);

/// <summary>Notes the time and the allocations at its place in the animation phase.</summary>
internal sealed class Probe(Stopwatch clock, int order) : FrameSystem
{
    public override int Order => order;
    public double Stamp { get; private set; }
    /// <summary>
    /// The thread's running total, so only the difference between two probes has a meaning.
    /// </summary>
    public long Bytes { get; private set; }

    public override void Animate()
    {
        Stamp = clock.Elapsed.TotalMicroseconds;
        Bytes = GC.GetAllocatedBytesForCurrentThread();
    }
}
