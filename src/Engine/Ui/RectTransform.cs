using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The rectangle of an interface object, laid out inside its parent's rectangle (y up).
/// Anchors are fractions of the parent's rectangle; with equal anchors the object has a fixed size
/// (sizeDelta) at anchoredPosition from the anchor point; with spread anchors the size stretches and
/// sizeDelta is the size beyond the anchored span. The pivot is the point of the rectangle placed at
/// the anchored position and the centre of rotation and scale.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Rotation about the pivot, degrees counter-clockwise.</summary>
    public float rotation;
    public Vector2 localScale = Vector2.One;

    // computed by layout
    internal Rect layoutRect;          // in the parent's local space
    internal Matrix3x2 localToWorld = Matrix3x2.Identity;
    internal Matrix3x2 worldToLocal = Matrix3x2.Identity;
    internal long layoutFrame = -1;

    /// <summary>Lower-left inset from the anchor rectangle's lower-left corner.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMax = this.offsetMax;
            sizeDelta = offsetMax - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right inset from the anchor rectangle's upper-right corner.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMin = this.offsetMin;
            sizeDelta = value - offsetMin;
            anchoredPosition = offsetMin + sizeDelta * pivot;
        }
    }

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        offsetMin = new(left, bottom);
        offsetMax = new(-right, -top);
        return this;
    }

    public RectTransform? parentRect => sceneObject.parent?.rectTransformOrNull;
}
