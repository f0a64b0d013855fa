using Engine.Headless;

namespace StarPath.Desktop.Tests;

/// <summary>What the window shows while the application comes in.</summary>
public class FirstSceneTests
{
    [Fact]
    public void The_splash_gives_way_to_the_sign_in_complete_in_its_wording()
    {
        string data = Directory.CreateTempSubdirectory("starpath-first-").FullName;
        using var embedded = new EmbeddedServer(data);
        using var tw = new TestWorld(dataPath: data);
        using var app = FirstScene.Build(tw.world, new DesktopSettings { dataDir = data }, embedded);
        tw.Step();
        Assert.Equal(["StarPath"], tw.drawList.Texts());
        // the next frame is the sign-in as it stays: not an empty frame, nor its wording keys
        tw.Step();
        var texts = tw.drawList.Texts().ToList();
        Assert.Contains("Connexion", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("ui.", StringComparison.Ordinal) || t.StartsWith("[Missing", StringComparison.Ordinal));
        Assert.DoesNotContain(tw.world.FindAll<Engine.Ui.InterfaceLayer>(), l => l.sceneObject.name == "Splash");
    }
}
