/*
 * Checks that wording keys used by the content, the item tables and the source code resolve to
 * French and English texts, and that the wording tables keep to their layout. Lookups go through
 * DemoContent.Wording, which tries the general table first and the band's own table second. That
 * order is why a key may not stand in both. The last test ties the shipped wordings.json to the
 * sources it is built from.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using StarPath.Server.Content;

namespace StarPath.Server.Tests.Content;

[Collection("demo content")]
public sealed class WordingTests
{
    readonly DemoContent demo;

    public WordingTests(DemoContent demo) => this.demo = demo;

    /// <summary>Keys that the application's screens and services name.</summary>
    static readonly string[] NamedKeys =
    {
        "ui.connexion.error3", "ui.error.unknown", "ui.newpatient.error1",
        "ui.resetpassword.error2", "ui.resetpassword.error3", "ui.resetpassword.error4", "ui.resetmail.error3",
        "ui.endsession.autocomment2", "ui.session.rating1.value", "ui.session.rating2.value", "ui.session.rating3.value",
        "ui.rewards.old", "ui.credits.url", "ui.listpop.title", "ui.listpop.title2", "ui.patientfile.title2",
    };

    /// <summary>
    /// Reports an unknown key and an empty translation separately; the where text tells which slide
    /// or kind of entry asked for the key.
    /// </summary>
    void AssertTranslated(string key, int band, string where)
    {
        var texts = demo.Wording(key, band);
        Assert.True(texts != null, $"{where}: key {key} is missing from the wording of set {band}");
        foreach (var lang in DemoContent.Languages)
            Assert.True(!string.IsNullOrEmpty((string?)texts![lang]), $"{where}: key {key} has no {lang} text");
    }

    [Fact]
    public void EveryKeyOfTheContentExistsInBothLanguages()
    {
        for (int band = 0; band < 4; band++)
        {
            var set = demo.SetObject(band);
            foreach (var c in set["chapters"]!.AsArray())
            {
                var id = (string)c!["id"]!;
                if (id.EndsWith("_SHORT")) continue; // the planet panel shows the main chapter's title
                AssertTranslated((string)c["name"]!, band, "chapter");
                AssertTranslated((string)c["description"]!, band, "chapter");
            }
            foreach (var s in set["slides"]!.AsArray())
            {
                foreach (var t in s!["texts"]!.AsArray()) AssertTranslated((string)t!["content"]!, band, (string)s["id"]!);
                foreach (var a in s["answers"]!.AsArray()) AssertTranslated((string)a!["content"]!, band, (string)s["id"]!);
            }
            foreach (var r in set["rewards"]!.AsArray()) AssertTranslated((string)r!["category"]!, band, "reward");
        }
    }

    [Fact]
    public void EveryItemHasItsTitlesInstructionsManualAndTooltips()
    {
        var versions = demo.Versions();
        var general = demo.document["wordings"]!["wordings"]!.AsObject();
        for (int n = 1; n <= 32; n++)
        {
            var nn = n.ToString("00");
            // Item texts are looked up with band 0, so they are found in the general table or,
            // failing that, in the table of set 0.
            AssertTranslated("E_" + nn, 0, "item");
            AssertTranslated("E_DESCR_" + nn, 0, "item");
            AssertTranslated("ui.lienManuel." + nn, 0, "item");
            // Versions count from 1. Item 18 has two, so E_18_PDD_01 and E_18_PDD_02 must exist,
            // and the check below wants no E_18_PDD_03 in the general table.
            for (int v = 1; v <= versions[n].Count; v++) AssertTranslated($"E_{nn}_PDD_{v:00}", 0, "item");
            Assert.False(general.ContainsKey($"E_{nn}_PDD_{versions[n].Count + 1:00}"), $"item {n} has an instruction for a version the panel does not show");
            // Tab names are lowered to form the key: Touch_Small is looked up as
            // ui.passation.tab.touch_small.
            foreach (var tab in versions[n].SelectMany(t => t)) AssertTranslated("ui.passation.tab." + tab.ToLowerInvariant(), 0, "tab");
        }
        AssertTranslated("ui.lienManuel.general", 0, "manual");
    }

    [Fact]
    public void KeysNamedByTheApplicationAndTheServerExist()
    {
        foreach (var k in NamedKeys) AssertTranslated(k, 0, "named");
        // every wording key written in the code: plain literals and the server's "#key#" refusals
        var literal = new Regex("\"#?(ui\\.[A-Za-z0-9_.]*[A-Za-z0-9_])#?\"");
        var src = Path.Combine(demo.repoRoot, "src");
        // Build folders are left out, so that generated or stale sources there cannot demand keys.
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        var missing = new List<string>();
        // Group 1 leaves out the quotes and the # marks, so "#ui.newpatient.error.duplicate#" is
        // looked up without them. A literal ending in a dot, such as a prefix to which code
        // appends a number, does not match the pattern and is not checked.
        foreach (var f in files)
            foreach (Match m in literal.Matches(File.ReadAllText(f)))
                if (demo.Wording(m.Groups[1].Value, 0) == null)
                    missing.Add($"{Path.GetRelativePath(demo.repoRoot, f)}: {m.Groups[1].Value}");
        Assert.True(missing.Count == 0, "keys missing from content/wording: " + string.Join(", ", missing.Distinct()));
    }

    [Fact]
    public void TextsThatDifferByBandLiveOnlyInTheBandTables()
    {
        var w = demo.document["wordings"]!.AsObject();
        var general = w["wordings"]!.AsObject();
        var ages = w["age_wordings"]!.AsArray();
        Assert.Equal(4, ages.Count);
        // Wording returns the general entry as soon as it finds one, so a key present in both
        // places would never show its band text.
        foreach (var table in ages)
            foreach (var kv in table!.AsObject())
                Assert.False(general.ContainsKey(kv.Key), $"{kv.Key} is in the general table, which hides the band's text");
        // the oldest band's scenario reads differently from the band below in places
        var under25 = ages[3]!.AsObject();
        // One key with a different French text is enough. A key that set 2 lacks does not count as
        // a difference.
        Assert.Contains(under25, kv => ages[2]![kv.Key] is JsonObject o && (string?)o["fr"] != (string?)kv.Value!["fr"]);
        // the two voice bands share their clips, so they read every key the same
        foreach (var kv in ages[0]!.AsObject())
            Assert.Equal(kv.Value!.ToJsonString(), ages[1]![kv.Key]?.ToJsonString());
        Assert.All(general, kv => Assert.DoesNotContain("<br />", (string?)kv.Value!["fr"] ?? ""));
    }

    [Fact]
    public void ShippedWordingIsTheOneTheSourcesBuild()
    {
        var shipped = File.ReadAllText(Path.Combine(demo.assetsDir, "wordings.json"));
        // Compares the text character by character, spacing included, so after an edit to the
        // wording sources wordings.json has to be built again.
        Assert.Equal(ContentDocumentBuilder.BuildShippedWording(demo.contentDir), shipped);
        var doc = JsonNode.Parse(shipped)!;
        // Ties the second builder to the first: the shipped file and the full document must carry
        // the same wording tables.
        Assert.Equal(demo.document["wordings"]!.ToJsonString(), doc["wordings"]!.ToJsonString());
    }
}
