/*
 * Checks how mouse and touch input becomes enter, exit, press, click, drag and scroll
 * notifications on interface elements. The tests build elements in a UiFixture, attach small
 * handler components that append "name:Event" to a list, push input, step the world and compare
 * the list. Input has no effect until a step runs, so the placement of Step calls decides which
 * events share a frame. Where handlers on several elements share one list, it also fixes the order
 * of notifications between them. The mouse is pointer -1 and fingers use their own ids.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class PointerTests
{
    /// <summary>Logs every pointer notification it receives as "name:Event".</summary>
    sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        /// <summary>
        /// Not readonly, because a test may replace it with a list shared by several recorders.
        /// </summary>
        public List<string> log = new();
        public Vector2 lastScroll;
        void Add(string e) => log.Add(name + ":" + e);
        public void OnPointerEnter(PointerEventData e) => Add("Enter");
        public void OnPointerExit(PointerEventData e) => Add("Exit");
        public void OnPointerDown(PointerEventData e) => Add("Down");
        public void OnPointerUp(PointerEventData e) => Add("Up");
        public void OnPointerClick(PointerEventData e) => Add("Click");
        public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
        public void OnDrag(PointerEventData e) => Add("Drag");
        public void OnEndDrag(PointerEventData e) => Add("EndDrag");
        public void OnScroll(PointerEventData e, Vector2 d) { Add("Scroll"); lastScroll = d; }
    }

    /// <summary>
    /// The button covers x and y from 100 to 200 and its label 110 to 140, with the panel "Back"
    /// behind them. The tests' coordinates rely on these bounds. The recorder sits on the button
    /// and not on the label, so input on the label has to find its handler on the parent.
    /// </summary>
    static (UiFixture f, Recorder rec, UiBuilder button) Setup()
    {
        var f = new UiFixture();
        f.layer.Panel("Back", Color.black);
        var button = f.Box(f.layer, "Button", 100, 100, 100, 100);
        f.Box(button, "Label", 10, 10, 30, 30);
        var rec = button.obj.AddComponent<Recorder>();
        f.t.Step();
        return (f, rec, button);
    }

    /// <summary>
    /// Matches the colon as well as the event name, so removing "Drag" drops "Left:Drag" but keeps
    /// "Left:BeginDrag" and "Left:EndDrag".
    /// </summary>
    static string[] Without(IEnumerable<string> log, params string[] events) => log.Where(l => !events.Any(e => l.EndsWith(":" + e))).ToArray();

    [Fact]
    public void Press_and_release_in_one_frame_clicks_and_hover_enters_and_exits()
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        f.t.Tap(button);
        Assert.Equal(new[] { "Button:Enter", "Button:Down", "Button:Up", "Button:Click" }, rec.log);
        Assert.True(f.world.ui.IsPointerOverElement(-1));
        // Outside the button but still on the panel, so the button is left while the pointer
        // remains over an element.
        f.t.Push(InputEvent.MouseMove(new(5, 5)));
        f.t.Step();
        Assert.Equal("Button:Exit", rec.log[^1]);
        Assert.True(f.world.ui.IsPointerOverElement()); // over the background panel
        // Off the screen, where there is nothing to hit.
        f.t.Push(InputEvent.MouseMove(new(-50, -50)));
        f.t.Step();
        Assert.False(f.world.ui.IsPointerOverElement());
    }

    [Fact]
    public void Click_lands_when_released_over_a_child_and_not_when_released_outside()
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        var label = button.obj.Find("Label")!;
        f.world.ui.dragThreshold = 1000; // the button is also draggable: keep these moves presses
        // press on the label (the handler is found on its parent), release on the button's own area
        f.t.Push(InputEvent.MouseDown(TestWorld.ScreenCenterOf(label)));
        f.t.Step();
        // Inside the button (100 to 200) but off its label (110 to 140). The click counts because
        // press and release resolve to the same handler, even though the elements hit differ.
        f.t.Push(InputEvent.MouseUp(new(190, 190)));
        f.t.Step();
        Assert.Contains("Button:Click", rec.log);
        rec.log.Clear();
        // released just outside (closer than the drag threshold): no click
        f.t.Push(InputEvent.MouseDown(new(195, 150)));
        f.t.Step();
        f.t.Push(InputEvent.MouseUp(new(204, 150)));
        f.t.Step();
        Assert.Equal(new[] { "Button:Down", "Button:Up" }, Without(rec.log, "Enter", "Exit"));
    }

    [Theory]
    [InlineData(9f, 10f, false)]
    [InlineData(10f, 10f, true)]
    [InlineData(30f, 40f, false)]
    [InlineData(41f, 40f, true)]
    public void A_drag_begins_at_the_threshold_and_cancels_the_click(float distance, float threshold, bool drags)
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        // The threshold is inclusive: a move of 10 with a threshold of 10 drags, a move of 9 does
        // not.
        f.world.ui.dragThreshold = threshold;
        f.t.Push(InputEvent.MouseDown(new(120, 120)));
        f.t.Step();
        // The longest move ends at 120 + 41 = 161, still on the button, so a missing click is due
        // to the drag and not to leaving the element.
        f.t.Push(InputEvent.MouseMove(new(120 + distance, 120)));
        f.t.Step();
        f.t.Push(InputEvent.MouseUp(new(120 + distance, 120)));
        f.t.Step();
        var log = Without(rec.log, "Enter", "Exit");
        if (drags)
            Assert.Equal(new[] { "Button:Down", "Button:BeginDrag", "Button:Drag", "Button:Up", "Button:EndDrag" }, log);
        else
            Assert.Equal(new[] { "Button:Down", "Button:Up", "Button:Click" }, log);
    }

    [Fact]
    public void The_press_goes_up_when_a_drag_of_an_ancestor_begins()
    {
        using var f = new UiFixture();
        var scroller = f.Box(f.layer, "Scroller", 0, 0, 300, 300);
        var item = f.Box(scroller, "Item", 10, 10, 50, 50);
        var dragLog = scroller.obj.AddComponent<DragOnly>();
        // Both handlers write to one list, which makes the order across the two objects testable:
        // the item's Up falls between the scroller's BeginDrag and its first Drag, and no Click
        // follows.
        item.obj.AddComponent<PressOnly>().log = dragLog.log;
        f.t.Drag(item, new Vector2(100, 0), frames: 4);
        Assert.Equal(new[] { "Item:Down", "Scroller:BeginDrag", "Item:Up", "Scroller:Drag", "Scroller:Drag", "Scroller:Drag", "Scroller:Drag", "Scroller:EndDrag" },
            Without(dragLog.log, "Enter", "Exit"));
    }

    /// <summary>
    /// Has no drag handlers, so a drag that starts on its element goes to an ancestor that does.
    /// </summary>
    sealed class PressOnly : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public List<string> log = new();
        public void OnPointerDown(PointerEventData e) => log.Add(name + ":Down");
        public void OnPointerUp(PointerEventData e) => log.Add(name + ":Up");
        public void OnPointerClick(PointerEventData e) => log.Add(name + ":Click");
    }

    /// <summary>
    /// Has no press handlers, so it logs nothing for the press that precedes the drag.
    /// </summary>
    sealed class DragOnly : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> log = new();
        public void OnBeginDrag(PointerEventData e) => log.Add(name + ":BeginDrag");
        public void OnDrag(PointerEventData e) => log.Add(name + ":Drag");
        public void OnEndDrag(PointerEventData e) => log.Add(name + ":EndDrag");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drag_ends_when_its_element_is_destroyed_or_deactivated(bool destroy)
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        f.t.Push(InputEvent.MouseDown(new(120, 120)));
        f.t.Step();
        // A move of 40 is enough to start the drag at the fixture's own threshold, as the next
        // assertion confirms.
        f.t.Push(InputEvent.MouseMove(new(160, 120)));
        f.t.Step();
        Assert.Contains("Button:BeginDrag", rec.log);
        if (destroy) f.world.Destroy(button.obj); else button.obj.SetActive(false);
        // Counted after the destroy or deactivate call, so the comparison below covers just what
        // the following steps deliver. The list is a plain object and stays readable after its
        // component is destroyed.
        int before = rec.log.Count;
        f.t.Push(InputEvent.MouseMove(new(170, 130)));
        f.t.Step();
        f.t.Push(InputEvent.MouseUp(new(170, 130)));
        f.t.Step();
        // a deactivated element is told once that its drag and press ended, so that it leaves those
        // states; a destroyed one is gone already (destroyed outside a step: torn down at once)
        Assert.Equal(destroy ? new string[0] : new[] { "Button:EndDrag", "Button:Up" }, rec.log.Skip(before).ToArray());
        // The pointer's own state has to be released too, in both cases; a leftover pointerDrag
        // would keep referring to an element that is gone or inactive.
        var data = f.world.ui.GetPointerData(-1)!;
        Assert.False(data.dragging);
        Assert.Null(data.pointerDrag);
        if (!destroy)
        {
            // the element works again once it is back
            button.obj.SetActive(true);
            // Lets the world take in the reactivated element before the tap, and the log is
            // cleared afterwards so that the click found must be a new one.
            f.t.Step();
            rec.log.Clear();
            f.t.Tap(button);
            Assert.Contains("Button:Click", rec.log);
        }
    }

    [Fact]
    public void An_element_that_destroys_itself_while_dragged_still_gets_its_end_drag()
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        // Added after the recorder, so on the same drag notification the recorder logs its Drag
        // and then this component destroys the object.
        button.Add<DestroyOnDrag>();
        f.t.Push(InputEvent.MouseDown(new(120, 120)));
        f.t.Step();
        int before = rec.log.Count;
        // the drag's first move destroys the element (drag to delete): torn down at the end of this step
        f.t.Push(InputEvent.MouseMove(new(160, 120)));
        // A second move in the same step, after the one that destroys the element: one Drag is
        // expected in all. The cut-off drag reports EndDrag before Up, whereas an ordinary release
        // reports Up before EndDrag.
        f.t.Push(InputEvent.MouseMove(new(170, 120)));
        f.t.Step();
        Assert.Equal(new[] { "Button:BeginDrag", "Button:Drag", "Button:EndDrag", "Button:Up" }, Without(rec.log.Skip(before), "Enter", "Exit"));
        Assert.Null(f.world.ui.GetPointerData(-1)!.pointerDrag);
    }

    /// <summary>
    /// Asks for the destruction of its own object from inside the notification, which is the case
    /// where the drag still has to be closed properly.
    /// </summary>
    sealed class DestroyOnDrag : Component, IDragHandler
    {
        public void OnDrag(PointerEventData e) => Destroy(sceneObject);
    }

    sealed class Claimer : Component, IPointerClickHandler
    {
        /// <summary>
        /// Has to be set when the component is added, as the tests do through the AddComponent
        /// callback; it is null until then.
        /// </summary>
        public List<string> log = null!;
        public bool use;
        public void OnPointerClick(PointerEventData e)
        {
            log.Add(sceneObject.name + (use ? ":claims" : ":sees"));
            // Logged before claiming, so a handler that uses the event still leaves its own entry.
            if (use) e.Use();
        }
    }

    [Theory]
    [InlineData(false, "Button:sees Button:sees")]
    [InlineData(true, "Button:claims")]
    public void Use_keeps_a_click_from_the_element_s_later_handlers_and_nothing_bubbles_up(bool use, string expected)
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        var log = new List<string>();
        // Sits on the parent layer. An entry "Layer:sees" would show that the click bubbled up,
        // and neither expected string contains one.
        f.layer.obj.AddComponent<Claimer>(c => c.log = log);
        button.obj.AddComponent<Claimer>(c => { c.log = log; c.use = use; });
        // Second claimer on the same element. It logs "Button:sees" when the first leaves the
        // event alone, and nothing when the first uses it.
        button.obj.AddComponent<Claimer>(c => c.log = log);
        f.t.Step();
        rec.log.Clear();
        f.t.Tap(button);
        // the recorder (first on the element) has the click too; the layer above never does
        Assert.Contains("Button:Click", rec.log);
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void Fingers_are_separate_pointers_and_mouse_stand_in_touches_are_not_delivered_twice()
    {
        using var f = new UiFixture();
        var left = f.Box(f.layer, "Left", 0, 0, 100, 100);
        var right = f.Box(f.layer, "Right", 200, 0, 100, 100);
        var log = new List<string>();
        left.obj.AddComponent<Recorder>().log = log;
        right.obj.AddComponent<Recorder>().log = log;
        // Each finger is given as id, start and movement. Finger 0 moves 30 and drags; finger 1
        // moves 5, stays below the threshold and clicks. Finger 0 ends at (50, 80), still on Left,
        // so its missing click comes from the drag.
        f.t.TouchDrag(3, (0, new Vector2(50, 50), new Vector2(0, 30)), (1, new Vector2(250, 50), new Vector2(5, 0)));
        var filtered = Without(log, "Enter", "Exit", "Drag");
        // the dragged finger's element is also its pressed one: it hears Up only at the release
        Assert.Equal(new[] { "Left:Down", "Right:Down", "Left:BeginDrag", "Left:Up", "Left:EndDrag", "Right:Up", "Right:Click" }, filtered);
        // A lifted finger is over nothing, although its last position was on Left.
        Assert.False(f.world.ui.IsPointerOverElement(0));

        log.Clear();
        // The mouse now also feeds touch slot 0. Handling both would log two clicks for one tap,
        // hence the exact count below.
        f.world.input.mouseAsTouch = true;
        f.t.Tap(left);
        Assert.Equal(1, log.Count(l => l == "Left:Click"));
    }

    [Fact]
    public void An_element_moving_away_from_a_resting_mouse_gets_its_exit()
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        f.t.Push(InputEvent.MouseMove(new(150, 150)));
        f.t.Step();
        Assert.Equal(new[] { "Button:Enter" }, rec.log);
        // Moves the button to x 250 to 350, away from the mouse at 150. No input is queued, so the
        // exit has to come from hover being worked out again during the steps.
        button.Pos(250, 100);
        f.t.Step(2);
        Assert.Equal(new[] { "Button:Enter", "Button:Exit" }, rec.log);
        Assert.Equal("Back", f.world.ui.GetPointerData(-1)!.pointerCurrent!.name);
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_mouse()
    {
        var (f, rec, button) = Setup();
        using var _ = f;
        // The wheel event brings its own position, so no mouse move is needed first. The point
        // (150, 150) is on the button and off its label.
        f.t.Push(InputEvent.Wheel(new(150, 150), new(0, -2)));
        f.t.Step();
        Assert.Contains("Button:Scroll", rec.log);
        Assert.Equal(new Vector2(0, -2), rec.lastScroll);
    }
}
