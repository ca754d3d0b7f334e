
/*
 * Each task gets its own scene object carrying a RunAfter, which schedules the call and is
 * destroyed after it runs or is cancelled. A static table lists the waiting runners by owner, and
 * an owner's entry is dropped once its list is empty.
 */
namespace ClubModule.KickGame;

/// <summary>Runs a task after a delay of game time on behalf of an owner, who can cancel all its pending tasks at once.</summary>
public sealed class RunAfter : Behaviour
{
    private static readonly Dictionary<object, List<RunAfter>> _pending = [];

    public object _owner = null!;
    public Action _task = null!;

    public static RunAfter runAfter(object owner, Action task, float time)
    {
        var holder = new SceneObject("RunAfter");
        var runner = holder.AddBehaviour<RunAfter>();
        if (!_pending.TryGetValue(owner, out var list)) _pending[owner] = list = [];
        list.Add(runner);
        runner._owner = owner;
        runner._task = task;
        runner.Schedule(runner._runTask, time);
        return runner;
    }

    public static void removeTasks(object owner)
    {
        if (!_pending.TryGetValue(owner, out var list)) return;
        // Iterates over a copy, because destroying a runner leads to OnDestroyed, which removes it
        // from this same list.
        foreach (var runner in list.ToArray()) runner.CleanUp();
        list.Clear();
        _pending.Remove(owner);
    }

    public static void removeTask(object owner, RunAfter task)
    {
        if (_pending.TryGetValue(owner, out var list))
        {
            list.Remove(task);
            if (list.Count == 0) _pending.Remove(owner);
        }
        task.CleanUp();
    }

    /// <summary>How many tasks are waiting for <paramref name="owner"/>.</summary>
    public static int PendingCount(object owner) => _pending.TryGetValue(owner, out var list) ? list.Count : 0;

    private void _runTask()
    {
        // The task may itself cancel everything for its owner, as a turn reset can; removeTask
        // then finds no entry and CleanUp stops at IsDestroyed.
        _task();
        removeTask(_owner, this);
    }

    private void CleanUp()
    {
        if (IsDestroyed) return;
        CancelScheduled(nameof(_runTask));
        SceneObject.Destroy();
    }

    /// <summary>
    /// Also covers a holder destroyed from elsewhere, so the static table does not keep a dead
    /// runner.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_owner is not null && _pending.TryGetValue(_owner, out var list))
        {
            list.Remove(this);
            if (list.Count == 0) _pending.Remove(_owner);
        }
    }
}
