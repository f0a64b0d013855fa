using Engine;
using Engine.Headless;
using Engine.Pdf;
using Engine.Ui;
using StarPath.Core;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Manuals;

/// <summary>
/// A headless world with the content, save and account services pointed at a server, and a screen
/// container whose start screen the test builds; popups are plain screens that log nothing.
/// </summary>
public abstract class ScreenWorldTest : ServiceTestBase
{
    protected TestWorld tw = null!;
    protected DataService data = null!;
    protected AccountService account = null!;
    protected ScreenContainer container = null!;

    protected ScreenWorldTest(CoreTestServer server) : base(server) { }

    protected void Start(string domain, Template startScreen)
    {
        (tw, data, _) = StartServices(domain);
        tw.world.Build(() =>
        {
            account = tw.world.CreateObject("Account").AddComponent<AccountService>();
            var screens = tw.world.CreateObject("Screens");
            screens.AddComponent<RectTransform>();
            container = screens.AddComponent<ScreenContainer>();
            container.startScreenTemplate = startScreen;
        });
        tw.Step(2);
    }

    /// <summary>A screen with a root and what <paramref name="body"/> adds.</summary>
    protected static Template Screen(string id, Action<SceneObject>? body = null) => new(id, o =>
    {
        o.AddComponent<RectTransform>();
        o.AddComponent<ScreenRoot>().id = id;
        body?.Invoke(o);
    });

    /// <summary>The manual viewer screen: a root with a PDF viewer below it.</summary>
    protected static Template ViewerScreen() => Screen("Viewer", o =>
    {
        var v = o.world.CreateObject("Pdf", o);
        v.AddComponent<RectTransform>().Stretch(0, 0, 0, 0);
        v.AddComponent<PdfViewer>();
    });

    protected string Stack => string.Join(",", container.screenStack.Select(s => s.id));

    protected static PdfViewer ViewerOf(ScreenRoot screen) => screen.sceneObject.GetComponentInChildren<PdfViewer>(includeInactive: true)!;
}
