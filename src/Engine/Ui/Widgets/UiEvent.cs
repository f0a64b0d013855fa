namespace Engine.Ui.Widgets;

/// <summary>
/// An event of a control (a click, a submitted text). Listeners run in the order they were added; a
/// listener added or removed while the event runs takes effect from the next invocation.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>An event of a control that carries a value (the new state of a toggle, a text).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0) return;
        foreach (var l in listeners.ToArray()) l(value);
    }
}
