/*
 * Tests where the application's texts come from and how a key becomes a text. WordingCacheFile is
 * checked alone first, as a binary form of a JSON document. Then WordingService is followed
 * through its sources: at start it loads the cache, or the shipped copy if the cache is missing or
 * damaged, and a usable server document replaces the tables and is written to the cache for the
 * next start. The remaining tests load small documents by hand to check lookup by language and age
 * range, and the components and delegates that translate through the service.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Ui;
using StarPath.Core;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Services;

[Collection(ServicesCollection.Name)]
public class WordingServiceTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public WordingServiceTests(ContentServer server) => this.server = server;

    /// <summary>
    /// The cache has the same file name as the shipped copy but lies in the data folder, not the
    /// resource folder. Starting the services twice within a test reads the same cache, which is
    /// how a next start is played.
    /// </summary>
    string CachePath => Path.Combine(dataFolder, "wordings.json");

    /// <summary>
    /// Pins the byte layout, since a cache written by one run is read by a later one. Member and
    /// element counts take four bytes, low byte first, while text lengths take as few bytes as they
    /// need. Keys carry no type byte because their place already tells what they are.
    /// </summary>
    [Fact]
    public void CacheFormatOfASmallDocument()
    {
        var doc = JsonNode.Parse("{\"k\":[\"é\",1.5,true,null],\"f\":false}");
        byte[] expected =
        {
            2, 2, 0, 0, 0,                       // object, 2 members
            1, (byte)'k',                        // key "k"
            1, 4, 0, 0, 0,                       // array, 4 elements
            3, 2, 0xC3, 0xA9,                    // "é": 2 UTF-8 bytes
            4, 0, 0, 0, 0, 0, 0, 0xF8, 0x3F,     // 1.5 as a little-endian double
            6, 1,                                // true
            5,                                   // null
            1, (byte)'f',                        // key "f"
            6, 0,                                // false
        };
        Assert.Equal(expected, WordingCacheFile.Encode(doc));
        // Bytes after the end of the document are ignored when decoding.
        Assert.True(JsonNode.DeepEquals(doc, WordingCacheFile.Decode(expected.Concat(new byte[] { 9, 9 }).ToArray())));

        // a string of 200 bytes has a two-byte length, low group first
        var longText = WordingCacheFile.Encode(JsonValue.Create(new string('a', 200)));
        // Lengths are stored seven bits at a time, and the high bit says that more follows: 200 =
        // 72 + 1 × 128, so the bytes are 72 + 128 = 0xC8 and then 1.
        Assert.Equal(new byte[] { 3, 0xC8, 0x01 }, longText[..3]);
        // One type byte, two length bytes and 200 characters of one byte each.
        Assert.Equal(203, longText.Length);

        // Ten bytes stop inside the array's element count: 5 for the object, 2 for the key and 3
        // of the array's 5. Cut data and an unknown type byte raise the same exception, which lets
        // a reader treat both as a damaged cache.
        Assert.Throws<InvalidDataException>(() => WordingCacheFile.Decode(expected[..10]));
        Assert.Throws<InvalidDataException>(() => WordingCacheFile.Decode(new byte[] { 7 }));
    }

    /// <summary>
    /// Encode accepts a JsonNode tree or a parsed JsonElement, and both must give the same bytes or
    /// the cache would depend on the path taken. The rows aim at places where they could part:
    /// escapes in texts and in a key, surrogate pairs, negative zero, the smallest and largest
    /// doubles, more digits than a double holds, and null as the whole document.
    /// </summary>
    [Theory]
    [InlineData("{\"k\":[\"é\",1.5,true,null],\"f\":false}")]
    [InlineData("{\"a\":{},\"b\":[],\"c\":[[[{\"d\":[{}]}]]],\"e\":\"\"}")]
    [InlineData("{\"esc\":\"a\\\"b\\\\c\\n\\u00e9\\ud83d\\ude00<br />\",\"\\u006bey\":1}")]
    [InlineData("[0,-0,0.1,1e-320,4.9e-324,1.7976931348623157e308,123456789012345678901234567890,-2.5E+3]")]
    [InlineData("\"only a text\"")]
    [InlineData("null")]
    public void CacheBytesFromTheParsedDocumentAreTheTreesBytes(string json)
    {
        using var parsed = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(WordingCacheFile.Encode(JsonNode.Parse(json)), WordingCacheFile.Encode(parsed.RootElement));
    }

    /// <summary>
    /// JsonDocument keeps both members named a, which the cache form of a tree cannot express.
    /// Encode answers null instead of choosing one, so a caller must be ready to fall back to the
    /// tree.
    /// </summary>
    [Fact]
    public void AnObjectNamingAMemberTwiceIsLeftToTheTree()
    {
        using var parsed = System.Text.Json.JsonDocument.Parse("{\"w\":{\"a\":1,\"b\":2,\"a\":3}}");
        Assert.Null(WordingCacheFile.Encode(parsed.RootElement));
    }

    [Fact]
    public void ServerDocumentIsCachedAndUsedOfflineAtTheNextStart()
    {
        using var log = Log.Capture();
        var tw = StartServices(server.baseUrl);
        Assert.Equal("Copie livrée", WordingService.Translate("ui.shipped")); // the shipped copy until the document arrives
        Assert.True(WaitReal(tw, () => DataService.instance!.dataReceived));
        var wording = WordingService.instance!;
        Assert.Contains("Saved wording data in file " + CachePath, log.Infos);
        Assert.True(JsonNode.DeepEquals(DataService.instance!.jsonData, WordingCacheFile.Decode(File.ReadAllBytes(CachePath))));
        // written from the parsed answer, byte for byte what the tree gives
        Assert.Equal(WordingCacheFile.Encode(JsonNode.Parse(DataService.instance!.jsonData!.ToJsonString())), File.ReadAllBytes(CachePath));
        string serverText = WordingService.Translate("ui.connexion.error3")!;
        Assert.DoesNotContain("Missing key", serverText);
        // The server's document replaces the shipped tables and is not merged into them, so a key
        // found only in the shipped copy is now missing.
        Assert.StartsWith("[Missing key", WordingService.Translate("ui.shipped"));

        // next start, offline: the cache, not the shipped copy
        tw.Dispose();
        var offline = StartServices(CoreTestServer.UnreachableUrl());
        Assert.True(WordingService.instance!.loaded);
        Assert.Equal(serverText, WordingService.Translate("ui.connexion.error3"));
        // Gives the failing download 200 frames in which it could wrongly replace the cached
        // tables.
        offline.Step(200);
        Assert.Equal(serverText, WordingService.Translate("ui.connexion.error3"));
    }

    /// <summary>
    /// The bytes announce an object of five members and end inside the first key. They are written
    /// before the start because that is when the cache is read.
    /// </summary>
    [Fact]
    public void DamagedCacheFallsBackToTheShippedCopy()
    {
        File.WriteAllBytes(CachePath, new byte[] { 2, 5, 0, 0, 0, 1 });
        using var log = Log.Capture();
        StartServices(CoreTestServer.UnreachableUrl());
        Assert.Equal("Copie livrée", WordingService.Translate("ui.shipped"));
        Assert.Contains(log.Errors, e => e.StartsWith("Wording cache cannot be read"));
    }

    /// <summary>
    /// The inner wordings table is the general one. The age tables are matched to AgeRange by
    /// position, and the third serves Under15.
    /// </summary>
    const string Doc = """
        {"wordings":{
          "wordings":{
            "both":{"fr":"général"},
            "br":{"fr":"un<br />deux<br />trois"},
            "mixed":{"fr":"oui","de":"ja"},
            "english":{"en":"only"}
          },
          "age_wordings":[{"both":{"fr":"âge"}},{},{"teen":{"fr":"ado"}}]
        }}
        """;

    /// <summary>
    /// A key is looked up in the general table, then in the table of the current session's age
    /// range. A key found in neither gives the bracketed marker, while a key present without a text
    /// in the selected language gives null, so callers can tell the two apart. Line-break tags are
    /// removed with nothing put in their place.
    /// </summary>
    [Theory]
    [InlineData("both", null, "général")]                        // the general table first
    [InlineData("both", AgeRange.Under6, "général")]
    [InlineData("teen", AgeRange.Under15, "ado")]                 // only in the Under15 table
    [InlineData("teen", AgeRange.Under11, "[Missing key teen in wording]")]
    [InlineData("teen", null, "[Missing key teen in wording]")]   // no current session
    [InlineData("teen", AgeRange.Under25, "[Missing key teen in wording]")] // the document has no Under25 table
    [InlineData("br", null, "undeuxtrois")]
    [InlineData("mixed", null, "oui")]
    [InlineData("english", null, null)]                           // present, no text in the language
    [InlineData("absent", null, "[Missing key absent in wording]")]
    public void Translate(string key, AgeRange? age, string? expected)
    {
        StartServices(CoreTestServer.UnreachableUrl());
        Assert.True(WordingService.instance!.LoadWordingFromJson((JsonObject)JsonNode.Parse(Doc)!));
        AccountService.instance!.currentSession = age is { } a ? new SessionData { ageRange = a } : null;
        Assert.Equal(expected, WordingService.Translate(key));
    }

    /// <summary>
    /// A row holds one text for each configured language, in the order of languageCodes, so with fr
    /// and de the key mixed becomes oui, ja. The key english keeps a row of two nulls and still
    /// counts as present. Changing selectedLanguage takes effect at the next Translate without
    /// loading again.
    /// </summary>
    [Fact]
    public void UnconfiguredLanguagesAreDroppedAndASecondLanguageIsAColumn()
    {
        StartServices(CoreTestServer.UnreachableUrl(), configure: o => o.GetComponent<WordingService>()!.languageCodes = new[] { "fr", "de" });
        var wording = WordingService.instance!;
        Assert.Equal(1, wording.languagesIndex["de"]);
        wording.LoadWordingFromJson((JsonObject)JsonNode.Parse(Doc)!);
        Assert.Equal(new[] { "oui", "ja" }, wording.keys["mixed"]);
        Assert.Equal(new string?[] { null, null }, wording.keys["english"]);
        wording.selectedLanguage = 1;
        Assert.Equal("ja", WordingService.Translate("mixed"));
    }

    /// <summary>
    /// A document is saved only if its wording can be used; otherwise one bad answer would destroy
    /// the texts for later offline starts. The last row names a key twice, which makes the whole
    /// document unusable.
    /// </summary>
    [Theory]
    [InlineData("{\"chapters\":[]}")]
    [InlineData("{\"wordings\":[]}")]
    [InlineData("{\"wordings\":{\"age_wordings\":[]}}")]
    [InlineData("{\"wordings\":{\"wordings\":{\"both\":{\"fr\":\"a\"},\"both\":{\"fr\":\"b\"}}}}")]
    public void DocumentWithoutUsableWordingLeavesTheCacheForTheNextStartOffline(string document)
    {
        File.WriteAllBytes(CachePath, WordingCacheFile.Encode(JsonNode.Parse(Doc)));
        byte[] cached = File.ReadAllBytes(CachePath);
        StartServices(CoreTestServer.UnreachableUrl());
        Assert.Equal("général", WordingService.Translate("both"));

        using (var log = Log.Capture())
        {
            // Called directly, as if the download had just delivered the document.
            WordingService.instance!.OnDataReceived((JsonObject)JsonNode.Parse(document)!);
            Assert.DoesNotContain(log.Infos, l => l.StartsWith("Saved wording data", StringComparison.Ordinal));
        }
        Assert.Equal(cached, File.ReadAllBytes(CachePath));
        Assert.Equal("général", WordingService.Translate("both"));

        StartServices(CoreTestServer.UnreachableUrl());
        Assert.Equal("général", WordingService.Translate("both"));
    }

    /// <summary>
    /// A document with no wordings member is refused and the old tables stay. An empty wordings
    /// table is valid and replaces them, and with no age tables given the old ones are dropped.
    /// </summary>
    [Fact]
    public void DocumentWithoutWordingKeepsTheTables()
    {
        StartServices(CoreTestServer.UnreachableUrl());
        var wording = WordingService.instance!;
        Assert.False(wording.LoadWordingFromJson(new JsonObject { ["chapters"] = new JsonArray() }));
        Assert.Equal("Copie livrée", WordingService.Translate("ui.shipped"));
        Assert.True(wording.LoadWordingFromJson((JsonObject)JsonNode.Parse("{\"wordings\":{\"wordings\":{}}}")!));
        Assert.Empty(wording.ageWordingKeys);
        // With a session but no age tables, the lookup has to end in the marker and not in an
        // index error.
        AccountService.instance!.currentSession = new SessionData { ageRange = AgeRange.Under6 };
        Assert.Equal("[Missing key x in wording]", WordingService.Translate("x"));
    }

    [Fact]
    public void TranslateTextWaitsForTheTablesAndTranslatesOnce()
    {
        // The texts must exist before the services do, so the world is built by hand and the
        // service object is created after them.
        var tw = NewWorld();
        File.Delete(Path.Combine(resourceFolder, "wordings.json")); // nothing to load before the server answers
        Text plain = null!, underlined = null!;
        tw.world.Build(() =>
        {
            plain = tw.world.CreateObject("Plain").AddComponent<Text>();
            plain.text = "ui.connexion.error3";
            plain.AddComponent<TranslateText>();
            underlined = tw.world.CreateObject("Underlined").AddComponent<Text>();
            underlined.text = "ui.connexion.error3";
            underlined.AddComponent<TranslateText>().underlined = true;
        });
        ServiceRegistry.CreateServiceObject(tw.world, new MainBuildConfig { buildConfig = new BuildConfig { serverPath = server.baseUrl } });
        // one frame: the download has been asked for, and its answer can be taken at the next frame at the earliest
        tw.Step();
        Assert.False(WordingService.instance!.loaded);
        Assert.Equal("ui.connexion.error3", plain.text);

        Assert.True(WaitReal(tw, () => WordingService.instance!.loaded));
        var text = WordingService.Translate("ui.connexion.error3");
        Assert.Equal("ui.connexion.error3", plain.text); // this frame's updates ran before the document came
        tw.Step();
        Assert.Equal(text, plain.text);
        // Only the opening tag is put in front; no closing tag is added.
        Assert.Equal("<u>" + text, underlined.text);

        // The new document lacks this key, so translating a second time would show the missing-key
        // marker.
        WordingService.instance!.LoadWordingFromJson((JsonObject)JsonNode.Parse(Doc)!);
        tw.Step(3);
        Assert.Equal(text, plain.text);
    }

    /// <summary>
    /// Records and widgets hold no reference to the service; they call static delegates that it
    /// fills in. An error text between # signs is taken as a key. ResetAll has to clear the
    /// delegates, or they would go on calling into a world that is gone.
    /// </summary>
    [Fact]
    public void RecordsAndWidgetsTranslateThroughTheService()
    {
        StartServices(CoreTestServer.UnreachableUrl());
        Assert.Equal("Copie livrée", Translation.Translate("ui.shipped"));
        Assert.Equal("Copie livrée", Wording.Translate("ui.shipped"));
        Assert.Equal("Copie livrée", ServerInterface.ErrorText("#ui.shipped#"));
        ServiceRegistry.ResetAll();
        Assert.Null(Translation.translate);
        Assert.Null(Wording.translateDelegate);
    }
}
