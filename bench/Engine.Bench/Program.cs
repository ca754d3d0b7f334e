/*
 * Times single frames of a headless game and counts the bytes they allocate. It builds pairs of
 * parent and child objects with a Spinner on each child, some of which also run a routine, and
 * warms up before it measures. Spinner gives each frame its work: a rotation per frame, a move per
 * physics step and, in the routine, a change of scale.
 */
using System.Collections;
using System.Diagnostics;

// The frame loop with a few hundred behaviours and routines, headless: per-frame cost and allocations in steady state.
// Run: dotnet run -c Release --project bench/Engine.Bench [-- behaviours routines frames]
var behaviours = args.Length > 0 ? int.Parse(args[0]) : 400;
var routines = args.Length > 1 ? int.Parse(args[1]) : 200;
var frames = args.Length > 2 ? int.Parse(args[2]) : 20_000;

var folder = Path.Combine(Path.GetTempPath(), "engine-bench-" + Guid.NewGuid().ToString("N"));
var platform = new HeadlessPlatform { FrameTime = 1.0 / 60.0 };
using (var game = new Game(platform, new GameOptions { DataFolder = folder, LogToConsole = false, LogToFile = false }))
{
    game.Preferences.WatchForChanges();
    // A frame of 1/60 s spans about 2.08 of these steps, so physics work is part of the cost.
    game.Time.FixedStep = 0.008f;
    for (var i = 0; i < behaviours; i++)
    {
        var parent = new SceneObject($"object {i}");
        var child = new SceneObject($"child {i}", parent.Transform);
        var spinner = child.AddBehaviour<Spinner>();
        // OnStarted reads this flag, so it must be set before the behaviour starts.
        if (i < routines) spinner.StartsRoutine = true;
    }

    // Ten seconds of game time, so start-up allocations stay out of the count.
    game.RunFrames(600);
    var times = new double[frames];
    var before = GC.GetAllocatedBytesForCurrentThread();
    var gcBefore = GC.CollectionCount(0);
    var clock = Stopwatch.StartNew();
    for (var f = 0; f < frames; f++)
    {
        var start = clock.Elapsed.TotalMicroseconds;
        game.RunFrame();
        times[f] = clock.Elapsed.TotalMicroseconds - start;
    }
    // Read before the sorting and printing, which may allocate themselves; the counter covers this
    // thread only.
    var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    Console.WriteLine($"behaviours {behaviours}, routines {routines}, physics step 0.008 s at 60 fps, {frames} frames");
    Console.WriteLine($"per frame: mean {times.Average():F1} us, median {times[frames / 2]:F1} us, p99 {times[(int)(frames * 0.99)]:F1} us");
    Console.WriteLine($"allocated in steady state: {allocated} bytes ({(double)allocated / frames:F2} per frame), gen-0 collections {GC.CollectionCount(0) - gcBefore}");
}
Directory.Delete(folder, true);

internal sealed class Spinner : Behaviour
{
    /// <summary>
    /// One instance shared by all routines, so a pause allocates no new object.
    /// </summary>
    private static readonly WaitSeconds Pause = new(0.25f);
    private float _angle;

    public bool StartsRoutine { get; set; }

    protected override void OnStarted()
    {
        if (StartsRoutine) StartRoutine(Pulse());
    }

    protected override void OnFrame()
    {
        _angle += 90f * Time.FrameTime;
        Transform.LocalRotation = Rotations.Euler(0, _angle, 0);
    }

    protected override void OnPhysicsStep() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, 0.001f);

    /// <summary>
    /// Never ends by itself; each round waits one frame, sets the scale between 0.9 and 1.1, then
    /// pauses.
    /// </summary>
    private IEnumerator Pulse()
    {
        while (true)
        {
            yield return null;
            Transform.LocalScale = System.Numerics.Vector3.One * (1 + 0.1f * MathF.Sin(_angle));
            yield return Pause;
        }
    }
}
