/*
 * Checks how patient, session and item data travel between screens. Holders sit on a screen's root
 * and point into a shared PatientData by index; initializers next to a ScreenTransition copy what
 * they find above them onto each screen that the transition opens. Opener builds such a screen and
 * TransitionOf fetches its live transition. The tests compare references rather than contents,
 * because screens must edit the same record. The last tests cover a companion screen bound to its
 * owner and template lookup by age range.
 */
using Engine;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Holders;

public class HolderTests
{
    /// <summary>
    /// Each session carries its own position in storiesCount, so a test can tell which one it was
    /// given: with two sessions, index 1 answers 1.
    /// </summary>
    static PatientData Patient(int sessions)
    {
        var p = new PatientData { initials = "AB", ID = "AB0001", sessions = new SessionData[sessions] };
        for (int i = 0; i < sessions; i++) p.sessions[i] = new SessionData { storiesCount = i };
        return p;
    }

    static ScreenFixture Started()
    {
        var f = new ScreenFixture();
        // Lets the fixture's first screen settle before a test pushes its own.
        f.Step(2);
        return f;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, -1)]
    [InlineData(-1, -1)]
    public void Session_holder_answers_null_past_the_last_session(int index, int expectedStories)
    {
        var holder = new SessionDataHolder { patientData = Patient(2), sessionIndex = index };
        // A null session is mapped to -1, which cannot be mistaken for session 0, whose
        // storiesCount is 0. Indexes on either side of the array, -1 and 2, must give null and not
        // throw.
        Assert.Equal(expectedStories, holder.GetSessionData()?.storiesCount ?? -1);
    }

    [Fact]
    public void An_item_edited_through_a_holder_is_the_record_item()
    {
        var patient = Patient(2);
        var holder = new ItemDataHolder { patientData = patient, sessionIndex = 1, itemIndex = 17 };
        // The change is made through the holder and read from the patient, so a holder that
        // returned a copy would fail.
        holder.GetItemData().finished = true;
        Assert.True(patient.sessions![1].items[17].finished);
        Assert.Same(patient.sessions[1], holder.GetSessionData());
    }

    /// <summary>A screen with a transition and initializers below holders on its root.</summary>
    static Template Opener(ScreenFixture f, Action<SceneObject> holders, params Action<SceneObject>[] initializers) =>
        f.Screen("Opener", extra: root =>
        {
            // The holders go on the root and the initializers on the child button, so an
            // initializer has to search upwards to find its data.
            holders(root);
            var button = f.world.CreateObject("button", root);
            button.AddComponent<ScreenTransition>();
            foreach (var add in initializers) add(button);
        });

    /// <summary>
    /// Looks in the pushed screen, not in the template: a transition exists only once the screen
    /// has been built.
    /// </summary>
    static ScreenTransition TransitionOf(ScreenRoot screen) => screen.sceneObject.Find("button")!.GetComponent<ScreenTransition>()!;

    [Theory]
    [InlineData(true, true, "patient")]
    [InlineData(false, true, "session")]
    [InlineData(false, false, "none")]
    public void Patient_initializer_prefers_the_patient_holder(bool patientHolder, bool sessionHolder, string expected)
    {
        using var f = Started();
        // Both patients have equal contents, so only the reference shows which holder was used.
        var fromPatient = Patient(1);
        var fromSession = Patient(1);
        var opener = f.container.PushScreen(Opener(f, root =>
        {
            if (patientHolder) root.AddComponent<PatientDataHolder>().patient = fromPatient;
            if (sessionHolder) root.AddComponent<SessionDataHolder>().patientData = fromSession;
        }, o => o.AddComponent<PatientScreenInitializer>()));
        f.Step();
        TransitionOf(opener).PushScreen(f.Screen("Next"));
        // The holder is expected on the new screen even in the "none" case, where its patient is
        // null.
        var got = f.Current.sceneObject.GetComponent<PatientDataHolder>()!.patient;
        Assert.Equal(expected, got == fromPatient ? "patient" : got == fromSession ? "session" : got == null ? "none" : "?");
    }

    [Fact]
    public void Initializers_fill_every_opened_screen_and_nothing_on_pops()
    {
        using var f = Started();
        var patient = Patient(3);
        var opener = f.container.PushScreen(Opener(f, root =>
            {
                var s = root.AddComponent<SessionDataHolder>();
                s.patientData = patient;
                // The two holders point to different sessions, 2 and 1, so an initializer that
                // mixed them up would be caught.
                s.sessionIndex = 2;
                var i = root.AddComponent<ItemDataHolder>();
                i.patientData = patient;
                i.sessionIndex = 1;
                i.itemIndex = 21;
            },
            o => o.AddComponent<SessionScreenInitializer>(),
            o => o.AddComponent<ItemScreenInitializer>()));
        f.Step();
        var t = TransitionOf(opener);
        t.PushPopup(f.Screen("Popup"));
        var popup = f.Current;
        // The pop goes through the container and not the transition, yet it must not run the
        // initializers. The popup is still inspected below, as no step has run since.
        f.container.PopScreen();
        t.ReplaceScreen(f.Screen("Replaced"));
        var replaced = f.Current;
        foreach (var screen in new[] { popup, replaced })
        {
            var s = screen.sceneObject.GetComponent<SessionDataHolder>()!;
            Assert.Same(patient.sessions![2], s.GetSessionData());
            var i = screen.sceneObject.GetComponent<ItemDataHolder>()!;
            Assert.Same(patient.sessions[1].items[21], i.GetItemData());
        }
        Assert.Single(opener.sceneObject.GetComponents<SessionDataHolder>()); // the pop added nothing
    }

    [Fact]
    public void Holders_added_right_after_a_push_are_found_when_the_screen_starts()
    {
        using var f = Started();
        var patient = Patient(1);
        SessionData? seen = null;
        // The probe looks for the holder in its own Start. That has to happen in the later step
        // and not during the push, or it would find nothing.
        var screen = f.container.PushScreen(f.Screen("Map", extra: o => o.AddComponent<StartProbe>().onStart = c =>
            seen = c.GetComponentInParent<SessionDataHolder>()?.GetSessionData()));
        var holder = screen.sceneObject.AddComponent<SessionDataHolder>();
        // sessionIndex is left at its default of 0, hence sessions[0] below.
        holder.patientData = patient;
        f.Step();
        Assert.Same(patient.sessions![0], seen);
    }

    sealed class StartProbe : Component
    {
        public Action<StartProbe>? onStart;
        protected override void Start() => onStart?.Invoke(this);
    }

    [Fact]
    public void Hierarchy_bound_screen_shares_the_session_and_dies_with_its_owner()
    {
        using var f = Started();
        var patient = Patient(2);
        var companion = f.Screen("Companion");
        var owner = f.container.PushScreen(f.Screen("Owner", extra: o => o.AddComponent<HierarchyBoundScreen>().screenTemplate = companion));
        // Added after the push, as callers do with holders; the companion is built during the next
        // step and so still sees it.
        var holder = owner.sceneObject.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = 1;
        f.Step();
        var bound = Assert.Single(owner.boundElements);
        // The companion hangs beside its owner under the container, not below it, so it would
        // outlive the owner if boundElements did not tie them together.
        Assert.Same(f.container.sceneObject, bound.parent);
        Assert.Equal("A,Owner", f.Stack); // not on the stack
        Assert.Same(f.container, bound.GetComponent<ScreenRoot>()!.container);
        Assert.Same(patient.sessions![1], bound.GetComponent<SessionDataHolder>()!.GetSessionData());
        // The owner has only a session holder; the patient holder of the companion is filled from
        // that session's patient.
        Assert.Same(patient, bound.GetComponent<PatientDataHolder>()!.patient);
        f.container.PopScreen();
        f.Step();
        Assert.True(bound.destroyed);
    }

    [Fact]
    public void Screens_config_answers_the_first_match_or_null()
    {
        // The builders are empty because the lookup returns the templates themselves and never
        // needs to build them here.
        var first = new Template("first", _ => { });
        var second = new Template("second", _ => { });
        var story = new Template("story", _ => { });
        var config = new ScreensConfig
        {
            starmapScreenTemplates = new[]
            {
                new StarmapScreenConfig(AgeRange.Under11, first),
                new StarmapScreenConfig(AgeRange.Under11, second),
            },
            storyScreenTemplates = new[] { new StarmapScreenConfig(AgeRange.Under25, story) },
        };
        Assert.Same(first, config.GetStarmapScreenTemplate(AgeRange.Under11));
        Assert.Null(config.GetStarmapScreenTemplate(AgeRange.Under6));
        Assert.Same(story, config.GetStoryScreenTemplate(AgeRange.Under25));
        // Under11 exists in the star map list only, so null shows that the two lists are searched
        // separately.
        Assert.Null(config.GetStoryScreenTemplate(AgeRange.Under11));
    }
}
