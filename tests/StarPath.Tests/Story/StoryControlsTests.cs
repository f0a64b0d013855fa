/*
 * Checks the story button bar through its public calls and simulated taps, plus the two-digit ids
 * of chapter holders. Tests get a bar from one of two helpers: ShippedBar instantiates the real
 * template with the repository assets, Bar assembles plain buttons in a chosen order. Both step
 * the world once before returning, and the tests step again after a tap, a visibility change or a
 * destroy before reading what it led to. The current bar is held in the static
 * StoryUIScreen.instance, which outlives a single world, so the class joins a shared-state
 * collection and xUnit does not run it in parallel with that collection's other tests.
 */
using Engine;
using Engine.Rendering;
using Engine.Headless;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Story;
using StarPath.Ui;
using StarPath.Tests.Ui;

namespace StarPath.Tests.Story;

/// <summary>The story button bar, its sub-buttons and the chapter holders.</summary>
[Collection(SharedStateCollection.Name)]
public class StoryControlsTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added type makes the shipped bar test fail until the
    /// template has a button for it.
    /// </summary>
    static readonly StoryUIButtonType[] allTypes = Enum.GetValues<StoryUIButtonType>();

    /// <summary>The shipped bar template in an interface layer.</summary>
    static (TestWorld t, StoryUIScreen bar) ShippedBar()
    {
        // The world is handed to the caller undisposed, so the caller must dispose it.
        var t = new TestWorld(RepositoryFiles.Assets);
        var layer = new UiBuilder(t.world).Layer("Screens");
        StoryUIScreen bar = null!;
        t.world.Build(() => bar = t.world.Instantiate(StoryUIScreenTemplate.template, layer.obj).GetComponent<StoryUIScreen>()!);
        t.Step();
        return (t, bar);
    }

    /// <summary>A bar of plain buttons of the given types, in order.</summary>
    static StoryUIScreen Bar(TestWorld t, params StoryUIButtonType[] types)
    {
        var layer = new UiBuilder(t.world).Layer("Screens");
        StoryUIScreen bar = null!;
        t.world.Build(() =>
        {
            var root = layer.Child("Bar").Stretch();
            // The index suffix keeps names distinct when a type occurs twice, giving Next0 and
            // Next2. Select is lazy: the buttons only come into being when ToArray runs below,
            // still inside Build, and enumerating the sequence again would create a second set.
            var entries = types.Select((type, i) => new StoryUIButton(type, root.Button(type + "" + i).Anchor(0, 0).Pos(100 + 170 * i, 60).Get<Button>()));
            bar = root.obj.AddComponent<StoryUIScreen>();
            bar.buttons = entries.ToArray();
        });
        t.Step();
        return bar;
    }

    /// <summary>
    /// Joins the names of the buttons switched on, in array order. It reads activeSelf, so a hidden
    /// parent would not change the result.
    /// </summary>
    static string Shown(StoryUIScreen bar) =>
        string.Join(",", bar.buttons.Where(b => b.button!.sceneObject.activeSelf).Select(b => b.button!.sceneObject.name));

    [Theory]
    [InlineData("Super !", true)]
    [InlineData("Une étiquette bien trop longue pour le milieu", false)]
    public void An_icon_button_s_label_is_centred_on_the_button_when_it_fits_beside_the_icon(string label, bool centred)
    {
        using var t = new TestWorld(RepositoryFiles.Assets);
        var layer = new UiBuilder(t.world).Layer("Screens");
        SceneObject button = null!;
        t.world.Build(() => button = layer.KidButton("Close", "ui.rewards.close", Theme.Child.coral, 300, icon: "Ui/Icon_Star").Anchor(0, 0).Pos(300, 200).obj);
        var text = button.Find("Label")!.GetComponent<Text>()!;
        // Replaces the text set at build, so the length of the case's label decides which layout
        // applies.
        text.text = label;
        t.Step(2);
        float labelCentre = TestWorld.ScreenCenterOf(text.sceneObject).X, buttonCentre = TestWorld.ScreenCenterOf(button).X;
        if (centred) Assert.True(MathF.Abs(labelCentre - buttonCentre) < 0.5f, $"label at {labelCentre}, button at {buttonCentre}");
        else
        {
            // it keeps the room right of the icon
            var icon = button.Find("Icon")!.rectTransform;
            // Compares the label's left edge with the icon's right edge, taking the icon's
            // anchored X as its left side.
            Assert.True(text.rectTransform.offsetMin.X >= icon.anchoredPosition.X + icon.rect.width, "the label runs under the icon");
            Assert.True(labelCentre > buttonCentre);
        }
    }

    [Fact]
    public void Show_buttons_shows_exactly_the_listed_types_and_visibility_changes_one_type_only()
    {
        using var t = new TestWorld();
        // Next is listed twice on purpose: showing or hiding a type must act on both of its
        // buttons.
        var bar = Bar(t, StoryUIButtonType.Next, StoryUIButtonType.Previous, StoryUIButtonType.Next, StoryUIButtonType.Lock, StoryUIButtonType.Move);
        bar.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
        Assert.Equal("Next0,Previous1,Next2", Shown(bar));
        // A new list replaces the previous one, so both Next buttons and Previous go off here
        // without being named.
        bar.ShowButtons(StoryUIButtonType.Lock, StoryUIButtonType.Move);
        bar.SetButtonVisibility(StoryUIButtonType.Lock, false);
        Assert.Equal("Move4", Shown(bar));
        bar.SetButtonVisibility(StoryUIButtonType.Next, true);
        Assert.Equal("Next0,Next2,Move4", Shown(bar));
        bar.ShowButtons();
        Assert.Equal("", Shown(bar));
        // With two Next buttons the lookup returns the first in the array, and a type the bar
        // lacks gives null.
        Assert.Same(bar.buttons[0].button, bar.GetButton(StoryUIButtonType.Next));
        Assert.Null(bar.GetButton(StoryUIButtonType.Check));
    }

    [Fact]
    public void Every_subscriber_hears_a_tapped_button_with_its_type_and_a_sub_button_reports_through_the_bar()
    {
        using var t = new TestWorld();
        var bar = Bar(t, StoryUIButtonType.Next, StoryUIButtonType.Watch);
        bar.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Watch);
        var heard = new List<string>();
        bar.buttonPressedDelegate += type => heard.Add("player:" + type);
        bar.buttonPressedDelegate += type => heard.Add("exercise:" + type);
        Button sub = null!;
        t.world.Build(() =>
        {
            // The sub-button sits in its own layer, outside the bar's tree, and its type Restart
            // has no button in this bar. Its press must still reach the bar's subscribers.
            var layer = new UiBuilder(t.world).Layer("Exercise", sortingOrder: 1);
            var b = layer.Button("Sub").Pos(0, 200);
            b.obj.AddComponent<StoryUISubButton>().type = StoryUIButtonType.Restart;
            sub = b.Get<Button>();
        });
        t.Step();
        t.Tap(bar.buttons[1].button!.sceneObject);
        t.Tap(sub.sceneObject);
        t.Step();
        // Two taps times two subscribers give four entries. Each press runs through the handlers
        // in the order they were added.
        Assert.Equal(new[] { "player:Watch", "exercise:Watch", "player:Restart", "exercise:Restart" }, heard);
        // a hidden button takes no touch
        bar.SetButtonVisibility(StoryUIButtonType.Watch, false);
        t.Step();
        t.Tap(bar.buttons[1].button!.sceneObject);
        t.Step();
        Assert.Equal(4, heard.Count);
    }

    [Fact]
    public void The_instance_is_the_bar_created_last_and_only_that_bar_clears_it()
    {
        using var t = new TestWorld();
        var first = Bar(t, StoryUIButtonType.Next);
        Assert.Same(first, StoryUIScreen.instance);
        var second = Bar(t, StoryUIButtonType.Next);
        Assert.Same(second, StoryUIScreen.instance);
        // Destroying the older bar must leave the newer one registered, so a bar may clear the
        // instance only when it holds that bar itself.
        t.world.Destroy(first.sceneObject);
        t.Step();
        Assert.Same(second, StoryUIScreen.instance);
        t.world.Destroy(second.sceneObject);
        t.Step();
        Assert.Null(StoryUIScreen.instance);
        // a sub-button pressed with no bar does nothing
        t.world.Build(() => new UiBuilder(t.world).Layer("L").Button("Sub").Add<StoryUISubButton>());
        t.Step();
        // The layer just built is the last root. Nothing is asserted afterwards: the case passes
        // when neither the tap nor the frame throws.
        t.Tap(t.world.roots.Last().Find("Sub")!);
        t.Step();
    }

    [Fact]
    public void The_shipped_bar_has_one_large_picture_button_per_type_all_hidden_until_asked()
    {
        var (t, bar) = ShippedBar();
        using var _ = t;
        // Both sides are sorted, so button order is free, but a missing type or a duplicate fails.
        Assert.Equal(allTypes.OrderBy(x => x), bar.buttons.Select(b => b.type).OrderBy(x => x));
        Assert.Equal("", Shown(bar));
        bar.ShowButtons(allTypes);
        t.Step();
        var rects = new List<Rect>();
        foreach (var entry in bar.buttons)
        {
            var image = entry.button!.GetComponent<Image>()!;
            Assert.NotNull(image.sprite);
            Assert.Equal("Button_" + entry.type, Path.GetFileNameWithoutExtension(image.sprite!.name));
            var r = StoryTestUtil.ScreenRect(entry.button.rectTransform);
            Assert.True(r.width >= 72 && r.height >= 72, $"{entry.type} is {r.width} × {r.height}");
            // Each rectangle is compared with those collected before it, which covers each pair
            // once. Buttons that merely share an edge overlap by zero area and pass.
            Assert.DoesNotContain(rects, o => o.Intersect(r).width * o.Intersect(r).height > 0);
            rects.Add(r);
        }
        // a tap on the real Next button reaches a subscriber
        var heard = new List<StoryUIButtonType>();
        bar.buttonPressedDelegate += heard.Add;
        t.Tap(bar.GetButton(StoryUIButtonType.Next)!.sceneObject);
        t.Step();
        Assert.Equal(new[] { StoryUIButtonType.Next }, heard);
        // Read one frame after the tap, while the enlarged scale of the press is still visible.
        Assert.True(bar.GetButton(StoryUIButtonType.Next)!.rectTransform.localScale.X > 1f, "the pressed button bounces");

        // the exercise tools shown are centred together on the screen, in their order
        bar.ShowButtons(StoryUIButtonType.Restart, StoryUIButtonType.Watch, StoryUIButtonType.Next);
        t.Step();
        float middle = t.backend.screenSize.X / 2;
        var restart = TestWorld.ScreenCenterOf(bar.GetButton(StoryUIButtonType.Restart)!.sceneObject);
        var watch = TestWorld.ScreenCenterOf(bar.GetButton(StoryUIButtonType.Watch)!.sceneObject);
        Assert.True(restart.X < watch.X, "the tools keep their order");
        // The midpoint of Restart and Watch must be the screen's middle. Next is shown too but is
        // left out of the average, so it must not push the pair aside.
        Assert.Equal(middle, (restart.X + watch.X) / 2, 1);
        bar.ShowButtons(StoryUIButtonType.Watch);
        t.Step();
        // Left alone, Watch has to move to the middle, so the centring follows the buttons
        // currently shown.
        Assert.Equal(middle, TestWorld.ScreenCenterOf(bar.GetButton(StoryUIButtonType.Watch)!.sceneObject).X, 1);
    }

    /// <summary>
    /// The number in the id is the index plus one, padded to two digits: 9 gives C_10, and −1 gives
    /// C_00.
    /// </summary>
    [Theory]
    [InlineData(-1, "C_00")]
    [InlineData(0, "C_01")]
    [InlineData(9, "C_10")]
    [InlineData(20, "C_21")]
    public void A_chapter_holder_names_its_chapter_with_two_digits(int index, string id)
    {
        var holder = new StoryChapterDataHolder { chapterIndex = index };
        Assert.Equal(id, holder.chapterId);
    }
}
