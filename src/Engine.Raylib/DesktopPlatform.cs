using System.Numerics;
using Engine.Platform.Desktop;

namespace Engine.Raylib;

/// <summary>
/// The desktop platform of the window backend: the engine's desktop facilities, with the per-user data
/// folder of the OS by default and the density measured from the window's monitor.
/// </summary>
public sealed class WindowDesktopPlatform : DesktopPlatform
{
    public WindowDesktopPlatform(string? dataPath) : base(dataPath ?? DefaultDataPath()) { }

    /// <summary>The per-user application data folder of the OS, with a StarPath folder inside.</summary>
    public static string DefaultDataPath()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "StarPath");
    }

    /// <summary>Reads the density of the monitor the window is on (the window must be open).</summary>
    public void MeasureDensity()
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        float perInch = 0, perInchY = 0;
        int mmW = Raylib_cs.Raylib.GetMonitorPhysicalWidth(monitor), mmH = Raylib_cs.Raylib.GetMonitorPhysicalHeight(monitor);
        int pxW = Raylib_cs.Raylib.GetMonitorWidth(monitor), pxH = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mmW > 0 && pxW > 0) perInch = pxW / (mmW / 25.4f);
        if (mmH > 0 && pxH > 0) perInchY = pxH / (mmH / 25.4f);
        if (perInch <= 0)
        {
            // no physical size: the system's scale of a 96 dpi display
            var scale = Raylib_cs.Raylib.GetWindowScaleDPI();
            perInch = perInchY = scale.X > 0 ? 96f * scale.X : 96f;
        }
        if (perInchY <= 0) perInchY = perInch;
        dpi = (perInch + perInchY) / 2;
        displayDpi = new Vector2(perInch, perInchY);
    }
}
