/*
 * Checks that a stack layout places children one after another, sizes its own object to fit them
 * and aligns them across. Each test builds a small tree in a WidgetWorld and steps a frame, after
 * which positions and sizes can be read. Expected values are the padding, child sizes and spacing
 * added up in order.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class StackLayoutTests
{
    /// <summary>
    /// From the top at 400, the padding puts A at 345..395, and each gap of 10 leads to the next
    /// child. The width of 290 is the viewport's 300 less both paddings.
    /// </summary>
    [Fact]
    public void Column_stacks_active_children_from_the_top_and_fits_the_content()
    {
        using var w = new WidgetWorld();
        var sv = w.layer.ScrollView("Scroll", new Vector2(300, 10)); // viewport x 250..550, top y 400
        var content = new UiBuilder(sv.Get<ScrollView>().content!.sceneObject);
        var stack = content.Add<StackLayout>(s => { s.spacing = 10; s.padding = new RectPadding(5); s.stretchAcross = true; }).Get<StackLayout>();
        var a = content.Image("A").Size(80, 50);
        // An inactive child takes neither its height nor a gap, so its 500 shows up only after
        // activation.
        var hidden = content.Image("Hidden").Size(80, 500).Active(false);
        // B takes its height from the content's initial 10 and must keep it when the layout
        // resizes the content; otherwise the two would feed each other and grow.
        var b = content.Image("B").Anchors(Vector2.Zero, Vector2.One).Size(0, 0); // stretched: 10 high from the content
        var c = content.Image("C").Size(80, 40);
        w.t.Step();

        Assert.Equal(new Rect(255, 345, 290, 50), a.rect.screenRect);
        Assert.Equal(new Rect(255, 325, 290, 10), b.rect.screenRect);
        Assert.Equal(new Rect(255, 275, 290, 40), c.rect.screenRect);
        Assert.Equal(5 + 50 + 10 + 10 + 10 + 40 + 5, content.rect.rect.height, 3);
        Assert.Equal(content.rect.rect.height, stack.preferredSize, 3);

        hidden.Active(true);
        w.t.Step();
        // The total is now 640 against a viewport of 200.
        Assert.Equal(5 + 50 + 10 + 500 + 10 + 10 + 10 + 40 + 5, content.rect.rect.height, 3);
        // the content now overflows the viewport: the view scrolls over it
        sv.Get<ScrollView>().verticalNormalizedPosition = 0;
        // At position 0 the content's bottom edge lies on the viewport's bottom edge, y 200.
        Assert.Equal(200f, content.rect.screenRect.y, 2);
    }

    /// <summary>
    /// Across the row, 200 less paddings of 20 and a child of 80 leaves 100 free, so the bottom is
    /// 10 + alignment × 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]      // bottom, above the padding
    [InlineData(0.5f, 60f)]    // centred: the equal paddings cancel
    [InlineData(1f, 110f)]     // top, below the padding
    public void Row_places_children_left_to_right_aligned_across(float alignment, float expectedBottom)
    {
        using var w = new WidgetWorld();
        // Anchored and pivoted at the screen's lower left corner, so screen and row coordinates
        // agree. The initial width of 10 must grow to 340.
        var row = w.layer.Child("Row").Anchor(0, 0).Pivot(0, 0).Size(10, 200)
            .Add<StackLayout>(s => { s.direction = StackDirection.Horizontal; s.spacing = 20; s.padding = new RectPadding(10); s.crossAlignment = alignment; });
        var a = row.Image("A").Size(100, 80);
        var b = row.Image("B").Size(200, 80);
        w.t.Step();
        Assert.Equal(10f, a.rect.screenRect.x, 3);
        Assert.Equal(130f, b.rect.screenRect.x, 3);
        Assert.Equal(10 + 100 + 20 + 200 + 10, row.rect.rect.width, 3);
        Assert.Equal(expectedBottom, a.rect.screenRect.y, 3);
        Assert.Equal(expectedBottom, b.rect.screenRect.y, 3);
    }

    /// <summary>
    /// Children added in Update must be laid out before the same frame is drawn, or they would show
    /// for one frame in the wrong place.
    /// </summary>
    [Fact]
    public void Entries_created_during_a_frame_are_in_place_when_it_is_drawn()
    {
        using var w = new WidgetWorld();
        var column = w.layer.Child("Column").Anchor(0.5f, 1).Pivot(0.5f, 1).Size(200, 0).Add<StackLayout>();
        var spawner = column.obj.AddComponent<Spawner>();
        // A frame with nothing to spawn comes first, so the layout has already run once and must
        // notice the new children.
        w.t.Step();
        spawner.count = 3;
        w.t.Step();
        var drawn = w.t.drawList.commands.Where(c => c.source?.name == "Entry" && c.type == DrawCommandType.Triangles).ToList();
        Assert.Equal(3, drawn.Count);
        var tops = column.obj.children.Select(o => o.rectTransform.screenRect.yMax).ToArray();
        // Three entries of 30 stacked from the screen's top at 600 without spacing.
        Assert.Equal(new[] { 600f, 570f, 540f }, tops);
    }

    sealed class Spawner : Component
    {
        public int count;
        protected internal override void Update()
        {
            // Counts the field itself down to zero, so a request is served once and later frames
            // add nothing.
            for (; count > 0; count--) new UiBuilder(sceneObject).Image("Entry").Size(200, 30);
        }
    }
}
