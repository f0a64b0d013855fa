using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>A small real HTTP server on 127.0.0.1 (a free port) for the request tests.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    WebApplication? app;
    public string baseUrl { get; private set; } = "";

    /// <summary>What the form endpoint received, by the value of its "id" field.</summary>
    public readonly ConcurrentDictionary<string, ReceivedForm> forms = new();

    /// <summary>Files served under "/files/" + name (404 for others).</summary>
    public readonly ConcurrentDictionary<string, byte[]> files = new();

    public sealed record ReceivedForm(string rawBody, string contentType, string? expect, List<(string name, string value)> fields);

    public static readonly byte[] binary = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
    public const string greeting = "Bonjour, élève — ça marche";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.MapGet("/hello", () => Results.Text(greeting, "text/plain; charset=utf-8"));
        app.MapGet("/files/{name}", (string name) =>
            files.TryGetValue(name, out var f) ? Results.Bytes(f, "application/pdf") : Results.NotFound());
        app.MapGet("/slow-hello", async () =>
        {
            await Task.Delay(150); // long enough that a routine not waiting would run past it
            return Results.Text(greeting, "text/plain; charset=utf-8");
        });
        app.MapGet("/bytes", () => Results.Bytes(binary, "application/octet-stream"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text("down for maintenance", "text/plain", Encoding.UTF8, code));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
            return Results.Text("late");
        });
        // an answer that trickles: a few bytes every 200 ms for about 3 s
        app.MapGet("/trickle", async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "text/plain";
            for (int i = 0; i < 15; i++)
            {
                await ctx.Response.WriteAsync("0123456789", ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(200, ctx.RequestAborted);
            }
        });
        // an answer that starts, then stalls
        app.MapGet("/stall", async (HttpContext ctx) =>
        {
            await ctx.Response.WriteAsync("start", ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
        });
        // a body read slowly, 256 KB every 40 ms, as over a slow link; "stall" reads nothing of it
        app.MapPost("/slow-read/{how}", async (HttpContext ctx, string how) =>
        {
            if (how == "stall")
            {
                await Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted);
                return Results.Text("late");
            }
            var buffer = new byte[256 * 1024];
            long total = 0;
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                total += n;
                await Task.Delay(40, ctx.RequestAborted);
            }
            return Results.Text("read " + total);
        });
        app.MapPost("/form", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var raw = await reader.ReadToEndAsync();
            // decode the pairs ourselves so that their order on the wire is what is checked
            var fields = raw.Split('&', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split('=', 2))
                .Select(kv => (Decode(kv[0]), Decode(kv.Length > 1 ? kv[1] : "")))
                .ToList();
            var id = fields.FirstOrDefault(f => f.Item1 == "id").Item2 ?? "";
            forms[id] = new ReceivedForm(raw, ctx.Request.ContentType ?? "", ctx.Request.Headers.Expect.FirstOrDefault(), fields);
            return Results.Text("received " + fields.Count);
        });
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        baseUrl = addresses.Addresses.First().TrimEnd('/');
    }

    static string Decode(string s) => WebUtility.UrlDecode(s);

    public async Task DisposeAsync()
    {
        if (app != null) await app.DisposeAsync();
    }

    /// <summary>An address on loopback where nothing listens: connections are refused.</summary>
    public static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }
}
