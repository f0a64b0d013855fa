/*
 * Turns the frame's input events into hover, press, click, drag and scroll calls on interface
 * elements. DispatchInput takes the events in order, finds the Pointer for the mouse or finger,
 * and passes it to Move, Press, Release or Scroll, which hit-test the position and look up the
 * tree for a handler. Each Pointer keeps its press and drag targets from one event to the next,
 * while the hit list and the ancestor chain are scratch lists shared by all pointers. Handlers may
 * destroy or deactivate elements, so ValidateState runs before the first event and after each one.
 */
using System.Numerics;
using System.Text;
using Engine.Input;

namespace Engine.Ui;

public sealed partial class UiSystem
{
    // ================= pointers =================

    sealed class Pointer
    {
        public readonly PointerEventData data = new();
        public readonly List<SceneObject> hovered = new(); // the hit and its ancestors, deepest first
        public bool down;
        public bool active;       // mouse seen, or touch currently on the screen
        public SceneObject? clickTarget;
        public SceneObject? lastClickTarget;
        /// <summary>
        /// Negative infinity makes the gap before the first click infinite, so that click counts as
        /// 1.
        /// </summary>
        public double lastClickTime = double.NegativeInfinity;
    }

    /// <summary>
    /// An entry outlives the touch that made it, so repeated taps with the same finger id can still
    /// count as a multiple click.
    /// </summary>
    readonly Dictionary<int, Pointer> pointers = new();
    readonly List<SceneObject> chain = new();
    readonly StringBuilder typed = new();
    bool mouseMoved;

    /// <summary>Whether a pointer (-1 the mouse, else a finger id) is over an interface element.</summary>
    public bool IsPointerOverElement(int pointerId = -1) =>
        pointers.TryGetValue(pointerId, out var p) && p.active && Alive(p.data.pointerCurrent);

    /// <summary>The state of a pointer (-1 the mouse, else a finger id), or null when never seen.</summary>
    public PointerEventData? GetPointerData(int pointerId) => pointers.TryGetValue(pointerId, out var p) ? p.data : null;

    /// <summary>The pointer's state, carrying the times of the event being delivered.</summary>
    Pointer PointerOf(int id, in InputEvent e) => Stamp(PointerOf(id), e);

    /// <summary>
    /// Touch moves and releases call this directly, because PointerOf would create a missing
    /// pointer and mark it active.
    /// </summary>
    static Pointer Stamp(Pointer p, in InputEvent e)
    {
        p.data.time = e.time;
        p.data.pollTime = e.pollTime;
        return p;
    }

    Pointer PointerOf(int id)
    {
        if (!pointers.TryGetValue(id, out var p))
        {
            p = new Pointer();
            p.data.pointerId = id;
            pointers[id] = p;
        }
        p.active = true;
        return p;
    }

    /// <summary>Delivers pointer and keyboard events of this frame.</summary>
    internal void DispatchInput()
    {
        var input = world.input;
        var events = input.events;
        mouseMoved = false;
        ValidateState();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // Pending text goes out before any other event, so typing, key presses and focus
            // changes reach handlers in the order they happened: "ab" followed by Tab goes to the
            // old control.
            if (e.type != InputEventType.Char) FlushTyped();
            switch (e.type)
            {
                case InputEventType.MouseMove:
                    Move(PointerOf(-1, e), e.position);
                    mouseMoved = true;
                    break;
                case InputEventType.MouseDown when e.button == MouseButton.Left:
                    Press(PointerOf(-1, e), e.position, e.button);
                    mouseMoved = true;
                    break;
                case InputEventType.MouseUp when e.button == MouseButton.Left:
                    Release(PointerOf(-1, e), e.position, false);
                    mouseMoved = true;
                    break;
                case InputEventType.Scroll:
                    Scroll(PointerOf(-1, e), e.position, e.scroll);
                    break;
                case InputEventType.TouchDown when !e.fromMouse:
                    Press(PointerOf(e.fingerId, e), e.position, MouseButton.Left);
                    break;
                case InputEventType.TouchMove when !e.fromMouse:
                    if (pointers.TryGetValue(e.fingerId, out var tm) && tm.down) Move(Stamp(tm, e), e.position);
                    break;
                case InputEventType.TouchUp or InputEventType.TouchCancel when !e.fromMouse:
                    if (pointers.TryGetValue(e.fingerId, out var tu))
                    {
                        // The release comes before the hover is cleared, because a click needs the
                        // element still under the finger.
                        Release(Stamp(tu, e), e.position, e.type == InputEventType.TouchCancel);
                        // a lifted finger hovers nothing
                        UpdateHover(tu, null);
                        tu.active = false;
                    }
                    break;
                case InputEventType.KeyDown:
                    KeyDown(e.key);
                    break;
                case InputEventType.Char:
                    // Control characters, such as 9 for tab or 127 for delete, are not text. Code
                    // points above 0xFFFF are appended as two chars.
                    if (e.codepoint >= 32 && e.codepoint != 127) typed.Append(char.ConvertFromUtf32(e.codepoint));
                    break;
            }
            ValidateState();
        }
        FlushTyped();
        // elements move under a resting mouse: refresh what it hovers
        if (!mouseMoved && pointers.TryGetValue(-1, out var mouse) && mouse.active)
        {
            HitTest(mouse.data.position, scratchHits);
            UpdateHover(mouse, scratchHits.Count > 0 ? scratchHits[0] : null);
        }
    }

    /// <summary>
    /// Ends drags and presses whose element was destroyed or deactivated; drops focus likewise. The
    /// element still gets its end-drag (when a drag had begun) or its pointer-up, so that it leaves its
    /// dragging or pressed state; its handlers are called then even though the element is inactive.
    /// </summary>
    void ValidateState()
    {
        foreach (var p in pointers.Values)
        {
            var d = p.data;
            if (d.pointerDrag != null && !Alive(d.pointerDrag))
            {
                var lost = d.pointerDrag;
                bool wasDragging = d.dragging;
                // The drag state is cleared before the handler is called, so anything that runs
                // from the handler no longer sees this drag.
                d.pointerDrag = null;
                d.dragging = false;
                if (wasDragging) ExecuteLost<IEndDragHandler>(lost, d, static (h, e) => h.OnEndDrag(e));
            }
            if (d.pointerPress != null && !Alive(d.pointerPress))
            {
                var lost = d.pointerPress;
                d.pointerPress = null;
                ExecuteLost<IPointerUpHandler>(lost, d, static (h, e) => h.OnPointerUp(e));
            }
            if (p.clickTarget != null && !Alive(p.clickTarget))
            {
                p.clickTarget = null;
                d.eligibleForClick = false;
            }
            // Dead elements leave the hover list without an exit call. Going backwards keeps the
            // remaining indexes valid while removing.
            for (int i = p.hovered.Count - 1; i >= 0; i--)
                if (p.hovered[i].destroyedFlag || !p.hovered[i].activeCached) p.hovered.RemoveAt(i);
        }
        if (focused != null && (!Alive(focused.sceneObject) || !focused.canFocus)) SetFocus(null);
    }

    void Move(Pointer p, Vector2 pos)
    {
        var d = p.data;
        d.delta = pos - d.position;
        d.position = pos;
        HitTest(pos, scratchHits);
        UpdateHover(p, scratchHits.Count > 0 ? scratchHits[0] : null);
        if (!p.down) return;
        // A drag starts once the pointer is at least dragThreshold from the press position,
        // measured in a straight line and not along the path. The move that starts it also
        // delivers the first OnDrag below.
        if (d.pointerDrag != null && !d.dragging && Vector2.Distance(pos, d.pressPosition) >= dragThreshold)
        {
            d.dragging = true;
            d.eligibleForClick = false;
            Execute<IBeginDragHandler>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag(e));
            // the press does not become a click: the pressed element learns the pointer went up
            if (d.pointerPress != null && !ReferenceEquals(d.pointerPress, d.pointerDrag))
            {
                Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
                d.pointerPress = null;
            }
        }
        // Checked again because the begin-drag or pointer-up handlers may have removed the dragged
        // element.
        if (d.dragging && Alive(d.pointerDrag)) Execute<IDragHandler>(d.pointerDrag!, d, static (h, e) => h.OnDrag(e));
    }

    void Press(Pointer p, Vector2 pos, MouseButton button)
    {
        var d = p.data;
        // A second press without a release ends the first one as cancelled, at the last known
        // position, so its target gets pointer-up and end-drag but no click.
        if (p.down) Release(p, d.position, true);
        d.delta = pos - d.position;
        d.position = pos;
        HitTest(pos, scratchHits);
        var hit = scratchHits.Count > 0 ? scratchHits[0] : null;
        UpdateHover(p, hit);
        d.used = false;
        d.button = button;
        d.pressPosition = pos;
        d.dragging = false;
        d.eligibleForClick = true;
        p.down = true;

        // Focus moves before OnPointerDown runs, so the old control is already blurred when the
        // pressed element reacts.
        FocusOnPress(hit);

        var pressed = FindHandler<IPointerDownHandler>(hit);
        if (pressed != null) Execute<IPointerDownHandler>(pressed, d, static (h, e) => h.OnPointerDown(e));
        // Press, click and drag targets are searched for separately and can be different objects:
        // pressing a button inside a draggable list can give the button the click and the list the
        // drag. Without a pointer-down handler, the click target stands in as the pressed element,
        // so it can still receive pointer-up.
        p.clickTarget = FindHandler<IPointerClickHandler>(hit);
        d.pointerPress = pressed ?? p.clickTarget;
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (d.pointerDrag != null)
            Execute<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Release(Pointer p, Vector2 pos, bool cancel)
    {
        var d = p.data;
        if (!p.down) return;
        // A release away from the last position counts as a move first, which can start a drag and
        // so rule out the click.
        if (pos != d.position) Move(p, pos);
        // The move's handlers may have removed a target, so lost ones are settled before the
        // release is delivered.
        ValidateState();
        var hit = d.pointerCurrent;
        if (d.pointerPress != null) Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
        var target = p.clickTarget;
        if (!cancel && d.eligibleForClick && target != null && Alive(target) && hit != null && hit.IsChildOf(target))
        {
            double now = world.time.unscaledTime;
            // The gap is measured from the previous click, not the first, so a run keeps counting
            // 1, 2, 3 while each gap is at most multiClickTime. A longer gap or another target
            // starts again at 1.
            d.clickCount = ReferenceEquals(p.lastClickTarget, target) && now - p.lastClickTime <= multiClickTime ? d.clickCount + 1 : 1;
            p.lastClickTarget = target;
            p.lastClickTime = now;
            Execute<IPointerClickHandler>(target, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.dragging && Alive(d.pointerDrag)) Execute<IEndDragHandler>(d.pointerDrag!, d, static (h, e) => h.OnEndDrag(e));
        // The state is reset only now because the handlers above read it; a cancelled release
        // comes through here too.
        p.down = false;
        d.dragging = false;
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        p.clickTarget = null;
    }

    void Scroll(Pointer p, Vector2 pos, Vector2 delta)
    {
        var d = p.data;
        // Hover is not updated and mouseMoved stays unset, so a frame with only scrolling still
        // refreshes the hover at the end of DispatchInput, after the content may have moved.
        d.position = pos;
        HitTest(pos, scratchHits);
        var target = FindHandler<IScrollHandler>(scratchHits.Count > 0 ? scratchHits[0] : null);
        if (target == null) return;
        var comps = target.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IScrollHandler h || !comps[i].isActiveAndEnabled) continue;
            try { h.OnScroll(d, delta); }
            catch (Exception e) { world.ReportException(e, $"OnScroll of {comps[i]}"); }
        }
    }

    /// <summary>
    /// Compares the new hit and its ancestors with the previous set, so only the difference is
    /// notified. Moving between two buttons in one panel exits the first and enters the second,
    /// while the panel hears nothing. Exits run deepest first and enters outermost first; a null
    /// top exits everything.
    /// </summary>
    void UpdateHover(Pointer p, SceneObject? top)
    {
        var d = p.data;
        d.pointerCurrent = top;
        d.layer = LayerOf(top);
        chain.Clear();
        for (var o = top; o != null; o = o.parent) chain.Add(o);
        var hovered = p.hovered;
        for (int i = 0; i < hovered.Count; i++)
        {
            var h = hovered[i];
            if (!chain.Contains(h) && Alive(h)) Execute<IPointerExitHandler>(h, d, static (x, e) => x.OnPointerExit(e));
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var c = chain[i];
            if (!hovered.Contains(c)) Execute<IPointerEnterHandler>(c, d, static (x, e) => x.OnPointerEnter(e));
        }
        hovered.Clear();
        hovered.AddRange(chain);
    }

    /// <summary>The object, from start up through its ancestors, with an active handler of T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o != null; o = o.parent)
        {
            // An inactive object is passed over, but the search goes on to its ancestors.
            if (o.destroyedFlag || !o.activeCached) continue;
            var comps = o.componentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Notifies the handlers of an element that went inactive or was destroyed (not yet torn down).</summary>
    void ExecuteLost<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        // Works on a copy, so handlers that add or remove components do not disturb the loop. It
        // tests the component state because isActiveAndEnabled would turn away the inactive
        // elements this is meant for.
        var comps = target.componentList.ToArray();
        foreach (var c in comps)
        {
            if (c is not T h || c.state != Component.State.Awake) continue;
            try { call(h, data); }
            catch (Exception e) { world.ReportException(e, $"{typeof(T).Name} of {c}"); }
        }
    }

    void Execute<T>(SceneObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        if (!Alive(target)) return;
        var comps = target.componentList;
        // Cleared for each call, so a handler that sets used stops only the later components on
        // this object, for this one event. Nothing is passed on to the parent; callers choose the
        // target first, usually with FindHandler.
        data.used = false;
        for (int i = 0; i < comps.Count && !data.used; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { world.ReportException(e, $"{typeof(T).Name} of {comps[i]}"); }
        }
    }
}
