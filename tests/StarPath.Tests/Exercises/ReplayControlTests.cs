using System.Numerics;
using StarPath.Core;
using StarPath.Exercises;

namespace StarPath.Tests.Exercises;

/// <summary>The replay's moment, pace and pause, on the register itself (frames of 1/8 s).</summary>
public class ReplayControlTests
{
    /// <summary>Two strokes: one sample every 1/4 s from 0 to 1 s, then a second from 1.5 s to 2 s.</summary>
    static RegisterFixture TwoStrokes(TraceMode mode = TraceMode.Line)
    {
        var f = new RegisterFixture(registerAtStart: false, mode);
        var a = new Trace(0);
        for (int i = 0; i <= 4; i++) a.points.Add(new ChronologicalPoint(i * 0.25f, new Vector2(i * 10, 0)));
        var b = new Trace(1.5f);
        for (int i = 0; i <= 2; i++) b.points.Add(new ChronologicalPoint(1.5f + i * 0.25f, new Vector2(0, 100 + i * 10)));
        // stored out of time order: the replay puts them in order
        f.item.registeredTraces = new List<Trace> { b, a };
        return f;
    }

    static int[] Drawn(TraceRegister r) => r.lines.Select(l => l.positionCount).ToArray();

    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(0.2f, 1, 0)]
    [InlineData(0.25f, 2, 0)]
    [InlineData(1f, 5, 0)]
    [InlineData(1.49f, 5, 0)]
    [InlineData(1.5f, 5, 1)]
    [InlineData(1.8f, 5, 2)]
    [InlineData(2f, 5, 3)]
    [InlineData(30f, 5, 3)]
    public void SeekShowsExactlyTheSamplesUpToThatMoment(float moment, int first, int second)
    {
        using var f = TwoStrokes();
        Assert.Equal(2f, f.register.ReplayDuration());
        // from nothing drawn, from the end, and from a later moment: the same picture
        foreach (var from in new[] { -1f, 2f, 1.75f })
        {
            if (from >= 0) f.register.SeekReplay(from);
            f.register.SeekReplay(moment);
            Assert.Equal(new[] { first, second }, Drawn(f.register));
            var firstLine = f.register.lines[0].positions;
            Assert.Equal(Enumerable.Range(0, first).Select(i => new Vector2(i * 10, 0)), firstLine);
            Assert.Equal(Enumerable.Range(0, second).Select(i => new Vector2(0, 100 + i * 10)), f.register.lines[1].positions);
        }
        // the record keeps every sample and is in time order
        Assert.Equal(new[] { 5, 3 }, f.stored.Select(s => s.points.Count));
        Assert.Equal(0f, f.stored[0].startTime);
    }

    [Fact]
    public void SeekingInPointModeShowsTheMarkersOfTheStrokesBegunByThen()
    {
        using var f = TwoStrokes(TraceMode.Point);
        f.register.SeekReplay(2);
        Assert.Equal(2, f.register.points.Count);
        f.register.SeekReplay(1);
        Assert.Single(f.register.points);
        f.register.SeekReplay(float.NaN);
        Assert.Single(f.register.points);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void SpeedSetsThePaceOfTheReplay(float speed)
    {
        using var f = TwoStrokes();
        f.register.replaySpeed = speed;
        f.register.SeekReplay(0);
        f.t.Step(4); // half a second of frames
        Assert.Equal(0.5f * speed, f.register.retraceTimer, 5);
        int expectedFirst = Math.Min(5, 1 + (int)(0.5f * speed / 0.25f));
        Assert.Equal(expectedFirst, f.register.lines[0].positionCount);
        // the whole recording lasts its 2 s divided by the speed, then one frame to end
        int frames = 4;
        while (f.register.retracing && frames < 1000) { f.t.Step(); frames++; }
        float expected = 2f / speed / 0.125f;
        Assert.InRange(frames, expected, expected + 1);
        Assert.Equal(new[] { 5, 3 }, Drawn(f.register));
    }

    [Fact]
    public void PauseHoldsTheMomentAndPlayGoesOnFromIt()
    {
        using var f = TwoStrokes();
        f.register.SeekReplay(0);
        f.t.Step(4);
        f.register.replayPaused = true;
        var held = Drawn(f.register);
        float at = f.register.retraceTimer;
        f.t.Step(40);
        Assert.True(f.register.retracing);
        Assert.Equal(at, f.register.retraceTimer);
        Assert.Equal(held, Drawn(f.register));
        // a seek while paused moves the moment and stays held there
        f.register.SeekReplay(1.5f);
        f.t.Step(8);
        Assert.Equal(new[] { 5, 1 }, Drawn(f.register));
        Assert.Equal(1.5f, f.register.retraceTimer);
        f.register.replayPaused = false;
        f.t.Step(2);
        Assert.Equal(1.75f, f.register.retraceTimer);
        Assert.Equal(new[] { 5, 2 }, Drawn(f.register));
    }
}
