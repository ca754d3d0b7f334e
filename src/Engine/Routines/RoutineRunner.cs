/*
 * Steps the iterator-based routines and named delayed calls of behaviours through two passes,
 * ResumeFrameWaits and ResumeEndOfFrame. Advance runs a body to its next yield and stores what it
 * waits for; the passes test that wait and advance the routine again. Waits on a nested iterator
 * or another routine are not polled: Finish wakes the parent and the waiters directly. Finished
 * routines and cancelled calls are only marked, and Compact drops them at the end of a pass, so
 * list indices hold while user code starts or stops work.
 */
using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>Resumes routines and fires delayed calls at their points in the frame.</summary>
internal sealed class RoutineRunner(Game game)
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly List<ScheduledCall> _calls = new();
    private bool _compactRoutines;
    private bool _compactCalls;

    /// <summary>
    /// Includes nested child routines, and finished ones until the next Compact.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"cannot start a routine on '{owner.Name}': its object is inactive or destroyed");
        var routine = new Routine(owner, body);
        // Listed before its first step, so a StopAll made from inside the body already finds it.
        _routines.Add(routine);
        // The body runs to its first yield before Start returns, so the returned routine may
        // already be finished.
        Advance(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsFinished) return;
        Finish(routine, resumeParent: true);
    }

    public void StopAll(Behaviour owner)
    {
        // With resumeParent false, Finish advances nothing, so no body can add to _routines during
        // this enumeration.
        foreach (var r in _routines)
            if (r.Owner == owner && !r.IsFinished) Finish(r, resumeParent: false);
    }

    /// <summary>Ends the routines of every behaviour on <paramref name="sceneObject"/>, as deactivation does.</summary>
    public void StopAllOn(SceneObject sceneObject)
    {
        foreach (var r in _routines)
            if (!r.IsFinished && r.Owner.SceneObject == sceneObject) Finish(r, resumeParent: false);
    }

    public void Forget(Behaviour owner)
    {
        StopAll(owner);
        CancelScheduled(owner, null);
    }

    public void Schedule(Behaviour owner, string name, Action call, float seconds, float repeatSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(repeatSeconds);
        // A negative delay counts as zero, and a repeat of zero means the call fires once.
        _calls.Add(new ScheduledCall(owner, name, call, game.Time.GameTime + Math.Max(0, seconds), repeatSeconds, game.NextFrameIndex));
    }

    public void CancelScheduled(Behaviour owner, string? name)
    {
        foreach (var c in _calls)
            if (c.Owner == owner && (name is null || c.Name == name)) { c.Cancelled = true; _compactCalls = true; }
    }

    public bool IsScheduled(Behaviour owner, string name)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    /// <summary>The per-frame pass: routines waiting for a frame, for time or for a condition, then delayed calls.</summary>
    public void ResumeFrameWaits()
    {
        // Routines added during the pass lie beyond this count and are not visited by it.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            // A routine with a child or waiting on another routine is resumed by Finish, and an
            // end-of-frame wait by ResumeEndOfFrame.
            if (r.IsFinished || r.Child is not null || r.Waiting is WaitForEndOfFrame || r.Waiting is Routine) continue;
            if (game.Time.FrameCount < r.ResumeFrame) continue;
            if (IsReady(r)) Advance(r);
        }
        RunDueCalls();
        Compact();
    }

    public void ResumeEndOfFrame()
    {
        _endOfFrame.Clear();
        // Collected first because Advance may add to _routines, which would break this
        // enumeration.
        foreach (var r in _routines)
            if (!r.IsFinished && r.Waiting is WaitForEndOfFrame && game.Time.FrameCount >= r.ResumeFrame) _endOfFrame.Add(r);
        // Checked again because a routine advanced earlier in this loop may have stopped this one.
        foreach (var r in _endOfFrame)
            if (!r.IsFinished) Advance(r);
        _endOfFrame.Clear();
        Compact();
    }

    private bool IsReady(Routine r) => r.Waiting switch
    {
        null => true,
        WaitSeconds => game.Time.GameTime >= r.WaitUntilDeadline - 1e-6,
        WaitRealSeconds => game.Time.UnscaledTime >= r.WaitUntilDeadline - 1e-6,
        WaitUntil until => Guard(r, until.Condition),
        WaitWhile whileTrue => !Guard(r, whileTrue.Condition),
        _ => true,
    };

    private bool Guard(Routine r, Func<bool> condition)
    {
        try { return condition(); }
        catch (Exception e)
        {
            game.Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed in its wait condition: {e.Message}");
            Finish(r, resumeParent: true);
            return false;
        }
    }

    /// <summary>Runs the routine to its next yield and records what it now waits for.</summary>
    private void Advance(Routine r)
    {
        bool more;
        // An exception counts as the end of the body: it is logged, and the parent and waiters
        // resume as after a normal end.
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            game.Log.Error($"routine of {r.Owner.GetType().Name} on '{r.Owner.Name}' failed: {e}");
            more = false;
        }
        // The body may have stopped its own routine while running; Finish has then done its work
        // and no new wait may be recorded.
        if (r.IsFinished) return;
        if (!more)
        {
            Finish(r, resumeParent: true);
            return;
        }

        var yielded = r.Body.Current;
        r.Waiting = yielded;
        r.ResumeFrame = game.NextFrameIndex;
        switch (yielded)
        {
            // Yielding 0.5 seconds at game time 2.0 sets the deadline to 2.5; the first later pass
            // at or past it, less a tiny rounding tolerance, resumes the routine.
            case WaitSeconds s: r.WaitUntilDeadline = game.Time.GameTime + s.Seconds; break;
            case WaitRealSeconds s: r.WaitUntilDeadline = game.Time.UnscaledTime + s.Seconds; break;
            // Outside the end-of-frame phase this resumes in the current frame; within it, one
            // frame later, so a loop yielding this wait steps once per frame.
            case WaitForEndOfFrame: r.ResumeFrame = game.Inside(FramePhase.EndOfFrame) ? game.Time.FrameCount + 1 : game.Time.FrameCount; break;
            case IEnumerator nested:
                var child = new Routine(r.Owner, nested) { ParentRoutine = r };
                // Set before the child's first step: a child that ends at once resumes its parent
                // only if Finish finds it in parent.Child.
                r.Child = child;
                _routines.Add(child);
                Advance(child);
                break;
            case Routine other:
                // A finished routine will wake no one, so the yielding routine continues
                // immediately.
                if (other.IsFinished) { r.Waiting = null; r.ResumeFrame = game.Time.FrameCount; Advance(r); }
                else other.Waiters.Add(r);
                break;
        }
    }

    /// <summary>
    /// Ends a routine and its unfinished child; resumeParent also decides whether the waiters are
    /// woken.
    /// </summary>
    private void Finish(Routine r, bool resumeParent)
    {
        r.IsFinished = true;
        _compactRoutines = true;
        if (r.Child is { IsFinished: false } child) Finish(child, resumeParent: false);
        r.Child = null;
        if (!resumeParent) return;
        if (r.ParentRoutine is { IsFinished: false } parent && parent.Child == r)
        {
            // Cleared before advancing, since the parent's next step may set a new child.
            parent.Child = null;
            Advance(parent);
        }
        foreach (var waiter in r.Waiters)
            if (!waiter.IsFinished && waiter.Waiting == r) Advance(waiter);
        r.Waiters.Clear();
    }

    private void RunDueCalls()
    {
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || game.Time.FrameCount < c.EarliestFrame || game.Time.GameTime < c.Due - 1e-6) continue;
            if (c.Owner.IsDestroyed) { c.Cancelled = true; _compactCalls = true; continue; }
            if (c.Repeat > 0)
            {
                // Counts from the previous due time, not from now, so late frames cause no drift:
                // due 1.0, repeat 0.5, fired at 1.2 gives 1.5. A call fires at most once per pass.
                c.Due += c.Repeat;
                c.EarliestFrame = game.Time.FrameCount + 1;
            }
            else
            {
                // Marked before the call runs, so IsScheduled no longer reports it and the
                // callback can schedule the same name again.
                c.Cancelled = true;
                _compactCalls = true;
            }
            try { c.Call(); }
            catch (Exception e) { game.Log.Error($"delayed call {c.Name} of '{c.Owner.Name}' failed: {e}"); }
        }
    }

    private void Compact()
    {
        if (_compactRoutines)
        {
            _routines.RemoveAll(static r => r.IsFinished);
            _compactRoutines = false;
        }
        if (_compactCalls)
        {
            _calls.RemoveAll(static c => c.Cancelled);
            _compactCalls = false;
        }
    }
}
