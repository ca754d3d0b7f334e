using System.Collections;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// An animation of one value over time, advanced by the game's <see cref="TweenSystem"/> after the per-frame steps.
/// It starts after its delay (taking its start value then), follows its easing curve, loops as asked, and on its last
/// step calls its completion callback. It runs in game time unless set to real time.
/// </summary>
public abstract class Tween
{
    private Action? _onComplete;
    private Action? _onUpdate;
    private Action? _onStart;
    private float _elapsed;
    private float _delayElapsed;
    private bool _started;

    protected Tween(object? target, float duration)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), $"a tween cannot last {duration} seconds");
        Target = target;
        Duration = duration;
    }

    /// <summary>What the tween animates; <see cref="TweenSystem.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times it runs; -1 forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; } = LoopType.Restart;
    public bool UsesRealTime { get; private set; }

    /// <summary>The end value is added to the start value instead of replacing it.</summary>
    public bool IsRelative { get; private set; }

    public bool IsPlaying { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }

    /// <summary>Done one way or the other: completed or killed.</summary>
    public bool IsFinished => IsComplete || IsKilled;

    /// <summary>Seconds run so far, after the delay, over all loops.</summary>
    public float Elapsed => _elapsed;

    public int CompletedLoops { get; private set; }

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds >= 0 ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), "a delay cannot be negative");
        return this;
    }

    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "loops is -1 (forever) or at least 1");
        Loops = loops;
        LoopType = type;
        return this;
    }

    /// <summary>Run in real seconds, untouched by the time scale (pauses, slow motion).</summary>
    public Tween SetRealTime(bool realTime = true) { UsesRealTime = realTime; return this; }

    public Tween SetRelative(bool relative = true) { IsRelative = relative; return this; }

    public Tween SetTarget(object? target) { Target = target; return this; }

    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Called after every step, with the new value already applied.</summary>
    public Tween OnUpdate(Action callback) { _onUpdate += callback; return this; }

    public Tween OnStart(Action callback) { _onStart += callback; return this; }

    public void Pause() => IsPlaying = false;
    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsFinished) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
    }

    /// <summary>Jumps to the end value and completes (a tween that loops forever ends where its loop ends).</summary>
    public void Complete()
    {
        if (IsFinished) return;
        EnsureStarted();
        var forwards = !(LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0);
        Apply(Easing.Evaluate(Ease, forwards ? 1f : 0f));
        Finish();
    }

    /// <summary>For routines: <c>yield return tween.WaitForCompletion();</c> resumes once it is done.</summary>
    public IEnumerator WaitForCompletion()
    {
        while (!IsFinished) yield return null;
    }

    /// <summary>Takes the start value, once, when the delay is over.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for an eased progress (0 at the start value, 1 at the end value; beyond for overshoots).</summary>
    protected abstract void Apply(float eased);

    /// <summary>Whether the thing animated is gone (a destroyed object), so the tween dies quietly.</summary>
    internal bool TargetIsGone => Target switch
    {
        Behaviour b => b.IsDestroyed,
        Transform t => t.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    /// <summary>Moves the tween on by <paramref name="seconds"/>.</summary>
    internal void Advance(float seconds)
    {
        if (IsFinished || !IsPlaying) return;
        var remaining = seconds;
        if (Delay > 0 && !_started)
        {
            _delayElapsed += remaining;
            if (_delayElapsed < Delay) return;
            remaining = _delayElapsed - Delay;
        }
        EnsureStarted();
        _elapsed += remaining;

        if (Duration <= 0f)
        {
            Complete();
            return;
        }
        var total = Loops < 0 ? float.PositiveInfinity : Duration * Loops;
        if (_elapsed >= total)
        {
            CompletedLoops = Loops;
            Complete();
            return;
        }
        var loop = (int)(_elapsed / Duration);
        CompletedLoops = loop;
        var t = (_elapsed - loop * Duration) / Duration;
        if (LoopType == LoopType.Yoyo && loop % 2 == 1) t = 1f - t;
        Apply(Easing.Evaluate(Ease, t));
        Raise(_onUpdate);
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        Begin();
        Raise(_onStart);
    }

    private void Finish()
    {
        IsComplete = true;
        Raise(_onUpdate);
        Raise(_onComplete);
    }

    private static void Raise(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e)
        {
            if (Game.CurrentOrNull is { } game) game.Log.Error($"a tween callback failed: {e}");
            else throw;
        }
    }
}
