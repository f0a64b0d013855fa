using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>
/// Builder steps for the widgets, with plain default looks: templates restyle the parts they get back
/// (every part is a named child, found with <see cref="SceneObject.Find"/>). Each widget is built as
/// one build: its components' creation logic runs once all of its parts are configured.
/// </summary>
public static class WidgetBuilder
{
    static readonly Color panelColor = new(0.95f, 0.95f, 0.95f, 1f);
    static readonly Color accentColor = new(0.25f, 0.5f, 0.9f, 1f);
    static readonly Color labelColor = new(0.15f, 0.15f, 0.15f, 1f);

    /// <summary>A button (background image "Button" tinted by state) with a centred label "Label".</summary>
    public static UiBuilder Button(this UiBuilder parent, string name, string label = "", float fontSize = 24, Action? onClick = null) => parent.Building(() =>
    {
        var b = parent.Image(name, color: panelColor).Size(160, 48);
        var button = b.obj.AddComponent<Button>();
        button.targetGraphic = b.Get<Image>();
        b.Text("Label", label, fontSize, TextAlignment.MiddleCenter, labelColor).Stretch().Get<Text>().raycastTarget = false;
        if (onClick != null) button.onClick.AddListener(onClick);
        return b;
    });

    /// <summary>A toggle: a box "Background" with a check mark "Checkmark" and a label "Label" to its right.</summary>
    public static UiBuilder Toggle(this UiBuilder parent, string name, string label = "", bool isOn = false, ToggleGroup? group = null) => parent.Building(() =>
    {
        var b = parent.Child(name).Size(200, 32);
        var box = b.Image("Background", color: panelColor).Anchor(0, 0.5f).Pivot(0, 0.5f).Size(32, 32);
        var check = box.Image("Checkmark", color: accentColor).Stretch(6, 6, 6, 6);
        check.Get<Image>().raycastTarget = false;
        b.Text("Label", label, 20, TextAlignment.MiddleLeft, labelColor).Stretch(40, 0, 0, 0).Get<Text>().raycastTarget = false;
        var toggle = b.obj.AddComponent<Toggle>();
        toggle.targetGraphic = box.Get<Image>();
        toggle.graphic = check.Get<Image>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.group = group;
        return b;
    });

    /// <summary>A text input: background, text "Text" and placeholder "Placeholder" inset by 8 units.</summary>
    public static UiBuilder InputField(this UiBuilder parent, string name, string placeholder = "", float fontSize = 20, ContentType contentType = ContentType.Standard,
        LineType lineType = LineType.SingleLine) => parent.Building(() =>
    {
        var b = parent.Image(name, color: Color.white).Size(240, 40);
        var hint = b.Text("Placeholder", placeholder, fontSize, TextAlignment.MiddleLeft, new Color(0.5f, 0.5f, 0.5f, 1f)).Stretch(8, 4, 8, 4);
        hint.Get<Text>().raycastTarget = false;
        var text = b.Text("Text", "", fontSize, TextAlignment.MiddleLeft, labelColor).Stretch(8, 4, 8, 4);
        text.Get<Text>().raycastTarget = false;
        var field = b.obj.AddComponent<InputField>();
        field.targetGraphic = b.Get<Image>();
        field.textComponent = text.Get<Text>();
        field.placeholder = hint.Get<Text>();
        field.contentType = contentType;
        field.lineType = lineType;
        if (lineType != LineType.SingleLine)
        {
            hint.Get<Text>().alignment = TextAlignment.TopLeft;
            text.Get<Text>().alignment = TextAlignment.TopLeft;
        }
        return b;
    });

    /// <summary>
    /// A scroll view: a viewport "Viewport" (clipping) filling it, and a content "Content" of the given
    /// size anchored at the viewport's top-left corner. Add the elements under the content.
    /// </summary>
    public static UiBuilder ScrollView(this UiBuilder parent, string name, Vector2 contentSize, bool horizontal = false, bool vertical = true) => parent.Building(() =>
    {
        var b = parent.Image(name, color: new Color(1, 1, 1, 0)).Size(300, 200);
        var viewport = b.Child("Viewport").Stretch();
        viewport.obj.AddComponent<RectMask>();
        var content = viewport.Child("Content").Anchor(0, 1).Pivot(0, 1).Size(contentSize.X, contentSize.Y);
        var view = b.obj.AddComponent<ScrollView>();
        view.viewport = viewport.rect;
        view.content = content.rect;
        view.horizontal = horizontal;
        view.vertical = vertical;
        return b;
    });

    /// <summary>A horizontal slider: track "Background", fill "Fill Area/Fill" and handle "Handle Slide Area/Handle".</summary>
    public static UiBuilder Slider(this UiBuilder parent, string name, float min = 0, float max = 1, float value = 0, bool wholeNumbers = false) => parent.Building(() =>
    {
        var b = parent.Child(name).Size(240, 24);
        b.Image("Background", color: panelColor).Stretch(0, 8, 0, 8);
        var fillArea = b.Child("Fill Area").Stretch(0, 8, 0, 8);
        var fill = fillArea.Image("Fill", color: accentColor).Stretch();
        fill.Get<Image>().raycastTarget = false;
        var handleArea = b.Child("Handle Slide Area").Stretch(12, 0, 12, 0);
        var handle = handleArea.Image("Handle", color: Color.white).Anchor(0, 0.5f).Size(24, 24);
        var slider = b.obj.AddComponent<Slider>();
        slider.targetGraphic = handle.Get<Image>();
        slider.fillRect = fill.rect;
        slider.handleRect = handle.rect;
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return b;
    });
}
