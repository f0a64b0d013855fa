using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Pdf;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>The version contents of one item, one template per version, in version order.</summary>
public struct PassationTemplateList
{
    public Template[] templates;

    public PassationTemplateList(params Template[] templates) => this.templates = templates;
}

/// <summary>The content of one version of an item: the pictures of its tabs and their tooltip keys.</summary>
public class PassationScreenContent : Component
{
    public Sprite?[] passationItems = Array.Empty<Sprite?>();
    public string[] descriptionKeys = Array.Empty<string>();
}

/// <summary>An illustrated tab of a version, whose tooltip explains it.</summary>
public class PassationTab : Component
{
    public Image? image;
    public Sprite? sprite;
    public Template? tooltipTemplate;
    public string tooltipText = "";
    public SceneObject? tooltipPosition;
    public Button? button;
    public SceneObject? tooltip;

    protected override void Start()
    {
        if (image == null) return;
        image.sprite = sprite;
        image.SetNativeSize();
    }

    public void SpawnTooltip(SceneObject container)
    {
        if (tooltipTemplate == null) return;
        tooltip = world.Instantiate(tooltipTemplate, container);
        if (tooltip.rectTransformOrNull is { } r && tooltipPosition?.rectTransformOrNull is { } at)
        {
            r.position = at.position;
            r.rotation = 0;
        }
        var text = tooltip.GetComponentInChildren<Text>(includeInactive: true);
        if (text != null) text.text = Translation.Translate(tooltipText);
    }

    public void HideTooltip()
    {
        if (tooltip != null && !tooltip.destroyed) Destroy(tooltip);
        tooltip = null;
    }
}

/// <summary>A picture of the item screens, loaded for the session's age band: "Passation/Child/" or "Passation/Adult/" + path.</summary>
public class PassationImage : Component
{
    public string path = "";

    /// <summary>The folder of an age band's pictures.</summary>
    public static string Folder(AgeRange ageRange) => ageRange is AgeRange.Under6 or AgeRange.Under11 ? "Child" : "Adult";

    protected override void Start()
    {
        var holder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        var image = GetComponent<Image>();
        if (holder?.patientData == null || image == null) return;
        image.sprite = this.LoadSprite("Passation/" + Folder(holder.GetSessionData().ageRange) + "/" + path);
    }
}

/// <summary>What the two item screens share.</summary>
public static class ItemScreenSupport
{
    /// <summary>Item numbers and versions are written with at least two digits.</summary>
    public static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The exercise screen of an item index, or null when the item has no exercise on the tablet.</summary>
    public static Template? ExerciseOf(InappExercisesConfig? config, int itemIndex) => config?.GetExercise(itemIndex)?.exerciseTemplate;

    /// <summary>Leaves the item's chain: the screen below learns which way the story goes, then this screen goes.</summary>
    public static void LeaveChain(ScreenRoot? screenRoot, int direction)
    {
        var container = screenRoot?.container;
        if (container == null || container.screenStack.Count < 2) return;
        var below = container.GetScreenToPop().sceneObject;
        var holder = below.GetComponent<SequenceDirectionDataHolder>() ?? below.AddComponent<SequenceDirectionDataHolder>();
        holder.sequenceDirection = direction;
        container.PopScreen();
    }

    public static void Replace(ScreenRoot? screenRoot, ItemDataHolder? from, Template? template)
    {
        var container = screenRoot?.container;
        if (container == null || from == null || template == null) return;
        var screen = container.ReplaceScreen(template);
        ExerciseSupport.AddItemHolder(screen.sceneObject, from);
    }
}

/// <summary>
/// The administration screen of an item: its title and description, its versions in a carousel, each
/// with a row of illustrated tabs and an instruction text, the manual, the launch of the exercise (or
/// of scoring) and the way back into the story. The version under the carousel's centre is the item's
/// selectedVersion at every frame.
/// </summary>
public class PassationPanel : Component
{
    public Text? exerciseTitleText;
    public Text? exerciseDescriptionText;
    public string titleLockeyPrefix = "E_";
    public string descriptionLockeyPrefix = "E_DESCR_";
    public PassationTemplateList[] passationTemplates = Array.Empty<PassationTemplateList>();
    public SceneObject? passationPanel;
    public readonly List<PassationScreenContent> passationInstances = new();
    public Template? passationTabPanelTemplate;
    public readonly List<LerpOffsetAnimation> passationTabInstances = new();
    public readonly List<SceneObject> passationTabs = new();
    public Template? passationTabTemplate;
    public SceneObject? passationTabPanelContainer;
    public SnapScrollbox? snapScrollbox;
    public ItemDataHolder? itemDataHolder;
    public InappExercisesConfig? config;
    public ScreenRoot? screenRoot;
    public Template? quotationScreenTemplate;
    public Template? scrollPositionDisplayTemplate;
    public SceneObject? scrollPositionDisplayPanel;
    public SceneObject[] multipleLevelsAdditionalElements = Array.Empty<SceneObject>();
    public SceneObject? previousButton;
    public SceneObject? nextButton;
    public SceneObject? backButton;
    public Text? instructionText;
    public PassationTab? tabWithTooltip;
    public int previousScrollValue;
    public Template? pdfViewerScreen;

    Color instructionColor;
    bool ready;

    int itemIndex => itemDataHolder!.itemIndex;
    string NN => ItemScreenSupport.Two(itemIndex + 1);
    int versions => passationInstances.Count;

    protected override void Start()
    {
        screenRoot = GetComponent<ScreenRoot>();
        itemDataHolder = GetComponent<ItemDataHolder>();
        if (itemDataHolder?.patientData == null)
        {
            Log.Error("Administration screen without an item holder");
            return;
        }
        ExerciseSupport.SetGaugeVisibility(true);
        ExerciseSupport.gauge?.SelectColorScheme(1);
        if (exerciseTitleText != null) exerciseTitleText.text = Translation.Translate(titleLockeyPrefix + NN);
        if (exerciseDescriptionText != null) exerciseDescriptionText.text = Translation.Translate(descriptionLockeyPrefix + NN);

        var templates = itemIndex < passationTemplates.Length ? passationTemplates[itemIndex].templates ?? Array.Empty<Template>() : Array.Empty<Template>();
        bool several = templates.Length > 1;
        for (int v = 0; v < templates.Length; v++)
        {
            var row = passationTabPanelTemplate != null && passationTabPanelContainer != null
                ? world.Instantiate(passationTabPanelTemplate, passationTabPanelContainer).GetComponent<LerpOffsetAnimation>() : null;
            if (row != null)
            {
                row.value = 0;
                passationTabInstances.Add(row);
            }
            var content = world.Instantiate(templates[v], passationPanel).GetComponent<PassationScreenContent>()
                ?? throw new InvalidOperationException($"version template '{templates[v].name}' has no PassationScreenContent");
            passationInstances.Add(content);
            // an invisible image, so that the whole version content takes the carousel's drags
            if (content.GetComponent<Graphic>() == null) content.sceneObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
            for (int j = 0; j < content.passationItems.Length; j++)
            {
                if (passationTabTemplate == null || row == null) break;
                var tabObject = world.Instantiate(passationTabTemplate, row.sceneObject);
                var tab = tabObject.GetComponent<PassationTab>()!;
                tab.sprite = content.passationItems[j];
                tab.tooltipText = j < content.descriptionKeys.Length ? content.descriptionKeys[j] : "";
                passationTabs.Add(tabObject);
                var pressed = tab;
                tab.button?.onClick.AddListener(() => ToggleTab(pressed));
            }
            if (several && scrollPositionDisplayTemplate != null && scrollPositionDisplayPanel != null)
            {
                var marker = world.Instantiate(scrollPositionDisplayTemplate, scrollPositionDisplayPanel).GetComponent<ScrollPositionDisplay>();
                if (marker != null)
                {
                    marker.index = v;
                    marker.scrollbox = snapScrollbox;
                }
            }
            foreach (var o in multipleLevelsAdditionalElements) o.SetActive(several);
        }
        StoryUIScreen.instance?.ShowButtons();
        ExerciseSupport.gauge?.SelectStep(itemIndex);
        snapScrollbox?.TeleportToValue(itemDataHolder.GetItemData().selectedVersion);
        if (backButton != null) backButton.SetActive(BackShown());
        if (instructionText != null) instructionColor = instructionText.color;
        previousScrollValue = -1;
        ready = true;
    }

    /// <summary>
    /// The way back is offered when the chapter of the item was chosen as a story, or when the nearest
    /// activated item before it belongs to the same chapter.
    /// </summary>
    bool BackShown()
    {
        var session = itemDataHolder!.GetSessionData();
        var planets = GameConfigService.instance?.planetsConfig.planets;
        int chapter = planets != null && itemIndex < planets.Length ? planets[itemIndex] : -1;
        bool selected = session.selectedStories != null && Array.IndexOf(session.selectedStories, chapter) >= 0;
        for (int k = itemIndex - 1; k >= 0; k--)
        {
            if (!session.items[k].activated) continue;
            bool sameChapter = planets != null && k < planets.Length && planets[k] == chapter;
            return selected || sameChapter;
        }
        return selected;
    }

    protected override void Update()
    {
        if (!ready || snapScrollbox == null) return;
        float x = snapScrollbox.value;
        int n = versions;
        for (int k = 0; k < passationTabInstances.Count; k++) passationTabInstances[k].value = 1 - MathF.Abs(x - k);
        itemDataHolder!.GetItemData().selectedVersion = (int)MathF.Round(x, MidpointRounding.ToEven);
        int v = (int)MathF.Round(x + 1, MidpointRounding.ToEven);
        if (v != previousScrollValue)
        {
            tabWithTooltip?.HideTooltip();
            tabWithTooltip = null;
            previousScrollValue = v;
        }
        if (instructionText != null)
        {
            instructionText.text = Translation.Translate("E_" + NN + "_PDD_" + ItemScreenSupport.Two(v));
            instructionText.color = instructionColor.WithAlpha(instructionColor.a * MathF.Abs(MathF.Cos(x * MathF.PI)));
        }
        nextButton?.SetActive(v < n);
        previousButton?.SetActive(v > 1);
    }

    void ToggleTab(PassationTab t)
    {
        tabWithTooltip?.HideTooltip();
        if (!ReferenceEquals(tabWithTooltip, t))
        {
            tabWithTooltip = t;
            var container = screenRoot?.container?.sceneObject ?? sceneObject;
            t.SpawnTooltip(container);
        }
        else tabWithTooltip = null;
    }

    protected override void OnDestroy() => tabWithTooltip?.HideTooltip();

    /// <summary>Opens the item's exercise or, without one, its scoring screen. For controls.</summary>
    public void LaunchExercise()
    {
        var template = ItemScreenSupport.ExerciseOf(config, itemIndex) ?? quotationScreenTemplate;
        ItemScreenSupport.Replace(screenRoot, itemDataHolder, template);
    }

    /// <summary>Leaves the chain backwards: the chapter player goes back one slide. For controls.</summary>
    public void Back() => ItemScreenSupport.LeaveChain(screenRoot, -1);

    /// <summary>
    /// Opens the item's manual in the viewer screen: the document downloaded into the data folder when it
    /// is there, else the same file from the server's manual folder. For controls.
    /// </summary>
    public void OpenInstructionPdf()
    {
        var container = screenRoot?.container;
        if (container == null || pdfViewerScreen == null || itemDataHolder == null) return;
        int number = itemIndex + 1;
        var screen = container.PushScreen(pdfViewerScreen);
        ExerciseSupport.AddItemHolder(screen.sceneObject, itemDataHolder);
        var viewer = screen.sceneObject.GetComponentInChildren<PdfViewer>(includeInactive: true);
        string name = Translation.Translate(ManualFiles.ItemKey(number));
        var local = ManualFiles.ItemDocumentPath(world.backend.platform.persistentDataPath, number);
        if (viewer == null) Log.Error("Manual screen " + screen.id + " has no PDF viewer");
        else if (local != null && File.Exists(local)) viewer.LoadDocumentFromFile(local, 0);
        else if (Uri.TryCreate(name, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp))
            viewer.LoadDocumentFromUrl(url.AbsoluteUri, 0);
        else if (ManualFiles.IsPlainFileName(name) && DataService.instance != null)
            viewer.LoadDocumentFromUrl(DataService.instance.domain + "/data/Manuel/" + Uri.EscapeDataString(name + ManualFiles.Extension), 0);
        if (DataService.instance != null) DataService.instance.LogOpenManualEvent(itemDataHolder.GetSessionData(), number);
    }
}

/// <summary>
/// The scoring screen of an item in a played session: the scoring form, the way back to the exercise
/// (or the administration screen), and the confirmation that finishes the item and lets the story go on.
/// </summary>
public class StoryQuotationPanel : Component
{
    public ItemDataHolder? itemDataHolder;
    public ScreenRoot? screenRoot;
    public Template? passationScreenTemplate;
    public InappExercisesConfig? config;
    public Text? titleText;
    bool done;

    protected override void Start()
    {
        screenRoot = GetComponent<ScreenRoot>();
        itemDataHolder = GetComponent<ItemDataHolder>();
        StoryUIScreen.instance?.ShowButtons();
        MusicController.instance?.StopMusic();
        if (itemDataHolder?.patientData == null) return;
        ExerciseSupport.gauge?.SelectStep(itemDataHolder.itemIndex);
        if (titleText != null) titleText.text = Translation.Translate("E_" + ItemScreenSupport.Two(itemDataHolder.itemIndex + 1));
    }

    /// <summary>Back to the exercise or, without one, to the administration screen. For controls.</summary>
    public void OnBackButtonClick()
    {
        if (done || itemDataHolder == null) return;
        done = true;
        var template = ItemScreenSupport.ExerciseOf(config, itemDataHolder.itemIndex) ?? passationScreenTemplate;
        ItemScreenSupport.Replace(screenRoot, itemDataHolder, template);
    }

    /// <summary>Finishes the item, advances the gauge, saves the record and lets the story go on. For controls.</summary>
    public void OnConfirmButtonClick()
    {
        if (done || itemDataHolder?.patientData == null) return;
        done = true;
        int i = itemDataHolder.itemIndex;
        ItemScreenSupport.LeaveChain(screenRoot, 1);
        var gauge = ExerciseSupport.gauge;
        gauge?.ValidateStep(i);
        itemDataHolder.GetItemData().finished = true;
        gauge?.UnselectStep();
        SaveService.instance?.SavePatientData();
    }
}
