namespace StarPath.Ui;

/// <summary>An event with a code callback taking an argument and an authors' event without argument.</summary>
public class BindableEvent<T>
{
    /// <summary>Set by code.</summary>
    public Action<T>? bindableDelegate;
    /// <summary>Listeners set by the authors on the templates.</summary>
    public Action? bindableEvent;

    public void Invoke(T param)
    {
        bindableDelegate?.Invoke(param);
        bindableEvent?.Invoke();
    }
}
