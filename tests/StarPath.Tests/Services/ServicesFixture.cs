using Engine;
using Engine.Headless;
using Microsoft.Extensions.Logging;
using StarPath.Core;
using StarPath.Server;

namespace StarPath.Tests.Services;

/// <summary>The real web service on loopback with the repository's content and version record, and the demo account.</summary>
public sealed class ContentServer : IAsyncLifetime
{
    public RunningServer server = null!;
    public string folder = "";
    static int nextService = Random.Shared.Next(1000, 100_000) * 10 + 5;

    public string baseUrl => server.BaseUrl;

    public Task InitializeAsync() => StartAsync(0);

    async Task StartAsync(int port)
    {
        folder = Directory.CreateTempSubdirectory("starpath-services-server-").FullName;
        server = await StartServerAsync(folder, port);
    }

    /// <summary>A server with the repository's content on the given port (0: a free one).</summary>
    public static Task<RunningServer> StartServerAsync(string folder, int port) =>
        ServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:" + port],
            DatabasePath = Path.Combine(folder, "server-" + Guid.NewGuid().ToString("N") + ".db"),
            SeedDemo = true,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>A unique care service id for one test's events and patients.</summary>
    public static int NewServiceId() => Interlocked.Increment(ref nextService);

    /// <summary>A new account of a care service of its own: its login, password and service id.</summary>
    public (string login, string password, int serviceId) NewAccount()
    {
        int service = NewServiceId();
        string login = $"t{Guid.NewGuid():N}@care{service}.example";
        server.CreateAccountAsync(login, "Secret123x", "Ana", "Roy", service).GetAwaiter().GetResult();
        return (login, "Secret123x", service);
    }
}

/// <summary>
/// A headless world per test with its own data and resource folders; all the single-instance
/// services are reset around it. The shipped wording resource is a small document of the test's own.
/// </summary>
public abstract class ServicesTest : IDisposable
{
    public const string ShippedWording = """
        {"wordings":{"wordings":{"ui.shipped":{"fr":"Copie livrée","en":"Shipped copy"},"ui.connexion.error3":{"fr":"Hors ligne"}},"age_wordings":[]}}
        """;

    protected readonly string dataFolder = Directory.CreateTempSubdirectory("starpath-services-data-").FullName;
    protected readonly string resourceFolder = Directory.CreateTempSubdirectory("starpath-services-res-").FullName;
    readonly List<TestWorld> worlds = new();

    protected ServicesTest()
    {
        ServiceRegistry.ResetAll();
        File.WriteAllText(Path.Combine(resourceFolder, "wordings.json"), ShippedWording);
    }

    protected TestWorld NewWorld()
    {
        ServiceRegistry.ResetAll();
        var tw = new TestWorld(resourceRoot: resourceFolder, dataPath: dataFolder);
        worlds.Add(tw);
        return tw;
    }

    protected static HeadlessPlatform PlatformOf(TestWorld tw) => (HeadlessPlatform)tw.backend.platform;

    /// <summary>The service object of the first scene, pointed at a server, one frame stepped.</summary>
    protected TestWorld StartServices(string domain, Action<SceneObject>? configure = null, Action<TestWorld>? before = null)
    {
        var tw = NewWorld();
        before?.Invoke(tw);
        ServiceRegistry.CreateServiceObject(tw.world, new MainBuildConfig { buildConfig = new BuildConfig { serverPath = domain } }, configure);
        tw.Step();
        return tw;
    }

    protected static bool WaitReal(TestWorld tw, Func<bool> condition, double seconds = 20) =>
        tw.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public virtual void Dispose()
    {
        foreach (var tw in worlds) tw.Dispose();
        ServiceRegistry.ResetAll();
        foreach (var f in new[] { dataFolder, resourceFolder })
            try { Directory.Delete(f, true); } catch (IOException) { }
    }
}
