/*
 * Builds the home screen, its patient rows and the new patient form in code: each Build method
 * creates the objects, then hands their widgets to the components that act on them. A code gets
 * into the search input by typing or by choosing a row, and both ways run the input's change
 * handler in PatientSearchPanel, which searches and stores the answer in the PatientDataHolder of
 * the search card. The list reads that same holder to mark the patient in use. The two small Shown
 * components poll their source in LateUpdate, so the placeholders need no calls from the code that
 * changes the state.
 */
using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>What the home screen's buttons reach, for the tests and the window test.</summary>
public class HomeScreen : Component
{
    /// <summary>
    /// These stay null until the end of HomeScreenTemplate.Build, which fills them from the widgets
    /// it has made.
    /// </summary>
    public PatientSearchPanel? searchPanel;
    public Button? newPatientButton;
    public Button? newSessionButton;
    public Button? patientFileButton;
    public Button? lastSessionButton;
    public Button? accountButton;
    public Button? signOutButton;
    public PatientList? patientList;
    public HomeStatusLine? statusLine;

    /// <summary>For the sign-out button: forgets the identity and goes back to the sign-in.</summary>
    public void SignOut()
    {
        // The identity goes before the screen does. Either step is skipped when its service or
        // component is absent, so a missing AccountService still leads back to the sign-in.
        AccountService.instance?.SignOut();
        GetComponent<ScreenTransition>()?.ReturnToScreen("login");
    }
}

/// <summary>
/// The home screen after the sign-in: the therapist's name and account buttons on top, the patient
/// search with the session buttons, the patients created on this device, and the status line.
/// </summary>
public static class HomeScreenTemplate
{
    public static readonly Template template = new("HomeScreen", Build);

    /// <summary>
    /// PatientRowTemplate derives its row width from ListCardWidth, so changing that value resizes
    /// the rows along with the card.
    /// </summary>
    public const float SearchCardWidth = 640, ListCardWidth = 552, CardTop = 104, CardHeight = 620;

    static void Build(SceneObject root)
    {
        var screen = root.KitScreen("home");
        var home = root.AddComponent<HomeScreen>();
        // Fetched once KitScreen has run, because Build adds no ScreenTransition to the root
        // itself; the button callbacks below capture it.
        var transition = root.GetComponent<ScreenTransition>()!;

        // top bar: app name, who is signed in, account and sign-out
        screen.KitText("AppName", "ui.app.name", KitTextStyle.Title, onDark: true).At(Theme.Margin, 28).Size(300, 40);
        screen.KitText("SignedInLabel", "ui.home.signedinas", KitTextStyle.Caption, onDark: true, alignment: TextAlignment.TopRight, color: T.inkOnDarkMuted)
            .Anchor(1, 1).Pivot(1, 1).Pos(-408, -26).Size(360, 18);
        // Starts empty and untranslated because it will hold a name, not a wording key.
        var name = screen.KitText("AccountName", "", KitTextStyle.Body, onDark: true, alignment: TextAlignment.TopRight, translate: false)
            .Anchor(1, 1).Pivot(1, 1).Pos(-408, -46).Size(360, 22);
        name.obj.AddComponent<AccountNameText>();
        // Offsets count from the right edge: this button spans 232 to 392 (232 + 160), which
        // leaves 16 before the name texts, which end at 408. A wider button needs those texts
        // moved too.
        var account = screen.KitButton("Account", "ui.account.title", KitButtonStyle.Secondary, 160, () => transition.PushScreen(AccountScreenTemplate.template))
            .Anchor(1, 1).Pivot(1, 1).Pos(-232, -28);
        var signOut = screen.KitButton("SignOut", "ui.connexion.logout", KitButtonStyle.Secondary, 184, home.SignOut).Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -28);

        // the patient search
        var search = screen.Card("Search", SearchCardWidth, CardHeight).At(Theme.Margin, CardTop);
        // Must sit on the same object as PatientSearchPanel, whose Start finds it with
        // GetComponent. A found patient is written here and null is written when the code is no
        // longer complete.
        search.obj.AddComponent<PatientDataHolder>();
        // A transition of the card's own, beside the root's: the session and file screens are
        // pushed from the object that holds the found patient, while the account and new patient
        // screens use the root's.
        var searchTransition = search.obj.AddComponent<ScreenTransition>();
        search.obj.AddComponent<PatientScreenInitializer>();
        var launcher = search.obj.AddComponent<LastSessionLauncher>();
        const float inset = Theme.PaddingLarge;
        search.KitText("Title", "ui.searchpatient.title", KitTextStyle.Section).At(inset, inset).Size(360, 28);
        var newPatient = search.KitButton("NewPatient", "ui.newpatient.title", KitButtonStyle.Secondary, 200, () => transition.PushScreen(AddPatientScreenTemplate.template))
            .At(SearchCardWidth - inset - 200, inset - 8);
        // The limit equals the length that starts a search (2 initials + 6 for the identifier =
        // 8); any shorter text clears the patient and disables the session buttons.
        var code = search.KitInput("Code", "ui.searchpatient.code", characterLimit: PatientCode.Length, placeholderKey: "ui.searchpatient.placeholder").At(inset, 72);
        var upper = code.Field().sceneObject.AddComponent<UppercaseInput>();
        upper.allowNumbers = true;
        // The y is 72 + 26 + 10 = 108, where 72 is the top of the input. The wait text below
        // builds on the same 72 + 26, so moving the input means changing all three.
        var spinner = search.KitSpinner("Indicator", 28, searching: false).At(inset + T.FormWidth + 16, 72 + 26 + 10);
        var uploadWait = search.KitText("UploadWait", "ui.searchpatient.wait", KitTextStyle.Caption, color: T.warning).At(inset, 72 + 26 + T.InputHeight + 4).Size(T.FormWidth, 20);
        var error = search.KitText("Error", "", KitTextStyle.Body, color: T.error, translate: false).At(inset, 176).Size(SearchCardWidth - 2 * inset, 44);

        // Three texts share this box and one shows at a time: the code after a hit, the not-found
        // text after an answer with neither patient nor error message, and otherwise the neutral
        // placeholder, which also stays while an error is shown above the box.
        var found = search.Child("Found").At(inset, 232).Size(SearchCardWidth - 2 * inset, 92);
        found.obj.AddComponent<RoundedBox>().color = T.accentSoft;
        found.Get<RoundedBox>().cornerRadius = T.SmallCorner;
        found.KitText("Label", "ui.searchpatient.found", KitTextStyle.Caption).At(16, 14).Size(400, 18);
        var foundCode = found.KitText("Code", PatientSearchPanel.NoPatient, KitTextStyle.Title, translate: false).At(16, 38).Size(400, 40);
        var foundNone = found.KitText("None", "ui.searchpatient.none", KitTextStyle.Body, color: T.inkMuted, alignment: TextAlignment.MiddleLeft).Stretch(16, 0, 16, 0);
        var notFound = found.KitText("NotFound", "ui.searchpatient.notfound", KitTextStyle.Body, alignment: TextAlignment.MiddleLeft).Stretch(16, 0, 16, 0);
        // Hidden from the start, since the placeholder stays invisible while this object is
        // active.
        notFound.obj.SetActive(false);
        var noneShown = foundNone.obj.AddComponent<ShownWhileInactive>();
        noneShown.other = foundCode.obj;
        noneShown.also = notFound.obj;

        // The box above ends at 232 + 92 = 324, so the buttons start 24 below it, at 348, 408 and
        // 468, with the hint at 532.
        float by = 348;
        var newSession = search.KitButton("NewSession", "ui.patientfile.newsession", KitButtonStyle.Primary, 300,
            () => searchTransition.PushScreen(SessionSetupScreenTemplate.template)).At(inset, by);
        var patientFile = search.KitButton("PatientFile", "ui.home.patientfile", KitButtonStyle.Secondary, 300,
            () => searchTransition.PushScreen(PatientFileScreenTemplate.template)).At(inset, by + 60);
        var lastSession = search.KitButton("LastSession", "ui.home.lastsession", KitButtonStyle.Secondary, 300, launcher.LaunchLastSession).At(inset, by + 120);
        search.KitText("SessionsHint", "ui.home.sessions.hint", KitTextStyle.Caption).At(inset, by + 184).Size(SearchCardWidth - 2 * inset, 40);

        // The panel checks its widgets for null before using them, so a reference forgotten here
        // raises no error: that part of the search just stays silent.
        var panel = search.obj.AddComponent<PatientSearchPanel>();
        panel.inputField = code.Field();
        panel.foundPatientIdText = foundCode.Get<Text>();
        panel.errorText = error.Get<Text>();
        panel.loadingAnim = spinner.Get<KitWaitIndicator>();
        panel.uploadWaitText = uploadWait.Get<Text>();
        panel.notFoundText = notFound.obj;
        // Enabled by any found patient. The first entry is also the one that takes the focus when
        // a search started from the list or the new patient form succeeds.
        panel.newSessionButtons = new[] { newSession.Get<Button>() };
        // These need a patient with at least one session; a newly created patient, whose sessions
        // are empty, leaves them disabled.
        panel.previousSessionButtons = new[] { patientFile.Get<Button>(), lastSession.Get<Button>() };

        // the patients created on this device
        var local = screen.Card("Local", ListCardWidth, CardHeight).At(Theme.Margin + SearchCardWidth + Theme.GapSmall, CardTop);
        local.KitText("Title", "ui.searchpatient.local", KitTextStyle.Section).At(inset, inset).Size(ListCardWidth - 2 * inset, 28);
        // Lies at the same place as the list below, which works because it is drawn only while the
        // list has no entry.
        var empty = local.KitText("Empty", "ui.home.local.empty", KitTextStyle.Body, color: T.inkMuted).At(inset, 72).Size(ListCardWidth - 2 * inset, 48);
        var view = local.ScrollView("Rows", new Vector2(ListCardWidth - 2 * inset, 0)).At(inset, 72).Size(ListCardWidth - 2 * inset, CardHeight - 72 - inset);
        // the scroll bar in the card's right margin, shown once the rows overflow
        local.KitScrollbar("Scrollbar", view.Get<ScrollView>(), CardHeight - 72 - inset).At(ListCardWidth - inset + (inset - KitScroll.BarWidth) / 2, 72);
        var content = view.Get<ScrollView>().content!.sceneObject;
        var stack = content.AddComponent<StackLayout>();
        stack.stretchAcross = true;
        var listPanel = content.AddComponent<ListPanel>();
        listPanel.listElementTemplate = PatientRowTemplate.template;
        // No rows until PatientList.Start sets the count from the save data; it sets it again on
        // each change of that data.
        listPanel.defaultElementCount = 0;
        // Placed on the view, above the rows, which find it with GetComponentInParent. The
        // ListPanel is on the content object instead, so it has to be assigned: the lookup in
        // PatientList.Start would search the view only.
        var list = view.obj.AddComponent<PatientList>();
        list.panel = listPanel;
        list.patientChosen = c =>
        {
            // Set before the text, because changing the text runs OnEndEdit, which ties the flag
            // to that search and resets it. In the other order the focus would move for the next
            // code instead.
            panel.focusSessionWhenFound = true;
            panel.inputField!.text = c;
        };
        // Evaluated by each row in every LateUpdate, so the mark follows the holder without an
        // event. With no patient it gives an empty string, which no row matches because rows
        // without a code are never selected.
        list.selectedCode = () => PatientCode.Of(search.Get<PatientDataHolder>().patient);
        empty.obj.AddComponent<ShownWhileEmpty>().list = listPanel;

        // the status line
        var status = screen.KitStatusLine("Status");
        var line = status.obj.AddComponent<HomeStatusLine>();
        // Columns are measured from the margin: this one ends at 280, the next runs from 296 to
        // 596, and the records start at 616 and take the remaining width.
        line.server = status.KitStatusItem("Server", Theme.Margin, 280).Get<KitStatusItem>();
        line.content = status.KitStatusItem("Content", Theme.Margin + 296, 300).Get<KitStatusItem>();
        // the longest: the upload of the current patient's record with its count, time or reason
        line.records = status.KitStatusItem("Records", Theme.Margin + 616, Theme.ReferenceWidth - 2 * Theme.Margin - 616).Get<KitStatusItem>();

        home.searchPanel = panel;
        home.newPatientButton = newPatient.Get<Button>();
        home.newSessionButton = newSession.Get<Button>();
        home.patientFileButton = patientFile.Get<Button>();
        home.lastSessionButton = lastSession.Get<Button>();
        home.accountButton = account.Get<Button>();
        home.signOutButton = signOut.Get<Button>();
        home.patientList = list;
        home.statusLine = line;
        var keys = root.GetComponent<KitKeys>()!;
        // Follows the course of the work, not the layout: the new patient button comes after the
        // session buttons although it stands at the top of the card.
        keys.Order(panel.inputField, newSession.Get<Button>(), patientFile.Get<Button>(), lastSession.Get<Button>(), newPatient.Get<Button>(),
            account.Get<Button>(), signOut.Get<Button>());
        // the patients of this device, after the session buttons: Enter puts the focused one in the search
        keys.Rows(content, lastSession.Get<Button>());
    }
}

/// <summary>Shows its object exactly while another object is hidden (a placeholder in place of a value).</summary>
public class ShownWhileInactive : Component
{
    public SceneObject? other;
    /// <summary>A second object that, while active, hides the text too.</summary>
    public SceneObject? also;
    public Graphic? graphic;

    /// <summary>
    /// A graphic assigned beforehand is kept; otherwise the one on the same object is used.
    /// </summary>
    protected override void Awake() => graphic ??= GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        // Switches the graphic and not the object, since a deactivated object would get no further
        // LateUpdate and could not show itself again. A missing second object counts as hidden,
        // and activeSelf ignores whether a parent is hidden.
        if (graphic != null && other != null) graphic.enabled = !other.activeSelf && also is not { activeSelf: true };
    }
}

/// <summary>Shows its text exactly while a list panel has no entry.</summary>
public class ShownWhileEmpty : Component
{
    public ListPanel? list;
    public Graphic? graphic;

    protected override void Awake() => graphic ??= GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        // Only the drawing is switched, so the component keeps running and the text returns when
        // the last entry goes.
        if (graphic != null && list != null) graphic.enabled = list.elementCount == 0;
    }
}

/// <summary>The entry of a patient in the home screen's list: a row with the code; a click puts it in the search.</summary>
public static class PatientRowTemplate
{
    public static readonly Template template = new("PatientRow", Build);

    static void Build(SceneObject root)
    {
        var b = new UiBuilder(root);
        // Equals the width of the list's scroll view: the card's width less the padding on both
        // sides.
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(HomeScreenTemplate.ListCardWidth - 2 * Theme.PaddingLarge, T.RowHeight);
        var background = root.AddComponent<Image>();
        background.color = T.card;
        var button = root.AddComponent<Button>();
        button.targetGraphic = background;
        // Anchored to the full height of the left edge, so the size of (4, 0) means 4 wide and
        // exactly as tall as the row.
        var mark = b.Image("Mark", color: T.accent).Anchors(new(0, 0), new(0, 1)).Pivot(0, 0.5f).Size(4, 0);
        // Lets clicks on the mark reach the row's button.
        mark.Get<Image>().raycastTarget = false;
        mark.obj.SetActive(false);
        var row = root.AddComponent<KitListRow>();
        row.background = background;
        row.mark = mark.obj;
        // Empty until PatientListElement.Start looks up the patient at the row's index.
        var code = b.KitText("Code", "", KitTextStyle.Body, alignment: TextAlignment.MiddleLeft, translate: false).Stretch(20, 0, 20, 0);
        // PatientListElement reads its index from this component; without it the index would be -1
        // and the row would stay blank.
        root.AddComponent<ListElement>();
        var element = root.AddComponent<PatientListElement>();
        element.idText = code.Get<Text>();
        // Choose does nothing while the row has no code, so a blank row cannot clear the search.
        button.onClick.AddListener(element.Choose);
        TherapistKit.AddFocusRing(b, button, 0, TherapistKit.RowRingGap);
    }
}

/// <summary>The new patient form's screen.</summary>
public static class AddPatientScreenTemplate
{
    public static readonly Template template = new("AddPatientScreen", Build);

    static void Build(SceneObject root)
    {
        var card = FormScreens.FormCard(root, "newpatient", "ui.newpatient.title", 452);
        const float inset = FormScreens.Inset;
        card.KitText("Explanation", "ui.newpatient.body", KitTextStyle.Body).At(inset, 76).Size(T.FormWidth, 44);
        var initials = card.KitInput("Initials", "ui.newpatient.initials", width: 200, characterLimit: PatientCode.InitialsLength).At(inset, 128);
        initials.Field().sceneObject.AddComponent<UppercaseInput>();
        // The offset is the initials' width of 200 plus a gap of 16; the two inputs together span
        // 200 + 16 + 264 = 480.
        var id = card.KitInput("Id", "ui.newpatient.id", width: 264, characterLimit: PatientCode.IdLength).At(inset + 216, 128);
        // Digits are allowed here but not switched on for the initials.
        id.Field().sceneObject.AddComponent<UppercaseInput>().allowNumbers = true;
        var error = FormScreens.Message(card, "Error", 236, height: 60);
        // Added before the create button, which needs its CreatePatient method as callback; the
        // form's own references follow once the widgets exist.
        var form = root.AddComponent<AddPatientForm>();
        var create = card.KitButton("Create", "ui.newpatient.create", KitButtonStyle.Primary, 240, form.CreatePatient).At(inset, 352);
        var wait = FormScreens.Spinner(card, inset + 252, 352);
        var back = FormScreens.BackButton(card, root, inset + T.FormWidth - 140, 352);
        form.initialsInput = initials.Field();
        form.idInput = id.Field();
        // The form's Start also takes this as its submit button and disables it until the inputs
        // hold exactly 2 and 6 characters.
        form.createButton = create.Get<Button>();
        form.errorText = error;
        form.waitIndicator = wait;
        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(form.initialsInput, form.idInput, form.createButton, back);
        keys.primary = form.createButton;
    }
}
