using System.Numerics;

namespace Engine.Ui.Widgets;

/// <summary>Which way a stack lays out its children.</summary>
public enum StackDirection
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>Insets inside a rectangle, in layer units.</summary>
public struct RectPadding
{
    public float left, right, top, bottom;

    public RectPadding(float all) => left = right = top = bottom = all;

    public RectPadding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}

/// <summary>
/// Lays out the active children of its object in a column (top to bottom) or a row (left to right),
/// each keeping its own size along the stacking axis, with <see cref="spacing"/> between them and
/// <see cref="padding"/> around. Across the axis the children stretch over the object when
/// <see cref="stretchAcross"/> is set, else keep their size placed by <see cref="crossAlignment"/>
/// (0 left or bottom, 0.5 centre, 1 right or top). With <see cref="fitContent"/> the object's own size
/// along the axis becomes what its children take, so a scroll view's content grows with its entries.
/// The children's anchors, pivot and position along the axis belong to the stack: it sets them when it
/// starts and at every late update, so entries created during a frame are in place when it is drawn.
/// </summary>
public sealed class StackLayout : Component
{
    public StackDirection direction = StackDirection.Vertical;
    public float spacing;
    public RectPadding padding;
    public bool stretchAcross;
    public float crossAlignment;
    public bool fitContent = true;

    protected internal override void Start() => Apply();
    protected internal override void LateUpdate() => Apply();

    /// <summary>Places the children now.</summary>
    public void Apply()
    {
        var own = sceneObject.rectTransformOrNull;
        if (own == null) return;
        bool vertical = direction == StackDirection.Vertical;
        float along = vertical ? padding.top : padding.left;
        int placed = 0;
        var kids = sceneObject.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            if (!child.activeSelf || child.destroyed || child.rectTransformOrNull is not { } rt) continue;
            if (placed > 0) along += spacing;
            var size = rt.rect.size; // the size it has now, whatever its anchors were
            float extent = vertical ? size.Y : size.X;
            Vector2 aMin = rt.anchorMin, aMax = rt.anchorMax, pivot = rt.pivot, pos = rt.anchoredPosition, delta = rt.sizeDelta;
            if (vertical)
            {
                aMin.Y = aMax.Y = 1; pivot.Y = 1; pos.Y = -along; delta.Y = extent;
                if (stretchAcross) { aMin.X = 0; aMax.X = 1; }
                else { aMin.X = aMax.X = pivot.X = crossAlignment; delta.X = size.X; pos.X = padding.left * (1 - crossAlignment) - padding.right * crossAlignment; }
            }
            else
            {
                aMin.X = aMax.X = 0; pivot.X = 0; pos.X = along; delta.X = extent;
                if (stretchAcross) { aMin.Y = 0; aMax.Y = 1; }
                else { aMin.Y = aMax.Y = pivot.Y = crossAlignment; delta.Y = size.Y; pos.Y = padding.bottom * (1 - crossAlignment) - padding.top * crossAlignment; }
            }
            rt.anchorMin = aMin;
            rt.anchorMax = aMax;
            rt.pivot = pivot;
            rt.sizeDelta = delta;
            rt.anchoredPosition = pos;
            if (stretchAcross)
            {
                // insets across the axis from the padding
                if (vertical) { var o = rt.offsetMin; rt.offsetMin = new(padding.left, o.Y); o = rt.offsetMax; rt.offsetMax = new(-padding.right, o.Y); }
                else { var o = rt.offsetMin; rt.offsetMin = new(o.X, padding.bottom); o = rt.offsetMax; rt.offsetMax = new(o.X, -padding.top); }
            }
            along += extent;
            placed++;
        }
        along += vertical ? padding.bottom : padding.right;
        if (fitContent) own.SetSizeWithCurrentAnchors(vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, along);
    }

    /// <summary>The size along the axis that the children, spacing and padding take.</summary>
    public float preferredSize
    {
        get
        {
            bool vertical = direction == StackDirection.Vertical;
            float along = vertical ? padding.top + padding.bottom : padding.left + padding.right;
            int n = 0;
            foreach (var child in sceneObject.children)
            {
                if (!child.activeSelf || child.destroyed || child.rectTransformOrNull is not { } rt) continue;
                var s = rt.rect.size;
                along += vertical ? s.Y : s.X;
                n++;
            }
            return along + Math.Max(0, n - 1) * spacing;
        }
    }
}
