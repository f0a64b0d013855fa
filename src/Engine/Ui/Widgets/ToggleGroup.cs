namespace Engine.Ui.Widgets;

/// <summary>
/// Makes its toggles exclusive: at most one is on. Unless <see cref="allowSwitchOff"/> is set, the
/// group keeps one on: the toggle that is on cannot be switched off by a click, and a group that starts
/// with none on turns its first toggle on.
/// </summary>
public sealed class ToggleGroup : Component
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> registeredToggles => toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyToggleOn(Toggle t)
    {
        foreach (var o in toggles) if (!ReferenceEquals(o, t) && o.isOn && !o.isDestroyed) return false;
        return t.isOn;
    }

    /// <summary>Tells the group a toggle is on: every other one turns off (their value-changed events fire when notify is set).</summary>
    public void NotifyToggleOn(Toggle t, bool notify = true)
    {
        foreach (var o in toggles.ToArray())
        {
            if (ReferenceEquals(o, t) || !o.isOn) continue;
            // switching off another one never leaves the group empty: t is on
            if (notify) o.isOn = false; else o.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.isOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    /// <summary>The toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.isOn);

    /// <summary>Turns every toggle off, whatever <see cref="allowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (notify) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { allowSwitchOff = keep; }
    }

    /// <summary>A group that must keep one toggle on turns the first one on when none is.</summary>
    public void EnsureValidState()
    {
        if (allowSwitchOff || AnyTogglesOn() || toggles.Count == 0) return;
        toggles[0].isOn = true;
    }

    protected internal override void Start() => EnsureValidState();
}
