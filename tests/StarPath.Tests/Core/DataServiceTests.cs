/*
 * Runs DataService in a test world against the loopback server, or against an address where
 * nothing listens when a test must keep a download from interfering. The download tests start the
 * services, wait until dataReceived turns true, then check the callbacks, the JSON tree and the
 * tables built from it. The parsing tests skip the network and hand a body or a node straight to
 * the service. Tablet detection is checked as a plain function of screen size, density and
 * platform.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>
/// Classes of one xunit collection do not run in parallel, which these tests rely on:
/// DataService.instance is static, and a service started elsewhere at the same time would take its
/// place.
/// </summary>
[Collection(ServicesCollection.Name)]
public class DataServiceTests : ServiceTestBase
{
    public DataServiceTests(CoreTestServer server) : base(server) { }

    [Fact]
    public void DownloadsTheDocumentOnceAndCallsEveryCallback()
    {
        using var log = Log.Capture();
        var calls = new List<string>();
        var (tw, data, _) = StartServices(server.baseUrl);
        data.RequestData(d => calls.Add("first " + (d != null)));
        // A request without a callback is allowed and must not disturb the callbacks registered
        // before and after it.
        data.RequestData(null);
        data.RequestData(d => calls.Add("second"));
        Assert.True(WaitReal(tw, () => data.dataReceived));
        // The exact list checks three things at once: registration order, one call each, and a
        // document that is not null.
        Assert.Equal(new[] { "first True", "second" }, calls);
        Assert.Contains("GetData success", log.Infos);
        Assert.Equal(4, data.chapters.Length);
        Assert.Equal(4, data.cards.Length);
        Assert.NotNull(data.jsonData!["wordings"]);

        // registered after the arrival: called once, at once, and never again
        data.RequestData(d => calls.Add("late"));
        // Ten more frames give a wrong second call the time to show up in the list.
        tw.Step(10);
        Assert.Equal(new[] { "first True", "second", "late" }, calls);
        Assert.Same(data, DataService.instance);
    }

    [Fact]
    public async Task TheDownloadIsReadOffTheFrameIntoWhatReadingTheBodyGives()
    {
        var (tw, data, _) = StartServices(server.baseUrl);
        using var client = new HttpClient();
        byte[] body = await client.GetByteArrayAsync(server.baseUrl + "/service/getData");
        Assert.True(WaitReal(tw, () => data.dataReceived));

        // the tables of the element reader, an implementation of its own, over the same body
        using var parsed = System.Text.Json.JsonDocument.Parse(body);
        // The expected tables come from the JsonElement overload, so a mistake in the service's
        // own way of reading the download is not repeated in the reference.
        var reference = new ContentTables();
        Assert.True(reference.ParseJSONData(parsed.RootElement.GetProperty("data")));
        // System.Text.Json leaves out public fields by default; without this option differences in
        // them would go unseen and the comparison could pass on nearly empty text.
        var fields = new System.Text.Json.JsonSerializerOptions { IncludeFields = true };
        string Tables(ContentTables t) => System.Text.Json.JsonSerializer.Serialize(new object[] { t.chapters, t.firstChapterSlides, t.cards }, fields);
        Assert.Equal(Tables(reference), Tables(data.content));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(parsed.RootElement.GetProperty("data").GetRawText()), data.jsonData));

        // the wording cache bytes were made with the download, byte for byte those of the tree
        Assert.NotNull(data.jsonDataCacheBytes);
        // The tree is written out and parsed again, so the expected bytes are encoded from a
        // separate tree and not from the nodes the service holds.
        Assert.Equal(WordingCacheFile.Encode(JsonNode.Parse(data.jsonData!.ToJsonString())), data.jsonDataCacheBytes);
    }

    [Fact]
    public void FailingCallbackDoesNotKeepTheDocumentFromTheOthers()
    {
        using var log = Log.Capture();
        var calls = new List<string>();
        // registered before the service starts, so that both wait for the download (a fast answer could
        // otherwise arrive before the test registers them, and the first would be called at once)
        DataService data = null!;
        var (tw, _, _) = StartServices(server.baseUrl, beforeStart: d =>
        {
            // Assigned here because StartServices returns only after the start, while the second
            // callback needs the service as soon as the document arrives.
            data = d;
            // a consumer reading a member that the document gives twice fails while it reads it
            d.RequestData(_ => { calls.Add("first"); throw new ArgumentException("An item with the same key has already been added"); });
            // True only if jsonData is set before the callbacks run, and to the very object they
            // are given.
            d.RequestData(doc => calls.Add("second " + ReferenceEquals(doc, data.jsonData)));
        });
        Assert.True(WaitReal(tw, () => data.dataReceived));
        tw.Step(3);
        Assert.Equal(new[] { "first", "second True" }, calls);
        // other services may log their own errors meanwhile; the loop logs the failed callback once
        var error = Assert.Single(log.Errors, e => e.StartsWith("Content document callback failed", StringComparison.Ordinal));
        Assert.StartsWith("Content document callback failed: ArgumentException", error);
        // The exception ends in the log and does not reach the world's error list.
        Assert.Empty(tw.world.errors);
    }

    [Fact]
    public void FailedDownloadIsRetriedEveryThreeSeconds()
    {
        using var log = Log.Capture();
        var (tw, data, _) = StartServices(CoreTestServer.UnreachableUrl());
        // Counts the exact message, one for each failed attempt, so the test can wait for the
        // first and then the second.
        int Failures() => log.Errors.Count(e => e == "GetData failed, wait 3 seconds");
        Assert.True(WaitReal(tw, () => Failures() == 1));
        double first = tw.world.time.time;
        Assert.True(WaitReal(tw, () => Failures() == 2));
        // Measured in world time, not wall-clock time. The lower bound sits just under 3 seconds
        // to absorb rounding to frames; the upper one leaves about 0.6 seconds for the second
        // attempt to fail.
        Assert.InRange(tw.world.time.time - first, 2.95, 3.6);
        Assert.False(data.dataReceived);
        Assert.Empty(data.chapters);
    }

    [Fact]
    public void SecondServiceDoesNothing()
    {
        var (tw, data, _) = StartServices(server.baseUrl);
        DataService second = null!;
        // A second component while the first is alive: the instance stays the first, and the
        // second still has no document five frames after the first received its own.
        tw.world.Build(() => second = tw.world.CreateObject("Other").AddComponent<DataService>());
        Assert.Same(data, DataService.instance);
        Assert.True(WaitReal(tw, () => data.dataReceived));
        tw.Step(5);
        Assert.False(second.dataReceived);
    }

    /// <summary>
    /// Diagonal in pixels over density gives about 7.1 inches for the first row (1509 / 213) and
    /// 4.7 for the second (1509 / 320). Size alone does not decide: 799x600 at 100 comes to about
    /// 10 inches and is still refused, and so is the first row's screen on a desktop platform. A
    /// density of 0 allows no size at all and gives false.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 213f, RuntimePlatform.Android, true)]
    [InlineData(1280, 800, 320f, RuntimePlatform.Android, false)]
    [InlineData(2400, 1080, 400f, RuntimePlatform.Android, false)]
    [InlineData(2000, 1200, 300f, RuntimePlatform.IOS, true)]
    [InlineData(799, 600, 100f, RuntimePlatform.Android, false)]
    [InlineData(1280, 800, 213f, RuntimePlatform.LinuxDesktop, false)]
    [InlineData(1280, 800, 0f, RuntimePlatform.Android, false)]
    public void Tablets(int width, int height, float dpi, RuntimePlatform platform, bool tablet)
    {
        Assert.Equal(tablet, DataService.IsTablet(width, height, dpi, platform));
    }

    [Fact]
    public void DeviceTypeIsSetForAnalytics()
    {
        var (tw, _, _) = StartServices(server.baseUrl);
        // Read without waiting for the download: the property is already recorded when
        // StartServices returns.
        Assert.Contains(((Engine.Headless.HeadlessPlatform)tw.backend.platform).localAnalytics.userProperties, p => p.Key == "device_type" && p.Value == "mobile");
    }

    [Fact]
    public void ParseJsonDataFillsTheServiceTables()
    {
        // Nothing answers at this address, so what the tables hold can only come from the call
        // below.
        var (_, data, _) = StartServices(CoreTestServer.UnreachableUrl());
        Assert.True(data.ParseJSONData(JsonNode.Parse(
            "{\"data\":[{\"chapters\":[{\"id\":\"C_00\"}],\"slides\":[{\"id\":\"S_1\",\"chapterId\":\"C_00\"}],\"rewards\":[]}]}")));
        // Indexed by position in the "data" array, then by chapter id; the value is the id of the
        // chapter's slide.
        Assert.Equal("S_1", data.firstChapterSlides[0]["C_00"]);
    }

    /// <summary>
    /// Two levels are both called "data": the outer one is the answer's payload, the inner one the
    /// array the tables are built from. The "é" shows whether text beyond ASCII survives, and WORD
    /// marks the place where a test breaks the encoding.
    /// </summary>
    const string Envelope = "{\"success\":true,\"data\":{\"data\":[{\"chapters\":[{\"id\":\"C_00\",\"name\":\"é\"}],"
        + "\"slides\":[{\"id\":\"S_1\",\"chapterId\":\"C_00\"}],\"rewards\":[]}],\"wordings\":{\"wordings\":{\"k\":\"WORD\"}}}}";

    public static TheoryData<string, byte[], string?> Answers()
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(Envelope);
        byte[] word = Encoding.UTF8.GetBytes("WORD");
        // Byte offset of the W in WORD. That one byte is replaced by 0xFF, which cannot occur in
        // UTF-8, so decoding gives U+FFFD followed by "ORD", the text the third row expects.
        int at = utf8.AsSpan().IndexOf(word);
        // one byte that is no UTF-8 inside the wording text
        byte[] broken = [.. utf8[..at], 0xFF, .. utf8[(at + 1)..]];
        return new()
        {
            { "the body as the server sends it", utf8, "WORD" },
            { "a body led by a byte-order mark", [0xEF, 0xBB, 0xBF, .. utf8], "WORD" },
            { "a body that is not UTF-8, read as its decoded text", broken, "\uFFFDORD" },
            { "no data", Encoding.UTF8.GetBytes("{\"success\":true}"), null },
            { "data that is no object", Encoding.UTF8.GetBytes("{\"data\":[1]}"), null },
            { "a body that is not JSON", Encoding.UTF8.GetBytes("<html>"), null },
        };
    }

    /// <summary>
    /// A null word stands for a body that must be refused; the first argument only names the case
    /// in a failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void AnswerBodyGivesTheDocumentAndTheTables(string what, byte[] body, string? word)
    {
        var (_, data, _) = StartServices(CoreTestServer.UnreachableUrl());
        var document = data.ReadDocument(body);
        Assert.True((word != null) == (document != null), what);
        // Holds for a refused body too: the method returns null and jsonData stays null.
        Assert.Same(document, data.jsonData);
        Assert.Equal(word != null, data.dataReceived);
        if (word == null)
        {
            // A refused body leaves the tables empty, not null or half filled.
            Assert.Empty(data.chapters);
            return;
        }
        Assert.Equal(word, (string?)document!["wordings"]!["wordings"]!["k"]);
        Assert.Equal("é", data.chapters[0]["C_00"].name);
        Assert.Equal("S_1", data.firstChapterSlides[0]["C_00"]);
    }
}
