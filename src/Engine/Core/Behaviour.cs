using Engine.Logging;
using Engine.Physics;
using Engine.Routines;
using Engine.Storage;
using Engine.UserInput;

namespace Engine.Core;

/// <summary>
/// Code attached to a scene object. The engine calls the On* events in this order: created (once, when the object
/// is first active), enabled, started (before the first per-frame step), then every frame per-frame, physics steps
/// and after-all-per-frame while enabled; disabled and destroyed at the end.
/// </summary>
public abstract class Behaviour
{
    private bool _enabled = true;
    private bool _created;
    private bool _live;
    private SceneObject? _sceneObject;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform Transform => SceneObject.Transform;
    public Game Game => SceneObject.Game;
    public Clock Time => Game.Time;
    public Input Input => Game.Input;
    public Preferences Preferences => Game.Preferences;
    public Log Log => Game.Log;
    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null) RefreshState();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _live;

    public bool IsDestroyed { get; private set; }
    internal bool HasStarted { get; private set; }
    internal long Order { get; set; }

    /// <summary>Once, when the object is first active (or at once, when it is active already).</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the first per-frame or physics step.</summary>
    protected virtual void OnStarted() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionStay(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine) => Game.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Game.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Game.Routines.StopAll(this);

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/> of game time; it is known by its method's name.</summary>
    public void Schedule(Action call, float seconds) => Game.Routines.Schedule(this, call.Method.Name, call, seconds, repeatSeconds: 0);

    /// <summary>Calls <paramref name="call"/> after <paramref name="seconds"/>, then every <paramref name="repeatSeconds"/>.</summary>
    public void ScheduleRepeating(Action call, float seconds, float repeatSeconds) =>
        Game.Routines.Schedule(this, call.Method.Name, call, seconds, repeatSeconds);

    public void CancelScheduled(string name) => Game.Routines.CancelScheduled(this, name);
    public void CancelScheduled() => Game.Routines.CancelScheduled(this, null);
    public bool IsScheduled(string name) => Game.Routines.IsScheduled(this, name);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal void RefreshState()
    {
        if (IsDestroyed || _sceneObject is null) return;
        var active = _sceneObject.ActiveInHierarchy;
        if (active && !_created)
        {
            _created = true;
            Guard(OnCreated, "created event");
            if (IsDestroyed) return;
        }
        var live = active && _enabled;
        if (live == _live) return;
        _live = live;
        if (live)
        {
            Game.NoteEnabled(this);
            Guard(OnEnabled, "enabled event");
        }
        else Guard(OnDisabled, "disabled event");
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_live)
        {
            _live = false;
            Guard(OnDisabled, "disabled event");
        }
        IsDestroyed = true;
        Game.Routines.Forget(this);
        if (_created) Guard(OnDestroyed, "destroyed event");
        Game.Unregister(this);
        _sceneObject?.RemoveBehaviour(this);
    }

    // A failing event is logged and the object carries on, as every other step of the frame does.
    private void Guard(Action step, string what)
    {
        try { step(); }
        catch (Exception e) { Game.Fail(this, what, e); }
    }

    internal void RunStart()
    {
        HasStarted = true;
        OnStarted();
    }

    internal void RunFrame() => OnFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void SendFocus(bool focused) => OnApplicationFocus(focused);
    internal void SendPause(bool paused) => OnApplicationPause(paused);
    internal void SendQuit() => OnApplicationQuit();

    internal void SendContact(ContactPhase phase, Collision? collision, Collider? trigger)
    {
        if (collision is not null)
        {
            if (phase == ContactPhase.Enter) OnCollisionEnter(collision);
            else if (phase == ContactPhase.Stay) OnCollisionStay(collision);
            else OnCollisionExit(collision);
        }
        else if (trigger is not null)
        {
            if (phase == ContactPhase.Enter) OnTriggerEnter(trigger);
            else if (phase == ContactPhase.Stay) OnTriggerStay(trigger);
            else OnTriggerExit(trigger);
        }
    }
}
