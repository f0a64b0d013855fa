/*
 * Checks how the UI moves keyboard focus between controls and which control receives keys and
 * text. Setup places three Field controls in a row over a background panel, and they write to one
 * shared log, so the order of events across controls can be compared. The tests send simulated
 * input or call SetFocus, then read ui.focused and the log.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class FocusTests
{
    sealed class Field : Component, IFocusable, IFocusHandler, IKeyboardHandler
    {
        public List<string> log = new();
        /// <summary>
        /// Null leaves Tab to follow hierarchy order; a set value takes precedence over that order.
        /// </summary>
        public Field? next;
        public bool keepTab;
        public bool focusable = true;
        public bool canFocus => focusable;
        public IFocusable? navigateDown => next;
        void Add(string e) => log.Add(name + ":" + e);
        public void OnFocus() => Add("Focus");
        public void OnBlur() => Add("Blur");
        /// <summary>
        /// Returning true claims the key, which keeps Tab from moving the focus. The key is logged
        /// either way.
        /// </summary>
        public bool OnKeyDown(Key key, InputState input) { Add("Key " + key); return keepTab && key == Key.Tab; }
        public void OnTextInput(string text) => Add("Text " + text);
    }

    static (UiFixture f, Field a, Field b, Field c, List<string> log) Setup()
    {
        var f = new UiFixture();
        f.layer.Panel("Back", Color.black);
        var log = new List<string>();
        Field Make(string n, float x)
        {
            var fld = f.Box(f.layer, n, x, 100, 80, 40).obj.AddComponent<Field>();
            // Replaces the field's own list, so entries from A, B and C land in one sequence.
            fld.log = log;
            return fld;
        }
        var a = Make("A", 0);
        var b = Make("B", 100);
        var c = Make("C", 200);
        f.t.Step();
        return (f, a, b, c, log);
    }

    [Fact]
    public void Clicking_focuses_a_control_and_clicking_elsewhere_blurs_it()
    {
        var (f, a, b, _, log) = Setup();
        using var _f = f;
        f.t.Tap(b.sceneObject);
        Assert.Same(b, f.world.ui.focused);
        f.t.Tap(a.sceneObject);
        Assert.Same(a, f.world.ui.focused);
        f.t.Click(new Vector2(10, 10)); // the background
        Assert.Null(f.world.ui.focused);
        // The old control is blurred before the new one gains focus; the background click adds
        // only a blur.
        Assert.Equal(new[] { "B:Focus", "B:Blur", "A:Focus", "A:Blur" }, log);
    }

    [Fact]
    public void Tab_follows_navigate_down_then_hierarchy_order_and_shift_tab_goes_back()
    {
        var (f, a, b, c, log) = Setup();
        using var _f = f;
        a.next = c;
        f.t.PressKey(Key.Tab);
        Assert.Same(a, f.world.ui.focused); // nothing focused: the first control
        f.t.PressKey(Key.Tab);
        Assert.Same(c, f.world.ui.focused); // navigateDown
        f.t.PressKey(Key.Tab);
        Assert.Same(a, f.world.ui.focused); // after the last one: wraps
        // Going back from the first control wraps to the last. The next step back reaches B by
        // hierarchy order, not A, although A's navigateDown names C.
        f.t.PressKey(Key.Tab, shift: true);
        Assert.Same(c, f.world.ui.focused);
        f.t.PressKey(Key.Tab, shift: true);
        Assert.Same(b, f.world.ui.focused);
        b.focusable = false;
        f.world.ui.SetFocus(a);
        f.t.PressKey(Key.Tab); // navigateDown c again
        // Without this, Tab would reach C through navigateDown and the last check would show
        // nothing about skipping B.
        a.next = null;
        f.world.ui.SetFocus(a);
        f.t.PressKey(Key.Tab);
        Assert.Same(c, f.world.ui.focused); // b refuses focus and is skipped
    }

    [Fact]
    public void Keys_and_typed_text_go_to_the_focused_control_which_may_keep_tab()
    {
        var (f, a, b, _, log) = Setup();
        using var _f = f;
        f.t.Type("ignored"); // nothing focused
        f.world.ui.SetFocus(a);
        f.t.Type("hé€");
        f.t.PressKey(Key.Enter);
        a.keepTab = true;
        f.t.PressKey(Key.Tab);
        Assert.Same(a, f.world.ui.focused);
        // The typed string arrives as one event with its non-ASCII characters intact, and the text
        // typed before SetFocus leaves no entry.
        Assert.Equal(new[] { "A:Focus", "A:Text hé€", "A:Key Enter", "A:Key Tab" }, log);
        Assert.DoesNotContain(log, l => l.StartsWith("B:"));
    }

    [Fact]
    public void Focus_is_dropped_when_the_control_is_deactivated_or_destroyed()
    {
        var (f, a, b, _, log) = Setup();
        using var _f = f;
        f.world.ui.SetFocus(a);
        a.sceneObject.SetActive(false);
        f.t.Step();
        Assert.Null(f.world.ui.focused);
        f.world.ui.SetFocus(b);
        f.world.Destroy(b.sceneObject);
        f.t.Step();
        Assert.Null(f.world.ui.focused);
        // Deactivation sends OnBlur, but destruction clears the focus without it, so no B:Blur is
        // expected.
        Assert.Equal(new[] { "A:Focus", "A:Blur", "B:Focus" }, log);
    }
}
