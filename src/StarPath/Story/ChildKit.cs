using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// The label of a button with an icon at its left: centred on the whole button when it fits there
/// clear of the icon, as the labels of the buttons beside it are; otherwise centred in the room right
/// of the icon. Follows the text (a translation comes after the button is built).
/// </summary>
public class IconButtonLabel : Component
{
    /// <summary>Width the icon takes from the button's left edge, with its margin.</summary>
    public float iconRoom;
    const float Gap = 12;
    Text? label;
    string? laidOut;
    float laidOutWidth = -1;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (label == null || sceneObject.parent?.rectTransformOrNull is not { } button) return;
        float width = button.rect.width;
        if (label.text == laidOut && width == laidOutWidth) return;
        laidOut = label.text;
        laidOutWidth = width;
        float side = iconRoom + Gap;
        bool fitsCentred = label.preferredWidth <= width - 2 * side;
        rectTransform.Stretch(side, 6, fitsCentred ? side : Gap, 6);
    }
}

/// <summary>
/// Gives a touched control its small visual answer: its scale rises to <see cref="Theme.Child.PressScale"/>
/// and settles back, and a click sound plays at the scene root (so that a press closing the control's
/// screen keeps its sound).
/// </summary>
public class TouchAnswer : Component
{
    public float duration = Theme.MotionSlow;
    public float peakScale = Theme.Child.PressScale;
    /// <summary>Sound resource of the touch; empty plays none.</summary>
    public string soundPath = ChildKit.ClickSound;
    public Vector2 restScale = Vector2.One;
    float elapsed = float.MaxValue;

    protected override void Start()
    {
        restScale = rectTransform.localScale;
        GetComponent<Button>()?.onClick.AddListener(Answer);
    }

    /// <summary>Starts the answer (also for controls that are not buttons).</summary>
    public void Answer()
    {
        elapsed = 0;
        if (soundPath.Length > 0) ChildKit.PlaySound(world, soundPath);
    }

    protected override void Update()
    {
        if (elapsed > duration) return;
        elapsed += clock.deltaTime;
        float t = Math.Clamp(elapsed / duration, 0, 1);
        // up quickly, down with an ease out
        float bump = MathF.Sin(MathF.PI * t) * (1 - t * 0.3f);
        rectTransform.localScale = restScale * (1 + (peakScale - 1) * bump);
        if (elapsed >= duration) rectTransform.localScale = restScale;
    }
}

/// <summary>A gentle pulse of the scale that says "touch me".</summary>
public class ScalePulse : Component
{
    public float amplitude = 0.06f;
    public float period = 1.6f;
    float time;

    protected override void Update()
    {
        time += clock.deltaTime;
        float s = 1 + amplitude * (0.5f - 0.5f * MathF.Cos(2 * MathF.PI * time / period));
        rectTransform.localScale = new Vector2(s, s);
    }
}

/// <summary>Turns its rectangle at a steady speed (degrees per second).</summary>
public class SteadySpin : Component
{
    public float speed = 12;

    protected override void Update() => rectTransform.rotation += speed * clock.deltaTime;
}

/// <summary>
/// Builder steps of the child's screens: the rounded font, warm buttons with touch feedback, soft
/// panels and the popup scrim. Values come from <see cref="Theme"/>.
/// </summary>
public static class ChildKit
{
    public const string ClickSound = "Sounds/Click";

    /// <summary>The bold face of the child's rounded font, as a font of its own.</summary>
    public static readonly Font BoldFont = new("child-bold", "Fonts/Comfortaa-Bold.ttf");

    /// <summary>Plays a sound once on a player of its own at the scene root, destroyed when the sound ends.</summary>
    public static void PlaySound(World world, string path)
    {
        var clip = world.Resources().LoadAudioClip(path);
        if (clip == null) return;
        var obj = world.CreateObject("Sound " + path);
        var source = obj.AddComponent<AudioPlayer>();
        source.clip = clip;
        obj.AddComponent<DestroyAtSoundEnd>().audioSource = source;
        source.Play();
    }

    /// <summary>A text in the child's rounded font (bold), with no hit area.</summary>
    public static UiBuilder Label(this UiBuilder parent, string name, string text, float size, TextAlignment alignment, Color color, bool translated = false)
    {
        var b = parent.Text(name, text, size, alignment, color);
        var t = b.Get<Text>();
        t.font = BoldFont;
        t.raycastTarget = false;
        if (translated) b.obj.AddComponent<TranslateText>();
        return b;
    }

    /// <summary>A rounded panel of a colour, with an optional border.</summary>
    public static UiBuilder Rounded(this UiBuilder parent, string name, Color color, float corner = Theme.Child.Corner, float border = 0, Color? borderColor = null)
    {
        var b = parent.Child(name);
        var box = b.obj.AddComponent<RoundedBox>();
        box.color = color;
        box.cornerRadius = corner;
        box.borderWidth = border;
        if (borderColor is { } c) box.borderColor = c;
        return b;
    }

    /// <summary>
    /// A rounded button "name" with a translated label (and an optional icon at its left), touch
    /// feedback and the click sound. At least <see cref="Theme.Child.TouchTarget"/> high.
    /// </summary>
    public static UiBuilder KidButton(this UiBuilder parent, string name, string labelKey, Color color, float width, float height = Theme.Child.TouchTarget,
        string? icon = null, Action? onClick = null, Color? ink = null, float fontSize = Theme.Child.Label)
    {
        var b = parent.Rounded(name, color, height / 2.6f, 3, Theme.Child.inkLight.WithAlpha(0.35f)).Size(width, Math.Max(height, Theme.Child.TouchTarget));
        var button = b.obj.AddComponent<Button>();
        button.targetGraphic = b.Get<RoundedBox>();
        button.colors = PressColors;
        float left = 0;
        if (icon != null)
        {
            var sprite = parent.world.Resources().LoadSprite(icon);
            float s = Math.Max(height, Theme.Child.TouchTarget) - 24;
            var img = b.Image("Icon", sprite).Anchor(0, 0.5f).Pivot(0, 0.5f).Pos(18, 0).Size(s, s);
            img.Get<Image>().raycastTarget = false;
            img.Get<Image>().preserveAspect = true;
            left = s + 18;
        }
        var label = b.Label("Label", labelKey, fontSize, TextAlignment.MiddleCenter, ink ?? Theme.Child.inkLight, translated: true).Stretch(left + 12, 6, 12, 6);
        if (icon != null) label.obj.AddComponent<IconButtonLabel>().iconRoom = left;
        b.obj.AddComponent<TouchAnswer>();
        if (onClick != null) button.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round picture button "name" (a disc of a colour behind the picture), with touch feedback.</summary>
    public static UiBuilder RoundButton(this UiBuilder parent, string name, string picture, float size, Color disc, Action? onClick = null)
    {
        var b = parent.Rounded(name, disc, size / 2, 3, Theme.Child.inkLight.WithAlpha(0.5f)).Size(size, size);
        var button = b.obj.AddComponent<Button>();
        button.targetGraphic = b.Get<RoundedBox>();
        button.colors = PressColors;
        var img = b.Image("Picture", parent.world.Resources().LoadSprite(picture)).Stretch(size * 0.14f, size * 0.14f, size * 0.14f, size * 0.14f);
        img.Get<Image>().raycastTarget = false;
        img.Get<Image>().preserveAspect = true;
        b.obj.AddComponent<TouchAnswer>();
        if (onClick != null) button.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>The black scrim under a popup; it catches the touches meant for what it covers.</summary>
    /// <summary>
    /// Makes a popup's root an interface layer of its own, scaled like the screens: pushed at the
    /// scene root (PushPopup with no parent) it draws over the in-game menu, its scrim included.
    /// </summary>
    public static void PopupLayer(SceneObject root)
    {
        root.AddComponent<InterfaceLayer>();
        CustomCanvasScaler.AddReferenceScaler(root);
    }

    public static UiBuilder Scrim(this UiBuilder parent) => parent.Panel("Scrim", Color.black.WithAlpha(Theme.ScrimAlpha));

    static readonly ColorBlock PressColors = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.06f, 1.06f, 1.06f, 1),
        pressedColor = new Color(0.85f, 0.85f, 0.9f, 1),
        selectedColor = Color.white,
        disabledColor = new Color(1, 1, 1, Theme.DisabledAlpha),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}
