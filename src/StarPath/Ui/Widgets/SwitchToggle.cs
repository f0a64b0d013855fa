using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>
/// An animated on/off switch: the knob slides, the body's colour blends between off and on, the
/// state word fades out and back in with the new word, and the switch and its labels grey out when
/// it is not interactable. The state is held by the toggle.
/// </summary>
public class SwitchToggle : Component
{
    public Color onColor = new(0.25f, 0.7f, 0.35f, 1);
    public Color offColor = new(0.6f, 0.6f, 0.6f, 1);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color textColor = Color.white;
    public string onText = "";
    public string offText = "";
    public Vector2 onBallPosition;
    public Vector2 offBallPosition;
    public Vector2 onTextPosition;
    public Vector2 offTextPosition;
    public Image? coloredImage;
    public Text? text;
    public float transitionDuration = 0.5f;
    public float transitionTime;
    public float disableTransitionTime;
    public Toggle? toggle;
    public SceneObject? ball;
    public bool initialized;
    public Button? button;
    public bool interactable = true;
    public Text[] labelTexts = Array.Empty<Text>();
    public Color defaultLabelColor;

    public bool isOn
    {
        get => toggle?.isOn ?? false;
        set { if (toggle != null) toggle.isOn = value; }
    }

    /// <summary>
    /// Needs toggle to be set; unlike isOn it throws when it is null.
    /// </summary>
    public UiEvent<bool> onValueChanged => toggle!.onValueChanged;

    protected override void Start()
    {
        button?.onClick.AddListener(() =>
        {
            if (toggle != null) toggle.isOn = !toggle.isOn;
            enabled = true;
        });
        foreach (var label in labelTexts) defaultLabelColor = label.color; // the last label's colour
    }

    /// <summary>
    /// Blends all four channels; t is not clamped here, so callers pass 0 to 1.
    /// </summary>
    static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    protected override void Update() => Show(clock.deltaTime);

    // a switch made during a step is drawn once before its first Update: it shows its state at once
    protected override void LateUpdate()
    {
        if (!initialized) Show(0);
    }

    void Show(float dt)
    {
        bool on = isOn;
        if (!initialized)
        {
            // the switch shows its state without animating
            transitionTime = on ? transitionDuration : 0;
            initialized = true;
        }
        transitionTime = Math.Clamp(transitionTime + (on ? dt : -dt), 0, transitionDuration);
        disableTransitionTime = Math.Clamp(disableTransitionTime + (interactable ? -dt : dt), 0, transitionDuration);
        float p = transitionDuration > 0 ? Math.Clamp(transitionTime / transitionDuration, 0, 1) : (on ? 1 : 0);
        float q = transitionDuration > 0 ? Math.Clamp(disableTransitionTime / transitionDuration, 0, 1) : (interactable ? 0 : 1);

        var labelColor = Lerp(defaultLabelColor, disabledColor, q);
        foreach (var label in labelTexts) label.color = labelColor;
        if (button != null) button.interactable = interactable;
        // the state's own toggle too: a disabled switch takes neither the focus nor a key
        if (toggle != null) toggle.interactable = interactable;

        if (coloredImage != null)
        {
            var body = Lerp(offColor, onColor, p);
            var tint = new Color(1 - (1 - disabledColor.r) * q, 1 - (1 - disabledColor.g) * q, 1 - (1 - disabledColor.b) * q, 1 - (1 - disabledColor.a) * q);
            coloredImage.color = body * tint;
        }

        if (text != null)
        {
            bool showOn = transitionTime > transitionDuration / 2;
            text.text = Translation.Translate(showOn ? onText : offText);
            if (text.sceneObject.rectTransformOrNull is { } tr) tr.localPosition = showOn ? onTextPosition : offTextPosition;
            text.color = textColor.WithAlpha(textColor.a * MathF.Abs(p - 0.5f) * 2);
        }

        if (ball?.rectTransformOrNull is { } knob) knob.localPosition = offBallPosition + (onBallPosition - offBallPosition) * p;
    }
}
