/*
 * Checks that a font rasterised in a pool task and then uploaded equals one loaded in a single
 * call, both glyph by glyph and in two whole windows. Other tests cover the fallback for unusable
 * font files, a rehearsal that must leave its folder empty, and how EmbeddedServer behaves when
 * told to stop at exit. Tests that open a window hold WindowTests.windowGate for as long as the
 * backend lives. Pixels reads an atlas back for comparison, and HeldBody keeps a request half sent
 * so that a stop can be observed against it. The exit test runs three servers in turn on one data
 * folder, so its steps depend on their order.
 */
using System.Net.Http;
using Engine;
using Engine.Raylib;
using Engine.Rendering;

namespace StarPath.Desktop.Tests;

/// <summary>
/// What the start does beside the window: the first frame's fonts rasterised ahead, the rehearsal of
/// the first frame step, and the embedded server's stop at the process's end.
/// </summary>
public class StartPreparationTests
{
    [WindowFact]
    public unsafe void A_font_rasterised_ahead_is_the_font_the_one_call_loader_makes()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", "DejaVuSans.ttf");
        lock (WindowTests.windowGate)
        {
            // Not used by name, yet needed: LoadFontEx, Upload and the texture read-back work in
            // the OpenGL context this window creates. It is disposed before the lock is released.
            using var backend = RaylibBackend.Open(new RaylibBackendOptions { width = 200, height = 120, resizable = false, audio = false, dataPath = Directory.CreateTempSubdirectory("starpath-ahead-").FullName });
            foreach (int px in new[] { 13, 64 })
            {
                var loaded = Raylib_cs.Raylib.LoadFontEx(file, px, RaylibFonts.codepoints, RaylibFonts.codepoints.Length);
                // Only Rasterize goes to the pool; Upload stays on the thread that opened the
                // window, where the graphics context is current.
                var ahead = RaylibFonts.Upload(Task.Run(() => RaylibFonts.Rasterize(file, px)).Result!, px);
                try
                {
                    // The counts must agree before the loop, which indexes both glyph arrays by
                    // the first font's count through raw pointers that have no bounds check.
                    Assert.Equal((loaded.BaseSize, loaded.GlyphCount, loaded.GlyphPadding), (ahead.BaseSize, ahead.GlyphCount, ahead.GlyphPadding));
                    for (int i = 0; i < loaded.GlyphCount; i++)
                    {
                        var (a, b) = (loaded.Glyphs[i], ahead.Glyphs[i]);
                        Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height));
                        Assert.Equal(loaded.Recs[i], ahead.Recs[i]);
                    }
                    Assert.Equal(Pixels(loaded.Texture), Pixels(ahead.Texture));
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadFont(loaded);
                    Raylib_cs.Raylib.UnloadFont(ahead);
                }
            }
        }
    }

    /// <summary>
    /// Reads a texture back as RGBA bytes. The conversion has to precede the copy: the length
    /// assumes four bytes a pixel, so 512 × 256 gives 524,288, and a two-byte format would hold
    /// only half of that. The bytes are copied out before the image is freed.
    /// </summary>
    static byte[] Pixels(Raylib_cs.Texture2D texture)
    {
        var image = Raylib_cs.Raylib.LoadImageFromTexture(texture);
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            unsafe { new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes); }
            return bytes;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void A_window_opened_with_fonts_ahead_measures_and_draws_them_as_one_loading_them_itself()
    {
        var sans = new Font("sans", "Fonts/DejaVuSans.ttf");
        const string sample = "Mémé a vu l'ÉTÉ";
        float Width(RaylibBackend b) => sample.Sum(c => b.textMetrics.Advance(sans, FontStyle.Normal, 30, c));
        string Draw(RaylibBackend b)
        {
            var list = new DrawList();
            list.AddText(new TextRun { text = sample, start = 0, length = sample.Length, font = sans, size = 30, topLeft = new(10, 100), color = Color.white });
            string shot = Path.Combine(Path.GetTempPath(), $"starpath-{Guid.NewGuid():N}-ahead.png");
            b.clearColor = Color.black;
            // The screenshot is only requested here; the Render that follows takes it, so the two
            // calls can't be swapped.
            b.TakeScreenshot(shot);
            b.Render(list);
            return shot;
        }
        string data = Directory.CreateTempSubdirectory("starpath-ahead-").FullName;
        float plainWidth, aheadWidth;
        string plainShot, aheadShot;
        lock (WindowTests.windowGate)
        {
            using (var plain = RaylibBackend.Open(new RaylibBackendOptions { width = 300, height = 120, resizable = false, audio = false, dataPath = data }))
            {
                plainWidth = Width(plain);
                plainShot = Draw(plain);
            }
            // Differs from the first window only in fontsAhead, whose face, style and size must
            // match what Width and Draw use for the comparison to mean anything.
            using (var ahead = RaylibBackend.Open(new RaylibBackendOptions { width = 300, height = 120, resizable = false, audio = false, dataPath = data, fontsAhead = [(sans, FontStyle.Normal, 30)] }))
            {
                aheadWidth = Width(ahead);
                aheadShot = Draw(ahead);
                // Measuring and drawing after the font was supplied ahead must leave a single
                // cache entry, not a second copy of the same size.
                Assert.Equal(1, ahead.fontCache.loadedCount);
            }
        }
        // Exact equality of floats is meant: both sums add the same advances in the same order.
        // The minimum width and the ink count below keep two empty results from passing as equal.
        Assert.Equal(plainWidth, aheadWidth);
        Assert.True(plainWidth > 100, $"the sample measured {plainWidth}");
        var (p, a) = (Screenshot.Load(plainShot), Screenshot.Load(aheadShot));
        Assert.True(p.CountDifferent(0, 0, p.width, p.height, (0, 0, 0)) > 200, "the sample did not draw");
        var differing = new List<string>();
        for (int y = 0; y < p.height; y++)
            for (int x = 0; x < p.width; x++)
                if (p.At(x, y) != a.At(x, y)) differing.Add($"({x}, {y}): {p.At(x, y)} drawn, {a.At(x, y)} with the font rasterised ahead");
        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ, first {differing.FirstOrDefault()}");
    }

    [WindowFact]
    public void A_font_file_missing_or_not_a_font_is_drawn_with_the_built_in_font_and_reported_once()
    {
        string folder = Directory.CreateTempSubdirectory("starpath-badfont-").FullName;
        // the rasteriser reads a file's table directory unchecked: this one crashed the process
        File.WriteAllText(Path.Combine(folder, "broken.ttf"), "this is not a font file");
        var fonts = new[] { "broken", "missing" }.Select(n => new Font(n, Path.Combine(folder, n + ".ttf"))).ToArray();
        using var log = Log.Capture();
        lock (WindowTests.windowGate)
        {
            using var backend = RaylibBackend.Open(new RaylibBackendOptions { width = 200, height = 120, resizable = false, audio = false, dataPath = folder });
            foreach (var font in fonts)
                foreach (float size in new[] { 20f, 40f })
                {
                    Assert.True(backend.textMetrics.Advance(font, FontStyle.Normal, size, 'W') > 0, $"{font.name} at {size} measured nothing");
                    Assert.True(backend.textMetrics.LineHeight(font, size) > 0);
                    var list = new DrawList();
                    list.AddText(new TextRun { text = "Wo", start = 0, length = 2, font = font, size = size, topLeft = new(10, 60), color = Color.white });
                    backend.Render(list);
                }
        }
        // Two fonts at two sizes are each measured, asked for a line height and drawn, twelve uses
        // in all, but only two errors may appear: one per file, not per size or call.
        Assert.Equal(2, log.Errors.Count());
        Assert.All(log.Errors, e => Assert.Contains("using the built-in font", e, StringComparison.Ordinal));
    }

    [Fact]
    public void The_rehearsal_of_the_first_frame_writes_nothing_and_reports_no_failure()
    {
        string data = Directory.CreateTempSubdirectory("starpath-warm-").FullName;
        using var log = Log.Capture();
        FirstScene.Warm(data);
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.Empty(log.Errors);
        // Deleting without the recursive flag throws if anything is left in the folder, which
        // backs up the emptiness check.
        Directory.Delete(data);
    }

    [Fact]
    public async Task At_the_process_end_only_a_change_being_served_is_waited_for()
    {
        string data = Directory.CreateTempSubdirectory("starpath-exit-").FullName;
        // a start under way: left to the process's end
        var starting = new EmbeddedServer(data);
        starting.StopAtExit();
        Assert.False(starting.ready.IsCompleted, "the stop waited for the start");
        // called off, the start ends by itself
        await starting.ready.WaitAsync(TimeSpan.FromSeconds(60));
        starting.Dispose();

        // a server that only answered reads: its stop is begun, and it ends by itself
        var reading = new EmbeddedServer(data);
        await reading.ready.WaitAsync(TimeSpan.FromSeconds(60));
        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(reading.baseUrl + "/no-such-path")).StatusCode);
        Assert.Equal(0, reading.changesUnderWay);
        reading.StopAtExit();
        await reading.StopAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(reading.baseUrl + "/no-such-path"));

        // a sign-in whose form is still arriving: the stop waits until it is answered
        var serving = new EmbeddedServer(data);
        await serving.ready.WaitAsync(TimeSpan.FromSeconds(60));
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The split falls inside the field name: a server that parsed only the first part would
        // find "pass" and no password.
        var form = new HeldBody("login=nobody%40example.org&pass"u8.ToArray(), "word=wrong"u8.ToArray(), release.Task);
        var post = http.PostAsync(serving.baseUrl + "/service/login", form);
        // The count must rise while the body is still incomplete, so a change counts as under way
        // before its form has fully arrived.
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); serving.changesUnderWay == 0; await Task.Delay(10))
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the sign-in never reached the server");
        // Run as a task because StopAtExit blocks until the sign-in is answered; called directly,
        // it would hold up the test before it reaches SetResult.
        var exit = Task.Run(serving.StopAtExit);
        await Task.Delay(300);
        Assert.False(exit.IsCompleted, "the stop did not wait for the sign-in being served");
        release.SetResult();
        var answer = await post.WaitAsync(TimeSpan.FromSeconds(30));
        // A refused sign-in still answers OK; the refusal is told by the body.
        Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
        // the whole form was read: the sign-in was refused for its credentials, not for a missing field
        Assert.Contains("ui.connexion.error.credentials", await answer.Content.ReadAsStringAsync());
        await exit.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, serving.changesUnderWay);
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(serving.baseUrl + "/no-such-path"));
        Directory.Delete(data, recursive: true);
    }

    /// <summary>A form body whose second part is sent only once released.</summary>
    sealed class HeldBody : HttpContent
    {
        readonly byte[] first, rest;
        readonly Task release;

        public HeldBody(byte[] first, byte[] rest, Task release)
        {
            (this.first, this.rest, this.release) = (first, rest, release);
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            await stream.WriteAsync(first);
            // Without the flush, the first part could wait in the client's buffer, and the test
            // would time out waiting for the server to see the request.
            await stream.FlushAsync();
            await release;
            await stream.WriteAsync(rest);
        }

        /// <summary>
        /// Returning true gives the request a Content-Length, 31 + 10 = 41 bytes in this test, so
        /// the server knows that more is due after the first part. It must equal what
        /// SerializeToStreamAsync writes.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = first.Length + rest.Length;
            return true;
        }
    }
}
