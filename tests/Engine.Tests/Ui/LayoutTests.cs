/*
 * Checks how a RectTransform turns anchors, pivot, offsets, rotation and scale into screen
 * positions on a 400 × 300 screen. The table-driven test compares corners computed on demand with
 * those after a layout pass, and the others work through rotation, the setters and the layer's
 * scale factor. GetWorldCorners fills its span in the order bottom-left, top-left, top-right,
 * bottom-right. Near compares with a small tolerance, because the transforms leave rounding
 * errors.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class LayoutTests
{
    static void Near(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");
    }

    // screen 400 × 300; corners bottom-left and top-right in screen pixels, plus the pivot's position
    static object[] Row(string name, params float[] v) => new object[] { name }.Concat(v.Cast<object>()).ToArray();

    /// <summary>
    /// In the first row the anchor lies at the screen centre (200, 150), and the offset (10, 20)
    /// puts the pivot at (210, 170). A size of 100 × 50 around it gives 160, 145 to 260, 195. With
    /// stretched anchors sizeDelta is added to the span: 400 - 40 = 360 wide.
    /// </summary>
    public static IEnumerable<object[]> Cases => new[]
    {
        // name, scaleFactor, anchorMin xy, anchorMax xy, pivot xy, anchoredPos xy, sizeDelta xy, rotation, scale xy, expected bl xy, expected tr xy
        Row("centre point anchor", 1, .5f, .5f, .5f, .5f, .5f, .5f, 10, 20, 100, 50, 0, 1, 1, 160, 145, 260, 195),
        Row("top-left pivot", 1, 0, 1, 0, 1, 0, 1, 5, -5, 80, 40, 0, 1, 1, 5, 255, 85, 295),
        Row("stretched with insets", 1, 0, 0, 1, 1, .5f, .5f, -10, -10, -40, -60, 0, 1, 1, 10, 20, 370, 260),
        Row("bottom edge stretch", 1, 0, 0, 1, 0, .5f, 0, 0, 10, -20, 30, 0, 1, 1, 10, 10, 390, 40),
        Row("scaled about pivot", 1, 0, 0, 0, 0, 0, 0, 10, 10, 100, 50, 0, 2, 1, 10, 10, 210, 60),
        Row("layer scale factor 2", 2, 1, 1, 1, 1, 1, 1, 0, 0, 50, 50, 0, 1, 1, 300, 200, 400, 300),
        Row("stretched in scaled layer", 2, 0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0, 0, 1, 1, 0, 0, 400, 300),
    };

    /// <summary>
    /// The top-left and bottom-right corners are combined from the expected bl and tr, which holds
    /// only while the rows keep rotation at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void World_corners_follow_anchors_pivot_and_scale(string name, float scaleFactor, float aminX, float aminY, float amaxX, float amaxY,
        float px, float py, float posX, float posY, float sdX, float sdY, float rot, float sx, float sy, float blX, float blY, float trX, float trY)
    {
        using var f = new UiFixture(scaleFactor);
        var rt = f.layer.Child(name).rect;
        rt.anchorMin = new(aminX, aminY);
        rt.anchorMax = new(amaxX, amaxY);
        rt.pivot = new(px, py);
        rt.anchoredPosition = new(posX, posY);
        rt.sizeDelta = new(sdX, sdY);
        rt.rotation = rot;
        rt.localScale = new(sx, sy);
        Span<Vector2> c = stackalloc Vector2[4];
        // computed from the values before any frame, and by the layout pass after one
        rt.GetWorldCorners(c);
        Near(new(blX, blY), c[0], name + " bl");
        Near(new(trX, trY), c[2], name + " tr");
        f.t.Step();
        rt.GetWorldCorners(c);
        Near(new(blX, blY), c[0], name + " bl after layout");
        Near(new(blX, trY), c[1], name + " tl after layout");
        Near(new(trX, blY), c[3], name + " br after layout");
        var r = rt.layoutRect;
        // layoutRect is in local space, so its minimum must pass through localToWorld before it
        // can be compared with screen pixels.
        Near(new(blX, blY), Vector2.Transform(r.min, rt.localToWorld), name + " layout pass");
    }

    [Fact]
    public void Rotation_turns_corners_about_the_pivot_and_children_follow()
    {
        using var f = new UiFixture();
        var parent = f.layer.Child("P").Size(100, 50).Rotate(90);
        var child = parent.Child("C").Anchor(1, 0.5f).Size(10, 10);
        Span<Vector2> c = stackalloc Vector2[4];
        parent.rect.GetWorldCorners(c);
        // pivot at the screen centre (200, 150); a quarter turn counter-clockwise maps (x, y) to (-y, x)
        Near(new(225, 100), c[0], "bl");
        Near(new(175, 100), c[1], "tl");
        Near(new(175, 200), c[2], "tr");
        Near(new(225, 200), c[3], "br");
        // the child's anchor is the parent's right edge, which now points up
        Near(new(200, 200), child.rect.position, "child position");
        // The point is (3, -4) from the child's pivot. Undoing the quarter turn maps (x, y) to (y,
        // -x), hence (-4, -3).
        Assert.True(child.rect.ScreenPointToLocal(new(203, 196), out var local));
        Near(new(-4, -3), local, "screen to local through the rotation");
    }

    [Fact]
    public void Local_position_size_and_position_setters_agree_with_the_layout()
    {
        using var f = new UiFixture();
        var rt = f.layer.Child("A").Anchors(new(0, 0), new(0.5f, 1)).Pivot(0, 0).rect;
        rt.offsetMin = new(10, 20);
        rt.offsetMax = new(-10, -20);
        // The anchors span 200 × 300; insets of 10 and 20 on both sides leave 180 × 260.
        Assert.Equal(new Vector2(180, 260), rt.rect.size);
        // the layer's local space has its origin at the screen's bottom-left corner
        Assert.Equal(new Vector2(10, 20), rt.localPosition);
        rt.localPosition = new Vector2(30, 40);
        // Both values equal localPosition here only because the lower anchor is at the layer's
        // origin and the pivot is the bottom-left corner.
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
        Assert.Equal(new Vector2(30, 40), rt.offsetMin);

        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 60);
        Assert.Equal(new Vector2(50, 60), rt.rect.size);
        // sizeDelta is the size less the anchor span, so it turns negative when the rectangle is
        // smaller than the span: -150 and -240.
        Assert.Equal(new Vector2(50 - 200, 60 - 300), rt.sizeDelta);

        rt.position = new Vector2(123, 45);
        Near(new(123, 45), rt.position, "position round trip");
        f.t.Step();
        // The pivot is the local origin, so transforming zero yields its screen position as the
        // layout pass computed it.
        Near(new(123, 45), Vector2.Transform(Vector2.Zero, rt.localToWorld), "layout of the moved rectangle");
    }

    [Fact]
    public void Objects_outside_a_layer_or_inactive_are_not_laid_out_and_a_layer_follows_the_screen()
    {
        using var f = new UiFixture(2);
        var outside = f.world.CreateObject("Outside").AddComponent<RectTransform>();
        var hidden = f.layer.Child("Hidden").Active(false).rect;
        var inner = f.layer.Child("Plain").Stretch().rect;
        f.t.Step();
        // layoutFrame stays at -1 until a layout pass reaches the rectangle. Outside has no layer
        // above it, and Hidden is inactive.
        Assert.Equal(-1, outside.layoutFrame);
        Assert.Equal(-1, hidden.layoutFrame);
        // A scale factor of 2 makes a layer unit two pixels wide, so the 400 × 300 screen measures
        // 200 × 150 units.
        Assert.Equal(new Vector2(200, 150), inner.layoutRect.size);
        f.t.backend.screenSize = new(800, 600);
        f.t.Step();
        Assert.Equal(new Vector2(400, 300), inner.layoutRect.size);
        // ScreenToLayer divides by the scale factor, so the far screen corner lands on the layer's
        // far corner.
        Assert.Equal(new Vector2(400, 300), f.layer.Get<InterfaceLayer>().ScreenToLayer(new(800, 600)));
    }
}
