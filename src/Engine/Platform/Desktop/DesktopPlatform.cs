using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Platform.Desktop;

/// <summary>
/// The platform facilities of a desktop computer that need no window: the data folder, the browser, the
/// machine's names and version, a stored sleep time-out, lock-task calls that only log, analytics kept
/// locally, and the physical keyboard. The window backend sets the display density it measures.
/// </summary>
public class DesktopPlatform : IPlatform
{
    int sleep = SleepTimeout.SystemSetting;
    float density = 96;
    Vector2? densityXY;

    /// <param name="dataPath">The persistent data folder (created when missing).</param>
    /// <param name="applicationVersion">The version; by default the entry assembly's.</param>
    /// <param name="urlOpener">Opens a checked web address; by default the system's browser.</param>
    public DesktopPlatform(string dataPath, string? applicationVersion = null, Action<Uri>? urlOpener = null)
    {
        persistentDataPath = Path.GetFullPath(dataPath);
        Directory.CreateDirectory(persistentDataPath);
        this.applicationVersion = applicationVersion ?? EntryVersion();
        opener = urlOpener ?? OpenInBrowser;
        deviceModel = ReadDeviceModel();
        analytics = new LocalAnalytics(persistentDataPath);
    }

    readonly Action<Uri> opener;

    public string persistentDataPath { get; }
    public string applicationVersion { get; }
    public string deviceModel { get; protected set; }
    public string operatingSystem => RuntimeInformation.OSDescription;

    public RuntimePlatform runtimePlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    /// <summary>Density of the display in dots per inch; the window backend sets what it measures.</summary>
    public float dpi
    {
        get => density;
        set => density = value >= 0 && float.IsFinite(value) ? value : 0;
    }

    /// <summary>Horizontal and vertical density; the mean density on both axes unless set.</summary>
    public Vector2 displayDpi
    {
        get => densityXY ?? new Vector2(density, density);
        set => densityXY = value;
    }

    public int sleepTimeout
    {
        get => sleep;
        set
        {
            if (sleep == value) return;
            sleep = value;
            // a desktop's display sleep belongs to its power settings; the wish is kept and logged
            Log.Info($"Display sleep timeout set to {SleepTimeout.Describe(value)}");
        }
    }

    public ILockTask lockTask { get; } = new LoggedLockTask();
    public IAnalytics analytics { get; protected set; }
    public IOnScreenKeyboard keyboard { get; } = new PhysicalKeyboard();

    /// <summary>Opens http, https and mailto addresses; anything else (files, programs) is refused and logged.</summary>
    public void OpenURL(string url)
    {
        if (!TryCheckUrl(url, out var uri))
        {
            Log.Error($"URL not opened, not a web address: '{url}'");
            return;
        }
        try
        {
            opener(uri!);
            Log.Info($"Opened URL {uri}");
        }
        catch (Exception e)
        {
            Log.Error($"URL could not be opened: {e.Message}");
        }
    }

    /// <summary>Whether a text is an absolute http, https or mailto address.</summary>
    public static bool TryCheckUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeMailto) return false;
        uri = u;
        return true;
    }

    static void OpenInBrowser(Uri uri)
    {
        // the address is handed over as one argument, never through a shell command line
        var psi = OperatingSystem.IsWindows()
            ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
            : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }

    static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm?.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    static string ReadDeviceModel()
    {
        // the machine's product name where the firmware tells it, else a generic description
        foreach (var f in new[] { "/sys/class/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (!File.Exists(f)) continue;
                var name = File.ReadAllText(f).Trim('\0', ' ', '\n', '\r');
                if (name.Length > 0) return name;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return $"{RuntimeInformation.OSArchitecture} desktop";
    }
}

/// <summary>Lock-task pinning where the system offers none: the calls are logged and remembered.</summary>
public sealed class LoggedLockTask : ILockTask
{
    public bool isLocked { get; private set; }

    public void startLockTask()
    {
        isLocked = true;
        Log.Info("Lock task started (no screen pinning on this platform)");
    }

    public void stopLockTask()
    {
        isLocked = false;
        Log.Info("Lock task stopped (no screen pinning on this platform)");
    }
}
