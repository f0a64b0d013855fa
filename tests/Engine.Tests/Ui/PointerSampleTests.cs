/*
 * Checks the raw pointer samples a component reads from world.input.pointerSamples in its Update,
 * and the time and pollTime carried by events, samples and pointer notifications. A test queues
 * input on a TestWorld, then steps it; a SampleReader in that world copies what the step offers
 * into its lists, and the test compares them afterwards. The clock moves 0.25 s a step and Setup
 * has already taken one, so input queued straight after Setup is stamped 0.50 and the next batch
 * 0.75.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Times of input events and the raw pointer stream (no drag threshold) that components read.</summary>
public class PointerSampleTests
{
    /// <summary>Records the samples of every frame step, as "id:Phase@x,y t=seconds".</summary>
    sealed class SampleReader : Component
    {
        /// <summary>
        /// Lists grow over the whole test and are not cleared between steps, so a sample delivered
        /// twice would show up as an extra entry.
        /// </summary>
        public readonly List<string> log = new();
        public readonly List<PointerSample> all = new();

        protected internal override void Update()
        {
            foreach (var s in world.input.pointerSamples)
            {
                all.Add(s);
                log.Add($"{s.pointerId}:{s.phase}@{s.position.X},{s.position.Y} t={s.time:0.00}");
            }
        }
    }

    static (TestWorld t, SampleReader r) Setup(bool mouseAsTouch = false)
    {
        var t = new TestWorld { frameTime = 0.25f };
        t.world.input.mouseAsTouch = mouseAsTouch;
        var r = t.world.CreateObject("reader").AddComponent<SampleReader>();
        t.Step(); // frame clock at 0.25
        return (t, r);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mouse_stroke_starts_at_the_press_and_reports_every_move_below_the_drag_threshold(bool mouseAsTouch)
    {
        var (t, r) = Setup(mouseAsTouch);
        // Disposes the world when the test leaves, also when an assertion throws.
        using var _ = t;
        t.Push(InputEvent.MouseMove(new Vector2(5, 5))); // hover: not a stroke
        t.Push(InputEvent.MouseDown(new Vector2(10, 10)));
        t.Step();
        t.Push(InputEvent.MouseMove(new Vector2(12, 10)));
        t.Step();
        // Move and release share one step, so both are stamped 1.00 yet stay separate samples, in
        // the order they were queued.
        t.Push(InputEvent.MouseMove(new Vector2(13, 11)));
        t.Push(InputEvent.MouseUp(new Vector2(13, 11)));
        t.Step();
        t.Push(InputEvent.MouseMove(new Vector2(40, 40))); // released: not a stroke
        t.Step();
        // the mouse standing in for touch slot 0 is reported once, as the mouse
        Assert.Equal(new[] { "-1:Down@10,10 t=0.50", "-1:Move@12,10 t=0.75", "-1:Move@13,11 t=1.00", "-1:Up@13,11 t=1.00" }, r.log);
    }

    [Fact]
    public void Touches_of_several_fingers_come_in_order_with_a_tap_inside_one_frame_kept_whole()
    {
        var (t, r) = Setup();
        using var _ = t;
        t.TouchDown(1, new Vector2(100, 100));
        t.TouchDown(2, new Vector2(200, 200));
        t.Step();
        // Samples keep the order of queueing and are not grouped by finger: finger 2's move
        // precedes finger 1's release because it was pushed first.
        t.TouchMove(2, new Vector2(203, 200));
        t.TouchUp(1, new Vector2(100, 100));
        t.TouchDown(3, new Vector2(300, 300));
        t.TouchUp(3, new Vector2(301, 300));
        t.Step();
        Assert.Equal(new[]
        {
            "1:Down@100,100 t=0.50", "2:Down@200,200 t=0.50",
            "2:Move@203,200 t=0.75", "1:Up@100,100 t=0.75", "3:Down@300,300 t=0.75", "3:Up@301,300 t=0.75",
        }, r.log);
        // the touch slots report the one-frame tap's end next frame; the raw stream does not repeat it
        t.Step();
        Assert.Equal(6, r.log.Count);
    }

    [Fact]
    public void Events_carry_the_frame_clock_time_and_the_finer_poll_time()
    {
        var (t, r) = Setup();
        using var _ = t;
        // sampledBefore is the number of seconds between the poll and the frame time, here 0.5.
        // The poll times become 0.5 - 0.1 = 0.4 and 0.5 - 0.05 = 0.45, while time stays 0.5 for
        // both.
        t.Push(InputEvent.TouchDown(0, new Vector2(10, 10)) with { sampledBefore = 0.1 });
        t.Push(InputEvent.TouchUp(0, new Vector2(10, 10)) with { sampledBefore = 0.05 });
        t.Step();
        var events = t.world.input.events;
        Assert.All(events, e => Assert.Equal(0.5, e.time, 6));
        Assert.Equal(new[] { 0.4, 0.45 }, r.all.Select(s => Math.Round(s.pollTime, 6)));
        // the touch that ended within the frame it began reaches the touch slots a frame later, with its own time
        t.Step();
        // The clock now stands at 0.75, but the delayed end must still report 0.5 and 0.45, the
        // times of the release itself.
        var end = Assert.Single(t.world.input.events, e => e.type == InputEventType.TouchUp);
        Assert.Equal((0.5, 0.45), (end.time, Math.Round(end.pollTime, 6)));
        Assert.Equal(TouchPhase.Ended, t.world.input.GetTouch(0).phase);
    }

    /// <summary>
    /// Keeps both times of a press and its release, in order of arrival.
    /// </summary>
    sealed class PressTimes : Component, IPointerDownHandler, IPointerUpHandler
    {
        public readonly List<(double time, double pollTime)> seen = new();
        public void OnPointerDown(PointerEventData e) => seen.Add((e.time, e.pollTime));
        public void OnPointerUp(PointerEventData e) => seen.Add((e.time, e.pollTime));
    }

    [Fact]
    public void Pointer_notifications_carry_the_times_of_their_event()
    {
        using var t = new TestWorld { frameTime = 0.25f };
        var layer = new UiBuilder(t.world).Layer("L");
        // Stretched over the layer, so the point (50, 50) hits it.
        var box = layer.Image("Box").Stretch().Add<PressTimes>();
        t.Step();
        t.Push(InputEvent.MouseDown(new Vector2(50, 50)) with { sampledBefore = 0.2 });
        t.Step();
        // Released one step after the press: the frame time is 0.75 and the poll time 0.75 - 0.1 =
        // 0.65. The press had 0.5 and 0.5 - 0.2 = 0.3.
        t.Push(InputEvent.MouseUp(new Vector2(50, 50)) with { sampledBefore = 0.1 });
        t.Step();
        var seen = box.Get<PressTimes>().seen.Select(s => (s.time, Math.Round(s.pollTime, 6)));
        Assert.Equal(new[] { (0.5, 0.3), (0.75, 0.65) }, seen);
    }
}
