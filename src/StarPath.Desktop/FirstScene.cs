using Engine;
using StarPath.App;
using StarPath.Core;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Desktop.Gallery;
using StarPath.Ui;

namespace StarPath.Desktop;

/// <summary>What the window shows first: the application (or, with --gallery, the widget gallery).</summary>
public static class FirstScene
{
    /// <summary>The environment variable naming an item whose chain opens on a try-out record.</summary>
    public const string ItemTryOutVariable = "STARPATH_ITEM";

    /// <summary>Whether the application runs on its embedded server (no server address, not the gallery).</summary>
    public static bool NeedsEmbeddedServer(DesktopSettings settings) => (!settings.gallery || IsStoryPage(settings)) && settings.server == null;

    /// <summary>The gallery's story page runs the application itself, up to a chapter player.</summary>
    static bool IsStoryPage(DesktopSettings settings) =>
        settings.gallery && Environment.GetEnvironmentVariable(Gallery.Kit.KitLayout.pageVariable) == Gallery.Story.StoryGallery.pageName;

    /// <summary>
    /// Runs, off the main thread while the window opens, the first use of what the first scene needs
    /// without a window: the window's first calls into generic framework code, the splash's frame step
    /// rehearsed in a world of its own, the compiling of the renderer's and then the rest of the
    /// engine's code, the loading and type set-up of the application's assemblies and the web client's
    /// set-up, so that the first frames and the first request do not wait for them.
    /// </summary>
    public static void Warm(string dataFolder)
    {
        try
        {
            // the window's own first calls into generic framework code, which the rehearsal below
            // cannot make without a window
            Engine.Raylib.FirstFrameGenerics.Compile();
            // a world without a window (no textures, fixed text metrics) runs the same frame step, layout
            // and text code as the window's first frame; it loads nothing and writes nothing
            var rehearsal = new World(new Engine.Headless.HeadlessBackend(dataPath: dataFolder));
            Splash(rehearsal);
            // and the text code of the sign-in that follows it
            new UiBuilder(rehearsal).Layer("Rehearsal").Text("Title", "StarPath", Theme.Therapist.AppName, TextAlignment.MiddleCenter, Theme.Therapist.inkOnDark).Stretch();
            rehearsal.Step(0);
            rehearsal.Step(1 / 60f);
            Compile(typeof(Engine.Raylib.RaylibBackend).Assembly);
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(StarPath.Screens.LoginScreenTemplate).TypeHandle);
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Theme).TypeHandle);
            // the window's input reader builds its key tables from the key names when first used (a few ms)
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(Engine.Raylib.RaylibInputSampler).TypeHandle);
            _ = AppScene.ExercisesConfiguration();
            _ = System.Text.Json.JsonDocument.Parse("{\"a\":[1.5,\"b\"]}");
            // only the engine: compiling the application's and the server's code as well took longer
            // than the window takes to open and held the frame thread back
            Compile(typeof(World).Assembly);
            // the first request's client side, while the embedded server starts
            Engine.Net.WebRequest.WarmUpAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // only a head start: the first scene does the same work again if this failed
            Log.Error($"Start-up preparation failed: {e.Message}");
        }
    }

    /// <summary>Compiles every method of the assemblies that has a body of its own and no open type parameter, on a few pool threads.</summary>
    static void Compile(params System.Reflection.Assembly[] assemblies)
    {
        const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.DeclaredOnly | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        var methods = new List<RuntimeMethodHandle>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(declared))
                    if (!m.IsAbstract && !m.ContainsGenericParameters && HasBody(m)) methods.Add(m.MethodHandle);
                foreach (var c in type.GetConstructors(declared))
                    if (HasBody(c)) methods.Add(c.MethodHandle);
            }
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        Parallel.ForEach(methods, parallel, handle =>
        {
            // a method the runtime cannot prepare ahead (say, one that needs a type loaded later) is
            // compiled at its first call as usual
            try { System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(handle); }
            catch (Exception e) when (e is ArgumentException or TypeLoadException or BadImageFormatException or InvalidOperationException or NotSupportedException) { }
        });
    }

    /// <summary>
    /// Whether a method has code of its own to compile: not a native import nor one the runtime provides.
    /// Read from its flags, as asking for its body would copy its code while the first frames are made.
    /// </summary>
    static bool HasBody(System.Reflection.MethodBase m) =>
        (m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0
        && (m.MethodImplementationFlags & (System.Reflection.MethodImplAttributes.InternalCall | System.Reflection.MethodImplAttributes.Runtime)) == 0;

    /// <summary>Whether the services the first screen relies on are ready: content received and the version checked.</summary>
    public static bool ServicesShown() =>
        DataService.instance is { dataReceived: true } && VersionService.instance is { checkDone: true };

    /// <summary>
    /// Builds the first scene; the returned object stops what it started (the embedded server, started
    /// before the window by the caller, or here when not given).
    /// </summary>
    public static IDisposable? Build(World world, DesktopSettings settings, EmbeddedServer? embedded = null)
    {
        bool storyPage = IsStoryPage(settings);
        if (settings.gallery && !storyPage)
        {
            WidgetGallery.Build(world);
            Gallery.Kit.KitGallery.Build(world);
            if (Environment.GetEnvironmentVariable(Gallery.Kit.KitLayout.pageVariable) == Gallery.Therapist.TherapistKitGallery.pageName)
                Gallery.Therapist.TherapistKitGallery.Build(world);
            return null;
        }
        var options = new AppOptions { serverPath = settings.server ?? "", cipherKey = settings.cipherKey, language = settings.lang, downloadManuals = true };
        if (settings.demo != null) Gallery.StoryDemo.Add(world, settings.demo);
        // STARPATH_ITEM=n opens item n's chain on a try-out record in place of the start screen
        if (int.TryParse(Environment.GetEnvironmentVariable(ItemTryOutVariable), out int item) && item is >= 1 and <= 32)
            options.startScreenTemplate = StarPath.Exercises.ItemTryOut.Screen(item);
        // the story page is the application itself, started at a chapter player
        if (storyPage) options.startScreenTemplate = Gallery.Story.StoryGallery.startScreen;
        if (settings.preview != null)
            // the settings let only the preview's names through
            options.startScreenTemplate = StarPath.Screens.ScreenPreview.For(settings.preview)
                ?? throw new InvalidOperationException($"No preview screen '{settings.preview}'");
        if (settings.server != null)
        {
            AppScene.Build(world, options);
            return null;
        }
        // A splash shows in the first frame and the application comes in the next one, whether or not
        // the embedded server listens yet: it takes a few hundred milliseconds to start, and the services'
        // first requests (content, version) are held until it does. A server that fails to start still
        // gets the application, whose services then retry.
        embedded ??= new EmbeddedServer(world.backend.platform.persistentDataPath);
        var splash = Splash(world);
        // posted from the first frame step, so that it runs in the second one
        world.Post(() => world.Post(() =>
        {
            world.Destroy(splash);
            options.serverPath = embedded.baseUrl;
            Log.Info($"Embedded server at {options.serverPath}");
            AppScene.Build(world, options);
        }));
        // the rare server that had to take another port than the one given to the application
        embedded.ready.ContinueWith(_ => world.Post(() =>
        {
            if (DataService.instance is { } data && data.domain != embedded.baseUrl) data.buildConfig.buildConfig.serverPath = embedded.baseUrl;
        }), TaskScheduler.Default);
        return embedded;
    }

    /// <summary>
    /// The first frame: the window in the background colour of the screens that follow, which the window
    /// paints as its clear. It holds no title: the sign-in comes in the next frame with the application's
    /// name at its top, and a title centred here showed for that one frame, then jumped there.
    /// </summary>
    static SceneObject Splash(World world)
    {
        var layer = new UiBuilder(world).Layer("Splash");
        layer.Panel("Background", Theme.Therapist.background);
        return layer.obj;
    }

    /// <summary>
    /// The fonts, styles and sizes of the sign-in, the screen the application opens on, for the window to
    /// rasterise while it opens: the application's name, the titles and the body text, at the scaling of
    /// the window's size (none for a full screen, whose size is known only once open, nor the gallery).
    /// </summary>
    public static (Font font, FontStyle style, float size)[] FontsAhead(DesktopSettings settings)
    {
        if (settings.gallery || settings.fullscreen) return [];
        float scale = CustomCanvasScaler.ReferenceFactor(new System.Numerics.Vector2(settings.width, settings.height));
        var font = Theme.Therapist.font;
        return [(font, FontStyle.Normal, Theme.Therapist.AppName * scale), (font, FontStyle.Normal, Theme.Therapist.Title * scale),
            (font, FontStyle.Normal, Theme.Therapist.Body * scale)];
    }
}
