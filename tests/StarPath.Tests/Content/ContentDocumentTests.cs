/*
 * Builds the content document from the repository's content folder with the server's builder and
 * reads it with the application's parser, so a change of format on one side alone shows up here.
 * RepoRoot locates the folder, and the lazy tables hold one parsed result that both tests only
 * read. One test checks the shape of the sets, the other compares exercises with the planet table
 * and follows the links between slides.
 */
using System.Text.Json.Nodes;
using StarPath.Core;
using StarPath.Server.Content;

namespace StarPath.Tests.Content;

/// <summary>The demo content document, as the server builds it, read by the application's parser.</summary>
public sealed class ContentDocumentTests
{
    static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds StarPath.sln, and throws once
        // there is no parent left.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Parsed on first use and then kept. Lazy also keeps an exception thrown by this function, so
    /// a document that fails to parse fails both tests alike.
    /// </summary>
    static readonly Lazy<ContentTables> tables = new(() =>
    {
        var t = new ContentTables();
        var doc = ContentDocumentBuilder.Build(Path.Combine(RepoRoot(), "content"));
        Assert.True(t.ParseJSONData(JsonNode.Parse(doc)));
        return t;
    });

    [Fact]
    public void ParsesIntoFourSetsOfTwentyTwoChaptersWithTheirShortVersions()
    {
        var t = tables.Value;
        Assert.Equal(4, t.chapters.Length);
        Assert.Equal(4, t.firstChapterSlides.Length);
        Assert.Equal(4, t.cards.Length);
        // Gives C_00 to C_21. Short versions are left out of the comparison and only need to
        // number three or more per set.
        var main = Enumerable.Range(0, 22).Select(i => "C_" + i.ToString("00")).ToList();
        for (int band = 0; band < 4; band++)
        {
            var chapters = t.chapters[band];
            Assert.Equal(main, chapters.Keys.Where(k => !k.EndsWith("_SHORT")).OrderBy(k => k));
            Assert.True(chapters.Keys.Count(k => k.EndsWith("_SHORT")) >= 3);
            foreach (var (id, chapter) in chapters)
            {
                Assert.True(t.firstChapterSlides[band].TryGetValue(id, out var first), $"{id} has no first slide");
                Assert.Contains(first!, chapter.slides.Keys);
                foreach (var slide in chapter.slides.Values)
                    foreach (var text in slide.texts)
                        Assert.True(text.TryParsePosition(out _, out _, out var anchor, out _), $"{id}/{slide.id}: position {text.position}");
            }
        }
        Assert.True(t.cards[0].Count >= 10);
        Assert.Equal(40, t.cards[2].Count);
        Assert.Equal("KESU_recompense_01_01", t.cards[2][0].texturePath);
    }

    [Fact]
    public void ChaptersPlayTheItemsOfThePlanetTableAndLinksStayInTheirChapter()
    {
        // Only lines that begin with a digit are data, which skips a header. The first column is
        // the item and the second its chapter index.
        var table = File.ReadLines(Path.Combine(RepoRoot(), "content", "tables", "planets.tsv"))
            .Where(l => l.Length > 0 && char.IsDigit(l[0])).Select(l => l.Split('\t'))
            .ToDictionary(c => int.Parse(c[0]), c => int.Parse(c[1]));
        var t = tables.Value;
        for (int band = 0; band < 4; band++)
            foreach (var (id, chapter) in t.chapters[band])
            {
                // C_05 and C_05_SHORT both give 4, so a short version must play the same items as
                // the full one. C_00 gives -1 and expects only items listed with that value.
                int c = int.Parse(id.Substring(2, 2)) - 1;
                var expected = table.Where(kv => kv.Value == c).Select(kv => kv.Key).OrderBy(k => k);
                Assert.Equal(expected, chapter.exercises);
                foreach (var s in chapter.slides.Values)
                {
                    if (s.slideType == SlideType.Exercise) Assert.InRange(s.zepNumber, 1, 32);
                    // goToSlide may name several slides separated by a bar. END is the one target
                    // that needs no slide.
                    var links = s.goToSlide.Split('|').Concat(s.answers.Select(a => a.transitionTarget));
                    foreach (var l in links.Where(l => l != "END"))
                        Assert.True(chapter.slides.ContainsKey(l), $"set {band} {id}/{s.id} links to {l}");
                }
            }
        Assert.Contains(t.chapters[0].Values.SelectMany(c => c.slides.Values), s => s.slideType == SlideType.Instruction);
    }
}
