/*
 * Records touch strokes through a TraceRegister and replays them, checking what lands in the
 * item's record, what is drawn, and in which frame. RegisterFixture builds the world, the patient
 * record and the register, and the tests share nothing but its two templates. A test sends input
 * with Sample or RegisterTrace, lets time pass with t.Step, and then starts a replay, mostly with
 * StopAndRewatch. Stored times come from the register's own clock, which moves with the frames, so
 * the number of steps between two inputs decides the times that are expected.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Ui;

namespace StarPath.Tests.Exercises;

/// <summary>A register on an item of a one-session record, stepping frames of 1/8 s (exact in binary).</summary>
public sealed class RegisterFixture : IDisposable
{
    public readonly TestWorld t = new() { frameTime = 0.125f };
    public readonly ItemData item;
    public readonly TraceRegister register;
    public readonly PatientData patient;

    /// <summary>
    /// The register makes its lines from this template and its markers from Dot; the tests then
    /// find them in register.lines and register.points.
    /// </summary>
    public static readonly Template Line = new("line", o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<LineDrawer>();
    });

    public static readonly Template Dot = new("dot", o =>
    {
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(8, 8);
        o.AddComponent<Image>();
    });

    /// <summary>
    /// The index 18 is given twice, to the item kept here and to the holder above the register;
    /// they must agree, or the strokes would go to another item than the one the tests read. The
    /// closing step gives the register its first frame before any test sends input.
    /// </summary>
    public RegisterFixture(bool registerAtStart = true, TraceMode mode = TraceMode.Line)
    {
        patient = new PatientData { sessions = new[] { new SessionData() } };
        item = patient.sessions[0].items[18];
        var layer = new UiBuilder(t.world).Layer("layer");
        var screen = layer.Child("screen").Stretch();
        var holder = screen.obj.AddComponent<ItemDataHolder>();
        holder.patientData = patient;
        holder.itemIndex = 18;
        register = screen.Child("register").Stretch().Add<TraceRegister>(r =>
        {
            r.lineTracerTemplate = Line;
            r.pointTemplate = Dot;
            r.registerAtStart = registerAtStart;
            r.traceMode = mode;
        }).Get<TraceRegister>();
        t.Step();
    }

    /// <summary>
    /// The list is null until registering has begun, so with registerAtStart false this may be read
    /// only after StartRegistering.
    /// </summary>
    public List<Trace> stored => item.registeredTraces!;

    /// <summary>
    /// The frames are stepped after the input, so framesAfter sets the distance to the next sample:
    /// 2 frames put it 0.25 s later.
    /// </summary>
    public void Sample(Vector2 p, TouchPhase phase, int finger = 0, int framesAfter = 1)
    {
        register.RegisterTrace(p, finger, phase);
        t.Step(framesAfter);
    }

    public void Dispose() => t.Dispose();
}

public class TraceRegisterTests
{
    [Fact]
    public void StrokeIsStoredWithItsSamplesTimesAndPositions()
    {
        using var f = new RegisterFixture();
        // This is the time the next stroke will start at; it has to be read before the first
        // sample, since the clock moves on with the frames.
        float t0 = f.register.timeCursor + f.register.delay;
        f.Sample(new(10, 20), TouchPhase.Began);
        f.Sample(new(11, 21), TouchPhase.Moved);
        f.Sample(new(12, 22), TouchPhase.Moved, framesAfter: 2);
        f.Sample(new(13, 23), TouchPhase.Ended);
        var s = Assert.Single(f.stored);
        Assert.Equal(t0, s.startTime);
        Assert.Equal(new Vector2[] { new(10, 20), new(11, 21), new(12, 22), new(13, 23) }, s.points.Select(p => p.point));
        // The last gap is 0.25 s because two frames were stepped after the third sample.
        Assert.Equal(new[] { t0, t0 + 0.125f, t0 + 0.25f, t0 + 0.5f }, s.points.Select(p => p.timeBeforeAppearance));
        // drawn while made: the touch-down starts the line, moves add to it, the release is not drawn
        var line = Assert.Single(f.register.lines);
        Assert.Equal(new Vector2[] { new(10, 20), new(11, 21), new(12, 22) }, line.positions);
    }

    [Fact]
    public void LongPauseIsStoredAsTheLongestGapAndReplayWaitsThatLong()
    {
        using var f = new RegisterFixture();
        f.Sample(new(0, 0), TouchPhase.Began);
        // The 16 frames of 0.125 s make 2 s, but the record is to hold only 0.3 s between the
        // strokes.
        f.Sample(new(1, 0), TouchPhase.Ended, framesAfter: 16); // 2 s without input
        f.Sample(new(5, 5), TouchPhase.Began);
        f.Sample(new(6, 5), TouchPhase.Ended);
        Assert.Equal(2, f.stored.Count);
        float gap = f.stored[1].startTime - f.stored[0].points[^1].timeBeforeAppearance;
        Assert.Equal(0.3f, gap, 5);

        f.register.StopAndRewatch();
        Assert.True(f.register.retracing);
        Assert.Equal(2, f.register.lines.Count);
        // the second stroke's first point comes 0.3 s after the first stroke's last one
        var end0 = f.stored[0].points[^1].timeBeforeAppearance;
        var start1 = f.stored[1].startTime;
        int frames = 0;
        // The limit of 100 frames makes the test fail instead of hanging when the second stroke is
        // never drawn.
        while (f.register.lines[1].positionCount == 0 && frames < 100) { f.t.Step(); frames++; }
        Assert.Equal(2, f.register.lines[0].positionCount);
        // The timer grows by 0.125 a frame, so having reached start1 now and not one frame earlier
        // means the point was drawn in the first frame possible.
        Assert.True(f.register.retraceTimer >= start1 && f.register.retraceTimer - 0.125f < start1, $"drawn at {f.register.retraceTimer}, due at {start1}");
        Assert.True(start1 - end0 > 0.29f);
    }

    [Fact]
    public void ReplayDrawsEachPointWhenItsTimeComesAndEndsOneFrameAfterTheLast()
    {
        using var f = new RegisterFixture();
        f.Sample(new(0, 0), TouchPhase.Began);
        for (int i = 1; i <= 5; i++) f.Sample(new(i, 0), TouchPhase.Moved);
        f.Sample(new(6, 0), TouchPhase.Ended);
        var pts = f.stored[0].points.Select(p => p.timeBeforeAppearance).ToArray();
        var retraced = new List<(float timer, Vector2 p)>();
        // The timer is read inside the handler, which ties each point to the frame that drew it;
        // after the loop only the final value would be left.
        f.register.onPointRetraced += p => retraced.Add((f.register.retraceTimer, p));
        int starts = 0;
        f.register.onRetraceStart += () => starts++;
        f.register.StopAndRewatch();
        Assert.Equal(1, starts);
        Assert.False(f.register.registering);
        int frame = 0;
        while (f.register.retracing && frame < 200) { f.t.Step(); frame++; }
        Assert.Equal(7, retraced.Count);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => new Vector2(i, 0)), retraced.Select(r => r.p));
        // every point is drawn in the first frame whose replay clock reached its time
        for (int i = 0; i < 7; i++)
        {
            Assert.True(retraced[i].timer >= pts[i], $"point {i} early");
            Assert.True(retraced[i].timer - 0.125f < pts[i] - pts[0] + pts[0], $"point {i} late");
        }
        // the replay ends the frame after the last point was drawn
        Assert.Equal(retraced[^1].timer + 0.125f, f.register.retraceTimer, 4);
        Assert.Equal(7, f.register.lines[0].positionCount);
        // the record keeps its samples
        Assert.Equal(7, f.stored[0].points.Count);
    }

    [Fact]
    public void FingersGetStrokesOfTheirOwnStoredInTheOrderTheyEnd()
    {
        // Both fingers touch down with no step between them, which gives equal start times. Finger
        // 1 is lifted first, so its stroke, known by X of 100 or more, is stored first.
        using var f = new RegisterFixture();
        f.register.RegisterTrace(new(0, 0), 0, TouchPhase.Began);
        f.register.RegisterTrace(new(100, 0), 1, TouchPhase.Began);
        f.t.Step();
        f.register.RegisterTrace(new(1, 0), 0, TouchPhase.Moved);
        f.register.RegisterTrace(new(101, 0), 1, TouchPhase.Moved);
        f.t.Step();
        f.register.RegisterTrace(new(102, 0), 1, TouchPhase.Ended);
        f.t.Step();
        f.register.RegisterTrace(new(2, 0), 0, TouchPhase.Ended);
        Assert.Equal(2, f.stored.Count);
        Assert.Equal(f.stored[0].startTime, f.stored[1].startTime);
        Assert.All(f.stored[0].points, p => Assert.True(p.point.X >= 100));
        Assert.All(f.stored[1].points, p => Assert.True(p.point.X < 100));
        Assert.Equal(3, f.stored[0].points.Count);
        Assert.Equal(3, f.stored[1].points.Count);
    }

    [Fact]
    public void MoveWithoutStrokeStartsOneAndSecondTouchDownIsDropped()
    {
        using var f = new RegisterFixture();
        f.Sample(new(3, 4), TouchPhase.Moved);
        f.Sample(new(9, 9), TouchPhase.Began);
        f.Sample(new(5, 4), TouchPhase.Ended);
        var s = Assert.Single(f.stored);
        // The move that opens the stroke is stored twice, once as its start and once as a move.
        // The touch-down at (9, 9) adds no sample because finger 0 already has a stroke.
        Assert.Equal(new Vector2[] { new(3, 4), new(3, 4), new(5, 4) }, s.points.Select(p => p.point));
        // the dropped touch-down still opened a line, an empty one
        Assert.Equal(2, f.register.lines.Count);
        Assert.Equal(0, f.register.lines[1].positionCount);
    }

    [Fact]
    public void InputWhilePausedOrNotRegisteringLeavesNoTrace()
    {
        using var f = new RegisterFixture(registerAtStart: false);
        f.register.RegisterTrace(new(1, 1), 0, TouchPhase.Began);
        f.register.RegisterTrace(new(1, 1), 0, TouchPhase.Ended);
        // Input before StartRegistering does not even create the list; after it, the list exists
        // and the paused input has to leave it empty.
        Assert.Null(f.item.registeredTraces);
        f.register.StartRegistering();
        f.register.PauseRegistering();
        f.register.RegisterTrace(new(1, 1), 0, TouchPhase.Began);
        f.register.RegisterTrace(new(1, 1), 0, TouchPhase.Ended);
        f.register.RegisterTrace(new(1, 1), 0, TouchPhase.Stationary);
        Assert.Empty(f.stored);
        Assert.Empty(f.register.lines);
    }

    [Fact]
    public void StartRegisteringEmptiesTheStoredStrokesAtOnce()
    {
        using var f = new RegisterFixture();
        f.Sample(new(0, 0), TouchPhase.Began);
        f.Sample(new(0, 0), TouchPhase.Ended);
        var list = f.stored;
        Assert.Single(list);
        f.register.StartRegistering();
        // The list is emptied in place, so whoever holds a reference to it sees the strokes
        // disappear too.
        Assert.Same(list, f.item.registeredTraces);
        Assert.Empty(list);
        Assert.Empty(f.register.lines);
    }

    [Fact]
    public void StrokesInProgressAreKeptWhenRecordingStopsPausesOrTheScreenGoes()
    {
        using var f = new RegisterFixture();
        f.Sample(new(0, 0), TouchPhase.Began);
        f.Sample(new(1, 0), TouchPhase.Moved);
        f.register.PauseRegistering();
        // The pause itself closes the stroke and stores it with its two samples, though no release
        // was sent.
        Assert.Equal(2, Assert.Single(f.stored).points.Count);
        f.register.UnpauseRegistering();
        // the finger goes on after the pause: a new stroke
        f.Sample(new(2, 0), TouchPhase.Moved);
        f.register.StopRegistering();
        Assert.Equal(2, f.stored.Count);
        f.register.StartRegistering();
        f.Sample(new(7, 7), TouchPhase.Began);
        // Destroying the parent takes the register with it in the middle of a stroke, and the one
        // sample made so far must still reach the record.
        f.t.world.Destroy(f.register.sceneObject.parent!);
        f.t.Step();
        Assert.Equal(new Vector2(7, 7), Assert.Single(f.stored).points[0].point);
    }

    [Fact]
    public void ReplayWhileRunningDoesNothingAndInstantReplayDrawsTheRestAtOnce()
    {
        using var f = new RegisterFixture();
        f.Sample(new(0, 0), TouchPhase.Began);
        for (int i = 1; i < 10; i++) f.Sample(new(i, 0), TouchPhase.Moved);
        f.Sample(new(10, 0), TouchPhase.Ended);
        f.register.StopAndRewatch();
        f.t.Step(2);
        var line = f.register.lines[0];
        int drawn = line.positionCount;
        // The range proves that the replay is under way but unfinished, with at most 5 of 11
        // points drawn; otherwise the calls below would test nothing.
        Assert.InRange(drawn, 1, 5);
        f.register.RedrawRegisteredTraces();
        // The same line object shows that the second request did not clear the drawing and start
        // again.
        Assert.Same(line, f.register.lines[0]);
        f.register.RedrawRegisteredTracesInstantly();
        // The running replay is hurried, not replaced: this frame draws the rest on the same line,
        // and the next one ends the replay.
        f.t.Step();
        Assert.Equal(11, line.positionCount);
        f.t.Step();
        Assert.False(f.register.retracing);
    }

    [Fact]
    public void InterruptedReplayIsNotReplayedTwice()
    {
        using var f = new RegisterFixture();
        f.Sample(new(0, 0), TouchPhase.Began);
        for (int i = 1; i < 10; i++) f.Sample(new(i, 0), TouchPhase.Moved);
        f.Sample(new(10, 0), TouchPhase.Ended);
        f.register.StopAndRewatch();
        f.t.Step(2);
        // Breaking off after two frames leaves a part-drawn line. The instant replay must not add
        // to it or stand beside it, hence one line with exactly 11 points.
        f.register.StopTracing();
        f.register.RedrawRegisteredTracesInstantly();
        f.t.Step();
        Assert.Single(f.register.lines);
        Assert.Equal(11, f.register.lines[0].positionCount);
    }

    [Fact]
    public void PointReplayShowsOneMarkerPerStrokeAtItsTouchDownAndStartTime()
    {
        using var f = new RegisterFixture(mode: TraceMode.Point);
        f.Sample(new(10, 10), TouchPhase.Began);
        f.Sample(new(20, 10), TouchPhase.Moved);
        f.Sample(new(30, 10), TouchPhase.Ended, framesAfter: 3);
        f.Sample(new(-40, 5), TouchPhase.Began);
        f.Sample(new(-40, 6), TouchPhase.Ended);
        var starts = f.stored.Select(s => s.startTime).ToArray();
        var shown = new List<(float, Vector2)>();
        f.register.onPointRetraced += p => shown.Add((f.register.retraceTimer, p));
        f.register.StopAndRewatch();
        Assert.Empty(f.register.lines);
        f.t.StepUntil(() => !f.register.retracing);
        // Only the touch-downs are expected: in point mode the moves and releases are recorded but
        // get no marker of their own.
        Assert.Equal(new Vector2[] { new(10, 10), new(-40, 5) }, shown.Select(s => s.Item2));
        Assert.Equal(2, f.register.points.Count);
        Assert.Equal(new Vector2(-40, 5), f.register.points[1].rectTransform.anchoredPosition);
        Assert.True(shown[1].Item1 >= starts[1] && shown[1].Item1 - 0.125f < starts[1]);
    }

    [Fact]
    public void ReplaySortsTheRecordByStartTime()
    {
        using var f = new RegisterFixture();
        f.register.RegisterTrace(new(0, 0), 0, TouchPhase.Began);
        f.t.Step();
        f.register.RegisterTrace(new(50, 0), 1, TouchPhase.Began);
        f.t.Step();
        f.register.RegisterTrace(new(51, 0), 1, TouchPhase.Ended);
        f.register.RegisterTrace(new(1, 0), 0, TouchPhase.Ended);
        // Finger 1 began one frame later but ended first, so the record starts with its stroke at
        // X 50. The replay then sorts the stored list itself by start time, which brings the
        // stroke at X 0 to the front.
        Assert.Equal(50, f.stored[0].points[0].point.X);
        f.register.StopAndRewatch();
        Assert.Equal(0, f.stored[0].points[0].point.X);
        Assert.True(f.stored[0].startTime < f.stored[1].startTime);
    }
}
