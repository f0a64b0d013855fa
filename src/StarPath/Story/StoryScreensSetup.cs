using Engine;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>Which star map and chapter player go with each age band.</summary>
public static class StoryScreensSetup
{
    /// <summary>
    /// Fills the star maps of the four bands, and a stand-in chapter player for the bands that have no
    /// player yet (it shows the chapter's name and comes back validated).
    /// </summary>
    public static void Apply(ScreensConfig screens)
    {
        var bands = Enum.GetValues<AgeRange>();
        screens.starmapScreenTemplates = bands.Select(b => new StarmapScreenConfig(b, StarmapTemplates.For(b))).ToArray();
        var players = bands.Select(b => new StarmapScreenConfig(b, screens.GetStoryScreenTemplate(b) ?? ChapterStandIn.template)).ToArray();
        screens.storyScreenTemplates = players;
    }
}

/// <summary>A chapter player stand-in: names its chapter, then pops itself with a validated result.</summary>
public class ChapterStandIn : Component
{
    public float delay = 1.5f;
    public Text? title;
    float time;
    bool done;

    public static readonly Template template = new("ChapterStandIn", root =>
    {
        CustomCanvasScaler.MakeRootLayer(root, 1);
        root.AddComponent<ScreenRoot>().id = "Chapter";
        root.AddComponent<ScreenTransition>();
        var b = new UiBuilder(root);
        b.Panel("Background", Theme.Child.violet);
        root.AddComponent<ChapterStandIn>().title = b.Label("Title", "", Theme.Child.Heading, TextAlignment.MiddleCenter, Theme.Child.goldLight).Stretch().Get<Text>();
    });

    protected override void Start()
    {
        var holder = GetComponent<StoryChapterDataHolder>();
        if (title != null && holder != null) title.text = Translation.Translate(holder.chapterId);
    }

    protected override void Update()
    {
        time += clock.deltaTime;
        if (done || time < delay) return;
        done = true;
        GetComponent<ScreenTransition>()?.PopScreenWithValid();
    }
}
