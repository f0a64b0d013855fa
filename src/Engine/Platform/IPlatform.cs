using System.Numerics;

namespace Engine.Platform;

/// <summary>Facilities of the device the application runs on, each with a desktop implementation.</summary>
public interface IPlatform
{
    /// <summary>Folder for the application's persistent files.</summary>
    string persistentDataPath { get; }
    /// <summary>Opens a web address in the system's browser.</summary>
    void OpenURL(string url);
    /// <summary>Reported density of the display in dots per inch (0 when unknown).</summary>
    float dpi { get; }
    string deviceModel { get; }
    string applicationVersion { get; }
    string operatingSystem { get; }
}
