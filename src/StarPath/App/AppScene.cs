using Engine;
using Engine.Ui;
using Engine.Rendering;
using StarPath.App.Config;
using StarPath.Exercises;
using StarPath.Story;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.App;

/// <summary>What the first scene needs to know from whoever starts the application.</summary>
public sealed class AppOptions
{
    /// <summary>The server's base URL (no trailing slash).</summary>
    public string serverPath = DemoTables.ServerPath;
    /// <summary>Key string of the patient records; null keeps the built-in default.</summary>
    public string? cipherKey;
    /// <summary>Interface language code ("fr" default, "en").</summary>
    public string? language;
    /// <summary>The screen the screen container shows first; null: the sign-in.</summary>
    public Template? startScreenTemplate;
    /// <summary>
    /// Whether the manual documents are downloaded into the data folder at start (the application does;
    /// scenes built for a test of something else leave the server to that test's own requests).
    /// </summary>
    public bool downloadManuals;
}

/// <summary>
/// Builds the first scene: the service object with the long-lived services in their start-up order,
/// the configuration assets, and the interface layer holding the screen container.
/// </summary>
public static class AppScene
{
    public const string AppBundle = "org.starpath.app";
    public static readonly string[] LanguageCodes = { "fr", "en" };

    /// <summary>The whole first scene: the services, then the screens.</summary>
    public static SceneObject Build(World world, AppOptions options)
    {
        BuildServices(world, options);
        // the manual documents come from the server's manual folder into the data folder, where the
        // viewer screens open them; a document not downloaded keeps its previous copy
        if (options.downloadManuals)
            world.Build(() => world.CreateObject("Manuals").AddComponent<PdfDownloader>().toLoad = DemoTables.ManualFiles);
        var screens = BuildScreens(world, options);
        // the in-game menu and the music serve the story screens of this container
        IngameMenuTemplate.Build(world, screens.GetComponentInChildren<ScreenContainer>(includeInactive: true)!);
        return screens;
    }

    /// <summary>The service object with the long-lived services and the configuration assets.</summary>
    public static SceneObject BuildServices(World world, AppOptions options)
    {
        var buildConfig = new MainBuildConfig
        {
            buildConfig = new BuildConfig { appbundle = AppBundle, serverPath = options.serverPath.TrimEnd('/') },
        };
        return ServiceRegistry.CreateServiceObject(world, buildConfig, services =>
        {
            var wording = services.GetComponent<WordingService>()!;
            wording.languageCodes = LanguageCodes;
            wording.selectedLanguage = Math.Max(0, Array.IndexOf(LanguageCodes, options.language ?? "fr"));
            if (options.cipherKey != null) services.GetComponent<SaveService>()!.cryptoString = options.cipherKey;
            ApplyConfiguration(services.GetComponent<GameConfigService>()!);
            services.GetComponent<VersionService>()!.versionPopupTemplate = StarPath.Screens.VersionPopupTemplate.template;
            services.GetComponent<DataService>()!.globalConfig = ExercisesConfiguration();
        });
    }

    /// <summary>The interface layer with the screen container and its start screen (the sign-in).</summary>
    public static SceneObject BuildScreens(World world, AppOptions options)
    {
        var ui = new UiBuilder(world);
        var layer = ui.Layer("Screens");
        CustomCanvasScaler.AddReferenceScaler(layer.obj);
        var container = layer.Child("ScreenContainer").Stretch();
        container.obj.AddComponent<ScreenContainer>().startScreenTemplate = options.startScreenTemplate ?? StarPath.Screens.LoginScreenTemplate.template;
        return layer.obj;
    }

    /// <summary>Fills the configuration assets from the demo tables.</summary>
    public static void ApplyConfiguration(GameConfigService config)
    {
        config.zep32Config = new ItemListConfig(DemoTables.Zep32Items);
        config.zep20Config = new ItemListConfig(DemoTables.Zep20Items);
        config.planetsConfig.planets = (int[])DemoTables.Planets.Clone();
        config.screensConfig.storyScreenTemplates = StoryScreenTemplates.StoryScreenConfigs();
        config.screensConfig.exerciseScreenTemplate = ItemScreenTemplates.passation;
        config.screensConfig.quotationScreenTemplate = ItemScreenTemplates.quotation;
        StoryScreensSetup.Apply(config.screensConfig);
        // after the outro the star map gives way to the end-of-session screen, which leads to the patient's file
        StarmapTemplates.afterOutroScreenTemplate = StarPath.Screens.EndSessionScreenTemplate.template;
    }

    /// <summary>The exercise configuration from the demo tables, with the exercise screens of the registry.</summary>
    public static InappExercisesConfig ExercisesConfiguration() => new()
    {
        exercises = DemoTables.Exercises.Select(e => new ExerciseConfig { exerciseIndex = e.item, exerciseTemplate = ExerciseTemplates.ByName(e.exercise) }).ToArray(),
        exercisesWithDirection = (int[])DemoTables.ExercisesWithDirection.Clone(),
        quotationColors = DemoTables.QuotationColors.Select(c => new Color(c.r, c.g, c.b, c.a)).ToArray(),
        unquotedColor = new Color(DemoTables.UnquotedColor.r, DemoTables.UnquotedColor.g, DemoTables.UnquotedColor.b, DemoTables.UnquotedColor.a),
        fonts = DemoTables.TextStyles.Select(s => new StoryTextStyle { name = s.name, fontAsset = new Font(s.name, s.font + ".ttf") }).ToArray(),
    };

    /// <summary>The reward configuration from the demo tables.</summary>
    public static GiftConfig GiftConfiguration() => new() { unlocksPerSession = DemoTables.UnlocksPerSession };
}
