using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Pdf;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Screens.Status;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>Shows the title of the nearest item ("Item n · title") and, below, its session's date.</summary>
public class ItemHeaderText : Component
{
    public Text? title;
    public Text? caption;

    protected override void Start()
    {
        var holder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        // Without a holder or sessions the texts keep the empty strings given at build time.
        if (holder?.patientData?.sessions == null) return;
        // itemIndex counts from 0 and the displayed number from 1: index 4 shows 5 and takes its
        // title from key E_05.
        int n = holder.itemIndex + 1;
        if (title != null)
            title.text = Translation.Translate("ui.item.number") + n.ToString(CultureInfo.InvariantCulture) + " · "
                + Translation.Translate("E_" + n.ToString("00", CultureInfo.InvariantCulture));
        if (caption != null) caption.text = Translation.Translate("ui.review.sessionof") + " " + SessionDateText.Format(holder.GetSessionData());
    }
}

/// <summary>The item edit screen: the scoring form of the item it receives, its manual, and save.</summary>
public static class ItemEditScreenTemplate
{
    public static readonly Template template = new("ItemEditScreen", Build);

    static void Build(SceneObject root)
    {
        var screen = root.KitScreen("itemedit", framed: false);
        var transition = root.GetComponent<ScreenTransition>()!;
        var header = root.AddComponent<ItemHeaderText>();
        header.title = screen.KitText("Title", "", KitTextStyle.Title, onDark: true, translate: false).At(Theme.Margin, 24).Size(1000, 36).Get<Text>();
        header.caption = screen.KitText("Session", "", KitTextStyle.Body, onDark: true, color: T.inkOnDarkMuted, translate: false).At(Theme.Margin, 64).Size(800, 22).Get<Text>();

        const float w = ScoringFormBuilder.FormWidth + 2 * Theme.PaddingLarge + 16;
        var card = screen.Card("Card", w, ScoringFormBuilder.FormHeight + 2 * Theme.PaddingLarge + 24).AtTop(110);
        var form = card.ScoringForm().At(Theme.PaddingLarge + 8, Theme.PaddingLarge + 8).Get<ItemEditForm>();

        float by = 110 + ScoringFormBuilder.FormHeight + 2 * Theme.PaddingLarge + 24 + Theme.Gap;
        var manual = screen.KitButton("Manual", "ui.item.manual", KitButtonStyle.Secondary, 200).AtTop(by).Pos(-(w / 2) + 100, -by);
        var viewer = manual.obj.AddComponent<ExercisePdfViewer>();
        viewer.pdfViewerScreen = ManualViewerScreenTemplate.template;
        manual.Get<Button>().onClick.AddListener(viewer.OpenInstructionPdf);
        void Save()
        {
            form.SaveChanges();
            transition.PopScreen();
        }
        var save = screen.KitButton("Save", "ui.endsession.save", KitButtonStyle.Primary, 200, Save).AtTop(by).Pos(w / 2 - 100, -by);

        // the strokes of a touch exercise, replayed and measured, beside the quotation
        const float top = 110, columnX = Theme.Margin + w + Theme.Gap;
        var (column, replay) = ItemReviewLayout.Column(screen, columnX, Theme.Margin, Theme.Margin, top);
        var layout = root.AddComponent<ItemReviewLayout>();
        layout.formParts = new[] { card.rect, manual.rect, save.rect };
        layout.formShift = Theme.Margin + w / 2 - Theme.ReferenceWidth / 2;
        layout.strokesColumn = column.obj;
        layout.strokesControls = ItemReviewLayout.Controls(replay);

        // the replay first, so that Space plays it at once; for other items the form comes first
        var keys = root.GetComponent<KitKeys>()!;
        var order = new List<Selectable?>(layout.strokesControls);
        order.AddRange(ScoringFormBuilder.Controls(form));
        order.Add(manual.Get<Button>());
        order.Add(save.Get<Button>());
        keys.Order(order.ToArray());
        keys.primary = save.Get<Button>();
        keys.onEscape = Save;
    }
}

/// <summary>The manual viewer: a document on the PDF viewer, with a way back; the same for a session's report.</summary>
public static class ManualViewerScreenTemplate
{
    public static readonly Template template = new("ManualViewerScreen", root => Build(root, "manual", "ui.manual.title"));
    /// <summary>The viewer titled for a session's report (it read "Manual" over the report).</summary>
    public static readonly Template report = new("ReportViewerScreen", root => Build(root, "report", "ui.report.title"));

    static void Build(SceneObject root, string id, string titleKey)
    {
        var screen = root.KitScreen(id, framed: false);
        var transition = root.GetComponent<ScreenTransition>()!;
        screen.KitText("Title", titleKey, KitTextStyle.Title, onDark: true).At(Theme.Margin, 24).Size(800, 36);
        var back = screen.KitButton("Back", "ui.common.back", KitButtonStyle.Secondary, 160, transition.PopScreen)
            .Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -20);
        var page = screen.Child("Document").Stretch(Theme.Margin, Theme.Margin, Theme.Margin, 84);
        var pdf = page.obj.AddComponent<PdfViewer>();
        pdf.backgroundColor = T.backgroundRaised;
        // the loading and failure message on the dark page area
        pdf.messageColor = T.inkOnDark;
        page.obj.AddComponent<PdfViewerWording>();
        page.obj.AddComponent<DocumentKeys>().viewer = pdf;
        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(back.Get<Button>());
        keys.onEscape = transition.PopScreen;
    }
}

/// <summary>
/// The keyboard on a document: the arrows move it by a few lines, Page Down and Page Up by a screen,
/// Home and End to its start and its end (only the pointer moved it).
/// </summary>
public class DocumentKeys : Component
{
    public PdfViewer? viewer;
    public const float LineStep = 60;

    protected override void Update()
    {
        if (viewer == null || viewer.pageCount == 0) return;
        var input = world.input;
        float screen = viewer.rectTransform.rect.height * ScrollKeys.PageShare;
        if (input.GetKeyDown(Key.Down)) viewer.ScrollBy(new Vector2(0, LineStep));
        else if (input.GetKeyDown(Key.Up)) viewer.ScrollBy(new Vector2(0, -LineStep));
        else if (input.GetKeyDown(Key.PageDown)) viewer.ScrollBy(new Vector2(0, screen));
        else if (input.GetKeyDown(Key.PageUp)) viewer.ScrollBy(new Vector2(0, -screen));
        else if (input.GetKeyDown(Key.Home)) viewer.GoToPage(0);
        else if (input.GetKeyDown(Key.End)) viewer.ScrollBy(new Vector2(0, viewer.contentSize.Y));
    }
}

/// <summary>Gives the PDF viewer of its object its texts in the interface language.</summary>
public class PdfViewerWording : Component
{
    /// <summary>
    /// The viewer must already be on the object when this runs, or its texts stay unset; Build
    /// therefore adds PdfViewer first.
    /// </summary>
    protected override void Awake()
    {
        var viewer = GetComponent<PdfViewer>();
        if (viewer == null) return;
        viewer.loadFailedText = Translation.Translate("ui.manual.failed");
        viewer.loadingText = Translation.Translate("ui.common.loading");
    }
}
