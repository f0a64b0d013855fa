/*
 * Runs a touch exercise in which a finger or the mouse marks the grid targets it passes over while
 * its path is recorded. Start chooses between a fresh run and the review of stored strokes, and
 * shows the matching buttons on the shared bar, whose presses come back through OnButtonPressed.
 * While the exercise is not paused, Update passes pointer positions to Sample, which marks targets
 * through TargetTest and sends the point to traceRegister in drawing coordinates. On a replay,
 * traceRegister's events reset the targets and feed the points back through the same TargetTest.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.Ui;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>
/// The grid exercise: the child moves the finger over a grid of targets on the sheet; every target
/// reached is marked precise (its inner zone was under the finger) or imprecise (only its outer zone),
/// by the interface's hit test at each touch. A replay marks the targets again along the strokes.
/// </summary>
public class Exercise22 : Component
{
    public readonly List<GridButton> gridButtons = new();
    /// <summary>
    /// Screen position that EnableButtons tests as soon as the targets are reset. Vector2.Zero
    /// means not set yet, so a later start or restart keeps the position already held.
    /// </summary>
    public Vector2 firstTouch;
    public SceneObject? blueFilter;
    public TraceRegister? traceRegister;
    public Exercise? exercise;
    public ItemDataHolder? itemDataHolder;
    public RectTransform? container;
    public RectTransform? cursor;
    public bool showTrace;
    public RectTransform? sizeCheckZone;
    public SceneObject? screenTooSmallPopup;
    public bool mouseDown;
    /// <summary>
    /// Indexed by finger id: true while that finger has a stroke open, that is, a Began without its
    /// Ended.
    /// </summary>
    public readonly bool[] touchDown = new bool[16];
    // the touches (and the mouse press) that began on a button, left out of the drawing until lifted
    readonly bool[] touchOnControl = new bool[16];
    bool mouseOnControl;

    StoryUIScreen? bar;
    bool touchSeen;
    readonly List<SceneObject> hits = new();
    readonly StringBuilder debug = new();

    protected override void Awake()
    {
        // The register has to be assigned before Awake; otherwise nothing is subscribed and a
        // replay marks no target.
        if (traceRegister == null) return;
        traceRegister.onRetraceStart += EnableButtons;
        traceRegister.onPointRetraced += RetraceTest;
    }

    protected override void OnDestroy()
    {
        if (traceRegister != null)
        {
            traceRegister.onRetraceStart -= EnableButtons;
            traceRegister.onPointRetraced -= RetraceTest;
        }
        // Uses the bar kept by Start, not the current StoryUIScreen.instance, so the handler is
        // removed from the object it was added to.
        if (bar != null) bar.buttonPressedDelegate -= OnButtonPressed;
    }

    protected override void Start()
    {
        bool tooSmall = ExerciseSupport.ScreenTooSmall(sizeCheckZone);
        screenTooSmallPopup?.SetActive(tooSmall);
        exercise = GetComponentInParent<Exercise>(includeInactive: true);
        itemDataHolder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        bar = StoryUIScreen.instance;
        bool review = itemDataHolder?.patientData != null && ExerciseSupport.HasStrokes(itemDataHolder.GetItemData());
        if (review)
        {
            SetPaused(true);
            showTrace = true;
            blueFilter?.SetActive(false);
            DisableButtons();
            bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Restart, StoryUIButtonType.Watch);
        }
        else
        {
            bar?.ShowButtons(StoryUIButtonType.Previous, StoryUIButtonType.Move);
            if (traceRegister != null) traceRegister.registerAtStart = true;
            // This sets the default look and turns the relays off. It does not prevent marking,
            // because TargetTest does not consult the relay or the state.
            foreach (var g in gridButtons) g.DisableClick();
        }
        if (bar != null) bar.buttonPressedDelegate += OnButtonPressed;
        // Comes last so that it overrides whichever branch ran above: other buttons, paused, and
        // no recording at start.
        if (tooSmall)
        {
            bar?.ShowButtons(StoryUIButtonType.Previous, StoryUIButtonType.Next);
            SetPaused(true);
            if (traceRegister != null) traceRegister.registerAtStart = false;
        }
    }

    void SetPaused(bool value)
    {
        if (exercise != null) exercise.paused = value;
    }

    /// <summary>
    /// True also when there is no exercise or no screenRoot; only a root that reports itself
    /// inactive gives false.
    /// </summary>
    bool activeScreen => exercise?.screenRoot is not { isActiveScreen: false };

    /// <summary>Starts the exercise: the targets become clickable and a fresh recording begins. For controls.</summary>
    public void StartExercise()
    {
        SetPaused(false);
        if (firstTouch == Vector2.Zero) firstTouch = world.input.mousePosition;
        EnableButtons();
        bar?.ShowButtons(StoryUIButtonType.Previous, StoryUIButtonType.Check);
        traceRegister?.StartRegistering();
    }

    /// <summary>For controls.</summary>
    public void StopExercise()
    {
        traceRegister?.StopRegistering();
        foreach (var g in gridButtons) g.MakeNonInteractive();
    }

    public void EnableButtons()
    {
        foreach (var g in gridButtons)
        {
            // The flag must be cleared before the TargetTest below, which skips targets that still
            // carry it.
            g.imprecisePressed = false;
            g.OnBecomeClickable();
        }
        TargetTest(firstTouch);
        blueFilter?.SetActive(false);
    }

    /// <summary>
    /// Clears only the imprecise flags and the filter; the targets' colours and relays stay as they
    /// were.
    /// </summary>
    public void DisableButtons()
    {
        foreach (var g in gridButtons) g.imprecisePressed = false;
        blueFilter?.SetActive(false);
    }

    public void RestartExercise()
    {
        SetPaused(true);
        if (firstTouch == Vector2.Zero) firstTouch = world.input.mousePosition;
        EnableButtons();
        traceRegister?.StopRegistering();
        traceRegister?.StopTracing();
        // Has to follow EnableButtons, which switches the filter off; likewise DisableClick below
        // replaces the clickable look it gave.
        blueFilter?.SetActive(true);
        foreach (var g in gridButtons) g.DisableClick();
        traceRegister?.StartRegistering();
        bar?.ShowButtons(StoryUIButtonType.Previous, StoryUIButtonType.Move);
    }

    public void OnButtonPressed(StoryUIButtonType type)
    {
        if (!activeScreen || isDestroyed) return;
        // Types without a case, such as Next and Previous, do nothing here.
        switch (type)
        {
            case StoryUIButtonType.Restart:
                RestartExercise();
                break;
            case StoryUIButtonType.Watch:
                traceRegister?.RedrawRegisteredTraces();
                break;
            case StoryUIButtonType.Lock:
                traceRegister?.UnpauseRegistering();
                break;
            case StoryUIButtonType.Move:
                traceRegister?.PauseRegistering();
                break;
            case StoryUIButtonType.Check:
                bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Restart, StoryUIButtonType.Watch);
                SetPaused(true);
                traceRegister?.StopRegistering();
                break;
        }
    }

    /// <summary>Marks the targets under a screen position: precise when the inner zone is hit, else imprecise when the outer one is.</summary>
    public void TargetTest(Vector2 screen)
    {
        world.ui.HitTest(screen, hits);
        foreach (var g in gridButtons)
        {
            // An imprecise target is final: a path sampled on the outer zone and then on the inner
            // one stays imprecise. A precise target is still tested, so a later sample on its
            // outer zone alone turns it imprecise.
            if (g.imprecisePressed) continue;
            if (g.preciseImage != null && hits.Contains(g.preciseImage)) g.OnPreciseClick();
            else if (g.impreciseImage != null && hits.Contains(g.impreciseImage)) g.OnImpreciseClick();
        }
    }

    /// <summary>
    /// Recorded points are in drawing coordinates, while the hit test needs screen ones.
    /// </summary>
    void RetraceTest(Vector2 p) => TargetTest(ToScreen(p));

    Vector2 ToDrawing(Vector2 screen) =>
        container == null ? screen : DrawingSpace.FromScreen(screen, world.screenSize, container, cursor);

    Vector2 ToScreen(Vector2 p) =>
        container == null ? p : DrawingSpace.ToScreen(p, world.screenSize, container, cursor);

    protected override void Update()
    {
        // Stands before the pause check because a review is paused from Start; after it, the
        // stored strokes would not be drawn. Clearing the flag makes this happen once.
        if (showTrace)
        {
            showTrace = false;
            traceRegister?.RedrawRegisteredTracesInstantly();
        }
        if (exercise?.paused ?? false) return;
        debug.Clear();
        var input = world.input;
        if (ExerciseSupport.UsesTouches(world, ref touchSeen))
        {
            // touch slots are tracked by finger: a lifted finger's slot is released the frame after
            for (int i = 0; i < input.touchCount; i++)
            {
                var touch = input.GetTouch(i);
                ExerciseSupport.AppendTouchLine(debug, touch);
                int f = touch.fingerId;
                // The cast turns a negative id into a huge number, so one comparison rejects both
                // negative ids and those from 16 up.
                if ((uint)f >= touchDown.Length) continue;
                bool pressed = touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                // a touch that began on a button (the bar's Check, the menu) is not drawing
                if (pressed && !touchDown[f] && !touchOnControl[f] && ExerciseSupport.OnControlOutside(world, touch.position, container?.sceneObject))
                    touchOnControl[f] = true;
                // The finger stays excluded even if it slides onto the drawing. The frame that
                // lifts it also skips Sample, so no stroke is ended that never began.
                if (touchOnControl[f])
                {
                    if (!pressed) touchOnControl[f] = false;
                    continue;
                }
                Sample(f, touch.position, pressed, ref touchDown[f]);
            }
            // fingers that left the touch list without an end phase
            for (int f = 0; f < touchDown.Length; f++)
            {
                if (touchOnControl[f] && !HasTouch(input, f)) touchOnControl[f] = false;
                if (!touchDown[f] || HasTouch(input, f)) continue;
                // The finger's own position is no longer listed, so the stroke ends at
                // mousePosition. Passing false records the end without marking a target.
                Sample(f, input.mousePosition, false, ref touchDown[f]);
            }
        }
        else
        {
            // Either signal counts as pressed. If only the down signal is set, this frame records
            // Began and the next one, with the button not held, records Ended.
            bool pressed = input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Left);
            if (pressed && !mouseDown && !mouseOnControl && ExerciseSupport.OnControlOutside(world, input.mousePosition, container?.sceneObject))
                mouseOnControl = true;
            if (mouseOnControl)
            {
                if (!pressed) mouseOnControl = false;
            }
            else Sample(0, input.mousePosition, pressed, ref mouseDown);
        }
        DebugText.debugText = debug.ToString();
    }

    /// <summary>
    /// Searches by id because a touch's index in the list need not equal its finger id.
    /// </summary>
    static bool HasTouch(InputState input, int finger)
    {
        for (int i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).fingerId == finger) return true;
        return false;
    }

    /// <summary>
    /// Derives the phase from this frame's and the previous frame's press: pressed, pressed,
    /// released gives Began, Moved, Ended, and a pointer that stays up records nothing.
    /// </summary>
    void Sample(int finger, Vector2 screen, bool pressed, ref bool wasDown)
    {
        if (pressed)
        {
            TargetTest(screen);
            traceRegister?.RegisterTrace(ToDrawing(screen), finger, wasDown ? TouchPhase.Moved : TouchPhase.Began);
        }
        else if (wasDown) traceRegister?.RegisterTrace(ToDrawing(screen), finger, TouchPhase.Ended);
        // Updated last, since the phase above depends on the previous value; the ref writes it
        // back to the caller's slot.
        wasDown = pressed;
    }
}
