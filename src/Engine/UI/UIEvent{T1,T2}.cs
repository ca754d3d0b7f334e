namespace Engine;

/// <summary>A list of listeners that receive two values (a row index and its row object), called in the order they joined.</summary>
public sealed class UIEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 first, T2 second)
    {
        if (_listeners.Count == 0) return;
        foreach (var listener in _listeners.ToArray())
        {
            try { listener(first, second); }
            catch (Exception e) { UIEvent.Report(e); }
        }
    }
}
