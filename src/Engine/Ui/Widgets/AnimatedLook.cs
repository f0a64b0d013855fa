using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui.Widgets;

/// <summary>
/// A small state machine of looks. Each state is a clip of property tracks over time (position, scale,
/// rotation, colour or opacity, active flag of objects under the look's object); transitions move between
/// states when their conditions hold (a named trigger set, a bool parameter with a value, the clip having
/// played to an exit time). Templates declare the states and transitions in code:
/// <code>
/// look.AddState("Hidden").Alpha("", 0f);
/// look.AddState("Appear", 0.3f).Alpha("", 0f, 1f).Scale("Panel", new(0.9f), Vector2.One, Ease.OutCubic);
/// look.AddTransition(null, "Appear").WhenTrigger("Appear");
/// look.AddState("Splash", 4f).At(4f, l => container.ReplaceScreen(next)); // an event of the clip
/// </code>
/// The look runs in the late-update step, so triggers set during the frame's updates act in that frame.
/// Entering a state applies its first sample at once; time advances from the next frame.
/// </summary>
public sealed class AnimatedLook : Component
{
    readonly List<LookState> stateList = new();
    readonly List<LookTransition> transitionList = new();
    readonly HashSet<string> triggers = new();
    readonly Dictionary<string, bool> bools = new();
    LookState? current;
    string? pendingPlay;
    float pendingNormalizedTime;
    float stateTime;
    bool finishedReported;
    long enteredFrame = -1;

    /// <summary>State entered first (the first declared state when null).</summary>
    public string? defaultState;
    /// <summary>Advance by real time (looks keep playing while the game time is slowed or paused).</summary>
    public bool useUnscaledTime;
    /// <summary>Multiplies the speed of every state.</summary>
    public float speed = 1f;
    /// <summary>Fires with the state's name when a non-looping state has played to its end.</summary>
    public readonly UiEvent<string> onStateFinished = new();
    /// <summary>Fires with the state's name each time the look enters a state.</summary>
    public readonly UiEvent<string> onStateEntered = new();

    public IReadOnlyList<LookState> states => stateList;
    public IReadOnlyList<LookTransition> transitions => transitionList;
    public string? currentStateName => current?.name;
    /// <summary>Time in the current state divided by its duration (beyond 1 for a looping state's later cycles).</summary>
    public float normalizedTime => current == null ? 0 : current.duration <= 0 ? 1 : stateTime / current.duration;
    public float currentStateTime => stateTime;

    // ---- declaration ----
    public LookState AddState(string name, float duration = 0f, bool loop = false)
    {
        if (stateList.Any(s => s.name == name)) throw new ArgumentException($"look state '{name}' declared twice");
        var s = new LookState(name, duration, loop);
        stateList.Add(s);
        return s;
    }

    public LookState? GetState(string name) => stateList.FirstOrDefault(s => s.name == name);

    /// <summary>Declares a transition; from null means from any state.</summary>
    public LookTransition AddTransition(string? from, string to)
    {
        var t = new LookTransition(from, to);
        transitionList.Add(t);
        return t;
    }

    // ---- parameters ----
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Enters a state now (at a normalized time), whatever the transitions say.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!isActiveAndEnabled || !isStarted)
        {
            // applied when the look next runs, so templates can pick the first look before the first frame
            pendingPlay = state;
            pendingNormalizedTime = normalizedTime;
            return;
        }
        Enter(state, normalizedTime);
    }

    protected internal override void Start()
    {
        if (pendingPlay != null) { Enter(pendingPlay, pendingNormalizedTime); pendingPlay = null; }
        else if (current == null && stateList.Count > 0) Enter(defaultState ?? stateList[0].name, 0);
    }

    protected internal override void LateUpdate()
    {
        if (pendingPlay != null) { Enter(pendingPlay, pendingNormalizedTime); pendingPlay = null; return; }
        if (current == null)
        {
            if (stateList.Count > 0) Enter(defaultState ?? stateList[0].name, 0);
            return;
        }
        if (TryTransition()) return;
        if (enteredFrame == clock.frameCount) return;

        float dt = (useUnscaledTime ? clock.unscaledDeltaTime : clock.deltaTime) * speed * current.speed;
        float previous = stateTime;
        stateTime += dt;
        var state = current;
        state.Apply(this, Sample(state));
        FireEvents(state, previous, stateTime);
        if (!ReferenceEquals(current, state)) return; // an event moved the look on
        if (!state.loop && stateTime >= state.duration && !finishedReported)
        {
            finishedReported = true;
            onStateFinished.Invoke(state.name);
        }
    }

    /// <summary>Runs the state's events whose time lies in (from, to], once per loop for a looping state.</summary>
    void FireEvents(LookState state, float from, float to)
    {
        var events = state.eventList;
        if (events.Count == 0) return;
        float d = state.duration;
        if (!state.loop || d <= 0)
        {
            if (!state.loop) to = Math.Min(to, Math.Max(d, 0));
            foreach (var ev in events)
            {
                if (ev.time > from && ev.time <= to) ev.action(this);
                if (!ReferenceEquals(current, state)) return;
            }
            return;
        }
        long firstCycle = (long)Math.Floor(Math.Max(from, 0) / d), lastCycle = (long)Math.Floor(to / d);
        for (long k = firstCycle; k <= lastCycle; k++)
        {
            foreach (var ev in events)
            {
                float at = k * d + ev.time;
                if (at > from && at <= to) ev.action(this);
                if (!ReferenceEquals(current, state)) return;
            }
        }
    }

    float Sample(LookState s)
    {
        if (s.duration <= 0) return 0;
        if (s.loop) return stateTime % s.duration;
        return Math.Min(stateTime, s.duration);
    }

    bool TryTransition()
    {
        foreach (var t in transitionList)
        {
            if (t.from != null && t.from != current!.name) continue;
            if (t.from == null && t.to == current!.name && !t.canTransitionToSelf) continue;
            if (!t.Holds(this)) continue;
            foreach (var c in t.conditions) if (c.kind == LookCondition.Kind.Trigger) triggers.Remove(c.parameter);
            Enter(t.to, 0);
            return true;
        }
        return false;
    }

    void Enter(string name, float normalized)
    {
        var s = GetState(name);
        if (s == null)
        {
            Log.Error($"Animated look on '{this.name}' has no state '{name}'");
            return;
        }
        current = s;
        enteredFrame = clock.frameCount;
        stateTime = s.duration * Math.Max(0, normalized);
        finishedReported = false;
        s.Apply(this, Sample(s));
        onStateEntered.Invoke(s.name);
        if (!ReferenceEquals(current, s)) return;
        // events at the starting time happen on entering (later ones as the clip plays)
        if (stateTime == 0) FireEvents(s, -1, 0);
        if (!ReferenceEquals(current, s)) return;
        if (!s.loop && s.duration <= 0)
        {
            // an instant state has finished as soon as it is shown
            finishedReported = true;
            onStateFinished.Invoke(s.name);
        }
    }

    internal SceneObject? Resolve(string path) => path.Length == 0 ? sceneObject : sceneObject.Find(path);
}

/// <summary>Easing of a track between two keys.</summary>
public enum Ease { Linear, InQuad, OutQuad, InOutQuad, OutCubic, InOutCubic, OutBack, Step }

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutBack:
                const float c1 = 1.70158f, c3 = c1 + 1;
                return 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
            case Ease.Step: return t >= 1 ? 1 : 0;
            default: return t;
        }
    }
}

/// <summary>One key of a track: a value at a time in seconds from the state's start.</summary>
public readonly record struct LookKey<T>(float time, T value);

/// <summary>One state of a look: its clip (tracks over <see cref="duration"/> seconds), looping or not.</summary>
public sealed class LookState
{
    public readonly string name;
    public readonly float duration;
    public readonly bool loop;
    public float speed = 1f;
    readonly List<LookTrack> trackList = new();

    internal LookState(string name, float duration, bool loop)
    {
        this.name = name;
        this.duration = Math.Max(0, duration);
        this.loop = loop && duration > 0;
    }

    public IReadOnlyList<LookTrack> tracks => trackList;

    internal readonly List<(float time, Action<AnimatedLook> action)> eventList = new();

    /// <summary>
    /// Runs an action when the clip plays past a time (seconds from the state's start; 0 runs on
    /// entering). A looping state runs it in every loop. The action may change the look's state.
    /// </summary>
    public LookState At(float time, Action<AnimatedLook> action)
    {
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > time) i--;
        eventList.Insert(i, (time, action));
        return this;
    }

    internal void Apply(AnimatedLook look, float t)
    {
        foreach (var track in trackList) track.Apply(look, t);
    }

    public LookState Add(LookTrack track)
    {
        trackList.Add(track);
        return this;
    }

    // Each property has a keyed form and a from/to form spanning the whole state (a single value holds it).
    public LookState AnchoredPosition(string path, Ease ease, params LookKey<Vector2>[] keys) =>
        Add(new LookTrack<Vector2>(path, keys, ease, Vector2.Lerp, static o => o.rectTransformOrNull is { } r ? v => r.anchoredPosition = v : null));
    public LookState AnchoredPosition(string path, Vector2 from, Vector2 to, Ease ease = Ease.Linear) => AnchoredPosition(path, ease, Span(from, to));
    public LookState AnchoredPosition(string path, Vector2 value) => AnchoredPosition(path, Ease.Linear, new LookKey<Vector2>(0, value));

    public LookState Scale(string path, Ease ease, params LookKey<Vector2>[] keys) =>
        Add(new LookTrack<Vector2>(path, keys, ease, Vector2.Lerp, static o => o.rectTransformOrNull is { } r ? v => r.localScale = v : null));
    public LookState Scale(string path, Vector2 from, Vector2 to, Ease ease = Ease.Linear) => Scale(path, ease, Span(from, to));
    public LookState Scale(string path, Vector2 value) => Scale(path, Ease.Linear, new LookKey<Vector2>(0, value));

    public LookState Rotation(string path, Ease ease, params LookKey<float>[] keys) =>
        Add(new LookTrack<float>(path, keys, ease, Lerp, static o => o.rectTransformOrNull is { } r ? v => r.rotation = v : null));
    public LookState Rotation(string path, float from, float to, Ease ease = Ease.Linear) => Rotation(path, ease, Span(from, to));

    /// <summary>Colour of the graphic on the object.</summary>
    public LookState Color(string path, Ease ease, params LookKey<Color>[] keys) =>
        Add(new LookTrack<Color>(path, keys, ease, Rendering.Color.Lerp, static o => o.GetComponent<Graphic>() is { } g ? v => g.color = v : null));
    public LookState Color(string path, Color from, Color to, Ease ease = Ease.Linear) => Color(path, ease, Span(from, to));
    public LookState Color(string path, Color value) => Color(path, Ease.Linear, new LookKey<Color>(0, value));

    /// <summary>Opacity of the object: its opacity group's alpha when it has one, else its graphic's alpha.</summary>
    public LookState Alpha(string path, Ease ease, params LookKey<float>[] keys) =>
        Add(new LookTrack<float>(path, keys, ease, Lerp, WidgetSupport.AlphaSetter));
    public LookState Alpha(string path, float from, float to, Ease ease = Ease.Linear) => Alpha(path, ease, Span(from, to));
    public LookState Alpha(string path, float value) => Alpha(path, Ease.Linear, new LookKey<float>(0, value));

    /// <summary>Active flag of the object; each key holds until the next one.</summary>
    public LookState Active(string path, params LookKey<bool>[] keys) =>
        Add(new LookTrack<bool>(path, keys, Ease.Step, static (a, b, t) => t >= 1 ? b : a, static o => v => o.SetActive(v)));
    public LookState Active(string path, bool value) => Active(path, new LookKey<bool>(0, value));

    /// <summary>Any other property, through a setter found on the target object.</summary>
    public LookState Custom<T>(string path, Func<T, T, float, T> lerp, Func<SceneObject, Action<T>?> bind, Ease ease, params LookKey<T>[] keys) =>
        Add(new LookTrack<T>(path, keys, ease, lerp, bind));

    LookKey<T>[] Span<T>(T from, T to) => new[] { new LookKey<T>(0, from), new LookKey<T>(duration, to) };
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>A property animated by a state.</summary>
public abstract class LookTrack
{
    /// <summary>Slash-separated path of the target below the look's object; empty for the object itself.</summary>
    public readonly string path;

    protected LookTrack(string path) => this.path = path;

    internal abstract void Apply(AnimatedLook look, float t);
}

public sealed class LookTrack<T> : LookTrack
{
    readonly LookKey<T>[] keys;
    readonly Ease ease;
    readonly Func<T, T, float, T> lerp;
    readonly Func<SceneObject, Action<T>?> bind;
    AnimatedLook? boundLook;
    Action<T>? setter;
    bool missingReported;

    public LookTrack(string path, LookKey<T>[] keys, Ease ease, Func<T, T, float, T> lerp, Func<SceneObject, Action<T>?> bind) : base(path)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key");
        this.keys = keys.OrderBy(k => k.time).ToArray();
        this.ease = ease;
        this.lerp = lerp;
        this.bind = bind;
    }

    public T Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float f = (t - a.time) / (b.time - a.time);
                return lerp(a.value, b.value, Easing.Apply(ease, f));
            }
        }
        return keys[^1].value;
    }

    internal override void Apply(AnimatedLook look, float t)
    {
        if (!ReferenceEquals(boundLook, look) || setter == null)
        {
            boundLook = look;
            var target = look.Resolve(path);
            setter = target == null || target.destroyed ? null : bind(target);
            if (setter == null)
            {
                if (!missingReported) Log.Error($"Animated look on '{look.name}': nothing to animate at '{path}'");
                missingReported = true;
                return;
            }
        }
        setter(Evaluate(t));
    }
}

/// <summary>A condition of a transition.</summary>
public readonly record struct LookCondition(LookCondition.Kind kind, string parameter, bool value)
{
    public enum Kind { Trigger, Bool }
}

/// <summary>A move from one state (or any state) to another when all its conditions hold.</summary>
public sealed class LookTransition
{
    public readonly string? from;
    public readonly string to;
    readonly List<LookCondition> conditionList = new();
    /// <summary>Normalized time of the source state from which the transition may happen (null: any time).</summary>
    public float? exitTime;
    /// <summary>For a transition from any state: whether it may re-enter the state it leaves.</summary>
    public bool canTransitionToSelf;

    internal LookTransition(string? from, string to)
    {
        this.from = from;
        this.to = to;
    }

    public IReadOnlyList<LookCondition> conditions => conditionList;

    public LookTransition WhenTrigger(string trigger)
    {
        conditionList.Add(new LookCondition(LookCondition.Kind.Trigger, trigger, true));
        return this;
    }

    public LookTransition WhenBool(string parameter, bool value)
    {
        conditionList.Add(new LookCondition(LookCondition.Kind.Bool, parameter, value));
        return this;
    }

    /// <summary>Only once the source state has played to this normalized time (1: its end).</summary>
    public LookTransition AfterExitTime(float normalized = 1f)
    {
        exitTime = normalized;
        return this;
    }

    public LookTransition ToSelf(bool allowed = true)
    {
        canTransitionToSelf = allowed;
        return this;
    }

    internal bool Holds(AnimatedLook look)
    {
        // a transition without any condition waits for the end of its state
        float? exit = exitTime ?? (conditionList.Count == 0 ? 1f : null);
        if (exit is { } e && look.normalizedTime < e) return false;
        foreach (var c in conditionList)
        {
            if (c.kind == LookCondition.Kind.Trigger ? !look.IsTriggerSet(c.parameter) : look.GetBool(c.parameter) != c.value) return false;
        }
        return true;
    }
}
