using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens.Kit;

/// <summary>
/// Keeps a therapist screen's design in the middle of a window of other proportions: the screen's
/// rectangle is the design's size (or the window's, where the window is smaller), centred; its
/// <see cref="toEdges"/> reach back to the window's edges (the background), its <see cref="toSides"/>
/// to its left and right edges, and its <see cref="toBottom"/> sit on its bottom edge (a status line,
/// whose strip runs from side to side). On a 16:9 or 4:3 screen the cards, the header's buttons and
/// the status items stay together instead of drifting to the left and the top.
/// </summary>
public class KitDesignFrame : Component
{
    public readonly List<RectTransform> toEdges = new();
    public readonly List<RectTransform> toSides = new();
    public readonly List<RectTransform> toBottom = new();
    Vector2 applied = new(-1, -1);
    int fitted;

    /// <summary>Frames a screen whose background reaches the window's edges.</summary>
    public static KitDesignFrame Add(SceneObject screen, RectTransform background)
    {
        var frame = screen.AddComponent<KitDesignFrame>();
        frame.toEdges.Add(background);
        frame.Fit();
        return frame;
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Sets the insets for the parent's size now (also called when the screen is built).</summary>
    public void Fit()
    {
        var rect = sceneObject.rectTransformOrNull;
        if (rect?.parentRect is not { } parent) return;
        var size = parent.rect.size;
        var inset = new Vector2(MathF.Max(0, (size.X - Theme.ReferenceWidth) / 2), MathF.Max(0, (size.Y - Theme.ReferenceHeight) / 2));
        // the same insets as last time and nothing added since: nothing to move
        int count = toEdges.Count + toSides.Count + toBottom.Count;
        if (inset == applied && count == fitted) return;
        applied = inset;
        fitted = count;
        rect.Stretch(inset.X, inset.Y, inset.X, inset.Y);
        foreach (var r in toEdges) r.Stretch(-inset.X, -inset.Y, -inset.X, -inset.Y);
        foreach (var r in toSides) r.Stretch(-inset.X, 0, -inset.X, 0);
        foreach (var r in toBottom) r.anchoredPosition = new Vector2(r.anchoredPosition.X, -inset.Y);
    }
}

/// <summary>Marks a popup shown outside the screen stack, over everything: the keys of the screens under it wait while it is shown.</summary>
public class KitOverlay : Component { }

/// <summary>Shows its ring while its control holds the keyboard focus.</summary>
public class KitFocusRing : Component
{
    public Selectable? selectable;
    public SceneObject? ring;

    protected override void LateUpdate()
    {
        if (selectable == null || ring == null) return;
        bool show = selectable.hasFocus && selectable.IsInteractable();
        if (ring.activeSelf != show) ring.SetActive(show);
    }
}

/// <summary>
/// Fades its control to the disabled opacity while it cannot be used. A control with an opaque box is
/// faded by its veil instead: a card-coloured cover at the remaining opacity, drawn over it, gives the
/// same colours as the control at 40 % on a card, whatever is behind it (on the dark page, a faded
/// control let the navy through and its label could no longer be read).
/// </summary>
public class KitDisabledFade : Component
{
    public Selectable? selectable;
    public OpacityGroup? group;
    public SceneObject? veil;

    protected override void LateUpdate()
    {
        if (selectable == null) return;
        bool usable = selectable.IsInteractable();
        if (veil != null)
        {
            if (veil.activeSelf != usable) return;
            veil.SetActive(!usable);
            // over whatever was added to the control after it
            if (!usable) veil.SetAsLastSibling();
        }
        else if (group != null) group.alpha = usable ? 1 : Theme.DisabledAlpha;
    }
}

/// <summary>A text input with its label above and its error text below; the border turns red while an error shows.</summary>
public class KitLabelledInput : Component
{
    public Text? label;
    public InputField? field;
    public Text? error;
    public RoundedBox? box;

    public string text
    {
        get => this.field?.text ?? "";
        set { if (this.field != null) this.field.text = value; }
    }

    public bool errorShown => error != null && error.sceneObject.activeSelf;

    /// <summary>Shows a text (already translated) under the input.</summary>
    public void ShowError(string message)
    {
        if (error == null) return;
        error.text = message;
        error.sceneObject.SetActive(true);
        if (box != null) box.borderColor = T.error;
    }

    public void HideError()
    {
        if (error == null) return;
        error.sceneObject.SetActive(false);
        if (box != null) box.borderColor = T.line;
    }
}

/// <summary>
/// The wait indicator: a ring of dots that turns while <see cref="searching"/> is set, and stands still
/// and faint otherwise (the idle state a search shows when nothing was found).
/// </summary>
public class KitWaitIndicator : Component
{
    public bool searching;
    public Graphic[] dots = Array.Empty<Graphic>();
    public Color color = T.accent;
    /// <summary>Turns per second.</summary>
    public float speed = 1.1f;
    float phase;

    /// <summary>The animation parameter's name the search panel sets.</summary>
    public const string SearchingParameter = "Searching";

    public void SetBool(string name, bool value)
    {
        if (name == SearchingParameter) searching = value;
    }

    protected override void Update()
    {
        if (searching) phase = (phase + clock.unscaledDeltaTime * speed) % 1f;
        for (int i = 0; i < dots.Length; i++)
        {
            // idle, the ring is grey: a faded ring in the accent colour read as a search that hangs
            if (!searching)
            {
                dots[i].color = new Color(T.inkMuted.r, T.inkMuted.g, T.inkMuted.b, 0.45f);
                continue;
            }
            // the leading dot is full, the ones behind it fade out
            float behind = ((phase * dots.Length - i) % dots.Length + dots.Length) % dots.Length;
            float a = 0.2f + 0.8f * MathF.Max(0, 1 - behind / (dots.Length * 0.75f));
            dots[i].color = new Color(color.r, color.g, color.b, a);
        }
    }
}

/// <summary>A row of a list: alternating shading by its index, and a mark while it is the selected one.</summary>
public class KitListRow : Component
{
    public int index;
    public bool selected;
    public Graphic? background;
    public SceneObject? mark;

    Color? applied;

    protected override void LateUpdate()
    {
        if (background != null)
        {
            var c = selected ? T.selectedRow : index % 2 == 0 ? T.card : T.cardAlternate;
            // set only when the shade changes: the row's button tints the colour given here
            if (applied != c) { background.color = c; applied = c; }
        }
        if (mark != null && mark.activeSelf != selected) mark.SetActive(selected);
    }
}

/// <summary>One item of a status line: a coloured dot and a caption.</summary>
public class KitStatusItem : Component
{
    public Graphic? dot;
    public Text? text;

    public void Set(string caption, Color dotColor)
    {
        if (text != null && text.text != caption) text.text = caption;
        if (dot != null) dot.color = dotColor;
    }
}

/// <summary>Fades its subtree in (and grows its card a little) when it appears, easing out.</summary>
public class KitAppear : Component
{
    public OpacityGroup? group;
    public RectTransform? card;
    public float duration = Theme.Motion;
    float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply();
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += clock.unscaledDeltaTime;
        Apply();
    }

    void Apply()
    {
        float t = duration <= 0 ? 1 : Math.Clamp(elapsed / duration, 0, 1);
        float e = 1 - (1 - t) * (1 - t) * (1 - t);
        if (group != null) group.alpha = e;
        if (card != null) card.localScale = new Vector2(0.97f + 0.03f * e);
    }
}

/// <summary>
/// The keyboard of a screen or popup, while it is the one the user acts on: Tab and Shift+Tab walk
/// <see cref="order"/> (top to bottom, round) with the shown rows of its lists at their places, the
/// Up and Down arrows walk a list's rows, Enter presses <see cref="primary"/> when no control took it
/// (a one-line field passes it on), Escape runs <see cref="onEscape"/>. A control reached by the keys
/// inside a scrolled view is scrolled into sight. The first control gets the focus when the screen
/// starts, and the last focused one gets it back when the screen is shown again.
/// </summary>
public class KitKeys : Component
{
    public readonly List<Selectable> order = new();
    public Button? primary;
    public Action? onEscape;
    /// <summary>Whether the first control takes the focus when the screen starts.</summary>
    public bool focusFirst = true;

    ScreenRoot? root;
    IFocusable? focusAtFrameEnd;
    Selectable? lastOwnFocus;
    bool wasActive, refocusFirst;
    // frames left in which the control reached by the keys is kept in sight: a row just built is laid
    // out in the frame after
    int keepInSight;
    // lists whose rows come and go, each taken into the order after a control of it (first when none)
    readonly List<(Selectable? after, SceneObject list)> lists = new();
    readonly List<Selectable> sequence = new();
    // the list and the row of the last focused control: a list may build its rows anew (the items after
    // their edit screen closed)
    SceneObject? lastList;
    int lastListIndex;

    /// <summary>Sets the Tab order, top to bottom.</summary>
    public KitKeys Order(params Selectable?[] controls)
    {
        order.Clear();
        foreach (var c in controls) if (c != null) order.Add(c);
        Chain(order);
        return this;
    }

    /// <summary>
    /// Takes the shown controls of a list (its rows' buttons and check boxes, in the list's order) into
    /// the Tab order right after <paramref name="after"/>, or before the first control when it is null.
    /// The rows are looked up at each step: they may come and go while the screen is shown.
    /// </summary>
    public KitKeys Rows(SceneObject list, Selectable? after)
    {
        lists.Add((after, list));
        return this;
    }

    // Tab first goes to the next control of the chain (the focus system's own step): the chain is the
    // order as it stands, so that no control in between takes the focus and loses it in the same frame
    static void Chain(List<Selectable> controls)
    {
        for (int i = 0; i < controls.Count; i++) controls[i].navigateDown = controls[(i + 1) % controls.Count];
    }

    /// <summary>The order with the lists' shown rows at their places.</summary>
    List<Selectable> Sequence()
    {
        if (lists.Count == 0) return order;
        sequence.Clear();
        AddRows(null);
        foreach (var c in order)
        {
            sequence.Add(c);
            AddRows(c);
        }
        // a list placed after a control no longer in the order goes last
        foreach (var (after, list) in lists)
            if (after != null && !order.Contains(after)) AddControls(list);
        return sequence;
    }

    void AddRows(Selectable? after)
    {
        foreach (var (a, list) in lists)
            if (ReferenceEquals(a, after)) AddControls(list);
    }

    void AddControls(SceneObject o)
    {
        if (o.destroyed || !o.activeInHierarchy) return;
        foreach (var c in o.components)
            if (c is Selectable s && s.isActiveAndEnabled && !s.isDestroyed) sequence.Add(s);
        foreach (var child in o.children) AddControls(child);
    }

    /// <summary>The place in the list of the row holding the control.</summary>
    static int RowIndex(SceneObject list, Selectable control)
    {
        var row = control.sceneObject;
        while (row.parent != null && !ReferenceEquals(row.parent, list)) row = row.parent;
        int n = 0;
        foreach (var r in list.children)
        {
            if (ReferenceEquals(r, row)) return n;
            if (r.activeInHierarchy) n++;
        }
        return -1;
    }

    /// <summary>The first control of the list's row at the given place (its last row when it has fewer).</summary>
    static Selectable? RowAt(SceneObject? list, int index)
    {
        if (list == null || list.destroyed || index < 0) return null;
        SceneObject? row = null;
        int n = 0;
        foreach (var r in list.children)
        {
            if (!r.activeInHierarchy) continue;
            row = r;
            if (n++ == index) break;
        }
        return row == null ? null : FirstControl(row);
    }

    static Selectable? FirstControl(SceneObject o)
    {
        foreach (var c in o.components)
            if (c is Selectable s && s.isActiveAndEnabled && !s.isDestroyed && s.canFocus) return s;
        foreach (var child in o.children)
            if (child.activeInHierarchy && FirstControl(child) is { } found) return found;
        return null;
    }

    SceneObject? ListOf(IFocusable? f)
    {
        if (f is not Selectable s) return null;
        foreach (var (_, list) in lists)
            for (var p = s.sceneObject; p != null; p = p.parent)
                if (ReferenceEquals(p, list)) return list;
        return null;
    }

    // the top of its container's stack (the start screen is never flagged as the active one), shown,
    // and not under an overlay; a popup outside any stack is active while shown
    bool active => (root == null || (root.sceneObject.activeInHierarchy && (root.container == null || ReferenceEquals(root.container.currentScreen, root))))
        && !UnderOverlay();

    bool UnderOverlay()
    {
        foreach (var overlay in world.FindAll<KitOverlay>())
        {
            if (!overlay.isActiveAndEnabled) continue;
            // the overlay's own keys are not under it
            for (var p = sceneObject; p != null; p = p.parent)
                if (ReferenceEquals(p, overlay.sceneObject)) return false;
            return true;
        }
        return false;
    }

    protected override void Start()
    {
        root = GetComponent<ScreenRoot>() ?? GetComponentInParent<ScreenRoot>(includeInactive: true);
        LeaveEnterToPrimary(order);
        if (focusFirst) FocusFirst();
        // a list's rows may be built after this start: the first control is looked for again at the frame's end
        refocusFirst = focusFirst && lists.Count > 0;
        wasActive = active;
    }

    /// <summary>The control that gets the focus when the screen is shown next (and now, when it can take it).</summary>
    public void FocusWhenShown(Selectable control)
    {
        lastOwnFocus = control;
        if (control.canFocus) world.ui.SetFocus(control);
    }

    public void FocusFirst()
    {
        foreach (var c in Sequence())
            if (c.canFocus) { world.ui.SetFocus(c); lastOwnFocus = c; return; }
    }

    protected override void Update()
    {
        bool isActive = active;
        if (isActive && !wasActive)
        {
            // shown again: the focus goes back where it was
            if (lastOwnFocus != null && !lastOwnFocus.isDestroyed && lastOwnFocus.canFocus) world.ui.SetFocus(lastOwnFocus);
            else if (!FocusRowInPlace() && focusFirst) FocusFirst();
        }
        wasActive = isActive;
        if (!isActive) return;
        var input = world.input;
        if (input.GetKeyDown(Key.Tab)) Step(input.shift ? -1 : 1);
        else if ((input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up)) && ListOf(focusAtFrameEnd) is { } list)
            Step(input.GetKeyDown(Key.Up) ? -1 : 1, list);
        if (input.GetKeyDown(Key.Enter) && primary != null && !TookEnter(focusAtFrameEnd)) primary.Press();
        if (input.GetKeyDown(Key.Escape)) onEscape?.Invoke();
    }

    // A button that was focused when Enter came answers it itself (the focus system handled the key
    // before this update runs), as does a toggle on a screen without a main button; Enter in a one-line
    // field submits the form, and a field of several lines keeps it for a new line.
    static bool TookEnter(IFocusable? f) => f switch
    {
        InputField field => field.lineType == LineType.MultiLineNewline,
        Toggle t => !t.isDestroyed && t.isActiveAndEnabled && t.answersEnter,
        Button b => !b.isDestroyed && b.isActiveAndEnabled && b.answersEnter,
        _ => false,
    };

    // with a main button, Enter on a check box, a chip or a switch sends the form and Space flips it
    void LeaveEnterToPrimary(List<Selectable> controls)
    {
        if (primary == null) return;
        foreach (var c in controls)
        {
            if (c is Toggle t) t.answersEnter = false;
            else if (c is Button b && b.GetComponentInParent<SwitchToggle>() is { } sw && ReferenceEquals(sw.button, b)) b.answersEnter = false;
        }
    }

    /// <summary>Moves the focus to the next control that can take it (back when direction is -1); within a
    /// list, the arrows' step, it stops at the list's first and last row.</summary>
    void Step(int direction, SceneObject? within = null)
    {
        var controls = Sequence();
        int count = controls.Count;
        int at = focusAtFrameEnd is Selectable s ? controls.IndexOf(s) : -1;
        for (int n = 0; n < count; n++)
        {
            int next = at < 0 ? (direction > 0 ? 0 : count - 1) : ((at + direction) % count + count) % count;
            if (within != null && (next - at) * direction < 0) return;
            at = next;
            var c = controls[at];
            if (within != null && !ReferenceEquals(ListOf(c), within)) return;
            if (c.canFocus && c.sceneObject.activeInHierarchy)
            {
                if (!ReferenceEquals(world.ui.focused, c)) world.ui.SetFocus(c);
                keepInSight = 2;
                return;
            }
        }
    }

    // a covered screen is hidden and runs no update: it counts as not shown until it runs again
    protected override void OnDisable() => wasActive = false;

    /// <summary>Focuses the row that took the place of the last focused one, when its list built its rows anew.</summary>
    bool FocusRowInPlace()
    {
        if (lastOwnFocus is not { isDestroyed: true } || RowAt(lastList, lastListIndex) is not { } row) return false;
        world.ui.SetFocus(row);
        lastOwnFocus = row;
        keepInSight = 2;
        return true;
    }

    protected override void LateUpdate()
    {
        var focused = world.ui.focused;
        if (refocusFirst)
        {
            refocusFirst = false;
            if (ReferenceEquals(focused, lastOwnFocus)) FocusFirst();
            focused = world.ui.focused;
        }
        // the focused row went with its list's rebuilding (the items after their edit screen closed)
        if (lastOwnFocus is { isDestroyed: true } && (focused == null || ReferenceEquals(focused, lastOwnFocus)) && active) FocusRowInPlace();
        focusAtFrameEnd = world.ui.focused;
        var controls = Sequence();
        if (focusAtFrameEnd is Selectable s && controls.Contains(s))
        {
            lastOwnFocus = s;
            lastList = ListOf(s);
            if (lastList != null) lastListIndex = RowIndex(lastList, s);
            // what the keys reached in a scrolled list or form comes into sight
            if (keepInSight > 0 && s.GetComponentInParent<ScrollView>() is { } view) view.ScrollIntoView(s.rectTransform);
        }
        if (keepInSight > 0) keepInSight--;
        if (lists.Count > 0)
        {
            Chain(controls);
            LeaveEnterToPrimary(controls);
        }
    }
}
