using Engine;
using Engine.Media;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// The session setup form: builds a new session on a scratch patient while the therapist chooses the
/// age range, the stories, the options and the scale form with its items; <see cref="LaunchSession"/>
/// puts it in front of the patient's sessions and replaces the setup screen with the star map of the
/// session's age range.
/// </summary>
public class SessionEditForm : Component
{
    /// <summary>The planet of each item; the configuration service's when not set.</summary>
    public PlanetsConfig? planetsConfig;
    public PatientDataHolder? patientDataHolder;
    public SessionDataHolder? sessionDataHolder;
    /// <summary>Toggle i stands for age range i.</summary>
    public Toggle[] toggles = Array.Empty<Toggle>();
    public Toggle? showQuotationToggle;
    public SceneObject? showQuotationDisplay;
    public SwitchToggle? audioEnabledToggle;
    public SwitchToggle? textEnabledToggle;
    public SwitchToggle? storyEnabledToggle;
    public SwitchToggle? playAllItemsToggle;
    public SwitchToggle? ratingTypeSwitchToggle;
    public Button? itemListButton;
    public ScreenTransition? screenTransition;
    public IntegerInput? storiesCountInput;
    public SessionData? sessionData;
    public SceneObject? zepWarningText;
    /// <summary>Default number of stories by age range.</summary>
    public int[] sessionCountPerAge = { 0, 4, 3, 2 };

    protected override void Start()
    {
        var screen = GetComponentInParent<ScreenRoot>(includeInactive: true);
        if (screen != null) screen.returnToScreenDelegate += _ => OnReturn();

        sessionDataHolder = sceneObject.AddComponent<SessionDataHolder>();
        screenTransition ??= GetComponent<ScreenTransition>();
        patientDataHolder ??= GetComponent<PatientDataHolder>() ?? GetComponentInParent<PatientDataHolder>(includeInactive: true);
        planetsConfig ??= GameConfigService.instance?.planetsConfig;

        var now = DateTime.Now;
        sessionData = new SessionData
        {
            day = now.Day,
            month = now.Month,
            year = now.Year,
            ageRange = AgeRange.Under11,
            storiesCount = 4,
            textEnabled = true,
            audioEnabled = true,
            showQuotationNumbers = true,
        };
        foreach (var item in sessionData.items) item.activated = true;
        sessionDataHolder.patientData = new PatientData { sessions = new[] { sessionData } };
        sessionDataHolder.sessionIndex = 0;

        if (toggles.Length > (int)AgeRange.Under11) toggles[(int)AgeRange.Under11].isOn = true;
        for (int i = 0; i < toggles.Length; i++)
        {
            int age = i;
            toggles[i].onValueChanged.AddListener(on => { if (on) OnAgeChanged(age); });
        }

        if (showQuotationToggle != null)
        {
            showQuotationToggle.isOn = true;
            showQuotationDisplay?.SetActive(true);
            showQuotationToggle.onValueChanged.AddListener(v =>
            {
                sessionData.showQuotationNumbers = v;
                showQuotationDisplay?.SetActive(v);
            });
        }
        if (audioEnabledToggle != null)
        {
            audioEnabledToggle.isOn = true;
            audioEnabledToggle.onValueChanged.AddListener(v => sessionData.audioEnabled = v);
        }
        if (textEnabledToggle != null)
        {
            textEnabledToggle.isOn = true;
            textEnabledToggle.onValueChanged.AddListener(v => sessionData.textEnabled = v);
        }

        if (ratingTypeSwitchToggle != null) ratingTypeSwitchToggle.interactable = !(storyEnabledToggle?.isOn ?? false);
        storyEnabledToggle?.onValueChanged.AddListener(OnStoryChanged);
        playAllItemsToggle?.onValueChanged.AddListener(OnPlayAllItemsChanged);
        ratingTypeSwitchToggle?.onValueChanged.AddListener(OnScaleChanged);

        if (storiesCountInput != null)
        {
            storiesCountInput.currentValue = sessionData.storiesCount;
            storiesCountInput.valueChangedDelegate += OnCountChanged;
        }
        AskAhead();
    }

    // the pictures asked for ahead and not let go of: the launch's star map and its first chapter
    readonly List<string> askedAhead = new();
    bool launched;

    /// <summary>
    /// Asks for the pictures that the launch shows first, for the age range and story setting chosen now:
    /// the star map's (its sky first, the costliest) and, with stories, the first slides of the intro.
    /// Building the star map decoded them on the frame thread: the launch stalled for about a tenth of a
    /// second. Those of an earlier choice that the new one does not show are let go of.
    /// </summary>
    void AskAhead()
    {
        if (sessionData == null) return;
        var band = sessionData.ageRange;
        var wanted = new List<string>();
        var opening = StarmapTemplates.OpeningPictures(band).ToList();
        wanted.Add(opening[0]);
        if (sessionData.storyEnabled) wanted.AddRange(SlidePrefetch.ChapterStartPictures(band, -1, true));
        wanted.AddRange(opening.Skip(1));
        var resources = world.Resources();
        foreach (var p in askedAhead)
            if (!wanted.Contains(p)) resources.ForgetPrefetch(p);
        askedAhead.Clear();
        foreach (var p in wanted.Distinct())
        {
            resources.Prefetch(p);
            askedAhead.Add(p);
        }
    }

    protected override void OnDestroy()
    {
        // left without a launch: what was asked for ahead is not going to show
        if (launched) return;
        var resources = world.Resources();
        foreach (var p in askedAhead) resources.ForgetPrefetch(p);
        askedAhead.Clear();
    }

    /// <summary>The number of distinct planets among the activated items of a session.</summary>
    public static int PlanetCount(SessionData session, PlanetsConfig? planets)
    {
        // Items and planets are matched by index, and an active item past the end of the table
        // counts for nothing. With the table {1, 1, 2}, items 0 and 1 give one planet, items 0 and
        // 2 give two; without a table the result is 0.
        var table = planets?.planets ?? Array.Empty<int>();
        var seen = new HashSet<int>();
        for (int i = 0; i < session.items.Length; i++)
            if (session.items[i].activated && i < table.Length) seen.Add(table[i]);
        return seen.Count;
    }

    int planetCount => sessionData == null ? 0 : PlanetCount(sessionData, planetsConfig);

    /// <summary>
    /// A form without a story switch counts as having stories on, so its count stays editable.
    /// </summary>
    bool storyOn => storyEnabledToggle?.isOn ?? true;

    void SetCountInteractable(bool on)
    {
        if (storiesCountInput?.inputField != null) storiesCountInput.inputField.interactable = on;
    }

    void SetTextAudioInteractable(bool on)
    {
        if (textEnabledToggle != null) textEnabledToggle.interactable = on;
        if (audioEnabledToggle != null) audioEnabledToggle.interactable = on;
    }

    void OnAgeChanged(int age)
    {
        if (sessionData == null) return;
        sessionData.ageRange = (AgeRange)age;
        sessionData.storiesCount = age < sessionCountPerAge.Length ? sessionCountPerAge[age] : 0;
        if (storiesCountInput != null) storiesCountInput.currentValue = sessionData.storiesCount;
        switch ((AgeRange)age)
        {
            case AgeRange.Under6:
                SetSwitch(textEnabledToggle, false);
                SetSwitch(audioEnabledToggle, true);
                SetTextAudioInteractable(true);
                SetCountInteractable(false);
                break;
            case AgeRange.Under11:
                SetSwitch(textEnabledToggle, true);
                SetSwitch(audioEnabledToggle, true);
                SetTextAudioInteractable(true);
                SetCountInteractable(storyOn);
                break;
            default:
                SetSwitch(textEnabledToggle, true);
                SetSwitch(audioEnabledToggle, false);
                SetTextAudioInteractable(false);
                SetCountInteractable(storyOn);
                break;
        }
        AskAhead();
    }

    static void SetSwitch(SwitchToggle? s, bool on)
    {
        if (s != null) s.isOn = on;
    }

    void OnStoryChanged(bool v)
    {
        if (sessionData == null) return;
        sessionData.storyEnabled = v;
        SetCountInteractable(v && sessionData.ageRange != AgeRange.Under6);
        SetTextAudioInteractable(sessionData.ageRange is AgeRange.Under6 or AgeRange.Under11 && v);
        AskAhead();
    }

    /// <summary>
    /// On locks the scale form and the item list and forces the full default; off only unlocks them
    /// and keeps the current form and items as the starting point for changes.
    /// </summary>
    void OnPlayAllItemsChanged(bool v)
    {
        if (sessionData == null) return;
        if (ratingTypeSwitchToggle != null)
        {
            ratingTypeSwitchToggle.interactable = !v;
            ratingTypeSwitchToggle.enabled = true;
        }
        if (itemListButton != null) itemListButton.interactable = !v;
        if (!v) return;
        sessionData.quotationType = QuotationType.ZEP32;
        SetSwitch(ratingTypeSwitchToggle, true);
        // Applied here as well as in OnScaleChanged, because that handler cannot be relied on when
        // the scale switch is missing or already on.
        sessionData.ApplyItemListConfig(DefaultList(QuotationType.ZEP32));
    }

    /// <summary>
    /// On means ZEP32, off means ZEP20 with its warning shown. Either way the default list of the
    /// form replaces the items chosen by hand.
    /// </summary>
    void OnScaleChanged(bool v)
    {
        if (sessionData == null) return;
        sessionData.quotationType = v ? QuotationType.ZEP32 : QuotationType.ZEP20;
        zepWarningText?.SetActive(!v);
        sessionData.ApplyItemListConfig(DefaultList(sessionData.quotationType));
    }

    /// <summary>
    /// The configured list wins; the form's built-in list serves when there is no configuration
    /// service or it has no list for the type.
    /// </summary>
    static ItemListConfig DefaultList(QuotationType type) =>
        GameConfigService.instance?.GetItemListConfig(type) ?? SessionExportRequest.FormList(type);

    void OnCountChanged(int n)
    {
        if (sessionData == null) return;
        int planets = planetCount;
        // With 3 planets, an entry of 4 is stored and shown as 3, while an entry of 2 is stored as
        // it is.
        if (planets < n)
        {
            sessionData.storiesCount = planets;
            if (storiesCountInput != null)
            {
                storiesCountInput.currentValue = planets;
                storiesCountInput.UpdateDisplay();
            }
        }
        else sessionData.storiesCount = n;
    }

    /// <summary>
    /// Items may have been switched off on another screen, which does not run OnCountChanged, so
    /// the limit is checked again here. The count is only lowered: more planets do not raise it.
    /// </summary>
    void OnReturn()
    {
        if (sessionData == null || storiesCountInput == null) return;
        int planets = planetCount;
        if (planets < storiesCountInput.currentValue)
        {
            sessionData.storiesCount = planets;
            storiesCountInput.currentValue = planets;
        }
    }

    /// <summary>
    /// The holder's patient goes before the current one of the save service; the scratch patient is
    /// never returned from here unless one of these holds it.
    /// </summary>
    PatientData? patient => patientDataHolder?.patient ?? SaveService.instance?.currentPatient;

    /// <summary>For controls: the new session becomes the patient's first one and the star map replaces the setup screen.</summary>
    public void LaunchSession()
    {
        var p = patient;
        var template = GameConfigService.instance?.screensConfig.GetStarmapScreenTemplate(sessionData?.ageRange ?? AgeRange.Under11);
        if (p == null || sessionData == null || template == null || screenTransition == null)
        {
            // nothing is changed: the therapist stays on the form with the session as prepared
            Log.Error("Session cannot be launched: " + (p == null ? "no patient" : sessionData == null ? "the form has not started"
                : template == null ? "no star map screen for age range " + sessionData.ageRange : "no screen transition on " + name));
            return;
        }
        var previous = p.sessions ?? Array.Empty<SessionData>();
        var sessions = new SessionData[previous.Length + 1];
        sessions[0] = sessionData;
        Array.Copy(previous, 0, sessions, 1, previous.Length);
        p.sessions = sessions;
        if (AccountService.instance != null) AccountService.instance.currentSession = sessionData;
        launched = true;
        var starmap = screenTransition.ReplaceScreen(template, null);
        // a screen initializer beside the transition may have handed the scratch session on already
        var holder = starmap.sceneObject.GetComponent<SessionDataHolder>() ?? starmap.sceneObject.AddComponent<SessionDataHolder>();
        holder.patientData = p;
        holder.sessionIndex = 0;
        DataService.instance?.LogSessionStartEvent(sessionData);
    }

    /// <summary>
    /// For controls: takes the settings of the patient's most recent session. Does nothing for a patient
    /// without sessions (there is nothing to copy).
    /// </summary>
    public void SelectPreviousSessionConfig()
    {
        var last = patient?.sessions is { Length: > 0 } s ? s[0] : null;
        if (last == null || sessionData == null) return;
        // Stays true only if each item compared was active; the all-items switch below needs this.
        bool allActivated = true;
        for (int i = 0; i < sessionData.items.Length && i < last.items.Length; i++)
        {
            sessionData.items[i].activated = last.items[i].activated;
            allActivated &= last.items[i].activated;
        }
        if (showQuotationToggle != null) showQuotationToggle.isOn = last.showQuotationNumbers;
        SetSwitch(audioEnabledToggle, last.audioEnabled);
        SetSwitch(textEnabledToggle, last.textEnabled);
        // The scale switch and the all-items switch can both run handlers that load a default item
        // list, so the items copied above may be overwritten here.
        SetSwitch(ratingTypeSwitchToggle, last.quotationType == QuotationType.ZEP32);
        SetSwitch(playAllItemsToggle, allActivated && last.quotationType == QuotationType.ZEP32);

        // Written after the switches, so that the copied values replace whatever their handlers
        // stored.
        sessionData.ageRange = last.ageRange;
        sessionData.textEnabled = last.textEnabled;
        sessionData.audioEnabled = last.audioEnabled;
        sessionData.showQuotationNumbers = last.showQuotationNumbers;
        sessionData.storiesCount = last.storiesCount;
        sessionData.quotationType = last.quotationType;
        // The second copy restores the earlier choice: if the last session had item 5 off, a
        // default list loaded by the scale handler could have switched it on again.
        for (int i = 0; i < sessionData.items.Length && i < last.items.Length; i++) sessionData.items[i].activated = last.items[i].activated;
        // the input shows the copied count (the age handler below sets both when the age changes)
        if (storiesCountInput != null) storiesCountInput.currentValue = sessionData.storiesCount;

        int age = (int)last.ageRange;
        // An age range without a toggle is still kept in the session, but no toggle is switched on
        // for it.
        if (age >= 0 && age < toggles.Length) toggles[age].isOn = true;
    }
}
