using System.Numerics;

namespace Engine.Ui;

/// <summary>
/// A screen-space root of interface elements. Its rectangle covers the screen divided by the scale
/// factor, so children are laid out in layer units; the event camera converts screen pixels to layer
/// units and back. Layers draw in order of sortingOrder, then scene order.
/// </summary>
public sealed class InterfaceLayer : Component
{
    public float scaleFactor = 1f;
    /// <summary>Resolution the authors laid the screens out for (used by scalers).</summary>
    public Vector2 referenceResolution = new(1280, 800);
    public int sortingOrder;
}
