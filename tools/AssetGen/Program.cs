using StarPath.Server.Content;

namespace AssetGen;

/// <summary>
/// Writes every generated file under assets/ (never assets/Fonts): pictures, sounds, voice
/// clips, manuals and the shipped wording; and the configuration tables as code
/// (src/StarPath/App/Config/DemoTables.cs). The output depends only on the content sources and
/// this code: fixed seeds, no time stamps, so a second run writes the same bytes.
/// Usage: AssetGen [repository root] [--only pictures|sounds|voice|manuals|wording|tables|starmap|exercises]...
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? root = null;
        var only = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--only" && i + 1 < args.Length) only.Add(args[++i]);
            else root = args[i];
        }
        root ??= FindRoot(Directory.GetCurrentDirectory());
        var content = Path.Combine(root, "content");
        var assets = Path.Combine(root, "assets");
        bool Want(string part) => only.Count == 0 || only.Contains(part);
        var sources = ContentSources.Read(content);

        if (Want("wording"))
        {
            File.WriteAllText(Path.Combine(assets, "wordings.json"), ContentDocumentBuilder.BuildShippedWording(content));
            Console.WriteLine("wording written");
        }
        if (Want("tables")) DemoTablesWriter.Generate(root);
        if (Want("pictures")) Pictures.Generate(sources, content, assets);
        if (Want("sounds")) Sounds.Generate(assets);
        if (Want("voice")) Voice.Generate(sources, assets);
        if (Want("manuals")) Manuals.Generate(sources, content, assets);
        if (Want("starmap")) StarmapPictures.Generate(assets);
        if (Want("exercises")) ExercisePictures.Generate(assets);
        return 0;
    }

    static string FindRoot(string start)
    {
        var d = new DirectoryInfo(start);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "StarPath.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>Empties a generated folder so that files no longer produced disappear.</summary>
    public static string CleanFolder(string assets, string name)
    {
        if (name.StartsWith("Fonts", StringComparison.Ordinal)) throw new InvalidOperationException("assets/Fonts is not generated here");
        var dir = Path.Combine(assets, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }
}

/// <summary>A small deterministic random source (xorshift), seeded from a text.</summary>
public sealed class Rng
{
    ulong state;

    public Rng(string seed)
    {
        ulong h = 14695981039346656037UL; // FNV-1a
        foreach (var c in seed) { h ^= c; h *= 1099511628211UL; }
        state = h == 0 ? 1 : h;
    }

    public ulong Next()
    {
        state ^= state << 13; state ^= state >> 7; state ^= state << 17;
        return state;
    }

    public float Float() => (Next() >> 40) / (float)(1 << 24);
    public float Range(float a, float b) => a + (b - a) * Float();
    public int Int(int n) => (int)(Next() % (ulong)n);
}
