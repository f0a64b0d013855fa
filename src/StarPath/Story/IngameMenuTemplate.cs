using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Story;

/// <summary>
/// The in-game menu and the music player of the first scene: an interface layer above the screens
/// with a round menu button at the top left, a drawer that slides in below it with the entries that
/// end the session, and the session's progression gauge as a pill at the top centre.
/// </summary>
public static class IngameMenuTemplate
{
    public const float ButtonSize = 84;
    public static readonly Vector2 DrawerSize = new(420, 330);
    /// <summary>Drawer positions (anchored at the top left): folded off the left edge, unfolded below the button.</summary>
    public static readonly Vector2 FoldedPosition = new(-DrawerSize.X - 40, -Theme.Margin - ButtonSize - Theme.GapSmall);
    public static readonly Vector2 UnfoldedPosition = new(Theme.Margin, -Theme.Margin - ButtonSize - Theme.GapSmall);
    public const string MusicLoop = "Music/Loop1";

    /// <summary>
    /// Builds the menu layer for a screen container, and the music player. The container's layer must
    /// come first in the scene: the menu takes the place of the screens below the first popup and, on
    /// a tie with the container's layer, draws after it.
    /// </summary>
    public static SceneObject Build(World world, ScreenContainer container)
    {
        SceneObject layerObj = null!;
        world.Build(() =>
        {
            // the menu's layer shares the screens' sorting order: its controller places it in the
            // screen stack, over the screens and below the first popup
            var layer = new UiBuilder(world).Layer("IngameMenu");
            layerObj = layer.obj;
            CustomCanvasScaler.AddReferenceScaler(layer.obj);
            var menu = layer.obj.AddComponent<IngameMenuController>();
            menu.screenContainer = container;

            var content = layer.Child("Content").Stretch();
            menu.menuContent = content.obj;
            var gaugeSlot = content.Child("GaugeSlot").Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -Theme.Margin).Size(GaugeWidth, 48);
            menu.gaugeParent = gaugeSlot.obj;
            menu.gaugeTemplate = GaugeTemplate;

            var drawer = content.Rounded("Drawer", Theme.Child.space.WithAlpha(0.94f), 28, 4, Theme.Child.gold)
                .Anchor(0, 1).Pivot(0, 1).Pos(FoldedPosition.X, FoldedPosition.Y).Size(DrawerSize.X, DrawerSize.Y);
            var fold = drawer.obj.AddComponent<TranslationAnim>();
            fold.targetPosition = UnfoldedPosition;
            fold.animDuration = Theme.MotionSlow;
            menu.foldAnim = fold;
            drawer.Label("Title", "ui.menu.title", Theme.Child.Label + 6, TextAlignment.MiddleLeft, Theme.Child.goldLight, translated: true)
                .Anchor(0, 1).Pivot(0, 1).Pos(Theme.PaddingLarge, -Theme.PaddingLarge + 4).Size(DrawerSize.X - 2 * Theme.PaddingLarge, 40);
            float entryWidth = DrawerSize.X - 2 * Theme.PaddingLarge;
            var resume = drawer.KidButton("Resume", "ui.menu.resume", Theme.Child.sky, entryWidth, onClick: menu.FoldMenu, ink: Theme.Child.ink)
                .Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -80);
            var outro = drawer.KidButton("Outro", "ui.menu.outro", Theme.Child.coral, entryWidth, icon: "Ui/Icon_Star")
                .Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -80 - Theme.Child.TouchTarget - Theme.GapSmall);
            var outroEntry = outro.obj.AddComponent<PlayOutroAndQuit>();
            outro.Get<Engine.Ui.Widgets.Button>().onClick.AddListener(outroEntry.Apply);
            var quit = drawer.KidButton("Quit", "ui.menu.quit", Theme.Child.violetLight, entryWidth)
                .Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -80 - 2 * (Theme.Child.TouchTarget + Theme.GapSmall));
            var quitEntry = quit.obj.AddComponent<PlayOutroAndQuit>();
            quit.Get<Engine.Ui.Widgets.Button>().onClick.AddListener(quitEntry.QuitWithoutOutro);
            _ = resume;

            var button = content.RoundButton("MenuButton", "Ui/Button_Menu", ButtonSize, Theme.Child.violet, menu.ToggleMenu)
                .Anchor(0, 1).Pivot(0, 1).Pos(Theme.Margin, -Theme.Margin);
            menu.menuPanels = new[] { drawer.rect, button.rect };
            content.Active(false);

            var music = world.CreateObject("Music", layer.obj);
            var source = music.AddComponent<AudioPlayer>();
            source.loop = true;
            source.volume = 0.6f;
            music.AddComponent<MusicController>().source = source;
        });
        return layerObj;
    }

    /// <summary>Scheme 0 on the star map (gold for done), scheme 1 in the administration panel (green for done).</summary>
    public static readonly ColorScheme[] Schemes =
    {
        new(Color.white.WithAlpha(0), Theme.Child.spaceLight, Theme.Child.gold, Theme.Child.inkLight, Theme.Child.ink),
        new(Color.white.WithAlpha(0), Theme.Child.spaceLight, Theme.Child.mint, Theme.Child.inkLight, Theme.Child.ink),
    };

    /// <summary>A gauge step: a disc with its number in the rounded font.</summary>
    public static readonly Template StepTemplate = new("Step", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(StepSize, StepSize);
        o.AddComponent<OpacityGroup>();
        var b = new UiBuilder(o);
        // the disc is a child, so that the selection marker, put first among the step's children, turns
        // behind it: only its points show, and the disc keeps its colour and number (a finished step's
        // mint disc and dark number vanished under a marker drawn over them)
        var background = b.Image("Disc", o.world.Resources().LoadSprite("Starmap/Disc")).Stretch().Get<Image>();
        background.raycastTarget = false;
        var step = o.AddComponent<ProgressionStep>();
        step.background = background;
        step.text = b.Label("Number", "", 16, TextAlignment.MiddleCenter, Theme.Child.inkLight).Stretch().Get<Text>();
    });

    public const float GaugeWidth = 440;
    public const float StepSize = 36;
    /// <summary>How far beyond the gauge's ends the first and last steps sit, with the ellipses between.</summary>
    public const float EndOffset = 60;
    /// <summary>How far the pill reaches beyond the gauge's ends: the end steps and a margin fit in it.</summary>
    public const float PillOverhang = EndOffset + StepSize / 2 + 14;

    /// <summary>The session's gauge: a pill of deep blue edged with gold, round numbered steps and a star marker.</summary>
    public static readonly Template GaugeTemplate = new("ProgressionGauge", root =>
    {
        var g = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        // the pill reaches beyond the gauge's own width, which the steps span, far enough to hold the end steps
        g.Rounded("Pill", Theme.Child.space.WithAlpha(0.88f), 32, 3, Theme.Child.gold).Stretch(-PillOverhang, -10, -PillOverhang, -10).Get<RoundedBox>().raycastTarget = false;
        g.Rounded("Track", Theme.Child.violet, 4).Anchors(new(0, 0.5f), new(1, 0.5f)).Size(0, 8).Get<RoundedBox>().raycastTarget = false;
        var bar = g.Image("Bar", color: Theme.Child.gold).Anchors(new(0, 0.42f), new(0, 0.58f)).Pivot(0, 0.5f);
        bar.Get<Image>().raycastTarget = false;
        var steps = g.Child("Steps").Stretch();
        // a star turning behind the selected step's disc, its points out of it (the marker's local
        // position is its place relative to the step it is put on)
        var marker = g.Image("Marker", root.world.Resources().LoadSprite("Ui/Marker_Star")).Anchor(0.5f, 0.5f).Pos(0, 0).Size(StepSize * 1.7f, StepSize * 1.7f).Active(false);
        marker.Get<Image>().raycastTarget = false;
        // the marker takes the steps' colour; its gold rim, untinted, makes it stand out on the dark pill
        var rim = marker.Image("Rim", root.world.Resources().LoadSprite("Ui/Marker_StarRim"), Theme.Child.gold).Stretch();
        rim.Get<Image>().raycastTarget = false;
        var dots = root.world.Resources().LoadSprite("Starmap/Disc");
        var left = g.Image("LeftDots", dots, Color.white.WithAlpha(0)).Anchor(0, 0.5f).Pos(-EndOffset / 2, 0).Size(8, 8).Get<Image>();
        var right = g.Image("RightDots", dots, Color.white.WithAlpha(0)).Anchor(1, 0.5f).Pos(EndOffset / 2, 0).Size(8, 8).Get<Image>();
        var gauge = root.AddComponent<ProgressionGauge>();
        gauge.container = steps;
        gauge.pointTemplate = StepTemplate;
        gauge.selectionMarker = marker;
        gauge.barContent = bar.rect;
        gauge.leftSuspensionPoints = left;
        gauge.rightSuspensionPoints = right;
        gauge.visiblePoints = 7;
        gauge.firstLastOffset = EndOffset;
        gauge.colorSchemes = Schemes;
    });
}
