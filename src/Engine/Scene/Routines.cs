using System.Collections;

namespace Engine;

/// <summary>Something a routine can yield to wait on; it resumes once keepWaiting turns false.</summary>
public interface IYieldInstruction
{
    bool keepWaiting { get; }
}

/// <summary>Waits for a number of seconds of (scaled) frame time.</summary>
public sealed class WaitSeconds
{
    public readonly float seconds;
    public WaitSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits for a number of seconds of unscaled frame time.</summary>
public sealed class WaitSecondsRealtime
{
    public readonly float seconds;
    public WaitSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits until the condition holds (checked once per frame step).</summary>
public sealed class WaitUntil : IYieldInstruction
{
    readonly Func<bool> condition;
    public WaitUntil(Func<bool> condition) => this.condition = condition;
    public bool keepWaiting => !condition();
}

public sealed class WaitWhile : IYieldInstruction
{
    readonly Func<bool> condition;
    public WaitWhile(Func<bool> condition) => this.condition = condition;
    public bool keepWaiting => condition();
}

/// <summary>
/// Handle of a running routine. A routine is an iterator; it may yield null (next frame),
/// <see cref="WaitSeconds"/>, <see cref="WaitSecondsRealtime"/>, an <see cref="IYieldInstruction"/>
/// (for example a web request), another iterator (run nested, to its end) or another Routine (waited for).
/// </summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal object? waitingOn;
    internal double resumeAt;
    internal bool realtime;
    bool finished;

    internal Routine(Component owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public bool isRunning => !finished;
    public Component ownerComponent => owner;
    internal void Finish() { finished = true; stack.Clear(); waitingOn = null; }
}

/// <summary>Runs the routines of one world in start order.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> running = new();
    readonly List<Routine> snapshot = new();

    internal RoutineScheduler(World world) => this.world = world;

    public int count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.sceneObject.activeInHierarchy || owner.isDestroyed)
        {
            Log.Error($"Routine not started: '{owner.sceneObject.name}' is inactive or destroyed");
            r.Finish();
            return r;
        }
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.isRunning) return;
        r.Finish();
        running.Remove(r);
    }

    internal void StopAllOf(Component c)
    {
        for (int i = running.Count - 1; i >= 0; i--)
            if (ReferenceEquals(running[i].owner, c)) { running[i].Finish(); running.RemoveAt(i); }
    }

    /// <summary>Stops the routines whose owner is destroyed or no longer active in the hierarchy.</summary>
    internal void StopOrphans()
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var o = running[i].owner;
            if (o.isDestroyed || !o.sceneObject.activeInHierarchy) { running[i].Finish(); running.RemoveAt(i); }
        }
    }

    /// <summary>The routine phase of the frame step.</summary>
    internal void ResumeAll()
    {
        snapshot.Clear();
        snapshot.AddRange(running);
        foreach (var r in snapshot)
        {
            if (!r.isRunning) continue;
            var o = r.owner;
            if (o.isDestroyed || !o.sceneObject.activeInHierarchy) { Stop(r); continue; }
            if (IsWaiting(r)) continue;
            Advance(r);
        }
    }

    bool IsWaiting(Routine r)
    {
        switch (r.waitingOn)
        {
            case null: return false;
            case WaitSeconds or WaitSecondsRealtime:
                return (r.realtime ? world.time.unscaledTime : world.time.time) < r.resumeAt - 1e-9;
            case IYieldInstruction y: return y.keepWaiting;
            case Routine other: return other.isRunning;
            default: return false;
        }
    }

    void Advance(Routine r)
    {
        while (r.isRunning)
        {
            if (r.stack.Count == 0) { Stop(r); return; }
            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.ReportException(e, $"routine of {r.owner}");
                Stop(r);
                return;
            }
            if (!r.isRunning) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { Stop(r); return; }
                continue; // the enclosing iterator goes on at once
            }
            var y = top.Current;
            r.waitingOn = null;
            switch (y)
            {
                case null:
                    return; // next frame
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitSeconds ws:
                    r.waitingOn = ws; r.realtime = false; r.resumeAt = world.time.time + ws.seconds;
                    return;
                case WaitSecondsRealtime wr:
                    r.waitingOn = wr; r.realtime = true; r.resumeAt = world.time.unscaledTime + wr.seconds;
                    return;
                case IYieldInstruction yi:
                    r.waitingOn = yi; // checked from the next frame step on
                    return;
                case Routine other:
                    if (!other.isRunning) continue;
                    r.waitingOn = other;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
    }
}
