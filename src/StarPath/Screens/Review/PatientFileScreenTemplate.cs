/*
 * Builds the screen of one patient's sessions, together with the popups that deletion and export
 * open from it. Build creates a single SessionList and hands it to the heading, the form line, the
 * rating groups, the comment field and the item list, so that they all follow one selection; the
 * SessionDataHolder on the detail card is given to that list and to the item list. Session and
 * item rows come from templates, and small components fill in their texts or shading when they
 * start. The order inside Build matters: the list exists before its readers are wired, and the
 * keyboard order is set last, once every control has been made. The popups carry their own
 * components and close through the ScreenTransition on their root.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>The selected session's date and age band, refreshed on each selection.</summary>
public class SelectedSessionText : Component
{
    /// <summary>
    /// Has to be assigned before Start runs, because the subscription is made only there; a list
    /// set later would not be followed.
    /// </summary>
    public SessionList? sessionList;
    public Text? text;

    protected override void Start()
    {
        // An assigned text wins; otherwise the one on the same object is used, which is how the
        // screen's heading relies on it.
        text ??= GetComponent<Text>();
        if (sessionList != null) sessionList.sessionSelectedDelegate += Show;
    }

    void Show(SessionData? s)
    {
        // A null session means that nothing is selected, and gives the "no session" wording.
        // Otherwise the line joins a translated lead, the date and the age band, whose key is
        // built from the enum's number: a value of 2 looks up "ui.age.2". Renumbering the enum
        // would therefore change which wording appears.
        if (text == null) return;
        text.text = s == null ? Translation.Translate("ui.patientfile.nosession")
            : Translation.Translate("ui.review.sessionof") + " " + SessionDateText.Format(s) + " · " + Translation.Translate("ui.age." + (int)s.ageRange);
    }
}

/// <summary>Shows its object exactly while a panel has no entry.</summary>
public class ShownWhileNoEntries : Component
{
    public ListPanel? panel;
    public SceneObject? shown;

    protected override void Update()
    {
        // Checked on each update rather than by an event, so entries that are added or removed
        // need no notification. A missing panel counts as empty.
        bool empty = panel == null || panel.elements.Length == 0;
        // SetActive is called only when the state differs, not on each update. The component sits
        // on the list card and not on the text it hides, so hiding the text does not touch the
        // object that has to show it again.
        if (shown != null && shown.activeSelf != empty) shown.SetActive(empty);
    }
}

/// <summary>The patient's file: sessions, the selected session's ratings, comment and items, deletion and export.</summary>
public static class PatientFileScreenTemplate
{
    public static readonly Template template = new("PatientFileScreen", Build);

    const float StatusHeight = 32;
    /// <summary>
    /// Height leaves 100 above the cards for the heading and 40 below them: the status line's 32
    /// and a gap of 8. The three widths are the columns from left to right, and the trends card
    /// later spans the last two.
    /// </summary>
    const float Top = 100, Height = Theme.ReferenceHeight - Top - StatusHeight - 8, ListWidth = 300, DetailWidth = 440, ItemsWidth = 444;
    /// <summary>
    /// The list card's width less its padding on both sides. The scroll view, the rows and the
    /// texts in them are all sized from it.
    /// </summary>
    const float RowWidth = ListWidth - 2 * Theme.Padding;

    /// <summary>One row of the session list: its date and scale form; a click selects it.</summary>
    public static readonly Template sessionRowTemplate = new("SessionRow", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(RowWidth, T.RowHeight);
        // Added before the row's parts because the shading and the click listener below both refer
        // to it.
        var element = o.AddComponent<ListElement>();
        var b = new UiBuilder(o);
        // The index 0 is only a start value, as the template does not know where its row will
        // stand. SessionRowShading writes the real index and colour when the row starts.
        var row = b.KitRow("Row", 0, RowWidth).Stretch();
        row.obj.AddComponent<SessionRowShading>().element = element;
        row.Get<Button>().onClick.AddListener(element.Select);
        row.obj.AddComponent<SessionSelectButton>();
        row.KitText("Date", "", KitTextStyle.Section, translate: false).At(16, 8).Size(120, 24).obj.AddComponent<SessionDateText>();
        var scale = row.KitText("Scale", "", KitTextStyle.Caption, translate: false).At(16, 32).Size(RowWidth - 32, 18);
        var type = scale.obj.AddComponent<QuotationTypeText>();
        type.zep32LocKey = "ui.listpop.title2";
        o.AddComponent<KitRowSelection>().row = row.Get<KitListRow>();
    });

    /// <summary>The marker over the selected row: an accent outline.</summary>
    public static readonly Template markerTemplate = new("SelectedSession", o =>
    {
        o.AddComponent<RectTransform>();
        var box = o.AddComponent<RoundedBox>();
        // Fully transparent fill, so only the border of 2 is drawn and the row underneath stays
        // readable.
        box.color = new Color(0, 0, 0, 0);
        box.borderWidth = 2;
        box.borderColor = T.accent;
        box.cornerRadius = 2;
        // Keeps the outline from taking the pointer's clicks, which belong to the row it covers.
        box.raycastTarget = false;
        o.AddComponent<SessionDataHolder>();
    });

    /// <summary>
    /// Rows are 8 narrower than the scroll view that holds them, which is ItemsWidth less its two
    /// paddings. The columns at a row's right end are placed back from this width, so changing it
    /// moves them along.
    /// </summary>
    const float ItemRowHeight = 64, ItemRowWidth = ItemsWidth - 2 * Theme.Padding - 8;

    /// <summary>One item of the selected session: number, quotation, title and comment; a click opens its edit screen.</summary>
    public static readonly Template itemRowTemplate = new("ItemRow", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(ItemRowWidth, ItemRowHeight);
        // the entry's logic starts before its quotation button's, which shows the level it sets
        var display = o.AddComponent<ItemDisplay>();
        var b = new UiBuilder(o);
        var shade = o.AddComponent<Image>();
        shade.color = T.cardAlternate;
        var button = o.AddComponent<Button>();
        // The same image serves as the button's graphic and, two steps below, as the entry's
        // background element, so both the button and ItemDisplay have a hold on its look.
        button.targetGraphic = shade;
        var transition = o.AddComponent<ScreenTransition>();
        o.AddComponent<ItemScreenInitializer>();
        // The transition sits on the row itself, beside ItemScreenInitializer, so each row opens
        // the edit screen through its own pair and not through the screen's transition.
        button.onClick.AddListener(() => transition.PushScreen(ItemEditScreenTemplate.template));
        display.backgroundElements = new Graphic[] { shade };
        display.indexText = b.KitText("Number", "", KitTextStyle.Section, alignment: TextAlignment.MiddleRight, translate: false).At(4, 0).Size(32, ItemRowHeight).Get<Text>();
        var q = b.QuotationButton("Quotation", -1, 40, 40).At(48, 12);
        // The quotation only displays a level here. Its own button is switched off, so that
        // opening the edit screen is left to the row's button.
        q.Get<Button>().enabled = false;
        q.Get<RectTransform>().localScale = Vector2.One;
        display.quotationButton = q.Get<QuotationButton>();
        b.KitText("Title", "", KitTextStyle.Body, translate: false).At(100, 8).Size(ItemRowWidth - 110, 22).obj.AddComponent<ItemRowTitle>();
        // The comment starts at 100 and ends at ItemRowWidth - 120, which is 2 short of the
        // "Outside" block at ItemRowWidth - 118. Widening either one makes the comment run under
        // the check box.
        display.commentText = b.KitText("Comment", "", KitTextStyle.Caption, translate: false).At(100, 32).Size(ItemRowWidth - 220, 30).Get<Text>();
        display.maxCommentLength = 60;
        // the marker on the title's line, the check box under it with room between them
        var outside = b.Child("Outside").At(ItemRowWidth - 118, 6).Size(112, 52);
        outside.KitText("Marker", "ui.review.outside", KitTextStyle.Caption, color: T.warning, alignment: TextAlignment.MiddleLeft).At(0, 0).Size(112, 16);
        var include = outside.KitCheck("Include", "ui.review.include", 112).At(0, 28);
        include.Get<RectTransform>().sizeDelta = new Vector2(112, 20);
        display.zep20Version = outside.obj;
        display.enabledToggle = include.Get<Toggle>();
        // ItemDisplay gets the quotation as the object to treat as disabled; the check box is left
        // out of this array and handed over separately as enabledToggle.
        display.disabledObjects = new[] { q.obj };
        TherapistKit.AddFocusRing(b, button, 0, TherapistKit.RowRingGap);
    });

    /// <summary>The three rating groups: motor level, fatigue, cooperation (the export sheet's order of the ratings).</summary>
    static readonly string[] RatingLabels = { "ui.session.rating1", "ui.session.rating2", "ui.session.rating3" };
    /// <summary>Each group's wording prefix: its choices "short." + k and its descriptions "text." + k.</summary>
    static readonly string[] RatingPrefixes = { "ui.review.rating1.", "ui.review.rating2.", "ui.review.rating3." };

    /// <summary>
    /// KitScreen has to come first: the ScreenTransition and KitKeys read from the root with "!"
    /// are not added in this method, and the rest of the build depends on both.
    /// </summary>
    static void Build(SceneObject root)
    {
        var screen = root.KitScreen("patientfile");
        var transition = root.GetComponent<ScreenTransition>()!;
        root.AddComponent<PatientScreenInitializer>();
        screen.KitText("Title", "ui.patientfile.title", KitTextStyle.Title, onDark: true).At(Theme.Margin, 24).Size(700, 36);
        screen.KitText("Patient", "", KitTextStyle.Body, onDark: true, color: T.inkOnDarkMuted, translate: false).At(Theme.Margin, 64).Size(700, 22)
            .obj.AddComponent<SessionPatientText>();
        var back = screen.KitButton("Back", "ui.common.back", KitButtonStyle.Secondary, 160, transition.PopScreen).Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -28);
        // The heading's buttons are placed from the right edge. Back is 160 wide, so Manual is
        // moved by 160 + 16 = 176; Manual is 200 wide, so Report is moved by a further 216. A
        // change to one width has to be carried into the offsets of the buttons to its left.
        var manual = screen.KitButton("Manual", "ui.manual.general", KitButtonStyle.Link, 200).Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin - 176, -28);
        // The manual gets a transition of its own next to the PdfScreenInitializer that holds its
        // path, apart from the root's transition, which this method uses only to go back.
        var manualOpener = manual.obj.AddComponent<ScreenTransition>();
        manual.obj.AddComponent<PdfScreenInitializer>().pdfPathLocKey = "ui.lienManuel.general";
        manual.Get<Button>().onClick.AddListener(() => manualOpener.PushScreen(ManualViewerScreenTemplate.template));
        // the report of the selected session, made on this device and shown in the PDF viewer
        var report = screen.KitButton("Report", "ui.report.button", KitButtonStyle.Secondary, 200).Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin - 176 - 216, -28);
        report.obj.AddComponent<ScreenTransition>();
        var reporter = report.obj.AddComponent<SessionReportButton>();
        report.Get<Button>().onClick.AddListener(reporter.WriteAndShow);

        // the sessions
        var listCard = screen.Card("Sessions", ListWidth, Height).At(Theme.Margin, Top);
        listCard.KitText("Title", "ui.patientfile.title2", KitTextStyle.Section).At(Theme.Padding, Theme.Padding).Size(RowWidth, 28);
        var view = listCard.ScrollView("Rows", new Vector2(RowWidth, 0)).At(Theme.Padding, 56).Size(RowWidth, Height - 56 - Theme.Padding);
        // Rows have to go into the scroll view's content, not into the view. The same object
        // carries the layout and the ListPanel, and is handed to the keyboard order at the end.
        var content = view.Get<ScrollView>().content!.sceneObject;
        var stack = content.AddComponent<StackLayout>();
        stack.stretchAcross = true;
        var panel = content.AddComponent<ListPanel>();
        panel.listElementTemplate = sessionRowTemplate;
        // The panel starts with no rows, so none from the template stands there before the
        // sessions are known.
        panel.defaultElementCount = 0;
        var empty = listCard.KitText("Empty", "ui.patientfile.nosession", KitTextStyle.Body, color: T.inkMuted).At(Theme.Padding, 60).Size(RowWidth, 48);
        // shown once the list is known to be empty: the first frame of a file with sessions does not say it has none
        empty.obj.SetActive(false);
        var whenEmpty = listCard.obj.AddComponent<ShownWhileNoEntries>();
        whenEmpty.panel = panel;
        whenEmpty.shown = empty.obj;
        // The markers' container is a child of the view and not of the content, because the
        // content's StackLayout arranges the rows and a marker is not one of them.
        var markers = view.Child("Markers").Stretch();
        // The one source of the selection for this screen. The components below receive this
        // instance, so a new part that should follow the selected session needs it too.
        var list = listCard.obj.AddComponent<SessionList>();
        list.listPanel = panel;
        list.selectedTabTemplate = markerTemplate;
        list.selectedTabContainer = markers.obj;

        // the selected session
        const float dx = Theme.Margin + ListWidth + Theme.GapSmall;
        var detail = screen.Card("Detail", DetailWidth, Height).At(dx, Top);
        var selected = detail.obj.AddComponent<SessionDataHolder>();
        // No session is selected at first; 0 would already point at the first one.
        selected.sessionIndex = -1;
        // This holder sits on the detail card, so components below that card can find it by
        // searching their parents. The item list, on another card, is given it directly.
        list.selectedTabDataHolder = selected;
        const float inner = DetailWidth - 2 * Theme.PaddingLarge;
        var heading = detail.KitText("Heading", "", KitTextStyle.Section, translate: false).At(Theme.PaddingLarge, Theme.Padding).Size(inner, 28);
        heading.obj.AddComponent<SelectedSessionText>().sessionList = list;
        var form = detail.KitText("Form", "", KitTextStyle.Caption, translate: false).At(Theme.PaddingLarge, 46).Size(inner, 18);
        var typeText = form.obj.AddComponent<SessionTypeText>();
        typeText.sessionList = list;
        typeText.titleLocKey = "ui.review.form";

        // Collects the controls in the order in which the keyboard should visit them. The
        // additions below therefore follow the layout from top to bottom.
        var focusables = new List<Selectable?>();
        for (int r = 0; r < 3; r++)
        {
            // Each group takes 104: the label at y, the chips at y + 26 and the description at y +
            // 74. The groups start at 76, 180 and 284, and the last description ends at 284 + 94 =
            // 378, just above the comment's label at 392. A fourth group would not fit without
            // moving the comment.
            float y = 76 + r * 104;
            detail.KitText("Rating" + r, RatingLabels[r], KitTextStyle.Body).At(Theme.PaddingLarge, y).Size(inner, 22);
            var groupB = detail.Child("Group" + r).At(Theme.PaddingLarge, y + 26).Size(inner, T.ButtonHeight);
            var group = groupB.obj.AddComponent<ToggleGroup>();
            var ratings = groupB.obj.AddComponent<SessionRatingToggleGroup>();
            // The index ties this group to one of the session's ratings, in the order of
            // RatingLabels and RatingPrefixes. Reordering those arrays without changing this index
            // would put the wrong wording on a rating.
            ratings.paramIndex = r;
            ratings.sessionList = list;
            ratings.toggleGroup = group;
            for (int k = 0; k < 4; k++)
            {
                // The key is put together from group and level: r = 1 and k = 2 give
                // "ui.review.rating2.short.2". The chips are 92 wide with a step of 98, so four of
                // them reach 3 * 98 + 92 = 386. Sharing one ToggleGroup makes them alternatives to
                // each other.
                var chip = groupB.KitChip("Level" + k, RatingPrefixes[r] + "short." + k, 92, group).At(k * 98, 0);
                var radio = chip.obj.AddComponent<SessionRatingRadio>();
                radio.toggle = chip.Get<Toggle>();
                // Relies on KitChip naming its text child "Label". Under another name Find has
                // nothing to return, and the build of the screen fails here.
                radio.text = chip.obj.Find("Label")!.GetComponent<Text>();
                focusables.Add(chip.Get<Toggle>());
            }
            var describe = detail.KitText("RatingText" + r, "", KitTextStyle.Caption, translate: false).At(Theme.PaddingLarge, y + 74).Size(inner, 20);
            var rt = describe.obj.AddComponent<SessionRatingText>();
            rt.ratingIndex = r;
            rt.locKeyPrefix = RatingPrefixes[r] + "text.";
        }
        var comment = detail.KitText("CommentLabel", "ui.endsession.comment", KitTextStyle.Body).At(Theme.PaddingLarge, 392).Size(inner, 22);
        var input = detail.InputField("Comment", "", T.Body, ContentType.Standard, LineType.MultiLineNewline).At(Theme.PaddingLarge, 418).Size(inner, 132);
        var field = input.Get<InputField>();
        // The field's background is recoloured only if its graphic is a plain Image; any other
        // kind keeps its own colour.
        if (field.targetGraphic is Image bg) bg.color = T.inputBackground;
        field.textComponent!.font = T.font;
        field.textComponent.color = T.ink;
        field.characterLimit = 1000;
        input.obj.AddComponent<SessionCommentTextInput>().sessionList = list;
        focusables.Add(field);
        _ = comment;

        // The popup is opened from a separate child of the detail card, so its
        // SessionScreenInitializer sits below the holder of the selected session.
        var deleteOpener = detail.Child("DeleteOpener");
        var deleteTransition = deleteOpener.obj.AddComponent<ScreenTransition>();
        deleteOpener.obj.AddComponent<SessionScreenInitializer>();
        var delete = detail.KitButton("Delete", "ui.review.delete", KitButtonStyle.Destructive, 180,
            () => deleteTransition.PushPopup(DeleteSessionPopupTemplate.template)).At(Theme.PaddingLarge, Height - Theme.PaddingLarge - T.ButtonHeight);
        delete.obj.AddComponent<SessionSelectButton>();
        var export = detail.KitButton("Export", "ui.export.button", KitButtonStyle.Primary, 200).At(DetailWidth - Theme.PaddingLarge - 200, Height - Theme.PaddingLarge - T.ButtonHeight);
        export.obj.AddComponent<SessionSelectButton>();
        var exporter = export.obj.AddComponent<SessionExportButton>();
        // The exporter receives the outcome popups as well as the confirmation. The confirmation
        // popup is given the same three templates, so an export shows the same progress, success
        // and failure popups whichever of the two components runs it.
        exporter.confirmPopup = ExportPopups.confirm;
        exporter.progressPopup = ExportPopups.progress;
        exporter.successPopup = ExportPopups.success;
        exporter.failPopup = ExportPopups.fail;
        export.Get<Button>().onClick.AddListener(exporter.Export);
        focusables.Add(delete.Get<Button>());
        focusables.Add(export.Get<Button>());

        // the items of the selected session
        const float ix = dx + DetailWidth + Theme.GapSmall;
        var items = screen.Card("Items", ItemsWidth, Height).At(ix, Top);
        items.KitText("Title", "ui.endsession.items", KitTextStyle.Section).At(Theme.Padding, Theme.Padding).Size(ItemsWidth - 2 * Theme.Padding, 28);
        var itemView = items.ScrollView("Rows", new Vector2(ItemRowWidth, 0)).At(Theme.Padding, 56).Size(ItemsWidth - 2 * Theme.Padding, Height - 56 - Theme.Padding);
        var itemContent = itemView.Get<ScrollView>().content!.sceneObject;
        var itemStack = itemContent.AddComponent<StackLayout>();
        itemStack.stretchAcross = true;
        var itemList = items.obj.AddComponent<ItemList>();
        itemList.sessionList = list;
        itemList.itemTemplate = itemRowTemplate;
        // As with the sessions, items go into the scroll content, whose StackLayout places them
        // one below the other.
        itemList.itemContainer = itemContent;
        itemList.sessionDataHolder = selected;

        // the patient's trends, in place of the session's detail and items
        const float trendsWidth = DetailWidth + Theme.GapSmall + ItemsWidth;
        var trendsCard = screen.Card("Trends", trendsWidth, Height).At(dx, Top);
        trendsCard.KitText("Title", "ui.trend.title", KitTextStyle.Section).At(Theme.PaddingLarge, Theme.Padding).Size(trendsWidth - 2 * Theme.PaddingLarge, 28);
        var summary = trendsCard.KitText("Summary", "", KitTextStyle.Caption, translate: false).At(Theme.PaddingLarge, 46).Size(trendsWidth - 2 * Theme.PaddingLarge, 18);
        var notEnough = trendsCard.KitText("NotEnough", "ui.trend.notenough", KitTextStyle.Body, color: T.inkMuted).At(Theme.PaddingLarge, 80).Size(trendsWidth - 2 * Theme.PaddingLarge, 48);
        const float chartsWidth = trendsWidth - 2 * Theme.PaddingLarge;
        var chartsView = trendsCard.ScrollView("Charts", new Vector2(chartsWidth, 0)).At(Theme.PaddingLarge, 76).Size(chartsWidth, Height - 76 - Theme.Padding);
        var trendsPanel = trendsCard.obj.AddComponent<PatientTrendsPanel>();
        trendsPanel.content = chartsView.Get<ScrollView>().content;
        trendsPanel.summary = summary.Get<Text>();
        trendsPanel.notEnough = notEnough.Get<Text>();
        trendsPanel.scrollView = chartsView.obj;
        trendsCard.obj.AddComponent<ScrollKeys>().view = chartsView.Get<ScrollView>();
        // The trends start hidden, to agree with the session chip that is switched on below. The
        // two have to be changed together, or the first view would not match its chip.
        trendsCard.obj.SetActive(false);

        // the two views of the file, side by side in the heading
        var views = screen.Child("Views").At(dx, 28).Size(2 * 140 + 8, T.ButtonHeight);
        var viewGroup = views.obj.AddComponent<ToggleGroup>();
        var sessionChip = views.KitChip("Session", "ui.trend.tab.session", 140, viewGroup).At(0, 0);
        var trendsChip = views.KitChip("Trends", "ui.trend.tab.trends", 140, viewGroup).At(148, 0);
        // Set without notifying, as only the chip's starting state is wanted here; the cards
        // already stand in the matching state and FileViewSwitch is not attached yet.
        sessionChip.Get<Toggle>().SetIsOnWithoutNotify(true);
        var viewSwitch = views.obj.AddComponent<FileViewSwitch>();
        viewSwitch.sessionToggle = sessionChip.Get<Toggle>();
        viewSwitch.trendsToggle = trendsChip.Get<Toggle>();
        // Both cards of the session view are listed, since the trends card lies over the two of
        // them. A further card in that area would have to be added here.
        viewSwitch.sessionViews = new[] { detail.obj, items.obj };
        viewSwitch.trendsView = trendsCard.obj;
        // Each insertion at 0 pushes the earlier one back, so the trends chip goes in first and
        // the session chip ends up before it.
        focusables.Insert(0, trendsChip.Get<Toggle>());
        focusables.Insert(0, sessionChip.Get<Toggle>());

        // the upload of the patient's record, along the bottom as on the home screen
        var status = screen.KitStatusLine("Status", StatusHeight);
        var upload = status.KitStatusItem("Upload", Theme.Margin, Theme.ReferenceWidth - 2 * Theme.Margin);
        var uploadText = upload.obj.AddComponent<Status.UploadStatusText>();
        uploadText.text = upload.Get<KitStatusItem>().text;
        uploadText.dot = upload.Get<KitStatusItem>().dot;

        var keys = root.GetComponent<KitKeys>()!;
        // Position 2 is right only after the two view chips were inserted at 0 and 1. The final
        // order is the two chips, Report, the twelve rating chips, the comment, Delete, Export,
        // Manual and Back.
        focusables.Insert(2, report.Get<Button>());
        focusables.Add(manual.Get<Button>());
        focusables.Add(back.Get<Button>());
        keys.Order(focusables.ToArray());
        // the sessions after the heading's buttons, the selected session's items after its own controls
        keys.Rows(content, report.Get<Button>());
        keys.Rows(itemContent, export.Get<Button>());
        keys.focusFirst = false;
        keys.onEscape = transition.PopScreen;
    }
}

/// <summary>Shades a session row by its index's parity.</summary>
public class SessionRowShading : Component
{
    /// <summary>
    /// Set while the row template is built, but its index is read only in Start, when the row has
    /// its place in the list.
    /// </summary>
    public ListElement? element;

    protected override void Start()
    {
        // Does nothing without a KitListRow on the same object or without an element. Otherwise
        // the row gets its real index, and even indices take the card colour: rows 0 and 2 are
        // plain, rows 1 and 3 alternate.
        if (GetComponent<KitListRow>() is { } row && element != null)
        {
            row.index = element.elementIndex;
            if (row.background != null) row.background.color = element.elementIndex % 2 == 0 ? T.card : T.cardAlternate;
        }
    }
}

/// <summary>The title of the item of the nearest holder.</summary>
public class ItemRowTitle : Component
{
    protected override void Start()
    {
        // Searches the parents, inactive ones included, so the holder is found even while the row
        // or something above it is hidden. Without a holder or a text the title stays empty. The
        // index counts from zero and the keys from one, with two digits: index 0 reads "E_01" and
        // index 11 reads "E_12".
        var holder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        if (holder != null && GetComponent<Text>() is { } t)
            t.text = Translation.Translate("E_" + (holder.itemIndex + 1).ToString("00", CultureInfo.InvariantCulture));
    }
}

/// <summary>The confirmation of a session's deletion: removes the session of its holder, then closes.</summary>
public static class DeleteSessionPopupTemplate
{
    public static readonly Template template = new("DeleteSessionPopup", Build);

    static void Build(SceneObject root)
    {
        var card = root.KitPopup("deletesession", 480, 220, "ui.review.delete.title");
        var transition = root.GetComponent<ScreenTransition>()!;
        var date = card.KitText("Text", "", KitTextStyle.Body, translate: false).At(Theme.PaddingLarge, 64).Size(432, 60);
        date.obj.AddComponent<DeleteSessionText>();
        // Sits on the card like the confirm button that calls it, and so lives only as long as the
        // popup does.
        var remover = card.obj.AddComponent<SessionRemover>();
        var cancel = card.KitButton("Cancel", "ui.common.cancel", KitButtonStyle.Secondary, 160, transition.PopScreen).At(Theme.PaddingLarge, 220 - Theme.PaddingLarge - T.ButtonHeight);
        var confirm = card.KitButton("Confirm", "ui.review.delete.confirm", KitButtonStyle.Destructive, 200, () =>
        {
            // The removal comes before the pop because the remover belongs to the popup that the
            // pop closes.
            remover.RemoveSession();
            transition.PopScreen();
        }).At(480 - Theme.PaddingLarge - 200, 220 - Theme.PaddingLarge - T.ButtonHeight);
        var keys = root.GetComponent<KitKeys>()!;
        // Cancel comes first in the keyboard order. No primary button is named here, whereas the
        // export's confirmation names its own.
        keys.Order(cancel.Get<Button>(), confirm.Get<Button>());
    }
}

/// <summary>Names the session about to be deleted.</summary>
public class DeleteSessionText : Component
{
    protected override void Start()
    {
        // The session is read once, when the popup starts. If there is no holder or it yields no
        // session, the text stays empty; otherwise "#date" in the translated sentence is replaced,
        // so each translation has to keep that marker for the date to appear.
        var s = GetComponentInParent<SessionDataHolder>(includeInactive: true)?.GetSessionData();
        if (GetComponent<Text>() is { } t && s != null)
            t.text = Translation.Translate("ui.review.delete.text").Replace("#date", SessionDateText.Format(s));
    }
}

/// <summary>The popups of the export: confirmation when items are not quoted, progress, success and failure.</summary>
public static class ExportPopups
{
    public static readonly Template success = new("ExportSuccessPopup", o => Notice(o, "exportsuccess", "ui.export.title", "ui.export.success", T.success));
    public static readonly Template fail = new("ExportFailPopup", o =>
    {
        // The height of 240 instead of the usual 200 makes room for the reason, which takes 104 to
        // 164 directly below the message. Notice places its button from the height, so the button
        // moves down by the same 40.
        var card = Notice(o, "exportfail", "ui.export.title", "ui.export.error", T.error, 240);
        // why it failed: the service's words, or that no answer came (set by the export's outcome)
        var reason = card.KitText("Reason", "", KitTextStyle.Body, translate: false).At(Theme.PaddingLarge, 104).Size(372, 60);
        card.obj.AddComponent<ExportFailReason>().text = reason.Get<Text>();
    });

    public static readonly Template progress = new("ExportProgressPopup", o =>
    {
        var card = o.KitPopup("exportprogress", 420, 160, "ui.export.title");
        // nothing to close while the request runs: the outcome replaces this popup
        o.GetComponent<KitKeys>()!.onEscape = null;
        card.KitSpinner("Spinner", 28).At(Theme.PaddingLarge, 80);
        card.KitText("Text", "ui.export.progress", KitTextStyle.Body, alignment: TextAlignment.MiddleLeft).At(Theme.PaddingLarge + 44, 80).Size(320, 28);
    });

    /// <summary>
    /// Reads the progress, success and fail templates declared above it. Static fields are
    /// initialised in the order of their text, so they are set before this one.
    /// </summary>
    public static readonly Template confirm = new("ExportConfirmPopup", o =>
    {
        var card = o.KitPopup("exportconfirm", 480, 230, "ui.export.title");
        var transition = o.GetComponent<ScreenTransition>()!;
        card.KitText("Text", "ui.export.confirm", KitTextStyle.Body).At(Theme.PaddingLarge, 64).Size(432, 72);
        var popup = card.obj.AddComponent<SessionExportPopup>();
        popup.progressPopup = progress;
        popup.successPopup = success;
        popup.failPopup = fail;
        var cancel = card.KitButton("Cancel", "ui.common.cancel", KitButtonStyle.Secondary, 160, transition.PopScreen).At(Theme.PaddingLarge, 230 - Theme.PaddingLarge - T.ButtonHeight);
        // The button calls only DoExport and does not pop the popup itself; what follows is left
        // to SessionExportPopup and the templates it was given.
        var go = card.KitButton("Confirm", "ui.export.confirm.button", KitButtonStyle.Primary, 200, popup.DoExport).At(480 - Theme.PaddingLarge - 200, 230 - Theme.PaddingLarge - T.ButtonHeight);
        var keys = o.GetComponent<KitKeys>()!;
        keys.Order(cancel.Get<Button>(), go.Get<Button>());
        keys.primary = go.Get<Button>();
    });

    /// <summary>
    /// Shared by the success and failure popups. It returns the card so that the caller can add to
    /// it, as the failure popup does with its reason. The button's place is worked out from the
    /// height, so it keeps its distance from the lower edge at any height.
    /// </summary>
    static UiBuilder Notice(SceneObject o, string id, string titleKey, string key, Color color, float height = 200)
    {
        var card = o.KitPopup(id, 420, height, titleKey);
        var transition = o.GetComponent<ScreenTransition>()!;
        card.KitText("Text", key, KitTextStyle.Body, color: color).At(Theme.PaddingLarge, 64).Size(372, 40);
        var ok = card.KitButton("Ok", "ui.common.ok", KitButtonStyle.Primary, 140, transition.PopScreen).At(420 - Theme.PaddingLarge - 140, height - Theme.PaddingLarge - T.ButtonHeight);
        var keys = o.GetComponent<KitKeys>()!;
        keys.Order(ok.Get<Button>());
        keys.primary = ok.Get<Button>();
        return card;
    }
}

/// <summary>
/// The reason line of the export's failure popup: the service's refusal in its own words, or, when no
/// answer could be read (the server unreachable or answering something else), a hint to try again.
/// </summary>
public class ExportFailReason : Component
{
    public Text? text;

    public void Show(string? errorMessage)
    {
        // A null or empty message gives the translated hint; any other text is shown exactly as
        // received, without translation. If no text was assigned, the call does nothing.
        if (text != null) text.text = string.IsNullOrEmpty(errorMessage) ? Translation.Translate("ui.export.error.noanswer") : errorMessage;
    }
}
