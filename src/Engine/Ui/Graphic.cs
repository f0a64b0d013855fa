using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Context handed to a graphic while the draw list is built.</summary>
public readonly struct DrawContext
{
    /// <summary>Product of the opacity groups above the graphic.</summary>
    public readonly float alpha;
    public readonly InterfaceLayer layer;

    public DrawContext(float alpha, InterfaceLayer layer)
    {
        this.alpha = alpha;
        this.layer = layer;
    }
}

/// <summary>An interface element that draws: an image, a text, a line, a custom mesh.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.white;
    /// <summary>Whether the hit test sees this element.</summary>
    public bool raycastTarget = true;

    /// <summary>Adds the element's geometry, in screen pixels, to the draw list.</summary>
    protected internal abstract void Populate(DrawList list, in DrawContext ctx);
}
