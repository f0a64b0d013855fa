using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Context handed to a graphic while the draw list is built.</summary>
public readonly struct DrawContext
{
    /// <summary>Product of the opacity groups above the graphic.</summary>
    public readonly float alpha;
    public readonly InterfaceLayer layer;
    /// <summary>The graphic's rectangle in its local space (origin at the pivot).</summary>
    public readonly Rect rect;
    /// <summary>Local space to screen pixels.</summary>
    public readonly Matrix3x2 toScreen;

    public DrawContext(float alpha, InterfaceLayer layer) : this(alpha, layer, default, Matrix3x2.Identity) { }

    public DrawContext(float alpha, InterfaceLayer layer, Rect rect, Matrix3x2 toScreen)
    {
        this.alpha = alpha;
        this.layer = layer;
        this.rect = rect;
        this.toScreen = toScreen;
    }

    public Vector2 ToScreen(Vector2 local) => Vector2.Transform(local, toScreen);

    /// <summary>Uniform scale from local units to screen pixels (length of the transformed x axis).</summary>
    public float scale => new Vector2(toScreen.M11, toScreen.M12).Length();
}

/// <summary>An interface element that draws: an image, a text, a line, a custom mesh.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the hit test sees this element.</summary>
    public bool raycastTarget = true;

    /// <summary>Adds the element's geometry, in screen pixels, to the draw list.</summary>
    protected internal abstract void Populate(DrawList list, in DrawContext ctx);

    /// <summary>
    /// Whether a point of local space (origin at the pivot) hits this element; the rectangle by
    /// default. The hit test asks only for points inside the rectangle.
    /// </summary>
    protected internal virtual bool IsRaycastLocationValid(Vector2 local) => true;

    /// <summary>
    /// Asks for the geometry to be rebuilt. Graphics are drawn afresh every frame, so only those that
    /// keep geometry between frames (mesh graphics) need it.
    /// </summary>
    public virtual void SetVerticesDirty() { }

    /// <summary>The colour with the opacity groups' alpha multiplied in.</summary>
    protected Color TintedColor(in DrawContext ctx) => new(color.r, color.g, color.b, color.a * ctx.alpha);

    /// <summary>The rectangle as of the last layout, local space.</summary>
    protected Rect layoutRect => rectTransform.layoutRect;
}
