using Engine;
using Engine.Media;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;

namespace StarPath.Tests.Story;

/// <summary>The resources of a world, recording which pictures were asked for ahead and loaded, in order.</summary>
sealed class RecordingResources : IResources
{
    readonly IResources inner;
    public readonly List<(string verb, string path)> calls = new();

    public RecordingResources(IResources inner) => this.inner = inner;

    public bool PrefetchedBefore(int mark, string path) => calls.Take(mark).Contains(("prefetch", path));

    public Sprite? LoadSprite(string path)
    {
        lock (calls) calls.Add(("load", path));
        return inner.LoadSprite(path);
    }

    public void Prefetch(string path)
    {
        lock (calls) calls.Add(("prefetch", path));
        inner.Prefetch(path);
    }

    public AudioClip? LoadAudioClip(string path) => inner.LoadAudioClip(path);
    public string? LoadText(string path) => inner.LoadText(path);
    public byte[]? LoadBytes(string path) => inner.LoadBytes(path);
}

/// <summary>The story screens ask for the pictures of what may show next before it shows.</summary>
[Collection(SharedStateCollection.Name)]
public class SlidePrefetchTests
{
    [Theory]
    [InlineData(AgeRange.Under11, 0)]
    [InlineData(AgeRange.Under11, 2)]
    [InlineData(AgeRange.Under15, -1)]
    [InlineData(AgeRange.Under25, -1)]
    public void The_chapter_player_asks_for_the_next_slides_pictures_before_they_show(AgeRange band, int chapterIndex)
    {
        using var f = new StoryFixture(band);
        var resources = new RecordingResources(f.t.backend.resources);
        f.t.backend.resources = resources;
        bool scenario = band >= AgeRange.Under15;
        ChapterPlayer player = scenario
            ? f.Play<ScenarioBuilder>(StoryScreenTemplates.scenarioScreen, chapterIndex)
            : f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, chapterIndex);
        int checkedSlides = 0;
        for (int move = 0; move < 40 && !player.finished; move++)
        {
            int mark = resources.calls.Count;
            string before = player.currentSlideId;
            if (scenario) Choose(f, (ScenarioBuilder)player);
            else f.Press(StoryUIButtonType.Next);
            if (player.finished || player.currentSlideId == before) continue;
            var slide = f.chapters[player.currentChapterId].slides[player.currentSlideId];
            if (slide.slideType != SlideType.Story) continue;
            var pictures = SlidePrefetch.Pictures(slide).ToList();
            Assert.NotEmpty(pictures);
            foreach (var p in pictures)
                Assert.True(resources.PrefetchedBefore(mark, p), $"{player.currentChapterId}/{player.currentSlideId}: '{p}' was not asked for before the slide showed");
            // and the slide shows it
            Assert.Contains(("load", pictures[0]), resources.calls.Skip(mark));
            checkedSlides++;
        }
        Assert.True(checkedSlides >= 2, $"only {checkedSlides} slides after the first were shown");
    }

    /// <summary>Picks the first answer once the answers are up (an item slide's stand-in moves on with Next).</summary>
    static void Choose(StoryFixture f, ScenarioBuilder p)
    {
        string before = p.currentSlideId;
        if (!f.t.StepUntil(() => p.answerPanel!.answerButtons.Count > 0 && p.answerPanel.animationTime >= p.answerPanel.animationDuration, 60 * 6))
        {
            f.bar.Raise(StoryUIButtonType.Next);
            f.t.Step(2);
            return;
        }
        f.t.Tap(p.answerPanel!.answerButtons[0].sceneObject);
        f.t.StepUntil(() => p.currentSlideId != before || p.finished, 60);
        f.t.Step();
    }

    [Fact]
    public void The_star_map_asks_for_the_first_pictures_of_the_chosen_chapters_and_of_a_selected_planet()
    {
        using var f = new StarmapFixture();
        var s = f.NewSession(AgeRange.Under11, 2, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10);
        s.introFinished = true;
        s.selectedStories = new[] { 1 };
        var resources = new RecordingResources(f.test.backend.resources);
        f.test.backend.resources = resources;
        var map = f.Open();
        var content = DataService.instance!;
        string FirstBackground(int chapter)
        {
            var id = StoryChapterDataHolder.ChapterId(chapter);
            return content.chapters[(int)AgeRange.Under11][id].slides[content.firstChapterSlides[(int)AgeRange.Under11][id]].bgURL;
        }

        var others = map.planets.Where(c => c != 1).ToList();
        Assert.Contains(1, map.planets);
        Assert.True(others.Count >= 1);
        Assert.Contains(("prefetch", FirstBackground(1)), resources.calls);
        foreach (var c in others) Assert.DoesNotContain(("prefetch", FirstBackground(c)), resources.calls);

        int slot = map.planets.IndexOf(others[0]);
        map.OnPlanetSelected(slot, map.planetButtons[slot]!.planetId);
        Assert.Contains(("prefetch", FirstBackground(others[0])), resources.calls);
    }
}
