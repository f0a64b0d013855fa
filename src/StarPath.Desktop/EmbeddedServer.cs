using Engine;
using Engine.Net;
using StarPath.Server;

namespace StarPath.Desktop;

/// <summary>
/// The web service run in-process on 127.0.0.1 when no server address is given: a SQLite file in the
/// data folder and the demo account. It starts on a pool thread, so the window never waits for it;
/// requests to it are held until it listens.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    readonly Task<string> picking;
    readonly Task<RunningServer?> starting;
    readonly CancellationTokenSource stop = new();
    // ends with the start, whatever its outcome; requests are held on it from the moment the port is picked
    readonly TaskCompletionSource started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    string? movedTo;

    /// <summary>The address the application uses (known as soon as a free port is picked, before the server listens).</summary>
    public string baseUrl => movedTo ?? picking.GetAwaiter().GetResult();

    /// <summary>Completes once the server listens, or failed to start (then logged).</summary>
    public Task ready => started.Task;

    public EmbeddedServer(string dataFolder)
    {
        picking = Task.Run(() =>
        {
            string url = $"http://127.0.0.1:{ServerHost.FreeLoopbackPort()}";
            WebRequest.HoldUntil(url, started.Task);
            return url;
        });
        starting = Task.Run(async () =>
        {
            string url = await picking;
            int port = new Uri(url).Port;
            try
            {
                return await ServerHost.StartAsync(ServerOptions.Embedded(dataFolder, port), stop.Token);
            }
            catch (IOException e) when (!stop.IsCancellationRequested)
            {
                // the port was taken between picking and binding it: take any free one
                Log.Error($"Embedded server could not use port {port} ({e.Message}); trying another");
                var server = await ServerHost.StartAsync(ServerOptions.Embedded(dataFolder), stop.Token);
                movedTo = server.BaseUrl;
                return server;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"Embedded server failed to start: {e.Message}");
                return null;
            }
        });
        starting.ContinueWith(_ => started.TrySetResult(), TaskScheduler.Default);
    }

    /// <summary>
    /// Stops the server (or its start) on a pool thread, so that the window can close meanwhile; a
    /// start still under way ends at its next stage.
    /// </summary>
    public Task StopAsync() => stopping ??= Task.Run(async () =>
    {
        stop.Cancel();
        try
        {
            var server = await starting;
            if (server != null) await server.DisposeAsync();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // stopped before it was up
        }
        stop.Dispose();
    });

    Task? stopping;

    /// <summary>
    /// The stop at the process's end: waited for only while the server serves a request that may change
    /// its store (an upload, a sign-in, an export), so that such a request ends and is answered first.
    /// Otherwise the stop is begun and the process's end cuts it: a start still under way, or a server
    /// that only reads, has nothing to finish. What the server writes to its store (the schema, the demo
    /// account, every request's changes) is written in transactions that a cut leaves whole or undone,
    /// and the store file is left consistent for the next start.
    /// </summary>
    public void StopAtExit()
    {
        var stopped = StopAsync();
        if (changesUnderWay > 0) stopped.GetAwaiter().GetResult();
    }

    /// <summary>Requests that may change the store being served now (0 until the server listens).</summary>
    public int changesUnderWay => starting.IsCompletedSuccessfully && starting.Result is { } server ? server.ChangesUnderWay : 0;

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
