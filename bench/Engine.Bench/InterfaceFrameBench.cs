using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Bench;

/// <summary>
/// One frame of a scene of 5,000 interface elements (half images, half rich texts, in 50 panels with
/// opacity groups and clipping masks), against the frame of an empty world in the same run. The
/// allocated bytes per operation show what a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
public class InterfaceFrameBench
{
    World empty = null!;
    World full = null!;
    readonly List<SceneObject> hits = new();

    [GlobalSetup]
    public void Setup()
    {
        empty = new World(new HeadlessBackend());
        full = new World(new HeadlessBackend());
        Build(full, 5000);
        // warm up: text layouts are built once, buffers grow to their steady size
        for (int i = 0; i < 3; i++) { empty.Step(1 / 60f); full.Step(1 / 60f); }
    }

    static void Build(World world, int elements)
    {
        var ui = new UiBuilder(world).Layer("Bench");
        const int panels = 50;
        int perPanel = elements / panels;
        for (int p = 0; p < panels; p++)
        {
            var panel = ui.Child("Panel" + p).Anchor(p % 10 / 10f, p / 10 / 5f).Pivot(0, 0).Size(128, 160);
            if (p % 2 == 0) panel.Add<OpacityGroup>(g => g.alpha = 0.9f);
            if (p % 5 == 0) panel.Add<RectMask>();
            for (int i = 0; i < perPanel; i++)
            {
                float x = i % 10 * 12, y = i / 10 * 16;
                if (i % 2 == 0)
                    panel.Image("Img" + i, color: new Color(i % 7 / 7f, 0.5f, 0.5f)).Anchor(0, 0).Pivot(0, 0).Pos(x, y).Size(10, 14);
                else
                    panel.Text("Txt" + i, i % 4 == 1 ? "item <b>" + i + "</b>" : "label " + i, 8).Anchor(0, 0).Pivot(0, 0).Pos(x, y).Size(12, 14);
            }
        }
    }

    [Benchmark(Baseline = true, Description = "frame step, empty world")]
    public void EmptyFrame() => empty.Step(1 / 60f);

    [Benchmark(Description = "frame step, 5,000 elements")]
    public void FullFrame() => full.Step(1 / 60f);

    [Benchmark(Description = "layout + draw list, 5,000 elements")]
    public int DrawListBuild()
    {
        full.ui.Layout();
        return full.ui.BuildDrawList(full.drawList).commands.Count;
    }

    [Benchmark(Description = "hit test, 5,000 elements")]
    public int HitTest()
    {
        full.ui.HitTest(new Vector2(300, 200), hits);
        return hits.Count;
    }
}
