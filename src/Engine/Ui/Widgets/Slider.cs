using System.Numerics;
using Engine.Input;

namespace Engine.Ui.Widgets;

/// <summary>Which way a slider or scrollbar grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

internal static class SliderGeometry
{
    public static int Axis(SliderDirection d) => (int)d / 2;
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>A screen point along a rectangle's axis, as a fraction of its length (0 at the start side).</summary>
    public static bool Fraction(RectTransform area, Vector2 screen, SliderDirection d, float offset, out float fraction)
    {
        fraction = 0;
        if (!area.ScreenPointToLocal(screen, out var local)) return false;
        var r = area.rect;
        int axis = Axis(d);
        float length = axis == 0 ? r.width : r.height;
        if (length <= 0) return false;
        float p = (axis == 0 ? local.X - r.x : local.Y - r.y) - offset;
        fraction = Math.Clamp(p / length, 0, 1);
        if (Reversed(d)) fraction = 1 - fraction;
        return true;
    }

    public static void SetSpan(RectTransform rt, SliderDirection d, float from, float to)
    {
        int axis = Axis(d);
        if (Reversed(d)) (from, to) = (1 - to, 1 - from);
        var min = rt.anchorMin;
        var max = rt.anchorMax;
        if (axis == 0) { min.X = from; max.X = to; } else { min.Y = from; max.Y = to; }
        rt.anchorMin = min;
        rt.anchorMax = max;
    }
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen by dragging a handle (or
/// pressing the track, which jumps there), or with the arrow keys while focused. The fill rectangle
/// spans from the start to the value and the handle sits at the value (their anchors are set; their
/// offsets are left to the template). <see cref="onValueChanged"/> fires only when the value changes.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler, IKeyboardHandler
{
    float min, max = 1f, current;
    bool whole;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UiEvent<float> onValueChanged = new();
    float dragOffset;

    public float minValue
    {
        get => min;
        set { if (min == value) return; min = value; Set(current, true); UpdateVisuals(); }
    }

    public float maxValue
    {
        get => max;
        set { if (max == value) return; max = value; Set(current, true); UpdateVisuals(); }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => whole;
        set { if (whole == value) return; whole = value; Set(current, true); UpdateVisuals(); }
    }

    public float value
    {
        get => whole ? MathF.Round(current) : current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>The value as a fraction of the range (0 at min, 1 at max).</summary>
    public float normalizedValue
    {
        get => max == min ? 0 : Math.Clamp((value - min) / (max - min), 0, 1);
        set => this.value = min + (max - min) * Math.Clamp(value, 0, 1);
    }

    float Clamp(float v)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        return whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Clamp(v);
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>Places the fill and the handle at the value.</summary>
    public void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null) SliderGeometry.SetSpan(fillRect, direction, 0, n);
        if (handleRect != null) SliderGeometry.SetSpan(handleRect, direction, n, n);
    }

    RectTransform? dragArea => handleRect?.parentRect ?? fillRect?.parentRect;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != MouseButton.Left || !IsInteractable()) return;
        dragOffset = 0;
        // a press on the handle keeps the point of the handle under the pointer
        if (handleRect != null && handleRect.ContainsScreenPoint(e.position) && dragArea is { } area
            && area.ScreenPointToLocal(e.position, out var local))
        {
            var handleCenter = Vector2.Transform(handleRect.rect.center, handleRect.localToWorldMatrix * area.worldToLocalMatrix);
            int axis = SliderGeometry.Axis(direction);
            dragOffset = axis == 0 ? local.X - handleCenter.X : local.Y - handleCenter.Y;
        }
        else UpdateDrag(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.button != MouseButton.Left || !IsInteractable()) return;
        UpdateDrag(e.position);
    }

    void UpdateDrag(Vector2 screen)
    {
        var area = dragArea;
        if (area == null) return;
        if (SliderGeometry.Fraction(area, screen, direction, dragOffset, out var f)) normalizedValue = f;
    }

    public virtual bool OnKeyDown(Key key, InputState input)
    {
        if (!IsInteractable()) return false;
        int axis = SliderGeometry.Axis(direction);
        float sign = key switch
        {
            Key.Right when axis == 0 => 1,
            Key.Left when axis == 0 => -1,
            Key.Up when axis == 1 => 1,
            Key.Down when axis == 1 => -1,
            _ => 0,
        };
        if (sign == 0) return false;
        if (SliderGeometry.Reversed(direction)) sign = -sign;
        float step = whole ? 1 : (max - min) * 0.1f;
        value += sign * step;
        return true;
    }

    public virtual void OnTextInput(string text) { }
}

/// <summary>
/// A bar whose handle shows which part of a scroll view's content is in view (<see cref="size"/>) and
/// where (<see cref="value"/>, 0 to 1); dragging the handle scrolls.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    float current, sizeValue = 0.2f;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UiEvent<float> onValueChanged = new();
    float dragOffset;

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Length of the handle as a fraction of the bar.</summary>
    public float size
    {
        get => sizeValue;
        set { var s = Math.Clamp(value, 0, 1); if (s == sizeValue) return; sizeValue = s; UpdateVisuals(); }
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, 0, 1);
        if (v == current) return;
        current = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Start() => UpdateVisuals();

    public void UpdateVisuals()
    {
        if (handleRect == null) return;
        float from = current * (1 - sizeValue);
        SliderGeometry.SetSpan(handleRect, direction, from, from + sizeValue);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.button != MouseButton.Left || !IsInteractable() || handleRect?.parentRect is not { } area) return;
        dragOffset = 0;
        if (handleRect.ContainsScreenPoint(e.position) && area.ScreenPointToLocal(e.position, out var local))
        {
            var c = Vector2.Transform(handleRect.rect.center, handleRect.localToWorldMatrix * area.worldToLocalMatrix);
            dragOffset = SliderGeometry.Axis(direction) == 0 ? local.X - c.X : local.Y - c.Y;
            if (SliderGeometry.Reversed(direction)) dragOffset = -dragOffset;
        }
        else UpdateDrag(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }
    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (e.button != MouseButton.Left || !IsInteractable()) return;
        UpdateDrag(e.position);
    }

    void UpdateDrag(Vector2 screen)
    {
        if (handleRect?.parentRect is not { } area) return;
        // the handle's centre follows the pointer; value 0..1 spans the room the handle leaves
        if (!SliderGeometry.Fraction(area, screen, direction, 0, out var f)) return;
        var r = area.rect;
        float length = SliderGeometry.Axis(direction) == 0 ? r.width : r.height;
        float centre = f - (length > 0 ? dragOffset / length : 0);
        float room = 1 - sizeValue;
        value = room <= 0 ? 0 : (centre - sizeValue / 2) / room;
    }
}
