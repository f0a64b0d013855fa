/*
 * Checks the geometry, colours and order of what UI graphics write to the draw list, and in places
 * what they let the pointer hit. A test builds elements in a UiFixture, steps a frame so that
 * layout and drawing run, then reads the draw list. Triangles turns indexed commands into vertex
 * triples, which SignedArea and Inside measure. Positions are screen pixels with y up on a 400 ×
 * 300 screen, so a centred element sits around (200, 150). Changes to an element show up only
 * after another Step.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

public class GraphicsTests
{
    /// <summary>
    /// Expands the index buffer into vertex triples, in draw order. With a source given, only
    /// commands issued by that scene object count, matched by reference and not by name.
    /// </summary>
    static IEnumerable<(Vertex a, Vertex b, Vertex c)> Triangles(DrawList list, SceneObject? source = null)
    {
        var v = list.vertices;
        var idx = list.indices;
        var result = new List<(Vertex, Vertex, Vertex)>();
        foreach (var cmd in list.commands)
        {
            // && binds tighter than ||, so text and clip commands are skipped in any case, and the
            // source test applies only when a source was passed.
            if (cmd.type != DrawCommandType.Triangles || source != null && !ReferenceEquals(cmd.source, source)) continue;
            for (int i = cmd.firstIndex; i < cmd.firstIndex + cmd.indexCount; i += 3)
                result.Add((v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]));
        }
        return result;
    }

    /// <summary>
    /// Half the cross product of two edges: positive for counter-clockwise corners in y-up space,
    /// negative for clockwise ones. For example (0,0), (1,0), (0,1) gives +0.5.
    /// </summary>
    static float SignedArea((Vertex a, Vertex b, Vertex c) t)
    {
        var (a, b, c) = (t.a.position, t.b.position, t.c.position);
        return ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
    }

    // a 100 × 100 image centred on (200, 150): quadrants are named by where the filled part lies
    [Theory]
    [InlineData(0.25f, Image.OriginBottom, true, 2500f, -1, -1)]
    [InlineData(0.25f, Image.OriginBottom, false, 2500f, 1, -1)]
    [InlineData(0.25f, Image.OriginRight, false, 2500f, 1, 1)]
    [InlineData(0.5f, Image.OriginTop, true, 5000f, 1, 0)]
    [InlineData(0.125f, Image.OriginLeft, false, 1250f, -1, -1)]
    [InlineData(0.75f, Image.OriginBottom, true, 7500f, 0, 0)]
    [InlineData(1f / 3f, Image.OriginBottom, true, 3221.69f, -1, 0)] // 120° reaches the left edge above the centre
    [InlineData(1f, Image.OriginBottom, true, 10000f, 0, 0)]
    [InlineData(0f, Image.OriginBottom, true, 0f, 0, 0)]
    public void Radial_fill_is_a_fan_covering_the_swept_part(float amount, int origin, bool clockwise, float area, int sideX, int sideY)
    {
        using var f = new UiFixture();
        var img = f.layer.Image("Dial").Size(100, 100).Get<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillAmount = amount;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        f.t.Step();
        var tris = Triangles(f.t.drawList).ToList();
        // The 120° case shows the sum. From the bottom, the first 90° cover a 50 × 50 quadrant,
        // 2500; the last 30° add a triangle of 50 × 50·tan 30° / 2 = 721.69, which makes 3221.69.
        // Absolute areas are summed, so overlapping triangles would be counted twice and fail.
        Assert.Equal(area, tris.Sum(t => MathF.Abs(SignedArea(t))), 0.5f);
        // every triangle winds clockwise in y-up space, like the draw list's quads
        Assert.All(tris, t => Assert.True(SignedArea(t) <= 1e-3f));
        var all = tris.SelectMany(t => new[] { t.a, t.b, t.c }).ToList();
        // The sign names the side of the centre that the vertices must stay on, and 0 leaves the
        // axis unchecked. For amount 0 these checks may have no vertices to test, so the zero area
        // above carries that case.
        if (sideX != 0) Assert.All(all, v => Assert.True((v.position.X - 200) * sideX >= -1e-3f, $"x {v.position.X}"));
        if (sideY != 0) Assert.All(all, v => Assert.True((v.position.Y - 150) * sideY >= -1e-3f, $"y {v.position.Y}"));
        // texture coordinates follow the position (y up on screen, v down in the texture)
        Assert.All(all, v => Assert.True(Vector2.Distance(new Vector2((v.position.X - 150) / 100, 1 - (v.position.Y - 100) / 100), v.uv) < 1e-5f, $"uv {v.uv} at {v.position}"));
    }

    // a 200 × 100 box at the screen's centre (200, 150) with corners of radius 20
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(3f, 0.5f)] // border only: the fill is transparent
    public void Rounded_box_covers_its_rounded_shape_and_hits_inside_it(float border, float fillAlpha)
    {
        using var f = new UiFixture();
        var box = f.layer.Child("Box").Size(200, 100).Add<RoundedBox>(b =>
        {
            b.cornerRadius = 20;
            b.borderWidth = border;
            b.borderColor = Color.black;
            // A fillAlpha of 0.5 serves only as a marker for the border-only case: the fill then
            // gets alpha 0, not 0.5.
            b.color = new Color(1, 1, 1, fillAlpha == 0.5f ? 0 : 1);
        });
        f.t.Step();
        var tris = Triangles(f.t.drawList).ToList();
        Assert.NotEmpty(tris);
        Assert.All(tris, t => Assert.True(SignedArea(t) <= 1e-3f));
        var all = tris.SelectMany(t => new[] { t.a, t.b, t.c }).ToList();
        // nothing is drawn past the rectangle but the half-pixel soft edge
        Assert.All(all, v => Assert.InRange(v.position.X, 99.4f, 300.6f));
        // The box spans 100 to 200 vertically; the margin is the 0.5 px soft edge plus 0.1 of
        // slack.
        Assert.All(all, v => Assert.InRange(v.position.Y, 99.4f, 200.6f));
        // the square corner is cut off: no vertex near (100, 100)
        Assert.DoesNotContain(all, v => Vector2.Distance(v.position, new Vector2(100, 100)) < 5);
        if (fillAlpha == 0.5f)
        {
            // a border alone leaves the middle empty
            var centre = new Vector2(200, 150);
            Assert.DoesNotContain(tris, t => Inside(t, centre));
        }
        else
        {
            // a full rounded rectangle: 200 × 100 less four corner squares plus four quarter discs
            float expected = 200 * 100 - (4 - MathF.PI) * 20 * 20;
            // Requiring three opaque corners leaves out the soft edge, whose triangles fade out. A
            // fill drawn underneath the opaque 3 px border would be counted twice and break the
            // upper bound.
            float opaque = tris.Where(t => t.a.color.a > 0.99f && t.b.color.a > 0.99f && t.c.color.a > 0.99f).Sum(t => MathF.Abs(SignedArea(t)));
            // expected is about 19657. The lower bound allows a pixel's width lost along the 600
            // px outline, plus 20, so about 19037 to 19677 passes.
            Assert.InRange(opaque, expected - 2 * 600 * 0.5f - 20, expected + 20);
        }
        List<SceneObject> Hits(float x, float y)
        {
            var hits = new List<SceneObject>();
            f.t.world.ui.HitTest(new Vector2(x, y), hits);
            return hits;
        }
        // The corner arc is centred on (120, 120) with radius 20. (101, 101) lies about 26.9 away
        // and misses, while (107, 107) lies about 18.4 away and hits. The middle must be hit even
        // when only the border is drawn.
        Assert.DoesNotContain(box.obj, Hits(101, 101));
        Assert.Contains(box.obj, Hits(200, 150));
        Assert.Contains(box.obj, Hits(107, 107));
    }

    /// <summary>
    /// The point is inside when the three edge cross products share a sign. Both signs are
    /// accepted, so winding does not matter, and a point on an edge counts as inside.
    /// </summary>
    static bool Inside((Vertex a, Vertex b, Vertex c) t, Vector2 p)
    {
        static float Cross(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        float d1 = Cross(t.a.position, t.b.position, p), d2 = Cross(t.b.position, t.c.position, p), d3 = Cross(t.c.position, t.a.position, p);
        return (d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0);
    }

    [Fact]
    public void Images_fit_their_sprite_and_map_its_region()
    {
        using var f = new UiFixture();
        var tex = new HeadlessTexture("sheet", 400, 100);
        var sprite = new Sprite(tex, 100, 0, 200, 100); // the middle half of the sheet
        var img = f.layer.Image("Pic", sprite).Size(100, 100).Get<Image>();
        img.preserveAspect = true;
        f.t.Step();
        var cmd = Assert.Single(f.t.drawList.commands);
        Assert.Same(tex, cmd.texture);
        var v = f.t.drawList.vertices;
        // 2:1 picture in a square: 100 × 50, centred
        Assert.Equal(new Vector2(150, 125), v[0].position);
        Assert.Equal(new Vector2(250, 175), v[2].position);
        // The sprite covers texels 100 to 300 of 400, so u runs from 0.25 to 0.75. Vertex 0 is the
        // bottom-left corner and has v = 1, because v runs downwards in the texture.
        Assert.Equal(new Vector2(0.25f, 1), v[0].uv);
        Assert.Equal(new Vector2(0.75f, 0), v[2].uv);
        // a horizontal fill from the right shows the right part of the picture
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Horizontal;
        img.fillOrigin = 1;
        img.fillAmount = 0.5f;
        f.t.Step();
        v = f.t.drawList.vertices;
        // Half of the 100 px width, kept at the right, starts at x = 200, and u starts halfway
        // between 0.25 and 0.75. The vertices are read again after the step because the fill
        // changed them.
        Assert.Equal(new Vector2(200, 125), v[0].position);
        Assert.Equal(new Vector2(0.5f, 1), v[0].uv);
    }

    [Fact]
    public void Drawing_follows_layers_and_hierarchy_and_opacity_groups_multiply()
    {
        using var f = new UiFixture();
        // Created before the other elements yet expected last in the list, which shows that
        // sortingOrder outranks creation order between layers.
        var front = f.ui.Layer("Front", sortingOrder: 1);
        var a = f.Box(front, "A", 0, 0, 10, 10);
        var b = f.Box(f.layer, "B", 0, 0, 10, 10).Add<OpacityGroup>(g => g.alpha = 0.5f);
        var b1 = f.Box(b, "B1", 0, 0, 10, 10).Add<OpacityGroup>(g => g.alpha = 0.5f);
        b1.Get<Image>().color = new Color(1, 1, 1, 0.8f);
        var b2 = f.Box(b, "B2", 0, 0, 10, 10).Add<OpacityGroup>(g => { g.alpha = 0.6f; g.ignoreParentGroups = true; });
        var label = b.Text("Label", "hi", 10);
        var off = f.Box(b, "Off", 0, 0, 10, 10);
        // Neither a disabled graphic nor an inactive object may leave a command, so Off and Hidden
        // are missing from the expected order.
        off.Get<Image>().enabled = false;
        f.Box(b, "Hidden", 0, 0, 10, 10).Active(false);
        f.t.Step();
        var order = f.t.drawList.commands.Select(c => c.source!.name).ToArray();
        Assert.Equal(new[] { "B", "B1", "B2", "Label", "A" }, order);
        float AlphaOf(SceneObject o) => Triangles(f.t.drawList, o).First().a.color.a;
        Assert.Equal(0.5f, AlphaOf(b.obj), 1e-5f);
        // B's 0.5 times B1's own 0.5 times the image's 0.8 gives 0.2. B2 ignores its parent groups
        // and keeps 0.6, and the label takes 0.5 from B alone.
        Assert.Equal(0.2f, AlphaOf(b1.obj), 1e-5f);
        Assert.Equal(0.6f, AlphaOf(b2.obj), 1e-5f);
        Assert.Equal(0.5f, f.t.drawList.commands.Single(c => c.type == DrawCommandType.Text).text.color.a, 1e-5f);
        // AlphaOf multiplies groups only, 0.5 × 0.5, and leaves out the image's own 0.8.
        Assert.Equal(0.25f, OpacityGroup.AlphaOf(b1.obj), 1e-5f);
        // later siblings draw on top: moving B1 last moves it after B2 and the label
        b1.obj.SetAsLastSibling();
        f.t.Step();
        Assert.Equal(new[] { "B", "B2", "Label", "B1", "A" }, f.t.drawList.commands.Select(c => c.source!.name).ToArray());
    }

    [Fact]
    public void Rect_masks_push_intersected_clips_around_their_children()
    {
        using var f = new UiFixture();
        var outer = f.Box(f.layer, "Outer", 0, 0, 200, 200).Add<RectMask>();
        var inner = f.Box(outer, "Inner", 100, 100, 200, 200).Add<RectMask>();
        f.Box(inner, "Content", 0, 0, 50, 50);
        // Starts at x = 300, beyond Outer's clip, so its intersection with that clip is empty.
        var away = f.Box(outer, "Away", 300, 0, 50, 50).Add<RectMask>();
        f.Box(away, "Unseen", 0, 0, 10, 10);
        f.Box(f.layer, "After", 0, 0, 10, 10);
        f.t.Step();
        var cmds = f.t.drawList.commands;
        string Describe(DrawCommand c) => c.type switch
        {
            DrawCommandType.Triangles => c.source!.name,
            DrawCommandType.PushClip => $"push {c.clip.x},{c.clip.y},{c.clip.width},{c.clip.height}",
            DrawCommandType.PopClip => "pop",
            _ => "text",
        };
        // Inner spans 100 to 300, so its clip is cut to 100..200 on both axes. Away's own quad is
        // still issued, but its empty clip is not pushed and Unseen is left out, so the pop after
        // Away closes Outer's clip.
        Assert.Equal(new[] { "Outer", "push 0,0,200,200", "Inner", "push 100,100,100,100", "Content", "pop", "Away", "pop", "After" },
            cmds.Select(Describe).ToArray());
    }

    [Fact]
    public void Line_drawer_makes_one_quad_per_segment_in_local_space()
    {
        using var f = new UiFixture();
        var line = f.layer.Child("Line").Size(0, 0).Add<LineDrawer>().Get<LineDrawer>();
        line.width = 10;
        line.color = Color.red;
        // The repeated point makes a zero-length middle segment, which has no direction to widen
        // along.
        line.SetPositions(new Vector2[] { new(0, 0), new(100, 0), new(100, 0), new(100, 50) });
        f.t.Step();
        var tris = Triangles(f.t.drawList).ToList();
        Assert.Equal(4, tris.Count); // the zero-length segment draws nothing
        var pts = tris.SelectMany(t => new[] { t.a.position, t.b.position, t.c.position }).Distinct().ToList();
        // first segment along +x around y = 150, second along +y around x = 300
        Assert.Contains(new Vector2(200, 145), pts);
        Assert.Contains(new Vector2(300, 155), pts);
        Assert.Contains(new Vector2(305, 150), pts);
        Assert.Contains(new Vector2(295, 200), pts);
        Assert.All(tris, t => Assert.Equal(Color.red, t.a.color));
        Assert.Empty(Hits(f, 250, 150)); // lines do not catch the pointer by default
    }

    [Fact]
    public void Line_segments_take_their_own_colours_tinted_by_the_line_and_the_rest_the_line_colour()
    {
        using var f = new UiFixture();
        var line = f.layer.Child("Line").Size(0, 0).Add<LineDrawer>().Get<LineDrawer>();
        line.color = new Color(1, 1, 1, 0.5f);
        line.SetPositions(new Vector2[] { new(0, 0), new(10, 0), new(20, 0), new(30, 0) });
        // Two colours for three segments: the third falls back to the line's colour. The others
        // are multiplied by it, so opaque red becomes red at alpha 0.5.
        line.segmentColors = new List<Color> { Color.red, new Color(0, 0, 1, 1) };
        f.t.Step();
        var colours = Triangles(f.t.drawList).Select(t => t.a.color).ToList();
        Assert.Equal(6, colours.Count);
        // Two triangles per segment, so each expected colour appears twice in a row.
        Assert.Equal(new[] { new Color(1, 0, 0, 0.5f), new Color(1, 0, 0, 0.5f), new Color(0, 0, 1, 0.5f), new Color(0, 0, 1, 0.5f), line.color, line.color }, colours);
    }

    static List<SceneObject> Hits(UiFixture f, float x, float y)
    {
        var list = new List<SceneObject>();
        f.world.ui.HitTest(new(x, y), list);
        return list;
    }

    [Fact]
    public void Mesh_graphic_rebuilds_when_dirty_or_resized_and_draws_its_own_triangles()
    {
        using var f = new UiFixture();
        int builds = 0;
        var holder = f.layer.Child("Mesh").Size(100, 100).Add<OpacityGroup>(g => g.alpha = 0.5f);
        var mesh = holder.obj.AddComponent<MeshGraphic>();
        // Rebuilds the mesh in the graphic's local space, here from (-50, -50) to (50, 50). The
        // counter tells a rebuild from a mere redraw of the kept mesh.
        mesh.populateDelegate = (buf, g) =>
        {
            builds++;
            var r = g.rectTransform.rect;
            int a = buf.AddVertex(r.min, Color.green);
            int b = buf.AddVertex(new Vector2(r.x, r.yMax), Color.green);
            int c = buf.AddVertex(r.max, Color.green);
            buf.AddTriangle(a, b, c);
        };
        f.t.Step(3);
        Assert.Equal(1, builds);
        var t = Assert.Single(Triangles(f.t.drawList));
        Assert.Equal(new Vector2(150, 100), t.a.position);
        Assert.Equal(new Vector2(250, 200), t.c.position);
        // The delegate wrote opaque green, so the group's alpha is applied when drawing and does
        // not need a rebuild.
        Assert.Equal(0.5f, t.a.color.a);
        mesh.SetVerticesDirty();
        f.t.Step();
        Assert.Equal(2, builds);
        holder.Size(50, 50);
        f.t.Step();
        Assert.Equal(3, builds);
        // At 50 × 50 the top-right corner is 25 from the centre. Finding a single triangle also
        // shows that a rebuild replaces the old mesh instead of adding to it.
        Assert.Equal(new Vector2(225, 175), Assert.Single(Triangles(f.t.drawList)).c.position);
        // The mesh holds three vertices, so index 7 must be refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.currentMesh.AddTriangle(0, 1, 7));
    }
}
