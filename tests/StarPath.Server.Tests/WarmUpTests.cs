/*
 * Starts real servers on SQLite and looks at the requests a server sends to itself once it
 * listens, with the outcome read from the WarmedUp task and the log. That task yields the number
 * of answered requests, so a test awaits it before it compares anything. One theory runs a warmed
 * server beside a plain one and expects equal answers; another test stops a server straight after
 * its start. The last two tests need no server and only check which address the warm-up would
 * call.
 */
using System.Net;

namespace StarPath.Server.Tests;

/// <summary>The server's run of its own first requests once it listens: what it asks, and that it changes nothing.</summary>
[Collection(ServerCollection.Name)]
public sealed class WarmUpTests
{
    // the repository's content, so that the document, the version record and the manuals all answer
    private static void RepositoryContent(ServerOptions o)
    {
        o.ContentDir = null;
        o.VersionFile = null;
        o.ManualDir = null;
    }

    [Fact]
    public async Task A_warmed_server_has_run_every_first_request_and_logged_it()
    {
        await using var s = await TestServer.StartAsync("sqlite", o => { RepositoryContent(o); o.WarmUpRequests = true; });
        // the content document, the version record, the health check and a manual, all answered
        Assert.Equal(RequestWarmUp.Paths.Length + 1, await s.Server.WarmedUp);
        // Both ends of the line are matched and the middle left open, because the elapsed time
        // between them differs from run to run.
        Assert.Contains(s.Logs.Lines, l => l.StartsWith("Request path warmed in ", StringComparison.Ordinal)
            && l.EndsWith($"({RequestWarmUp.Paths.Length + 1} of {RequestWarmUp.Paths.Length + 1} requests answered)", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_the_option_nothing_is_sent()
    {
        await using var s = await TestServer.StartAsync("sqlite", RepositoryContent);
        // With the option off the task still completes, with 0, so code that awaits it does not
        // hang.
        Assert.Equal(0, await s.Server.WarmedUp);
        Assert.DoesNotContain(s.Logs.Lines, l => l.StartsWith("Request path warmed", StringComparison.Ordinal));
    }

    public static TheoryData<string> FirstRequests() =>
    [
        "/service/getData",
        "/service/getVersion",
        "/health",
        "/data/Manuel/Manual_General.pdf",
        "/data/Manuel/missing.pdf",
        "/no/such/path",
    ];

    [Theory]
    [MemberData(nameof(FirstRequests))]
    public async Task The_answers_after_a_warm_up_are_those_of_a_server_that_did_not_warm_up(string path)
    {
        await using var plain = await TestServer.StartAsync("sqlite", RepositoryContent);
        await using var warmed = await TestServer.StartAsync("sqlite", o => { RepositoryContent(o); o.WarmUpRequests = true; });
        await warmed.Server.WarmedUp;
        // Without its leading slash the path is appended to the client's base address; with it, it
        // would replace any path there.
        using var a = await plain.Client.GetAsync(path.TrimStart('/'));
        using var b = await warmed.Client.GetAsync(path.TrimStart('/'));
        // No status is fixed here: an error answer passes too, as long as both servers give the
        // same one.
        Assert.Equal(a.StatusCode, b.StatusCode);
        Assert.Equal(a.Content.Headers.ContentType?.ToString(), b.Content.Headers.ContentType?.ToString());
        Assert.Equal(await a.Content.ReadAsByteArrayAsync(), await b.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_server_stopped_during_its_warm_up_stops_cleanly()
    {
        // Not held by "await using", since the test disposes the server itself; the 30-second
        // limit turns a hanging stop into a failure.
        var s = await TestServer.StartAsync("sqlite", o => { RepositoryContent(o); o.WarmUpRequests = true; });
        // disposed at once, the warm-up most likely still running: it is called off, the server stops
        await s.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(30));
        // Completed successfully means neither faulted nor cancelled: calling the warm-up off must
        // not surface as an exception to whoever awaits the task.
        Assert.True(s.Server.WarmedUp.IsCompletedSuccessfully);
        using var client = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(s.Server.BaseUrl + "/health"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080")]
    [InlineData("http://0.0.0.0:5080", "http://127.0.0.1:5080")]
    [InlineData("http://[::]:5080", "http://[::1]:5080")]
    [InlineData("http://localhost:5080/", "http://localhost:5080")]
    [InlineData("https://127.0.0.1:5443", null)]
    [InlineData("not an address", null)]
    public void The_warm_up_reaches_the_first_http_address_over_loopback(string bound, string? reached)
    {
        Assert.Equal(reached, RequestWarmUp.LoopbackAddress([bound]));
    }

    [Fact]
    public void An_https_address_before_an_http_one_is_passed_over()
    {
        Assert.Equal("http://127.0.0.1:80", RequestWarmUp.LoopbackAddress(["https://127.0.0.1:443", "http://0.0.0.0:80"]));
    }
}
