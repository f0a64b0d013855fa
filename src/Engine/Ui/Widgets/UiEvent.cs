namespace Engine.Ui.Widgets;

/// <summary>
/// An event of a control (a click, a submitted text). Listeners run in the order they were added; a
/// listener added or removed while the event runs takes effect from the next invocation. Invoking
/// allocates nothing (events such as a scroll view's fire every frame).
/// </summary>
public sealed class UiEvent
{
    readonly Listeners<Action> listeners = new();

    public int listenerCount => listeners.count;
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var l in listeners.Snapshot()) l();
    }
}

/// <summary>An event of a control that carries a value (the new state of a toggle, a text).</summary>
public sealed class UiEvent<T>
{
    readonly Listeners<Action<T>> listeners = new();

    public int listenerCount => listeners.count;
    public void AddListener(Action<T> listener) => listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in listeners.Snapshot()) l(value);
    }
}

/// <summary>A listener list with a snapshot rebuilt only after a change.</summary>
internal sealed class Listeners<TDelegate> where TDelegate : Delegate
{
    readonly List<TDelegate> list = new();
    TDelegate[]? snapshot;

    public int count => list.Count;

    public void Add(TDelegate d) { list.Add(d); snapshot = null; }

    public void Remove(TDelegate d)
    {
        if (list.Remove(d)) snapshot = null;
    }

    public void Clear() { list.Clear(); snapshot = null; }

    public TDelegate[] Snapshot() => snapshot ??= list.ToArray();
}
