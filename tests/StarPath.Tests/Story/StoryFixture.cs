using System.Text.Json.Nodes;
using Engine;
using Engine.Headless;
using Engine.Media;
using Engine.Ui;
using StarPath.Core;
using StarPath.Server.Content;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>
/// A headless world with the shipped pictures and sounds, the demo content parsed into the content
/// service, a signed-in session, and a screen container whose start screen "Map" stands for the star
/// map. Chapters are played by pushing the real player templates with a chapter holder, as the star
/// map does.
/// </summary>
public sealed class StoryFixture : IDisposable
{
    static readonly Lazy<string> document = new(() => ContentDocumentBuilder.Build(Path.Combine(RepositoryFiles.Root, "content")));

    public readonly TestWorld t;
    public readonly DataService data;
    public readonly AccountService account;
    public readonly ScreenContainer container;
    public readonly PatientData patient;
    public readonly Log.LogCapture log = Log.Capture();

    public SessionData session => patient.sessions![0];

    public StoryFixture(AgeRange band, bool audio = true, float width = 1280, float height = 800)
    {
        ServiceRegistry.ResetAll();
        t = new TestWorld(RepositoryFiles.Assets);
        t.backend.screenSize = new System.Numerics.Vector2(width, height);
        DataService d = null!;
        AccountService a = null!;
        ScreenContainer c = null!;
        t.world.Build(() =>
        {
            var services = t.world.CreateObject("Services");
            d = services.AddComponent<DataService>();
            a = services.AddComponent<AccountService>();
            var layer = new UiBuilder(t.world).Layer("Screens");
            var holder = layer.Child("ScreenContainer").Stretch();
            c = holder.obj.AddComponent<ScreenContainer>();
            c.startScreenTemplate = new Template("Map", o =>
            {
                o.AddComponent<RectTransform>().Stretch();
                o.AddComponent<ScreenRoot>().id = "Map";
            });
        });
        (data, account, container) = (d, a, c);
        Assert.True(data.ParseJSONData(JsonNode.Parse(document.Value)));
        var s = new SessionData { ageRange = band, audioEnabled = audio, textEnabled = true, storyEnabled = true };
        foreach (var item in s.items) item.activated = true;
        patient = new PatientData { initials = "AB", ID = "AB0001", sessions = new[] { s } };
        account.currentSession = s;
        t.Step(2);
    }

    public Dictionary<string, StoryChapter> chapters => data.chapters[(int)session.ageRange];

    /// <summary>
    /// Pushes a player screen for a chapter and steps its first frames: under the container, or at the
    /// scene root as the star map does.
    /// </summary>
    public T Play<T>(Template screen, int chapterIndex, bool showStory = true, bool atSceneRoot = false) where T : ChapterPlayer
    {
        var root = atSceneRoot ? container.PushScreen(screen, null) : container.PushScreen(screen);
        var holder = root.sceneObject.AddComponent<StoryChapterDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = 0;
        holder.chapterIndex = chapterIndex;
        holder.showStory = showStory;
        t.Step(3);
        return root.sceneObject.GetComponent<T>()!;
    }

    public StoryUIScreen bar => StoryUIScreen.instance!;

    /// <summary>Taps a bar button of that type (it must be shown) and steps the press through.</summary>
    public void Press(StoryUIButtonType type)
    {
        var button = bar.GetButton(type)!;
        Assert.True(button.sceneObject.activeInHierarchy, $"{type} is not shown");
        t.Tap(button.sceneObject);
        t.Step(2);
    }

    public string Stack => string.Join(",", container.screenStack.Select(s => s.id));

    public string Shown => string.Join(",", bar.buttons.Where(b => b.button!.sceneObject.activeSelf).Select(b => b.type).Distinct().OrderBy(x => x));

    public ScreenRoot map => container.screenStack[0];

    /// <summary>The texts of the slide area, in order.</summary>
    public static string[] Texts(SlideBuilderBase player) =>
        player.container!.sceneObject.GetComponentsInChildren<Text>().Select(x => x.text).ToArray();

    /// <summary>The pictures of the slide area, in order (background first).</summary>
    public static string[] Pictures(SlideBuilderBase player) =>
        player.container!.sceneObject.GetComponentsInChildren<SlideImageFit>()
            .Select(x => x.picture?.sprite is { } s ? Path.GetFileNameWithoutExtension(s.name) : "none").ToArray();

    public void Dispose()
    {
        log.Dispose();
        t.Dispose();
        ServiceRegistry.ResetAll();
    }
}
