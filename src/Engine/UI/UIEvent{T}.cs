namespace Engine.UI;

/// <summary>A list of listeners that receive one value (a new value, a page number), called in the order they joined.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    // Listeners may join or leave while the event runs; the call goes to those present when it began.
    private Action<T>[] _snapshot = Array.Empty<Action<T>>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _changed = true;
    }

    public void RemoveListener(Action<T> listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        foreach (var listener in _snapshot)
        {
            try { listener(value); }
            catch (Exception e) { UIEvent.Report(e); }
        }
    }
}
