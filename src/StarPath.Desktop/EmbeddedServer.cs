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
    /// The stop at the process's end: a server that listens is waited for (the requests it is serving
    /// end first), a start still under way is not: the process's end stops it. Until it listens it has
    /// served nothing, and what it writes to its store (schema, demo account) is written in
    /// transactions that a cut leaves undone and the next start does again.
    /// </summary>
    public void StopAtExit()
    {
        var stopped = StopAsync();
        if (starting.IsCompletedSuccessfully && starting.Result != null) stopped.GetAwaiter().GetResult();
    }

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
