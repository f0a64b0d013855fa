using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>How many lines a text input has and what Enter does.</summary>
public enum LineType
{
    /// <summary>One line that scrolls sideways; Enter ends the edit.</summary>
    SingleLine,
    /// <summary>Wrapped lines; Enter ends the edit.</summary>
    MultiLineSubmit,
    /// <summary>Wrapped lines; Enter starts a new line (the edit ends when the focus leaves).</summary>
    MultiLineNewline,
}

public partial class InputField
{
    /// <summary>The text that shows the field's content (its rich text and its own wrapping are turned off).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty (a hint such as "Name").</summary>
    public Graphic? placeholder;
    public LineType lineType = LineType.SingleLine;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Width of the caret in layer units.</summary>
    public float caretWidth = 2f;

    /// <summary>A line as shown: characters [start, end) drawn; the next line starts at next (after a break).</summary>
    struct Line
    {
        public int start, end, next;
    }

    double blinkStart;
    int drawStart, drawEnd;       // single line: the part shown
    int firstLine;                // several lines: the first line shown
    int visibleLines = 1;
    readonly List<Line> lines = new();
    string display = "";
    float[] advances = Array.Empty<float>();
    InputFieldCaret? caret;
    (string, char, int, bool, float, float, Font, float, TextAlignment, LineType, float) shownKey;
    string? shownText;
    readonly StringBuilder shownBuilder = new();

    public bool multiLine => lineType != LineType.SingleLine;
    /// <summary>Index of the first character shown (the text scrolls to keep the caret in view).</summary>
    public int firstVisibleIndex => lines.Count > 0 ? lines[firstLine].start : 0;
    /// <summary>Number of lines of the text as wrapped in the field.</summary>
    public int lineCount => lines.Count;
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
            double phase = (clock.unscaledTime - blinkStart) * caretBlinkRate;
            return phase - Math.Floor(phase) < 0.5;
        }
    }

    /// <summary>Shows the text (scrolled so the caret is in view), the placeholder and the caret's layer.</summary>
    public void UpdateDisplay()
    {
        if (placeholder != null) placeholder.enabled = value.Length == 0;
        var t = textComponent;
        if (t == null) return;
        // the field breaks the lines itself, so that it knows where every character is drawn
        t.richText = false;
        t.wordWrap = false;
        t.overflow = TextOverflow.Overflow;
        EnsureCaretObject(t);

        var r = t.rectTransform.rect;
        // a steady field allocates nothing: the shown text is rebuilt only when something it depends on changed
        var key = (value, isPassword ? asteriskChar : '\0', focus, editing, r.width, r.height, t.currentFont, t.fontSize, t.alignment, lineType, t.lineSpacing);
        if (key.Equals(shownKey) && ReferenceEquals(t.text, shownText)) return;
        shownKey = key;

        display = isPassword ? new string(asteriskChar, value.Length) : value;
        // one line shows a line break set from code as a space
        if (!multiLine && display.Contains('\n')) display = display.Replace('\n', ' ');
        if (advances.Length < display.Length) advances = new float[Math.Max(display.Length, advances.Length * 2)];
        var metrics = world.backend.textMetrics;
        for (int i = 0; i < display.Length; i++)
        {
            char c = display[i];
            if (c == '\n' || char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(display[i - 1])) { advances[i] = 0; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < display.Length && char.IsLowSurrogate(display[i + 1]) ? char.ConvertToUtf32(c, display[i + 1]) : c;
            advances[i] = metrics.Advance(t.currentFont, FontStyle.Normal, t.fontSize, cp);
        }
        if (multiLine) LayOutLines(t, r);
        else LayOutSingleLine(r.width);
        t.text = shownText = BuildShownText();
    }

    void LayOutSingleLine(float width)
    {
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
            if (w + add > width + 0.01f && (drawEnd > drawStart || drawEnd >= caretAt)) break;
            w += add;
            drawEnd = next;
        }
        lines.Clear();
        lines.Add(new Line { start = drawStart, end = drawEnd, next = drawEnd });
        firstLine = 0;
        visibleLines = 1;
    }

    /// <summary>Greedy wrapping at spaces (a word longer than the line is cut), hard breaks at newlines.</summary>
    void LayOutLines(Text t, in Rect r)
    {
        lines.Clear();
        float width = r.width;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < display.Length; i++)
        {
            char c = display[i];
            if (c == '\n')
            {
                lines.Add(new Line { start = lineStart, end = i, next = i + 1 });
                lineStart = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            if (c != ' ' && i > lineStart && x + advances[i] > width + 1e-3f && !char.IsLowSurrogate(c))
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new Line { start = lineStart, end = lastSpace, next = lastSpace + 1 });
                    lineStart = lastSpace + 1;
                    x = Span(lineStart, i);
                }
                else
                {
                    lines.Add(new Line { start = lineStart, end = i, next = i });
                    lineStart = i;
                    x = 0;
                }
                lastSpace = -1;
            }
            if (c == ' ') lastSpace = i;
            x += advances[i];
        }
        lines.Add(new Line { start = lineStart, end = display.Length, next = display.Length });

        float pitch = LinePitch(t);
        visibleLines = Math.Max(1, (int)((r.height + 0.01f) / pitch));
        if (!editing) firstLine = 0;
        int caretLine = LineOf(focus);
        if (caretLine < firstLine) firstLine = caretLine;
        if (caretLine >= firstLine + visibleLines) firstLine = caretLine - visibleLines + 1;
        firstLine = Math.Clamp(firstLine, 0, Math.Max(0, lines.Count - visibleLines));
    }

    string BuildShownText()
    {
        int last = Math.Min(lines.Count, firstLine + visibleLines);
        if (last - firstLine == 1)
        {
            var l = lines[firstLine];
            return l.start == 0 && l.end == display.Length ? display : display.Substring(l.start, l.end - l.start);
        }
        shownBuilder.Clear();
        for (int k = firstLine; k < last; k++)
        {
            if (k > firstLine) shownBuilder.Append('\n');
            shownBuilder.Append(display, lines[k].start, lines[k].end - lines[k].start);
        }
        return shownBuilder.ToString();
    }

    /// <summary>The line an index is on: the last one starting at or before it.</summary>
    int LineOf(int index)
    {
        int k = 0;
        while (k + 1 < lines.Count && lines[k + 1].start <= index && lines[k].next <= index) k++;
        return k;
    }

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

    // ---- geometry of the shown lines, in the text's local space (as the text draws them) ----

    float LinePitch(Text t) => world.backend.textMetrics.LineHeight(t.currentFont, t.fontSize) * t.lineSpacing;

    float LineLeft(Text t, in Rect r, int k)
    {
        int h = (int)t.alignment % 4;
        if (h is 0 or 3) return r.x;
        // the text lays out a line without its trailing spaces
        var l = lines[k];
        int end = l.end;
        while (end > l.start && display[end - 1] == ' ') end--;
        float lineWidth = Span(l.start, end);
        return h == 1 ? r.x + (r.width - lineWidth) / 2 : r.xMax - lineWidth;
    }

    /// <summary>Top of the first shown line.</summary>
    float TextTop(Text t, in Rect r)
    {
        int shown = Math.Min(lines.Count, firstLine + visibleLines) - firstLine;
        float height = shown * LinePitch(t);
        int v = (int)t.alignment / 4;
        return v switch { 0 => r.yMax, 1 => r.center.Y + height / 2, _ => r.y + height };
    }

    void LineBox(Text t, in Rect r, int k, out float bottom, out float top)
    {
        float lh = world.backend.textMetrics.LineHeight(t.currentFont, t.fontSize);
        top = TextTop(t, r) - (k - firstLine) * LinePitch(t);
        bottom = top - lh;
    }

    /// <summary>The x of the boundary before an index on line k, local to the text.</summary>
    float XOf(Text t, in Rect r, int k, int index)
    {
        var l = lines[k];
        index = Math.Clamp(index, l.start, l.end);
        return LineLeft(t, r, k) + Span(l.start, index);
    }

    bool LineShown(int k) => k >= firstLine && k < firstLine + visibleLines && k < lines.Count;

    /// <summary>The index on line k nearest to x (local to the text).</summary>
    int IndexAtX(Text t, in Rect r, int k, float localX)
    {
        var l = lines[k];
        float x = LineLeft(t, r, k);
        // the lines are laid out in LateUpdate: text shortened by code since then leaves them past its end
        int end = Math.Min(l.end, value.Length);
        int i = Math.Min(l.start, end);
        while (i < end)
        {
            int next = NextIndex(i);
            float w = Span(i, next);
            if (localX < x + w / 2) return i;
            x += w;
            i = next;
        }
        return i;
    }

    /// <summary>The text index nearest to a screen point (for a press or a drag).</summary>
    public int IndexAtScreen(Vector2 screen)
    {
        var t = textComponent;
        if (t == null || lines.Count == 0 || !t.rectTransform.ScreenPointToLocal(screen, out var local)) return focus;
        var r = t.rectTransform.rect;
        if (!multiLine)
        {
            // past an end of the shown part: one character further, so a drag scrolls the text
            if (local.X < r.x && drawStart > 0) return PreviousIndex(drawStart);
            if (local.X > r.xMax && drawEnd < display.Length) return NextIndex(Math.Min(drawEnd, value.Length));
            return IndexAtX(t, r, 0, local.X);
        }
        float top = TextTop(t, r), pitch = LinePitch(t);
        int k = firstLine + (int)MathF.Floor((top - local.Y) / pitch);
        if (k < 0) return 0;
        if (k >= lines.Count) return value.Length;
        return IndexAtX(t, r, k, local.X);
    }

    /// <summary>The index on the line above (-1) or below (+1) the caret at the caret's x; the text's ends past the first and last line.</summary>
    int IndexOnNeighbourLine(int direction)
    {
        var t = textComponent;
        if (t == null || lines.Count == 0) return direction < 0 ? 0 : value.Length;
        var r = t.rectTransform.rect;
        int k = LineOf(focus);
        int target = k + direction;
        if (target < 0) return 0;
        if (target >= lines.Count) return value.Length;
        return IndexAtX(t, r, target, XOf(t, r, k, focus));
    }

    int LineStartOf(int index) => lines.Count == 0 ? 0 : lines[LineOf(index)].start;
    int LineEndOf(int index) => lines.Count == 0 ? value.Length : lines[LineOf(index)].end;

    internal void PopulateCaret(DrawList list, in DrawContext ctx, SceneObject source)
    {
        var t = textComponent;
        if (t == null || !editing || lines.Count == 0) return;
        var r = ctx.rect;
        if (hasSelection)
        {
            int from = selectionStart, to = selectionEnd;
            for (int k = firstLine; LineShown(k); k++)
            {
                var l = lines[k];
                if (to <= l.start || from > l.end) continue;
                float x0 = XOf(t, r, k, from), x1 = XOf(t, r, k, to);
                // a selection that goes on past the end of a line shows a little of the break
                if (to > l.end && k + 1 < lines.Count && multiLine) x1 += t.fontSize * 0.25f;
                if (x1 <= x0) continue;
                LineBox(t, r, k, out float bottom, out float top);
                Quad(list, ctx, x0, bottom, x1, top, selectionColor, source);
            }
        }
        else if (caretVisible)
        {
            int k = LineOf(focus);
            if (!LineShown(k)) return;
            if (!multiLine && (focus < drawStart || focus > drawEnd)) return;
            LineBox(t, r, k, out float bottom, out float top);
            float x = XOf(t, r, k, focus);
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
