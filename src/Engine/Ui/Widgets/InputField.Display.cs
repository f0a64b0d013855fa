using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

public partial class InputField
{
    /// <summary>The text that shows the field's content (its rich text and wrapping are turned off).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty (a hint such as "Name").</summary>
    public Graphic? placeholder;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Width of the caret in layer units.</summary>
    public float caretWidth = 2f;

    double blinkStart;
    int drawStart, drawEnd;
    string display = "";
    float[] advances = Array.Empty<float>();
    InputFieldCaret? caret;

    /// <summary>Index of the first character shown (the text scrolls to keep the caret in view).</summary>
    public int firstVisibleIndex => drawStart;
    /// <summary>The text as shown: masked for passwords, cut to what fits.</summary>
    public string displayedText => textComponent?.text ?? "";

    protected internal override void Start()
    {
        base.Start();
        UpdateDisplay();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        UpdateDisplay();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (caret != null && !caret.sceneObject.destroyed) world.Destroy(caret.sceneObject);
    }

    /// <summary>Whether the caret shows in this frame of its blinking.</summary>
    public bool caretVisible
    {
        get
        {
            if (!editing) return false;
            if (caretBlinkRate <= 0) return true;
            double phase = (time.unscaledTime - blinkStart) * caretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    /// <summary>Shows the text (scrolled so the caret is in view), the placeholder and the caret's layer.</summary>
    public void UpdateDisplay()
    {
        if (placeholder != null) placeholder.enabled = value.Length == 0;
        var t = textComponent;
        if (t == null) return;
        t.richText = false;
        t.wordWrap = false;
        EnsureCaretObject(t);

        float width = t.rectTransform.rect.width;
        // a steady field allocates nothing: the shown text is rebuilt only when something it depends on changed
        var key = (value, isPassword ? asteriskChar : '\0', focus, editing, width, t.currentFont, t.fontSize, t.alignment);
        if (key.Equals(shownKey) && ReferenceEquals(t.text, shownText)) return;
        shownKey = key;

        display = isPassword ? new string(asteriskChar, value.Length) : value;
        if (advances.Length < display.Length) advances = new float[Math.Max(display.Length, advances.Length * 2)];
        var metrics = world.backend.textMetrics;
        for (int i = 0; i < display.Length; i++)
        {
            char c = display[i];
            if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(display[i - 1])) { advances[i] = 0; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < display.Length && char.IsLowSurrogate(display[i + 1]) ? char.ConvertToUtf32(c, display[i + 1]) : c;
            advances[i] = metrics.Advance(t.currentFont, FontStyle.Normal, t.fontSize, cp);
        }

        if (!editing) drawStart = 0;
        drawStart = Math.Min(drawStart, display.Length);
        int caretAt = focus;
        if (caretAt < drawStart) drawStart = caretAt;
        while (drawStart < caretAt && Span(drawStart, caretAt) > width + 0.01f) drawStart = NextIndex(drawStart);
        // use the room freed when text was deleted at the end
        while (drawStart > 0 && Span(PreviousIndex(drawStart), display.Length) <= width + 0.01f) drawStart = PreviousIndex(drawStart);
        drawEnd = drawStart;
        float w = 0;
        while (drawEnd < display.Length)
        {
            int next = NextIndex(drawEnd);
            float add = Span(drawEnd, next);
            if (w + add > width + 0.01f && drawEnd > drawStart) break;
            if (w + add > width + 0.01f && drawEnd == drawStart && drawEnd >= caretAt) break;
            w += add;
            drawEnd = next;
        }
        t.text = shownText = drawStart == 0 && drawEnd == display.Length ? display : display.Substring(drawStart, drawEnd - drawStart);
    }

    (string, char, int, bool, float, Font, float, TextAlignment) shownKey;
    string? shownText;

    float Span(int from, int to)
    {
        float w = 0;
        for (int i = from; i < to && i < display.Length; i++) w += advances[i];
        return w;
    }

    void EnsureCaretObject(Text t)
    {
        if (caret != null && !caret.isDestroyed && ReferenceEquals(caret.field, this) && caret.sceneObject.parent == t.sceneObject.parent)
        {
            CopyRect(t.rectTransform, caret.rectTransform);
            return;
        }
        var o = world.CreateObject(name + " Caret", t.sceneObject.parent);
        o.SetSiblingIndex(t.sceneObject.GetSiblingIndex()); // drawn under the text
        o.AddComponent<RectTransform>();
        caret = new InputFieldCaret { field = this, raycastTarget = false };
        o.AddComponent(caret);
        CopyRect(t.rectTransform, o.rectTransform);
    }

    static void CopyRect(RectTransform from, RectTransform to)
    {
        to.anchorMin = from.anchorMin;
        to.anchorMax = from.anchorMax;
        to.pivot = from.pivot;
        to.anchoredPosition = from.anchoredPosition;
        to.sizeDelta = from.sizeDelta;
        to.rotation = from.rotation;
        to.localScale = from.localScale;
    }

    // ---- geometry of the shown line, in the text's local space ----

    float LineLeft(Text t, in Rect r)
    {
        int h = (int)t.alignment % 4;
        if (h is 0 or 3) return r.x;
        // the text lays out its line without trailing spaces
        int end = drawEnd;
        while (end > drawStart && display[end - 1] == ' ') end--;
        float lineWidth = Span(drawStart, end);
        return h == 1 ? r.x + (r.width - lineWidth) / 2 : r.xMax - lineWidth;
    }

    void LineBox(Text t, in Rect r, out float bottom, out float top)
    {
        float lh = world.backend.textMetrics.LineHeight(t.currentFont, t.fontSize);
        int v = (int)t.alignment / 4;
        top = v switch { 0 => r.yMax, 1 => r.center.Y + lh / 2, _ => r.y + lh };
        bottom = top - lh;
    }

    /// <summary>The x of the boundary before a text index, local to the text (clamped to the shown part).</summary>
    float XOf(Text t, in Rect r, int index)
    {
        index = Math.Clamp(index, drawStart, drawEnd);
        return LineLeft(t, r) + Span(drawStart, index);
    }

    /// <summary>The text index nearest to a screen point (for a press or a drag).</summary>
    public int IndexAtScreen(Vector2 screen)
    {
        var t = textComponent;
        if (t == null || !t.rectTransform.ScreenPointToLocal(screen, out var local)) return focus;
        var r = t.rectTransform.rect;
        float x = LineLeft(t, r);
        if (local.X <= x) return drawStart > 0 && local.X < r.x ? PreviousIndex(drawStart) : drawStart;
        int i = drawStart;
        while (i < drawEnd)
        {
            int next = NextIndex(i);
            float w = Span(i, next);
            if (local.X < x + w / 2) return i;
            x += w;
            i = next;
        }
        return i < display.Length && local.X > r.xMax ? NextIndex(i) : i;
    }

    internal void PopulateCaret(DrawList list, in DrawContext ctx, SceneObject source)
    {
        var t = textComponent;
        if (t == null || !editing) return;
        var r = ctx.rect;
        LineBox(t, r, out float bottom, out float top);
        if (hasSelection)
        {
            float x0 = XOf(t, r, selectionStart), x1 = XOf(t, r, selectionEnd);
            if (x1 > x0) Quad(list, ctx, x0, bottom, x1, top, selectionColor, source);
        }
        else if (caretVisible && focus >= drawStart && focus <= drawEnd)
        {
            float x = XOf(t, r, focus);
            Quad(list, ctx, x - caretWidth / 2, bottom, x + caretWidth / 2, top, caretColor, source);
        }
    }

    static void Quad(DrawList list, in DrawContext ctx, float x0, float y0, float x1, float y1, Color c, SceneObject source)
    {
        var color = c.WithAlpha(c.a * ctx.alpha);
        if (color.a <= 0) return;
        list.AddQuad(null, ctx.ToScreen(new(x0, y0)), ctx.ToScreen(new(x0, y1)), ctx.ToScreen(new(x1, y1)), ctx.ToScreen(new(x1, y0)),
            Vector2.Zero, Vector2.One, color, source);
    }
}

/// <summary>Draws the caret and the selection of an input field, under its text.</summary>
internal sealed class InputFieldCaret : Graphic
{
    internal InputField? field;

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        if (field == null || field.isDestroyed) return;
        field.PopulateCaret(list, ctx, sceneObject);
    }
}
