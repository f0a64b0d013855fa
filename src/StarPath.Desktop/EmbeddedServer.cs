using Engine;
using StarPath.Server;

namespace StarPath.Desktop;

/// <summary>
/// The web service run in-process on 127.0.0.1 when no server address is given: a SQLite file in the
/// data folder and the demo account. It starts on a pool thread, so the first frame never waits.
/// </summary>
public sealed class EmbeddedServer : IDisposable
{
    readonly Task<RunningServer?> starting;
    readonly CancellationTokenSource stop = new();

    /// <summary>The address the application uses.</summary>
    public string baseUrl { get; private set; }

    /// <summary>Completes once the server listens, or failed to start (then logged).</summary>
    public Task ready => starting;

    public EmbeddedServer(string dataFolder)
    {
        int port = ServerHost.FreeLoopbackPort();
        baseUrl = $"http://127.0.0.1:{port}";
        starting = Task.Run(async () =>
        {
            try
            {
                return await ServerHost.StartAsync(ServerOptions.Embedded(dataFolder, port), stop.Token);
            }
            catch (IOException e) when (!stop.IsCancellationRequested)
            {
                // the port was taken between picking and binding it: take any free one
                Log.Error($"Embedded server could not use port {port} ({e.Message}); trying another");
                var server = await ServerHost.StartAsync(ServerOptions.Embedded(dataFolder), stop.Token);
                baseUrl = server.BaseUrl;
                return server;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Log.Error($"Embedded server failed to start: {e.Message}");
                return null;
            }
        });
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            var server = starting.GetAwaiter().GetResult();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // stopped before it was up
        }
        stop.Dispose();
    }
}
