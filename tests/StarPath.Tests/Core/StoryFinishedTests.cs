using Engine.Headless;
using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>A story's completion read through the planet configuration of the running configuration service.</summary>
[Collection(ServicesCollection.Name)]
public class StoryFinishedTests : ServiceTestBase
{
    public StoryFinishedTests(CoreTestServer server) : base(server) { }

    [Fact]
    public void StoryFinishedUsesTheConfiguredPlanetOfEachItem()
    {
        var session = new SessionData();
        session.SetStory(2, true);
        session.SetStory(3, true);
        session.items[6].activated = true;
        // no configuration service: no item is known to sit on a planet
        Assert.True(session.IsStoryFinished(2));

        using var tw = new TestWorld(dataPath: dataFolder);
        GameConfigService config = null!;
        tw.world.Build(() => config = tw.world.CreateObject("Config").AddComponent<GameConfigService>());
        config.planetsConfig.planets = Enumerable.Range(0, 32).Select(i => i % 4).ToArray(); // item index 6 on planet 2
        Assert.Same(config, GameConfigService.instance);

        Assert.False(session.IsStoryFinished(2)); // its activated item is not finished
        Assert.True(session.IsStoryFinished(3));  // none of its items activated: finished once selected
        Assert.True(session.IsStoryFinished(-1)); // the introduction always counts as selected
        Assert.False(session.IsStoryFinished(1)); // not selected
        session.items[6].finished = true;
        Assert.True(session.IsStoryFinished(2));
    }
}
