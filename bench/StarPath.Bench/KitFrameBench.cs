using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Bench;

/// <summary>
/// One frame of the interface kit's per-frame widgets: a snapping carousel with its page markers
/// (3 and 30 pages, pulled towards a far page so every step of its rule runs) and a progression gauge
/// of 32 steps scrolling, each against the same tree without the kit's components, in the same run.
/// The carousel's work should grow linearly with its pages; the allocated bytes show what a steady
/// frame allocates.
/// </summary>
[MemoryDiagnoser]
public class KitFrameBench
{
    [Params(3, 30)]
    public int pages;

    World carousel = null!, carouselPlain = null!, gauge = null!, gaugePlain = null!;
    ProgressionGauge gaugeComponent = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        carousel = Carousel(true);
        carouselPlain = Carousel(false);
        gauge = Gauge(true, out gaugeComponent);
        gaugePlain = Gauge(false, out _);
        for (int i = 0; i < 3; i++) StepAll();
    }

    void StepAll()
    {
        carousel.Step(1 / 60f);
        carouselPlain.Step(1 / 60f);
        gauge.Step(1 / 60f);
        gaugePlain.Step(1 / 60f);
    }

    World Carousel(bool withKit)
    {
        var world = new World(new HeadlessBackend());
        var colors = Enumerable.Range(0, pages).Select(i => new Color(i / (float)pages, 0.5f, 0.5f)).ToArray();
        var root = new UiBuilder(world).Layer("Bench").Carousel("Carousel", new Vector2(300, 200), colors);
        var view = root.obj.Find("Scroll")!;
        var snap = view.GetComponent<SnapScrollbox>()!;
        snap.gravity = 3000;
        snap.targetValue = 1; // pulled towards the last page
        if (!withKit)
        {
            world.DestroyComponent(snap);
            foreach (var d in root.obj.GetComponentsInChildren<ScrollPositionDisplay>()) world.DestroyComponent(d);
        }
        return world;
    }

    static World Gauge(bool withKit, out ProgressionGauge component)
    {
        var world = new World(new HeadlessBackend());
        var session = new SessionData();
        foreach (var item in session.items) item.activated = true;
        var layer = new UiBuilder(world).Layer("Menu");
        layer.obj.AddComponent<SessionDataHolder>().patientData = new PatientData { sessions = new[] { session } };
        var g = layer.Gauge("Gauge", 600);
        component = g.Get<ProgressionGauge>();
        if (!withKit)
        {
            // the same steps, built once, without the gauge's and the steps' per-frame work
            world.Step(1 / 60f);
            foreach (var s in g.obj.GetComponentsInChildren<ProgressionStep>()) world.DestroyComponent(s);
            world.DestroyComponent(component);
        }
        return world;
    }

    [Benchmark(Baseline = true)]
    public void CarouselPlainFrame() => carouselPlain.Step(1 / 60f);

    [Benchmark]
    public void CarouselFrame() => carousel.Step(1 / 60f);

    [Benchmark]
    public void GaugePlainFrame() => gaugePlain.Step(1 / 60f);

    [Benchmark]
    public void GaugeScrollingFrame()
    {
        // a new selection every 30 frames keeps the strip scrolling
        if (++frame % 30 == 0) gaugeComponent.SelectStep(frame / 30 % 32);
        gauge.Step(1 / 60f);
    }
}
