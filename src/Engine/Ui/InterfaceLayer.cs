using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A screen-space root of interface elements. Its rectangle covers the screen divided by the scale
/// factor, so children are laid out in layer units; the event camera converts screen pixels to layer
/// units and back. Layers draw (and take pointer input, front-most first) in order of sortingOrder, then
/// scene order, except that layers with a <see cref="stackPlace"/> are arranged among themselves by it.
///
/// The layer's local space has its origin at the bottom-left corner of the screen (its RectTransform's
/// pivot and anchors are not used). A layer nested inside another layer's subtree is not a root of its
/// own: it is laid out and drawn as an ordinary element of the outer layer.
/// </summary>
public sealed class InterfaceLayer : Component
{
    public float scaleFactor = 1f;
    /// <summary>Resolution the authors laid the screens out for (used by scalers).</summary>
    public Vector2 referenceResolution = new(1280, 800);
    /// <summary>Pictures' pixels per layer unit reference (kept for scalers; drawing does not use it).</summary>
    public float referencePixelsPerUnit = 100f;
    public int sortingOrder;
    /// <summary>
    /// Place of this layer in a stack of layers, or -1 (none). Among root layers of the same
    /// sortingOrder, the layers that have a place keep the slots they hold in scene order but are
    /// arranged over those slots by place, lowest first; layers without one keep their scene order.
    /// A screen stack sets it to the highest stack position of the screens a layer holds, so that the
    /// screen on top draws on top and takes the input whatever layer each screen was created in,
    /// while layers outside the stack (overlays, menus) stay where their scene order puts them.
    /// </summary>
    public int stackPlace = -1;

    /// <summary>Size of the layer's rectangle in layer units.</summary>
    public Vector2 size
    {
        get
        {
            var s = scaleFactor > 0 ? scaleFactor : 1f;
            return world.screenSize / s;
        }
    }

    float safeScale => scaleFactor > 0 ? scaleFactor : 1f;

    /// <summary>Screen pixels to layer units (origin bottom-left).</summary>
    public Vector2 ScreenToLayer(Vector2 screen) => screen / safeScale;

    /// <summary>Layer units to screen pixels.</summary>
    public Vector2 LayerToScreen(Vector2 layerPoint) => layerPoint * safeScale;

    /// <summary>Whether this layer is nested inside another layer (then it is not a root).</summary>
    public bool isNested => !IsRootLayer(sceneObject);

    internal void Frame(out Rect rect, out Matrix3x2 toWorld)
    {
        rect = new Rect(0, 0, size.X, size.Y);
        toWorld = Matrix3x2.CreateScale(safeScale);
    }

    /// <summary>True when the object carries a layer and no ancestor does.</summary>
    internal static bool IsRootLayer(SceneObject o)
    {
        if (o.GetComponent<InterfaceLayer>() == null) return false;
        for (var p = o.parent; p != null; p = p.parent)
            if (p.GetComponent<InterfaceLayer>() != null) return false;
        return true;
    }
}
