/*
 * Checks AnimatedLook, a state machine whose states animate properties of its own object and of
 * children found by path, together with the easing curves and key tracks. The tests add states and
 * transitions, then drive the look with triggers, bools or Play and step a TestWorld with a fixed
 * frame time. The step that enters a state shows it at time 0 and later steps advance it, so a
 * clip of n frames needs n steps after the entering one. Expected values are the clip's curves
 * worked out at those times.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class AnimatedLookTests
{
    // A screen look: hidden, appearing over 0.5 s (fade in, slide up), shown; disappearing on a trigger.
    sealed class Screen
    {
        /// <summary>
        /// An empty path in a state means the look's own object, and "Panel/Badge" means a child of
        /// a child. The hierarchy built in the constructor has to match these paths.
        /// </summary>
        public readonly AnimatedLook look;
        public readonly Swatch background;
        public readonly SceneObject panel, badge;
        public readonly List<string> finished = new();

        public Screen(TestWorld t)
        {
            var root = t.Element("screen");
            background = root.AddComponent<Swatch>();
            panel = t.Element("Panel", root);
            badge = t.Element("Badge", panel);
            look = root.AddComponent<AnimatedLook>();
            // Added first, and so the state the look starts in on its first step.
            look.AddState("Hidden").Alpha("", 0f).Active("Panel/Badge", false);
            look.AddState("Appear", 0.5f)
                .Alpha("", 0f, 1f)
                .AnchoredPosition("Panel", new Vector2(0, -100), Vector2.Zero)
                .Active("Panel/Badge", new LookKey<bool>(0, false), new LookKey<bool>(0.25f, true));
            look.AddState("Shown").Alpha("", 1f);
            look.AddState("Disappear", 0.25f).Alpha("", 1f, 0f).Scale("Panel", Vector2.One, new Vector2(0.5f));
            // With null as its source the transition is not bound to one state; the tests take it
            // from Hidden.
            look.AddTransition(null, "Appear").WhenTrigger("Appear");
            // Needs no trigger: it follows once the clip of Appear has run to its end.
            look.AddTransition("Appear", "Shown").AfterExitTime();
            look.AddTransition("Shown", "Disappear").WhenTrigger("Disappear");
            look.AddTransition("Disappear", "Hidden").AfterExitTime();
            // Collects the names of finished states in order, for the tests to compare.
            look.onStateFinished.AddListener(finished.Add);
        }
    }

    [Fact]
    public void Trigger_plays_the_clip_then_the_exit_transition_follows()
    {
        // At 0.05 s a frame the 0.5 s clip of Appear takes ten steps and the 0.25 s clip of
        // Disappear five.
        using var t = new TestWorld { frameTime = 0.05f };
        var s = new Screen(t);
        t.Step();
        Assert.Equal("Hidden", s.look.currentStateName);
        Assert.Equal(0f, s.background.color.a);
        Assert.False(s.badge.activeSelf);

        s.look.SetTrigger("Appear");
        t.Step();
        Assert.Equal("Appear", s.look.currentStateName);
        Assert.False(s.look.IsTriggerSet("Appear")); // consumed by the transition
        // The entering step shows the clip's first key, with no time elapsed yet.
        Assert.Equal(new Vector2(0, -100), s.panel.rectTransform.anchoredPosition);

        // Halfway through, alpha is 0.5 and the slide from -100 to 0 stands at -50. The badge's
        // second key lies exactly at 0.25 s and already applies.
        t.Step(5); // 0.25 s into the clip
        Assert.Equal(0.5f, s.look.normalizedTime, 3);
        Assert.Equal(0.5f, s.background.color.a, 3);
        Assert.Equal(-50f, s.panel.rectTransform.anchoredPosition.Y, 3);
        Assert.True(s.badge.activeSelf);

        // The clip reaches its end and is reported as finished while Appear is still current; the
        // move to Shown takes one more step. Hidden is in the list too: a state without a duration
        // also finishes.
        t.Step(5);
        Assert.Equal(1f, s.background.color.a, 3);
        Assert.Equal(new[] { "Hidden", "Appear" }, s.finished);
        t.Step();
        Assert.Equal("Shown", s.look.currentStateName);

        s.look.SetTrigger("Disappear");
        // One step to enter Disappear, five for its clip and one for the exit transition; the
        // eighth is to spare.
        t.Step(8);
        Assert.Equal("Hidden", s.look.currentStateName);
        Assert.Equal(0f, s.background.color.a);
        // Hidden does not animate the panel's scale, so the last value from Disappear remains. A
        // state changes just the properties it names.
        Assert.Equal(new Vector2(0.5f), s.panel.rectTransform.localScale);
    }

    [Fact]
    public void A_trigger_without_a_matching_transition_waits_until_reset()
    {
        using var t = new TestWorld();
        var s = new Screen(t);
        t.Step();
        s.look.SetTrigger("Disappear"); // no transition from Hidden on it
        t.Step(3);
        Assert.Equal("Hidden", s.look.currentStateName);
        Assert.True(s.look.IsTriggerSet("Disappear"));
        // The reset has to come before Play: Shown does have a transition on this trigger, and one
        // still set would carry the look on to Disappear.
        s.look.ResetTrigger("Disappear");
        s.look.Play("Shown");
        t.Step();
        Assert.Equal("Shown", s.look.currentStateName); // the reset trigger no longer acts
    }

    [Theory]
    [InlineData(new[] { true }, "Open")]
    [InlineData(new[] { true, false }, "Closed")]
    [InlineData(new[] { false }, "Closed")]
    [InlineData(new[] { true, true, false, true }, "Open")]
    public void Bool_parameters_drive_transitions_both_ways(bool[] values, string expected)
    {
        using var t = new TestWorld();
        var o = t.Element("menu");
        var g = o.AddComponent<Swatch>();
        var look = o.AddComponent<AnimatedLook>();
        look.AddState("Closed").Color("", Color.red);
        look.AddState("Open").Color("", Color.green);
        look.AddTransition("Closed", "Open").WhenBool("open", true);
        look.AddTransition("Open", "Closed").WhenBool("open", false);
        t.Step();
        // One step per value, so each has its chance to cause a transition. A value with no
        // matching transition from the current state, such as false in Closed or a second true in
        // Open, changes nothing.
        foreach (var v in values)
        {
            look.SetBool("open", v);
            Assert.Equal(v, look.GetBool("open"));
            t.Step();
        }
        Assert.Equal(expected, look.currentStateName);
        Assert.Equal(expected == "Open" ? Color.green : Color.red, g.color);
    }

    [Fact]
    public void Looping_state_wraps_its_clip_and_never_reports_finished()
    {
        using var t = new TestWorld { frameTime = 0.1f };
        var o = t.Element("spinner");
        var look = o.AddComponent<AnimatedLook>();
        look.AddState("Spin", 1f, loop: true).Rotation("", 0f, 360f);
        var finished = new List<string>();
        look.onStateFinished.AddListener(finished.Add);
        t.Step();     // enters at time 0
        t.Step(13);   // 1.3 s
        // normalizedTime counts on past 1 in a looping state, while the clip wraps: 1.3 loops show
        // the pose at 0.3, which is 0.3 × 360 = 108 degrees.
        Assert.Equal(1.3f, look.normalizedTime, 3);
        Assert.Equal(108f, o.rectTransform.rotation, 2);
        Assert.Empty(finished);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time_also_before_the_first_frame()
    {
        using var t = new TestWorld { frameTime = 0.1f };
        var o = t.Element("x");
        var g = o.AddComponent<Swatch>();
        var look = o.AddComponent<AnimatedLook>();
        look.AddState("Idle");
        look.AddState("Fade", 1f).Alpha("", 1f, 0f, Ease.Linear);
        // Called before the look has run a frame; the first step must honour it and not fall back
        // to Idle, the first state.
        look.Play("Fade", 0.5f);
        t.Step();
        Assert.Equal("Fade", look.currentStateName);
        // The fade is linear, so alpha is 1 minus the normalized time. The entering step adds no
        // time and leaves 0.5; two more steps of 0.1 s bring it to 0.3.
        Assert.Equal(0.5f, g.color.a, 3);
        t.Step(2);
        Assert.Equal(0.3f, g.color.a, 3);
    }

    [Fact]
    public void Events_run_once_as_the_clip_passes_them_and_may_move_the_look_on()
    {
        using var t = new TestWorld { frameTime = 0.1f };
        var o = t.Element("splash");
        var look = o.AddComponent<AnimatedLook>();
        var log = new List<string>();
        // Event times are in seconds of the state. The callback gets the look itself, and the
        // event at 1 s uses it to change state from within the update.
        look.AddState("Splash", 1f)
            .At(0, _ => log.Add("start"))
            .At(0.45f, l => log.Add($"half@{l.currentStateTime:0.0}"))
            .At(1f, l => l.Play("Done"));
        look.AddState("Done").At(0, _ => log.Add("done"));
        look.AddState("Pulse", 0.5f, loop: true).At(0.2f, _ => log.Add("beat"));
        look.onStateEntered.AddListener(n => log.Add("enter " + n));
        t.Step();                 // enters Splash
        t.Step(4);                // 0.4 s
        Assert.Equal(new[] { "enter Splash", "start" }, log);
        // The event runs in the frame that passes its time, so currentStateTime reads 0.5 there
        // and not 0.45.
        t.Step();                 // 0.5 s: passes 0.45
        t.Step(5);                // 1.0 s: the last event plays Done
        Assert.Equal("Done", look.currentStateName);
        Assert.Equal(new[] { "enter Splash", "start", "half@0.5", "enter Done", "done" }, log);

        log.Clear();
        look.Play("Pulse");
        // Beats fall at 0.2, 0.7 and 1.2 s. The next would be at 1.7 s, beyond these steps.
        t.Step(15);               // 1.5 s of a 0.5 s loop: a beat per loop
        Assert.Equal(new[] { "enter Pulse", "beat", "beat", "beat" }, log);
    }

    /// <summary>
    /// The values follow from the curves: 0.5² = 0.25 for InQuad, 1 - 0.5² = 0.75 for OutQuad, 1 -
    /// 0.5³ = 0.875 for OutCubic and 2 × 0.25² = 0.125 for InOutQuad. Step still gives 0 just
    /// before the end, and OutBack has to land on 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.Step, 0.99f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Easing_curves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 4);

    [Fact]
    public void Track_interpolates_between_several_keys()
    {
        // The keys are given out of time order on purpose of the check: the track must evaluate
        // them as 0, 1, 2. Times before the first key or after the last hold that key's value, and
        // 1.5 lies halfway between 10 and 30, giving 20.
        var track = new LookTrack<float>("", new[] { new LookKey<float>(1, 10), new LookKey<float>(0, 0), new LookKey<float>(2, 30) }, Ease.Linear, (a, b, f) => a + (b - a) * f, _ => null);
        Assert.Equal(0f, track.Evaluate(-1));
        Assert.Equal(5f, track.Evaluate(0.5f));
        Assert.Equal(20f, track.Evaluate(1.5f));
        Assert.Equal(30f, track.Evaluate(5));
    }
}
