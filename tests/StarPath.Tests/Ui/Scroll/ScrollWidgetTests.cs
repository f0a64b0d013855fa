/*
 * Checks two ways of bringing scrolled content to rest: a carousel that snaps to the nearest
 * suitable page, and a strip that scrolls a chosen element to the view centre. The Carousel and
 * Strip helpers build a small world with fixed sizes, so each expected position can be worked out
 * by hand. Tests set a position, drag with the mouse or call the component, step frames, and read
 * where the view ended. For the carousel, value is a fractional page index, while targetValue is a
 * normalized scroll position from 0 to 1.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Scroll;

public class ScrollWidgetTests
{
    /// <summary>A carousel of three 200-unit pages (centres 100, 300, 500; view centre 100 + 400 x).</summary>
    sealed class Carousel : IDisposable
    {
        public readonly TestWorld t = new();
        public readonly SnapScrollbox snap;
        public readonly ScrollView view;
        public readonly UiBuilder root;

        /// <param name="gravity">The pull to set; null keeps the kit's own.</param>
        public Carousel(float shift = 0, float? gravity = 3000)
        {
            t.backend.screenSize = new Vector2(400, 300);
            var layer = new UiBuilder(t.world).Layer("panel");
            // Filled in by the callback passed to Build, so it may be read only after that call
            // returns.
            UiBuilder built = null!;
            t.world.Build(() => built = layer.Carousel("Versions", new Vector2(200, 150), Color.red, Color.green, Color.blue));
            root = built;
            view = root.obj.Find("Scroll")!.GetComponent<ScrollView>()!;
            snap = view.GetComponent<SnapScrollbox>()!;
            if (gravity is { } g) snap.gravity = g;
            // Moves the pages but not the scroll range, so a shift can leave the view centre
            // outside the span of page centres at either end.
            foreach (var page in view.content!.sceneObject.children) page.rectTransform.anchoredPosition += new Vector2(shift, 0);
            t.Step();
        }

        public float ViewCenter => snap.currentViewCenter;

        /// <summary>Drags the pages by a horizontal delta (negative: towards the next pages).</summary>
        public void Drag(float dx) => t.DragMouse(TestWorld.ScreenCenterOf(view.sceneObject), new Vector2(dx, 0), 10);

        /// <summary>
        /// Sixty frames make one second here, so this waits five seconds, ample time for the pull
        /// to finish.
        /// </summary>
        public void Settle() => t.Step(300);

        public void Dispose() => t.Dispose();
    }

    /// <summary>
    /// At position 0.25 the view centre is 100 + 400 * 0.25 = 200, halfway between the centres 100
    /// and 300, hence index 0.5. With a shift of 50 the first centre is 150 while the view centre
    /// is 100, and the index is held at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0.25f, 0.5f)]
    [InlineData(0f, 0.5f, 1f)]
    [InlineData(0f, 0.75f, 1.5f)]
    [InlineData(50f, 0f, 0f)]   // view centre left of the first page's centre
    [InlineData(-50f, 1f, 2f)]  // right of the last page's centre
    public void Fractional_index_of_the_element_at_the_view_centre(float shift, float position, float expected)
    {
        // Without gravity nothing pulls the view to a page, so the position set here survives the
        // step.
        using var c = new Carousel(shift, gravity: 0);
        c.view.horizontalNormalizedPosition = position;
        c.t.Step();
        Assert.Equal(expected, c.snap.value, 3);
    }

    [Fact]
    public void A_short_drag_projected_forward_settles_on_the_next_page()
    {
        using var c = new Carousel();
        // The view centre goes from 100 to about 190, still short of the midpoint 200. Page 1 can
        // win only because the speed of the drag is taken into account.
        c.Drag(-90); // less than half a page
        Assert.Equal(1, c.snap.currentTargetIndex);
        // Page 1 has its centre at 300, and (300 - 100) / 400 gives 0.5.
        Assert.Equal(0.5f, c.snap.targetValue, 4);
        c.Settle();
        // the pull is zeroed by the scroll view once below 1 unit per second: it rests within a few units
        Assert.InRange(c.ViewCenter, 290, 310);
        Assert.Equal(1f, c.snap.value, 1);
    }

    [Fact]
    public void The_kit_carousel_settles_within_two_seconds_after_a_slow_drag()
    {
        using var c = new Carousel(gravity: null);
        Assert.Equal(KitBuilder.carouselGravity, c.snap.gravity);
        Assert.Equal(10f, new SnapScrollbox().gravity); // the component's own default stays
        // At about 60 units per second the view centre ends near 160, closer to page 0 than to
        // page 1, and the carousel must still move on to page 1 at 300.
        c.t.DragMouse(TestWorld.ScreenCenterOf(c.view.sceneObject), new Vector2(-60, 0), 60); // one second
        c.t.StepSeconds(2);
        Assert.InRange(c.ViewCenter, 290, 310);
    }

    [Fact]
    public void A_carousel_hidden_mid_drag_lets_go_and_settles_on_a_page_when_shown_again()
    {
        using var c = new Carousel();
        var from = TestWorld.ScreenCenterOf(c.view.sceneObject);
        c.t.Push(Engine.Input.InputEvent.MouseDown(from));
        c.t.Step();
        // Five moves of 15 units each bring the pointer 75 units to the left, with the button
        // still held.
        for (int i = 1; i <= 5; i++)
        {
            c.t.Push(Engine.Input.InputEvent.MouseMove(from + new Vector2(-15 * i, 0)));
            c.t.Step();
        }
        Assert.True(c.snap.dragging);
        c.root.obj.SetActive(false);
        c.t.Step();
        // The button goes up while the carousel is inactive, so the end of the drag has to come
        // from the hiding and not from this event.
        c.t.Push(Engine.Input.InputEvent.MouseUp(from + new Vector2(-75, 0)));
        c.t.Step();
        c.root.obj.SetActive(true);
        c.t.StepSeconds(2);
        Assert.False(c.snap.dragging);
        Assert.False(c.view.isDragging);
        // Comparing the value with its own rounding accepts any page, as the test asks only that
        // the view rests on one and not between two.
        Assert.Equal(MathF.Round(c.snap.value), c.snap.value, 1);
    }

    [Fact]
    public void A_drag_far_past_several_pages_moves_the_selection_by_one()
    {
        using var c = new Carousel();
        // 600 units exceed the whole scroll range of 400, so without a limit of one page the
        // target would be the last page.
        c.Drag(-600);
        Assert.Equal(0.5f, c.snap.targetValue, 4); // page 1's centre
        // the element found at the view centre then becomes the current index (the last page here)
        Assert.Equal(2, c.snap.currentTargetIndex);
        c.Settle();
        Assert.Equal(1f, c.snap.value, 1);
    }

    [Fact]
    public void After_a_teleport_the_next_drag_settles_next_to_it()
    {
        using var c = new Carousel();
        c.snap.TeleportToValue(2);
        c.t.Step();
        Assert.Equal(1f, c.view.horizontalNormalizedPosition, 4);
        Assert.Equal(2, c.snap.currentTargetIndex);
        // The scroll position is checked after the first frame and the fractional index after a
        // second one.
        c.t.Step();
        Assert.Equal(2f, c.snap.value, 3);
        // The drag would reach page 0, but the step is limited to one page counted from the
        // teleported index 2, not from the index before the teleport.
        c.Drag(600); // far back towards the first page
        Assert.Equal(0.5f, c.snap.targetValue, 4); // settles on page 1, next to page 2
        c.Settle();
        Assert.Equal(1f, c.snap.value, 1);
    }

    [Fact]
    public void Next_and_previous_move_the_target_within_the_pages()
    {
        using var c = new Carousel();
        // Going back from page 0 stays there, and three steps forward from it stop at index 2, the
        // last page.
        c.snap.SelectPrevious();
        Assert.Equal((0, 0f), (c.snap.currentTargetIndex, c.snap.targetValue));
        c.snap.SelectNext();
        c.snap.SelectNext();
        c.snap.SelectNext();
        Assert.Equal((2, 1f), (c.snap.currentTargetIndex, c.snap.targetValue));
        // Indices out of range are held to the nearest page: 7 gives the last centre, 500, and -3
        // gives the first, 100. No frame has run since the selections, so the view centre is still
        // 100 and the signed distance is 0.
        Assert.Equal(500f, c.snap.GetChildCenterPos(7));
        Assert.Equal(100f - 100f, c.snap.GetChildSignedDistanceToViewCenter(-3));
    }

    /// <summary>
    /// The marker stands for page 2 and its opacity is 1 minus the distance to that page, never
    /// below 0: a value of 1.5 is 0.5 away and gives 0.5, while 4.2 is 2.2 away and gives 0.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(4.2f, 0f)]
    public void Page_marker_opacity_follows_the_distance_to_its_page(float value, float alpha)
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("l");
        var box = layer.obj.AddComponent<SnapScrollbox>(); // no scroll view: its value stays as set
        var dot = layer.Image("dot", color: new Color(0.2f, 0.4f, 0.8f, 1));
        var display = dot.obj.AddComponent<ScrollPositionDisplay>();
        display.scrollbox = box;
        display.index = 2;
        display.displayElement = dot.Get<Image>();
        box.value = value;
        t.Step();
        Assert.Equal(alpha, dot.Get<Image>().color.a, 4);
        Assert.Equal(0.4f, dot.Get<Image>().color.g); // the colour is kept
    }

    /// <summary>Ten 100-unit elements (centres 50 … 950) in a 300-unit view: view centre 150 + 700 x.</summary>
    static (TestWorld t, ScrollTargetHandler h, ScrollView view) Strip()
    {
        // The world is handed to the caller, who must dispose of it; the tests do so through a
        // using declaration.
        var t = new TestWorld();
        t.backend.screenSize = new Vector2(400, 300);
        var layer = new UiBuilder(t.world).Layer("map");
        UiBuilder strip = null!;
        t.world.Build(() => strip = layer.TargetScroll("Planets", 10, 100, new Vector2(300, 120)));
        t.Step();
        return (t, strip.Get<ScrollTargetHandler>(), strip.Get<ScrollView>());
    }

    /// <summary>
    /// Children stand in strip order, so element i has its centre at 50 + 100 * i.
    /// </summary>
    static RectTransform Item(ScrollView view, int i) => view.content!.sceneObject.GetChild(i).rectTransform;

    [Theory]
    [InlineData(7)]
    [InlineData(1)]
    [InlineData(5)]
    public void A_smooth_scroll_ends_with_the_target_exactly_at_the_view_centre(int index)
    {
        var (t, h, view) = Strip();
        using var _ = t;
        // Position 1 puts the view centre at 850, so element 1 at 150 is reached by scrolling
        // back; the other cases start at 150 and scroll forward.
        if (index == 1) view.horizontalNormalizedPosition = 1; // from the far end, scrolling back
        t.Step();
        float rate = view.decelerationRate;
        h.ScrollToTarget(Item(view, index), false);
        // The handler raises the rate to 1 while it scrolls, so the view does not slow the motion
        // by itself, and must put back the earlier rate at the end.
        Assert.Equal(1f, view.decelerationRate);
        Assert.True(t.StepUntil(() => !h.scrollToTarget, 300));
        Assert.Equal(rate, view.decelerationRate);
        float expected = 50 + 100 * index;
        Assert.Equal(expected, h.currentPosition, 2);
        t.Step(30);
        Assert.Equal(expected, h.currentPosition, 2); // it stays there
    }

    [Fact]
    public void A_smooth_scroll_to_the_centred_element_ends_within_a_few_frames_on_it()
    {
        var (t, h, view) = Strip();
        using var _ = t;
        h.ScrollToTarget(Item(view, 1), true); // immediate: centre 150 = element 1
        Assert.Equal(Vector2.Zero, view.velocity);
        Assert.Equal(150f, h.currentPosition, 3);
        // The distance is already zero here, so the scroll has to recognise that it has arrived
        // instead of running past or never ending.
        h.ScrollToTarget(Item(view, 1), false);
        Assert.True(t.StepUntil(() => !h.scrollToTarget, 5));
        Assert.Equal(150f, h.currentPosition, 3);
    }

    [Fact]
    public void A_smooth_scroll_first_stops_content_moving_away_from_the_target()
    {
        var (t, h, view) = Strip();
        using var _ = t;
        view.velocity = new Vector2(800, 0); // content moving right: the view centre goes left, away from element 6
        // Element 6 has its centre at 650 and the view centre is 150, so the direction is 1. The
        // opposing speed is dropped within the call, before any frame runs.
        h.ScrollToTarget(Item(view, 6), false);
        Assert.Equal(0f, view.velocity.X);
        Assert.Equal(1f, h.scrollDirection);
        // The stop distance is the squared speed over twice the deceleration: 600 * 600 / (2 *
        // 150) = 1200.
        Assert.Equal(1200f, ScrollTargetHandler.ComputeStopDistance(600, 150));
    }
}
