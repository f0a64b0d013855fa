using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Tests.EndToEnd;

/// <summary>
/// Drives the real first scene as a therapist and a child do: taps, keys, touches and mouse strokes on
/// controls found by their object names in the screen on top. Every step fails with the screen stack
/// and what was missing, so that a broken road says where it broke.
/// </summary>
public sealed class SessionDriver
{
    public readonly TestWorld tw;
    public readonly ScreenContainer container;
    public readonly List<string> steps = new();

    public SessionDriver(TestWorld tw, AppOptions options)
    {
        this.tw = tw;
        // a tablet model of the content's device list, on which the free-drawing exercise runs
        ((HeadlessPlatform)tw.backend.platform).deviceModel = "SM-X200";
        AppScene.Build(tw.world, options);
        tw.stepped += WatchWording;
        tw.Step(2);
        container = tw.world.FindAll<ScreenContainer>().Single();
    }

    /// <summary>The first text drawn as a wording key (untranslated, or missing from the wording), with the screens then; null when none was.</summary>
    public string? wordingKeyDrawn { get; private set; }

    void WatchWording()
    {
        if (wordingKeyDrawn != null) return;
        foreach (string shown in tw.drawList.Texts())
        {
            if (shown.StartsWith("ui.", StringComparison.Ordinal) || shown.Contains("[Missing key", StringComparison.Ordinal))
            {
                wordingKeyDrawn = $"'{shown}' on the screens {(container == null ? "being made" : Stack)} {(steps.Count == 0 ? "before any step" : "after the steps " + string.Join(" > ", steps.TakeLast(3)))}";
                return;
            }
        }
    }

    public string Stack => string.Join(",", container.screenStack.Select(s => s.id));
    public ScreenRoot Top => container.currentScreen!;
    public string TopId => container.currentScreen?.id ?? "";

    /// <summary>Steps frames (and real time, for loopback requests) until the condition holds.</summary>
    public bool Wait(Func<bool> condition, double seconds = 20) => tw.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Waits until the screens are this stack with its top screen shown.</summary>
    public void ExpectStack(string stack, string why)
    {
        if (!Wait(() => Stack == stack && container.currentScreen!.sceneObject.activeInHierarchy))
            Fail($"{why}: expected the screens {stack}");
    }

    public void Fail(string what)
    {
        var bar = StoryUIScreen.instance;
        string shown = bar == null ? "no bar" : string.Join(",", Enum.GetValues<StoryUIButtonType>().Where(Shown));
        string slide = container.currentScreen?.sceneObject.GetComponent<ChapterPlayer>() is { } p ? $" on {p.currentChapterId}/{p.currentSlideId}" : "";
        throw new Xunit.Sdk.XunitException($"{what}; the screens are {Stack}{slide} (bar: {shown}); last steps: {string.Join(" > ", steps.TakeLast(12))}");
    }

    /// <summary>The shown object at this path of object names (each found at any depth below the previous one) in the top screen.</summary>
    public SceneObject On(string path) => In(Top.sceneObject, path);

    public SceneObject In(SceneObject root, string path)
    {
        var at = root;
        foreach (var name in path.Split('/'))
        {
            var next = at.FindDeep(name);
            if (next == null) Fail($"the screen {TopId} has no {path} ({name})");
            at = next!;
        }
        if (!at.activeInHierarchy)
        {
            var hidden = new List<string>();
            for (var o = at; o != null; o = o.parent) if (!o.activeSelf) hidden.Add(o.name);
            Fail(path + " is hidden by " + string.Join(",", hidden));
        }
        return at;
    }

    public bool Has(string path)
    {
        var at = Top.sceneObject;
        foreach (var name in path.Split('/'))
        {
            at = at.FindDeep(name)!;
            if (at == null) return false;
        }
        return at.activeInHierarchy;
    }

    public static InputField FieldOf(SceneObject labelled) => labelled.GetComponentInChildren<InputField>(includeInactive: true)!;

    /// <summary>Clicks into a labelled field, clears it with the keys and types as a user does.</summary>
    public void TypeInto(string path, string text, bool clear = false)
    {
        steps.Add("type " + path);
        var field = FieldOf(On(path));
        tw.Tap(field.sceneObject);
        if (!field.isFocused) Fail(path + " takes no focus from a click");
        if (clear)
        {
            tw.PressKey(Engine.Input.Key.End);
            for (int i = field.text.Length; i > 0; i--) tw.PressKey(Engine.Input.Key.Backspace);
        }
        tw.Type(text);
        if (!clear && field.text != text) Fail($"{path} holds '{field.text}' after typing '{text}'");
    }

    /// <summary>Clicks a button of the top screen; it must be shown and enabled.</summary>
    public void Click(string path, int frames = 2) => Click(On(path), path, frames);

    public void Click(SceneObject control, string what, int frames = 2)
    {
        steps.Add("click " + what);
        var button = control.GetComponent<Button>();
        if (button != null && !button.IsInteractable()) Fail(what + " is disabled");
        BringIntoView(control);
        tw.Tap(control);
        tw.Step(frames);
    }

    /// <summary>A tap as a finger makes it: down, held for a few frames, up.</summary>
    public void HeldTap(SceneObject control, string what)
    {
        steps.Add("held tap " + what);
        var at = TestWorld.ScreenCenterOf(control);
        tw.Push(Engine.Input.InputEvent.MouseMove(at));
        tw.Push(Engine.Input.InputEvent.MouseDown(at));
        tw.Step(4);
        tw.Push(Engine.Input.InputEvent.MouseUp(at));
        tw.Step(3);
    }

    /// <summary>A control outside the screen is brought in as a user does: by dragging its scroll view.</summary>
    void BringIntoView(SceneObject control)
    {
        for (int tries = 0; tries < 8; tries++)
        {
            var c = TestWorld.ScreenCenterOf(control);
            var size = tw.backend.screenSize;
            if (c.X >= 20 && c.X <= size.X - 20 && c.Y >= 20 && c.Y <= size.Y - 20) return;
            var scroll = control.GetComponentInParent<ScrollView>();
            if (scroll == null) return;
            var from = TestWorld.ScreenCenterOf(scroll.sceneObject);
            var delta = new Vector2(Math.Clamp(size.X / 2 - c.X, -500, 500), Math.Clamp(size.Y / 2 - c.Y, -300, 300));
            tw.DragMouse(from, delta, 12);
            tw.Step(30); // the map settles
        }
    }

    // ---- the story button bar ----

    public StoryUIScreen Bar => StoryUIScreen.instance ?? throw new Xunit.Sdk.XunitException("no story button bar");

    public bool Shown(StoryUIButtonType type) => Bar.GetButton(type) is { } b && b.sceneObject.activeInHierarchy && b.interactable;

    /// <summary>Taps a bar button of that type; it must be shown.</summary>
    public void Press(StoryUIButtonType type, int frames = 2)
    {
        steps.Add("press " + type);
        var button = Bar.GetButton(type);
        if (button == null || !button.sceneObject.activeInHierarchy) Fail(type + " is not shown on the bar");
        tw.Tap(button!.sceneObject);
        tw.Step(frames);
    }

    // ---- the child's journey ----

    /// <summary>What the therapist gives an item on the scoring screen.</summary>
    public Func<int, (int quote, bool left, bool right, string? comment)> scoring = i => (i % 4, i % 2 == 0, i % 3 == 0, null);
    /// <summary>Item numbers (from 1) whose exercise screens the driver went through, in order.</summary>
    public readonly List<int> exercisesPlayed = new();
    /// <summary>Item numbers scored, in order.</summary>
    public readonly List<int> itemsScored = new();
    /// <summary>Item numbers whose scoring screen showed the sides.</summary>
    public readonly HashSet<int> itemsWithSides = new();
    /// <summary>Per exercise item number, the strokes made: their number of points (press, each move, release) and first point on the sheet.</summary>
    public readonly Dictionary<int, List<(int points, Vector2 first)>> exerciseStrokes = new();
    public int planetsPlayed;
    public int slidesSeen;
    /// <summary>The kinds of chapter players met on the road.</summary>
    public readonly HashSet<string> playersSeen = new();

    public const string Map = "Starmap";

    Starmap Starmap => container.screenStack.Select(s => s.sceneObject.GetComponent<Starmap>()).FirstOrDefault(m => m != null)
        ?? throw new Xunit.Sdk.XunitException("no star map in " + Stack);

    /// <summary>Plays whatever the top screens show until the star map is on top again (or the end screen).</summary>
    public void PlayUntilMap(string what, int maxSteps = 3000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            var top = TopId;
            if (top == Map || top == "endsession") return;
            switch (top)
            {
                case "CardPopup":
                    CloseCard();
                    break;
                case "PassationScreen":
                    steps.Add("panel of item " + (ItemOfTop() + 1));
                    if (!Wait(() => Has("Launch"), 5)) Fail("the administration panel shows no launch button");
                    Click("Launch", 20);
                    break;
                case "StoryQuotationScreen":
                    Score();
                    break;
                case "Exercise18":
                case "Exercise19":
                case "Exercise22":
                    PlayExercise(top);
                    break;
                case "SlidePopup":
                    steps.Add("slide popup");
                    Press(StoryUIButtonType.Next, 10);
                    break;
                case "Story":
                case "Chapter":
                    PlaySlide();
                    break;
                default:
                    tw.Step(5);
                    break;
            }
        }
        Fail(what + " never came back to the star map");
    }

    int ItemOfTop() => Top.sceneObject.GetComponent<ItemDataHolder>()?.itemIndex ?? -1;

    string lastSlide = "";

    void PlaySlide()
    {
        var player = Top.sceneObject.GetComponent<ChapterPlayer>();
        if (player != null) playersSeen.Add(player.GetType().Name);
        string slide = player?.currentSlideId ?? "";
        if (slide != lastSlide) { slidesSeen++; lastSlide = slide; }
        // answers take touches once the cross-fade has brought them in
        var answers = Top.sceneObject.GetComponentsInChildren<AnswerButton>()
            .Where(a => a.sceneObject.activeInHierarchy && (a.GetComponentInChildren<Button>()?.IsInteractable() ?? false)).ToList();
        if (Shown(StoryUIButtonType.Next))
        {
            steps.Add("slide " + slide);
            Press(StoryUIButtonType.Next, 10);
        }
        else if (answers.Count > 0)
        {
            steps.Add("answer on " + slide);
            Click(answers[0].sceneObject, "answer", 10);
        }
        else tw.Step(10);
    }

    void Score()
    {
        int item = ItemOfTop();
        if (!Wait(() => Has("Confirm"), 5)) Fail("the scoring screen shows no confirm button");
        var (quote, left, right, comment) = scoring(item + 1);
        steps.Add($"score item {item + 1}: {quote}");
        Click("Quote" + quote);
        if (Has("Sides"))
        {
            itemsWithSides.Add(item + 1);
            SetToggle("Sides/Left", left);
            SetToggle("Sides/Right", right);
        }
        if (comment != null) TypeInto("Comment", comment);
        itemsScored.Add(item + 1);
        Click("Confirm", 20);
    }

    /// <summary>Sets an on/off control by clicking it when it is not already as wanted.</summary>
    public void SetToggle(string path, bool on)
    {
        var o = On(path);
        var toggle = o.GetComponentInChildren<Toggle>(includeInactive: true);
        var sw = o.GetComponentInChildren<SwitchToggle>(includeInactive: true);
        if (sw != null) toggle = null;
        bool isOn = sw?.isOn ?? toggle?.isOn ?? throw new Xunit.Sdk.XunitException(path + " is no toggle");
        // a switch takes its touches on its own button
        if (isOn != on) Click(sw?.button?.sceneObject ?? toggle!.sceneObject, path);
        bool now = sw?.isOn ?? toggle!.isOn;
        if (now != on) Fail($"{path} did not turn {(on ? "on" : "off")}");
    }

    static readonly Vector2 Centre = new(640, 400);

    void PlayExercise(string id)
    {
        int item = ItemOfTop() + 1;
        exercisesPlayed.Add(item);
        var strokes = exerciseStrokes[item] = new();
        steps.Add("exercise " + id);
        tw.Step(3);
        switch (id)
        {
            case "Exercise18":
                Click("StartButton", 3);
                // one finger: down at the centre, round the circle once and a quarter, up
                tw.TouchDown(0, Centre);
                tw.Step();
                for (int a = 0; a <= 450; a += 10)
                {
                    float r = a == 0 ? 60 : 160, t = (a - 90) * MathF.PI / 180;
                    tw.TouchMove(0, Centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
                    tw.Step();
                }
                tw.TouchUp(0, Centre + new Vector2(0, -160));
                tw.Step(2);
                strokes.Add((1 + 46 + 1, Vector2.Zero));
                break;
            case "Exercise19":
                // two mouse strokes across the sheet
                strokes.Add(MouseStroke(Enumerable.Range(0, 16).Select(i => Centre + new Vector2(-300 + 40 * i, 60 + 4 * i)).ToList()));
                strokes.Add(MouseStroke(Enumerable.Range(0, 8).Select(i => Centre + new Vector2(-100 + 30 * i, -80)).ToList()));
                break;
            case "Exercise22":
                HeldTap(On("StartButton"), "StartButton");
                // through the centres of the top row of targets
                var row = Enumerable.Range(0, StarPath.Exercises.ExerciseTemplates.GridColumns)
                    .Select(c => Centre + StarPath.Exercises.ExerciseTemplates.TargetPosition(c, 0)).ToList();
                var path = new List<Vector2>();
                for (int k = 0; k + 1 < row.Count; k++)
                    for (int j = 0; j < 6; j++) path.Add(Vector2.Lerp(row[k], row[k + 1], j / 6f));
                path.Add(row[^1]);
                strokes.Add(MouseStroke(path));
                break;
        }
        if (!Wait(() => Shown(StoryUIButtonType.Check), 5)) Fail(id + " offers no check after the strokes");
        Press(StoryUIButtonType.Check, 3);
        if (!Wait(() => Shown(StoryUIButtonType.Next), 5)) Fail(id + " offers no next after the check");
        Press(StoryUIButtonType.Next, 20);
    }

    /// <summary>Presses the mouse at the first point, moves one frame per point, releases at the last;
    /// gives the points the recorder keeps (press, each move, release) and the first on the sheet.</summary>
    public (int points, Vector2 first) MouseStroke(IReadOnlyList<Vector2> points)
    {
        tw.Push(Engine.Input.InputEvent.MouseMove(points[0]));
        tw.Push(Engine.Input.InputEvent.MouseDown(points[0]));
        tw.Step();
        for (int i = 1; i < points.Count; i++)
        {
            tw.Push(Engine.Input.InputEvent.MouseMove(points[i]));
            tw.Step();
        }
        tw.Push(Engine.Input.InputEvent.MouseUp(points[^1]));
        tw.Step(2);
        return (points.Count + 1, points[0] - Centre);
    }

    /// <summary>Cards shown by the reward popup, in order.</summary>
    public int cardsShown;

    /// <summary>Closes the reward popup with its button once it has come in.</summary>
    public void CloseCard()
    {
        cardsShown++;
        steps.Add("card");
        if (!Wait(() => Has("Close"), 5)) Fail("the reward popup shows no close button");
        tw.StepSeconds(1);
        Click("Close", 20);
    }

    /// <summary>Opens the in-game menu with its button and takes one of its entries.</summary>
    public void MenuEntry(string entry)
    {
        var menu = IngameMenuController.instance ?? throw new Xunit.Sdk.XunitException("no in-game menu");
        Click(In(menu.sceneObject, "MenuButton"), "menu", 20);
        Click(In(menu.sceneObject, entry), "menu " + entry, 10);
    }

    // ---- the star map ----

    public Starmap map => Starmap;

    /// <summary>Taps the planet pictures of these slots to choose their stories, then confirms the choice.</summary>
    public void ChooseStories(params int[] slots)
    {
        var m = Starmap;
        foreach (int slot in slots)
        {
            var planet = m.planetButtons[slot] ?? throw new Xunit.Sdk.XunitException("no planet in slot " + slot);
            Click(planet.sceneObject.Find("Picture")!, "planet " + slot, 3);
        }
        Click("Go/Play", 5);
        ExpectStack(StackWith("ConfirmLaunch"), "the story choice asks for a confirmation");
        Click("Yes", 10);
    }

    string StackWith(string top) => string.Join(",", container.screenStack.Select(s => s.id).TakeWhile(id => id != Map).Append(Map).Append(top));

    /// <summary>Plays every planet in the order the map selects them, then the outro.</summary>
    public void PlayAllPlanets(Action<SessionDriver, int>? afterPlanet = null)
    {
        var s = Starmap.session!;
        for (int guard = 0; guard < 40 && !s.allChaptersFinished; guard++)
        {
            // the finish animation selects the next planet; wait for it
            tw.StepSeconds(2.5f);
            while (TopId == "CardPopup") { CloseCard(); tw.StepSeconds(2.5f); }
            // the map of this moment: a relaunch of the session opens a new one
            var m = Starmap;
            s = m.session!;
            int slot = m.selectedPlanetIndex;
            if (slot < 0 || slot >= s.finishedPlanets!.Length || s.finishedPlanets[slot])
            {
                int next = Array.IndexOf(s.finishedPlanets!, false);
                Click(m.planetButtons[next]!.sceneObject.Find("Picture")!, "planet " + next, 3);
            }
            steps.Add("play planet " + m.selectedPlanetIndex);
            Click("Go/Play", 10);
            PlayUntilMap("planet " + slot);
            planetsPlayed++;
            afterPlanet?.Invoke(this, planetsPlayed);
        }
        if (!s.allChaptersFinished) Fail("planets left unfinished");
        tw.StepSeconds(2.5f);
        while (TopId == "CardPopup") { CloseCard(); tw.StepSeconds(2.5f); }
        Click("Outro/Button", 10);
        PlayUntilMap("the outro");
    }
}
