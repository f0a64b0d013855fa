using System.Numerics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui.Widgets;

/// <summary>A plain coloured rectangle: the graphic the widget tests tint and hide.</summary>
sealed class Swatch : Graphic
{
    protected internal override void Populate(DrawList list, in DrawContext ctx) { }
}

static class WidgetFixture
{
    /// <summary>An interface object with a rectangle under a parent (the scene root when null).</summary>
    public static SceneObject Element(this TestWorld t, string name, SceneObject? parent = null)
    {
        var o = t.world.CreateObject(name, parent);
        o.AddComponent<RectTransform>();
        return o;
    }

    public static PointerEventData Pointer(Vector2 at = default, int pointerId = -1) => new() { pointerId = pointerId, position = at, pressPosition = at };
}
