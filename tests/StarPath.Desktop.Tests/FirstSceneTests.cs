using Engine.Headless;
using StarPath.Ui;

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
        // the first frame is the screens' background alone, which the window paints as its clear; no
        // title that the sign-in's heading then replaces elsewhere
        Assert.Empty(tw.drawList.Texts());
        var background = Engine.Raylib.DrawListRenderer.OpaqueBackground(tw.drawList, tw.world.screenSize);
        Assert.Equal(Theme.Therapist.background, background);
        // the next frame is the sign-in as it stays: not an empty frame, nor its wording keys, on the
        // same background
        tw.Step();
        Assert.Equal(Theme.Therapist.background, Engine.Raylib.DrawListRenderer.OpaqueBackground(tw.drawList, tw.world.screenSize));
        var texts = tw.drawList.Texts().ToList();
        Assert.Contains("Connexion", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("ui.", StringComparison.Ordinal) || t.StartsWith("[Missing", StringComparison.Ordinal));
        Assert.DoesNotContain(tw.world.FindAll<Engine.Ui.InterfaceLayer>(), l => l.sceneObject.name == "Splash");
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1600, 900)]
    [InlineData(1024, 768)]
    public void The_fonts_rasterised_while_the_window_opens_are_the_sizes_the_sign_in_draws(int width, int height)
    {
        string data = Directory.CreateTempSubdirectory("starpath-first-").FullName;
        using var embedded = new EmbeddedServer(data);
        using var tw = new TestWorld(dataPath: data);
        tw.backend.screenSize = new System.Numerics.Vector2(width, height);
        var settings = new DesktopSettings { dataDir = data, width = width, height = height };
        using var app = FirstScene.Build(tw.world, settings, embedded);
        tw.Step(2);
        // as the window's fonts key them: the file's style and the whole pixel size
        static (Engine.Rendering.Font, Engine.Rendering.FontStyle, int) Key(Engine.Rendering.Font f, Engine.Rendering.FontStyle s, float size) => (f, s, (int)MathF.Round(size));
        var drawn = tw.drawList.commands.Where(c => c.type == Engine.Rendering.DrawCommandType.Text)
            .Select(c => Key(c.text.font, c.text.style, c.text.size)).ToHashSet();
        var ahead = FirstScene.FontsAhead(settings).Select(f => Key(f.font, f.style, f.size)).ToHashSet();
        Assert.Equal(drawn.OrderBy(k => k.Item3), ahead.OrderBy(k => k.Item3));
    }
}
