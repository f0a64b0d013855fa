/*
 * Drives exercise 19, a sheet the child draws on, with injected mouse and button events, then
 * compares the item's recorded strokes with the points sent in. The tests build an `ExerciseWorld`
 * for item 18, open the exercise template, send input frame by frame and read the result from
 * `w.traces` and the shown buttons. Stroke points are expected relative to the sheet's centre, not
 * the screen's, which is what the move and resize tests probe. The last test checks the
 * application's configuration instead and opens no screen.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Headless;
using Engine.Input;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Story;
using StarPath.Tests.Ui;
using B = StarPath.Story.StoryUIButtonType;

namespace StarPath.Tests.Exercises;

[Collection(SharedStateCollection.Name)]
public class Exercise19Tests
{
    /// <summary>
    /// Half of the 1280 × 800 test screen. The sheet starts there, so while it is unmoved a mouse
    /// position minus `Centre` is the expected stored point.
    /// </summary>
    static readonly Vector2 Centre = new(640, 400);

    /// <summary>
    /// Looks the component up on the current screen, so it is valid while exercise 19 is on top;
    /// after Next or Previous another screen is current.
    /// </summary>
    static Exercise19 Ex(ExerciseWorld w) => w.current.GetComponent<Exercise19>()!;

    [Fact]
    public void StrokeIsRecordedFromTheFirstFrameInSheetSpaceWithFrameClockTimes()
    {
        using var w = new ExerciseWorld(18);
        w.Open(ExerciseTemplates.exercise19);
        Assert.Equal(new[] { B.Previous, B.Move, B.Check }, w.shownButtons);
        Assert.NotNull(w.item.registeredTraces); // recording began at once
        // Twelve points, from (-200, 50) to (130, 83) relative to the centre. `MousePath` turns
        // them into one press, eleven moves and a release.
        var path = Enumerable.Range(0, 12).Select(i => Centre + new Vector2(-200 + 30 * i, 50 + 3 * i)).ToList();
        w.MousePath(path);
        var s = Assert.Single(w.traces);
        // press, one drag per later point, release
        Assert.Equal(path.Count + 1, s.points.Count);
        for (int i = 0; i < path.Count; i++)
            Assert.True(Vector2.Distance(path[i] - Centre, s.points[i].point) < 1e-3f, $"sample {i}: {s.points[i].point}");
        // The release repeats the last position, so the thirteenth sample has the same point as
        // the twelfth.
        Assert.Equal(path[^1] - Centre, s.points[^1].point);
        // one sample per frame, 1/16 s apart
        for (int i = 1; i < path.Count; i++)
            Assert.Equal(0.0625f, s.points[i].timeBeforeAppearance - s.points[i - 1].timeBeforeAppearance, 4);
        // A finished stroke takes Previous and Move off the bar that was shown at opening.
        Assert.Equal(new[] { B.Check }, w.shownButtons);
        // the stroke was drawn while made
        var register = Ex(w).traceRegister!;
        // The drawn line has 12 vertices for 13 samples: the release, which lands on the last drag
        // point, adds no vertex.
        Assert.Equal(path.Count, Assert.Single(register.lines).positionCount);
    }

    [Fact]
    public void SmallMovesBelowTheDragThresholdAreRecorded()
    {
        using var w = new ExerciseWorld(18);
        w.Open(ExerciseTemplates.exercise19);
        // The pointer advances one unit per frame and five in total. The seven samples expected
        // below are the press, five moves and the release, so a recorder that waited for a drag to
        // be recognised would come up short.
        var path = Enumerable.Range(0, 6).Select(i => Centre + new Vector2(i, 0)).ToList();
        w.MousePath(path);
        Assert.Equal(7, Assert.Single(w.traces).points.Count);
    }

    [Fact]
    public void TapIsAStrokeOfItsOwn()
    {
        using var w = new ExerciseWorld(18);
        w.Open(ExerciseTemplates.exercise19);
        // A press and release on one spot must close its stroke; otherwise the path that follows
        // would be joined to it and the count would be 1.
        w.t.Click(Centre);
        w.t.Step();
        w.MousePath(new[] { Centre + new Vector2(100, 0), Centre + new Vector2(120, 0) });
        Assert.Equal(2, w.traces.Count);
        Assert.Equal(new Vector2(0, 0), w.traces[0].points[0].point);
        Assert.Equal(new Vector2(100, 0), w.traces[1].points[0].point);
    }

    [Fact]
    public void MovedSheetStoresLaterStrokesRelativeToItsNewPlace()
    {
        using var w = new ExerciseWorld(18);
        w.Open(ExerciseTemplates.exercise19);
        var ex = Ex(w);
        w.MousePath(new[] { Centre, Centre + new Vector2(40, 0) });
        // `Press` raises the button's event without asking whether the button is shown, so this
        // works straight after a stroke, when the bar holds Check alone.
        w.Press(B.Move);
        Assert.True(w.Shown(B.Lock));
        Assert.False(w.Shown(B.Move));
        Assert.False(w.Shown(B.Check));
        Assert.True(w.current.GetComponent<Exercise>()!.moveMask!.activeSelf);
        // the move is a drag of the sheet, not a stroke
        w.t.DragMouse(Centre + new Vector2(0, -100), new Vector2(60, -30), 10);
        Assert.Single(w.traces);
        // The sheet travels the full drag distance, with nothing lost to a drag threshold.
        Assert.Equal(new Vector2(60, -30), ex.cursor!.anchoredPosition);
        w.Press(B.Lock);
        Assert.True(ex.firstPressMask!.activeSelf);
        Assert.True(w.Shown(B.Move));
        Assert.True(w.Shown(B.Check));
        // paused until the child presses the cover
        w.MousePath(new[] { Centre, Centre + new Vector2(10, 0) });
        Assert.Single(w.traces);
        // Calls the cover's handler directly in place of a click on it. The same path that was
        // ignored two statements earlier is now recorded.
        ex.OnFirstPress();
        w.MousePath(new[] { Centre, Centre + new Vector2(10, 0) });
        Assert.Equal(2, w.traces.Count);
        // The press is at the screen's centre while the sheet's centre is at (60, -30) from it, so
        // the stored point is (0, 0) - (60, -30) = (-60, 30).
        Assert.Equal(-new Vector2(60, -30), w.traces[1].points[0].point);
        // the first stroke did not move
        Assert.Equal(Vector2.Zero, w.traces[0].points[0].point);
    }

    [Fact]
    public void SheetStopsAtTheAreaEdge()
    {
        using var w = new ExerciseWorld(18);
        w.Open(ExerciseTemplates.exercise19);
        w.Press(B.Move);
        // The drag asks for more than the screen can give in both directions, so both axes must be
        // clamped.
        w.t.DragMouse(Centre, new Vector2(900, 700), 10);
        var sheet = Ex(w).cursor!;
        // the sheet's right and top edges lie on the screen's
        Assert.Equal(640 - ExerciseTemplates.SheetSize.X / 2, sheet.anchoredPosition.X, 3);
        Assert.Equal(400 - ExerciseTemplates.SheetSize.Y / 2, sheet.anchoredPosition.Y, 3);
        w.Press(B.Lock);
        // After Lock the same gesture must leave the sheet where it was; 100 units to the left
        // would be well inside the area, so clamping cannot hide a move.
        w.t.DragMouse(Centre, new Vector2(-100, 0), 10);
        Assert.Equal(640 - ExerciseTemplates.SheetSize.X / 2, sheet.anchoredPosition.X, 3);
    }

    /// <summary>
    /// The cases pin down the matching rule: an entry may stand anywhere in the model name
    /// ("desktop" ends "X64 desktop", "SM-T" begins "SM-T830"), and case counts, so "sm-t830" is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("X64 desktop", true)]
    [InlineData("SM-T830", true)]
    [InlineData("OptiPlex 7070", false)]
    [InlineData("sm-t830", false)]
    public void DeviceCheckAgainstTheContentList(string model, bool allowed)
    {
        using var w = new ExerciseWorld(18);
        ((HeadlessPlatform)w.t.backend.platform).deviceModel = model;
        w.Open(ExerciseTemplates.exercise19);
        var ex = Ex(w);
        // Hands the document over directly, so the outcome depends on this list and the model set
        // above. The step that follows lets the bar and popup settle before they are read.
        ex.CheckDevice(new JsonObject { ["devices"] = new JsonArray("desktop", "SM-T", "iPad") });
        w.t.Step();
        Assert.Equal(!allowed, ex.wrongDevicePopup!.activeSelf);
        Assert.Equal(!allowed, w.current.GetComponent<Exercise>()!.paused);
        // A refused device pauses the exercise but leaves both ways out of it, so the child is not
        // stuck on the popup.
        if (!allowed) Assert.Equal(new[] { B.Next, B.Previous }, w.shownButtons);
        w.MousePath(new[] { Centre, Centre + new Vector2(30, 0) });
        Assert.Equal(allowed ? 1 : 0, w.traces.Count);
    }

    [Fact]
    public void DocumentWithoutDevicesOrWithAnEmptyEntryLeavesTheExerciseUsable()
    {
        Assert.True(Exercise19.DeviceAllowed("anything", new[] { "x", "" }));
        using var w = new ExerciseWorld(18);
        ((HeadlessPlatform)w.t.backend.platform).deviceModel = "OptiPlex";
        w.Open(ExerciseTemplates.exercise19);
        // With no `devices` key there is nothing to match against, and that counts as no
        // restriction: the popup stays hidden.
        Ex(w).CheckDevice(new JsonObject());
        Assert.False(Ex(w).wrongDevicePopup!.activeSelf);
    }

    [Fact]
    public void ReviewShowsTheStoredStrokesAtOnceAndWatchReplaysThem()
    {
        var stored = new List<Trace>();
        var t = new Trace(0);
        // Ten points 0.125 s apart, so the stroke spans 1.125 s, from x = 0 to x = 90.
        for (int i = 0; i < 10; i++) t.points.Add(new ChronologicalPoint(i * 0.125f, new Vector2(i * 10, 0)));
        stored.Add(t);
        using var w = new ExerciseWorld(18, stored: stored);
        w.Open(ExerciseTemplates.exercise19);
        Assert.Equal(new[] { B.Next, B.Previous, B.Restart, B.Watch }, w.shownButtons);
        var register = Ex(w).traceRegister!;
        Assert.Equal(10, Assert.Single(register.lines).positionCount);
        // Review must keep the stored list itself; a new list here would mean the record had been
        // replaced on opening.
        Assert.Same(stored, w.item.registeredTraces);
        // the child's input is ignored
        w.MousePath(new[] { Centre, Centre + new Vector2(50, 0) });
        Assert.Single(w.traces);
        w.Press(B.Watch);
        var line = Assert.Single(register.lines);
        // `Press` steps a single frame, 1/16 s into a stroke of 1.125 s, so the replayed line
        // cannot be complete yet.
        Assert.True(line.positionCount < 10);
        // 1.25 s is longer than the stroke's 1.125 s, so the last point is due by then.
        w.t.StepSeconds(1.25f);
        Assert.Equal(10, line.positionCount);
        // The replay redraws the line without appending to the stored stroke.
        Assert.Equal(10, w.traces[0].points.Count);
    }

    [Fact]
    public void NextAndPreviousLeadToTheItemsOtherScreensAndKeepTheRecord()
    {
        using var w = new ExerciseWorld(18);
        var screen = w.Open(ExerciseTemplates.exercise19);
        // Events are pushed by hand because `MousePath` would release the button, and the stroke
        // must still be open when Next is pressed.
        w.t.Push(InputEvent.MouseMove(Centre));
        w.t.Push(InputEvent.MouseDown(Centre));
        w.t.Step();
        w.t.Push(InputEvent.MouseMove(Centre + new Vector2(50, 0)));
        w.t.Step();
        // leaving mid-stroke keeps it
        w.Press(B.Next);
        w.t.Step(2);
        Assert.Equal("Quotation", w.current.id);
        Assert.True(screen.destroyed);
        var holder = w.current.GetComponent<StarPath.Ui.ItemDataHolder>()!;
        Assert.Same(w.patient, holder.patientData);
        Assert.Equal(18, holder.itemIndex);
        // One press and one move. Leaving the screen keeps both and adds no closing sample.
        Assert.Equal(2, Assert.Single(w.traces).points.Count);
        // Lets go of the button held since the first screen, so the next one does not start with
        // it down.
        w.t.Push(InputEvent.MouseUp(Centre));
        w.t.Step();

        var again = w.container.ReplaceScreen(ExerciseTemplates.exercise19);
        // `ReplaceScreen` attaches no item data, so the holder has to be added before the next
        // step, when the exercise starts and reads it.
        StarPath.Exercises.ExerciseSupport.AddItemHolder(again.sceneObject, holder);
        w.t.Step(3);
        w.Press(B.Previous);
        w.t.Step(2);
        Assert.Equal("Passation", w.current.id);
        Assert.Single(w.traces);
    }

    [Fact]
    public void ResizingTheWindowMidStrokeLosesNoSample()
    {
        using var w = new ExerciseWorld(18);
        w.Open(ExerciseTemplates.exercise19);
        w.t.Push(InputEvent.MouseMove(Centre));
        w.t.Push(InputEvent.MouseDown(Centre));
        w.t.Step();
        for (int i = 1; i <= 5; i++)
        {
            w.t.Push(InputEvent.MouseMove(Centre + new Vector2(10 * i, 0)));
            w.t.Step();
        }
        // the window grows: the layer (scale 1) grows with it and its centre moves
        w.t.backend.screenSize = new Vector2(1600, 1000);
        // A frame without mouse input lets the layout take the new size before the stroke goes on.
        w.t.Step();
        var newCentre = new Vector2(800, 500);
        for (int i = 6; i <= 10; i++)
        {
            w.t.Push(InputEvent.MouseMove(newCentre + new Vector2(10 * i, 0)));
            w.t.Step();
        }
        w.t.Push(InputEvent.MouseUp(newCentre + new Vector2(100, 0)));
        w.t.Step();
        var s = Assert.Single(w.traces);
        // One press, ten moves and one release; the frame of the resize adds no sample.
        Assert.Equal(12, s.points.Count);
        // before and after the resize, positions are relative to the sheet at the drawing space's centre
        for (int i = 0; i <= 10; i++) Assert.True(Vector2.Distance(new Vector2(10 * i, 0), s.points[i].point) < 1e-3f, $"sample {i}: {s.points[i].point}");
    }

    [Fact]
    public void ApplicationConfigurationNamesTheItemScreensAndTheExercises()
    {
        var config = new StarPath.Core.GameConfigService();
        StarPath.App.AppScene.ApplyConfiguration(config);
        Assert.Same(ItemScreenTemplates.passation, config.screensConfig.exerciseScreenTemplate);
        Assert.Same(ItemScreenTemplates.quotation, config.screensConfig.quotationScreenTemplate);
        var registry = StarPath.App.AppScene.ExercisesConfiguration();
        // Registry keys are zero-based item indexes, so exercise 18 sits at 17. An item without an
        // exercise, such as 4, yields null.
        Assert.Same(ExerciseTemplates.exercise18, registry.GetExercise(17)!.Value.exerciseTemplate);
        Assert.Same(ExerciseTemplates.exercise19, registry.GetExercise(18)!.Value.exerciseTemplate);
        Assert.Same(ExerciseTemplates.exercise22, registry.GetExercise(21)!.Value.exerciseTemplate);
        Assert.Null(registry.GetExercise(4));
    }
}
