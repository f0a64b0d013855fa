using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>Shows a process-wide diagnostic text that any part may set.</summary>
public class DebugText : Component
{
    public static string debugText = "";
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        if (text != null) text.text = debugText;
    }
}

/// <summary>
/// Shows the smoothed frame time and frame rate in the top-left corner of the screen, over
/// everything of its layer.
/// </summary>
public class FpsDisplayer : Graphic
{
    /// <summary>Smoothed frame time in seconds (exponential average, from 0).</summary>
    public float deltaTime;

    public FpsDisplayer() => raycastTarget = false;

    protected override void Update() => deltaTime += (clock.unscaledDeltaTime - deltaTime) * 0.1f;

    /// <summary>The label: "16.7 ms (60 fps)".</summary>
    public string label => string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000, 1 / deltaTime);

    protected override void Populate(DrawList list, in DrawContext ctx)
    {
        var screen = world.screenSize;
        int h = (int)screen.Y / 50;
        if (h <= 0) return;
        var s = label;
        list.AddText(new TextRun
        {
            text = s,
            start = 0,
            length = s.Length,
            font = Fonts.defaultFont,
            style = FontStyle.Normal,
            size = h,
            topLeft = new Vector2(0, screen.Y),
            color = new Color(1, 1, 1, 1),
        }, sceneObject);
    }
}

/// <summary>Scales an object by the value of a slider and shows the value.</summary>
public class DebugScaleSlider : Component
{
    public Engine.Ui.Widgets.Slider? slider;
    public Text? text;
    public SceneObject? toScale;

    protected override void Update()
    {
        if (slider == null) return;
        float v = slider.value;
        if (text != null) text.text = v.ToString(CultureInfo.InvariantCulture);
        if (toScale?.rectTransformOrNull is { } r) r.localScale = new Vector2(v, v);
    }
}
