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

public static class WindowTests
{
    public static bool hasDisplay =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("STARPATH_REQUIRE_WINDOW_TESTS"));

    public static bool canRun => hasDisplay || required;

    /// <summary>Only one window at a time in this process (Raylib keeps one global window).</summary>
    public static readonly object windowGate = new();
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
