/*
 * Checks that pictures, sounds, fonts and manuals named by the demo content, its tables or fixed
 * naming patterns have a file under assets/. The existence tests gather paths relative to that
 * folder and pass them to AssertAll, which asks DemoContent.ResourceExists with the extensions
 * allowed for that kind of file. A last test limits the size of the whole folder.
 */
namespace StarPath.Server.Tests.Content;

/// <summary>Every resource that the content and the configuration tables name is shipped under assets/.</summary>
[Collection("demo content")]
public sealed class ResourceTests
{
    /// <summary>
    /// The extensions are alternatives: one matching file is enough for a name.
    /// </summary>
    static readonly string[] Pictures = { ".png", ".jpg" };
    static readonly string[] Sounds = { ".ogg", ".wav", ".mp3" };
    static readonly string[] Bands = { "Under6", "Under11", "Under15", "Under25" };
    readonly DemoContent demo;

    public ResourceTests(DemoContent demo) => this.demo = demo;

    void AssertAll(IEnumerable<string> paths, string[] extensions)
    {
        // Gathers the missing names before failing, so one run shows the extent of the gap. With
        // 25 missing, the message lists 20 and adds "and 5 more".
        var missing = paths.Distinct().Where(p => !demo.ResourceExists(p, extensions)).ToList();
        Assert.True(missing.Count == 0, "missing under assets/: " + string.Join(", ", missing.Take(20)) + (missing.Count > 20 ? $" and {missing.Count - 20} more" : ""));
    }

    [Fact]
    public void ContentPicturesExist()
    {
        var paths = new List<string>();
        for (int band = 0; band < 4; band++)
        {
            var set = demo.SetObject(band);
            foreach (var c in set["chapters"]!.AsArray())
                if ((string?)c!["planetImageUrl"] is { Length: > 0 } p) paths.Add(p);
            foreach (var s in set["slides"]!.AsArray())
            {
                // A null or empty background is skipped here, as is a chapter's planet picture
                // above, but an image entry must carry its imageURL.
                if ((string?)s!["backgroundURL"] is { Length: > 0 } bg) paths.Add(bg);
                paths.AddRange(s["images"]!.AsArray().Select(i => (string)i!["imageURL"]!));
            }
            paths.AddRange(set["rewards"]!.AsArray().Select(r => "Rewards/" + (string)r!["name"]!));
        }
        AssertAll(paths, Pictures);
        // a background for every chapter and band
        AssertAll(from b in Bands from c in Enumerable.Range(0, 22) select $"Backgrounds/{b}/C_{c:00}", Pictures);
    }

    [Fact]
    public void ConfigurationPicturesAndSoundsExist()
    {
        // planets in normal and hologram look, entry 20 being the outro planet
        AssertAll(Enumerable.Range(1, 21).Select(c => $"Planets/C_{c:00}"), Pictures);
        AssertAll(Enumerable.Range(1, 21).Select(c => $"Planets/Holo/C_{c:00}"), Pictures);
        AssertAll(Enumerable.Range(1, 21).Select(c => $"Sounds/Planet_C_{c:00}"), Sounds);
        AssertAll(new[] { "Sounds/ChapterStart", "Sounds/ChooseStories", "Sounds/Click", "Sounds/CountdownStart",
            "Sounds/CountdownTick", "Sounds/CountdownEnd", "Music/Loop1", "Music/Loop2" }, Sounds);
        // the older bands' cards, by the names the star map builds
        AssertAll(from c in Enumerable.Range(1, 20) from m in new[] { 1, 2 } select $"Rewards/KESU_recompense_{c:00}_{m:00}", Pictures);
        // the administration panel's tab pictures, for children and adults
        var tabs = demo.Versions().Values.SelectMany(v => v).SelectMany(t => t).Distinct().ToList();
        // Crosses two folders with the tab names, so a tab added to passation.tsv needs a Child
        // picture and an Adult picture.
        AssertAll(from f in new[] { "Child", "Adult" } from t in tabs select $"Passation/{f}/{t}", Pictures);
        AssertAll(demo.Table("ui_pictures.txt", false).Select(r => r[0]), Pictures);
        // In a font row the second cell is the style name and the third is the path of the font
        // file.
        AssertAll(demo.Table("inapp_exercises.txt", false).Where(r => r[0] == "font").Select(r => r[2]), new[] { ".ttf", ".otf" });
    }

    [Fact]
    public void VoiceClipsExistForTheTextsOfTheYoungerBands()
    {
        // A text's content key doubles as the name of its clip under Audio/, so renaming a key in
        // sets 0 or 1 means renaming the sound file too.
        var keys = new[] { 0, 1 }.SelectMany(b => demo.SetObject(b)["slides"]!.AsArray())
            .SelectMany(s => s!["texts"]!.AsArray()).Select(t => "Audio/" + (string)t!["content"]!);
        AssertAll(keys, Sounds);
    }

    [Fact]
    public void ManualsExistForEveryItemInEveryLanguage()
    {
        var general = demo.document["wordings"]!["wordings"]!.AsObject();
        var names = new List<string>();
        // 32 item keys and the general one, in two languages, give 66 paths. The wording text
        // itself is the file name without .pdf.
        foreach (var key in Enumerable.Range(1, 32).Select(n => $"ui.lienManuel.{n:00}").Append("ui.lienManuel.general"))
            foreach (var lang in DemoContent.Languages)
                names.Add("Manuel/" + (string)general[key]![lang]! + ".pdf");
        // The names already end in .pdf, so no other extension is tried. This runs before the
        // files are read, so a missing manual is reported by name and not as a read error.
        AssertAll(names, Array.Empty<string>());
        foreach (var n in names) Assert.StartsWith("%PDF-", File.ReadAllText(Path.Combine(demo.assetsDir, n))[..5]);
    }

    [Fact]
    public void AssetsStayUnderFortyMegabytes()
    {
        var total = Directory.EnumerateFiles(demo.assetsDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // The limit is 41,943,040 bytes, and a total of exactly that size already fails. The
        // message rounds down to whole megabytes.
        Assert.True(total < 40L * 1024 * 1024, $"assets/ holds {total / 1024 / 1024} MB");
    }
}
