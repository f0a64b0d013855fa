/*
 * Builds the kit gallery page in a headless world and works its controls as a user would, by
 * tapping them. Page supplies the world and the page object, Find looks controls up by name, and
 * each test then alternates taps with steps of simulated time before reading component state.
 * Nothing is shared between tests, because each one builds its own world and disposes it.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Ui;
using StarPath.Desktop.Gallery.Kit;
using StarPath.Ui;

namespace StarPath.Desktop.Tests;

/// <summary>The kit page's controls, tried headless: each does what its label says.</summary>
public class KitGalleryTests
{
    /// <summary>
    /// The world is handed over undisposed, so the caller has to dispose it. The page is returned
    /// whether open or closed.
    /// </summary>
    static (TestWorld t, SceneObject page) Page(bool open)
    {
        var t = new TestWorld { frameTime = 0.1f };
        t.backend.screenSize = new Vector2(1280, 800);
        KitGallery.Build(t.world, open);
        t.Step(2);
        return (t, t.world.roots.First(r => r.name == "Kit").Find("KitPage")!);
    }

    /// <summary>
    /// Throws with the control's name, so a renamed control is reported by name rather than as a
    /// null reference.
    /// </summary>
    static SceneObject Find(SceneObject page, string name) => page.FindDeep(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void The_switch_button_opens_and_closes_the_page()
    {
        var (t, page) = Page(false);
        using var _ = t;
        // The button hangs under its own root, not under the page, so it can still be tapped while
        // the page is inactive.
        var button = t.world.roots.First(r => r.name == "KitSwitch").FindDeep("KitPageButton")!;
        Assert.False(page.activeSelf);
        t.Tap(button);
        Assert.True(page.activeSelf);
        t.Tap(button);
        Assert.False(page.activeSelf);
    }

    [Fact]
    public void The_two_screens_fade_into_each_other()
    {
        var (t, page) = Page(true);
        using var _ = t;
        var container = Find(page, "Screens").GetComponent<ScreenContainer>()!;
        var overlay = Find(page, "FadeOverlay").GetComponent<Engine.Ui.OpacityGroup>()!;
        Assert.Equal("A", container.currentScreen!.id);
        t.Tap(container.currentScreen.sceneObject.Find("Go")!);
        // Stops inside the fade: the range fails both if the overlay has not begun to darken and
        // if it is already opaque.
        t.Step(2);
        Assert.InRange(overlay.alpha, 0.2f, 0.99f);
        Assert.True(t.StepUntil(() => !container.transitionPending, 30));
        Assert.Equal(("B", 0f), (container.currentScreen!.id, overlay.alpha));
        t.Tap(container.currentScreen.sceneObject.Find("Go")!);
        Assert.True(t.StepUntil(() => !container.transitionPending, 30));
        Assert.Equal("A", container.currentScreen!.id);
    }

    [Fact]
    public void The_gauge_buttons_move_the_selection_and_validate_it()
    {
        var (t, page) = Page(true);
        using var _ = t;
        var gauge = Find(page, "Gauge").GetComponent<ProgressionGauge>()!;
        Assert.Equal(32, gauge.points.Count);
        var marker = Find(page, "Marker");
        // The marker shows the selection by being a child of the selected point, so its parent is
        // what to compare.
        Assert.Same(gauge.points[KitLayout.gaugeSelected].sceneObject, marker.parent);
        t.Tap(Find(page, "GaugePrev"));
        Assert.Same(gauge.points[KitLayout.gaugeSelected - 1].sceneObject, marker.parent);
        t.Tap(Find(page, "GaugeValidate")); // the first unfinished step: the bar moves on
        Assert.Equal(KitLayout.gaugeFinished + 1, gauge.targetBarProgression);
    }

    [Fact]
    public void The_number_input_tooltip_and_countdown_answer_their_buttons()
    {
        var (t, page) = Page(true);
        using var _ = t;
        var stories = Find(page, "Stories").FindDeep("Field")!.GetComponent<IntegerInput>()!;
        t.Tap(Find(page, "Stories").FindDeep("Plus")!);
        Assert.Equal(5, stories.currentValue);
        t.Tap(Find(page, "TooltipButton"));
        Assert.NotNull(TooltipSpawner.ShownTooltip(t.world));
        t.Tap(Find(page, "TooltipButton"));
        Assert.Null(TooltipSpawner.ShownTooltip(t.world));
        var chrono = Find(page, "Chrono").GetComponent<ChronoAnim>()!;
        t.Tap(Find(page, "ChronoPlay"));
        Assert.True(chrono.playing);
        // Twelve steps of 0.1 s make about 1.2 s, enough for the countdown to have changed its
        // number.
        t.Step(12);
        Assert.Equal("4", chrono.text!.text);
    }
}
