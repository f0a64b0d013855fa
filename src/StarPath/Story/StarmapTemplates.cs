using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>What differs between the star maps of the four age bands.</summary>
public sealed record StarmapLook(AgeRange band, string sky, float spacing, float amplitude, float planetScale, float wave, Color trail, Color accent);

/// <summary>
/// The star map screens of the four age bands, built in code for the 1280 × 800 canvas: a wide
/// horizontal map over a far sky that slides slower than the planets, 21 planet positions along a
/// dotted trail and 20 panel anchors (above a low planet, below a high one), the story-choice
/// counter, the play and outro buttons, the card gallery button and the three sounds.
/// </summary>
public static class StarmapTemplates
{
    public const int Positions = 21;
    public const int PanelAnchors = 20;
    public const float PlanetSize = 170;
    public static readonly Vector2 PanelSize = new(340, 226);
    public const float Lead = 250;
    /// <summary>Distance of a panel's centre from the map's middle line (it stays clear of the top and bottom controls).</summary>
    public const float PanelOffset = 138;

    public static readonly StarmapLook[] Looks =
    {
        new(AgeRange.Under6, "Starmap/Sky_Under6", 300, 112, 1.12f, 0.6f, Theme.Child.goldLight, Theme.Child.coral),
        new(AgeRange.Under11, "Starmap/Sky_Under11", 292, 116, 1.0f, 0.9f, Theme.Child.sky, Theme.Child.coral),
        new(AgeRange.Under15, "Starmap/Sky_Under15", 286, 120, 0.96f, 1.3f, Theme.Child.mint, Theme.Child.gold),
        new(AgeRange.Under25, "Starmap/Sky_Under25", 280, 122, 0.92f, 1.7f, Theme.Child.violetLight, Theme.Child.gold),
    };

    /// <summary>The end-of-session screen the star maps leave for; set by the first scene.</summary>
    public static Template? afterOutroScreenTemplate;

    /// <summary>Position i of a band's layout, in the map content (x from its left edge, y from its middle).</summary>
    public static Vector2 PlanetPosition(StarmapLook look, int i)
    {
        float side = i % 2 == 0 ? 1 : -1;
        float y = side * look.amplitude * (0.82f + 0.18f * MathF.Sin(i * look.wave + (int)look.band));
        return new Vector2(Lead + i * look.spacing, y);
    }

    /// <summary>Panel anchor i: on the other side of the map's middle line from its planet.</summary>
    public static Vector2 PanelPosition(StarmapLook look, int i)
    {
        var p = PlanetPosition(look, i);
        return new Vector2(p.X, p.Y > 0 ? -PanelOffset : PanelOffset);
    }

    public static float ContentWidth(StarmapLook look) => 2 * Lead + (Positions - 1) * look.spacing;

    static readonly Dictionary<AgeRange, Template> built = new();

    /// <summary>The star map template of an age band.</summary>
    public static Template For(AgeRange band)
    {
        lock (built)
        {
            if (!built.TryGetValue(band, out var t)) built[band] = t = new Template("Starmap" + band, root => Build(root, Looks[(int)band]));
            return t;
        }
    }

    /// <summary>
    /// The pictures a band's star map loads as it opens, the costliest to decode first: its sky, the
    /// planets, their holograms, then the small pictures of the map, its panels and its menu. The session
    /// setup asks for them ahead, so that the launch does not decode them on the frame thread.
    /// </summary>
    public static IEnumerable<string> OpeningPictures(AgeRange band)
    {
        yield return Looks[(int)band].sky;
        for (int c = 0; c < Positions; c++) yield return App.Config.DemoTables.PlanetSprite(c);
        for (int c = 0; c < Positions; c++) yield return App.Config.DemoTables.HoloPlanetSprite(c);
        foreach (var p in smallOpeningPictures) yield return p;
    }

    static readonly string[] smallOpeningPictures =
        { "Starmap/Disc", "Starmap/Glow", "Starmap/Badge", "Starmap/Pill", "Ui/SelectionHalo", "Ui/Icon_Star", "Ui/Icon_Story", "Ui/Icon_Card", "Ui/Button_Previous", "Ui/Button_Next", "Ui/Button_Play" };

    /// <summary>The planets' pictures, hologram pictures and touch sounds from the shipped resources.</summary>
    public static PlanetsConfig LoadPlanets(IResources resources, int[] planets)
    {
        var config = new PlanetsConfig { planets = (int[])planets.Clone() };
        config.planetSprites = Enumerable.Range(0, Positions).Select(c => resources.LoadSprite(App.Config.DemoTables.PlanetSprite(c))).ToArray();
        config.holoPlanetSprites = Enumerable.Range(0, Positions).Select(c => resources.LoadSprite(App.Config.DemoTables.HoloPlanetSprite(c))).ToArray();
        config.planetClickSounds = Enumerable.Range(0, Positions).Select(c => resources.LoadAudioClip(App.Config.DemoTables.PlanetClickSound(c))).ToArray();
        return config;
    }

    static void Build(SceneObject root, StarmapLook look)
    {
        var world = root.world;
        var res = world.Resources();
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<ScreenRoot>().id = StoryScreens.StarmapId;
        root.AddComponent<StarmapStateService>();
        var map = root.AddComponent<Starmap>();
        var gifts = root.AddComponent<GiftUnlockAnim>();
        gifts.popupTemplate = RewardTemplates.CardPopup;
        map.giftUnlockAnim = gifts;
        map.giftConfig = App.AppScene.GiftConfiguration();
        map.planetsConfig = LoadPlanets(res, GameConfigService.instance?.planetsConfig.planets ?? App.Config.DemoTables.Planets);
        map.planetTemplate = PlanetTemplate(look);
        map.panelTemplate = PanelTemplate(look);
        map.selectionFXTemplate = SelectionEffect(look);
        map.confirmLaunchPopup = ConfirmPopup;
        map.afterOutroScreenTemplate = afterOutroScreenTemplate;
        map.music = res.LoadAudioClip(IngameMenuTemplate.MusicLoop);

        // the map: a far sky behind a wide scrolling content
        float width = ContentWidth(look);
        var view = b.ScrollView("Map", new Vector2(width, Theme.ReferenceHeight), horizontal: true, vertical: false).Stretch();
        view.Get<Image>().color = Theme.Child.space;
        var scroll = view.Get<ScrollView>();
        scroll.movementType = MovementType.Clamped;
        var sky = view.Image("Sky", res.LoadSprite(look.sky)).Size(2560, Theme.ReferenceHeight);
        sky.Get<Image>().raycastTarget = false;
        sky.Add<ScrollingBackground>();
        sky.obj.SetSiblingIndex(0);
        var handler = view.obj.AddComponent<ScrollTargetHandler>();
        handler.acceleration = 3000;
        map.scrollView = scroll;
        map.scrollTargetHandler = handler;

        var contentRoot = new UiBuilder(scroll.content!.sceneObject);
        var layout = contentRoot.Child("Layout").Stretch();
        var starmapContent = layout.obj.AddComponent<StarmapContent>();
        var positions = layout.Child("PlanetPositions").Stretch();
        var anchors = layout.Child("PanelAnchors").Stretch();
        var dot = res.LoadSprite("Starmap/Disc");
        for (int i = 0; i < Positions; i++)
        {
            var p = PlanetPosition(look, i);
            var position = positions.Child("Position" + i).Anchor(0, 0.5f).Pos(p.X, p.Y).Size(PlanetSize, PlanetSize).Scale(look.planetScale, look.planetScale);
            if (i > 0)
            {
                // the dotted trail from the previous position, shown with this one
                var from = PlanetPosition(look, i - 1) - p;
                for (int k = 1; k <= 5; k++)
                {
                    var at = from * (k / 6f) / look.planetScale;
                    position.Image("Trail" + k, dot, look.trail.WithAlpha(0.55f)).Pos(at.X, at.Y).Size(12, 12).Get<Image>().raycastTarget = false;
                }
            }
        }
        for (int i = 0; i < PanelAnchors; i++)
        {
            var p = PanelPosition(look, i);
            anchors.Child("Anchor" + i).Anchor(0, 0.5f).Pos(p.X, p.Y).Size(PanelSize.X, PanelSize.Y);
        }
        starmapContent.planetContainer = positions.obj;
        starmapContent.panelContainer = anchors.obj;
        map.starmapContent = starmapContent;
        map.panelContainer = layout.Child("Panels").Stretch().obj;

        // the story choice: what to do and how far the child has got
        var choose = b.Child("SelectStories").Stretch();
        var counter = choose.Rounded("Counter", Theme.Child.space.WithAlpha(0.9f), 28, 3, look.accent).Anchor(1, 1).Pivot(1, 1).Pos(-Theme.Margin, -Theme.Margin).Size(360, 104);
        counter.Label("Prompt", "ui.starmap.choose", Theme.Child.Label, TextAlignment.MiddleLeft, Theme.Child.inkLight, translated: true)
            .Stretch(Theme.PaddingLarge, 0, 118, 0);
        map.storiesCountText = counter.Label("Count", "0", 52, TextAlignment.MiddleRight, Theme.Child.gold).Anchor(1, 0.5f).Pivot(1, 0.5f).Pos(-62, 0).Size(70, 70).Get<Text>();
        map.expectedStoriesCountText = counter.Label("Expected", "/0", 30, TextAlignment.MiddleLeft, Theme.Child.inkLight).Anchor(1, 0.5f).Pivot(1, 0.5f).Pos(-10, -8).Size(54, 50).Get<Text>();
        map.selectStoriesUI = choose.obj;

        // the play phase: arrows to walk along the planets
        var play = b.Child("PlayStory").Stretch();
        play.RoundButton("Previous", "Ui/Button_Previous", 84, Theme.Child.violet, map.SelectPreviousPlanet).Anchor(0.5f, 0).Pos(-110, Theme.Margin + 42);
        play.RoundButton("Next", "Ui/Button_Next", 84, Theme.Child.violet, map.SelectNextPlanet).Anchor(0.5f, 0).Pos(110, Theme.Margin + 42);
        map.playStoryUI = play.obj;

        // the buttons both phases share, at the bottom right: play (or confirm the choice), and the outro
        var go = b.Child("Go").Anchor(1, 0).Pivot(1, 0).Pos(-Theme.Margin, Theme.Margin).Size(150, 176).Add<ScalePulse>(p => p.amplitude = 0.06f);
        go.RoundButton("Play", "Ui/Button_Play", 132, look.accent, map.OnPlayButtonPressed).Anchor(0.5f, 1).Pivot(0.5f, 1);
        go.Label("Label", "ui.starmap.play", Theme.Child.Label + 4, TextAlignment.MiddleCenter, Theme.Child.inkLight, translated: true).Anchor(0.5f, 0).Pivot(0.5f, 0).Size(200, 40);
        map.goButton = go.obj;
        var outro = b.Child("Outro").Anchor(1, 0).Pivot(1, 0).Pos(-Theme.Margin, Theme.Margin).Size(340, 96).Add<ScalePulse>(p => p.amplitude = 0.05f);
        outro.KidButton("Button", "ui.starmap.outro", Theme.Child.coral, 340, 96, icon: "Ui/Icon_Star", onClick: map.PlayOutro, fontSize: 28).Stretch();
        map.outroButton = outro.obj;

        // the child's cards, any time
        var cards = b.RoundButton("Cards", "Ui/Icon_Card", 84, Theme.Child.violet).Anchor(0, 0).Pivot(0, 0).Pos(Theme.Margin, Theme.Margin);
        cards.Add<OpenGallery>();

        map.planetClickSource = b.Child("PlanetSound").obj.AddComponent<AudioPlayer>();
        var start = b.Child("StartSound").obj.AddComponent<AudioPlayer>();
        start.clip = res.LoadAudioClip(App.Config.DemoTables.ChapterStartSound);
        map.chapterStartSource = start;
        var prompt = b.Child("PromptSound").obj.AddComponent<AudioPlayer>();
        prompt.clip = res.LoadAudioClip(App.Config.DemoTables.ChooseStoriesSound);
        map.chooseStoriesSource = prompt;
    }

    /// <summary>A planet: its picture (a button with a bounce), a gentle float, and the finished badge.</summary>
    static Template PlanetTemplate(StarmapLook look) => new("Planet", root =>
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(PlanetSize, PlanetSize);
        var planet = root.AddComponent<PlanetButton>();
        var picture = b.Image("Picture").Stretch();
        var image = picture.Get<Image>();
        image.preserveAspect = true;
        var button = picture.obj.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(planet.OnClick);
        picture.Add<TouchAnswer>(t => t.soundPath = "");
        planet.image = image;
        var badge = b.Image("Finished", root.world.Resources().LoadSprite("Starmap/Badge")).Anchor(1, 1).Pos(-26, -26).Size(72, 72);
        badge.Get<Image>().raycastTarget = false;
        planet.finishedDisplay = badge.obj;
    });

    /// <summary>The selected planet's glow: a turning, breathing halo behind the planet.</summary>
    static Template SelectionEffect(StarmapLook look) => new("SelectionFX", root =>
    {
        var b = new UiBuilder(root);
        var rect = root.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(PlanetSize * 1.7f, PlanetSize * 1.7f);
        var glow = root.AddComponent<Image>();
        glow.sprite = root.world.Resources().LoadSprite("Starmap/Glow");
        glow.color = look.accent.WithAlpha(0.9f);
        glow.raycastTarget = false;
        root.AddComponent<ScalePulse>().amplitude = 0.08f;
        var halo = b.Image("Halo", root.world.Resources().LoadSprite("Ui/SelectionHalo"), Theme.Child.goldLight.WithAlpha(0.8f)).Stretch(30, 30, 30, 30);
        halo.Get<Image>().raycastTarget = false;
        halo.Add<SteadySpin>(s => s.speed = 24);
    });

    /// <summary>A planet's panel: the story's name and text, its switches, how often it was seen.</summary>
    static Template PanelTemplate(StarmapLook look) => new("PlanetPanel", root =>
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().sizeDelta = PanelSize;
        var box = root.AddComponent<RoundedBox>();
        box.color = Theme.Child.textPanel;
        box.cornerRadius = Theme.Child.Corner;
        box.borderWidth = 4;
        box.borderColor = look.accent;
        var panel = root.AddComponent<PlanetDisplay>();
        root.AddComponent<PopIn>().duration = Theme.MotionSlow;
        float inner = PanelSize.X - 2 * Theme.Padding;
        panel.titleText = b.Label("Title", "", 26, TextAlignment.MiddleLeft, Theme.Child.ink).Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -12).Size(inner, 34).Get<Text>();
        var description = b.Text("Description", "", 18, TextAlignment.TopLeft, Theme.Child.ink.WithAlpha(0.85f)).Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -50).Size(inner, 52);
        description.Get<Text>().font = Fonts.child;
        description.Get<Text>().raycastTarget = false;
        panel.descriptionText = description.Get<Text>();
        if (look.band != AgeRange.Under6)
        {
            // the story switch only: texts and voice are options of the whole session, set by the therapist
            panel.showStoryToggle = StorySwitch(b, look).Get<SwitchToggle>();
        }
        var views = b.Child("Views").Anchor(0, 0).Pivot(0, 0).Pos(Theme.Padding, 10).Size(170, 30);
        views.Image("Eye", root.world.Resources().LoadSprite("Ui/Icon_Star"), Theme.Child.gold).Anchor(0, 0.5f).Pivot(0, 0.5f).Size(26, 26).Get<Image>().raycastTarget = false;
        panel.viewCountText = views.Label("Count", "", 18, TextAlignment.MiddleLeft, Theme.Child.violet).Stretch(32, 0, 0, 0).Get<Text>();
        var items = b.Child("Items").Anchor(1, 0).Pivot(1, 0).Pos(-Theme.Padding, 10).Size(150, 30).Add<StackLayout>(s =>
        {
            s.direction = StackDirection.Horizontal;
            s.spacing = 4;
            s.crossAlignment = 0.5f;
            s.fitContent = false;
        });
        items.Add<ItemListVisibility>();
        panel.itemListContainer = items.obj;
        panel.itemTemplate = ItemChip;
    });

    /// <summary>An item number of the panel: a small disc with the number (shown with the quotation numbers only).</summary>
    static readonly Template ItemChip = new("Item", root =>
    {
        root.AddComponent<RectTransform>().sizeDelta = new Vector2(30, 30);
        var disc = root.AddComponent<Image>();
        disc.sprite = root.world.Resources().LoadSprite("Starmap/Disc");
        disc.color = Theme.Child.violetLight;
        disc.raycastTarget = false;
        new UiBuilder(root).Label("Number", "", 14, TextAlignment.MiddleCenter, Theme.Child.inkLight).Stretch();
    });

    static UiBuilder StorySwitch(UiBuilder panel, StarmapLook look)
    {
        var res = panel.world.Resources();
        var root = panel.Child("StoryToggle").Anchor(0, 0).Pivot(0.5f, 0.5f).Pos(Theme.Padding + 90, 46 + 36).Size(180, 72);
        var body = root.Image("Body", res.LoadSprite("Starmap/Pill"), Color.white).Stretch();
        var button = body.obj.AddComponent<Button>();
        button.transition = SelectableTransition.None;
        body.Add<TouchAnswer>();
        var ball = root.Image("Ball", res.LoadSprite("Starmap/Disc"), Color.white).Size(58, 58);
        ball.Get<Image>().raycastTarget = false;
        var icon = ball.Image("Icon", res.LoadSprite("Ui/Icon_Story")).Stretch(9, 9, 9, 9);
        icon.Get<Image>().raycastTarget = false;
        // white reads on coral, not on gold
        var ink = Theme.Child.InkOn(look.accent);
        var state = root.Label("State", "", 20, TextAlignment.MiddleCenter, ink).Size(110, 40);
        var toggle = root.obj.AddComponent<Toggle>();
        toggle.transition = SelectableTransition.None;
        var sw = root.obj.AddComponent<SwitchToggle>();
        sw.onColor = look.accent;
        sw.textColor = ink;
        sw.offColor = new Color(0.62f, 0.6f, 0.72f, 1);
        sw.disabledColor = new Color(0.75f, 0.75f, 0.8f, 1);
        sw.onText = "ui.starmap.storytoggle";
        sw.offText = "ui.starmap.storytoggle";
        sw.onBallPosition = new Vector2(54, 0);
        sw.offBallPosition = new Vector2(-54, 0);
        sw.onTextPosition = new Vector2(-26, 0);
        sw.offTextPosition = new Vector2(26, 0);
        sw.transitionDuration = Theme.Motion;
        sw.coloredImage = body.Get<Image>();
        sw.text = state.Get<Text>();
        sw.toggle = toggle;
        sw.ball = ball;
        sw.button = button;
        return root;
    }

    /// <summary>The popup that confirms the chosen stories: its yes sends the launch command, once.</summary>
    public static readonly Template ConfirmPopup = new("ConfirmLaunch", root =>
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        ChildKit.PopupLayer(root);
        root.AddComponent<ScreenRoot>().id = "ConfirmLaunch";
        root.AddComponent<ScreenTransition>();
        var confirm = root.AddComponent<LaunchConfirmation>();
        b.Scrim();
        var card = b.Rounded("Card", Theme.Child.space.WithAlpha(0.96f), 32, 4, Theme.Child.gold).Size(660, 340).Add<PopIn>(p => p.duration = Theme.MotionSlow);
        card.Image("Rocket", root.world.Resources().LoadSprite("Ui/Icon_Star")).Anchor(0.5f, 1).Pivot(0.5f, 0.5f).Pos(0, 0).Size(96, 96).Get<Image>().raycastTarget = false;
        card.Label("Title", "ui.starmap.confirm.title", 36, TextAlignment.MiddleCenter, Theme.Child.goldLight, translated: true).Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -64).Size(600, 110);
        card.KidButton("Yes", "ui.starmap.confirm.yes", Theme.Child.coral, 270, 88, icon: "Ui/Button_Play", onClick: confirm.Launch, fontSize: 28).Anchor(0.5f, 0).Pivot(0.5f, 0).Pos(140, 40);
        card.KidButton("No", "ui.starmap.confirm.no", Theme.Child.violetLight, 250, 88, onClick: confirm.Cancel, fontSize: 26).Anchor(0.5f, 0).Pivot(0.5f, 0).Pos(-150, 40);
    });
}

/// <summary>The confirm popup's two controls; each acts once, since a second touch would pop the star map itself.</summary>
public class LaunchConfirmation : Component
{
    public bool answered;

    public void Launch()
    {
        if (answered) return;
        answered = true;
        GetComponent<ScreenTransition>()?.PopScreenWithLaunchCommand();
    }

    public void Cancel()
    {
        if (answered) return;
        answered = true;
        GetComponent<ScreenTransition>()?.PopScreen();
    }
}

/// <summary>Opens the rewards gallery of the star map's patient over the current screen.</summary>
public class OpenGallery : Component
{
    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(Open);

    public void Open()
    {
        var root = GetComponentInParent<ScreenRoot>(includeInactive: true);
        var patient = GetComponentInParent<SessionDataHolder>(includeInactive: true)?.patientData;
        if (root?.container == null || patient == null || !ReferenceEquals(root.container.currentScreen, root)) return;
        root.container.PushScreen(RewardTemplates.Gallery).AddComponent<PatientDataHolder>().patient = patient;
    }
}

/// <summary>Shows the panel's item numbers only in sessions that show quotation numbers: nothing clinical otherwise.</summary>
public class ItemListVisibility : Component
{
    protected override void Start()
    {
        var session = GetComponentInParent<StoryChapterDataHolder>(includeInactive: true);
        bool show = session?.patientData != null && session.GetSessionData().showQuotationNumbers;
        sceneObject.SetActive(show);
    }
}
