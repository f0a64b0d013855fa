using System.Net;
using System.Net.Sockets;
using System.Text;

namespace StarPath.Tests.Core;

/// <summary>
/// A TCP relay on loopback in front of the web service. It forwards every connection to the server
/// and keeps the bytes the client sent, so that a test reads each request as it went on the wire
/// (request line, headers, body). Made with <c>unavailable</c>, it forwards nothing and answers every
/// request itself with 503 and a plain-text page, as a front server does when the service behind it is down.
/// </summary>
public sealed class RecordingRelay : IDisposable
{
    public sealed record WireRequest(string method, string path, IReadOnlyDictionary<string, string> headers, string body)
    {
        /// <summary>The form field names in the order they were sent.</summary>
        public string[] fieldNames => body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => Uri.UnescapeDataString(p.Split('=', 2)[0])).ToArray();

        public string? Field(string name) => body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .Where(kv => Uri.UnescapeDataString(kv[0]) == name)
            .Select(kv => Uri.UnescapeDataString(kv.Length > 1 ? kv[1].Replace('+', ' ') : ""))
            .FirstOrDefault();
    }

    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Uri target;
    readonly bool unavailable;
    readonly Func<WireRequest, (int status, string body)>? answer;
    readonly List<MemoryStream> connections = new();

    public string baseUrl { get; }

    /// <summary>While set, the server's answers are held back (not lost): a test makes an answer come late.</summary>
    public volatile bool holdAnswers;

    /// <param name="answer">When given, nothing is forwarded either: each request gets this status
    /// and JSON body, as a server answering in a way the real one does not.</param>
    public RecordingRelay(string targetBaseUrl, bool unavailable = false, Func<WireRequest, (int status, string body)>? answer = null)
    {
        target = new Uri(targetBaseUrl);
        this.answer = answer;
        this.unavailable = unavailable || answer != null;
        listener.Start();
        baseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            var sent = new MemoryStream();
            lock (connections) connections.Add(sent);
            _ = unavailable ? AnswerUnavailable(client, sent) : Forward(client, sent);
        }
    }

    async Task Forward(TcpClient client, MemoryStream sent)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(target.Host, target.Port, stop.Token);
                var down = client.GetStream();
                var up = upstream.GetStream();
                var toServer = Pump(down, up, sent);
                var toClient = Pump(up, down, null);
                await Task.WhenAny(toServer, toClient);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
        }
    }

    async Task Pump(NetworkStream from, NetworkStream to, MemoryStream? record)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer, stop.Token)) > 0)
            {
                if (record != null) Received(record, buffer, n);
                while (record == null && holdAnswers) await Task.Delay(5, stop.Token);
                await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    async Task AnswerUnavailable(TcpClient client, MemoryStream sent)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[16 * 1024];
            try
            {
                // read one whole request, then answer and close
                while (true)
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    if (n == 0) return;
                    lock (sent) sent.Write(buffer, 0, n);
                    byte[] soFar;
                    lock (sent) soFar = sent.ToArray();
                    if (Parse(soFar).Count > 0) break;
                }
                byte[] all;
                lock (sent) all = sent.ToArray();
                var (status, text, type) = answer is { } a ? (a(Parse(all)[0]) is var r ? (r.status, r.body, "application/json") : default)
                    : (503, "<html>Service Unavailable</html>", "text/html");
                byte[] page = Encoding.UTF8.GetBytes(text);
                byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " Answer\r\nContent-Type: " + type + "\r\nContent-Length: "
                    + page.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, stop.Token);
                await stream.WriteAsync(page, stop.Token);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
        }
    }

    readonly List<WireRequest> arrived = new();
    readonly Dictionary<MemoryStream, int> arrivedPerConnection = new();

    /// <summary>Keeps the bytes of a connection and notes each request as its last byte comes in.</summary>
    void Received(MemoryStream record, byte[] buffer, int n)
    {
        lock (record)
        {
            record.Write(buffer, 0, n);
            var complete = Parse(record.ToArray());
            lock (arrived)
            {
                int known = arrivedPerConnection.GetValueOrDefault(record);
                arrived.AddRange(complete.Skip(known));
                arrivedPerConnection[record] = complete.Count;
            }
        }
    }

    /// <summary>Every complete request forwarded so far, across connections, in the order they came in.</summary>
    public List<WireRequest> RequestsInArrivalOrder()
    {
        lock (arrived) return arrived.ToList();
    }

    /// <summary>Every complete request received so far, connection by connection, in order.</summary>
    public List<WireRequest> Requests()
    {
        var all = new List<WireRequest>();
        lock (connections)
            foreach (var c in connections)
            {
                byte[] bytes;
                lock (c) bytes = c.ToArray();
                all.AddRange(Parse(bytes));
            }
        return all;
    }

    static List<WireRequest> Parse(byte[] bytes)
    {
        var requests = new List<WireRequest>();
        int at = 0;
        while (at < bytes.Length)
        {
            int end = IndexOf(bytes, "\r\n\r\n"u8, at);
            if (end < 0) break;
            var lines = Encoding.ASCII.GetString(bytes, at, end - at).Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
            int length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l) : 0;
            int bodyStart = end + 4;
            if (bodyStart + length > bytes.Length) break;
            requests.Add(new WireRequest(first[0], first.Length > 1 ? first[1] : "", headers, Encoding.UTF8.GetString(bytes, bodyStart, length)));
            at = bodyStart + length;
        }
        return requests;
    }

    static int IndexOf(byte[] bytes, ReadOnlySpan<byte> what, int from)
    {
        int i = bytes.AsSpan(from).IndexOf(what);
        return i < 0 ? -1 : from + i;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
