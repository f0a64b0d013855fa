/*
 * Exercises the form widgets in a headless world, through simulated taps, typing and key presses
 * instead of direct calls to their handlers. A test lays out a form with UiBuilder, adds the
 * components inside Build so that their fields are set before they are enabled, and steps the
 * world once before it interacts. The keyboard tests start from KeyboardField, which hands over a
 * stepped world that the caller must dispose. They run either with TabletKeyboard, whose handle
 * the test drives itself, or with the headless platform's own keyboard, which key presses reach.
 */
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Platform;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Widgets;

/// <summary>
/// Joins the shared collection because a WordingTable replaces a static delegate, and xUnit runs
/// separate collections in parallel.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class FormInputTests
{
    /// <summary>
    /// The second letter case matters: "a" is raised to "A" and kept, while "1" is dropped unless
    /// numbers are allowed. In "é-b 9" the accented letter goes too, along with the dash, the space
    /// and the digit, which leaves "B".
    /// </summary>
    [Theory]
    [InlineData(false, "a1Z", "AZ")]
    [InlineData(true, "a1Z", "A1Z")]
    [InlineData(false, "é-b 9", "B")]
    public void Upper_case_input_keeps_capital_letters_and_digits_when_allowed(bool allowNumbers, string typed, string expected)
    {
        using var t = new TestWorld();
        var field = new UiBuilder(t.world).Layer("form").InputField("Code");
        t.world.Build(() => field.obj.AddComponent<UppercaseInput>().allowNumbers = allowNumbers);
        t.Step();
        t.Tap(field.obj);
        t.Type(typed);
        Assert.Equal(expected, field.Get<InputField>().text);
    }

    /// <summary>
    /// "Other" is created first and sits highest, so focus on the login proves that firstSelected
    /// decides, not creation order. Tab then follows the explicit navigateDown link to the
    /// password.
    /// </summary>
    [Fact]
    public void Auto_selection_focuses_the_first_control_and_tab_moves_to_the_one_below_editing()
    {
        using var t = new TestWorld();
        var form = new UiBuilder(t.world).Layer("form");
        var other = form.InputField("Other").Pos(0, 200);
        var login = form.InputField("Login").Pos(0, 100);
        var password = form.InputField("Password").Pos(0, 0);
        t.world.Build(() =>
        {
            login.Get<InputField>().navigateDown = password.Get<InputField>();
            login.obj.AddComponent<TabNavigation>();
            form.obj.AddComponent<AutoSelectionMenu>().firstSelected = login.Get<InputField>();
        });
        t.Step();
        Assert.Same(login.Get<InputField>(), t.world.ui.focused);
        t.PressKey(Key.Tab);
        Assert.Same(password.Get<InputField>(), t.world.ui.focused);
        // World focus alone would not let the user type, so the field's own editing state is
        // checked as well.
        Assert.True(password.Get<InputField>().isFocused);
    }

    /// <summary>
    /// A form whose scene order differs from its layout: the first input in the scene sits at the top,
    /// the login in the middle, the password at the bottom, and a button between login and top. Tab
    /// follows the layout (the control below), not the scene order; no explicit navigation is set.
    /// </summary>
    [Fact]
    public void Tab_focus_follows_the_first_control_and_the_control_placed_below()
    {
        using var t = new TestWorld();
        var form = new UiBuilder(t.world).Layer("form");
        var top = form.InputField("Top").Pos(0, 300);
        var login = form.InputField("Login").Pos(0, 100);
        // Y grows upwards: top 300, aside 200, login 100, password -100. The button is nearer to
        // the login (100 away) than the password is (200 away), so a choice by distance alone,
        // without direction, would land on the button and fail the test.
        var aside = form.Button("Aside", "?").Pos(0, 200);
        var password = form.InputField("Password").Pos(0, -100);
        AutoSelectionMenu menu = null!;
        t.world.Build(() =>
        {
            login.obj.AddComponent<TabNavigation>();
            menu = form.obj.AddComponent<AutoSelectionMenu>();
            menu.firstSelected = login.Get<InputField>();
        });
        t.Step();
        Assert.Same(login.Get<InputField>(), t.world.ui.focused);

        // nothing focused: Tab gives the focus to the first control, not to the first in the scene
        t.world.ui.ClearFocus();
        // A step passes with nothing focused before Tab is pressed, so the login's focus below
        // must come from the key press and not from the menu's opening selection.
        t.Step();
        t.PressKey(Key.Tab);
        Assert.Same(login.Get<InputField>(), t.world.ui.focused);

        t.Tap(login.obj);
        t.Type("ann");
        t.PressKey(Key.Tab);
        Assert.Same(password.Get<InputField>(), t.world.ui.focused);
        Assert.True(password.Get<InputField>().isFocused);
        t.Type("secret");
        // Comparing the three texts together also shows that no keystroke leaked into the top
        // field, the first one in the scene.
        Assert.Equal(("ann", "secret", ""), (login.Get<InputField>().text, password.Get<InputField>().text, top.Get<InputField>().text));
        Assert.NotSame(aside.Get<Button>(), t.world.ui.focused);
    }

    /// <summary>
    /// Stands for a keyboard that takes its text on the screen. Because usesPhysicalKeyboard is
    /// false, the tests deliver text and the end of input through the handle with SetText and
    /// Close.
    /// </summary>
    sealed class TabletKeyboard : IOnScreenKeyboard
    {
        public bool usesPhysicalKeyboard => false;
        public KeyboardHandle? current { get; private set; }
        public event Action<KeyboardHandle>? opened;

        /// <summary>
        /// Sets current before raising opened, so a subscriber that reads current already finds the
        /// new handle.
        /// </summary>
        public KeyboardHandle Open(KeyboardRequest request)
        {
            current = new KeyboardHandle(request);
            opened?.Invoke(current);
            return current;
        }
    }

    /// <summary>
    /// Builds an "Email" field covered by a button that opens the keyboard, then steps once.
    /// Passing null keeps the headless platform's own keyboard. The world is returned undisposed,
    /// so the caller has to dispose it.
    /// </summary>
    static (TestWorld t, AndroidInputField field, UiBuilder input) KeyboardField(IOnScreenKeyboard? keyboard, bool updateEachFrame = false)
    {
        var t = new TestWorld();
        if (keyboard != null) ((HeadlessPlatform)t.backend.platform).keyboard = keyboard;
        var form = new UiBuilder(t.world).Layer("form");
        var input = form.InputField("Email");
        var cover = input.Button("Open").Stretch();
        // Zero alpha lets the field show through, while the stretched button still takes the tap
        // over the field's whole area.
        cover.Get<Image>().color = new Engine.Rendering.Color(1, 1, 1, 0);
        AndroidInputField field = null!;
        t.world.Build(() =>
        {
            field = input.obj.AddComponent<AndroidInputField>();
            field.androidButton = cover.Get<Button>();
            field.inputField = input.Get<InputField>();
            field.placeholderLocKey = "ui.email";
            field.passwordField = true;
            field.keyboardType = KeyboardType.EmailAddress;
            field.updateEachFrame = updateEachFrame;
        });
        // The text is set before the first step, so the field already holds "ann@" when a test
        // taps the button, and the keyboard must open with it.
        input.Get<InputField>().text = "ann@";
        t.Step();
        return (t, field, input);
    }

    /// <summary>
    /// Follows one handle from request to release. SetText changes the handle alone; the field
    /// takes the text in the step after Close, and the same step drops the handle.
    /// </summary>
    [Fact]
    public void The_device_keyboard_opens_with_the_field_text_and_its_text_comes_back()
    {
        using var words = new WordingTable(new() { ["ui.email"] = "E-mail" });
        var keyboard = new TabletKeyboard();
        var (t, field, input) = KeyboardField(keyboard);
        using var _ = t;
        t.Tap(input.obj.Find("Open")!);
        Assert.Same(field, field.activeField);
        var handle = field.keyboard!;
        // The placeholder arrives translated: the key "ui.email" goes through the wording table
        // and reaches the request as "E-mail".
        Assert.Equal(new KeyboardRequest("ann@", KeyboardType.EmailAddress, false, true, true, true, "E-mail", 50), handle.request);
        handle.SetText("ann@example.org");
        t.Step();
        Assert.Equal("ann@", input.Get<InputField>().text); // copied when the keyboard closes
        handle.Close(KeyboardStatus.Done);
        t.Step();
        Assert.Equal("ann@example.org", input.Get<InputField>().text);
        Assert.Null(field.keyboard);
    }

    /// <summary>
    /// Close is not called here, so the new text can reach the field only through updateEachFrame,
    /// one step after SetText.
    /// </summary>
    [Fact]
    public void Update_each_frame_copies_while_the_keyboard_is_shown()
    {
        var keyboard = new TabletKeyboard();
        var (t, field, input) = KeyboardField(keyboard, updateEachFrame: true);
        using var _ = t;
        t.Tap(input.obj.Find("Open")!);
        field.keyboard!.SetText("ann@ex");
        t.Step();
        Assert.Equal("ann@ex", input.Get<InputField>().text);
    }

    /// <summary>
    /// Enter and lost focus both count as Done, and Escape as Canceled. The handle has its final
    /// status at once, but the field lets go of it only in the next step.
    /// </summary>
    [Theory]
    [InlineData("enter", KeyboardStatus.Done)]
    [InlineData("focus lost", KeyboardStatus.Done)]
    [InlineData("escape", KeyboardStatus.Canceled)]
    public void On_the_desktop_the_physical_keyboard_types_into_the_field_until_it_closes(string end, KeyboardStatus status)
    {
        var (t, field, input) = KeyboardField(null);
        using var _ = t;
        t.Tap(input.obj.Find("Open")!);
        var handle = field.keyboard!;
        Assert.True(input.Get<InputField>().isFocused);
        input.Get<InputField>().MoveTextEnd(false);
        t.Type("example.org");
        Assert.Equal("ann@example.org", handle.text);
        Assert.True(handle.active);
        // "focus lost" has no case of its own and takes the default branch, so a new ending needs
        // its own case or it will silently clear the focus.
        switch (end)
        {
            case "enter": t.PressKey(Key.Enter); break;
            case "escape": t.PressKey(Key.Escape); break;
            default: t.world.ui.ClearFocus(); break;
        }
        Assert.Equal(status, handle.status);
        t.Step();
        Assert.Null(field.keyboard);
        // Compared with the handle and not with a literal, so the rule is that the two agree after
        // any of the three endings, whatever text Escape leaves.
        Assert.Equal(handle.text, input.Get<InputField>().text);
    }
}
