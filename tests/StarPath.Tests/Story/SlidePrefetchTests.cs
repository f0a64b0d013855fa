/*
 * Checks that pictures are requested ahead of the moment they are shown. RecordingResources wraps
 * a world's IResources, writes sprite loads, prefetches and forgets into one ordered list, and
 * passes the calls on. The tests put it into the backend before the screen opens, then compare
 * positions in that list: a mark taken before a move separates earlier requests from those the
 * move caused. The chapter players are checked slide by slide, the star map by its opening
 * pictures and by the first background of chosen or selected chapters.
 */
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

    /// <summary>
    /// The mark is a number of calls, so a mark of 5 searches entries 0 to 4. A later "forget" of
    /// the same path does not undo the match.
    /// </summary>
    public bool PrefetchedBefore(int mark, string path) => calls.Take(mark).Contains(("prefetch", path));

    public Sprite? LoadSprite(string path)
    {
        // Noted before the inner call, so a load that returns null or throws is still in the list.
        lock (calls) calls.Add(("load", path));
        return inner.LoadSprite(path);
    }

    public void Prefetch(string path)
    {
        lock (calls) calls.Add(("prefetch", path));
        inner.Prefetch(path);
    }

    public void ForgetPrefetch(string path)
    {
        lock (calls) calls.Add(("forget", path));
        inner.ForgetPrefetch(path);
    }

    /// <summary>
    /// Sounds, texts and bytes pass through unrecorded; the list speaks of pictures alone.
    /// </summary>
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
        // Swapped in before Play, so the requests made while the first slide opens are recorded
        // too.
        var resources = new RecordingResources(f.t.backend.resources);
        f.t.backend.resources = resources;
        // Relies on the order of the AgeRange values: Under15 and the bands after it play
        // scenarios, those before it stories.
        bool scenario = band >= AgeRange.Under15;
        ChapterPlayer player = scenario
            ? f.Play<ScenarioBuilder>(StoryScreenTemplates.scenarioScreen, chapterIndex)
            : f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, chapterIndex);
        int checkedSlides = 0;
        // The limit of 40 moves ends the loop even if the player gets stuck on a slide.
        for (int move = 0; move < 40 && !player.finished; move++)
        {
            // Taken before the move, so a prefetch issued in response to the move itself comes too
            // late to count.
            int mark = resources.calls.Count;
            string before = player.currentSlideId;
            if (scenario) Choose(f, (ScenarioBuilder)player);
            else f.Press(StoryUIButtonType.Next);
            // No new slide came up, so there is nothing to compare.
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
        // Guards against an empty pass: the loop may skip every move, and then no picture would
        // have been checked.
        Assert.True(checkedSlides >= 2, $"only {checkedSlides} slides after the first were shown");
    }

    /// <summary>Picks the first answer once the answers are up (an item slide's stand-in moves on with Next).</summary>
    static void Choose(StoryFixture f, ScenarioBuilder p)
    {
        string before = p.currentSlideId;
        // Waits for the answers to exist and for their animation to end, so the tap meets a
        // settled button. Running into the limit is taken to mean a slide without answers.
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

    [Theory]
    [InlineData(AgeRange.Under6)]
    [InlineData(AgeRange.Under11)]
    [InlineData(AgeRange.Under15)]
    [InlineData(AgeRange.Under25)]
    public void Every_picture_a_star_map_loads_as_it_opens_is_one_the_setup_asks_for_ahead(AgeRange band)
    {
        using var f = new StarmapFixture();
        // All 32 items are activated to get every planet of the table on the map. The introduction
        // is marked as finished, so no player is pushed whose loads would mix with the map's.
        var s = f.NewSession(band, 2, Enumerable.Range(1, 32).ToArray());
        s.introFinished = true;
        var resources = new RecordingResources(f.test.backend.resources);
        f.test.backend.resources = resources;
        f.Open(frames: 6);
        var loaded = resources.calls.Where(c => c.verb == "load").Select(c => c.path).Distinct().ToList();
        var opening = StarmapTemplates.OpeningPictures(band).ToList();
        Assert.Contains(StarmapTemplates.Looks[(int)band].sky, loaded);
        // The subset check below would pass on an empty list; this makes sure that the map really
        // loaded its pictures.
        Assert.True(loaded.Count > 40, $"only {loaded.Count} pictures loaded");
        // One direction is tested: the setup may ask for pictures that the map does not load, but
        // not the reverse.
        Assert.Empty(loaded.Except(opening));
    }

    [Fact]
    public void The_star_map_asks_for_the_first_pictures_of_the_chosen_chapters_and_of_a_selected_planet()
    {
        using var f = new StarmapFixture();
        // chapters 1, 2 and 3 (indices); the story of chapter 1 is chosen, chapter 2 has a short version
        var items = Enumerable.Range(0, 32).Where(i => StarPath.App.Config.DemoTables.Planets[i] is 1 or 2 or 3).Select(i => i + 1).ToArray();
        var s = f.NewSession(AgeRange.Under11, 2, items);
        s.introFinished = true;
        s.storyEnabled = true;
        s.selectedStories = new[] { 1 };
        var resources = new RecordingResources(f.test.backend.resources);
        f.test.backend.resources = resources;
        var map = f.Open();
        var content = DataService.instance!;
        // Follows the content from the chapter's first slide id to that slide's background path.
        string FirstBackground(string chapterId) =>
            content.chapters[(int)AgeRange.Under11][chapterId].slides[content.firstChapterSlides[(int)AgeRange.Under11][chapterId]].bgURL;
        bool Asked(string chapterId) => resources.calls.Contains(("prefetch", FirstBackground(chapterId)));

        // Chapter ids run one ahead of the indices: planet 1 is C_02, planet 2 is C_03, planet 3
        // is C_04.
        Assert.Equal(new[] { 1, 2, 3 }, map.planets);
        Assert.True(Asked("C_02"));
        Assert.False(Asked("C_03") || Asked("C_03_SHORT") || Asked("C_04"));

        // a planet whose story is not chosen plays its short version: that one is asked for
        int slot = map.planets.IndexOf(2);
        map.OnPlanetSelected(slot, map.planetButtons[slot]!.planetId);
        Assert.True(Asked("C_03_SHORT"));
        slot = map.planets.IndexOf(3);
        map.OnPlanetSelected(slot, map.planetButtons[slot]!.planetId);
        Assert.False(Asked("C_04"));
        // chosen now: its full version is asked for
        s.selectedStories = new[] { 1, 3 };
        // Selecting the same slot again is enough: the choice of stories is read anew at each
        // selection.
        map.OnPlanetSelected(slot, map.planetButtons[slot]!.planetId);
        Assert.True(Asked("C_04"));
    }
}
