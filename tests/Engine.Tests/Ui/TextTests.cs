using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

// The headless metrics: every character advances half the size (bold 1.1 times that), lines are 1.2 × size.
public class TextTests
{
    /// <summary>
    /// The box has its lower left corner at the origin, so run positions can be read as offsets
    /// within it. The default width of 50 holds ten characters at size 10.
    /// </summary>
    static (UiFixture f, Text text) Make(string content, float size = 10, float width = 50, float height = 100, TextAlignment align = TextAlignment.TopLeft)
    {
        var f = new UiFixture();
        var t = f.layer.Text("T", content, size, align).Anchor(0, 0).Pivot(0, 0).Size(width, height).Get<Text>();
        return (f, t);
    }

    /// <summary>
    /// Reads the draw list of the latest step, so a change to the text is seen here only after
    /// another Step.
    /// </summary>
    static List<TextRun> Runs(UiFixture f) => f.t.drawList.commands.Where(c => c.type == DrawCommandType.Text).Select(c => c.text).ToList();
    /// <summary>
    /// A run is a slice of a longer string, given by start and length.
    /// </summary>
    static string S(TextRun r) => r.text.Substring(r.start, r.length);

    [Fact]
    public void Tags_style_runs_and_unknown_tags_stay_text()
    {
        var (f, t) = Make("a<b>bc</b><color=#ff000080>d</color><size=40>e</size><u>f</u><x>g", size: 20, width: 1000);
        using var _ = f;
        f.t.Step();
        var runs = Runs(f);
        Assert.Equal(new[] { "a", "bc", "d", "e", "f", "<x>g" }, runs.Select(S));
        Assert.Equal(FontStyle.Bold, runs[1].style);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), runs[2].color);
        Assert.Equal(Color.white, runs[3].color);
        Assert.Equal(40, runs[3].size);
        Assert.Equal(20, runs[4].size);
        // x: a 10, bold bc 2 × 11, d 10, e (size 40) 20, f 10
        Assert.Equal(new[] { 0f, 10, 32, 42, 62, 72 }, runs.Select(r => MathF.Round(r.topLeft.X, 3)));
        // the line box is the tallest run's (48); smaller runs sit on its bottom
        Assert.Equal(100 - 48 + 24, runs[0].topLeft.Y, 3);
        Assert.Equal(100, runs[3].topLeft.Y, 3);
        // the underline is a quad under "f" only
        var underline = Assert.Single(f.t.drawList.commands, c => c.type == DrawCommandType.Triangles);
        // Vertices 0 and 2 are opposite corners of the quad, so their x values are its left and
        // right edges: "f" starts at 62 and is 10 wide.
        var v = f.t.drawList.vertices;
        Assert.Equal(62, v[0].position.X, 3);
        Assert.Equal(72, v[2].position.X, 3);
        Assert.Equal("abcdef<x>g", t.parsedText);
    }

    [Theory]
    [InlineData("x</b>y", "xy")]
    [InlineData("a < b > c", "a < b > c")]
    [InlineData("<size=abc>z", "<size=abc>z")]
    [InlineData("<color=red>z</color>", "<color=red>z")]
    [InlineData("<i><b>z</i></b>", "z")]
    [InlineData("<b>open", "open")]
    public void Malformed_tags_are_text_and_stray_closings_are_ignored(string source, string shown)
    {
        // A tag with a value that cannot be read, such as size=abc, stays as text. In the
        // color=red case the opening tag becomes text, which leaves its closing tag a stray one
        // that is dropped. Crossed tags, as in the i and b case, still all disappear.
        var (f, t) = Make(source, width: 1000);
        using var _ = f;
        Assert.Equal(shown, t.parsedText);
        // Switching rich text off must affect the next read of parsedText, without a step in
        // between.
        t.richText = false;
        Assert.Equal(source, t.parsedText);
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 0f, 100f, 0f, 88f)]
    [InlineData(TextAlignment.MiddleCenter, 12.5f, 62f, 2.5f, 50f)]
    [InlineData(TextAlignment.BottomRight, 25f, 24f, 5f, 12f)]
    public void Words_wrap_at_the_width_and_lines_align(TextAlignment align, float x1, float y1, float x2, float y2)
    {
        // "hello world" needs 11 × 5 = 55 and does not fit in 50, while "world foo" needs 45. The
        // lines are 25 and 45 wide, so centring gives x = 12.5 and 2.5 and right alignment 25 and
        // 5. Two lines take 24 of the 100 high box: centred, the first starts at 100 - 38 = 62; at
        // the bottom, at 24.
        var (f, t) = Make("hello world foo", align: align);
        using var _ = f;
        f.t.Step();
        var runs = Runs(f);
        Assert.Equal(new[] { "hello", "world foo" }, runs.Select(S));
        Assert.Equal(new Vector2(x1, y1), runs[0].topLeft);
        Assert.Equal(new Vector2(x2, y2), runs[1].topLeft);
        Assert.Equal(2, t.lineCount);
    }

    [Fact]
    public void Justified_lines_spread_their_words_except_a_paragraph_end()
    {
        // "aa bb cc" is 40 wide, and the 10 left over go to its two gaps, so words start at 0, 20
        // and 40. "dd" ends the first paragraph and "ee ff" the second; both keep normal spacing,
        // which puts "ff" at 15.
        var (f, _) = Make("aa bb cc dd\nee ff", align: TextAlignment.TopJustified);
        using var __ = f;
        f.t.Step();
        var runs = Runs(f);
        Assert.Equal(new[] { "aa", "bb", "cc", "dd", "ee", "ff" }, runs.Select(S));
        Assert.Equal(new[] { 0f, 20, 40, 0, 0, 15 }, runs.Select(r => r.topLeft.X));
    }

    [Fact]
    public void Long_words_break_newlines_count_and_truncate_drops_lines_that_do_not_fit()
    {
        // Ten characters fill the width, so the word breaks after "j". The empty line between the
        // two newlines yields no run but takes up a line.
        var (f, t) = Make("abcdefghijkl\n\nz", height: 30);
        using var _ = f;
        f.t.Step();
        var runs = Runs(f);
        Assert.Equal(new[] { "abcdefghij", "kl", "z" }, runs.Select(S));
        Assert.Equal(30 - 3 * 12, runs[2].topLeft.Y); // fourth line: three pitches of 12 below the top
        // The height of 30 holds two lines (24) but not three (36), so "z" goes. Before this it
        // was drawn below the box, at -6.
        t.overflow = TextOverflow.Truncate;
        f.t.Step();
        Assert.Equal(new[] { "abcdefghij", "kl" }, Runs(f).Select(S));
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        var (f, t) = Make("hello world foo");
        using var _ = f;
        // Width ignores wrapping: 15 characters × 5 = 75. Height uses the box width of 50: two
        // lines of 12 make 24, with spacing 1.5 they make 36, and without wrapping one line makes
        // 18. Empty text has no height.
        Assert.Equal(75, t.preferredWidth);
        Assert.Equal(24, t.preferredHeight);
        t.lineSpacing = 1.5f;
        Assert.Equal(36, t.preferredHeight);
        t.wordWrap = false;
        Assert.Equal(18, t.preferredHeight);
        t.text = "";
        Assert.Equal(0, t.preferredHeight);
    }

    [Fact]
    public void Layout_is_cached_while_text_size_width_and_font_stay_the_same()
    {
        var (f, t) = Make("hello world foo");
        using var _ = f;
        // Five steps with nothing changed build the layout once. Each later change is followed by
        // its own step, so the counter shows which of them cause a rebuild.
        f.t.Step(5);
        Assert.Equal(1, t.layoutBuilds);
        t.text = new string("hello world foo".ToCharArray()); // equal text, another instance
        f.t.Step();
        Assert.Equal(1, t.layoutBuilds);
        t.text = "other";
        f.t.Step();
        Assert.Equal(2, t.layoutBuilds);
        t.rectTransform.sizeDelta = new Vector2(80, 100);
        f.t.Step();
        Assert.Equal(3, t.layoutBuilds);
        // Size and font change in separate steps and cost one build each, taking the count from 3
        // to 5.
        t.fontSize = 12;
        f.t.Step();
        t.font = Fonts.child;
        f.t.Step();
        Assert.Equal(5, t.layoutBuilds);
        Assert.Equal(Fonts.child, Runs(f)[0].font);
    }

    [Fact]
    public void Text_scales_with_the_layer_and_fades_with_its_groups()
    {
        // Scale 2 doubles what is drawn: size 10 becomes 20, the 50 high box has its top at 100,
        // and "ab" is 2 × 10 = 20 wide, where "cd" starts.
        using var f = new UiFixture(scaleFactor: 2);
        var t = f.layer.Text("T", "<color=#00ff00>ab</color>cd", 10).Anchor(0, 0).Pivot(0, 0).Size(100, 50)
            .Add<OpacityGroup>(g => g.alpha = 0.5f).Get<Text>();
        // The tint's alpha and the group's multiply: 0.5 × 0.5 = 0.25 for both runs.
        t.color = new Color(1, 1, 1, 0.5f);
        f.t.Step();
        var runs = Runs(f);
        Assert.Equal(20, runs[0].size);
        Assert.Equal(new Vector2(0, 100), runs[0].topLeft);
        Assert.Equal(new Vector2(20, 100), runs[1].topLeft);
        // tag colours replace the tint's colour but keep its alpha
        Assert.Equal(new Color(0, 1, 0, 0.25f), runs[0].color);
        Assert.Equal(new Color(1, 1, 1, 0.25f), runs[1].color);
    }
}
