using Engine;
using Engine.Media;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// The story button bar the chapter players create beside their screen: big round picture buttons at
/// the edges of a landscape tablet, clear of the slide's centre. Previous sits bottom left, Next bottom
/// right with Check beside it, and the exercises' Restart, Watch, Lock and Move in a row at the bottom
/// centre. The bar's root takes no touches itself, so the screens under it keep theirs.
/// </summary>
public static class StoryUIScreenTemplate
{
    /// <summary>Side of the main buttons (Next, Previous, Check) and of the exercise buttons.</summary>
    public const float MainButton = 120, ToolButton = 104;

    public static readonly Template template = new("StoryUIScreen", Build);

    /// <summary>The picture of each button type under "Ui/".</summary>
    public static string PicturePath(StoryUIButtonType type) => "Ui/Button_" + type;

    static void Build(SceneObject root)
    {
        root.name = "StoryUIScreen";
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<AudioPlayer>();
        // drawn over the item screens that the player pushes after creating the bar
        root.AddComponent<StayInFront>();
        var click = root.world.Resources().LoadAudioClip("Sounds/Click");
        var list = new List<StoryUIButton>();
        float m = Theme.Margin;

        Button Add(StoryUIButtonType type, float size, float anchorX, float pivotX, float x)
        {
            var sprite = root.world.Resources().LoadSprite(PicturePath(type));
            var e = b.Image(type.ToString(), sprite).Anchor(anchorX, 0).Pivot(pivotX, 0).Pos(x, m).Size(size, size);
            e.Get<Image>().preserveAspect = true;
            var button = e.obj.AddComponent<Button>();
            button.targetGraphic = e.Get<Image>();
            var feedback = e.obj.AddComponent<TouchFeedback>();
            feedback.sound = click;
            feedback.pulse = type == StoryUIButtonType.Next;
            list.Add(new StoryUIButton(type, button));
            return button;
        }

        Add(StoryUIButtonType.Previous, MainButton, 0, 0, m);
        Add(StoryUIButtonType.Next, MainButton, 1, 1, -m);
        Add(StoryUIButtonType.Check, MainButton, 1, 1, -m - MainButton - Theme.Gap);
        // the exercise tools, in a row at the bottom centre: those shown are centred together
        var tools = new[] { StoryUIButtonType.Restart, StoryUIButtonType.Watch, StoryUIButtonType.Lock, StoryUIButtonType.Move };
        float step = ToolButton + Theme.Gap;
        var row = root.AddComponent<ToolRow>();
        row.step = step;
        for (int i = 0; i < tools.Length; i++)
            row.tools.Add(Add(tools[i], ToolButton, 0.5f, 0.5f, (i - (tools.Length - 1) / 2f) * step).sceneObject);

        var bar = root.AddComponent<StoryUIScreen>();
        bar.buttons = list.ToArray();
        // nothing shows until a player or an exercise says which buttons it wants
        bar.ShowButtons();
    }
}

/// <summary>
/// Keeps the shown buttons of a row centred together, in their order, one step apart: an exercise that
/// shows two of the four tools has them in the middle, not where the four would stand.
/// </summary>
public class ToolRow : Component
{
    public readonly List<SceneObject> tools = new();
    public float step;

    protected override void LateUpdate()
    {
        int shown = 0;
        foreach (var t in tools) if (t.activeSelf) shown++;
        int i = 0;
        foreach (var t in tools)
        {
            if (!t.activeSelf || t.rectTransformOrNull is not { } r) continue;
            r.anchoredPosition = new System.Numerics.Vector2((i++ - (shown - 1) / 2f) * step, r.anchoredPosition.Y);
        }
    }
}
