using Engine;

namespace StarPath.Core;

/// <summary>
/// The one place where the single-instance services' static slots, and the interface's process-wide
/// slots, are cleared, so that a new world (a test, a restart of the first scene) registers fresh ones.
/// </summary>
public static class ServiceRegistry
{
    public static void ResetAll()
    {
        DataService.ResetInstance();
        WordingService.ResetInstance(); // also unhooks its translation from the records and widgets
        VersionService.ResetInstance();
        SaveService.ResetInstance();
        AccountService.ResetInstance();
        GameConfigService.ResetInstance();
        StarPath.Story.MusicController.ResetInstance();
        StarPath.Story.IngameMenuController.ResetInstance();
        // the process-wide slots of the interface (those that name scene objects live in their world)
        StarPath.Ui.VideoPool.instance = null;
        StarPath.Ui.DebugText.debugText = "";
        StarPath.Ui.ProgressionGaugeController.setProgressionGaugeVisibility = null;
    }

    /// <summary>
    /// Creates the first scene's service object with the long-lived services in their start-up order:
    /// the content service first, since the wording and version services use it while they are created.
    /// <paramref name="configure"/> runs before any of them wakes, to set their configuration.
    /// </summary>
    public static SceneObject CreateServiceObject(World world, MainBuildConfig buildConfig, Action<SceneObject>? configure = null)
    {
        SceneObject o = null!;
        world.Build(() =>
        {
            o = world.CreateObject("Services");
            o.AddComponent<DataService>().buildConfig = buildConfig;
            o.AddComponent<WordingService>();
            o.AddComponent<VersionService>();
            o.AddComponent<SaveService>();
            o.AddComponent<AccountService>();
            o.AddComponent<GameConfigService>();
            configure?.Invoke(o);
        });
        return o;
    }
}
