using Engine.Core;

namespace Engine.UI;

/// <summary>A list of listeners that a widget calls, in the order they joined.</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = new();

    // Listeners may join or leave while the event runs; the call goes to those present when it began.
    private Action[] _snapshot = Array.Empty<Action>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _changed = true;
    }

    public void RemoveListener(Action listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        foreach (var listener in _snapshot)
        {
            try { listener(); }
            catch (Exception e) { Report(e); }
        }
    }

    internal static void Report(Exception e)
    {
        if (Game.CurrentOrNull is { } game) game.Log.Error($"a UI listener failed: {e}");
        else throw new InvalidOperationException("a UI listener failed", e);
    }
}
