using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>Keeps its object drawn over its later siblings (the bar over the item screens pushed after it).</summary>
public class StayInFront : Component
{
    protected override void LateUpdate()
    {
        var parent = sceneObject.parent;
        if (parent != null && parent.childCount > 0 && !ReferenceEquals(parent.GetChild(parent.childCount - 1), sceneObject))
            sceneObject.SetAsLastSibling();
    }
}

/// <summary>
/// The picture of the slide, once more behind everything and dimmed, covering the whole screen: on a
/// landscape tablet the portrait slide sits in the middle of its own softly lit scene, not between
/// black bars.
/// </summary>
public class SlideBackdrop : Component
{
    /// <summary>The slide area whose first picture (the background) is mirrored.</summary>
    public RectTransform? slideArea;
    /// <summary>Or a picture to mirror directly.</summary>
    public Image? source;
    public Image? image;
    public float brightness = 0.42f;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (image == null) return;
        var from = source;
        if (from == null && slideArea != null && slideArea.sceneObject.childCount > 0)
            from = slideArea.sceneObject.GetChild(0).GetComponent<SlideImageFit>()?.picture;
        var sprite = from?.sprite;
        image.enabled = sprite != null;
        if (sprite == null) return;
        image.sprite = sprite;
        var area = sceneObject.parent?.rectTransformOrNull?.rect.size ?? Vector2.Zero;
        float scale = Math.Max(area.X / sprite.width, area.Y / sprite.height);
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = new Vector2(sprite.width, sprite.height) * scale;
        float alpha = from!.color.a;
        image.color = new Color(brightness, brightness, brightness * 1.1f, alpha);
    }
}

/// <summary>
/// The chapter players' screens, the slide popup and the stand-in item screen, laid out for a
/// landscape tablet and a child: the shipped rounded font, soft panels behind texts over pictures,
/// big buttons with a sound and a bounce.
/// </summary>
public static class StoryScreenTemplates
{
    /// <summary>The story slide area in its own units: a 3:4 page, drawn at the screen's height.</summary>
    public static readonly Vector2 SlideReference = new(1536, 2048);
    /// <summary>Slide units per pixel of the shipped story pictures (the backgrounds are 768 × 1024).</summary>
    public const float PictureScale = 2;
    /// <summary>Height of a text element: three lines at the largest text size.</summary>
    public const float TextElementHeight = 420;

    public static readonly Font storyBold = new("child-bold", "Fonts/Comfortaa-Bold.ttf");

    /// <summary>The text styles of the story texts: all in the rounded font, the haloed ones in bold.</summary>
    public static InappExercisesConfig GraphicConfig() => new()
    {
        fonts = new[]
        {
            new StoryTextStyle { name = "Plain", fontAsset = Fonts.child },
            new StoryTextStyle { name = "Outline", fontAsset = storyBold },
            new StoryTextStyle { name = "Glow", fontAsset = storyBold },
        },
    };

    /// <summary>The story screen templates for ScreensConfig: the story player for the two younger bands, the scenario player for the two older ones.</summary>
    public static StarmapScreenConfig[] StoryScreenConfigs() => new[]
    {
        new StarmapScreenConfig(AgeRange.Under6, storyScreen),
        new StarmapScreenConfig(AgeRange.Under11, storyScreen),
        new StarmapScreenConfig(AgeRange.Under15, scenarioScreen),
        new StarmapScreenConfig(AgeRange.Under25, scenarioScreen),
    };

    /// <summary>A text element: a soft rounded panel and the text over it; the position markup sets its place.</summary>
    public static readonly Template textTemplate = new("StoryText", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(0, TextElementHeight);
        var b = new UiBuilder(o);
        var panel = b.Child("Panel").Add<RoundedBox>(r =>
        {
            r.color = Theme.Child.textPanelDark;
            r.cornerRadius = 48;
            r.raycastTarget = false;
        });
        var label = b.Text("Label", "", Theme.Child.Story, TextAlignment.MiddleCenter, Theme.Child.inkLight).Stretch();
        var text = label.Get<Text>();
        text.font = Fonts.child;
        text.raycastTarget = false;
        text.lineSpacing = 1.15f;
        label.Add<StoryTextDisplay>(d => d.display = text);
        var fit = o.AddComponent<SoftTextPanel>();
        fit.text = text;
        fit.panel = panel.Get<RoundedBox>();
    });

    /// <summary>An image element: the picture at its own size, at the top, middle or bottom of the slide.</summary>
    public static readonly Template imgTemplate = new("StoryImage", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(0, SlideReference.Y);
        var picture = new UiBuilder(o).Image("Picture").Get<Image>();
        picture.raycastTarget = false;
        var fit = o.AddComponent<SlideImageFit>();
        fit.picture = picture;
        fit.pictureScale = PictureScale;
        o.AddComponent<FloatingImageResizer>();
    });

    /// <summary>
    /// The page of a story slide: a dimmed copy of its picture over the whole screen, the 3:4 page in
    /// the middle following the screen's height, and the sound queue. Returns the slide area.
    /// </summary>
    static RectTransform StoryPage(UiBuilder root, SlideBuilderBase builder)
    {
        root.Image("Space", color: Theme.Child.space).Stretch().Get<Image>().raycastTarget = false;
        var backdrop = root.Image("Backdrop").Get<Image>();
        backdrop.raycastTarget = false;
        var frame = root.Child("Frame").Stretch();
        frame.obj.AddComponent<RectMask>();
        frame.obj.AddComponent<AspectKeepingFrame>().aspectRatio = SlideReference.X / SlideReference.Y;
        frame.obj.AddComponent<StoryCanvasScaler>();
        var slide = frame.Child("Slide");
        slide.obj.AddComponent<StoryScreenScaling>().referenceResolution = SlideReference;
        backdrop.sceneObject.AddComponent<SlideBackdrop>().slideArea = slide.rect;
        var sound = root.Child("Voice");
        sound.obj.AddComponent<AudioPlayer>();
        builder.soundListPlayer = sound.obj.AddComponent<SoundListPlayer>();
        builder.container = slide.rect;
        builder.textTemplate = textTemplate;
        builder.imgTemplate = imgTemplate;
        builder.graphicConfig = GraphicConfig();
        return slide.rect;
    }

    /// <summary>The story player's screen (the two younger bands).</summary>
    public static readonly Template storyScreen = new("StoryScreen", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = "Story";
        var player = o.AddComponent<StoryBuilder>();
        StoryPage(new UiBuilder(o), player);
        player.storyUIScreenTemplate = StoryUIScreenTemplate.template;
        ItemScreens(player);
        o.AddComponent<StoryButtonAnimator>();
    });

    /// <summary>
    /// The item screens an exercise slide opens: the administration and scoring screens of the
    /// configuration (ScreensConfig), or the stand-in where none is configured.
    /// </summary>
    static void ItemScreens(ChapterPlayer player)
    {
        var config = GameConfigService.instance?.screensConfig;
        player.exerciseScreenTemplate = config?.exerciseScreenTemplate ?? exerciseStandIn;
        player.quotationScreenTemplate = config?.quotationScreenTemplate ?? exerciseStandIn;
    }

    /// <summary>The single-slide popup: the instruction slide over the exercise; Next on the bar closes it.</summary>
    public static readonly Template slidePopup = new("SlidePopup", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        // a popup pushed as a screen: in the container's layer with the story bar, which stays over it
        var screen = o.AddComponent<ScreenRoot>();
        screen.id = "SlidePopup";
        screen.isPopup = true;
        var builder = o.AddComponent<SingleSlideBuilder>();
        StoryPage(new UiBuilder(o), builder);
    });

    // ---- the scenario player (the two older bands) ----

    // the picture keeps the slides' 3:4 and stays clear of the menu button above it (it covered the
    // window's corner): from 16 under the button down to the bottom margin, centred in its column
    const float PictureHeight = 800 - 132 - Theme.Margin - 8, PictureWidth = PictureHeight * 3 / 4, ColumnLeft = 620, ColumnWidth = 600;
    const float PictureCentreX = (Theme.Margin + 8 + ColumnLeft - Theme.Margin) / 2;

    /// <summary>
    /// The scenario player's screen: the slide's picture in a rounded window on the left with the
    /// portrait at its foot, the main text on a card at the top right and the answers rising under it.
    /// </summary>
    public static readonly Template scenarioScreen = new("ScenarioScreen", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = "Story";
        var player = o.AddComponent<ScenarioBuilder>();
        var b = new UiBuilder(o);
        b.Image("Space", color: Theme.Child.space).Stretch().Get<Image>().raycastTarget = false;
        var backdrop = b.Image("Backdrop").Get<Image>();
        backdrop.raycastTarget = false;

        var window = b.Child("PictureWindow").Anchor(0, 0).Pivot(0.5f, 0).Pos(PictureCentreX, Theme.Margin + 8).Size(PictureWidth, PictureHeight);
        window.obj.AddComponent<RectMask>();
        var bg = window.Image("Background").Stretch().Get<Image>();
        bg.raycastTarget = false;
        bg.color = new Color(1, 1, 1, 0);
        var face = window.Image("Portrait").Anchor(0.5f, 0).Pivot(0.5f, 0).Pos(40, 0).Size(360, 360).Get<Image>();
        face.raycastTarget = false;
        face.preserveAspect = true;
        face.color = new Color(1, 1, 1, 0);
        // the frame, beside the window (whose mask would cut it), reaches 6 beyond the window and 4 over
        // it, so that its rounded corners cover the picture's square ones (the mask is a rectangle: they
        // showed outside the border)
        const float frameOut = 6;
        b.Child("PictureFrame").Anchor(0, 0).Pivot(0.5f, 0).Pos(PictureCentreX, Theme.Margin + 8 - frameOut)
            .Size(PictureWidth + 2 * frameOut, PictureHeight + 2 * frameOut).Add<RoundedBox>(r =>
        {
            r.color = Color.clear;
            r.borderWidth = 10;
            r.borderColor = Theme.Child.goldLight;
            r.cornerRadius = Theme.Child.Corner;
            r.raycastTarget = false;
        });
        backdrop.sceneObject.AddComponent<SlideBackdrop>().source = bg;

        var textArea = b.Child("TextArea").Anchor(0, 1).Pivot(0, 1).Pos(ColumnLeft, -Theme.Margin - 8).Size(ColumnWidth, 360);
        var group = textArea.obj.AddComponent<OpacityGroup>();
        group.alpha = 0;
        textArea.Child("Card").Stretch().Add<RoundedBox>(r =>
        {
            r.color = Theme.Child.card;
            r.cornerRadius = Theme.Child.Corner;
            r.borderWidth = 4;
            r.borderColor = Theme.Child.violetLight;
            r.raycastTarget = false;
        });
        var main = textArea.Text("MainText", "", 30, TextAlignment.MiddleLeft, Theme.Child.ink).Stretch(Theme.PaddingLarge + 8, Theme.PaddingLarge, Theme.PaddingLarge + 8, Theme.PaddingLarge).Get<Text>();
        main.font = Fonts.child;
        main.lineSpacing = 1.2f;
        main.raycastTarget = false;
        main.sceneObject.AddComponent<StoryTextDisplay>().display = main;

        // the answers: a column that rises from the bottom of the right side
        var panelObj = b.Child("Answers").Anchor(0, 0).Pivot(0, 0).Pos(ColumnLeft, 0).Size(ColumnWidth, 400);
        panelObj.obj.AddComponent<OpacityGroup>().alpha = 0;
        var column = panelObj.Child("Column").Anchor(0.5f, 0).Pivot(0.5f, 1).Pos(0, Theme.Margin + 8).Size(ColumnWidth, 0);
        var stack = column.obj.AddComponent<StackLayout>();
        stack.spacing = 0;
        stack.crossAlignment = 0.5f;
        var panel = panelObj.obj.AddComponent<AnswerPanel>();
        panel.answersContainer = column.rect;
        panel.answerTemplate = answerTemplate;
        panel.spacerTemplate = spacerTemplate;
        panel.confirmButtonTemplate = confirmTemplate;

        // moving on from a slide without answers: a big Next button where the answers would be
        var next = b.Image("Next", o.world.Resources().LoadSprite(StoryUIScreenTemplate.PicturePath(StoryUIButtonType.Next)))
            .Anchor(0, 0).Pivot(0.5f, 0).Pos(ColumnLeft + ColumnWidth / 2, Theme.Margin + 8).Size(StoryUIScreenTemplate.MainButton, StoryUIScreenTemplate.MainButton);
        next.Get<Image>().preserveAspect = true;
        next.Add<Button>(x => x.targetGraphic = next.Get<Image>());
        next.Add<StoryUISubButton>(x => x.type = StoryUIButtonType.Next);
        next.Add<TouchFeedback>(x =>
        {
            x.sound = o.world.Resources().LoadAudioClip("Sounds/Click");
            x.pulse = true;
        });
        next.Add<AudioPlayer>();
        next.Active(false);

        player.answerPanel = panel;
        player.mainText = main;
        player.textAreaGroup = group;
        player.background = bg;
        player.portrait = face;
        player.nonChoiceElements = new[] { next.obj };
        player.storyUIScreenTemplate = StoryUIScreenTemplate.template;
        ItemScreens(player);
        var voice = b.Child("Voice");
        voice.obj.AddComponent<AudioPlayer>();
        player.soundListPlayer = voice.obj.AddComponent<SoundListPlayer>();
        player.graphicConfig = GraphicConfig();
        o.AddComponent<StoryButtonAnimator>();
    });

    /// <summary>An answer: a warm rounded button with the answer's text, a sound and a bounce.</summary>
    public static readonly Template answerTemplate = new("Answer", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(ColumnWidth - 40, 88);
        var box = o.AddComponent<RoundedBox>();
        box.color = Theme.Child.gold;
        box.cornerRadius = 44;
        box.borderWidth = 4;
        box.borderColor = Theme.Child.coral;
        var button = o.AddComponent<Button>();
        button.targetGraphic = box;
        var label = new UiBuilder(o).Text("Label", "", 28, TextAlignment.MiddleCenter, Theme.Child.ink).Stretch(24, 6, 24, 6).Get<Text>();
        label.font = storyBold;
        label.raycastTarget = false;
        var answer = o.AddComponent<AnswerButton>();
        answer.button = button;
        answer.text = label;
        answer.defaultColor = Theme.Child.ink;
        o.AddComponent<AudioPlayer>();
        o.AddComponent<TouchFeedback>().sound = o.world.Resources().LoadAudioClip("Sounds/Click");
    });

    public static readonly Template spacerTemplate = new("Spacer", o => o.AddComponent<RectTransform>().sizeDelta = new Vector2(10, Theme.GapSmall));

    /// <summary>The element after the last answer: a little room under the column.</summary>
    public static readonly Template confirmTemplate = new("AnswersEnd", o => o.AddComponent<RectTransform>().sizeDelta = new Vector2(10, Theme.Unit));

    /// <summary>
    /// Stands in for an item's exercise and quotation screens until they exist: it says that the
    /// therapist now runs the item; Next marks the item quoted and moves the player on, Previous
    /// takes it back one slide.
    /// </summary>
    public static readonly Template exerciseStandIn = new("ItemStandIn", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = "Exercise";
        var b = new UiBuilder(o);
        b.Image("Space", color: Theme.Child.spaceLight).Stretch();
        var card = b.Child("Card").Size(760, 360);
        card.Child("Box").Stretch().Add<RoundedBox>(r =>
        {
            r.color = Theme.Child.textPanel;
            r.cornerRadius = Theme.Child.Corner;
            r.borderWidth = 6;
            r.borderColor = Theme.Child.gold;
        });
        var star = card.Image("Star", o.world.Resources().LoadSprite("Ui/Icon_Star")).Anchor(0.5f, 1).Pivot(0.5f, 0.5f).Size(120, 120);
        star.Get<Image>().preserveAspect = true;
        var title = card.Text("Title", Translation.Translate("ui.story.standin.title"), Theme.Child.Heading - 8, TextAlignment.MiddleCenter, Theme.Child.ink)
            .Stretch(32, 150, 32, 70).Get<Text>();
        title.font = storyBold;
        var hint = card.Text("Hint", Translation.Translate("ui.story.standin.hint"), Theme.Child.Label, TextAlignment.MiddleCenter, Theme.Child.violet)
            .Stretch(32, 40, 32, 220).Get<Text>();
        hint.font = Fonts.child;
        o.AddComponent<ItemStandIn>();
    });
}

/// <summary>
/// The stand-in item screen's behaviour: it shows Next and Previous on the bar; Next marks the item
/// quoted and leaves with the direction "next", Previous leaves with "previous".
/// </summary>
public class ItemStandIn : Component
{
    ScreenRoot? root;
    StoryUIScreen? bar;
    bool left;

    protected override void Start()
    {
        root = GetComponent<ScreenRoot>();
        bar = StoryUIScreen.instance;
        if (bar == null) return;
        bar.buttonPressedDelegate += OnButtonPressed;
        bar.ShowButtons(StoryUIButtonType.Next, StoryUIButtonType.Previous);
    }

    protected override void OnDestroy()
    {
        if (bar != null) bar.buttonPressedDelegate -= OnButtonPressed;
    }

    void OnButtonPressed(StoryUIButtonType type)
    {
        if (left || root == null || !root.isActiveScreen) return;
        if (type != StoryUIButtonType.Next && type != StoryUIButtonType.Previous) return;
        var container = root.container;
        if (container == null || container.screenStack.Count < 2 || !ReferenceEquals(container.currentScreen, root)) return;
        left = true;
        if (type == StoryUIButtonType.Next && GetComponent<ItemDataHolder>() is { patientData: not null } holder)
            holder.GetItemData().quoted = true;
        container.GetScreenToPop().sceneObject.AddComponent<SequenceDirectionDataHolder>().sequenceDirection = type == StoryUIButtonType.Next ? 1 : -1;
        container.PopScreen();
    }
}
