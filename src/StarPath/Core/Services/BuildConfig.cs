namespace StarPath.Core;

/// <summary>A build configuration: the bundle identifier and the server's base URL.</summary>
public class BuildConfig
{
    public string appbundle = "";
    /// <summary>The server's base URL, with no trailing slash.</summary>
    public string serverPath = "";
    /// <summary>The analytics client's configuration files, handed over by the build.</summary>
    public string androidAnalyticsConfig = "";
    public string iosAnalyticsConfig = "";
}

/// <summary>Names the build configuration in force.</summary>
public class MainBuildConfig
{
    public BuildConfig buildConfig = new();
}
