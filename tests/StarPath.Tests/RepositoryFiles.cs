namespace StarPath.Tests;

/// <summary>Files of the repository the tests read: the shipped assets and the content sources.</summary>
public static class RepositoryFiles
{
    /// <summary>The repository's root folder (the one holding StarPath.sln).</summary>
    public static readonly string Root = FindRoot();
    public static string Assets => Path.Combine(Root, "assets");
    public static string ManualDir() => Path.Combine(Assets, "Manuel");
    public static byte[] ManualBytes(string name) => File.ReadAllBytes(Path.Combine(ManualDir(), name));

    static string FindRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}
