using StarPath.Screens.Status;
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Pdf;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Exercises;

/// <summary>
/// The therapist's screens of an item in a played session, for a landscape tablet: the administration
/// screen (versions carousel, illustrated tabs, instruction, manual, launch, back), the scoring screen
/// and the manual viewer. The chapter players push <see cref="passation"/> when they reach an exercise
/// slide moving forwards and <see cref="quotation"/> when they reach it moving backwards.
/// </summary>
public static class ItemScreenTemplates
{
    public static readonly Template passation = new("PassationScreen", BuildPassation);
    public static readonly Template quotation = new("StoryQuotationScreen", BuildQuotation);
    public static readonly Template manual = new("ManualScreen", BuildManual);

    public static readonly Vector2 PageSize = new(760, 300);
    public const float TabSize = 64;
    /// <summary>
    /// Top of the item screens' title: below the band the child's menu button and the session gauge
    /// take over these screens (down to 116 layer units), so that neither covers the item's name.
    /// </summary>
    public const float HeaderTop = 120;
    /// <summary>Top of the versions carousel, under the title and the description.</summary>
    const float VersionsTop = HeaderTop + 88;

    /// <summary>The versions of every item from the demo tables: one content per version, with its tab pictures.</summary>
    public static PassationTemplateList[] VersionTemplates()
    {
        var lists = new PassationTemplateList[DemoTables.VersionTabs.Length];
        for (int i = 0; i < lists.Length; i++)
        {
            var versions = DemoTables.VersionTabs[i];
            var templates = new Template[versions.Length];
            for (int v = 0; v < versions.Length; v++)
            {
                var tabs = versions[v];
                int number = v + 1, count = versions.Length;
                templates[v] = new Template("Version" + number, o => BuildVersion(o, number, count, tabs));
            }
            lists[i] = new PassationTemplateList(templates);
        }
        return lists;
    }

    /// <summary>A version's content: its number and its pictures, loaded for the session's age band.</summary>
    static void BuildVersion(SceneObject root, int number, int count, string[] tabs)
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().sizeDelta = PageSize - new Vector2(24, 24);
        var card = root.AddComponent<RoundedBox>();
        card.color = T.card;
        card.cornerRadius = T.Corner;
        var label = b.Text("Version", Translation.Translate("ui.passation.version") + " " + number + " / " + count, T.Section, TextAlignment.TopLeft, T.inkMuted)
            .Anchor(0, 1).Pivot(0, 1).Pos(T.Corner + 16, -16).Size(400, 28);
        label.Get<Text>().font = T.font;
        label.Get<Text>().raycastTarget = false;
        var content = root.AddComponent<PassationScreenContent>();
        var sprites = new Sprite?[tabs.Length];
        float size = 150, gap = 24, total = tabs.Length * size + (tabs.Length - 1) * gap;
        for (int j = 0; j < tabs.Length; j++)
        {
            var pic = b.Image("Picture" + j).Size(size, size).Pos(-total / 2 + size / 2 + j * (size + gap), -18);
            pic.Get<Image>().preserveAspect = true;
            pic.Get<Image>().raycastTarget = false;
            pic.obj.AddComponent<PassationImage>().path = tabs[j];
            // the tab shows the same picture: the child's by default, the age band's once the panel starts
            sprites[j] = root.world.Resources().LoadSprite("Passation/Child/" + tabs[j]);
        }
        content.passationItems = sprites;
        content.descriptionKeys = tabs.Select(DemoTables.TooltipKey).ToArray();
    }

    static readonly Template tabRowTemplate = new("TabRow", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        var anim = o.AddComponent<LerpOffsetAnimation>();
        anim.minOffset = new Vector2(0, -TabSize - 24);
        anim.maxOffset = Vector2.Zero;
        o.AddComponent<CenteredRow>().spacing = 16;
    });

    static readonly Template tooltipTemplate = new("Tooltip", o =>
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(360, 88);
        o.rectTransform.pivot = new Vector2(0.5f, 0);
        var box = o.AddComponent<RoundedBox>();
        box.color = T.ink;
        box.cornerRadius = T.SmallCorner;
        box.raycastTarget = false;
        var text = b.Text("Text", "", T.Body, TextAlignment.MiddleCenter, T.inkOnDark).Stretch(12, 8, 12, 8).Get<Text>();
        text.font = T.font;
        text.raycastTarget = false;
    });

    static readonly Template tabTemplate = new("Tab", o =>
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(TabSize + 12, TabSize + 12);
        var bg = o.AddComponent<RoundedBox>();
        bg.color = T.card;
        bg.cornerRadius = T.SmallCorner;
        var button = o.AddComponent<Button>();
        button.targetGraphic = bg;
        // the picture's own size, scaled to the tab
        var image = b.Image("Image").Scale(TabSize / 160f, TabSize / 160f);
        image.Get<Image>().raycastTarget = false;
        var at = b.Child("TooltipPosition").Anchor(0.5f, 1).Pos(0, 12).Size(0, 0);
        var tab = o.AddComponent<PassationTab>();
        tab.image = image.Get<Image>();
        tab.button = button;
        tab.tooltipTemplate = tooltipTemplate;
        tab.tooltipPosition = at.obj;
    });

    // a faint dot for every version, lit in the accent colour as its version comes to the centre
    static readonly Template markerTemplate = new("Marker", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(14, 14);
        var disc = o.world.Resources().LoadSprite("Starmap/Disc");
        var unlit = o.AddComponent<Image>();
        unlit.sprite = disc;
        unlit.color = T.inkOnDarkMuted.WithAlpha(0.35f);
        unlit.raycastTarget = false;
        var lit = new UiBuilder(o).Image("Lit", disc, T.accent).Stretch().Get<Image>();
        lit.raycastTarget = false;
        o.AddComponent<ScrollPositionDisplay>().displayElement = lit;
    });

    static UiBuilder RoundIcon(UiBuilder parent, string name, string picture, float size, Action onClick)
    {
        var e = parent.Image(name, parent.world.Resources().LoadSprite(picture)).Size(size, size);
        e.Get<Image>().preserveAspect = true;
        var button = e.obj.AddComponent<Button>();
        button.targetGraphic = e.Get<Image>();
        button.onClick.AddListener(onClick);
        TherapistKit.AddFocusRing(e, button, size / 2);
        return e;
    }

    static void BuildPassation(SceneObject root)
    {
        var panel = root.AddComponent<PassationPanel>();
        var b = root.KitScreen("PassationScreen");
        float m = Theme.Margin;
        var title = b.KitText("Title", "", KitTextStyle.Title, onDark: true, translate: false).At(m, HeaderTop).Size(1280 - 2 * m, 40);
        var description = b.KitText("Description", "", KitTextStyle.Body, onDark: true, color: T.inkOnDarkMuted, translate: false).At(m, HeaderTop + 44).Size(1280 - 2 * m, 40);

        // the versions carousel
        var view = b.ScrollView("Versions", PageSize, horizontal: true, vertical: false).AtTop(VersionsTop).Size(PageSize.X, PageSize.Y);
        view.Get<Image>().color = new Color(1, 1, 1, 0.01f);
        var scroll = view.Get<ScrollView>();
        var contentRect = scroll.content!;
        contentRect.anchorMin = new Vector2(0, 0.5f);
        contentRect.anchorMax = new Vector2(0, 0.5f);
        contentRect.pivot = new Vector2(0, 0.5f);
        var layout = contentRect.sceneObject.AddComponent<StackLayout>();
        layout.direction = StackDirection.Horizontal;
        layout.padding = new RectPadding(12);
        layout.spacing = 24;
        layout.crossAlignment = 0.5f;
        var snap = view.obj.AddComponent<SnapScrollbox>();
        snap.scrollToTarget = true;
        // the pull towards the chosen version, in layer units per second squared per page, and a damping
        // that settles it within about half a second without swinging past
        snap.gravity = 27000;
        scroll.decelerationRate = 0.001f;
        var previous = RoundIcon(b, "Previous", "Ui/Button_Previous", 64, snap.SelectPrevious).AtTop(VersionsTop + PageSize.Y / 2 - 32).Pos(-PageSize.X / 2 - 56, -(VersionsTop + PageSize.Y / 2 - 32));
        var next = RoundIcon(b, "Next", "Ui/Button_Next", 64, snap.SelectNext).AtTop(VersionsTop + PageSize.Y / 2 - 32).Pos(PageSize.X / 2 + 56, -(VersionsTop + PageSize.Y / 2 - 32));
        var markers = b.Child("Markers").AtTop(VersionsTop + PageSize.Y + 8).Size(200, 16);
        markers.obj.AddComponent<CenteredRow>().spacing = 10;

        // the tab rows (one per version, the centred one slid in), clipped to their strip
        var tabs = b.Child("Tabs").AtTop(VersionsTop + PageSize.Y + 36).Size(PageSize.X, TabSize + 24);
        tabs.obj.AddComponent<RectMask>();
        var instruction = b.KitText("Instruction", "", KitTextStyle.Section, onDark: true, alignment: TextAlignment.MiddleCenter, translate: false)
            .AtTop(VersionsTop + PageSize.Y + 36 + TabSize + 36).Size(980, 64);

        // the therapist's actions
        var bar = b.Child("Actions").Anchors(new(0, 0), new(1, 0)).Pivot(0.5f, 0).Pos(0, m).Size(-2 * m, T.ButtonHeight);
        var back = bar.KitButton("Back", "ui.passation.back", KitButtonStyle.Secondary, 260, panel.Back).Anchor(0, 0.5f).Pivot(0, 0.5f).Pos(0, 0);
        var manualButton = bar.KitButton("Manual", "ui.passation.manual", KitButtonStyle.Secondary, 200, panel.OpenInstructionPdf).Anchor(1, 0.5f).Pivot(1, 0.5f).Pos(-300, 0);
        var launch = bar.KitButton("Launch", "ui.passation.launch", KitButtonStyle.Primary, 260, panel.LaunchExercise).Anchor(1, 0.5f).Pivot(1, 0.5f).Pos(0, 0);
        launch.obj.AddComponent<LaunchLabel>().panel = panel;

        // the keyboard: Enter launches (nothing has the focus at first), the Left and Right arrows change
        // the version, Tab goes through the arrows, the positions' tabs and the actions
        var keys = root.GetComponent<KitKeys>()!;
        keys.focusFirst = false;
        keys.Order(previous.Get<Button>(), next.Get<Button>(), back.Get<Button>(), manualButton.Get<Button>(), launch.Get<Button>());
        keys.Rows(tabs.obj, next.Get<Button>());
        keys.primary = launch.Get<Button>();
        var versionKeys = root.AddComponent<VersionKeys>();
        versionKeys.snap = snap;
        versionKeys.previous = previous.obj;
        versionKeys.next = next.obj;

        panel.exerciseTitleText = title.Get<Text>();
        panel.exerciseDescriptionText = description.Get<Text>();
        panel.passationTemplates = VersionTemplates();
        panel.passationPanel = contentRect.sceneObject;
        panel.passationTabPanelTemplate = tabRowTemplate;
        panel.passationTabTemplate = tabTemplate;
        panel.passationTabPanelContainer = tabs.obj;
        panel.snapScrollbox = snap;
        panel.config = DataService.instance?.globalConfig ?? AppScene.ExercisesConfiguration();
        panel.quotationScreenTemplate = quotation;
        panel.scrollPositionDisplayTemplate = markerTemplate;
        panel.scrollPositionDisplayPanel = markers.obj;
        panel.multipleLevelsAdditionalElements = new[] { markers.obj };
        panel.previousButton = previous.obj;
        panel.nextButton = next.obj;
        panel.backButton = back.obj;
        panel.instructionText = instruction.Get<Text>();
        panel.pdfViewerScreen = manual;
    }

    static void BuildQuotation(SceneObject root)
    {
        var panel = root.AddComponent<StoryQuotationPanel>();
        var b = root.KitScreen("StoryQuotationScreen", framed: false);
        float m = Theme.Margin;
        var title = b.KitText("Title", "", KitTextStyle.Title, onDark: true, translate: false).At(m, HeaderTop).Size(1280 - 2 * m, 40);
        b.KitText("Subtitle", "ui.quotation.title", KitTextStyle.Section, onDark: true, color: T.inkOnDarkMuted).At(m, HeaderTop + 44).Size(600, 28);
        const float cardWidth = ScoringFormBuilder.FormWidth + 2 * Theme.PaddingLarge, top = HeaderTop + 84;
        var card = b.Card("Card", cardWidth, ScoringFormBuilder.FormHeight + 2 * Theme.PaddingLarge).AtTop(top);
        var form = card.ScoringForm().At(Theme.PaddingLarge, Theme.PaddingLarge).Get<ItemEditForm>();
        // what the strokes of a touch exercise show and measure, beside the quotation; the column starts
        // level with the title, which for the exercises' short names stays on the form's side
        float columnX = m + cardWidth + Theme.Gap;
        var (column, replay) = ItemReviewLayout.Column(b, columnX, m + T.ButtonHeight + Theme.GapSmall, m, HeaderTop);
        var layout = root.AddComponent<ItemReviewLayout>();
        layout.formParts = new[] { card.rect };
        layout.formShift = m + cardWidth / 2 - Theme.ReferenceWidth / 2;
        layout.strokesColumn = column.obj;
        layout.strokesControls = ItemReviewLayout.Controls(replay);
        var bar = b.Child("Actions").Anchors(new(0, 0), new(1, 0)).Pivot(0.5f, 0).Pos(0, m).Size(-2 * m, T.ButtonHeight);
        var back = bar.KitButton("Back", "ui.quotation.back", KitButtonStyle.Secondary, 200, panel.OnBackButtonClick).Anchor(0, 0.5f).Pivot(0, 0.5f).Pos(0, 0);
        var confirm = bar.KitButton("Confirm", "ui.quotation.confirm", KitButtonStyle.Primary, 240, panel.OnConfirmButtonClick).Anchor(1, 0.5f).Pivot(1, 0.5f).Pos(0, 0);
        // Tab goes through the replay, the form and the actions; nothing has the focus at first, so that
        // Space plays the replay and Enter confirms
        var keys = root.GetComponent<KitKeys>()!;
        keys.focusFirst = false;
        var order = new List<Selectable?>(layout.strokesControls);
        order.AddRange(ScoringFormBuilder.Controls(form));
        order.Add(back.Get<Button>());
        order.Add(confirm.Get<Button>());
        keys.Order(order.ToArray());
        keys.primary = confirm.Get<Button>();
        panel.titleText = title.Get<Text>();
        panel.passationScreenTemplate = passation;
        panel.config = DataService.instance?.globalConfig ?? AppScene.ExercisesConfiguration();
    }

    static void BuildManual(SceneObject root)
    {
        var b = root.KitScreen("ManualScreen", framed: false);
        float m = Theme.Margin;
        var transition = root.GetComponent<ScreenTransition>();
        b.KitButton("Close", "ui.quotation.back", KitButtonStyle.Secondary, 160, () => transition?.PopScreen()).At(m, m);
        var viewer = b.Child("Viewer").Stretch(m, m, m, m + T.ButtonHeight + 16);
        viewer.obj.AddComponent<PdfViewer>();
    }
}

/// <summary>Names the launch button after what it opens: the exercise, or scoring for an item without one.</summary>
public class LaunchLabel : Component
{
    public PassationPanel? panel;

    protected override void Start()
    {
        var text = GetComponentInChildren<Text>(includeInactive: true);
        var holder = panel?.GetComponent<ItemDataHolder>();
        if (text == null || holder == null) return;
        bool hasExercise = ItemScreenSupport.ExerciseOf(panel!.config, holder.itemIndex) != null;
        text.text = Translation.Translate(hasExercise ? "ui.passation.launch" : "ui.passation.score");
    }
}

/// <summary>Places its children side by side, centred in its rectangle, at every frame.</summary>
public class CenteredRow : Component
{
    public float spacing;

    protected override void LateUpdate()
    {
        var kids = sceneObject.children;
        float total = 0;
        int n = 0;
        foreach (var k in kids)
        {
            if (!k.activeSelf || k.destroyed || k.rectTransformOrNull is not { } r) continue;
            total += r.sizeDelta.X * r.localScale.X;
            n++;
        }
        total += Math.Max(0, n - 1) * spacing;
        float x = -total / 2;
        foreach (var k in kids)
        {
            if (!k.activeSelf || k.destroyed || k.rectTransformOrNull is not { } r) continue;
            float w = r.sizeDelta.X * r.localScale.X;
            r.anchorMin = r.anchorMax = new Vector2(0.5f, 0.5f);
            r.pivot = new Vector2(0.5f, 0.5f);
            r.anchoredPosition = new Vector2(x + w / 2, 0);
            x += w + spacing;
        }
    }
}

/// <summary>The Left and Right arrows on the administration screen: the previous and the next version, where there is one.</summary>
public class VersionKeys : Component
{
    public SnapScrollbox? snap;
    public SceneObject? previous;
    public SceneObject? next;

    protected override void Update()
    {
        if (snap == null || world.ui.focused is InputField) return;
        var input = world.input;
        if (input.GetKeyDown(Engine.Input.Key.Left) && previous is { activeInHierarchy: true }) snap.SelectPrevious();
        else if (input.GetKeyDown(Engine.Input.Key.Right) && next is { activeInHierarchy: true }) snap.SelectNext();
    }
}
