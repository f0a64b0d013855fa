using System.Diagnostics;
using StarPath.Ui;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Runs the application in a real window on its embedded server and signs in with real input (typing,
/// Tab, a click), creates a patient and opens its session setup, checking the screenshots of the
/// sign-in, the home screen and the setup. Controls are found by the application's own list of them (F11).
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public class TherapistWindowTests
{
    static (int, int, int) Rgb(Engine.Rendering.Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    const int Width = 1280, Height = 800;

    [WindowInputFact]
    public void Sign_in_with_typing_Tab_and_a_click_leads_to_the_home_screen()
    {
        foreach (var tool in WindowInputFactAttribute.tools)
            Assert.True(WindowTests.FindTool(tool) != null, $"{tool} is needed to drive the window (the test script installs it)");
        using var x11 = new PrivateDisplay();
        var dir = Directory.CreateTempSubdirectory("starpath-therapist-").FullName;
        var psi = x11.Start(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"), "--frames", "6000", "--data-dir", Path.Combine(dir, "data"),
            "--width", Width.ToString(), "--height", Height.ToString(), "--lang", "en", "--dump-layout", Path.Combine(dir, "layout.tsv"));
        // started from a folder of its own: F12 must leave nothing there (Raylib's own copy of the
        // screenshot goes to the data folder with ours)
        var startFolder = Directory.CreateDirectory(Path.Combine(dir, "start")).FullName;
        psi.WorkingDirectory = startFolder;
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        string Log() => string.Join("\n", lines);
        bool WaitFor(string text, int seconds = 30)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!lines.Any(l => l.Contains(text)) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            return lines.Any(l => l.Contains(text));
        }
        var shots = new List<string>();
        string Shot()
        {
            int before = lines.Count(l => l.Contains("Screenshot saved to "));
            x11.Run("xdotool", "key", "F12");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (lines.Count(l => l.Contains("Screenshot saved to ")) == before && DateTime.UtcNow < deadline) Thread.Sleep(50);
            var line = lines.Where(l => l.Contains("Screenshot saved to ")).Skip(before).FirstOrDefault();
            Assert.True(line != null, "no screenshot\n" + Log());
            var file = line![(line.IndexOf("Screenshot saved to ", StringComparison.Ordinal) + "Screenshot saved to ".Length)..].Trim();
            shots.Add(file);
            return file;
        }
        // F11: the controls on screen (path, centre, size, state, text), as the application lists them
        string[][] Controls()
        {
            int before = lines.Count(l => l.Contains("Layout written to "));
            x11.Run("xdotool", "key", "F11");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (lines.Count(l => l.Contains("Layout written to ")) == before && DateTime.UtcNow < deadline) Thread.Sleep(50);
            return File.ReadAllLines(Path.Combine(dir, "layout.tsv")).Select(l => l.Split('\t')).ToArray();
        }
        string[] Control(string pathEnd)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                var c = Controls().FirstOrDefault(f => f[0].EndsWith(pathEnd, StringComparison.Ordinal) && f[5] == "on");
                if (c != null) return c;
                Assert.True(DateTime.UtcNow < deadline, $"no usable {pathEnd}\n" + Log());
                Thread.Sleep(250);
            }
        }
        string window = "";
        void Click(string[] control)
        {
            x11.Run("xdotool", "mousemove", "--window", window, control[1], control[2]);
            x11.Run("xdotool", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            Thread.Sleep(400);
        }
        try
        {
            Assert.True(WaitFor("First frame drawn"), "the window did not open\n" + Log());
            // the sign-in needs the server: wait for the content it serves
            Assert.True(WaitFor("GetData success", 60), "the embedded server did not answer\n" + Log());
            Thread.Sleep(300);
            window = x11.Run("xdotool", "search", "--sync", "--name", "^StarPath$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
            // the login field has the focus from the start; Raylib tells keys and characters of one poll
            // apart without their order, so the Tab gets a poll of its own
            x11.Run("xdotool", "type", "--delay", "60", Server.ServerOptions.DefaultDemoLogin);
            Thread.Sleep(300);
            x11.Run("xdotool", "key", "Tab");
            Thread.Sleep(300);
            x11.Run("xdotool", "type", "--delay", "60", Server.ServerOptions.DefaultDemoPassword);
            Thread.Sleep(300);
            var signIn = Screenshot.Load(Shot());

            // the sign-in button: its centre in the window's y-down pixels (the card's column at 1280 × 800)
            x11.Run("xdotool", "mousemove", "--window", window, "500", "518");
            x11.Run("xdotool", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
            Assert.True(WaitFor("Sign-in accepted"), "not signed in\n" + Log());
            Thread.Sleep(800);
            var home = Screenshot.Load(Shot());

            // a new patient (the form opens with its first field focused), then its session setup
            Click(Control("HomeScreen/Search/NewPatient"));
            Control("AddPatientScreen/Card/Initials/Field");
            x11.Run("xdotool", "type", "--delay", "60", "WT");
            Thread.Sleep(300);
            x11.Run("xdotool", "key", "Tab");
            Thread.Sleep(300);
            x11.Run("xdotool", "type", "--delay", "60", $"W{Random.Shared.Next(100000):00000}");
            Thread.Sleep(300);
            Click(Control("AddPatientScreen/Card/Create"));
            Click(Control("HomeScreen/Search/NewSession"));
            var start = Control("SessionSetupScreen/Start");
            var ages = Controls().Where(c => c[0].Contains("SessionSetupScreen/Form/Ages/Age")).ToArray();
            Thread.Sleep(800);
            var setup = Screenshot.Load(Shot());

            var navy = Rgb(Theme.Therapist.background);
            var card = Rgb(Theme.Therapist.card);
            var white = Rgb(Theme.Therapist.inputBackground);
            int Up(int yDown) => Height - yDown;

            // the sign-in: navy around the card, the card's title written, the typed address and the masked password drawn
            Assert.True(signIn.IsColor(100, Up(400), navy, 6), $"sign-in background {signIn.At(100, Up(400))}");
            Assert.True(signIn.IsColor(640, Up(450), card, 6) || signIn.IsColor(640, Up(460), card, 6), "no card");
            Assert.True(signIn.CountDifferent(400, Up(230), 300, 36, card) > 150, "the card's title is not drawn");
            Assert.True(signIn.CountDifferent(414, Up(316), 320, 36, white) > 150, "the typed address is not drawn");
            int masked = signIn.CountDifferent(414, Up(414), 200, 36, white);
            Assert.True(masked is > 20, "the password is not drawn masked");

            // home: the search card where the sign-in had navy, its title, the therapist's name on the navy top bar
            Assert.True(home.IsColor(44, Up(400), card, 6), $"home search card {home.At(44, Up(400))}");
            Assert.True(home.CountDifferent(56, Up(154), 300, 30, card) > 150, "the search title is not drawn");
            Assert.True(home.CountDifferent(Width - 408 - 360, Up(68), 360, 22, navy) > 80, "the therapist's name is not drawn");
            // the status line along the bottom is not plain navy
            Assert.True(home.CountDifferent(0, 0, Width, 30, navy, 10) > 1000, "no status line");

            // the setup: its title on the navy band, the form's card, the four age bands written on their
            // buttons, and the start button filled with the accent colour
            Assert.True(setup.CountDifferent(32, Up(56), 300, 40, navy) > 150, "the setup's title is not drawn");
            Assert.True(setup.IsColor(640, Up(660), card, 6), $"setup card {setup.At(640, Up(660))}");
            Assert.Equal(4, ages.Length);
            foreach (var a in ages)
            {
                int x = int.Parse(a[1]), y = int.Parse(a[2]);
                Assert.True(setup.CountDifferent(x - 40, Up(y) - 8, 80, 16, card) > 40, $"the age band '{a[6]}' is not written");
            }
            int sx = int.Parse(start[1]), sy = int.Parse(start[2]);
            Assert.True(setup.IsColor(sx - 100, Up(sy), Rgb(Theme.Therapist.accent), 12), $"start button {setup.At(sx - 100, Up(sy))}");
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            p.WaitForExit(10_000);
        }
        Assert.Contains("Sign-in accepted", Log() + stderr.Result);
        Assert.Empty(Directory.GetFiles(startFolder));
    }
}
