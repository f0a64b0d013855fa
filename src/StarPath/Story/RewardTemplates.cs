/*
 * Builds the reward screens' object trees in code: each Template holds a delegate that adds
 * components to a given root. GiftScreen, placed on the gallery's root, receives the title, shelf
 * and card templates and instantiates them per category and card when it starts. A touched gallery
 * card pushes the popup template through CardZoom. No card data is known while building;
 * components such as GiftCardDisplay and CardPopupTitle read it in Start, from holders added to
 * the popup right after it is pushed.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>The card popup and the rewards gallery, built in code for the 1280 × 800 canvas.</summary>
public static class RewardTemplates
{
    public const string PopupId = "CardPopup";
    public const string GalleryId = "Gifts";
    public const string CelebrationSound = "Sounds/ChapterStart";
    /// <summary>
    /// Popup card and gallery cell share one proportion, 150 × 380 / 270 ≈ 211, so a card picture
    /// fits both alike; change the two sizes together.
    /// </summary>
    public static readonly Vector2 PopupCardSize = new(270, 380);
    /// <summary>Height of the card's centre over the screen's: the heading sits below the menu's gauge, above the card.</summary>
    const float StageY = -36;
    public static readonly Vector2 GalleryCellSize = new(150, 211);

    /// <summary>
    /// A new card: the card grows out of a turning golden glow among twinkling sparkles, with its
    /// heading and category, and one big button that closes the popup.
    /// </summary>
    public static readonly Template CardPopup = new(PopupId, root =>
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        ChildKit.PopupLayer(root);
        root.AddComponent<ScreenRoot>().id = PopupId;
        var closer = root.AddComponent<PopupCloser>();
        b.Scrim();
        var stage = b.Child("Stage").Stretch();
        // Glow and rays use the same sprite at 620 and 490 units and turn in opposite directions
        // (18 against −30), which keeps the light moving against itself.
        var glow = stage.Image("Glow", root.world.Resources().LoadSprite("Starmap/Glow"), Theme.Child.gold).Pos(0, StageY).Size(620, 620);
        glow.Get<Image>().raycastTarget = false;
        glow.Add<SteadySpin>(s => s.speed = 18).Add<PopIn>(p => p.duration = 0.5f);
        var rays = stage.Image("Rays", root.world.Resources().LoadSprite("Starmap/Glow"), Theme.Child.coralLight.WithAlpha(0.7f)).Pos(0, StageY).Size(490, 490);
        rays.Get<Image>().raycastTarget = false;
        rays.Add<SteadySpin>(s => s.speed = -30).Add<PopIn>(p => p.duration = 0.5f);
        var sparkle = root.world.Resources().LoadSprite("Starmap/Sparkle");
        // Offsets are measured from the card's centre, not the screen's: StageY is added below, so
        // the first sparkle, at y 190, lands at 154. The differing periods keep the sparkles from
        // pulsing in step.
        var places = new (float x, float y, float size, float period)[]
        {
            (-250, 190, 54, 1.3f), (260, 150, 40, 1.7f), (-300, -90, 34, 1.1f), (300, -130, 58, 1.5f), (-170, -250, 30, 1.9f), (190, 260, 28, 1.2f), (330, 40, 24, 2.1f), (-330, 60, 26, 1.6f),
        };
        for (int i = 0; i < places.Length; i++)
        {
            var (x, y, size, period) = places[i];
            var s = stage.Image("Sparkle" + i, sparkle, i % 2 == 0 ? Theme.Child.goldLight : Color.white).Pos(x, y + StageY).Size(size, size);
            s.Get<Image>().raycastTarget = false;
            // Spin speed rises with the index, from 25 for the first sparkle to 81 for the eighth.
            s.Add<ScalePulse>(p => { p.amplitude = 0.45f; p.period = period; }).Add<SteadySpin>(r => r.speed = 25 + 8 * i);
        }
        var card = stage.Image("Card").Pos(0, StageY).Size(PopupCardSize.X, PopupCardSize.Y);
        card.Get<Image>().preserveAspect = true;
        card.Get<Image>().raycastTarget = false;
        // GiftCardDisplay loads the picture at its first frame from the CardDataHolder above it.
        // PopIn waits 0.1 s, overshoots to 1.28 times the size at 80% of its 0.7 s, then settles
        // at 1, so the card arrives after the glow.
        card.Add<GiftCardDisplay>(d => d.image = card.Get<Image>()).Add<PopIn>(p => { p.duration = 0.7f; p.delay = 0.1f; });

        // Left empty here because CardPopupTitle writes it in Start: the key of a StringDataHolder
        // above it, as CardZoom adds, or else the heading for a new card.
        stage.Label("Title", "", Theme.Child.Heading, TextAlignment.MiddleCenter, Theme.Child.goldLight)
            .Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -120).Size(900, 64).Add<CardPopupTitle>();
        stage.Label("Category", "", Theme.Child.Label, TextAlignment.MiddleCenter, Theme.Child.inkLight)
            .Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -180).Size(900, 36).Add<CardCategoryText>();
        var pulse = stage.Child("ClosePulse").Anchor(0.5f, 0).Pivot(0.5f, 0).Pos(0, 28).Size(300, Theme.Child.TouchTarget + 8).Add<ScalePulse>(p => p.amplitude = 0.05f);
        pulse.KidButton("Close", "ui.rewards.close", Theme.Child.coral, 300, Theme.Child.TouchTarget + 8, icon: "Ui/Icon_Star", onClick: closer.Close, fontSize: 30).Stretch();
        // Gallery cards open this same template, so the sound is heard there too, not just on an
        // unlock.
        root.AddComponent<PlaySoundOnOpen>().soundPath = CelebrationSound;
    });

    /// <summary>
    /// The gallery: a starry sky, the heading with the card icon, a close button, and a vertical
    /// scroll of categories, each a soft shelf of cards in rows. A touched card opens big.
    /// </summary>
    public static readonly Template Gallery = new(GalleryId, root =>
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<ScreenRoot>().id = GalleryId;
        var closer = root.AddComponent<PopupCloser>();
        var sky = b.Image("Sky", root.world.Resources().LoadSprite("Starmap/Sky_Under6")).Size(2560, 800);
        sky.Get<Image>().raycastTarget = true; // catches touches meant for what lies below
        var header = b.Child("Header").Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -Theme.Margin + 8).Size(800, 72);
        header.Image("Icon", root.world.Resources().LoadSprite("Ui/Icon_Card")).Anchor(0.5f, 0.5f).Pos(-200, 0).Size(64, 64).Get<Image>().raycastTarget = false;
        header.Label("Title", "ui.rewards.title", Theme.Child.Heading, TextAlignment.MiddleCenter, Theme.Child.goldLight, translated: true).Stretch();
        b.RoundButton("Close", "Ui/Button_Close", 84, Theme.Child.violet, closer.Close).Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -Theme.Margin + 8);

        // The width is the 1280 canvas less 64 on either side.
        var view = b.ScrollView("Scroll", new Vector2(1152, 100), horizontal: false, vertical: true).Stretch(64, Theme.Margin, 64, 128);
        var content = new UiBuilder(view.Get<ScrollView>().content!.sceneObject);
        // Anchored to both top corners with a zero width delta, the content is as wide as its
        // parent; the height of 100 is just a starting value.
        content.rect.anchorMin = new Vector2(0, 1);
        content.rect.anchorMax = new Vector2(1, 1);
        content.rect.sizeDelta = new Vector2(0, 100);
        content.Add<StackLayout>(s =>
        {
            s.direction = StackDirection.Vertical;
            s.spacing = Theme.GapSmall;
            // Titles and shelves are built with zero width and rely on this; CellGrid works out
            // its columns from the shelf's width and would fall back to a single one.
            s.stretchAcross = true;
            s.fitContent = true;
            s.padding = new RectPadding(0, 0, 8, Theme.Gap);
        });

        // GiftScreen shows this only if it created no category container, and hides it otherwise.
        var empty = b.Child("Empty").Stretch(64, 64, 64, 140);
        empty.Image("CardBack", root.world.Resources().LoadSprite("Starmap/CardBack")).Pos(0, 60).Size(180, 253).Get<Image>().raycastTarget = false;
        empty.Label("Text", "ui.rewards.empty", Theme.Child.Story, TextAlignment.MiddleCenter, Theme.Child.inkLight, translated: true)
            .Anchor(0.5f, 0).Pivot(0.5f, 0).Pos(0, 20).Size(900, 120);

        // Its fields are filled after the component is added, in time for Start, which also looks
        // for a PatientDataHolder on this object or above.
        var screen = root.AddComponent<GiftScreen>();
        screen.content = content.obj;
        screen.emptyDisplay = empty.obj;
        screen.categoryTitleTemplate = CategoryTitle;
        screen.giftContainerTemplate = Shelf;
        screen.giftCardTemplate = Card;
    });

    /// <summary>A category's heading: a gold star and the name in the rounded font.</summary>
    public static readonly Template CategoryTitle = new("CategoryTitle", root =>
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(0, 52);
        // The text sits on the root, where GiftScreen looks first when it writes the translated
        // category name.
        var t = root.AddComponent<Text>();
        t.font = ChildKit.BoldFont;
        t.fontSize = 32;
        t.alignment = TextAlignment.MiddleLeft;
        t.color = Theme.Child.goldLight;
        t.raycastTarget = false;
        b.Image("Star", root.world.Resources().LoadSprite("Ui/Icon_Star")).Anchor(0, 0.5f).Pivot(1, 0.5f).Pos(-8, 0).Size(36, 36).Get<Image>().raycastTarget = false;
    });

    /// <summary>A category's shelf: a soft rounded panel whose only children are its cells.</summary>
    public static readonly Template Shelf = new("Shelf", root =>
    {
        // Height of a single row, the same sum CellGrid makes for one; its LateUpdate replaces it
        // once cards fill more rows.
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(0, GalleryCellSize.Y + 2 * Theme.Padding);
        // The panel is drawn by the root itself, since a child would be laid out as a cell and
        // counted towards GiftScreen's minimum of three.
        var box = root.AddComponent<RoundedBox>();
        box.color = Theme.Child.spaceLight.WithAlpha(0.55f);
        box.cornerRadius = 24;
        box.borderWidth = 2;
        box.borderColor = Theme.Child.violetLight.WithAlpha(0.6f);
        box.raycastTarget = false;
        var grid = root.AddComponent<CellGrid>();
        grid.cellSize = GalleryCellSize;
        grid.spacing = Theme.Gap;
        grid.padding = Theme.Padding;
    });

    /// <summary>A card of the gallery: its picture, a touch that bounces it and opens it big.</summary>
    public static readonly Template Card = new("GiftCard", root =>
    {
        root.AddComponent<RectTransform>().sizeDelta = GalleryCellSize;
        var image = root.AddComponent<Image>();
        image.preserveAspect = true;
        // GiftScreen sets the card's record right after instantiating, before GiftCard's Start
        // loads the picture.
        root.AddComponent<GiftCard>().image = image;
        var button = root.AddComponent<Button>();
        button.targetGraphic = image;
        root.AddComponent<TouchAnswer>();
        // Needs the Button and GiftCard on this same object: it listens to the one from Start and
        // reads the other's card. A card without a loaded picture does not open.
        root.AddComponent<CardZoom>().popupTemplate = CardPopup;
    });
}

/// <summary>Plays a sound when its screen opens (at its first frame).</summary>
public class PlaySoundOnOpen : Component
{
    /// <summary>
    /// Set by the builder after the component is added, which is why it is read in Start; an empty
    /// path plays nothing.
    /// </summary>
    public string soundPath = "";

    protected override void Start()
    {
        if (soundPath.Length > 0) ChildKit.PlaySound(world, soundPath);
    }
}
