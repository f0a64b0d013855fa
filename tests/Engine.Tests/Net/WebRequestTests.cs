/*
 * Exercises WebRequest over real HTTP against a server on loopback: bodies, forms, failures, time
 * limits, body preparation, routines and held addresses. A test makes its own TestWorld, sends a
 * request into it and steps frames until isDone, since the outcome of an exchange shows only
 * inside a frame step; sleeping alone never finishes a request. The server is shared by the tests,
 * and so are its forms and files, so a test that stores something there needs a key of its own.
 * Time limits are checked against endpoints whose delays are chosen to lie clearly above or below
 * the limit under test.
 */
using System.Collections;
using Engine.Headless;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>
/// xUnit builds a new instance of this class for each test case but hands them the same started
/// LoopbackServer, which it disposes after the last one.
/// </summary>
public class WebRequestTests : IClassFixture<LoopbackServer>
{
    /// <summary>
    /// Upper bound in real time for one request, not an expected duration. It stays below the 20 s
    /// that /slow and /stall take, so a limit or abort that has no effect fails the test instead of
    /// meeting the server's late answer, and above the roughly 4 s of the slowest exchange that
    /// succeeds.
    /// </summary>
    static readonly TimeSpan wait = TimeSpan.FromSeconds(15);
    readonly LoopbackServer server;

    public WebRequestTests(LoopbackServer server) => this.server = server;

    /// <summary>
    /// Sends the request and steps the world until it is done. Timeouts, handlers and other
    /// settings must be in place before this call. The same request comes back, so that the caller
    /// can own and dispose it in one using declaration.
    /// </summary>
    static WebRequest Run(TestWorld t, WebRequest request)
    {
        request.SendWebRequest(t.world);
        Assert.True(t.StepUntilReal(() => request.isDone, wait), $"{request} did not finish");
        return request;
    }

    [Fact]
    public void Get_gives_the_body_as_utf8_text_and_as_bytes()
    {
        using var t = new TestWorld();
        using var text = Run(t, WebRequest.Get(server.baseUrl + "/hello"));
        Assert.Equal(WebRequestResult.Success, text.result);
        Assert.Equal(200, text.responseCode);
        Assert.Null(text.error);
        Assert.Equal(LoopbackServer.greeting, text.downloadHandler.text);

        using var bytes = Run(t, WebRequest.Get(server.baseUrl + "/bytes"));
        // The body holds the values 0 to 255 once each; as it is not valid UTF-8, a detour through
        // text would change it.
        Assert.Equal(LoopbackServer.binary, bytes.downloadHandler.data);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "100-continue")]
    public void Form_post_sends_fields_in_order_url_encoded_with_the_continue_switch(bool expect100, string? expectHeader)
    {
        using var t = new TestWorld();
        // The two cases post to one shared server, which files forms by this field; different ids
        // keep their records apart.
        var id = "form-" + expect100;
        // The values contain characters that have a meaning in a form body: a raw & or = would
        // split a pair, and a raw + would come back as a space. The null value must arrive as an
        // empty field, not be dropped.
        var form = new WebForm()
            .AddField("id", id)
            .AddField("zeta", "Zoé & Chloé = amies")
            .AddField("alpha", "a+b c/d?é")
            .AddField("empty", null)
            .AddField("count", 32);
        using var request = WebRequest.Post(server.baseUrl + "/form", form);
        request.useExpect100Continue = expect100;
        Run(t, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("received 5", request.downloadHandler.text);
        var got = server.forms[id];
        // The server keeps the pairs in wire order and sequences compare by position, so a
        // reordered form fails here.
        Assert.Equal(new[] { ("id", id), ("zeta", "Zoé & Chloé = amies"), ("alpha", "a+b c/d?é"), ("empty", ""), ("count", "32") }, got.fields);
        Assert.StartsWith("application/x-www-form-urlencoded", got.contentType);
        // The record holds null when the request carried no Expect header, which is what the case
        // without the switch demands.
        Assert.Equal(expectHeader, got.expect);
        Assert.DoesNotContain(' ', got.rawBody); // spaces travel encoded
    }

    /// <summary>
    /// Kind, result, status code, part of the error, body. The code is 0 wherever no HTTP status
    /// was received; an error status still delivers the server's body.
    /// </summary>
    public static IEnumerable<object[]> Failures => new[]
    {
        new object[] { "503", WebRequestResult.ProtocolError, 503L, "503", "down for maintenance" },
        new object[] { "404", WebRequestResult.ProtocolError, 404L, "404", "down for maintenance" },
        new object[] { "refused", WebRequestResult.ConnectionError, 0L, "Cannot connect", "" },
        new object[] { "timeout", WebRequestResult.ConnectionError, 0L, "Request timeout", "" },
        new object[] { "abort", WebRequestResult.ConnectionError, 0L, "Request aborted", "" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_reported_as_results_with_code_error_and_body(string kind, WebRequestResult result, long code, string errorPart, string body)
    {
        using var t = new TestWorld();
        // The timeout and abort kinds share /slow, which says nothing for 20 s, so only the limit
        // or the abort can end them in time.
        var request = kind switch
        {
            "503" or "404" => WebRequest.Get(server.baseUrl + "/status/" + kind),
            "refused" => WebRequest.Get(LoopbackServer.ClosedPortUrl()),
            _ => WebRequest.Get(server.baseUrl + "/slow"),
        };
        using var _ = request;
        if (kind == "timeout") request.timeout = 0.3f;
        int calls = 0;
        request.completed += _ => calls++;
        request.SendWebRequest(t.world);
        // One frame passes before the abort, so it hits a request that has been sent and is still
        // waiting.
        if (kind == "abort") { t.Step(); request.Abort(); }
        Assert.True(t.StepUntilReal(() => request.isDone, wait));
        // Further frames after the end give a second completion call the chance to show in the
        // count below.
        t.Step(3);

        Assert.Equal(result, request.result);
        Assert.Equal(code, request.responseCode);
        Assert.Contains(errorPart, request.error);
        Assert.Equal(body, request.downloadHandler.text);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Idle_limit_lets_a_slow_but_moving_answer_finish_and_stops_a_stalled_one()
    {
        using var t = new TestWorld();
        var started = DateTime.UtcNow;
        // The server writes 10 bytes every 200 ms, 15 times: 150 characters in about 3 s. No gap
        // comes near the limit of 1 s, though the whole takes three times as long.
        using var moving = Run(t, WebRequest.Get(server.baseUrl + "/trickle").WithIdleTimeout(1));
        Assert.Equal(WebRequestResult.Success, moving.result);
        Assert.Equal(150, moving.downloadHandler.text.Length);
        Assert.True(DateTime.UtcNow - started > TimeSpan.FromSeconds(2)); // longer than the idle limit, and it finished

        // the same answer under a limit on the whole exchange fails
        using var whole = WebRequest.Get(server.baseUrl + "/trickle");
        whole.timeout = 1;
        Run(t, whole);
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (whole.result, whole.error));

        started = DateTime.UtcNow;
        using var stalled = Run(t, WebRequest.Get(server.baseUrl + "/stall").WithIdleTimeout(0.5f));
        Assert.Equal(WebRequestResult.ConnectionError, stalled.result);
        Assert.Contains("no data moved for 0.5 s", stalled.error);
        // Well below the 20 s of the stall, so it was the idle limit that ended the request.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void Idle_limit_lets_a_large_body_go_out_slowly_and_stops_one_that_stalls()
    {
        using var t = new TestWorld();
        // Read at 256 KB per 40 ms, 24 MB takes at least 96 reads, about 3.8 s, which exceeds the
        // idle limit of 2 s. The size also has to stay under Kestrel's default body limit of
        // 30,000,000 bytes, or the server refuses the post.
        var form = new WebForm().AddField("progression", new string('a', 24 * 1024 * 1024));
        var started = DateTime.UtcNow;
        using var slow = Run(t, WebRequest.Post(server.baseUrl + "/slow-read/slow", form).WithIdleTimeout(2));
        Assert.Equal(WebRequestResult.Success, slow.result);
        Assert.Equal("read " + form.Encode().Length, slow.downloadHandler.text);
        Assert.True(DateTime.UtcNow - started > TimeSpan.FromSeconds(2.5));

        // The server reads nothing, so sending stops once the buffers on the way are full. The
        // form is posted a second time, which requires that sending leaves it intact.
        using var stalled = Run(t, WebRequest.Post(server.baseUrl + "/slow-read/stall", form).WithIdleTimeout(1));
        Assert.Equal(WebRequestResult.ConnectionError, stalled.result);
        Assert.Contains("no data moved", stalled.error);
    }

    [Fact]
    public void Outcome_becomes_visible_only_inside_a_frame_step_on_the_world_thread()
    {
        using var t = new TestWorld();
        int worldThread = Environment.CurrentManagedThreadId;
        var seen = new List<(bool stepping, int thread, bool done, string text)>();
        using var request = WebRequest.Get(server.baseUrl + "/hello");
        // Records the circumstances at the moment of the call, as they could not be told
        // afterwards.
        request.completed += r => seen.Add((t.world.isStepping, Environment.CurrentManagedThreadId, r.isDone, r.downloadHandler.text));
        var op = request.SendWebRequest(t.world);
        var opSeen = 0;
        op.completed += _ => opSeen++;

        // the exchange finishes on the pool; without a frame step nothing of it shows
        var end = DateTime.UtcNow + wait;
        while (!request.transportFinished && DateTime.UtcNow < end) Thread.Sleep(5);
        // Tells a finished exchange from a loop that ran out of time; without it the checks below
        // would pass merely because no answer had come.
        Assert.True(request.transportFinished);
        Thread.Sleep(50);
        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        Assert.Equal(0, request.responseCode);
        Assert.Empty(request.downloadHandler.data);
        Assert.True(op.keepWaiting);
        Assert.Empty(seen);

        t.Step();
        // A single step publishes everything: one call, on the world's thread, with isDone already
        // set and the text readable from inside the handler.
        Assert.Equal(new[] { (true, worldThread, true, LoopbackServer.greeting) }, seen);
        Assert.Equal(1, opSeen);
        Assert.False(op.keepWaiting);

        // a handler added after the end runs at once; nothing runs twice
        op.completed += _ => opSeen++;
        t.Step(2);
        // One call of the first handler and one of the late handler make 2; a repeat during the
        // two extra steps would raise it.
        Assert.Equal(2, opSeen);
        Assert.Single(seen);
    }

    /// <summary>
    /// The greeting has 26 characters but 31 bytes in UTF-8, so the expected count shows that the
    /// preparation receives the encoded body.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Preparations() => new()
    {
        // path, whether the preparation throws, whether it runs, what it makes
        { "/hello", false, true, "prepared " + System.Text.Encoding.UTF8.GetByteCount(LoopbackServer.greeting) },
        { "/status/503", false, false, null },
        { "/hello", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Preparations))]
    public void A_successful_body_is_prepared_on_the_pool_before_the_outcome_shows(string path, bool throws, bool runs, string? made)
    {
        using var t = new TestWorld();
        int worldThread = Environment.CurrentManagedThreadId;
        var errors = new List<string>();
        // Filters by text because the log also carries lines that do not concern this test, and
        // locks because a line may come from a thread other than the one reading the list.
        void Listen(Log.Line l) { if (l.level == Log.Level.Error && l.text.StartsWith("Answer could not be prepared", StringComparison.Ordinal)) lock (errors) errors.Add(l.text); }
        Log.AddListener(Listen);
        try
        {
            using var request = WebRequest.Get(server.baseUrl + path);
            (int thread, bool doneThen, byte[] body)? call = null;
            request.prepareBody = body =>
            {
                // Stays null if the preparation never runs, as for the 503 answer; otherwise it
                // keeps the thread, the state and the array seen at that moment.
                call = (Environment.CurrentManagedThreadId, request.isDone, body);
                if (throws) throw new InvalidDataException("broken");
                return "prepared " + body.Length;
            };
            Run(t, request);

            Assert.Equal(runs, call != null);
            Assert.Equal(made, request.preparedBody);
            // the body is delivered as ever, whatever became of its preparation
            Assert.Equal(path == "/hello" ? LoopbackServer.greeting : "down for maintenance", request.downloadHandler.text);
            Assert.Equal(path == "/hello" ? WebRequestResult.Success : WebRequestResult.ProtocolError, request.result);
            if (call is { } c)
            {
                Assert.NotEqual(worldThread, c.thread);
                Assert.False(c.doneThen);
                // The preparation gets the very array the handler later delivers, so a preparation
                // that wrote to it would change the delivered body.
                Assert.Same(request.downloadHandler.data, c.body);
            }
            lock (errors) Assert.Equal(throws ? new[] { "Answer could not be prepared: InvalidDataException: broken" } : [], errors);
        }
        finally
        {
            // Runs after a failed assertion too, so the listener does not outlive the test.
            Log.RemoveListener(Listen);
        }
    }

    /// <summary>
    /// Logs before and after its wait, so the log shows how far the routine has come.
    /// </summary>
    sealed class Fetcher : Component
    {
        public readonly List<string> log = new();
        public string url = "";
        public bool yieldRequest;

        public IEnumerator Fetch()
        {
            log.Add("send");
            using var request = WebRequest.Get(url);
            var operation = request.SendWebRequest(world);
            // Both the request and its operation must hold the routine until the outcome shows.
            yield return yieldRequest ? request : operation;
            log.Add($"{request.result} {request.downloadHandler.text} frame-stepping={world.isStepping}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_routine_waits_for_its_request_then_reads_it(bool yieldRequest)
    {
        using var t = new TestWorld();
        var fetcher = t.world.CreateObject("fetcher").AddComponent<Fetcher>();
        fetcher.url = server.baseUrl + "/slow-hello";
        fetcher.yieldRequest = yieldRequest;
        t.Step();
        var routine = fetcher.StartRoutine(fetcher.Fetch());
        // Starting the routine runs it up to its first yield at once, before any further frame.
        Assert.Equal(new[] { "send" }, fetcher.log);
        Assert.True(routine.isRunning);
        t.Step(2);
        Assert.Equal(new[] { "send" }, fetcher.log); // still waiting for the answer
        Assert.True(t.StepUntilReal(() => !routine.isRunning, wait));
        Assert.Equal(new[] { "send", $"Success {LoopbackServer.greeting} frame-stepping=True" }, fetcher.log);
    }

    [Fact]
    public void Misuse_fails_at_the_call()
    {
        using var t = new TestWorld();
        using var request = WebRequest.Get(server.baseUrl + "/hello");
        request.SendWebRequest(t.world);
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest(t.world));
        // The call runs inside the lambda and Assert.Throws wants exactly this type, so an
        // unsupported scheme must be refused at once rather than reported as a result.
        Assert.Throws<ArgumentException>(() => WebRequest.Get("file:///etc/passwd").SendWebRequest(t.world));
        Assert.ThrowsAny<UriFormatException>(() => WebRequest.Get("not an address").SendWebRequest(t.world));
    }

    [Fact]
    public void Requests_under_a_held_address_wait_until_it_is_released_others_go_at_once()
    {
        using var t = new TestWorld();
        server.files["held.pdf"] = LoopbackServer.binary;
        var release = new TaskCompletionSource();
        var neverReleased = new TaskCompletionSource();
        // The hold works by the start of the address: /files/ covers /files/held.pdf below.
        WebRequest.HoldUntil(server.baseUrl + "/files/", release.Task);
        WebRequest.HoldUntil(server.baseUrl + "/slow-hello", neverReleased.Task);

        using var held = WebRequest.Get(server.baseUrl + "/files/held.pdf");
        using var aborted = WebRequest.Get(server.baseUrl + "/slow-hello");
        held.SendWebRequest(t.world);
        aborted.SendWebRequest(t.world);
        // an address outside the held ones is answered while the others wait
        using var free = Run(t, WebRequest.Get(server.baseUrl + "/hello"));
        Assert.Equal(WebRequestResult.Success, free.result);
        // The 400 ms exceed the 150 ms that /slow-hello needs, so without the hold it would have
        // been answered by now.
        Assert.False(t.StepUntilReal(() => held.isDone || aborted.isDone, TimeSpan.FromMilliseconds(400)));

        // An abort must also end a request that is still held back, and leave the other one
        // waiting.
        aborted.Abort();
        Assert.True(t.StepUntilReal(() => aborted.isDone, wait));
        Assert.Equal(WebRequestResult.ConnectionError, aborted.result);
        Assert.Equal("Request aborted", aborted.error);
        Assert.False(held.isDone);

        release.SetResult();
        Assert.True(t.StepUntilReal(() => held.isDone, wait));
        Assert.Equal(WebRequestResult.Success, held.result);
        Assert.Equal(LoopbackServer.binary, held.downloadHandler.data);

        // once released, the address is no longer held; a failed start releases as well
        var failed = new TaskCompletionSource();
        // A task that ends with an exception counts as ended, so the request below goes out.
        WebRequest.HoldUntil(server.baseUrl + "/bytes", failed.Task);
        failed.SetException(new IOException("the server could not start"));
        using var after = Run(t, WebRequest.Get(server.baseUrl + "/bytes"));
        Assert.Equal(WebRequestResult.Success, after.result);
        // Ends the remaining hold, as another test requests /slow-hello from the same server.
        neverReleased.SetResult();
    }
}
