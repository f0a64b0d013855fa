using System.Numerics;
using Engine.Input;

namespace Engine.Ui;

/// <summary>What a pointer notification carries. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the touch's finger id.</summary>
    public int pointerId;
    public MouseButton button;
    /// <summary>The frame clock's unscaled time of the input event being delivered (see <see cref="InputEvent.time"/>).</summary>
    public double time;
    /// <summary>The finer time the backend sampled that event at, on the same scale (see <see cref="InputEvent.pollTime"/>).</summary>
    public double pollTime;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The element that received the press (click target).</summary>
    public SceneObject? pointerPress;
    /// <summary>The element that receives the drag.</summary>
    public SceneObject? pointerDrag;
    /// <summary>The element under the pointer now (top-most hit).</summary>
    public SceneObject? pointerCurrent;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    /// <summary>The interface layer's event camera of the element (screen ↔ layer conversion).</summary>
    public InterfaceLayer? layer;
    /// <summary>Set by <see cref="Use"/> during the notification being delivered.</summary>
    public bool used;
    /// <summary>
    /// Keeps the notification being delivered from the element's later handler components. Nothing
    /// bubbles in this system: each notification goes to one element only, the nearest from the hit
    /// up through its ancestors that has a handler for it.
    /// </summary>
    public void Use() => used = true;
}

// Handlers are looked up on the element under the pointer and then on its ancestors: the first object
// with an active component that implements the interface receives the notification, in each of its
// such components in order, until one of them calls Use(); it goes no further up.
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e, Vector2 scrollDelta); }

/// <summary>Keyboard notifications delivered to the focused control.</summary>
public interface IKeyboardHandler
{
    /// <summary>A key pressed this frame (Tab is handled by the focus system unless this returns true).</summary>
    bool OnKeyDown(Key key, InputState input);
    /// <summary>Characters typed this frame (Unicode).</summary>
    void OnTextInput(string text);
}

/// <summary>Notified when the control gains or loses keyboard focus.</summary>
public interface IFocusHandler
{
    void OnFocus();
    void OnBlur();
}

/// <summary>
/// A control that can hold keyboard focus. Tab moves focus to <see cref="navigateDown"/> when set,
/// else to the next focusable control in hierarchy order; Shift+Tab goes back.
/// </summary>
public interface IFocusable
{
    bool canFocus { get; }
    IFocusable? navigateDown { get; }
    SceneObject sceneObject { get; }
}
