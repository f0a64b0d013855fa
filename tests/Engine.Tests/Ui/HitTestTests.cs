/*
 * Checks which scene objects the UI reports under a screen point, and in what order. The Hits
 * helper asks ui.HitTest for the list and reduces it to names, top-most first, so a test compares
 * plain arrays. The scenes vary overlap, opacity groups, masks, transforms, destruction and layer
 * order. Most place boxes by their bottom-left corner in screen pixels.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class HitTestTests
{
    static string[] Hits(UiFixture f, float x, float y)
    {
        var list = new List<SceneObject>();
        f.world.ui.HitTest(new Vector2(x, y), list);
        return list.Select(o => o.name).ToArray();
    }

    [Fact]
    public void Overlapping_elements_are_returned_top_most_first()
    {
        using var f = new UiFixture();
        f.layer.Panel("Back", Color.black);
        var a = f.Box(f.layer, "A", 100, 100, 100, 100);
        // Placed relative to A, so it covers 150 to 170 on screen and lies under (160, 160)
        // together with A and B.
        f.Box(a, "AChild", 50, 50, 20, 20);
        f.Box(f.layer, "B", 150, 150, 100, 100);
        f.t.Step();
        Assert.Equal(new[] { "B", "AChild", "A", "Back" }, Hits(f, 160, 160));
        Assert.Equal(new[] { "A", "Back" }, Hits(f, 110, 110));
        Assert.Equal(new[] { "Back" }, Hits(f, 10, 10));
        // raycastTarget off and disabled graphics let the point through
        f.world.roots[0].Find("B")!.GetComponent<Image>()!.raycastTarget = false;
        // Only A's own graphic is switched off; its child must remain a target.
        a.Get<Image>().enabled = false;
        f.t.Step();
        Assert.Equal(new[] { "AChild", "Back" }, Hits(f, 160, 160));
    }

    [Theory]
    [InlineData(true, false, new[] { "Inside", "Back" })]
    [InlineData(false, false, new[] { "Back" })]
    [InlineData(false, true, new[] { "Inside", "Back" })] // a nested group that ignores its parents blocks again
    public void Opacity_groups_block_or_let_input_through(bool blocks, bool nestedIgnoresParents, string[] expected)
    {
        using var f = new UiFixture();
        f.layer.Panel("Back", Color.black);
        // Alpha 0 shows that visibility does not decide the hit: the invisible group still blocks
        // while blocksRaycasts is true.
        var group = f.layer.Child("Group").Stretch().Add<OpacityGroup>(g => { g.blocksRaycasts = blocks; g.alpha = 0; });
        var holder = group.Child("Holder").Stretch();
        // The nested group keeps its own blocksRaycasts setting and no longer inherits the outer
        // one. Holder has no graphic, so it does not appear in the results itself.
        if (nestedIgnoresParents) holder.Add<OpacityGroup>(g => g.ignoreParentGroups = true);
        f.Box(holder, "Inside", 0, 0, 100, 100);
        f.t.Step();
        Assert.Equal(expected, Hits(f, 50, 50));
    }

    [Fact]
    public void A_rect_mask_clips_the_hit_test_of_its_subtree()
    {
        using var f = new UiFixture();
        var viewport = f.Box(f.layer, "Viewport", 100, 100, 100, 100).Add<RectMask>();
        var content = f.Box(viewport, "Content", -50, 0, 300, 50);
        f.t.Step();
        Assert.Equal(new[] { "Content", "Viewport" }, Hits(f, 120, 120));
        // Content reaches x = 50..350 on screen, the viewport only 100..200
        Assert.Empty(Hits(f, 60, 120));
        Assert.Empty(Hits(f, 300, 120));
    }

    [Fact]
    public void Rotated_and_scaled_elements_are_hit_in_their_own_shape()
    {
        using var f = new UiFixture();
        f.layer.Image("Diamond").Size(100, 100).Rotate(45);
        f.layer.Image("Wide").Anchor(0, 0).Pivot(0, 0).Size(10, 10).Scale(5, 1);
        f.t.Step();
        // The turned square reaches 70.7 px from its centre (200, 150) along the axes, so a point
        // 65 px above is hit although the unturned square ends at 50.
        Assert.Equal(new[] { "Diamond" }, Hits(f, 200, 215));
        // inside the axis-aligned square but outside the turned one
        Assert.Empty(Hits(f, 245, 195));
        // A width of 10 scaled by 5 about the left edge covers x 0 to 50, so 45 hits and 55
        // misses.
        Assert.Equal(new[] { "Wide" }, Hits(f, 45, 5));
        Assert.Empty(Hits(f, 55, 5));
    }

    sealed class DestroyOnUpdate : Component
    {
        public SceneObject? target;
        public List<SceneObject> seen = new();
        /// <summary>
        /// Tests the point right after Destroy in the same Update, so the result shows whether the
        /// target is ignored before the frame is over. Each Update adds to seen, so the test runs
        /// just one step with it.
        /// </summary>
        protected internal override void Update()
        {
            Destroy(target!);
            world.ui.HitTest(new Vector2(50, 50), seen);
        }
    }

    [Fact]
    public void Destroyed_and_inactive_elements_stop_being_hit_at_once()
    {
        using var f = new UiFixture();
        var a = f.Box(f.layer, "A", 0, 0, 100, 100);
        var b = f.Box(f.layer, "B", 0, 0, 100, 100);
        var probe = f.world.CreateObject("Probe").AddComponent<DestroyOnUpdate>();
        probe.target = b.obj;
        f.t.Step();
        Assert.Equal(new[] { "A" }, probe.seen.Select(o => o.name));
        // the draw list of that frame, built before the teardown, leaves it out too
        Assert.DoesNotContain(f.t.drawList.commands, c => c.source?.name == "B");
        Assert.Contains(f.t.drawList.commands, c => c.source?.name == "A");
        a.obj.SetActive(false);
        // No step comes before this query, so deactivation has to take effect without a new layout
        // or draw pass.
        Assert.Empty(Hits(f, 50, 50));
    }

    [Fact]
    public void Layers_are_tested_by_sorting_order_then_scene_order()
    {
        using var f = new UiFixture();
        var top = f.ui.Layer("Top", sortingOrder: 5);
        f.Box(top, "OnTop", 0, 0, 100, 100);
        f.Box(f.layer, "Below", 0, 0, 100, 100);
        // Has the same order as the fixture's layer but was created after it, so it wins the tie.
        // Top was created earlier than Later and still comes first through its sortingOrder of 5.
        var later = f.ui.Layer("Later");
        f.Box(later, "Middle", 0, 0, 100, 100);
        f.t.Step();
        Assert.Equal(new[] { "OnTop", "Middle", "Below" }, Hits(f, 50, 50));
        // Disabling the layer component takes its whole subtree out of the hit test, although
        // OnTop itself stays enabled.
        top.Get<InterfaceLayer>().enabled = false;
        f.t.Step();
        Assert.Equal(new[] { "Middle", "Below" }, Hits(f, 50, 50));
    }
}
