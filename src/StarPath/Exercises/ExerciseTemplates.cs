/*
 * Builds the object trees of the three exercise screens, together with the line, point and ring
 * mask templates their recordings use. Each Build method starts with Root and Frame, lays out its
 * elements through the shared helpers and finally assigns the created objects to the exercise
 * component, which has no other source for them here. Sheet supplies the movable drawing surface
 * of exercises 19 and 22, while exercise 18 draws in a fixed container. Sizes are in layout units,
 * and the constants are shared between the builders so that pictures, zones and markers agree.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core.Metrics;
using StarPath.Story;
using StarPath.Ui;
using C = StarPath.Ui.Theme.Child;

namespace StarPath.Exercises;

/// <summary>
/// The screens of the three tablet exercises, laid out for a landscape tablet (1280 × 800 reference).
/// Each screen's root carries its screen root, the exercise frame and the exercise; its container is
/// the drawing space, stretched over the screen with its pivot at the centre.
/// </summary>
public static class ExerciseTemplates
{
    /// <summary>
    /// Static fields are initialised in textual order and the Build methods read templates declared
    /// further down, so building a screen from an initialiser placed above those would find null.
    /// </summary>
    public static readonly Template exercise18 = new("Exercise18", Build18);
    public static readonly Template exercise19 = new("Exercise19", Build19);
    public static readonly Template exercise22 = new("Exercise22", Build22);

    /// <summary>The administration and scoring screens the frame leads to; null: the item screens of the application.</summary>
    public static Template? passationScreenTemplate;
    /// <summary>
    /// Frame reads both overrides while a screen is being built, so a change affects only screens
    /// built afterwards.
    /// </summary>
    public static Template? quotationScreenTemplate;

    /// <summary>The exercise screen of an exercise name of the registry table, or null.</summary>
    public static Template? ByName(string name) => name switch
    {
        "Exercise18" => exercise18,
        "Exercise19" => exercise19,
        "Exercise22" => exercise22,
        _ => null,
    };

    // sizes of the circle exercise: the guides' diameters, and the radii that bound the strokes
    public const float BigCircle = 640, SmallCircle = 220;
    /// <summary>
    /// The guide pictures have radii of 320 and 110, so these bounds lie 100 and 40 units inside
    /// them. Build18 passes them on as the positions of marker objects.
    /// </summary>
    public const float BigInnerRadius = 220, SmallInnerRadius = 70;
    /// <summary>
    /// Centred on the 1280 × 800 reference, the sheet leaves 120 units free at each side and 150
    /// above and below, which is room to move it.
    /// </summary>
    public static readonly Vector2 SheetSize = new(1040, 500);
    public const int GridColumns = 5, GridRows = 3;
    /// <summary>
    /// Diameters of the outer and inner zones: within 30 units of the centre both are under the
    /// finger, and from there to 60 only the outer one.
    /// </summary>
    public const float TargetSize = 120, TargetInner = 60;

    /// <summary>
    /// Stroke line of the two sheet exercises; the stretched rectangle gives it the same area as
    /// its parent.
    /// </summary>
    public static readonly Template lineTemplate = new("Line", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        var l = o.AddComponent<LineDrawer>();
        l.width = 8;
        l.color = C.coral;
    });

    /// <summary>
    /// Thinner variant for the circle exercise, registered by Build18.
    /// </summary>
    public static readonly Template thinLineTemplate = new("Line", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        var l = o.AddComponent<LineDrawer>();
        l.width = 5;
        l.color = C.goldLight;
    });

    /// <summary>
    /// A corner radius of half the 28 unit side makes the box a circle. It takes no raycasts, so a
    /// drawn point does not get in the way of hit tests.
    /// </summary>
    public static readonly Template pointTemplate = new("Point", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(28, 28);
        var dot = o.AddComponent<RoundedBox>();
        dot.cornerRadius = 14;
        dot.color = C.coral;
        dot.raycastTarget = false;
    });

    /// <summary>The ring mask of one stroke: two halves of the ring picture, filled radially from the bottom.</summary>
    public static readonly Template maskTemplate = new("Mask", o =>
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>();
        var ring = o.world.Resources().LoadSprite("Exercises/Ring");
        // Both halves fill from the bottom in opposite directions: counterclockwise climbs the
        // right side and clockwise the left. At a fill of 0.25 each has reached the horizontal,
        // and at 0.5 each they meet at the top and close the ring.
        Image Half(string name, bool clockwise)
        {
            var img = b.Image(name, ring, C.gold).Stretch().Get<Image>();
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Radial360;
            img.fillOrigin = Image.OriginBottom;
            img.fillClockwise = clockwise;
            img.fillAmount = 0;
            img.raycastTarget = false;
            return img;
        }
        var mask = o.AddComponent<TouchMask>();
        mask.rightMask = new HalfMask(0, Half("Right", clockwise: false));
        mask.leftMask = new HalfMask(360, Half("Left", clockwise: true));
        mask.bigRadius = BigCircle;
        mask.smallRadius = SmallCircle;
        mask.isBig = true;
    });

    /// <summary>
    /// Lays down what the three screens share, before any child is added. The exercise and its
    /// frame go on this same object, where the exercise's GetComponentInParent lookup finds the
    /// frame.
    /// </summary>
    static UiBuilder Root(SceneObject root, string id)
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<ScreenRoot>().id = id;
        return b;
    }

    static Exercise Frame(SceneObject root)
    {
        var frame = root.AddComponent<Exercise>();
        frame.passationScreenTemplate = passationScreenTemplate ?? ItemScreenTemplates.passation;
        frame.quotationScreenTemplate = quotationScreenTemplate ?? ItemScreenTemplates.quotation;
        return frame;
    }

    /// <summary>
    /// Takes a text key such as ui.exercise.tooSmall rather than the words to show, and adds
    /// TranslateText beside the text that holds it. Raycasts are off so that a label does not catch
    /// a press meant for the button or cover beneath it.
    /// </summary>
    static UiBuilder ChildText(UiBuilder parent, string name, string key, float size, Color color)
    {
        var t = parent.Text(name, key, size, TextAlignment.MiddleCenter, color);
        t.Get<Text>().font = C.font;
        t.Get<Text>().raycastTarget = false;
        t.obj.AddComponent<StarPath.Core.TranslateText>();
        return t;
    }

    /// <summary>A centred message panel over the screen (a popup of the exercise), inactive.</summary>
    static SceneObject Message(UiBuilder parent, string name, string key)
    {
        var p = parent.Panel(name, new Color(0, 0, 0, Theme.ScrimAlpha));
        var card = p.Child("Card").Size(720, 220);
        var box = card.obj.AddComponent<RoundedBox>();
        box.color = C.textPanel;
        box.cornerRadius = C.Corner;
        // The insets leave 656 by 172 units of the card for the text.
        ChildText(card, "Text", key, C.Label + 4, C.ink).Stretch(32, 24, 32, 24);
        p.Active(false);
        return p;
    }

    /// <summary>
    /// The parent decides what the strokes are attached to: the fixed container in exercise 18, and
    /// the sheet in 19 and 22, so that drawn strokes move along with it.
    /// </summary>
    static TraceRegister Register(UiBuilder parent, Template line)
    {
        return parent.Child("TraceRegister").Stretch().Add<TraceRegister>(r =>
        {
            r.lineTracerTemplate = line;
            r.pointTemplate = pointTemplate;
            r.traceMode = TraceMode.Line;
        }).Get<TraceRegister>();
    }

    /// <summary>
    /// Returns the button without a click handler; each caller adds its own. The picture serves as
    /// the button's target graphic and keeps its proportions inside the square.
    /// </summary>
    static Button PlayButton(UiBuilder parent, string name, float size)
    {
        var e = parent.Image(name, parent.world.Resources().LoadSprite("Ui/Button_Play")).Size(size, size);
        e.Get<Image>().preserveAspect = true;
        var button = e.obj.AddComponent<Button>();
        button.targetGraphic = e.Get<Image>();
        e.obj.AddComponent<TouchFeedback>().pulse = true;
        return button;
    }

    static void Build18(SceneObject root)
    {
        var b = Root(root, "Exercise18");
        var ex = root.AddComponent<Exercise18>();
        Frame(root);
        b.Panel("Background", C.space);
        var container = b.Child("Container").Stretch();
        // Has no graphic and serves only as the rectangle measured for the screen size check. Its
        // 960 units are three quarters of the reference width.
        var zone = container.Child("SizeCheckZone").Size(960, 10);
        ex.bigVersion = container.Image("BigVersion", root.world.Resources().LoadSprite("Exercises/Circle_Big")).Size(BigCircle, BigCircle).obj;
        ex.smallVersion = container.Image("SmallVersion", root.world.Resources().LoadSprite("Exercises/Circle_Small")).Size(SmallCircle, SmallCircle).obj;
        ex.bigVersion.GetComponent<Image>()!.raycastTarget = false;
        ex.smallVersion.GetComponent<Image>()!.raycastTarget = false;
        var content = container.Child("Content").Size(0, 0);
        var centre = container.Child("QuadrantCenter").Size(8, 8);
        // The two markers carry the stroke bounds as distances from QuadrantCenter, which sits at
        // the container's centre: 220 for the big version and 70 for the small one.
        var big = container.Child("BigCircleRadius").Size(8, 8).Pos(BigInnerRadius, 0);
        var small = container.Child("SmallCircleRadius").Size(8, 8).Pos(SmallInnerRadius, 0);
        var register = Register(container, thinLineTemplate);
        var filter = container.Panel("BlueFilter", C.sky.WithAlpha(0.25f));
        // A tint only: without raycasts the drawing area under it still receives the pointer.
        filter.Get<Image>().raycastTarget = false;
        var overlay = b.Panel("PressStartOverlay", new Color(0, 0, 0, 0.35f));
        ChildText(overlay, "Text", "ui.exercise.pressStart", C.Heading, C.inkLight).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).Pos(0, -64).Size(-128, 80);
        var start = PlayButton(b, "StartButton", 180);
        // The filter is hidden before play begins. Unlike in the grid exercise, the button is not
        // a child of the filter, so hiding the filter does not hide the button.
        start.onClick.AddListener(() =>
        {
            ex.HideBlueFilter();
            ex.Play();
        });
        var popup = Message(b, "ScreenTooSmallPopup", "ui.exercise.tooSmall");

        ex.maskTemplate = maskTemplate;
        ex.content = content.obj;
        ex.quadrantCenter = centre.obj;
        ex.bigCircleRadius = big.obj;
        ex.smallCircleRadius = small.obj;
        ex.startButton = start.sceneObject;
        ex.pressStartOverlay = overlay.obj;
        ex.blueFilter = filter.obj;
        ex.traceRegister = register;
        ex.container = container.rect;
        ex.sizeCheckZone = zone.rect;
        ex.screenTooSmallPopup = popup;
    }

    /// <summary>The sheet area (the drawing space, which also takes the sheet's drags) with its sheet and move mask.</summary>
    static (UiBuilder container, UiBuilder sheet, SceneObject moveMask) Sheet(UiBuilder b, Exercise frame)
    {
        // A fully clear image is invisible but still takes pointer hits, which a plain child
        // without a graphic would not. The sheet's own raycasts are off, so presses on it land
        // here, where the draggable sits and where exercise 19 accepts strokes.
        var container = b.Image("Container", null, Color.clear).Stretch();
        var draggable = container.obj.AddComponent<ExerciseDraggable>();
        var sheet = container.Image("Sheet", b.world.Resources().LoadSprite("Ui/Exercise_Sheet")).Size(SheetSize.X, SheetSize.Y);
        sheet.Get<Image>().raycastTarget = false;
        // The same rectangle is given to the exercises as their cursor, so that the drawing
        // coordinates follow the sheet being moved; the two must not differ.
        draggable.cursor = sheet.rect;
        // Negative insets let the frame stand out 12 units on every side of the sheet, which makes
        // it 1064 by 524.
        var mask = sheet.Child("MoveMask").Stretch(-12, -12, -12, -12);
        var box = mask.obj.AddComponent<RoundedBox>();
        box.color = C.sky.WithAlpha(0.18f);
        box.borderWidth = 6;
        box.borderColor = C.sky;
        box.cornerRadius = 30;
        box.raycastTarget = false;
        // Anchored to the frame's top edge with its pivot at the bottom, so the label stands 8
        // units above the frame and not on the sheet.
        ChildText(mask, "Text", "ui.exercise.moveSheet", C.Label, C.inkLight).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 0).Pos(0, 8).Size(0, 48);
        mask.Active(false);
        frame.draggable = draggable;
        frame.moveMask = mask.obj;
        return (container, sheet, mask.obj);
    }

    static void Build19(SceneObject root)
    {
        var b = Root(root, "Exercise19");
        var ex = root.AddComponent<Exercise19>();
        var frame = Frame(root);
        var source = root.AddComponent<ExercisePointerSource>();
        b.Panel("Background", C.spaceLight).Get<Image>().raycastTarget = false;
        var (container, sheet, _) = Sheet(b, frame);
        var register = Register(sheet, lineTemplate);
        // The cover is a child of the root and not of the container, so the pointer source finds
        // it outside its area and the press that dismisses it does not become a stroke.
        var cover = b.Panel("FirstPressMask", new Color(0, 0, 0, 0.3f));
        cover.obj.AddComponent<Button>().onClick.AddListener(ex.OnFirstPress);
        ChildText(cover, "Text", "ui.exercise.touchToBegin", C.Heading, C.inkLight).Stretch(64, 64, 64, 64);
        cover.Active(false);
        var popup = Message(b, "WrongDevicePopup", "ui.exercise.wrongDevice");

        // Limits strokes to presses whose top element is the container or lies inside it, which
        // leaves out the cover and the popup.
        source.area = container.obj;
        ex.inputManager = source;
        ex.traceRegister = register;
        ex.container = container.rect;
        ex.cursor = sheet.rect;
        ex.firstPressMask = cover.obj;
        ex.wrongDevicePopup = popup;
    }

    /// <summary>One target: its outer zone, the picture coloured by its state, the glow and symbol, its inner zone.</summary>
    static GridButton Target(UiBuilder parent, string name, Vector2 at)
    {
        var res = parent.world.Resources();
        var t = parent.Child(name).Size(TargetSize, TargetSize).Pos(at.X, at.Y);
        // Outer and Inner are the only parts of a target left open to raycasts; picture, glow and
        // symbol have them switched off so that they do not appear among the hits.
        var outer = t.Child("Outer").Stretch();
        var outerBox = outer.obj.AddComponent<RoundedBox>();
        outerBox.cornerRadius = TargetSize / 2;
        outerBox.color = new Color(1, 1, 1, 0.12f);
        var picture = t.Image("Button", res.LoadSprite("Exercises/Target")).Size(TargetSize * 0.78f, TargetSize * 0.78f);
        picture.Get<Image>().raycastTarget = false;
        var glow = t.Image("Glow", null).Size(TargetSize * 0.9f, TargetSize * 0.9f);
        glow.Get<Image>().raycastTarget = false;
        var symbol = t.Image("Symbol", null, C.violet).Size(TargetSize * 0.4f, TargetSize * 0.4f);
        symbol.Get<Image>().raycastTarget = false;
        var inner = t.Child("Inner").Size(TargetInner, TargetInner);
        var innerBox = inner.obj.AddComponent<RoundedBox>();
        innerBox.cornerRadius = TargetInner / 2;
        // Clear rather than inactive, so that the inner zone stays unseen and can still be hit.
        innerBox.color = Color.clear;
        t.obj.AddComponent<PointerEventRelay>();
        var g = t.obj.AddComponent<GridButton>();
        g.buttonImage = picture.Get<Image>();
        g.symbolImage = symbol.Get<Image>();
        g.symbolGlowImage = glow.Get<Image>();
        g.symbolDownSprite = res.LoadSprite("Exercises/Target_Symbol");
        g.symbolDownGlowSprite = res.LoadSprite("Exercises/Target_Glow");
        // Exercise22 looks for these very objects in its hit list, so they must be the ones
        // carrying the raycast graphics and not the target itself.
        g.preciseImage = inner.obj;
        g.impreciseImage = outer.obj;
        g.defaultColor = new Color(0.62f, 0.64f, 0.75f, 1);
        g.clickableColor = C.sky.skyLight();
        g.preciseColor = C.mint;
        g.impreciseColor = C.coral;
        return g;
    }

    /// <summary>
    /// Moves a colour 35 percent of the way to white: a channel of 0.4 becomes 0.61.
    /// </summary>
    static Color skyLight(this Color c) => Color.Lerp(c, Color.white, 0.35f);

    /// <summary>Centre of target (column, row) on the sheet, rows from the top.</summary>
    public static Vector2 TargetPosition(int column, int row)
    {
        // The 160 keeps the outermost centres 80 units from the sheet's edges, so a 120 unit
        // target ends 20 units inside. The steps are 880 / 4 = 220 and 340 / 2 = 170, which puts
        // (0, 0) at (-440, 170), (2, 1) at the centre and (4, 2) at (440, -170). At least two
        // columns and two rows are needed, or the divisor is zero.
        float dx = (SheetSize.X - 160) / (GridColumns - 1), dy = (SheetSize.Y - 160) / (GridRows - 1);
        return new Vector2(-((GridColumns - 1) * dx) / 2 + column * dx, ((GridRows - 1) * dy) / 2 - row * dy);
    }

    static void Build22(SceneObject root)
    {
        var b = Root(root, "Exercise22");
        var ex = root.AddComponent<Exercise22>();
        var frame = Frame(root);
        b.Panel("Background", C.spaceLight).Get<Image>().raycastTarget = false;
        var (container, sheet, _) = Sheet(b, frame);
        var zone = container.Child("SizeCheckZone").Size(960, 10);
        var grid = sheet.Child("Grid").Stretch();
        // The list is filled row by row, so a target's index is row × 5 + column; index 7 is
        // Target_1_2 in the middle of the sheet.
        for (int row = 0; row < GridRows; row++)
            for (int col = 0; col < GridColumns; col++)
                ex.gridButtons.Add(Target(grid, $"Target_{row}_{col}", TargetPosition(col, row)));
        // Added after the grid under the same parent, so that strokes are drawn over the targets.
        var register = Register(sheet, lineTemplate);
        var filter = b.Panel("BlueFilter", C.sky.WithAlpha(0.6f));
        ChildText(filter, "Text", "ui.exercise.startGrid", C.Heading, C.inkLight).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).Pos(0, -64).Size(-128, 80);
        // The button is a child of the filter, so StartExercise removes both when it hides the
        // filter, and a restart brings both back.
        PlayButton(filter, "StartButton", 180).onClick.AddListener(ex.StartExercise);
        var popup = Message(b, "ScreenTooSmallPopup", "ui.exercise.tooSmall");

        ex.blueFilter = filter.obj;
        // Exercise22 subscribes to the register's replay events in Awake and only if this is
        // already set, so the assignment belongs to the build.
        ex.traceRegister = register;
        ex.container = container.rect;
        ex.cursor = sheet.rect;
        ex.sizeCheckZone = zone.rect;
        ex.screenTooSmallPopup = popup;
    }
}
