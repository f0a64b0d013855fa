using System.Net;
using Microsoft.Extensions.Logging;

namespace StarPath.Server;

/// <summary>
/// Runs the requests a client sends first (the content document, the version record, a manual, the
/// health check) once against the server itself over loopback, right after it starts listening. The
/// first request of each kind pays for the code it runs for the first time (the connection and
/// request handling, the routing tables, the handler, the answer's writing, and the same on the
/// client's side of the exchange in this process); paid here, while the application's window opens,
/// it is not paid by the application's own first requests. Only reading requests are sent: nothing is
/// stored, counted or changed, and the answers are thrown away.
/// </summary>
internal static class RequestWarmUp
{
    /// <summary>The paths asked, in the order of a client's start (a manual is added when the folder has one).</summary>
    internal static readonly string[] Paths = ["/service/getData", "/service/getVersion", "/health"];

    /// <summary>A warm-up that has not ended by then is given up: it is only a head start.</summary>
    internal static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Sends the requests side by side and reads their answers; returns how many were answered.
    /// Never throws for a failed request: the server is up whatever becomes of its warm-up.
    /// </summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> addresses, ResolvedPaths paths, ILogger log, CancellationToken ct)
    {
        if (LoopbackAddress(addresses) is not { } baseUrl) return 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(Limit);
        // the client set up as the application's: answers may come compressed, no proxy between
        using var client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(5),
        })
        { Timeout = Timeout.InfiniteTimeSpan };
        var asked = new List<string>(Paths);
        if (FirstManual(paths.ManualDir) is { } manual) asked.Add("/data/Manuel/" + Uri.EscapeDataString(manual));
        var answers = await Task.WhenAll(asked.Select(p => AskAsync(client, baseUrl + p, limit.Token)));
        int answered = answers.Count(a => a);
        log.LogInformation("Request path warmed in {Ms} ms ({Answered} of {Asked} requests answered)",
            started.ElapsedMilliseconds, answered, asked.Count);
        return answered;
    }

    static async Task<bool> AskAsync(HttpClient client, string url, CancellationToken ct)
    {
        try
        {
            using var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            await body.CopyToAsync(Stream.Null, ct).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The first http address bound, as the server is reached from this machine: a wildcard host
    /// (every interface) becomes the loopback address. Null when the server has no http address.
    /// </summary>
    internal static string? LoopbackAddress(IReadOnlyList<string> addresses)
    {
        foreach (string a in addresses)
        {
            if (!Uri.TryCreate(a, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp) continue;
            string host = uri.Host is "0.0.0.0" or "+" or "*" or "" ? "127.0.0.1"
                : uri.Host is "[::]" or "::" ? "[::1]"
                : uri.Host;
            return $"http://{host}:{uri.Port}";
        }
        return null;
    }

    /// <summary>The first document of the manual folder by name, or null when it has none.</summary>
    static string? FirstManual(string folder)
    {
        try
        {
            return Directory.Exists(folder)
                ? Directory.EnumerateFiles(folder).Select(Path.GetFileName).Where(n => n is { Length: > 0 } && n[0] != '.').Order(StringComparer.Ordinal).FirstOrDefault()
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
