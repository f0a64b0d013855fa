using System.Numerics;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A test world with a 400 × 300 screen and one interface layer.</summary>
public sealed class UiFixture : IDisposable
{
    public readonly TestWorld t = new();
    public readonly UiBuilder ui;
    public readonly UiBuilder layer;

    public UiFixture(float scaleFactor = 1f)
    {
        t.backend.screenSize = new Vector2(400, 300);
        ui = new UiBuilder(t.world);
        layer = ui.Layer("Layer", 0, scaleFactor);
    }

    public World world => t.world;

    /// <summary>A plain image at a point-anchored rectangle of the parent (bottom-left anchored).</summary>
    public UiBuilder Box(UiBuilder parent, string name, float x, float y, float w, float h) =>
        parent.Image(name, color: Color.white).Anchor(0, 0).Pivot(0, 0).Pos(x, y).Size(w, h);

    public void Dispose() => t.Dispose();
}
