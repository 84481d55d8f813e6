namespace Corvane.Engine.Ui;

/// <summary>An appendable list of listeners; Invoke calls them in the order they were added.</summary>
public class UiEvent
{
    readonly List<Action> _listeners = new();
    Action[] _snapshot = [];
    bool _changed;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener))); _changed = true; }
    /// <summary>Removes the last-added occurrence of the listener.</summary>
    public void RemoveListener(Action listener) { int i = _listeners.LastIndexOf(listener); if (i >= 0) { _listeners.RemoveAt(i); _changed = true; } }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    // Listeners added or removed during a call take effect from the next call.
    public void Invoke()
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot) l();
    }
}

/// <summary>An appendable list of listeners taking one argument.</summary>
public class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();
    Action<T>[] _snapshot = [];
    bool _changed;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener))); _changed = true; }
    public void RemoveListener(Action<T> listener) { int i = _listeners.LastIndexOf(listener); if (i >= 0) { _listeners.RemoveAt(i); _changed = true; } }
    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    public void Invoke(T value)
    {
        if (_changed) { _snapshot = _listeners.ToArray(); _changed = false; }
        foreach (var l in _snapshot) l(value);
    }
}
