/*
 * Writes a small content folder, runs ContentDocumentBuilder.Build on it, and checks either the
 * JSON it returns or the ContentException it throws. The constructor lays down the wording, reward
 * and device files, and WriteStories adds four story files from one template, so they differ only
 * in the greeting. Tests of errors then spoil one file before building. Build reads the folder
 * when called, so the files have to be in place first.
 */
using System.Text.Json.Nodes;
using StarPath.Server.Content;

namespace StarPath.Server.Tests.Content;

/// <summary>The builder on small content folders written by each test.</summary>
public sealed class ContentDocumentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives each case a folder
    /// of its own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "starpath-content-" + Guid.NewGuid().ToString("N"));

    public ContentDocumentBuilderTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "stories"));
        Directory.CreateDirectory(Path.Combine(dir, "wording"));
        Directory.CreateDirectory(Path.Combine(dir, "tables"));
        File.WriteAllText(Path.Combine(dir, "wording", "ui.tsv"), "key\tfr\ten\nui.rewards.cat.a\tA fr\tA en\n");
        // The first column lists the sets that get the reward, counted from zero: with 0,1 the
        // first set holds Card_A and the third has none.
        File.WriteAllText(Path.Combine(dir, "tables", "rewards.tsv"), "0,1\tui.rewards.cat.a\tCard_A\n");
        // The line starting with # is a comment; only SM-X may reach the document.
        File.WriteAllText(Path.Combine(dir, "tables", "devices.txt"), "# models\nSM-X\n");
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The closing quotes set the margin that is cut off, so chapter and slide lines start at
    /// column 0 and their details are indented. The extra line comes last, so an indented one
    /// belongs to slide S_2.
    /// </summary>
    static string Story(string greetingFr, string extra = "") => $"""
        chapter C_01 planet=Planets/C_01 zep=3
          title.fr Titre
          title.en Title
          desc.fr Description
          desc.en Description
        slide S_1 story bg=Backgrounds/C_01 anchor=top next=S_2
          image Story/Floating/Moon mid 1|2|3
          text 40|40|top|12,5 center #FFFFFF Outline
            fr {greetingFr}
            en Hello
          answer END
            fr Fin
            en End
        slide S_2 exo item=7 next=END
        {extra}
        """;

    /// <summary>
    /// Needs four greetings, in the order of the names below, which is also the order of the sets
    /// in the document. Fewer throw an index error; further ones are ignored.
    /// </summary>
    void WriteStories(params string[] greetings)
    {
        var names = new[] { "under6", "under11", "under15", "under25" };
        for (int i = 0; i < 4; i++) File.WriteAllText(Path.Combine(dir, "stories", names[i] + ".txt"), Story(greetings[i]));
    }

    [Fact]
    public void BuildsTheDocumentSchema()
    {
        WriteStories("Bonjour", "Bonjour", "Bonjour", "Bonjour");
        var doc = JsonNode.Parse(ContentDocumentBuilder.Build(dir))!;
        var set = doc["data"]![0]!;
        Assert.Equal(4, doc["data"]!.AsArray().Count);
        var chapter = set["chapters"]![0]!;
        Assert.Equal("C_01", (string)chapter["id"]!);
        // The chapter holds a key made from its id, not the description itself; the text is looked
        // up in the wordings.
        Assert.Equal("C_01_Desc", (string)chapter["description"]!);
        Assert.Equal(3, (int)chapter["zepType"]!);
        Assert.Equal("Planets/C_01", (string)chapter["planetImageUrl"]!);
        var slide = set["slides"]![0]!;
        Assert.Equal("C_01", (string)slide["chapterId"]!);
        Assert.Equal("top", (string)slide["backgroundAnchorType"]!);
        Assert.Equal("40|40|top|12,5", (string)slide["texts"]![0]!["position"]!);
        // Text keys are built from the slide id and a number counted from 1, so the first text of
        // S_1 is S_1_T1 and its first answer S_1_A1.
        Assert.Equal("S_1_T1", (string)slide["texts"]![0]!["content"]!);
        Assert.Equal("Outline", (string)slide["texts"]![0]!["haloStyle"]!);
        Assert.Equal("1|2|3", (string)slide["images"]![0]!["timers"]!);
        Assert.Equal("S_1_A1", (string)slide["answers"]![0]!["content"]!);
        Assert.Equal("END", (string)slide["answers"]![0]!["transitionTarget"]!);
        Assert.Equal(7, (int)set["slides"]![1]!["zepNumber"]!);
        Assert.Equal("exo", (string)set["slides"]![1]!["slideType"]!);
        Assert.Equal("Card_A", (string)set["rewards"]![0]!["name"]!);
        Assert.Empty(doc["data"]![2]!["rewards"]!.AsArray());
        Assert.Equal(new[] { "SM-X" }, doc["devices"]!.AsArray().Select(d => (string)d!));
        var general = doc["wordings"]!["wordings"]!;
        // All four files have the same greeting, so it goes into the general table.
        Assert.Equal("Bonjour", (string)general["S_1_T1"]!["fr"]!);
        Assert.Equal("Title", (string)general["C_01"]!["en"]!);
        Assert.Equal("A fr", (string)general["ui.rewards.cat.a"]!["fr"]!);
        // Two builds of an unchanged folder must give exactly the same text.
        Assert.Equal(ContentDocumentBuilder.Build(dir), ContentDocumentBuilder.Build(dir));
    }

    [Fact]
    public void TextsThatDifferByBandGoToTheBandTables()
    {
        WriteStories("Bonjour", "Bonjour", "Salut", "Bonjour à vous");
        var w = JsonNode.Parse(ContentDocumentBuilder.Build(dir))!["wordings"]!;
        // Once a text differs in any band it leaves the general table altogether, and each band
        // gets its own entry, even the first two, which agree.
        Assert.Null(w["wordings"]!["S_1_T1"]);
        Assert.Equal("Bonjour", (string)w["age_wordings"]![0]!["S_1_T1"]!["fr"]!);
        Assert.Equal("Bonjour", (string)w["age_wordings"]![1]!["S_1_T1"]!["fr"]!);
        Assert.Equal("Salut", (string)w["age_wordings"]![2]!["S_1_T1"]!["fr"]!);
        Assert.Equal("Bonjour à vous", (string)w["age_wordings"]![3]!["S_1_T1"]!["fr"]!);
        // the title reads the same everywhere and stays general
        Assert.NotNull(w["wordings"]!["C_01"]);
    }

    /// <summary>
    /// Here the first two bands disagree and the build is refused, while the test above lets the
    /// third and fourth differ freely. The message must name the key.
    /// </summary>
    [Fact]
    public void RefusesTextsTheVoiceBandsWouldReadDifferently()
    {
        WriteStories("Bonjour", "Coucou", "Bonjour", "Bonjour");
        var e = Assert.Throws<ContentException>(() => ContentDocumentBuilder.Build(dir));
        Assert.Contains("S_1_T1", e.Message);
    }

    /// <summary>
    /// Each bad line is added to the end of an otherwise valid file. The text row has three
    /// position fields where four are needed, and the last row repeats a slide id already in the
    /// template.
    /// </summary>
    [Theory]
    [InlineData("slide S_9 film next=END", "under25.txt:", "unknown slide type")]
    [InlineData("  text 40|40|top center #FFFFFF Plain", "under25.txt:", "four fields")]
    [InlineData("slide S_9 story nxt=END", "under25.txt:", "unknown slide option")]
    [InlineData("slide S_2 story next=END", "under25.txt:", "S_2 twice")]
    public void ReportsContentErrorsWithFileAndLine(string badLine, string file, string message)
    {
        WriteStories("Bonjour", "Bonjour", "Bonjour", "Bonjour");
        // Only the fourth file is replaced, so the error has to name that one.
        File.WriteAllText(Path.Combine(dir, "stories", "under25.txt"), Story("Bonjour", badLine));
        var e = Assert.Throws<ContentException>(() => ContentDocumentBuilder.Build(dir));
        Assert.Contains(file, e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void RefusesAKeyWrittenTwice()
    {
        WriteStories("Bonjour", "Bonjour", "Bonjour", "Bonjour");
        // The stories already produce the key S_1_T1, so writing it in the table as well makes a
        // clash between two sources.
        File.AppendAllText(Path.Combine(dir, "wording", "ui.tsv"), "S_1_T1\tx\ty\n");
        Assert.Throws<ContentException>(() => ContentDocumentBuilder.Build(dir));
        File.WriteAllText(Path.Combine(dir, "wording", "ui.tsv"), "key\tfr\ten\nui.a\tun\n");
        var e = Assert.Throws<ContentException>(() => ContentDocumentBuilder.Build(dir));
        Assert.Contains("ui.tsv:2", e.Message);
    }

    [Fact]
    public void ABareFolderGivesTheEmptyDocument()
    {
        // The folder lies inside the test's own, so Dispose removes it too. It has none of the
        // subfolders, yet the document keeps its full shape of four sets and four band tables, all
        // without content.
        var bare = Path.Combine(dir, "bare");
        Directory.CreateDirectory(bare);
        var doc = JsonNode.Parse(ContentDocumentBuilder.Build(bare))!;
        Assert.Equal(4, doc["data"]!.AsArray().Count);
        Assert.All(doc["data"]!.AsArray(), set => Assert.Empty(set!["chapters"]!.AsArray()));
        Assert.Empty(doc["wordings"]!["wordings"]!.AsObject());
        Assert.Equal(4, doc["wordings"]!["age_wordings"]!.AsArray().Count);
        Assert.Empty(doc["devices"]!.AsArray());
    }
}
