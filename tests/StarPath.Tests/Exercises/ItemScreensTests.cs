/*
 * Runs the item chain, from the administration screen through an exercise to scoring, in a
 * headless world, and checks what ends up in the patient record, the screen stack, the gauge and
 * the save. ItemChainWorld builds the services, the screen container with its player screen, and
 * the menu with the gauge. A test then pushes a screen with Push, acts on its panel by method
 * call, tap or key, steps frames and reads the result. Screens take their item from an
 * ItemDataHolder on their own object. The world resets the static ServiceRegistry when it is built
 * and when it is disposed, so two of them must not overlap.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Exercises;

/// <summary>
/// A chapter player's screen with the item chain pushed above it as the player does, the in-game menu
/// with the session's gauge, and the save service on a data folder of its own.
/// </summary>
public sealed class ItemChainWorld : IDisposable
{
    /// <summary>
    /// A fresh directory for each world, so a save written by one test is not found by the next;
    /// Dispose deletes it.
    /// </summary>
    public readonly string dataFolder = Directory.CreateTempSubdirectory("starpath-items-").FullName;
    public readonly TestWorld t;
    public readonly ScreenContainer container;
    public readonly PatientData patient;
    public readonly SaveService save;
    public readonly ProgressionGauge gauge;
    /// <summary>
    /// The start screen, captured once the container has opened it. It stays at the bottom of the
    /// stack, and tests read from it which way the story was told to go.
    /// </summary>
    public readonly ScreenRoot player;

    public static readonly Template Player = new("Player", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = "Player";
    });

    /// <summary>
    /// The order matters: the registry is emptied before the world registers anything, the services
    /// exist before the screens, and the menu gets its patient and gauge before the first frame
    /// runs.
    /// </summary>
    public ItemChainWorld(AgeRange ageRange = AgeRange.Under11)
    {
        ServiceRegistry.ResetAll();
        t = new TestWorld(RepositoryFiles.Assets, dataFolder) { frameTime = 0.0625f };
        var session = new SessionData { ageRange = ageRange };
        session.ApplyItemListConfig(new ItemListConfig(StarPath.App.Config.DemoTables.Zep32Items));
        patient = new PatientData { ID = "TEST0001", sessions = new[] { session } };
        // A readonly field cannot be assigned inside a lambda, so the service passes through this
        // local. Build has to run the lambda before it returns, or the next lines would meet a
        // null.
        SaveService s = null!;
        t.world.Build(() =>
        {
            var services = t.world.CreateObject("Services");
            s = services.AddComponent<SaveService>();
            var config = services.AddComponent<GameConfigService>();
            StarPath.App.AppScene.ApplyConfiguration(config);
        });
        save = s;
        save.currentPatient = patient;
        var ui = new UiBuilder(t.world).Layer("Screens");
        var c = ui.Child("ScreenContainer").Stretch();
        container = c.obj.AddComponent<ScreenContainer>();
        container.startScreenTemplate = Player;
        var menu = ui.Child("Menu").Anchor(0.5f, 1).Pos(0, -30).Size(600, 40);
        var controller = menu.obj.AddComponent<IngameMenuController>();
        // No SessionDataHolder is added here: the line relies on one being on the menu object once
        // the controller has been added.
        menu.obj.GetComponent<SessionDataHolder>()!.patientData = patient;
        var g = menu.Image("Gauge").Stretch();
        var gaugeComponent = g.obj.AddComponent<ProgressionGauge>();
        gaugeComponent.pointTemplate = StarPath.Tests.Ui.Gauge.GaugeFixture.Step;
        gaugeComponent.colorSchemes = new[] { StarPath.Tests.Ui.Gauge.GaugeFixture.MapScheme, StarPath.Tests.Ui.Gauge.GaugeFixture.PanelScheme };
        gaugeComponent.selectionMarker = g.Image("Marker").Size(20, 20).Active(false).obj;
        controller.progressionGauge = gaugeComponent;
        gauge = gaugeComponent;
        // The container opens its start screen during these frames; reading currentScreen earlier
        // could give null.
        t.Step(2);
        player = container.currentScreen!;
        t.world.Instantiate(StoryUIScreenTemplate.template, c.obj);
        t.Step();
    }

    public ScreenRoot current => container.currentScreen!;
    public ItemData Item(int index) => patient.sessions![0].items[index];

    /// <summary>
    /// Pushes a screen and tells it which item it serves. The holder is added after PushScreen
    /// returns but filled before any frame runs, so the panel finds it when it starts. Three frames
    /// then let the screen settle before the caller looks at it.
    /// </summary>
    public ScreenRoot Push(Template template, int itemIndex)
    {
        var screen = container.PushScreen(template);
        var holder = screen.sceneObject.AddComponent<ItemDataHolder>();
        holder.patientData = patient;
        holder.itemIndex = itemIndex;
        t.Step(3);
        return screen;
    }

    public void Dispose()
    {
        // The world goes first, while its services are still registered and its folder still
        // exists. A folder that cannot be deleted because of an IOException is left behind rather
        // than failing the test.
        t.Dispose();
        ServiceRegistry.ResetAll();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static ServiceRegistry and
/// the shared wording need.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class ItemScreensTests
{
    static PassationPanel Panel(ScreenRoot s) => s.GetComponent<PassationPanel>()!;

    [Fact]
    public void CarouselOpensOnTheStoredVersionAndTheRecordFollowsIt()
    {
        using var w = new ItemChainWorld();
        // Wording keys count from 1 with two digits while the record counts from 0: item index 4
        // reads E_05, and its version 1 reads E_05_PDD_02, "second".
        using var table = new WordingTable(new Dictionary<string, string> { ["E_05"] = "Title 5", ["E_DESCR_05"] = "Descr 5", ["E_05_PDD_01"] = "first", ["E_05_PDD_02"] = "second" });
        w.Item(4).selectedVersion = 1;
        var screen = w.Push(ItemScreenTemplates.passation, 4);
        var panel = Panel(screen);
        w.t.Step(5);
        Assert.Equal("Title 5", panel.exerciseTitleText!.text);
        Assert.Equal("Descr 5", panel.exerciseDescriptionText!.text);
        Assert.Equal(2, panel.passationInstances.Count);
        // Opening the carousel must not write its own starting position over the stored version.
        Assert.Equal(1, w.Item(4).selectedVersion);
        Assert.Equal("second", panel.instructionText!.text);
        Assert.True(panel.previousButton!.activeSelf);
        // Version 1 is the last of two, so there is nothing further to go to and only the previous
        // arrow shows.
        Assert.False(panel.nextButton!.activeSelf);
        Assert.True(panel.multipleLevelsAdditionalElements[0].activeSelf);
        panel.snapScrollbox!.SelectPrevious();
        // The selection scrolls into place over several frames; two seconds are 32 frames of 1/16
        // s, enough for the record, text and arrows to follow.
        w.t.StepSeconds(2);
        Assert.Equal(0, w.Item(4).selectedVersion);
        Assert.Equal("first", panel.instructionText.text);
        Assert.False(panel.previousButton.activeSelf);
        Assert.True(panel.nextButton.activeSelf);
        // the tab row of the centred version is slid in, the other out
        Assert.Equal(1, panel.passationTabInstances[0].value, 2);
        Assert.True(panel.passationTabInstances[1].value <= 0);
        // a dot for each version: the centred one lit, the other faint but shown
        (float dot, float lit) Dot(int i)
        {
            // The first value is the opacity of the dot's own image, the second that of the
            // element which lights up on it. They are checked apart because an unlit dot must
            // still be visible.
            var d = panel.scrollPositionDisplayPanel!.GetChild(i);
            return (d.GetComponent<Engine.Ui.Image>()!.color.a, d.GetComponent<ScrollPositionDisplay>()!.displayElement!.color.a);
        }
        Assert.Equal(2, panel.scrollPositionDisplayPanel!.childCount);
        Assert.Equal(1, Dot(0).lit, 2);
        Assert.Equal(0, Dot(1).lit, 2);
        Assert.True(Dot(0).dot > 0 && Dot(1).dot > 0, "a version's dot is not shown");
    }

    [Fact]
    public void ItemWithOneVersionShowsNoMarkerAndNoArrows()
    {
        using var w = new ItemChainWorld();
        var panel = Panel(w.Push(ItemScreenTemplates.passation, 2));
        w.t.Step(2);
        Assert.Single(panel.passationInstances);
        // A single version gets no dot at all, not one lit dot.
        Assert.Equal(0, panel.scrollPositionDisplayPanel!.childCount);
        Assert.False(panel.multipleLevelsAdditionalElements[0].activeSelf);
        Assert.False(panel.nextButton!.activeSelf);
        Assert.False(panel.previousButton!.activeSelf);
    }

    [Fact]
    public void TabsOpenMoveAndCloseTheirTooltip()
    {
        using var w = new ItemChainWorld();
        using var table = new WordingTable(new Dictionary<string, string> { ["ui.passation.tab.pos_sit"] = "sitting" });
        var panel = Panel(w.Push(ItemScreenTemplates.passation, 17));
        w.t.Step(2);
        var tabs = panel.passationTabs.Take(3).Select(o => o.GetComponent<PassationTab>()!).ToArray();
        // The panel keeps one tooltip owner at a time. The first tap makes tab 0 the owner, the
        // tap on tab 1 moves ownership and removes tab 0's tooltip, and a second tap on the owner
        // closes it and leaves no owner.
        w.t.Tap(tabs[0].sceneObject);
        Assert.Same(tabs[0], panel.tabWithTooltip);
        Assert.Equal("sitting", tabs[0].tooltip!.GetComponentInChildren<Text>()!.text);
        w.t.Tap(tabs[1].sceneObject);
        w.t.Step();
        Assert.Same(tabs[1], panel.tabWithTooltip);
        Assert.Null(tabs[0].tooltip);
        w.t.Tap(tabs[1].sceneObject);
        Assert.Null(panel.tabWithTooltip);
        Assert.Null(tabs[1].tooltip);
    }

    /// <summary>
    /// Exercise names count from 1, so index 17 opens Exercise18. Index 4 has no exercise of its
    /// own and goes straight to scoring.
    /// </summary>
    [Theory]
    [InlineData(17, "Exercise18")]
    [InlineData(18, "Exercise19")]
    [InlineData(21, "Exercise22")]
    [InlineData(4, "StoryQuotationScreen")]
    public void LaunchOpensTheExerciseOfTheRegistryOrScoring(int itemIndex, string expected)
    {
        using var w = new ItemChainWorld();
        var panel = Panel(w.Push(ItemScreenTemplates.passation, itemIndex));
        panel.LaunchExercise();
        w.t.Step(3);
        Assert.Equal(expected, w.current.id);
        var holder = w.current.GetComponent<ItemDataHolder>()!;
        Assert.Equal(itemIndex, holder.itemIndex);
        Assert.Same(w.patient, holder.patientData);
        // The launched screen replaces the administration screen instead of covering it, so the
        // stack stays two deep.
        Assert.Equal(new[] { "Player", expected }, w.container.screenStack.Select(s => s.id));
    }

    [Fact]
    public void TheArrowsChangeTheVersionTabReachesTheArrowsAndEnterLaunchesThenConfirms()
    {
        using var w = new ItemChainWorld();
        var screen = w.Push(ItemScreenTemplates.passation, 4);
        var panel = Panel(screen);
        w.t.Step(5);
        Assert.Equal(0, w.Item(4).selectedVersion);
        // Item index 4 has versions 0 and 1. The second Right and the second Left press against an
        // end: the version stays at 1 and at 0 instead of wrapping round.
        foreach (var (key, version) in new[] { (Key.Right, 1), (Key.Right, 1), (Key.Left, 0), (Key.Left, 0) })
        {
            w.t.PressKey(key);
            w.t.StepSeconds(1);
            Assert.Equal(version, w.Item(4).selectedVersion);
        }
        // no previous version: Tab starts on the next one's arrow, ringed
        w.t.PressKey(Key.Tab);
        Assert.Same(panel.nextButton!.GetComponent<Button>(), w.t.world.ui.focused);
        Assert.True(panel.nextButton.Find("FocusRing")!.activeSelf);
        // With the focus cleared, Enter is tested as the screen's launch key and not as a press on
        // the focused arrow.
        w.t.world.ui.SetFocus(null);
        w.t.Step();
        w.t.PressKey(Key.Enter);
        w.t.Step(3);
        Assert.Equal("StoryQuotationScreen", w.current.id);
        // on the scoring screen Enter confirms the item
        w.t.PressKey(Key.Enter);
        w.t.Step(3);
        Assert.True(w.Item(4).finished);
    }

    [Fact]
    public void BackFromScoringReturnsToTheExerciseOrTheAdministrationScreen()
    {
        using var w = new ItemChainWorld();
        // Index 4 has no exercise, so going back from its scoring leads to the administration
        // screen; index 21 below has one, so it leads to Exercise22.
        w.Push(ItemScreenTemplates.quotation, 4).GetComponent<StoryQuotationPanel>()!.OnBackButtonClick();
        w.t.Step(3);
        Assert.Equal("PassationScreen", w.current.id);
        w.container.ReplaceScreen(ItemScreenTemplates.quotation).sceneObject.AddComponent<ItemDataHolder>().patientData = w.patient;
        var holder = w.current.GetComponent<ItemDataHolder>()!;
        // Set before the next frame, because the holder still has its default index when it is
        // added.
        holder.itemIndex = 21;
        w.t.Step(3);
        w.current.GetComponent<StoryQuotationPanel>()!.OnBackButtonClick();
        w.t.Step(3);
        Assert.Equal("Exercise22", w.current.id);
    }

    [Fact]
    public void ConfirmingFinishesTheItemAdvancesTheGaugeSavesAndMovesTheStoryOn()
    {
        using var w = new ItemChainWorld();
        Assert.Equal(0, w.gauge.targetBarProgression);
        var screen = w.Push(ItemScreenTemplates.quotation, 0);
        w.t.Step(2);
        // the scoring form of the shipped kit: quotation 2
        w.t.Tap(screen.sceneObject.FindDeep("Quote2")!);
        // Confirming is one call with several effects, checked in turn below: the record is
        // marked, the gauge target goes from 0 to 1, the chain closes down to the player, and the
        // patient is saved.
        screen.GetComponent<StoryQuotationPanel>()!.OnConfirmButtonClick();
        w.t.Step(3);
        Assert.True(w.Item(0).finished);
        Assert.True(w.Item(0).quoted);
        Assert.Equal(2, w.Item(0).quote);
        Assert.Equal(1, w.gauge.targetBarProgression);
        Assert.Equal("Player", w.current.id);
        // A direction of 1 sends the story onward; leaving the chain by Back sets -1 on the same
        // holder.
        Assert.Equal(1, w.player.GetComponent<SequenceDirectionDataHolder>()!.sequenceDirection);
        // Decrypting the pending data checks what was really serialised, which the live patient
        // object could not show.
        var saved = w.save.DecryptPatientData(w.save.pendingData);
        Assert.NotNull(saved);
        Assert.True(saved!.sessions![0].items[0].finished);
        Assert.Equal(2, saved.sessions[0].items[0].quote);
        Assert.True(File.Exists(w.save.LocalSaveFilePath));
    }

    [Fact]
    public void BackLeavesTheChainBackwards()
    {
        using var w = new ItemChainWorld();
        w.patient.sessions![0].selectedStories = new[] { 0 };
        var panel = Panel(w.Push(ItemScreenTemplates.passation, 1));
        w.t.Step();
        Assert.True(panel.backButton!.activeSelf);
        panel.Back();
        w.t.Step(3);
        Assert.Equal("Player", w.current.id);
        Assert.Equal(-1, w.player.GetComponent<SequenceDirectionDataHolder>()!.sequenceDirection);
    }

    /// <summary>
    /// Back is hidden only when the item opens its chapter and that chapter is not among the
    /// selected stories. Items 0 and 1 belong to chapter 0 and item 2 starts chapter 1, so item 1
    /// shows the button even with nothing selected.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)] // first item of its chapter, chapter not chosen
    [InlineData(0, true, true)]
    [InlineData(1, false, true)] // item 1 shares chapter 0 with item 0
    [InlineData(2, false, false)] // chapter 1's first item
    public void BackButtonFollowsTheChapterRule(int itemIndex, bool chapterSelected, bool shown)
    {
        using var w = new ItemChainWorld();
        int chapter = StarPath.App.Config.DemoTables.Planets[itemIndex];
        // Chosen before the push, so the panel already finds the selection when it starts.
        w.patient.sessions![0].selectedStories = chapterSelected ? new[] { chapter } : Array.Empty<int>();
        var panel = Panel(w.Push(ItemScreenTemplates.passation, itemIndex));
        w.t.Step();
        Assert.Equal(shown, panel.backButton!.activeSelf);
    }

    /// <summary>
    /// The split lies between Under11 and Under15: the two younger bands share the Child pictures,
    /// the two older ones the Adult pictures.
    /// </summary>
    [Theory]
    [InlineData(AgeRange.Under6, "Child")]
    [InlineData(AgeRange.Under11, "Child")]
    [InlineData(AgeRange.Under15, "Adult")]
    [InlineData(AgeRange.Under25, "Adult")]
    public void PicturesComeFromTheAgeBandsFolder(AgeRange ageRange, string folder)
    {
        using var w = new ItemChainWorld(ageRange);
        var screen = w.Push(ItemScreenTemplates.passation, 18);
        w.t.Step(2);
        var image = screen.sceneObject.GetComponentsInChildren<PassationImage>()[0];
        Assert.Equal(folder, PassationImage.Folder(ageRange));
        var sprite = image.GetComponent<Engine.Ui.Image>()!.sprite;
        Assert.NotNull(sprite);
        // Assert.Same compares references, so this also relies on the resources giving back one
        // sprite object when the same path is loaded again.
        Assert.Same(w.t.world.Resources().LoadSprite("Passation/" + folder + "/" + image.path), sprite);
    }
}
