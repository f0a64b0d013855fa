/*
 * Checks an InputField that holds several lines: wrapping, moving and scrolling by lines, pointer
 * selection across lines, and how line breaks are treated for each line type. Most tests use a
 * Rig, which sets up a small field of fixed size and leaves it focused, so a test can press keys
 * at once. The constants for the text area turn lines and columns into screen positions, with y
 * growing upwards, so lower lines have smaller y. Changing the field's size, font or alignment
 * breaks these numbers.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class MultiLineInputTests
{
    // Text area 224 × 92 at screen x 288, top y 346: 22 characters of 10 px per line, 3 lines of 24 px.
    const float left = 288, top = 346, advance = 10, pitch = 24;

    sealed class Rig : IDisposable
    {
        public readonly WidgetWorld w = new();
        public readonly InputField field;
        public readonly List<string> ends = new();

        public Rig(string initial, LineType type = LineType.MultiLineNewline)
        {
            var b = w.layer.InputField("Field").Size(240, 100);
            field = b.Get<InputField>();
            field.lineType = type;
            field.caretBlinkRate = 0;
            field.onFocusSelectAll = false;
            field.textComponent!.alignment = TextAlignment.TopLeft;
            field.SetTextWithoutNotify(initial);
            field.onEndEdit.AddListener(ends.Add);
            w.t.Step();
            w.t.Tap(field.sceneObject);
            Assert.True(field.isFocused);
        }

        public void Key(Key key, bool ctrl = false, bool shift = false) => w.t.PressKey(key, ctrl, shift);
        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// "aaaa bbbb cccc dddd" is 19 characters and " eeee" would make 24, more than 22, so the line
    /// wraps there and the space at the wrap is not shown. A break at the very end still opens an
    /// empty last line.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc dddd eeee ffff", new[] { "aaaa bbbb cccc dddd", "eeee ffff" })]
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", new[] { "xxxxxxxxxxxxxxxxxxxxxx", "xxxxxxxx" })] // a word longer than the line is cut
    [InlineData("one\n\ntwo", new[] { "one", "", "two" })]
    [InlineData("end\n", new[] { "end", "" })]
    public void Lines_wrap_at_spaces_and_break_at_new_lines(string text, string[] expected)
    {
        using var r = new Rig(text);
        r.Key(Key.Home, ctrl: true);
        Assert.Equal(expected.Length, r.field.lineCount);
        Assert.Equal(string.Join("\n", expected.Take(3)), r.field.displayedText);
    }

    [Fact]
    public void Enter_starts_a_new_line_or_ends_the_edit_by_line_type()
    {
        using (var r = new Rig("ab"))
        {
            r.Key(Key.End, ctrl: true);
            r.Key(Key.Enter);
            r.w.t.Type("cd");
            Assert.Equal("ab\ncd", r.field.text);
            Assert.True(r.field.isFocused);
            Assert.Empty(r.ends);
        }
        using (var r = new Rig("ab", LineType.MultiLineSubmit))
        {
            r.Key(Key.Enter);
            Assert.False(r.field.isFocused);
            Assert.Equal(new[] { "ab" }, r.ends);
        }
    }

    [Theory]
    // text "abcdefgh\nab\nabcdefgh"; the caret starts at index 6 (line 0, column 6)
    [InlineData(new[] { Key.Down }, 11)]                 // line 1 is shorter: its end
    [InlineData(new[] { Key.Down, Key.Down }, 14)]       // column 2 of line 2
    [InlineData(new[] { Key.Up }, 0)]                    // above the first line: the start
    [InlineData(new[] { Key.Down, Key.Down, Key.Down }, 20)]
    [InlineData(new[] { Key.End }, 8)]                   // end of the line, not of the text
    [InlineData(new[] { Key.Down, Key.Home }, 9)]
    public void Up_down_home_and_end_move_by_lines(Key[] keys, int expected)
    {
        using var r = new Rig("abcdefgh\nab\nabcdefgh");
        r.field.caretPosition = 6;
        foreach (var k in keys) r.Key(k);
        Assert.Equal(expected, r.field.caretPosition);
    }

    [Fact]
    public void Ctrl_home_and_end_go_to_the_ends_of_the_text()
    {
        using var r = new Rig("abc\ndef\nghi");
        r.field.caretPosition = 5;
        r.Key(Key.End, ctrl: true);
        Assert.Equal(11, r.field.caretPosition);
        r.Key(Key.Home, ctrl: true, shift: true);
        Assert.Equal("abc\ndef\nghi", r.field.selectedText);
    }

    [Fact]
    public void Lines_scroll_to_keep_the_caret_in_view()
    {
        using var r = new Rig("l0\nl1\nl2\nl3\nl4");
        r.Key(Key.End, ctrl: true);
        Assert.Equal("l2\nl3\nl4", r.field.displayedText);
        r.Key(Key.Up);
        r.Key(Key.Up);
        Assert.Equal("l2\nl3\nl4", r.field.displayedText); // still in view
        r.Key(Key.Up);
        Assert.Equal("l1\nl2\nl3", r.field.displayedText);
        Assert.Equal(3, r.field.firstVisibleIndex);
    }

    [Fact]
    public void A_press_on_a_line_places_the_caret_there_and_a_drag_selects_across_lines()
    {
        using var r = new Rig("first line\nsecond line\nthird");
        r.w.t.StepSeconds(0.5f);
        r.w.t.Click(new Vector2(left + 3 * advance + 2, top - 1.5f * pitch)); // line 1, column 3
        Assert.Equal(11 + 3, r.field.caretPosition);
        r.w.t.StepSeconds(0.5f);
        r.w.t.DragMouse(new Vector2(left + 6 * advance, top - 0.5f * pitch), new Vector2(-4 * advance, -2 * pitch), frames: 6);
        Assert.Equal("line\nsecond line\nth", r.field.selectedText);

        // one selection quad per line it touches
        var quads = r.w.t.drawList.commands.Where(c => c.source?.name == "Field Caret").Sum(c => c.indexCount) / 6;
        Assert.Equal(3, quads);
    }

    [Fact]
    public void Caret_sits_on_the_line_the_text_draws()
    {
        using var r = new Rig("abc\ndefgh");
        r.field.caretPosition = 7; // line 1, column 3
        r.w.t.Step();
        var list = r.w.t.drawList;
        var run = list.commands.Single(c => c.type == DrawCommandType.Text && c.source?.name == "Text" && c.text.text.Substring(c.text.start, c.text.length) == "defgh").text;
        var caretCmd = list.commands.Single(c => c.source?.name == "Field Caret");
        // With y growing upwards the top of the caret is the largest y. Averaging x over the
        // indices gives the middle of the quad, the boundary the caret stands on: 288 + 3 × 10 =
        // 318.
        float caretTop = float.NegativeInfinity, caretX = 0;
        for (int i = caretCmd.firstIndex; i < caretCmd.firstIndex + caretCmd.indexCount; i++)
        {
            var p = list.vertices[list.indices[i]].position;
            caretTop = MathF.Max(caretTop, p.Y);
            caretX += p.X / caretCmd.indexCount;
        }
        Assert.Equal(run.topLeft.Y, caretTop, 2);
        Assert.Equal(top - pitch, caretTop, 2);
        Assert.Equal(run.topLeft.X + 3 * advance, caretX, 2);
    }

    /// <summary>
    /// "\r\n" and a lone "\r" both become one "\n" in a field where Enter makes new lines. In the
    /// submit type a pasted break turns into a space, although that field can show several lines.
    /// </summary>
    [Fact]
    public void Paste_keeps_line_breaks_only_where_the_field_takes_them()
    {
        using (var r = new Rig(""))
        {
            r.w.t.backend.clipboard.SetText("a\r\nb\rc");
            r.Key(Key.V, ctrl: true);
            Assert.Equal("a\nb\nc", r.field.text);
        }
        using (var r = new Rig("", LineType.MultiLineSubmit))
        {
            r.w.t.backend.clipboard.SetText("a\r\nb");
            r.Key(Key.V, ctrl: true);
            Assert.Equal("a b", r.field.text);
        }
    }

    /// <summary>
    /// Unlike a paste, text set from code keeps its break. Only the displayed text swaps it for a
    /// space, one character for one.
    /// </summary>
    [Fact]
    public void Single_line_field_shows_a_break_set_from_code_as_a_space_and_keeps_the_text()
    {
        using var w = new WidgetWorld();
        var field = w.layer.InputField("Field").Get<InputField>();
        field.text = "one\ntwo";
        w.t.Step();
        Assert.Equal("one two", field.displayedText);
        Assert.Equal("one\ntwo", field.text);
    }
}
