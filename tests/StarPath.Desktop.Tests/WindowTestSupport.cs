using System.Numerics;
using System.Runtime.InteropServices;

namespace StarPath.Desktop.Tests;

/// <summary>
/// A test that opens a real window. Without a display it is skipped, unless STARPATH_REQUIRE_WINDOW_TESTS
/// is set (the test script sets it after starting Xvfb): then it runs and fails.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowTests.canRun) Skip = "No display: set DISPLAY (for example run under xvfb-run) to run the window tests";
    }
}

/// <summary>
/// A window test that drives the window with synthetic pointer and keys on an X server of its own
/// (Xvfb, xdotool). Skipped when those are missing, unless the window tests are required.
/// </summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public static readonly string[] tools = { "Xvfb", "xdotool" };

    public WindowInputFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The input window test drives an X server";
        else if (!WindowTests.required && tools.Any(t => WindowTests.FindTool(t) == null))
            Skip = "Xvfb and xdotool are needed to drive a window";
    }
}

/// <summary>The table form of <see cref="WindowInputFactAttribute"/>: skipped and required alike.</summary>
public sealed class WindowInputTheoryAttribute : TheoryAttribute
{
    public WindowInputTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "The input window test drives an X server";
        else if (!WindowTests.required && WindowInputFactAttribute.tools.Any(t => WindowTests.FindTool(t) == null))
            Skip = "Xvfb and xdotool are needed to drive a window";
    }
}

/// <summary>An X server of the test's own, so that synthetic input reaches only the window under test.</summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly System.Diagnostics.Process server;
    public readonly string display;

    public PrivateDisplay()
    {
        // Xvfb picks a free display itself and writes its number to the given descriptor (stdout here)
        var psi = new System.Diagnostics.ProcessStartInfo(WindowTests.FindTool("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x1000x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = System.Diagnostics.Process.Start(psi)!;
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        int n = -1;
        Assert.True(line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out n), "Xvfb did not start");
        display = ":" + n;
    }

    public System.Diagnostics.ProcessStartInfo Start(string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        return psi;
    }

    /// <summary>Runs a tool on this display to its end and gives its output.</summary>
    public string Run(string tool, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(Start(WindowTests.FindTool(tool) ?? tool, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), $"{tool} {string.Join(' ', args)} did not end");
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {error}");
        return output.Result;
    }

    public void Dispose()
    {
        // a terminated (not killed) server removes its lock file and socket
        try
        {
            if (!server.HasExited)
            {
                using (var term = System.Diagnostics.Process.Start("kill", new[] { "-TERM", server.Id.ToString() })) term.WaitForExit(5000);
                if (!server.WaitForExit(5000)) server.Kill();
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        server.Dispose();
    }
}

public static class WindowTests
{
    /// <summary>A program on the PATH, or null.</summary>
    public static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public static bool hasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("STARPATH_REQUIRE_WINDOW_TESTS"));

    public static bool canRun => hasDisplay || required;

    /// <summary>The repository's root folder (the one holding StarPath.sln).</summary>
    public static string RepositoryRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "StarPath.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Runs one of the repository's window scripts (scripts/NAME.sh) on this build's executable, from the
    /// repository root; fails when it does not end within the time given. Returns its exit code and output.
    /// </summary>
    public static (int code, string stdout, string stderr) RunScript(string script, TimeSpan timeout, params string[] args)
    {
        foreach (var tool in WindowInputFactAttribute.tools.Append("bash"))
            Assert.True(FindTool(tool) != null, $"{tool} is needed to run {script} (the test script installs it)");
        var psi = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot() };
        psi.ArgumentList.Add($"scripts/{script}.sh");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["STARPATH_APP"] = Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll");
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // the script's own clean-up stops the application, its server and its X server
            using (var term = System.Diagnostics.Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) term.WaitForExit(5000);
            p.WaitForExit(10_000);
            Assert.Fail($"{script} did not end within {timeout}\n{stderr.Result}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Only one window at a time in this process (Raylib keeps one global window).</summary>
    public static readonly object windowGate = new();

    /// <summary>
    /// Runs the executable on the gallery in a window of the given size with --screenshot and a data
    /// folder of its own, and loads the screenshot; fails when it does not exit cleanly within a minute.
    /// </summary>
    public static Screenshot RunGalleryScreenshot(int width, int height, IDictionary<string, string>? environment = null)
    {
        var dir = System.IO.Directory.CreateTempSubdirectory("starpath-gallery-").FullName;
        var shot = Path.Combine(dir, "gallery.png");
        var exe = Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll");
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        foreach (var a in new[] { exe, "--gallery", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--width", width.ToString(), "--height", height.ToString() })
            psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail("the executable did not exit within a minute");
        }
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
        Assert.Contains("Screenshot saved to " + shot, stdout.Result);
        return Screenshot.Load(shot);
    }
}

/// <summary>The pixels of a PNG screenshot, addressed in the engine's y-up screen space.</summary>
public sealed class Screenshot
{
    public readonly int width, height;
    readonly byte[] rgba;

    public Screenshot(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public static unsafe Screenshot Load(string file)
    {
        Assert.True(File.Exists(file), $"screenshot {file} missing");
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"screenshot {file} could not be decoded");
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            var bytes = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)colors, bytes, 0, bytes.Length);
            Raylib_cs.Raylib.UnloadImageColors(colors);
            return new Screenshot(image.Width, image.Height, bytes);
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    /// <summary>The colour at a pixel, y counted upwards from the bottom row.</summary>
    public (int r, int g, int b) At(int x, int yUp)
    {
        int row = height - 1 - yUp;
        int i = (row * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public bool IsColor(int x, int yUp, (int r, int g, int b) c, int tolerance = 8)
    {
        var p = At(x, yUp);
        return Math.Abs(p.r - c.r) <= tolerance && Math.Abs(p.g - c.g) <= tolerance && Math.Abs(p.b - c.b) <= tolerance;
    }

    /// <summary>Which pixels of a region (y up) differ from a background colour.</summary>
    public bool[,] Mask(int x0, int y0, int w, int h, (int r, int g, int b) background, int tolerance = 40)
    {
        var m = new bool[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                m[x, y] = !IsColor(x0 + x, y0 + y, background, tolerance);
        return m;
    }

    public int CountDifferent(int x0, int y0, int w, int h, (int r, int g, int b) background, int tolerance = 40)
    {
        int n = 0;
        foreach (var b in Mask(x0, y0, w, h, background, tolerance)) if (b) n++;
        return n;
    }

    /// <summary>
    /// Whether a screenshot shows a drawn screen: over a grid of samples, many colours, none of them
    /// taking nearly the whole picture (a blank, a single panel or a missing layer fails).
    /// </summary>
    public (bool drawn, int colours, double largest) Drawn()
    {
        var counts = new Dictionary<(int, int, int), int>();
        int n = 0;
        for (int x = 4; x < width; x += 8)
            for (int y = 4; y < height; y += 8)
            {
                var (r, g, b) = At(x, y);
                // colours a few steps apart count as one (soft edges, gradients)
                var key = (r / 8, g / 8, b / 8);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                n++;
            }
        double largest = counts.Values.Max() / (double)n;
        return (counts.Count >= 12 && largest < 0.93, counts.Count, largest);
    }

    /// <summary>Pixels set in one mask and not the other.</summary>
    public static int Difference(bool[,] a, bool[,] b)
    {
        int n = 0;
        for (int x = 0; x < a.GetLength(0); x++)
            for (int y = 0; y < a.GetLength(1); y++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }

    public static int Count(bool[,] a)
    {
        int n = 0;
        foreach (var v in a) if (v) n++;
        return n;
    }

    /// <summary>Highest row (y up, relative to the mask) holding a set pixel, or -1.</summary>
    public static int Top(bool[,] a)
    {
        for (int y = a.GetLength(1) - 1; y >= 0; y--)
            for (int x = 0; x < a.GetLength(0); x++)
                if (a[x, y]) return y;
        return -1;
    }
}

/// <summary>
/// The tests that drive a real window with synthetic mouse and keys (xdotool) run one after the other and
/// alone, after the others: their scripts wait for the window by the clock, and a window starved of the
/// processor by other tests' windows misses clicks and keys.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DrivenWindowCollection
{
    public const string Name = "Driven windows";
}
