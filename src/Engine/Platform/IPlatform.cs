using System.Numerics;

namespace Engine.Platform;

/// <summary>Which kind of device the application runs on.</summary>
public enum RuntimePlatform
{
    Headless,
    WindowsDesktop,
    LinuxDesktop,
    MacDesktop,
    Android,
    IOS,
}

/// <summary>Values of <see cref="IPlatform.sleepTimeout"/> besides a number of seconds.</summary>
public static class SleepTimeout
{
    /// <summary>The display never turns off while the application runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The device's own setting applies.</summary>
    public const int SystemSetting = -2;

    public static string Describe(int value) => value switch
    {
        NeverSleep => "never",
        SystemSetting => "the system setting",
        _ => value + " seconds",
    };
}

/// <summary>Facilities of the device the application runs on, each with a desktop implementation.</summary>
public interface IPlatform
{
    /// <summary>Folder for the application's persistent files.</summary>
    string persistentDataPath { get; }
    /// <summary>Opens a web address in the system's browser.</summary>
    void OpenURL(string url);
    /// <summary>Reported density of the display in dots per inch (0 when unknown).</summary>
    float dpi { get; }
    /// <summary>Horizontal and vertical density of the display, as the device's display metrics give them.</summary>
    Vector2 displayDpi { get; }
    string deviceModel { get; }
    string applicationVersion { get; }
    string operatingSystem { get; }
    RuntimePlatform runtimePlatform { get; }
    /// <summary>
    /// Seconds of inactivity before the display sleeps, or <see cref="SleepTimeout.NeverSleep"/> /
    /// <see cref="SleepTimeout.SystemSetting"/>.
    /// </summary>
    int sleepTimeout { get; set; }
    /// <summary>Pinning the application to the screen.</summary>
    ILockTask lockTask { get; }
    /// <summary>The analytics service's client.</summary>
    IAnalytics analytics { get; }
    /// <summary>The device's on-screen keyboard.</summary>
    IOnScreenKeyboard keyboard { get; }
}

/// <summary>Pins the application to the screen so that the user cannot leave it, and releases the pin.</summary>
public interface ILockTask
{
    bool isLocked { get; }
    void startLockTask();
    void stopLockTask();
}
