using Engine.Headless;
using Engine.Rendering;

namespace StarPath.Desktop.Tests;

/// <summary>What the window shows while the application comes in.</summary>
public class FirstSceneTests
{
    static string[] Texts(DrawList list) => list.commands.Where(c => c.type == DrawCommandType.Text)
        .Select(c => c.text.text.Substring(c.text.start, Math.Min(c.text.length, c.text.text.Length - c.text.start))).ToArray();

    [Fact]
    public void The_splash_gives_way_to_the_sign_in_complete_in_its_wording()
    {
        string data = Directory.CreateTempSubdirectory("starpath-first-").FullName;
        using var embedded = new EmbeddedServer(data);
        using var tw = new TestWorld(dataPath: data);
        using var app = FirstScene.Build(tw.world, new DesktopSettings { dataDir = data }, embedded);
        tw.Step();
        Assert.Equal(["StarPath"], Texts(tw.drawList));
        // the next frame is the sign-in as it stays: not an empty frame, nor its wording keys
        tw.Step();
        var texts = Texts(tw.drawList);
        Assert.Contains("Connexion", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("ui.", StringComparison.Ordinal) || t.StartsWith("[Missing", StringComparison.Ordinal));
        Assert.DoesNotContain(tw.world.FindAll<Engine.Ui.InterfaceLayer>(), l => l.sceneObject.name == "Splash");
    }
}
