using Engine.Input;

namespace Engine.Ui.Widgets;

/// <summary>
/// An on/off control. A click inverts the state; <see cref="onValueChanged"/> fires only when the state
/// actually changes. In a <see cref="ToggleGroup"/>, turning one toggle on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, IKeyboardHandler
{
    bool on;
    ToggleGroup? groupRef;
    /// <summary>Shown while the toggle is on (a check mark, a knob); hidden while off.</summary>
    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => on;
        set => Set(value, true);
    }

    /// <summary>Sets the state without firing <see cref="onValueChanged"/> (the group still stays exclusive).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The group this toggle belongs to; setting it registers the toggle there.</summary>
    public ToggleGroup? group
    {
        get => groupRef;
        set
        {
            if (ReferenceEquals(groupRef, value)) return;
            groupRef?.UnregisterToggle(this);
            groupRef = value;
            if (value != null)
            {
                value.RegisterToggle(this);
                if (on) value.NotifyToggleOn(this, true);
            }
        }
    }

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        // the last toggle on in a group that must keep one on cannot be switched off
        if (!value && groupRef != null && !groupRef.allowSwitchOff && groupRef.IsOnlyToggleOn(this) && groupRef.isActiveAndEnabled) return;
        on = value;
        ShowGraphic();
        if (on && groupRef != null) groupRef.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        if (graphic != null) graphic.enabled = on;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    protected internal override void Start() => ShowGraphic();

    protected internal override void OnDestroy()
    {
        groupRef?.UnregisterToggle(this);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.button != MouseButton.Left) return;
        InternalToggle();
    }

    void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    /// <summary>
    /// Whether Enter flips it as Space does. A form with a main button leaves Enter to that button, as
    /// a dialog's default button: Space flips a check box, Enter sends the form.
    /// </summary>
    public bool answersEnter = true;

    public virtual bool OnKeyDown(Key key, InputState input)
    {
        if (key == Key.Space || key == Key.Enter && answersEnter) { InternalToggle(); return true; }
        return false;
    }

    public virtual void OnTextInput(string text) { }
}
