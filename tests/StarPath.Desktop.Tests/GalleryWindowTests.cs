using System.Diagnostics;
using StarPath.Desktop.Gallery;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Runs the real executable in a window with --screenshot and checks the picture: its size, the gallery
/// drawn where its layout says, and accented letters drawn as themselves rather than as "?".
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public class GalleryWindowTests
{
    static (int, int, int) Rgb(Engine.Rendering.Color c) => ((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255));

    static Screenshot RunGallery(int width, int height) => WindowTests.RunGalleryScreenshot(width, height);

    [WindowFact]
    public void Gallery_fills_the_window_with_its_parts_and_accented_glyphs()
    {
        var s = RunGallery(1280, 800);
        Assert.Equal((1280, 800), (s.width, s.height));
        var bg = Rgb(GalleryLayout.background);
        var white = Rgb(GalleryLayout.probeBackground);
        // the page colour fills the window and the title has ink
        Assert.True(s.IsColor(5, 5, bg) && s.IsColor(1275, 400, bg), $"background {s.At(5, 5)}");
        var t = GalleryLayout.title;
        Assert.True(s.CountDifferent((int)t.x + 300, (int)t.y, 680, (int)t.height, bg) > 300, "no title drawn");

        // alignment cells of the top row: the text sits left, centred, right
        var centres = new List<double>();
        for (int c = 0; c < 3; c++)
        {
            var r = GalleryLayout.AlignmentCell(0, c);
            var cell = Rgb(new Engine.Rendering.Color(0.82f, 0.86f, 0.92f));
            var m = s.Mask((int)r.x + 2, (int)r.y + 2, (int)r.width - 4, (int)r.height - 4, cell);
            double sum = 0;
            int n = 0;
            for (int x = 0; x < m.GetLength(0); x++)
                for (int y = 0; y < m.GetLength(1); y++)
                    if (m[x, y]) { sum += x; n++; }
            Assert.True(n > 40, $"cell {c} has {n} ink pixels");
            centres.Add(sum / n / m.GetLength(0));
        }
        Assert.True(centres[0] < 0.35 && centres[1] is > 0.4 and < 0.6 && centres[2] > 0.65, string.Join(", ", centres));

        // glyph probes: "é" is not "?" and carries its accent above "e"; the child font's "Œ" and "ç" are not "?"
        bool[,] Probe(int i)
        {
            var b = GalleryLayout.glyphProbes[i].box;
            return s.Mask((int)b.x, (int)b.y, (int)b.width, (int)b.height, white);
        }
        var eAcute = Probe(0);
        var question = Probe(1);
        var e = Probe(2);
        Assert.True(Screenshot.Count(eAcute) > 150, $"é drew {Screenshot.Count(eAcute)} pixels");
        Assert.True(Screenshot.Difference(eAcute, question) > Screenshot.Count(eAcute) / 3, "é drawn like ?");
        Assert.True(Screenshot.Top(eAcute) > Screenshot.Top(e) + 5, $"é top {Screenshot.Top(eAcute)}, e top {Screenshot.Top(e)}");
        var childQuestion = Probe(4);
        foreach (var i in new[] { 3, 5 })
        {
            var m = Probe(i);
            Assert.True(Screenshot.Count(m) > 150, $"{GalleryLayout.glyphProbes[i].text} drew {Screenshot.Count(m)} pixels");
            Assert.True(Screenshot.Difference(m, childQuestion) > Screenshot.Count(m) / 3, $"{GalleryLayout.glyphProbes[i].text} drawn like ?");
        }
    }

    [WindowFact]
    public void Window_takes_the_size_asked_and_the_gallery_scales_to_it()
    {
        var s = RunGallery(960, 600);
        Assert.Equal((960, 600), (s.width, s.height));
        // the first glyph probe, scaled by 0.75, still holds a drawn "é" on white
        var b = GalleryLayout.glyphProbes[0].box;
        float k = 0.75f;
        var m = s.Mask((int)(b.x * k), (int)(b.y * k), (int)(b.width * k), (int)(b.height * k), Rgb(GalleryLayout.probeBackground));
        Assert.True(Screenshot.Count(m) > 80, $"scaled é drew {Screenshot.Count(m)} pixels");
        Assert.True(s.IsColor((int)((b.x + 2) * k), (int)((b.y + 2) * k), Rgb(GalleryLayout.probeBackground)), "probe box not where the scale puts it");
    }

    [WindowInputFact]
    public void Clicks_and_typed_text_reach_the_gallery_through_the_window_in_order()
    {
        foreach (var tool in WindowInputFactAttribute.tools)
            Assert.True(WindowTests.FindTool(tool) != null, $"{tool} is needed to drive the window (the test script installs it)");
        using var x11 = new PrivateDisplay();
        var dir = Directory.CreateTempSubdirectory("starpath-input-").FullName;
        var psi = x11.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"), "--gallery", "--frames", "1200", "--data-dir", Path.Combine(dir, "data"));
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var opened = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lines.Enqueue(e.Data); if (e.Data.Contains("First frame drawn")) opened.Set(); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(opened.Wait(30_000), "the window did not open");
            // the window draws at its frame rate from now on (the first frame loads the fonts)
            Thread.Sleep(300);
            var window = x11.Run("xdotool", "search", "--sync", "--name", "^StarPath$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            // places of the page in the window's y-down pixels
            (string, string) At(Engine.Rendering.Rect r) => (((int)r.center.X).ToString(), ((int)(GalleryLayout.reference.Y - r.center.Y)).ToString());
            void Click((string x, string y) p)
            {
                x11.Run("xdotool", "mousemove", "--window", window, p.x, p.y);
                // held as long as a hand holds a click: Raylib keeps no queue of mouse buttons, so a press
                // and release that both fall between two polls of a stalled window would go unseen
                x11.Run("xdotool", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.1");
            }
            var probe = At(GalleryLayout.inputProbe);
            // a click at the probe's mirrored height (outside it) counts nothing
            Click((probe.Item1, ((int)GalleryLayout.reference.Y - int.Parse(probe.Item2)).ToString()));
            for (int i = 0; i < 3; i++) Click(probe);
            // plain letters: xdotool types letters missing from the keyboard map through a key it remaps
            // for a moment, which a busy window may read after the remapping is undone
            // Raylib queues at most 16 keys and characters between two polls: keep well within that even
            // when the window stalls under the load of other tests
            x11.Run("xdotool", "type", "--delay", "60", "Zoe, 2+2 ?");
            // two quick backspaces within one frame both count
            x11.Run("xdotool", "key", "--delay", "1", "BackSpace", "BackSpace", "Return");
            // Raylib tells keys and clicks of one poll apart without their order: leave the window time to
            // poll before the pointer moves on (a hand takes that long anyway)
            Thread.Sleep(300);
            // the toolkit's widgets: a button and a text input
            Click(At(GalleryLayout.button));
            Click(At(GalleryLayout.nameField));
            x11.Run("xdotool", "type", "--delay", "60", "Lea");
            x11.Run("xdotool", "key", "Return");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!lines.Any(l => l.Contains("Gallery name submitted")) && DateTime.UtcNow < deadline) Thread.Sleep(50);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
        var log = string.Join("\n", lines);
        Assert.True(log.Contains("Gallery click 3"), log + stderr.Result);
        Assert.True(log.Contains("Gallery typed 'Zoe, 2+2'"), log);
        Assert.DoesNotContain("Gallery click 4", log);
        Assert.Contains("Gallery button pressed 1", log);
        Assert.DoesNotContain("Gallery button pressed 2", log);
        Assert.True(log.Contains("Gallery name submitted (3 characters)"), log);
    }
}
