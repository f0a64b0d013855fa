/*
 * Checks two decisions about drawing a frame. FrameChangeDetector.Changed tells whether a draw
 * list differs from the one it was given before, and DrawListRenderer.OpaqueBackground returns the
 * colour of a covering background quad, or null when there is none to use as the clear colour. The
 * draw lists come from a stepped TestWorld or are built by hand through Frame. The detector keeps
 * state between calls, so the order of the Changed calls is part of each test.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Desktop.Tests;

/// <summary>What decides whether the window draws a frame again, and the background drawn as the clear colour.</summary>
public class FrameSkipTests
{
    static readonly Color navy = new(0.09f, 0.11f, 0.24f, 1f);

    [Fact]
    public void A_still_screen_compares_equal_and_a_focused_field_changes_as_its_caret_blinks()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("Screen");
        layer.Panel("Background", navy);
        var field = layer.InputField("Field", "name").Size(400, 44).Pos(0, 0);
        layer.Text("Title", "Still", 32).Size(400, 60).Pos(0, 200);
        var detector = new FrameChangeDetector();

        t.Step();
        // This call also stores the frame that the loop below compares against; without it the
        // loop would count one change.
        Assert.True(detector.Changed(t.drawList)); // the first frame always draws
        int changes = 0;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            if (detector.Changed(t.drawList)) changes++;
        }
        Assert.Equal(0, changes);

        // The tap gives the field the focus, which starts the caret; the screen is otherwise the
        // same as in the still loop.
        t.Tap(field.obj);
        int changed = 0, still = 0;
        for (int i = 0; i < 120; i++)
        {
            t.Step();
            if (detector.Changed(t.drawList)) changed++; else still++;
        }
        // the caret shows and hides a few times in two seconds; the frames in between stay still
        Assert.InRange(changed, 2, 20);
        Assert.True(still > 60);

        // No step is taken after the last comparison, so the list is unchanged and only the reset
        // can make it count as a change.
        detector.Reset();
        Assert.True(detector.Changed(t.drawList));
    }

    static DrawList Frame(Action<DrawList> draw)
    {
        // A new list for each call means that two frames can compare equal only by their content,
        // not by being the same object.
        var list = new DrawList();
        draw(list);
        return list;
    }

    static readonly Font font = new("Body", "body.ttf");

    /// <summary>
    /// Each entry draws a whole frame, to be compared with the reference frame of the theory below.
    /// The clip entry, for example, differs from it only in the clip's height, 101 against 100, and
    /// the last entry leaves the list empty.
    /// </summary>
    public static TheoryData<string, Action<DrawList>> Changes => new()
    {
        { "a vertex colour (a fading caret)", l => { l.AddRect(new Rect(0, 0, 800, 600), navy); l.AddRect(new Rect(10, 10, 2, 20), new Color(0, 0, 0, 0.5f)); } },
        { "a position (a sliding screen)", l => { l.AddRect(new Rect(0, 0, 800, 600), navy); l.AddRect(new Rect(11, 10, 2, 20), Color.black); } },
        { "another text", l => { Base(l); l.AddText(Run("Hellp")); } },
        { "the text elsewhere", l => { Base(l); var r = Run("Hello"); r.topLeft = new Vector2(5, 101); l.AddText(r); } },
        { "a clip", l => { Base(l); l.PushClip(new Rect(0, 0, 100, 101)); l.AddText(Run("Hello")); l.PopClip(); } },
        { "another texture with the same vertices (a video frame)", l => { l.AddRect(new Rect(0, 0, 800, 600), navy); l.AddTriangles(new HeadlessTexture(), Quad(), new[] { 0, 1, 2, 0, 2, 3 }); } },
        { "nothing drawn", _ => { } },
    };

    static void Base(DrawList l)
    {
        l.AddRect(new Rect(0, 0, 800, 600), navy);
        l.AddRect(new Rect(10, 10, 2, 20), Color.black);
    }

    static TextRun Run(string text) => new() { text = text, start = 0, length = text.Length, font = font, size = 20, topLeft = new Vector2(5, 100), color = Color.white };

    /// <summary>
    /// Corners of the 2 by 20 rectangle at (10, 10), in the order bottom-left, top-left, top-right,
    /// bottom-right, so the indices 0, 1, 2 and 0, 2, 3 split it along one diagonal.
    /// </summary>
    static Vertex[] Quad() => new[]
    {
        new Vertex(new Vector2(10, 10), Vector2.Zero, Color.white), new Vertex(new Vector2(10, 30), Vector2.Zero, Color.white),
        new Vertex(new Vector2(12, 30), Vector2.Zero, Color.white), new Vertex(new Vector2(12, 10), Vector2.Zero, Color.white),
    };

    /// <summary>
    /// Holds no pixels: it only gives the draw list a texture that is not null.
    /// </summary>
    sealed class HeadlessTexture : Engine.Media.ITexture
    {
        public int width => 2;
        public int height => 2;
        public string name => "frame";
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_difference_counts_as_a_change(string what, Action<DrawList> other)
    {
        var detector = new FrameChangeDetector();
        Action<DrawList> reference = l => { Base(l); l.PushClip(new Rect(0, 0, 100, 100)); l.AddText(Run("Hello")); l.PopClip(); };
        Assert.True(detector.Changed(Frame(reference)));
        // the same content, built again into a new list and with a new string, is no change
        Assert.False(detector.Changed(Frame(reference)), what);
        Assert.True(detector.Changed(Frame(other)), what);
        // Going back to the reference is a change too, because the comparison is with the latest
        // frame and not with the first one.
        Assert.True(detector.Changed(Frame(reference)), what);
    }

    /// <summary>
    /// The flag says whether the quad may become the clear colour. Triangles 0, 1, 3 and 1, 2, 3
    /// share a diagonal and cover the window. Triangles 0, 1, 2 and 0, 1, 3 share the left edge
    /// instead: they use all four corners but leave a gap at the right, from (400, 300) to the
    /// right edge, so checking corners alone is not enough. With text first, clearing would leave
    /// visible a text that the quad should cover.
    /// </summary>
    public static TheoryData<string, Action<DrawList>, bool> Backgrounds => new()
    {
        { "a plain quad over the window", l => l.AddRect(new Rect(0, 0, 800, 600), navy), true },
        { "larger than the window", l => l.AddRect(new Rect(-10, -10, 900, 700), navy), true },
        { "the same quad wound the other way", l => l.AddTriangles(null, Corners(navy), new[] { 0, 1, 3, 1, 2, 3 }), true },
        { "short of the window", l => l.AddRect(new Rect(0, 0, 800, 599), navy), false },
        { "translucent", l => l.AddRect(new Rect(0, 0, 800, 600), navy with { a = 0.9f }), false },
        { "textured", l => l.AddTriangles(new HeadlessTexture(), Corners(navy), new[] { 0, 1, 2, 0, 2, 3 }), false },
        { "two halves over one edge", l => l.AddTriangles(null, Corners(navy), new[] { 0, 1, 2, 0, 1, 3 }), false },
        { "corners of two colours", l => { var v = Corners(navy); v[2].color = Color.white; l.AddTriangles(null, v, new[] { 0, 1, 2, 0, 2, 3 }); }, false },
        { "text first", l => { l.AddText(Run("Hello")); l.AddRect(new Rect(0, 0, 800, 600), navy); }, false },
    };

    /// <summary>Bottom-left, top-left, top-right, bottom-right of an 800 × 600 window.</summary>
    static Vertex[] Corners(Color c) => new[]
    {
        new Vertex(new Vector2(0, 0), Vector2.Zero, c), new Vertex(new Vector2(0, 600), Vector2.Zero, c),
        new Vertex(new Vector2(800, 600), Vector2.Zero, c), new Vertex(new Vector2(800, 0), Vector2.Zero, c),
    };

    [Theory]
    [MemberData(nameof(Backgrounds))]
    public void Only_an_opaque_plain_quad_over_the_whole_window_becomes_the_clear_colour(string what, Action<DrawList> draw, bool folded)
    {
        // The small white rectangle on top makes sure that the background is recognised when other
        // content follows it.
        var list = Frame(l => { draw(l); l.AddRect(new Rect(10, 10, 50, 50), Color.white); });
        var colour = DrawListRenderer.OpaqueBackground(list, new Vector2(800, 600));
        Assert.True(folded == (colour != null), what);
        // The entries expected to fold are all drawn in navy, so one colour serves for the check.
        if (folded) Assert.Equal(navy, colour);
    }

    /// <summary>
    /// Joins the hand-built cases to the toolkit: a panel laid out by UiBuilder must produce a quad
    /// that covers the backend's screen. The step comes first because it fills the draw list.
    /// </summary>
    [Fact]
    public void A_background_panel_is_drawn_as_the_clear_colour()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("Screen");
        layer.Panel("Background", navy);
        t.Step();
        Assert.Equal(navy, DrawListRenderer.OpaqueBackground(t.drawList, t.backend.screenSize));
    }
}
