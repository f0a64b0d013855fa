/*
 * Compares the tables compiled into the application with the text files under content/tables, and
 * checks that the pictures, sounds, fonts and manuals they name exist under assets. Rows reads a
 * table into cells for the first test, and Exists looks up files for the second. Changing a table
 * without its compiled copy, or the reverse, therefore fails here.
 */
using StarPath.App.Config;
using StarPath.Server.Content;

namespace StarPath.Tests.Content;

/// <summary>The configuration data compiled into the application matches the tables it is generated from.</summary>
public sealed class DemoTablesTests
{
    static readonly string tables = Path.Combine(RepositoryFiles.Root, "content", "tables");

    /// <summary>
    /// With header set, the first line that ReadLines returns is dropped. It must be false for
    /// files that start with data, or their first entry would go unchecked.
    /// </summary>
    static List<string[]> Rows(string name, bool header) =>
        ContentSources.ReadLines(Path.Combine(tables, name)).Skip(header ? 1 : 0).Select(l => l.text.Split('\t')).ToList();

    [Fact]
    public void CompiledTablesMatchTheirSources()
    {
        // Each line holds a list name, a tab and the item numbers separated by spaces.
        var lists = Rows("item_lists.txt", false).ToDictionary(r => r[0], r => r[1].Split(' ').Select(int.Parse).ToArray());
        Assert.Equal(lists["ZEP32"], DemoTables.Zep32Items);
        Assert.Equal(lists["ZEP20"], DemoTables.Zep20Items);
        Assert.Equal(Rows("planets.tsv", true).Select(r => int.Parse(r[1])), DemoTables.Planets);
        Assert.Equal(Rows("story_counts.tsv", true).Select(r => int.Parse(r[1])), DemoTables.SessionCountPerAge);
        Assert.Equal(Rows("screens.tsv", true).Select(r => r[1]), DemoTables.ChapterPlayers);
        Assert.Equal(Rows("devices.txt", false).Select(r => r[0]), DemoTables.Devices);
        var versions = Rows("passation.tsv", true);
        Assert.Equal(32, DemoTables.VersionTabs.Length);
        // The loop below only visits rows of the file, so this total is what catches a compiled
        // version that has no row.
        Assert.Equal(versions.Count, DemoTables.VersionTabs.Sum(v => v.Length));
        foreach (var r in versions)
            Assert.Equal(r[2].Split(' '), DemoTables.VersionTabs[int.Parse(r[0]) - 1][int.Parse(r[1]) - 1]);
        // Item numbers here count from 1, while VersionTabs above is indexed from 0: a row for
        // item 3, version 2 is compared with VersionTabs[2][1].
        Assert.Equal(new[] { 18, 19, 22 }, DemoTables.Exercises.Select(e => e.item));
        Assert.Equal(4, DemoTables.QuotationColors.Length);
        Assert.Equal((0.5f, 0.5f, 0.5f, 1f), DemoTables.UnquotedColor);
        Assert.StartsWith("https://", DemoTables.ServerPath);
        Assert.False(DemoTables.ServerPath.EndsWith('/'));
    }

    /// <summary>
    /// One matching extension is enough, so a sound may be .wav or .ogg. An empty extension tests
    /// the name as given, as for the manuals.
    /// </summary>
    static bool Exists(string path, params string[] extensions) =>
        extensions.Any(e => File.Exists(Path.Combine(RepositoryFiles.Root, "assets", path + e)));

    [Fact]
    public void ResourcesNamedByTheTablesAreShipped()
    {
        for (int c = 0; c < DemoTables.PlanetCount; c++)
        {
            Assert.True(Exists(DemoTables.PlanetSprite(c), ".png"), DemoTables.PlanetSprite(c));
            Assert.True(Exists(DemoTables.HoloPlanetSprite(c), ".png"), DemoTables.HoloPlanetSprite(c));
            Assert.True(Exists(DemoTables.PlanetClickSound(c), ".wav", ".ogg"), DemoTables.PlanetClickSound(c));
        }
        // The index counts from 0 and the picture names from 1, so index 20 is C_21.
        Assert.Equal("Planets/C_21", DemoTables.PlanetSprite(20));
        foreach (var s in new[] { DemoTables.ChapterStartSound, DemoTables.ChooseStoriesSound, DemoTables.ClickSound,
                     DemoTables.CountdownStartSound, DemoTables.CountdownTickSound, DemoTables.CountdownEndSound }.Concat(DemoTables.MusicLoops))
            Assert.True(Exists(s, ".wav", ".ogg"), s);
        foreach (var p in DemoTables.UiPictures) Assert.True(Exists(p, ".png"), p);
        foreach (var m in DemoTables.ManualFiles) Assert.True(Exists("Manuel/" + m, ""), m);
        foreach (var t in DemoTables.TextStyles) Assert.True(Exists(t.font, ".ttf", ".otf"), t.font);
        Assert.True(Exists(DemoTables.ShippedWording, ".json"));
        Assert.Equal(66, DemoTables.ManualFiles.Length);
    }
}
