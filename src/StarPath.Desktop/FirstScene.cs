using Engine;
using StarPath.App;
using StarPath.Core;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Desktop.Gallery;

namespace StarPath.Desktop;

/// <summary>What the window shows first: the application (or, with --gallery, the widget gallery).</summary>
public static class FirstScene
{
    /// <summary>Builds the first scene; the returned object stops what it started (the embedded server).</summary>
    public static IDisposable? Build(World world, DesktopSettings settings)
    {
        if (settings.gallery)
        {
            WidgetGallery.Build(world);
            Gallery.Kit.KitGallery.Build(world);
            if (Environment.GetEnvironmentVariable(Gallery.Kit.KitLayout.pageVariable) == Gallery.Therapist.TherapistKitGallery.pageName)
                Gallery.Therapist.TherapistKitGallery.Build(world);
            return null;
        }
        var options = new AppOptions { serverPath = settings.server ?? "", cipherKey = settings.cipherKey, language = settings.lang };
        if (settings.demo != null) Gallery.StoryDemo.Add(world, settings.demo);
        if (settings.server != null)
        {
            AppScene.Build(world, options);
            return null;
        }
        // A splash shows at once; the application comes once the embedded server listens (it takes a
        // few hundred milliseconds), so that the services' first requests (content, version) find it.
        // A server that fails to start still gets the application, whose services then retry.
        var embedded = new EmbeddedServer(world.backend.platform.persistentDataPath);
        Log.Info($"Embedded server at {embedded.baseUrl}");
        var splash = Splash(world);
        embedded.ready.ContinueWith(_ => world.Post(() =>
        {
            world.Destroy(splash);
            options.serverPath = embedded.baseUrl;
            AppScene.Build(world, options);
        }), TaskScheduler.Default);
        return embedded;
    }

    static SceneObject Splash(World world)
    {
        var layer = new UiBuilder(world).Layer("Splash");
        layer.Panel("Background", new Color(0.09f, 0.11f, 0.24f, 1f));
        layer.Text("Title", "StarPath", 64, TextAlignment.MiddleCenter, new Color(0.92f, 0.93f, 1f, 1f)).Stretch();
        return layer.obj;
    }
}
