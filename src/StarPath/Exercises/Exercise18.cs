/*
 * Turns touches or mouse input into ring masks and recorded strokes once Play has set started.
 * Update reads the input each frame, hands positions to UpdateMask and lifted fingers to EndMask,
 * and passes the same positions, converted to drawing space, to the trace register. UpdateMask
 * compares distances from the centre with two radii, and the flags firstTouchLock, traceInvisible
 * and makingBigCircle, shared by all fingers, decide whether a reading draws. Bar buttons drive
 * the rest: Check stops the run, Watch replays it, and Restart goes through Reset, after which
 * Play must be called again.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>
/// The circle exercise: after the start button the child draws circles around the centre; each stroke
/// reveals a ring mask whose halves fill as the finger sweeps round either way. Every touch is read
/// (its slot's finger number is the stroke's finger), or the mouse where no touch screen is used.
/// Version 1 asks for a big circle, version 0 for a small one.
/// </summary>
public class Exercise18 : Component
{
    public Template? maskTemplate;
    public SceneObject? content;
    public SceneObject? quadrantCenter;
    public SceneObject? bigCircleRadius;
    public SceneObject? smallCircleRadius;
    public SceneObject? startButton;
    public SceneObject? pressStartOverlay;
    /// <summary>
    /// Masks still being drawn, keyed by finger number. EndMask and Reset take entries out, so the
    /// finger's next accepted reading makes a new mask.
    /// </summary>
    public readonly Dictionary<int, TouchMask> masks = new();
    /// <summary>
    /// Masks made since the last Reset, ended ones included, so that finished rings stay on screen
    /// until Reset destroys them.
    /// </summary>
    public readonly List<TouchMask> visibleMasks = new();
    /// <summary>
    /// While true, readings draw no mask: the finger must first get out of the circle of the chosen
    /// version.
    /// </summary>
    public bool firstTouchLock = true;
    /// <summary>
    /// Stays true only until a drawn stroke comes inside the big radius; Play and Reset set it
    /// again from the version.
    /// </summary>
    public bool makingBigCircle;
    /// <summary>
    /// Set when a stroke comes back within the small radius; no finger's mask is updated until a
    /// reading lies outside it.
    /// </summary>
    public bool traceInvisible;
    public SceneObject? blueFilter;
    public bool started;
    public TraceRegister? traceRegister;
    public Exercise? exercise;
    public RectTransform? container;
    public SceneObject? bigVersion;
    public SceneObject? smallVersion;
    public RectTransform? sizeCheckZone;
    public SceneObject? screenTooSmallPopup;

    StoryUIScreen? bar;
    ItemDataHolder? holder;
    /// <summary>
    /// Once a touch has been seen this stays true, so frames without touches don't fall back to the
    /// mouse branch.
    /// </summary>
    bool touchSeen;
    long playFrame = -1;
    // the touches (and the mouse press) that began on a button, left out of the drawing until lifted
    readonly HashSet<int> onControls = new();
    bool mouseOnControl;
    readonly StringBuilder debug = new();

    int selectedVersion => holder?.patientData == null ? 0 : holder.GetItemData().selectedVersion;

    protected override void Start()
    {
        bool tooSmall = ExerciseSupport.ScreenTooSmall(sizeCheckZone);
        screenTooSmallPopup?.SetActive(tooSmall);
        exercise = GetComponentInParent<Exercise>(includeInactive: true);
        holder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        bar = StoryUIScreen.instance;
        if (bar != null) bar.buttonPressedDelegate += OnButtonPressed;
        // With strokes to review, started stays false and the start button is hidden, so Update
        // draws nothing until Restart brings the button back.
        if (holder?.patientData != null && ExerciseSupport.HasStrokes(holder.GetItemData()))
        {
            started = false;
            bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Restart, StoryUIButtonType.Watch);
            pressStartOverlay?.SetActive(false);
            startButton?.SetActive(false);
        }
        else bar?.ShowButtons(StoryUIButtonType.Previous);
        bool big = selectedVersion != 0;
        bigVersion?.SetActive(big);
        smallVersion?.SetActive(!big);
        // Comes last so that its buttons and hidden start controls apply whichever branch ran
        // above; without the start button the exercise can't be begun.
        if (tooSmall)
        {
            bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
            started = false;
            startButton?.SetActive(false);
            pressStartOverlay?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (bar != null) bar.buttonPressedDelegate -= OnButtonPressed;
    }

    /// <summary>
    /// True also when there is no exercise or no screen root: only a screen root that reports
    /// itself inactive makes this false.
    /// </summary>
    bool activeScreen => exercise?.screenRoot is not { isActiveScreen: false };

    /// <summary>Starts the exercise: the first stroke of finger 0 begins at the screen centre. For controls.</summary>
    public void Play()
    {
        var screen = world.screenSize;
        // Whole pixels, with the cast done before the division: a width of 1025 gives 512.
        var centre = new Vector2((int)screen.X / 2, (int)screen.Y / 2);
        if (traceRegister != null)
        {
            traceRegister.StartRegistering();
            traceRegister.RegisterTrace(ToDrawing(centre), 0, TouchPhase.Began);
        }
        firstTouchLock = true;
        started = true;
        pressStartOverlay?.SetActive(false);
        startButton?.SetActive(false);
        makingBigCircle = selectedVersion == 1;
        playFrame = clock.frameCount;
    }

    public void Reset()
    {
        started = false;
        // A mask may already have been destroyed on its own, hence the check. Both collections are
        // then cleared so that no later stroke updates a destroyed mask.
        foreach (var m in visibleMasks) if (!m.isDestroyed) Destroy(m.sceneObject);
        visibleMasks.Clear();
        masks.Clear();
        pressStartOverlay?.SetActive(true);
        traceRegister?.StartRegistering();
        bar?.ShowButtons();
        startButton?.SetActive(true);
        makingBigCircle = selectedVersion == 1;
    }

    public void HideBlueFilter() => blueFilter?.SetActive(false);

    public void OnButtonPressed(StoryUIButtonType type)
    {
        if (!activeScreen || isDestroyed) return;
        switch (type)
        {
            case StoryUIButtonType.Restart:
                Reset();
                traceRegister?.Wipe();
                break;
            case StoryUIButtonType.Watch:
                traceRegister?.StopAndRewatch();
                break;
            case StoryUIButtonType.Check:
                started = false;
                traceRegister?.StopRegistering();
                bar?.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Watch, StoryUIButtonType.Restart);
                break;
        }
    }

    Vector2 ToDrawing(Vector2 screen) =>
        container == null ? screen : DrawingSpace.FromScreen(screen, world.screenSize, container, null);

    protected override void Update()
    {
        bool paused = exercise?.paused ?? false;
        debug.Clear();
        debug.Append(started ? "True" : "False").Append(' ').Append(paused ? "True" : "False").Append('\n');
        // the touch or click that pressed the start button is not the child's drawing: it would end the
        // stroke begun at the centre before the child draws
        if (!started || paused || clock.frameCount == playFrame)
        {
            DebugText.debugText = debug.ToString();
            return;
        }
        var input = world.input;
        var area = container?.sceneObject;
        if (ExerciseSupport.UsesTouches(world, ref touchSeen))
        {
            for (int i = 0; i < input.touchCount; i++)
            {
                var touch = input.GetTouch(i);
                ExerciseSupport.AppendTouchLine(debug, touch);
                int finger = touch.fingerId;
                // a touch that began on a button (the bar's Check, the menu) is not drawing
                if (touch.phase == TouchPhase.Began)
                {
                    if (ExerciseSupport.OnControlOutside(world, touch.position, area)) onControls.Add(finger);
                    else onControls.Remove(finger); // a finger number seen again begins afresh
                }
                // Tested after the Began step, so a press on a button is skipped from its first
                // reading; its lift is skipped too, but frees the finger number.
                if (onControls.Contains(finger))
                {
                    if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled) onControls.Remove(finger);
                    continue;
                }
                switch (touch.phase)
                {
                    case TouchPhase.Ended:
                    case TouchPhase.Canceled:
                        EndMask(finger);
                        break;
                    case TouchPhase.Began:
                    case TouchPhase.Moved:
                        UpdateMask(finger, touch.position);
                        break;
                }
                // A resting finger adds no point to the recorded stroke, and the switch above
                // leaves its mask alone as well.
                if (touch.phase != TouchPhase.Stationary)
                    traceRegister?.RegisterTrace(ToDrawing(touch.position), finger, touch.phase);
            }
        }
        else
        {
            var p = input.mousePosition;
            bool down = input.GetMouseButtonDown(MouseButton.Left), up = input.GetMouseButtonUp(MouseButton.Left);
            bool held = input.GetMouseButton(MouseButton.Left);
            if (down) mouseOnControl = ExerciseSupport.OnControlOutside(world, p, area);
            // The whole press is ignored, including the frame of its release, which is why the
            // flag is cleared before returning.
            if (mouseOnControl)
            {
                if (up || !held) mouseOnControl = false;
                DebugText.debugText = debug.ToString();
                return;
            }
            if (held || down) UpdateMask(0, p);
            // Runs on each frame without the button held; EndMask does nothing when finger 0 has
            // no mask.
            if (!held) EndMask(0);
            if (down) traceRegister?.RegisterTrace(ToDrawing(p), 0, TouchPhase.Began);
            else if (held) traceRegister?.RegisterTrace(ToDrawing(p), 0, TouchPhase.Moved);
            if (up) traceRegister?.RegisterTrace(ToDrawing(p), 0, TouchPhase.Ended);
        }
        DebugText.debugText = debug.ToString();
    }

    static Vector2 ScreenOf(SceneObject? o) => o?.rectTransformOrNull?.position ?? Vector2.Zero;

    void UpdateMask(int i, Vector2 position)
    {
        // Distances are compared squared, which keeps their order without a root. With the centre
        // at (500, 400) and radius markers at (700, 400) and (550, 400), b is 40000 and s is 2500;
        // a finger at (600, 400) gives c = 10000, outside the small circle but inside the big one.
        var c0 = ScreenOf(quadrantCenter);
        float c = Vector2.DistanceSquared(position, c0);
        float b = Vector2.DistanceSquared(ScreenOf(bigCircleRadius), c0);
        float s = Vector2.DistanceSquared(ScreenOf(smallCircleRadius), c0);
        if (firstTouchLock)
        {
            // With c = 10000 from the example, version 0 unlocks and version 1 stays locked. The
            // unlocking reading itself draws nothing; the mask starts with the next one.
            if (selectedVersion == 1 ? c > b : c > s)
            {
                firstTouchLock = false;
                traceInvisible = false;
            }
            return;
        }
        if (traceInvisible)
        {
            if (c > s) traceInvisible = false;
            return;
        }
        if (!masks.TryGetValue(i, out var mask))
        {
            if (maskTemplate == null || content == null) return;
            var o = world.Instantiate(maskTemplate, content);
            mask = o.GetComponent<TouchMask>() ?? throw new InvalidOperationException($"mask template '{maskTemplate.name}' has no TouchMask");
            visibleMasks.Add(mask);
            mask.isBig = makingBigCircle;
            // Puts the new ring behind the content's other children.
            o.SetAsFirstSibling();
            masks[i] = mask;
            mask.InitializeTouchMask(position - c0);
        }
        // One reading inside the big radius, by any finger, takes the big state from the masks
        // already made and from later ones.
        if (c < b && makingBigCircle)
        {
            makingBigCircle = false;
            foreach (var m in visibleMasks) m.isBig = false;
        }
        mask.UpdateTouchMask(position - c0);
        // Returning to the small circle ends the stroke without lifting the finger; going out
        // again starts another mask.
        if (c <= s)
        {
            EndMask(i);
            traceInvisible = true;
        }
    }

    void EndMask(int i)
    {
        // A stroke that never got a mask, such as a tap at the centre, stops here: the first lock
        // stays and Check isn't offered.
        if (!masks.Remove(i)) return;
        firstTouchLock = false;
        bar?.ShowButtons(StoryUIButtonType.Check);
    }
}
