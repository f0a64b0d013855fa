/*
 * Exercises the in-game menu in a headless world: when it shows, its progress gauge and drawer,
 * its outro and quit entries, popups over it, and the music controller. MenuFixture builds a
 * screen container, the menu and a patient with one session; the tests push screens from its
 * factories, step frames, then read the scene, the draw list or the shared log. The menu follows
 * the container's stack, so a star map has to be pushed and frames stepped before the menu's
 * content and gauge can be used.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Media;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Core;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>
/// A container whose start screen is the home screen ("home"), the in-game menu built as the first scene builds it, and
/// a star map screen ("Starmap") with a session of its own that the tests push.
/// </summary>
public sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// At 30 frames a second, the Step(20) used after a tap covers two thirds of a second, in which
    /// the drawer has to finish folding.
    /// </summary>
    public readonly TestWorld test = new(RepositoryFiles.Assets) { frameTime = 1f / 30 };
    /// <summary>
    /// Lists the clips that were started, which lets the music test tell a restart from a clip that
    /// simply plays on.
    /// </summary>
    public readonly RecordingAudio audio = new();
    /// <summary>
    /// Shared by the probes of all screens made by Screen, so entries such as "return:Starmap" from
    /// different screens end up in one list.
    /// </summary>
    public readonly List<string> log = new();
    public readonly ScreenContainer container;
    public readonly IngameMenuController menu;
    public readonly PatientData patient = new();

    public MenuFixture()
    {
        // Field initialisers have already created the world, but nothing is built in it yet. The
        // reset has to come before the menu, which is fetched from its static instance below.
        ServiceRegistry.ResetAll();
        test.backend.audio = audio;
        var session = new SessionData();
        // Six activated items with the first one finished: the gauge should show points 0 to 5,
        // with only point 0 finished.
        for (int i = 0; i < 6; i++) session.items[i].activated = true;
        session.items[0].finished = true;
        patient.sessions = new[] { session };
        var layer = new UiBuilder(test.world).Layer("Screens");
        container = layer.Child("Container").Stretch().obj.AddComponent<ScreenContainer>();
        // The start screen carries the id that the quit entry looks for, so there is a home below
        // whatever the tests push.
        container.startScreenTemplate = Screen(PlayOutroAndQuit.HomeScreenId);
        IngameMenuTemplate.Build(test.world, container);
        menu = IngameMenuController.instance!;
        test.Step(2);
    }

    /// <summary>
    /// The extra step runs last, when the rectangle, the screen root and the probe are already on
    /// the object.
    /// </summary>
    public Template Screen(string id, Action<SceneObject>? extra = null) => new(id, o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = id;
        o.AddComponent<ScreenProbe>().log = log;
        extra?.Invoke(o);
    });

    /// <summary>
    /// Each read gives a new template, but the screens share the fixture's patient, so a test can
    /// change the session before it pushes the star map.
    /// </summary>
    public Template StarmapScreen => Screen(StoryScreens.StarmapId, o =>
    {
        var holder = o.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = 0;
    });

    /// <summary>
    /// The path starts at the menu's root. A wrong path throws with its name instead of failing
    /// later on a null.
    /// </summary>
    public SceneObject Find(string path) => menu.sceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);
    public SceneObject MenuButton => Find("Content/MenuButton");
    public SceneObject Drawer => Find("Content/Drawer");

    /// <summary>
    /// Needs a star map in the stack, as the button is hidden without one, and a folded menu, as
    /// the same button also folds it.
    /// </summary>
    public void OpenMenu()
    {
        test.Tap(MenuButton);
        Assert.True(test.StepUntil(() => menu.foldAnim!.isUnfolded, 60));
    }

    public void Dispose()
    {
        // The world goes first, while its services are still registered; then the static instances
        // are cleared for the next test.
        test.Dispose();
        ServiceRegistry.ResetAll();
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because the fixture
/// resets static services that other tests use too.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class IngameMenuTests
{
    [Fact]
    public void Menu_shows_while_a_star_map_is_in_the_stack_with_the_gauge_of_its_session()
    {
        using var f = new MenuFixture();
        Assert.False(f.Find("Content").activeSelf);
        // Without a star map there is no session to show, so the gauge does not exist at all,
        // rather than being hidden.
        Assert.Null(f.menu.progressionGauge);

        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(3);
        Assert.True(f.Find("Content").activeInHierarchy);
        var gauge = f.menu.progressionGauge!;
        Assert.False(gauge.sceneObject.activeSelf); // hidden until a screen shows it
        f.menu.SetProgressionGaugeVisibility(true);
        f.test.Step(2);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, gauge.points.Select(p => p.index));
        Assert.Equal(new[] { true, false, false, false, false, false }, gauge.points.Select(p => p.finished));

        // a screen's gauge controller reaches the menu through its hook
        f.container.PushScreen(f.Screen("Chapter", o => o.AddComponent<ProgressionGaugeController>().visibility = false));
        // The star map is still in the stack below the chapter, so the gauge lives on and is only
        // hidden by the controller's false visibility.
        f.test.Step(2);
        Assert.False(gauge.sceneObject.activeSelf);

        f.container.ReturnToScreen(PlayOutroAndQuit.HomeScreenId);
        f.test.Step(2);
        Assert.False(f.Find("Content").activeSelf);
        Assert.Null(f.menu.progressionGauge);
        // Returning home removes the star map, and its gauge is destroyed with it, so a reference
        // to a gauge must not be kept beyond its star map.
        Assert.True(gauge.isDestroyed);
    }

    /// <summary>
    /// Three ways to put a popup up: the template brings its own layer and PushPopup is given null,
    /// PushPopup is left to its default, or PushScreen pushes a screen with isPopup set.
    /// </summary>
    public enum PopupKind { OwnLayer, ContainerLayer, ScreenMarkedAsPopup }

    /// <summary>A popup with a full-screen scrim of its own that counts the touches it takes.</summary>
    static Template CountingPopup(PopupKind kind, List<string> taps) => new("Popup", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        if (kind == PopupKind.OwnLayer) ChildKit.PopupLayer(o);
        var screen = o.AddComponent<ScreenRoot>();
        screen.id = "Popup";
        screen.isPopup = kind == PopupKind.ScreenMarkedAsPopup;
        var scrim = new UiBuilder(o).Button("Scrim").Stretch();
        // One entry per tap, so the list shows both that the scrim was hit and how often.
        scrim.Get<Button>().onClick.AddListener(() => taps.Add("popup"));
    });

    [Theory]
    [InlineData(PopupKind.OwnLayer)]
    [InlineData(PopupKind.ContainerLayer)]
    [InlineData(PopupKind.ScreenMarkedAsPopup)]
    public void A_popup_draws_over_the_menu_and_takes_the_touches_where_the_menu_is(PopupKind kind)
    {
        using var f = new MenuFixture();
        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.menu.SetProgressionGaugeVisibility(true);
        f.test.Step(2);
        var taps = new List<string>();
        var template = CountingPopup(kind, taps);
        var popup = kind switch
        {
            PopupKind.OwnLayer => f.container.PushPopup(template, null),
            PopupKind.ContainerLayer => f.container.PushPopup(template),
            _ => f.container.PushScreen(template),
        };
        f.test.Step(3);

        var ui = f.test.world.ui;
        var layers = ui.rootLayers.ToList();
        var menuLayer = f.menu.GetComponent<InterfaceLayer>()!;
        // Looks up the layer the popup really ended up in, so the same check serves all three
        // kinds.
        var popupLayer = UiSystem.LayerOf(popup.sceneObject)!;
        // Root layers are listed from back to front, so the smaller index is drawn first and lies
        // underneath.
        Assert.True(layers.IndexOf(menuLayer) < layers.IndexOf(popupLayer), "the menu's layer is drawn after the popup's");
        // the menu button and the gauge are under the popup's scrim
        foreach (var element in new[] { f.MenuButton, f.menu.progressionGauge!.sceneObject })
        {
            var top = ui.HitTop(TestWorld.ScreenCenterOf(element));
            Assert.NotNull(top);
            Assert.True(top!.IsChildOf(popup.sceneObject), $"{element.name} takes the touch over the popup");
        }
        // The tap goes to the button's place on the screen, where the scrim now lies. The frames
        // after it would let a drawer that had wrongly taken the touch start to unfold.
        f.test.Tap(f.MenuButton);
        f.test.Step(20);
        Assert.Equal(new[] { "popup" }, taps);
        Assert.False(f.menu.foldAnim!.animDirection);

        // once the popup is gone the menu is on top again
        f.container.PopScreen();
        f.test.Step(3);
        // The order is read again because the list above is a copy taken while the popup was up.
        Assert.True(ui.rootLayers.ToList().IndexOf(menuLayer) > ui.rootLayers.ToList().IndexOf(UiSystem.LayerOf(f.container.sceneObject)!));
        f.OpenMenu();
    }

    /// <summary>
    /// The left and right screen edges, taken from the rectangle's local corners. This holds for an
    /// element that is neither rotated nor mirrored; otherwise min could be greater than max.
    /// </summary>
    static (float min, float max) SpanX(RectTransform r) => (r.LocalToScreen(r.rect.min).X, r.LocalToScreen(r.rect.max).X);

    [Fact]
    public void The_gauge_end_steps_stay_inside_the_pill()
    {
        using var f = new MenuFixture();
        // more steps than the gauge shows: the last one waits beyond the right end, the first at the left
        for (int i = 0; i < 14; i++) f.patient.sessions![0].items[i].activated = true;
        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.menu.SetProgressionGaugeVisibility(true);
        f.test.Step(2);
        var gauge = f.menu.progressionGauge!;
        var pill = gauge.sceneObject.Find("Pill")!.rectTransform;
        // The first and last steps test the two ends of the pill, and step 7 has neighbours on
        // both sides.
        foreach (int selected in new[] { 0, 7, 13 })
        {
            gauge.CenterOnStep(gauge.points[selected].index);
            // Gives the movement over a second (40 frames of 1/30) to settle before positions are
            // measured.
            f.test.Step(40);
            var inside = SpanX(pill);
            // Steps with zero alpha are invisible and may lie beyond the pill.
            foreach (var step in gauge.points.Where(p => p.alpha > 0))
            {
                var r = SpanX(step.sceneObject.rectTransform);
                Assert.True(r.min >= inside.min && r.max <= inside.max, $"step {step.index + 1} leaves the pill (centred on {selected + 1})");
            }
            // neighbouring shown steps never overlap
            var xs = gauge.points.Where(p => p.alpha > 0.5f).Select(p => SpanX(p.sceneObject.rectTransform)).OrderBy(r => r.min).ToList();
            // Sorted by left edge, each step must begin at or after the end of the one before;
            // touching edges pass. Steps at half opacity or less are left out.
            for (int k = 1; k < xs.Count; k++) Assert.True(xs[k].min >= xs[k - 1].max, $"steps overlap (centred on {selected + 1})");
        }
    }

    [Fact]
    public void The_turning_marker_sits_over_the_selected_step()
    {
        using var f = new MenuFixture();
        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.menu.SetProgressionGaugeVisibility(true);
        f.test.Step(2);
        var gauge = f.menu.progressionGauge!;
        // Step 0 is finished and step 3 is not, so the marker is checked against both looks of a
        // step.
        foreach (int selected in new[] { 0, 3 })
        {
            gauge.SelectStep(gauge.points[selected].index);
            f.test.Step(40);
            var step = TestWorld.ScreenCenterOf(gauge.points[selected].sceneObject);
            var marker = TestWorld.ScreenCenterOf(gauge.selectionMarker!);
            // it was placed half the gauge's width to the left of its step, outside the pill
            Assert.True(MathF.Abs(marker.X - step.X) < 1, $"marker at x {marker.X}, step {selected + 1} at {step.X}");
            Assert.True(MathF.Abs(marker.Y - step.Y) < 1, "the marker is around its step");
            // the marker takes the steps' colour, dark on the dark pill: its rim, left untinted, stands out
            var rim = gauge.selectionMarker!.Find("Rim")!.GetComponent<Image>()!;
            var pill = gauge.sceneObject.Find("Pill")!.GetComponent<Engine.Ui.RoundedBox>()!.color;
            Assert.True(rim.sceneObject.activeInHierarchy);
            Assert.True(ColorContrast.Ratio(rim.color, pill) >= 3, $"rim {rim.color} on the pill {pill}");
            // it turns behind the step: its disc (step 1 is finished, a mint disc with a dark number)
            // and number are drawn after it
            var commands = f.test.drawList.commands;
            // The index of the first command drawn by this very object, not by its children, or -1
            // when it drew nothing.
            int First(SceneObject o) => commands.FindIndex(c => ReferenceEquals(c.source, o));
            var stepObject = gauge.points[selected].sceneObject;
            int markerAt = First(gauge.selectionMarker), discAt = First(stepObject.Find("Disc")!), numberAt = First(stepObject.Find("Number")!);
            // Later commands paint over earlier ones. Only the marker needs the check against -1:
            // once it is at least 0, a missing disc or number breaks the rising order and fails as
            // well.
            Assert.True(markerAt >= 0 && markerAt < discAt && discAt < numberAt, $"marker {markerAt}, disc {discAt}, number {numberAt}");
        }
    }

    [Fact]
    public void Gauge_visibility_without_a_gauge_does_nothing()
    {
        using var f = new MenuFixture();
        // No star map was pushed, so there is no gauge: neither call may throw or create one.
        f.menu.SetProgressionGaugeVisibility(true);
        f.menu.SetProgressionGaugeVisibility(false);
        f.test.Step();
        Assert.Null(f.menu.progressionGauge);
    }

    /// <summary>
    /// The held touch is never lifted, which tells folding on release from folding on press: the
    /// menu has to stay open until the finger goes up.
    /// </summary>
    public enum Release { MouseOnDrawer, MouseOutside, TouchOnDrawer, TouchOutside, TouchHeldOutside }

    [Theory]
    [InlineData(Release.MouseOnDrawer, true)]
    [InlineData(Release.TouchOnDrawer, true)]
    [InlineData(Release.MouseOutside, false)]
    [InlineData(Release.TouchOutside, false)]
    [InlineData(Release.TouchHeldOutside, true)]
    public void An_open_menu_folds_on_a_release_outside_its_panels(Release release, bool staysOpen)
    {
        using var f = new MenuFixture();
        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.OpenMenu();
        // a point of the drawer with no control under it (below its title, left of the entries' centre)
        var drawer = f.Drawer.rectTransform;
        var onDrawer = drawer.LocalToScreen(new Vector2(drawer.rect.x + 10, drawer.rect.y + 10));
        var outside = new Vector2(900, 300);
        switch (release)
        {
            case Release.MouseOnDrawer: f.test.Click(onDrawer); break;
            case Release.MouseOutside: f.test.Click(outside); break;
            case Release.TouchOnDrawer: f.test.TouchTap(onDrawer); break;
            case Release.TouchOutside: f.test.TouchTap(outside); break;
            case Release.TouchHeldOutside:
                f.test.TouchDown(0, outside);
                f.test.Step(3);
                break;
        }
        f.test.Step(20);
        // The direction says where the drawer is heading and isUnfolded whether it is fully open,
        // so checking both rules out a drawer caught halfway.
        Assert.Equal(staysOpen, f.menu.foldAnim!.animDirection);
        Assert.Equal(staysOpen, f.menu.foldAnim.isUnfolded);
    }

    [Fact]
    public void The_menu_button_opens_and_folds_the_menu()
    {
        using var f = new MenuFixture();
        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        // Taken from the running menu, not from a constant, so that the last assertion shows that
        // folding brings the drawer back to exactly where it began.
        var folded = f.Drawer.rectTransform.anchoredPosition;
        Assert.True(f.Drawer.rectTransform.LocalToScreen(f.Drawer.rectTransform.rect.max).X < 0); // off screen
        f.OpenMenu();
        Assert.Equal(IngameMenuTemplate.UnfoldedPosition, f.Drawer.rectTransform.anchoredPosition);
        f.test.Tap(f.MenuButton);
        f.test.Step(20);
        Assert.False(f.menu.foldAnim!.animDirection);
        Assert.Equal(folded, f.Drawer.rectTransform.anchoredPosition);
    }

    [Fact]
    public void Outro_entry_returns_to_the_star_map_with_the_exit_command()
    {
        using var f = new MenuFixture();
        var starmap = f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.container.PushScreen(f.Screen("Chapter"));
        f.container.PushScreen(f.Screen("Exercise"));
        f.test.Step(2);
        f.OpenMenu();
        // Drops what the pushes logged, so a return found below can only come from the tap.
        f.log.Clear();
        f.test.Tap(f.Find("Content/Drawer/Outro"));
        f.test.Step(20);
        Assert.Equal(PlayOutroAndQuit.HomeScreenId + ",Starmap", string.Join(",", f.container.screenStack.Select(s => s.id)));
        Assert.Contains("return:Starmap", f.log);
        // The command is looked for on the instance pushed at the start, so the star map must have
        // been kept, not rebuilt. Single also fails if a second command was attached.
        Assert.Equal(Command.Exit, starmap.sceneObject.GetComponents<CommandDataHolder>().Single().command);
        Assert.False(f.menu.foldAnim!.isUnfolded);
    }

    [Fact]
    public void Outro_entry_on_the_star_map_itself_only_attaches_one_command()
    {
        using var f = new MenuFixture();
        var starmap = f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.log.Clear();
        var entry = f.Find("Content/Drawer/Outro").GetComponent<PlayOutroAndQuit>()!;
        // Called directly and twice without a frame between, so the second call has to notice the
        // command that the first one has just attached.
        entry.Apply();
        entry.Apply();
        f.test.Step(3);
        // The star map is already on top, so no screen is left and no return is logged.
        Assert.DoesNotContain(f.log, l => l.StartsWith("return:", StringComparison.Ordinal));
        Assert.Equal(Command.Exit, starmap.sceneObject.GetComponents<CommandDataHolder>().Single().command);
        Assert.Same(starmap, f.container.currentScreen);

        // the command is there the next time the star map is returned to
        f.container.PushScreen(f.Screen("Chapter"));
        f.test.Step(2);
        f.container.PopScreen();
        f.test.Step(2);
        Assert.Contains("return:Starmap", f.log);
        // Coming back to the star map neither removes the command nor adds another.
        Assert.Single(starmap.sceneObject.GetComponents<CommandDataHolder>());
    }

    [Fact]
    public void The_quit_entry_names_the_applications_home_screen()
    {
        // The fixture's home is a bare screen that borrows this id, so only this test compares the
        // constant with the real home template. If they differed, the quit entry would not find
        // the home screen.
        using var t = new TestWorld(RepositoryFiles.Assets);
        var home = t.world.Instantiate(StarPath.Screens.HomeScreenTemplate.template, null);
        Assert.Equal(PlayOutroAndQuit.HomeScreenId, home.GetComponent<ScreenRoot>()!.id);
    }

    [Fact]
    public void Quit_entry_goes_home_and_the_menu_hides()
    {
        using var f = new MenuFixture();
        f.container.PushScreen(f.StarmapScreen);
        f.test.Step(2);
        f.container.PushScreen(f.Screen("Chapter"));
        f.test.Step(2);
        f.OpenMenu();
        f.test.Tap(f.Find("Content/Drawer/Quit"));
        f.test.Step(3);
        // Both the chapter and the star map below it are dropped by the one tap.
        Assert.Equal(PlayOutroAndQuit.HomeScreenId, string.Join(",", f.container.screenStack.Select(s => s.id)));
        Assert.False(f.Find("Content").activeSelf);
        // The drawer was open at the tap and must be folded by now, not merely hidden along with
        // the content.
        Assert.False(f.menu.foldAnim!.isUnfolded);
    }

    [Fact]
    public void Entries_without_their_screens_log_an_error_and_change_nothing()
    {
        using var f = new MenuFixture();
        // Home was the only screen, so replacing it leaves a stack with neither the star map nor
        // the home screen, and both entries lack their target.
        f.container.ReplaceScreen(f.Screen("Other"));
        f.test.Step(2);
        // Capturing starts after the set-up, so the errors come from the two calls below and the
        // frames after them.
        using var logs = Log.Capture();
        var entry = f.Find("Content/Drawer/Outro").GetComponent<PlayOutroAndQuit>()!;
        entry.Apply();
        entry.QuitWithoutOutro();
        f.test.Step(2);
        Assert.Equal("Other", f.container.currentScreen!.id);
        Assert.Contains(logs.Errors, e => e.Contains("no star map", StringComparison.Ordinal));
        Assert.Contains(logs.Errors, e => e.Contains("home screen", StringComparison.Ordinal));
    }

    [Fact]
    public void Music_goes_on_with_the_playing_clip_switches_clips_and_stops()
    {
        using var f = new MenuFixture();
        var music = MusicController.instance!;
        var loop1 = f.test.world.Resources().LoadAudioClip("Music/Loop1")!;
        var loop2 = f.test.world.Resources().LoadAudioClip("Music/Loop2")!;
        music.PlayMusic(loop1);
        f.test.Step(10);
        // The position before the same clip is asked for again; a restart would bring the time
        // back below it.
        float played = music.source!.time;
        Assert.True(played > 0);
        music.PlayMusic(loop1);
        f.test.Step();
        Assert.True(music.source.time > played); // not restarted
        // Two requests for the same clip, but a single start in the recording.
        Assert.Equal(new[] { loop1.name }, f.audio.played);
        music.PlayMusic(loop2);
        f.test.Step();
        Assert.Equal(new[] { loop1.name, loop2.name }, f.audio.played);
        music.StopMusic();
        f.test.Step();
        Assert.False(music.source.isPlaying);
        Assert.Null(music.source.clip);
        music.PlayMusic(loop2); // after a stop the same music starts again
        // Checked without stepping a frame: PlayMusic has to start the source at once.
        Assert.True(music.source.isPlaying);
    }
}
