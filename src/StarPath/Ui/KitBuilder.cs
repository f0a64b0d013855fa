using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>
/// Builds the interface kit's widgets with a default look, for the screen templates, the gallery and
/// the tests. Layout values live here and in the callers, not in the components.
/// </summary>
public static class KitBuilder
{
    public static readonly Color ink = new(0.15f, 0.15f, 0.2f, 1);
    public static readonly Color panel = new(0.95f, 0.95f, 0.97f, 1);
    public static readonly Color accent = new(0.25f, 0.5f, 0.9f, 1);

    /// <summary>
    /// An on/off switch "name" (90 × 40): body "Body" (the click area), knob "Ball", state text "State",
    /// the toggle on the root; labels to its left grey out with it.
    /// </summary>
    public static UiBuilder Switch(this UiBuilder parent, string name, string onKey, string offKey, bool isOn = false, params string[] labels) => parent.Building(() =>
    {
        var root = parent.Child(name).Size(90, 40);
        var body = root.Image("Body", color: Color.white).Stretch();
        var button = body.obj.AddComponent<Button>();
        button.transition = SelectableTransition.None;
        var ball = root.Image("Ball", color: Color.white).Size(32, 32);
        ball.Get<Image>().raycastTarget = false;
        var state = root.Text("State", "", 16, TextAlignment.MiddleCenter, Color.white).Size(50, 30);
        state.Get<Text>().raycastTarget = false;
        var labelTexts = new List<Text>();
        for (int i = 0; i < labels.Length; i++)
        {
            var l = root.Text("Label" + i, labels[i], 20, TextAlignment.MiddleRight, ink).Anchor(0, 0.5f).Pivot(1, 0.5f).Pos(-10, -30 * i).Size(220, 30);
            l.Get<Text>().raycastTarget = false;
            labelTexts.Add(l.Get<Text>());
        }
        var toggle = root.obj.AddComponent<Toggle>();
        toggle.transition = SelectableTransition.None;
        toggle.SetIsOnWithoutNotify(isOn);
        var sw = root.obj.AddComponent<SwitchToggle>();
        sw.onColor = new Color(0.2f, 0.7f, 0.35f, 1);
        sw.offColor = new Color(0.62f, 0.62f, 0.66f, 1);
        sw.disabledColor = new Color(0.7f, 0.7f, 0.7f, 1);
        sw.onText = onKey;
        sw.offText = offKey;
        sw.onBallPosition = new Vector2(23, 0);
        sw.offBallPosition = new Vector2(-23, 0);
        sw.onTextPosition = new Vector2(-14, 0);
        sw.offTextPosition = new Vector2(14, 0);
        sw.coloredImage = body.Get<Image>();
        sw.text = state.Get<Text>();
        sw.toggle = toggle;
        sw.ball = ball;
        sw.button = button;
        sw.labelTexts = labelTexts.ToArray();
        return root;
    });

    /// <summary>A number input "name": buttons "Minus" and "Plus" around the field "Field", a label above.</summary>
    public static UiBuilder NumberInput(this UiBuilder parent, string name, string label) => parent.Building(() =>
    {
        var root = parent.Child(name).Size(220, 80);
        var text = root.Text("Label", label, 20, TextAlignment.MiddleCenter, ink).Anchor(0.5f, 1).Pivot(0.5f, 1).Size(220, 28);
        text.Get<Text>().raycastTarget = false;
        var field = root.InputField("Field", "", 24, ContentType.IntegerNumber).Anchor(0.5f, 0).Pivot(0.5f, 0).Size(100, 44);
        field.Get<InputField>().textComponent!.alignment = TextAlignment.MiddleCenter;
        var minus = root.Button("Minus", "-", 28).Anchor(0, 0).Pivot(0, 0).Size(52, 44);
        var plus = root.Button("Plus", "+", 28).Anchor(1, 0).Pivot(1, 0).Size(52, 44);
        var input = field.obj.AddComponent<IntegerInput>();
        input.buttons = new[] { minus.Get<Button>(), plus.Get<Button>() };
        input.labelText = text.Get<Text>();
        input.disabledLabelColor = new Color(0.65f, 0.65f, 0.68f, 1);
        minus.Get<Button>().onClick.AddListener(input.Decrement);
        plus.Get<Button>().onClick.AddListener(input.Increment);
        return root;
    });

    /// <summary>
    /// A snapping carousel "name" of pages of the given size in a row, with a marker per page below
    /// ("Markers/Marker0"...). The pages are "Viewport/Content/Page0"...
    /// </summary>
    public static UiBuilder Carousel(this UiBuilder parent, string name, Vector2 pageSize, params Color[] pages) =>
        Carousel(parent, name, pageSize, carouselGravity, pages);

    /// <summary>
    /// The pull of the kit's carousels towards their target, in the scroll view's units (content units
    /// per second per unit of normalized distance): at this value a carousel settles within about a
    /// second; the component's own default is far too weak for pages of a few hundred units.
    /// </summary>
    public const float carouselGravity = 3000;

    /// <summary>A carousel as above with its own pull towards the target.</summary>
    public static UiBuilder Carousel(this UiBuilder parent, string name, Vector2 pageSize, float gravity, params Color[] pages) => parent.Building(() =>
    {
        var root = parent.Child(name).Size(pageSize.X, pageSize.Y + 30);
        var view = root.ScrollView("Scroll", new Vector2(pageSize.X * pages.Length, pageSize.Y), horizontal: true, vertical: false)
            .Anchor(0.5f, 1).Pivot(0.5f, 1).Size(pageSize.X, pageSize.Y);
        view.Get<Image>().color = new Color(1, 1, 1, 0.01f); // catches drags between pages
        var content = new UiBuilder(view.Get<ScrollView>().content!.sceneObject);
        for (int i = 0; i < pages.Length; i++)
        {
            var page = content.Image("Page" + i, color: pages[i]).Anchor(0, 0.5f).Pos(pageSize.X * (i + 0.5f), 0).Size(pageSize.X - 20, pageSize.Y - 20);
            page.Text("Title", "Page " + (i + 1), 28, TextAlignment.MiddleCenter, Color.white).Stretch().Get<Text>().raycastTarget = false;
            page.Get<Image>().raycastTarget = false;
        }
        var snap = view.obj.AddComponent<SnapScrollbox>();
        snap.scrollToTarget = true;
        snap.gravity = gravity;
        var markers = root.Child("Markers").Anchor(0.5f, 0).Pivot(0.5f, 0).Size(pages.Length * 24, 20);
        for (int i = 0; i < pages.Length; i++)
        {
            markers.Image("Slot" + i, color: new Color(0.75f, 0.78f, 0.85f, 1)).Anchor(0, 0.5f).Pos(12 + 24 * i, 0).Size(14, 14);
            var dot = markers.Image("Marker" + i, color: accent).Anchor(0, 0.5f).Pos(12 + 24 * i, 0).Size(14, 14);
            var display = dot.obj.AddComponent<ScrollPositionDisplay>();
            display.scrollbox = snap;
            display.index = i;
            display.displayElement = dot.Get<Image>();
        }
        return root;
    });

    /// <summary>
    /// A horizontal scroll view "name" of numbered elements ("Viewport/Content/Item0"...) with a
    /// target scroll handler on it.
    /// </summary>
    public static UiBuilder TargetScroll(this UiBuilder parent, string name, int count, float elementWidth, Vector2 viewSize, float acceleration = 3000) => parent.Building(() =>
    {
        var view = parent.ScrollView(name, new Vector2(elementWidth * count, viewSize.Y), horizontal: true, vertical: false).Size(viewSize.X, viewSize.Y);
        view.Get<Image>().color = panel;
        var content = new UiBuilder(view.Get<ScrollView>().content!.sceneObject);
        for (int i = 0; i < count; i++)
        {
            var item = content.Image("Item" + i, color: i % 2 == 0 ? accent : new Color(0.4f, 0.65f, 0.95f, 1))
                .Anchor(0, 0.5f).Pos(elementWidth * (i + 0.5f), 0).Size(elementWidth - 8, viewSize.Y - 16);
            item.Text("Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 26, TextAlignment.MiddleCenter, Color.white).Stretch();
        }
        var handler = view.obj.AddComponent<ScrollTargetHandler>();
        handler.acceleration = acceleration;
        return view;
    });

    /// <summary>The colours of the star map's and the administration panel's gauges.</summary>
    public static readonly ColorScheme[] gaugeSchemes =
    {
        new(new Color(0.12f, 0.16f, 0.35f, 1), new Color(0.85f, 0.88f, 0.95f, 1), new Color(0.98f, 0.75f, 0.2f, 1), ink, ink),
        new(new Color(0.3f, 0.3f, 0.34f, 1), new Color(0.8f, 0.8f, 0.82f, 1), new Color(0.3f, 0.75f, 0.4f, 1), ink, Color.white),
    };

    /// <summary>The template of a gauge step: a round background with the number in it.</summary>
    public static readonly Template gaugeStep = new("Step", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(34, 34);
        var background = o.AddComponent<Image>();
        o.AddComponent<OpacityGroup>();
        var step = o.AddComponent<ProgressionStep>();
        step.background = background;
        var number = new UiBuilder(o).Text("Number", "", 16, TextAlignment.MiddleCenter, ink).Stretch().Get<Text>();
        number.raycastTarget = false;
        step.text = number;
    });

    /// <summary>
    /// A progression gauge "name" of the given width: the bar "Bar", the steps under "Steps", the
    /// marker "Marker" and the ellipses "LeftDots" and "RightDots". A SessionDataHolder must be above it.
    /// </summary>
    public static UiBuilder Gauge(this UiBuilder parent, string name, float width) => parent.Building(() =>
    {
        var g = parent.Image(name).Size(width, 44);
        var bar = g.Image("Bar", color: new Color(0.98f, 0.75f, 0.2f, 0.55f)).Anchors(new(0, 0.35f), new(0, 0.65f)).Pivot(0, 0.5f);
        var steps = g.Child("Steps").Stretch();
        // a small turning square above the selected step; its local position is its offset from the step
        var marker = g.Image("Marker", color: Color.white).Anchor(0.5f, 0.5f).Pos(0, 32).Size(14, 14).Active(false);
        var dotsLeft = g.Image("LeftDots", color: new Color(1, 1, 1, 0)).Anchor(0, 0.5f).Pos(-30, 0).Size(22, 6).Get<Image>();
        var dotsRight = g.Image("RightDots", color: new Color(1, 1, 1, 0)).Anchor(1, 0.5f).Pos(30, 0).Size(22, 6).Get<Image>();
        var gauge = g.obj.AddComponent<ProgressionGauge>();
        gauge.container = steps;
        gauge.pointTemplate = gaugeStep;
        gauge.selectionMarker = marker;
        gauge.barContent = bar.rect;
        gauge.leftSuspensionPoints = dotsLeft;
        gauge.rightSuspensionPoints = dotsRight;
        gauge.colorSchemes = gaugeSchemes;
        return g;
    });
}
