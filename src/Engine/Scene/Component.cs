using System.Collections;
using System.Reflection;
using Engine.Ui;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>.
///
/// Lifecycle, in this order (World drives it; see World.Step):
/// 1. <see cref="Awake"/>: once, at once when the component is added, or, for objects built from a
///    template, once the whole subtree is built. Runs also when the object is inactive.
/// 2. <see cref="OnEnable"/>: each time the component becomes enabled and its object active in the
///    hierarchy (right after Awake when both already hold).
/// 3. <see cref="Start"/>: once, before its first Update and before the first frame that draws it: at the
///    start-up phase of a frame step for a component that is active and enabled then, or, for one added
///    or shown during a step, after that step's LateUpdate, before the frame is drawn (also for what those
///    Starts add in turn). Components added right after it in the same code (holders attached after a
///    push) are found by Start. Its first Update is the next step's.
/// 4. <see cref="Update"/> every frame step, then <see cref="LateUpdate"/>. One started after a step's
///    LateUpdate runs its first LateUpdate in that step too, after every Start of the step and before
///    the frame is drawn, so that the graphics it sets there show its state in its first frame.
/// 5. <see cref="OnDisable"/>: each time it stops being active and enabled, also before destruction.
/// 6. <see cref="OnDestroy"/>: once, at the destruction flush at the end of the frame step.
/// </summary>
public abstract class Component
{
    internal enum State { New, Awake, Destroyed }

    SceneObject? owner;
    bool enabledSelf = true;
    internal State state = State.New;
    internal bool started;
    internal bool enableCalled; // whether OnEnable was the last of OnEnable/OnDisable to run
    internal long order;        // creation order: the update order
    internal bool inUpdateList;
    internal bool destroyRequested; // destroyed during a frame step: hidden from lookups until the flush

    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public World world => sceneObject.world;
    /// <summary>
    /// The name of the object it is on (read-only). A component whose own data has a field called
    /// name (a registered element's name) hides this with <c>new</c>, which the compiler insists on;
    /// the engine never reads a component's name for behaviour, only for log lines, and code that
    /// means the object's name on such a component writes <c>sceneObject.name</c>.
    /// </summary>
    public string name => sceneObject.name;
    public RectTransform rectTransform => sceneObject.rectTransform;
    /// <summary>The world's frame clock (named so that components may have a field "time" of their own).</summary>
    public Clock clock => sceneObject.world.time;

    internal void Attach(SceneObject o) => owner = o;

    /// <summary>Own enabled flag. Changing it runs OnEnable/OnDisable as needed.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            owner?.world.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledSelf && state == State.Awake && owner is { activeInHierarchy: true, destroyed: false };
    public bool isStarted => started;
    public bool isDestroyed => state == State.Destroyed || destroyRequested || (owner?.destroyed ?? false);
    /// <summary>Whether lookups still find it: not destroyed, nor waiting for the destruction flush.</summary>
    internal bool findable => state != State.Destroyed && !destroyRequested;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- lookups (forwarded to the object) ----
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();
    /// <summary>Adds a component configured by <paramref name="init"/> before its creation logic runs.</summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new() => sceneObject.AddComponent(init);

    /// <summary>Destroys an object (with its subtree) at the end of the current frame step.</summary>
    public void Destroy(SceneObject target) => world.Destroy(target);

    /// <summary>Destroys this component alone at the end of the current frame step.</summary>
    public void DestroySelf() => world.DestroyComponent(this);

    // ---- routines ----
    /// <summary>
    /// Starts a routine owned by this component. It runs at once up to its first yield, then resumes
    /// in the routine phase of each frame step. It stops when this component's object is destroyed or
    /// becomes inactive.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        return world.routines.Start(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) world.routines.Stop(routine);
    }

    public void StopAllRoutines() => world.routines.StopAllOf(this);

    // ---- which steps a type overrides: only those are scheduled ----
    static readonly Dictionary<Type, (bool update, bool late)> overrides = new();

    internal static (bool update, bool late) OverridesOf(Type t)
    {
        lock (overrides)
        {
            if (overrides.TryGetValue(t, out var v)) return v;
            v = (Declares(t, nameof(Update)), Declares(t, nameof(LateUpdate)));
            overrides[t] = v;
            return v;
        }
    }

    static bool Declares(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    public override string ToString() => $"{GetType().Name} on {owner?.name}";
}
