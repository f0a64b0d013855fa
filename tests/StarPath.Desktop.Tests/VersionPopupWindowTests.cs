/*
 * Starts a server in the test process on an edited version file, runs the desktop executable
 * against it on a private display and drives it with xdotool. The executable's output lines are
 * the synchronisation: a callback queues them, and the local helpers count matching lines before a
 * key press, then wait for one more. F11 makes the application write the layout file, which gives
 * control positions and states, and F12 a screenshot whose pixels are checked. The same layout
 * lookup then tells whether the popup went or stayed.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using StarPath.Server;
using StarPath.Ui;

namespace StarPath.Desktop.Tests;

/// <summary>
/// The version popups in the real window: a server announcing a newer version (optional) or requiring
/// one (forced). The optional popup offers Later and closes with it; the forced one offers only the
/// update and stays, Escape or not, over a sign-in that cannot be reached.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public class VersionPopupWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each data row, so the two cases share no folder, database or
    /// version file.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("starpath-version-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Scales channels from 0–1 to 0–255 with rounding, so 0.5 gives 128.
    /// </summary>
    static (int, int, int) Rgb(Engine.Rendering.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    [WindowInputTheory]
    [InlineData("1.1.0", "1.0.0", false)]
    [InlineData("2.0.0", "2.0.0", true)]
    public async Task The_version_popup_offers_later_only_when_the_update_is_optional(string newest, string force, bool forced)
    {
        // Starts from the version record shipped with the build, so the two version fields are the
        // only ones that differ from it.
        var record = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "version.json")))!;
        record["newest_version"] = newest;
        record["force_update_version"] = force;
        string versionFile = Path.Combine(dir, "version.json");
        File.WriteAllText(versionFile, record.ToJsonString());
        // Port 0 lets the system pick a free port; the application is given the resulting address
        // through server.BaseUrl.
        await using var server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(dir, "server.db"),
            SeedDemo = true,
            VersionFile = versionFile,
        });

        using var x11 = new PrivateDisplay();
        string layout = Path.Combine(dir, "layout.tsv");
        var psi = x11.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"), "--frames", "6000", "--data-dir", Path.Combine(dir, "data"),
            "--server", server.BaseUrl, "--lang", "en", "--dump-layout", layout);
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The callback runs on another thread while the test reads the lines, hence the concurrent
        // queue; null data marks the end of the stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        // Standard error is redirected, so it must be drained or a full pipe would block the
        // application.
        _ = p.StandardError.ReadToEndAsync();
        string Log() => string.Join("\n", lines);
        int Count(string text) => lines.Count(l => l.Contains(text));
        // Waits for a total rather than for the text itself, since a line left by an earlier key
        // press would match at once.
        void WaitCount(string text, int n)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (Count(text) < n && DateTime.UtcNow < deadline) Thread.Sleep(50);
            Assert.True(Count(text) >= n, $"no '{text}'\n" + Log());
        }
        string[][] Controls()
        {
            // Counted before the key press; counted after it, a quick reply could be included and
            // the wait would then time out.
            int n = Count("Layout written to ");
            x11.Run("xdotool", "key", "F11");
            WaitCount("Layout written to ", n + 1);
            return File.ReadAllLines(layout).Select(l => l.Split('\t')).ToArray();
        }
        // Column 0 is the control's path and column 5 its state; a control that is listed but not
        // "on" gives null, like an absent one.
        string[]? Usable(string[][] controls, string pathEnd) => controls.FirstOrDefault(c => c[0].EndsWith(pathEnd, StringComparison.Ordinal) && c[5] == "on");
        try
        {
            WaitCount("Version current", 1);
            Thread.Sleep(1000);
            var window = x11.Run("xdotool", "search", "--sync", "--name", "^StarPath$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            var controls = Controls();
            var update = Usable(controls, "VersionPopup/Popup/Card/Download");
            Assert.True(update != null, "no update button\n" + string.Join("\n", controls.Select(c => c[0])));
            var later = Usable(controls, "VersionPopup/Popup/Card/Continue");
            Assert.Equal(forced, later == null);
            // the sign-in under the popup does not take clicks
            Assert.Null(Usable(controls, "LoginScreen/Card/SignIn"));

            int shots = Count("Screenshot saved to ");
            x11.Run("xdotool", "key", "F12");
            WaitCount("Screenshot saved to ", shots + 1);
            var line = lines.Where(l => l.Contains("Screenshot saved to ")).Last();
            var shot = Screenshot.Load(line[(line.IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..].Trim());
            // Layout y runs down from the top and screenshot y up from the bottom, so 500 becomes
            // 300 in a window 800 pixels high.
            int Up(string y) => 800 - int.Parse(y);
            var accent = Rgb(Theme.Therapist.accent);
            // the update button filled with the accent colour, its label written over it
            Assert.True(shot.IsColor(int.Parse(update![1]) - 90, Up(update[2]), accent, 12), $"update button {shot.At(int.Parse(update[1]) - 90, Up(update[2]))}");
            // The box is 80 by 16 pixels centred on the button, where the label lies; the fill was
            // sampled 90 pixels left of centre.
            Assert.True(shot.CountDifferent(int.Parse(update[1]) - 40, Up(update[2]) - 8, 80, 16, accent) > 30, "the update label is not written");
            if (later != null)
                Assert.True(shot.CountDifferent(int.Parse(later[1]) - 40, Up(later[2]) - 8, 80, 16, Rgb(Theme.Therapist.inputBackground)) > 30, "the later label is not written");

            // Later closes the optional popup; the forced one stays, also on Escape
            if (later != null)
            {
                x11.Run("xdotool", "mousemove", "--window", window, later[1], later[2]);
                // The button is held for 0.15 s so that input polled once a frame can see it down
                // before it is released.
                x11.Run("xdotool", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            }
            else x11.Run("xdotool", "key", "Escape");
            // the optional popup fades out (a loaded machine takes longer); the forced one is given as long
            var settled = DateTime.UtcNow.AddSeconds(forced ? 2 : 15);
            var after = Controls();
            // A forced popup is polled until the time is up, to show that it stays; an optional
            // one ends the loop as soon as its Download button is no longer usable.
            while (DateTime.UtcNow < settled && (forced || Usable(after, "VersionPopup/Popup/Card/Download") != null))
            {
                Thread.Sleep(250);
                after = Controls();
            }
            Assert.Equal(forced, Usable(after, "VersionPopup/Popup/Card/Download") != null);
            // The sign-in button must be usable again exactly when the popup has gone.
            Assert.Equal(!forced, Usable(after, "LoginScreen/Card/SignIn") != null);
        }
        finally
        {
            // The application is normally still running here; it is ended with its child processes
            // before Dispose deletes the folder that holds its data.
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
    }
}
