using System.Diagnostics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Media;
using Engine.Ui;
using StarPath.Core;
using StarPath.Server.Content;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Bench;

/// <summary>
/// The child's screens as the application builds them, each in a headless world of its own with the
/// shipped pictures and sounds and the demo content: an empty screen (the baseline), the busiest star
/// map (every item active: 20 story planets and the outro planet, a panel on each story planet, the
/// parallax sky, the in-game menu with its gauge) and a story slide with its background, floating
/// pictures and texts.
/// </summary>
static class StoryScenes
{
    static readonly Lazy<string> document = new(() => ContentDocumentBuilder.Build(Path.Combine(RepositoryRoot, "content")));

    public static string RepositoryRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
        }
    }

    public sealed class Scene : IDisposable
    {
        public readonly TestWorld t = new(Path.Combine(RepositoryRoot, "assets"));
        public ScreenContainer container = null!;
        public readonly PatientData patient;
        public SessionData session => patient.sessions![0];

        public Scene(AgeRange band, bool withConfig, bool decodePictures = false)
        {
            ServiceRegistry.ResetAll();
            if (decodePictures) t.backend.resources = new FileResources(Path.Combine(RepositoryRoot, "assets"), new DecodingTextureLoader());
            var s = new SessionData { ageRange = band, storiesCount = 4, introFinished = true, audioEnabled = true, textEnabled = true, storyEnabled = true };
            foreach (var item in s.items) item.activated = true;
            patient = new PatientData { initials = "BE", ID = "BENCH001", sessions = new[] { s } };
            t.world.Build(() =>
            {
                var services = t.world.CreateObject("Services");
                var data = services.AddComponent<DataService>();
                data.buildConfig.buildConfig.serverPath = "http://127.0.0.1:9";
                services.AddComponent<AccountService>();
                if (withConfig) App.AppScene.ApplyConfiguration(services.AddComponent<GameConfigService>());
                var layer = new UiBuilder(t.world).Layer("Screens");
                container = layer.Child("ScreenContainer").Stretch().obj.AddComponent<ScreenContainer>();
                container.startScreenTemplate = new Template("Home", o =>
                {
                    o.AddComponent<RectTransform>().Stretch();
                    o.AddComponent<ScreenRoot>().id = "Home";
                });
            });
            if (!DataService.instance!.content.ParseJSONData(JsonNode.Parse(document.Value)))
                throw new InvalidOperationException("the demo content did not parse");
            AccountService.instance!.currentSession = s;
            IngameMenuTemplate.Build(t.world, container);
            t.Step(3);
        }

        public void Dispose()
        {
            t.Dispose();
            ServiceRegistry.ResetAll();
        }
    }

    /// <summary>The screen container and the hidden menu over a blank start screen.</summary>
    public static Scene Empty() => new(AgeRange.Under11, true);

    /// <summary>The Under11 star map at its story choice, with the gauge shown over it.</summary>
    public static Scene BusiestStarmap(out ScrollTargetHandler scroll, out RectTransform[] ends)
    {
        var scene = new Scene(AgeRange.Under11, true);
        var map = scene.container.PushScreen(StarmapTemplates.For(AgeRange.Under11));
        var holder = map.AddComponent<SessionDataHolder>();
        holder.patientData = scene.patient;
        holder.sessionIndex = 0;
        scene.t.Step(3);
        var starmap = map.sceneObject.GetComponent<Starmap>()!;
        if (starmap.spawnedPanels.Count < 20 || starmap.planetButtons.Count(p => p != null) < 20)
            throw new InvalidOperationException($"the star map shows {starmap.spawnedPanels.Count} panels; every story planet should have one");
        IngameMenuController.instance!.SetProgressionGaugeVisibility(true);
        scene.t.Step(3);
        scroll = starmap.scrollTargetHandler!;
        var buttons = starmap.planetButtons.Where(p => p != null).Select(p => p!.sceneObject.rectTransform).ToArray();
        ends = new[] { buttons[0], buttons[^1] };
        return scene;
    }

    /// <summary>A chapter player of the band on a chapter's first slide (no configuration: item slides open the stand-in).</summary>
    public static Scene Chapter(AgeRange band, Template player, int chapterIndex, out ChapterPlayer chapter, bool decodePictures = false, int firstFrames = 3)
    {
        var scene = new Scene(band, false, decodePictures);
        var root = scene.container.PushScreen(player);
        var holder = root.sceneObject.AddComponent<StoryChapterDataHolder>();
        holder.patientData = scene.patient;
        holder.chapterIndex = chapterIndex;
        holder.showStory = true;
        scene.t.Step(firstFrames);
        chapter = root.sceneObject.GetComponent<ChapterPlayer>()!;
        return scene;
    }
}

/// <summary>
/// Reads each picture whole and decodes its pixels, as the window does before it uploads them, and
/// keeps only its size: a slide's build then costs what the window's costs, less the upload.
/// </summary>
sealed class DecodingTextureLoader : ITextureLoader
{
    public ITexture? Load(string file)
    {
        var image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            return image.Width > 0 && image.Height > 0 ? new HeadlessTexture(file, image.Width, image.Height) : null;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}

/// <summary>
/// One steady frame of the busiest star map (scrolling from end to end, so the parallax sky moves)
/// and of a story slide, against a frame of an empty screen in the same run. The allocated bytes show
/// what a steady frame allocates.
/// </summary>
[MemoryDiagnoser]
public class StoryFrameBench
{
    StoryScenes.Scene empty = null!, starmap = null!, slide = null!;
    ScrollTargetHandler scroll = null!;
    RectTransform[] ends = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.console = false;
        empty = StoryScenes.Empty();
        starmap = StoryScenes.BusiestStarmap(out scroll, out ends);
        slide = StoryScenes.Chapter(AgeRange.Under11, StoryScreenTemplates.storyScreen, 0, out var player);
        if (player.container!.sceneObject.childCount < 2) throw new InvalidOperationException("the first slide shows no elements");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        empty.Dispose();
        starmap.Dispose();
        slide.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyScreenFrame() => empty.t.Step();

    [Benchmark]
    public void BusiestStarmapFrame()
    {
        // a new end to reach every two seconds keeps the map and its sky moving
        if (++frame % 120 == 0) scroll.ScrollToTarget(ends[frame / 120 % 2], false);
        starmap.t.Step();
    }

    [Benchmark]
    public void StorySlideFrame() => slide.t.Step();
}

/// <summary>
/// The longest frame while slides change: chapters of the story player (Next pressed every 40
/// frames, each slide built with its pictures and sounds) and of the scenario player (its first
/// answer chosen once the cross-fade has shown the answers), each in a new world so that pictures and
/// sounds are loaded from the files (the pictures decoded whole), timed frame by frame with a stopwatch; beside the median frame
/// of an empty screen measured in the same run. Run with "--slide-changes" (and "--headers-only" to
/// read only the pictures' sizes, which shows what the decoding costs).
/// </summary>
static class SlideChangeFrames
{
    static bool decode = true;

    /// <param name="headersOnly">Read only the pictures' sizes (the tests' loader): what the build costs without decoding.</param>
    public static void Run(bool headersOnly)
    {
        decode = !headersOnly;
        // the scenes' services log their failed content requests (there is no server): keep the report readable
        Log.console = false;
        var baseline = Frames(StoryScenes.Empty(), 600, null);
        double emptyMedian = Median(baseline);
        Console.WriteLine($"empty screen frame (baseline): median {emptyMedian:F3} ms, longest {baseline.Max():F3} ms");
        // one untimed chapter of each player first: the code's first run (its compilation) is not a slide change
        PlayStory(5);
        PlayScenario(5);
        slidesShown = 0;
        Report("story player, chapters 1 to 5 (Under11)", emptyMedian, Enumerable.Range(0, 5).Select(PlayStory).ToList());
        slidesShown = 0;
        Report("scenario player, chapters 1 to 5 (Under15)", emptyMedian, Enumerable.Range(0, 5).Select(PlayScenario).ToList());
    }

    static int slidesShown;

    static void Report(string what, double emptyMedian, List<List<double>> chapters)
    {
        var frames = chapters.SelectMany(c => c).ToList();
        string each = string.Join(", ", chapters.Select(c => c.Count == 0 ? "-" : c.Max().ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        double longest = frames.Max();
        Console.WriteLine($"{what}: {slidesShown} slides shown in {frames.Count} frames, median {Median(frames):F3} ms ({Median(frames) / emptyMedian:F1}x the empty frame), " +
            $"longest {longest:F3} ms ({longest / emptyMedian:F1}x the empty frame; {longest / (1000.0 / 60):P0} of a 60 fps frame); longest per chapter (ms): {each}");
    }

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>Steps the scene's frames, each timed; <paramref name="act"/> runs before a frame and may end the run.</summary>
    static List<double> Frames(StoryScenes.Scene scene, int frames, Func<int, bool>? act)
    {
        var times = new List<double>(frames);
        using (scene)
        {
            var clock = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                if (act != null && !act(i)) break;
                clock.Restart();
                scene.t.Step();
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        return times;
    }

    static List<double> PlayStory(int chapterIndex)
    {
        var scene = StoryScenes.Chapter(AgeRange.Under11, StoryScreenTemplates.storyScreen, chapterIndex, out var player, decodePictures: decode, firstFrames: 0);
        player.showSlideDelegate += _ => slidesShown++;
        return Frames(scene, 40 * 60, i =>
        {
            if (player.finished) return false;
            if (i % 40 == 39) StoryUIScreen.instance?.Raise(StoryUIButtonType.Next);
            return true;
        });
    }

    static List<double> PlayScenario(int chapterIndex)
    {
        var scene = StoryScenes.Chapter(AgeRange.Under15, StoryScreenTemplates.scenarioScreen, chapterIndex, out var chapter, decodePictures: decode, firstFrames: 0);
        var player = (ScenarioBuilder)chapter;
        player.showSlideDelegate += _ => slidesShown++;
        return Frames(scene, 150 * 40, i =>
        {
            if (player.finished) return false;
            if (i % 150 != 149) return true;
            // the answers are up once the cross-fade is over; an item slide's stand-in moves on with Next
            if (player.answerPanel?.answerSelectedDelegate is { } choose && player.answerPanel.answerButtons.Count > 0) choose(0);
            else StoryUIScreen.instance?.Raise(StoryUIButtonType.Next);
            return true;
        });
    }
}
