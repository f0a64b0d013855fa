/*
 * Checks how routines started on a component advance, wait and end, driving a headless world frame
 * by frame. The tests pass a local iterator to StartRoutine, advance the world with Step, then
 * read captured locals or the handle's isRunning. StartRoutine runs the body up to its first yield
 * before it returns, so the expected counts include that first segment.
 */
using System.Collections;
using Engine;
using Engine.Headless;

namespace Engine.Tests.Scene;

public class RoutineTests
{
    sealed class Owner : Component { }

    /// <summary>
    /// keepWaiting is worked out from done at each query, so setting the field from outside
    /// releases a routine that has yielded this object.
    /// </summary>
    sealed class Flag : IYieldInstruction
    {
        public bool done;
        public bool keepWaiting => !done;
    }

    /// <summary>
    /// Steps once before returning, so a routine started afterwards sees frameCount 1. The caller
    /// takes over disposal of the world.
    /// </summary>
    static (TestWorld t, Owner owner) Make()
    {
        var t = new TestWorld();
        var o = t.world.CreateObject("owner").AddComponent<Owner>();
        t.Step();
        return (t, o);
    }

    [Fact]
    public void Runs_to_first_yield_at_once_then_one_segment_per_frame()
    {
        var (t, o) = Make();
        using var _ = t;
        var marks = new List<long>();
        IEnumerator Body()
        {
            marks.Add(t.world.time.frameCount);
            yield return null;
            marks.Add(t.world.time.frameCount);
            yield return null;
            marks.Add(t.world.time.frameCount);
        }
        var r = o.StartRoutine(Body());
        Assert.Equal(new long[] { 1 }, marks);
        // Frames 2 and 3 run the two remaining segments and end the body; the third step adds no
        // mark.
        t.Step(3);
        Assert.Equal(new long[] { 1, 2, 3 }, marks);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Wait_seconds_uses_scaled_frame_time_and_realtime_does_not()
    {
        var (t, o) = Make();
        using var _ = t;
        bool scaled = false, real = false;
        IEnumerator A() { yield return new WaitSeconds(1f); scaled = true; }
        IEnumerator B() { yield return new WaitSecondsRealtime(1f); real = true; }
        t.world.time.timeScale = 0.5f;
        o.StartRoutine(A());
        o.StartRoutine(B());
        // At about 1/60 s a frame, 59 frames fall short of a second and 61 pass it. Scaled time is
        // then only near 0.5 s and needs the 60 further frames to pass 1 s.
        t.Step(59);
        Assert.False(real);
        t.Step(2);
        Assert.True(real);
        Assert.False(scaled);
        t.Step(60);
        Assert.True(scaled);
    }

    [Fact]
    public void Wait_until_instructions_nested_routines_and_waiting_on_another_routine()
    {
        var (t, o) = Make();
        using var _ = t;
        var flag = new Flag();
        int counter = 0;
        var order = new List<string>();
        IEnumerator Inner() { order.Add("inner"); yield return flag; order.Add("inner done"); }
        IEnumerator Outer() { yield return Inner(); order.Add("outer after inner"); yield return new WaitUntil(() => counter >= 3); order.Add("counted"); }
        var outer = o.StartRoutine(Outer());
        IEnumerator Waiter() { yield return outer; order.Add("waiter"); }
        o.StartRoutine(Waiter());
        t.Step(5);
        Assert.Equal(new[] { "inner" }, order);
        flag.done = true;
        // A single step must do both: the inner routine finishes and the outer one resumes in the
        // same frame.
        t.Step();
        Assert.Equal(new[] { "inner", "inner done", "outer after inner" }, order);
        counter = 3;
        t.Step(2);
        Assert.Equal(new[] { "inner", "inner done", "outer after inner", "counted", "waiter" }, order);
    }

    [Fact]
    public void Stopped_by_handle_by_deactivation_and_by_destruction()
    {
        var (t, o) = Make();
        using var _ = t;
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var r = o.StartRoutine(Forever());
        t.Step(2);
        o.StopRoutine(r);
        int at = ticks;
        t.Step(2);
        Assert.Equal(at, ticks);

        r = o.StartRoutine(Forever());
        o.sceneObject.SetActive(false);
        Assert.False(r.isRunning);
        o.sceneObject.SetActive(true);
        // Read after reactivation, because starting the routine has already added a tick. An
        // unchanged count then shows that reactivating does not resume it.
        at = ticks;
        t.Step(2);
        Assert.Equal(at, ticks);

        r = o.StartRoutine(Forever());
        t.world.Destroy(o.sceneObject);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Exception_ends_only_that_routine()
    {
        var t = new TestWorld { failOnExceptions = false };
        var o = t.world.CreateObject("owner").AddComponent<Owner>();
        int ticks = 0;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = o.StartRoutine(Bad());
        o.StartRoutine(Good());
        t.Step(3);
        Assert.False(bad.isRunning);
        // One tick at the start plus one for each of the three frames, although Bad throws along
        // the way.
        Assert.Equal(4, ticks);
        Assert.Single(t.world.errors);
        t.Dispose();
    }
}
