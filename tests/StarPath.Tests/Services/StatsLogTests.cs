/*
 * Follows usage events from the data service's log methods to the rows the web server stores.
 * Logged events wait in pendingLogs, are sent as one batch while frames are stepped, and stay in
 * that batch after a failed send so that later events join them. The tests watch the captured log
 * to learn when a send succeeded or failed, then read the server's store directly. Every test that
 * stores events takes its own service id first, because its rows are found by that id.
 */
using System.Text.Json;
using Engine;
using StarPath.Core;
using StarPath.Server;
using StarPath.Server.Storage;
using StarPath.Tests.Core;

namespace StarPath.Tests.Services;

[Collection(ServicesCollection.Name)]
public class StatsLogTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public StatsLogTests(ContentServer server) => this.server = server;

    /// <summary>
    /// Leaving out selected gives an empty array, not null, which stands for a session with no
    /// chapter chosen.
    /// </summary>
    static SessionData Session(AgeRange age, bool story = true, params int[] selected) => new()
    {
        ageRange = age,
        storyEnabled = story,
        audioEnabled = true,
        showQuotationNumbers = false,
        selectedStories = selected,
    };

    static List<StatsEvent> Stored(RunningServer s, int serviceId) =>
        s.Store.GetStatsEventsAsync(serviceId).GetAwaiter().GetResult();

    /// <summary>
    /// CustomData is itself JSON text held in a string, so it needs a parse of its own before
    /// properties can be read.
    /// </summary>
    static JsonElement Data(StatsEvent e) => JsonDocument.Parse(e.CustomData).RootElement;

    [Fact]
    public void EventsQueuedTogetherGoOutInOneBatchInOrder()
    {
        using var log = Log.Capture();
        var tw = StartServices(server.baseUrl);
        var data = DataService.instance!;
        int service = ContentServer.NewServiceId();
        // Set before anything is logged, since the id is written into the events and Stored
        // filters on it; the server is shared by the class.
        AccountService.instance!.serviceId = service;

        // No frame is stepped between these four calls, so all the events are already queued when
        // the next step runs and can leave in a single send.
        data.LogSessionStartEvent(Session(AgeRange.Under6));
        data.LogChapterStartEvent(Session(AgeRange.Under15, true, 2), 3); // a chapter not selected
        data.LogChapterStartEvent(Session(AgeRange.Under15, true), -1); // the introduction
        data.LogOpenManualEvent(Session(AgeRange.Under25), 18);

        Assert.True(WaitReal(tw, () => log.Infos.Contains("Stats Log sent")));
        Assert.Equal(1, log.Infos.Count(l => l == "Stats Log sent"));
        Assert.Empty(data.pendingLogs);
        Assert.Equal(0, data.statsBatchCount);

        var stored = Stored(server.server, service);
        Assert.Equal(new[] { "session_start", "chapter_start", "chapter_start", "open_manual" }, stored.Select(e => e.EventType));
        // Compares the exact text, so property order and number forms count as well: Under6 is
        // written as 1, and noStoryMode is the inverse of storyEnabled.
        Assert.Equal("{\"ageRange\":1,\"isTablet\":false,\"serviceId\":" + service + ",\"hasAudio\":true,\"showQuotationNumbers\":false,\"noStoryMode\":false}",
            stored[0].CustomData);
        // Only chapter 2 was selected, so the start of chapter 3 counts as without story even
        // though the session has stories enabled.
        Assert.False(Data(stored[1]).GetProperty("withStory").GetBoolean());
        Assert.Equal(3, Data(stored[1]).GetProperty("chapterIndex").GetInt32());
        Assert.Equal(3, Data(stored[1]).GetProperty("ageRange").GetInt32());
        // The introduction, index -1, counts as with story although no chapter was selected.
        Assert.True(Data(stored[2]).GetProperty("withStory").GetBoolean());
        Assert.Equal(18, Data(stored[3]).GetProperty("itemIndex").GetInt32());
        Assert.Equal(4, Data(stored[3]).GetProperty("ageRange").GetInt32());
        Assert.Contains("Log Event : open_manual " + stored[3].CustomData, log.Infos);
    }

    [Fact]
    public void BatchTextIsTheEventsJsonArray()
    {
        // customData travels as a string, so its quotes are escaped rather than nested as an
        // object, and an empty one stays an empty string.
        var text = DataService.BatchText(new[] { new StatsLogEvent("a", "{\"x\":1}"), new StatsLogEvent("b", "") });
        Assert.Equal("[{\"eventType\":\"a\",\"customData\":\"{\\\"x\\\":1}\",\"serviceId\":0}, {\"eventType\":\"b\",\"customData\":\"\",\"serviceId\":0}]", text);
    }

    [Fact]
    public async Task EventsQueuedDuringAnOutageGoWithTheEarlierOnesAndTheBatchIsBounded()
    {
        using var log = Log.Capture();
        int port = ServerHost.FreeLoopbackPort();
        var tw = StartServices("http://127.0.0.1:" + port);
        var data = DataService.instance!;
        int service = ContentServer.NewServiceId();
        AccountService.instance!.serviceId = service;
        var session = Session(AgeRange.Under11);

        data.LogOpenManualEvent(session, 0);
        Assert.True(WaitReal(tw, () => log.Errors.Contains("Stats Log failed, wait 5 seconds")));
        double failedAt = tw.world.time.time;
        // The failed event is still held for the next attempt; losing it here would make the drop
        // count below 4 instead of 5.
        Assert.Equal(1, data.statsBatchCount);

        // more than the bound while the server is away: the oldest are dropped, with a log line
        for (int i = 1; i <= DataService.MaxStatsBatchEvents + 4; i++) data.LogOpenManualEvent(session, i);
        Assert.True(WaitReal(tw, () => log.Errors.Count(e => e == "Stats Log failed, wait 5 seconds") >= 2, 30));
        // Measured in the world's frame time, not wall-clock time, with a millisecond allowed for
        // rounding.
        Assert.True(tw.world.time.time - failedAt >= 5 - 1e-3);
        // The held event 0 plus the 10004 logged since make 10005, so the bound of 10000 removes
        // items 0 to 4.
        Assert.Equal(DataService.MaxStatsBatchEvents, data.statsBatchCount);
        Assert.Contains("Stats Log batch over 10000 events: dropped the 5 oldest", log.Errors);

        var folder = Directory.CreateTempSubdirectory("starpath-late-server-").FullName;
        await using (var late = await ContentServer.StartServerAsync(folder, port))
        {
            // the test may go on on another thread after the await, where the world's frames then run
            log.FollowThisThread();
            Assert.True(WaitReal(tw, () => log.Infos.Contains("Stats Log sent"), 60));
            // Read inside the using block, because the late server and its store are disposed at
            // its end.
            var stored = Stored(late, service);
            Assert.Equal(DataService.MaxStatsBatchEvents, stored.Count);
            // With 0 to 4 dropped, the stored rows run from item 5 to item 10004, which shows that
            // the newest events survive and order is kept.
            Assert.Equal(5, Data(stored[0]).GetProperty("itemIndex").GetInt32());
            Assert.Equal(DataService.MaxStatsBatchEvents + 4, Data(stored[^1]).GetProperty("itemIndex").GetInt32());
        }
        Directory.Delete(folder, true);
        Assert.Equal(0, data.statsBatchCount);
    }

    [Fact]
    public void EventWithoutSessionIsNotQueued()
    {
        StartServices(CoreTestServer.UnreachableUrl());
        DataService.instance!.LogOpenManualEvent(null!, 0);
        // Checked without stepping a frame, so an event queued by mistake would still be waiting
        // here; the call must also return without throwing on a null session.
        Assert.Empty(DataService.instance.pendingLogs);
    }
}
