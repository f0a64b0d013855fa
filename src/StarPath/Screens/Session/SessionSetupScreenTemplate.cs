using System.Globalization;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>Shows the patient of the nearest holder as its code (initials and number), with a caption key before it.</summary>
public class SessionPatientText : Component
{
    public string captionKey = "ui.session.patient";
    public Text? text;
    /// <summary>A caption the code follows on its line, a space after its words (whatever their language's length).</summary>
    public Text? after;
    float placedFor = -1;

    protected override void LateUpdate()
    {
        if (after == null || text == null) return;
        float width = after.preferredWidth;
        if (width == placedFor) return;
        placedFor = width;
        var at = text.rectTransform.anchoredPosition;
        text.rectTransform.anchoredPosition = new System.Numerics.Vector2(after.rectTransform.anchoredPosition.X + width + 8, at.Y);
    }

    /// <summary>
    /// Runs once, so a later change of patient is not shown. The patient of a PatientDataHolder
    /// goes before the one of a session holder, which may be a scratch patient without initials or
    /// number.
    /// </summary>
    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var p = GetComponentInParent<PatientDataHolder>(includeInactive: true)?.patient
            ?? GetComponentInParent<SessionDataHolder>(includeInactive: true)?.patientData
            ?? SaveService.instance?.currentPatient;
        // Initials "AB" and number "12" give "AB12"; a missing part is left out, and a dash stands
        // for no patient at all.
        string code = p == null ? "—" : (p.initials ?? "") + (p.ID ?? "");
        if (text != null) text.text = captionKey.Length == 0 ? code : Translation.Translate(captionKey) + " " + code;
    }
}

/// <summary>A live summary of the prepared session: how many items are chosen and how many planets they make.</summary>
public partial class SessionSummaryText : Component
{
    public Text? text;
    public SessionEditForm? form;

    // shown from the screen's first frame, then kept up to date
    protected override void Start()
    {
        text ??= GetComponent<Text>();
        Update();
    }

    /// <summary>
    /// Polling picks up changes from each source, such as the scale form, the all-items switch or
    /// the item list, without a notification from them. Nothing is shown until the form has created
    /// its session.
    /// </summary>
    protected override void Update()
    {
        var s = form?.sessionData;
        if (text == null || s == null) return;
        int items = s.items.Count(i => i.activated);
        // Uses the form's own count and planet table, so the number shown is the limit that the
        // form applies to the stories.
        int planets = SessionEditForm.PlanetCount(s, form!.planetsConfig);
        var shown = Translation.Translate(SummaryKey(items, planets)).Replace("#items", items.ToString(CultureInfo.InvariantCulture))
            .Replace("#planets", planets.ToString(CultureInfo.InvariantCulture));
        // Assigned only when the wording differs, so an unchanged summary does not touch the text
        // on each update.
        if (text.text != shown) text.text = shown;
    }
}

/// <summary>The wording of the summary for these counts: one item (hence one planet), one planet, or the plural.</summary>
public partial class SessionSummaryText
{
    /// <summary>
    /// One item is tested first because it also makes at most one planet: 1 item gives the first
    /// key, 5 items on 1 planet the second, and 5 items on 3 planets the plural. Zero items also
    /// take the plural.
    /// </summary>
    public static string SummaryKey(int items, int planets) =>
        items == 1 ? "ui.session.summary.items.oneitem" : planets == 1 ? "ui.session.summary.items.oneplanet" : "ui.session.summary.items";
}

/// <summary>Makes a button usable only while the patient of the nearest holder has at least one session.</summary>
public class NeedsPreviousSession : Component
{
    public Button? button;

    // from the screen's first frame: a disabled button does not show enabled for one frame
    protected override void Start() => Update();

    /// <summary>
    /// Checked on each update, so the button follows sessions that are added while the screen
    /// exists. Without a holder, a patient or a session it is disabled.
    /// </summary>
    protected override void Update()
    {
        button ??= GetComponent<Button>();
        var p = GetComponentInParent<PatientDataHolder>(includeInactive: true)?.patient;
        if (button != null) button.interactable = p?.sessions is { Length: > 0 };
    }
}

/// <summary>The session setup screen: age range, stories, options, scale form and items, then the launch.</summary>
public static class SessionSetupScreenTemplate
{
    public static readonly Template template = new("SessionSetupScreen", Build);

    /// <summary>
    /// The right column starts at 644 and ends at 644 + 540 = 1184, which leaves 32 to the right
    /// edge of the card.
    /// </summary>
    const float CardWidth = 1216, CardHeight = 600, Column = 540, RightX = 644;

    static void Build(SceneObject root)
    {
        var screen = root.KitScreen("sessionsetup");
        // the form first: it adds the session holder that the screen initializer below hands on
        var form = root.AddComponent<SessionEditForm>();
        root.AddComponent<SessionScreenInitializer>();
        var transition = root.GetComponent<ScreenTransition>()!;
        form.screenTransition = transition;

        screen.KitText("Title", "ui.session.title", KitTextStyle.Title, onDark: true).At(Theme.Margin, 24).Size(800, 36);
        var label = screen.KitText("PatientLabel", "ui.session.patient", KitTextStyle.Body, onDark: true, color: T.inkOnDarkMuted).At(Theme.Margin, 64).Size(200, 22);
        var patientText = screen.KitText("Patient", "", KitTextStyle.Body, onDark: true, color: T.inkOnDarkMuted, translate: false).At(Theme.Margin + 80, 64).Size(700, 22)
            .obj.AddComponent<SessionPatientText>();
        patientText.captionKey = "";
        patientText.after = label.Get<Text>();

        var card = screen.Card("Form", CardWidth, CardHeight).At(Theme.Margin, 100);
        const float x = Theme.Margin;

        // age range
        card.KitText("AgeTitle", "ui.session.age", KitTextStyle.Section).At(x, 24).Size(Column, 28);
        var ages = card.Child("Ages").At(x, 60).Size(Column, T.ButtonHeight);
        var group = ages.obj.AddComponent<ToggleGroup>();
        var ageToggles = new Toggle[4];
        for (int i = 0; i < 4; i++)
            ageToggles[i] = ages.KitChip("Age" + i, "ui.age." + i, 126, group).At(i * 138, 0).Get<Toggle>();
        form.toggles = ageToggles;

        // stories
        card.KitText("StoriesTitle", "ui.session.storiestitle", KitTextStyle.Section).At(x, 128).Size(Column, 28);
        var story = card.KitSwitchRow("Story", "ui.session.story", Column, isOn: true).At(x, 164);
        form.storyEnabledToggle = story.SwitchOf();
        var count = card.KitNumber("Count", "ui.session.stories").At(x, 216);
        form.storiesCountInput = count.NumberOf();

        // options
        card.KitText("OptionsTitle", "ui.session.options", KitTextStyle.Section).At(x, 320).Size(Column, 28);
        var text = card.KitSwitchRow("Text", "ui.session.text", Column, isOn: true).At(x, 356);
        form.textEnabledToggle = text.SwitchOf();
        var audio = card.KitSwitchRow("Audio", "ui.session.audio", Column, isOn: true).At(x, 408);
        form.audioEnabledToggle = audio.SwitchOf();
        var numbers = card.KitCheck("Numbers", "ui.session.quotationnumbers", 300, isOn: true).At(x, 464);
        form.showQuotationToggle = numbers.Get<Toggle>();
        var display = card.Child("NumbersShown").At(x + 320, 464).Size(220, T.ButtonHeight);
        for (int k = 0; k < 4; k++)
        {
            var b = display.QuotationButton("Level" + k, k, 40, 40).At(k * 52, 2);
            b.Get<Button>().interactable = false;
            b.Get<Button>().enabled = false;
        }
        form.showQuotationDisplay = display.obj;

        // scale form and items
        card.KitText("ScaleTitle", "ui.session.scale", KitTextStyle.Section).At(RightX, 24).Size(Column, 28);
        var all = card.KitSwitchRow("AllItems", "ui.session.allitems", Column, isOn: true).At(RightX, 60);
        form.playAllItemsToggle = all.SwitchOf();
        var scale = card.KitSwitchRow("ScaleForm", "ui.session.scaleswitch", Column, "ui.session.scale.on", "ui.session.scale.off", isOn: true).At(RightX, 112);
        form.ratingTypeSwitchToggle = scale.SwitchOf();
        var warning = card.KitText("Warning", "ui.session.zepwarning", KitTextStyle.Body, color: T.warning).At(RightX, 168).Size(Column, 40);
        warning.obj.SetActive(false);
        form.zepWarningText = warning.obj;
        var itemList = card.KitButton("ItemList", "ui.session.itemlist", KitButtonStyle.Secondary, 240,
            () => transition.PushScreen(ItemListScreenTemplate.template)).At(RightX, 216);
        itemList.Get<Button>().interactable = false; // all items are chosen at first
        form.itemListButton = itemList.Get<Button>();
        var summary = card.KitText("Summary", "", KitTextStyle.Body, color: T.inkMuted, translate: false).At(RightX, 284).Size(Column, 24);
        var sum = summary.obj.AddComponent<SessionSummaryText>();
        sum.form = form;
        card.KitText("Hint", "ui.session.hint", KitTextStyle.Caption).At(RightX, 320).Size(Column, 80);

        // actions
        const float by = 100 + CardHeight + Theme.Gap;
        var back = screen.KitButton("Back", "ui.common.back", KitButtonStyle.Secondary, 160, transition.PopScreen).At(Theme.Margin, by);
        var previous = screen.KitButton("Previous", "ui.session.previous", KitButtonStyle.Secondary, 420, form.SelectPreviousSessionConfig).At(Theme.Margin + 176, by);
        previous.obj.AddComponent<NeedsPreviousSession>();
        var start = screen.KitButton("Start", "ui.session.start", KitButtonStyle.Primary, 240, form.LaunchSession)
            .Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -by);

        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(ageToggles[0], ageToggles[1], ageToggles[2], ageToggles[3], form.storyEnabledToggle.button,
            count.obj.Find("Field")!.GetComponent<InputField>(), form.textEnabledToggle.button, form.audioEnabledToggle.button,
            form.showQuotationToggle, form.playAllItemsToggle.button, form.ratingTypeSwitchToggle.button, itemList.Get<Button>(),
            previous.Get<Button>(), back.Get<Button>(), start.Get<Button>());
        keys.primary = start.Get<Button>();
        keys.onEscape = transition.PopScreen;
    }
}

/// <summary>The item list screen of the session setup: one include toggle per item and a reset to the scale's default list.</summary>
public static class ItemListScreenTemplate
{
    public static readonly Template template = new("ItemListScreen", Build);

    const int Columns = 4, Rows = 8;
    /// <summary>
    /// An entry takes a cell of 296 by 52 but is built 8 smaller each way, which makes the gaps
    /// between entries.
    /// </summary>
    const float EntryWidth = 296, EntryHeight = 52, GridX = Theme.Margin, GridY = 24;

    /// <summary>One entry: the item's check box with its number and title.</summary>
    public static readonly Template entryTemplate = new("ItemListEntry", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(EntryWidth - 8, EntryHeight - 8);
        var element = o.AddComponent<ListElement>();
        var b = new UiBuilder(o);
        // The caption is empty and untranslated because ItemTitleText fills it in once the entry
        // has its number.
        var check = b.KitCheck("Check", "", EntryWidth - 8, translate: false).Stretch();
        check.obj.AddComponent<ItemListToggle>();
        // Sits on the check box itself, since it looks for the "Label" child from its own object.
        // The element is passed in here, while ItemListToggle finds it through its parents.
        check.obj.AddComponent<ItemTitleText>().listElement = element;
    });

    static void Build(SceneObject root)
    {
        var screen = root.KitScreen("itemlist");
        var transition = root.GetComponent<ScreenTransition>()!;
        screen.KitText("Title", "ui.session.itemlist", KitTextStyle.Title, onDark: true).At(Theme.Margin, 24).Size(800, 36);
        screen.KitText("Scale", "", KitTextStyle.Body, onDark: true, color: T.inkOnDarkMuted, translate: false).At(Theme.Margin, 64).Size(800, 22)
            .obj.AddComponent<QuotationTypeText>();
        var card = screen.Card("List", 1216, Rows * EntryHeight + 2 * GridY).At(Theme.Margin, 100);
        var grid = card.Child("Grid").Stretch();
        var panel = grid.obj.AddComponent<ListPanel>();
        panel.listElementTemplate = entryTemplate;
        panel.defaultElementCount = SessionData.ItemCount;
        panel.firstElementIndex = 1;
        panel.elementSpawnDelegate += e =>
        {
            // column by column, so that the numbers read downwards
            int i = e.elementIndex - 1;
            e.sceneObject.rectTransform.anchorMin = e.sceneObject.rectTransform.anchorMax = new System.Numerics.Vector2(0, 1);
            e.sceneObject.rectTransform.pivot = new System.Numerics.Vector2(0, 1);
            e.sceneObject.rectTransform.anchoredPosition = new System.Numerics.Vector2(GridX + i / Rows * EntryWidth, -(GridY + i % Rows * EntryHeight));
        };
        float by = 100 + Rows * EntryHeight + 2 * GridY + Theme.Gap;
        var reset = screen.KitButton("Reset", "ui.session.itemlist.reset", KitButtonStyle.Secondary, 300).At(Theme.Margin, by);
        var resetter = reset.obj.AddComponent<ResetItemListButton>();
        resetter.listPanel = panel;
        reset.Get<Button>().onClick.AddListener(resetter.ApplyReset);
        var done = screen.KitButton("Done", "ui.common.confirm", KitButtonStyle.Primary, 200, transition.PopScreen)
            .Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -by);
        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(reset.Get<Button>(), done.Get<Button>());
        // the items' check boxes first, column by column as they are numbered
        keys.Rows(grid.obj, null);
        keys.primary = done.Get<Button>();
        keys.onEscape = transition.PopScreen;
    }
}

/// <summary>Shows "number. title" of the item that its list entry stands for (entries numbered from 1).</summary>
public class ItemTitleText : Component
{
    public ListElement? listElement;

    /// <summary>
    /// The number is read once, so the entry must have its index before Start. Without a list
    /// element the number is 0.
    /// </summary>
    protected override void Start()
    {
        var text = sceneObject.Find("Label")?.GetComponent<Text>();
        int n = listElement?.elementIndex ?? 0;
        if (text != null) text.text = ItemTitle(n);
    }

    /// <summary>"n. " and the item's title from the wording ("E_" and the number on two digits).</summary>
    public static string ItemTitle(int number) =>
        number.ToString(CultureInfo.InvariantCulture) + ". " + Translation.Translate("E_" + number.ToString("00", CultureInfo.InvariantCulture));
}
