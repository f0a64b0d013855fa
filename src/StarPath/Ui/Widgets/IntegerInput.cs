/*
 * Typed text, button handlers and arrow keys all store a raw number through currentValue, then
 * call UpdateDisplay, which clamps it, notifies the delegate and rewrites the field. Code that
 * sets currentValue directly skips the clamp and the delegate. Each frame, Update copies the
 * field's interactable state to the buttons and moves the label's colour towards its enabled or
 * disabled look.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>
/// A number input from 0 to 20 with + and − buttons, and the Up and Down arrows while its field has
/// the keyboard's focus; its label greys out with the input.
/// </summary>
public class IntegerInput : Component
{
    public const int MinValue = 0;
    public const int MaxValue = 20;

    public int value;
    public Action<int>? valueChangedDelegate;
    public InputField? inputField;
    public Button[] buttons = Array.Empty<Button>();
    public Text? labelText;
    public float disableTextAnimDuration = 0.5f;
    public float disableTextAnimTime;
    public Color labelInitialColor;
    public Color disabledLabelColor = new(0.6f, 0.6f, 0.6f, 1);

    /// <summary>Stores the value and shows it; neither clamps nor notifies.</summary>
    public int currentValue
    {
        get => value;
        set
        {
            this.value = value;
            Show();
        }
    }

    protected override void Start()
    {
        inputField ??= GetComponent<InputField>();
        Show();
        inputField?.onValueChanged.AddListener(OnTextChanged);
        // Taken once, because Update overwrites the label's colour each frame and needs a fixed
        // starting point for the blend.
        if (labelText != null) labelInitialColor = labelText.color;
    }

    /// <summary>
    /// Typing 25 stores 25, then UpdateDisplay brings it to 20, reports 20 and rewrites the text.
    /// An empty field or a lone "-" keeps the last value.
    /// </summary>
    void OnTextChanged(string s)
    {
        // text that is not a whole number changes nothing
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int typed) || typed == value) return;
        currentValue = typed;
        UpdateDisplay();
    }

    /// <summary>For controls.</summary>
    public void Increment()
    {
        currentValue = value + 1;
        UpdateDisplay();
    }

    /// <summary>For controls.</summary>
    public void Decrement()
    {
        currentValue = value - 1;
        UpdateDisplay();
    }

    public void UpdateDisplay()
    {
        if (value < MinValue) value = MinValue;
        else if (value >= MaxValue) value = MaxValue;
        // Also runs when clamping leaves the value as it was: Increment at 20 reports 20 again.
        valueChangedDelegate?.Invoke(value);
        Show();
    }

    /// <summary>
    /// Writing without notification keeps this from re-entering OnTextChanged.
    /// </summary>
    void Show() => inputField?.SetTextWithoutNotify(value.ToString(CultureInfo.InvariantCulture));

    protected override void Update()
    {
        bool on = inputField?.interactable ?? true;
        foreach (var b in buttons) b.interactable = on;
        if (on && inputField is { isFocused: true })
        {
            if (world.input.GetKeyDown(Engine.Input.Key.Up)) Increment();
            else if (world.input.GetKeyDown(Engine.Input.Key.Down)) Decrement();
        }
        // Runs up while disabled and back down while enabled, so a change midway reverses from the
        // current shade. With 0.5 s, 0.25 s after disabling gives t = 0.5.
        disableTextAnimTime = Math.Clamp(disableTextAnimTime + (on ? -clock.deltaTime : clock.deltaTime), 0, disableTextAnimDuration);
        if (labelText == null) return;
        // A zero duration switches the colour at once instead of dividing by zero.
        float t = disableTextAnimDuration > 0 ? disableTextAnimTime / disableTextAnimDuration : (on ? 0 : 1);
        var a = labelInitialColor;
        var b2 = disabledLabelColor;
        labelText.color = new Color(a.r + (b2.r - a.r) * t, a.g + (b2.g - a.g) * t, a.b + (b2.b - a.b) * t, a.a + (b2.a - a.a) * t);
    }
}
