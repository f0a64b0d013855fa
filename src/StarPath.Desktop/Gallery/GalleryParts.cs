using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Desktop.Gallery;

/// <summary>Keeps the gallery's layer at its reference size, scaled to fit the window.</summary>
public sealed class GalleryScaler : Component
{
    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    void Fit()
    {
        var layer = GetComponent<InterfaceLayer>();
        var screen = world.screenSize;
        if (layer == null || screen.X <= 0 || screen.Y <= 0) return;
        layer.scaleFactor = MathF.Min(screen.X / GalleryLayout.reference.X, screen.Y / GalleryLayout.reference.Y);
    }
}

/// <summary>Fades an opacity group in and out.</summary>
public sealed class FadeLoop : Component
{
    public float period = 3f;

    protected override void Update()
    {
        var g = GetComponent<OpacityGroup>();
        if (g != null) g.alpha = 0.55f + 0.45f * MathF.Cos((float)clock.time * MathF.Tau / period);
    }
}

/// <summary>Sweeps a radial fill round and round.</summary>
public sealed class FillLoop : Component
{
    public float period = 4f;

    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img != null) img.fillAmount = 0.15f + 0.85f * (float)(clock.time / period % 1.0);
    }
}

/// <summary>Slides its object sideways and back (a text moving under a clipping mask).</summary>
public sealed class SlideLoop : Component
{
    public float distance = 220f;
    public float period = 5f;
    Vector2 start;

    protected override void Start() => start = rectTransform.anchoredPosition;

    protected override void Update() =>
        rectTransform.anchoredPosition = start + new Vector2(distance * MathF.Sin((float)clock.time * MathF.Tau / period), 0);
}

/// <summary>
/// A box that counts the clicks on it and shows what is typed while the window has the keyboard
/// (Enter logs the text and starts again): the window's input seen end to end.
/// </summary>
public sealed class InputProbe : Component, IPointerClickHandler
{
    public Text? label;
    int clicks;
    readonly System.Text.StringBuilder typed = new();

    public void OnPointerClick(PointerEventData e)
    {
        clicks++;
        Log.Info($"Gallery click {clicks}");
        Show();
    }

    protected override void Update()
    {
        // the frame's events in order: several keys may come in one frame
        bool changed = false;
        foreach (var e in world.input.events)
        {
            if (e.type == Engine.Input.InputEventType.Char && e.codepoint >= 32)
            {
                typed.Append(char.ConvertFromUtf32(e.codepoint));
                changed = true;
            }
            else if (e.type == Engine.Input.InputEventType.KeyDown && e.key == Engine.Input.Key.Backspace && typed.Length > 0)
            {
                typed.Length -= typed.Length > 1 && char.IsLowSurrogate(typed[^1]) ? 2 : 1;
                changed = true;
            }
            else if (e.type == Engine.Input.InputEventType.KeyDown && e.key == Engine.Input.Key.Enter)
            {
                Log.Info($"Gallery typed '{typed}'");
                typed.Clear();
                changed = true;
            }
        }
        if (changed) Show();
    }

    void Show()
    {
        if (label != null) label.text = $"Clics : {clicks}\nSaisie : {typed}";
    }
}
