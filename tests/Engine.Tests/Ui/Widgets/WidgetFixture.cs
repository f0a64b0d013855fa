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

/// <summary>A test world with an 800 × 600 screen, one interface layer and a background that takes clicks.</summary>
sealed class WidgetWorld : IDisposable
{
    public readonly TestWorld t = new();
    public readonly UiBuilder layer;

    public WidgetWorld()
    {
        t.backend.screenSize = new Vector2(800, 600);
        layer = new UiBuilder(t.world).Layer("Layer");
        layer.Panel("Background", Color.black);
    }

    public World world => t.world;

    /// <summary>A point in screen pixels at a fraction of an element's rectangle.</summary>
    public static Vector2 At(SceneObject o, float fx, float fy)
    {
        var r = o.rectTransform.screenRect;
        return new Vector2(r.x + r.width * fx, r.y + r.height * fy);
    }

    public void Dispose() => t.Dispose();
}
