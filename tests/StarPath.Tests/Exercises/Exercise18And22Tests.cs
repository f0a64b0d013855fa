/*
 * Drives two drawing exercises with simulated touch and mouse input and checks the marks they
 * show, the strokes they record and the buttons on the bar. A test builds an ExerciseWorld, and
 * Start opens the template and brings it to the state where drawing counts. Input is then fed one
 * event at a time with a Step after it, since the exercise reacts as the world advances. Finished
 * strokes are read from w.traces, with points relative to the centre of the sheet and not in
 * screen pixels. The review tests pass stored strokes to the world and open the template without
 * Start, because no start is offered there.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Input;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Tests.Ui;
using B = StarPath.Story.StoryUIButtonType;

namespace StarPath.Tests.Exercises;

/// <summary>
/// Sharing one collection keeps xUnit from running these tests in parallel with the other class
/// below.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class Exercise18Tests
{
    /// <summary>
    /// Screen position that is recorded as (0, 0): a touch here gives a stroke whose first point is
    /// Vector2.Zero.
    /// </summary>
    static readonly Vector2 Centre = new(640, 400);

    /// <summary>
    /// Opens the exercise and taps its start button, which must happen before strokes are drawn.
    /// The assertions pin the state on both sides of the tap, so a failure here points to the
    /// opening and not to the drawing.
    /// </summary>
    static Exercise18 Start(ExerciseWorld w)
    {
        w.Open(ExerciseTemplates.exercise18);
        var ex = w.current.GetComponent<Exercise18>()!;
        Assert.Equal(new[] { B.Previous }, w.shownButtons);
        Assert.True(ex.startButton!.activeSelf);
        w.t.Tap(ex.startButton);
        Assert.True(ex.started);
        Assert.False(ex.startButton.activeSelf);
        return ex;
    }

    /// <summary>One finger: down at the centre, out to the radius, round by the sweep, up.</summary>
    static void Circle(ExerciseWorld w, int finger, float radius, float sweep, float from = -90)
    {
        // The finger is still down when this method returns. Callers lift it themselves, which
        // lets them inspect the mask before the release and choose where the release lands.
        w.t.TouchDown(finger, Centre);
        w.t.Step();
        // Two moves lead out from the centre: half the radius, then the full radius at the
        // starting angle. The halfway point lies straight along negative y, which matches the
        // default angle of -90 degrees.
        foreach (var p in ExerciseWorld.Arc(Centre, radius, from, 0, 0).Prepend(Centre + new Vector2(0, -radius / 2)))
        {
            w.t.TouchMove(finger, p);
            w.t.Step();
        }
        // One move per 10 degrees, so a sweep of 380 gives 38 moves. The first arc point is
        // skipped because the loop above already went there.
        foreach (var p in ExerciseWorld.Arc(Centre, radius, from, sweep, (int)Math.Abs(sweep / 10)).Skip(1))
        {
            w.t.TouchMove(finger, p);
            w.t.Step();
        }
    }

    /// <summary>
    /// The sign of the sweep sets the direction. 380 degrees is a full turn with 20 degrees of
    /// overlap, 180 is a half turn. Version 1 is the big circle, drawn at radius 300, and version 0
    /// the small one, drawn at 140.
    /// </summary>
    [Theory]
    [InlineData(1, 300f, 380f, true)]
    [InlineData(1, 300f, -380f, true)]
    [InlineData(0, 140f, 380f, true)]
    [InlineData(0, 140f, -380f, true)]
    [InlineData(1, 300f, 180f, false)]
    [InlineData(0, 140f, -180f, false)]
    public void RingCompletesAfterAFullTurnEitherWayAndNotAfterAHalfTurn(int version, float radius, float sweep, bool complete)
    {
        using var w = new ExerciseWorld(17, selectedVersion: version);
        var ex = Start(w);
        Assert.Equal(version == 1, ex.bigVersion!.activeSelf);
        Circle(w, 0, radius, sweep);
        // Checked while the finger is still down, so completion must not depend on the release.
        var mask = Assert.Single(ex.visibleMasks);
        Assert.Equal(complete, mask.complete);
        Assert.Equal(version == 1 ? ExerciseTemplates.BigCircle : ExerciseTemplates.SmallCircle, mask.rectTransform.sizeDelta.X);
        w.t.TouchUp(0, Centre + new Vector2(radius, 0));
        w.t.Step(2);
        Assert.Equal(new[] { B.Check }, w.shownButtons);
        // the recorded stroke: the start at the screen centre at time 0, every move, the release
        var s = Assert.Single(w.traces);
        Assert.Equal(0, s.startTime);
        Assert.Equal(Vector2.Zero, s.points[0].point);
        // The 2 stands for the moves out from the centre. With a sweep of 380 that makes 2 + 38 =
        // 40 moves, and 42 points once the press and the release are added.
        int moves = 2 + (int)Math.Abs(sweep / 10);
        Assert.Equal(1 + moves + 1, s.points.Count);
        // The last point is the release, so the one before it is the last move on the arc.
        Assert.Equal(radius, s.points[^2].point.Length(), 1);
        // Starts at 2, leaving the gap between the press and the first move unchecked. From there
        // on, each point comes one Step, 0.0625 s, after the one before it.
        for (int i = 2; i < s.points.Count; i++)
            Assert.Equal(0.0625f, s.points[i].timeBeforeAppearance - s.points[i - 1].timeBeforeAppearance, 4);
        w.Press(B.Check);
        Assert.Equal(new[] { B.Next, B.Previous, B.Restart, B.Watch }, w.shownButtons);
        Assert.False(ex.started);
    }

    [Fact]
    public void A_touch_on_the_bar_s_Check_button_is_not_a_stroke()
    {
        using var w = new ExerciseWorld(17, selectedVersion: 0);
        var ex = Start(w);
        Circle(w, 0, 140, 380);
        w.t.TouchUp(0, Centre + new Vector2(140, 0));
        w.t.Step(2);
        Assert.Equal(new[] { B.Check }, w.shownButtons);
        // the finger that taps Check lands on the bar while the exercise still records
        var check = TestWorld.ScreenCenterOf(w.bar.GetButton(B.Check)!.sceneObject);
        // A real touch with another finger is used instead of w.Press, so the tap reaches the
        // world as input while the exercise is still recording.
        w.t.TouchDown(3, check);
        w.t.Step();
        w.t.TouchUp(3, check);
        w.t.Step(2);
        Assert.False(ex.started); // the tap reached the button
        var s = Assert.Single(w.traces); // and left the child's one stroke alone
        // The circle stays within 140 of the centre, so a point beyond x = 200 cannot belong to
        // it.
        Assert.DoesNotContain(s.points, p => p.point.X > 200);
    }

    [Fact]
    public void FirstStrokeInsideTheBigCircleMakesNoMask()
    {
        // Marking and recording are separate: the stroke is kept although it makes no mask. Its
        // offset of 150 is half the radius at which the big ring is drawn above.
        using var w = new ExerciseWorld(17, selectedVersion: 1);
        var ex = Start(w);
        w.t.TouchDrag(10, (0, Centre, new Vector2(150, 0)));
        Assert.Empty(ex.visibleMasks);
        Assert.Single(w.traces);
    }

    [Fact]
    public void TwoFingersDrawTwoMasksAndTwoStrokes()
    {
        using var w = new ExerciseWorld(17, selectedVersion: 0);
        var ex = Start(w);
        // finger 0 continues the stroke begun at the centre; finger 1 starts its own
        w.t.TouchDown(0, Centre);
        w.t.TouchDown(1, Centre + new Vector2(0, 150));
        w.t.Step();
        // Two opposite quarter turns of 10 points each: finger 0 goes from (0, -150) to (150, 0),
        // finger 1 from (0, 150) to (-150, 0), relative to the centre.
        var a = ExerciseWorld.Arc(Centre, 150, -90, 90, 9);
        var b = ExerciseWorld.Arc(Centre, 150, 90, 90, 9);
        w.t.TouchMove(0, a[0]);
        w.t.Step();
        for (int i = 0; i < a.Count; i++)
        {
            w.t.TouchMove(0, a[i]);
            w.t.TouchMove(1, b[i]);
            w.t.Step();
        }
        w.t.TouchUp(1, b[^1]);
        w.t.Step();
        // After finger 1 lifts, both masks stay visible but only one is left in ex.masks, while
        // finger 0 is still drawing.
        Assert.Equal(2, ex.visibleMasks.Count);
        Assert.Single(ex.masks);
        w.t.TouchUp(0, a[^1]);
        w.t.Step(2);
        Assert.Equal(2, w.traces.Count);
        // Strokes are stored in order of release, not of press: finger 1 lifted first, so its
        // stroke is at index 0.
        Assert.Equal(Vector2.Zero, w.traces[1].points[0].point);
        Assert.Equal(new Vector2(0, 150), w.traces[0].points[0].point);
    }

    [Fact]
    public void RestartClearsMasksDrawingsAndStrokesAndWaitsForTheStartButton()
    {
        using var w = new ExerciseWorld(17, selectedVersion: 0);
        var ex = Start(w);
        Circle(w, 0, 140, 200);
        w.t.TouchUp(0, Centre);
        w.t.Step();
        // Restart is on the bar only once Check has been pressed, so the order of these two
        // presses matters.
        w.Press(B.Check);
        w.Press(B.Restart);
        w.t.Step();
        Assert.Empty(ex.visibleMasks);
        Assert.Empty(w.traces);
        Assert.Empty(ex.traceRegister!.lines);
        Assert.True(ex.startButton!.activeSelf);
        Assert.Empty(w.shownButtons);
    }

    [Fact]
    public void ReviewOffersReplayAndIgnoresTheChild()
    {
        // A stored stroke of two points lasting 0.5 s. The replay is therefore still running right
        // after Watch and over once 0.75 s have passed.
        var t = new Trace(0);
        t.points.Add(new ChronologicalPoint(0, Vector2.Zero));
        t.points.Add(new ChronologicalPoint(0.5f, new Vector2(100, 0)));
        using var w = new ExerciseWorld(17, stored: new List<Trace> { t });
        w.Open(ExerciseTemplates.exercise18);
        var ex = w.current.GetComponent<Exercise18>()!;
        Assert.Equal(new[] { B.Next, B.Previous, B.Restart, B.Watch }, w.shownButtons);
        Assert.False(ex.startButton!.activeSelf);
        w.t.TouchDrag(5, (0, Centre, new Vector2(200, 0)));
        // The one stroke is the stored one; the drag added nothing.
        Assert.Single(w.traces);
        w.Press(B.Watch);
        Assert.True(ex.traceRegister!.retracing);
        w.t.StepSeconds(0.75f);
        Assert.False(ex.traceRegister.retracing);
        Assert.Equal(2, ex.traceRegister.lines[0].positionCount);
    }
}

[Collection(SharedStateCollection.Name)]
public class Exercise22Tests
{
    static readonly Vector2 Centre = new(640, 400);

    /// <summary>
    /// Target positions are relative to the centre of the sheet. This gives the screen position
    /// only while the sheet has not been moved.
    /// </summary>
    static Vector2 TargetOnScreen(int col, int row) => Centre + ExerciseTemplates.TargetPosition(col, row);

    /// <summary>
    /// Calls StartExercise directly, and the blue filter is checked after a Step. Starting swaps
    /// Move for Check on the bar and leaves the targets clickable.
    /// </summary>
    static Exercise22 Start(ExerciseWorld w)
    {
        w.Open(ExerciseTemplates.exercise22);
        var ex = w.current.GetComponent<Exercise22>()!;
        Assert.Equal(new[] { B.Previous, B.Move }, w.shownButtons);
        Assert.True(ex.blueFilter!.activeSelf);
        ex.StartExercise();
        w.t.Step();
        Assert.False(ex.blueFilter.activeSelf);
        Assert.Equal(new[] { B.Previous, B.Check }, w.shownButtons);
        Assert.All(ex.gridButtons, g => Assert.Equal(GridButtonState.Clickable, g.state));
        return ex;
    }

    /// <summary>
    /// One letter per target, picked by the numeric value of its state: c is clickable, p precise,
    /// i imprecise. Reordering GridButtonState changes the letters, and a value above 3 throws.
    /// </summary>
    static string States(Exercise22 ex) => string.Concat(ex.gridButtons.Select(g => "dcpi"[(int)g.state]));

    /// <summary>
    /// A target's index in the expected string is row * 5 + col, so (2, 1) is letter 7. An offset
    /// of 45 lies in the outer zone, and touching that zone makes a target imprecise even if its
    /// centre is hit before or after.
    /// </summary>
    public static TheoryData<string, (int col, int row, float dx, float dy)[], string> Paths => new()
    {
        // path through points given relative to target centres; expected states row by row (15 targets)
        { "through the centre", new[] { (0, 0, -70f, 0f), (0, 0, 0f, 0f), (0, 0, 70f, 0f) }, "pcccc" + "ccccc" + "ccccc" },
        { "outer zone only", new[] { (1, 0, -70f, 45f), (1, 0, 0f, 45f), (1, 0, 70f, 45f) }, "cicccc".Substring(0, 5) + "ccccc" + "ccccc" },
        { "precise then outer", new[] { (2, 1, 0f, 0f), (2, 1, 0f, 45f), (2, 1, 0f, 90f) }, "ccccc" + "ccicc" + "ccccc" },
        { "outer then precise stays imprecise", new[] { (4, 2, 45f, 0f), (4, 2, 0f, 0f), (4, 2, -90f, 0f) }, "ccccc" + "ccccc" + "cccci" },
        { "between targets", new[] { (0, 2, 120f, 0f), (0, 2, 125f, 40f) }, "ccccc" + "ccccc" + "ccccc" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void TargetsAreMarkedAlongTheStrokeAndAgainByTheReplay(string name, (int col, int row, float dx, float dy)[] path, string expected)
    {
        using var w = new ExerciseWorld(21);
        var ex = Start(w);
        var points = path.Select(p => TargetOnScreen(p.col, p.row) + new Vector2(p.dx, p.dy)).ToList();
        w.MousePath(points);
        Assert.True(expected == States(ex), $"{name}: {States(ex)}");
        var s = Assert.Single(w.traces);
        // A path of three points is recorded as four.
        Assert.Equal(points.Count + 1, s.points.Count);
        Assert.Equal(points[0] - Centre, s.points[0].point);

        w.Press(B.Check);
        Assert.Equal(new[] { B.Next, B.Previous, B.Restart, B.Watch }, w.shownButtons);
        // The comparison that follows folds p and i into c, so it also holds if the replay has
        // already marked a target.
        w.Press(B.Watch);
        // the replay starts from clickable targets
        Assert.Equal(new string('c', 15), States(ex).Replace('p', 'c').Replace('i', 'c'));
        w.t.StepUntil(() => !ex.traceRegister!.retracing);
        Assert.True(expected == States(ex), $"{name} replayed: {States(ex)}");
    }

    [Fact]
    public void A_touch_on_the_bar_s_Check_button_is_not_a_stroke()
    {
        using var w = new ExerciseWorld(21);
        Start(w);
        var from = TargetOnScreen(0, 0);
        w.t.TouchDown(0, from);
        w.t.Step();
        w.t.TouchMove(0, TargetOnScreen(4, 0));
        w.t.Step();
        w.t.TouchUp(0, TargetOnScreen(4, 0));
        w.t.Step(2);
        var check = TestWorld.ScreenCenterOf(w.bar.GetButton(B.Check)!.sceneObject);
        w.t.TouchDown(2, check);
        w.t.Step();
        w.t.TouchUp(2, check);
        w.t.Step(2);
        // These buttons appear only after Check, which proves that the tap was not simply lost.
        Assert.Equal(new[] { B.Next, B.Previous, B.Restart, B.Watch }, w.shownButtons); // the tap reached Check
        var s = Assert.Single(w.traces);
        Assert.Equal(from - Centre, s.points[0].point);
    }

    [Fact]
    public void TwoFingersMarkTargetsAndAreRecordedAsTwoStrokes()
    {
        using var w = new ExerciseWorld(21);
        var ex = Start(w);
        // a touch that lands on a target's centre is precise; one that lands on its outer zone is not
        w.t.TouchDrag(6,
            (0, TargetOnScreen(0, 0), new Vector2(0, 6)),
            (1, TargetOnScreen(4, 2) + new Vector2(0, 45), new Vector2(0, 3)));
        Assert.Equal("pcccc" + "ccccc" + "cccci", States(ex));
        Assert.Equal(2, w.traces.Count);
        // Eight points each: the press, six moves and the release.
        Assert.All(w.traces, t => Assert.Equal(8, t.points.Count));
    }

    [Fact]
    public void ReviewDrawsTheStrokesAndMarksTheTargetsAtOnce()
    {
        var stored = new List<Trace>();
        var t = new Trace(0);
        var at = ExerciseTemplates.TargetPosition(3, 1);
        t.points.Add(new ChronologicalPoint(0, at + new Vector2(-70, 0)));
        t.points.Add(new ChronologicalPoint(0.1f, at));
        t.points.Add(new ChronologicalPoint(0.2f, at + new Vector2(70, 0)));
        stored.Add(t);
        using var w = new ExerciseWorld(21, stored: stored);
        w.Open(ExerciseTemplates.exercise22);
        var ex = w.current.GetComponent<Exercise22>()!;
        Assert.Equal(new[] { B.Next, B.Previous, B.Restart, B.Watch }, w.shownButtons);
        Assert.False(ex.blueFilter!.activeSelf);
        // The marks are present without pressing Watch. Target (3, 1) has index 1 * 5 + 3 = 8, the
        // fourth letter of the second row.
        Assert.Equal("ccccc" + "cccpc" + "ccccc", States(ex));
        Assert.Equal(3, ex.traceRegister!.lines[0].positionCount);
    }

    [Fact]
    public void MovedSheetKeepsStrokesAndTargetsTogether()
    {
        using var w = new ExerciseWorld(21);
        var ex = Start(w);
        w.Press(B.Move);
        w.t.DragMouse(Centre + new Vector2(0, 300), new Vector2(-50, -40), 10);
        w.Press(B.Lock);
        var moved = new Vector2(-50, -40);
        Assert.Equal(moved, ex.cursor!.anchoredPosition);
        // The sheet now sits 50 left and 40 up, so the pointer has to be shifted by the same
        // amount to meet the target.
        var through = TargetOnScreen(2, 0) + moved;
        w.MousePath(new[] { through + new Vector2(-70, 0), through, through + new Vector2(70, 0) });
        Assert.Equal(GridButtonState.Precise, ex.gridButtons[2].state);
        var s = w.traces[^1];
        // The recorded point equals the unshifted target position: strokes are stored relative to
        // the sheet, so the replay hits the same target after a move.
        Assert.Equal(ExerciseTemplates.TargetPosition(2, 0), s.points[1].point);
        w.Press(B.Check);
        w.Press(B.Watch);
        w.t.StepUntil(() => !ex.traceRegister!.retracing);
        Assert.Equal(GridButtonState.Precise, ex.gridButtons[2].state);
    }
}
