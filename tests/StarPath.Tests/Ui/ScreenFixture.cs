/*
 * Builds a world with one ScreenContainer and makes templates whose screens write their callbacks
 * to a shared log. Each screen made by Screen carries a ScreenRoot and a ScreenProbe, and the
 * probe appends entries such as "open:B" to the fixture's list. Tests act on the container,
 * advance frames with Step and read the entries with TakeLog.
 */
using Engine;
using Engine.Headless;
using StarPath.Ui;

namespace StarPath.Tests.Ui;

/// <summary>Logs the callbacks of the screen it sits on.</summary>
public sealed class ScreenProbe : Component
{
    /// <summary>
    /// Assigned after AddComponent, so the handlers read the field at call time and tolerate null.
    /// </summary>
    public List<string>? log;
    public int starts;
    ScreenRoot root = null!;

    protected override void Awake()
    {
        root = GetComponent<ScreenRoot>()!;
        root.openScreenDelegate += s => log?.Add("open:" + s.id);
        root.closeScreenDelegate += s => log?.Add("close:" + s.id);
    }

    protected override void Start()
    {
        starts++;
        // the screen's components subscribe to returns when they start
        root.returnToScreenDelegate += s => log?.Add("return:" + s.id);
    }

    protected override void OnDestroy() => log?.Add("destroy:" + root.id);
}

/// <summary>A world with a screen container and screen templates that log their callbacks.</summary>
public sealed class ScreenFixture : IDisposable
{
    /// <summary>
    /// Two frames make 0.5 s, and 0.25 is exact in binary, so clock values can be compared exactly.
    /// </summary>
    public readonly TestWorld test = new() { frameTime = 0.25f };
    public readonly List<string> log = new();
    public readonly ScreenContainer container;

    /// <param name="startReturn">How the start screen "A" comes back when screens above it go.</param>
    public ScreenFixture(ScreenTransitionConfig? startReturn = null)
    {
        var obj = test.world.CreateObject("Screens");
        container = obj.AddComponent<ScreenContainer>();
        container.startScreenTemplate = Screen("A", back: startReturn);
    }

    public World world => test.world;

    public Template Screen(string id, ScreenTransitionConfig? appear = null, ScreenTransitionConfig? back = null,
        Action<SceneObject>? extra = null) =>
        new(id, o =>
        {
            // Must come before the probe, which looks up the ScreenRoot on its own object.
            var root = o.AddComponent<ScreenRoot>();
            root.id = id;
            if (appear != null) root.appearTransition = appear;
            if (back != null) root.returnToScreenTransition = back;
            o.AddComponent<ScreenProbe>().log = log;
            extra?.Invoke(o);
        });

    public static ScreenTransitionConfig Timed(float disappear = 0.5f, float appear = 0.5f, string animId = "fade") =>
        ScreenTransitionConfig.Timed(animId, disappear, appear);

    public ScreenRoot Current => container.currentScreen!;

    /// <summary>
    /// Ids from bottom to top, such as "A,B".
    /// </summary>
    public string Stack => string.Join(",", container.screenStack.Select(s => s.id));

    public void Step(int frames = 1) => test.Step(frames);

    /// <summary>
    /// Empties the log, so each call returns only what happened since the last one.
    /// </summary>
    public string TakeLog()
    {
        var s = string.Join(" ", log);
        log.Clear();
        return s;
    }

    public void Dispose() => test.Dispose();
}
