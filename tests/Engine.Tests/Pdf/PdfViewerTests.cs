/*
 * Drives a PdfViewer component inside a headless TestWorld, from loading a document to the draw
 * commands and textures it leaves. Make builds the world and the viewer, the test starts a load
 * from a path or from the loopback server, and WaitReady steps the world until the document and
 * its current page are there. Loading and rendering finish over several steps, so tests poll with
 * StepUntilReal before they check sizes, scrolling or zoom. Make has to run first, since the
 * helpers use the world it stores in t.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using Engine.Pdf;
using Engine.Rendering;
using Engine.Tests.Net;
using Engine.Ui;

namespace Engine.Tests.Pdf;

/// <summary>
/// xUnit builds a new instance for each test case, so the folder and the world are fresh, while the
/// fixture hands the same server to all of them.
/// </summary>
public sealed class PdfViewerTests : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// Upper limit in real time for one wait; a wait ends as soon as its condition holds.
    /// </summary>
    static readonly TimeSpan wait = TimeSpan.FromSeconds(20);
    readonly LoopbackServer server;
    readonly string folder = Path.Combine(Path.GetTempPath(), "starpath-pdf-" + Guid.NewGuid().ToString("N"));
    readonly string manual;
    /// <summary>
    /// Null until Make runs, hence the null-forgiving uses in the tests and the null check in
    /// Dispose.
    /// </summary>
    TestWorld? t;

    public PdfViewerTests(LoopbackServer server)
    {
        this.server = server;
        Directory.CreateDirectory(folder);
        manual = Path.Combine(folder, "manual.pdf");
        // three portrait pages of 200 × 300 points
        File.WriteAllBytes(manual, TestPdf.Make((200, 300), (200, 300), (200, 300)));
        // The pages differ in width (200 and 400 points), which the fit-to-width test relies on.
        // The page count of 2 also tells this document from the three-page manual.
        server.files["item18.pdf"] = TestPdf.Make((200, 300), (400, 300));
    }

    public void Dispose()
    {
        // The world goes first, so the viewer is gone before its file is deleted. A folder that
        // cannot be removed does not fail the test.
        t?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A viewer of 300 × 350 layer units in the middle of a layer of the given scale.</summary>
    PdfViewer Make(float layerScale = 1f)
    {
        t = new TestWorld();
        var ui = new UiBuilder(t.world);
        var layer = ui.Layer("Main", scaleFactor: layerScale);
        var b = layer.Child("Viewer").Size(300, 350);
        var viewer = b.obj.AddComponent<PdfViewer>();
        t.Step();
        return viewer;
    }

    /// <summary>
    /// Waits in two stages, because a document can be Ready before its page has a texture. The
    /// status check between them makes a failed load stop here at once instead of running into the
    /// second timeout.
    /// </summary>
    void WaitReady(PdfViewer v)
    {
        Assert.True(t!.StepUntilReal(() => v.status != PdfViewerState.Loading, wait), "the document did not load");
        Assert.Equal(PdfViewerState.Ready, v.status);
        Assert.True(t.StepUntilReal(() => v.PageTextureOf(v.currentPage) != null, wait), "the page did not render");
    }

    /// <summary>
    /// The wait is evaluated before the message, so the width in the message is the one left after
    /// the timeout.
    /// </summary>
    void WaitWidth(PdfViewer v, int page, int width) =>
        Assert.True(t!.StepUntilReal(() => v.PageTextureOf(page)?.width == width, wait), $"page {page} not rendered at {width} px (have {v.PageTextureOf(page)?.width})");

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Pages_render_at_the_pixel_size_they_are_drawn_and_are_drawn_clipped_to_the_viewer(float layerScale)
    {
        var v = Make(layerScale);
        v.LoadDocumentFromFile(manual);
        WaitReady(v);
        Assert.Equal(3, v.pageCount);
        Assert.Equal("", v.messageText);

        // width fitted: 300 layer units → 300 × scale pixels; the page keeps its 2:3 shape
        var tex = v.PageTextureOf(0)!;
        // At scale 2 the viewer is 600 pixels wide, so the texture must be 600 × 900; at scale 1
        // it is 300 × 450.
        Assert.Equal((int)(300 * layerScale), tex.width);
        Assert.Equal((int)(450 * layerScale), tex.height);

        t!.Step();
        var cmds = t.drawList.commands;
        // The clip is found by the viewer's object and the page by its texture. The search for the
        // pop starts at the push, so the pop of an earlier clip cannot match.
        int push = cmds.FindIndex(c => c.type == DrawCommandType.PushClip && c.source == v.sceneObject);
        int page = cmds.FindIndex(c => c.type == DrawCommandType.Triangles && ReferenceEquals(c.texture, tex));
        int pop = cmds.FindIndex(push, c => c.type == DrawCommandType.PopClip);
        Assert.True(push >= 0 && push < page && page < pop);
        Assert.Equal(new Vector2(300, 350) * layerScale, cmds[push].clip.size);
        // the quad is as wide on screen as the texture: one texel per pixel
        var quad = t.drawList.indices.Slice(cmds[page].firstIndex, 6).ToArray().Select(i => t.drawList.vertices[i].position).ToArray();
        // The six indices make up the two triangles of the quad, and the spread of their positions
        // gives its drawn size.
        Assert.Equal(tex.width, quad.Max(p => p.X) - quad.Min(p => p.X), 1);
        Assert.Equal(tex.height, quad.Max(p => p.Y) - quad.Min(p => p.Y), 1);
    }

    [Fact]
    public void Zooming_renders_again_at_the_new_size_and_frees_the_old_textures()
    {
        var v = Make();
        v.LoadDocumentFromFile(manual);
        WaitReady(v);
        var textures = t!.backend.headlessTextures;
        var before = v.PageTextureOf(0)!;

        v.SetZoom(2f);
        // Fitted width 300 times zoom 2 gives 600 pixels.
        WaitWidth(v, v.currentPage, 600);
        Assert.NotSame(before, v.PageTextureOf(0));
        int shown = Enumerable.Range(0, 3).Count(i => v.PageTextureOf(i) != null);
        // One live texture per page that has one: if the 300-pixel texture had been kept,
        // liveCount would be higher.
        Assert.Equal(shown, textures.liveCount);

        // A zoom beyond the limit is cut to maxZoom, not refused.
        v.SetZoom(50f);
        Assert.Equal(v.maxZoom, v.zoom);

        t.world.Destroy(v.sceneObject);
        // No step is run in between: destroying the object outside a step must release its
        // textures at once.
        Assert.Equal(0, textures.liveCount);
    }

    [Fact]
    public void Dragging_the_wheel_pinching_and_going_to_a_page_move_the_view_within_the_document()
    {
        var v = Make();
        v.LoadDocument(manual, page: 1); // a path, not a web address
        WaitReady(v);
        Assert.Equal(1, v.currentPage);
        // A 200 × 300 page fitted to 300 units is 450 high, and a gap of 8 separates the pages, so
        // page 1 starts at 458.
        float pageStep = 450 + 8;
        Assert.Equal(pageStep, v.scrollPosition.Y, 2);

        var center = TestWorld.ScreenCenterOf(v.sceneObject);
        t!.DragMouse(center, new Vector2(0, 300), 10); // finger moves up: later content comes into view
        Assert.Equal(pageStep + 300, v.scrollPosition.Y, 1);

        t.Push(InputEvent.Wheel(center, new Vector2(0, 1)));
        t.Step();
        // A positive wheel step scrolls back towards the start, by wheelStep.
        Assert.Equal(pageStep + 300 - v.wheelStep, v.scrollPosition.Y, 1);

        // The page number is cut to the last index, 2. Its top at 916 can be reached, since the
        // largest scroll is 1032.
        v.GoToPage(99);
        t.Step();
        Assert.Equal(2, v.currentPage);
        Assert.Equal(2 * pageStep, v.scrollPosition.Y, 1);
        v.ScrollBy(new Vector2(0, 100000));
        // Three pages with their gaps, plus one more gap, make 8 + 3 × 458 = 1382 units; less the
        // view height of 350 that leaves 1032.
        Assert.Equal(8 + 3 * pageStep - 350, v.scrollPosition.Y, 1); // never past the end
        v.ScrollBy(new Vector2(-500, -100000));
        // At zoom 1 the page is exactly as wide as the view, so there is no room to scroll
        // sideways and X stays 0.
        Assert.Equal(Vector2.Zero, v.scrollPosition);

        // two fingers moving apart zoom in about their middle
        t.TouchDrag(5, (1, center - new Vector2(40, 0), new Vector2(-40, 0)), (2, center + new Vector2(40, 0), new Vector2(40, 0)));
        // The fingers start 80 units apart and end 160 apart, which doubles the zoom.
        Assert.Equal(2f, v.zoom, 2);

        t.Push(InputEvent.KeyDown(Key.LeftControl));
        t.Push(InputEvent.Wheel(center, new Vector2(0, -1)));
        t.Step();
        // With Control held the wheel zooms instead of scrolling; one step down divides by 1.1, so
        // 2 becomes about 1.82.
        Assert.Equal(2f / 1.1f, v.zoom, 2);
    }

    [Fact]
    public void A_document_from_a_web_address_opens_at_the_asked_page()
    {
        var v = Make();
        v.LoadDocument(server.baseUrl + "/files/item18.pdf", page: 1);
        WaitReady(v);
        Assert.Equal(2, v.pageCount);
        Assert.Equal(1, v.currentPage);
        // the widest page sets the fit: the 400-point page fills the width, the 200-point one half
        WaitWidth(v, 1, 300);
        WaitWidth(v, 0, 150);
    }

    /// <summary>
    /// Each row holds the kind of failure, which the test turns into a source, and the text that
    /// the viewer's message must contain.
    /// </summary>
    public static IEnumerable<object[]> Failures => new[]
    {
        new object[] { "missing file", "File not found: absent.pdf" },
        new object[] { "not a pdf", "The file is not a readable PDF document" },
        new object[] { "http 404", "Download failed (HTTP 404)" },
        new object[] { "refused", "Download failed: Cannot connect" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_document_that_cannot_be_loaded_shows_a_message_instead(string kind, string detail)
    {
        var v = Make();
        var text = Path.Combine(folder, "notes.pdf");
        // The name ends in .pdf but the content is plain text, so the failure has to come from
        // reading the bytes.
        File.WriteAllText(text, "just some words");
        string what = kind switch
        {
            "missing file" => Path.Combine(folder, "absent.pdf"),
            "not a pdf" => text,
            "http 404" => server.baseUrl + "/files/absent.pdf",
            _ => LoopbackServer.ClosedPortUrl(),
        };
        string? reported = null;
        v.loadFailed += (_, why) => reported = why;
        using var log = Log.Capture();
        v.LoadDocument(what);
        Assert.True(t!.StepUntilReal(() => v.status != PdfViewerState.Loading, wait));

        Assert.Equal(PdfViewerState.Failed, v.status);
        Assert.Equal(0, v.pageCount);
        Assert.Contains(detail, v.messageText);
        // The event must hand over the same text that the error property holds.
        Assert.Equal(v.error, reported);
        Assert.Contains(log.Errors, e => e.StartsWith("PDF viewer could not load"));
        t.Step();
        Assert.Contains("The document could not be loaded. " + detail, string.Join(" ", t.drawList.Texts())); // wrapped in lines
        Assert.Equal(0, t.backend.headlessTextures.liveCount);
    }

    [Fact]
    public void A_newer_load_wins_over_one_still_running()
    {
        var v = Make();
        // The first load is still running when the second starts; its result must be dropped
        // whenever it arrives.
        v.LoadDocument(server.baseUrl + "/files/item18.pdf");
        v.LoadDocumentFromFile(manual);
        WaitReady(v);
        // The condition is never true, so this only keeps the world stepping for 300 ms, and its
        // result is ignored on purpose.
        t!.StepUntilReal(() => false, TimeSpan.FromMilliseconds(300)); // let the download finish too
        Assert.Equal(manual, v.source);
        Assert.Equal(3, v.pageCount);
    }
}
