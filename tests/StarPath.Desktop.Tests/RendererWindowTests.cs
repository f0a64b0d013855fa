using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;
using EColor = Engine.Rendering.Color;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Draws a hand-made draw list in a real window and checks the screenshot's pixels: where y-up
/// positions land, texture orientation, nested clips, and accented glyphs drawn as themselves.
/// </summary>
public class RendererWindowTests
{
    const int W = 640, H = 400;
    static readonly (int, int, int) black = (0, 0, 0), red = (255, 0, 0), green = (0, 255, 0), blue = (0, 0, 255), yellow = (255, 255, 0);

    static string TempFile(string name) => Path.Combine(Path.GetTempPath(), $"starpath-{Guid.NewGuid():N}-{name}");

    const string WidthSample = "Mémé a vu l'ÉTÉ";
    float metricsWidth, lineHeight;

    [WindowFact]
    public void Draw_list_lands_where_its_y_up_coordinates_say_with_nested_clips_and_accented_text()
    {
        var shot = TempFile("renderer.png");
        var texFile = TempFile("quadrants.png");
        var data = Directory.CreateTempSubdirectory("starpath-renderer-").FullName;
        lock (WindowTests.windowGate)
        {
            using (var backend = RaylibBackend.Open(new RaylibBackendOptions { width = W, height = H, resizable = false, audio = false, dataPath = data }))
            {
                backend.clearColor = EColor.black;
                Assert.Equal(new Vector2(W, H), backend.screenSize);

                // a 2x2 picture: red, green on the top row; blue, white below
                var img = Raylib_cs.Raylib.GenImageColor(2, 2, new Raylib_cs.Color(255, 0, 0, 255));
                Raylib_cs.Raylib.ImageDrawPixel(ref img, 1, 0, new Raylib_cs.Color(0, 255, 0, 255));
                Raylib_cs.Raylib.ImageDrawPixel(ref img, 0, 1, new Raylib_cs.Color(0, 0, 255, 255));
                Raylib_cs.Raylib.ImageDrawPixel(ref img, 1, 1, new Raylib_cs.Color(255, 255, 255, 255));
                Assert.True(Raylib_cs.Raylib.ExportImage(img, texFile));
                Raylib_cs.Raylib.UnloadImage(img);
                var tex = backend.resources is Engine.Media.FileResources ? new RaylibTextureLoader().Load(texFile) : null;
                Assert.NotNull(tex);

                // a texture made from pixels: magenta left, cyan right
                var made = backend.textures.CreateTexture(2, 1, new byte[] { 255, 0, 255, 255, 0, 255, 255, 255 });
                var sans = new Font("sans", "Fonts/DejaVuSans.ttf");
                var list = new DrawList();
                // textured quad, 200 px square at (400, 150): its top-left quadrant must be the picture's top-left texel
                list.AddQuad(tex, new(400, 150), new(400, 350), new(600, 350), new(600, 150), Vector2.Zero, Vector2.One, EColor.white);
                foreach (var (text, x) in new[] { ("é", 20), ("?", 100), ("e", 180), ("l", 260) })
                    list.AddText(new TextRun { text = text, start = 0, length = text.Length, font = sans, size = 48, topLeft = new(x, 390), color = EColor.white });
                list.AddText(new TextRun { text = "l", start = 0, length = 1, font = sans, style = FontStyle.Bold, size = 48, topLeft = new(300, 390), color = EColor.white });
                // a line whose width the metrics give must end where its ink ends
                metricsWidth = 0;
                foreach (var ch in WidthSample) metricsWidth += backend.textMetrics.Advance(sans, FontStyle.Normal, 30, ch);
                lineHeight = backend.textMetrics.LineHeight(sans, 30);
                list.AddText(new TextRun { text = WidthSample, start = 0, length = WidthSample.Length, font = sans, size = 30, topLeft = new(100, 300), color = EColor.white });
                // plain rectangles after textured draws must stay plain
                list.AddRect(new Rect(10, 10, 100, 50), EColor.red);
                // clips pushed as given, not intersected by the list: the renderer intersects them itself
                list.commands.Add(new DrawCommand { type = DrawCommandType.PushClip, clip = new Rect(200, 100, 100, 100) });
                list.commands.Add(new DrawCommand { type = DrawCommandType.PushClip, clip = new Rect(250, 150, 100, 100) });
                list.AddRect(new Rect(180, 80, 220, 220), EColor.green);
                list.commands.Add(new DrawCommand { type = DrawCommandType.PopClip });
                list.AddRect(new Rect(180, 80, 60, 60), EColor.blue);
                list.commands.Add(new DrawCommand { type = DrawCommandType.PopClip });
                list.AddRect(new Rect(20, 100, 30, 30), new EColor(1, 1, 0));
                list.AddQuad(made, new(440, 20), new(440, 100), new(600, 100), new(600, 20), Vector2.Zero, Vector2.One, EColor.white);

                backend.Render(list);
                backend.TakeScreenshot(shot);
                backend.Render(list);
                Assert.False(backend.screenshotPending);
            }
        }

        var s = Screenshot.Load(shot);
        Assert.Equal((W, H), (s.width, s.height));
        // y up: the red rectangle is near the bottom, nothing red at the mirrored place
        Assert.True(s.IsColor(60, 35, red) && s.IsColor(12, 12, red) && s.IsColor(108, 58, red));
        Assert.True(s.IsColor(60, H - 35, black));
        // texture: top-left of the picture at the top-left of the quad (sampled at the texel centres)
        Assert.True(s.IsColor(450, 300, red, 20), $"top-left {s.At(450, 300)}");
        Assert.True(s.IsColor(550, 300, green, 20), $"top-right {s.At(550, 300)}");
        Assert.True(s.IsColor(450, 200, blue, 20), $"bottom-left {s.At(450, 200)}");
        Assert.True(s.IsColor(550, 200, (255, 255, 255), 20), $"bottom-right {s.At(550, 200)}");
        // clips: green only inside the intersection (250..300, 150..200); blue inside the outer clip only
        Assert.True(s.IsColor(275, 175, green));
        Assert.True(s.IsColor(230, 175, black) && s.IsColor(320, 175, black) && s.IsColor(275, 220, black));
        Assert.True(s.IsColor(220, 120, blue));
        Assert.True(s.IsColor(190, 90, black));
        Assert.True(s.IsColor(35, 115, yellow));
        Assert.True(s.IsColor(480, 60, (255, 0, 255), 20) && s.IsColor(560, 60, (0, 255, 255), 20), $"made texture {s.At(480, 60)} {s.At(560, 60)}");
        // edges are clamped: the left border stays magenta instead of blending with the cyan right border
        Assert.True(s.IsColor(442, 60, (255, 0, 255), 20) && s.IsColor(598, 60, (0, 255, 255), 20), $"edges {s.At(442, 60)} {s.At(598, 60)}");

        // glyphs: "é" has ink, differs from "?", and reaches higher than "e" (its accent)
        var e1 = s.Mask(20, 320, 70, 70, black);
        var q = s.Mask(100, 320, 70, 70, black);
        var e0 = s.Mask(180, 320, 70, 70, black);
        Assert.True(Screenshot.Count(e1) > 100, $"é drew {Screenshot.Count(e1)} pixels");
        Assert.True(Screenshot.Difference(e1, q) > Screenshot.Count(e1) / 3, "é looks like ?");
        Assert.True(Screenshot.Top(e1) > Screenshot.Top(e0) + 4, $"é top {Screenshot.Top(e1)}, e top {Screenshot.Top(e0)}");
        // metrics and drawing agree: the ink of the sample line spans the width its advances add up to
        var line = s.Mask(90, 255, 300, 50, black);
        int right = -1, left = int.MaxValue;
        for (int x = 0; x < line.GetLength(0); x++)
            for (int y = 0; y < line.GetLength(1); y++)
                if (line[x, y]) { right = Math.Max(right, x); left = Math.Min(left, x); }
        Assert.InRange(90 + left, 100, 104);
        Assert.InRange(90 + right, 100 + metricsWidth - 6, 100 + metricsWidth + 2);
        Assert.InRange(lineHeight, 30f, 40f);
        // imitated bold: the same letter with more ink
        int regular = s.CountDifferent(260, 320, 40, 70, black), bold = s.CountDifferent(300, 320, 40, 70, black);
        Assert.True(bold > regular * 1.2, $"bold {bold} vs regular {regular}");
    }

    static void WriteWav(string file, float seconds, int rate = 8000)
    {
        int samples = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(3000 * MathF.Sin(i * 440f * MathF.Tau / rate)));
    }

    [WindowFact]
    public void Sounds_load_with_their_length_and_voices_play_and_stop_with_or_without_a_sound_card()
    {
        var root = Directory.CreateTempSubdirectory("starpath-audio-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "Sounds"));
        WriteWav(Path.Combine(root, "Sounds", "beep.wav"), 0.5f);
        lock (WindowTests.windowGate)
        {
            using var backend = RaylibBackend.Open(new RaylibBackendOptions { width = 320, height = 200, resizable = false, resourceRoot = root, dataPath = Path.Combine(root, "data") });
            var clip = backend.resources.LoadAudioClip("Sounds/beep");
            Assert.NotNull(clip);
            Assert.InRange(clip!.length, 0.49f, 0.51f);
            Assert.Null(backend.resources.LoadAudioClip("Sounds/missing"));

            var voice = backend.audio.Play(clip, 0.5f, loop: false);
            Assert.True(voice.isPlaying);
            voice.volume = 0.25f;
            Assert.Equal(0.25f, voice.volume);
            voice.Stop();
            backend.audio.Update(0.01f);
            Assert.False(voice.isPlaying);

            if (backend.audio is Engine.Media.SilentAudioDevice)
            {
                // no sound card (as on CI): the clip still ends after its length
                var v = backend.audio.Play(clip, 1f, loop: false);
                backend.audio.Update(0.3f);
                Assert.True(v.isPlaying);
                backend.audio.Update(0.3f);
                Assert.False(v.isPlaying);
            }
        }
    }

    [WindowFact]
    public void After_a_resize_the_screen_size_and_the_y_flip_follow_the_new_height()
    {
        var shot = TempFile("resized.png");
        lock (WindowTests.windowGate)
        {
            using var backend = RaylibBackend.Open(new RaylibBackendOptions { width = 400, height = 300, audio = false, dataPath = Directory.CreateTempSubdirectory("starpath-resize-").FullName });
            backend.clearColor = EColor.black;
            Raylib_cs.Raylib.SetWindowSize(520, 360);
            var list = new DrawList();
            list.AddRect(new Rect(0, 0, 40, 20), EColor.red);
            list.AddRect(new Rect(480, 340, 40, 20), EColor.green);
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (backend.screenSize != new Vector2(520, 360) && DateTime.UtcNow < deadline)
            {
                backend.Render(list);
                backend.WaitForNextFrame();
            }
            Assert.Equal(new Vector2(520, 360), backend.screenSize);
            backend.TakeScreenshot(shot);
            backend.Render(list);
        }
        var s = Screenshot.Load(shot);
        Assert.Equal((520, 360), (s.width, s.height));
        Assert.True(s.IsColor(20, 10, red), $"bottom-left {s.At(20, 10)}");
        Assert.True(s.IsColor(500, 350, green), $"top-right {s.At(500, 350)}");
    }

    [WindowFact]
    public void Font_atlases_beyond_the_capacity_are_freed_and_come_back_when_drawn_again()
    {
        var shot = TempFile("atlases.png");
        lock (WindowTests.windowGate)
        {
            using var backend = RaylibBackend.Open(new RaylibBackendOptions { width = 300, height = 200, resizable = false, audio = false, dataPath = Directory.CreateTempSubdirectory("starpath-atlas-").FullName });
            backend.clearColor = EColor.black;
            backend.fontCache.capacity = 4;
            var sans = new Font("sans", "Fonts/DejaVuSans.ttf");
            var list = new DrawList();
            // text zoomed through twelve sizes, one a frame
            for (int size = 20; size < 32; size++)
            {
                list.Clear();
                list.AddText(new TextRun { text = "é", start = 0, length = 1, font = sans, size = size, topLeft = new(20, 180), color = EColor.white });
                backend.Render(list);
                Assert.InRange(backend.fontCache.loadedCount, 1, 4);
            }
            // the first size was freed long ago: drawn again, it is loaded again
            list.Clear();
            list.AddText(new TextRun { text = "é", start = 0, length = 1, font = sans, size = 20, topLeft = new(20, 180), color = EColor.white });
            backend.TakeScreenshot(shot);
            backend.Render(list);
        }
        var s = Screenshot.Load(shot);
        Assert.True(s.CountDifferent(15, 140, 40, 45, black) > 40, "the reloaded glyph did not draw");
    }

    [WindowFact]
    public void A_size_only_measured_loads_no_atlas_and_measures_as_the_size_drawn()
    {
        var faces = new[] { new Font("sans", "Fonts/DejaVuSans.ttf"), new Font("story", "Fonts/Comfortaa-Regular.ttf", boldPath: "Fonts/Comfortaa-Bold.ttf") };
        // every codepoint loaded, one the files lack, and blanks with and without a glyph of their own
        var sample = RaylibFonts.codepoints.Concat(new[] { 0x4E2D, 0x2003, '\t' }).ToArray();
        string data = Directory.CreateTempSubdirectory("starpath-measure-").FullName;
        lock (WindowTests.windowGate)
        {
            using var measuring = RaylibBackend.Open(new RaylibBackendOptions { width = 200, height = 120, resizable = false, audio = false, dataPath = data });
            var measured = new List<float>();
            foreach (var font in faces)
                foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
                    foreach (float size in new[] { 13f, 41f, 105.4f })
                        measured.AddRange(sample.Select(c => measuring.textMetrics.Advance(font, style, size, c)));
            Assert.Equal(0, measuring.fontCache.loadedCount);

            // each size drawn first, then measured on its atlas
            var list = new DrawList();
            var drawn = new List<float>();
            foreach (var font in faces)
                foreach (var style in new[] { FontStyle.Normal, FontStyle.Bold })
                    foreach (float size in new[] { 13f, 41f, 105.4f })
                    {
                        list.Clear();
                        list.AddText(new TextRun { text = "a", start = 0, length = 1, font = font, style = style, size = size, topLeft = new(10, 100), color = EColor.white });
                        measuring.Render(list);
                        drawn.AddRange(sample.Select(c => measuring.textMetrics.Advance(font, style, size, c)));
                    }
            Assert.Equal(9, measuring.fontCache.loadedCount); // the sans face has no bold file: its bold is imitated from the regular one
            Assert.Equal(drawn, measured);
            Assert.Contains(measured, a => a > 50);
        }
    }
}
