/*
 * Drives a ScrollView in a test world one frame at a time and checks where its content ends up.
 * Most tests build a Rig, set a velocity or push pointer, wheel or touch input, then call Step, a
 * sixtieth of a second per frame, and read the normalized position or the content's rectangle.
 * Tests that need other content sizes, a scrollbar or a text field build their view straight in a
 * WidgetWorld. Screen y grows upwards, so content that moves up shows what lies lower, and the
 * vertical position falls from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class ScrollViewTests
{
    // A 300 × 200 viewport at the screen's centre (400, 300) over content 1000 high (vertical) or
    // 1500 wide (horizontal); 800 (1200) units of scroll range.
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Owned by the rig: Dispose passes to it, so each test holds its rig with a using.
        /// </summary>
        public readonly WidgetWorld w = new();
        public readonly ScrollView view;
        public readonly RectTransform content;
        /// <summary>
        /// Each value that onValueChanged has raised, oldest first; the last entry is compared with
        /// the position a test has set.
        /// </summary>
        public readonly List<Vector2> changes = new();

        /// <summary>
        /// Turns on one axis alone. The movement type, the rate and the rows from fill are all in
        /// place before the single Step at the end, so a test starts from a view that has already
        /// run one frame with them.
        /// </summary>
        public Rig(MovementType movement, bool horizontal = false, float rate = 0.135f, Action<UiBuilder>? fill = null)
        {
            var b = w.layer.ScrollView("Scroll", horizontal ? new Vector2(1500, 200) : new Vector2(300, 1000), horizontal, !horizontal);
            view = b.Get<ScrollView>();
            view.movementType = movement;
            view.decelerationRate = rate;
            content = view.content!;
            // A builder on the content's own object makes the row and whatever fill adds children
            // of the content, so they move with it.
            var c = new UiBuilder(content.sceneObject);
            c.Image("Row", color: Color.gray).Stretch();
            fill?.Invoke(c);
            view.onValueChanged.AddListener(changes.Add);
            w.t.Step();
        }

        /// <summary>
        /// Not held to 0..1: a view pulled past its top reads above 1, and the excess times 800 is
        /// the distance in units.
        /// </summary>
        public float y => view.verticalNormalizedPosition;
        public float x => view.horizontalNormalizedPosition;
        public void Dispose() => w.Dispose();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.135f)]
    public void Inertia_lowers_the_velocity_by_the_rate_per_second(float rate)
    {
        // Unrestricted movement leaves friction as the only thing that changes the speed, as no
        // edge can stop or pull back the content.
        using var r = new Rig(MovementType.Unrestricted, horizontal: true, rate: rate);
        Assert.Equal(0f, r.x, 4);
        r.view.velocity = new Vector2(-240, 0); // content moves left: the view goes right
        r.w.t.Step(60);
        Assert.Equal(-240 * rate, r.view.velocity.X, 1);
        // distance: each frame moves by the velocity after that frame's slowing
        double expected = 0, v = 240, k = Math.Pow(rate, 1 / 60.0);
        // The per-frame factor k is the 60th root of the rate, so 60 frames multiply the speed by
        // exactly the rate. For 0.5 the speed falls from 240 to 120 and the sum comes to about 172
        // units, a position near 0.143. Adding v before slowing it would give a slightly longer
        // path.
        for (int i = 0; i < 60; i++) { v *= k; expected += v / 60; }
        Assert.Equal(expected / 1200, r.x, 3);
        if (rate == 1f) Assert.Equal(0.2f, r.x, 3); // a rate of 1 keeps the speed: 240 units in one second
    }

    /// <summary>
    /// Guards against a view that drops low speeds to zero: each pull of 0.1 would then be lost
    /// before the next one came. Kept, they build up until friction eats as much as is added, at
    /// about 3 units per second. The limit of 1e-3 stands for 1.2 units of the 1200.
    /// </summary>
    [Fact]
    public void Small_pulls_added_every_frame_add_up_to_motion()
    {
        using var r = new Rig(MovementType.Unrestricted, horizontal: true);
        r.view.horizontalNormalizedPosition = 0.5f;
        var pull = r.view.sceneObject.AddComponent<Pull>();
        pull.view = r.view;
        r.w.t.Step(120);
        // each frame adds 0.1 units/s of speed to the left: far below a unit per second, yet the view
        // moves right over the content
        Assert.True(r.x > 0.5f + 1e-3f, $"x {r.x}");
    }

    sealed class Pull : Component
    {
        /// <summary>
        /// Must be set before the first Step, as Update reads it without a null check.
        /// </summary>
        public ScrollView? view;
        /// <summary>
        /// Changes one part of the vector in place, which C# allows only because velocity is a
        /// variable and not a property that returns a copy.
        /// </summary>
        protected internal override void Update() => view!.velocity.X -= 0.1f;
    }

    [Fact]
    public void Clamped_view_stops_at_the_edge_of_its_content()
    {
        using var r = new Rig(MovementType.Clamped);
        Assert.Equal(1f, r.y, 4); // content's top at the viewport's top
        // Fast enough to cross the 800 units in about a dozen frames even with friction, so the
        // rest of the second tests the stop at the edge.
        r.view.velocity = new Vector2(0, 5000); // content up: towards its bottom
        r.w.t.Step(60);
        Assert.Equal(0f, r.y, 4);
        Assert.Equal(Vector2.Zero, r.view.velocity);
        // Listeners too must see only clamped values, not a position past the edge that is
        // corrected afterwards.
        Assert.All(r.changes, n => Assert.InRange(n.Y, 0f, 1f));
    }

    [Fact]
    public void Elastic_view_overshoots_then_returns_smoothly_to_the_edge()
    {
        // A rate of 1 takes friction out, so the speed can only be ended by the pull back to the
        // edge.
        using var r = new Rig(MovementType.Elastic, rate: 1f);
        r.view.velocity = new Vector2(0, -600); // content down past its top
        r.w.t.Step();
        Assert.True(r.y > 1f);
        var over = new List<float>();
        for (int i = 0; i < 60; i++) { r.w.t.Step(); over.Add(r.y); }
        // 0.005 of the range is 4 units past the top: enough to prove a visible overshoot.
        Assert.True(over.Max() > 1.005f);
        Assert.Equal(1f, r.y, 4);
        Assert.Equal(Vector2.Zero, r.view.velocity);
        // the return never crosses the edge
        Assert.All(over, v => Assert.True(v >= 1f - 1e-4f));
    }

    [Fact]
    public void Drag_moves_the_content_by_the_pointer_delta_and_flings_after_release()
    {
        using var r = new Rig(MovementType.Elastic);
        float y0 = r.content.anchoredPosition.Y;
        var start = new Vector2(400, 300);
        var t = r.w.t;
        t.Push(InputEvent.MouseMove(start));
        t.Push(InputEvent.MouseDown(start));
        t.Step();
        // One move per frame, so that each frame sees 20 units and the view can work out a speed
        // from them.
        for (int i = 1; i <= 10; i++)
        {
            t.Push(InputEvent.MouseMove(start + new Vector2(0, 20 * i)));
            t.Step();
        }
        Assert.True(r.view.isDragging);
        // The full 200 counts, the first move included; the content is then at 0.75, clear of both
        // edges, so no rubber band takes part.
        Assert.Equal(y0 + 200, r.content.anchoredPosition.Y, 2);
        Assert.True(r.view.velocity.Y > 600, $"velocity {r.view.velocity.Y}"); // 20 units a frame is 1200/s
        t.Push(InputEvent.MouseUp(start + new Vector2(0, 200)));
        t.Step();
        Assert.False(r.view.isDragging);
        float released = r.content.anchoredPosition.Y;
        t.Step(10);
        Assert.True(r.content.anchoredPosition.Y > released + 50); // inertia carries on
        Assert.True(r.y < 1f);
    }

    [Fact]
    public void Dragging_past_the_edge_of_an_elastic_view_stretches_less_than_the_pointer()
    {
        using var r = new Rig(MovementType.Elastic);
        var t = r.w.t;
        var start = new Vector2(400, 300);
        t.Push(InputEvent.MouseMove(start));
        t.Push(InputEvent.MouseDown(start));
        t.Step();
        for (int i = 1; i <= 10; i++) { t.Push(InputEvent.MouseMove(start - new Vector2(0, 15 * i))); t.Step(); }
        // pulled 150 down past the top: the rubber band gives less
        float over = (r.y - 1f) * 800f;
        Assert.InRange(over, 10f, 149f);
        // RubberDelta takes the distance pulled past the edge and the viewport's length on that
        // axis, here 200. The stretch must follow from the total pull and not add up from damped
        // single moves.
        Assert.Equal(ScrollView.RubberDelta(150, 200), over, 1);
        t.Push(InputEvent.MouseUp(start - new Vector2(0, 150)));
        t.Step(60);
        Assert.Equal(1f, r.y, 4);
    }

    /// <summary>
    /// One notch is worth 30 units, so one step down from the top gives 1 - 30/800 = 0.9625. Forty
    /// steps ask for 1200 units, more than the 800 there are, and end at 0. Two steps up without
    /// limits end at 1.075.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Clamped, -1f, 1, 1f - 30f / 800f)]   // wheel down shows what lies below
    [InlineData(MovementType.Clamped, 1f, 1, 1f)]                 // already at the top
    [InlineData(MovementType.Clamped, -1f, 40, 0f)]               // stops at the bottom
    [InlineData(MovementType.Unrestricted, 1f, 2, 1f + 60f / 800f)]
    public void Wheel_scrolls_by_the_sensitivity(MovementType movement, float wheel, int steps, float expected)
    {
        using var r = new Rig(movement);
        for (int i = 0; i < steps; i++)
        {
            r.w.t.Push(InputEvent.Wheel(new Vector2(400, 300), new Vector2(0, wheel)));
            r.w.t.Step();
        }
        Assert.Equal(expected, r.y, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void Normalized_position_puts_the_content_edges_at_the_viewport_edges(float n)
    {
        using var r = new Rig(MovementType.Unrestricted, horizontal: true);
        r.view.horizontalNormalizedPosition = n;
        // For n = 0.25 the left edge lies at 250 - 300 = -50, off the screen.
        Assert.Equal(n, r.x, 4);
        // content's left edge is n × 1200 left of the viewport's left edge (x = 250 on screen)
        Assert.Equal(250 - n * 1200, r.content.screenRect.x, 2);
        r.w.t.Step();
        // At n = 0 the content is already in place, so there may be no change to report and 0
        // stands in for it.
        Assert.Equal(n, r.changes.Count > 0 ? r.changes[^1].X : 0f, 4);
    }

    [Fact]
    public void Setting_both_positions_of_a_horizontal_view_leaves_the_vertical_axis_alone()
    {
        using var w = new WidgetWorld();
        // content taller than the viewport, but the view only scrolls sideways
        var view = w.layer.ScrollView("Scroll", new Vector2(1500, 300), horizontal: true, vertical: false).Get<ScrollView>();
        w.t.Step();
        float y = view.content!.anchoredPosition.Y;
        // The y of 0 would mean the content's bottom if the vertical axis were on, and the
        // 300-high content has room to move. The later comparison has no tolerance, as the axis
        // must not be written at all.
        view.normalizedPosition = new Vector2(0.5f, 0);
        Assert.Equal(0.5f, view.horizontalNormalizedPosition, 4);
        Assert.Equal(y, view.content.anchoredPosition.Y);
    }

    [Fact]
    public void ScrollIntoView_moves_the_least_that_shows_the_target_and_a_tall_one_from_its_top()
    {
        // rows of the 1000-high content, placed from its top
        RectTransform near = null!, far = null!, tall = null!;
        // The rig's constructor runs fill, so the three rows are set by the time it returns.
        using var r = new Rig(MovementType.Clamped, fill: c =>
        {
            RectTransform Row(string name, float top, float height) =>
                c.Child(name).Anchor(0, 1).Pivot(0, 1).Pos(0, -top).Size(300, height).rect;
            near = Row("Near", 50, 40);
            far = Row("Far", 600, 40);
            tall = Row("Tall", 700, 260);
        });
        var view = r.view.rectTransform.screenRect;
        float start = r.content.anchoredPosition.Y;

        r.view.ScrollIntoView(near); // already shown
        Assert.Equal(start, r.content.anchoredPosition.Y);

        // Far spans 600 to 640 from the content's top, so the view comes to show 440 to 640. Near
        // then needs 50 to 250, and Tall, 260 high in a 200-high view, gets 700 to 900. That is
        // short of the limit of 800 units of scroll, so clamping does not shift it.
        r.view.ScrollIntoView(far); // below: it comes up to the bottom edge
        Assert.Equal(view.y, far.screenRect.y, 2);
        r.view.ScrollIntoView(near); // above: down to the top edge
        Assert.Equal(view.yMax, near.screenRect.yMax, 2);
        r.view.ScrollIntoView(tall); // taller than the view: its top shows
        Assert.Equal(view.yMax, tall.screenRect.yMax, 2);
        r.w.t.Step(30); // and the clamped view keeps it there
        Assert.Equal(view.yMax, tall.screenRect.yMax, 2);
    }

    /// <summary>
    /// Content of 120 in a viewport of 200 leaves no scroll range to divide by; the position then
    /// reads 0 and a velocity moves nothing.
    /// </summary>
    [Fact]
    public void Content_smaller_than_the_viewport_stays_put()
    {
        using var w = new WidgetWorld();
        var view = w.layer.ScrollView("Scroll", new Vector2(300, 120)).Get<ScrollView>();
        view.movementType = MovementType.Clamped;
        w.t.Step();
        float y0 = view.content!.anchoredPosition.Y;
        view.velocity = new Vector2(0, 400);
        w.t.Step(30);
        Assert.Equal(y0, view.content.anchoredPosition.Y, 3);
        Assert.Equal(0f, view.verticalNormalizedPosition);
    }

    [Fact]
    public void StopMovement_ends_a_fling_and_the_scrollbar_follows_and_drives_the_view()
    {
        using var w = new WidgetWorld();
        var b = w.layer.ScrollView("Scroll", new Vector2(300, 1000));
        var view = b.Get<ScrollView>();
        var bar = b.Image("Bar").Anchors(new(1, 0), new(1, 1)).Size(20, 0).Add<Scrollbar>().Get<Scrollbar>();
        bar.handleRect = new UiBuilder(bar.sceneObject).Image("Handle").Stretch().rect;
        // Puts the bar's 1 at the top, the same sense as the view's vertical position, so the two
        // values can be compared directly.
        bar.direction = SliderDirection.BottomToTop;
        view.verticalScrollbar = bar;
        w.t.Step();
        // The handle's share is viewport over content, 200 / 1000.
        Assert.Equal(0.2f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);

        view.velocity = new Vector2(0, 300);
        w.t.Step(10);
        view.StopMovement();
        float y = view.verticalNormalizedPosition;
        w.t.Step(10);
        Assert.Equal(y, view.verticalNormalizedPosition, 5);
        Assert.Equal(y, bar.value, 3);

        bar.value = 0.5f;
        // Read with no Step in between: setting the bar's value moves the view at once.
        Assert.Equal(0.5f, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Dragging_the_scrollbar_handle_scrolls_the_view()
    {
        using var w = new WidgetWorld();
        var b = w.layer.ScrollView("Scroll", new Vector2(300, 1000));
        var view = b.Get<ScrollView>();
        // a bar over the view's right edge: x 540..560, y 200..400 on screen; its handle fills a fifth
        var bar = b.Image("Bar").Anchors(new(1, 0), new(1, 1)).Size(20, 0).Add<Scrollbar>().Get<Scrollbar>();
        bar.handleRect = new UiBuilder(bar.sceneObject).Image("Handle").Stretch().rect;
        bar.direction = SliderDirection.BottomToTop;
        view.verticalScrollbar = bar;
        w.t.Step(2);
        Assert.Equal(new Rect(540, 360, 20, 40), bar.handleRect.screenRect);

        // grab the handle 10 px above its centre and pull it 80 px down: its centre ends half way
        w.t.DragMouse(new Vector2(550, 390), new Vector2(0, -80), frames: 8);
        // The 40-high handle has 160 units of travel in the 200-high bar, so 80 is one half. The
        // grip's offset of 10 must be kept: centring the handle on the pointer at 310 would give
        // 0.5625.
        Assert.Equal(0.5f, bar.value, 3);
        Assert.Equal(0.5f, view.verticalNormalizedPosition, 3);

        // a press on the track below the handle jumps there
        w.t.Click(new Vector2(550, 220));
        // The handle's centre goes to the pressed point, 220, which is as low as it can be: half
        // its height above the bar's end at 200.
        Assert.Equal(0f, bar.value, 3);
        Assert.Equal(0f, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_across_a_text_field_in_the_content_scrolls_and_one_along_it_selects()
    {
        using var w = new WidgetWorld();
        var sv = w.layer.ScrollView("Scroll", new Vector2(300, 1000));
        var view = sv.Get<ScrollView>();
        // Without inertia the position after a release depends on the pointer's path alone, so it
        // can be checked exactly.
        view.inertia = false;
        var content = new UiBuilder(view.content!.sceneObject);
        var field = content.InputField("Field").Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -120).Get<InputField>();
        field.SetTextWithoutNotify("some words here");
        w.t.Step();
        var centre = WidgetWorld.At(field.sceneObject, 0.5f, 0.5f);

        w.t.DragMouse(centre, new Vector2(0, 100), frames: 10); // up: scroll
        Assert.Equal(1f - 100f / 800f, view.verticalNormalizedPosition, 3);
        Assert.False(field.hasSelection);

        // The scroll has carried the field 100 up, so its centre has to be read again. Selecting
        // does not scroll, so this value still holds for the touch below.
        centre = WidgetWorld.At(field.sceneObject, 0.5f, 0.5f);
        w.t.StepSeconds(0.5f);
        w.t.DragMouse(new Vector2(centre.X - 100, centre.Y), new Vector2(60, 0), frames: 6); // along: select
        Assert.True(field.hasSelection, $"focused {field.isFocused} caret {field.selectionAnchorPosition}-{field.selectionFocusPosition} centre {centre} focus {w.world.ui.focused}");
        Assert.Equal(1f - 100f / 800f, view.verticalNormalizedPosition, 3);

        // a finger scrolls whichever way it goes
        w.t.StepSeconds(0.5f);
        w.t.TouchDrag(10, (1, new Vector2(centre.X - 100, centre.Y), new Vector2(40, 50)));
        // Only the 50 upwards adds to the earlier 100; the 40 sideways has no effect in a view
        // that scrolls vertically.
        Assert.Equal(1f - 150f / 800f, view.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_second_finger_does_not_take_over_the_drag()
    {
        using var r = new Rig(MovementType.Unrestricted);
        r.view.inertia = false;
        float y0 = r.content.anchoredPosition.Y;
        // Both fingers move at once in opposite directions. With no limits on movement, any share
        // of the second finger's -300 would show in the result.
        r.w.t.TouchDrag(10, (1, new Vector2(400, 300), new Vector2(0, 100)), (2, new Vector2(450, 250), new Vector2(0, -300)));
        Assert.Equal(y0 + 100, r.content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void Viewport_clips_the_content_when_drawn()
    {
        using var r = new Rig(MovementType.Clamped);
        // Takes the first clip in the draw list, so this relies on nothing before the viewport
        // pushing one. The rectangle is 300 × 200 around (400, 300).
        var push = r.w.t.drawList.commands.First(c => c.type == DrawCommandType.PushClip);
        Assert.Equal(new Rect(250, 200, 300, 200), push.clip);
    }

    [Fact]
    public void SmoothDamp_reaches_its_target_without_overshooting()
    {
        float v = 0, x = 0;
        for (int i = 0; i < 120; i++)
        {
            // v carries the speed from one call to the next and must not be reset between them.
            // The 120 steps make two seconds, twenty times the smoothing time of 0.1, which is
            // ample to settle within three decimals.
            x = ScrollView.SmoothDamp(x, 10, ref v, 0.1f, 1 / 60f);
            Assert.True(x <= 10);
        }
        Assert.Equal(10f, x, 3);
    }
}
