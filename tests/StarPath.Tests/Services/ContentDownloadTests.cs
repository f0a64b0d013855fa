/*
 * Exercises the data service's content download on a headless world, with a real web server on
 * loopback at the other end. A test calls StartServices, takes DataService.instance and then steps
 * frames through WaitReal, because the service advances with the world's frames while the HTTP
 * exchange takes real time. The class's shared ContentServer answers the tests that need a running
 * server, while the retry test starts its own one late and the device test uses an unreachable
 * address. Service singletons are reset for each new world, so DataService.instance must be read
 * after StartServices.
 */
using Engine;
using Engine.Platform;
using StarPath.Core;
using StarPath.Server;
using StarPath.Tests.Core;

namespace StarPath.Tests.Services;

[Collection(ServicesCollection.Name)]
public class ContentDownloadTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public ContentDownloadTests(ContentServer server) => this.server = server;

    [Fact]
    public async Task DownloadRetriesEveryThreeSecondsUntilTheServerComesUp()
    {
        using var log = Log.Capture();
        // Nothing listens on this port yet, so the first requests are refused; the late server is
        // started on the same number because the service keeps the address it was given.
        int port = ServerHost.FreeLoopbackPort();
        var tw = StartServices("http://127.0.0.1:" + port);
        var data = DataService.instance!;
        var failures = new List<double>();
        double? arrival = null;
        data.RequestData(_ => arrival = tw.world.time.time);
        int seen = 0;
        // Turns a count of log lines into frame times: seen marks how many errors already have a
        // time, so each new one is stamped with the frame at which this is polled. It must be
        // called on every step, or several failures would share one late time.
        bool Failed(int n)
        {
            int count = log.Errors.Count(e => e == "GetData failed, wait 3 seconds");
            for (; seen < count; seen++) failures.Add(tw.world.time.time);
            return count >= n;
        }

        Assert.True(WaitReal(tw, () => Failed(2)));
        // 3 seconds of frame time, plus the frames stepped while the refused connection came back
        Assert.InRange(failures[1] - failures[0], 2.95, 4.5);
        Assert.False(data.dataReceived);
        Assert.Null(data.jsonData);

        var folder = Directory.CreateTempSubdirectory("starpath-late-server-").FullName;
        await using (var late = await ContentServer.StartServerAsync(folder, port))
        {
            // the test may go on on another thread after the await, where the world's frames then run
            log.FollowThisThread();
            // Failed is called here only for its side effect, as no count reaches int.MaxValue: it
            // keeps recording refusals while the server starts, so that failures[^1] really is the
            // last one before the success.
            Assert.True(WaitReal(tw, () => { Failed(int.MaxValue); return data.dataReceived; }, 30));
        }
        Directory.Delete(folder, true);

        // the success came with a retry, 3 seconds of frame time after the last failure (plus the
        // frames stepped while the loopback exchange ran)
        Assert.NotNull(arrival);
        Assert.InRange(arrival!.Value - failures[^1], 2.95, 6);
        Assert.Contains("GetData success", log.Infos);
        Assert.Equal(4, data.chapters.Length);
        Assert.NotEmpty(data.chapters[0]);
    }

    [Fact]
    public void CallbacksRunInRegistrationOrderOnceAndALateOneAtOnce()
    {
        var tw = StartServices(server.baseUrl);
        var data = DataService.instance!;
        var calls = new List<string>();
        // the wording service registered when it was created: it has its tables from the document first
        data.RequestData(d => calls.Add("a:" + (WordingService.instance!.localJsonData == d)));
        data.RequestData(d => calls.Add("b"));
        Assert.True(WaitReal(tw, () => data.dataReceived));
        Assert.Equal(new[] { "a:True", "b" }, calls);
        // The first entry belongs to the wording service, registered during StartServices, which
        // is why callback a already finds its tables filled.
        Assert.Same(WordingService.instance, data.pendingDataRequests[0]!.Target);

        data.RequestData(d => calls.Add("late:" + ReferenceEquals(d, data.jsonData)));
        Assert.Equal(new[] { "a:True", "b", "late:True" }, calls);
        tw.Step(200);
        Assert.Equal(3, calls.Count);
        // One entry from the wording service plus a, b and the late one, which is kept although it
        // ran at once.
        Assert.Equal(4, data.pendingDataRequests.Count); // entries are never removed
    }

    [Fact]
    public void RefreshReimportsThenAsksForTheDocumentAgain()
    {
        using var log = Log.Capture();
        var tw = StartServices(server.baseUrl);
        var data = DataService.instance!;
        Assert.True(WaitReal(tw, () => data.dataReceived));
        var before = data.jsonData;

        tw.world.Build(() => tw.world.CreateObject("Refresh").AddComponent<DataRefresher>());
        tw.world.roots.Last().GetComponent<DataRefresher>()!.RefreshData();
        Assert.Equal(2, data.importRequestCount);
        Assert.True(WaitReal(tw, () => data.importRequestCount == 0));
        tw.Step(30);
        // Compares references, so an equal document built anew during the 30 extra frames would
        // fail too.
        Assert.Same(before, data.jsonData); // the running application keeps its content
        Assert.DoesNotContain(log.Errors, e => e.Contains("Refresh"));
    }

    /// <summary>
    /// The first two rows differ only in dpi: a diagonal of about 1509 pixels is 7.1 inches at 213
    /// dpi but 4.7 at 320. The 799-pixel row measures about 9.4 inches and is still mobile, so
    /// inches alone do not decide, and the last row repeats the first on a desktop platform.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 213f, RuntimePlatform.Android, "tablet")]
    [InlineData(1280, 800, 320f, RuntimePlatform.Android, "mobile")]
    [InlineData(2400, 1080, 400f, RuntimePlatform.Android, "mobile")]
    [InlineData(2000, 1200, 300f, RuntimePlatform.IOS, "tablet")]
    [InlineData(799, 500, 100f, RuntimePlatform.IOS, "mobile")]
    [InlineData(1280, 800, 213f, RuntimePlatform.WindowsDesktop, "mobile")]
    public void DeviceTypeComesFromTheRunningScreen(int width, int height, float dpi, RuntimePlatform platform, string type)
    {
        // The before callback runs once the world exists but ahead of the service object, so the
        // screen and platform values are in place when the services start.
        var tw = StartServices(CoreTestServer.UnreachableUrl(), before: t =>
        {
            t.backend.screenSize = new System.Numerics.Vector2(width, height);
            PlatformOf(t).dpi = dpi;
            PlatformOf(t).runtimePlatform = platform;
        });
        Assert.Equal(type == "tablet", DataService.isTablet);
        Assert.Equal(type, PlatformOf(tw).localAnalytics.userProperties["device_type"]);
    }
}
