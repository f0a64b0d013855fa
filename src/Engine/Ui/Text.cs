/*
 * Lays out a tagged string and draws it as text commands and underline quads. TextLayout.Update
 * compares its inputs with those of the last build; on a difference Parse turns the string into
 * glyphs and styles, then Wrap and EndLine group the glyphs into lines and runs. Text.Populate
 * walks that result, places the lines by alignment in the rectangle and applies colour, opacity
 * and scale, so changing those needs no new layout. Glyphs and runs hold positions in the source
 * string, tags included, and so are valid only together with the string they were built from.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Vertical (top, middle, bottom) and horizontal (left, center, right, justified) placement.</summary>
public enum TextAlignment
{
    /// <summary>
    /// Populate decodes the numeric value, so the order and the four entries per row matter: value
    /// / 4 is the row and value % 4 the column. MiddleRight is 6, which gives row 1 and column 2.
    /// </summary>
    TopLeft, TopCenter, TopRight, TopJustified,
    MiddleLeft, MiddleCenter, MiddleRight, MiddleJustified,
    BottomLeft, BottomCenter, BottomRight, BottomJustified,
}

/// <summary>What happens to lines that do not fit the rectangle's height.</summary>
public enum TextOverflow
{
    /// <summary>All lines are drawn, beyond the rectangle if need be.</summary>
    Overflow,
    /// <summary>Only the lines that fit entirely are drawn.</summary>
    Truncate,
}

/// <summary>
/// A rich text: the tags &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;color=#rrggbb&gt; (or #rrggbbaa) and
/// &lt;size=N&gt; with their closing tags style parts of it; any other tag is shown as text. The layout
/// (wrapping into lines and runs) is cached and reused while the text, size, rectangle width, font
/// and wrapping settings stay the same. Each run becomes one text command of the draw list;
/// underlines are quads.
/// </summary>
public class Text : Graphic
{
    public string text = "";
    /// <summary>Null: <see cref="Fonts.defaultFont"/>.</summary>
    public Font? font;
    public float fontSize = 24f;
    public TextAlignment alignment = TextAlignment.TopLeft;
    public bool wordWrap = true;
    /// <summary>Line pitch as a multiple of the font's line height.</summary>
    public float lineSpacing = 1f;
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>With rich text off, tags are shown as they stand.</summary>
    public bool richText = true;

    readonly TextLayout layout = new();
    /// <summary>
    /// Kept apart from the drawing layout so that asking for the unwrapped width does not replace
    /// the wrapped lines and force them to be rebuilt.
    /// </summary>
    readonly TextLayout measure = new();

    /// <summary>How many times the drawing layout was rebuilt (the cache keeps this still while nothing changes).</summary>
    internal int layoutBuilds => layout.builds;

    public Font currentFont => font ?? Fonts.defaultFont;

    ITextMetrics metrics => world.backend.textMetrics;

    bool justified => alignment is TextAlignment.TopJustified or TextAlignment.MiddleJustified or TextAlignment.BottomJustified;

    /// <summary>Width of the longest line without wrapping, layer units.</summary>
    public float preferredWidth
    {
        get
        {
            // Without wrapping only newlines in the text end a line, so this measures the widest
            // paragraph. Spaces at the end of a line do not count.
            measure.Update(text, currentFont, fontSize, float.PositiveInfinity, false, lineSpacing, false, richText, metrics);
            return measure.maxLineWidth;
        }
    }

    /// <summary>Height of all lines wrapped at the current rectangle width, layer units.</summary>
    public float preferredHeight
    {
        get
        {
            var l = LayoutFor(rectTransform.rect.width);
            return l.totalHeight;
        }
    }

    /// <summary>The text with the tags removed (what a reader sees).</summary>
    public string parsedText
    {
        get
        {
            var l = LayoutFor(float.PositiveInfinity);
            return l.VisibleText();
        }
    }

    /// <summary>Number of lines at the current rectangle width.</summary>
    public int lineCount => LayoutFor(rectTransform.rect.width).lines.Count;

    /// <summary>
    /// Returns the one drawing layout, refilled in place: a later call with a different width
    /// replaces the lines and runs that an earlier caller may still be reading.
    /// </summary>
    internal TextLayout LayoutFor(float width)
    {
        layout.Update(text, currentFont, fontSize, width, wordWrap, lineSpacing, justified, richText, metrics);
        return layout;
    }

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        var r = ctx.rect;
        var l = LayoutFor(r.width);
        if (l.lines.Count == 0) return;

        int visible = l.lines.Count;
        float height = l.totalHeight;
        // Lines are taken from the top while their summed pitch fits, with 0.01 of slack for
        // rounding. With pitches of 30 and a height of 70, two lines pass and height becomes 60,
        // so the alignment below places just the lines that are drawn.
        if (overflow == TextOverflow.Truncate)
        {
            height = 0;
            visible = 0;
            for (; visible < l.lines.Count; visible++)
            {
                float next = height + l.lines[visible].pitch;
                if (next > r.height + 0.01f) break;
                height = next;
            }
            if (visible == 0) return;
        }

        int v = (int)alignment / 4, h = (int)alignment % 4;
        // Y points up, so this is the upper edge of the text block and lines go down from it.
        // Middle alignment spreads text that is too tall equally past both edges; bottom alignment
        // lets it grow past the top.
        float top = v switch
        {
            0 => r.yMax,
            1 => r.center.Y + height / 2,
            _ => r.y + height,
        };
        float scale = ctx.scale;
        var baseColor = color;
        float lineTop = top;
        for (int li = 0; li < visible; li++)
        {
            var line = l.lines[li];
            float x = h switch
            {
                1 => r.x + (r.width - line.width) / 2,
                2 => r.xMax - line.width,
                _ => r.x,
            };
            // Extra space per gap on a justified line. A rectangle 200 wide with a line of 170 and
            // 3 gaps adds 10 to each. The last line of a paragraph and a line without gaps keep
            // their natural spacing.
            float extra = h == 3 && !line.paragraphEnd && line.gaps > 0 && r.width > line.width ? (r.width - line.width) / line.gaps : 0;
            for (int ri = line.firstRun; ri < line.firstRun + line.runCount; ri++)
            {
                var run = l.runs[ri];
                var st = l.styles[run.style];
                var c = st.hasColor ? st.color : baseColor;
                // A colour tag replaces the text's colour, but the text's own alpha still has to
                // fade it. An untagged run already carries that alpha, hence the factor 1.
                c = new Color(c.r, c.g, c.b, c.a * (st.hasColor ? baseColor.a : 1f) * ctx.alpha);
                if (c.a <= 0) continue;
                // Runs smaller than the tallest one are moved down so that the bottoms of their
                // line boxes meet. In a box of 40, a run with line height 24 starts 16 below the
                // line's top.
                float runTop = lineTop - (line.boxHeight - st.lineHeight);
                var local = new Vector2(x + run.x + run.gapIndex * extra, runTop);
                // The command gets the whole source string and a range in it, so nothing is copied
                // per run. The size is multiplied by scale because the position is in screen space
                // too.
                list.AddText(new TextRun
                {
                    text = text,
                    start = run.start,
                    length = run.length,
                    font = currentFont,
                    style = st.style,
                    size = st.size * scale,
                    topLeft = ctx.ToScreen(local),
                    color = c,
                }, sceneObject);
                if (st.underline)
                {
                    // A fourteenth of the font size, but at least one screen pixel, which is 1 /
                    // scale in local units. The inner maximum keeps a scale of zero from dividing
                    // by zero.
                    float thickness = MathF.Max(1f / MathF.Max(scale, 1e-3f), st.size / 14f);
                    float y = runTop - st.size * 1.05f;
                    var bl = new Vector2(local.X, y - thickness);
                    var tr = new Vector2(local.X + run.width, y);
                    list.AddQuad(null, ctx.ToScreen(bl), ctx.ToScreen(new Vector2(bl.X, tr.Y)), ctx.ToScreen(tr), ctx.ToScreen(new Vector2(tr.X, bl.Y)),
                        Vector2.Zero, Vector2.One, c, sceneObject);
                }
            }
            lineTop -= line.pitch;
        }
    }
}

/// <summary>The lines and runs of a text, rebuilt only when its inputs change.</summary>
internal sealed class TextLayout
{
    internal struct Style
    {
        public FontStyle style;
        public bool underline;
        public float size;
        public bool hasColor;
        public Color color;
        public float lineHeight;
    }

    internal struct Glyph
    {
        public int index;   // in the source text
        public int length;  // UTF-16 units (2 for a surrogate pair)
        public float advance;
        public int style;
        public bool space;
        public bool newline;
    }

    internal struct Run
    {
        /// <summary>
        /// start and length count UTF-16 units of the source string, not glyphs; style is an index
        /// into styles.
        /// </summary>
        public int start, length, style;
        public float x, width;
        /// <summary>
        /// Number of justification gaps to the left of this run on its line. Populate multiplies it
        /// by the extra space per gap to shift the run.
        /// </summary>
        public int gapIndex;
    }

    internal struct Line
    {
        /// <summary>
        /// The line owns the consecutive entries of runs from firstRun on; an empty line has a
        /// runCount of 0.
        /// </summary>
        public int firstRun, runCount;
        public float width;
        public float boxHeight;   // tallest run's line height
        public float pitch;       // boxHeight × line spacing
        /// <summary>
        /// Groups of spaces between words, counted only when justifying; several spaces in a row
        /// are one gap.
        /// </summary>
        public int gaps;
        public bool paragraphEnd;
    }

    internal readonly List<Style> styles = new();
    internal readonly List<Glyph> glyphs = new();
    internal readonly List<Run> runs = new();
    internal readonly List<Line> lines = new();
    internal float totalHeight;
    internal float maxLineWidth;
    internal int builds; // how many times the layout was rebuilt (the cache's effect is visible in tests)

    // cache key
    string? kText;
    Font? kFont;
    /// <summary>
    /// NaN equals nothing under ==, so the first Update is sure to build.
    /// </summary>
    float kSize = float.NaN, kWidth = float.NaN, kSpacing = float.NaN;
    bool kWrap, kJustify, kRich;
    ITextMetrics? kMetrics;

    readonly List<Color> colorStack = new();
    /// <summary>
    /// Holds the sizes to go back to, not the current one, unlike colorStack, whose last entry is
    /// the colour in force.
    /// </summary>
    readonly List<float> sizeStack = new();

    internal void Update(string text, Font font, float size, float width, bool wrap, float spacing, bool justify, bool rich, ITextMetrics metrics)
    {
        // a width that does not constrain wrapping needs no exact match
        if (!wrap) width = float.PositiveInfinity;
        if (ReferenceEquals(kText, text) || string.Equals(kText, text, StringComparison.Ordinal))
        {
            if (ReferenceEquals(kFont, font) && kSize == size && kWidth.Equals(width) && kWrap == wrap && kSpacing == spacing
                && kJustify == justify && kRich == rich && ReferenceEquals(kMetrics, metrics)) return;
        }
        kText = text; kFont = font; kSize = size; kWidth = width; kWrap = wrap; kSpacing = spacing; kJustify = justify; kRich = rich; kMetrics = metrics;
        builds++;
        // Parse must come first, since Wrap reads the glyphs and the line heights of the styles it
        // fills.
        Parse(text, font, size, rich, metrics);
        Wrap(text, width, wrap, spacing, justify, size, font, metrics);
    }

    void Parse(string text, Font font, float size, bool rich, ITextMetrics metrics)
    {
        styles.Clear();
        glyphs.Clear();
        colorStack.Clear();
        sizeStack.Clear();
        int bold = 0, italic = 0, underline = 0;
        float curSize = size;
        bool styleDirty = true;
        int styleId = -1;
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A tag may have at most 63 characters between its brackets. If none closes in
                // that reach or ApplyTag refuses it, control falls through and the '<' becomes an
                // ordinary glyph.
                if (close > i && close - i <= 64 && ApplyTag(text.AsSpan(i + 1, close - i - 1), size, ref bold, ref italic, ref underline, ref curSize))
                {
                    styleDirty = true;
                    i = close + 1;
                    continue;
                }
            }
            // A style is added only once a character follows the tags, so "<b><i>x" makes one
            // style and not two.
            if (styleDirty)
            {
                var st = new Style
                {
                    style = (bold > 0 ? FontStyle.Bold : 0) | (italic > 0 ? FontStyle.Italic : 0),
                    underline = underline > 0,
                    size = curSize,
                    hasColor = colorStack.Count > 0,
                    color = colorStack.Count > 0 ? colorStack[^1] : Color.white,
                    lineHeight = metrics.LineHeight(font, curSize),
                };
                styles.Add(st);
                styleId = styles.Count - 1;
                styleDirty = false;
            }
            int len = 1;
            int cp = ch;
            // A surrogate pair becomes one glyph of length 2, so wrapping cannot cut it in half.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                len = 2;
            }
            bool newline = ch == '\n';
            // Dropped so that "\r\n" breaks the line once. The hole it leaves in the indices makes
            // EndLine start a new run there.
            if (ch == '\r') { i++; continue; }
            glyphs.Add(new Glyph
            {
                index = i,
                length = len,
                advance = newline ? 0 : metrics.Advance(font, styles[styleId].style, curSize, cp),
                style = styleId,
                space = ch == ' ' || ch == '\t',
                newline = newline,
            });
            i += len;
        }
    }

    bool ApplyTag(ReadOnlySpan<char> tag, float baseSize, ref int bold, ref int italic, ref int underline, ref float curSize)
    {
        // Returning true removes the tag from the visible text, even for a closing tag with
        // nothing open. Bold, italic and underline are counters so that they nest: in
        // "<b><b>x</b>y</b>" the y is still bold.
        switch (tag)
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "i": italic++; return true;
            case "/i": if (italic > 0) italic--; return true;
            case "u": underline++; return true;
            case "/u": if (underline > 0) underline--; return true;
            case "/color":
                if (colorStack.Count > 0) colorStack.RemoveAt(colorStack.Count - 1);
                return true;
            case "/size":
                if (sizeStack.Count > 0) { curSize = sizeStack[^1]; sizeStack.RemoveAt(sizeStack.Count - 1); }
                return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = Unquote(tag[6..]);
            if (!Color.TryParseHex(value, out var c) || value.Length == 0 || value[0] != '#') return false;
            colorStack.Add(c);
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            // Written as !(s > 0) so that NaN is refused along with zero and negative sizes.
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || float.IsInfinity(s)) return false;
            sizeStack.Add(curSize);
            curSize = s;
            return true;
        }
        return false;
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    /// <summary>
    /// Greedy wrapping: each line takes glyphs until the next one would pass the width, then ends
    /// at its last space, or inside the word if it has none.
    /// </summary>
    void Wrap(string text, float width, bool wrap, float spacing, bool justify, float baseSize, Font font, ITextMetrics metrics)
    {
        runs.Clear();
        lines.Clear();
        totalHeight = 0;
        maxLineWidth = 0;
        // An empty string has no lines, whereas a string of nothing but tags still gets one empty
        // line.
        if (text.Length == 0) return;
        float baseLineHeight = metrics.LineHeight(font, baseSize);
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (g.newline)
            {
                EndLine(lineStart, i, true, justify, spacing, baseLineHeight);
                lineStart = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            // Spaces never cause a break, so they may hang over the edge, where EndLine trims
            // them. The test i > lineStart leaves at least one glyph on each line, so a width of
            // zero still advances.
            if (wrap && !g.space && i > lineStart && x + g.advance > width + 1e-3f)
            {
                if (lastSpace >= lineStart)
                {
                    // The space itself is skipped and the word begun after it moves down. With a
                    // width of 50 and advances of 10, "abc defg" overflows at e: the line "abc"
                    // closes, and x restarts at 10 for the d carried over.
                    EndLine(lineStart, lastSpace, false, justify, spacing, baseLineHeight);
                    lineStart = lastSpace + 1;
                    x = 0;
                    for (int k = lineStart; k < i; k++) x += glyphs[k].advance;
                }
                else
                {
                    EndLine(lineStart, i, false, justify, spacing, baseLineHeight);
                    lineStart = i;
                    x = 0;
                }
                lastSpace = -1;
            }
            if (g.space) lastSpace = i;
            x += g.advance;
        }
        // Also closes an empty remainder, so "a\n" has two lines.
        EndLine(lineStart, glyphs.Count, true, justify, spacing, baseLineHeight);
    }

    /// <summary>Closes a line of glyphs [start, end): trailing spaces dropped, runs split by style.</summary>
    void EndLine(int start, int end, bool paragraphEnd, bool justify, float spacing, float baseLineHeight)
    {
        while (end > start && glyphs[end - 1].space) end--;
        var line = new Line { firstRun = runs.Count, paragraphEnd = paragraphEnd };
        float x = 0, box = 0;
        int gaps = 0;
        bool inRun = false;
        bool prevSpace = false;
        var run = default(Run);
        for (int i = start; i < end; i++)
        {
            var g = glyphs[i];
            // A run must be one style and one unbroken range of the source, so a removed tag or
            // '\r' ends it. When justifying, spaces end it too, making each word a run that can
            // move by itself.
            bool split = !inRun || g.style != run.style || g.index != run.start + run.length || justify && (g.space || prevSpace);
            // Counted at the first space of a group, and not for spaces that open the line. "a  b
            // c" has 2 gaps, and its words get gapIndex 0, 1 and 2.
            if (justify && g.space && !prevSpace && i > start) gaps++;
            if (split && inRun) { runs.Add(run); inRun = false; }
            // Justified spaces belong to no run, but x still moves past them below, so their
            // natural width stays in the positions and in the line's width.
            if (!(justify && g.space))
            {
                if (!inRun)
                {
                    run = new Run { start = g.index, length = 0, style = g.style, x = x, width = 0, gapIndex = gaps };
                    inRun = true;
                }
                run.length += g.length;
                run.width += g.advance;
            }
            box = MathF.Max(box, styles[g.style].lineHeight);
            x += g.advance;
            prevSpace = g.space;
        }
        if (inRun) runs.Add(run);
        // A line without glyphs has no style to take a height from, so blank lines use the text's
        // base size.
        if (box == 0) box = baseLineHeight;
        line.runCount = runs.Count - line.firstRun;
        line.width = x;
        line.boxHeight = box;
        line.pitch = box * spacing;
        line.gaps = gaps;
        lines.Add(line);
        totalHeight += line.pitch;
        maxLineWidth = MathF.Max(maxLineWidth, x);
    }

    internal string VisibleText()
    {
        var sb = new StringBuilder();
        // Newlines are glyphs and are kept; breaks made by wrapping add nothing, so the result
        // does not depend on the width.
        foreach (var g in glyphs) sb.Append(kText, g.index, g.length);
        return sb.ToString();
    }
}
