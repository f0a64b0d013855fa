using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>How a replay shows the strokes.</summary>
public enum TraceMode
{
    /// <summary>Each stroke grows as a line, point after point.</summary>
    Line = 0,
    /// <summary>Each stroke shows as one dot at its first sample.</summary>
    Point = 1,
}

/// <summary>
/// Records the finger strokes of an exercise into the item's <c>registeredTraces</c>, draws them while
/// they are made, and replays them in their own rhythm. Positions are in the exercise's drawing space,
/// which is this object's local space; times are on the recording clock, real frame time with every gap
/// between two samples cut to at most <see cref="maxDelay"/>.
/// </summary>
public class TraceRegister : Component
{
    public Template? lineTracerTemplate;
    public Template? pointTemplate;
    public bool registering;
    public bool paused;
    public bool retracing;
    public readonly List<Trace> temporaryTraces = new();
    public readonly Dictionary<int, Trace> indexedTraces = new();
    public readonly List<LineDrawer> lines = new();
    public readonly List<SceneObject> points = new();
    public float retraceTimer;
    public Vector2 offset;
    public TraceMode traceMode;
    public Action<Vector2>? onPointRetraced;
    public Action? onRetraceStart;
    public ItemDataHolder? itemDataHolder;
    public bool registerAtStart;
    public float maxDelay = 0.3f;
    public float delay;
    public float timeCursor;
    public bool showTrace = true;
    /// <summary>Pace of a replay: recorded seconds per second of frame time (1: the recorded rhythm).</summary>
    public float replaySpeed = 1;
    /// <summary>While set, a replay holds at its moment; seeking still moves it.</summary>
    public bool replayPaused;

    readonly List<int> fingerScratch = new();

    protected override void Start()
    {
        itemDataHolder = GetComponentInParent<ItemDataHolder>(includeInactive: true);
        if (registerAtStart) StartRegistering();
    }

    ItemData? item => itemDataHolder?.patientData == null ? null : itemDataHolder.GetItemData();

    /// <summary>The item's stored strokes, created empty when absent.</summary>
    public List<Trace> GetOrInitializeTraces()
    {
        var data = item ?? throw new InvalidOperationException("the trace register has no item to record into");
        return data.registeredTraces ??= new List<Trace>();
    }

    public void StartRegistering()
    {
        delay = 0;
        timeCursor = 0;
        retracing = false;
        Wipe();
        GetOrInitializeTraces().Clear();
        temporaryTraces.Clear();
        indexedTraces.Clear();
        Log.Info("Start registering");
        registering = true;
    }

    /// <summary>
    /// Stops recording. Strokes whose finger is still down are kept, ending at their last sample, so
    /// that nothing drawn is lost when the exercise is checked or left mid-stroke.
    /// </summary>
    public void StopRegistering()
    {
        Log.Info("Stop registering");
        KeepStrokesInProgress();
        registering = false;
    }

    /// <summary>Suspends recording; strokes in progress are kept as they are (see <see cref="StopRegistering"/>).</summary>
    public void PauseRegistering()
    {
        if (registering) KeepStrokesInProgress();
        paused = true;
    }

    public void UnpauseRegistering() => paused = false;

    public void UpdateOffset(Vector2 delta) => offset += delta;

    /// <summary>One input sample. touchPhase uses the engine's numbering: Began 0, Moved 1, Stationary 2, Ended 3, Canceled 4.</summary>
    public void RegisterTrace(Vector2 position, int fingerId, TouchPhase touchPhase)
    {
        if (!registering || paused) return;
        switch (touchPhase)
        {
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                End(fingerId, position);
                break;
            case TouchPhase.Moved:
                Continue(fingerId, position);
                break;
            case TouchPhase.Began:
                Begin(fingerId, position);
                break;
        }
    }

    float sampleTime => timeCursor + delay;

    void AdvanceClock()
    {
        timeCursor += delay;
        delay = 0;
    }

    void Begin(int finger, Vector2 p)
    {
        var stroke = new Trace(sampleTime);
        stroke.points.Add(new ChronologicalPoint(sampleTime, p + offset));
        bool accepted = indexedTraces.TryAdd(finger, stroke);
        if (showTrace)
        {
            // the live line starts at the touch-down, as the replay's does, so that the stroke's first
            // segment shows while it is drawn
            var line = NewLine();
            if (accepted) line.AddPosition(p);
        }
        AdvanceClock();
    }

    void Continue(int finger, Vector2 p)
    {
        if (!indexedTraces.ContainsKey(finger)) Begin(finger, p);
        indexedTraces[finger].points.Add(new ChronologicalPoint(sampleTime, p + offset));
        if (showTrace && lines.Count > 0) DrawLinePoint(lines.Count - 1, p + offset);
        AdvanceClock();
    }

    void End(int finger, Vector2 p)
    {
        if (!indexedTraces.TryGetValue(finger, out var stroke)) return;
        stroke.points.Add(new ChronologicalPoint(sampleTime, p + offset));
        GetOrInitializeTraces().Add(stroke);
        indexedTraces.Remove(finger);
        AdvanceClock();
    }

    /// <summary>Stores the strokes whose finger has not lifted, in finger order, and forgets them as in progress.</summary>
    void KeepStrokesInProgress()
    {
        if (indexedTraces.Count == 0 || item == null) return;
        fingerScratch.Clear();
        fingerScratch.AddRange(indexedTraces.Keys);
        fingerScratch.Sort();
        var stored = GetOrInitializeTraces();
        foreach (var f in fingerScratch) stored.Add(indexedTraces[f]);
        indexedTraces.Clear();
    }

    LineDrawer NewLine()
    {
        if (lineTracerTemplate == null) throw new InvalidOperationException("the trace register has no line template");
        var o = world.Instantiate(lineTracerTemplate, sceneObject);
        var line = o.GetComponent<LineDrawer>() ?? o.GetComponentInChildren<LineDrawer>(includeInactive: true)
            ?? throw new InvalidOperationException($"line template '{lineTracerTemplate.name}' has no line drawer");
        lines.Add(line);
        return line;
    }

    /// <summary>Starts a replay of the item's strokes, in the order of their start times.</summary>
    public void RedrawRegisteredTraces()
    {
        if (retracing) return;
        Restart(logged: true);
    }

    /// <summary>Wipes what is drawn and sets the replay at its beginning with nothing drawn yet.</summary>
    void Restart(bool logged)
    {
        Wipe(quiet: !logged);
        onRetraceStart?.Invoke();
        if (logged) Log.Info("Start drawing");
        var stored = GetOrInitializeTraces();
        // a stable sort by start time: strokes that start together keep their stored order
        var sorted = stored.OrderBy(t => t.startTime).ToList();
        stored.Clear();
        stored.AddRange(sorted);
        retracing = true;
        retraceTimer = 0;
        // what an interrupted replay left is not replayed again with the new one
        temporaryTraces.Clear();
        foreach (var t in stored)
            temporaryTraces.Add(new Trace(t.startTime) { points = new List<ChronologicalPoint>(t.points) });
        if (traceMode == TraceMode.Line)
            for (int k = 0; k < temporaryTraces.Count; k++) NewLine();
    }

    public void RedrawRegisteredTracesInstantly()
    {
        RedrawRegisteredTraces();
        retraceTimer = float.MaxValue;
    }

    public void StopAndRewatch()
    {
        StopRegistering();
        RedrawRegisteredTraces();
    }

    public void StopTracing()
    {
        retracing = false;
        Wipe();
    }

    /// <summary>Removes every line and point marker drawn.</summary>
    public void Wipe() => Wipe(quiet: false);

    void Wipe(bool quiet)
    {
        if (!quiet) Log.Info("Wiping line");
        foreach (var l in lines) if (!l.isDestroyed) Destroy(l.sceneObject);
        foreach (var p in points) if (!p.destroyed) Destroy(p);
        lines.Clear();
        points.Clear();
    }

    /// <summary>The time of the last sample of the item's strokes on the recording clock; 0 without samples.</summary>
    public float ReplayDuration()
    {
        float end = 0;
        if (item?.registeredTraces is { } stored)
            foreach (var t in stored)
                if (t.points != null)
                    foreach (var p in t.points)
                        if (float.IsFinite(p.timeBeforeAppearance)) end = Math.Max(end, p.timeBeforeAppearance);
        return end;
    }

    /// <summary>
    /// Shows the replay at a moment of the recording, at once: exactly the samples whose time is at most
    /// that moment are drawn, and a replay that runs goes on from there (held while paused). Going back
    /// redraws from the beginning.
    /// </summary>
    public void SeekReplay(float time)
    {
        if (!float.IsFinite(time) || time < 0) time = float.IsPositiveInfinity(time) ? float.MaxValue : 0;
        if (!retracing || time < retraceTimer) Restart(logged: false);
        retraceTimer = time;
        DrawDue();
    }

    protected override void Update()
    {
        delay = Math.Min(delay + clock.deltaTime, maxDelay);
        if (!retracing) return;
        if (!replayPaused) retraceTimer += clock.deltaTime * Math.Max(0, replaySpeed);
        if (!DrawDue())
        {
            retracing = false;
            Log.Info("Tracing over");
        }
    }

    /// <summary>Draws the samples whose time has come and forgets them; false when none was left to draw.</summary>
    bool DrawDue()
    {
        bool anyHadPoints = false;
        for (int k = 0; k < temporaryTraces.Count; k++)
        {
            var pts = temporaryTraces[k].points;
            if (pts.Count == 0) continue;
            anyHadPoints = true;
            if (traceMode == TraceMode.Point)
            {
                if (retraceTimer >= pts[0].timeBeforeAppearance)
                {
                    DrawPoint(pts[0].point);
                    pts.Clear();
                }
                continue;
            }
            // points are removed from the front; count the due ones first so that the list shifts once
            int due = 0;
            while (due < pts.Count && retraceTimer >= pts[due].timeBeforeAppearance)
            {
                DrawLinePoint(k, pts[due].point);
                due++;
            }
            if (due > 0) pts.RemoveRange(0, due);
        }
        return anyHadPoints;
    }

    public void DrawLinePoint(int traceIndex, Vector2 point)
    {
        var at = point - offset;
        if (traceIndex >= 0 && traceIndex < lines.Count && !lines[traceIndex].isDestroyed)
            lines[traceIndex].AddPosition(at);
        onPointRetraced?.Invoke(at);
    }

    public void DrawPoint(Vector2 point)
    {
        var at = point - offset;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Tracing single point: {0}", at));
        onPointRetraced?.Invoke(at);
        if (pointTemplate == null) return;
        var marker = world.Instantiate(pointTemplate, sceneObject);
        if (marker.rectTransformOrNull is { } r)
        {
            r.rotation = 0;
            r.anchoredPosition = at;
        }
        points.Add(marker);
    }

    /// <summary>Leaving the screen mid-stroke keeps what the fingers drew.</summary>
    protected override void OnDestroy()
    {
        if (registering) KeepStrokesInProgress();
    }
}
