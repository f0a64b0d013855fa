using Engine;
using Engine.Ui.Widgets;

namespace StarPath.Story;

/// <summary>The kinds of button of the story button bar. Values are stored by the exercises' templates.</summary>
public enum StoryUIButtonType
{
    Next = 0,
    Previous = 1,
    Restart = 2,
    Watch = 3,
    Lock = 4,
    Move = 5,
    Check = 6,
}

/// <summary>One button of the bar with the type it reports.</summary>
public struct StoryUIButton
{
    public StoryUIButtonType type;
    public Button? button;

    public StoryUIButton(StoryUIButtonType type, Button? button)
    {
        this.type = type;
        this.button = button;
    }
}

/// <summary>
/// The story button bar: typed buttons that the chapter player creates beside its screen, so that the
/// exercise screens pushed above the player drive the same bar. Every subscriber hears every press and
/// decides by the type and by whether its own screen is the active one.
/// </summary>
public class StoryUIScreen : Component
{
    /// <summary>The bar created last; cleared when that bar is destroyed.</summary>
    public static StoryUIScreen? instance;

    public StoryUIButton[] buttons = Array.Empty<StoryUIButton>();
    public Action<StoryUIButtonType>? buttonPressedDelegate;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        foreach (var entry in buttons)
        {
            var type = entry.type;
            entry.button?.onClick.AddListener(() => Raise(type));
        }
    }

    /// <summary>Raises the press of a type as the bar's own buttons do (sub-buttons come through here).</summary>
    public void Raise(StoryUIButtonType type) => buttonPressedDelegate?.Invoke(type);

    protected override void OnDestroy()
    {
        // a bar destroyed after a newer one was created leaves the newer one in place
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Every button is shown exactly when its type is listed; an empty list hides them all.</summary>
    public void ShowButtons(params StoryUIButtonType[] buttonTypes) => ShowButtons((IEnumerable<StoryUIButtonType>)buttonTypes);

    public void ShowButtons(IEnumerable<StoryUIButtonType> buttonTypes)
    {
        var shown = new HashSet<StoryUIButtonType>(buttonTypes);
        foreach (var entry in buttons)
            entry.button?.sceneObject.SetActive(shown.Contains(entry.type));
    }

    /// <summary>Shows or hides every button of one type; the others do not change.</summary>
    public void SetButtonVisibility(StoryUIButtonType buttonType, bool visibility)
    {
        foreach (var entry in buttons)
            if (entry.type == buttonType) entry.button?.sceneObject.SetActive(visibility);
    }

    /// <summary>The first button of that type, or null.</summary>
    public Button? GetButton(StoryUIButtonType type)
    {
        foreach (var entry in buttons)
            if (entry.type == type && entry.button != null) return entry.button;
        return null;
    }
}

/// <summary>A button placed anywhere that reports its type through the bar that exists.</summary>
public class StoryUISubButton : Component
{
    public StoryUIButtonType type;

    protected override void Start() =>
        GetComponent<Button>()?.onClick.AddListener(() => StoryUIScreen.instance?.Raise(type));
}
