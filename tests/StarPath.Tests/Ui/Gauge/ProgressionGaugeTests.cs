/*
 * Checks the progression gauge frame by frame: where its steps stand, how far its bar reaches, and
 * how its marker and colours follow calls. GaugeFixture builds a session and a gauge without
 * stepping the world, and the gauge creates its points in the first frame stepped afterwards.
 * Until then a test may still alter the session or make calls that are applied at the start. With
 * the default width of 100, steps are 25 apart and five fit in view, which is the basis of the
 * positions expected here. Time advances by 0.125 s per frame, so frame counts stand for
 * durations.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Gauge;

/// <summary>A gauge on a session whose items are activated and finished as asked.</summary>
public sealed class GaugeFixture : IDisposable
{
    /// <summary>
    /// Eight frames make one second. An eighth is exact in binary, so adding up frame times brings
    /// no rounding error.
    /// </summary>
    public readonly TestWorld t = new() { frameTime = 0.125f };
    public readonly ProgressionGauge gauge;
    public readonly SceneObject marker;
    public readonly SessionData session = new();

    /// <summary>
    /// The two schemes differ in each of their five values, so a colour check can tell which one is
    /// applied. This one is at index 0 in the gauge and is in force until another is selected.
    /// </summary>
    public static readonly ColorScheme MapScheme = new(new Color(0.1f, 0.1f, 0.3f), Color.white, new Color(0.2f, 0.8f, 0.3f), Color.black, Color.white);
    public static readonly ColorScheme PanelScheme = new(new Color(0.3f, 0.1f, 0.1f), Color.gray, Color.green, Color.white, Color.black);

    /// <summary>
    /// Stands in for a real step: the background and number text are wired to the component here,
    /// because the tests read both through it.
    /// </summary>
    public static readonly Template Step = new("step", o =>
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(20, 20);
        var bg = o.AddComponent<Image>();
        o.AddComponent<OpacityGroup>();
        var step = o.AddComponent<ProgressionStep>();
        step.background = bg;
        step.text = b.Text("number", "", 12, TextAlignment.MiddleCenter).Stretch().Get<Text>();
    });

    public GaugeFixture(int activated, int finished, float width = 100)
    {
        t.backend.screenSize = new Vector2(400, 300);
        for (int i = 0; i < 32; i++)
        {
            // The first items are activated and the first ones finished, independently of each
            // other. Tests that need gaps change single items before the first frame.
            session.items[i].activated = i < activated;
            session.items[i].finished = i < finished;
        }
        var patient = new PatientData { sessions = new[] { session } };
        var ui = new UiBuilder(t.world);
        var layer = ui.Layer("menu");
        // The session reaches the gauge only through this holder on the layer above it; no gauge
        // field set below refers to it.
        var holder = layer.obj.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        var g = layer.Image("gauge").Anchor(0.5f, 0.5f).Size(width, 40);
        // Both anchors lie on the left edge and the pivot is at the left, so the horizontal size
        // is the bar's width and it grows to the right.
        var bar = g.Child("bar").Anchors(new(0, 0), new(0, 1)).Pivot(0, 0.5f);
        var steps = g.Child("steps").Stretch();
        // Starts hidden; its offset of 12 must survive being moved onto a step later.
        marker = g.Image("marker").Size(30, 30).Pos(0, 12).Active(false);
        var left = g.Image("left dots");
        var right = g.Image("right dots");
        ProgressionGauge made = null!;
        t.world.Build(() =>
        {
            var gauge = made = g.obj.AddComponent<ProgressionGauge>();
            gauge.container = steps;
            gauge.pointTemplate = Step;
            gauge.selectionMarker = marker;
            gauge.barContent = bar.rect;
            gauge.leftSuspensionPoints = left.Get<Image>();
            gauge.rightSuspensionPoints = right.Get<Image>();
            gauge.colorSchemes = new[] { MapScheme, PanelScheme };
        });
        gauge = made;
    }

    /// <summary>
    /// Takes the position in the points list, which differs from the item index as soon as an item
    /// is not activated.
    /// </summary>
    public float X(int k) => gauge.points[k].sceneObject.rectTransform.anchoredPosition.X;
    public float Bar => gauge.barContent!.sizeDelta.X;

    public void Dispose() => t.Dispose();
}

public class ProgressionGaugeTests
{
    [Fact]
    public void Thirty_two_steps_scrolled_to_ten_center_step_ten_and_pin_the_ends_out()
    {
        using var f = new GaugeFixture(activated: 32, finished: 9);
        f.t.Step();
        f.gauge.CenterOnStep(10);
        // Four frames of 0.125 s are just enough to finish the move, so the ratio can be compared
        // exactly.
        f.t.Step(4); // the 0.5 s transition
        Assert.Equal(10f, f.gauge.positionRatio);
        Assert.Equal(32, f.gauge.points.Count);
        for (int k = 8; k <= 12; k++) Assert.InRange(f.X(k), 0, 100);
        Assert.Equal(50f, f.X(10));
        // Centring on step 10 gives an offset of 25 × 10 − 50 = 200, so step k stands at 25k −
        // 200: step 8 at 0, step 12 at 100.
        Assert.Equal(new[] { 0f, 25f, 50f, 75f, 100f }, Enumerable.Range(8, 5).Select(f.X));
        Assert.Equal(-200f, f.X(0));
        // The last step leaves the even spacing: 25 × 31 − 200 would be 575, but it is held at
        // 300, as far beyond the right end as the first is beyond the left.
        Assert.Equal(300f, f.X(31));
        Assert.Equal(1f, f.gauge.leftSuspensionPoints!.color.a);
        Assert.Equal(1f, f.gauge.rightSuspensionPoints!.color.a);
        // the neighbours fade out past a quarter spacing outside the gauge, the ends stay opaque
        Assert.Equal(-0.5f, f.gauge.points[7].alpha);
        Assert.Equal(-0.5f, f.gauge.points[13].alpha);
        Assert.Equal(1f, f.gauge.points[0].alpha);
        // the bar reaches the first unfinished step (9): 25 × 9 − 200
        Assert.Equal(25f, f.Bar);
        // Steps are anchored to the left edge, which is why their X values can be compared
        // directly with the gauge's width.
        Assert.Equal(new Vector2(0, 0.5f), f.gauge.points[5].rectTransform.anchorMin);
    }

    [Fact]
    public void Steps_show_their_numbers_and_scheme_colours_and_draw_faded_as_told()
    {
        using var f = new GaugeFixture(activated: 32, finished: 3);
        f.t.Step(2);
        var first = f.gauge.points[0];
        var fourth = f.gauge.points[3];
        // Numbers are the item index plus one. With three items finished, the first step shows the
        // finished look and the fourth the default one.
        Assert.Equal(("1", GaugeFixture.MapScheme.finishedBgColor), (first.text!.text, first.background!.color));
        Assert.Equal(("4", GaugeFixture.MapScheme.defaultTextColor), (fourth.text!.text, fourth.text.color));
        Assert.Equal(GaugeFixture.MapScheme.barBackgroundColor, f.gauge.GetComponent<Image>()!.color);
        f.gauge.SelectColorScheme(1);
        f.t.Step();
        Assert.Equal(GaugeFixture.PanelScheme.defaultBgColor, fourth.background!.color);
        Assert.Equal(GaugeFixture.PanelScheme.barBackgroundColor, f.gauge.GetComponent<Image>()!.color);
        Assert.Equal(1f, fourth.GetComponent<OpacityGroup>()!.alpha);
    }

    [Fact]
    public void Only_activated_items_get_steps_and_no_item_gives_an_empty_bar()
    {
        using var none = new GaugeFixture(activated: 0, finished: 0);
        none.t.Step(3);
        Assert.Empty(none.gauge.points);
        Assert.Equal(0f, none.Bar);

        // The items are changed before the first frame, since the points are made from the session
        // at that moment.
        using var some = new GaugeFixture(activated: 0, finished: 0);
        some.session.items[4].activated = true;
        some.session.items[9].activated = true;
        some.t.Step();
        // Points keep the index of their item, 4 and 9, and not their place in the list.
        Assert.Equal(new[] { 4, 9 }, some.gauge.points.Select(p => p.index));
    }

    [Fact]
    public void All_finished_fills_the_bar_at_start()
    {
        using var f = new GaugeFixture(activated: 20, finished: 20);
        f.t.Step();
        // With nothing left unfinished the target is the step count, one past the last index. The
        // bar starts there at once instead of growing from zero.
        Assert.Equal(20, f.gauge.targetBarProgression);
        Assert.Equal(20f, f.gauge.barProgression);
        Assert.Equal(100f, f.Bar); // clamped to the visible span s × (V − 1)
    }

    [Fact]
    public void Validating_the_first_unfinished_step_moves_the_bar_past_following_finished_ones()
    {
        using var f = new GaugeFixture(activated: 10, finished: 2);
        f.t.Step();
        Assert.Equal(2, f.gauge.targetBarProgression);
        // The target is the first unfinished index, here 2. Finishing a later step leaves a gap
        // before it, so the target cannot move yet.
        f.gauge.ValidateStep(4);                      // after the first unfinished: the bar stays
        Assert.Equal(2, f.gauge.targetBarProgression);
        f.gauge.ValidateStep(3);
        Assert.Equal(2, f.gauge.targetBarProgression);
        f.gauge.ValidateStep(2);                      // 2, 3 and 4 are finished now
        Assert.Equal(5, f.gauge.targetBarProgression);
        f.t.Step(4);                                  // grows at 2 steps per second
        // Half a second at 2 steps per second takes the bar from 2 to 3; the eight frames after
        // that cover the remaining two steps.
        Assert.Equal(3f, f.gauge.barProgression, 3);
        f.t.Step(8);
        Assert.Equal(5f, f.gauge.barProgression);
    }

    [Fact]
    public void Select_step_puts_the_turning_marker_on_the_step_or_on_step_zero()
    {
        using var f = new GaugeFixture(activated: 6, finished: 0);
        f.session.items[2].activated = false; // item 2 has no step
        f.t.Step();
        f.gauge.SelectStep(4);
        // Items 0, 1, 3, 4 and 5 have steps, so item 4 is at list position 3. The marker becomes a
        // child of the step and so moves with it.
        Assert.Same(f.gauge.points[3].sceneObject, f.marker.parent); // item 4 is the fourth step
        Assert.True(f.marker.activeSelf);
        Assert.Equal(new Vector2(0, 12), f.marker.rectTransform.localPosition);
        Assert.Equal(GaugeFixture.MapScheme.defaultBgColor, f.marker.GetComponent<Image>()!.color);
        // Item 2 has no step, so the selection falls back to the first point instead of failing.
        f.gauge.SelectStep(2);
        Assert.Same(f.gauge.points[0].sceneObject, f.marker.parent);
        float before = f.marker.rectTransform.rotation;
        f.t.Step(8); // 1 s
        // The marker turns by 20 per second. Only the difference is checked, because it has an
        // earlier angle.
        Assert.Equal(20f, f.marker.rectTransform.rotation - before, 3);
        f.gauge.UnselectStep();
        Assert.False(f.marker.activeSelf);
    }

    [Fact]
    public void A_scheme_and_a_selection_asked_before_the_gauge_starts_are_applied_when_it_starts()
    {
        // a screen shows the gauge and selects its item in the frame the gauge first runs
        using var f = new GaugeFixture(activated: 6, finished: 0);
        // The gauge has no points yet at these calls, so it has to remember them until its first
        // frame.
        f.gauge.SelectColorScheme(1);
        f.gauge.SelectStep(3);
        f.t.Step(8);
        Assert.Equal(1, f.gauge.currentColorScheme);
        Assert.Same(f.gauge.points[3].sceneObject, f.marker.parent);
        Assert.True(f.marker.activeSelf);
        Assert.Equal(GaugeFixture.PanelScheme.defaultBgColor, f.marker.GetComponent<Image>()!.color);
        // Selecting a step also scrolls to it; one second is long enough for the ratio to arrive
        // at 3.
        Assert.Equal(3f, f.gauge.positionRatio, 3);

        // an unselect before the start leaves nothing selected
        using var g = new GaugeFixture(activated: 6, finished: 0);
        g.gauge.SelectStep(3);
        g.gauge.UnselectStep();
        g.t.Step(2);
        Assert.False(g.marker.activeSelf);
        Assert.Equal(0, g.gauge.currentColorScheme);
    }

    [Fact]
    public void Few_steps_take_the_negative_end_offset_once_the_offset_reaches_zero_and_the_bar_follows_the_steps()
    {
        using var f = new GaugeFixture(activated: 3, finished: 1);
        f.t.Step();
        // E = 25 × (3 − 3) − 50 < 0. At ratio 0 the offset −50 is raised to 0 and kept; the bar ends
        // at the first unfinished step, where it is drawn (clamping the offset once more made it 75,
        // past that step)
        Assert.Equal(new[] { 0f, 25f, 100f }, Enumerable.Range(0, 3).Select(f.X));
        Assert.Equal(25f, f.Bar);
        f.gauge.CenterOnStep(2);
        f.t.Step(4);
        // at ratio 2 the offset 0 becomes E: the strip moves right by 50 (the first step stays
        // pinned at the left end); the bar follows its step (it stayed at 25, short of it)
        Assert.Equal(new[] { 0f, 75f, 100f }, Enumerable.Range(0, 3).Select(f.X));
        Assert.Equal(75f, f.Bar);
        // all finished: the bar reaches the last step, pinned at the right end
        f.gauge.ValidateStep(f.gauge.points[1].index);
        f.gauge.ValidateStep(f.gauge.points[2].index);
        // The bar goes from 1 to 3 at 2 steps per second, which takes 8 frames; 40 leave ample
        // margin.
        f.t.Step(40);
        Assert.Equal(100f, f.Bar);
    }
}
