/*
 * Checks how ContentTables turns a content document into three arrays with one entry per content
 * set: chapters by id, the first slide id of each chapter, and the reward cards. The tests parse
 * the small JSON fixture or a document written inline, then look at the tables and at the errors
 * caught by Log.Capture. Near the end the parser is compared with ReferenceParse, a slower scan
 * kept here, on random documents and on the fixture. Both results pass through Describe, which
 * writes them as text in enumeration order, so a wrong order fails as well as a wrong value.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using StarPath.Core;

namespace StarPath.Tests.Core;

public class ContentTablesTests
{
    /// <summary>
    /// The compiler fills the argument with the path of this source file, so callers pass nothing
    /// and the fixture is read from beside the source, not from the build output. The sources must
    /// therefore still be at that path when the tests run.
    /// </summary>
    static string FixturePath([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "content_small.json");

    static JsonNode Fixture() => JsonNode.Parse(File.ReadAllText(FixturePath()))!;

    /// <summary>
    /// Each call gives fresh tables, so a test may parse another document over them without
    /// touching other tests. A refused fixture already fails here.
    /// </summary>
    static ContentTables Parsed()
    {
        var tables = new ContentTables();
        Assert.True(tables.ParseJSONData(Fixture()));
        return tables;
    }

    [Fact]
    public void ChaptersSlidesAndFirstSlides()
    {
        var t = Parsed();
        Assert.Equal(2, t.chapters.Length);
        // Order counts in this comparison: the keys must enumerate in the order in which the
        // chapters are first given. Dictionary does so as long as nothing is removed from it.
        Assert.Equal(new[] { "C_00", "C_01", "C_01_SHORT", "C_02" }, t.chapters[0].Keys);

        var c1 = t.chapters[0]["C_01"];
        Assert.Equal(("One", "d1", (short)2, "Planets/p1"), (c1.name, c1.description, c1.zepType, c1.planetImageUrl));
        // the later S_102 replaces the earlier one in place
        Assert.Equal(new[] { "S_101", "S_102", "S_103", "S_104", "S_105", "S_106" }, c1.slides.Keys);
        Assert.Equal("second", c1.slides["S_102"].audio);
        // distinct exercise items in order of first appearance; "Exo" is not an exercise
        Assert.Equal(new[] { 18, 12, 19 }, c1.exercises);

        // the first slide of a chapter is its first slide in the set's array
        Assert.Equal(new Dictionary<string, string> { ["C_01"] = "S_101", ["C_00"] = "S_001", ["C_01_SHORT"] = "S_201" },
            t.firstChapterSlides[0]);
        // A chapter without slides is still listed, with empty collections and not null ones, but
        // it gets no entry among the first slides, as the three keys expected above show.
        Assert.Empty(t.chapters[0]["C_02"].slides);
        Assert.Empty(t.chapters[0]["C_02"].exercises);
        // a slide whose chapter id names no chapter is ignored
        Assert.DoesNotContain(t.chapters[0].Values, c => c.slides.ContainsKey("S_999"));
    }

    [Fact]
    public void ValueConversions()
    {
        var t = Parsed();
        var c1 = t.chapters[0]["C_01"];
        Assert.Equal(SlideType.Exercise, c1.slides["S_102"].slideType);
        Assert.Equal(SlideType.Story, c1.slides["S_104"].slideType); // letter case differs
        Assert.Equal(SlideType.Story, c1.slides["S_106"].slideType); // empty text
        Assert.Equal(12, c1.slides["S_103"].zepNumber);               // numeric text
        // The bars stay in the text: parsing does not split the targets, so that is left to
        // whoever reads goToSlide.
        Assert.Equal("S_107|S_108|END", c1.slides["S_106"].goToSlide);
        Assert.Empty(c1.slides["S_106"].texts);                       // neither array nor object

        var s101 = c1.slides["S_101"];
        Assert.Equal(new[] { "T_101a", "T_101b" }, s101.texts.Select(x => x.content)); // object values, in order
        Assert.Equal("", s101.texts[0].haloStyle);
        Assert.Equal("", s101.audio);

        var shortChapter = t.chapters[0]["C_01_SHORT"];
        // 70000 is above the largest short, 32767, so the expected value is 70000 - 65536 = 4464.
        Assert.Equal(unchecked((short)70000), shortChapter.zepType); // truncated, kept in 16 bits
        Assert.Equal("", shortChapter.description);
        Assert.Equal(7, shortChapter.slides["S_201"].zepNumber);
        Assert.Equal(SlideType.Instruction, shortChapter.slides["S_201"].slideType);
        // The only slide looked at here, S_201, has number 7 but is an instruction, and numbers
        // are collected from exercise slides only.
        Assert.Empty(shortChapter.exercises);

        var s001 = t.chapters[0]["C_00"].slides["S_001"];
        Assert.Equal(("Backgrounds/b1", "mid", "A_001"), (s001.bgURL, s001.bgAnchorType, s001.audio));
        var text = Assert.Single(s001.texts);
        Assert.Equal(("T_001", "left", "#ff8800", "soft"), (text.content, text.alignment, text.textColor, text.haloStyle));
        Assert.True(text.TryParsePosition(out float left, out float right, out string anchor, out float offset));
        Assert.Equal((10f, 20.5f, "top", 12.5f), (left, right, anchor, offset));
        var image = Assert.Single(s001.images);
        Assert.Equal(("Images/star", "bot", "1;2;3"), (image.imageURL, image.anchorType, image.timersString));
        // Parsing keeps the timers as raw text in timersString and leaves the timers collection
        // empty, so code that needs the numbers must not expect them straight after a parse.
        Assert.Empty(image.timers);
        Assert.Equal(new[] { ("ui.yes", "S_002"), ("ui.no", "") }, s001.answers.Select(a => (a.content, a.transitionTarget)));

        // numbers stand for their text; a non-numeric integer gives 0
        var numbered = t.chapters[1]["5"];
        Assert.Equal(0, numbered.slides["S_1"].zepNumber);
        // A number that falls back to 0 is still collected, so the chapter lists one exercise 0
        // and not an empty array.
        Assert.Equal(new[] { 0 }, numbered.exercises);
        Assert.Equal("S_1", t.firstChapterSlides[1]["5"]);
    }

    [Fact]
    public void Rewards()
    {
        var t = Parsed();
        Assert.Equal(new[] { ("fox", "ui.cards.animals"), ("comet", "ui.cards.space") },
            t.cards[0].Select(c => (c.texturePath, c.category)));
        Assert.Empty(t.cards[1]);
    }

    /// <summary>
    /// The first three documents lack a data array. The last one is well-formed JSON, but its id is
    /// half of a surrogate pair and cannot become a string, so it fails only once the values are
    /// being read, when a parser that filled its tables in place would already have changed them.
    /// </summary>
    [Theory]
    [InlineData("{}", "it has no data array")]
    [InlineData("{\"data\":{}}", "it has no data array")]
    [InlineData("[1,2]", "it has no data array")]
    [InlineData("{\"data\":[{\"chapters\":[{\"id\":\"\\uD800\"}],\"slides\":[],\"rewards\":[]}]}", "cannot be read")]
    public void RejectedDocumentLeavesThePreviousTables(string document, string reason)
    {
        var t = Parsed();
        // The references are taken before the second parse so that Assert.Same can show that no
        // table was swapped.
        var (chapters, firstSlides, cards) = (t.chapters, t.firstChapterSlides, t.cards);
        using var log = Log.Capture();
        Assert.False(t.ParseJSONData(JsonNode.Parse(document)));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Content document rejected", error);
        Assert.Contains(reason, error);
        Assert.Same(chapters, t.chapters);
        Assert.Same(firstSlides, t.firstChapterSlides);
        Assert.Same(cards, t.cards);
        // Assert.Same would also accept the same dictionary emptied in place; the count shows that
        // the fixture's four chapters are still in it.
        Assert.Equal(4, t.chapters[0].Count);
    }

    /// <summary>
    /// The smallest set that puts one entry in each of the three tables, so a test can tell at once
    /// whether a neighbouring set kept its content.
    /// </summary>
    const string FullSet = "{\"chapters\":[{\"id\":\"c\"}],\"slides\":[{\"id\":\"s\",\"chapterId\":\"c\"}],\"rewards\":[{\"name\":\"r\"}]}";

    /// <summary>
    /// The broken set stands between two full ones, at index 1, which is the index the message must
    /// name. The last argument lists the absent arrays in the order their errors are logged: the
    /// number 3 as a set has none of them and gives three errors, for chapters, slides and rewards.
    /// </summary>
    [Theory]
    [InlineData("{\"slides\":[],\"rewards\":[]}", "chapters")]
    [InlineData("{\"chapters\":[{\"id\":\"c\"}],\"rewards\":[]}", "slides")]
    [InlineData("{\"chapters\":[],\"slides\":{},\"rewards\":[]}", "slides")]
    [InlineData("{\"chapters\":[],\"slides\":[]}", "rewards")]
    [InlineData("3", "chapters,slides,rewards")]
    public void SetLackingAnArrayTakesItAsEmptyAndTheOtherSetsKeepTheirStories(string brokenSet, string missing)
    {
        var t = new ContentTables();
        using var log = Log.Capture();
        Assert.True(t.ParseJSONData(JsonNode.Parse("{\"data\":[" + FullSet + "," + brokenSet + "," + FullSet + "]}")));
        Assert.Equal(3, t.chapters.Length);
        foreach (int kept in new[] { 0, 2 })
        {
            Assert.Equal("s", t.chapters[kept]["c"].slides["s"].id);
            Assert.Equal("s", t.firstChapterSlides[kept]["c"]);
            Assert.Equal("r", Assert.Single(t.cards[kept]).texturePath);
        }
        // This holds in each case because the broken set lacks either chapters or slides, and a
        // first slide needs both: in the second case chapter c exists but has no slide to point
        // to.
        Assert.Empty(t.firstChapterSlides[1]);
        if (missing.Contains("rewards")) Assert.Empty(t.cards[1]);
        Assert.Equal(missing.Split(',').Select(m => "Content set 1 has no " + m + " array; it is taken as empty"), log.Errors);
    }

    /// <summary>
    /// The chapter must be filed under b alone; an entry for a would mean that the first of the two
    /// ids was used.
    /// </summary>
    [Fact]
    public void KeyGivenTwiceTakesItsLaterValue()
    {
        var t = new ContentTables();
        Assert.True(t.ParseJSONData(JsonNode.Parse(
            "{\"data\":[{\"chapters\":[{\"id\":\"a\",\"id\":\"b\"}],\"slides\":[],\"rewards\":[]}]}")));
        Assert.Equal(new[] { "b" }, t.chapters[0].Keys);
    }

    [Fact]
    public void NodeTreeAndParsedDocumentGiveTheSameTables()
    {
        var fromTree = Parsed();
        var fromDocument = new ContentTables();
        // The document is disposed before the tables are compared, so they must hold their own
        // strings and nothing that still reads from the document.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(FixturePath())))
            Assert.True(fromDocument.ParseJSONData(doc.RootElement));
        Assert.Equal(Describe((fromTree.chapters, fromTree.firstChapterSlides, fromTree.cards)),
            Describe((fromDocument.chapters, fromDocument.firstChapterSlides, fromDocument.cards)));
        // a tree built in code reads as its text does
        var built = new JsonObject
        {
            ["data"] = new JsonArray(new JsonObject
            {
                ["chapters"] = new JsonArray(new JsonObject { ["id"] = "C_01", ["zepType"] = 2.9 }),
                ["slides"] = new JsonArray(new JsonObject { ["id"] = "S_1", ["chapterId"] = "C_01", ["zepNumber"] = "7", ["slideType"] = "exo" }),
                ["rewards"] = new JsonArray(),
            })
        };
        var t = new ContentTables();
        Assert.True(t.ParseJSONData(built));
        // The fraction is dropped, so 2.9 gives 2. Below, the text \"7\" is read as the number 7,
        // and it is listed because the slide's type is exo.
        Assert.Equal((short)2, t.chapters[0]["C_01"].zepType);
        Assert.Equal(new[] { 7 }, t.chapters[0]["C_01"].exercises);
    }

    /// <summary>
    /// A bare null can only bind to the JsonNode overload, since JsonElement is a struct. It must
    /// end in false and one logged error, not in an exception.
    /// </summary>
    [Fact]
    public void NullDocumentIsRejected()
    {
        using var log = Log.Capture();
        Assert.False(new ContentTables().ParseJSONData(null));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void LaterOfTwoChaptersWithOneIdWins()
    {
        var doc = JsonNode.Parse("{\"data\":[{\"chapters\":[{\"id\":\"C_01\",\"name\":\"first\"},{\"id\":\"C_02\"},"
            + "{\"id\":\"C_01\",\"name\":\"second\"}],\"slides\":[{\"id\":\"S_1\",\"chapterId\":\"C_01\"}],\"rewards\":[]}]}");
        var t = new ContentTables();
        using var log = Log.Capture();
        Assert.True(t.ParseJSONData(doc));
        Assert.Equal("second", t.chapters[0]["C_01"].name);
        // The second C_01 takes over the place of the first, so it still comes before C_02;
        // removing and adding it again would give C_02, C_01.
        Assert.Equal(new[] { "C_01", "C_02" }, t.chapters[0].Keys);
        Assert.Equal(new[] { "S_1" }, t.chapters[0]["C_01"].slides.Keys);
        // The clash is logged as an error although the parse succeeds, so a caller cannot conclude
        // from true that nothing was logged.
        Assert.Contains("two chapters have the id \"C_01\"", Assert.Single(log.Errors));
    }

    /// <summary>
    /// Starts from filled tables to show the difference from a rejected document: an empty data
    /// array is a valid document, so it replaces the earlier tables with empty ones.
    /// </summary>
    [Fact]
    public void EmptyDataGivesEmptyTables()
    {
        var t = Parsed();
        Assert.True(t.ParseJSONData(JsonNode.Parse("{\"data\":[]}")));
        Assert.Empty(t.chapters);
        Assert.Empty(t.firstChapterSlides);
        Assert.Empty(t.cards);
    }

    /// <summary>
    /// A position has four parts split by bars: left, right, anchor and offset. The offset may use
    /// a decimal comma, so 12,5 gives 12.5. Three parts, or a left value that is no number, give
    /// false.
    /// </summary>
    [Theory]
    [InlineData("1.5|2|mid|-3", true, 1.5f, 2f, "mid", -3f)]
    [InlineData("0|0|bot|12,5", true, 0f, 0f, "bot", 12.5f)]
    [InlineData("0|0|bot", false, 0f, 0f, "bot", 0f)]
    [InlineData("a|0|top|1", false, 0f, 0f, "top", 0f)]
    public void TextPositions(string position, bool ok, float left, float right, string anchor, float offset)
    {
        var text = new StoryText { position = position };
        Assert.Equal(ok, text.TryParsePosition(out float l, out float r, out string a, out float o));
        // The out values are compared only on success, so the rows marked false promise nothing
        // about them.
        if (!ok) return;
        Assert.Equal((left, right, anchor, offset), (l, r, a, o));
    }

    // ----- the one-pass grouping gives what the chapter-by-chapter scan gives -----

    [Fact]
    public void OnePassGroupingMatchesTheChapterByChapterScan()
    {
        // The fixed seed makes the same twenty documents on each run, so a failing round can be
        // repeated. Adding or reordering calls to rng in RandomDocument changes the documents that
        // follow.
        var rng = new Random(42);
        for (int round = 0; round < 20; round++)
        {
            var doc = RandomDocument(rng);
            var t = new ContentTables();
            Assert.True(t.ParseJSONData(doc));
            Assert.Equal(Describe(ReferenceParse(doc)), Describe((t.chapters, t.firstChapterSlides, t.cards)));
        }
        var f = Fixture();
        var parsed = Parsed();
        Assert.Equal(Describe(ReferenceParse(f)), Describe((parsed.chapters, parsed.firstChapterSlides, parsed.cards)));
    }

    /// <summary>
    /// Ids are drawn from small ranges so that they collide. Chapters use C_0 to C_4 while slides
    /// point to C_0 to C_5, so a slide for C_5 names no chapter. Up to 39 slides share 25 ids,
    /// which makes later slides replace earlier ones.
    /// </summary>
    static JsonNode RandomDocument(Random rng)
    {
        var sets = new JsonArray();
        int setCount = rng.Next(1, 4);
        for (int s = 0; s < setCount; s++)
        {
            int chapterCount = rng.Next(0, 6);
            var chapters = new JsonArray();
            for (int c = 0; c < chapterCount; c++)
                chapters.Add(new JsonObject { ["id"] = "C_" + rng.Next(0, 5), ["name"] = "n" + c, ["zepType"] = rng.Next(0, 3) });
            var slides = new JsonArray();
            int slideCount = rng.Next(0, 40);
            for (int i = 0; i < slideCount; i++)
            {
                var slide = new JsonObject
                {
                    ["id"] = "S_" + rng.Next(0, 25),
                    ["chapterId"] = "C_" + rng.Next(0, 6),
                    ["slideType"] = new[] { "story", "exo", "instruction", "EXO", "" }[rng.Next(5)],
                    ["zepNumber"] = rng.Next(1, 6),
                    ["goToSlide"] = "S_" + rng.Next(0, 25),
                    ["audio"] = "a" + i,
                };
                // About half of the slides have no texts key, so the missing list is exercised
                // along with the filled one.
                if (rng.Next(2) == 0)
                    slide["texts"] = new JsonArray(new JsonObject { ["content"] = "T" + i, ["position"] = "1|2|top|3" });
                slides.Add(slide);
            }
            var rewards = new JsonArray();
            for (int r = rng.Next(0, 3); r > 0; r--) rewards.Add(new JsonObject { ["name"] = "card" + r, ["category"] = "cat" });
            sets.Add(new JsonObject { ["chapters"] = chapters, ["slides"] = slides, ["rewards"] = rewards });
        }
        return new JsonObject { ["data"] = sets };
    }

    /// <summary>The straightforward algorithm: every chapter scans all slides of its set.</summary>
    static (Dictionary<string, StoryChapter>[], Dictionary<string, string>[], List<CardConfig>[]) ReferenceParse(JsonNode root)
    {
        var sets = root["data"]!.AsArray();
        var chapters = new Dictionary<string, StoryChapter>[sets.Count];
        var firsts = new Dictionary<string, string>[sets.Count];
        var cards = new List<CardConfig>[sets.Count];
        for (int i = 0; i < sets.Count; i++)
        {
            chapters[i] = new();
            firsts[i] = new();
            cards[i] = new();
            foreach (var chapterNode in sets[i]!["chapters"]!.AsArray())
            {
                // Chapter and slide values are converted by ContentTables itself, so the
                // comparison is about grouping, order and replacement; the conversions are checked
                // by the tests above.
                var parsedChapter = new ContentTables();
                // chapter keys are read with the same conversions by parsing a one-chapter set
                parsedChapter.ParseJSONData(JsonNode.Parse("{\"data\":[{\"chapters\":[" + chapterNode!.ToJsonString()
                    + "],\"slides\":[],\"rewards\":[]}]}"));
                var chapter = parsedChapter.chapters[0].Values.Single();
                var exercises = new List<int>();
                foreach (var slideNode in sets[i]!["slides"]!.AsArray())
                {
                    var slide = ContentTables.CreateSlideInstance(slideNode);
                    if (slide.chapterId != chapter.id) continue;
                    // The number is collected even if a later slide with the same id replaces this
                    // one: S_1 with number 4 and then S_1 with number 2, both exercises, give 4,
                    // 2.
                    if (slide.slideType == SlideType.Exercise && !exercises.Contains(slide.zepNumber)) exercises.Add(slide.zepNumber);
                    chapter.slides[slide.id] = slide;
                    // Only the first matching slide is recorded, so slides S_3 and S_7 of one
                    // chapter give S_3. The check also keeps that entry when a second chapter with
                    // the same id scans the slides again.
                    if (!firsts[i].ContainsKey(slide.chapterId)) firsts[i][slide.chapterId] = slide.id;
                }
                chapter.exercises = exercises.ToArray();
                // Assigning through the indexer lets a later chapter with the same id win while
                // the key keeps its first place, which is the order the parser has to match.
                chapters[i][chapter.id] = chapter;
            }
            foreach (var r in sets[i]!["rewards"]!.AsArray())
                cards[i].Add(new CardConfig((string)r!["name"]!, (string)r["category"]!));
        }
        return (chapters, firsts, cards);
    }

    /// <summary>
    /// Only the fields written here take part in the comparison, so a new field of the tables is
    /// compared only once it is appended. The three arrays must have the same length, because the
    /// chapters' length drives the loop.
    /// </summary>
    static string Describe((Dictionary<string, StoryChapter>[] chapters, Dictionary<string, string>[] firsts, List<CardConfig>[] cards) t)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < t.chapters.Length; i++)
        {
            sb.Append("set ").Append(i).Append('\n');
            foreach (var (key, c) in t.chapters[i])
            {
                sb.Append(key).Append(' ').Append(c.id).Append(' ').Append(c.name).Append(' ').Append(c.zepType)
                    .Append(" ex=").Append(string.Join(",", c.exercises)).Append('\n');
                foreach (var (sid, s) in c.slides)
                    sb.Append("  ").Append(sid).Append(' ').Append(s.audio).Append(' ').Append(s.slideType).Append(' ')
                        .Append(s.zepNumber).Append(' ').Append(s.goToSlide).Append(' ')
                        .Append(string.Join(";", s.texts.Select(x => x.content + "@" + x.position))).Append('\n');
            }
            foreach (var (k, v) in t.firsts[i]) sb.Append("first ").Append(k).Append('=').Append(v).Append('\n');
            foreach (var card in t.cards[i]) sb.Append("card ").Append(card.texturePath).Append('/').Append(card.category).Append('\n');
        }
        return sb.ToString();
    }
}
