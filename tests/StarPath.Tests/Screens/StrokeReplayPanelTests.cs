using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Screens;
using StarPath.Screens.Kit;
using StarPath.Screens.Status;
using StarPath.Tests.Exercises;
using StarPath.Tests.Ui;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Tests.Screens;

/// <summary>The replay beside the quotation, on the scoring screen and the item edit screen (frames of 1/16 s).</summary>
[Collection(SharedStateCollection.Name)]
public class StrokeReplayPanelTests
{
    /// <summary>
    /// Item 18's strokes: the first from 0 to 1 s, a sample every 1/16 s, at 80 units/s for half a
    /// second and then at 320; the second from 1.5 s to 2 s at 160 units/s.
    /// </summary>
    static List<Trace> Strokes()
    {
        var a = new Trace(0);
        // Steps of 5 units per 1/16 s give 80 units/s up to x = 40 at 0.5 s; steps of 20 then give
        // 320 units/s up to x = 200 at 1 s. That makes 17 samples, since both ends are included.
        for (int k = 0; k <= 16; k++) a.points.Add(new ChronologicalPoint(k / 16f, new Vector2(k <= 8 ? k * 5 : 40 + (k - 8) * 20, 0)));
        var b = new Trace(1.5f);
        // Nine samples 10 units apart, from x = 0 to 80. The half second before this stroke has no
        // samples, so the replay passes through it without drawing anything new.
        for (int k = 0; k <= 8; k++) b.points.Add(new ChronologicalPoint(1.5f + k / 16f, new Vector2(k * 10, 100)));
        return new List<Trace> { a, b };
    }

    /// <summary>
    /// A sample exactly at the moment counts as shown: at 0.5 s the first stroke has 9 points, not
    /// 8.
    /// </summary>
    static int PointsUpTo(List<Trace> strokes, int stroke, float moment) => strokes[stroke].points.Count(p => p.timeBeforeAppearance <= moment);

    public static TheoryData<string> Screens => new() { "quotation", "itemedit" };

    static Template TemplateOf(string screen) => screen == "quotation" ? ItemScreenTemplates.quotation : ItemEditScreenTemplate.template;

    /// <summary>
    /// Only null strokes fall back to the default pair; an empty list is kept, which is how a test
    /// gets an item without strokes. The default index 17 is item 18.
    /// </summary>
    static (ItemChainWorld w, StrokeReplayPanel panel, ScreenRoot screen) Open(string screen, int itemIndex = 17, List<Trace>? strokes = null)
    {
        var w = new ItemChainWorld();
        w.Item(itemIndex).registeredTraces = strokes ?? Strokes();
        var root = w.Push(TemplateOf(screen), itemIndex);
        w.t.Step(2);
        var panel = root.sceneObject.FindDeep("StrokeReplay")!.GetComponent<StrokeReplayPanel>()!;
        return (w, panel, root);
    }

    /// <summary>
    /// One number per stroke, in recording order. A stroke not yet reached still has its line, with
    /// 0 points, so the array keeps its length.
    /// </summary>
    static int[] Drawn(StrokeReplayPanel p) => p.register!.lines.Select(l => l.positionCount).ToArray();

    /// <summary>A click on the scrub bar at a share of its length.</summary>
    static void ClickBar(ItemChainWorld w, StrokeReplayPanel p, float share)
    {
        // The handle's parent is the track it moves along, so its width is the length that a share
        // refers to.
        var area = p.scrubBar!.handleRect!.parentRect!;
        var centre = Engine.Headless.TestWorld.ScreenCenterOf(area.sceneObject);
        float scale = UiSystem.LayerOf(area.sceneObject)?.scaleFactor ?? 1;
        // Measured from the centre, so a share of 0.5 is no offset. On a track 400 wide at scale
        // 2, a share of 0.25 clicks 200 pixels left of the centre.
        w.t.Click(centre + new Vector2((share - 0.5f) * area.rect.width * scale, 0));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_replay_opens_on_the_whole_drawing_and_the_bar_shows_exactly_the_samples_up_to_its_moment(string screen)
    {
        var (w, panel, _) = Open(screen);
        using var _w = w;
        var strokes = w.Item(17).registeredTraces!;
        Assert.True(panel.content!.activeInHierarchy);
        // the panel says what it is on both screens, its title whole beside the time
        Assert.True(panel.title!.activeInHierarchy, "the title gave way");
        var title = panel.title.GetComponent<Text>()!;
        Assert.True(title.preferredWidth <= title.rectTransform.rect.width, $"title {title.preferredWidth} wide in {title.rectTransform.rect.width}");
        Assert.Equal(2f, panel.recordingDuration);
        Assert.Equal(new[] { 17, 9 }, Drawn(panel));
        Assert.False(panel.isPlaying);

        foreach (var share in new[] { 0.25f, 0.8f, 0.1f, 0.6f })
        {
            ClickBar(w, panel, share);
            float m = panel.moment;
            Assert.InRange(m, share * 2 - 0.05f, share * 2 + 0.05f);
            Assert.Equal(new[] { PointsUpTo(strokes, 0, m), PointsUpTo(strokes, 1, m) }, Drawn(panel));
            Assert.Equal(m / 2, panel.scrubBar!.value, 4);
        }
        // the positions drawn are the samples' own, in the drawing space
        panel.Seek(0.5f);
        Assert.Equal(strokes[0].points.Take(9).Select(p => p.point), panel.register!.lines[0].positions);
        Assert.Empty(panel.register.lines[1].positions);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Space_plays_and_pauses_the_pace_chips_set_the_speed_and_the_arrows_step(string screen)
    {
        var (w, panel, _) = Open(screen);
        using var _w = w;
        w.t.PressKey(Key.Home);
        Assert.Equal(0f, panel.moment);
        // The first stroke's first sample is at time 0, so one point is already drawn at the very
        // start.
        Assert.Equal(new[] { 1, 0 }, Drawn(panel));

        w.t.PressKey(Key.Space);
        Assert.True(panel.isPlaying);
        // Read after the key press, because the press itself may run frames. The 4 frames that
        // follow must then add exactly 0.25 s.
        float start = panel.moment;
        w.t.Step(4);
        Assert.Equal(start + 4 / 16f, panel.moment, 4);

        // paused: the moment and the drawing hold
        w.t.PressKey(Key.Space);
        Assert.False(panel.isPlaying);
        float held = panel.moment;
        var drawn = Drawn(panel);
        // Twenty frames would be 1.25 s of replay, enough to show any movement while paused.
        w.t.Step(20);
        Assert.Equal(held, panel.moment);
        Assert.Equal(drawn, Drawn(panel));

        // 4×: four recorded frames per frame
        w.t.Tap(panel.speedToggles[4].sceneObject);
        Assert.Equal(4f, panel.register!.replaySpeed);
        // The chips exclude each other: choosing the last one turns the others off.
        Assert.Equal(new[] { false, false, false, false, true }, panel.speedToggles.Select(t => t.isOn));
        panel.Play();
        float from = panel.moment;
        w.t.Step(2);
        // Two frames at four times the pace cover 2 × 4 / 16 = 0.5 s of the recording.
        Assert.Equal(from + 2 * 4 / 16f, panel.moment, 4);
        // 0.25×, by the down key from 0.5×
        w.t.Tap(panel.speedToggles[1].sceneObject);
        // The tap can leave the focus on the chip. Clearing it lets the Down key act on the
        // panel's speed instead of on that control.
        w.t.world.ui.ClearFocus();
        w.t.PressKey(Key.Down);
        Assert.Equal(0.25f, panel.register.replaySpeed);
        from = panel.moment;
        w.t.Step(4);
        // The replay is still running from the Play above, since a change of speed does not stop
        // it: 4 frames at a quarter of the pace add 0.0625 s.
        Assert.Equal(from + 4 * 0.25f / 16f, panel.moment, 4);

        // the end of the recording stops the replay on the whole drawing; play starts it again
        w.t.PressKey(Key.End);
        w.t.Step(2);
        Assert.False(panel.isPlaying);
        Assert.Equal(new[] { 17, 9 }, Drawn(panel));
        panel.Pause();
        w.t.PressKey(Key.Left);
        // An arrow moves the replay by 0.1 s: 1.9 s after Left, and back to the end after Right.
        Assert.Equal(2f - 0.1f, panel.moment, 4);
        w.t.PressKey(Key.Right);
        Assert.Equal(2f, panel.moment, 4);
        // At the end of the recording, play starts over from 0 instead of stopping again at once,
        // hence a single point drawn.
        panel.TogglePlay();
        Assert.True(panel.isPlaying);
        Assert.Equal(new[] { 1, 0 }, Drawn(panel));
    }

    [Fact]
    public void Colour_by_speed_spans_the_ramp_over_the_measured_range_with_its_legend()
    {
        var (w, panel, _) = Open("quotation");
        using var _w = w;
        Assert.False(panel.legend!.activeInHierarchy);
        Assert.All(panel.register!.lines, l => Assert.Null(l.segmentColors));
        w.t.Tap(panel.speedColourToggle!.sceneObject);
        w.t.Step();
        Assert.True(panel.colourBySpeed);
        Assert.True(panel.legend.activeInHierarchy);
        // The range comes from the strokes themselves: 80 is the slow half of the first and 320
        // its fast half, while the second stroke's 160 lies between.
        Assert.Equal(80f, panel.speeds.min, 3);
        Assert.Equal(320f, panel.speeds.max, 3);

        var ramp = T.speedRamp;
        var first = panel.register.lines[0].segmentColors!;
        // Colours belong to segments, not samples: 17 samples make 16 segments, the first 8 slow
        // and the last 8 fast.
        Assert.Equal(16, first.Count);
        // the slow half at the slow end, the fast half at the fast end, the second stroke a third of the way
        Assert.All(first.Take(8), c => Assert.Equal(ramp[0], c));
        Assert.All(first.Skip(8), c => Assert.Equal(ramp[^1], c));
        // The second stroke runs at 160 units/s, and (160 - 80) / (320 - 80) = 1/3 of the way
        // along the ramp.
        Assert.All(panel.register.lines[1].segmentColors!, c => Assert.Equal(StrokeSpeeds.Ramp(ramp, 1 / 3f), c));
        Assert.Equal(ramp[1], StrokeSpeeds.Ramp(ramp, 1 / 3f));

        // the legend names both ends of the range, in millimetres per second when the density is known
        var scale = new StarPath.Core.Metrics.MetricScale(1, w.t.world.backend.platform.dpi);
        // Repeats the legend's rule: whole millimetres per second when the scale knows the size of
        // a unit, otherwise units per second, such as "320 u/s". The check looks at the end of the
        // text only, so the legend may put words before it.
        string Expected(float v) => scale.MillimetresPerUnit is { } k ? (v * k).ToString("0") + " mm/s" : v.ToString("0") + " u/s";
        Assert.EndsWith(Expected(80), panel.legendMinText!.text);
        Assert.EndsWith(Expected(320), panel.legendMaxText!.text);

        // unticked: the strokes take their plain colour again
        w.t.Tap(panel.speedColourToggle.sceneObject);
        w.t.Step();
        Assert.All(panel.register.lines, l => Assert.Null(l.segmentColors));
        Assert.False(panel.legend.activeInHierarchy);
    }

    [Fact]
    public void The_item_edit_screen_shows_the_measures_of_the_items_strokes_beside_the_form()
    {
        var (w, panel, screen) = Open("itemedit", itemIndex: 21, strokes: new List<Trace>
        {
            // across three targets of the top row, then a tap on the last target of that row
            Line(new Vector2(-300, 170), new Vector2(300, 170), 0, 1),
            Line(ExerciseTemplates.TargetPosition(4, 0), ExerciseTemplates.TargetPosition(4, 0) + new Vector2(2, 0), 2, 0.1f),
        });
        using var _w = w;
        var metrics = screen.sceneObject.FindDeep("StrokeMetrics")!;
        Assert.True(metrics.FindDeep("Card")!.activeInHierarchy);
        // Joins the two columns of labels, and the values below in the same order, so that one
        // index finds a label and its value.
        var labels = metrics.FindDeep("Labels")!.GetComponent<Text>()!.text + "\n" + metrics.FindDeep("Labels2")!.GetComponent<Text>()!.text;
        var values = metrics.FindDeep("Values")!.GetComponent<Text>()!.text + "\n" + metrics.FindDeep("Values2")!.GetComponent<Text>()!.text;
        var l = labels.Split('\n');
        var v = values.Split('\n');
        Assert.Equal(l.Length, v.Length);
        string Value(string key)
        {
            // Looks a measure up by its translated label, or by the key itself when there is no
            // wording for it. A missing label fails here, with the whole list in the message,
            // before the index is used.
            string k = "ui.report.metric." + key, label = WordingService.Translate(k) ?? k;
            int at = Array.IndexOf(l, label);
            Assert.True(at >= 0, label + " in " + labels);
            return v[at];
        }
        Assert.Equal("2", Value("strokes"));
        // the grid's targets are measured: the tap is precise, the line enters its targets from outside
        Assert.Equal("1", Value("targetsPrecise"));
        Assert.Equal("3", Value("targetsImprecise"));
        // The grid has 15 targets: 1 precise and 3 imprecise leave 11 missed.
        Assert.Equal("11", Value("targetsMissed"));
        // the form sits on the left, the column of the strokes on its right
        var form = screen.sceneObject.FindDeep("Card")!.rectTransform;
        var column = screen.sceneObject.FindDeep("StrokesColumn")!.rectTransform;
        Assert.True(Engine.Headless.TestWorld.ScreenCenterOf(form.sceneObject).X < Engine.Headless.TestWorld.ScreenCenterOf(column.sceneObject).X);
        Assert.True(panel.content!.activeInHierarchy);
        // the reference under the strokes is the sheet with its fifteen targets
        var reference = panel.space!.sceneObject.FindDeep("Reference")!;
        Assert.NotNull(reference.FindDeep("Sheet"));
        Assert.Equal(15, reference.children.Count(c => c.name.StartsWith("Target_", StringComparison.Ordinal)));
        // the targets are marked as the replay reaches them: the whole drawing, then half a second of it
        byte[] TopRow() => panel.targetStates.Take(5).ToArray();
        // The first five states are the top row: 0 is untouched, 1 reached precisely, 2 reached
        // imprecisely. The line gives the three 2s and the tap the 1, in agreement with the counts
        // above.
        Assert.Equal(new byte[] { 0, 2, 2, 2, 1 }, TopRow());
        Assert.All(panel.targetStates.Skip(5), s => Assert.Equal(0, s));
        Assert.NotEqual(panel.targetMarks[1].color, panel.targetMarks[4].color);
        Assert.NotEqual(panel.targetMarks[0].color, panel.targetMarks[1].color);
        // The first target is touched by neither stroke, so its colour serves as the reference for
        // an unmarked target.
        var untouched = panel.targetMarks[0].color;
        panel.Seek(0.5f);
        // After half of its one second the line has gone from x = -300 to 0. It has reached two
        // targets but not the third, and the tap at 2 s is still to come, so marks must also be
        // taken away when the replay goes back.
        Assert.Equal(new byte[] { 0, 2, 2, 0, 0 }, TopRow());
        Assert.Equal(untouched, panel.targetMarks[4].color);
        // the replay's play button has the focus first, so that Space plays at once
        Assert.Same(panel.playButton, w.t.world.ui.focused);
    }

    [Theory]
    [InlineData(0, ExerciseTemplates.SmallCircle)]
    [InlineData(1, ExerciseTemplates.BigCircle)]
    public void The_circle_under_the_strokes_is_the_chosen_versions_and_the_whole_of_it_fits(int version, float diameter)
    {
        var w = new ItemChainWorld();
        using var _w = w;
        // The version is set before the screen is pushed, which is why this test builds its world
        // by hand instead of calling Open.
        w.Item(17).selectedVersion = version;
        w.Item(17).registeredTraces = Strokes();
        var root = w.Push(ItemEditScreenTemplate.template, 17);
        w.t.Step(2);
        var panel = root.sceneObject.FindDeep("StrokeReplay")!.GetComponent<StrokeReplayPanel>()!;
        var circle = panel.space!.sceneObject.FindDeep("Circle")!.rectTransform;
        Assert.Equal(new Vector2(diameter, diameter), circle.sizeDelta);
        // the circle and every sample lie inside the viewport once scaled
        var b = panel.shownBounds;
        // The circle is centred on the origin, so the bounds must reach half a diameter on each
        // side, even where no stroke goes.
        Assert.True(b.x <= -diameter / 2 && b.x + b.width >= diameter / 2 && b.y <= -diameter / 2 && b.y + b.height >= diameter / 2);
        Assert.True(b.x + b.width >= 200); // the fast part of the first stroke reaches x = 200
        var v = panel.viewport!.rect;
        Assert.True(b.width * panel.fitScale <= v.width + 0.01f && b.height * panel.fitScale <= v.height + 0.01f);
        // Together with the line above, this fixes the scale: the bounds fit in both directions
        // and fill at least one, so the drawing is as large as the viewport allows. The 0.01
        // absorbs rounding.
        Assert.True(b.width * panel.fitScale >= v.width - 0.01f || b.height * panel.fitScale >= v.height - 0.01f);
    }

    static (Vector2 min, Vector2 max) ScreenBounds(SceneObject o)
    {
        var r = StarPath.Tests.Story.StoryTestUtil.ScreenRect(o.rectTransform);
        return (r.min, r.max);
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1600, 900)]
    [InlineData(1920, 1080)]
    public void The_column_takes_the_room_the_window_gives_and_the_drawing_is_fitted_again_on_a_resize(int width, int height)
    {
        var w = new ItemChainWorld();
        using var _w = w;
        w.Item(17).registeredTraces = Strokes();
        var root = w.Push(ItemScreenTemplates.quotation, 17);
        w.t.Step(2);
        var panel = root.sceneObject.FindDeep("StrokeReplay")!.GetComponent<StrokeReplayPanel>()!;
        // Taken at the initial window size. The last check needs it to show that the resize led to
        // a new fit and that the old scale was not kept.
        float before = panel.fitScale;
        w.t.backend.screenSize = new Vector2(width, height);
        // The layout and the fit follow the new size over these frames; rectangles read earlier
        // would still be those of the old window.
        w.t.Step(2);
        var column = ScreenBounds(root.sceneObject.FindDeep("StrokesColumn")!);
        var form = ScreenBounds(root.sceneObject.FindDeep("Card")!);
        var confirm = ScreenBounds(root.sceneObject.FindDeep("Confirm")!);
        // inside the window, right of the form, above the actions
        Assert.True(column.max.X <= width - 31 && column.min.X >= form.max.X, $"column {column.min}..{column.max}, form {form.max}");
        // Y grows upwards here: the column's lowest edge must be at or above the top of the
        // confirm button.
        Assert.True(column.min.Y >= confirm.max.Y, $"column bottom {column.min.Y}, actions top {confirm.max.Y}");
        var v = panel.viewport!.rect;
        var b = panel.shownBounds;
        Assert.True(b.width * panel.fitScale <= v.width + 0.01f && b.height * panel.fitScale <= v.height + 0.01f);
        Assert.True(b.width * panel.fitScale >= v.width - 0.01f || b.height * panel.fitScale >= v.height - 0.01f);
        Assert.NotEqual(before, panel.fitScale);
    }

    static Trace Line(Vector2 from, Vector2 to, float start, float seconds)
    {
        var t = new Trace(start);
        // Constant speed over 17 samples. From x = -300 to 300 in 1 s, sample 8 is at x = 0 after
        // 0.5 s.
        for (int k = 0; k <= 16; k++) t.points.Add(new ChronologicalPoint(start + seconds * k / 16, Vector2.Lerp(from, to, k / 16f)));
        return t;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Items_without_an_exercise_hide_the_strokes_and_keep_their_controls_out_of_the_tab_order(string screen)
    {
        var (w, panel, root) = Open(screen, itemIndex: 4, strokes: new List<Trace>());
        using var _w = w;
        Assert.False(root.sceneObject.FindDeep("StrokesColumn")!.activeInHierarchy);
        var keys = root.GetComponent<KitKeys>()!;
        Assert.DoesNotContain(panel.playButton!, keys.order);
        Assert.DoesNotContain(panel.scrubBar!, keys.order);
        Assert.NotEmpty(keys.order);
        // the form stays centred, and on a wider window the title stays with it
        var form = root.sceneObject.FindDeep("Card")!;
        Assert.Equal(w.t.world.screenSize.X / 2, Engine.Headless.TestWorld.ScreenCenterOf(form).X, 0);
        // in the layer's units
        float TitleToForm() => (ScreenBounds(form).min.X - ScreenBounds(root.sceneObject.Find("Title")!).min.X) / UiSystem.LayerOf(form)!.scaleFactor;
        float titleToForm = TitleToForm();
        w.t.backend.screenSize = new Vector2(1600, 900);
        w.t.Step(2);
        Assert.Equal(800, Engine.Headless.TestWorld.ScreenCenterOf(form).X, 0);
        Assert.Equal(titleToForm, TitleToForm(), 0);
    }

    [Fact]
    public void An_exercise_item_without_strokes_says_so_and_plays_nothing()
    {
        var (w, panel, _) = Open("quotation", strokes: new List<Trace>());
        using var _w = w;
        Assert.True(panel.emptyText!.activeInHierarchy);
        // Both keys have to be harmless on an empty recording: no replay starts and the moment
        // stays at 0.
        w.t.PressKey(Key.Space);
        w.t.PressKey(Key.Right);
        Assert.False(panel.isPlaying);
        Assert.Equal(0f, panel.moment);
        Assert.Empty(panel.register!.lines);
    }
}
