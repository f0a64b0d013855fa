namespace StarPath.Server;

/// <summary>The content folder, version record file and manual folder in force.</summary>
public sealed record ResolvedPaths(string ContentDir, string VersionFile, string ManualDir)
{
    /// <summary>
    /// Fills what the options leave open from the repository layout: content/ for the sources,
    /// content/version.json for the version record, assets/Manuel/ for the manuals.
    /// </summary>
    public static ResolvedPaths From(ServerOptions o)
    {
        string? root = FindRepositoryRoot();
        string content = o.ContentDir ?? (root is null ? Path.GetFullPath("content") : Path.Combine(root, "content"));
        string version = o.VersionFile ?? Path.Combine(content, "version.json");
        string manuals = o.ManualDir
            ?? Path.Combine(root ?? Path.GetDirectoryName(Path.GetFullPath(content)) ?? ".", "assets", "Manuel");
        return new ResolvedPaths(Path.GetFullPath(content), Path.GetFullPath(version), Path.GetFullPath(manuals));
    }

    /// <summary>
    /// The repository: the nearest folder above the program or the working folder that holds the
    /// solution file, or both content/ and assets/ (a copy of the service without the sources).
    /// </summary>
    public static string? FindRepositoryRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "StarPath.sln"))
                    || (Directory.Exists(Path.Combine(d.FullName, "content")) && Directory.Exists(Path.Combine(d.FullName, "assets"))))
                    return d.FullName;
            }
        }
        return null;
    }
}
