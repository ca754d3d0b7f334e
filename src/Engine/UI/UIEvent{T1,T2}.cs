namespace Engine.UI;

/// <summary>A list of listeners that receive two values (a row index and its row object), called in the order they joined.</summary>
public sealed class UIEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _listeners = new();

    // Listeners may join or leave while the event runs; the call goes to those present when it began.
    private Action<T1, T2>[] _snapshot = Array.Empty<Action<T1, T2>>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T1, T2> listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _changed = true;
    }

    public void RemoveListener(Action<T1, T2> listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T1 first, T2 second)
    {
        if (_listeners.Count == 0) return;
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        foreach (var listener in _snapshot)
        {
            try { listener(first, second); }
            catch (Exception e) { UIEvent.Report(e); }
        }
    }
}
