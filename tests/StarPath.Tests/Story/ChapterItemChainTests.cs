using StarPath.App;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>A played chapter opens the application's real item screens, as configured for the first scene.</summary>
[Collection(SharedStateCollection.Name)]
public class ChapterItemChainTests
{
    [Fact]
    public void An_exercise_slide_opens_the_administration_screen_and_a_confirmed_score_moves_the_story_on()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        // the configuration of the first scene: the item screens of the exercise registry
        f.t.world.Build(() => AppScene.ApplyConfiguration(f.t.world.CreateObject("Config").AddComponent<GameConfigService>()));
        f.t.Step();
        var player = f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, 0);
        f.Press(StoryUIButtonType.Next);
        Assert.Equal("S_0102", player.currentSlideId);
        f.Press(StoryUIButtonType.Next);
        // item 1: the therapist's administration screen, then scoring (the item has no touch exercise)
        Assert.EndsWith(",PassationScreen", f.Stack);
        var panel = f.container.currentScreen!;
        Assert.Equal(0, panel.GetComponent<ItemDataHolder>()!.itemIndex);
        f.t.Tap(panel.sceneObject.FindDeep("Launch")!);
        f.t.Step(30);
        Assert.EndsWith(",StoryQuotationScreen", f.Stack);
        var scoring = f.container.currentScreen!;
        f.t.Tap(scoring.sceneObject.FindDeep("Quote3")!);
        f.t.Step(2);
        f.t.Tap(scoring.sceneObject.FindDeep("Confirm")!);
        f.t.Step(30);
        Assert.True(f.session.items[0].finished);
        Assert.Equal(3, f.session.items[0].quote);
        // the chain is left forwards: the player moves on to the next exercise slide, item 2's panel
        Assert.Equal("S_0104", player.currentSlideId);
        Assert.Equal("Map,Story,PassationScreen", f.Stack);
        Assert.Equal(1, f.container.currentScreen!.GetComponent<ItemDataHolder>()!.itemIndex);
    }

    static bool Overlap(Engine.Rendering.Rect a, Engine.Rendering.Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>The boxes of a screen's header texts overlap neither the child's menu button nor the session gauge.</summary>
    static void AssertHeaderClear(StoryFixture f, Engine.SceneObject menu, params string[] texts)
    {
        var covering = new[] { menu.FindDeep("MenuButton")!, menu.FindDeep("ProgressionGauge")! };
        foreach (var c in covering) Assert.True(c.activeInHierarchy, c.name + " is not shown");
        var screen = f.container.currentScreen!.sceneObject;
        foreach (var name in texts)
        {
            var box = screen.FindDeep(name)!.rectTransform.screenRect;
            foreach (var c in covering)
                Assert.False(Overlap(box, c.rectTransform.screenRect), $"{screen.name}/{name} at {box} lies under {c.name} at {c.rectTransform.screenRect}");
        }
    }

    /// <summary>The in-game menu, with a star map stand-in in the stack bound to the session (the menu and the gauge come with it).</summary>
    static Engine.SceneObject MenuOverAMap(StoryFixture f)
    {
        var menu = IngameMenuTemplate.Build(f.t.world, f.container);
        var map = f.container.PushScreen(new Engine.Template("MapStandIn", o =>
        {
            o.AddComponent<Engine.Ui.RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = StoryScreens.StarmapId;
        }));
        var holder = map.AddComponent<SessionDataHolder>();
        holder.patientData = f.patient;
        holder.sessionIndex = 0;
        f.t.Step(2);
        return menu;
    }

    [Fact]
    public void The_item_screens_header_stays_clear_of_the_menu_button_and_the_gauge()
    {
        using var f = new StoryFixture(AgeRange.Under11);
        f.t.world.Build(() => AppScene.ApplyConfiguration(f.t.world.CreateObject("Config").AddComponent<GameConfigService>()));
        var menu = MenuOverAMap(f);
        f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, 0);
        f.Press(StoryUIButtonType.Next);
        f.Press(StoryUIButtonType.Next);
        Assert.EndsWith(",PassationScreen", f.Stack);
        f.t.Step(5);
        AssertHeaderClear(f, menu, "Title", "Description");
        f.t.Tap(f.container.currentScreen!.sceneObject.FindDeep("Launch")!);
        f.t.Step(30);
        Assert.EndsWith(",StoryQuotationScreen", f.Stack);
        AssertHeaderClear(f, menu, "Title", "Subtitle");
    }

    [Fact]
    public void The_scenario_screen_s_picture_and_text_stay_clear_of_the_menu_button()
    {
        using var f = new StoryFixture(AgeRange.Under15);
        var menu = MenuOverAMap(f);
        var player = f.Play<ScenarioBuilder>(StoryScreenTemplates.scenarioScreen, 0);
        f.t.Step(5);
        var button = menu.FindDeep("MenuButton")!;
        Assert.True(button.activeInHierarchy);
        var screen = player.sceneObject;
        foreach (var name in new[] { "PictureWindow", "PictureFrame", "TextArea" })
        {
            var box = screen.FindDeep(name)!.rectTransform.screenRect;
            // the picture's window covered the button's corner
            Assert.False(Overlap(box, button.rectTransform.screenRect), $"{name} at {box} lies under the menu button at {button.rectTransform.screenRect}");
        }
    }
}
