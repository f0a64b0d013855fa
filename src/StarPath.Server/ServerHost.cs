using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using StarPath.Server.Api;
using StarPath.Server.Storage;

namespace StarPath.Server;

/// <summary>Starts the web service, in-process or as the standalone program.</summary>
public static class ServerHost
{
    public const string LogCategory = "StarPath.Server";

    /// <summary>
    /// Creates the schema, seeds the demo account when asked, builds the content document and
    /// starts listening. Returns once the server accepts requests; its address is known then.
    /// </summary>
    public static async Task<RunningServer> StartAsync(ServerOptions o, CancellationToken ct = default)
    {
        var paths = ResolvedPaths.From(o);
        // the content document is built from its sources while the host and the store are set up
        var contentBuilt = Task.Run(() => ContentCache.Build(paths.ContentDir), ct);
        // the slim host: what the service uses without the defaults it does not (hosting start-up
        // assemblies, static web assets, IIS, the debug and event-log providers), which start slowly
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // no settings file ships with the service (its options come from the caller): the host's
            // optional settings files are read once, not watched; the watch covered every folder under
            // the content root, the application's whole folder with its assets
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // inside an application the host neither answers the process's signals nor holds its end
        if (!o.OwnsProcessLifetime) builder.Services.AddSingleton<IHostLifetime, HostedInProcess>();
        builder.Logging.ClearProviders();
        if (o.ConfigureLogging is not null)
        {
            o.ConfigureLogging(builder.Logging);
        }
        else
        {
            builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        }

        long largest = Math.Max(o.MaxBodyBytes, Math.Max(o.MaxLogBodyBytes, o.MaxSmallBodyBytes));
        builder.WebHost.UseUrls([.. o.Urls]);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = largest;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(30);
            if (o.Certificate is { } cert) k.ConfigureHttpsDefaults(h => h.ServerCertificate = cert);
        });
        // https addresses among the given ones need the HTTPS set-up the slim host leaves out
        if (o.Certificate is not null) builder.WebHost.UseKestrelHttpsConfiguration();
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, largest);
            f.MultipartBodyLengthLimit = largest;
            f.ValueCountLimit = 64;
        });

        var store = Store.Open(o);
        WebApplication? app = null;
        Task<bool>? storeReady = null;
        try
        {
            // the store's schema is prepared, and the demo account made when it is missing (its
            // password hash takes tens of milliseconds), while the host is built
            storeReady = Task.Run(async () =>
            {
                await store.InitializeAsync(ct);
                // a start called off (the application closed at once) ends between its stages
                ct.ThrowIfCancellationRequested();
                return o.SeedDemo && await SeedDemoAsync(store, o);
            }, ct);
            app = builder.Build();
            bool demoCreated = await storeReady;
            ct.ThrowIfCancellationRequested();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
            log.LogInformation("Storage: {Engine}", store.EngineName);
            if (demoCreated) log.LogInformation("Demo account created in care service {Service}", ServerOptions.DemoServiceId);
            if (o.SeedDemo && o.LogDemoCredentials)
                log.LogInformation("Demo account: login {Login} password {Password}", o.DemoLogin, o.DemoPassword);

            var content = new ContentCache(paths.ContentDir, log);
            content.Adopt(await contentBuilt);
            var limiter = new AttemptLimiter(o.AttemptsPerWindow, o.AttemptWindow);

            var changes = new ChangesUnderWay();
            app.Use(changes.Count);
            if (ForwardedHeaders(o) is { } forwarded) app.UseForwardedHeaders(forwarded);
            app.Use(BodyLimits(o));
            app.Use(Errors(log));
            new ServiceEndpoints(store, o, paths, content, limiter, log).Map(app);
            // every unknown path, also one that looks like a file name, gets the envelope
            app.MapFallback("{**path}", ServiceEndpoints.Run(_ => Envelope.Refuse(ErrorKeys.NotFound, StatusCodes.Status404NotFound)));

            ct.ThrowIfCancellationRequested();
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            foreach (string a in addresses) log.LogInformation("StarPath server listening on {Address}", a);
            var running = new RunningServer(app, store, limiter, addresses, paths, o, changes);
            // not waited for: a client's requests that come meanwhile are served alongside
            if (o.WarmUpRequests) running.StartWarmUp(token => RequestWarmUp.RunAsync(addresses, paths, log, token));
            return running;
        }
        catch
        {
            if (app is not null) await app.DisposeAsync();
            // the store is closed only once its preparation has ended, whatever its outcome
            if (storeReady is not null) await Task.WhenAny(storeReady);
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A loopback port that is free now, so that a caller can know the server's address before
    /// starting it in the background. Another program could take the port in between; the start
    /// then fails and the caller picks again.
    /// </summary>
    public static int FreeLoopbackPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Makes the demo care service and account when missing; true when the account was created now.</summary>
    private static async Task<bool> SeedDemoAsync(Store store, ServerOptions o)
    {
        await store.EnsureCareServiceAsync(ServerOptions.DemoServiceId, "Demo care service");
        if (await store.FindAccountByEmailAsync(o.DemoLogin) is not null) return false;
        await Accounts.CreateAsync(store, o, o.DemoLogin, o.DemoPassword, "Demo", "Therapist", ServerOptions.DemoServiceId, null);
        return true;
    }

    /// <summary>
    /// The forwarded-headers set-up: the client address and scheme a proxy reports are taken only
    /// from the proxies named in the options (the framework's default of trusting loopback is
    /// dropped). Null when none is named: then every forwarded header is ignored.
    /// </summary>
    internal static ForwardedHeadersOptions? ForwardedHeaders(ServerOptions o)
    {
        if (o.TrustedProxies.Count == 0) return null;
        var f = new ForwardedHeadersOptions
        {
            ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor
                | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto,
            // a chain of named proxies is walked back to the first address that is not one of them
            ForwardLimit = null,
        };
        f.KnownProxies.Clear();
        f.KnownIPNetworks.Clear();
        foreach (string p in o.TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(p.Trim(), out var address))
                throw new ArgumentException("trusted proxy is not an IP address: " + p);
            f.KnownProxies.Add(address);
            // the same proxy seen over IPv6 as a mapped IPv4 address
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork) f.KnownProxies.Add(address.MapToIPv6());
        }
        return f;
    }

    /// <summary>The host's lifetime inside an application: started and stopped by its owner only.</summary>
    private sealed class HostedInProcess : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>
    /// Counts the requests being served that may change the store (every method but GET and HEAD),
    /// from the moment the pipeline takes them until their answer is written.
    /// </summary>
    internal sealed class ChangesUnderWay
    {
        private int _count;

        public int Current => Volatile.Read(ref _count);

        public async Task Count(HttpContext ctx, RequestDelegate next)
        {
            if (HttpMethods.IsGet(ctx.Request.Method) || HttpMethods.IsHead(ctx.Request.Method))
            {
                await next(ctx);
                return;
            }
            Interlocked.Increment(ref _count);
            try
            {
                await next(ctx);
            }
            finally
            {
                Interlocked.Decrement(ref _count);
            }
        }
    }

    /// <summary>Per-request body limits: large for records and exports, small for everything else.</summary>
    private static Func<HttpContext, RequestDelegate, Task> BodyLimits(ServerOptions o) => async (ctx, next) =>
    {
        string path = ctx.Request.Path.Value ?? "";
        long limit = path switch
        {
            "/service/savePatientProgression" or "/service/addPatient" or "/service/exportSession" => o.MaxBodyBytes,
            "/service/logEvent" => o.MaxLogBodyBytes,
            _ => o.MaxSmallBodyBytes,
        };
        if (ctx.Request.ContentLength > limit)
        {
            await WriteRefusal(ctx, StatusCodes.Status413PayloadTooLarge, ErrorKeys.TooLarge);
            return;
        }
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = limit;
        await next(ctx);
    };

    /// <summary>Turns request errors into envelopes with their status; logs unexpected failures.</summary>
    private static Func<HttpContext, RequestDelegate, Task> Errors(ILogger log) => async (ctx, next) =>
    {
        try
        {
            await next(ctx);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            int status = e.StatusCode;
            await WriteRefusal(ctx, status, status == StatusCodes.Status413PayloadTooLarge ? ErrorKeys.TooLarge : ErrorKeys.BadRequest);
        }
        catch (InvalidDataException e) when (!ctx.Response.HasStarted)
        {
            // form reader limits (too many fields, a field too long) are too large; any other invalid data is a bad request
            if (ServiceEndpoints.IsLimitError(e)) await WriteRefusal(ctx, StatusCodes.Status413PayloadTooLarge, ErrorKeys.TooLarge);
            else await WriteRefusal(ctx, StatusCodes.Status400BadRequest, ErrorKeys.BadRequest);
        }
        catch (Exception e) when (!ctx.Response.HasStarted && e is not OperationCanceledException)
        {
            log.LogError("Request {Path} failed: {Error}", ctx.Request.Path.Value, e.GetType().Name + ": " + e.Message);
            await WriteRefusal(ctx, StatusCodes.Status500InternalServerError, ErrorKeys.Server);
        }
    };

    private static async Task WriteRefusal(HttpContext ctx, int status, string key)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = Envelope.JsonType;
        await ctx.Response.WriteAsync(Envelope.RefusalText(key));
    }
}
