/*
 * Checks the card gallery and the popup that shows a single card. RewardFixture builds a headless
 * world with a DataService, a wording table and a ScreenContainer that starts on a Home screen. A
 * test sets unlock levels or play counts on a PatientData, opens a screen, steps frames by hand
 * and then reads the object tree. Nothing moves between steps, so each push, tap or key press
 * needs its frames before the result is read. The service registry is shared by the whole process,
 * hence the shared test collection and the reset at both ends of the fixture.
 */
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Story;
using StarPath.Tests.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Story;

/// <summary>A world with the content service (its download never answers) and a screen container.</summary>
public sealed class RewardFixture : IDisposable
{
    public readonly TestWorld test = new(RepositoryFiles.Assets) { frameTime = 1f / 30 };
    public readonly ScreenContainer container;
    public readonly DataService data;
    /// <summary>
    /// Kept in a field only so that Dispose can end it together with the world.
    /// </summary>
    readonly WordingTable wording;

    /// <summary>
    /// The given cards become the first of four lists and the other three stay empty, so what a
    /// test unlocks from them goes through cardUnlockLevels[0].
    /// </summary>
    public RewardFixture(params CardConfig[] list0)
    {
        // Comes before any service is created, so that nothing registered by an earlier test is
        // found by this world.
        ServiceRegistry.ResetAll();
        wording = new WordingTable(new()
        {
            ["a"] = "Cat A", ["b"] = "Cat B", ["ui.rewards.old"] = "Trophies", ["ui.rewards.new"] = "New card!",
            ["ui.rewards.look"] = "My card", ["ui.rewards.title"] = "My cards",
        });
        DataService made = null!;
        test.world.Build(() =>
        {
            made = test.world.CreateObject("Services").AddComponent<DataService>();
            made.buildConfig.buildConfig.serverPath = "http://127.0.0.1:9";
        });
        data = made;
        // Set by hand because no download will fill it. The index is the one used in
        // cardUnlockLevels: level 3 at index 0 shows the first three cards of list 0.
        data.content.cards = new[] { list0.ToList(), new List<CardConfig>(), new List<CardConfig>(), new List<CardConfig>() };
        var layer = new UiBuilder(test.world).Layer("Screens");
        container = layer.Child("Container").Stretch().obj.AddComponent<ScreenContainer>();
        container.startScreenTemplate = new Template("Home", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = "Home";
        });
        // Lets the start screen come up before a test pushes another one over it.
        test.Step(2);
    }

    /// <summary>
    /// The patient is attached after the push but before the first step, so it is already there
    /// when the gallery's frames run. Setting levels on the patient after this call is too late for
    /// the layout that is returned.
    /// </summary>
    public GiftScreen OpenGallery(PatientData patient)
    {
        var screen = container.PushScreen(RewardTemplates.Gallery);
        screen.AddComponent<PatientDataHolder>().patient = patient;
        test.Step(3);
        return screen.sceneObject.GetComponent<GiftScreen>()!;
    }

    /// <summary>The gallery as a child sees it: titles and, per shelf, its card pictures ("-" for a filler).</summary>
    public static List<string> Layout(GiftScreen gifts)
    {
        var rows = new List<string>();
        foreach (var child in gifts.content!.children)
        {
            // A child with a CellGrid is a shelf. Any other child must be a title and carry a
            // Text, or the next lines fail on null.
            var grid = child.GetComponent<CellGrid>();
            if (grid == null)
            {
                rows.Add("title " + child.GetComponent<Text>()!.text);
                continue;
            }
            // The name is tested first because a filler is not expected to have a GiftCard. Two
            // cards and one filler read as "Card_Fox Card_Whale -".
            rows.Add(string.Join(" ", child.children.Select(c => c.name == "Filler" ? "-" : c.GetComponent<GiftCard>()!.card.texturePath)));
        }
        return rows;
    }

    /// <summary>
    /// The world goes first, while the wording and the services its objects may use are still in
    /// place.
    /// </summary>
    public void Dispose()
    {
        test.Dispose();
        wording.Dispose();
        ServiceRegistry.ResetAll();
    }
}

[Collection(SharedStateCollection.Name)]
public class RewardTests
{
    /// <summary>
    /// The categories alternate a, b, a, b, so grouping by category gives another order than the
    /// list itself.
    /// </summary>
    static readonly CardConfig[] ABA = { new("Card_Fox", "a"), new("Card_Rocket", "b"), new("Card_Whale", "a"), new("Card_Owl", "b") };

    [Fact]
    public void Gallery_groups_cards_by_category_in_order_of_first_appearance_with_fillers()
    {
        using var f = new RewardFixture(ABA);
        var patient = new PatientData();
        // Unlocks Fox (a), Rocket (b) and Whale (a), but not Owl. Whale has to join Fox on the
        // first shelf although Rocket stands between them.
        patient.cardUnlockLevels[0] = 3;
        var gifts = f.OpenGallery(patient);
        Assert.Equal(new[] { "title Cat A", "Card_Fox Card_Whale -", "title Cat B", "Card_Rocket - -" }, RewardFixture.Layout(gifts));
        Assert.False(gifts.emptyDisplay!.activeSelf);
        // the pictures are loaded from the shipped rewards; a filler is fully transparent
        var shelf = gifts.containers["a"];
        // The sprite's name is a path with either kind of slash, so folder and extension are cut
        // off before comparing.
        Assert.Equal("Card_Fox", shelf.GetChild(0).GetComponent<GiftCard>()!.image!.sprite!.name.Split('/', '\\').Last().Replace(".png", ""));
        Assert.Equal(0, shelf.GetChild(2).GetComponent<Image>()!.color.a);
    }

    [Fact]
    public void Older_bands_cards_follow_the_younger_categories_and_stop_at_the_second_level()
    {
        using var f = new RewardFixture(ABA);
        var patient = new PatientData();
        patient.cardUnlockLevels[0] = 1;
        // Five plays at index 4 give only two cards, 05_01 and 05_02, and one play at index 0
        // gives 01_01. The number in the card name is the index plus one, and the shelf follows
        // the index, not the order of these two lines.
        patient.storyPlayCount[4] = 5;
        patient.storyPlayCount[0] = 1;
        var gifts = f.OpenGallery(patient);
        Assert.Equal(new[]
        {
            "title Cat A", "Card_Fox - -",
            "title Trophies", "KESU_recompense_01_01 KESU_recompense_05_01 KESU_recompense_05_02",
        }, RewardFixture.Layout(gifts));
    }

    [Fact]
    public void Gallery_of_a_patient_without_cards_has_no_title_and_says_how_to_win_one()
    {
        using var f = new RewardFixture(ABA);
        var gifts = f.OpenGallery(new PatientData());
        Assert.Empty(gifts.content!.children);
        Assert.Empty(gifts.containers);
        Assert.True(gifts.emptyDisplay!.activeInHierarchy);
    }

    [Fact]
    public void A_full_shelf_gets_no_filler_and_levels_past_the_list_show_what_exists()
    {
        using var f = new RewardFixture(new("Card_Fox", "a"), new("Card_Rocket", "a"), new("Card_Whale", "a"), new("Card_Owl", "a"));
        var patient = new PatientData();
        patient.cardUnlockLevels[0] = 6; // two more than the list holds
        // Must start before the gallery opens, since the error is logged while the shelves are
        // built.
        using var logs = Log.Capture();
        var gifts = f.OpenGallery(patient);
        // Fillers bring a shelf up to three cells, not to a multiple of three: one card gets two
        // fillers, two cards get one, and four cards get none rather than two.
        Assert.Equal(new[] { "title Cat A", "Card_Fox Card_Rocket Card_Whale Card_Owl" }, RewardFixture.Layout(gifts));
        Assert.Contains(logs.Errors, e => e.Contains("past the 4 cards", StringComparison.Ordinal));
    }

    [Fact]
    public void Unlocked_card_pops_up_over_its_screen_and_closes_once_by_its_button()
    {
        using var f = new RewardFixture(ABA);
        // A bare screen with just what the popup needs: GiftUnlockAnim and the template it opens.
        var map = f.container.PushScreen(new Template("Starmap", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent<ScreenRoot>().id = "Starmap";
            o.AddComponent<GiftUnlockAnim>().popupTemplate = RewardTemplates.CardPopup;
        }));
        f.test.Step(2);
        map.sceneObject.GetComponent<GiftUnlockAnim>()!.OnCardUnlocked(new CardConfig("Card_Whale", "a"));
        // Thirty frames of 1/30 s make one second, enough for the card to finish growing; with
        // fewer frames the scale check below could read a value short of 1.
        f.test.Step(30);
        var popup = f.container.currentScreen!;
        Assert.Equal(RewardTemplates.PopupId, popup.id);
        Assert.Equal("Card_Whale", popup.sceneObject.GetComponent<CardDataHolder>()!.cardConfig.texturePath);
        var card = popup.sceneObject.FindDeep("Card")!;
        Assert.EndsWith("Card_Whale.png", card.GetComponent<Image>()!.sprite!.name);
        Assert.Equal(1f, card.rectTransform.localScale.X, 3); // grown in
        Assert.Equal("New card!", popup.sceneObject.FindDeep("Title")!.GetComponent<Text>()!.text);
        Assert.Equal("Cat A", popup.sceneObject.FindDeep("Category")!.GetComponent<Text>()!.text);
        Assert.True(map.sceneObject.activeInHierarchy); // the star map stays visible under the popup

        var close = popup.sceneObject.FindDeep("Close")!;
        f.test.Tap(close);
        f.test.Tap(close); // a second touch while it goes must not pop the star map
        f.test.Step(3);
        // The stack is listed from the bottom up, so exactly one screen, the popup, has gone.
        Assert.Equal("Home,Starmap", string.Join(",", f.container.screenStack.Select(s => s.id)));
        Assert.Null(map.sceneObject.GetComponent<PopupResultDataHolder>()); // closed without a validated result
    }

    [Fact]
    public void A_gallery_card_opens_big_and_escape_closes_it()
    {
        using var f = new RewardFixture(ABA);
        var patient = new PatientData();
        // Unlocks Fox and Rocket, which leaves shelf b with Rocket at child 0 and fillers after
        // it, one of which is tapped at the end.
        patient.cardUnlockLevels[0] = 2;
        var gifts = f.OpenGallery(patient);
        var rocket = gifts.containers["b"].GetChild(0);
        f.test.Tap(rocket);
        f.test.Step(2);
        var popup = f.container.currentScreen!;
        Assert.Equal(RewardTemplates.PopupId, popup.id);
        Assert.Equal("Card_Rocket", popup.sceneObject.GetComponent<CardDataHolder>()!.cardConfig.texturePath);
        // The popup is the one used for a newly won card, but opened from the gallery its title is
        // "My card" and not "New card!".
        Assert.Equal("My card", popup.sceneObject.FindDeep("Title")!.GetComponent<Text>()!.text);
        f.test.PressKey(Key.Escape);
        f.test.Step(2);
        Assert.Equal(RewardTemplates.GalleryId, f.container.currentScreen!.id);
        // a filler is no card to open
        f.test.Tap(gifts.containers["b"].GetChild(1));
        f.test.Step(2);
        Assert.Equal(RewardTemplates.GalleryId, f.container.currentScreen!.id);
    }
}
