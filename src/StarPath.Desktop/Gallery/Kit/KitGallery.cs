/*
 * Builds a page of interface widgets on a scaled layer of its own, above which a second layer
 * holds the button that shows or hides the page. Build creates the page section by section through
 * private helpers, which place widgets at fixed layer coordinates and wire their buttons to
 * listeners. State that must outlive the construction sits in captured variables and in small
 * components: GaugeDemo holds the selected step, ChronoSounds loads the countdown's clips when it
 * starts, and SlowFadeStart pushes a screen once the container has one showing. Environment
 * variables choose whether the page opens at first and whether the slow fade runs.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Desktop.Gallery.Kit;

/// <summary>
/// The gallery page of the interface kit, to try each widget by hand: switches with labels, the number
/// input, a snapping carousel with page markers, a target scroll, a progression gauge of 32 steps with
/// its marker, a tooltip, a countdown and a fade transition between two screens. The button at the
/// top right switches between this page and the toolkit's page.
/// </summary>
public static class KitGallery
{
    static readonly Color ink = KitBuilder.ink;

    /// <param name="open">Whether the page shows at first; by default when the environment asks for it.</param>
    public static SceneObject Build(World world, bool? open = null)
    {
        // The returned object is the page's layer. The switch button lives on a separate layer, so
        // code that hides or destroys the returned object leaves the button in place.
        var ui = new UiBuilder(world);
        var layer = ui.Layer("Kit", sortingOrder: 10).Add<GalleryScaler>();
        var page = layer.Panel("KitPage", KitLayout.background);
        // An explicit argument wins over the environment: open: false hides the page even when the
        // variable says "kit". With no argument, an unset variable or any other text, including
        // "Kit", gives false.
        bool shown = open ?? Environment.GetEnvironmentVariable(KitLayout.pageVariable) == "kit";

        // Assigned inside the action below, so the return value relies on world.Build having run
        // that action before it returns.
        SceneObject built = null!;
        world.Build(() =>
        {
            Place(page.Text("Title", "<b>Kit d'interface</b> — écrans, formulaires, défilement, jauge", 30, TextAlignment.MiddleCenter, ink), new Rect(0, 740, 1280, 60));
            Forms(page);
            Scrolling(page);
            Gauge(page);
            Extras(page);
            Fade(page, Environment.GetEnvironmentVariable(KitLayout.slowFadeVariable) == "1");
            built = layer.obj;
        });
        // The page starts hidden or shown after its whole content exists. Hiding the panel rather
        // than the layer keeps the layer's object, and its scaler, active.
        page.obj.SetActive(shown);

        // the page switch stays above both pages
        var switchLayer = ui.Layer("KitSwitch", sortingOrder: 20).Add<GalleryScaler>();
        // The label names where a press leads, not what is showing: "< Galerie" while the kit page
        // is up. The same pair of texts is repeated in the listener and must stay in step with it.
        var button = Place(switchLayer.Button("KitPageButton", shown ? "< Galerie" : "Kit >", 20), new Rect(10, 756, 120, 36));
        var label = button.obj.Find("Label")!.GetComponent<Text>()!;
        button.Get<Button>().onClick.AddListener(() =>
        {
            // Reads the page's real state at each press instead of remembering the initial one, so
            // the button still toggles correctly if other code changed the page's activity.
            bool show = !page.obj.activeSelf;
            page.obj.SetActive(show);
            label.text = show ? "< Galerie" : "Kit >";
        });
        return built;
    }

    /// <summary>
    /// Anchors and pivots at the bottom-left corner, so the rectangle reads directly in layer units
    /// with y up. For example, the switch button's y of 756 and height of 36 put its top edge at
    /// 792, 8 units below the top of the 800-unit layer.
    /// </summary>
    static UiBuilder Place(UiBuilder b, Rect r) => b.Anchor(0, 0).Pivot(0, 0).Pos(r.x, r.y).Size(r.width, r.height);

    /// <summary>
    /// The text is also part of the object's name, so two captions with the same text on a page
    /// would share a name. The position given is the bottom-left corner of a box 24 units high.
    /// </summary>
    static UiBuilder Caption(UiBuilder page, string text, float x, float y, float w = 300) =>
        Place(page.Text("Caption " + text, text, 18, TextAlignment.BottomLeft, new Color(0.35f, 0.38f, 0.45f)), new Rect(x, y, w, 24));

    static void Forms(UiBuilder page)
    {
        Caption(page, "Interrupteurs", 40, 690);
        // The switches get an anchor and a position but do not go through Place, which would
        // override their pivot and size.
        var texts = page.Switch("SwitchTexts", "Oui", "Non", true, "Textes").Anchor(0, 0).Pos(300, 650);
        var voice = page.Switch("SwitchVoice", "Oui", "Non", false, "Voix").Anchor(0, 0).Pos(300, 595);
        var voiceSwitch = voice.Get<SwitchToggle>();
        var grey = Place(page.Button("GreyVoice", "Griser la voix", 16), new Rect(40, 520, 170, 36));
        // This button and the "Textes" switch both write the voice switch's interactable flag, and
        // the last one used wins: after greying it here, turning "Textes" on makes it usable
        // again.
        grey.Get<Button>().onClick.AddListener(() => voiceSwitch.interactable = !voiceSwitch.interactable);
        texts.Get<SwitchToggle>().onValueChanged.AddListener(on => voiceSwitch.interactable = on);

        Caption(page, "Nombre d'histoires (0 à 20)", 420, 690);
        var number = page.NumberInput("Stories", "Histoires").Anchor(0, 0).Pos(530, 600);
        // Depends on the child name "Field" inside the widget; the null-forgiving operators hide a
        // rename from the compiler, and it would then fail when the page is built.
        var field = number.obj.Find("Field")!.GetComponent<IntegerInput>()!;
        field.currentValue = 4;
    }

    static void Scrolling(UiBuilder page)
    {
        Caption(page, "Carrousel", 760, 690);
        var carousel = page.Carousel("Carousel", new Vector2(260, 150),
            new Color(0.85f, 0.35f, 0.3f), new Color(0.3f, 0.6f, 0.85f), new Color(0.45f, 0.7f, 0.35f)).Anchor(0, 0).Pivot(0, 0).Pos(760, 500);
        var snap = carousel.obj.Find("Scroll")!.GetComponent<SnapScrollbox>()!;
        snap.gravity = 3000;
        var prev = Place(page.Button("CarouselPrev", "<", 22), new Rect(1040, 600, 44, 44));
        var next = Place(page.Button("CarouselNext", ">", 22), new Rect(1090, 600, 44, 44));
        prev.Get<Button>().onClick.AddListener(snap.SelectPrevious);
        next.Get<Button>().onClick.AddListener(snap.SelectNext);

        Caption(page, "Défilement vers une cible", 40, 470);
        var strip = Place(page.TargetScroll("TargetScroll", 12, 90, new Vector2(500, 80)), new Rect(40, 380, 500, 80));
        var handler = strip.Get<ScrollTargetHandler>();
        var content = strip.Get<ScrollView>().content!.sceneObject;
        // Zero-based child indices, while the buttons show them from one: 0, 5 and 11 become "Vers
        // 1", "Vers 6" and "Vers 12". The strip's content needs at least twelve children for the
        // last one.
        int[] targets = { 0, 5, 11 };
        for (int i = 0; i < targets.Length; i++)
        {
            // Copied into a variable local to the loop body because the listener runs later: the
            // loop variable i is shared by the closures and would be 3 by then.
            int k = targets[i];
            var b = Place(page.Button("ScrollTo" + (k + 1), "Vers " + (k + 1), 18), new Rect(560 + 80 * i, 400, 70, 40));
            b.Get<Button>().onClick.AddListener(() => handler.ScrollToTarget(content.GetChild(k).rectTransform, false));
        }
    }

    static void Gauge(UiBuilder page)
    {
        Caption(page, "Jauge de progression (32 étapes)", 340, 300, 400);
        var session = new SessionData();
        for (int i = 0; i < SessionData.ItemCount; i++)
        {
            session.items[i].activated = true;
            // Marks a leading run of items as finished: a gaugeFinished of 3 would finish items 0,
            // 1 and 2 and leave the rest activated but unfinished.
            session.items[i].finished = i < KitLayout.gaugeFinished;
        }
        // The gauge is created beneath the object that carries the session holder, and the holder
        // has its data before that. The box stretches over the page, so the gauge's coordinates
        // remain those of the page.
        var holderBox = page.Child("GaugeSession").Stretch();
        var holder = holderBox.obj.AddComponent<SessionDataHolder>();
        holder.patientData = new PatientData { sessions = new[] { session } };
        var g = holderBox.Gauge("Gauge", KitLayout.gaugeWidth).Anchor(0, 0).Pivot(0, 0.5f).Pos(KitLayout.gaugeLeftMiddle.X, KitLayout.gaugeLeftMiddle.Y);
        var gauge = g.Get<ProgressionGauge>();
        gauge.firstLastOffset = KitLayout.gaugeEndOffset;
        var driver = g.obj.AddComponent<GaugeDemo>();
        driver.gauge = gauge;
        driver.selected = KitLayout.gaugeSelected;
        var prev = Place(page.Button("GaugePrev", "<", 20), new Rect(340, 170, 44, 40));
        var next = Place(page.Button("GaugeNext", ">", 20), new Rect(390, 170, 44, 40));
        var validate = Place(page.Button("GaugeValidate", "Valider l'étape", 16), new Rect(440, 170, 160, 40));
        var scheme = Place(page.Button("GaugeScheme", "Couleurs", 16), new Rect(610, 170, 120, 40));
        prev.Get<Button>().onClick.AddListener(() => driver.Move(-1));
        next.Get<Button>().onClick.AddListener(() => driver.Move(1));
        // Reads driver.selected when pressed, so it validates the step the arrows last reached and
        // not the initial one.
        validate.Get<Button>().onClick.AddListener(() => gauge.ValidateStep(driver.selected));
        // Flips between schemes 0 and 1: 1 - 0 gives 1, and 1 - 1 gives 0. A third scheme would
        // need another formula.
        scheme.Get<Button>().onClick.AddListener(() => gauge.SelectColorScheme(1 - gauge.currentColorScheme));
    }

    static void Extras(UiBuilder page)
    {
        Caption(page, "Info-bulle", 1040, 470);
        page.obj.AddComponent<TooltipContainer>();
        var tip = Place(page.Button("TooltipButton", "?", 26), new Rect(1040, 400, 50, 50));
        var spawner = tip.obj.AddComponent<TooltipSpawner>();
        spawner.tooltipTemplate = tooltipTemplate;
        spawner.contentLocKey = "Touchez encore pour fermer cette bulle.";
        tip.Get<Button>().onClick.AddListener(spawner.SpawnTooltip);

        Caption(page, "Compte à rebours", 1000, 300);
        var chronoText = Place(page.Text("Chrono", "5", 48, TextAlignment.MiddleCenter, ink), new Rect(1040, 200, 70, 80));
        var source = chronoText.obj.AddComponent<Engine.Media.AudioPlayer>();
        var chrono = chronoText.obj.AddComponent<ChronoAnim>();
        chrono.text = chronoText.Get<Text>();
        chrono.source = source;
        chronoText.obj.AddComponent<ChronoSounds>();
        var start = Place(page.Button("ChronoPlay", "Lancer / arrêter", 16), new Rect(1115, 220, 150, 40));
        start.Get<Button>().onClick.AddListener(chrono.Play);
    }

    /// <summary>
    /// The tooltip grows up and to the left, since its pivot is its bottom-right corner. Neither
    /// its background nor its text takes pointer hits, so a click over it can reach what lies
    /// beneath.
    /// </summary>
    static readonly Template tooltipTemplate = new("Tooltip", o =>
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(220, 70);
        var bg = o.AddComponent<Image>();
        bg.color = new Color(0.15f, 0.17f, 0.25f, 0.95f);
        bg.raycastTarget = false;
        o.rectTransform.pivot = new Vector2(1, 0);
        b.Text("Content", "", 16, TextAlignment.MiddleCenter, Color.white).Stretch(10, 6, 10, 6).Get<Text>().raycastTarget = false;
    });

    static void Fade(UiBuilder page, bool slowFade)
    {
        Caption(page, "Fondu entre deux écrans", KitLayout.fadeOrigin.X, KitLayout.fadeOrigin.Y + KitLayout.fadeSize.Y + 10);
        var area = Place(page.Child("FadeArea"), new Rect(KitLayout.fadeOrigin.X, KitLayout.fadeOrigin.Y, KitLayout.fadeSize.X, KitLayout.fadeSize.Y));
        var stackObj = area.Child("Screens").Stretch();
        var container = stackObj.obj.AddComponent<ScreenContainer>();
        var fade = ScreenTransitionConfig.Timed("fade", 0.4f, 0.4f);
        // Declared before screen A because the two templates refer to each other. The lambda
        // captures the variable, not its present null, and reads it when the button is clicked,
        // after the assignment below.
        Template? screenB = null;
        var screenA = new Template("ScreenA", o => DemoScreen(o, "A", "Écran A", KitLayout.screenA, fade, t => t.PushScreen(screenB!)));
        screenB = new Template("ScreenB", o => DemoScreen(o, "B", "Écran B", KitLayout.screenB, fade, t => t.PopScreen()));
        container.startScreenTemplate = screenA;

        var cover = area.Image("FadeOverlay", color: Color.black).Stretch();
        var group = cover.obj.AddComponent<OpacityGroup>();
        // The black cover starts fully transparent; otherwise it would hide the screens before any
        // transition had run.
        group.alpha = 0;
        var overlay = cover.obj.AddComponent<ScreenFadeTransition>();
        overlay.screenContainer = container;
        overlay.overlay = group;
        if (slowFade) stackObj.obj.AddComponent<SlowFadeStart>().target = screenB;
    }

    /// <summary>
    /// Fills one demonstration screen. The same fade is set for appearing and for being returned
    /// to, so both the push to B and the pop back to A use it. The go action receives the
    /// transition component of the clicked button.
    /// </summary>
    static void DemoScreen(SceneObject o, string id, string title, Color color, ScreenTransitionConfig fade, Action<ScreenTransition> go)
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>().Stretch();
        var root = o.AddComponent<ScreenRoot>();
        root.id = id;
        root.appearTransition = fade;
        root.returnToScreenTransition = fade;
        o.AddComponent<Image>().color = color;
        b.Text("Title", title, 28, TextAlignment.MiddleCenter, Color.white).Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -16).Size(220, 40);
        var button = b.Button("Go", id == "A" ? "Vers l'écran B" : "Retour", 16).Anchor(0.5f, 0).Pivot(0.5f, 0).Pos(0, 16).Size(160, 40);
        var transition = button.obj.AddComponent<ScreenTransition>();
        button.Get<Button>().onClick.AddListener(() => go(transition));
    }
}

/// <summary>Selects a step of the demonstration gauge and moves the selection.</summary>
public sealed class GaugeDemo : Component
{
    public ProgressionGauge? gauge;
    public int selected;

    /// <summary>
    /// Needs gauge and selected to be set beforehand; the Gauge method does this right after adding
    /// the component.
    /// </summary>
    protected override void Start()
    {
        // the gauge builds its steps when it starts, in this same start-up phase
        gauge?.SelectStep(selected);
    }

    public void Move(int by)
    {
        if (gauge == null || gauge.points.Count == 0) return;
        // Stops at the ends instead of wrapping: with 32 points, moving by 1 from step 31 gives
        // 32, clamped back to 31. The check for an empty list above matters here, as Math.Clamp
        // throws when the upper bound is -1.
        selected = Math.Clamp(selected + by, 0, gauge.points.Count - 1);
        gauge.SelectStep(selected);
    }
}

/// <summary>Gives the demonstration countdown its sounds.</summary>
public sealed class ChronoSounds : Component
{
    protected override void Start()
    {
        // Looks for the countdown on its own object and does nothing if there is none, so both
        // components must sit together.
        var chrono = GetComponent<ChronoAnim>();
        if (chrono == null) return;
        var res = world.backend.resources;
        chrono.startSound = res.LoadAudioClip("Sounds/CountdownStart");
        chrono.clicSound = res.LoadAudioClip("Sounds/CountdownTick");
        chrono.endSound = res.LoadAudioClip("Sounds/CountdownEnd");
    }
}

/// <summary>For the window test: pushes the second screen at once with a slow fade.</summary>
public sealed class SlowFadeStart : Component
{
    /// <summary>
    /// Merely tested for null, as a condition for running; the screen pushed is the separate
    /// template made in Update.
    /// </summary>
    public Template? target;
    bool done;

    protected override void Update()
    {
        var container = GetComponent<ScreenContainer>();
        // Tries again at each update until the container shows its first screen, so the push has a
        // screen to fade from. The done flag then keeps later updates from pushing another.
        if (done || target == null || container?.currentScreen == null) return;
        done = true;
        var slow = new Template("SlowScreenB", o =>
        {
            o.AddComponent<RectTransform>().Stretch();
            var root = o.AddComponent<ScreenRoot>();
            // Same id and colour as the ordinary screen B, but without title or button; what
            // differs in the transition is its first duration.
            root.id = "B";
            root.appearTransition = ScreenTransitionConfig.Timed("fade", KitLayout.slowFadeDisappear, 0.4f);
            o.AddComponent<Image>().color = KitLayout.screenB;
        });
        container.PushScreen(slow);
    }
}
