using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>The server could not be reached or the exchange broke off (refused, unreachable, timed out, aborted).</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 and above); the body is kept.</summary>
    ProtocolError,
    /// <summary>The answer arrived but its body could not be read (for example a broken encoding).</summary>
    DataProcessingError,
}

/// <summary>The body of a finished request.</summary>
public sealed class DownloadHandler
{
    static readonly byte[] none = Array.Empty<byte>();
    string? decoded;

    internal byte[] bytes = none;

    /// <summary>The raw body (empty until the request is done, or when there was none).</summary>
    public byte[] data => bytes;

    /// <summary>The body decoded as UTF-8, without a byte-order mark.</summary>
    public string text
    {
        get
        {
            if (decoded != null) return decoded;
            var span = bytes.AsSpan();
            if (span.StartsWith("\uFEFF"u8)) span = span[3..];
            return decoded = Encoding.UTF8.GetString(span);
        }
    }
}

/// <summary>
/// One HTTP exchange. The exchange runs on the thread pool; its outcome becomes visible (the fields
/// below change, the completion callbacks run) on the owning world's main thread, in the frame step's
/// phase for posted work. Until then the request reads as in progress.
///
/// <code>
/// var form = new WebForm().AddField("login", login).AddField("password", password);
/// using var request = WebRequest.Post(url, form);
/// request.useExpect100Continue = false;
/// yield return request.SendWebRequest(world);
/// if (request.result == WebRequestResult.Success) Use(request.downloadHandler.text);
/// </code>
/// </summary>
public sealed class WebRequest : IDisposable, IYieldInstruction
{
    // One handler for the process: connections are pooled and reused, and the pool is refreshed now and
    // then so that a changed address of the server is picked up. Server certificates are checked by the
    // platform's standard validation (no callback is installed).
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own timeout
    };

    // requests to a server that is still starting (base address -> the moment it listens)
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task> holds = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Holds every request to an address under <paramref name="baseUrl"/> until <paramref name="ready"/>
    /// ends (whatever its outcome): a server started in this process can be given to the application
    /// before it listens, and its first requests wait for it instead of failing. A held request keeps
    /// its timeouts and can be aborted.
    /// </summary>
    public static void HoldUntil(string baseUrl, Task ready)
    {
        ArgumentNullException.ThrowIfNull(ready);
        string prefix = baseUrl.TrimEnd('/') + "/";
        holds[prefix] = ready;
        ready.ContinueWith(_ => ((ICollection<KeyValuePair<string, Task>>)holds).Remove(new(prefix, ready)), TaskScheduler.Default);
    }

    /// <summary>
    /// Sets up the client's sending path with one request to port 0 of the loopback address, which no
    /// program can listen on (refused at once, nothing leaves the machine), so that the first real
    /// request does not pay for that set-up. For a start-up with a moment to spare while a local server starts.
    /// </summary>
    public static async Task WarmUpAsync()
    {
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:0/");
            using var timer = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            // refused, as expected
        }
    }

    static Task? HoldOf(string url)
    {
        if (holds.IsEmpty) return null;
        foreach (var (prefix, ready) in holds)
            if (!ready.IsCompleted && (url + "/").StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return ready;
        return null;
    }

    readonly CancellationTokenSource cancel = new();
    WebRequestOperation? operation;
    bool aborted;
    bool disposed;
    internal volatile bool transportFinished; // set on the pool thread once the outcome is posted

    public readonly string url;
    public readonly string method;
    readonly WebForm? form;

    /// <summary>
    /// Whether a post asks the server for "100 Continue" before sending its body (an Expect header).
    /// The default, false, is the client's own: no Expect header is sent.
    /// </summary>
    public bool useExpect100Continue;

    /// <summary>Seconds before the request gives up with a connection error; 0 means no limit.</summary>
    public float timeout = 100;

    /// <summary>
    /// Seconds without a byte moving (of the body sent, or of the answer) before the request gives up
    /// with a connection error; 0 means no such limit. A large body on a slow link then takes as long
    /// as it needs, as long as it keeps moving; set <see cref="timeout"/> to 0 with it.
    /// </summary>
    public float idleTimeout;

    /// <summary>
    /// Work on a successful answer's body (status below 400) done on the thread pool as soon as the body
    /// has arrived, before the outcome is delivered: what it returns is <see cref="preparedBody"/> once
    /// the request is done. For reading a large answer without holding up a frame step; it must not
    /// touch the world. An exception it throws is logged and leaves <see cref="preparedBody"/> null (the
    /// body is still there to read).
    /// </summary>
    public Func<byte[], object?>? prepareBody;

    /// <summary>What <see cref="prepareBody"/> made of the body; null without it, when it failed, or until done.</summary>
    public object? preparedBody { get; private set; }

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>HTTP status of the answer, 0 when none arrived.</summary>
    public long responseCode { get; private set; }
    /// <summary>What went wrong, or null on success.</summary>
    public string? error { get; private set; }
    public DownloadHandler downloadHandler { get; } = new();
    public bool isDone { get; private set; }
    /// <summary>Response headers (names compared case-insensitively), empty until done.</summary>
    public IReadOnlyDictionary<string, string> responseHeaders { get; private set; } = new Dictionary<string, string>();

    /// <summary>A routine that yields the request itself waits until it is done (as with its operation).</summary>
    public bool keepWaiting => operation != null && !isDone;

    /// <summary>Raised once, on the main thread, when the outcome becomes visible.</summary>
    public event Action<WebRequest>? completed;

    readonly List<KeyValuePair<string, string>> requestHeaders = new();

    WebRequest(string url, string method, WebForm? form)
    {
        this.url = url;
        this.method = method;
        this.form = form;
    }

    public static WebRequest Get(string url) => new(url, "GET", null);

    /// <summary>A form post: the fields in the order of the form, URL-encoded.</summary>
    public static WebRequest Post(string url, WebForm form) => new(url, "POST", form ?? throw new ArgumentNullException(nameof(form)));

    /// <summary>Times out only when no byte has moved for the given seconds, never on the whole exchange.</summary>
    public WebRequest WithIdleTimeout(float seconds)
    {
        timeout = 0;
        idleTimeout = seconds;
        return this;
    }

    public void SetRequestHeader(string name, string value) => requestHeaders.Add(new(name, value));

    /// <summary>
    /// Starts the request; its outcome is delivered during the given world's frame steps (the world is
    /// always named: nothing in the engine remembers a current world). Yield the returned operation, or
    /// the request, from a routine to wait for it.
    /// </summary>
    public WebRequestOperation SendWebRequest(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (operation != null) throw new InvalidOperationException("the request was already sent");
        var message = BuildMessage(); // built here so that a malformed address fails on the caller's thread
        operation = new WebRequestOperation(this);
        _ = Task.Run(() => Exchange(world, message));
        return operation;
    }

    /// <summary>Stops a running request; it then ends with a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (isDone || aborted) return;
        aborted = true;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Releases the request; a running exchange is stopped and its outcome dropped.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        completed = null;
        operation?.ClearHandlers();
        Abort();
    }

    HttpRequestMessage BuildMessage()
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"not a web address: {url}", nameof(url));
        var message = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
        if (form != null)
        {
            message.Content = new ProgressContent(form.EncodeUtf8Pieces(), this);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        }
        message.Headers.ExpectContinue = useExpect100Continue;
        foreach (var (name, value) in requestHeaders)
            if (!message.Headers.TryAddWithoutValidation(name, value))
                message.Content?.Headers.TryAddWithoutValidation(name, value);
        return message;
    }

    // cancelled when no byte has moved for idleTimeout seconds; pushed back on every chunk
    CancellationTokenSource? idle;

    /// <summary>Bytes moved: the idle limit starts again.</summary>
    internal void Progress()
    {
        try { if (idleTimeout > 0) idle?.CancelAfter(TimeSpan.FromSeconds(idleTimeout)); }
        catch (ObjectDisposedException) { }
    }

    async Task Exchange(World world, HttpRequestMessage message)
    {
        var outcome = new Outcome();
        using var timer = timeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(timeout)) : new CancellationTokenSource();
        using var idleTimer = idleTimeout > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(idleTimeout)) : new CancellationTokenSource();
        idle = idleTimer;
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token, timer.Token, idleTimer.Token);
        try
        {
            if (HoldOf(url) is { } hold)
                await Task.WhenAny(hold).WaitAsync(linked.Token).ConfigureAwait(false);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            Progress();
            outcome.code = (long)response.StatusCode;
            outcome.headers = ReadHeaders(response);
            try
            {
                outcome.body = await ReadBody(response.Content, linked.Token).ConfigureAwait(false);
                if ((int)response.StatusCode >= 400)
                {
                    outcome.result = WebRequestResult.ProtocolError;
                    outcome.error = $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                }
                else
                {
                    outcome.result = WebRequestResult.Success;
                    if (prepareBody is { } prepare) outcome.prepared = Prepare(prepare, outcome.body);
                }
            }
            catch (Exception e) when (e is InvalidDataException or DecoderFallbackException)
            {
                outcome.result = WebRequestResult.DataProcessingError;
                outcome.error = "Body could not be read: " + e.Message;
            }
        }
        catch (OperationCanceledException)
        {
            outcome.result = WebRequestResult.ConnectionError;
            outcome.error = cancel.IsCancellationRequested ? "Request aborted"
                : idleTimer.IsCancellationRequested && !timer.IsCancellationRequested
                    ? "Request timeout: no data moved for " + idleTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"
                    : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            outcome.result = WebRequestResult.ConnectionError;
            outcome.error = Describe(e);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            outcome.result = WebRequestResult.ConnectionError;
            outcome.error = e.Message;
        }
        finally
        {
            idle = null;
            message.Dispose();
        }
        world.Post(() => Complete(outcome));
        transportFinished = true;
    }

    static object? Prepare(Func<byte[], object?> prepare, byte[] body)
    {
        try
        {
            return prepare(body);
        }
        catch (Exception e)
        {
            // only a head start: the caller reads the body itself when nothing was prepared
            Log.Error("Answer could not be prepared: " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The answer's body, read in chunks so that each one counts as progress.</summary>
    async Task<byte[]> ReadBody(HttpContent content, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var body = content.Headers.ContentLength is long n and > 0 and < int.MaxValue ? new MemoryStream((int)n) : new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await stream.ReadAsync(buffer, ct).ConfigureAwait(false)) > 0)
        {
            body.Write(buffer, 0, read);
            Progress();
        }
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    /// <summary>A request body written in chunks, each one counting as progress of the request.</summary>
    sealed class ProgressContent : HttpContent
    {
        readonly IReadOnlyList<ReadOnlyMemory<byte>> pieces;
        readonly WebRequest owner;

        public ProgressContent(IReadOnlyList<ReadOnlyMemory<byte>> pieces, WebRequest owner)
        {
            this.pieces = pieces;
            this.owner = owner;
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context, CancellationToken ct)
        {
            const int chunk = 64 * 1024;
            foreach (var piece in pieces)
            {
                for (int at = 0; at < piece.Length; at += chunk)
                {
                    await stream.WriteAsync(piece.Slice(at, Math.Min(chunk, piece.Length - at)), ct).ConfigureAwait(false);
                    owner.Progress();
                }
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            foreach (var piece in pieces) length += piece.Length;
            return true;
        }
    }

    static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "Cannot connect to destination host: " + e.Message,
        HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + e.Message,
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + e.Message,
        _ => e.Message,
    };

    static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) d[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) d[h.Key] = string.Join(", ", h.Value);
        return d;
    }

    // runs on the main thread, in the frame step
    void Complete(Outcome o)
    {
        result = o.result;
        responseCode = o.code;
        error = o.error;
        downloadHandler.bytes = o.body;
        preparedBody = o.prepared;
        responseHeaders = o.headers;
        isDone = true;
        cancel.Dispose();
        var handlers = completed;
        completed = null;
        try { handlers?.Invoke(this); }
        finally { operation?.RaiseCompleted(); }
    }

    sealed class Outcome
    {
        public WebRequestResult result;
        public long code;
        public string? error;
        public byte[] body = Array.Empty<byte>();
        public object? prepared;
        public IReadOnlyDictionary<string, string> headers = new Dictionary<string, string>();
    }

    public override string ToString() => $"{method} {url}";
}

/// <summary>
/// A sent request, as a routine waits for it: yielding it resumes the routine in the first frame step
/// after the request is done.
/// </summary>
public sealed class WebRequestOperation : IYieldInstruction
{
    Action<WebRequestOperation>? handlers;

    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }
    public bool isDone => webRequest.isDone;
    public bool keepWaiting => !webRequest.isDone;

    /// <summary>Raised once on the main thread when the request is done; a handler added later runs at once.</summary>
    public event Action<WebRequestOperation> completed
    {
        add
        {
            if (webRequest.isDone) value(this);
            else handlers += value;
        }
        remove => handlers -= value;
    }

    internal void ClearHandlers() => handlers = null;

    internal void RaiseCompleted()
    {
        var h = handlers;
        handlers = null;
        h?.Invoke(this);
    }
}
