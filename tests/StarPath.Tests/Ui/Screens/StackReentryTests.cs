using Engine;
using StarPath.Ui;
using static StarPath.Tests.Ui.ScreenFixture;

namespace StarPath.Tests.Ui.Screens;

/// <summary>
/// Orders that only show when screens react to their own activation or change the stack from their
/// callbacks: a covered screen goes before the screen that covers it is created, and an operation
/// made by a return callback that the frame step runs is completed like any other
/// (frames of 0.25 s; timed transitions of 0.5 s each way unless written "zero": 0 s each way).
/// </summary>
public class StackReentryTests
{
    /// <summary>Logs when its object becomes active or inactive in the scene.</summary>
    sealed class ActivityProbe : Component
    {
        public List<string> log = null!;
        public string id = "";
        protected override void OnEnable() => log.Add("on:" + id);
        protected override void OnDisable() => log.Add("off:" + id);
    }

    /// <summary>Makes one stack operation when the frame step runs its screen's return callback.</summary>
    sealed class ReturnAction : Component
    {
        public Action? action;
        bool done;

        protected override void Start() =>
            GetComponent<ScreenRoot>()!.returnToScreenDelegate += _ =>
            {
                // return callbacks run by an operation (outside the frame step here) leave it alone
                if (done || !world.isStepping) return;
                done = true;
                action?.Invoke();
            };
    }

    public sealed record CoverCase(string name, string[] before, string operation, string expected, bool slotIsNew)
    {
        public override string ToString() => name;
    }

    public static TheoryData<CoverCase> CoverCases => new()
    {
        // the covered screen lets go before the new one is built and enabled
        new("untimed push", new string[0], "push B", "off:A on:B open:B", true),
        new("untimed push with parent", new string[0], "push B parent", "off:A on:B open:B", true),
        new("timed push with parent during a pending transition", new[] { "push X" }, "push B timed parent",
            "off:X on:B open:B", true),
        new("untimed push during a pending transition", new[] { "push X" }, "push B", "off:X on:B open:B", true),
        // a timed appear keeps the covered screen until the switch and hides the new one after it opened
        new("timed push", new string[0], "push B timed", "on:B open:B off:B", false),
    };

    [Theory]
    [MemberData(nameof(CoverCases))]
    public void A_covered_screen_goes_before_the_covering_screen_is_created(CoverCase c)
    {
        var slot = "slot-" + Guid.NewGuid();
        using var f = new ScreenFixture();
        Template Make(string id, ScreenTransitionConfig? appear = null) => f.Screen(id, appear, extra: o =>
        {
            var probe = o.AddComponent<ActivityProbe>();
            probe.log = f.log;
            probe.id = id;
            // every screen places the same named element: the registry must end with the screen on top
            o.AddComponent<NamedElement>().name = slot;
        });
        f.container.startScreenTemplate = Make("A");
        f.Step(2);
        foreach (var op in c.before)
            f.container.PushScreen(Make(op.Split(' ')[1]));
        f.TakeLog();
        var parts = c.operation.Split(' ');
        var template = Make(parts[1], parts.Contains("timed") ? Timed() : null);
        var pushed = parts.Contains("parent") ? f.container.PushScreen(template, null) : f.container.PushScreen(template);
        Assert.Equal(c.expected, f.TakeLog());
        Assert.Equal(c.slotIsNew ? pushed.sceneObject : null, NamedElement.FindObject(f.world, slot));
    }

    public sealed record ReentryCase(string name, string[] screens, string[] before, string operation, string[] expected)
    {
        public override string ToString() => name;
    }

    // screens: "id:return transition:operation its return callback makes at the frame step".
    // expected[0]: right after the operation; expected[i]: after frame step i; "callbacks | screens",
    // a screen written id:shown or id:hidden, with * when isActiveScreen.
    public static TheoryData<ReentryCase> ReentryCases => new()
    {
        // A finished timed return to B leaves no return flag behind: the untimed pop of B runs A's return
        // callback once, inside the operation (outside the frame step: no action), and nothing more.
        new("untimed pop after a finished timed return",
            new[] { "A::replace D timed", "B:timed:", "C::" },
            new[] { "push B", "push C", "pop", "settle" }, "pop", new[]
            {
                "close:B return:A | A:hidden B:shown*",
                "destroy:B | A:shown*",
                " | A:shown*",
            }),
        // A comes back with a timed return whose switch runs its callback: the callback's timed replace
        // or timed push, made at the switch of the running transition, is completed.
        new("timed replace from the callback at a switch",
            new[] { "A:timed:replace D timed", "B::" },
            new[] { "push B" }, "pop", new[]
            {
                "close:B | A:hidden B:shown*",
                " | A:hidden B:shown*",
                "return:A close:A open:D destroy:B | A:shown D:hidden*",
                " | A:shown D:hidden*",
                "destroy:A | D:shown*",
                " | D:shown*",
                " | D:shown*",
                " | D:shown*",
            }),
        new("timed push from the callback at a switch",
            new[] { "A:timed:push D timed", "B::" },
            new[] { "push B" }, "pop", new[]
            {
                "close:B | A:hidden B:shown*",
                " | A:hidden B:shown*",
                // the switch is past: the push joins the running transition and covers A at once
                "return:A open:D destroy:B | A:hidden D:shown*",
                " | A:hidden D:shown*",
                " | A:hidden D:shown*",
                " | A:hidden D:shown*",
            }),
        // The clock passes the zero appear duration at the very step of the switch, where B's callback
        // pops B: the transition goes on to a second switch that removes B (the return flag was spent by
        // the first switch: A's return callback runs once, inside the pop).
        new("untimed pop from the callback at a switch that also ends the clock",
            new[] { "A::", "B:zero:pop", "C::" },
            new[] { "push B", "push C" }, "pop", new[]
            {
                "close:C | A:hidden B:hidden C:shown*",
                "return:B close:B return:A destroy:C | A:shown B:shown",
                "destroy:B | A:shown*",
                " | A:shown*",
            }),
    };

    [Theory]
    [MemberData(nameof(ReentryCases))]
    public void An_operation_made_by_a_return_callback_of_the_frame_step_is_completed(ReentryCase c)
    {
        using var f = new ScreenFixture();
        var templates = new Dictionary<string, Template>();
        foreach (var screen in c.screens)
        {
            var fields = screen.Split(':');
            var (id, back, action) = (fields[0], fields[1], fields[2]);
            var config = back switch { "timed" => Timed(), "zero" => Timed(0, 0), _ => null };
            templates[id] = f.Screen(id, back: config, extra: o =>
                o.AddComponent<ReturnAction>().action = action == "" ? null : () => Do(f, templates, action));
        }
        // screens named only by an action are plain
        foreach (var op in c.screens.Select(s => s.Split(':')[2]).Where(a => a.Contains(' ')))
        {
            var id = op.Split(' ')[1];
            if (!templates.ContainsKey(id)) templates[id] = f.Screen(id, op.EndsWith("timed") ? Timed() : null);
        }
        f.container.startScreenTemplate = templates["A"];
        f.Step(2);
        foreach (var op in c.before)
        {
            Do(f, templates, op);
            f.Step();
        }
        f.TakeLog();
        Do(f, templates, c.operation);
        var seen = new List<string> { $"{f.TakeLog()} | {Screens(f)}" };
        for (int i = 1; i < c.expected.Length; i++)
        {
            f.Step();
            seen.Add($"{f.TakeLog()} | {Screens(f)}");
        }
        Assert.Equal(c.expected, seen);
        Assert.False(f.container.transitionPending);
    }

    [Fact]
    public void A_config_put_in_place_by_the_callback_at_the_switch_sets_the_end_of_the_transition()
    {
        using var f = new ScreenFixture();
        // A comes back with a fade that has no appear time; the callback at its switch replaces A by a
        // two-argument replace whose timed appear has no animation id: that config becomes the running
        // one and the clock is left as it is
        var d = f.Screen("D", new ScreenTransitionConfig(true, "", 0, 1));
        f.container.startScreenTemplate = f.Screen("A", back: Timed(0.3f, 0), extra: o =>
            o.AddComponent<ReturnAction>().action = () => f.container.ReplaceScreen(d, null));
        f.Step(2);
        var b = f.container.PushScreen(f.Screen("B"));
        f.Step();
        f.container.PopScreen();
        f.Step(2); // clock -0.05, then 0.2: the switch, past A's appear duration already
        Assert.Equal("D", f.Stack);
        int frames = 0;
        while (f.container.transitionPending && frames < 20) { f.Step(); frames++; }
        Assert.Equal(4, frames); // 0.25 s steps until the clock passes D's 1 s
        Assert.True(b.isDestroyed);
    }

    static void Do(ScreenFixture f, Dictionary<string, Template> templates, string op)
    {
        var parts = op.Split(' ');
        switch (parts[0])
        {
            case "push": f.container.PushScreen(templates[parts[1]]); break;
            case "replace": f.container.ReplaceScreen(templates[parts[1]]); break;
            case "pop": f.container.PopScreen(); break;
            case "settle":
                for (int i = 0; f.container.transitionPending; i++)
                {
                    Assert.True(i < 20, "the transition never ends");
                    f.Step();
                }
                break;
            default: throw new ArgumentException(op);
        }
    }

    static string Screens(ScreenFixture f) => string.Join(" ", f.world.FindAll<ScreenRoot>(includeInactive: true)
        .OrderBy(s => s.id)
        .Select(s => $"{s.id}:{(s.sceneObject.activeSelf ? "shown" : "hidden")}{(s.isActiveScreen ? "*" : "")}"));
}
