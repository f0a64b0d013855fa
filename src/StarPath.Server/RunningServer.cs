using Microsoft.AspNetCore.Builder;
using StarPath.Server.Api;
using StarPath.Server.Storage;

namespace StarPath.Server;

/// <summary>A started server: its addresses and storage; disposing it stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly AttemptLimiter _limiter;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ServerHost.ChangesUnderWay _changes;
    private int _disposed;

    internal RunningServer(WebApplication app, Store store, AttemptLimiter limiter, IReadOnlyList<string> addresses, ResolvedPaths paths, ServerOptions options, ServerHost.ChangesUnderWay changes)
    {
        _app = app;
        _changes = changes;
        _limiter = limiter;
        Store = store;
        Addresses = addresses;
        Paths = paths;
        Options = options;
    }

    /// <summary>Every bound address, with the real port where port 0 was asked.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first bound address without a trailing slash: the application's serverPath.</summary>
    public string BaseUrl => Addresses.Count > 0 ? Addresses[0].TrimEnd('/') : throw new InvalidOperationException("server has no address");

    /// <summary>
    /// The run of the first requests against the server itself (see <see cref="ServerOptions.WarmUpRequests"/>):
    /// completes with the number of requests answered, 0 when it was not asked for.
    /// </summary>
    public Task<int> WarmedUp { get; private set; } = Task.FromResult(0);

    internal void StartWarmUp(Func<CancellationToken, Task<int>> run) =>
        WarmedUp = Task.Run(() => run(_stopping.Token));

    /// <summary>
    /// How many requests that may change the store (any method but GET and HEAD) are being served now:
    /// what a stop at the process's end waits for.
    /// </summary>
    public int ChangesUnderWay => _changes.Current;

    /// <summary>The host's configuration sources (their set-up is checked by tests).</summary>
    internal Microsoft.Extensions.Configuration.IConfigurationRoot Configuration => (Microsoft.Extensions.Configuration.IConfigurationRoot)_app.Configuration;

    public Store Store { get; }
    public ResolvedPaths Paths { get; }
    public ServerOptions Options { get; }

    /// <summary>Creates a therapist's account (and its care service when missing).</summary>
    public Task<Account> CreateAccountAsync(string email, string password, string firstname, string lastname, int serviceId, string? serviceName = null) =>
        Accounts.CreateAsync(Store, Options, email, password, firstname, lastname, serviceId, serviceName);

    /// <summary>Issues a sign-in credential for an account, as a sign-in does: the value clients send as userUuid.</summary>
    public async Task<string> SignInAsync(string accountUuid)
    {
        string credential = Api.Passwords.NewSignInCredential();
        await Store.AddSignInAsync(Api.Passwords.HashSignInCredential(credential), accountUuid);
        return credential;
    }

    /// <summary>Completes when the server is stopped (Ctrl+C or SIGTERM for the standalone program).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct = default) => _app.WaitForShutdownAsync(ct);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // a warm-up still running is called off before the server stops under it
        _stopping.Cancel();
        await Task.WhenAny(WarmedUp);
        _stopping.Dispose();
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            _limiter.Dispose();
            await Store.DisposeAsync();
        }
    }
}
