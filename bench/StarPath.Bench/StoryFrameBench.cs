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

        public Scene(AgeRange band, bool withConfig, bool decodePictures = false, IResources? resources = null)
        {
            ServiceRegistry.ResetAll();
            if (resources != null) t.backend.resources = resources;
            else if (decodePictures) t.backend.resources = new FileResources(Path.Combine(RepositoryRoot, "assets"), new DecodingTextureLoader());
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
    public static Scene Chapter(AgeRange band, Template player, int chapterIndex, out ChapterPlayer chapter, bool decodePictures = false, int firstFrames = 3, IResources? resources = null)
    {
        var scene = new Scene(band, false, decodePictures, resources);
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
/// Decodes each picture whole with the window's decoder (on whichever thread asks), and makes a
/// texture known by its size: a slide's build then costs what the window's costs, less the upload.
/// </summary>
sealed class DecodingTextureLoader : ITextureLoader
{
    readonly Engine.Raylib.RaylibTextureLoader decoder = new();

    public DecodingTextureLoader() => Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);

    public DecodedPicture? Decode(string file) => decoder.Decode(file);

    public ITexture? Upload(DecodedPicture picture) => new HeadlessTexture(picture.file, picture.width, picture.height);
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
/// of an empty screen measured in the same run. Each player runs twice: with the pictures decoded on
/// the frame thread when a slide is built (no prefetch), and with the prefetch the application does
/// (the star map asks for the chapter's first pictures when its planet is selected, here
/// <see cref="MapTime"/> before the chapter opens; the players ask for the next slides' pictures
/// while a slide shows). Run with "--slide-changes" (and "--headers-only" to read only the pictures'
/// sizes, which shows what the decoding costs).
/// </summary>
static class SlideChangeFrames
{
    static bool decode = true;
    static bool prefetch;
    /// <summary>Between the planet's selection on the star map and the chapter's first frame: the child presses play.</summary>
    static readonly TimeSpan MapTime = TimeSpan.FromMilliseconds(250);
    const double Frame60 = 1000.0 / 60;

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
        foreach (bool p in new[] { false, true })
        {
            prefetch = p;
            PlayStory(5);
            PlayScenario(5);
        }
        var longest = new Dictionary<(string, bool), double>();
        foreach (bool p in new[] { false, true })
        {
            prefetch = p;
            string mode = p ? "with prefetch" : "no prefetch";
            slidesShown = 0;
            longest[("story", p)] = Report($"story player, chapters 1 to 5 (Under11), {mode}", emptyMedian, Enumerable.Range(0, 5).Select(PlayStory).ToList());
            slidesShown = 0;
            longest[("scenario", p)] = Report($"scenario player, chapters 1 to 5 (Under15), {mode}", emptyMedian, Enumerable.Range(0, 5).Select(PlayScenario).ToList());
        }
        foreach (var player in new[] { "story", "scenario" })
            Console.WriteLine($"{player} player: longest frame with prefetch {longest[(player, true)] / longest[(player, false)]:P0} of the one without " +
                $"({longest[(player, true)] / Frame60:P0} vs {longest[(player, false)] / Frame60:P0} of a 60 fps frame)");
    }

    static int slidesShown;

    static double Report(string what, double emptyMedian, List<List<double>> chapters)
    {
        var frames = chapters.SelectMany(c => c).ToList();
        string each = string.Join(", ", chapters.Select(c => c.Count == 0 ? "-" : c.Max().ToString("F1", System.Globalization.CultureInfo.InvariantCulture)));
        double longest = frames.Max();
        Console.WriteLine($"{what}: {slidesShown} slides shown in {frames.Count} frames, median {Median(frames):F3} ms ({Median(frames) / emptyMedian:F1}x the empty frame), " +
            $"longest {longest:F3} ms ({longest / emptyMedian:F1}x the empty frame; {longest / Frame60:P0} of a 60 fps frame), {frames.Count(f => f > Frame60)} frames over a 60 fps frame; longest per chapter (ms): {each}; " +
            $"at: {string.Join(", ", notes.TakeLast(chapters.Count))}");
        return longest;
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
        int longestAt = 0, collections = 0;
        using (scene)
        {
            var clock = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                if (act != null && !act(i)) break;
                int before = GC.CollectionCount(0);
                clock.Restart();
                scene.t.Step();
                times.Add(clock.Elapsed.TotalMilliseconds);
                if (times[^1] >= times[longestAt]) (longestAt, collections) = (i, GC.CollectionCount(0) - before);
            }
        }
        if (times.Count > 0) lastLongest = (longestAt, collections);
        return times;
    }

    /// <summary>The frame of the last run that took longest, and the garbage collections that ran in it.</summary>
    static (int frame, int collections) lastLongest;

    /// <summary>
    /// The resources of each mode, kept from chapter to chapter as the application keeps them for a
    /// session: the bar's icons are loaded once, each chapter's pictures when it first plays.
    /// </summary>
    static readonly Dictionary<bool, IResources> resources = new();

    static IResources Resources()
    {
        if (resources.TryGetValue(prefetch, out var r)) return r;
        var assets = Path.Combine(StoryScenes.RepositoryRoot, "assets");
        IResources files = decode ? new FileResources(assets, new DecodingTextureLoader()) : new FileResources(assets, new HeadlessTextureLoader());
        return resources[prefetch] = prefetch ? files : new NoPrefetch(files);
    }

    /// <summary>A chapter's player, pushed; with prefetch, its first pictures asked for as the star map does, a while before.</summary>
    static StoryScenes.Scene Open(AgeRange band, Template screen, int chapterIndex, out ChapterPlayer player)
    {
        var scene = StoryScenes.Chapter(band, screen, chapterIndex, out player, firstFrames: 0, resources: Resources());
        // chosen for their story, so that the scenario player shows its slides (and their pictures) too
        if (!scene.session.IsStorySelected(chapterIndex)) scene.session.AddToArray(chapterIndex);
        if (prefetch)
        {
            SlidePrefetch.ChapterStart(scene.t.backend.resources, band, chapterIndex, withStory: true);
            Thread.Sleep(MapTime);
        }
        return scene;
    }

    static List<double> Noted(List<double> times)
    {
        notes.Add($"frame {lastLongest.frame}{(lastLongest.collections > 0 ? " (with a garbage collection)" : "")}");
        return times;
    }

    static readonly List<string> notes = new();

    static List<double> PlayStory(int chapterIndex) => Noted(Story(chapterIndex));

    static List<double> PlayScenario(int chapterIndex) => Noted(Scenario(chapterIndex));

    static List<double> Story(int chapterIndex)
    {
        var scene = Open(AgeRange.Under11, StoryScreenTemplates.storyScreen, chapterIndex, out var player);
        player.showSlideDelegate += _ => slidesShown++;
        return Frames(scene, 40 * 60, i =>
        {
            if (player.finished) return false;
            if (i % 40 == 39) StoryUIScreen.instance?.Raise(StoryUIButtonType.Next);
            return true;
        });
    }

    static List<double> Scenario(int chapterIndex)
    {
        var scene = Open(AgeRange.Under15, StoryScreenTemplates.scenarioScreen, chapterIndex, out var chapter);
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

    /// <summary>The resources without their prefetch: every picture decoded on the frame thread when a slide is built.</summary>
    sealed class NoPrefetch : IResources
    {
        readonly IResources inner;
        public NoPrefetch(IResources inner) => this.inner = inner;
        public Sprite? LoadSprite(string path) => inner.LoadSprite(path);
        public void Prefetch(string path) { }
        public void ForgetPrefetch(string path) { }
        public AudioClip? LoadAudioClip(string path) => inner.LoadAudioClip(path);
        public string? LoadText(string path) => inner.LoadText(path);
        public byte[]? LoadBytes(string path) => inner.LoadBytes(path);
    }
}
