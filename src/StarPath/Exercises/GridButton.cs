using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Exercises;

/// <summary>
/// The pointer-event relay of a target: while enabled it passes the presses on the target to
/// <see cref="pointerDownDelegate"/>.
/// </summary>
public class PointerEventRelay : Component, IPointerDownHandler
{
    public Action<PointerEventData>? pointerDownDelegate;

    public void OnPointerDown(PointerEventData e)
    {
        if (isActiveAndEnabled) pointerDownDelegate?.Invoke(e);
    }
}

/// <summary>
/// One target of the grid exercise. Its colour tells its state: default (not yet in play), clickable,
/// reached precisely (its inner zone was touched) or imprecisely (only its outer zone was touched;
/// then it is final until the targets are reset).
/// </summary>
public class GridButton : Component
{
    public Image? buttonImage;
    public Image? symbolImage;
    public Image? symbolGlowImage;
    public Sprite? symbolDownSprite;
    public Sprite? symbolDownGlowSprite;
    /// <summary>The inner zone.</summary>
    public SceneObject? preciseImage;
    /// <summary>The outer zone.</summary>
    public SceneObject? impreciseImage;
    public Color defaultColor = new(0.55f, 0.58f, 0.7f, 1);
    public Color clickableColor = Color.white;
    public Color preciseColor = new(0.3f, 0.8f, 0.45f, 1);
    public Color impreciseColor = new(1f, 0.62f, 0.2f, 1);
    public PointerEventRelay? eventTrigger;
    public bool imprecisePressed;

    /// <summary>The state last shown, for tests and the review: 0 default, 1 clickable, 2 precise, 3 imprecise.</summary>
    public GridButtonState state { get; private set; }

    protected override void Awake()
    {
        eventTrigger = GetComponent<PointerEventRelay>();
        if (symbolGlowImage != null) symbolGlowImage.sprite = symbolDownGlowSprite;
        if (symbolImage != null) symbolImage.sprite = symbolDownSprite;
    }

    void Show(GridButtonState s, Color c, bool trigger)
    {
        state = s;
        if (buttonImage != null) buttonImage.color = c;
        if (eventTrigger != null) eventTrigger.enabled = trigger;
    }

    public void OnBecomeClickable() => Show(GridButtonState.Clickable, clickableColor, true);

    public void DisableClick() => Show(GridButtonState.Default, defaultColor, false);

    public void OnPreciseClick() => Show(GridButtonState.Precise, preciseColor, false);

    public void OnImpreciseClick()
    {
        Show(GridButtonState.Imprecise, impreciseColor, false);
        imprecisePressed = true;
    }

    /// <summary>Makes the target's button inert (the exercise was stopped).</summary>
    public void MakeNonInteractive()
    {
        if (GetComponent<Button>() is { } b) b.interactable = false;
        if (eventTrigger != null) eventTrigger.enabled = false;
    }
}

public enum GridButtonState { Default, Clickable, Precise, Imprecise }
