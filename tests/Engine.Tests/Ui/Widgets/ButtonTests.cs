/*
 * Checks how a button's state, tint, clicks and downward navigation react to input and to being
 * disabled. The first class calls the handlers directly on a bare Button with a Swatch, or builds
 * one in the middle of a step; the second pushes pointer input through a WidgetWorld, so that hit
 * testing and focus take part; the third asks for the control below. A tint multiplies the
 * graphic's own colour, so expected colours are written as base colour times state colour. Pointer
 * and tint checks take a step first, since that is when input is handled and tints are applied.
 */
using Engine.Headless;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class ButtonTests
{
    /// <summary>
    /// Red differs from the other channels, so a tint that replaced this colour instead of
    /// multiplying it would show: highlighted gives 0.5 × 0.8 = 0.4 in red and 0.8 in green.
    /// </summary>
    static readonly Color baseColor = new(0.5f, 1f, 1f, 1f);

    /// <summary>
    /// Gives highlighted, pressed and disabled their own colours, so a wrong state shows up as a
    /// wrong colour. With the default fade of 0 a tint is complete after one step; the step at the
    /// end lets the button start before the test touches it.
    /// </summary>
    static (Button button, Swatch graphic) Make(TestWorld t, float fade = 0f)
    {
        var o = t.Element("button");
        var g = o.AddComponent<Swatch>();
        g.color = baseColor;
        var b = o.AddComponent<Button>();
        b.targetGraphic = g;
        var c = ColorBlock.defaultColorBlock;
        c.highlightedColor = new Color(0.8f, 0.8f, 0.8f, 1f);
        c.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        c.disabledColor = new Color(1f, 1f, 1f, 0.5f);
        c.fadeDuration = fade;
        b.colors = c;
        t.Step();
        return (b, g);
    }

    /// <summary>
    /// Within this class the plain name Action means this enum. Action&lt;int&gt; further down is
    /// still the System delegate, because the number of type arguments tells them apart.
    /// </summary>
    public enum Action { Enter, Exit, Down, Up, Disable, Enable }

    /// <summary>
    /// The actions run one after another with no step between them, and the state they leave is
    /// checked after one step. The last case ends Highlighted although no Enter was sent.
    /// </summary>
    [Theory]
    [InlineData(new Action[0], SelectionState.Normal)]
    [InlineData(new[] { Action.Enter }, SelectionState.Highlighted)]
    [InlineData(new[] { Action.Enter, Action.Down }, SelectionState.Pressed)]
    [InlineData(new[] { Action.Enter, Action.Down, Action.Exit }, SelectionState.Normal)]   // dragged off while held
    [InlineData(new[] { Action.Enter, Action.Down, Action.Up }, SelectionState.Highlighted)]
    [InlineData(new[] { Action.Enter, Action.Disable }, SelectionState.Disabled)]
    [InlineData(new[] { Action.Down, Action.Disable, Action.Enable }, SelectionState.Highlighted)] // disabling drops the press
    public void State_follows_the_pointer_and_interactable(Action[] actions, SelectionState expected)
    {
        using var t = new TestWorld();
        var (b, g) = Make(t);
        var p = WidgetFixture.Pointer();
        foreach (var a in actions)
        {
            switch (a)
            {
                case Action.Enter: b.OnPointerEnter(p); break;
                case Action.Exit: b.OnPointerExit(p); break;
                case Action.Down: b.OnPointerDown(p); break;
                case Action.Up: b.OnPointerUp(p); break;
                case Action.Disable: b.interactable = false; break;
                case Action.Enable: b.interactable = true; break;
            }
        }
        t.Step();
        Assert.Equal(expected, b.currentSelectionState);
        // The block is indexed by state, so the colour is checked against the same state as the
        // line above.
        Assert.Equal(baseColor * b.colors[expected], g.color);
    }

    /// <summary>Disables a button when it starts, as a form does with its submit button until it is filled.</summary>
    sealed class DisablesAtStart : Component
    {
        public Button? button;
        protected internal override void Start() => button!.interactable = false;
    }

    [Fact]
    public void A_button_made_during_a_step_and_disabled_by_a_later_Start_is_drawn_disabled_in_its_first_frame()
    {
        using var t = new TestWorld();
        var layer = new Engine.Ui.UiBuilder(t.world).Layer("Layer");
        // The layer gets its first step here, so the button is new in the step under test while
        // the layer is not.
        t.Step();
        Engine.Ui.Image g = null!;
        t.world.Post(() =>
        {
            var child = layer.Child("button");
            child.rect.Stretch();
            var o = child.obj;
            g = o.AddComponent<Engine.Ui.Image>();
            g.color = baseColor;
            var b = o.AddComponent<Button>();
            b.targetGraphic = g;
            var c = ColorBlock.defaultColorBlock;
            c.disabledColor = new Color(1f, 1f, 1f, 0.5f);
            // A fade that is not zero matters here: if the change made by the later Start were
            // faded, the first frame would still show a colour close to the enabled one.
            c.fadeDuration = 0.2f;
            b.colors = c;
            // the form, made after its button, starts after it
            layer.obj.AddComponent<DisablesAtStart>().button = b;
        });
        t.Step();
        // at once, not faded towards over the first frames, nor the untinted colour of an enabled one
        Assert.Equal(baseColor * new Color(1f, 1f, 1f, 0.5f), g.color);
        // The last index leads to a vertex of the last triangles drawn, which are the button's.
        // This checks the frame itself and not just the colour held by the component.
        Assert.Equal(baseColor * new Color(1f, 1f, 1f, 0.5f), t.drawList.vertices[t.drawList.indices[^1]].color);
    }

    [Fact]
    public void Tint_fades_over_the_fade_duration_and_keeps_colours_set_by_other_code()
    {
        // At 0.05 s a frame, the fade of 0.2 s takes four steps. After two of them alpha is 1 -
        // 0.5 × 0.5 = 0.75.
        using var t = new TestWorld { frameTime = 0.05f };
        var (b, g) = Make(t, fade: 0.2f);
        b.interactable = false;
        t.Step(2); // half way: alpha from 1 to 0.5
        Assert.Equal(0.75f, g.color.a, 3);
        t.Step(2);
        Assert.Equal(0.5f, g.color.a, 3);

        // another component recolours the graphic: the tint applies over the new colour
        g.color = Color.red;
        t.Step();
        // Red (1, 0, 0, 1) times the disabled tint (1, 1, 1, 0.5). The new colour is taken as the
        // graphic's own, not as a tinted one.
        Assert.Equal(new Color(1, 0, 0, 0.5f), g.color);

        // disabling the control gives the graphic its own colour back
        b.enabled = false;
        // No step comes in between: the tint is taken off while enabled is being set.
        Assert.Equal(Color.red, g.color);
    }

    [Fact]
    public void Click_and_keys_fire_onClick_only_when_interactable()
    {
        using var t = new TestWorld();
        var (b, _) = Make(t);
        int clicks = 0;
        b.onClick.AddListener(() => clicks++);
        b.OnPointerClick(WidgetFixture.Pointer());
        // The result tells whether the key was used. Enter clicks, while Tab is refused and adds
        // no click. The count of two is the pointer click plus Enter.
        Assert.True(b.OnKeyDown(Key.Enter, t.world.input));
        Assert.False(b.OnKeyDown(Key.Tab, t.world.input));
        Assert.Equal(2, clicks);

        b.interactable = false;
        b.OnPointerClick(WidgetFixture.Pointer());
        // Press from code obeys the same rule as the pointer, so neither call adds to the count.
        b.Press();
        Assert.Equal(2, clicks);

        b.interactable = true;
        // Interactable again, but on an inactive object, which is enough to stop a press.
        b.sceneObject.SetActive(false);
        b.Press();
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// An invocation works through the listeners it began with. Invoke(1) runs first, which removes
    /// second, yet second still runs; Invoke(2) finds first alone.
    /// </summary>
    [Fact]
    public void Listener_removed_during_an_invocation_still_runs_this_time_only()
    {
        var e = new UiEvent<int>();
        var seen = new List<string>();
        Action<int> second = v => seen.Add("second" + v);
        e.AddListener(v => { seen.Add("first" + v); e.RemoveListener(second); });
        e.AddListener(second);
        e.Invoke(1);
        e.Invoke(2);
        Assert.Equal(new[] { "first1", "second1", "first2" }, seen);
    }
}

public class ButtonPointerTests
{
    [Fact]
    public void Tapping_a_button_clicks_it_unless_a_group_above_blocks_interaction()
    {
        using var w = new WidgetWorld();
        // The group sits on the panel, above the button, so it can block the button without
        // changing the button's own interactable flag.
        var panel = w.layer.Child("Panel").Stretch().Add<Engine.Ui.OpacityGroup>();
        int clicks = 0;
        var b = panel.Button("OK", "OK", onClick: () => clicks++);
        w.t.Step();
        w.t.Tap(b);       // the label is not a raycast target: the hit is the button's image
        Assert.Equal(1, clicks);

        panel.Get<Engine.Ui.OpacityGroup>().interactable = false;
        w.t.Tap(b);
        Assert.Equal(1, clicks);
        Assert.False(b.Get<Button>().IsInteractable());
        // The blocked group shows in the state as well, so the button also looks disabled.
        Assert.Equal(SelectionState.Disabled, b.Get<Button>().currentSelectionState);
    }

    [Fact]
    public void Hover_and_press_through_the_pointer_tint_the_background()
    {
        using var w = new WidgetWorld();
        var b = w.layer.Button("OK", "OK");
        var button = b.Get<Button>();
        var c = button.colors;
        // No fade, so one step after an input event is enough for the colour to match exactly.
        c.fadeDuration = 0;
        button.colors = c;
        var image = b.Get<Engine.Ui.Image>();
        // Read before any hover or press has tinted the image; later readings contain the tint.
        var baseColor = image.color;
        w.t.Step();
        var centre = WidgetWorld.At(b, 0.5f, 0.5f);
        w.t.Push(Input.InputEvent.MouseMove(centre));
        w.t.Step();
        Assert.Equal(SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(baseColor * c.highlightedColor, image.color);
        w.t.Push(Input.InputEvent.MouseDown(centre));
        w.t.Step();
        Assert.Equal(baseColor * c.pressedColor, image.color);
        // The button is still held but the pointer is now far outside it, so the state is no
        // longer Pressed.
        w.t.Push(Input.InputEvent.MouseMove(new System.Numerics.Vector2(10, 10)));
        w.t.Step();
        Assert.Equal(SelectionState.Selected, button.currentSelectionState); // the press gave it the focus
        w.t.Push(Input.InputEvent.MouseUp(new System.Numerics.Vector2(10, 10)));
        w.t.Step();
        // Releasing outside leaves the focus where it was, so the selected tint stays.
        Assert.Equal(baseColor * c.selectedColor, image.color);
    }
}

public class NavigationTests
{
    [Fact]
    public void The_control_below_is_the_explicit_one_else_the_nearest_below_on_screen()
    {
        // Heights grow upwards, so a smaller second number in Pos is further down. From Top,
        // BelowLeft is about 224 away (200 across, 100 down) and BelowStraight 250, yet the
        // straight one is expected: sideways offset counts for more than plain distance.
        using var w = new WidgetWorld();
        var top = w.layer.Button("Top").Pos(0, 150).Get<Button>();
        var belowLeft = w.layer.Button("BelowLeft").Pos(-200, 50).Get<Button>();
        var belowStraight = w.layer.Button("BelowStraight").Pos(0, -100).Get<Button>();
        var off = w.layer.Button("Off").Pos(0, 0).Get<Button>();
        off.interactable = false; // nearer, but cannot take the focus
        w.t.Step();
        Assert.Same(belowStraight, top.FindSelectableOnDown());
        Assert.Null(belowStraight.FindSelectableOnDown()); // nothing below the lowest
        top.navigateDown = belowLeft;
        Assert.Same(belowLeft, top.FindSelectableOnDown());
        belowLeft.interactable = false;
        // A null here means the search on screen is not used as a fallback when an explicit target
        // is set.
        Assert.Null(top.FindSelectableOnDown()); // the explicit choice is kept, and it cannot take the focus
    }
}
