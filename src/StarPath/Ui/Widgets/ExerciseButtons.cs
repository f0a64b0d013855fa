/*
 * Two button components that change their own pictures in answer to calls from outside.
 * ValidationButton keeps an exerciseOver flag next to one image: Activate sets the flag and shows
 * exerciseUnfoldingSprite, while SetValidationUI puts exerciseOverSprite back, as Awake and
 * OnDisable also do. CanvasButton hides by switching off its image and text, not its object, and
 * swaps both between a move and a lock look.
 */
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>The validate/next button of the exercises, with its two pictures and its "Appear" animation. For controls.</summary>
public class ValidationButton : Component
{
    public AnimatedLook? animator;
    public Image? image;
    public Button? button;
    public Sprite? exerciseUnfoldingSprite;
    public Sprite? exerciseOverSprite;
    public Color standardColor = Color.white;
    public Color validationColor = new(0, 1, 0, 1);
    public bool exerciseOver;

    protected override void Awake()
    {
        animator ??= GetComponent<AnimatedLook>();
        image ??= GetComponent<Image>();
        button ??= GetComponent<Button>();
        exerciseOver = false;
        SetValidationUI();
    }

    protected override void OnDisable()
    {
        exerciseOver = false;
        SetValidationUI();
    }

    public void OnExerciseStart()
    {
        if (image != null) image.color = Color.white;
    }

    /// <summary>
    /// Clears the flag only; the picture stays as it is until SetValidationUI runs.
    /// </summary>
    public void OnValidation() => exerciseOver = false;

    public void Activate()
    {
        exerciseOver = true;
        SetNextUI();
    }

    public void SetNextUI()
    {
        if (image == null) return;
        image.sprite = exerciseUnfoldingSprite;
        image.color = standardColor;
    }

    /// <summary>
    /// Changes the sprite but not the colour, so a tint left by LaunchCanBeFinishedAnimation stays
    /// until SetNextUI or OnExerciseStart resets it.
    /// </summary>
    public void SetValidationUI()
    {
        if (image != null) image.sprite = exerciseOverSprite;
    }

    public void LaunchCanBeFinishedAnimation()
    {
        if (image != null) image.color = validationColor;
        animator?.SetTrigger("Appear");
    }
}

/// <summary>A move/lock button whose picture and text swap. For controls.</summary>
public class CanvasButton : Component
{
    public Sprite? moveSprite;
    public Sprite? lockSprite;
    public string moveText = "";
    public string lockText = "";
    public Image? image;
    public Text? text;
    public Button? button;

    protected override void Awake()
    {
        Find();
        SetShown(false);
    }

    /// <summary>
    /// Enabling hides the button again, so ActivateButton has to come after the object is enabled.
    /// </summary>
    protected override void OnEnable() => SetShown(false);

    void Find()
    {
        image ??= GetComponent<Image>();
        text ??= GetComponentInChildren<Text>(includeInactive: true);
        button ??= GetComponent<Button>();
    }

    void SetShown(bool shown)
    {
        if (image != null) image.enabled = shown;
        if (text != null) text.enabled = shown;
    }

    public void ActivateButton()
    {
        // Looks the parts up again, so that the call also works on an object whose Awake has not
        // run yet.
        Find();
        SetShown(true);
    }

    public void ToggleSprite()
    {
        if (image == null) return;
        // Compared by reference: a picture other than moveSprite counts as the lock look, so the
        // first toggle from it shows moveSprite and moveText.
        bool showsMove = ReferenceEquals(image.sprite, moveSprite);
        image.sprite = showsMove ? lockSprite : moveSprite;
        if (text != null) text.text = showsMove ? lockText : moveText;
    }

    public void Disappear() => SetShown(false);
}
