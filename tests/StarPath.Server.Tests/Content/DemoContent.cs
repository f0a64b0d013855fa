using System.Text.Json.Nodes;
using StarPath.Server.Content;

namespace StarPath.Server.Tests.Content;

/// <summary>The demo content of the repository, built once for all content tests.</summary>
public sealed class DemoContent
{
    public static readonly string[] Languages = { "fr", "en" };
    public readonly string repoRoot;
    public readonly string contentDir;
    public readonly string assetsDir;
    public readonly string documentText;
    public readonly JsonObject document;
    public readonly ContentSources sources;

    public DemoContent()
    {
        repoRoot = FindRepoRoot();
        contentDir = Path.Combine(repoRoot, "content");
        assetsDir = Path.Combine(repoRoot, "assets");
        documentText = ContentDocumentBuilder.Build(contentDir);
        document = JsonNode.Parse(documentText)!.AsObject();
        sources = ContentSources.Read(contentDir);
    }

    public static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    public JsonObject SetObject(int band) => document["data"]![band]!.AsObject();

    /// <summary>The slides of one chapter of a set, in document order.</summary>
    public List<JsonObject> Slides(int band, string chapterId) =>
        SetObject(band)["slides"]!.AsArray().Select(s => s!.AsObject()).Where(s => (string?)s["chapterId"] == chapterId).ToList();

    public IEnumerable<string> ChapterIds(int band) =>
        SetObject(band)["chapters"]!.AsArray().Select(c => (string)c!["id"]!);

    /// <summary>The texts of a wording key as a session of that band finds them: general table first.</summary>
    public JsonObject? Wording(string key, int band)
    {
        var w = document["wordings"]!.AsObject();
        if (w["wordings"]![key] is JsonObject g) return g;
        return w["age_wordings"]![band]![key] as JsonObject;
    }

    /// <summary>Cells of a tab-separated table under content/tables, without comments and header.</summary>
    public List<string[]> Table(string name, bool hasHeader)
    {
        var rows = ContentSources.ReadLines(Path.Combine(contentDir, "tables", name))
            .Select(l => l.text.Split('\t').Select(c => c.Trim()).ToArray()).ToList();
        return hasHeader ? rows.Skip(1).ToList() : rows;
    }

    /// <summary>Item number (1..32) to chapter index, from the planet table.</summary>
    public Dictionary<int, int> PlanetTable() =>
        Table("planets.tsv", true).ToDictionary(r => int.Parse(r[0]), r => int.Parse(r[1]));

    /// <summary>Item number to its versions' tab pictures, from the administration table.</summary>
    public Dictionary<int, List<string[]>> Versions()
    {
        var d = new Dictionary<int, List<string[]>>();
        foreach (var r in Table("passation.tsv", true))
        {
            int item = int.Parse(r[0]);
            if (!d.TryGetValue(item, out var l)) d[item] = l = new();
            Assert.Equal(l.Count + 1, int.Parse(r[1]));
            l.Add(r[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        return d;
    }

    /// <summary>True when a resource path names a file under assets/, with or without extension.</summary>
    public bool ResourceExists(string path, params string[] extensions)
    {
        var full = Path.Combine(assetsDir, path);
        if (File.Exists(full)) return true;
        return extensions.Any(e => File.Exists(full + e));
    }
}

[CollectionDefinition("demo content")]
public sealed class DemoContentCollection : ICollectionFixture<DemoContent> { }
