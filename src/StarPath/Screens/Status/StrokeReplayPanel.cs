using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;
using StarPath.Exercises;
using StarPath.Screens.Kit;
using StarPath.Ui;
using C = StarPath.Ui.Theme.Child;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens.Status;

/// <summary>
/// The replay of an item's recorded strokes for the therapist, beside the quotation: the strokes
/// redrawn in their rhythm by the exercise's own <see cref="TraceRegister"/> over what the child saw
/// (the target circle of the chosen version, the sheet, the target grid), scaled to fit, with play and
/// pause, a pace from 0.25× to 4×, a bar to any moment of the recording and, as an option, the strokes
/// coloured by their speed with a legend of the range. Keys: Space plays or pauses, Left and Right step
/// back and forth, Home and End go to the beginning and the end, Up and Down change the pace. Hidden
/// for items without an exercise; it opens on the whole drawing, held at its end.
/// </summary>
public class StrokeReplayPanel : Component
{
    public static readonly float[] Speeds = { 0.25f, 0.5f, 1, 2, 4 };
    /// <summary>A key step moves the replay by this share of the recording.</summary>
    public const float StepShare = 0.05f;
    /// <summary>Width of the replayed strokes on the screen, layer units, whatever the fitting scale.</summary>
    public const float StrokeWidth = 3.5f;
    /// <summary>Width of the title on the controls' row; the title gives way to the controls on a narrow panel.</summary>
    public const float TitleWidth = 150;

    public TraceRegister? register;
    /// <summary>The area the drawing is fitted into (clipped).</summary>
    public RectTransform? viewport;
    /// <summary>The exercise's drawing space, scaled and moved to fit the viewport.</summary>
    public RectTransform? space;
    public SceneObject? content;
    public Image? background;
    public SceneObject? emptyText;
    public Slider? scrubBar;
    public Button? playButton;
    public SceneObject? playIcon;
    public SceneObject? pauseIcon;
    public Text? timeText;
    public Toggle[] speedToggles = Array.Empty<Toggle>();
    public Toggle? speedColourToggle;
    public SceneObject? legend;
    public LineDrawer? legendBar;
    public Text? legendMinText;
    public Text? legendMaxText;
    public ItemDataHolder? itemDataHolder;
    public SceneObject? title;
    /// <summary>The panel width from which the title shows beside the time and the pace chips.</summary>
    public float titleRoom;

    public int speedIndex = 2;
    public bool colourBySpeed;
    /// <summary>The exercise's item number, 0 for an item without one.</summary>
    public int exerciseNumber;
    /// <summary>The drawing-space rectangle shown in the viewport.</summary>
    public DrawingRect shownBounds;
    public float fitScale = 1;
    public StrokeSpeeds speeds = new();
    public List<List<Color>> speedColours = new();
    /// <summary>Exercise 22's targets as the replay reaches them, in grid order: 0 not yet, 1 precisely, 2 imprecisely.</summary>
    public byte[] targetStates = Array.Empty<byte>();
    public RoundedBox[] targetMarks = Array.Empty<RoundedBox>();
    TargetZone[] zones = Array.Empty<TargetZone>();

    static readonly Color untouched = new(1, 1, 1, 0.12f);
    static readonly Color reachedPrecisely = C.mint.WithAlpha(0.6f);
    static readonly Color reachedImprecisely = C.coral.WithAlpha(0.5f);

    SceneObject? reference;
    ScreenRoot? screen;
    int shownTraces = -1, shownPoints = -1;
    Vector2 fittedSize;
    float duration;
    bool playing;

    /// <summary>The moment shown, seconds on the recording clock.</summary>
    public float moment => register == null ? 0 : Math.Clamp(register.retraceTimer, 0, duration);
    public float recordingDuration => duration;
    public bool isPlaying => playing;
    public float speed => Speeds[speedIndex];

    protected override void Start()
    {
        itemDataHolder ??= GetComponentInParent<ItemDataHolder>(includeInactive: true);
        screen = GetComponentInParent<ScreenRoot>(includeInactive: true);
        var holder = itemDataHolder;
        int number = holder?.patientData?.sessions is { } s && holder.sessionIndex >= 0 && holder.sessionIndex < s.Length ? holder.itemIndex + 1 : 0;
        exerciseNumber = SessionReport.ExerciseItems.Contains(number) ? number : 0;
        content?.SetActive(exerciseNumber != 0);
        if (exerciseNumber == 0 || register == null) return;
        register.replayPaused = true;
        for (int k = 0; k < speedToggles.Length; k++)
        {
            int index = k;
            speedToggles[k].SetIsOnWithoutNotify(k == speedIndex);
            speedToggles[k].onValueChanged.AddListener(on => { if (on) SetSpeed(index); });
        }
        speedColourToggle?.SetIsOnWithoutNotify(colourBySpeed);
        speedColourToggle?.onValueChanged.AddListener(SetColourBySpeed);
        scrubBar?.onValueChanged.AddListener(v => Seek(v * duration));
        playButton?.onClick.AddListener(TogglePlay);
        BuildReference(holder!.GetItemData().selectedVersion);
        if (exerciseNumber == 22)
        {
            // the targets are marked again as the replay reaches them, by the rule of the measures
            zones = Exercise22Targets.Zones();
            targetStates = new byte[zones.Length];
            register.onRetraceStart += ResetTargets;
            register.onPointRetraced += MarkTargets;
        }
        if (legendBar != null)
        {
            // the legend's bar is the ramp itself, drawn by the same line drawer as the strokes
            var stops = T.speedRamp;
            var bar = new Vector2[17];
            var colours = new List<Color>();
            for (int k = 0; k < bar.Length; k++) bar[k] = new Vector2(k / 16f * 100 - 50, 0);
            for (int k = 0; k < bar.Length - 1; k++) colours.Add(StrokeSpeeds.Ramp(stops, (k + 0.5f) / 16f));
            legendBar.SetPositions(bar);
            legendBar.segmentColors = colours;
        }
    }

    List<Trace>? traces => itemDataHolder?.patientData == null ? null : itemDataHolder.GetItemData().registeredTraces;

    protected override void Update()
    {
        if (exerciseNumber == 0 || register == null) return;
        var list = traces;
        int count = list?.Count ?? 0, points = 0;
        if (list != null) foreach (var t in list) points += t.points?.Count ?? 0;
        if (count != shownTraces || points != shownPoints)
        {
            shownTraces = count;
            shownPoints = points;
            Refresh();
        }
        if (KeysAreFree(out bool spaceFree, out bool arrowsFree))
        {
            var input = world.input;
            if (spaceFree && input.GetKeyDown(Key.Space)) TogglePlay();
            if (arrowsFree)
            {
                float step = Math.Max(duration * StepShare, 0.05f);
                if (input.GetKeyDown(Key.Left)) Seek(moment - step);
                if (input.GetKeyDown(Key.Right)) Seek(moment + step);
                if (input.GetKeyDown(Key.Home)) Seek(0);
                if (input.GetKeyDown(Key.End)) Seek(duration);
                if (input.GetKeyDown(Key.Up)) SetSpeed(speedIndex + 1);
                if (input.GetKeyDown(Key.Down)) SetSpeed(speedIndex - 1);
            }
        }
        // the window's size changes the viewport's: the drawing is fitted again
        if (viewport != null && viewport.rect.size != fittedSize) Fit();
        if (title != null && content?.rectTransformOrNull is { } card) title.SetActive(card.rect.width >= titleRoom);
        // a replay that reached the end stops there, held on the whole drawing
        if (playing && !register.retracing) Pause();
        ShowState();
    }

    /// <summary>
    /// Whether the screen's keys reach the replay: its screen is the one shown on top, and the focused
    /// control does not use the key itself (a text field takes every key, a button or toggle takes Space,
    /// a slider the arrows).
    /// </summary>
    bool KeysAreFree(out bool spaceFree, out bool arrowsFree)
    {
        spaceFree = arrowsFree = false;
        if (screen != null && (!screen.sceneObject.activeInHierarchy || (screen.container != null && !ReferenceEquals(screen.container.currentScreen, screen))))
            return false;
        foreach (var overlay in world.FindAll<KitOverlay>())
            if (overlay.isActiveAndEnabled) return false;
        var focused = world.ui.focused;
        if (focused is InputField) return false;
        spaceFree = focused is not (Button or Toggle);
        arrowsFree = focused is not Slider;
        return true;
    }

    /// <summary>Takes the record as it is now: fits the drawing, measures the speeds, shows the whole drawing.</summary>
    void Refresh()
    {
        if (register == null) return;
        duration = register.ReplayDuration();
        bool any = shownPoints > 0;
        emptyText?.SetActive(!any);
        Fit();
        playing = false;
        register.replayPaused = true;
        if (any)
        {
            register.SeekReplay(duration);
            speeds = StrokeSpeeds.Of(traces);
            speedColours = speeds.Colours(T.speedRamp);
        }
        else
        {
            register.StopTracing();
            speeds = new StrokeSpeeds();
            speedColours = new List<List<Color>>();
        }
        ShowLegendValues();
    }

    /// <summary>Plays from the moment shown (from the beginning when at the end), or pauses. For controls.</summary>
    public void TogglePlay()
    {
        if (playing) Pause();
        else Play();
    }

    public void Play()
    {
        if (register == null || shownPoints <= 0) return;
        if (moment >= duration || !register.retracing) Seek(moment >= duration ? 0 : moment);
        register.replayPaused = false;
        playing = true;
    }

    public void Pause()
    {
        if (register != null) register.replayPaused = true;
        playing = false;
    }

    /// <summary>Shows the replay at a moment of the recording (clamped to it); a playing replay goes on from there.</summary>
    public void Seek(float time)
    {
        if (register == null || shownPoints <= 0) return;
        register.SeekReplay(Math.Clamp(float.IsFinite(time) ? time : 0, 0, duration));
        register.replayPaused = !playing;
    }

    /// <summary>The pace, by its index in <see cref="Speeds"/> (clamped).</summary>
    public void SetSpeed(int index)
    {
        speedIndex = Math.Clamp(index, 0, Speeds.Length - 1);
        if (register != null) register.replaySpeed = Speeds[speedIndex];
        for (int k = 0; k < speedToggles.Length; k++) speedToggles[k].SetIsOnWithoutNotify(k == speedIndex);
    }

    public void SetColourBySpeed(bool on)
    {
        colourBySpeed = on;
        speedColourToggle?.SetIsOnWithoutNotify(on);
    }

    void ShowState()
    {
        if (scrubBar != null) scrubBar.SetValueWithoutNotify(duration > 0 ? moment / duration : 0);
        if (timeText != null) timeText.text = Seconds(moment) + " / " + Seconds(duration) + " s";
        playIcon?.SetActive(!playing);
        pauseIcon?.SetActive(playing);
        legend?.SetActive(colourBySpeed && speeds.measured);
    }

    static string Seconds(float s) => s.ToString("0.0", CultureInfo.CurrentCulture);

    void ShowLegendValues()
    {
        var mm = Scale().MillimetresPerUnit;
        string F(float v) => (mm is { } k ? v * k : v).ToString("0", CultureInfo.CurrentCulture) + (mm != null ? " mm/s" : " u/s");
        if (legendMinText != null) legendMinText.text = Translation.Translate("ui.replay.slow") + "\n" + F(speeds.min);
        if (legendMaxText != null) legendMaxText.text = Translation.Translate("ui.replay.fast") + "\n" + F(speeds.max);
    }

    MetricScale Scale()
    {
        var layer = GetComponentInParent<InterfaceLayer>();
        return new MetricScale(layer?.scaleFactor ?? 1, world.backend.platform.dpi);
    }

    void ResetTargets()
    {
        Array.Clear(targetStates);
        for (int i = 0; i < targetMarks.Length; i++) targetMarks[i].color = untouched;
    }

    /// <summary>A sample in a target's inner zone marks it precise; one in its outer zone only marks it imprecise for good.</summary>
    void MarkTargets(Vector2 p)
    {
        for (int i = 0; i < zones.Length; i++)
        {
            if (targetStates[i] == 2) continue;
            byte next = zones[i].inner.Contains(p) ? (byte)1 : zones[i].outer.Contains(p) ? (byte)2 : (byte)0;
            if (next == 0 || next == targetStates[i]) continue;
            targetStates[i] = next;
            if (i < targetMarks.Length) targetMarks[i].color = next == 1 ? reachedPrecisely : reachedImprecisely;
        }
    }

    protected override void OnDestroy()
    {
        if (register == null) return;
        register.onRetraceStart -= ResetTargets;
        register.onPointRetraced -= MarkTargets;
    }

    /// <summary>Strokes' width and colours, after the register drew this frame's samples.</summary>
    protected override void LateUpdate()
    {
        if (exerciseNumber == 0 || register == null) return;
        var lines = register.lines;
        float width = StrokeWidth / Math.Max(fitScale, 1e-3f);
        var plain = exerciseNumber == 18 ? C.goldLight : C.coral;
        for (int k = 0; k < lines.Count; k++)
        {
            var line = lines[k];
            if (line.isDestroyed) continue;
            line.width = width;
            bool coloured = colourBySpeed && k < speedColours.Count;
            line.color = coloured ? Color.white : plain;
            line.segmentColors = coloured ? speedColours[k] : null;
        }
    }

    /// <summary>The drawing-space rectangle of what the child saw: the circle of the version, or the sheet.</summary>
    public static DrawingRect ReferenceBounds(int number, int selectedVersion)
    {
        if (number == 18)
        {
            float d = selectedVersion != 0 ? ExerciseTemplates.BigCircle : ExerciseTemplates.SmallCircle;
            return new DrawingRect(-d / 2, -d / 2, d, d);
        }
        var s = ExerciseTemplates.SheetSize;
        return new DrawingRect(-s.X / 2, -s.Y / 2, s.X, s.Y);
    }

    /// <summary>
    /// Scales and moves the drawing space so that the reference and every sample fit the viewport, with
    /// a small margin, keeping the proportions.
    /// </summary>
    void Fit()
    {
        if (space == null || viewport == null) return;
        var b = ReferenceBounds(exerciseNumber, itemDataHolder!.GetItemData().selectedVersion);
        float x0 = b.x, y0 = b.y, x1 = b.x + b.width, y1 = b.y + b.height;
        if (traces != null)
            foreach (var t in traces)
                if (t.points != null)
                    foreach (var p in t.points)
                    {
                        if (!float.IsFinite(p.point.X) || !float.IsFinite(p.point.Y)) continue;
                        x0 = Math.Min(x0, p.point.X);
                        y0 = Math.Min(y0, p.point.Y);
                        x1 = Math.Max(x1, p.point.X);
                        y1 = Math.Max(y1, p.point.Y);
                    }
        float margin = 0.04f * Math.Max(x1 - x0, y1 - y0);
        shownBounds = new DrawingRect(x0 - margin, y0 - margin, x1 - x0 + 2 * margin, y1 - y0 + 2 * margin);
        var v = viewport.rect;
        fittedSize = v.size;
        fitScale = Math.Min(v.width / shownBounds.width, v.height / shownBounds.height);
        if (!float.IsFinite(fitScale) || fitScale <= 0) fitScale = 1;
        var centre = new Vector2(shownBounds.x + shownBounds.width / 2, shownBounds.y + shownBounds.height / 2);
        space.localScale = new Vector2(fitScale, fitScale);
        space.anchoredPosition = -centre * fitScale;
    }

    /// <summary>Puts what the child saw under the strokes: the circle of the version, the sheet, the targets.</summary>
    void BuildReference(int selectedVersion)
    {
        if (space == null) return;
        var res = world.Resources();
        int number = exerciseNumber;
        var marks = new List<RoundedBox>();
        reference = world.Instantiate(new Template("Reference", o =>
        {
            var b = new UiBuilder(o);
            o.AddComponent<RectTransform>().sizeDelta = Vector2.Zero;
            if (number == 18)
            {
                bool big = selectedVersion != 0;
                float d = big ? ExerciseTemplates.BigCircle : ExerciseTemplates.SmallCircle;
                b.Image("Circle", res.LoadSprite(big ? "Exercises/Circle_Big" : "Exercises/Circle_Small")).Size(d, d).Get<Image>().raycastTarget = false;
                return;
            }
            var s = ExerciseTemplates.SheetSize;
            b.Image("Sheet", res.LoadSprite("Ui/Exercise_Sheet")).Size(s.X, s.Y).Get<Image>().raycastTarget = false;
            if (number != 22) return;
            for (int row = 0; row < ExerciseTemplates.GridRows; row++)
                for (int col = 0; col < ExerciseTemplates.GridColumns; col++)
                {
                    var at = ExerciseTemplates.TargetPosition(col, row);
                    var zone = b.Child($"Target_{row}_{col}").Size(ExerciseTemplates.TargetSize, ExerciseTemplates.TargetSize).Pos(at.X, at.Y);
                    zone.Add<RoundedBox>(r =>
                    {
                        r.cornerRadius = ExerciseTemplates.TargetSize / 2;
                        r.color = untouched;
                        r.raycastTarget = false;
                    });
                    marks.Add(zone.Get<RoundedBox>());
                    float p = ExerciseTemplates.TargetSize * 0.78f;
                    zone.Image("Picture", res.LoadSprite("Exercises/Target")).Size(p, p).Get<Image>().raycastTarget = false;
                }
        }), space.sceneObject);
        reference.SetAsFirstSibling();
        targetMarks = marks.ToArray();
        if (background != null) background.color = number == 18 ? C.space : C.spaceLight;
    }

    // ---- building ----

    /// <summary>
    /// The replay panel "name" of the given size: a card with the title and the pace chips "Speed0".."Speed4",
    /// the moment shown "Time", the viewport "Viewport" (its drawing space "Space" holding the register
    /// "TraceRegister", the legend "Legend" over it), and the row of the play button "Play", the bar
    /// "Scrub" and the speed colouring check "BySpeed".
    /// </summary>
    public static UiBuilder Build(UiBuilder parent, string name, float width, float height)
    {
        float p = Theme.Padding, row = T.ButtonHeight;
        var root = parent.Child(name).Size(width, height);
        var card = root.Card("Card", width, height).Stretch();
        var title = card.KitText("Title", "ui.replay.title", KitTextStyle.Section, alignment: TextAlignment.MiddleLeft).At(p, p).Size(TitleWidth, row);

        // the moment and the length of the recording, then the pace chips, on the title's row, right-aligned
        const float timeWidth = 120, chip = 58;
        var group = card.obj.AddComponent<ToggleGroup>();
        var toggles = new Toggle[Speeds.Length];
        float chips = Speeds.Length * (chip + 4) - 4;
        for (int k = 0; k < Speeds.Length; k++)
        {
            var label = Speeds[k].ToString("0.##", CultureInfo.CurrentCulture) + "×";
            toggles[k] = card.KitChip("Speed" + k, label, chip, group, translate: false)
                .Anchor(1, 1).Pivot(1, 1).Pos(-(p + (Speeds.Length - 1 - k) * (chip + 4)), -p).Get<Toggle>();
        }
        var time = card.KitText("Time", "", KitTextStyle.Body, alignment: TextAlignment.MiddleRight, color: T.inkMuted, translate: false)
            .Anchor(1, 1).Pivot(1, 1).Pos(-(p + chips + Theme.GapSmall), -p).Size(timeWidth, row);
        float titleRoom = p + TitleWidth + Theme.GapSmall + timeWidth + Theme.GapSmall + chips + p;

        // the viewport, clipped, over the exercise's background
        float inset = p + row + 8;
        var viewport = card.Image("Viewport", null, C.space).Stretch(p, inset, p, inset);
        viewport.Get<Image>().raycastTarget = false;
        viewport.obj.AddComponent<RectMask>();
        var space = viewport.Child("Space").Size(0, 0);
        var register = space.Child("TraceRegister").Size(0, 0).Add<TraceRegister>(r =>
        {
            r.lineTracerTemplate = lineTemplate;
            r.pointTemplate = ExerciseTemplates.pointTemplate;
            r.traceMode = TraceMode.Line;
        });
        var empty = viewport.KitText("Empty", "ui.replay.none", KitTextStyle.Body, onDark: true, alignment: TextAlignment.MiddleCenter).Stretch();
        empty.Active(false);

        // the legend of the speed colours, in the viewport's lower left corner
        var legend = viewport.Child("Legend").Anchor(0, 0).Pivot(0, 0).Pos(8, 8).Size(300, 44);
        legend.Add<RoundedBox>(r =>
        {
            r.color = new Color(0, 0, 0, 0.55f);
            r.cornerRadius = T.SmallCorner;
            r.raycastTarget = false;
        });
        var min = legend.KitText("Min", "", KitTextStyle.Caption, onDark: true, alignment: TextAlignment.MiddleLeft, translate: false).Anchor(0, 0.5f).Pivot(0, 0.5f).Pos(10, 0).Size(84, 40);
        var max = legend.KitText("Max", "", KitTextStyle.Caption, onDark: true, alignment: TextAlignment.MiddleRight, translate: false).Anchor(1, 0.5f).Pivot(1, 0.5f).Pos(-10, 0).Size(84, 40);
        var barLine = legend.Child("Bar").Size(0, 0).Add<LineDrawer>(l => l.width = 12);
        legend.Active(false);

        // play, the bar to any moment, the speed colouring
        var play = card.KitButton("Play", "", KitButtonStyle.Primary, 64, translate: false).Anchor(0, 0).Pivot(0, 0).Pos(p, p);
        // the icons are drawn shapes: the interface font has no media symbols
        var playIcon = play.Child("PlayIcon").Size(18, 20).Pos(2, 0);
        playIcon.obj.AddComponent<MeshGraphic>(g =>
        {
            g.color = Color.white;
            g.raycastTarget = false;
            g.populateDelegate = (mesh, graphic) =>
            {
                var r = graphic.rectTransform.rect;
                int a = mesh.AddVertex(new Vector2(r.x, r.y), Color.white);
                int b = mesh.AddVertex(new Vector2(r.x, r.yMax), Color.white);
                int c = mesh.AddVertex(new Vector2(r.xMax, r.y + r.height / 2), Color.white);
                mesh.AddTriangle(a, b, c);
            };
        });
        var pauseIcon = play.Child("PauseIcon").Size(18, 20);
        foreach (var side in new[] { -5.5f, 5.5f })
            pauseIcon.Child("Bar").Size(6, 20).Pos(side, 0).Add<RoundedBox>(r =>
            {
                r.color = Color.white;
                r.cornerRadius = 1.5f;
                r.raycastTarget = false;
            });
        pauseIcon.Active(false);
        const float check = 230;
        var bySpeed = card.KitCheck("BySpeed", "ui.replay.bySpeed", check).Anchor(1, 0).Pivot(1, 0).Pos(-p, p);
        var scrub = ScrubBar(card, "Scrub").Anchors(new(0, 0), new(1, 0)).Pivot(0, 0).Pos(p + 64 + Theme.GapSmall, p).Size(-(2 * p + 64 + check + 2 * Theme.GapSmall), row);

        root.obj.AddComponent<StrokeReplayPanel>(c =>
        {
            c.register = register.Get<TraceRegister>();
            c.viewport = viewport.rect;
            c.space = space.rect;
            c.content = card.obj;
            c.background = viewport.Get<Image>();
            c.emptyText = empty.obj;
            c.scrubBar = scrub.Get<Slider>();
            c.playButton = play.Get<Button>();
            c.playIcon = playIcon.obj;
            c.pauseIcon = pauseIcon.obj;
            c.timeText = time.Get<Text>();
            c.speedToggles = toggles;
            c.speedColourToggle = bySpeed.Get<Toggle>();
            c.legend = legend.obj;
            c.legendBar = barLine.Get<LineDrawer>();
            c.legendMinText = min.Get<Text>();
            c.legendMaxText = max.Get<Text>();
            c.title = title.obj;
            c.titleRoom = titleRoom;
        });
        return root;
    }

    /// <summary>The replayed strokes' line; its width and colour are set by the panel at every frame.</summary>
    public static readonly Template lineTemplate = new("ReplayLine", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = Vector2.Zero;
        o.AddComponent<LineDrawer>().width = StrokeWidth;
    });

    /// <summary>A slider in the therapist's look: a rounded track, the accent fill and a round handle with a focus ring.</summary>
    static UiBuilder ScrubBar(UiBuilder parent, string name)
    {
        var b = parent.Child(name);
        b.Add<RoundedBox>(r => r.color = new Color(1, 1, 1, 0.001f)); // the whole row takes the press
        var track = b.Child("Track").Anchors(new(0, 0.5f), new(1, 0.5f)).Size(-24, 8);
        track.Add<RoundedBox>(r =>
        {
            r.color = T.line;
            r.cornerRadius = 4;
            r.raycastTarget = false;
        });
        var fillArea = b.Child("Fill Area").Anchors(new(0, 0.5f), new(1, 0.5f)).Size(-24, 8);
        var fill = fillArea.Child("Fill").Stretch().Add<RoundedBox>(r =>
        {
            r.color = T.accent;
            r.cornerRadius = 4;
            r.raycastTarget = false;
        });
        var handleArea = b.Child("Handle Slide Area").Stretch(12, 0, 12, 0);
        var handle = handleArea.Child("Handle").Anchor(0, 0.5f).Size(24, 24).Add<RoundedBox>(r =>
        {
            r.color = Color.white;
            r.cornerRadius = 12;
            r.borderWidth = 2;
            r.borderColor = T.accent;
        });
        var ring = handle.Child("FocusRing").Stretch(-4, -4, -4, -4).Add<RoundedBox>(r =>
        {
            r.color = new Color(0, 0, 0, 0);
            r.borderWidth = T.FocusRing;
            r.borderColor = T.accent;
            r.cornerRadius = 16;
            r.raycastTarget = false;
        });
        ring.Active(false);
        var slider = b.obj.AddComponent<Slider>();
        slider.targetGraphic = handle.Get<RoundedBox>();
        slider.transition = SelectableTransition.None;
        slider.fillRect = fill.rect;
        slider.handleRect = handle.rect;
        b.obj.AddComponent<KitFocusRing>(r => { r.selectable = slider; r.ring = ring.obj; });
        return b;
    }
}
