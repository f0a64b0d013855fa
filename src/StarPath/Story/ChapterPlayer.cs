using Engine;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// What the two chapter players share: the button bar created beside the screen, the return from an
/// item's screens with a direction, the history for Previous, the score branch and the validated end.
/// </summary>
public abstract class ChapterPlayer : SlideBuilderBase
{
    public string currentSlideId = "S_001";
    public StoryChapterDataHolder? dataHolder;
    public Template? exerciseScreenTemplate;
    public Template? quotationScreenTemplate;
    public bool initialized;
    public ScreenRoot? screenRoot;
    public readonly List<string> previousSlideIds = new();
    public readonly List<int> previousSlideChapters = new();
    public readonly List<string> previousSlideChapterIds = new();
    public Template? storyUIScreenTemplate;
    public StoryUIScreen? storyUIScreen;
    public string currentChapterId = "";
    public int currentChapterIndex;
    public bool showStory;
    /// <summary>The player has popped itself; nothing more happens.</summary>
    public bool finished;

    protected override string chapterForLog => currentChapterId;
    protected override string slideForLog => currentSlideId;

    /// <summary>The session named by the holder (the signed-in session when there is no holder).</summary>
    protected SessionData? session
    {
        get
        {
            var sessions = dataHolder?.patientData?.sessions;
            if (dataHolder != null && sessions != null && dataHolder.sessionIndex >= 0 && dataHolder.sessionIndex < sessions.Length)
                return sessions[dataHolder.sessionIndex];
            return AccountService.instance?.currentSession;
        }
    }

    protected bool audioEnabled => session?.audioEnabled ?? false;
    protected bool storyEnabled => session?.storyEnabled ?? true;
    protected AgeRange ageRange => session?.ageRange ?? AgeRange.Under6;

    protected Dictionary<string, StoryChapter>? chapters => ContentOf(ageRange)?.chapters;
    protected Dictionary<string, string>? firstSlides => ContentOf(ageRange)?.first;

    protected bool HasFirstSlide(string chapterId) => firstSlides?.ContainsKey(chapterId) == true;

    protected StoryChapter? currentChapter => chapters != null && chapters.TryGetValue(currentChapterId, out var c) ? c : null;

    protected StorySlide? Slide(string id) => currentChapter is { } c && c.slides.TryGetValue(id, out var s) ? s : null;

    protected override void Start()
    {
        StoryHooks.SetProgressionGaugeVisibility(false);
        screenRoot = GetComponent<ScreenRoot>() ?? GetComponentInParent<ScreenRoot>();
        dataHolder ??= GetComponent<StoryChapterDataHolder>();
        if (storyUIScreenTemplate != null && screenRoot != null)
        {
            // beside the screen, under the container, so that it stays over the item screens pushed above
            var parent = screenRoot.container?.sceneObject ?? screenRoot.sceneObject.parent;
            var bar = world.Instantiate(storyUIScreenTemplate, parent);
            storyUIScreen = bar.GetComponent<StoryUIScreen>();
            if (storyUIScreen != null) storyUIScreen.buttonPressedDelegate += OnButtonPressed;
            screenRoot.boundElements.Add(bar);
        }
        if (screenRoot != null) screenRoot.returnToScreenDelegate += OnReturnToScreen;
        previousFrameSoundEnabled = audioEnabled;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (storyUIScreen != null) storyUIScreen.buttonPressedDelegate -= OnButtonPressed;
        if (screenRoot != null) screenRoot.returnToScreenDelegate -= OnReturnToScreen;
    }

    /// <summary>
    /// The first frame opens the chapter (<see cref="ChooseFirstSlide"/>); later frames build the slide
    /// again when the session's audio setting changes, so that its voice starts or stops.
    /// </summary>
    protected override void Update()
    {
        if (finished) return;
        if (!initialized)
        {
            initialized = true;
            ChooseFirstSlide();
            return;
        }
        bool audio = audioEnabled;
        if (audio != previousFrameSoundEnabled)
        {
            previousFrameSoundEnabled = audio;
            BuildSlide(false);
        }
    }

    /// <summary>Opens the holder's chapter, once: each player decides with <see cref="OpenChapter"/> how its story shows.</summary>
    protected abstract void ChooseFirstSlide();

    /// <summary>
    /// Opens the holder's chapter with or without its story, in its short version when
    /// <paramref name="shortVersion"/> asks for it and the content has one. A chapter without a first
    /// slide ends validated at once; with the story its first slide shows, without it the player moves
    /// on to the first slide to show.
    /// </summary>
    protected void OpenChapter(bool withStory, bool shortVersion)
    {
        currentChapterId = dataHolder?.chapterId ?? "C_00";
        showStory = withStory;
        if (shortVersion) TakeShortVersion();
        if (!HasFirstSlide(currentChapterId))
        {
            PopValidated();
            return;
        }
        currentSlideId = firstSlides![currentChapterId];
        if (showStory) BuildSlide(false);
        else NextSlide();
    }

    /// <summary>Switches to the chapter's short version when the content has one: it is played with its story.</summary>
    protected bool TakeShortVersion()
    {
        if (!HasFirstSlide(currentChapterId + "_SHORT")) return false;
        currentChapterId += "_SHORT";
        showStory = true;
        return true;
    }

    /// <summary>In a session without stories, at a chapter's end: the holder goes on to the next chapter.</summary>
    protected void GoToNextChapter()
    {
        if (dataHolder != null) dataHolder.chapterIndex += 1;
        currentChapterIndex = dataHolder?.chapterIndex ?? 0;
        currentChapterId = StoryChapterDataHolder.ChapterId(currentChapterIndex);
    }

    /// <summary>
    /// The current slide of a forwards move; null, with a content error and the chapter ended as
    /// validated, when it is not in the chapter or the move has passed over it already (a circle).
    /// </summary>
    protected StorySlide? SlideToLeave(MoveGuard guard)
    {
        var s = Slide(currentSlideId);
        if (s == null)
        {
            ContentError("the slide is not in the chapter; the chapter ends as validated");
            PopValidated();
            return null;
        }
        if (!guard.Visit(currentChapterId, currentSlideId))
        {
            ContentError("the links go round in a circle of slides that are passed over; the chapter ends as validated");
            PopValidated();
            return null;
        }
        return s;
    }

    /// <summary>False, with a content error and the chapter ended as validated, when a link names a slide that is not in the chapter.</summary>
    protected bool LinkExists(string slideId)
    {
        if (Slide(slideId) != null) return true;
        ContentError($"the link '{slideId}' names a slide that is not in the chapter; the chapter ends as validated");
        PopValidated();
        return false;
    }

    /// <summary>Next and Previous move while the player's screen is the active one; everything else is ignored.</summary>
    public void OnButtonPressed(StoryUIButtonType buttonType)
    {
        if (finished || screenRoot == null || !screenRoot.isActiveScreen) return;
        if (buttonType == StoryUIButtonType.Previous) PreviousSlide();
        else if (buttonType == StoryUIButtonType.Next) NextSlide();
    }

    /// <summary>Back from an item's screens: moves by the direction they left, then drops it.</summary>
    public void OnReturnToScreen(ScreenRoot screen)
    {
        var direction = GetComponent<SequenceDirectionDataHolder>();
        if (direction == null) return;
        int value = direction.sequenceDirection;
        direction.DestroySelf();
        if (value > 0) NextSlide();
        else PreviousSlide();
    }

    public abstract void NextSlide();
    public abstract void PreviousSlide();
    public abstract void BuildSlide(bool fromBack);

    protected void RecordHistory()
    {
        previousSlideIds.Add(currentSlideId);
        previousSlideChapters.Add(dataHolder?.chapterIndex ?? 0);
        previousSlideChapterIds.Add(currentChapterId);
    }

    /// <summary>Takes the last history entries back; false when the history is empty.</summary>
    protected bool PopHistory()
    {
        int n = previousSlideIds.Count;
        if (n == 0) return false;
        currentSlideId = previousSlideIds[n - 1];
        if (dataHolder != null) dataHolder.chapterIndex = previousSlideChapters[n - 1];
        currentChapterId = previousSlideChapterIds[n - 1];
        previousSlideIds.RemoveAt(n - 1);
        previousSlideChapters.RemoveAt(n - 1);
        previousSlideChapterIds.RemoveAt(n - 1);
        return true;
    }

    /// <summary>
    /// The option of a score branch: the sum of the quotes of the chapter's exercises divided by their
    /// number (integer division; 0 without exercises). A branch with too few options takes its last.
    /// </summary>
    protected string ScoreOption(string goToSlide)
    {
        var options = goToSlide.Split('|');
        var exercises = currentChapter?.exercises ?? Array.Empty<int>();
        var items = session?.items ?? Array.Empty<ItemData>();
        int sum = 0;
        foreach (var e in exercises)
            if (e >= 1 && e <= items.Length) sum += items[e - 1].quote;
        int q = exercises.Length == 0 ? 0 : sum / exercises.Length;
        if (q < 0) q = 0;
        if (q >= options.Length)
        {
            ContentError($"the score branch '{goToSlide}' has {options.Length} options and the mean quote is {q}; the last option is taken");
            q = options.Length - 1;
        }
        return options[q].Trim();
    }

    protected bool ItemActivated(int zepNumber)
    {
        var items = session?.items;
        return items != null && zepNumber >= 1 && zepNumber <= items.Length && items[zepNumber - 1].activated;
    }

    /// <summary>Ends the player with a validated result for the screen below.</summary>
    protected void PopValidated()
    {
        if (finished) return;
        finished = true;
        StopSound();
        var container = screenRoot?.container;
        if (container == null || container.screenStack.Count < 2 || !ReferenceEquals(container.currentScreen, screenRoot))
        {
            Log.Error($"Chapter {currentChapterId} ended but its player is not the top screen of a stack; no result given");
            return;
        }
        container.GetScreenToPop().sceneObject.AddComponent<PopupResultDataHolder>().validated = true;
        container.PopScreen();
    }

    protected void StopSound() => soundListPlayer?.StopPlaying();

    /// <summary>Pushes an item's exercise (forwards) or quotation (backwards) screen with its item holder.</summary>
    protected ScreenRoot? PushItemScreen(StorySlide s, bool fromBack)
    {
        var template = fromBack ? quotationScreenTemplate : exerciseScreenTemplate;
        var container = screenRoot?.container;
        if (template == null || container == null)
        {
            Log.Error($"Chapter {currentChapterId}, slide {s.id}: no {(fromBack ? "quotation" : "exercise")} screen to push");
            return null;
        }
        var screen = container.PushScreen(template);
        var item = screen.sceneObject.AddComponent<ItemDataHolder>();
        item.patientData = dataHolder?.patientData;
        item.sessionIndex = dataHolder?.sessionIndex ?? 0;
        item.itemIndex = s.zepNumber - 1;
        return screen;
    }

    /// <summary>Guards a forwards move against links that go round in a circle of passed-over slides.</summary>
    protected sealed class MoveGuard
    {
        readonly HashSet<string> seen = new();
        public bool Visit(string chapterId, string slideId) => seen.Add(chapterId + "/" + slideId);
    }
}
