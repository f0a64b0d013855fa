using Engine;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// The folding menu over the story screens: it carries the session's progression gauge and the
/// entries that end the session. The menu shows while a star map is in the stack of its screen
/// container (a session is being played), and its gauge follows that star map's session. A release
/// of a touch or of the mouse outside its panels folds an open menu.
/// </summary>
public class IngameMenuController : Component
{
    public static IngameMenuController? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    /// <summary>The session's gauge; may be absent. Rebuilt from <see cref="gaugeTemplate"/> for each session.</summary>
    public ProgressionGauge? progressionGauge;
    public TranslationAnim? foldAnim;
    /// <summary>The menu's own panels: a release inside one of them leaves the menu open.</summary>
    public RectTransform[] menuPanels = Array.Empty<RectTransform>();

    /// <summary>The container whose star map shows the menu. Set by the first scene.</summary>
    public ScreenContainer? screenContainer;
    /// <summary>What shows while a session is played (the button, the drawer, the gauge). Set by the authors.</summary>
    public SceneObject? menuContent;
    /// <summary>The gauge of one session; a copy is made under <see cref="gaugeParent"/> for each session.</summary>
    public Template? gaugeTemplate;
    public SceneObject? gaugeParent;

    SessionDataHolder? sessionHolder;
    bool gaugeVisible;

    protected override void Awake()
    {
        instance = this;
        ProgressionGaugeController.setProgressionGaugeVisibility = SetProgressionGaugeVisibility;
        sessionHolder = GetComponent<SessionDataHolder>() ?? AddComponent<SessionDataHolder>();
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        ProgressionGaugeController.setProgressionGaugeVisibility = null;
    }

    /// <summary>Shows or hides the gauge; nothing when there is none.</summary>
    public void SetProgressionGaugeVisibility(bool visibility)
    {
        gaugeVisible = visibility;
        if (progressionGauge != null && !progressionGauge.isDestroyed) progressionGauge.sceneObject.SetActive(visibility);
    }

    /// <summary>Starts folding the menu.</summary>
    public void FoldMenu()
    {
        if (foldAnim != null) foldAnim.animDirection = false;
    }

    /// <summary>For controls: opens a folded menu, folds an open one.</summary>
    public void ToggleMenu()
    {
        if (foldAnim != null) foldAnim.animDirection = !foldAnim.animDirection;
    }

    /// <summary>
    /// The menu's place among the screens' layers: right below the lowest popup (so a popup's scrim
    /// covers the menu and the popup takes the touches where the menu is), above every screen when
    /// there is no popup. Set after every component's frame step, once the stack of this frame stands.
    /// </summary>
    protected override void LateUpdate()
    {
        var layer = GetComponent<InterfaceLayer>();
        if (layer == null || screenContainer == null || screenContainer.isDestroyed) return;
        int popup = screenContainer.LowestPopupPlace();
        layer.stackPlace = popup < 0 ? int.MaxValue : Math.Max(0, popup - 1);
    }

    protected override void Update()
    {
        FollowSession();
        if (foldAnim == null || !foldAnim.isUnfolded) return;
        if (!ReleasePoint(world.input, out var point)) return;
        foreach (var panel in menuPanels)
            if (panel != null && !panel.sceneObject.destroyed && panel.sceneObject.activeInHierarchy && panel.ContainsScreenPoint(point)) return;
        FoldMenu();
    }

    /// <summary>
    /// The release of the frame: with touches, the last touch that ended or was cancelled (none: no
    /// release); without touches, the pointer where the primary button was released this frame.
    /// </summary>
    public static bool ReleasePoint(InputState input, out System.Numerics.Vector2 point)
    {
        point = default;
        if (input.touchCount > 0)
        {
            bool found = false;
            foreach (var touch in input.touches)
            {
                if (touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) continue;
                point = touch.position;
                found = true;
            }
            return found;
        }
        if (!input.GetMouseButtonUp(MouseButton.Left)) return false;
        point = input.mousePosition;
        return true;
    }

    /// <summary>
    /// Shows the menu while a star map is in the stack and binds the gauge to that star map's session;
    /// without a star map the menu hides, folded, and forgets the gauge's visibility.
    /// </summary>
    void FollowSession()
    {
        if (screenContainer == null) return;
        var starmap = screenContainer.GetScreenWithId(StoryScreens.StarmapId);
        var holder = starmap?.GetComponent<SessionDataHolder>();
        bool playing = starmap != null;
        if (menuContent != null && menuContent.activeSelf != playing) menuContent.SetActive(playing);
        if (!playing)
        {
            if (foldAnim != null)
            {
                foldAnim.animDirection = false;
                foldAnim.animTime = 0;
            }
            if (sessionHolder!.patientData != null) BindGauge(null, 0);
            gaugeVisible = false;
            return;
        }
        if (holder != null && (!ReferenceEquals(holder.patientData, sessionHolder!.patientData) || holder.sessionIndex != sessionHolder.sessionIndex))
            BindGauge(holder.patientData, holder.sessionIndex);
    }

    void BindGauge(PatientData? patient, int sessionIndex)
    {
        sessionHolder!.patientData = patient;
        sessionHolder.sessionIndex = sessionIndex;
        if (gaugeTemplate == null) return;
        if (progressionGauge != null && !progressionGauge.isDestroyed) Destroy(progressionGauge.sceneObject);
        progressionGauge = null;
        if (patient == null) return;
        var obj = world.Instantiate(gaugeTemplate, gaugeParent ?? sceneObject);
        obj.SetActive(gaugeVisible);
        progressionGauge = obj.GetComponent<ProgressionGauge>();
    }
}

/// <summary>Ids of the story side's screens.</summary>
public static class StoryScreens
{
    /// <summary>The star map screen: the in-game menu shows while it is in the stack.</summary>
    public const string StarmapId = "Starmap";
}

/// <summary>Menu entries that end the session: with the outro chapter, or at once back to the home screen.</summary>
public class PlayOutroAndQuit : Component
{
    /// <summary>The id of the therapist's home screen (the screen under the patient's search).</summary>
    public const string HomeScreenId = "home";

    /// <summary>The container of the entry's own screen, or the one the in-game menu serves.</summary>
    ScreenContainer? container =>
        GetComponentInParent<ScreenRoot>(includeInactive: true)?.container ?? IngameMenuController.instance?.screenContainer;

    /// <summary>For controls: the star map plays the outro when it is shown again (at once when it is not the current screen).</summary>
    public void Apply()
    {
        var c = container;
        var starmap = c?.GetScreenWithId(StoryScreens.StarmapId);
        if (c == null || starmap == null)
        {
            Log.Error("The outro was asked for while no star map is open");
            Fold();
            return;
        }
        // one command at a time: a second press before the star map reads it changes nothing
        var holder = starmap.GetComponent<CommandDataHolder>() ?? starmap.AddComponent<CommandDataHolder>();
        holder.command = Command.Exit;
        c.ReturnToScreen(StoryScreens.StarmapId);
        Fold();
    }

    /// <summary>For controls: back to the home screen, closing every screen above it.</summary>
    public void QuitWithoutOutro()
    {
        var c = container;
        if (c?.GetScreenWithId(HomeScreenId) == null)
        {
            Log.Error("Leaving the session needs the home screen in the stack; none is there");
            return;
        }
        c.ReturnToScreen(HomeScreenId);
        Fold();
    }

    static void Fold()
    {
        var menu = IngameMenuController.instance;
        if (menu?.foldAnim != null) menu.foldAnim.animDirection = false;
    }
}
