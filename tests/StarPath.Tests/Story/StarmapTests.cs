/*
 * Tests the star map from opening to end screen on the demo content. StarmapFixture builds the
 * world, the services and a screen container, and configures a blank player screen whose
 * PlayerProbe notes which chapter the map launched and whether with its story. A test calls
 * NewSession, sets the session's flags, opens the map, and then alternates between pressing
 * controls and Return, which brings the player back validated, cancelled or without a result. The
 * service registry and the end screen template are static, so the fixture sets them up and clears
 * them on Dispose, and one fixture at a time may be alive.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Headless;
using Engine.Ui;
using StarPath.Core;
using StarPath.Server.Content;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>Notes what the star map asked of the chapter player it pushed.</summary>
public sealed class PlayerProbe : Component
{
    /// <summary>
    /// Assigned by the template right after the component is added, before Start runs; a probe
    /// without a list notes nothing.
    /// </summary>
    public List<(int chapter, bool story)>? launches;

    protected override void Start()
    {
        // Read in Start because the template adds no holder itself: the map attaches it to the
        // screen after pushing it.
        var holder = GetComponent<StoryChapterDataHolder>()!;
        launches?.Add((holder.chapterIndex, holder.showStory));
    }
}

/// <summary>
/// The star map of a band on the demo content, with the content and configuration services, a
/// chapter player that the test brings back with or without a validated result, and an end screen.
/// </summary>
public sealed class StarmapFixture : IDisposable
{
    /// <summary>
    /// The document is built once per test run and kept as text; each fixture parses its own nodes
    /// from it.
    /// </summary>
    static readonly Lazy<string> demoDocument = new(() => ContentDocumentBuilder.Build(Path.Combine(RepositoryFiles.Root, "content")));

    /// <summary>
    /// One step is a twentieth of a second, so StepSeconds(2.5f) covers about 50 frames.
    /// </summary>
    public readonly TestWorld test = new(RepositoryFiles.Assets) { frameTime = 1f / 20 };
    public readonly ScreenContainer container;
    /// <summary>
    /// Shared with the probe of each pushed player, in launch order. Chapter -1 is the introduction
    /// and 20 the outro.
    /// </summary>
    public readonly List<(int chapter, bool story)> launches = new();
    public readonly PatientData patient = new() { sessions = Array.Empty<SessionData>() };
    /// <summary>
    /// Null until Open has run.
    /// </summary>
    public Starmap map = null!;
    readonly WordingTable wording;

    public StarmapFixture()
    {
        // Clears services left by an earlier test before this world registers its own.
        ServiceRegistry.ResetAll();
        // Holds a plural form with a #count placeholder and a separate ".one" form; kept in a
        // field so that Dispose can withdraw it.
        wording = new WordingTable(new() { ["ui.starmap.viewcount"] = "Seen #count times", ["ui.starmap.viewcount.one"] = "Seen once" });
        test.world.Build(() =>
        {
            var services = test.world.CreateObject("Services");
            var data = services.AddComponent<DataService>();
            data.buildConfig.buildConfig.serverPath = "http://127.0.0.1:9";
            var config = services.AddComponent<GameConfigService>();
            StarPath.App.AppScene.ApplyConfiguration(config);
            var player = new Template("Player", o =>
            {
                o.AddComponent<RectTransform>().Stretch();
                o.AddComponent<ScreenRoot>().id = "Player";
                o.AddComponent<ScreenTransition>();
                o.AddComponent<PlayerProbe>().launches = launches;
            });
            // Set after ApplyConfiguration, which could otherwise overwrite it. Every band gets
            // the same blank player, so no test here runs real slides.
            config.screensConfig.storyScreenTemplates = Enum.GetValues<AgeRange>().Select(b => new StarmapScreenConfig(b, player)).ToArray();
        });
        // The content is handed over directly, and a failed parse stops the test here, before
        // anything looks up a chapter.
        Assert.True(DataService.instance!.content.ParseJSONData(JsonNode.Parse(demoDocument.Value)));
        StarmapTemplates.afterOutroScreenTemplate = new Template("End", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = "End";
        });
        var layer = new UiBuilder(test.world).Layer("Screens");
        container = layer.Child("Container").Stretch().obj.AddComponent<ScreenContainer>();
        // Set before the first frames run, so that Home is at the bottom of the stack when a test
        // opens the map.
        container.startScreenTemplate = new Template("Home", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = "Home";
        });
        test.Step(2);
    }

    /// <summary>A new session (index 0, newest first) with the items of the given numbers activated.</summary>
    public SessionData NewSession(AgeRange band, int storiesCount, params int[] items)
    {
        var s = new SessionData { ageRange = band, storiesCount = storiesCount };
        // Numbers count from 1 and the array from 0: item 6 is items[5].
        foreach (int n in items) s.items[n - 1].activated = true;
        // Builds a new array with the session in front, so earlier sessions move up by one index.
        // A test that needs a history must create the oldest session first.
        patient.sessions = patient.sessions!.Prepend(s).ToArray();
        return s;
    }

    /// <summary>Opens the band's star map on session 0 and steps its first frames.</summary>
    /// <summary>Opens the map of a new session and brings its introduction back validated.</summary>
    public Starmap OpenAfterIntro()
    {
        Open();
        // Needs a session whose introduction is not finished and whose stories are enabled;
        // otherwise this launch does not happen and the check fails.
        Assert.Equal((-1, true), launches[^1]);
        Return(true);
        return map;
    }

    public Starmap Open(int frames = 3, bool atSceneRoot = false)
    {
        // The band comes from the newest session, so NewSession has to run before Open.
        var template = StarmapTemplates.For(patient.sessions![0].ageRange);
        // the session setup opens the map at the scene root
        var screen = atSceneRoot ? container.PushScreen(template, null) : container.PushScreen(template);
        // The holder is attached between the push and the first step, so the map finds its session
        // when its first frame runs.
        var holder = screen.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = 0;
        map = screen.sceneObject.GetComponent<Starmap>()!;
        test.Step(frames);
        return map;
    }

    /// <summary>
    /// Looked up at each call, so it follows the latest NewSession.
    /// </summary>
    public SessionData session => patient.sessions![0];
    public string top => container.currentScreen!.id;

    /// <summary>Brings the player back: validated, cancelled, or with no result at all.</summary>
    public void Return(bool? validated)
    {
        // Return is meant for the moment when the player is on top; popping any other screen would
        // make the test go on in a wrong state.
        Assert.Equal("Player", top);
        var t = container.currentScreen!.sceneObject.GetComponent<ScreenTransition>()!;
        // Compared with true and false because the value may be null: then the screen is popped
        // past its transition and the map gets no result.
        if (validated == true) t.PopScreenWithValid();
        else if (validated == false) t.PopScreenWithCancel();
        else container.PopScreen();
        test.Step(2);
    }

    public SceneObject Picture(int slot) => map.planetButtons[slot]!.sceneObject.Find("Picture")!;
    public SceneObject Find(string path) => map.sceneObject.Find(path) ?? throw new InvalidOperationException("no " + path);

    /// <summary>Presses a control with the mouse, scrolling the map to it first when it is off screen.</summary>
    public void Press(SceneObject control)
    {
        // The map is wider than the view, and a mouse press outside 0 to 1280 would hit nothing. A
        // centre at 1300 is scrolled to first, one at 640 is tapped where it is.
        var centre = TestWorld.ScreenCenterOf(control);
        if (centre.X < 0 || centre.X > 1280)
        {
            map.scrollTargetHandler!.ScrollToTarget(control.rectTransform, true);
            // One frame applies the scroll, so the tap uses the control's new position.
            test.Step();
        }
        test.Tap(control);
        test.Step();
    }

    /// <summary>Launches the selected planet with the play button and brings the player back.</summary>
    public void PlaySelected(bool? validated)
    {
        // Needs a selected planet and a visible play button.
        Press(Find("Go/Play"));
        Assert.Equal("Player", top);
        // the player is drawn: it is in the screens' layer, not a layerless object at the scene root
        Assert.Same(UiSystem.LayerOf(container.sceneObject), UiSystem.LayerOf(container.currentScreen!.sceneObject));
        Return(validated);
    }

    public void Dispose()
    {
        // The world goes first, while the services it may use are still registered.
        test.Dispose();
        wording.Dispose();
        StarmapTemplates.afterOutroScreenTemplate = null;
        ServiceRegistry.ResetAll();
    }
}

[Collection(SharedStateCollection.Name)]
public class StarmapTests
{
    // item numbers (from 1) of the demo table's chapters: chapter c holds these items
    static int[] ItemsOf(params int[] chapters) =>
        Enumerable.Range(0, 32).Where(i => chapters.Contains(StarPath.App.Config.DemoTables.Planets[i])).Select(i => i + 1).ToArray();

    [Fact]
    public void Planets_follow_the_first_activated_item_of_each_chapter()
    {
        var config = new PlanetsConfig { planets = new int[32] };
        // Items 1 to 4 belong to chapters 3, 1, 1 and 5. The second 1 adds no planet, which gives
        // 3, 1, 5: the order of first appearance, not of chapter number.
        config.planets[0] = 3; config.planets[1] = 1; config.planets[2] = 1; config.planets[3] = 5;
        var s = new SessionData();
        for (int i = 0; i < 4; i++) s.items[i].activated = true;
        for (int i = 4; i < 32; i++) config.planets[i] = 19; // not activated: no planet
        Assert.Equal(new[] { 3, 1, 5 }, Starmap.PlanetList(s, config));
        // These are item indices from 0, unlike the numbers from 1 that NewSession takes.
        Assert.Equal(new[] { 1, 2 }, config.GetItemsFromChapter(1));

        using var f = new StarmapFixture();
        // The items are passed out of order on purpose: the planets must follow the item table,
        // not the order of activation.
        f.NewSession(AgeRange.Under15, 0, 6, 3, 4, 9).storiesSelectionFinished = true;
        var map = f.Open();
        Assert.Equal(new[] { 1, 2, 3, 5 }, map.planets); // items 3, 4 (chapter 1, 2), 6 (3), 9 (5) in item order
        Assert.Equal(new[] { "C_02", "C_03", "C_04", "C_06" }, map.planetButtons.Take(4).Select(p => p!.planetId));
    }

    [Theory]
    [InlineData(new[] { true, false }, false)] // one activated item unfinished
    [InlineData(new[] { true, true }, true)]
    public void A_planet_is_finished_when_its_activated_items_are(bool[] finished, bool expected)
    {
        using var f = new StarmapFixture();
        // Items 1 and 2 share the first planet and item 3 makes the second, so finishing one of
        // the first two leaves planet 0 open while planet 1 is finished.
        var s = f.NewSession(AgeRange.Under15, 0, 1, 2, 3);
        s.storiesSelectionFinished = true;
        s.items[0].finished = finished[0];
        s.items[1].finished = finished[1];
        s.items[3].finished = false; // item 4 (chapter 2) is not activated: it does not count
        s.items[2].finished = true;
        var map = f.Open();
        Assert.Equal(new[] { expected, true }, s.finishedPlanets);
        Assert.Equal(expected, map.planetButtons[0]!.finishedDisplay!.activeSelf);
        Assert.True(map.planetButtons[1]!.finishedDisplay!.activeSelf);
    }

    /// <summary>
    /// The cases fit k * n / unlocks, rounded down and capped at n - 1. For 5 planets and 2 cards,
    /// 5 / 2 gives 2, and 10 / 2 gives 5, capped to 4. A single planet gets both cards, and no
    /// planets or no cards give an empty list.
    /// </summary>
    [Theory]
    [InlineData(5, 2, new[] { 2, 4 })]
    [InlineData(1, 2, new[] { 0, 0 })]
    [InlineData(20, 2, new[] { 10, 19 })]
    [InlineData(5, 0, new int[0])]
    [InlineData(0, 2, new int[0])]
    public void Card_positions_spread_over_the_planets(int n, int unlocks, int[] expected) =>
        Assert.Equal(expected, Starmap.CardPositions(n, unlocks));

    [Fact]
    public void The_outro_planet_takes_the_first_free_position_and_slot_20()
    {
        using var f = new StarmapFixture();
        // Seven chapters fill slots 0 to 6, so the eighth child of the container, index 7, is the
        // first free position.
        var s = f.NewSession(AgeRange.Under15, 0, ItemsOf(0, 1, 2, 3, 4, 5, 6));
        s.storiesSelectionFinished = true;
        s.introFinished = true;
        var map = f.Open();
        Assert.Equal(7, map.planets.Count);
        var outro = map.planetButtons[Starmap.OutroSlot]!;
        Assert.Equal("C_21", outro.planetId);
        Assert.Equal(20, outro.chapterIndex);
        Assert.Equal(map.starmapContent!.planetContainer!.GetChild(7).rectTransform.anchoredPosition, outro.rectTransform.anchoredPosition);
        // Position and slot differ: the outro sits at position 7 but is stored in slot 20, leaving
        // slots 7 to 19 empty.
        Assert.All(Enumerable.Range(7, 13), i => Assert.Null(map.planetButtons[i]));
        f.test.Step(3);
        Assert.Same(outro.defaultTexture, outro.image!.sprite); // chapter 20 counts as selected
        // Starts from the last planet, so Next has to jump over the empty slots from 6 to 20.
        map.OnPlanetSelected(6, "C_07");
        f.Press(f.Find("PlayStory/Next"));
        Assert.Equal(Starmap.OutroSlot, map.selectedPlanetIndex);
        Assert.True(map.outroButton!.activeSelf);
        Assert.False(map.goButton!.activeSelf);
        // The outro has its own button in place of a planet's panel and play button.
        Assert.Empty(map.spawnedPanels);
    }

    // the design's height, and a taller view (a 4:3 screen gives the layer 960 units)
    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1280, 960)]
    public void The_sky_covers_the_map_s_height_and_slides_from_end_to_end(int width, int height)
    {
        using var f = new StarmapFixture();
        // Changed before the map opens, so its first layout already uses this size.
        f.test.backend.screenSize = new Vector2(width, height);
        // the story choice: the map shows (no introduction on top of it)
        f.NewSession(AgeRange.Under11, 2, ItemsOf(0, 1)).introFinished = true;
        var map = f.Open();
        var view = map.scrollView!.rectTransform;
        var sky = view.sceneObject.Find("Sky")!.rectTransform;
        (float left, float right, float bottom, float top) Box(RectTransform r)
        {
            var b = StoryTestUtil.ScreenRect(r);
            return (b.x, b.xMax, b.y, b.yMax);
        }
        // wherever the map is scrolled to, the sky's offset follows the scroll, within the view's ends
        foreach (float target in new[] { 0f, 1f })
        {
            map.scrollView.horizontalNormalizedPosition = target;
            f.test.Step();
            // Read back after the step, since the scroll view decides where it ends up; the clamp
            // keeps the expected offset between the two ends.
            float h = Math.Clamp(map.scrollView.horizontalNormalizedPosition, 0, 1);
            var (v, k) = (Box(view), Box(sky));
            // there were dark bands above and below the sky
            Assert.True(k.bottom <= v.bottom + 0.5f && k.top >= v.top - 0.5f, $"sky {k.bottom}..{k.top}, view {v.bottom}..{v.top}");
            // At 0 the left edges meet, at 1 the right edges. With a view of 1280 and a sky of
            // 1600 the offset runs from 0 to -320, and half way it is -160.
            Assert.Equal(((v.right - v.left) - (k.right - k.left)) * h, k.left - v.left, 1);
        }
    }

    // (the youngest band's map shows no planet panels)
    [Theory]
    [InlineData(AgeRange.Under11)]
    [InlineData(AgeRange.Under15)]
    [InlineData(AgeRange.Under25)]
    public void The_story_switch_s_label_reads_on_its_colour_in_every_band(AgeRange band)
    {
        using var f = new StarmapFixture();
        // the play phase: the selected planet shows its panel
        var s = f.NewSession(band, 0, ItemsOf(0, 1));
        s.introFinished = true;
        s.storiesSelectionFinished = true;
        var map = f.Open();
        // Once the choice is over, one panel is up, that of the selected planet, so Single also
        // checks the phase.
        var sw = Assert.Single(map.spawnedPanels).showStoryToggle!.GetComponent<SwitchToggle>()!;
        // white on the gold of the older bands read at 1.5:1
        Assert.True(ColorContrast.Ratio(sw.textColor, sw.onColor) >= 2.5, $"{band}: {ColorContrast.Ratio(sw.textColor, sw.onColor):0.0}:1 on");
        Assert.True(ColorContrast.Ratio(sw.textColor, sw.offColor) >= 2.5, $"{band}: {ColorContrast.Ratio(sw.textColor, sw.offColor):0.0}:1 off");
    }

    [Fact]
    public void The_story_choice_stops_at_the_expected_count_and_the_launch_command_counts_once()
    {
        using var f = new StarmapFixture();
        // Five planets for three stories leave two spare, enough to try going past the count.
        var s = f.NewSession(AgeRange.Under15, 3, ItemsOf(0, 1, 2, 3, 4));
        s.introFinished = true;
        var map = f.Open();
        Assert.True(map.selectStoriesUI!.activeSelf);
        Assert.Equal(5, map.spawnedPanels.Count); // every planet shows its panel during the choice
        Assert.Equal("/3", map.expectedStoriesCountText!.text);
        // In this phase a press on a planet's picture switches its story on or off.
        for (int i = 0; i < 3; i++) f.Press(f.Picture(i));
        Assert.Equal(new[] { 0, 1, 2 }, s.selectedStories);
        Assert.Equal("3", map.storiesCountText!.text);
        Assert.True(map.goButton!.activeSelf);
        Assert.True(map.spawnedPanels[1].showStoryToggle!.isOn);

        f.Press(f.Picture(3)); // a fourth story: the touch only sounds and scrolls
        Assert.Equal(new[] { 0, 1, 2 }, s.selectedStories);
        Assert.False(map.spawnedPanels[3].showStoryToggle!.isOn);
        // Calls the method behind the panel's switch directly, as the limit must hold on that path
        // as well.
        map.SetStoryChapter(3, true); // nor may a panel's switch go past the count
        Assert.Equal(3, s.selectedStories!.Length);

        f.Press(f.Picture(1)); // a selected one is deselected
        Assert.Equal(new[] { 0, 2 }, s.selectedStories);
        // The launch button needs the exact count: two of three stories hide it, and a third
        // brings it back.
        Assert.False(map.goButton.activeSelf);
        f.Press(f.Picture(3));
        Assert.True(map.goButton.activeSelf);

        f.Press(f.Find("Go/Play"));
        Assert.Equal("ConfirmLaunch", f.top);
        var yes = f.container.currentScreen!.sceneObject.FindDeep("Yes")!;
        f.test.Tap(yes);
        // No frame is stepped between the two taps by the test, so the second one arrives while
        // the popup is closing.
        f.test.Tap(yes); // a second touch while the popup goes must not pop the star map
        f.test.Step(2);
        Assert.Equal("Home,Starmap", string.Join(",", f.container.screenStack.Select(x => x.id)));
        Assert.True(s.storiesSelectionFinished);
        Assert.True(map.playStoryUI!.activeSelf);
        Assert.Equal(0, map.selectedPlanetIndex);
        // Kept to compare by reference later: a session started twice would have made a new outro
        // button.
        var outro = map.planetButtons[Starmap.OutroSlot];
        Assert.NotNull(outro);

        // a launch command that arrives twice starts the session once
        map.sceneObject.AddComponent<CommandDataHolder>().command = Command.Launch;
        map.sceneObject.AddComponent<CommandDataHolder>().command = Command.Launch;
        // Called by hand so that both commands are waiting in the same return.
        map.OnReturnToScreen(map.screenRoot!);
        f.test.Step();
        Assert.Same(outro, map.planetButtons[Starmap.OutroSlot]);
        Assert.Single(f.map.starmapContent!.sceneObject.children, c => c.GetComponent<PlanetButton>()?.planetId == "C_21");
        // Both holders must be gone, or the next return would launch again.
        Assert.Empty(map.sceneObject.GetComponents<CommandDataHolder>());
    }

    [Fact]
    public void After_the_introduction_the_map_asks_for_the_stories_aloud()
    {
        using var f = new StarmapFixture();
        var audio = new RecordingAudio();
        // Replaced before the map opens, so the prompt that follows the introduction is caught.
        f.test.backend.audio = audio;
        f.NewSession(AgeRange.Under11, 2, ItemsOf(0, 1, 2));
        // Captured from before the opening, so an error about the prompt sound at any point fails
        // the test.
        using var log = Log.Capture();
        f.OpenAfterIntro();
        f.test.Step(2);
        Assert.Contains(Path.GetFileName(StarPath.App.Config.DemoTables.ChooseStoriesSound), audio.played);
        Assert.DoesNotContain(log.Errors, e => e.Contains("PromptSound"));
    }

    [Fact]
    public void Under6_starts_playing_at_once_and_selects_the_first_planet_after_the_introduction()
    {
        using var f = new StarmapFixture();
        // No stories are expected in this band, so the map goes to the play phase without a
        // choice.
        var s = f.NewSession(AgeRange.Under6, 0, ItemsOf(0, 1));
        var map = f.Open();
        Assert.Equal(new[] { (-1, true) }, f.launches); // the introduction, launched on the first frame
        Assert.True(s.introFinished);
        Assert.True(map.playStoryUI!.activeSelf);
        // Nothing is selected while the introduction is still on top; the first planet follows its
        // validated return.
        Assert.Equal(-1, map.selectedPlanetIndex);
        f.Return(true);
        Assert.True(s.storiesSelectionFinished);
        Assert.Equal(0, map.selectedPlanetIndex);
        Assert.Single(map.spawnedPanels);
        f.PlaySelected(true);
        Assert.Equal((0, false), f.launches[^1]); // no story is ever selected in this band
        Assert.True(s.finishedPlanets![0]);
        // Long enough for the finish animation, which moves the selection at its end.
        f.test.StepSeconds(2.5f);
        Assert.Equal(1, map.selectedPlanetIndex); // the finish animation moved on
    }

    [Fact]
    public void A_player_that_comes_back_without_validation_changes_nothing()
    {
        using var f = new StarmapFixture();
        // With no stories to choose, the first planet is selected as soon as the introduction
        // returns.
        var s = f.NewSession(AgeRange.Under11, 0, ItemsOf(0, 1, 2));
        var map = f.OpenAfterIntro();
        Assert.Equal(0, map.selectedPlanetIndex);
        // Both ways of returning without validation are tried, with no result and then cancelled.
        // The second launch also shows that the planet can still be played.
        f.PlaySelected(null);
        f.PlaySelected(false);
        Assert.Equal(new[] { false, false, false }, s.finishedPlanets);
        Assert.Equal(0, map.selectedPlanetIndex);
        Assert.Single(map.spawnedPanels);
        Assert.Equal(0, f.patient.cardUnlockLevels[0]);
    }

    [Fact]
    public void Under11_cards_unlock_at_the_card_planets_in_list_order_across_sessions()
    {
        using var f = new StarmapFixture();
        var cards = DataService.instance!.cards;
        // Cut to three cards so that they run out: two go in the first session, which leaves one
        // for two card planets in the next.
        cards[0] = cards[0].Take(3).ToList();
        var s = f.NewSession(AgeRange.Under11, 0, ItemsOf(0, 1, 2, 3, 4));
        var map = f.OpenAfterIntro();
        // The positions that CardPositions gives for five planets and two cards.
        Assert.Equal(new[] { 2, 4 }, map.cardUnlockPlanets);
        var popups = new List<string>();
        for (int slot = 0; slot < 5; slot++)
        {
            map.OnPlanetSelected(slot, "");
            f.PlaySelected(true);
            // The popup covers the map when a card was won, so it has to be closed before the next
            // slot can be played.
            if (f.top == RewardTemplates.PopupId)
            {
                popups.Add(f.container.currentScreen!.sceneObject.GetComponent<CardDataHolder>()!.cardConfig.texturePath);
                f.Press(f.container.currentScreen!.sceneObject.FindDeep("Close")!);
            }
        }
        Assert.Equal(new[] { cards[0][0].texturePath, cards[0][1].texturePath }, popups);
        Assert.Equal(2, f.patient.cardUnlockLevels[0]);
        // Each position is taken off the list once its card is given.
        Assert.Empty(map.cardUnlockPlanets);
        Assert.True(map.outroButton!.activeSelf || s.allChaptersFinished);

        // the next session: card 2 at its first card planet, nothing at the second
        f.container.ReturnToScreen("Home");
        f.test.Step(2);
        var next = f.NewSession(AgeRange.Under11, 0, ItemsOf(0, 1, 2, 3, 4));
        map = f.OpenAfterIntro();
        popups.Clear();
        // The other planets give no card, so playing the two card planets is enough.
        foreach (int slot in new[] { 2, 4 })
        {
            map.OnPlanetSelected(slot, "");
            f.PlaySelected(true);
            if (f.top == RewardTemplates.PopupId)
            {
                popups.Add(f.container.currentScreen!.sceneObject.GetComponent<CardDataHolder>()!.cardConfig.texturePath);
                f.Press(f.container.currentScreen!.sceneObject.FindDeep("Close")!);
            }
        }
        Assert.Equal(new[] { cards[0][2].texturePath }, popups);
        // The level belongs to the patient, not to the session: two cards from before and one now
        // make three.
        Assert.Equal(3, f.patient.cardUnlockLevels[0]);
    }

    [Fact]
    public void Under15_plays_of_a_chosen_story_grant_two_levels_of_its_card()
    {
        using var f = new StarmapFixture();
        var shown = new List<string>();
        // Each visit is a new session of the same patient, so the play count and the card's level
        // carry over.
        for (int visit = 0; visit < 3; visit++)
        {
            if (visit > 0)
            {
                f.container.ReturnToScreen("Home");
                f.test.Step(2);
            }
            var s = f.NewSession(AgeRange.Under15, 1, ItemsOf(4));
            s.introFinished = true;
            s.storiesSelectionFinished = true;
            // Makes chapter 4 a chosen story, which is why the player is launched with its story
            // below.
            s.AddToArray(4);
            var map = f.Open();
            f.PlaySelected(true);
            Assert.Equal((4, true), f.launches[^1]);
            if (f.top == RewardTemplates.PopupId) shown.Add(f.container.currentScreen!.sceneObject.GetComponent<CardDataHolder>()!.cardConfig.texturePath);
        }
        // The third play is counted but opens no popup, as the card has two levels.
        Assert.Equal(new[] { "KESU_recompense_05_01", "KESU_recompense_05_02" }, shown);
        Assert.Equal(3, f.patient.storyPlayCount[4]);
    }

    [Fact]
    public void Finishing_a_planet_grows_its_badge_by_the_finish_curve_and_selects_the_next_slot()
    {
        // The badge grows from nothing, passes its full size to 1.28 at four fifths of the time,
        // and settles at 1.
        Assert.Equal(0f, Starmap.BadgeScale(0));
        Assert.Equal(1.28f, Starmap.BadgeScale(0.8f), 4);
        Assert.Equal(1f, Starmap.BadgeScale(1));

        using var f = new StarmapFixture();
        var s = f.NewSession(AgeRange.Under25, 0, ItemsOf(0, 1, 2));
        var map = f.OpenAfterIntro();
        f.PlaySelected(true);
        var badge = map.planetButtons[0]!.finishedDisplay!;
        // A count of 0 minus 1: no panel is left.
        Assert.Equal(-1, map.spawnedPanels.Count - 1); // the panel went while the planet is finished
        Assert.False(map.goButton!.activeSelf);
        // About 21 frames, by when the badge has appeared and its growth can be sampled.
        f.test.StepSeconds(1.05f);
        Assert.True(badge.activeSelf);
        float peak = 0;
        // Samples one second frame by frame. A frame may miss the exact top of the curve, so the
        // peak is checked against a range just around 1.28.
        for (int i = 0; i < 20; i++)
        {
            peak = Math.Max(peak, badge.rectTransform.localScale.X);
            f.test.Step();
        }
        Assert.InRange(peak, 1.2f, 1.29f);
        Assert.Equal(1f, badge.rectTransform.localScale.X);
        Assert.Equal(1, map.selectedPlanetIndex); // the next slot, already finished
        Assert.False(map.outroButton!.activeSelf);
    }

    [Fact]
    public void The_menus_exit_command_plays_the_outro_then_leaves_for_the_end_screen()
    {
        using var f = new StarmapFixture();
        var s = f.NewSession(AgeRange.Under11, 0, ItemsOf(0, 1));
        var map = f.OpenAfterIntro();
        map.sceneObject.AddComponent<CommandDataHolder>().command = Command.Exit; // left while the map was current
        // The command waits: a frame on the current map does not act on it, since it is read when
        // the map is returned to.
        f.test.Step();
        Assert.Single(f.launches); // the introduction only
        // An unvalidated return is enough to carry out the command, and the outro starts in place
        // of the planet.
        f.PlaySelected(null); // the next return carries the command out
        Assert.Equal((20, true), f.launches[^1]);
        f.Return(true);
        Assert.Equal("End", f.top);
        // The map hands its patient to the end screen in a holder; the same object must arrive,
        // not a copy.
        Assert.Same(f.patient, f.container.currentScreen!.sceneObject.GetComponent<PatientDataHolder>()!.patient);
        Assert.Equal(new[] { false, false }, s.finishedPlanets); // the outro finishes no planet
    }

    [Fact]
    public void A_session_without_stories_runs_one_player_then_ends()
    {
        using var f = new StarmapFixture();
        var s = f.NewSession(AgeRange.Under15, 2, ItemsOf(0, 1));
        // Without stories there is neither a choice nor a planet to launch: the map starts chapter
        // -1 with its story off.
        s.storyEnabled = false;
        var map = f.Open();
        Assert.Equal(new[] { (-1, false) }, f.launches);
        f.Return(true);
        f.test.Step(2);
        // The validated return finishes the first planet, although the launch named chapter -1.
        Assert.True(s.finishedPlanets![0]);
        Assert.Equal("End", f.top);
        // The end screen comes without an outro being played first.
        Assert.Single(f.launches);
    }

    [Theory]
    [InlineData(0, "Seen 0 times")]
    [InlineData(1, "Seen once")]
    [InlineData(2, "Seen 2 times")]
    public void The_view_count_reads_through_the_wording(int earlier, string expected)
    {
        using var f = new StarmapFixture();
        for (int i = 0; i < earlier; i++)
        {
            // An earlier view needs both: the story chosen in that session and the chapter's
            // activated items finished.
            var old = f.NewSession(AgeRange.Under15, 1, ItemsOf(0));
            old.AddToArray(0);
            old.items[0].finished = old.items[1].finished = true;
        }
        // Created last and therefore session 0, the one the map opens. It does not count itself,
        // so with no earlier session the panel reads 0.
        f.NewSession(AgeRange.Under15, 1, ItemsOf(0)).introFinished = true;
        var map = f.Open();
        // One earlier view takes the ".one" wording; 0 and 2 fill the #count placeholder.
        Assert.Equal(expected, map.spawnedPanels[0].viewCountText!.text);
        Assert.Equal("C_01", map.spawnedPanels[0].chapter!.id);
    }
}
