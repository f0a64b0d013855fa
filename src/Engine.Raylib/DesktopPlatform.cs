using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Raylib;

/// <summary>
/// The platform facilities of a desktop computer: a per-user data folder, the system's URL opener,
/// the machine's model name, the application's version and the operating system.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly Func<float> density;

    /// <param name="dataPath">The data folder; null for the per-user folder of the OS.</param>
    /// <param name="density">Reads the display's density (the window backend knows it once open).</param>
    public DesktopPlatform(string? dataPath = null, Func<float>? density = null)
    {
        persistentDataPath = Path.GetFullPath(dataPath ?? DefaultDataPath());
        Directory.CreateDirectory(persistentDataPath);
        this.density = density ?? (() => 96f);
        deviceModel = ReadDeviceModel();
        applicationVersion = ReadVersion();
        operatingSystem = RuntimeInformation.OSDescription;
    }

    /// <summary>The per-user application data folder of the OS, with a StarPath folder inside.</summary>
    public static string DefaultDataPath()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(local, "StarPath");
    }

    public string persistentDataPath { get; }
    public float dpi => density();
    public string deviceModel { get; }
    public string applicationVersion { get; }
    public string operatingSystem { get; }

    /// <summary>Hands an http(s) or mailto address to the system's opener, as one argument and never through a shell.</summary>
    public void OpenURL(string url)
    {
        var start = OpenerFor(url);
        if (start == null)
        {
            Log.Error("OpenURL refused an address that is not http, https or mailto");
            return;
        }
        try
        {
            using var p = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"OpenURL failed: {e.Message}");
        }
    }

    /// <summary>The process that opens an address, or null when the address is not a web or mail address.</summary>
    public static ProcessStartInfo? OpenerFor(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto")) return null;
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            // rundll32's URL handler takes the address as one argument without a command interpreter
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open");
        else info = new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(uri.AbsoluteUri);
        info.UseShellExecute = false;
        return info;
    }

    static string ReadDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(dmi))
            {
                var name = File.ReadAllText(dmi).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}";
    }

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DesktopPlatform).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
