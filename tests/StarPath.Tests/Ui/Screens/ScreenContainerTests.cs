/*
 * Pins down how ScreenContainer pushes, pops, replaces and returns to screens, including
 * operations that arrive while a transition is pending. Most tests begin with Started, act on the
 * container, and then step frames of 0.25 s while checking visibility, the stack and the callback
 * log. A timed transition runs on a clock that starts at minus the disappear time, switches
 * screens at 0 and ends once the clock is greater than the appear time. Frame counts in the tests
 * follow from that clock.
 */
using Engine;
using StarPath.Ui;
using static StarPath.Tests.Ui.ScreenFixture;

namespace StarPath.Tests.Ui.Screens;

public class ScreenContainerTests
{
    /// <summary>
    /// A star marks isActiveScreen, which is separate from visibility: "hidden*" is a screen that
    /// is already active but waits for its switch.
    /// </summary>
    static string Look(ScreenRoot s) => (s.sceneObject.activeSelf ? "shown" : "hidden") + (s.isActiveScreen ? "*" : "");

    static ScreenFixture Started(ScreenTransitionConfig? startReturn = null)
    {
        var f = new ScreenFixture(startReturn);
        f.Step(2); // the container creates the start screen, whose components start at the next step
        return f;
    }

    [Fact]
    public void Start_creates_the_start_screen_under_the_container_without_callbacks()
    {
        using var f = Started();
        Assert.Equal("A", f.Stack);
        Assert.Same(f.container.sceneObject, f.Current.sceneObject.parent);
        Assert.Same(f.container, f.Current.container); // found by the screen itself when it starts
        Assert.False(f.container.transitionPending);
        // The start screen is shown but not active; it becomes active when a later pop or return
        // to it completes.
        Assert.False(f.Current.isActiveScreen);
        Assert.Equal("", f.TakeLog());
    }

    [Fact]
    public void Untimed_push_covers_at_once_and_completes_at_the_next_step()
    {
        using var f = Started();
        var a = f.Current;
        var b = f.container.PushScreen(f.Screen("B"));
        Assert.Equal("open:B", f.TakeLog());
        Assert.Equal(("hidden", "shown*"), (Look(a), Look(b)));
        // Visibility has already changed inside the call, but the transition stays pending until a
        // step completes it.
        Assert.True(f.container.transitionPending);
        Assert.Same(f.container, b.container);
        f.Step();
        Assert.False(f.container.transitionPending);
        Assert.Equal(("hidden", "shown*"), (Look(a), Look(b)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Timed_push_keeps_the_old_screen_until_the_switch(bool withParent)
    {
        using var f = Started();
        var a = f.Current;
        var b = withParent ? f.container.PushScreen(f.Screen("B", Timed()), null) : f.container.PushScreen(f.Screen("B", Timed()));
        // An explicit null parent leaves the screen without a parent, while the one-argument
        // overload puts it under the container.
        Assert.Equal(withParent ? null : f.container.sceneObject, b.sceneObject.parent);
        Assert.Equal(-0.5f, f.container.transitionTime);
        Assert.Equal(("shown", "hidden*"), (Look(a), Look(b)));
        Assert.Equal(0, b.GetComponent<ScreenProbe>()!.starts); // hidden screens do not start
        var frames = new List<string>();
        for (int i = 1; i <= 5; i++)
        {
            f.Step();
            frames.Add($"{Look(a)}/{Look(b)}/{(f.container.transitionPending ? "pending" : "idle")}");
        }
        Assert.Equal(new[]
        {
            "shown/hidden*/pending",  // clock -0.25
            "hidden/shown*/pending",  // clock 0: the switch
            "hidden/shown*/pending",
            "hidden/shown*/pending",  // clock 0.5: not past the appear duration yet
            "hidden/shown*/idle",
        }, frames);
        Assert.Null(f.container.currentTransitionConfig);
    }

    /// <summary>
    /// The clock starts at 0 and is 0.25, 0.5 and 0.75 after the first three steps. An appear time
    /// of 0.5 is passed at step 3, 0.25 at step 2 and 0 at step 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(0.25f, 2)]
    [InlineData(0f, 1)]
    public void Zero_disappear_switches_at_the_first_step_and_ends_after_the_clock_passes_appear(float appear, int endFrame)
    {
        using var f = Started();
        var a = f.Current;
        var b = f.container.PushScreen(f.Screen("B", Timed(0, appear)));
        f.Step();
        Assert.Equal(("hidden", "shown*"), (Look(a), Look(b)));
        int frames = 1;
        // The limit of 10 makes a transition that never ends fail the count below instead of
        // hanging the run.
        while (f.container.transitionPending && frames < 10) { f.Step(); frames++; }
        Assert.Equal(endFrame, frames);
    }

    /// <summary>
    /// Close and return callbacks run inside PopScreen, but showing A and destroying B wait for the
    /// step.
    /// </summary>
    [Fact]
    public void Untimed_pop_runs_the_return_callback_inside_the_operation()
    {
        using var f = Started();
        var a = f.Current;
        f.container.PushScreen(f.Screen("B"));
        f.Step();
        f.TakeLog();
        var revealed = f.container.PopScreen();
        Assert.Same(a, revealed);
        Assert.Equal("close:B return:A", f.TakeLog());
        Assert.Equal("hidden", Look(a)); // activated by the frame step
        f.Step();
        Assert.Equal("destroy:B", f.TakeLog());
        Assert.Equal("shown*", Look(a));
        Assert.Equal("A", f.Stack);
    }

    [Fact]
    public void Timed_pop_runs_the_return_callback_at_the_switch()
    {
        using var f = Started(Timed());
        var a = f.Current;
        f.container.PushScreen(f.Screen("B"));
        f.Step();
        var b = f.Current;
        f.TakeLog();
        f.container.PopScreen();
        Assert.Equal("close:B", f.TakeLog());
        // The clock is now -0.25, so B still covers A and no callback has run.
        f.Step();
        Assert.Equal("", f.TakeLog());
        Assert.Equal(("hidden", "shown*"), (Look(a), Look(b)));
        f.Step();
        Assert.Equal("return:A destroy:B", f.TakeLog());
        Assert.Equal("shown", Look(a));
        // The clock goes through 0.25 and 0.5 to 0.75, and only that last value is past the appear
        // time and makes A active.
        f.Step(3);
        Assert.Equal("shown*", Look(a));
        Assert.False(f.container.transitionPending);
    }

    /// <summary>
    /// A timed return calls A's return callback once inside ReturnToScreen and again at the switch,
    /// unlike a timed pop, which calls it only at the switch. Handlers of this callback must
    /// therefore bear being run twice.
    /// </summary>
    [Fact]
    public void Timed_return_runs_the_target_callback_twice()
    {
        using var f = Started(Timed());
        var a = f.Current;
        f.container.PushScreen(f.Screen("B"));
        f.Step();
        f.container.PushScreen(f.Screen("C"));
        f.Step();
        f.TakeLog();
        var target = f.container.ReturnToScreen("A");
        Assert.Same(a, target);
        Assert.Equal("close:C close:B return:A", f.TakeLog());
        Assert.Equal("shown", Look(a)); // activated at once
        Assert.Equal("A", f.Stack);
        f.Step();
        Assert.Equal("", f.TakeLog());
        f.Step();
        Assert.Equal("return:A destroy:C destroy:B", f.TakeLog());
    }

    /// <summary>
    /// B's timed return sets returnToScreen on the container. If the flag outlived that transition,
    /// the later untimed return to A would log "return:A" twice.
    /// </summary>
    [Theory]
    [InlineData("return")]
    [InlineData("pop")]
    public void A_finished_timed_pop_leaves_no_flag_that_runs_a_later_return_callback_again(string later)
    {
        using var f = Started();
        f.container.PushScreen(f.Screen("B", back: Timed()));
        f.Step();
        f.container.PushScreen(f.Screen("C"));
        f.Step();
        f.container.PopScreen(); // timed return to B
        // The transition ends at step 5, when the clock reaches 0.75; the sixth step is a spare.
        f.Step(6);
        Assert.False(f.container.transitionPending);
        Assert.False(f.container.returnToScreen);
        if (later == "return")
        {
            // With D on top, ReturnToScreen has two screens to remove, D and B, whereas the pop
            // case removes only B.
            f.container.PushScreen(f.Screen("D"));
            f.Step();
        }
        f.TakeLog();
        if (later == "return") f.container.ReturnToScreen("A");
        else f.container.PopScreen();
        f.Step(2);
        var log = f.TakeLog();
        Assert.Equal(1, log.Split(' ').Count(e => e == "return:A"));
    }

    /// <summary>
    /// The call hands back the current screen without starting a transition or running callbacks.
    /// </summary>
    [Fact]
    public void Return_to_the_current_screen_changes_nothing()
    {
        using var f = Started();
        f.container.PushScreen(f.Screen("B"));
        f.Step();
        f.TakeLog();
        var b = f.Current;
        Assert.Same(b, f.container.ReturnToScreen("B"));
        Assert.False(f.container.transitionPending);
        Assert.Equal("", f.TakeLog());
        Assert.Equal("A,B", f.Stack);
    }

    /// <summary>
    /// An untimed return makes A active at the first step. A timed one needs five, since the clock
    /// must go from -0.5 past 0.5.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void A_popup_leaves_the_covered_screen_visible_and_inactive(bool timedReturn, int framesToActive)
    {
        using var f = Started(timedReturn ? Timed() : null);
        var a = f.Current;
        var p = f.container.PushPopup(f.Screen("P"));
        f.Step();
        Assert.Equal(("shown", "shown*"), (Look(a), Look(p)));
        f.container.PopScreen();
        int frames = 0;
        while (!a.isActiveScreen && frames < 10) { f.Step(); frames++; }
        Assert.Equal(framesToActive, frames);
        Assert.True(p.sceneObject.destroyed || p.isDestroyed);
    }

    /// <summary>
    /// After two steps the clock is 0 and the popup appears. A full push would hide A at this
    /// point.
    /// </summary>
    [Fact]
    public void Timed_popup_is_hidden_until_its_switch_while_the_covered_screen_stays()
    {
        using var f = Started();
        var a = f.Current;
        var p = f.container.PushPopup(f.Screen("P", Timed()));
        Assert.Equal(("shown", "hidden*"), (Look(a), Look(p)));
        f.Step(2);
        Assert.Equal(("shown", "shown*"), (Look(a), Look(p)));
    }

    /// <summary>
    /// C is shown at once and its timed config is not taken up, because B's transition still owns
    /// the clock. A stays visible until B's switch, and B, hidden by its own appear, is never
    /// shown.
    /// </summary>
    [Fact]
    public void Push_during_a_pending_transition_shows_the_screen_without_its_own_timed_appear()
    {
        using var f = Started();
        var a = f.Current;
        var b = f.container.PushScreen(f.Screen("B", Timed()));
        var c = f.container.PushScreen(f.Screen("C", Timed()));
        Assert.Equal(-0.5f, f.container.transitionTime);             // the running clock goes on
        Assert.Same(b.appearTransition, f.container.currentTransitionConfig);
        Assert.Equal(("shown", "hidden", "shown*"), (Look(a), Look(b), Look(c)));
        f.Step();
        Assert.Equal(("shown", "hidden", "shown*"), (Look(a), Look(b), Look(c)));
        f.Step(); // the switch of the first transition deactivates both covered screens
        Assert.Equal(("hidden", "hidden", "shown*"), (Look(a), Look(b), Look(c)));
    }

    /// <summary>
    /// While an untimed push is pending, the one-argument overload leaves the covered B visible
    /// until the step, but the overload with a parent hides it inside the call. Either way C is
    /// shown at once and a single step finishes the transition.
    /// </summary>
    [Theory]
    [InlineData(false, "shown")]
    [InlineData(true, "hidden")]
    public void Covered_screen_of_a_push_during_a_pending_transition(bool withParent, string coveredRightAfter)
    {
        using var f = Started();
        var b = f.container.PushScreen(f.Screen("B")); // immediate pending
        var c = withParent ? f.container.PushScreen(f.Screen("C", Timed()), null) : f.container.PushScreen(f.Screen("C", Timed()));
        Assert.Equal(coveredRightAfter, Look(b));
        Assert.Equal("shown*", Look(c));
        f.Step();
        Assert.Equal(("hidden", "shown*"), (Look(b), Look(c)));
        Assert.False(f.container.transitionPending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_timed_push_during_a_running_transition_deactivates_the_covered_screen_once_the_switch_is_past(bool beforeSwitch)
    {
        using var f = Started();
        var b = f.container.PushScreen(f.Screen("B", Timed()));
        f.Step(beforeSwitch ? 1 : 3); // clock -0.25, or 0.25 (switched)
        Assert.Equal(!beforeSwitch, f.container.showedNewScreen);
        var c = f.container.PushScreen(f.Screen("C", Timed()));
        // before the switch B is still hidden by its own appear and the switch deactivates it; after it, at once
        Assert.Equal("hidden", Look(b));
        // The limit of 20 turns an endless transition into a failure with a message.
        for (int i = 0; f.container.transitionPending; i++)
        {
            Assert.True(i < 20, "the transition never ends");
            f.Step();
        }
        f.Step();
        Assert.Equal(("hidden", "shown*"), (Look(b), Look(c)));
        // A screen left in this list could be deactivated by a later transition.
        Assert.Empty(f.container.toDisableAfterTransition);
    }

    /// <summary>
    /// The old screen closes before the new one opens, and leaves the stack inside the call, but
    /// its object lives until the step.
    /// </summary>
    [Fact]
    public void Untimed_replace_closes_opens_and_destroys_at_the_next_step()
    {
        using var f = Started();
        var a = f.Current;
        var b = f.container.ReplaceScreen(f.Screen("B"));
        Assert.Equal("close:A open:B", f.TakeLog());
        Assert.Equal("B", f.Stack);
        Assert.Equal("shown*", Look(b));
        f.Step();
        Assert.Equal("destroy:A", f.TakeLog());
        Assert.False(f.container.transitionPending);
    }

    /// <summary>
    /// Replacing clears showedNewScreen but keeps B's clock running, so the step to 0.5 performs a
    /// second switch and destroys B. As 0.5 is not past B's appear time of 0.5, the transition
    /// needs one more step to end.
    /// </summary>
    [Fact]
    public void Untimed_replace_during_a_timed_transition_switches_it_again()
    {
        using var f = Started();
        var b = f.container.PushScreen(f.Screen("B", Timed()));
        f.Step(3); // clock 0.25, after the switch
        var c = f.container.ReplaceScreen(f.Screen("C"));
        Assert.False(f.container.showedNewScreen);
        f.Step(); // clock 0.5: switches again, B goes
        Assert.True(b.isDestroyed);
        Assert.True(f.container.transitionPending);
        f.Step();
        Assert.False(f.container.transitionPending);
        Assert.Equal("shown*", Look(c));
    }

    /// <summary>
    /// The new disappear time of 1 sets the clock to -1, discarding the 0.25 already reached. Three
    /// steps bring it to -0.25 with B still alive; the fourth reaches 0 and switches.
    /// </summary>
    [Fact]
    public void Timed_one_argument_replace_restarts_the_clock()
    {
        using var f = Started();
        var b = f.container.PushScreen(f.Screen("B", Timed()));
        f.Step(3);
        var c = f.container.ReplaceScreen(f.Screen("C", Timed(1, 0.5f)));
        Assert.Equal(-1f, f.container.transitionTime);
        Assert.Equal(("shown*", "hidden*"), (Look(b), Look(c)));
        f.Step(3);
        Assert.False(b.isDestroyed);
        f.Step();
        Assert.True(b.isDestroyed);
        Assert.Equal("shown*", Look(c));
    }

    /// <summary>
    /// The clock restarts at -0.5, so the switch comes at the second step and the end three steps
    /// later, at 0.75.
    /// </summary>
    [Fact]
    public void Two_argument_replace_restarts_the_clock_when_its_animation_id_is_set()
    {
        using var f = Started();
        var b = f.container.PushScreen(f.Screen("B", Timed()));
        f.Step(3);
        var c = f.container.ReplaceScreen(f.Screen("C", Timed()), null);
        Assert.Null(c.sceneObject.parent);
        Assert.Equal(-0.5f, f.container.transitionTime);
        Assert.Equal("hidden*", Look(c));
        f.Step();
        Assert.Equal(("shown*", "hidden*"), (Look(b), Look(c)));
        f.Step();
        Assert.True(b.isDestroyed);
        Assert.Equal("shown*", Look(c));
        f.Step(3);
        Assert.False(f.container.transitionPending);
    }

    /// <summary>
    /// A set animation id is enough to move the clock to -0.5 and hide the screen, even when the
    /// config is not timed. No config becomes current, so the first step completes the transition
    /// without waiting for the clock to reach 0.
    /// </summary>
    [Fact]
    public void Two_argument_replace_with_an_untimed_animation_id_hides_the_screen_until_the_step()
    {
        using var f = Started();
        var c = f.container.ReplaceScreen(f.Screen("C", new ScreenTransitionConfig(false, "fade", 0.5f, 0.5f)), null);
        Assert.Null(f.container.currentTransitionConfig);
        Assert.Equal(-0.5f, f.container.transitionTime);
        Assert.Equal("hidden*", Look(c));
        f.Step();
        Assert.Equal("shown*", Look(c));
        Assert.False(f.container.transitionPending);
    }

    [Fact]
    public void Two_argument_replace_without_animation_id_leaves_the_clock()
    {
        using var f = Started();
        // An arbitrary marker value; finding it unchanged after the call proves that the clock was
        // not written.
        f.container.transitionTime = 7;
        var c = f.container.ReplaceScreen(f.Screen("C"), null);
        Assert.Equal(7f, f.container.transitionTime);
        Assert.Equal("shown*", Look(c));
    }

    [Fact]
    public void A_removed_screen_takes_its_bound_elements_with_it()
    {
        using var f = Started();
        var b = f.container.PushScreen(f.Screen("B"));
        // Created as an object of its own rather than under B, so that only the boundElements
        // entry ties its fate to B.
        var bound = f.world.CreateObject("bound");
        b.boundElements.Add(bound);
        f.Step();
        f.container.PopScreen();
        // Like the screen itself, bound objects survive the pop and go at the next step.
        Assert.False(bound.destroyed);
        f.Step();
        Assert.True(bound.destroyed);
        Assert.DoesNotContain(bound, f.world.roots);
    }

    [Fact]
    public void Screen_lookups_find_the_lowest_match_and_the_screen_to_pop()
    {
        using var f = Started();
        var x1 = f.container.PushScreen(f.Screen("X"));
        f.container.PushScreen(f.Screen("Y"));
        f.container.PushScreen(f.Screen("X"));
        f.Step();
        Assert.Same(x1, f.container.GetScreenWithId("X"));
        Assert.Null(f.container.GetScreenWithId("Z"));
        // The stack is A, X, Y, X, and the result is Y, the screen directly beneath the top one,
        // not the top itself.
        Assert.Equal("Y", f.container.GetScreenToPop().id);
    }

    /// <summary>
    /// A refused operation returns the screen that was already on top, logs an error and leaves the
    /// stack, the screens and the callback log as they were.
    /// </summary>
    [Theory]
    [InlineData("pop", "pop refused")]
    [InlineData("pop-valid", "pop refused")]
    [InlineData("return:Z", "return refused, no screen with id 'Z'")]
    public void Breaking_the_stack_limits_is_refused_with_a_log_line_and_the_stack_kept(string operation, string line)
    {
        using var f = Started();
        if (operation == "return:Z")
        {
            // With a second screen on the stack, the refusal can come only from the unknown id and
            // not from A being the last screen.
            f.container.PushScreen(f.Screen("B"));
            f.Step();
        }
        var before = f.Stack;
        var top = f.Current;
        f.TakeLog();
        using var log = Log.Capture();
        // PopScreenWithValid is called through this component, which sits on the top screen.
        var transition = top.sceneObject.AddComponent<ScreenTransition>();
        switch (operation)
        {
            case "pop": Assert.Same(top, f.container.PopScreen()); break;
            case "pop-valid": transition.PopScreenWithValid(); break;
            default: Assert.Same(top, f.container.ReturnToScreen("Z")); break;
        }
        Assert.Contains(log.Errors, e => e.Contains(line));
        // Two steps give a wrongly started transition time to destroy or hide the screen before
        // the checks.
        f.Step(2);
        Assert.Equal(before, f.Stack);
        Assert.False(top.isDestroyed);
        Assert.True(top.sceneObject.activeSelf);
        // A refused pop must not leave a result holder on the screen that stays.
        Assert.Null(top.GetComponent<PopupResultDataHolder>());
        Assert.Equal("", f.TakeLog());
    }
}
