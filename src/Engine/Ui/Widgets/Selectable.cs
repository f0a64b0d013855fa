using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>
/// Base of the interactive controls: whether the control can be used, the state it shows (normal,
/// hovered, pressed, focused, disabled) as a tint of its target graphic, and keyboard focus.
///
/// The tint multiplies the graphic's own colour without losing it: when other code sets the graphic's
/// colour, that colour becomes the new base and the tint is applied over it at the end of the frame.
/// </summary>
public class Selectable : Component, IFocusable, IFocusHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactableFlag = true;
    public SelectableTransition transition = SelectableTransition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    /// <summary>The graphic tinted by the state (usually the control's background image).</summary>
    public Graphic? targetGraphic;

    /// <summary>Navigation to the control below (Tab goes there when set).</summary>
    public IFocusable? navigateDown { get; set; }

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }
    /// <summary>Whether the control holds the keyboard focus.</summary>
    public bool hasFocus { get; private set; }

    // tint state
    Graphic? tintedGraphic;
    Color baseColor, lastWritten;
    Color fadeFrom = Color.white, fadeTo = Color.white, currentTint = Color.white;
    float fadeElapsed, fadeLength;
    bool tintInitialized;
    SelectionState shownState;

    /// <summary>The control's own interactable flag (see <see cref="IsInteractable"/> for the effective one).</summary>
    public bool interactable
    {
        get => interactableFlag;
        set
        {
            if (interactableFlag == value) return;
            interactableFlag = value;
            if (!value) { isPointerDown = false; }
            OnInteractableChanged();
        }
    }

    protected virtual void OnInteractableChanged() { }

    /// <summary>
    /// Whether the control can be used now: its own flag, and every opacity group above it lets its
    /// elements interact.
    /// </summary>
    public bool IsInteractable() => interactableFlag && WidgetSupport.GroupsAllowInteraction(sceneObject);

    public virtual bool canFocus => isActiveAndEnabled && IsInteractable();

    /// <summary>The state the control shows now.</summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown && isPointerInside) return SelectionState.Pressed;
            if (hasFocus) return SelectionState.Selected;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>The tint applied to the target graphic now (mid-fade values included).</summary>
    public Color tint => currentTint;

    /// <summary>
    /// The control below this one: <see cref="navigateDown"/> when set, else the nearest control that
    /// can take the focus whose centre lies below this one's on screen (straight below counts nearer than
    /// aside), or null.
    /// </summary>
    public IFocusable? FindSelectableOnDown()
    {
        if (navigateDown != null) return navigateDown.canFocus ? navigateDown : null;
        var rt = sceneObject.rectTransformOrNull;
        if (rt == null) return null;
        var from = rt.LocalToScreen(rt.rect.center);
        IFocusable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var other in world.FindAll<Selectable>())
        {
            if (ReferenceEquals(other, this) || !other.canFocus || other.sceneObject.rectTransformOrNull is not { } ort) continue;
            var d = ort.LocalToScreen(ort.rect.center) - from;
            if (d.Y >= -0.5f) continue; // not below
            // distance, with sideways offset weighing double
            float score = MathF.Abs(d.Y) + 2 * MathF.Abs(d.X);
            if (score < bestScore) { bestScore = score; best = other; }
        }
        return best;
    }

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select()
    {
        if (!canFocus) return;
        WidgetSupport.SetFocus(world, this);
    }

    // ---- focus ----
    public virtual void OnFocus() => hasFocus = true;
    public virtual void OnBlur() => hasFocus = false;

    // ---- pointer ----
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.button != Input.MouseButton.Left || !IsInteractable()) return;
        isPointerDown = true;
        // a touch has no hover: the press itself puts the pointer inside
        isPointerInside = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.button != Input.MouseButton.Left) return;
        isPointerDown = false;
        if (e.pointerId >= 0) isPointerInside = false; // a lifted finger no longer hovers
    }

    // ---- lifecycle ----
    protected internal override void OnEnable()
    {
        tintInitialized = false;
    }

    protected internal override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        RestoreGraphic();
    }

    protected internal override void LateUpdate() => UpdateTint();

    /// <summary>Applies the state's tint to the target graphic, fading towards it.</summary>
    protected void UpdateTint()
    {
        var g = transition == SelectableTransition.ColorTint ? targetGraphic : null;
        if (!ReferenceEquals(g, tintedGraphic))
        {
            RestoreGraphic();
            tintedGraphic = g;
            if (g != null) { baseColor = g.color; lastWritten = g.color; }
            tintInitialized = false;
        }
        if (g == null) return;
        // someone else set the colour since the last frame: that is the new base
        if (g.color != lastWritten) baseColor = g.color;

        var state = currentSelectionState;
        var target = Scale(colors[state], colors.colorMultiplier);
        if (!tintInitialized)
        {
            tintInitialized = true;
            shownState = state;
            fadeFrom = fadeTo = currentTint = target;
            fadeLength = 0;
        }
        else if (state != shownState || target != fadeTo)
        {
            shownState = state;
            fadeFrom = currentTint;
            fadeTo = target;
            fadeElapsed = 0;
            fadeLength = colors.fadeDuration;
        }
        if (currentTint != fadeTo)
        {
            fadeElapsed += clock.unscaledDeltaTime;
            currentTint = fadeLength <= 0 ? fadeTo : Color.Lerp(fadeFrom, fadeTo, fadeElapsed / fadeLength);
        }
        lastWritten = baseColor * currentTint;
        g.color = lastWritten;
    }

    void RestoreGraphic()
    {
        if (tintedGraphic != null && tintedGraphic.color == lastWritten) tintedGraphic.color = baseColor;
        tintedGraphic = null;
        currentTint = Color.white;
    }

    static Color Scale(Color c, float m)
    {
        if (m == 1f) return c;
        return new Color(Math.Clamp(c.r * m, 0, 1), Math.Clamp(c.g * m, 0, 1), Math.Clamp(c.b * m, 0, 1), Math.Clamp(c.a * m, 0, 1));
    }
}
