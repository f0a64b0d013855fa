/*
 * Drives an input field through simulated keys, typing, pointer and clipboard, and checks its
 * text, caret, selection, events and drawing. Rig builds one field in a WidgetWorld and records
 * the values sent by its change and end-edit events; a test focuses it, sends input and compares.
 * Screen positions are worked out from textLeft and advance, so pointer and drawing tests depend
 * on the layout and font size behind these two numbers. A press places the caret where it lands,
 * so tests that need a known caret press Home or End first. Caret and selection are read back from
 * the draw list by CaretQuads.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class InputFieldTests
{
    // The field's text area starts at x = 288 on screen; characters advance 10 px (font size 20) and 22 fit.
    const float textLeft = 288, advance = 10;

    /// <summary>
    /// Owns the world and disposes it. The two lists hold the values of onValueChanged and
    /// onEndEdit in the order they were fired.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly WidgetWorld w = new();
        public readonly InputField field;
        public readonly List<string> changes = new(), ends = new();

        /// <summary>
        /// The order matters. setup runs before the initial text, so a limit set there already cuts
        /// that text. The listeners come last, so changes and ends hold nothing from the
        /// preparation. The closing step lays the field out before any input arrives.
        /// </summary>
        public Rig(ContentType type = ContentType.Standard, string initial = "", Action<InputField>? setup = null)
        {
            var b = w.layer.InputField("Field", "Name", contentType: type);
            field = b.Get<InputField>();
            field.caretBlinkRate = 0; // a steady caret keeps the draw list predictable
            setup?.Invoke(field);
            field.SetTextWithoutNotify(initial);
            field.onValueChanged.AddListener(changes.Add);
            field.onEndEdit.AddListener(ends.Add);
            w.t.Step();
        }

        /// <summary>
        /// Taps the field as a user would, so the caret lands where the tap hits and not at a fixed
        /// index. The check makes a failed focus show up here and not as odd text later.
        /// </summary>
        public void Focus()
        {
            w.t.StepSeconds(0.4f); // never a double click with an earlier tap
            w.t.Tap(field.sceneObject);
            Assert.True(field.isFocused);
        }

        /// <summary>
        /// The last part must be the exact name of a Key value, or Enum.Parse throws. The modifiers
        /// are matched in lower case, and any other prefix is ignored without an error.
        /// </summary>
        public void Key(string chord)
        {
            // "Left", "shift+Left", "ctrl+A"
            var parts = chord.Split('+');
            var key = Enum.Parse<Key>(parts[^1]);
            w.t.PressKey(key, control: parts.Contains("ctrl"), shift: parts.Contains("shift"));
        }

        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// A filter returns the character to insert, which may differ from the one typed, or '\0' to
    /// refuse it. Traced on "a1Z!b": A, refused, Z, refused, B, giving "AZB". The text and the
    /// index are not used here.
    /// </summary>
    static char Upper(string text, int index, char c) => c is >= 'a' and <= 'z' ? char.ToUpperInvariant(c) : c is >= 'A' and <= 'Z' ? c : '\0';

    /// <summary>
    /// A limit of 0 means no limit. A refused character is dropped by itself and typing goes on
    /// after it: in "-12a3-4" the letter and the second minus are left out, giving "-1234". With a
    /// limit of 3, "ab" leaves one unit, too little for the emoji's two, but the "c" after it still
    /// fits.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, false, "Hello, world", "Hello, world")]
    [InlineData(ContentType.IntegerNumber, 0, false, "-12a3-4", "-1234")]
    [InlineData(ContentType.DecimalNumber, 0, false, "1.2,3", "1.23")]
    [InlineData(ContentType.Pin, 0, false, "12ab34", "1234")]
    [InlineData(ContentType.Alphanumeric, 0, false, "a b-1é", "ab1é")]
    [InlineData(ContentType.Name, 0, false, "Anne-Marie O'Neil 2", "Anne-Marie O'Neil ")]
    [InlineData(ContentType.EmailAddress, 0, false, "a@b@c .d", "a@bc.d")]
    [InlineData(ContentType.Standard, 5, false, "abcdefgh", "abcde")]
    [InlineData(ContentType.Standard, 0, true, "a1Z!b", "AZB")]            // filter: upper-case letters only
    [InlineData(ContentType.IntegerNumber, 0, true, "x1y", "")]            // the filter and the content rule both apply
    [InlineData(ContentType.Standard, 3, false, "ab😀c", "abc")]           // the limit counts 16-bit units: no room for a pair
    [InlineData(ContentType.Standard, 4, false, "ab😀c", "ab😀")]
    public void Typing_passes_the_filter_the_content_rule_and_the_limit(ContentType type, int limit, bool upperFilter, string typed, string expected)
    {
        using var r = new Rig(type, setup: f =>
        {
            f.characterLimit = limit;
            if (upperFilter) f.onValidateInput = Upper;
        });
        r.Focus();
        r.w.t.Type(typed);
        Assert.Equal(expected, r.field.text);
        // Length counts 16-bit units like the caret does, so after "ab😀" both are 4.
        Assert.Equal(expected.Length, r.field.caretPosition);
    }

    /// <summary>
    /// Rules and limit are applied to what remains once the selection is gone. In the first case
    /// "cd" goes, which leaves 3 of 5 characters, so X and Y fit and Z does not.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 5, "abcde", 2, 4, "XYZ", "abXYe")]   // the selection makes room first
    [InlineData(ContentType.IntegerNumber, 0, "-5", 0, 2, "-7", "-7")]    // a minus over a selected minus
    [InlineData(ContentType.IntegerNumber, 0, "-5", 1, 1, "-", "-5")]     // a second minus is refused
    [InlineData(ContentType.IntegerNumber, 0, "-5", 0, 0, "3", "-5")]     // nothing goes in front of the minus
    [InlineData(ContentType.EmailAddress, 0, "a@b", 1, 2, "@", "a@b")]    // the @ replaced by another one
    public void Typing_over_a_selection_judges_the_text_without_it(ContentType type, int limit, string initial, int from, int to, string typed, string expected)
    {
        using var r = new Rig(type, initial, f => { f.characterLimit = limit; f.onFocusSelectAll = false; });
        r.Focus();
        // Anchor and focus are set directly, replacing whatever the tap chose. Equal values, as in
        // the two cases without a selection, make a plain caret.
        r.field.selectionAnchorPosition = from;
        r.field.selectionFocusPosition = to;
        r.w.t.Type(typed);
        Assert.Equal(expected, r.field.text);
    }

    [Fact]
    public void Filter_sees_the_text_and_the_insertion_index()
    {
        var seen = new List<string>();
        // Records the text before the insertion, the index where the character would go, and the
        // character. It is in place before the initial "ac" is set, yet one call is expected: text
        // set by code does not go through this filter.
        using var r = new Rig(initial: "ac", setup: f => f.onValidateInput = (text, i, c) => { seen.Add($"{text}|{i}|{c}"); return c; });
        r.Focus();
        r.Key("Home");
        r.Key("Right");
        r.w.t.Type("b");
        Assert.Equal("abc", r.field.text);
        Assert.Equal(new[] { "ac|1|b" }, seen);
    }

    /// <summary>
    /// The numbers are the anchor and the focus after the last key; equal numbers mean no
    /// selection. Extending with shift leaves the anchor at 11 and moves the focus, as in 11, 8. A
    /// word delete forward takes the space with it, so "hello world" becomes "world", while a word
    /// delete backward leaves "hello ".
    /// </summary>
    [Theory]
    [InlineData("Backspace", "hello worl", 10, 10)]
    [InlineData("Home Delete", "ello world", 0, 0)]
    [InlineData("Left Left Backspace", "hello wold", 8, 8)]
    [InlineData("ctrl+Backspace", "hello ", 6, 6)]
    [InlineData("Home ctrl+Delete", "world", 0, 0)]
    [InlineData("ctrl+Left", "hello world", 6, 6)]
    [InlineData("Home ctrl+Right", "hello world", 6, 6)]
    [InlineData("shift+Left shift+Left shift+Left", "hello world", 11, 8)]
    [InlineData("shift+Left shift+Left Left", "hello world", 9, 9)]      // an arrow collapses the selection to its side
    [InlineData("shift+Home Right", "hello world", 11, 11)]
    [InlineData("shift+Left shift+Left Backspace", "hello wor", 9, 9)]
    [InlineData("ctrl+A Delete", "", 0, 0)]
    [InlineData("Home shift+End", "hello world", 0, 11)]
    [InlineData("Right Right End Home Left", "hello world", 0, 0)]     // moves stop at the ends
    [InlineData("Delete", "hello world", 11, 11)]
    public void Editing_keys_move_the_caret_select_and_delete(string keys, string text, int anchor, int focus)
    {
        // Selecting all on focus is turned off and End is pressed, so each list of keys begins
        // with a bare caret at 11.
        using var r = new Rig(initial: "hello world", setup: f => f.onFocusSelectAll = false);
        r.Focus();
        r.Key("End");
        foreach (var k in keys.Split(' ')) r.Key(k);
        Assert.Equal(text, r.field.text);
        Assert.Equal(anchor, r.field.selectionAnchorPosition);
        Assert.Equal(focus, r.field.selectionFocusPosition);
    }

    [Fact]
    public void Typing_replaces_the_selection_and_value_changed_reports_each_change()
    {
        using var r = new Rig(initial: "hello world", setup: f => f.onFocusSelectAll = false);
        r.Focus();
        r.Key("End");
        // Five steps back from 11 select "world" (6 to 11).
        for (int i = 0; i < 5; i++) r.Key("shift+Left");
        r.w.t.Type("the"); // the characters of one frame make one change
        r.w.t.Type("re");
        Assert.Equal("hello there", r.field.text);
        r.Key("Home");
        r.Key("Backspace"); // nothing before the caret: no change
        // Removing the selection and inserting "the" count as one change, so "hello " alone is not
        // reported.
        Assert.Equal(new[] { "hello the", "hello there" }, r.changes);
    }

    [Fact]
    public void Text_set_in_a_focused_field_whose_text_is_all_selected_stays_selected_and_typing_replaces_it()
    {
        // focused by the keyboard, empty: a form then fills in a known value
        using var r = new Rig();
        // Focus given from code selects all, and in an empty field that selection is empty. Text
        // filled in afterwards has to count as selected too, or typing would add to it.
        r.w.t.world.ui.SetFocus(r.field);
        r.w.t.Step();
        r.field.text = "ana@clinic.example";
        r.w.t.Type("bob@");
        Assert.Equal("bob@", r.field.text);

        // with a caret inside the text, a change from code leaves the caret where it was
        r.Key("Left");
        // Left has moved the caret from 4 to 3, between "bob" and "@". It is still 3 after this
        // assignment, so "y" lands in front of "@".
        r.field.text = "bob@x";
        r.w.t.Type("y");
        Assert.Equal("boby@x", r.field.text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_backend_clipboard()
    {
        using var r = new Rig(initial: "hello world", setup: f => f.onFocusSelectAll = false);
        var clipboard = r.w.t.backend.clipboard;
        r.Focus();
        r.Key("End");
        for (int i = 0; i < 5; i++) r.Key("shift+Left");
        r.Key("ctrl+C");
        Assert.Equal("world", clipboard.GetText());
        Assert.Equal("hello world", r.field.text);

        r.Key("Home");
        r.Key("ctrl+V");
        Assert.Equal("worldhello world", r.field.text);
        // The caret stands after the pasted text. That lets shift+Home select exactly the five
        // pasted characters for the cut below.
        Assert.Equal(5, r.field.caretPosition);

        r.Key("shift+Home");
        r.Key("ctrl+X");
        Assert.Equal("hello world", r.field.text);
        Assert.Equal("world", clipboard.GetText());

        // The break is two characters long but becomes a single space.
        clipboard.SetText("big\r\nday");
        r.Key("ctrl+A");
        r.Key("ctrl+V");
        Assert.Equal("big day", r.field.text); // one line: breaks become spaces
    }

    /// <summary>
    /// Traced: -, 1, 2 and 3 are accepted and fill the limit of 4. The letters between them are
    /// refused and do not use up any of it.
    /// </summary>
    [Fact]
    public void Paste_is_filtered_like_typing_and_respects_the_limit()
    {
        using var r = new Rig(ContentType.IntegerNumber, setup: f => f.characterLimit = 4);
        r.w.t.backend.clipboard.SetText("-1a2b3c4d5");
        r.Focus();
        r.Key("ctrl+V");
        Assert.Equal("-123", r.field.text);
    }

    [Fact]
    public void Password_is_masked_on_screen_and_never_copied()
    {
        using var r = new Rig(ContentType.Password);
        var clipboard = r.w.t.backend.clipboard;
        // A known value to start from, so that any write by copy or cut would be noticed.
        clipboard.SetText("before");
        r.Focus();
        r.w.t.Type("s3cret word");
        Assert.Equal("s3cret word", r.field.text);
        // One star for each of the 11 characters, the space included, so the mask does not give
        // away where words end.
        Assert.Equal("***********", r.field.displayedText);
        Assert.Contains("***********", r.w.t.drawList.Texts());
        Assert.DoesNotContain(r.w.t.drawList.Texts(), s => s.Contains("s3cret"));

        r.Key("ctrl+A");
        r.Key("ctrl+C");
        r.Key("ctrl+X");
        Assert.Equal("before", clipboard.GetText());
        Assert.Equal("", r.field.text); // cut still deletes
        // word moves do not reveal where the spaces are
        r.w.t.Type("ab cd");
        // In plain text this would stop at 3, after the space. In a password the whole text counts
        // as one word, so the caret goes to 0.
        r.Key("ctrl+Left");
        Assert.Equal(0, r.field.caretPosition);
    }

    [Fact]
    public void Placeholder_shows_only_while_the_text_is_empty()
    {
        using var r = new Rig();
        // "Name" is the text that Rig passes when it creates the field. The test follows both the
        // enabled flag and what is drawn.
        var placeholder = r.field.placeholder!;
        Assert.True(placeholder.enabled);
        Assert.Contains("Name", r.w.t.drawList.Texts());
        r.Focus();
        r.w.t.Type("A");
        Assert.False(placeholder.enabled);
        Assert.DoesNotContain("Name", r.w.t.drawList.Texts());
        r.Key("Backspace");
        Assert.True(placeholder.enabled);
    }

    /// <summary>
    /// Follows three ways to end an edit in one field. Enter fires both onEndEdit and onSubmit,
    /// losing the focus fires onEndEdit, and Escape puts back the text from the start of that edit
    /// before onEndEdit fires.
    /// </summary>
    [Fact]
    public void End_edit_fires_once_on_Enter_and_on_focus_loss_and_Escape_restores_the_text()
    {
        using var r = new Rig(initial: "start");
        var submits = new List<string>();
        r.field.onSubmit.AddListener(submits.Add);
        r.Focus(); // the press puts the caret after the text
        r.w.t.Type("1");
        r.Key("Enter");
        Assert.False(r.field.isFocused);
        // Enter also gives up the focus in the world's interface, not just the field's own editing
        // state.
        Assert.Null(r.w.world.ui.focused);
        Assert.Equal(new[] { "start1" }, r.ends);
        Assert.Equal(new[] { "start1" }, submits);

        r.Focus();
        r.w.t.Type("2");
        r.w.t.Click(new Vector2(20, 20)); // the background takes the focus away
        Assert.False(r.field.isFocused);
        Assert.Equal(new[] { "start1", "start12" }, r.ends);

        r.Focus();
        r.w.t.Type("changed");
        r.Key("Escape");
        Assert.True(r.field.wasCanceled);
        Assert.Equal("start12", r.field.text);
        // The third value is the restored "start12" and not the text ending in "changed", so a
        // listener gets the text that is really kept.
        Assert.Equal(new[] { "start1", "start12", "start12" }, r.ends);
        // Restoring the text counts as a change and is reported like one.
        Assert.Equal("start12", r.changes[^1]);
        // Still the one from Enter: neither losing the focus nor Escape submits.
        Assert.Single(submits);
    }

    [Fact]
    public void Read_only_field_selects_and_copies_but_does_not_change()
    {
        using var r = new Rig(initial: "fixed", setup: f => f.readOnly = true);
        r.Focus();
        r.w.t.Type("x");
        r.Key("ctrl+A");
        r.Key("Backspace");
        r.Key("ctrl+X");
        r.Key("ctrl+V");
        Assert.Equal("fixed", r.field.text);
        // The selection made by ctrl+A has outlived the refused edits, so there is still something
        // to copy.
        r.Key("ctrl+C");
        Assert.Equal("fixed", r.w.t.backend.clipboard.GetText());
        Assert.Empty(r.changes);
    }

    [Fact]
    public void Press_places_the_caret_at_the_nearest_boundary_and_drag_selects()
    {
        using var r = new Rig(initial: "abcdefgh");
        var field = r.field.sceneObject;
        float y = WidgetWorld.At(field, 0.5f, 0.5f).Y;
        // x = 288 + 34 = 322. The "d" covers 318 to 328 with its middle at 323, so this falls just
        // left of the middle and picks the boundary in front of it, 3.
        r.w.t.Click(new Vector2(textLeft + 3 * advance + 4, y)); // left half of 'd'
        Assert.Equal(3, r.field.caretPosition);
        Assert.False(r.field.hasSelection);
        r.w.t.StepSeconds(0.5f); // not a double click
        // Two pixels further, at 324, the press is past the middle and picks the boundary after
        // the letter, 4.
        r.w.t.Click(new Vector2(textLeft + 3 * advance + 6, y)); // right half of 'd'
        Assert.Equal(4, r.field.caretPosition);

        // The drag goes from 298 (boundary 1) by 50 px to 348 (boundary 6). The anchor stays where
        // the press was and the focus follows the pointer.
        r.w.t.DragMouse(new Vector2(textLeft + 1 * advance, y), new Vector2(5 * advance, 0));
        Assert.Equal(1, r.field.selectionAnchorPosition);
        Assert.Equal(6, r.field.selectionFocusPosition);
        Assert.Equal("bcdef", r.field.selectedText);
    }

    [Fact]
    public void Double_click_selects_a_word()
    {
        using var r = new Rig(initial: "one two three");
        float y = WidgetWorld.At(r.field.sceneObject, 0.5f, 0.5f).Y;
        // 288 + 50 = 338 is boundary 5, between "t" and "w" of the word that covers 4 to 7.
        var at = new Vector2(textLeft + 5 * advance, y); // inside "two"
        r.w.t.Click(at);
        // Sent straight after the first click, with no waiting as in the test above, so the two
        // count as a double click.
        r.w.t.Click(at);
        Assert.Equal("two", r.field.selectedText);
    }

    [Fact]
    public void Caret_and_selection_are_drawn_under_the_text_at_character_boundaries()
    {
        using var r = new Rig(initial: "abcdef", setup: f => f.onFocusSelectAll = false);
        r.Focus();
        r.Key("End");
        r.Key("Left");
        var quad = CaretQuads(r);
        Assert.Single(quad);
        // End then Left puts the caret at 5, so its middle is expected at 288 + 50 = 338: the bar
        // is centred on the boundary and does not begin there.
        Assert.Equal(textLeft + 5 * advance, (quad[0].min.X + quad[0].max.X) / 2, 2);
        Assert.Equal(r.field.caretWidth, quad[0].width, 2);
        Assert.Equal(24f, quad[0].height, 2); // one line of a 20 px font

        r.Key("shift+Left");
        r.Key("shift+Left");
        quad = CaretQuads(r);
        // With a selection there is still one quad: the highlight is drawn and the caret bar is
        // not. It runs from boundary 3 (x = 318) to 5, which makes it 20 px wide.
        Assert.Single(quad);
        Assert.Equal(textLeft + 3 * advance, quad[0].x, 2);
        Assert.Equal(2 * advance, quad[0].width, 2);

        // the caret's layer comes before the text in drawing order
        int caretCmd = r.w.t.drawList.commands.FindIndex(c => c.source?.name == "Field Caret");
        int textCmd = r.w.t.drawList.commands.FindIndex(c => c.type == DrawCommandType.Text && c.source?.name == "Text");
        // FindIndex gives -1 when nothing matches, so the lower bound of 0 also catches a caret
        // that was not drawn.
        Assert.InRange(caretCmd, 0, textCmd - 1);

        r.w.t.Click(new Vector2(20, 20));
        // Losing the focus takes the caret and the selection out of the frame.
        Assert.Empty(CaretQuads(r));
    }

    [Fact]
    public void Caret_blinks_at_its_rate_and_shows_again_after_a_key()
    {
        using var r = new Rig();
        r.field.caretBlinkRate = 1; // on for 0.5 s, off for 0.5 s
        r.Focus();
        r.w.t.Type("a");
        Assert.Single(CaretQuads(r));
        // 0.6 s is past the half second in which the caret is on and still inside the half in
        // which it is off.
        r.w.t.StepSeconds(0.6f);
        Assert.Empty(CaretQuads(r));
        // A key restarts the blinking with the caret on, so it can be seen while it moves.
        r.Key("Left");
        Assert.Single(CaretQuads(r));
    }

    [Fact]
    public void Long_text_scrolls_to_keep_the_caret_in_view()
    {
        using var r = new Rig(setup: f => f.onFocusSelectAll = false);
        r.Focus();
        r.w.t.Type("abcdefghijklmnopqrstuvwxyz0123"); // 30 characters, 22 fit
        Assert.Equal("ijklmnopqrstuvwxyz0123", r.field.displayedText);
        // 30 characters less the 22 that fit leaves 8 scrolled off, so the first one visible is
        // "i".
        Assert.Equal(8, r.field.firstVisibleIndex);
        r.Key("Home");
        Assert.Equal("abcdefghijklmnopqrstuv", r.field.displayedText);
        r.Key("End");
        // Ten deletions leave 20 characters, fewer than the 22 that fit, so the field must not
        // stay scrolled.
        for (int i = 0; i < 10; i++) r.Key("Backspace");
        Assert.Equal("abcdefghijklmnopqrst", r.field.displayedText); // freed room shows the start again
        r.w.t.Click(new Vector2(20, 20));
        Assert.Equal(0, r.field.firstVisibleIndex);
    }

    /// <summary>
    /// Both fields write to the same list with their own prefix, so it shows which edit ended.
    /// Leaving A by Tab ends its edit just as a click elsewhere does, while B is still being edited
    /// and adds nothing.
    /// </summary>
    [Fact]
    public void Tab_moves_the_focus_between_two_inputs_ending_the_first_edit()
    {
        using var w = new WidgetWorld();
        var a = w.layer.InputField("A").Pos(0, 60).Get<InputField>();
        var b = w.layer.InputField("B").Pos(0, -60).Get<InputField>();
        var ends = new List<string>();
        a.onEndEdit.AddListener(s => ends.Add("A:" + s));
        b.onEndEdit.AddListener(s => ends.Add("B:" + s));
        w.t.Step();

        w.t.Tap(a.sceneObject);
        w.t.Type("first");
        w.t.PressKey(Key.Tab);
        Assert.False(a.isFocused);
        Assert.True(b.isFocused);
        w.t.Type("second");
        Assert.Equal(("first", "second"), (a.text, b.text));
        Assert.Equal(new[] { "A:first" }, ends);

        // navigation to the control below wins over scene order; Shift+Tab goes back
        b.navigateDown = a;
        w.t.PressKey(Key.Tab);
        Assert.True(a.isFocused);
        Assert.Equal(0, a.selectionStart);
        // 0 to 5 covers the whole of "first", unlike a tap, which sets a caret.
        Assert.Equal(5, a.selectionEnd); // focused by Tab: all selected
        w.t.PressKey(Key.Tab, shift: true);
        Assert.True(b.isFocused);
    }

    [Fact]
    public void Field_inside_a_group_that_is_not_interactable_cannot_be_focused()
    {
        using var w = new WidgetWorld();
        var panel = w.layer.Child("Panel").Stretch().Add<OpacityGroup>(g => g.interactable = false);
        var field = panel.InputField("Field").Get<InputField>();
        w.t.Step();
        w.t.Tap(field.sceneObject);
        Assert.False(field.isFocused);
        Assert.Equal(SelectionState.Disabled, field.currentSelectionState);
        // The block holds for activation from code too, not just for the pointer.
        field.ActivateInputField();
        Assert.False(field.isFocused);

        // No step is needed after this: the next call asks the group again and gets the focus at
        // once.
        panel.Get<OpacityGroup>().interactable = true;
        field.ActivateInputField();
        Assert.True(field.isFocused);
        Assert.Same(field, w.world.ui.focused);
        field.MoveTextEnd(false);
        w.t.Type("ok");
        Assert.Equal("ok", field.text);
    }

    [Fact]
    public void Setting_the_text_from_code_applies_the_rules_and_keeps_the_caret_in_range()
    {
        using var r = new Rig(ContentType.IntegerNumber, initial: "12345", setup: f => f.characterLimit = 4);
        // The limit of 4 was set before the initial text, so "12345" lost its last digit.
        Assert.Equal("1234", r.field.text);
        r.Focus();
        r.Key("End");
        r.field.text = "9x9";
        Assert.Equal("99", r.field.text);
        // The caret was at 4, past the end of the new text, and is pulled back to its length, 2.
        Assert.Equal(2, r.field.caretPosition);
        // The event carries the text after filtering, "99" and not "9x9", and the initial text was
        // not reported.
        Assert.Equal(new[] { "99" }, r.changes);
    }

    [Fact]
    public void A_click_from_code_starts_editing_with_the_focus()
    {
        using var r = new Rig(initial: "abc");
        // The handler is called without a press before it, so no position sets the caret and the
        // default of selecting all applies.
        r.field.OnPointerClick(WidgetFixture.Pointer());
        Assert.True(r.field.isFocused);
        Assert.Same(r.field, r.w.world.ui.focused);
        r.w.t.Type("x");
        Assert.Equal("x", r.field.text); // focused without a press: all was selected
    }

    [Fact]
    public void Undo_steps_back_through_the_changes_of_the_edit_and_redo_forward()
    {
        using var r = new Rig(initial: "start", setup: f => f.onFocusSelectAll = false);
        r.Focus();
        r.Key("End");
        r.w.t.Type("ab");
        r.w.t.Type("cd");      // typed on from where it was: the same step
        r.Key("Left");
        r.w.t.Type("X");       // typed elsewhere: a new step
        r.Key("Backspace");
        r.w.t.backend.clipboard.SetText("PP");
        r.Key("ctrl+V");
        // After "startabcd" the X goes in before "d", Backspace removes it again, and the paste
        // puts PP in the same place.
        Assert.Equal("startabcPPd", r.field.text);

        var seen = new List<string>();
        for (int i = 0; i < 5; i++) { r.Key("ctrl+Z"); seen.Add(r.field.text); }
        // Traced: undo takes back the paste, the Backspace (so X returns), the X, and then "ab"
        // and "cd" together. The fifth press finds nothing left and changes nothing.
        Assert.Equal(new[] { "startabcd", "startabcXd", "startabcd", "start", "start" }, seen);
        Assert.Equal(5, r.field.caretPosition);

        r.Key("ctrl+shift+Z");
        r.Key("ctrl+shift+Z");
        Assert.Equal("startabcXd", r.field.text);
        // Redo brings back the caret as well: it stands after the X, at 9, which is where "!" is
        // typed next.
        Assert.Equal(9, r.field.caretPosition);
        // a new change drops what could be redone
        r.w.t.Type("!");
        r.Key("ctrl+shift+Z");
        // The redo after "!" does nothing, because the undone Backspace and paste are no longer on
        // offer.
        Assert.Equal("startabcX!d", r.field.text);
    }

    [Fact]
    public void Each_edit_starts_a_new_history()
    {
        using var r = new Rig(initial: "a", setup: f => f.onFocusSelectAll = false);
        r.Focus();
        r.Key("End");
        r.w.t.Type("b");
        r.Key("Enter");
        r.Focus();
        r.Key("ctrl+Z");
        // Enter closed the edit in which "b" was typed. The new edit has no history yet, so undo
        // leaves "ab" alone.
        Assert.Equal("ab", r.field.text);
    }

    /// <summary>
    /// Collects the rectangles drawn by the object named "Field Caret", which draws the selection
    /// as well as the caret. It gives an empty list when neither is drawn.
    /// </summary>
    static List<Rect> CaretQuads(Rig r)
    {
        var list = r.w.t.drawList;
        var result = new List<Rect>();
        foreach (var c in list.commands)
        {
            if (c.type != DrawCommandType.Triangles || c.source?.name != "Field Caret") continue;
            // A quad takes six indices, two triangles. The first and third of them are read as
            // opposite corners, and Min and Max put them in order, so it does not matter which
            // corner comes first.
            for (int i = c.firstIndex; i < c.firstIndex + c.indexCount; i += 6)
            {
                var v0 = list.vertices[list.indices[i]].position;
                var v2 = list.vertices[list.indices[i + 2]].position;
                result.Add(Rect.MinMax(Vector2.Min(v0, v2), Vector2.Max(v0, v2)));
            }
        }
        return result;
    }

    [Fact]
    public void Press_after_code_shortened_the_text_lands_within_the_new_text()
    {
        using var r = new Rig(initial: "abcdefghij");
        r.Focus();
        // the field's lines are laid out again only in its LateUpdate: the press in the next step
        // still sees the lines of the longer text
        r.field.text = "ab";
        var y = Engine.Headless.TestWorld.ScreenCenterOf(r.field.sceneObject).Y;
        // x = 288 + 80 = 368 is boundary 8 in the old ten-letter text, far beyond the new length
        // of 2. An index taken from the old lines has to be brought into range before it becomes
        // the caret.
        r.w.t.Click(new Vector2(textLeft + 8 * advance, y));
        Assert.Equal("ab", r.field.text);
        Assert.InRange(r.field.caretPosition, 0, 2);
    }
}
