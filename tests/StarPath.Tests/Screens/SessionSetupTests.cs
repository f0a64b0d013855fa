/*
 * Drives the screen that prepares a session, by tap, typing and keyboard, and checks the session
 * being built, the widgets and the patient's record. OpenSetup pushes the setup over a home screen
 * and sets form, through which session reads the data under preparation. The item list screen
 * edits that same session, and the story count is brought into line when the setup returns. Start
 * puts the session at the head of the patient's sessions and replaces the setup with the star map,
 * while LastSessionLauncher opens the star map on a session that already exists. Stack names the
 * open screens from the bottom up.
 */
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>
/// Tests of one collection do not run in parallel, which these need: they read and change services
/// reached through static instances, such as AccountService and DataService.
/// </summary>
[Collection(ServicesCollection.Name)]
public class SessionSetupTests : TherapistScreenTest
{
    SessionEditForm form = null!;
    /// <summary>
    /// Read from the form at each use, so it follows a form opened again. A test that needs the
    /// session after the launch keeps its own reference first.
    /// </summary>
    SessionData session => form.sessionData!;

    /// <summary>
    /// May be called more than once in a test; form then points to the latest setup. Without an
    /// argument the patient has no previous session.
    /// </summary>
    void OpenSetup(PatientData? patient = null)
    {
        OpenOn(patient ?? Patient(), SessionSetupScreenTemplate.template);
        form = In<SessionEditForm>();
    }

    /// <summary>
    /// Item numbers count from 1, hence the n - 1. Items that share a planet count once: three
    /// items on two planets give 2.
    /// </summary>
    static int PlanetsOf(IEnumerable<int> itemNumbers) => itemNumbers.Select(n => DemoTables.Planets[n - 1]).Distinct().Count();

    [Fact]
    public void A_fresh_form_prepares_the_default_session_on_a_scratch_patient()
    {
        // One earlier session is there so that the check at the end can tell an untouched record
        // from one the form added to.
        var patient = Patient(new SessionData());
        OpenSetup(patient);
        Assert.Equal(AgeRange.Under11, session.ageRange);
        Assert.Equal(4, session.storiesCount);
        Assert.Equal("4", Find("Form/Count/Field").GetComponent<InputField>()!.text);
        Assert.True(session.textEnabled && session.audioEnabled && session.showQuotationNumbers && session.storyEnabled);
        Assert.Equal(QuotationType.ZEP32, session.quotationType);
        Assert.All(session.items, i => Assert.True(i.activated));
        Assert.Equal(DateTime.Now.Day, session.day);
        // The age toggles stand in the order of the AgeRange values, so index 1 is Under11.
        Assert.True(form.toggles[1].isOn);
        // the patient's code follows its caption a space after it, whatever the caption's length
        var caption = Find("PatientLabel").GetComponent<Text>()!;
        // The distance from the end of the caption's text to the start of the code: with the
        // caption at 40, a text 100 wide and the code at 148, the gap is 8.
        float gap = Find("Patient").rectTransform.anchoredPosition.X - caption.rectTransform.anchoredPosition.X - caption.preferredWidth;
        Assert.InRange(gap, 4, 12);
        // the patient's record is untouched until the launch
        Assert.Single(patient.sessions!);
        // The form works on another patient object, so leaving without a launch has nothing to
        // undo in the real one.
        Assert.NotSame(patient, form.sessionDataHolder!.patientData);
    }

    /// <summary>What a frame shows of the form's switches and of the button that needs a previous session.</summary>
    string Look()
    {
        // Everything goes into one string, so two moments compare with a single Equal and a
        // failure shows which line differs. Position and colour are included because a running
        // animation would change them.
        var parts = new List<string>();
        foreach (var sw in Current.sceneObject.GetComponentsInChildren<SwitchToggle>())
        {
            // The first box found under the switch is taken as its body, so this depends on the
            // order of the switch's children.
            var body = sw.sceneObject.GetComponentsInChildren<RoundedBox>().First();
            parts.Add($"{sw.sceneObject.parent!.name}: {sw.isOn} {sw.text?.text} {sw.ball!.rectTransform.localPosition} {body.color}");
        }
        var previous = Find("Previous");
        // A missing veil or opacity group prints as nothing instead of failing, so its appearing
        // later still shows as a difference.
        parts.Add($"Previous: {previous.GetComponent<Button>()!.IsInteractable()} {previous.Find("DisabledVeil")?.activeSelf} {previous.GetComponent<OpacityGroup>()?.alpha}");
        parts.Add("Summary: " + Current.sceneObject.GetComponentInChildren<SessionSummaryText>()!.GetComponent<Text>()!.text);
        return string.Join("\n", parts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Opened_during_a_frame_the_setup_shows_its_switches_buttons_and_summary_as_they_stay_from_its_first_frame(int sessions)
    {
        var patient = Patient(Enumerable.Range(0, sessions).Select(_ => new SessionData()).ToArray());
        // Built by hand instead of through OpenSetup, because the push itself has to happen inside
        // a frame step.
        Open(Screen("home", o =>
        {
            o.AddComponent<PatientDataHolder>().patient = patient;
            o.AddComponent<ScreenTransition>();
            o.AddComponent<PatientScreenInitializer>();
        }));
        Load(patient);
        // from a button's click, as the application opens its screens: inside a frame step
        tw.world.Post(() => Current.GetComponent<ScreenTransition>()!.PushScreen(SessionSetupScreenTemplate.template));
        tw.Step();
        Assert.Equal("sessionsetup", Current.id);
        // Taken after the single step that ran the push, so it is the first frame a user would
        // see.
        string first = Look();
        // Forty steps give any slide or fade time to end; had one been running in the first frame,
        // the two looks would differ.
        tw.Step(40);
        // no switch slides or fades in, no disabled button shows enabled for a frame, the summary is there
        Assert.Equal(Look(), first);
        Assert.Contains("Story: True", first);
        // Without a session this reads "Previous: False True", not interactable and veiled; with
        // one it reads "Previous: True False".
        Assert.Contains($"Previous: {sessions > 0} {sessions == 0}", first);
    }

    // the summary's wording for the counts of chosen items and of their planets: singular where it is one
    [Theory]
    [InlineData(1, 1, "ui.session.summary.items.oneitem")]
    [InlineData(2, 1, "ui.session.summary.items.oneplanet")]
    [InlineData(3, 2, "ui.session.summary.items")]
    [InlineData(0, 0, "ui.session.summary.items")]
    public void The_summary_reads_in_the_singular_for_one_item_or_one_planet(int items, int planets, string key) =>
        Assert.Equal(key, SessionSummaryText.SummaryKey(items, planets));

    /// <summary>
    /// Each row gives the age index, the default story count, text on, audio on, whether the text
    /// and audio switches can be changed, and whether the count can. Age 0 has no stories and a
    /// locked count; ages 2 and 3 have text and audio off and locked.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, true, true, false)]
    [InlineData(1, 4, true, true, true, true)]
    [InlineData(2, 3, true, false, false, true)]
    [InlineData(3, 2, true, false, false, true)]
    public void Choosing_an_age_range_sets_its_stories_and_options(int age, int stories, bool text, bool audio, bool switchesOpen, bool countOpen)
    {
        OpenSetup();
        // from another age range, so that the handler runs for each row
        Tap(age == 0 ? "Form/Ages/Age3" : "Form/Ages/Age0");
        Tap("Form/Ages/Age" + age);
        Assert.Equal((AgeRange)age, session.ageRange);
        Assert.Equal(stories, session.storiesCount);
        // The field has to follow the session, since the count was set by the age handler and not
        // typed.
        Assert.Equal(stories.ToString(), form.storiesCountInput!.inputField!.text);
        Assert.Equal(text, session.textEnabled);
        Assert.Equal(audio, session.audioEnabled);
        Assert.Equal(switchesOpen, form.textEnabledToggle!.interactable);
        Assert.Equal(switchesOpen, form.audioEnabledToggle!.interactable);
        Assert.Equal(countOpen, form.storiesCountInput.inputField.interactable);
    }

    [Fact]
    public void Without_stories_the_count_and_for_younger_ages_the_switches_lock()
    {
        OpenSetup();
        // The default Under11 leaves both the count and the text switch open, so the locks seen
        // next come from turning the story off.
        Tap("Form/Story/Switch/Body");
        Assert.False(session.storyEnabled);
        Assert.False(form.storiesCountInput!.inputField!.interactable);
        Assert.False(form.textEnabledToggle!.interactable);
        // Turning the story on again has to release both locks, not just restore the value.
        Tap("Form/Story/Switch/Body");
        Assert.True(form.storiesCountInput.inputField.interactable);
        Assert.True(form.textEnabledToggle.interactable);
    }

    [Theory]
    [InlineData("plus", 25)]
    [InlineData("typed", 25)]
    [InlineData("typed", 9)]
    public void The_story_count_never_exceeds_the_planets_of_the_chosen_items(string how, int asked)
    {
        OpenSetup();
        // The scale switch is locked while all items are played, so that choice is turned off
        // first; the next tap then selects the short form.
        Tap("Form/AllItems/Switch/Body");
        Tap("Form/ScaleForm/Switch/Body");
        int planets = PlanetsOf(DemoTables.Zep20Items);
        // Guards the test itself: with fewer than 20 planets, asking for 25 meets the planet limit
        // and not the general limit of 20.
        Assert.True(planets < 20);
        if (how == "plus") for (int i = 0; i < asked; i++) Tap("Form/Count/Plus");
        else
        {
            var field = Find("Form/Count/Field").GetComponent<InputField>()!;
            tw.Tap(field.sceneObject);
            // Selecting the text makes the typed digits replace the count already there instead of
            // joining it.
            field.SelectAll();
            tw.Type(asked.ToString());
        }
        // The smallest of the request, 20 and the planets: 25 is first cut to 20, then to the
        // planet count, while 9 stays 9 if there are at least 9 planets.
        int expected = Math.Min(Math.Min(asked, 20), planets);
        Assert.Equal(expected, session.storiesCount);
        Assert.Equal(expected, form.storiesCountInput!.currentValue);
    }

    [Fact]
    public void The_scale_switch_replaces_the_item_choice_and_all_items_forces_the_long_form()
    {
        OpenSetup();
        // A fresh form plays all items, which leaves nothing to choose: the scale switch and the
        // item list button stay locked until that is turned off.
        Assert.False(form.ratingTypeSwitchToggle!.interactable);
        Assert.False(form.itemListButton!.interactable);
        Tap("Form/AllItems/Switch/Body");
        Assert.True(form.ratingTypeSwitchToggle.interactable);
        Assert.True(form.itemListButton.interactable);

        Tap("Form/ScaleForm/Switch/Body");
        Assert.Equal(QuotationType.ZEP20, session.quotationType);
        Assert.True(form.zepWarningText!.activeSelf);
        // The numbers are compared in rising order, so this also relies on Zep20Items being
        // sorted.
        Assert.Equal(DemoTables.Zep20Items, Enumerable.Range(1, 32).Where(n => session.items[n - 1].activated));

        Tap("Form/ScaleForm/Switch/Body");
        Assert.Equal(QuotationType.ZEP32, session.quotationType);
        Assert.False(form.zepWarningText.activeSelf);
        Assert.All(session.items, i => Assert.True(i.activated));

        // Back to the short form first, so that turning all items on has something to undo: the
        // long form, its switch and every item must return, and the locks with them.
        Tap("Form/ScaleForm/Switch/Body");
        Tap("Form/AllItems/Switch/Body");
        Assert.Equal(QuotationType.ZEP32, session.quotationType);
        Assert.True(form.ratingTypeSwitchToggle.isOn);
        Assert.All(session.items, i => Assert.True(i.activated));
        Assert.False(form.ratingTypeSwitchToggle.interactable);
        Assert.False(form.itemListButton.interactable);
    }

    [Fact]
    public void The_item_list_includes_and_excludes_items_resets_to_the_default_and_the_count_follows_on_return()
    {
        OpenSetup();
        Tap("Form/AllItems/Switch/Body");
        Tap("Form/ScaleForm/Switch/Body"); // short form
        // Twenty taps push the count up to the limit set by the planets, so that removing planets
        // later must bring it down.
        for (int i = 0; i < 20; i++) Tap("Form/Count/Plus");
        int before = session.storiesCount;
        Tap("Form/ItemList");
        tw.Step(3);
        Assert.Equal("home,sessionsetup,itemlist", Stack);
        var toggles = Current.sceneObject.GetComponentsInChildren<ItemListToggle>();
        Assert.Equal(32, toggles.Count);
        // The element at n - 1 belongs to item n, the same offset as in session.items.
        var panel = In<ListPanel>();
        // entry states: in the short list on, outside it off
        for (int n = 1; n <= 32; n++)
            Assert.Equal(DemoTables.Zep20Items.Contains(n), panel.elements[n - 1].GetComponentInChildren<Toggle>()!.isOn);

        // the keyboard: the first check box has the focus, and the check boxes come after the done button,
        // item by item; Space flips one
        Assert.Same(panel.elements[0].GetComponentInChildren<Toggle>(), tw.world.ui.focused);
        // Sets a known starting point, so that one Tab has to land on the first check box.
        tw.world.ui.SetFocus(Find("Done").GetComponent<Button>());
        tw.Step();
        tw.PressKey(Key.Tab);
        Assert.Same(panel.elements[0].GetComponentInChildren<Toggle>(), tw.world.ui.focused);
        tw.PressKey(Key.Down);
        Assert.Same(panel.elements[1].GetComponentInChildren<Toggle>(), tw.world.ui.focused);
        // The state is compared with what it was rather than with a fixed value, and the second
        // Space restores it for the steps below.
        bool second = session.items[1].activated;
        tw.PressKey(Key.Space);
        Assert.NotEqual(second, session.items[1].activated);
        tw.PressKey(Key.Space);
        Assert.Equal(second, session.items[1].activated);

        // item 4 is outside the short form: include it; item 1 is in it: exclude it, and every item of its planet
        tw.Tap(panel.elements[3].GetComponentInChildren<Toggle>()!.sceneObject);
        Assert.True(session.items[3].activated);
        foreach (int n in new[] { 1, 2, 5, 7 }) tw.Tap(panel.elements[n - 1].GetComponentInChildren<Toggle>()!.sceneObject);
        Assert.False(session.items[0].activated);

        // Reset must undo both changes, item 4 added and item 1 removed, in the session and in the
        // check boxes.
        Tap("Reset");
        Assert.Equal(DemoTables.Zep20Items, Enumerable.Range(1, 32).Where(n => session.items[n - 1].activated));
        Assert.False(panel.elements[3].GetComponentInChildren<Toggle>()!.isOn);
        Assert.True(panel.elements[0].GetComponentInChildren<Toggle>()!.isOn);

        // fewer planets than stories when the screen closes: the count comes down
        foreach (int n in new[] { 1, 2, 3, 5, 7, 9 }) tw.Tap(panel.elements[n - 1].GetComponentInChildren<Toggle>()!.sceneObject);
        // Counted from the items that are really activated, because each tap flips an item and
        // which ones end up off depends on the list.
        int planets = PlanetsOf(Enumerable.Range(1, 32).Where(n => session.items[n - 1].activated));
        // Without this the count would already fit, and the check after Done would prove nothing.
        Assert.True(planets < before);
        Tap("Done");
        tw.Step(3);
        Assert.Equal("home,sessionsetup", Stack);
        // Checked once the setup is on top again: the session and the field must both show the
        // lowered count.
        Assert.Equal(planets, session.storiesCount);
        Assert.Equal(planets, form.storiesCountInput!.currentValue);
    }

    [Fact]
    public void Launching_puts_the_session_first_and_replaces_the_setup_with_the_star_map()
    {
        var older = new SessionData { day = 1 };
        var oldest = new SessionData { day = 2 };
        var patient = Patient(older, oldest);
        OpenSetup(patient);
        UseStarmapStandIn();
        Tap("Form/Ages/Age2");
        // Kept before Start, because the setup and its form are gone from the stack afterwards.
        var prepared = session;
        // Services may already hold pending logs, so the launch is measured as a difference of
        // one.
        int logged = DataService.instance!.pendingLogs.Count;
        Tap("Start");
        tw.Step(3);
        // The order matters: the new session goes first and the older ones keep their places,
        // which is why the star map's sessionIndex is 0.
        Assert.Equal(new[] { prepared, older, oldest }, patient.sessions);
        Assert.Same(prepared, AccountService.instance!.currentSession);
        Assert.Equal("home,Starmap", Stack);
        var holder = Current.GetComponent<SessionDataHolder>()!;
        // From here on it is the real patient, not the scratch one the form worked on.
        Assert.Same(patient, holder.patientData);
        Assert.Equal(0, holder.sessionIndex);
        // the star map sits at the scene root, on a layer of its own
        Assert.Null(Current.sceneObject.parent);
        Assert.Equal(logged + 1, DataService.instance.pendingLogs.Count);
        Assert.Equal("session_start", DataService.instance.pendingLogs[^1].eventType);
    }

    [Fact]
    public void By_keyboard_Space_picks_an_age_and_flips_a_switch_and_Enter_starts_from_any_of_them()
    {
        OpenSetup(Patient());
        UseStarmapStandIn();
        var age0 = Find("Form/Ages/Age0").GetComponent<Toggle>()!;
        Assert.Same(age0, tw.world.ui.focused);
        // Remembered to show that it is Space, not the focus moving over the ages, that changes
        // the choice.
        var band = session.ageRange;
        tw.PressKey(Key.Tab);
        tw.PressKey(Key.Tab);
        Assert.Same(Find("Form/Ages/Age2").GetComponent<Toggle>(), tw.world.ui.focused);
        tw.PressKey(Key.Space);
        Assert.NotEqual(band, session.ageRange);
        band = session.ageRange;
        // Two more Tabs pass Age3, the last age, and reach the story switch.
        tw.PressKey(Key.Tab);
        tw.PressKey(Key.Tab);
        Assert.Same(form.storyEnabledToggle!.button, tw.world.ui.focused);
        bool stories = form.storyEnabledToggle.isOn;
        tw.PressKey(Key.Space);
        Assert.NotEqual(stories, form.storyEnabledToggle.isOn);
        // The second Space puts the switch back, so that a flip caused by Enter would show below.
        tw.PressKey(Key.Space);
        Assert.Equal(stories, form.storyEnabledToggle.isOn);
        // Enter on the switch, as on an age, leaves it as it is and starts the session
        tw.PressKey(Key.Enter);
        tw.Step(3);
        Assert.Equal(stories, session.storyEnabled);
        Assert.Equal(band, session.ageRange);
        Assert.Equal("home,Starmap", Stack);
    }

    [Fact]
    public void The_setup_asks_ahead_for_the_star_map_it_launches_and_lets_go_of_what_no_longer_shows()
    {
        var resources = new StarPath.Tests.Story.RecordingResources(null!);
        // The recorder wraps the backend's resources just before the setup is pushed, so the first
        // recorded call is the setup's own and not the home screen's.
        OpenOn(Patient(), SessionSetupScreenTemplate.template, beforePush: () => tw.backend.resources = resources = new(tw.backend.resources));
        // OpenSetup has no beforePush argument, so the form is fetched here by hand.
        form = In<SessionEditForm>();
        // Looks is indexed by the AgeRange value, one look for each age range.
        string Sky(AgeRange band) => StarPath.Story.StarmapTemplates.Looks[(int)band].sky;
        // The calls made after a mark. Taking the mark just before an action keeps earlier
        // prefetches and forgets out of its check.
        List<(string verb, string path)> Since(int mark) => resources.calls.Skip(mark).ToList();
        var planet = StarPath.App.Config.DemoTables.PlanetSprite(0);

        // the default age range's map, its sky first
        Assert.Equal(("prefetch", Sky(AgeRange.Under11)), resources.calls[0]);
        Assert.Contains(("prefetch", planet), resources.calls);

        // another age range: the other sky is let go of, the planets, shown by every map, are kept
        int mark = resources.calls.Count;
        Tap("Form/Ages/Age0");
        Assert.Contains(("forget", Sky(AgeRange.Under11)), Since(mark));
        Assert.Contains(("prefetch", Sky(AgeRange.Under6)), Since(mark));
        Assert.DoesNotContain(("forget", planet), Since(mark));

        // leaving without a launch lets go of all of it
        mark = resources.calls.Count;
        // Under6 is the age range chosen last, so its sky is the one still held when the screen
        // closes.
        Tap("Back");
        tw.Step(2);
        Assert.Equal("home", Stack);
        Assert.Contains(("forget", Sky(AgeRange.Under6)), Since(mark));
        Assert.Contains(("forget", planet), Since(mark));

        // a launch keeps them for the star map and the chapter after it
        OpenSetup();
        UseStarmapStandIn();
        // Marked after the setup has opened, so only what Start causes is searched for a forget.
        mark = resources.calls.Count;
        Tap("Start");
        tw.Step(3);
        Assert.Equal("home,Starmap", Stack);
        Assert.DoesNotContain(Since(mark), c => c.verb == "forget");
    }

    [Fact]
    public void The_previous_settings_are_copied_from_the_last_session_and_nothing_happens_without_one()
    {
        OpenSetup(Patient());
        Assert.False(Find("Previous").GetComponent<Button>()!.interactable);
        // Called directly, since a disabled button would not pass a tap on; the defaults must
        // stand unchanged.
        form.SelectPreviousSessionConfig();
        Assert.Equal(AgeRange.Under11, session.ageRange);
        Assert.All(session.items, i => Assert.True(i.activated));

        var last = new SessionData { ageRange = AgeRange.Under15, quotationType = QuotationType.ZEP20, storiesCount = 2, textEnabled = true, audioEnabled = false, showQuotationNumbers = false };
        last.ApplyItemListConfig(new ItemListConfig(DemoTables.Zep20Items));
        // Item 4 is added to the short form, so a copy that rebuilt the list from the type alone
        // would miss it and fail the last check.
        last.items[3].activated = true;
        // The last session is the one at index 0; the empty one after it must not be copied.
        OpenSetup(Patient(last, new SessionData()));
        tw.Step();
        Assert.True(Find("Previous").GetComponent<Button>()!.interactable);
        Tap("Previous");
        Assert.Equal(AgeRange.Under15, session.ageRange);
        Assert.Equal(QuotationType.ZEP20, session.quotationType);
        // The copied session had 2 stories, but setting the age range applies that range's default
        // of 3, and this is what remains.
        Assert.Equal(3, session.storiesCount); // the age handler's default for the new age range
        Assert.False(session.showQuotationNumbers);
        Assert.False(form.showQuotationToggle!.isOn);
        Assert.False(form.ratingTypeSwitchToggle!.isOn);
        Assert.False(form.playAllItemsToggle!.isOn);
        // Compares the flags item by item, item 4 included, not just how many are activated.
        Assert.Equal(last.items.Select(i => i.activated), session.items.Select(i => i.activated));
    }

    [Fact]
    public void Relaunching_the_last_session_pushes_its_star_map_over_the_patient_screen_and_logs_nothing()
    {
        Open(Screen("home", o =>
        {
            o.AddComponent<PatientDataHolder>().patient = Patient();
            o.AddComponent<LastSessionLauncher>();
        }));
        var launcher = Current.GetComponent<LastSessionLauncher>()!;
        // The patient has no session yet, so the launch must leave the home screen as it is.
        launcher.LaunchLastSession();
        tw.Step(2);
        Assert.Equal("home", Stack);

        var last = new SessionData { ageRange = AgeRange.Under25 };
        var patient = Patient(last, new SessionData());
        // The patient is changed after the launcher was created, so the launcher has to read the
        // holder at each launch.
        Current.GetComponent<PatientDataHolder>()!.patient = patient;
        int logged = DataService.instance!.pendingLogs.Count;
        UseStarmapStandIn();
        launcher.LaunchLastSession();
        tw.Step(3);
        Assert.Equal("home,Starmap", Stack);
        Assert.Same(last, AccountService.instance!.currentSession);
        Assert.Same(patient, Current.GetComponent<SessionDataHolder>()!.patientData);
        // The existing session is reused: still two sessions, none put in front, unlike a launch
        // from the setup.
        Assert.Equal(2, patient.sessions!.Length);
        // Only a launch from the setup logs a session_start; a relaunch must leave the pending
        // logs as they were.
        Assert.Equal(logged, DataService.instance.pendingLogs.Count);
    }
}
