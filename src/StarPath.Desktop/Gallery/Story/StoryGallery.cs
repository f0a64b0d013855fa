using System.Globalization;
using Engine;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Desktop.Gallery.Story;

/// <summary>
/// A gallery page that runs the application up to a chapter player (opened with the gallery page
/// variable set to "story"): once the content has arrived from the embedded server, it signs a demo
/// session in and pushes the story screen of the age band, as the star map does, then moves on by a
/// number of Next presses. Variables: STARPATH_STORY_BAND (0 to 3), STARPATH_STORY_CHAPTER (chapter
/// index, −1 for the introduction), STARPATH_STORY_NEXT (slides to move on).
/// </summary>
public static class StoryGallery
{
    public const string pageName = "story";

    static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public static readonly Template startScreen = new("GalleryMap", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = "Map";
        new UiBuilder(o).Image("Space", color: Theme.Child.space).Stretch();
        // at the scene root: the map screen stops updating once the player covers it
        var driver = o.world.CreateObject("StoryGalleryDriver").AddComponent<StoryGalleryDriver>();
        driver.map = o.GetComponent<ScreenRoot>();
        driver.band = (AgeRange)Math.Clamp(Env("STARPATH_STORY_BAND", 1), 0, 3);
        driver.chapterIndex = Env("STARPATH_STORY_CHAPTER", -1);
        driver.nextPresses = Env("STARPATH_STORY_NEXT", 0);
    });
}

/// <summary>Pushes the chapter player of the gallery page once the content is there.</summary>
public class StoryGalleryDriver : Component
{
    public AgeRange band;
    public int chapterIndex;
    public int nextPresses;
    public ScreenRoot? map;
    ChapterPlayer? player;
    float wait;

    protected override void Update()
    {
        if (player == null)
        {
            var data = DataService.instance;
            var template = GameConfigService.instance?.screensConfig.GetStoryScreenTemplate(band);
            if (data == null || !data.dataReceived || template == null || AccountService.instance == null || map?.container == null) return;
            var session = new SessionData { ageRange = band, audioEnabled = true, textEnabled = true, storyEnabled = true, selectedStories = Enumerable.Range(0, 20).ToArray() };
            foreach (var item in session.items) item.activated = true;
            var patient = new PatientData { initials = "AB", ID = "AB0001", sessions = new[] { session } };
            AccountService.instance.currentSession = session;
            var screen = map.container.PushScreen(template);
            var holder = screen.sceneObject.AddComponent<StoryChapterDataHolder>();
            holder.patientData = patient;
            holder.chapterIndex = chapterIndex;
            holder.showStory = true;
            player = screen.sceneObject.GetComponent<ChapterPlayer>();
            return;
        }
        if (nextPresses <= 0 || !player.initialized) return;
        wait += clock.deltaTime;
        if (wait < 0.2f) return;
        wait = 0;
        nextPresses--;
        player.NextSlide();
    }
}
