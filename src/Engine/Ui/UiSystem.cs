using System.Numerics;
using System.Text;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The interface system of a world: layout, hit test, pointer and keyboard dispatch, focus and the
/// draw list. Only objects under an interface layer take part.
/// </summary>
public sealed class UiSystem
{
    readonly World world;
    long layoutStamp;
    // root layers of the last layout, in drawing order (sortingOrder, then scene order)
    readonly List<InterfaceLayer> layers = new();

    /// <summary>Distance in screen pixels a pressed pointer must move before a drag begins.</summary>
    public float dragThreshold = 10f;
    /// <summary>Two clicks on one element within this many seconds count as a double click.</summary>
    public float multiClickTime = 0.3f;

    internal UiSystem(World world) => this.world = world;

    /// <summary>The root layers as of the last layout, in drawing order.</summary>
    public IReadOnlyList<InterfaceLayer> rootLayers => layers;

    // ================= layout =================

    /// <summary>Lays out every rectangle top-down.</summary>
    internal void Layout()
    {
        layoutStamp++;
        layers.Clear();
        var roots = world.rootList;
        for (int i = 0; i < roots.Count; i++) FindLayers(roots[i]);
        ArrangeByStackPlace();
        // stable insertion sort by sortingOrder: scene order breaks ties
        for (int i = 1; i < layers.Count; i++)
        {
            var l = layers[i];
            int j = i - 1;
            while (j >= 0 && layers[j].sortingOrder > l.sortingOrder) { layers[j + 1] = layers[j]; j--; }
            layers[j + 1] = l;
        }
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            layer.Frame(out var r, out var m);
            var rt = layer.sceneObject.rectTransformOrNull;
            if (rt != null) Store(rt, r, m);
            LayoutChildren(layer.sceneObject, r, m);
        }
    }

    readonly List<int> placeSlots = new();
    readonly List<InterfaceLayer> placed = new();

    /// <summary>Layers with a stack place take the scene-order slots of all of them, by place (stable).</summary>
    void ArrangeByStackPlace()
    {
        placeSlots.Clear();
        placed.Clear();
        for (int i = 0; i < layers.Count; i++)
        {
            if (layers[i].stackPlace < 0) continue;
            placeSlots.Add(i);
            placed.Add(layers[i]);
        }
        if (placed.Count < 2) return;
        for (int i = 1; i < placed.Count; i++)
        {
            var l = placed[i];
            int j = i - 1;
            while (j >= 0 && placed[j].stackPlace > l.stackPlace) { placed[j + 1] = placed[j]; j--; }
            placed[j + 1] = l;
        }
        for (int k = 0; k < placed.Count; k++) layers[placeSlots[k]] = placed[k];
    }

    void FindLayers(SceneObject o)
    {
        if (!o.activeCached || o.destroyedFlag) return;
        var layer = o.GetComponent<InterfaceLayer>();
        if (layer != null) { layers.Add(layer); return; }
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) FindLayers(kids[i]);
    }

    void LayoutChildren(SceneObject o, in Rect parentRect, in Matrix3x2 parentToWorld)
    {
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.activeCached || c.destroyedFlag) continue;
            var rt = c.rectTransformOrNull;
            if (rt == null)
            {
                LayoutChildren(c, parentRect, parentToWorld);
                continue;
            }
            rt.Place(parentRect, parentToWorld, out var r, out var m);
            Store(rt, r, m);
            LayoutChildren(c, r, m);
        }
    }

    void Store(RectTransform rt, in Rect r, in Matrix3x2 m)
    {
        rt.layoutRect = r;
        rt.localToWorld = m;
        rt.invertible = Matrix3x2.Invert(m, out rt.worldToLocal);
        rt.layoutFrame = layoutStamp;
    }

    bool LaidOut(RectTransform? rt) => rt != null && rt.layoutFrame == layoutStamp;

    static bool Alive(SceneObject? o) => o != null && !o.destroyedFlag && o.activeCached;

    // ================= draw list =================

    /// <summary>Builds the frame's draw list (reusing the previous one's buffers).</summary>
    internal DrawList BuildDrawList(DrawList list)
    {
        list.Clear();
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.isActiveAndEnabled) continue;
            DrawNode(list, layer.sceneObject, 1f, layer);
        }
        return list;
    }

    void DrawNode(DrawList list, SceneObject o, float alpha, InterfaceLayer layer)
    {
        if (!o.activeCached || o.destroyedFlag) return;
        var comps = o.componentList;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is OpacityGroup g && g.isActiveAndEnabled)
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (c is RectMask m && m.isActiveAndEnabled) mask = true;
        }
        var rt = o.rectTransformOrNull;
        bool placed = LaidOut(rt);
        if (placed && alpha > 0)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
                var ctx = new DrawContext(alpha, layer, rt!.layoutRect, rt.localToWorld);
                try { gr.Populate(list, ctx); }
                catch (Exception e) { world.ReportException(e, $"drawing of {gr}"); }
            }
        }
        mask &= placed;
        if (mask)
        {
            var clip = RectTransform.BoundsOf(rt!.layoutRect, rt.localToWorld);
            // nothing of the subtree can show through an empty clip
            var effective = list.currentClip is { } cur ? cur.Intersect(clip) : clip;
            if (effective.width <= 0 || effective.height <= 0) return;
            list.PushClip(clip, o);
        }
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) DrawNode(list, kids[i], alpha, layer);
        if (mask) list.PopClip();
    }

    // ================= hit test =================

    /// <summary>
    /// All interface elements (objects with a graphic whose raycastTarget is on) under a screen
    /// position, top-most first, as laid out by the last layout. The list is cleared first.
    /// </summary>
    public void HitTest(Vector2 screen, List<SceneObject> results)
    {
        results.Clear();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var layer = layers[i];
            if (!layer.isActiveAndEnabled) continue;
            HitNode(layer.sceneObject, screen, results, true);
        }
    }

    /// <summary>The top-most interface element under a screen position, or null.</summary>
    public SceneObject? HitTop(Vector2 screen)
    {
        HitTest(screen, scratchHits);
        return scratchHits.Count > 0 ? scratchHits[0] : null;
    }

    readonly List<SceneObject> scratchHits = new();

    void HitNode(SceneObject o, Vector2 screen, List<SceneObject> results, bool blocking)
    {
        if (!o.activeCached || o.destroyedFlag) return;
        var comps = o.componentList;
        bool mask = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is OpacityGroup g && g.isActiveAndEnabled)
                blocking = g.ignoreParentGroups ? g.blocksRaycasts : blocking && g.blocksRaycasts;
            else if (c is RectMask m && m.isActiveAndEnabled) mask = true;
        }
        var rt = o.rectTransformOrNull;
        bool placed = LaidOut(rt);
        if (mask && placed && !RectTransform.BoundsOf(rt!.layoutRect, rt.localToWorld).Contains(screen)) return;
        var kids = o.childList;
        for (int i = kids.Count - 1; i >= 0; i--)
            if (i < kids.Count) HitNode(kids[i], screen, results, blocking);
        if (!blocking || !placed || !rt!.invertible) return;
        var local = Vector2.Transform(screen, rt.worldToLocal);
        if (!rt.layoutRect.Contains(local)) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.IsRaycastLocationValid(local))
            {
                results.Add(o);
                return;
            }
        }
    }

    /// <summary>The root layer an object is drawn in, or null.</summary>
    public static InterfaceLayer? LayerOf(SceneObject? o)
    {
        InterfaceLayer? found = null;
        for (var p = o; p != null; p = p.parent)
        {
            var l = p.GetComponent<InterfaceLayer>();
            if (l != null) found = l;
        }
        return found;
    }

    // ================= pointers =================

    sealed class Pointer
    {
        public readonly PointerEventData data = new();
        public readonly List<SceneObject> hovered = new(); // the hit and its ancestors, deepest first
        public bool down;
        public bool active;       // mouse seen, or touch currently on the screen
        public SceneObject? clickTarget;
        public SceneObject? lastClickTarget;
        public double lastClickTime = double.NegativeInfinity;
    }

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
        if (d.dragging && Alive(d.pointerDrag)) Execute<IDragHandler>(d.pointerDrag!, d, static (h, e) => h.OnDrag(e));
    }

    void Press(Pointer p, Vector2 pos, MouseButton button)
    {
        var d = p.data;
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

        FocusOnPress(hit);

        var pressed = FindHandler<IPointerDownHandler>(hit);
        if (pressed != null) Execute<IPointerDownHandler>(pressed, d, static (h, e) => h.OnPointerDown(e));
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
        if (pos != d.position) Move(p, pos);
        ValidateState();
        var hit = d.pointerCurrent;
        if (d.pointerPress != null) Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp(e));
        var target = p.clickTarget;
        if (!cancel && d.eligibleForClick && target != null && Alive(target) && hit != null && hit.IsChildOf(target))
        {
            double now = world.time.unscaledTime;
            d.clickCount = ReferenceEquals(p.lastClickTarget, target) && now - p.lastClickTime <= multiClickTime ? d.clickCount + 1 : 1;
            p.lastClickTarget = target;
            p.lastClickTime = now;
            Execute<IPointerClickHandler>(target, d, static (h, e) => h.OnPointerClick(e));
        }
        if (d.dragging && Alive(d.pointerDrag)) Execute<IEndDragHandler>(d.pointerDrag!, d, static (h, e) => h.OnEndDrag(e));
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
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, data); }
            catch (Exception e) { world.ReportException(e, $"{typeof(T).Name} of {comps[i]}"); }
        }
    }

    // ================= focus and keyboard =================

    /// <summary>The control holding keyboard focus, or null.</summary>
    public IFocusable? focused { get; private set; }

    readonly List<IFocusable> focusables = new();

    /// <summary>Gives a control keyboard focus (null clears it); the old one is blurred first.</summary>
    public void SetFocus(IFocusable? control)
    {
        if (ReferenceEquals(control, focused)) return;
        if (control != null && (!control.canFocus || !Alive(control.sceneObject))) return;
        var old = focused;
        focused = control;
        if (old != null && !old.sceneObject.destroyedFlag) NotifyFocus(old, false);
        if (control != null && ReferenceEquals(focused, control)) NotifyFocus(control, true);
    }

    public void ClearFocus() => SetFocus(null);

    void NotifyFocus(IFocusable f, bool gained)
    {
        var comps = f.sceneObject.componentList;
        bool selfNotified = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IFocusHandler h || comps[i].isDestroyed) continue;
            if (ReferenceEquals(h, f)) selfNotified = true;
            try { if (gained) h.OnFocus(); else h.OnBlur(); }
            catch (Exception e) { world.ReportException(e, $"{(gained ? "OnFocus" : "OnBlur")} of {comps[i]}"); }
        }
        if (!selfNotified && f is IFocusHandler fh && f is not Component)
        {
            try { if (gained) fh.OnFocus(); else fh.OnBlur(); }
            catch (Exception e) { world.ReportException(e, "focus handler"); }
        }
    }

    static bool CanTakeFocus(IFocusable f) =>
        f.canFocus && Alive(f.sceneObject) && (f is not Component c || c.isActiveAndEnabled);

    void FocusOnPress(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.parent)
        {
            var comps = o.componentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IFocusable f && CanTakeFocus(f))
                {
                    SetFocus(f);
                    return;
                }
            }
        }
        SetFocus(null);
    }

    void KeyDown(Key key)
    {
        bool handled = false;
        if (focused != null && Alive(focused.sceneObject))
        {
            var comps = focused.sceneObject.componentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IKeyboardHandler h || !comps[i].isActiveAndEnabled) continue;
                try { handled |= h.OnKeyDown(key, world.input); }
                catch (Exception e) { world.ReportException(e, $"OnKeyDown of {comps[i]}"); }
            }
        }
        if (key == Key.Tab && !handled) Navigate(world.input.shift);
    }

    void FlushTyped()
    {
        if (typed.Length == 0) return;
        var text = typed.ToString();
        typed.Clear();
        if (focused == null || !Alive(focused.sceneObject)) return;
        var comps = focused.sceneObject.componentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IKeyboardHandler h || !comps[i].isActiveAndEnabled) continue;
            try { h.OnTextInput(text); }
            catch (Exception e) { world.ReportException(e, $"OnTextInput of {comps[i]}"); }
        }
    }

    /// <summary>Moves focus like Tab (back: like Shift+Tab).</summary>
    public void Navigate(bool back = false)
    {
        var cur = focused;
        if (!back && cur?.navigateDown is { } down && CanTakeFocus(down))
        {
            SetFocus(down);
            return;
        }
        focusables.Clear();
        var roots = world.rootList;
        for (int i = 0; i < roots.Count; i++) CollectFocusables(roots[i]);
        if (focusables.Count == 0) return;
        int at = cur == null ? -1 : focusables.IndexOf(cur);
        int next;
        if (at < 0) next = back ? focusables.Count - 1 : 0;
        else next = back ? (at - 1 + focusables.Count) % focusables.Count : (at + 1) % focusables.Count;
        SetFocus(focusables[next]);
        focusables.Clear();
    }

    void CollectFocusables(SceneObject o)
    {
        if (!Alive(o)) return;
        var comps = o.componentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusable f && CanTakeFocus(f)) focusables.Add(f);
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) CollectFocusables(kids[i]);
    }
}
