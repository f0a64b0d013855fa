using System.Numerics;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>How a scroll view treats its content at the edges.</summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past an edge and springs back.</summary>
    Elastic,
    /// <summary>The content stops at the edges.</summary>
    Clamped,
}

/// <summary>
/// A scrolling rectangle: a <see cref="content"/> rectangle moved inside a <see cref="viewport"/> (which
/// clips it with a <see cref="RectMask"/>) by drags, the wheel, code, or its <see cref="velocity"/>.
///
/// The normalized position is 0 on an axis when the content's left (bottom) edge is at the viewport's
/// left (bottom) edge and 1 when its right (top) edge is at the viewport's right (top) edge. The
/// velocity is in content units per second; each frame the view moves the content by it and, with
/// inertia, lowers it by <c>velocity *= decelerationRate ^ dt</c> (a rate of 1 keeps the speed). A drag
/// that ends leaves the velocity the content had; an elastic view pulled past an edge returns over about
/// <see cref="elasticity"/> seconds. The view moves in the late-update step, so components that set its
/// velocity or position during the updates act in the same frame.
/// </summary>
public sealed class ScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible area; the view's own rectangle when null.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time in seconds an elastic view takes (about) to return inside its edges.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the velocity kept after one second; 1 keeps it all.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Content units moved per step of the wheel.</summary>
    public float scrollSensitivity = 30f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;

    /// <summary>Fires with the normalized position in every frame in which the content moved.</summary>
    public readonly UiEvent<Vector2> onValueChanged = new();

    /// <summary>Content units per second.</summary>
    public Vector2 velocity;

    bool dragging;
    int dragPointer; // the pointer that drags; other fingers are ignored until it lifts
    Vector2 pointerStartLocal;
    Vector2 contentStartPosition;
    Vector2 prevPosition;
    bool hasPrev;
    Scrollbar? boundH, boundV;
    bool updatingScrollbars;

    public bool isDragging => dragging;

    /// <summary>Speed in content units per second below which a gliding view stops.</summary>
    public const float restSpeed = 0.01f;

    RectTransform view => viewport ?? rectTransform;

    /// <summary>Stops the content's motion (the elastic return to the edges still happens).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- geometry ----

    /// <summary>The viewport's rectangle, in its own local space.</summary>
    public Rect viewBounds => view.rect;

    /// <summary>
    /// The content's rectangle in the viewport's local space; an axis on which the content is smaller
    /// than the viewport is widened to the viewport's size around the content's pivot.
    /// </summary>
    public Rect contentBounds
    {
        get
        {
            if (content == null) return default;
            var m = content.localToWorldMatrix * view.worldToLocalMatrix;
            var r = RectTransform.BoundsOf(content.rect, m);
            var vb = viewBounds;
            Vector2 min = r.min, max = r.max, size = r.size;
            var excess = vb.size - size;
            if (excess.X > 0) { min.X -= excess.X * content.pivot.X; max.X += excess.X * (1 - content.pivot.X); }
            if (excess.Y > 0) { min.Y -= excess.Y * content.pivot.Y; max.Y += excess.Y * (1 - content.pivot.Y); }
            return Rect.MinMax(min, max);
        }
    }

    /// <summary>A displacement in the viewport's space as a change of the content's anchored position.</summary>
    Vector2 ViewToContentParent(Vector2 d)
    {
        var parent = content!.parentRect;
        if (parent == null || ReferenceEquals(parent, view)) return d;
        var screen = Vector2.TransformNormal(d, view.localToWorldMatrix);
        return Vector2.TransformNormal(screen, parent.worldToLocalMatrix);
    }

    Vector2 ContentParentToView(Vector2 d)
    {
        var parent = content!.parentRect;
        if (parent == null || ReferenceEquals(parent, view)) return d;
        var screen = Vector2.TransformNormal(d, parent.localToWorldMatrix);
        return Vector2.TransformNormal(screen, view.worldToLocalMatrix);
    }

    // ---- normalized position ----

    /// <summary>
    /// Both normalized positions. Setting it moves the content only along the axes the view scrolls, so
    /// (x, 0) on a horizontal view leaves the content's height where it is.
    /// </summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            if (horizontal) SetNormalized(value.X, 0);
            if (vertical) SetNormalized(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var cb = contentBounds;
        var vb = viewBounds;
        float cMin = axis == 0 ? cb.x : cb.y, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.x : vb.y, vSize = axis == 0 ? vb.width : vb.height;
        float room = cSize - vSize;
        if (MathF.Abs(room) < 1e-4f) return vMin > cMin + 1e-4f ? 1 : 0;
        return (vMin - cMin) / room;
    }

    void SetNormalized(float value, int axis)
    {
        if (content == null || float.IsNaN(value)) return;
        var cb = contentBounds;
        var vb = viewBounds;
        float cMin = axis == 0 ? cb.x : cb.y, cSize = axis == 0 ? cb.width : cb.height;
        float vMin = axis == 0 ? vb.x : vb.y, vSize = axis == 0 ? vb.width : vb.height;
        float wantedMin = vMin - value * (cSize - vSize);
        float delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 1e-5f) return;
        var d = axis == 0 ? new Vector2(delta, 0) : new Vector2(0, delta);
        content.anchoredPosition += ViewToContentParent(d);
    }

    /// <summary>
    /// Moves the content the least that brings <paramref name="target"/> (a part of the content) into the
    /// viewport, its start first when it is larger than the viewport. The motion under way stops.
    /// </summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (content == null) return;
        var r = RectTransform.BoundsOf(target.rect, target.localToWorldMatrix * view.worldToLocalMatrix);
        var vb = viewBounds;
        var d = new Vector2(
            horizontal ? IntoView(r.x, r.xMax, vb.x, vb.xMax) : 0,
            // y grows upwards: the start of a column is its top
            vertical ? -IntoView(-r.yMax, -r.y, -vb.yMax, -vb.y) : 0);
        if (d == Vector2.Zero) return;
        velocity = Vector2.Zero;
        content.anchoredPosition += ViewToContentParent(d);
    }

    // the shift along one axis that brings [min, max] into [viewMin, viewMax], its min first
    static float IntoView(float min, float max, float viewMin, float viewMax)
    {
        if (min < viewMin || max - min > viewMax - viewMin) return viewMin - min;
        if (max > viewMax) return viewMax - max;
        return 0;
    }

    // ---- the frame ----

    protected internal override void Start()
    {
        BindScrollbars();
        if (content != null) { prevPosition = content.anchoredPosition; hasPrev = true; }
        UpdateScrollbars();
    }

    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        BindScrollbars();
        if (content == null) return;
        float dt = clock.unscaledDeltaTime;
        if (!hasPrev) { prevPosition = content.anchoredPosition; hasPrev = true; }
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            var viewVelocity = ContentParentToView(velocity);
            var viewPosition = Vector2.Zero; // movement of this frame, viewport space
            for (int axis = 0; axis < 2; axis++)
            {
                if (!AxisEnabled(axis)) { viewVelocity = With(viewVelocity, axis, 0); continue; }
                float o = Get(offset, axis), v = Get(viewVelocity, axis);
                if (movementType == MovementType.Elastic && o != 0)
                {
                    float moved = SmoothDamp(0, o, ref v, MathF.Max(elasticity, 1e-4f), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    viewPosition = With(viewPosition, axis, moved);
                }
                else if (inertia)
                {
                    v *= MathF.Pow(decelerationRate, dt);
                    // stop only at a crawl nobody sees, so that small pulls added each frame (a carousel's) add up
                    if (MathF.Abs(v) < restSpeed) v = 0;
                    viewPosition = With(viewPosition, axis, v * dt);
                }
                else v = 0;
                viewVelocity = With(viewVelocity, axis, v);
            }
            if (movementType == MovementType.Clamped)
            {
                var clampOffset = CalculateOffset(viewPosition);
                viewPosition += clampOffset;
                // an edge stops the motion along its axis
                if (clampOffset.X != 0) viewVelocity.X = 0;
                if (clampOffset.Y != 0) viewVelocity.Y = 0;
            }
            velocity = ViewToContentParent(viewVelocity);
            content.anchoredPosition = position + ViewToContentParent(viewPosition);
        }
        if (dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (content.anchoredPosition != prevPosition)
        {
            prevPosition = content.anchoredPosition;
            UpdateScrollbars();
            onValueChanged.Invoke(normalizedPosition);
        }
        // the content may have grown or shrunk under a still position: the bars' handles follow it too
        else UpdateScrollbars();
    }

    bool AxisEnabled(int axis) => axis == 0 ? horizontal : vertical;
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new(value, v.Y) : new(v.X, value);

    /// <summary>How far the content, moved by delta (viewport space), must move back to sit within its edges.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content == null) return offset;
        var cb = contentBounds;
        var vb = viewBounds;
        var min = cb.min + delta;
        var max = cb.max + delta;
        if (horizontal)
        {
            if (min.X > vb.x + 1e-3f) offset.X = vb.x - min.X;
            else if (max.X < vb.xMax - 1e-3f) offset.X = vb.xMax - max.X;
        }
        if (vertical)
        {
            if (min.Y > vb.y + 1e-3f) offset.Y = vb.y - min.Y;
            else if (max.Y < vb.yMax - 1e-3f) offset.Y = vb.yMax - max.Y;
        }
        return offset;
    }

    /// <summary>A critically damped spring from current towards target (the elastic return).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // never overshoot the target
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>How far content pulled past an edge by overStretch goes: less and less the further it is pulled.</summary>
    internal static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return 0;
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    // ---- pointer ----

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.button != MouseButton.Left) return;
        // a finger that touches the content catches it
        velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.button != MouseButton.Left || content == null || !isActiveAndEnabled) return;
        if (dragging && e.pointerId != dragPointer) return;
        // from the press, so the content follows the finger exactly (the drag threshold is not lost)
        if (!view.ScreenPointToLocal(e.pressPosition, out pointerStartLocal)) return;
        contentStartPosition = content.anchoredPosition;
        dragging = true;
        dragPointer = e.pointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.pointerId != dragPointer || e.button != MouseButton.Left || content == null || !isActiveAndEnabled) return;
        if (!view.ScreenPointToLocal(e.position, out var local)) return;
        var pointerDelta = local - pointerStartLocal;
        if (!horizontal) pointerDelta.X = 0;
        if (!vertical) pointerDelta.Y = 0;
        var startView = ContentParentToView(contentStartPosition - content.anchoredPosition); // where the drag began, relative to now
        var move = startView + pointerDelta;
        var offset = CalculateOffset(move);
        move += offset;
        if (movementType == MovementType.Elastic)
        {
            var vb = viewBounds;
            if (offset.X != 0) move.X -= RubberDelta(offset.X, vb.width);
            if (offset.Y != 0) move.Y -= RubberDelta(offset.Y, vb.height);
        }
        content.anchoredPosition += ViewToContentParent(move);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.button != MouseButton.Left || e.pointerId != dragPointer) return;
        dragging = false;
    }

    public void OnScroll(PointerEventData e, Vector2 scrollDelta)
    {
        if (content == null || !isActiveAndEnabled) return;
        var delta = scrollDelta;
        // the wheel scrolls the one axis a view has
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        // wheel up shows what lies above: the content moves down
        var move = new Vector2(delta.X, -delta.Y) * scrollSensitivity;
        if (movementType == MovementType.Clamped) move += CalculateOffset(move);
        content.anchoredPosition += ViewToContentParent(move);
    }

    // ---- scrollbars ----

    void BindScrollbars()
    {
        if (!ReferenceEquals(boundH, horizontalScrollbar))
        {
            boundH?.onValueChanged.RemoveListener(OnHorizontalScrollbar);
            boundH = horizontalScrollbar;
            boundH?.onValueChanged.AddListener(OnHorizontalScrollbar);
        }
        if (!ReferenceEquals(boundV, verticalScrollbar))
        {
            boundV?.onValueChanged.RemoveListener(OnVerticalScrollbar);
            boundV = verticalScrollbar;
            boundV?.onValueChanged.AddListener(OnVerticalScrollbar);
        }
    }

    void OnHorizontalScrollbar(float v)
    {
        if (updatingScrollbars) return;
        horizontalNormalizedPosition = v;
        velocity.X = 0;
    }

    void OnVerticalScrollbar(float v)
    {
        if (updatingScrollbars) return;
        verticalNormalizedPosition = v;
        velocity.Y = 0;
    }

    void UpdateScrollbarSizes()
    {
        if (content == null || (horizontalScrollbar == null && verticalScrollbar == null)) return;
        var cb = contentBounds;
        var vb = viewBounds;
        if (horizontalScrollbar != null) horizontalScrollbar.size = cb.width > 0 ? Math.Clamp(vb.width / cb.width, 0, 1) : 1;
        if (verticalScrollbar != null) verticalScrollbar.size = cb.height > 0 ? Math.Clamp(vb.height / cb.height, 0, 1) : 1;
    }

    void UpdateScrollbars()
    {
        if (content == null || (horizontalScrollbar == null && verticalScrollbar == null)) return;
        updatingScrollbars = true;
        try
        {
            UpdateScrollbarSizes();
            var n = normalizedPosition;
            horizontalScrollbar?.SetValueWithoutNotify(Math.Clamp(n.X, 0, 1));
            verticalScrollbar?.SetValueWithoutNotify(Math.Clamp(n.Y, 0, 1));
        }
        finally { updatingScrollbars = false; }
    }
}
