using Engine;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// The single-slide popup: shows one slide (the chapter's instruction slide) as the story player shows
/// a story slide, over the exercise; Next on the bar closes it.
/// </summary>
public class SingleSlideBuilder : SlideBuilderBase
{
    public string slideId = "S_001";
    public string currentChapterId = "";
    public AgeRange ageRange;
    public bool initialized;
    public ScreenRoot? screenRoot;
    public readonly List<string> previousSlideIds = new();
    public readonly List<int> previousSlideChapters = new();
    public Template? exerciseScreenTemplate;
    public Template? quotationScreenTemplate;
    public Template? storyUIScreenTemplate;
    StoryUIScreen? bar;
    bool closed;

    protected override string chapterForLog => currentChapterId;
    protected override string slideForLog => slideId;

    static bool audioEnabled => AccountService.instance?.currentSession?.audioEnabled ?? false;

    protected override void Start()
    {
        StoryHooks.SetProgressionGaugeVisibility(false);
        screenRoot = GetComponent<ScreenRoot>() ?? GetComponentInParent<ScreenRoot>();
        bar = StoryUIScreen.instance;
        if (bar != null) bar.buttonPressedDelegate += OnButtonPressed;
        previousFrameSoundEnabled = audioEnabled;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (bar != null) bar.buttonPressedDelegate -= OnButtonPressed;
    }

    protected override void Update()
    {
        if (!initialized)
        {
            BuildSlide(false);
            initialized = true;
            return;
        }
        bool audio = audioEnabled;
        if (audio != previousFrameSoundEnabled)
        {
            previousFrameSoundEnabled = audio;
            BuildSlide(false);
        }
    }

    public void BuildSlide(bool fromBack)
    {
        ClearScene();
        StoryHooks.StopMusic();
        soundListPlayer?.StopPlaying();
        var content = ContentOf(ageRange);
        StorySlide? s = null;
        if (content is { } c && c.chapters.TryGetValue(currentChapterId, out var chapter)) chapter.slides.TryGetValue(slideId, out s);
        StoryHooks.SetProgressionGaugeVisibility(false);
        bar?.ShowButtons(StoryUIButtonType.Next);
        if (s == null)
        {
            // the popup still closes with Next, so the exercise is never stuck behind it
            ContentError("the slide to show is not in the content; the popup shows nothing");
            return;
        }
        BuildStoryContent(s, audioEnabled);
        showSlideDelegate?.Invoke(true);
    }

    /// <summary>Next closes the popup while it is the active screen; every other press is ignored.</summary>
    public void OnButtonPressed(StoryUIButtonType buttonType)
    {
        if (closed || buttonType != StoryUIButtonType.Next || screenRoot == null || !screenRoot.isActiveScreen) return;
        var container = screenRoot.container;
        if (container == null || !ReferenceEquals(container.currentScreen, screenRoot)) return;
        closed = true;
        soundListPlayer?.StopPlaying();
        container.PopScreen();
        bar?.ShowButtons();
    }
}

/// <summary>
/// A control of an exercise screen that shows the chapter's instruction slide again in a popup. Without
/// an instruction slide to show, the control stays hidden.
/// </summary>
public class SlidePopupSpawner : Component
{
    public Template? slidePopupTemplate;
    public ScreenContainer? screenContainer;
    public InstructionSlideDataHolder? dataHolder;

    protected override void Start()
    {
        screenContainer = GetComponentInParent<ScreenContainer>();
        dataHolder = GetComponentInParent<InstructionSlideDataHolder>();
        GetComponent<Button>()?.onClick.AddListener(ShowSlide);
        if (!hasSlide) sceneObject.SetActive(false);
    }

    bool hasSlide => dataHolder != null && !string.IsNullOrEmpty(dataHolder.instructionSlide);

    /// <summary>For controls.</summary>
    public void ShowSlide()
    {
        if (slidePopupTemplate == null || screenContainer == null || !hasSlide) return;
        var screen = screenContainer.PushScreen(slidePopupTemplate);
        var builder = screen.sceneObject.GetComponentInChildren<SingleSlideBuilder>(includeInactive: true);
        if (builder == null) return;
        builder.slideId = dataHolder!.instructionSlide!;
        builder.currentChapterId = dataHolder.chapterId ?? "";
        builder.ageRange = dataHolder.ageRange;
    }
}
