using System.Collections.Concurrent;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;

namespace Engine;

/// <summary>
/// The scene: its root objects and the frame step. One world per window or per test; nothing of it is
/// static, so tests run side by side.
///
/// Frame step, in this order:
///  1. clock tick;  2. input polled from the backend;  3. Start of components active and not started;
///  4. layout;  5. pointer and keyboard events;  6. work posted from other threads (web completions);
///  7. Update in creation order;  8. routines resume;  9. LateUpdate;  10. layout, draw list built;
///  11. destruction flush (OnDisable then OnDestroy, children before parents).
/// Creating, destroying, reparenting or (de)activating objects during the step is safe: every phase
/// iterates over a snapshot, and objects created during the step get their first Update next step.
/// </summary>
public sealed class World
{
    public readonly IBackend backend;
    public readonly Clock time = new();
    public readonly InputState input = new();
    public readonly RoutineScheduler routines;
    public readonly UiSystem ui;
    public DrawList drawList { get; private set; } = new();

    internal readonly List<SceneObject> rootList = new();
    readonly List<Component> updaters = new();
    readonly List<Component> lateUpdaters = new();
    readonly List<Component> startPending = new();
    readonly List<Component> awakePending = new();
    readonly List<SceneObject> destroyPending = new();
    readonly List<Component> componentDestroyPending = new();
    readonly ConcurrentQueue<Action> posted = new();
    readonly List<Component> snapshot = new();
    readonly List<Exception> exceptions = new();
    long nextOrder;
    int building;
    bool stepping;
    int listsDirty;

    readonly Dictionary<Type, object> slots = new();

    /// <summary>
    /// This world's own instance of a state holder type, made at first use. Single-instance slots that
    /// refer to scene objects (named places, the one tooltip shown) live here rather than in statics, so
    /// that they end with their world and two worlds (tests side by side) never share them.
    /// </summary>
    public T Slot<T>() where T : class, new()
    {
        lock (slots)
        {
            if (!slots.TryGetValue(typeof(T), out var s)) slots[typeof(T)] = s = new T();
            return (T)s;
        }
    }

    /// <summary>Raised for every exception thrown by a component or routine (already logged).</summary>
    public event Action<Exception>? exceptionRaised;

    public World(IBackend backend)
    {
        this.backend = backend;
        routines = new RoutineScheduler(this);
        ui = new UiSystem(this);
    }

    /// <summary>The root objects, without those destroyed during this frame step (still in place until its end).</summary>
    public IReadOnlyList<SceneObject> roots => SceneObject.Living(rootList);
    public IReadOnlyList<Exception> errors { get { lock (exceptions) return exceptions.ToArray(); } }
    public bool isStepping => stepping;
    public Vector2 screenSize => backend.screenSize;

    // ---- creation ----
    /// <summary>Creates an empty object under a parent (null: the scene root).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// Creates a subtree from a template under a parent (null: the scene root). Awake runs for every
    /// component of the subtree once it is built, also when it is inactive; OnEnable follows for the
    /// active ones.
    /// </summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null, string? name = null)
    {
        var root = new SceneObject(this, name ?? template.name);
        building++;
        try
        {
            root.SetParent(parent);
            template.Build(root);
        }
        finally
        {
            building--;
        }
        if (building == 0) AwakePending();
        return root;
    }

    /// <summary>Runs a body that builds objects and components; Awake runs for all of them at its end.</summary>
    public void Build(Action body)
    {
        building++;
        try { body(); }
        finally { building--; }
        if (building == 0) AwakePending();
    }

    void AwakePending()
    {
        while (awakePending.Count > 0)
        {
            var batch = awakePending.ToArray();
            awakePending.Clear();
            // Awake of the whole subtree first, then OnEnable of its active components
            foreach (var c in batch)
            {
                if (c.state != Component.State.New) continue;
                c.state = Component.State.Awake;
                Invoke(c, static x => x.Awake(), "Awake");
            }
            foreach (var c in batch) RefreshEnabled(c);
        }
    }

    internal void Register(Component c)
    {
        c.order = nextOrder++;
        var (u, l) = Component.OverridesOf(c.GetType());
        if (u) updaters.Add(c);
        if (l) lateUpdaters.Add(c);
        startPending.Add(c);
        if (building > 0) awakePending.Add(c);
        else RunAwake(c);
    }

    void RunAwake(Component c)
    {
        if (c.state != Component.State.New) return;
        c.state = Component.State.Awake;
        Invoke(c, static x => x.Awake(), "Awake");
        RefreshEnabled(c);
    }

    // ---- activity ----
    internal void RefreshActive(SceneObject o)
    {
        bool parentActive = o.parentObject == null || o.parentObject.activeCached;
        Propagate(o, parentActive);
        if (!o.activeCached) routines.StopOrphans();
    }

    void Propagate(SceneObject o, bool parentActive)
    {
        o.activeCached = parentActive && o.activeSelf;
        // components first, then children: a parent's OnEnable sees its children's earlier state
        for (int i = 0; i < o.componentList.Count; i++) RefreshEnabled(o.componentList[i]);
        var kids = o.childList;
        for (int i = 0; i < kids.Count; i++) Propagate(kids[i], o.activeCached);
    }

    internal void RefreshEnabled(Component c)
    {
        bool want = c.enabled && c.state == Component.State.Awake && c.sceneObject.activeCached && !c.sceneObject.destroyed;
        if (want == c.enableCalled) return;
        c.enableCalled = want;
        if (want) Invoke(c, static x => x.OnEnable(), "OnEnable");
        else Invoke(c, static x => x.OnDisable(), "OnDisable");
    }

    // ---- destruction ----
    /// <summary>
    /// Destroys an object and its subtree. During a frame step the teardown happens at the end of the
    /// step; the object stops receiving updates, events and hits at once. Outside a step it is immediate.
    /// </summary>
    public void Destroy(SceneObject o)
    {
        if (o.destroyed) return;
        MarkDestroyed(o);
        destroyPending.Add(o);
        routines.StopOrphans();
        if (!stepping) FlushDestroyed();
    }

    void MarkDestroyed(SceneObject o)
    {
        o.destroyedFlag = true;
        foreach (var c in o.childList) MarkDestroyed(c);
    }

    public void DestroyComponent(Component c)
    {
        if (c.state == Component.State.Destroyed || componentDestroyPending.Contains(c)) return;
        c.destroyRequested = true;
        componentDestroyPending.Add(c);
        if (!stepping) FlushDestroyed();
    }

    void FlushDestroyed()
    {
        while (destroyPending.Count > 0 || componentDestroyPending.Count > 0)
        {
            var objs = destroyPending.ToArray();
            destroyPending.Clear();
            foreach (var o in objs) TearDown(o);
            var comps = componentDestroyPending.ToArray();
            componentDestroyPending.Clear();
            foreach (var c in comps)
            {
                if (c.state == Component.State.Destroyed) continue;
                EndComponent(c);
                c.sceneObject.componentList.Remove(c);
                c.sceneObject.ForgetRect(c);
            }
        }
        if (listsDirty > 0) CompactLists();
    }

    void TearDown(SceneObject o)
    {
        var kids = o.childList.ToArray();
        foreach (var k in kids) TearDown(k);
        foreach (var c in o.componentList.ToArray()) EndComponent(c);
        o.Detach();
    }

    void EndComponent(Component c)
    {
        if (c.state == Component.State.Destroyed) return;
        if (c.enableCalled)
        {
            c.enableCalled = false;
            Invoke(c, static x => x.OnDisable(), "OnDisable");
        }
        if (c.state == Component.State.Awake) Invoke(c, static x => x.OnDestroy(), "OnDestroy");
        c.state = Component.State.Destroyed;
        routines.StopAllOf(c);
        listsDirty++;
    }

    void CompactLists()
    {
        updaters.RemoveAll(static c => c.state == Component.State.Destroyed);
        lateUpdaters.RemoveAll(static c => c.state == Component.State.Destroyed);
        startPending.RemoveAll(static c => c.state == Component.State.Destroyed);
        listsDirty = 0;
    }

    // ---- other threads ----
    /// <summary>Queues work for the main thread; it runs during the next frame step. Thread-safe.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    // ---- the frame step ----
    /// <summary>Runs one frame step with the given real time elapsed since the previous one.</summary>
    public void Step(float realSeconds)
    {
        if (stepping) throw new InvalidOperationException("Step called during a frame step");
        stepping = true;
        try
        {
            time.Tick(realSeconds);
            input.BeginFrame();
            backend.PollInput(input);
            input.EndPoll(time.unscaledTime);
            RunStarts();
            ui.Layout();
            ui.DispatchInput();
            RunPosted();
            RunUpdates(updaters, static c => c.Update(), "Update");
            routines.ResumeAll();
            RunUpdates(lateUpdaters, static c => c.LateUpdate(), "LateUpdate");
            // what the step created or showed, and what those Starts create in turn, starts before the
            // frame is drawn, so that no frame shows a component that its Start has not set up yet (a
            // screen's texts before their wording). Then those run their LateUpdate, which shows their
            // state on their graphics (a disabled control's fade, a switch's colour, a focus ring) from
            // what every Start has left: the frame would show the graphics' defaults instead. What those
            // make starts in turn. Their first Update is still the next step's.
            for (int round = 0; round < MaxStartPasses; round++)
            {
                for (int pass = 0; pass < MaxStartPasses && RunStarts(startedLate); pass++) { }
                if (startedLate.Count == 0) break;
                RunLateStartedLateUpdates();
            }
            ui.Layout();
            drawList = ui.BuildDrawList(drawList);
        }
        finally
        {
            stepping = false;
        }
        FlushDestroyed();
    }

    /// <summary>Bound of the start passes before a frame is drawn (Starts that keep creating objects that create more).</summary>
    const int MaxStartPasses = 16;

    /// <summary>Components started after this step's LateUpdate, for <see cref="RunLateStartedLateUpdates"/>.</summary>
    readonly List<Component> startedLate = new();

    void RunLateStartedLateUpdates()
    {
        if (startedLate.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(startedLate);
        startedLate.Clear();
        foreach (var c in snapshot)
        {
            if (c.destroyRequested || !c.isActiveAndEnabled) continue;
            Invoke(c, static x => x.LateUpdate(), "LateUpdate");
        }
    }

    /// <summary>Starts every pending component that is active and enabled; true when it started any.</summary>
    bool RunStarts(List<Component>? started = null)
    {
        if (startPending.Count == 0) return false;
        snapshot.Clear();
        snapshot.AddRange(startPending);
        bool any = false;
        foreach (var c in snapshot)
        {
            // one destroyed in the step that made it never starts
            if (c.started || c.destroyRequested || !c.isActiveAndEnabled) continue;
            c.started = true;
            any = true;
            started?.Add(c);
            Invoke(c, static x => x.Start(), "Start");
        }
        if (any) startPending.RemoveAll(static c => c.started || c.state == Component.State.Destroyed);
        return any;
    }

    void RunPosted()
    {
        int n = posted.Count; // work posted while running waits for the next step
        for (int i = 0; i < n && posted.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) { ReportException(e, "posted work"); }
        }
    }

    void RunUpdates(List<Component> list, Action<Component> step, string what)
    {
        snapshot.Clear();
        snapshot.AddRange(list);
        foreach (var c in snapshot)
        {
            if (!c.started || !c.isActiveAndEnabled) continue;
            Invoke(c, step, what);
        }
    }

    void Invoke(Component c, Action<Component> step, string what)
    {
        try { step(c); }
        catch (Exception e) { ReportException(e, $"{what} of {c}"); }
    }

    /// <summary>Logs an exception of a component or routine; it never ends the frame.</summary>
    public void ReportException(Exception e, string where)
    {
        Log.Error($"Exception in {where}: {e}");
        lock (exceptions) exceptions.Add(e);
        exceptionRaised?.Invoke(e);
    }

    /// <summary>Visits every object of the scene depth first, in drawing order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = rootList.Count - 1; i >= 0; i--) stack.Push(rootList[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.childList.Count - 1; i >= 0; i--) stack.Push(o.childList[i]);
        }
    }

    /// <summary>Finds components of a type anywhere in the scene (active objects unless asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects())
        {
            if (o.destroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o.componentList) if (c is T t && c.findable) list.Add(t);
        }
        return list;
    }
}
