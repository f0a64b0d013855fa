using Engine;
using Engine.Headless;
using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>
/// Tests that use the single-instance services run one after the other, against one real server, and
/// apart from every other collection: the wording service sets the static translation hooks.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServicesCollection : ICollectionFixture<CoreTestServer>
{
    public const string Name = "Single-instance services";
}

/// <summary>A headless world per test with a data folder of its own; the service slots are reset around it.</summary>
public abstract class ServiceTestBase : IDisposable
{
    protected readonly CoreTestServer server;
    protected readonly string dataFolder = Directory.CreateTempSubdirectory("starpath-services-").FullName;
    readonly List<TestWorld> worlds = new();

    protected ServiceTestBase(CoreTestServer server)
    {
        this.server = server;
        ServiceRegistry.ResetAll();
    }

    protected string SaveFilePath => Path.Combine(dataFolder, LocalSaveFile.DefaultFileName);

    /// <summary>A world with the content and save services, started (one frame stepped).</summary>
    protected (TestWorld tw, DataService data, SaveService save) StartServices(string domain, Action<SaveService>? configure = null,
        Action<DataService>? beforeStart = null)
    {
        ServiceRegistry.ResetAll();
        var tw = new TestWorld(dataPath: dataFolder);
        worlds.Add(tw);
        DataService data = null!;
        SaveService save = null!;
        tw.world.Build(() =>
        {
            var o = tw.world.CreateObject("Services");
            data = o.AddComponent<DataService>();
            data.buildConfig.buildConfig.serverPath = domain;
            beforeStart?.Invoke(data);
            save = o.AddComponent<SaveService>();
            configure?.Invoke(save);
        });
        tw.Step();
        return (tw, data, save);
    }

    protected static bool WaitReal(TestWorld tw, Func<bool> condition, double seconds = 20) =>
        tw.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        foreach (var tw in worlds) tw.Dispose();
        ServiceRegistry.ResetAll();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
