using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>
/// The free-drawing exercise: the child draws on the sheet with one finger (or the mouse) while the
/// recorder records and draws the strokes. It runs only on the tablet models that the content
/// document lists; the therapist can move and lock the sheet, check, replay and restart.
/// </summary>
public class Exercise19 : Component
{
    public ExercisePointerSource? inputManager;
    public Exercise? exercise;
    public TraceRegister? traceRegister;
    public ItemDataHolder? itemDataHolder;
    public RectTransform? container;
    public RectTransform? cursor;
    public SceneObject? firstPressMask;
    public SceneObject? wrongDevicePopup;
    public readonly List<SceneObject> lineTracers = new();
    public bool showTraceAtStart;
    public bool traceStarted;

    StoryUIScreen? bar;
    bool pressRecorded;
    bool subscribed;

    protected override void OnEnable()
    {
        if (inputManager == null || subscribed) return;
        inputManager.pressedDelegate += OnPress;
        inputManager.draggedDelegate += OnDrag;
        inputManager.releasedDelegate += OnRelease;
        subscribed = true;
    }

    protected override void OnDisable()
    {
        if (inputManager == null || !subscribed) return;
        inputManager.pressedDelegate -= OnPress;
        inputManager.draggedDelegate -= OnDrag;
        inputManager.releasedDelegate -= OnRelease;
        subscribed = false;
    }

    protected override void Start()
    {
        exercise = GetComponentInParent<Exercise>(includeInactive: true);
        itemDataHolder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        firstPressMask?.SetActive(false);
        bar = StoryUIScreen.instance;
        bool review = itemDataHolder?.patientData != null && ExerciseSupport.HasStrokes(itemDataHolder.GetItemData());
        if (review)
        {
            SetExercisePaused(true);
            traceRegister?.StopRegistering();
            if (traceRegister != null) traceRegister.registerAtStart = false;
            showTraceAtStart = true;
            bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Restart, StoryUIButtonType.Watch);
        }
        else
        {
            bar?.ShowButtons(StoryUIButtonType.Previous, StoryUIButtonType.Move, StoryUIButtonType.Check);
            if (traceRegister != null) traceRegister.registerAtStart = true;
        }
        if (bar != null) bar.buttonPressedDelegate += OnButtonPressed;
        DataService.instance?.RequestData(CheckDevice);
    }

    protected override void OnDestroy()
    {
        if (bar != null) bar.buttonPressedDelegate -= OnButtonPressed;
        // the content service keeps its callbacks: this screen's check must not run after it is gone
        DataService.instance?.pendingDataRequests.Remove(CheckDevice);
    }

    /// <summary>Whether a device model passes the check against the listed entries (any entry contained in it, exact case).</summary>
    public static bool DeviceAllowed(string model, IEnumerable<string> entries)
    {
        foreach (var e in entries)
            if (model.Contains(e, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The device check, with the content document: a model not listed gets the warning and only Next and Previous.</summary>
    public void CheckDevice(JsonObject? document)
    {
        if (isDestroyed) return;
        if (document?["devices"] is not JsonArray array) return;
        var entries = new List<string>();
        foreach (var n in array)
            if (n is JsonValue v && v.TryGetValue<string>(out var s)) entries.Add(s);
        if (DeviceAllowed(world.backend.platform.deviceModel, entries))
        {
            wrongDevicePopup?.SetActive(false);
            return;
        }
        showTraceAtStart = false;
        SetExercisePaused(true);
        wrongDevicePopup?.SetActive(true);
        bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
    }

    bool paused => exercise?.paused ?? false;

    void SetExercisePaused(bool value)
    {
        if (exercise != null) exercise.paused = value;
    }

    bool activeScreen => exercise?.screenRoot is not { isActiveScreen: false };

    protected override void Update()
    {
        if (!showTraceAtStart) return;
        traceRegister?.RedrawRegisteredTracesInstantly();
        showTraceAtStart = false;
    }

    Vector2 ToDrawing(Vector2 screen) =>
        container == null ? screen : DrawingSpace.FromScreen(screen, world.screenSize, container, cursor);

    void OnPress(Vector2 p, double time)
    {
        if (paused) return;
        traceRegister?.RegisterTrace(ToDrawing(p), 0, TouchPhase.Began);
        pressRecorded = true;
    }

    void OnDrag(Vector2 p, double time)
    {
        if (paused) return;
        bar?.ShowButtons(StoryUIButtonType.Check);
        traceRegister?.RegisterTrace(ToDrawing(p), 0, TouchPhase.Moved);
        traceStarted = true;
    }

    /// <summary>
    /// A release ends the stroke after a drag, and also after a recorded press without drag (a tap), so
    /// that a tap is a stroke of its own rather than the start of the next one.
    /// </summary>
    void OnRelease(Vector2 p, double time)
    {
        if (!traceStarted && !pressRecorded) return;
        if (traceStarted) bar?.ShowButtons(StoryUIButtonType.Check);
        traceStarted = false;
        pressRecorded = false;
        traceRegister?.RegisterTrace(ToDrawing(p), 0, TouchPhase.Ended);
    }

    /// <summary>Hides the cover the child presses to begin, and lets the child draw. For controls.</summary>
    public void OnFirstPress()
    {
        firstPressMask?.SetActive(false);
        SetExercisePaused(false);
    }

    /// <summary>For controls.</summary>
    public void Restart()
    {
        SetExercisePaused(false);
        traceRegister?.StartRegistering();
        traceRegister?.UnpauseRegistering();
        ClearLineTracers();
    }

    /// <summary>For controls.</summary>
    public void SetPaused(bool value)
    {
        SetExercisePaused(value);
        if (value) traceRegister?.PauseRegistering();
        else traceRegister?.UnpauseRegistering();
    }

    /// <summary>For controls.</summary>
    public void FinishedButtonPressed()
    {
        SetExercisePaused(true);
        traceRegister?.PauseRegistering();
        if (traceRegister != null) traceRegister.onRetraceStart += ClearLineTracers;
    }

    void ClearLineTracers()
    {
        foreach (var o in lineTracers) if (!o.destroyed) Destroy(o);
        lineTracers.Clear();
    }

    public void OnButtonPressed(StoryUIButtonType type)
    {
        if (!activeScreen || isDestroyed) return;
        switch (type)
        {
            case StoryUIButtonType.Restart:
                SetExercisePaused(true);
                firstPressMask?.SetActive(true);
                traceRegister?.StartRegistering();
                traceRegister?.UnpauseRegistering();
                ClearLineTracers();
                bar?.ShowButtons(StoryUIButtonType.Check, StoryUIButtonType.Previous, StoryUIButtonType.Move);
                break;
            case StoryUIButtonType.Watch:
                ClearLineTracers();
                traceRegister?.StopAndRewatch();
                break;
            case StoryUIButtonType.Lock:
                traceRegister?.UnpauseRegistering();
                firstPressMask?.SetActive(true);
                bar?.SetButtonVisibility(StoryUIButtonType.Check, true);
                break;
            case StoryUIButtonType.Move:
                SetExercisePaused(true);
                traceRegister?.PauseRegistering();
                firstPressMask?.SetActive(false);
                bar?.SetButtonVisibility(StoryUIButtonType.Check, false);
                break;
            case StoryUIButtonType.Check:
                bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Restart, StoryUIButtonType.Watch);
                SetExercisePaused(true);
                break;
        }
    }
}
