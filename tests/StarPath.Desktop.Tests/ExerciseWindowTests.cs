using System.Diagnostics;
using System.Numerics;
using StarPath.Core;

namespace StarPath.Desktop.Tests;

/// <summary>The free-drawing exercise driven in the real window with the real pointer.</summary>
[Collection(DrivenWindowCollection.Name)]
public class ExerciseWindowTests
{
    [WindowInputFact]
    public void Circle_drawn_with_the_mouse_in_the_window_is_in_the_saved_record()
    {
        foreach (var tool in WindowInputFactAttribute.tools)
            Assert.True(WindowTests.FindTool(tool) != null, $"{tool} is needed to drive the window (the test script installs it)");
        using var x11 = new PrivateDisplay();
        var dir = Directory.CreateTempSubdirectory("starpath-exercise-").FullName;
        var data = Path.Combine(dir, "data");
        // the window at the reference size: window pixels are layer units, the drawing space's origin at the centre
        var psi = x11.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"), "--frames", "12000", "--width", "1280", "--height", "800",
            "--lang", "en", "--data-dir", data);
        psi.Environment[FirstScene.ItemTryOutVariable] = "19";
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var opened = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data == null) return; lines.Enqueue(e.Data); if (e.Data.Contains("First frame drawn")) opened.Set(); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        var drawn = new List<Vector2>();
        // the try-out record has no therapist account: the server refuses its upload and the save file is
        // kept aside under a name of its own, with the same content
        string? SaveFile() => Directory.Exists(data) ? Directory.GetFiles(data, LocalSaveFile.DefaultFileName + "*").FirstOrDefault() : null;
        try
        {
            Assert.True(opened.Wait(30_000), "the window did not open");
            // the application comes once the embedded server answers; its content then arrives
            var ready = DateTime.UtcNow.AddSeconds(30);
            while (!lines.Any(l => l.Contains("GetData success")) && DateTime.UtcNow < ready) Thread.Sleep(100);
            Thread.Sleep(1000);
            var window = x11.Run("xdotool", "search", "--sync", "--name", "^StarPath$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            void Move(float x, float y) => x11.Run("xdotool", "mousemove", "--window", window, ((int)x).ToString(), ((int)y).ToString());
            void Click(float x, float y)
            {
                Move(x, y);
                x11.Run("xdotool", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.6");
            }
            // the administration screen's launch button, bottom right
            Click(1280 - 32 - 130, 800 - 32 - 22);
            Thread.Sleep(800);
            // a circle of radius 200 round the window's centre: press, 36 moves, release
            Move(840, 400);
            x11.Run("xdotool", "mousedown", "1", "sleep", "0.1");
            drawn.Add(new Vector2(200, 0));
            for (int i = 1; i <= 36; i++)
            {
                double a = 2 * Math.PI * i / 36;
                float x = 640 + 200 * (float)Math.Cos(a), y = 400 - 200 * (float)Math.Sin(a);
                Move(x, y);
                drawn.Add(new Vector2((int)x - 640, 400 - (int)y));
                Thread.Sleep(40);
            }
            x11.Run("xdotool", "sleep", "0.1", "mouseup", "1", "sleep", "0.5");
            // the bar's Check (beside Next), then Next; the scoring screen's second-highest score and Confirm
            Click(1280 - 32 - 120 - 24 - 60, 800 - 32 - 60);
            Click(1280 - 32 - 60, 800 - 32 - 60);
            Thread.Sleep(800);
            // the form stands on the left of the replay and the measures
            Click(272, StarPath.Exercises.ItemScreenTemplates.HeaderTop + 84 + 104);
            Click(1280 - 32 - 120, 800 - 32 - 22);
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (SaveFile() == null && DateTime.UtcNow < deadline) Thread.Sleep(100);
            Thread.Sleep(300);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
        var log = string.Join("\n", lines);
        var saveFile = SaveFile();
        Assert.True(saveFile != null, "no record saved\n" + log + stderr.Result);
        var content = new LocalSaveFile(data, Path.GetFileName(saveFile!)).Read(new RecordCipher(RecordCipher.DefaultCryptoString));
        Assert.NotNull(content);
        var patient = new RecordCipher(RecordCipher.DefaultCryptoString).DecryptPatientData(content!.Value.pendingData);
        Assert.NotNull(patient);
        var item = patient!.sessions![0].items[18];
        Assert.True(item.finished);
        Assert.Equal(2, item.quote);
        var stroke = Assert.Single(item.registeredTraces!);
        // every position the pointer went through, in drawing space, in order, with growing times
        Assert.InRange(stroke.points.Count, 30, 60);
        Assert.True(Vector2.Distance(drawn[0], stroke.points[0].point) <= 2, $"starts at {stroke.points[0].point}");
        foreach (var q in stroke.points) Assert.InRange(q.point.Length(), 195, 205);
        int matched = drawn.Count(d => stroke.points.Any(s => Vector2.Distance(s.point, d) <= 2));
        Assert.True(matched >= drawn.Count - 3, $"{matched} of {drawn.Count} pointer positions recorded");
        for (int i = 1; i < stroke.points.Count; i++)
            Assert.True(stroke.points[i].timeBeforeAppearance >= stroke.points[i - 1].timeBeforeAppearance);
        // the drawing took about 36 × 40 ms, capped gaps aside
        float duration = stroke.points[^1].timeBeforeAppearance - stroke.points[0].timeBeforeAppearance;
        Assert.InRange(duration, 0.8f, 6f);
    }
}
