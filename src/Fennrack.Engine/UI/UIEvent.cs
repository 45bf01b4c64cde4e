namespace Fennrack.Engine.UI;

/// <summary>Listeners called in the order added. A copied object's listeners follow the copy where they point into it.</summary>
[Serializable]
public sealed class UIEvent
{
    private List<Action> _listeners = new();
    [NonSerialized] private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action a) { _listeners.Remove(a); _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke()
    {
        // A snapshot, so listeners may add or remove listeners while being called.
        var s = _snapshot ??= _listeners.ToArray();
        for (int i = 0; i < s.Length; i++) s[i]();
    }
}

[Serializable]
public sealed class UIEvent<T>
{
    private List<Action<T>> _listeners = new();
    [NonSerialized] private Action<T>[]? _snapshot;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { _listeners.Add(a); _snapshot = null; }
    public void RemoveListener(Action<T> a) { _listeners.Remove(a); _snapshot = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _snapshot = null; }

    public void Invoke(T value)
    {
        var s = _snapshot ??= _listeners.ToArray();
        for (int i = 0; i < s.Length; i++) s[i](value);
    }
}
