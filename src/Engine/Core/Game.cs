using Engine.Content;
using Engine.Diagnostics;
using Engine.Logging;
using Engine.Platforms;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.UserInput;

namespace Engine.Core;

/// <summary>
/// One running game: the scene's objects and behaviours, the clocks, input, preferences, log and the frame
/// systems, stepped one frame at a time in a fixed order (clock, input, physics steps, per-frame steps with routines
/// and delayed calls, animation, after-all-per-frame, rendering, end of frame with scene loads).
/// </summary>
public sealed class Game : IDisposable
{
    [ThreadStatic] private static Game? _current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours whose type has a step of that kind, in creation order: most behaviours have none of them.
    private readonly List<Behaviour> _frameSteppers = new();
    private readonly List<Behaviour> _physicsSteppers = new();
    private readonly List<Behaviour> _afterFrameSteppers = new();
    private readonly List<Behaviour> _scratch = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    // Replaced, never changed in place, so a system added during a phase does not disturb the phase's loop.
    private FrameSystem[] _systems = [];
    private readonly InputFrame _inputFrame = new();
    private double _physicsAccumulator;
    private double _fixedClock;
    private long _nextOrder;
    private bool _compactBehaviours;
    private bool _startsPending;
    private bool _focused = true;
    private bool _paused;

    public Game(Platform platform, GameOptions? options = null)
    {
        options ??= new GameOptions();
        Platform = platform;
        _current = this;
        DataFolder = Storage.DataFolder.Ensure(options.DataFolder);
        Time = new Clock();
        // Frames read the clock from the game's start (see RunFrame).
        StartTime = platform.Now;
        Time.BeginFrame(0);
        Log = new Log(options.LogToConsole, options.LogToFile ? Path.Combine(DataFolder, "log.txt") : null, () => Time.FrameCount);
        Events = new EventRecorder(this, options.EventsFile);
        if (options.EventsFile is not null)
            Log.LineWritten += line => Events.Record("log", new { level = line.Level.ToString().ToLowerInvariant(), text = line.Text });
        Preferences = new Preferences(options.PreferencesFile ?? Path.Combine(DataFolder, "prefs.json"));
        if (!platform.IsHeadless) Preferences.WatchForChanges();
        if (Preferences.LoadError is { } error) Log.Warning(error);
        Input = new Input();
        Random = new RandomSource(options.Seed);
        Events.Record("seed", new { seed = Random.Seed });
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        BundleCache = new BundleCache(options.BundleCacheFolder ?? BundleCache.DefaultFolder());
    }

    /// <summary>The game whose frame is running on this thread (or that was created last on it).</summary>
    public static Game Current => _current ?? throw new InvalidOperationException("no game is running on this thread");

    public static Game? CurrentOrNull => _current;

    public Platform Platform { get; }
    public Clock Time { get; }
    public Input Input { get; }
    public Preferences Preferences { get; }

    /// <summary>Where every random choice of the game comes from; its seed is in the event records.</summary>
    public RandomSource Random { get; }

    /// <summary>The platform's clock when the game was created: frame times are measured from here.</summary>
    public double StartTime { get; }
    public Log Log { get; }
    public EventRecorder Events { get; }
    public SceneManager Scenes { get; }

    /// <summary>Downloaded content bundles, one file per bundle version.</summary>
    public BundleCache BundleCache { get; }
    public string DataFolder { get; }
    public int ScreenWidth => Platform.ScreenWidth;
    public int ScreenHeight => Platform.ScreenHeight;
    public bool IsHeadless => Platform.IsHeadless;
    public FramePhase Phase { get; private set; }
    public bool IsQuitRequested { get; private set; }
    public bool HasQuit { get; private set; }
    public IReadOnlyList<SceneObject> Objects => _objects;
    public int BehaviourCount => _behaviours.Count;
    public int RoutineCount => Routines.Count;

    /// <summary>Raised at the very end of every frame, after scene loads (tools: screenshots, frame limits).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised each frame with the input the platform reported and the frame's clock, in seconds from the start (tools: input recording).</summary>
    public event Action<InputFrame, double>? InputPolled;

    internal RoutineRunner Routines { get; }

    public T AddSystem<T>(T system) where T : FrameSystem
    {
        system.Game = this;
        _systems = [.. _systems.Append(system).OrderBy(static s => s.Order)];
        return system;
    }

    public T? GetSystem<T>() where T : FrameSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public bool Inside(FramePhase phase) => Phase == phase;

    /// <summary>Index of the first frame that has not begun yet.</summary>
    internal long NextFrameIndex => Phase == FramePhase.Idle ? Time.FrameCount : Time.FrameCount + 1;

    /// <summary>Asks the game to end at the end of this frame; behaviours hear of it first.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>Runs frames until the game quits or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!HasQuit && !(stop?.Invoke() ?? false))
        {
            RunFrame();
            Platform.WaitForNextFrame();
        }
    }

    /// <summary>Runs <paramref name="count"/> frames (tests and tools).</summary>
    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !HasQuit; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Time.UnscaledTime + seconds - 1e-9;
        while (Time.UnscaledTime < end && !HasQuit) RunFrame();
    }

    public void RunFrame()
    {
        if (HasQuit) return;
        _current = this;

        Phase = FramePhase.Input;
        Platform.BeginFrame();
        // The clock is read once a frame, from the game's start: the frame's time and the time a recording keeps are
        // then the same number, so a replay steps through exactly the recorded frame times.
        var now = Platform.Now - StartTime;
        Time.BeginFrame(Platform.FixedFrameTime is { } fixedFrameTime ? _fixedClock += fixedFrameTime : now);
        _inputFrame.ClearTransient();
        Platform.PollInput(_inputFrame, Time.FrameCount, Time.UnscaledTime);
        InputPolled?.Invoke(_inputFrame, now);
        Input.Update(_inputFrame, Time.UnscaledTime);
        foreach (var s in _systems) s.InputReceived();
        if (Preferences.Refresh() && Preferences.LoadError is { } error) Log.Warning(error);
        SendApplicationEvents();

        Phase = FramePhase.Physics;
        _physicsAccumulator += Time.ScaledFrameTime;
        var steps = 0;
        for (var left = _physicsAccumulator; left >= Time.FixedStep - 1e-7; left -= Time.FixedStep) steps++;
        for (var i = 0; i < steps; i++)
        {
            _physicsAccumulator -= Time.FixedStep;
            Time.PhysicsStepsLeft = steps - i;
            RunPhysicsStep();
        }
        Time.PhysicsStepsLeft = 1;

        Phase = FramePhase.PerFrame;
        RunStarts();
        foreach (var b in Snapshot(_frameSteppers))
        {
            if (!b.IsActiveAndEnabled || !b.HasStarted) continue;
            try { b.RunFrame(); }
            catch (Exception e) { Fail(b, "per-frame step", e); }
        }
        Routines.ResumeFrameWaits();

        Phase = FramePhase.Animation;
        foreach (var s in _systems) s.Animate();

        Phase = FramePhase.AfterFrame;
        foreach (var b in Snapshot(_afterFrameSteppers))
        {
            if (!b.IsActiveAndEnabled || !b.HasStarted) continue;
            try { b.RunAfterFrame(); }
            catch (Exception e) { Fail(b, "after-frame step", e); }
        }

        if (!Platform.IsHeadless)
        {
            Phase = FramePhase.Render;
            Platform.BeginDraw();
            foreach (var s in _systems) s.Render();
            Platform.Present();
        }

        Phase = FramePhase.EndOfFrame;
        Routines.ResumeEndOfFrame();
        foreach (var s in _systems) s.EndOfFrame();
        DestroyQueued();
        if (IsQuitRequested) SendQuit();
        else Scenes.RunPendingLoad();
        CompactBehaviours();
        Phase = FramePhase.Idle;
        Time.FrameCount++;
        FrameEnded?.Invoke();
    }

    public void Dispose()
    {
        foreach (var o in _objects.ToArray()) if (!o.IsDestroyed && o.Transform.Parent is null) o.DestroyNow();
        foreach (var s in _systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed to shut down: {e.Message}"); }
        }
        Events.Dispose();
        Preferences.Dispose();
        Log.Dispose();
        if (_current == this) _current = null;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var o in _objects)
            if (o.Name == name && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var o in _objects)
            if (o.Tag == tag && !o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every live behaviour of type T in the scene, in creation order.</summary>
    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.IsActiveAndEnabled)) list.Add(t);
        return list;
    }

    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b.IsDestroyed && (includeInactive || b.IsActiveAndEnabled)) return t;
        return null;
    }

    internal void Register(SceneObject o) => _objects.Add(o);

    internal void Unregister(SceneObject o) => _objects.Remove(o);

    internal void Register(Behaviour b)
    {
        b.Order = _nextOrder++;
        _behaviours.Add(b);
        var steps = BehaviourStepTable.Of(b.GetType());
        if (steps.HasFlag(BehaviourSteps.Frame)) _frameSteppers.Add(b);
        if (steps.HasFlag(BehaviourSteps.Physics)) _physicsSteppers.Add(b);
        if (steps.HasFlag(BehaviourSteps.AfterFrame)) _afterFrameSteppers.Add(b);
        _startQueue.Add(b);
        _startsPending = true;
    }

    /// <summary>A behaviour became active and enabled: if it has not started yet, the next start pass has work.</summary>
    internal void NoteEnabled(Behaviour b)
    {
        if (!b.HasStarted) _startsPending = true;
    }

    internal void Unregister(Behaviour b) => _compactBehaviours = true;

    internal void RequestDestroy(SceneObject o)
    {
        if (!o.IsDestroyed && !_destroyQueue.Contains(o)) _destroyQueue.Add(o);
    }

    internal void StopRoutinesOf(SceneObject o) => Routines.StopAllOn(o);

    internal void Fail(Behaviour b, string what, Exception e) =>
        Log.Error($"{b.GetType().Name} on '{b.SceneObject.Name}' failed in its {what}: {e}");

    /// <summary>Destroys every object that is not kept across loads, as a scene load does.</summary>
    internal void UnloadScene()
    {
        foreach (var o in _objects.ToArray())
            if (!o.IsDestroyed && o.Transform.Parent is null && !o.IsKeptAcrossLoads) o.DestroyNow();
        _destroyQueue.Clear();
        _physicsAccumulator = 0;
        CompactBehaviours();
        foreach (var s in _systems) s.SceneUnloaded();
    }

    private void RunPhysicsStep()
    {
        Time.InPhysicsStep = true;
        try
        {
            RunStarts();
            foreach (var b in Snapshot(_physicsSteppers))
            {
                if (!b.IsActiveAndEnabled || !b.HasStarted) continue;
                try { b.RunPhysicsStep(); }
                catch (Exception e) { Fail(b, "physics step", e); }
            }
            foreach (var s in _systems) s.PhysicsStep(Time.FixedStep);
            Time.PhysicsTime += Time.FixedStep;
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    /// <summary>Starts every live behaviour that has not started yet, including those their starts create.</summary>
    private void RunStarts()
    {
        // Only an enabling or a new behaviour can make a waiting one startable.
        if (!_startsPending) return;
        _startsPending = false;
        var pass = 0;
        for (; pass < 16 && _startQueue.Count > 0; pass++)
        {
            var startedAny = false;
            var count = _startQueue.Count;
            for (var i = 0; i < count; i++)
            {
                var b = _startQueue[i];
                if (b.IsDestroyed || b.HasStarted || !b.IsActiveAndEnabled) continue;
                startedAny = true;
                try { b.RunStart(); }
                catch (Exception e) { Fail(b, "start", e); }
            }
            _startQueue.RemoveAll(static b => b.IsDestroyed || b.HasStarted);
            if (!startedAny) break;
        }
        if (pass == 16 && _startQueue.Count > 0) _startsPending = true;
    }

    private List<Behaviour> Snapshot() => Snapshot(_behaviours);

    private List<Behaviour> Snapshot(List<Behaviour> behaviours)
    {
        _scratch.Clear();
        _scratch.AddRange(behaviours);
        return _scratch;
    }

    private void SendApplicationEvents()
    {
        var focused = Platform.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            foreach (var b in Snapshot())
                if (b.IsActiveAndEnabled)
                {
                    try { b.SendFocus(focused); }
                    catch (Exception e) { Fail(b, "focus event", e); }
                }
        }
        var paused = Platform.IsMinimized;
        if (paused != _paused)
        {
            _paused = paused;
            foreach (var b in Snapshot())
                if (b.IsActiveAndEnabled)
                {
                    try { b.SendPause(paused); }
                    catch (Exception e) { Fail(b, "pause event", e); }
                }
        }
        if (Platform.CloseRequested) Quit();
    }

    private void SendQuit()
    {
        foreach (var b in Snapshot())
            if (b.IsActiveAndEnabled)
            {
                try { b.SendQuit(); }
                catch (Exception e) { Fail(b, "quit event", e); }
            }
        HasQuit = true;
        Log.Info("application quit");
    }

    private void DestroyQueued()
    {
        if (_destroyQueue.Count == 0) return;
        foreach (var o in _destroyQueue.ToArray()) o.DestroyNow();
        _destroyQueue.Clear();
    }

    private void CompactBehaviours()
    {
        if (!_compactBehaviours) return;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _frameSteppers.RemoveAll(static b => b.IsDestroyed);
        _physicsSteppers.RemoveAll(static b => b.IsDestroyed);
        _afterFrameSteppers.RemoveAll(static b => b.IsDestroyed);
        _compactBehaviours = false;
    }
}
