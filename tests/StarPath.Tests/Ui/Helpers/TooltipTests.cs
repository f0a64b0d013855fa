/*
 * Checks the tooltip spawners, which share one tooltip slot per world. SpawnTooltip builds the
 * template under the TooltipContainer, at the spawner's position and rotation, and fills its text
 * from the wording table by key. If a tooltip is already shown, the call only removes it, so
 * replacing one tooltip by another takes two calls.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Helpers;

[Collection(SharedStateCollection.Name)]
public class TooltipTests
{
    /// <summary>
    /// The Text child is required: the spawner writes the wording into it.
    /// </summary>
    static readonly Template Tip = new("tooltip", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(120, 40);
        new UiBuilder(o).Text("content", "");
    });

    [Fact]
    public void One_tooltip_at_a_time_and_a_second_spawner_only_hides_it()
    {
        // Declared before the world, so it is disposed after it.
        using var words = new WordingTable(new() { ["tip.a"] = "First help", ["tip.b"] = "Second help" });
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("screen");
        layer.obj.AddComponent<TooltipContainer>();
        var a = layer.Child("a").Anchor(0, 0).Pos(100, 50).Rotate(10);
        var b = layer.Child("b").Anchor(0, 0).Pos(300, 50);
        TooltipSpawner first = null!, second = null!;
        t.world.Build(() =>
        {
            first = a.obj.AddComponent<TooltipSpawner>();
            first.tooltipTemplate = Tip;
            first.contentLocKey = "tip.a";
            second = b.obj.AddComponent<TooltipSpawner>();
            second.tooltipTemplate = Tip;
            second.contentLocKey = "tip.b";
        });
        t.Step();
        first.SpawnTooltip();
        var shown = TooltipSpawner.ShownTooltip(t.world)!;
        Assert.Same(layer.obj, shown.parent);
        Assert.Equal("First help", shown.GetComponentInChildren<Text>()!.text);
        Assert.Equal(a.rect.position, shown.rectTransform.position);
        // The 10 degrees come from the spawner a, not from the layer that is the tooltip's parent.
        Assert.Equal(10f, shown.rectTransform.rotation);
        t.world.Step(0); // spawners run from button clicks inside a frame step
        // The first call from b clears the tooltip of a and shows nothing; the next call finds the
        // slot empty and shows its own.
        second.SpawnTooltip();
        Assert.Null(TooltipSpawner.ShownTooltip(t.world));
        Assert.True(shown.destroyed);
        second.SpawnTooltip();
        Assert.Equal("Second help", TooltipSpawner.ShownTooltip(t.world)!.GetComponentInChildren<Text>()!.text);
        // the slot is the world's: another world shows no tooltip
        using var other = new TestWorld();
        Assert.Null(TooltipSpawner.ShownTooltip(other.world));
    }
}
