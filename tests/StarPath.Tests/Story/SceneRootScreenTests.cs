using Engine;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>
/// The star map and the chapter players are created at the scene root (the session setup opens the
/// map there, the map pushes the players there): outside the screen container's layer they must bring
/// a layer of their own, or they are neither laid out nor drawn nor reached by a click.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class SceneRootScreenTests
{
    static readonly Rect Screen = new(0, 0, 1280, 800);

    static bool Reaches(World world, SceneObject control)
    {
        var top = world.ui.HitTop(RectUtility.ScreenCenter(control.rectTransform));
        return top != null && (top == control || top.IsChildOf(control));
    }

    [Theory]
    [InlineData(AgeRange.Under11)]
    [InlineData(AgeRange.Under25)]
    public void A_star_map_opened_at_the_scene_root_covers_the_screen_and_takes_clicks(AgeRange band)
    {
        using var f = new StarmapFixture();
        f.NewSession(band, 2, 1, 2, 3, 4, 5, 6, 7, 8);
        f.Open(atSceneRoot: true);
        Assert.Null(f.map.sceneObject.parent);
        f.Return(true); // the introduction comes back
        Assert.Equal(Screen, f.map.rectTransform.screenRect);
        Assert.False(UiSystem.LayerOf(f.map.sceneObject)!.isNested);
        var planet = f.map.planetButtons.First(p => p != null)!.sceneObject;
        Assert.True(Reaches(f.test.world, planet), "a click on a planet does not reach it");
    }

    [Theory]
    [InlineData(AgeRange.Under11)]
    [InlineData(AgeRange.Under15)]
    public void A_chapter_player_pushed_at_the_scene_root_covers_the_screen_under_its_bar(AgeRange band)
    {
        using var f = new StoryFixture(band);
        ChapterPlayer player = band == AgeRange.Under11
            ? f.Play<StoryBuilder>(StoryScreenTemplates.storyScreen, -1, atSceneRoot: true)
            : f.Play<ScenarioBuilder>(StoryScreenTemplates.scenarioScreen, -1, atSceneRoot: true);
        Assert.Null(player.sceneObject.parent);
        Assert.Equal(Screen, player.rectTransform.screenRect);
        // the slide's text is laid out inside the screen, not at an empty rectangle of the root
        var text = player.sceneObject.GetComponentsInChildren<Text>().First(t => t.text.Length > 0);
        var r = text.rectTransform.screenRect;
        Assert.True(r.width > 100 && r.height > 20 && r.x >= 0 && r.xMax <= Screen.width, $"text at {r}");
        // a popup pushed later into the container draws and takes clicks above the player (the player
        // stays visible under it)
        var popup = f.container.PushPopup(new Template("Cover", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = "Cover";
            new UiBuilder(o).Image("Scrim").Size(200, 200);
        }));
        f.t.Step(2);
        Assert.True(player.sceneObject.activeInHierarchy);
        Assert.True(Reaches(f.t.world, popup.sceneObject.Find("Scrim")!), "the player's layer is above the container's");
    }
}
