using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// The rectangle of an interface object, laid out inside its parent's rectangle (y up).
/// Anchors are fractions of the parent's rectangle; with equal anchors the object has a fixed size
/// (sizeDelta) at anchoredPosition from the anchor point; with spread anchors the size stretches and
/// sizeDelta is the size beyond the anchored span. The pivot is the point of the rectangle placed at
/// the anchored position and the centre of rotation and scale.
///
/// The local space of a rectangle has its origin at the pivot; <see cref="rect"/> is the rectangle in
/// that space. World space is screen pixels (origin bottom-left, y up). The layout pass of the
/// interface system computes every rectangle top-down each frame; the public queries below compute
/// from the current field values up the parent chain, so they are right also between layout passes.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);
    /// <summary>Rotation about the pivot, degrees counter-clockwise.</summary>
    public float rotation;
    public Vector2 localScale = Vector2.One;

    // computed by the layout pass (UiSystem.Layout)
    internal Rect layoutRect;          // local rect (origin at the pivot)
    internal Matrix3x2 localToWorld = Matrix3x2.Identity;
    internal Matrix3x2 worldToLocal = Matrix3x2.Identity;
    internal bool invertible = true;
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

    // ---- queries computed from the current values ----

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            Compute(sceneObject, out var r, out _);
            return r;
        }
    }

    /// <summary>Local space to screen pixels.</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            Compute(sceneObject, out _, out var m);
            return m;
        }
    }

    /// <summary>Screen pixels to local space (identity-like garbage is never returned: a collapsed
    /// rectangle with zero scale maps everything to its pivot).</summary>
    public Matrix3x2 worldToLocalMatrix => Matrix3x2.Invert(localToWorldMatrix, out var inv) ? inv : new Matrix3x2(0, 0, 0, 0, 0, 0);

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        Compute(sceneObject, out var r, out var m);
        CornersOf(r, m, corners);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for 4 corners", nameof(corners));
        var r = rect;
        corners[0] = new(r.x, r.y);
        corners[1] = new(r.x, r.yMax);
        corners[2] = new(r.xMax, r.yMax);
        corners[3] = new(r.xMax, r.y);
    }

    /// <summary>The axis-aligned bounds of the rectangle on screen, pixels.</summary>
    public Rect screenRect
    {
        get
        {
            Compute(sceneObject, out var r, out var m);
            return BoundsOf(r, m);
        }
    }

    /// <summary>The pivot's position in the parent's local space; setting it moves anchoredPosition.</summary>
    public Vector2 localPosition
    {
        get => AnchorReference(ParentRect()) + anchoredPosition;
        set => anchoredPosition = value - AnchorReference(ParentRect());
    }

    /// <summary>The pivot's position in screen pixels; setting it moves anchoredPosition.</summary>
    public Vector2 position
    {
        get => Vector2.Transform(Vector2.Zero, localToWorldMatrix);
        set
        {
            ParentFrame(sceneObject, out var pr, out var pm);
            if (!Matrix3x2.Invert(pm, out var inv)) return;
            var local = Vector2.Transform(value, inv);
            anchoredPosition = local - AnchorReference(pr);
        }
    }

    /// <summary>Sets the size along an axis, keeping the anchors (sizeDelta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        int i = (int)axis;
        var span = (anchorMax - anchorMin) * parentSize;
        if (i == 0) sizeDelta.X = size - span.X;
        else sizeDelta.Y = size - span.Y;
    }

    /// <summary>Converts a screen point to this rectangle's local space; false when the rectangle is collapsed.</summary>
    public bool ScreenPointToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToWorldMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Converts a point of local space to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, localToWorldMatrix);

    /// <summary>Whether a screen point lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenPointToLocal(screen, out var l) && rect.Contains(l);

    Rect ParentRect()
    {
        ParentFrame(sceneObject, out var pr, out _);
        return pr;
    }

    // ---- layout math ----

    /// <summary>The anchor point that anchoredPosition is measured from, in the parent's local space.</summary>
    internal Vector2 AnchorReference(in Rect parent)
    {
        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Places this rectangle inside its parent's frame.</summary>
    internal void Place(in Rect parent, in Matrix3x2 parentToWorld, out Rect local, out Matrix3x2 toWorld)
    {
        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        var size = aMax - aMin + sizeDelta;
        var pos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        local = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        toWorld = LocalMatrix(pos) * parentToWorld;
    }

    Matrix3x2 LocalMatrix(Vector2 pos)
    {
        var m = Matrix3x2.CreateTranslation(pos);
        if (rotation != 0) m = Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * m;
        if (localScale != Vector2.One) m = Matrix3x2.CreateScale(localScale) * m;
        return m;
    }

    internal static void CornersOf(in Rect r, in Matrix3x2 m, Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(r.x, r.y), m);
        corners[1] = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMax, r.y), m);
    }

    internal static Rect BoundsOf(in Rect r, in Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        CornersOf(r, m, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMax(min, max);
    }

    /// <summary>
    /// The frame (local rect and local-to-screen matrix) of an object, computed from the field values
    /// up the parent chain. Objects without a RectTransform pass their parent's frame through; the
    /// top-most interface layer's frame covers the screen; outside any layer the frame is empty at the
    /// screen origin.
    /// </summary>
    internal static void Compute(SceneObject o, out Rect rect, out Matrix3x2 toWorld)
    {
        var layer = o.GetComponent<InterfaceLayer>();
        if (layer != null && InterfaceLayer.IsRootLayer(o))
        {
            layer.Frame(out rect, out toWorld);
            return;
        }
        var rt = o.rectTransformOrNull;
        ParentFrame(o, out var pr, out var pm);
        if (rt == null) { rect = pr; toWorld = pm; return; }
        rt.Place(pr, pm, out rect, out toWorld);
    }

    static void ParentFrame(SceneObject o, out Rect rect, out Matrix3x2 toWorld)
    {
        if (o.parent == null) { rect = default; toWorld = Matrix3x2.Identity; return; }
        Compute(o.parent, out rect, out toWorld);
    }
}

/// <summary>Conversions between screen pixels and rectangles.</summary>
public static class RectUtility
{
    /// <summary>A screen point in the rectangle's local space (origin at its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, out Vector2 local) =>
        rect.ScreenPointToLocal(screen, out local);

    /// <summary>Whether a screen point lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen) => rect.ContainsScreenPoint(screen);

    /// <summary>A screen point in the layer units of a layer (origin bottom-left of the screen).</summary>
    public static Vector2 ScreenToLayer(InterfaceLayer layer, Vector2 screen) => layer.ScreenToLayer(screen);

    /// <summary>The centre of a rectangle in screen pixels.</summary>
    public static Vector2 ScreenCenter(RectTransform rect) => rect.LocalToScreen(rect.rect.center);
}
