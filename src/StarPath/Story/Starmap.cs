/*
 * Runs a session's star map, where the session's storiesSelectionFinished flag decides what a
 * planet click does: toggle a story during the choice, select a chapter to launch during play.
 * Start builds the planets from the session's items, LaunchChapter pushes a player over the map,
 * and OnReturnToScreen reads the result or command components found on the map's object, marks the
 * planet finished and queues its animation for Update. Planets are addressed by slot in
 * planetButtons, while stories and content use the chapter index, so the two must not be mixed.
 * Buttons and panels work on the same SessionData; buttons redraw through
 * storySelectionChangedDelegate, panels through Refresh.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>The star map layout: its planet positions and its panel anchors, in order.</summary>
public class StarmapContent : Component
{
    /// <summary>
    /// Child j holds the placement of planet slot j; the outro planet takes the first child left
    /// over.
    /// </summary>
    public SceneObject? planetContainer;
    /// <summary>
    /// Child j holds the placement of the panel for planet slot j. Start gives up with a logged
    /// error when either container is missing.
    /// </summary>
    public SceneObject? panelContainer;
}

/// <summary>A single instance registered when created; nothing else uses it.</summary>
public class StarmapStateService : Component
{
    public static StarmapStateService? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // The check keeps a late destroy of an older instance from clearing a newer one that
        // registered after it.
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>
/// The star map of a session: the planets of the chapters that hold the session's activated items,
/// the story choice of the older bands, the chapter players launched one planet at a time, the
/// finished planets with their reward cards, and the outro that closes the session.
/// </summary>
public class Starmap : Component
{
    /// <summary>
    /// Serves both as the outro's slot in planetButtons and as its chapter index, one past the
    /// chapters 0 to 19.
    /// </summary>
    public const int OutroSlot = 20;
    /// <summary>
    /// Smallest length of planetButtons, so that slot 20 exists even when the layout has fewer
    /// positions.
    /// </summary>
    public const int SlotCount = 21;

    public Template? planetTemplate;
    public Template? panelTemplate;
    public SceneObject? goButton;
    public SceneObject? outroButton;
    /// <summary>
    /// The panels now on the map, owned by it: SpawnPanel adds them, ClearPanels destroys them and
    /// empties the list.
    /// </summary>
    public readonly List<PlanetDisplay> spawnedPanels = new();
    public ScrollView? scrollView;
    public bool introPlayed;
    /// <summary>
    /// Slot to planet. Slots 0 to n - 1 follow the order of planets, OutroSlot holds the outro, and
    /// the slots between may be null, so callers check before use.
    /// </summary>
    public PlanetButton?[] planetButtons = Array.Empty<PlanetButton?>();
    public Text? storiesCountText;
    public Text? expectedStoriesCountText;
    /// <summary>
    /// A slot, not a chapter index; -1 until a planet has been selected. It changes on a click in
    /// the play phase, not during the story choice.
    /// </summary>
    public int selectedPlanetIndex = -1;
    public SceneObject? selectStoriesUI;
    public SceneObject? playStoryUI;
    public Template? selectionFXTemplate;
    public SceneObject? selectionFXElement;
    public Template? afterOutroScreenTemplate;
    public ScreenTransition? storyScreenTransition;
    public SessionDataHolder? sessionDataHolder;
    public ScreenRoot? screenRoot;
    public GiftConfig giftConfig = new();
    /// <summary>
    /// Slots whose completion earns a card in the two younger bands. FinishPlanet takes an entry
    /// out when it uses it.
    /// </summary>
    public readonly List<int> cardUnlockPlanets = new();
    /// <summary>
    /// Chapter index of each slot, as returned by PlanetList.
    /// </summary>
    public readonly List<int> planets = new();
    /// <summary>
    /// Raised after a story is selected or deselected; the planet buttons subscribe to it to swap
    /// their picture.
    /// </summary>
    public Action? storySelectionChangedDelegate;
    public Action? storyTextChangedDelegate;
    public Action? storyAudioChangedDelegate;
    public GiftUnlockAnim? giftUnlockAnim;
    public PlanetsConfig planetsConfig = new();
    public ScrollTargetHandler? scrollTargetHandler;
    public StarmapContent? starmapContent;
    public Template? confirmLaunchPopup;
    /// <summary>
    /// Once set, the next return to the map leads to the end screen, whatever the player brought
    /// back.
    /// </summary>
    public bool outroPlaying;
    public AudioPlayer? planetClickSource;
    public AudioPlayer? chapterStartSource;
    public AudioPlayer? chooseStoriesSource;
    public SceneObject? panelContainer;
    /// <summary>
    /// Set when the end screen takes over; it blocks a second replacement and stops Update's
    /// launches.
    /// </summary>
    public bool screenReplaced;
    /// <summary>The music the map plays while it is shown; set by the authors.</summary>
    public AudioClip? music;
    /// <summary>Finish animations running now.</summary>
    public int finishAnimationsRunning;

    public PatientData? patientData => sessionDataHolder?.patientData;
    public SessionData? session => sessionDataHolder?.GetSessionData();
    bool choiceFinished => session?.storiesSelectionFinished ?? false;

    // ---- opening ----

    protected override void Start()
    {
        screenRoot = GetComponentInParent<ScreenRoot>(includeInactive: true);
        storyScreenTransition = AddComponent<ScreenTransition>();
        sessionDataHolder ??= GetComponent<SessionDataHolder>();
        scrollView ??= GetComponentInChildren<ScrollView>(includeInactive: true);
        starmapContent ??= GetComponentInChildren<StarmapContent>(includeInactive: true);
        var s = session;
        if (s == null || starmapContent?.planetContainer == null || starmapContent.panelContainer == null)
        {
            Log.Error("The star map has no session or no layout to show");
            return;
        }

        outroButton?.SetActive(false);
        var positions = starmapContent.planetContainer;
        // Positions start hidden; CreatePlanet turns on those it uses.
        foreach (var position in positions.children) position.SetActive(false);
        selectStoriesUI?.SetActive(true);
        playStoryUI?.SetActive(false);
        // The link by which a closed player or popup reports back to the map.
        if (screenRoot != null) screenRoot.returnToScreenDelegate += OnReturnToScreen;

        planets.Clear();
        planets.AddRange(PlanetList(s, planetsConfig));
        // Must follow the filling of planets, because flag j belongs to slot j. The flags are
        // rebuilt from the items each time the map opens.
        s.finishedPlanets = FinishedFlags(s, planetsConfig, planets);
        cardUnlockPlanets.Clear();
        cardUnlockPlanets.AddRange(CardPositions(planets.Count, giftConfig.unlocksPerSession));

        planetButtons = new PlanetButton?[Math.Max(positions.childCount, SlotCount)];
        foreach (var anchor in starmapContent.panelContainer.children) anchor.SetActive(false);

        // With more planets than positions, the surplus ones are logged and left out instead of
        // indexing past the container's children.
        int n = Math.Min(planets.Count, positions.childCount);
        if (planets.Count > positions.childCount) Log.Error($"The star map layout has {positions.childCount} planet positions for {planets.Count} planets");
        for (int j = 0; j < n; j++)
        {
            var button = CreatePlanet(j, planets[j], true);
            button.planetIndex = j;
            planetButtons[j] = button;
            button.finishedDisplay?.SetActive(s.finishedPlanets[j]);
            // Panels for the whole map belong to the choice; in the play phase OnPlanetSelected
            // spawns one for the selected planet.
            if (j <= 19 && !s.storiesSelectionFinished) SpawnPanel(j);
        }

        if (expectedStoriesCountText != null) expectedStoriesCountText.text = "/" + s.storiesCount;
        if (storiesCountText != null) storiesCountText.text = "0";
        UpdateStoriesCount();
        // the chosen chapters' first pictures are decoded while the map shows
        foreach (var planet in planets)
            if (s.IsStorySelected(planet)) SlidePrefetch.ChapterStart(world.Resources(), s.ageRange, planet, s.storyEnabled);
        // Under6 has no choice to make, and a finished or zero-story choice has nothing left to
        // ask, so play begins at once.
        if (s.ageRange == AgeRange.Under6 || s.storiesSelectionFinished || s.storiesCount == 0) StartSession();
        // Without stories, Update reads this flag as "the player was launched already". Clearing
        // it lets the first Update launch the player instead of ending the session.
        if (!s.storyEnabled) s.storiesSelectionFinished = false;
        if (music != null) MusicController.instance?.PlayMusic(music);
    }

    /// <summary>The distinct chapters of the activated items, in the order of their first item.</summary>
    public static List<int> PlanetList(SessionData s, PlanetsConfig config)
    {
        var list = new List<int>();
        // Bounded by both arrays, since the item count of a session and that of the configuration
        // may differ.
        for (int i = 0; i < s.items.Length && i < config.planets.Length; i++)
        {
            if (!s.items[i].activated) continue;
            int chapter = config.GetPlanetFromItem(i);
            if (chapter < 0 || chapter > 19)
            {
                Log.Error($"Item {i + 1} is played by chapter index {chapter}, which no planet stands for");
                continue;
            }
            // Activated items played by chapters 4, 2 and 4 give the list 4, 2: a repeated chapter
            // keeps its first place.
            if (!list.Contains(chapter)) list.Add(chapter);
        }
        return list;
    }

    /// <summary>Per planet index: every activated item of its chapter is finished.</summary>
    public static bool[] FinishedFlags(SessionData s, PlanetsConfig config, IReadOnlyList<int> planetList)
    {
        var flags = new bool[planetList.Count];
        for (int j = 0; j < planetList.Count; j++)
        {
            bool finished = true;
            // Items that are not activated, or lie beyond the session's array, do not hold a
            // chapter back. With three items in a chapter, two of them activated and finished, the
            // flag is true.
            foreach (int i in config.GetItemsFromChapter(planetList[j]))
                if (i < s.items.Length && s.items[i].activated && !s.items[i].finished) finished = false;
            flags[j] = finished;
        }
        return flags;
    }

    /// <summary>For k = 1..u: min(n·k / u, n − 1), in this order, with repeats.</summary>
    public static List<int> CardPositions(int n, int unlocksPerSession)
    {
        var list = new List<int>();
        if (n <= 0) return list;
        // Integer division spreads the cards and the cap keeps the last one on a real slot. For n
        // = 5 and 2 unlocks: 5 / 2 = 2, then min(5, 4) = 4. For n = 1 and 3 unlocks the result is
        // 0, 0, 0. With zero unlocks the loop does not run, so nothing is divided by zero.
        for (int k = 1; k <= unlocksPerSession; k++) list.Add(Math.Min(n * k / unlocksPerSession, n - 1));
        return list;
    }

    /// <summary>
    /// Instantiates a planet under the content object and copies the placement of the position
    /// child onto it. The caller must still set planetIndex and store the button in planetButtons,
    /// because a click is reported by that index.
    /// </summary>
    PlanetButton CreatePlanet(int position, int chapterIndex, bool rescale)
    {
        var place = starmapContent!.planetContainer!.GetChild(position);
        place.SetActive(true);
        var obj = world.Instantiate(planetTemplate!, starmapContent.sceneObject);
        var rect = obj.rectTransform;
        var from = place.rectTransform;
        rect.anchorMin = from.anchorMin;
        rect.anchorMax = from.anchorMax;
        rect.pivot = from.pivot;
        rect.anchoredPosition = from.anchoredPosition;
        rect.rotation = 0;
        // The outro passes false and keeps its template's own scale.
        if (rescale) rect.localScale = from.localScale;
        var button = obj.GetComponent<PlanetButton>()!;
        button.finishedDisplay?.SetActive(false);
        button.planetId = StoryChapterDataHolder.ChapterId(chapterIndex);
        button.defaultTexture = planetsConfig.Sprite(planetsConfig.planetSprites, chapterIndex);
        button.holoTexture = planetsConfig.Sprite(planetsConfig.holoPlanetSprites, chapterIndex);
        button.chapterIndex = chapterIndex;
        button.starmap = this;
        button.clickDelegate += OnPlanetSelected;
        return button;
    }

    // ---- play ----

    /// <summary>The story choice is over and play begins.</summary>
    public void StartSession()
    {
        // Needs a session. May run a second time, from Start and again from a Launch command,
        // which is why the outro is guarded below.
        var s = session!;
        ClearPanels();
        selectStoriesUI?.SetActive(false);
        playStoryUI?.SetActive(true);
        ShowGauge();
        // When the choice is finished, this selects the first planet. When play began because zero
        // stories were asked, OnPlanetSelected is still in its choice branch and toggles nothing,
        // as 0 selected equals 0 asked.
        if (s.ageRange != AgeRange.Under6 && planetButtons.Length > 0 && planetButtons[0] != null) OnPlanetSelected(0, planetButtons[0]!.planetId);
        SaveService.instance?.SavePatientData();
        if (planetButtons.Length > OutroSlot && planetButtons[OutroSlot] != null) return; // made already
        // The first empty slot is also the first unused position. With 5 planets k is 5: the outro
        // sits at position 5 but is stored in slot 20, so slot 5 stays null.
        int k = Array.IndexOf(planetButtons, null);
        if (k < 0 || k >= starmapContent!.planetContainer!.childCount)
        {
            Log.Error("The star map layout has no free position for the outro planet");
            return;
        }
        var outro = CreatePlanet(k, OutroSlot, false);
        outro.planetIndex = OutroSlot;
        planetButtons[OutroSlot] = outro;
    }

    /// <summary>
    /// Called on entering play and again on returns to the map in the play phase.
    /// </summary>
    static void ShowGauge()
    {
        var menu = IngameMenuController.instance;
        menu?.SetProgressionGaugeVisibility(true);
        menu?.progressionGauge?.SelectColorScheme(0);
    }

    /// <summary>
    /// Counts chapters 0 to 19 and ignores other indices in the list, such as the outro's 20, so
    /// that they do not use up the player's choice. Zero without a session.
    /// </summary>
    int selectedStoriesCount
    {
        get
        {
            var stories = session?.selectedStories;
            return stories == null ? 0 : stories.Count(c => c >= 0 && c <= 19);
        }
    }

    public void UpdateStoriesCount()
    {
        int count = selectedStoriesCount;
        if (storiesCountText != null) storiesCountText.text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The go button shows when the count matches exactly. The fallback -1 matches no count, so
        // without a session it stays hidden.
        goButton?.SetActive(count == (session?.storiesCount ?? -1));
    }

    /// <summary>A touch on a planet (or the map selecting one).</summary>
    public void OnPlanetSelected(int planetIndex, string planetId)
    {
        // Rejects empty slots as well as indices out of range.
        if (planetIndex < 0 || planetIndex >= planetButtons.Length || planetButtons[planetIndex] is not { } planet) return;
        var s = session!;
        // Uses the same story condition as the launch will, so that the pictures decoded are those
        // of the version to be played.
        SlidePrefetch.ChapterStart(world.Resources(), s.ageRange, planet.chapterIndex, s.storyEnabled && s.IsStorySelected(planet.chapterIndex));
        if (planetClickSource != null)
        {
            planetClickSource.clip = planetsConfig.Clip(planet.chapterIndex);
            planetClickSource.Play();
        }
        scrollTargetHandler?.ScrollToTarget(planet.rectTransform, false);
        if (s.storiesSelectionFinished)
        {
            selectedPlanetIndex = planetIndex;
            // The effect is a child of the previously selected planet, so it has to go before a
            // new one is attached.
            if (selectionFXElement != null && !selectionFXElement.destroyed) Destroy(selectionFXElement);
            selectionFXElement = selectionFXTemplate != null ? world.Instantiate(selectionFXTemplate, planet.sceneObject) : null;
            selectionFXElement?.SetSiblingIndex(0); // behind the planet's picture
            ClearPanels();
            // The outro has no panel and is started by its own button, so the two buttons change
            // places here.
            if (planetIndex != OutroSlot)
            {
                SpawnPanel(planetIndex);
                goButton?.SetActive(true);
                outroButton?.SetActive(false);
            }
            else
            {
                outroButton?.SetActive(true);
                goButton?.SetActive(false);
            }
            return;
        }
        // With the choice full, for example 3 of 3, a click on an unselected planet is ignored,
        // while a selected one can still be toggled off to make room.
        if (selectedStoriesCount == s.storiesCount && !s.IsStorySelected(planet.chapterIndex)) return;
        planet.ToggleActivation();
        UpdateStoriesCount();
        // Panels do not subscribe to the selection event, so those of this chapter are refreshed
        // by hand.
        foreach (var panel in spawnedPanels)
            if (panel.dataHolder?.chapterIndex == planet.chapterIndex) panel.Refresh();
    }

    /// <summary>For controls: confirms the story choice, or launches the selected planet's chapter.</summary>
    public void OnPlayButtonPressed()
    {
        var s = session;
        if (s == null) return;
        if (!s.storiesSelectionFinished)
        {
            // The popup is pushed while the map itself is the current screen. The choice ends
            // later, when OnReturnToScreen finds a Launch command.
            if (confirmLaunchPopup != null && screenRoot?.container is { } c && ReferenceEquals(c.currentScreen, screenRoot)) c.PushPopup(confirmLaunchPopup, null);
            return;
        }
        if (selectedPlanetIndex < 0 || selectedPlanetIndex >= planetButtons.Length || planetButtons[selectedPlanetIndex] is not { } planet) return;
        chapterStartSource?.Play();
        // A planet whose story was not selected is still launched, with showStory false.
        LaunchChapter(planet.chapterIndex, s.IsStorySelected(planet.chapterIndex));
    }

    /// <summary>For controls and the menu's exit command: plays the outro, or ends at once without stories.</summary>
    public void PlayOutro()
    {
        // Set before the launch, so that the return from the outro player is recognised as the end
        // of the session.
        outroPlaying = true;
        if (session?.storyEnabled ?? false) LaunchChapter(OutroSlot, true);
        else ShowSessionEndScreen();
    }

    /// <summary>For controls: in the play phase, removes the panel and hides the play button.</summary>
    public void UnselectPlanet()
    {
        // During the choice the panels and the go button follow the story count, so they are left
        // alone. selectedPlanetIndex keeps its value.
        if (!choiceFinished) return;
        ClearPanels();
        goButton?.SetActive(false);
    }

    /// <summary>
    /// Skips empty slots and does not wrap. With 5 planets, next from slot 4 passes 5 to 19 and
    /// lands on the outro in slot 20.
    /// </summary>
    public void SelectNextPlanet() => SelectFrom(selectedPlanetIndex + 1, 1);

    /// <summary>
    /// From slot 20 this goes back to the last real planet; from slot 0 the loop does not run and
    /// the selection stays.
    /// </summary>
    public void SelectPreviousPlanet() => SelectFrom(selectedPlanetIndex - 1, -1);

    void SelectFrom(int start, int step)
    {
        for (int i = start; i >= 0 && i < planetButtons.Length; i += step)
            if (planetButtons[i] != null)
            {
                OnPlanetSelected(i, planetButtons[i]!.planetId);
                return;
            }
    }

    /// <summary>Toggles the selection of the slot's chapter, with no limit check.</summary>
    public void ToggleStory(int planetIndex)
    {
        if (planetIndex < 0 || planetIndex >= planetButtons.Length || planetButtons[planetIndex] is not { } planet || session == null) return;
        session.ToggleStory(planet.chapterIndex);
        storySelectionChangedDelegate?.Invoke();
        // Skipped in the play phase, where UpdateStoriesCount would show or hide the go button by
        // the story count instead of by the selected planet.
        if (!choiceFinished) UpdateStoriesCount();
    }

    /// <summary>
    /// Goes through SetStoryChapter and so obeys the story limit, which ToggleStory does not check.
    /// </summary>
    public void ToggleStoryChapter(int chapterIndex) => SetStoryChapter(chapterIndex, !(session?.IsStorySelected(chapterIndex) ?? true));

    /// <summary>A panel's story toggle: during the choice one more story than asked is refused.</summary>
    public void SetStoryChapter(int chapterIndex, bool selected)
    {
        var s = session;
        if (s == null) return;
        // Deselecting, or setting a story that is selected already, passes even when the choice is
        // full.
        if (!s.storiesSelectionFinished && selected && !s.IsStorySelected(chapterIndex) && selectedStoriesCount >= s.storiesCount) return;
        s.SetStory(chapterIndex, selected);
        storySelectionChangedDelegate?.Invoke();
        if (!s.storiesSelectionFinished) UpdateStoriesCount();
    }

    /// <summary>
    /// Flips a setting of the whole session; the chapter passed in has no influence.
    /// </summary>
    public void ToggleTextChapter(int chapterIndex)
    {
        if (session == null) return;
        session.textEnabled = !session.textEnabled;
        storyTextChangedDelegate?.Invoke();
    }

    /// <summary>
    /// Like the text toggle, this applies to the whole session.
    /// </summary>
    public void ToggleAudioChapter(int chapterIndex)
    {
        if (session == null) return;
        session.audioEnabled = !session.audioEnabled;
        storyAudioChangedDelegate?.Invoke();
    }

    /// <summary>Pushes the chapter player of the session's age band with the chapter to play.</summary>
    public void LaunchChapter(int chapterIndex, bool showStory)
    {
        // Needs a session. The index is a chapter, not a slot: -1 for the intro that Update
        // launches, 0 to 19 for chapters, OutroSlot for the outro.
        var s = session!;
        var template = GameConfigService.instance?.screensConfig.GetStoryScreenTemplate(s.ageRange);
        if (template == null || storyScreenTransition == null)
        {
            Log.Error($"No chapter player is configured for the age band {s.ageRange}");
            return;
        }
        // in the container, whose layer draws it (a player created at the scene root would have none)
        var screen = storyScreenTransition.PushScreenAndReturn(template, screenRoot?.container?.sceneObject);
        // The holder carries the patient, the session index, the chapter and the story choice over
        // to the pushed screen.
        var holder = screen.AddComponent<StoryChapterDataHolder>();
        holder.patientData = patientData;
        holder.sessionIndex = sessionDataHolder!.sessionIndex;
        holder.showStory = showStory;
        holder.chapterIndex = chapterIndex;
        DataService.instance?.LogChapterStartEvent(s, chapterIndex);
    }

    /// <summary>Replaces the star map with the end-of-session screen, once.</summary>
    public void ShowSessionEndScreen()
    {
        // A missing template or container leaves screenReplaced false, so a later call can still
        // succeed.
        if (screenReplaced || afterOutroScreenTemplate == null || screenRoot?.container == null) return;
        screenReplaced = true;
        var next = screenRoot.container.ReplaceScreen(afterOutroScreenTemplate);
        next.AddComponent<PatientDataHolder>().patient = patientData;
    }

    /// <summary>
    /// Expects a slot of 0 or more. A slot beyond the anchors, or without a planet, gets no panel.
    /// </summary>
    public void SpawnPanel(int planetIndex)
    {
        var anchors = starmapContent!.panelContainer!;
        if (panelTemplate == null || planetIndex >= anchors.childCount || planetButtons[planetIndex] is not { } planet) return;
        var anchor = anchors.GetChild(planetIndex);
        var obj = world.Instantiate(panelTemplate, panelContainer ?? anchors);
        var rect = obj.rectTransform;
        var from = anchor.rectTransform;
        rect.anchorMin = from.anchorMin;
        rect.anchorMax = from.anchorMax;
        rect.anchoredPosition = from.anchoredPosition;
        rect.rotation = from.rotation;
        // The anchor's own object accompanies the panel during the choice and is hidden in the
        // play phase.
        anchor.SetActive(!choiceFinished);
        // Uses the template's own holder when it has one. It must be filled before
        // PlanetDisplay.Start runs, which stops when patientData is null.
        var holder = obj.GetComponent<StoryChapterDataHolder>() ?? obj.AddComponent<StoryChapterDataHolder>();
        holder.chapterIndex = planet.chapterIndex;
        holder.patientData = patientData;
        holder.sessionIndex = sessionDataHolder!.sessionIndex;
        var panel = obj.GetComponent<PlanetDisplay>()!;
        panel.dataHolder = holder;
        panel.starmap = this;
        spawnedPanels.Add(panel);
    }

    /// <summary>
    /// Also hides the anchors that SpawnPanel turned on during the choice. Panels destroyed
    /// elsewhere are skipped, then the list is emptied.
    /// </summary>
    public void ClearPanels()
    {
        foreach (var anchor in starmapContent!.panelContainer!.children) anchor.SetActive(false);
        foreach (var panel in spawnedPanels)
            if (!panel.isDestroyed) Destroy(panel.sceneObject);
        spawnedPanels.Clear();
    }

    // ---- every frame ----

    readonly List<int> pendingFinishAnimations = new();
    /// <summary>
    /// Set when the map is shown again with the choice still open; the next Update plays the prompt
    /// once and clears it.
    /// </summary>
    bool promptPending;

    protected override void Update()
    {
        // Runs before the early returns below, so that a queued animation starts whatever the
        // session's mode.
        foreach (int planet in pendingFinishAnimations) StartRoutine(FinishPlanetAnimation(planet));
        pendingFinishAnimations.Clear();
        if (promptPending)
        {
            promptPending = false;
            chooseStoriesSource?.Play();
        }
        var s = session;
        if (s == null || screenReplaced) return;
        if (s.storyEnabled)
        {
            // introPlayed belongs to this map and introFinished to the session, so a map opened
            // again for the same session does not repeat the intro. Both are set before the
            // launch, so the next frame cannot launch it twice.
            if (introPlayed || s.introFinished) return;
            introPlayed = true;
            s.introFinished = true;
            LaunchChapter(-1, true);
            return;
        }
        // Sessions without stories use two passes: the first Update launches the player and sets
        // the flag, and the next one to run arrives here and ends the session.
        if (s.storiesSelectionFinished)
        {
            ShowSessionEndScreen();
            return;
        }
        LaunchChapter(selectedPlanetIndex, false);
        selectedPlanetIndex++;
        s.storiesSelectionFinished = true;
    }

    // ---- coming back ----

    public void OnReturnToScreen(ScreenRoot screen)
    {
        // The order of checks matters: the outro's return wins, then a command, and then the
        // player's result.
        var s = session;
        if (s == null) return;
        if (music != null) MusicController.instance?.PlayMusic(music);
        var result = GetComponent<PopupResultDataHolder>();
        // No result component counts as not validated, as when a player was left early.
        bool validated = result?.validated ?? false;
        if (outroPlaying)
        {
            ShowSessionEndScreen();
            return;
        }
        var commands = sceneObject.GetComponents<CommandDataHolder>();
        if (commands.Count > 0)
        {
            var command = commands[0].command;
            // every holder goes: a command that arrived twice is carried out once
            foreach (var c in commands) c.DestroySelf();
            if (command == Command.Launch)
            {
                if (!s.storiesSelectionFinished)
                {
                    s.storiesSelectionFinished = true;
                    StartSession();
                }
            }
            else if (command == Command.Exit) PlayOutro();
            return;
        }
        // Removed once read, so that the next return does not take this result for its own.
        result?.DestroySelf();
        if (s.storiesSelectionFinished || (validated && s.ageRange == AgeRange.Under6))
        {
            // An abandoned chapter changes nothing: the planet stays selected and unfinished.
            if (!validated)
            {
                ShowGauge();
                return;
            }
            // A validated return with no planet selected has none to finish. For Under6 it opens
            // the play phase and selects the first planet.
            if (selectedPlanetIndex == -1)
            {
                if (s.ageRange == AgeRange.Under6)
                {
                    s.storiesSelectionFinished = true;
                    if (planetButtons.Length > 0 && planetButtons[0] != null) OnPlanetSelected(0, planetButtons[0]!.planetId);
                }
                return;
            }
            // There are at most 20 flags, for slots 0 to 19, so the outro's slot 20 fails the
            // length test. A planet finished before is not rewarded again.
            if (selectedPlanetIndex < s.finishedPlanets!.Length && !s.finishedPlanets[selectedPlanetIndex]) FinishPlanet(selectedPlanetIndex);
        }
        if (s.storiesSelectionFinished) ShowGauge();
        else
        {
            // With no story to choose, the choice closes here and the map goes straight to its
            // first planet.
            if (s.storiesCount == 0)
            {
                s.storiesSelectionFinished = true;
                if (planetButtons.Length > 0 && planetButtons[0] != null) OnPlanetSelected(0, planetButtons[0]!.planetId);
            }
            if (s.storiesSelectionFinished) ShowGauge();
            // the map may still be covered by the leaving player, when its players cannot sound: with its next frame
            else promptPending = true;
        }
        IngameMenuController.instance?.progressionGauge?.SelectColorScheme(0);
    }

    /// <summary>
    /// Records the finished slot and hands out its reward. Younger bands share one card list,
    /// walked by a saved level; older bands earn cards by how often a chapter's story was played.
    /// </summary>
    void FinishPlanet(int i)
    {
        var s = session!;
        var p = patientData!;
        s.finishedPlanets![i] = true;
        outroButton?.SetActive(s.allChaptersFinished);
        // the return callback may run while the map is still covered: the animation starts with its next frame
        pendingFinishAnimations.Add(i);
        if (s.ageRange is AgeRange.Under6 or AgeRange.Under11)
        {
            if (!cardUnlockPlanets.Remove(i)) return;
            var cards = DataService.instance?.cards;
            var list = cards != null && cards.Length > 0 ? cards[0] : null;
            int level = p.cardUnlockLevels[0];
            // Once the list is used up, no card is shown and the level stays. The planet's entry
            // in cardUnlockPlanets is gone by then.
            if (list == null || level >= list.Count) return;
            // The level points at the next card: at level 3, list[3] is shown and 4 is saved. The
            // increment must therefore come after the read.
            giftUnlockAnim?.OnCardUnlocked(list[level]);
            p.cardUnlockLevels[0]++;
            SaveService.instance?.SavePatientData();
            return;
        }
        int c = planetButtons[i]!.chapterIndex;
        // Plays without the story do not count towards the older bands' cards.
        if (!s.IsStorySelected(c) || c < 0 || c >= p.storyPlayCount.Length) return;
        p.storyPlayCount[c]++;
        SaveService.instance?.SavePatientData();
        // The first and second play of a story give card 1 and card 2; from the third on, the
        // count is saved without a card.
        int m = Math.Clamp(p.storyPlayCount[c], 0, 3);
        if (m is 1 or 2) giftUnlockAnim?.OnCardUnlocked(OlderBandCards.Card(c, m));
    }

    /// <summary>The badge's scale at t seconds after it appeared: 6t² − 5t³ (0, then 1.28 at 0.8, then 1).</summary>
    public static float BadgeScale(float t)
    {
        // Without the clamp a late frame would shrink the badge again: at t = 1.2 the formula
        // gives 8.64 - 8.64 = 0.
        t = Math.Clamp(t, 0, 1);
        return 6 * t * t - 5 * t * t * t;
    }

    /// <summary>
    /// Clears the selection, waits a second, grows the planet's badge and then selects the next
    /// planet in slot order, or the outro after the last one.
    /// </summary>
    public IEnumerator FinishPlanetAnimation(int planetIndex)
    {
        finishAnimationsRunning++;
        try
        {
            // Taken before the wait, because a click during the animation may change
            // selectedPlanetIndex.
            int next = selectedPlanetIndex + 1;
            UnselectPlanet();
            if (selectionFXElement != null && !selectionFXElement.destroyed) Destroy(selectionFXElement);
            selectionFXElement = null;
            yield return new WaitSeconds(1);
            var badge = planetButtons[planetIndex]?.finishedDisplay;
            if (badge != null)
            {
                badge.SetActive(true);
                float t = 0;
                while (t < 1)
                {
                    // The first pass gives scale 0 in the same step that activates the badge, so
                    // it does not flash at full size.
                    float scale = BadgeScale(t);
                    badge.rectTransform.localScale = new Vector2(scale, scale);
                    yield return null;
                    t += clock.deltaTime;
                }
                // The loop ends at the first t of 1 or more without applying it, so the final size
                // is set explicitly.
                badge.rectTransform.localScale = Vector2.One;
            }
            SelectFrom(next, 1);
        }
        finally
        {
            // In the finally block, so that an exception in the animation does not leave the
            // counter raised.
            finishAnimationsRunning--;
        }
    }
}

/// <summary>One planet of the star map.</summary>
public class PlanetButton : Component
{
    public string planetId = "";
    /// <summary>
    /// The slot in the map's planetButtons, reported on a click; chapterIndex is what the session's
    /// story selection uses.
    /// </summary>
    public int planetIndex;
    public int chapterIndex;
    public Image? image;
    public Starmap? starmap;
    public Sprite? defaultTexture;
    public Sprite? holoTexture;
    public SessionDataHolder? sessionDataHolder;
    public SceneObject? finishedDisplay;
    public Action<int, string>? clickDelegate;
    /// <summary>
    /// The map this button subscribed to, kept apart from the public starmap field so that
    /// OnDestroy unsubscribes from the same one even if that field is changed.
    /// </summary>
    Starmap? subscribedTo;

    SessionData? session => sessionDataHolder?.GetSessionData();

    /// <summary>Read: the chapter's story is selected. Write: toggles it, whatever the value written.</summary>
    public bool storyActivated
    {
        get => session?.IsStorySelected(chapterIndex) ?? false;
        set
        {
            session?.ToggleStory(chapterIndex);
            starmap?.storySelectionChangedDelegate?.Invoke();
            // Called directly as well, so that the picture follows even when there is no map to
            // raise the event.
            UpdateDisplay();
        }
    }

    protected override void Start()
    {
        starmap ??= GetComponentInParent<Starmap>(includeInactive: true);
        sessionDataHolder ??= GetComponentInParent<SessionDataHolder>(includeInactive: true);
        if (starmap != null)
        {
            starmap.storySelectionChangedDelegate += UpdateDisplay;
            subscribedTo = starmap;
        }
        UpdateDisplay();
    }

    protected override void OnDestroy()
    {
        if (subscribedTo != null) subscribedTo.storySelectionChangedDelegate -= UpdateDisplay;
    }

    /// <summary>For controls.</summary>
    public void OnClick() => clickDelegate?.Invoke(planetIndex, planetId);

    /// <summary>
    /// Goes through the map, so that the change event and the story count follow the toggle.
    /// </summary>
    public void ToggleActivation() => starmap?.ToggleStory(planetIndex);

    public void UpdateDisplay()
    {
        // A selected story shows the default picture, an unselected one the holo picture.
        if (image != null) image.sprite = storyActivated ? defaultTexture : holoTexture;
    }
}

/// <summary>The information panel of one planet: its story's name and text, the toggles and the view count.</summary>
public class PlanetDisplay : Component
{
    public StoryChapterDataHolder? dataHolder;
    public Text? titleText;
    public Text? descriptionText;
    public Text? viewCountText;
    public SwitchToggle? showStoryToggle;
    public SwitchToggle? showTextToggle;
    public SwitchToggle? showAudioToggle;
    public Starmap? starmap;
    public SceneObject? itemListContainer;
    public Template? itemTemplate;
    public Engine.Rendering.Color activeTextColor;
    public Engine.Rendering.Color disabledTextColor;
    public const string ViewCountKey = "ui.starmap.viewcount";

    /// <summary>The chapter of the data holder in the content set of the session's age band, or null.</summary>
    public StoryChapter? chapter
    {
        get
        {
            // Checked before GetSessionData is called, so a panel without a patient yields null.
            if (dataHolder?.patientData == null) return null;
            var chapters = DataService.instance?.chapters;
            int band = (int)dataHolder.GetSessionData().ageRange;
            if (chapters == null || band < 0 || band >= chapters.Length) return null;
            return chapters[band].TryGetValue(dataHolder.chapterId, out var c) ? c : null;
        }
    }

    protected override void Start()
    {
        starmap ??= GetComponentInParent<Starmap>(includeInactive: true);
        dataHolder ??= GetComponent<StoryChapterDataHolder>();
        if (dataHolder?.patientData == null) return;
        var ch = chapter;
        if (ch == null) Log.Error($"The content of the age band holds no chapter {dataHolder.chapterId}");
        if (titleText != null) titleText.text = ch == null ? "" : Translation.Translate(ch.id);
        if (descriptionText != null) descriptionText.text = ch == null ? "" : Translation.Translate(ch.id + "_Desc");
        showStoryToggle?.onValueChanged.AddListener(v =>
        {
            // The map may refuse the change when the choice is full. Refresh then puts the switch
            // back to the session's real state, without raising this listener again.
            starmap?.SetStoryChapter(dataHolder.chapterIndex, v);
            Refresh();
        });
        showTextToggle?.onValueChanged.AddListener(v => dataHolder.GetSessionData().textEnabled = v);
        showAudioToggle?.onValueChanged.AddListener(v => dataHolder.GetSessionData().audioEnabled = v);
        Refresh();
        var s = dataHolder.GetSessionData();
        if (ch != null && itemListContainer != null && itemTemplate != null)
            foreach (int e in ch.exercises)
            {
                // Exercise numbers count from 1 and the items array from 0: exercise 1 is
                // items[0]. Numbers outside the array and items not activated get no entry.
                if (e < 1 || e > s.items.Length || !s.items[e - 1].activated) continue;
                var entry = world.Instantiate(itemTemplate, itemListContainer);
                var text = entry.GetComponent<Text>() ?? entry.GetComponentInChildren<Text>(includeInactive: true);
                if (text != null) text.text = e.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        if (viewCountText != null) viewCountText.text = ViewCountText(ViewCount(dataHolder.patientData, dataHolder.chapterIndex));
    }

    /// <summary>Shows the session's choices on the toggles (without raising their events).</summary>
    public void Refresh()
    {
        if (dataHolder?.patientData == null) return;
        var s = dataHolder.GetSessionData();
        bool selected = s.IsStorySelected(dataHolder.chapterIndex);
        showStoryToggle?.toggle?.SetIsOnWithoutNotify(selected);
        if (showTextToggle != null)
        {
            // Text and audio can be changed while the chapter's story is selected; otherwise their
            // switches are locked but still show the session's values.
            showTextToggle.interactable = selected;
            showTextToggle.toggle?.SetIsOnWithoutNotify(s.textEnabled);
        }
        if (showAudioToggle != null)
        {
            showAudioToggle.interactable = selected;
            showAudioToggle.toggle?.SetIsOnWithoutNotify(s.audioEnabled);
        }
    }

    /// <summary>Sessions of the patient (this one included) in which the chapter was selected and finished.</summary>
    public static int ViewCount(PatientData patient, int chapterIndex) =>
        patient.sessions?.Count(x => x != null && x.IsStorySelected(chapterIndex) && x.IsStoryFinished(chapterIndex)) ?? 0;

    /// <summary>"Vu N fois" through the wording, so that each language words it (and its plural) itself.</summary>
    public static string ViewCountText(int count)
    {
        var n = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The ".one" wording is for exactly 1; zero uses the general key, like 2 and above.
        var key = count == 1 ? ViewCountKey + ".one" : ViewCountKey;
        return Translation.Translate(key).Replace("#count", n);
    }
}

/// <summary>Slides the map's far sky with the scroll: offset (P − W) × h, h the view's horizontal position.</summary>
public class ScrollingBackground : Component
{
    public ScrollView? scrollView;
    public RectTransform? ownRect;
    public RectTransform? parentRect;

    /// <summary>The picture's size as built, at the design's height.</summary>
    Vector2 builtSize;

    protected override void Start()
    {
        scrollView ??= GetComponentInParent<ScrollView>(includeInactive: true);
        ownRect = rectTransform;
        parentRect = sceneObject.parent?.rectTransformOrNull;
        // Kept from before any resizing. LateUpdate scales from this size, so the enlargement does
        // not build up from frame to frame.
        builtSize = ownRect.sizeDelta;
    }

    protected override void LateUpdate()
    {
        if (scrollView == null || ownRect == null || parentRect == null) return;
        // a view taller than the design (a 4:3 screen) is covered too, the picture keeping its proportions:
        // it left dark bands above and below the sky
        float k = builtSize.Y > 0 ? MathF.Max(1, parentRect.rect.height / builtSize.Y) : 1;
        // k is at least 1 and scales both sides: a parent 1.25 times the built height gives a
        // picture 1.25 times as wide too. The size is written when it differs.
        if (ownRect.sizeDelta != builtSize * k) ownRect.sizeDelta = builtSize * k;
        // Read after the resize, since W depends on it. With P = 1000 and W = 1600, h = 0 gives
        // offset 0 and aligns the left edges, h = 0.5 gives -300, and h = 1 gives -600 and aligns
        // the right edges.
        float P = parentRect.rect.width, W = ownRect.rect.width;
        // Clamped so that a scroll position outside 0 to 1 cannot pull an edge of the picture into
        // view.
        float h = Math.Clamp(scrollView.horizontalNormalizedPosition, 0, 1);
        // Anchors and pivot sit on the left edge at mid height, which is what makes the offset
        // below a distance from the parent's left edge.
        ownRect.anchorMin = ownRect.anchorMax = new Vector2(0, 0.5f);
        ownRect.pivot = new Vector2(0, 0.5f);
        ownRect.anchoredPosition = new Vector2((P - W) * h, 0);
    }
}
