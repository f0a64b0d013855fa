using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>
/// Frames every exercise screen: answers the bar's Next (to scoring), Previous (to the administration
/// screen), Move (the sheet becomes draggable) and Lock (the sheet is fixed again). The exercise of the
/// screen hears the same presses and handles the other types.
/// </summary>
public class Exercise : Component
{
    public Template? quotationScreenTemplate;
    public Template? passationScreenTemplate;
    public ScreenRoot? screenRoot;
    public ItemDataHolder? itemDataHolder;
    public ExerciseDraggable? draggable;
    public SceneObject? moveMask;
    /// <summary>The exercise ignores the child's input while set.</summary>
    public bool paused;

    StoryUIScreen? bar;
    bool left;

    protected override void Start()
    {
        screenRoot = GetComponent<ScreenRoot>();
        itemDataHolder = GetComponent<ItemDataHolder>();
        bar = StoryUIScreen.instance;
        if (bar != null)
        {
            bar.buttonPressedDelegate += OnButtonPressed;
            // the bar sits beside the chapter player's screen; an exercise screen created after it in the
            // same parent would cover it, so it is brought back in front of this screen
            if (bar.sceneObject.parent == sceneObject.parent) bar.sceneObject.SetAsLastSibling();
        }
        ExerciseSupport.SetGaugeVisibility(false);
        if (draggable != null) draggable.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (bar != null) bar.buttonPressedDelegate -= OnButtonPressed;
    }

    public void OnButtonPressed(StoryUIButtonType type)
    {
        if (left || isDestroyed || screenRoot is { isActiveScreen: false }) return;
        switch (type)
        {
            case StoryUIButtonType.Next:
                Leave(quotationScreenTemplate);
                break;
            case StoryUIButtonType.Previous:
                Leave(passationScreenTemplate);
                break;
            case StoryUIButtonType.Lock:
                if (draggable != null) draggable.enabled = false;
                bar?.SetButtonVisibility(StoryUIButtonType.Lock, false);
                bar?.SetButtonVisibility(StoryUIButtonType.Move, true);
                moveMask?.SetActive(false);
                break;
            case StoryUIButtonType.Move:
                if (draggable != null) draggable.enabled = true;
                bar?.SetButtonVisibility(StoryUIButtonType.Lock, true);
                bar?.SetButtonVisibility(StoryUIButtonType.Move, false);
                moveMask?.SetActive(true);
                break;
        }
    }

    void Leave(Template? template)
    {
        var container = screenRoot?.container;
        if (template == null || container == null || itemDataHolder == null) return;
        left = true;
        var screen = container.ReplaceScreen(template);
        ExerciseSupport.AddItemHolder(screen.sceneObject, itemDataHolder);
    }
}

/// <summary>
/// The area within which the exercise sheet may be dragged while the therapist moves it. The sheet is
/// kept inside the area, left and bottom edges first.
/// </summary>
public class ExerciseDraggable : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The movable sheet.</summary>
    public RectTransform? cursor;
    public Vector2 startPosition;
    public Vector3 dragStartPos;
    InterfaceLayer? layer;
    RectTransform? ownRect;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || cursor == null) return;
        startPosition = cursor.anchoredPosition;
        // from where the finger went down, so that the sheet keeps under the finger despite the drag threshold
        dragStartPos = new Vector3(e.pressPosition, 0);
        layer = UiSystem.LayerOf(sceneObject);
        ownRect = rectTransform;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isActiveAndEnabled || cursor == null || ownRect == null) return;
        float scale = layer is { scaleFactor: > 0 } l ? l.scaleFactor : 1f;
        var delta = new Vector2(e.position.X - dragStartPos.X, e.position.Y - dragStartPos.Y) / scale;
        cursor.anchoredPosition = Keep(startPosition + delta, cursor.rect.size, ownRect.rect);
    }

    public void OnEndDrag(PointerEventData e) { }

    /// <summary>A sheet of the given size centred on p, moved inside the area: left, right, bottom, top, in that order.</summary>
    public static Vector2 Keep(Vector2 p, Vector2 size, Engine.Rendering.Rect area)
    {
        float hw = size.X / 2, hh = size.Y / 2;
        if (p.X - hw < area.x) p.X = area.x + hw;
        if (p.X + hw > area.xMax) p.X = area.xMax - hw;
        if (p.Y - hh < area.y) p.Y = area.y + hh;
        if (p.Y + hh > area.yMax) p.Y = area.yMax - hh;
        return p;
    }
}

/// <summary>A scroll view of an exercise, locked while the child draws; the content goes back to its place when disabled.</summary>
public class ExerciseScroll : Component
{
    public ScrollView? scroll;
    public SceneObject? content;
    public Vector3 startPosition;

    protected override void Start()
    {
        if (content?.rectTransformOrNull is { } r) startPosition = new Vector3(r.position, 0);
        OnCanvasLocked();
    }

    protected override void OnDisable()
    {
        if (isStarted && content?.rectTransformOrNull is { } r) r.position = new Vector2(startPosition.X, startPosition.Y);
    }

    public void OnCanvasLocked()
    {
        if (scroll == null) return;
        scroll.horizontal = false;
        scroll.vertical = false;
    }

    public void OnCanvasUnlocked()
    {
        if (scroll == null) return;
        scroll.horizontal = true;
        scroll.vertical = true;
    }
}

/// <summary>An instruction picture over the exercise, with the button that hides it.</summary>
public class InstructionsDisplayer : Component
{
    public SceneObject? hideButton;
    Image? image;

    protected override void Start() => image = GetComponent<Image>();

    public void DisplayInstruction()
    {
        hideButton?.SetActive(true);
        if ((image ??= GetComponent<Image>()) is { } i) i.enabled = true;
    }

    public void Hide()
    {
        hideButton?.SetActive(false);
        if ((image ??= GetComponent<Image>()) is { } i) i.enabled = false;
    }
}

/// <summary>What the exercise screens share: holders, the gauge, the size check, the touch debug lines.</summary>
public static class ExerciseSupport
{
    /// <summary>Adds an item holder naming the same patient, session and item to a new screen.</summary>
    public static ItemDataHolder AddItemHolder(SceneObject screen, ItemDataHolder from)
    {
        var holder = screen.AddComponent<ItemDataHolder>();
        holder.patientData = from.patientData;
        holder.sessionIndex = from.sessionIndex;
        holder.itemIndex = from.itemIndex;
        return holder;
    }

    /// <summary>
    /// Whether the item holds strokes to review. A record read back from JSON always has a stroke list,
    /// empty for an exercise never done: that one opens for the child, not in review mode with nothing
    /// to show.
    /// </summary>
    public static bool HasStrokes(StarPath.Core.ItemData item) => item.registeredTraces is { Count: > 0 };

    /// <summary>Shows or hides the in-game menu's progression gauge, when the menu exists.</summary>
    public static void SetGaugeVisibility(bool visible) => IngameMenuController.instance?.SetProgressionGaugeVisibility(visible);

    /// <summary>The in-game menu's progression gauge, when the menu and its gauge exist.</summary>
    public static ProgressionGauge? gauge => IngameMenuController.instance?.progressionGauge;

    /// <summary>
    /// Whether the screen is too small for the exercise: the half width of the zone's parent (world bounds
    /// from the four corners) is smaller than the zone's.
    /// </summary>
    public static bool ScreenTooSmall(RectTransform? zone)
    {
        if (zone?.parentRect is not { } parent) return false;
        return HalfWidth(parent) < HalfWidth(zone);
    }

    static float HalfWidth(RectTransform r)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetWorldCorners(c);
        float min = float.MaxValue, max = float.MinValue;
        foreach (var p in c)
        {
            min = Math.Min(min, p.X);
            max = Math.Max(max, p.X);
        }
        return (max - min) / 2;
    }

    /// <summary>The debug line of one touch: position, phase and its description.</summary>
    public static void AppendTouchLine(StringBuilder text, in Touch touch)
    {
        text.Append('(')
            .Append(touch.position.X.ToString("0.00", CultureInfo.InvariantCulture)).Append(", ")
            .Append(touch.position.Y.ToString("0.00", CultureInfo.InvariantCulture)).Append(", 0.00)")
            .Append(" : + ").Append(touch.phase).Append(' ').Append(Describe(touch.phase)).Append('\n');
    }

    static string Describe(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => "A finger touched the screen.",
        TouchPhase.Moved => "A finger moved on the screen.",
        TouchPhase.Stationary => "A finger is touching the screen but hasn't moved.",
        TouchPhase.Ended => "A finger was lifted from the screen.",
        _ => "The system cancelled tracking for the touch.",
    };

    /// <summary>
    /// Whether a point is on a control that is not part of a drawing area (a button over the exercise:
    /// the bar's, the menu's), which a press there is meant for, not the drawing.
    /// </summary>
    public static bool OnControlOutside(World world, Vector2 screen, SceneObject? area)
    {
        for (var o = world.ui.HitTop(screen); o != null; o = o.parent)
            if (o.GetComponent<Selectable>() != null) return area == null || !o.IsChildOf(area);
        return false;
    }

    /// <summary>Whether the exercise reads touches (a touch screen, or the desktop's mouse standing in for one).</summary>
    public static bool UsesTouches(World world, ref bool touchSeen)
    {
        if (world.input.touchCount > 0) touchSeen = true;
        return touchSeen || world.input.mouseAsTouch;
    }
}
