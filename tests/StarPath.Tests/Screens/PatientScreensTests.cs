/*
 * Drives the therapist's home screen, its patient search, the local patient list and the
 * new-patient form with simulated keys, clicks and drags, and checks the panels, services and
 * screen stack afterwards. Every test calls StartApp and then SignIn, which hands back the home
 * screen the rest works on. A patient made through CreatePatient is searched for as soon as home
 * returns, so tests that count later requests let that search end and take requestsSent as their
 * baseline. Server answers come in real time and are awaited with WaitReal, WaitSearch or
 * WaitAnswer; tw.Step then gives the screens frames in which to show the result.
 */
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Screens.Kit;
using StarPath.Tests.Core;
using StarPath.Tests.Services;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>
/// The tests read services through static instances, and xUnit never runs tests of one collection
/// in parallel, so they cannot disturb each other there. The fixture gives the whole class one
/// ContentServer; the patients created on it have a different code in each test, and a new test
/// should take its own too.
/// </summary>
[Collection(ServicesCollection.Name)]
public class PatientScreensTests : TherapistScreensTest, IClassFixture<ContentServer>
{
    public PatientScreensTests(ContentServer server) : base(server) { }

    /// <summary>
    /// Home must be on top of the stack. The stack check fails here, with the screen names, if the
    /// click opened nothing, before Top looks for the form.
    /// </summary>
    AddPatientForm OpenNewPatient(HomeScreen home)
    {
        Click(home.newPatientButton!);
        Assert.Equal("login,home,newpatient", Stack);
        return Top<AddPatientForm>();
    }

    /// <summary>Creates a patient through the form and comes back home.</summary>
    void CreatePatient(HomeScreen home, string initials, string id)
    {
        var form = OpenNewPatient(home);
        // Nothing is clicked first: this relies on the form opening with the focus on the
        // initials. Tab moves to the id and Enter submits.
        tw.Type(initials);
        tw.PressKey(Key.Tab);
        tw.Type(id);
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        // After the answer the form still has to leave the stack, which takes frames; checking at
        // once could still find newpatient on top.
        tw.Step(3);
        Assert.Equal("login,home", Stack);
    }

    /// <summary>
    /// Polls in real time and passes at once if no search is running, so call it after the input
    /// that starts one. The searching flag also covers the time spent waiting for an upload.
    /// </summary>
    void WaitSearch(PatientSearchPanel panel) => Assert.True(WaitReal(tw, () => !panel.searching), "the search did not end");

    /// <summary>
    /// Each refused case misses one condition only: five characters of six, or one initial of two.
    /// The last case shows that the id need not be digits.
    /// </summary>
    [Theory]
    [InlineData("AB", "12345", false)]
    [InlineData("AB", "123456", true)]
    [InlineData("A", "123456", false)]
    [InlineData("ZZ", "ZZZZZZ", true)] // whatever the characters
    public void Create_button_needs_two_initials_and_six_characters(string initials, string id, bool enabled)
    {
        StartApp();
        var form = OpenNewPatient(SignIn());
        tw.Type(initials);
        tw.PressKey(Key.Tab);
        tw.Type(id);
        Assert.Equal(enabled, form.createButton!.IsInteractable());
    }

    /// <summary>
    /// The dash is dropped without using up a place: "a-b9c" gives A, then B, and is full before 9
    /// and c. Likewise "x1-y2z3w4" fills its six places with X1Y2Z3 and loses w4.
    /// </summary>
    [Fact]
    public void Inputs_of_a_new_patient_take_capitals_and_their_length_only()
    {
        StartApp();
        var form = OpenNewPatient(SignIn());
        tw.Type("a-b9c");
        tw.PressKey(Key.Tab);
        tw.Type("x1-y2z3w4");
        Assert.Equal("AB", form.initialsInput!.text);
        Assert.Equal("X1Y2Z3", form.idInput!.text);
    }

    [Fact]
    public void Created_patient_is_searched_for_and_found_at_once_and_listed()
    {
        StartApp();
        var home = SignIn();
        var panel = home.searchPanel!;
        // The upper bound is exclusive, so this gives 100000 to 999998, always six digits, and
        // makes a clash with a patient already on the server unlikely.
        string id = Random.Shared.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        CreatePatient(home, "cd", id);
        string code = "CD" + id;
        Assert.Equal(code, panel.inputField!.text);
        Assert.Null(container.sceneObject.GetComponent<PatientSearchDataHolder>()); // consumed
        WaitSearch(panel);
        tw.Step();
        // Nobody typed in the search: the single request comes from the return to home with the
        // code filled in.
        Assert.Equal(1, panel.requestsSent);
        Assert.Equal(code, panel.foundPatientIdText!.text);
        Assert.True(panel.foundPatientIdText.sceneObject.activeSelf);
        Assert.False(panel.loadingAnim!.sceneObject.activeSelf);
        Assert.True(home.newSessionButton!.IsInteractable());
        Assert.Same(home.newSessionButton, tw.world.ui.focused); // the next step has the focus
        Assert.False(home.patientFileButton!.IsInteractable()); // no session yet
        Assert.False(home.lastSessionButton!.IsInteractable());
        // The found patient is held twice, by the panel's holder and by the account service, and
        // both must agree.
        Assert.Equal(code, PatientCode.Of(panel.GetComponent<PatientDataHolder>()!.patient));
        Assert.Equal(code, PatientCode.Of(AccountService.instance!.currentPatient));

        // listed on the home screen, marked as the one found
        tw.Step(2);
        // Single also checks that the list holds this one patient and nothing else.
        var row = home.patientList!.panel!.elements.Single().GetComponent<KitListRow>()!;
        Assert.Equal(code, row.sceneObject.FindDeep("Code")!.GetComponent<Text>()!.text);
        Assert.True(row.selected);

        // the new session button hands the patient on to the setup screen
        Click(home.newSessionButton);
        tw.Step(2);
        Assert.Equal("login,home,sessionsetup", Stack);
        Assert.Equal(code, PatientCode.Of(container.currentScreen!.GetComponent<PatientDataHolder>()!.patient));
        Assert.Equal(code, container.currentScreen.sceneObject.FindDeep("Patient")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Local_list_shows_its_scroll_bar_once_the_rows_overflow_and_the_bar_scrolls_them()
    {
        StartApp();
        var home = SignIn();
        var view = home.patientList!.GetComponent<ScrollView>()!;
        var bar = view.verticalScrollbar!;
        // The bar is hidden by disabling the handle's drawing, not its object, so the test looks
        // at enabled rather than activeSelf.
        var handle = bar.handleRect!.sceneObject.GetComponent<Engine.Ui.RoundedBox>()!;
        var save = DataService.instance!.saveData;
        save.AddPatient("AB", "000001");
        tw.Step(3);
        Assert.False(handle.enabled); // one row fits: no bar
        var hits = new List<Engine.SceneObject>();
        tw.world.ui.HitTest(Engine.Headless.TestWorld.ScreenCenterOf(bar.sceneObject), hits);
        Assert.DoesNotContain(hits, h => h.IsChildOf(bar.sceneObject)); // nor does it take touches

        // Starts at 2 because 000001 is already there, which makes 30 rows.
        for (int i = 2; i <= 30; i++) save.AddPatient("AB", i.ToString("000000", System.Globalization.CultureInfo.InvariantCulture));
        tw.Step(3);
        Assert.True(handle.enabled);
        Assert.InRange(bar.size, 0.05f, 0.95f); // the handle shows the part in view
        Assert.Equal(1, bar.value, 3); // at the top
        // dragging the handle to the bottom of its track shows the last rows
        var track = bar.rectTransform;
        // The handle fills part of the track, so a drag as long as the whole track asks for more
        // than it can travel and must stop at the bottom, where value is 0. Negative y is down.
        tw.DragMouse(Engine.Headless.TestWorld.ScreenCenterOf(bar.handleRect.sceneObject), new System.Numerics.Vector2(0, -track.rect.height), 10);
        tw.Step(3);
        Assert.Equal(0, view.verticalNormalizedPosition, 2);
        Assert.Equal(0, bar.value, 2);
    }

    [Fact]
    public void The_keyboard_walks_the_local_patients_scrolls_to_them_and_Enter_puts_one_in_the_search()
    {
        StartApp();
        var home = SignIn();
        var save = DataService.instance!.saveData;
        for (int i = 1; i <= 30; i++) save.AddPatient("AB", i.ToString("000000", System.Globalization.CultureInfo.InvariantCulture));
        tw.Step(3);
        // Taken once the steps have built the rows, in the order of the list. Codes are later read
        // from the rows themselves, so the test does not depend on how the list is sorted.
        var rows = home.patientList!.panel!.elements.Select(e => e.GetComponent<Button>()!).ToArray();
        var view = home.patientList.GetComponent<ScrollView>()!;
        string CodeOf(Button row) => row.sceneObject.FindDeep("Code")!.GetComponent<Text>()!.text;
        // A row counts as in view when its centre is inside the view, even if an edge is cut off.
        bool InView(Button row) => view.rectTransform.screenRect.Contains(row.rectTransform.screenRect.center);

        // after the session buttons (disabled: nobody found yet) come the rows, then the new patient button
        Assert.Same(home.searchPanel!.inputField, tw.world.ui.focused);
        tw.PressKey(Key.Tab);
        Assert.Same(rows[0], tw.world.ui.focused);
        Assert.True(rows[0].sceneObject.Find("FocusRing")!.activeSelf);
        tw.PressKey(Key.Up); // the arrows stay in the list
        Assert.Same(rows[0], tw.world.ui.focused);
        // One press fewer than there are rows, as the first already has the focus; the extra Down
        // below must then change nothing.
        for (int i = 1; i < rows.Length; i++) tw.PressKey(Key.Down);
        Assert.Same(rows[^1], tw.world.ui.focused);
        tw.PressKey(Key.Down);
        Assert.Same(rows[^1], tw.world.ui.focused);
        tw.Step();
        Assert.True(InView(rows[^1]), "the last row was not scrolled into the view");
        Assert.False(InView(rows[0]));

        tw.PressKey(Key.Enter);
        tw.Step(2);
        Assert.Equal(CodeOf(rows[^1]), home.searchPanel.inputField!.text);
        // Landing on the row before the last shows that Enter left the focus on the last one. Tab,
        // unlike the arrows, can leave the list, as the end of the test checks.
        tw.PressKey(Key.Tab, shift: true);
        Assert.Same(rows[^2], tw.world.ui.focused);
        tw.Step();
        tw.world.ui.SetFocus(rows[^1]);
        tw.Step();
        tw.PressKey(Key.Tab);
        Assert.Same(home.newPatientButton, tw.world.ui.focused);
    }

    [Fact]
    public void Creating_a_patient_twice_shows_the_refusal_and_keeps_the_inputs()
    {
        StartApp();
        var home = SignIn();
        CreatePatient(home, "EF", "000111");
        // CreatePatient cannot make the second attempt, because it expects the form to close and
        // here it must stay open.
        var form = OpenNewPatient(home);
        tw.Type("EF");
        tw.PressKey(Key.Tab);
        tw.Type("000111");
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step();
        Assert.Equal("login,home,newpatient", Stack);
        Assert.Equal(Tr("ui.newpatient.error1"), form.errorText!.text);
        Assert.Equal("EF", form.initialsInput!.text);
        Assert.Equal("000111", form.idInput!.text);
        Assert.True(form.createButton!.IsInteractable());
    }

    [Fact]
    public void Seven_characters_wait_the_eighth_searches_once_and_a_change_empties_the_holder()
    {
        StartApp();
        var home = SignIn();
        CreatePatient(home, "GH", "222333");
        var panel = home.searchPanel!;
        WaitSearch(panel);
        int sent = panel.requestsSent;
        // Two initials and five characters, one short of a full code. The 3 typed later is added
        // to this text and completes GH222333.
        TypeInto(panel.inputField!, "GH22233");
        tw.Step(3);
        Assert.False(panel.searching);
        Assert.Equal(sent, panel.requestsSent);
        Assert.False(home.newSessionButton!.IsInteractable());
        Assert.Null(panel.GetComponent<PatientDataHolder>()!.patient);
        tw.Type("3");
        WaitSearch(panel);
        tw.Step();
        Assert.Equal(sent + 1, panel.requestsSent);
        Assert.True(home.newSessionButton.IsInteractable());
        // Shortening the code is enough to drop the patient: no search is needed for the button,
        // the holder and the shown code to be cleared.
        tw.PressKey(Key.Backspace);
        Assert.False(home.newSessionButton.IsInteractable());
        Assert.Null(panel.GetComponent<PatientDataHolder>()!.patient);
        Assert.False(panel.foundPatientIdText!.sceneObject.activeSelf);
    }

    [Fact]
    public void Unknown_code_shows_no_error_only_the_idle_indicator_and_that_no_patient_has_it()
    {
        StartApp();
        var home = SignIn();
        var panel = home.searchPanel!;
        // This text, a sibling of notFoundText, is the usual "no patient selected". It is switched
        // through enabled, while notFoundText is switched through its object.
        var none = panel.notFoundText!.parent!.Find("None")!.GetComponent<Text>()!;
        TypeInto(panel.inputField!, "QQ999999");
        WaitSearch(panel);
        tw.Step();
        Assert.Equal(PatientSearchPanel.NoPatient, panel.foundPatientIdText!.text);
        Assert.False(panel.foundPatientIdText.sceneObject.activeSelf);
        // The indicator stays visible but no longer turns: shown with searching false is its idle
        // state.
        Assert.True(panel.loadingAnim!.sceneObject.activeSelf);
        Assert.False(panel.loadingAnim.searching);
        Assert.False(panel.errorText!.sceneObject.activeSelf);
        Assert.False(home.newSessionButton!.IsInteractable());
        Assert.Null(SaveService.instance!.currentPatient);
        // the patient box says that the code is nobody's, in place of "no patient selected"
        Assert.True(panel.notFoundText.activeInHierarchy);
        Assert.Equal(Tr("ui.searchpatient.notfound"), panel.notFoundText.GetComponent<Text>()!.text);
        // The comparison above passes whatever Tr returns, so the French wording is checked on its
        // own.
        Assert.StartsWith("Aucun patient n'a ce numéro", Tr("ui.searchpatient.notfound"));
        Assert.False(none.enabled);

        // a change of the code takes it back
        tw.PressKey(Key.Backspace);
        tw.Step();
        Assert.False(panel.notFoundText.activeSelf);
        Assert.True(none.enabled);
    }

    [Fact]
    public void Answer_for_a_code_changed_since_never_shows_nor_loads_that_patient()
    {
        // The app talks to the server through this relay, which can hold answers back and so fix
        // the order in which typing and answers meet.
        using var relay = new RecordingRelay(server.baseUrl);
        StartApp(relay.baseUrl);
        var home = SignIn();
        CreatePatient(home, "JK", "444555");
        CreatePatient(home, "LM", "666777");
        var panel = home.searchPanel!;
        WaitSearch(panel);
        // Counted from here, JK's search is sent + 1, LM's sent + 2 and the second one for JK sent
        // + 3.
        int sent = panel.requestsSent;
        // the search made on the return from JK's creation may have been answered after LM's began
        int stale = panel.staleAnswers;

        // the new patients' saves are written on the save thread and uploaded; a held answer would
        // otherwise hold their upload too, and the search waits for uploads
        Assert.True(WaitReal(tw, () => SaveService.instance!.savesWaiting == 0 && !SaveService.instance.IsSendingData), "the uploads did not end");

        // JK's search is sent and its answer held back; meanwhile the code becomes LM's
        relay.holdAnswers = true;
        TypeInto(panel.inputField!, "JK444555");
        Assert.True(WaitReal(tw, () => panel.requestsSent == sent + 1));
        Assert.True(panel.loadingAnim!.sceneObject.activeSelf && panel.loadingAnim.searching); // the indicator turns meanwhile
        TypeInto(panel.inputField!, "LM666777");
        tw.Step(5);
        Assert.Equal(sent + 1, panel.requestsSent); // one search at a time: LM's waits for JK's answer
        relay.holdAnswers = false;
        WaitSearch(panel);
        tw.Step();
        // JK's answer came when the input already said LM666777, so it was counted as stale and
        // dropped; only then did LM's request go out.
        Assert.Equal(stale + 1, panel.staleAnswers);
        Assert.Equal(sent + 2, panel.requestsSent);
        Assert.Equal("LM666777", panel.foundPatientIdText!.text);
        Assert.Equal("LM666777", PatientCode.Of(panel.GetComponent<PatientDataHolder>()!.patient));
        Assert.Equal("LM666777", PatientCode.Of(SaveService.instance!.currentPatient));

        // an answer that comes after the code was shortened leaves no patient in use
        relay.holdAnswers = true;
        TypeInto(panel.inputField!, "JK444555");
        Assert.True(WaitReal(tw, () => panel.requestsSent == sent + 3));
        // This leaves JK44455, seven characters, so no new search follows that could hide what the
        // late answer does.
        tw.PressKey(Key.Backspace);
        relay.holdAnswers = false;
        // Waits on the stale count rather than on searching, since the count proves that the late
        // answer has come in and been refused.
        Assert.True(WaitReal(tw, () => panel.staleAnswers == stale + 2));
        tw.Step();
        Assert.False(panel.foundPatientIdText.sceneObject.activeSelf);
        Assert.Null(panel.GetComponent<PatientDataHolder>()!.patient);
        // LM was loaded here a moment ago, so null shows that the change of code cleared it and
        // that JK's answer did not put JK in its place.
        Assert.Null(SaveService.instance!.currentPatient);
        Assert.False(home.newSessionButton!.IsInteractable());
    }

    [Fact]
    public void Search_waits_while_records_are_being_uploaded()
    {
        StartApp();
        var home = SignIn();
        CreatePatient(home, "NP", "888999");
        var panel = home.searchPanel!;
        WaitSearch(panel);
        int sent = panel.requestsSent;
        // a record waiting to be sent to a server that cannot take it now keeps the upload running
        var save = SaveService.instance!;
        // The save must come before the typing, so that the search finds an upload to wait for.
        save.SavePatientData();
        Assert.True(save.IsSendingData || save.pendingData is { Length: > 0 });
        TypeInto(panel.inputField!, "NP888999");
        tw.Step(2);
        // The upload may already be over after two steps, and then there is no wait to observe.
        // The checks below the block hold in both cases.
        if (save.IsSendingData)
        {
            Assert.True(panel.searching);
            Assert.Equal(sent, panel.requestsSent);
            Assert.True(panel.uploadWaitText!.sceneObject.activeSelf);
        }
        WaitSearch(panel);
        Assert.False(save.IsSendingData);
        // The input already held this code from the creation; entering it again still sends
        // exactly one new request.
        Assert.Equal(sent + 1, panel.requestsSent);
        Assert.False(panel.uploadWaitText!.sceneObject.activeSelf);
    }

    [Fact]
    public void Home_keyboard_order_skips_the_disabled_session_buttons_and_shows_the_status()
    {
        StartApp();
        var home = SignIn();
        var panel = home.searchPanel!;
        Assert.Same(panel.inputField, tw.world.ui.focused);
        // No patient is listed or found here, so Tab has neither rows nor enabled session buttons
        // to stop at and goes straight to the new patient button.
        tw.PressKey(Key.Tab);
        Assert.Same(home.newPatientButton, tw.world.ui.focused);
        tw.PressKey(Key.Tab);
        Assert.Same(home.accountButton, tw.world.ui.focused);
        tw.PressKey(Key.Enter);
        tw.Step(2);
        Assert.Equal("login,home,account", Stack);
        tw.PressKey(Key.Escape);
        tw.Step(2);
        Assert.Equal("login,home", Stack);

        // The server's state is found out in real time, so it is awaited first; the step after it
        // lets the line write its texts.
        Assert.True(WaitReal(tw, () => home.statusLine!.serverState == ServerState.Reachable));
        tw.Step();
        Assert.Equal(Tr("ui.status.server.ok"), home.statusLine!.server!.text!.text);
        Assert.Equal(Tr("ui.status.content.ok"), home.statusLine.content!.text!.text);
        Assert.Equal(Theme.Therapist.success, HomeStatusLine.ColorOf(home.statusLine.content));
    }
}
