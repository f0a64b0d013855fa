/*
 * Checks when a world calls the lifecycle methods of its components and what it hides or puts off
 * while a step runs. Recorder components, added through Rec, append "tag.Method" to a list, so a
 * test does something, calls t.Step() and compares the list with the expected order. Hooks on
 * Recorder and work given to world.Post make changes in the middle of a step, where creation and
 * destruction follow other rules than between steps. The text tests read the draw list instead, to
 * see what reached the frame. Several tests clear the list half way, so that a later comparison
 * covers just the calls made since.
 */
using System.Collections;
using Engine;
using Engine.Headless;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    /// <summary>
    /// The entry is appended before the hook is invoked, so whatever a hook causes is listed after
    /// "tag.Update" or "tag.LateUpdate". Awake already writes to log, which has no usable default:
    /// the list has to be assigned before the component is added.
    /// </summary>
    sealed class Recorder : Component
    {
        public List<string> log = null!;
        public string tag = "";
        /// <summary>
        /// Runs inside Update, which lets a test create, destroy or throw in the middle of a step.
        /// It gets the recorder itself as its argument.
        /// </summary>
        public Action<Recorder>? onUpdate;
        public Action<Recorder>? onLateUpdate;
        protected internal override void Awake() => log.Add(tag + ".Awake");
        protected internal override void OnEnable() => log.Add(tag + ".OnEnable");
        protected internal override void Start() => log.Add(tag + ".Start");
        protected internal override void Update() { log.Add(tag + ".Update"); onUpdate?.Invoke(this); }
        protected internal override void LateUpdate() { log.Add(tag + ".LateUpdate"); onLateUpdate?.Invoke(this); }
        protected internal override void OnDisable() => log.Add(tag + ".OnDisable");
        protected internal override void OnDestroy() => log.Add(tag + ".OnDestroy");
    }

    sealed class Holder : Component { }

    /// <summary>
    /// Looks for its Holder in Start and not in Awake, so it can find one that was added after this
    /// component but before the next step.
    /// </summary>
    sealed class NeedsHolder : Component
    {
        public Holder? found;
        protected internal override void Start() => found = GetComponentInParent<Holder>();
    }

    /// <summary>
    /// Hands a ready-made instance to AddComponent, because Awake runs inside that call on an
    /// active object. Outside a template or Build, OnEnable follows there too; inside one it waits
    /// until the whole tree has been built and awakened.
    /// </summary>
    static Recorder Rec(SceneObject o, List<string> log, string tag)
    {
        // log and tag must be set before Awake: build inside a template
        var r = new Recorder { log = log, tag = tag };
        o.AddComponent(r);
        return r;
    }

    /// <summary>
    /// Parents come before children from Awake to LateUpdate, and each phase finishes for the whole
    /// tree before the next begins. Teardown runs the other way: the child is disabled and
    /// destroyed before its parent.
    /// </summary>
    [Fact]
    public void Lifecycle_runs_in_order_with_template_awake_before_enable()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var template = new Template("screen", root =>
        {
            Rec(root, log, "root");
            var child = root.world.CreateObject("child", root);
            Rec(child, log, "child");
        });
        t.world.Instantiate(template);
        Assert.Equal(new[] { "root.Awake", "child.Awake", "root.OnEnable", "child.OnEnable" }, log);
        log.Clear();
        t.Step();
        Assert.Equal(new[] { "root.Start", "child.Start", "root.Update", "child.Update", "root.LateUpdate", "child.LateUpdate" }, log);
        log.Clear();
        // Between steps Destroy acts at once, so the log can be compared without another step.
        t.world.Destroy(t.world.roots[0]);
        Assert.Equal(new[] { "child.OnDisable", "child.OnDestroy", "root.OnDisable", "root.OnDestroy" }, log);
        Assert.Empty(t.world.roots);
    }

    [Fact]
    public void Inactive_template_awakes_at_once_but_starts_only_when_activated()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var parent = t.world.CreateObject("hidden");
        parent.SetActive(false);
        // The parent is inactive, so the new object is inactive in the hierarchy as well: Awake
        // runs, while OnEnable and Start are held back.
        t.world.Instantiate(new Template("x", r => Rec(r, log, "x")), parent);
        Assert.Equal(new[] { "x.Awake" }, log);
        // Several steps go by to show that time alone does not start the component.
        t.Step(3);
        Assert.Equal(new[] { "x.Awake" }, log);
        // Activation calls OnEnable before SetActive returns, but Start is left to the next step,
        // just ahead of the first Update.
        parent.SetActive(true);
        Assert.Equal("x.OnEnable", log[^1]);
        t.Step();
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, log);
        parent.SetActive(false);
        Assert.Equal("x.OnDisable", log[^1]);
    }

    [Fact]
    public void Start_finds_holders_added_right_after_creation()
    {
        using var t = new TestWorld();
        // The inner component is built while no Holder exists above it. The Holder added after
        // Instantiate returns is still found, because Start waits for the step.
        var screen = t.world.Instantiate(new Template("screen", r => t.world.CreateObject("inner", r).AddComponent<NeedsHolder>()));
        screen.AddComponent<Holder>();
        t.Step();
        Assert.NotNull(screen.GetComponentInChildren<NeedsHolder>()!.found);
    }

    [Fact]
    public void Destruction_during_update_happens_at_end_of_step_and_stops_updates_at_once()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        SceneObject b = null!;
        // Build holds back OnEnable until its whole action is done, hence "a.Awake, b.Awake"
        // before "a.OnEnable". Made one by one, a would be enabled before b existed.
        t.world.Build(() =>
        {
            var a = t.world.CreateObject("a");
            var ra = Rec(a, log, "a");
            b = t.world.CreateObject("b");
            Rec(b, log, "b");
            // The extra entry is written after Destroy returns. With no "b.OnDisable" in front of
            // it, it proves that the teardown was put off.
            ra.onUpdate = _ => { t.world.Destroy(b); log.Add("destroy requested"); };
        });
        t.Step();
        // b is skipped in the same step, torn down at its end
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable", "a.Start", "b.Start", "a.Update", "destroy requested", "a.LateUpdate", "b.OnDisable", "b.OnDestroy" }, log);
        Assert.True(b.destroyed);
        Assert.Single(t.world.roots);
    }

    [Fact]
    public void Objects_created_during_update_start_and_late_update_before_the_frame_is_drawn_and_update_next_step()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        // The two flags limit n and m to one creation. Without them the second step would make
        // more objects and its list would not match.
        bool spawned = false;
        var a = t.world.CreateObject("a");
        var ra = Rec(a, log, "a");
        bool madeM = false;
        ra.onUpdate = _ =>
        {
            if (spawned) return;
            spawned = true;
            // and what its LateUpdate makes is started and shown before the frame is drawn too
            Rec(t.world.CreateObject("n"), log, "n").onLateUpdate = _ =>
            {
                if (madeM) return;
                madeM = true;
                Rec(t.world.CreateObject("m"), log, "m");
            };
        };
        t.Step();
        // The step had already begun its updates when n was made, so n gets a Start and a
        // LateUpdate in this step but no Update until the next.
        Assert.DoesNotContain("n.Update", log);
        // after the step's LateUpdate, before its frame is drawn: its Start, then its LateUpdate, which
        // shows its state in that frame
        Assert.Equal(new[] { "a.LateUpdate", "n.Start", "n.LateUpdate", "m.Awake", "m.OnEnable", "m.Start", "m.LateUpdate" }, log.TakeLast(7));
        log.Clear();
        t.Step();
        // In the second step all three are ordinary members: every Update first, then every
        // LateUpdate, in order of creation.
        Assert.Equal(new[] { "a.Update", "n.Update", "m.Update", "a.LateUpdate", "n.LateUpdate", "m.LateUpdate" }, log);
    }

    /// <summary>Sets its text when it starts, as a translated text does; optionally makes another such text then.</summary>
    sealed class TextAtStart : Component
    {
        public bool makesAnother;
        protected internal override void Start()
        {
            GetComponent<Engine.Ui.Text>()!.text = "started";
            // The new text goes beside this one, under the same parent. Passing false ends the
            // chain after one more text.
            if (makesAnother) StartedText(new Engine.Ui.UiBuilder(sceneObject.parent!), "another", false);
        }
    }

    /// <summary>
    /// The flag can be set after AddComponent because it is read in Start, which runs later. Until
    /// then the text reads "not started", so a frame drawn too early would show it.
    /// </summary>
    static SceneObject StartedText(Engine.Ui.UiBuilder layer, string name, bool makesAnother)
    {
        var o = layer.Text(name, "not started", 20).obj;
        o.AddComponent<TextAtStart>().makesAnother = makesAnother;
        return o;
    }

    /// <summary>
    /// The strings are both the names of the cases and the values the test branches on, so a
    /// changed string has to be changed in the test as well.
    /// </summary>
    public static TheoryData<string> MadeDuringAStep => new() { "made", "made by the Start of one made", "shown" };

    [Theory]
    [MemberData(nameof(MadeDuringAStep))]
    public void A_frame_draws_what_its_step_made_or_showed_only_after_its_Start(string how)
    {
        using var t = new TestWorld();
        var layer = new Engine.Ui.UiBuilder(t.world).Layer("Layer");
        // Hidden before its first step, so its Start is still to come when the "shown" case
        // activates it.
        var hidden = StartedText(layer, "hidden", false);
        hidden.SetActive(false);
        t.Step();
        t.world.Post(() =>
        {
            if (how == "shown") hidden.SetActive(true);
            else StartedText(layer, "made", makesAnother: how != "made");
        });
        t.Step();
        var drawn = t.drawList.Texts().ToList();
        // The hidden text stays out of the frame unless it was shown, so one text is expected, or
        // two when the made one makes another: 1 made + 1 from its Start.
        Assert.Equal(Enumerable.Repeat("started", how == "made by the Start of one made" ? 2 : 1), drawn);
    }

    [Fact]
    public void What_a_step_makes_and_destroys_never_starts()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        t.world.Post(() =>
        {
            var gone = t.world.CreateObject("gone");
            Rec(gone, log, "gone");
            t.world.Destroy(gone);
            // Here the component alone is removed and its object stays, which covers the second
            // way of losing a Start.
            t.world.DestroyComponent(Rec(t.world.CreateObject("kept"), log, "removed"));
        });
        t.Step();
        // Both recorders are awakened and enabled as they are added. "removed.Awake" comes before
        // any teardown entry of gone, since destruction waits here too; Take(4) leaves the
        // teardown calls out of the comparison.
        Assert.Equal(new[] { "gone.Awake", "gone.OnEnable", "removed.Awake", "removed.OnEnable" }, log.Take(4));
        Assert.DoesNotContain(log, e => e.EndsWith(".Start", StringComparison.Ordinal));
    }

    [Fact]
    public void Disabling_component_and_reparenting_under_inactive_parent_toggle_enable()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var o = t.world.CreateObject("o");
        var r = Rec(o, log, "o");
        var hidden = t.world.CreateObject("hidden");
        hidden.SetActive(false);
        // Drops the Awake and OnEnable written when o was made, so the list holds the four toggles
        // alone.
        log.Clear();
        r.enabled = false;
        r.enabled = true;
        // Moving under an inactive parent disables the component although its own enabled flag
        // stays true; moving back to the root enables it again.
        o.SetParent(hidden);
        o.SetParent(null);
        Assert.Equal(new[] { "o.OnDisable", "o.OnEnable", "o.OnDisable", "o.OnEnable" }, log);
        // The roots were o, hidden. Leaving the roots and coming back puts o at the end, so hidden
        // is now first.
        Assert.Equal(hidden, t.world.roots[0]);
    }

    [Fact]
    public void Lookups_search_self_ancestors_and_descendants()
    {
        using var t = new TestWorld();
        var root = t.world.CreateObject("root");
        var h = root.AddComponent<Holder>();
        var mid = t.world.CreateObject("mid", root);
        var leaf = t.world.CreateObject("leaf", mid);
        var n = leaf.AddComponent<NeedsHolder>();
        Assert.Same(h, leaf.GetComponentInParent<Holder>());
        Assert.Same(n, root.GetComponentInChildren<NeedsHolder>());
        // Deactivating the leaf hides it from the default search, while includeInactive still
        // reaches it.
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<NeedsHolder>());
        Assert.Same(n, root.GetComponentInChildren<NeedsHolder>(includeInactive: true));
        // Find follows a path of names from the children of root, and gives null when a part is
        // missing.
        Assert.Same(leaf, root.Find("mid/leaf"));
        Assert.Null(root.Find("mid/none"));
    }

    [Fact]
    public void What_waits_for_destruction_is_left_out_of_lookups_and_child_counts_at_once()
    {
        using var t = new TestWorld();
        var root = t.world.CreateObject("root");
        var first = root.AddComponent<Holder>();
        var second = root.AddComponent<Holder>();
        var keep = t.world.CreateObject("keep", root);
        var gone = t.world.CreateObject("gone", root);
        t.world.CreateObject("leaf", gone).AddComponent<NeedsHolder>();
        var other = t.world.CreateObject("other");
        var seen = new List<string>();
        // The callback sets log before Awake needs it. That list is thrown away; the test compares
        // seen.
        root.AddComponent<Recorder>(rec => rec.log = new List<string>()).onUpdate = r =>
        {
            if (seen.Count > 0) return;
            // a reader takes the first holder and destroys it: a second read in the same step finds the next
            var h = root.GetComponent<Holder>()!;
            h.DestroySelf();
            seen.Add(ReferenceEquals(root.GetComponent<Holder>(), second) ? "next holder" : "same holder");
            seen.Add($"holders {root.GetComponents<Holder>().Count}, components {root.components.Count(c => c is Holder)}");
            // The NeedsHolder sits on a leaf below gone, so the searches that follow also show
            // that descendants of a doomed object are left out.
            t.world.Destroy(gone);
            t.world.Destroy(other);
            seen.Add($"children {root.childCount} {root.children.Count} {root.GetChild(0).name}");
            seen.Add($"find {root.Find("gone")?.name ?? "none"} {root.FindDeep("leaf")?.name ?? "none"}");
            seen.Add($"in children {root.GetComponentsInChildren<NeedsHolder>(includeInactive: true).Count} {root.GetComponentInChildren<NeedsHolder>(includeInactive: true) == null}");
            seen.Add($"found {t.world.FindAll<NeedsHolder>(includeInactive: true).Count} roots {t.world.roots.Count}");
        };
        t.Step();
        // Traced: second is the one Holder left, keep the one child, and root the one root because
        // other is waiting too. The single NeedsHolder went with gone, which gives the zeros.
        Assert.Equal(new[] { "next holder", "holders 1, components 1", "children 1 1 keep", "find none none", "in children 0 True", "found 0 roots 1" }, seen);
        Assert.True(first.isDestroyed);
        Assert.Equal(new[] { keep }, root.children);
    }

    [Fact]
    public void Exception_in_update_is_reported_and_other_components_still_run()
    {
        // Lets the step carry on after the deliberate exception, which is then collected in
        // world.errors.
        var t = new TestWorld { failOnExceptions = false };
        var log = new List<string>();
        var a = Rec(t.world.CreateObject("a"), log, "a");
        a.onUpdate = _ => throw new InvalidOperationException("boom");
        // b is added after a, so its Update comes after the throw and shows that the loop went on.
        Rec(t.world.CreateObject("b"), log, "b");
        using (var cap = Log.Capture())
        {
            t.Step();
            Assert.Contains("b.Update", log);
            Assert.Single(t.world.errors);
            Assert.True(cap.Contains("boom"));
        }
        t.Dispose();
    }
}
