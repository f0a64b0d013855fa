/*
 * Checks the demo content document and the tables beside it: four sets of chapters, slides and
 * rewards, the links between slides, the item lists, the accepted devices and the version record.
 * The tests read the DemoContent fixture, which xUnit creates once and shares across the
 * collection, so a test that changed its JSON nodes would disturb the others. A set is addressed
 * by its band, an index from 0 to 3 into the document's data array; tests either loop over the
 * bands or run once per band through Bands. The planet table links the two sources: the item
 * numbers on the exo slides must agree with planets.tsv.
 */
using System.Text.Json.Nodes;

namespace StarPath.Server.Tests.Content;

[Collection("demo content")]
public sealed class ContentDocumentTests
{
    /// <summary>
    /// Gives the 22 ids C_00 to C_21. The comparison with this array is ordered, so the main
    /// chapters must stand in the document in this sequence.
    /// </summary>
    static readonly string[] MainChapters = Enumerable.Range(0, 22).Select(i => "C_" + i.ToString("00")).ToArray();
    readonly DemoContent demo;

    public ContentDocumentTests(DemoContent demo) => this.demo = demo;

    /// <summary>
    /// Gives one test case per set, so a broken set does not hide the result of the next one.
    /// </summary>
    public static TheoryData<int> Bands => new() { 0, 1, 2, 3 };

    [Fact]
    public void DocumentHasFourSetsWithEveryChapterAndShortVersions()
    {
        var data = demo.document["data"]!.AsArray();
        Assert.Equal(4, data.Count);
        for (int band = 0; band < 4; band++)
        {
            var ids = demo.ChapterIds(band).ToList();
            Assert.Equal(ids.Count, ids.Distinct().Count());
            // Short chapters are filtered out first, so they may stand anywhere between the main
            // ones without upsetting the ordered comparison.
            Assert.Equal(MainChapters, ids.Where(id => !id.EndsWith("_SHORT")).ToArray());
            var shorts = ids.Where(id => id.EndsWith("_SHORT")).ToList();
            Assert.True(shorts.Count >= 3, $"set {band} has {shorts.Count} short chapters");
            // Cutting the suffix off C_05_SHORT leaves C_05, which must exist in the same set: a
            // short version cannot stand alone.
            Assert.All(shorts, s => Assert.Contains(s[..^"_SHORT".Length], ids));
            foreach (var c in data[band]!["chapters"]!.AsArray())
            {
                // Name and description are wording keys derived from the id, so C_05 must carry
                // C_05 and C_05_Desc. WordingTests looks these keys up.
                Assert.Equal((string)c!["id"]!, (string)c["name"]!);
                Assert.Equal((string)c["id"]! + "_Desc", (string)c["description"]!);
            }
            // Slides filters by chapterId and gives an empty list for a chapter nobody refers to.
            // The link walk below takes slides[0], so it depends on this holding.
            Assert.All(ids, id => Assert.NotEmpty(demo.Slides(band, id)));
            Assert.Contains(demo.Slides(band, "C_00").Concat(demo.Slides(band, "C_01")), s => (string?)s["slideType"] == "story");
            Assert.NotEmpty(demo.document["devices"]!.AsArray());
        }
    }

    /// <summary>
    /// Walks every chapter from its first slide along every link (next slide, every option of a
    /// score branch, every answer) and fails on a link to a slide the chapter does not hold.
    /// Every chapter must be able to end, and no slide may be left unreachable.
    /// </summary>
    [Theory, MemberData(nameof(Bands))]
    public void EveryLinkResolvesAndEveryChapterEnds(int band)
    {
        foreach (var chapterId in demo.ChapterIds(band))
        {
            var slides = demo.Slides(band, chapterId);
            // ToDictionary throws on a repeated key, so two slides with the same id in one chapter
            // fail the test here.
            var byId = slides.ToDictionary(s => (string)s["id"]!);
            var seen = new HashSet<string>();
            var todo = new Queue<string>();
            // The first slide in document order is the entry of the chapter, so reordering slides
            // in the sources can change where the walk starts.
            todo.Enqueue((string)slides[0]["id"]!);
            bool ends = false;
            while (todo.Count > 0)
            {
                var id = todo.Dequeue();
                // Slides may link back to earlier ones. Skipping an id already seen is what makes
                // the walk finish on such a loop.
                if (!seen.Add(id)) continue;
                Assert.True(byId.TryGetValue(id, out var slide), $"set {band} chapter {chapterId}: link to missing slide {id}");
                var targets = new List<string>();
                var go = (string)slide!["goToSlide"]!;
                var answers = slide["answers"]!.AsArray();
                // A goToSlide with bars holds several targets: "S1|S1|S2|END" splits into four
                // options, and the walk follows all of them because it does not know the score.
                // Repeated options are harmless, since seen drops the second visit.
                if (go.Contains('|'))
                {
                    var options = go.Split('|');
                    Assert.True(options.Length == 4, $"{chapterId}/{id}: a score branch needs one option per mean score 0 to 3");
                    targets.AddRange(options);
                }
                else targets.Add(go);
                // Answer targets come on top of goToSlide, so a slide with answers still needs a
                // goToSlide that is not empty.
                targets.AddRange(answers.Select(a => (string)a!["transitionTarget"]!));
                foreach (var t in targets)
                {
                    Assert.False(string.IsNullOrEmpty(t), $"{chapterId}/{id}: empty link");
                    // END is a marker and not a slide id. It must not be queued, or the lookup
                    // above would report it as a missing slide. One reachable END sets the flag
                    // for the chapter.
                    if (t == "END") ends = true;
                    else todo.Enqueue(t);
                }
            }
            Assert.True(ends, $"set {band} chapter {chapterId} never ends");
            // Each id in seen was found in byId, so any difference here is a slide that no link
            // reaches. Both sides are sorted because the walk order differs from the document
            // order.
            Assert.Equal(byId.Keys.OrderBy(k => k), seen.OrderBy(k => k));
        }
    }

    [Fact]
    public void ContentUsesTheMarkupTheStoryPlayersRead()
    {
        // These collections and counters run over the four sets together and are checked after the
        // loop, so a feature has to occur somewhere in the content and not in each set.
        var positions = new List<string>();
        var alignments = new HashSet<string>();
        int branches = 0, instructions = 0, endAnswers = 0;
        for (int band = 0; band < 4; band++)
            foreach (var s in demo.SetObject(band)["slides"]!.AsArray().Select(n => n!.AsObject()))
            {
                var type = (string)s["slideType"]!;
                Assert.Contains(type, new[] { "story", "exo", "instruction" });
                Assert.Contains((string)s["backgroundAnchorType"]!, new[] { "top", "mid", "bot" });
                if (type == "instruction") instructions++;
                if (((string)s["goToSlide"]!).Contains('|')) branches++;
                var texts = s["texts"]!.AsArray();
                if (type == "story")
                {
                    Assert.InRange(texts.Count, 1, 3);
                    Assert.False(string.IsNullOrEmpty((string?)s["backgroundURL"]), $"{s["id"]} has no background");
                }
                // zepNumber is read for exo slides only; other slide types may leave it out.
                if (type == "exo") Assert.InRange((int)s["zepNumber"]!, 1, 32);
                foreach (var t in texts)
                {
                    // A position has four parts, for example "0.1|0.5|top|0,8": two numbers, an
                    // anchor and a last number.
                    var pos = ((string)t!["position"]!).Split('|');
                    Assert.Equal(4, pos.Length);
                    Assert.True(double.TryParse(pos[0], System.Globalization.CultureInfo.InvariantCulture, out _));
                    Assert.True(double.TryParse(pos[1], System.Globalization.CultureInfo.InvariantCulture, out _));
                    // The last number may use a decimal comma. Without the replacement, invariant
                    // parsing would take the comma as a group separator and accept "0,8" as 8.
                    Assert.True(double.TryParse(pos[3].Replace(',', '.'), System.Globalization.CultureInfo.InvariantCulture, out _));
                    // Anchor and alignment are joined without a separator, so top and left are
                    // looked up as "topleft".
                    Assert.Contains(pos[2] + (string)t["alignment"]!, TextAlignmentKeys);
                    Assert.Matches("^#[0-9A-Fa-f]{6}$", (string)t["textColor"]!);
                    positions.Add(pos[2]);
                    alignments.Add((string)t["alignment"]!);
                }
                foreach (var im in s["images"]!.AsArray()) Assert.Contains((string)im!["anchorType"]!, new[] { "top", "mid", "bot" });
                // Counts answers that lead to END; a goToSlide of END does not add to this number.
                endAnswers += s["answers"]!.AsArray().Count(a => (string?)a!["transitionTarget"] == "END");
            }
        Assert.Equal(new[] { "bot", "mid", "top" }, positions.Distinct().OrderBy(p => p));
        Assert.True(alignments.Count >= 3);
        Assert.True(branches >= 2);
        Assert.True(instructions >= 1);
        Assert.True(endAnswers >= 1);
        // the older bands' scenario moves on by answers
        for (int band = 2; band < 4; band++)
            Assert.Contains(demo.SetObject(band)["slides"]!.AsArray(), s => s!["answers"]!.AsArray().Count > 1);
    }

    /// <summary>
    /// Crosses three anchors with four alignments into the twelve accepted keys, from "topleft" to
    /// "botjustify".
    /// </summary>
    static readonly string[] TextAlignmentKeys =
        (from a in new[] { "top", "mid", "bot" } from b in new[] { "left", "center", "right", "justify" } select a + b).ToArray();

    [Fact]
    public void PlanetTableGivesEveryItemAChapterAndUsesEveryChapter()
    {
        var table = demo.PlanetTable();
        Assert.Equal(Enumerable.Range(1, 32), table.Keys.OrderBy(k => k));
        Assert.All(table.Values, c => Assert.InRange(c, 0, 19));
        // With 32 items over 20 chapters and one or two items in each, twelve chapters must hold
        // two items and eight must hold one.
        var perChapter = table.GroupBy(kv => kv.Value).ToDictionary(g => g.Key, g => g.Count());
        // GroupBy makes no group for an unused chapter, so such a chapter shows up as a missing
        // key and not as a count of zero.
        Assert.Equal(Enumerable.Range(0, 20), perChapter.Keys.OrderBy(k => k));
        Assert.All(perChapter.Values, n => Assert.InRange(n, 1, 2));
    }

    /// <summary>Each planet chapter (and its short version) plays exactly the items the table gives it, in item order.</summary>
    [Theory, MemberData(nameof(Bands))]
    public void ChaptersPlayTheItemsOfThePlanetTable(int band)
    {
        var table = demo.PlanetTable();
        foreach (var chapterId in demo.ChapterIds(band))
        {
            // Distinct keeps the order of first appearance, so an item spread over several exo
            // slides counts once and the order of play is still compared.
            var exercises = demo.Slides(band, chapterId).Where(s => (string?)s["slideType"] == "exo")
                .Select(s => (int)s["zepNumber"]!).Distinct().ToList();
            // C_05 and C_05_SHORT both give 5 - 1 = 4, the table's zero-based index. C_00 gives -1
            // and C_21 gives 20; both fall outside 0 to 19, so these chapters must play no
            // exercise.
            int c = int.Parse(chapterId.Substring(2, 2)) - 1;
            var expected = c is >= 0 and <= 19 ? table.Where(kv => kv.Value == c).Select(kv => kv.Key).OrderBy(k => k).ToList() : new List<int>();
            Assert.True(expected.SequenceEqual(exercises), $"set {band} {chapterId} plays [{string.Join(",", exercises)}], table says [{string.Join(",", expected)}]");
        }
    }

    [Fact]
    public void ItemListsAndAdministrationTablesCoverTheScale()
    {
        // Item numbers are separated by exactly one space: a doubled space would leave an empty
        // piece on which int.Parse throws.
        var lists = demo.Table("item_lists.txt", false).ToDictionary(r => r[0], r => r[1].Split(' ').Select(int.Parse).ToList());
        Assert.Equal(Enumerable.Range(1, 32), lists["ZEP32"]);
        var short20 = lists["ZEP20"];
        // Together with the plain count below, this rules out a list of 20 entries that repeats an
        // item.
        Assert.Equal(20, short20.Distinct().Count());
        Assert.Equal(20, short20.Count);
        Assert.All(short20, n => Assert.InRange(n, 1, 32));
        Assert.Contains(18, short20);
        Assert.Contains(19, short20);
        Assert.Contains(22, short20);

        var versions = demo.Versions();
        Assert.Equal(Enumerable.Range(1, 32), versions.Keys.OrderBy(k => k));
        Assert.All(versions.Values, v => Assert.InRange(v.Count, 1, 3));
        Assert.Equal(2, versions[18].Count);
        Assert.Contains("Touch_Small", versions[18][0]);
        Assert.Contains("Touch_Big", versions[18][1]);

        var exercises = demo.Table("inapp_exercises.txt", false);
        Assert.Equal(new[] { "18", "19", "22" }, exercises.Where(r => r[0] == "exercise").Select(r => r[1]));
        Assert.Equal(new[] { "0", "1", "2", "3" }, exercises.Where(r => r[0] == "quotationColor").Select(r => r[1]));
        Assert.Equal("0.5 0.5 0.5 1", exercises.Single(r => r[0] == "unquotedColor")[1]);
        var styles = exercises.Where(r => r[0] == "font").Select(r => r[1]).ToHashSet();
        var used = Enumerable.Range(0, 4).SelectMany(b => demo.SetObject(b)["slides"]!.AsArray())
            .SelectMany(s => s!["texts"]!.AsArray()).Select(t => (string)t!["haloStyle"]!).ToHashSet();
        // The first argument is the superset: a halo style used on a slide must have a font row,
        // while a font row without a user is allowed.
        Assert.Subset(styles, used);
        // The pictures of an item's versions are flattened first, so it is enough that one version
        // of a listed item shows Side_Both.
        var sided = exercises.Single(r => r[0] == "withDirection")[1].Split(' ').Select(int.Parse);
        Assert.All(sided, n => Assert.Contains("Side_Both", versions[n].SelectMany(v => v)));

        var counts = demo.Table("story_counts.tsv", true).Select(r => int.Parse(r[1]));
        Assert.Equal(new[] { 0, 4, 3, 2 }, counts);
        Assert.Equal(new[] { "story", "story", "scenario", "scenario" }, demo.Table("screens.tsv", true).Select(r => r[1]));
    }

    /// <summary>Exercise 19 accepts a model whose name contains a listed entry, with exact case.</summary>
    [Theory]
    [InlineData("X64 desktop", true)]
    [InlineData("Arm64 desktop", true)]
    [InlineData("samsung SM-X200", true)]
    [InlineData("Lenovo TB-X606F", true)]
    [InlineData("Pixel 7", false)]
    [InlineData("Galaxy sm-x200", false)]
    public void DeviceListAcceptsTheDesktopAndRefusesUnknownModels(string model, bool accepted)
    {
        var devices = demo.document["devices"]!.AsArray().Select(d => (string)d!).ToList();
        // Ordinal matching is case-sensitive, which is why "sm-x200" is refused while "SM-X200"
        // passes. An empty entry in the list would match any model and fail the two refused cases.
        Assert.Equal(accepted, devices.Any(d => model.Contains(d, StringComparison.Ordinal)));
    }

    [Fact]
    public void RewardsOfTheYoungerBandsAndCardsOfTheOlderBands()
    {
        foreach (var band in new[] { 0, 1 })
        {
            var cards = demo.SetObject(band)["rewards"]!.AsArray();
            Assert.True(cards.Count >= 10);
            Assert.True(cards.Select(c => (string)c!["category"]!).Distinct().Count() >= 3);
        }
        // Builds 40 names, running through both cards of a number before the next: 01_01, 01_02,
        // 02_01 and so on. The document must list them in this order.
        var expected = (from c in Enumerable.Range(1, 20) from m in new[] { 1, 2 } select $"KESU_recompense_{c:00}_{m:00}").ToList();
        foreach (var band in new[] { 2, 3 })
        {
            var cards = demo.SetObject(band)["rewards"]!.AsArray();
            Assert.Equal(expected, cards.Select(c => (string)c!["name"]!));
            Assert.All(cards, c => Assert.Equal("ui.rewards.old", (string)c!["category"]!));
        }
    }

    [Fact]
    public void VersionRecordIsComplete()
    {
        var rec = JsonNode.Parse(File.ReadAllText(Path.Combine(demo.contentDir, "version.json")))!;
        int[] Parse(string v) => v.Split('.').Select(int.Parse).ToArray();
        var newest = Parse((string)rec["newest_version"]!);
        var force = Parse((string)rec["force_update_version"]!);
        // Zip stops at the shorter array, so the comparison below needs versions with the same
        // number of parts.
        Assert.Equal(newest.Length, force.Length);
        // The first part that differs decides. For 1.5.0 against 1.4.9 the differences are 0, 1
        // and -9, so the result is 1 and passes. Equal versions have no such part, and
        // FirstOrDefault then gives 0, which also passes.
        Assert.True(newest.Zip(force).Select(p => p.First - p.Second).FirstOrDefault(d => d != 0) >= 0, "the forced version is newer than the newest");
        var keys = rec["keys"]!;
        foreach (var k in new[] { "forceUpdateMessage", "continueButtonLabel", "downloadButtonLabel" })
            foreach (var lang in DemoContent.Languages) Assert.False(string.IsNullOrEmpty((string?)keys[k]![lang]));
        Assert.StartsWith("https://", (string)keys["downloadButtonLink"]!["android"]!);
    }
}
