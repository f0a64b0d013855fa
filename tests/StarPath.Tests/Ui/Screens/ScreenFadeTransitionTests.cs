/*
 * Checks the cover that fades over the screens while a timed change of screen runs. AddOverlay
 * builds a layer with a white picture and, above it, a black cover whose fade component watches
 * the fixture's container. Each test steps two frames first, pushes screen B, and then looks at
 * the opacity, the input blocking or the drawn vertices. A frame lasts 0.25 s and a timed change
 * 0.5 s each way, so the opacity moves by 0.5 per frame.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Ui;
using static StarPath.Tests.Ui.ScreenFixture;

namespace StarPath.Tests.Ui.Screens;

public class ScreenFadeTransitionTests
{
    sealed class Overlay
    {
        public SceneObject behind = null!;
        public SceneObject cover = null!;
        public OpacityGroup group = null!;
    }

    static Overlay AddOverlay(ScreenFixture f, string animId = "fade")
    {
        var o = new Overlay();
        var ui = new UiBuilder(f.world);
        var layer = ui.Layer("Overlay layer");
        // Added before the cover, so it lies underneath: the pointer finds it only while the cover
        // lets raycasts through.
        o.behind = layer.Image("behind", color: Color.white).Stretch();
        var cover = layer.Image("fade", color: Color.black).Stretch();
        o.cover = cover;
        o.group = cover.obj.AddComponent<OpacityGroup>();
        var fade = cover.obj.AddComponent<ScreenFadeTransition>();
        fade.screenContainer = f.container;
        fade.overlay = o.group;
        fade.animId = animId;
        return o;
    }

    [Fact]
    public void Opacity_rises_to_the_switch_and_falls_after_it_while_input_is_blocked()
    {
        using var f = new ScreenFixture();
        var o = AddOverlay(f);
        f.Step(2);
        var centre = f.world.screenSize / 2;
        Assert.Equal((0f, false), (o.group.alpha, o.group.blocksRaycasts));
        Assert.Same(o.behind, f.world.ui.HitTop(centre));
        f.container.PushScreen(f.Screen("B", Timed()));
        var seen = new List<(float, bool, string)>();
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            seen.Add((o.group.alpha, o.group.blocksRaycasts, f.world.ui.HitTop(centre)?.name ?? "none"));
        }
        // Two frames up, two frames down. Blocking outlasts the opacity by one frame: in the
        // fourth the cover is already clear but still takes the pointer.
        Assert.Equal(new[]
        {
            (0.5f, true, "fade"), (1f, true, "fade"), (0.5f, true, "fade"), (0f, true, "fade"), (0f, false, "behind"),
        }, seen);
    }

    [Fact]
    public void Draws_the_cover_with_the_group_opacity()
    {
        using var f = new ScreenFixture();
        var o = AddOverlay(f);
        f.Step(2);
        f.container.PushScreen(f.Screen("B", Timed()));
        f.Step();
        var cmd = f.test.drawList.commands.Last(c => c.source == o.cover);
        // The opacity is read from the first vertex of the cover's last draw command, which shows
        // that the group's alpha reaches the drawn colour.
        var alpha = f.test.drawList.vertices[f.test.drawList.indices[cmd.firstIndex]].color.a;
        Assert.Equal(0.5f, alpha, 3);
    }

    [Theory]
    [InlineData("other", true)]
    [InlineData("fade", false)]
    public void Stays_transparent_for_other_animations_and_untimed_changes(string animId, bool timed)
    {
        using var f = new ScreenFixture();
        var o = AddOverlay(f);
        f.Step(2);
        // The untimed case keeps the matching id and non-zero durations, so only the timed flag
        // can hold the fade back.
        var config = timed ? Timed(animId: animId) : new ScreenTransitionConfig(false, animId, 0.5f, 0.5f);
        f.container.PushScreen(f.Screen("B", config));
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            Assert.Equal((0f, false), (o.group.alpha, o.group.blocksRaycasts));
        }
    }
}
