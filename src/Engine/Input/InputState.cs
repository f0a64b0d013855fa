using System.Numerics;
using System.Text;

namespace Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

public enum Key
{
    None, Tab, Enter, Escape, Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Space, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, C, V, X, Z, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    /// <summary>True when the mouse stands in for this touch (desktop).</summary>
    public bool fromMouse;
}

public enum InputEventType { MouseDown, MouseUp, MouseMove, Scroll, KeyDown, KeyUp, Char, TouchDown, TouchMove, TouchUp, TouchCancel }

/// <summary>One input event, in the order it happened within the frame.</summary>
public struct InputEvent
{
    /// <summary>
    /// The frame clock's unscaled time (real seconds since the world started) at the frame step that
    /// first received the event; set by the world when it polls input.
    /// </summary>
    public double time;
    /// <summary>
    /// How many seconds before the frame's input poll the backend sampled the event; set by backends
    /// that sample several times between frames (the window backend), 0 when unknown.
    /// </summary>
    public double sampledBefore;
    /// <summary>The finer time of the event on the frame clock's scale: <see cref="time"/> minus <see cref="sampledBefore"/>.</summary>
    public readonly double pollTime => time - sampledBefore;
    public InputEventType type;
    public Vector2 position;
    public MouseButton button;
    public int fingerId;
    public Key key;
    public int codepoint;
    public Vector2 scroll;
    public bool fromMouse;

    public static InputEvent MouseDown(Vector2 p, MouseButton b = MouseButton.Left) => new() { type = InputEventType.MouseDown, position = p, button = b };
    public static InputEvent MouseUp(Vector2 p, MouseButton b = MouseButton.Left) => new() { type = InputEventType.MouseUp, position = p, button = b };
    public static InputEvent MouseMove(Vector2 p) => new() { type = InputEventType.MouseMove, position = p };
    public static InputEvent Wheel(Vector2 p, Vector2 delta) => new() { type = InputEventType.Scroll, position = p, scroll = delta };
    public static InputEvent KeyDown(Key k) => new() { type = InputEventType.KeyDown, key = k };
    public static InputEvent KeyUp(Key k) => new() { type = InputEventType.KeyUp, key = k };
    public static InputEvent Char(int codepoint) => new() { type = InputEventType.Char, codepoint = codepoint };
    public static InputEvent TouchDown(int finger, Vector2 p) => new() { type = InputEventType.TouchDown, fingerId = finger, position = p };
    public static InputEvent TouchMove(int finger, Vector2 p) => new() { type = InputEventType.TouchMove, fingerId = finger, position = p };
    public static InputEvent TouchUp(int finger, Vector2 p) => new() { type = InputEventType.TouchUp, fingerId = finger, position = p };
    public static InputEvent TouchCancel(int finger, Vector2 p) => new() { type = InputEventType.TouchCancel, fingerId = finger, position = p };
}

public enum PointerPhase { Down, Move, Up, Cancel }

/// <summary>
/// One raw pointer sample: a press, a move while pressed, or a release of the left mouse button or a
/// touch, with its screen position and times, as the backend delivered it (no drag threshold, no hit
/// test, no deferral: a press and release in one frame are two samples of that frame).
/// </summary>
public struct PointerSample
{
    /// <summary>-1 for the mouse, else the touch's finger id.</summary>
    public int pointerId;
    public PointerPhase phase;
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position;
    /// <summary>The frame clock's unscaled time of the frame step that delivered it (see <see cref="InputEvent.time"/>).</summary>
    public double time;
    /// <summary>The finer time at which the backend sampled it, on the same scale (see <see cref="InputEvent.pollTime"/>).</summary>
    public double pollTime;
    public readonly bool isMouse => pointerId < 0;
}

/// <summary>
/// Input of the current frame: the ordered events pushed by the backend, and the polled state derived
/// from them (touch slots with phases, mouse buttons, keys, typed text). A press and a release in the
/// same frame are both kept: the events list holds both, the button reads "down" and "up" in this
/// frame, and a touch that began and ended in one frame reports Began now and Ended next frame.
/// Every event carries the frame clock's time and the finer time the backend sampled it at;
/// <see cref="pointerSamples"/> is the raw pointer stream for components that trace strokes.
/// </summary>
public sealed class InputState
{
    readonly List<InputEvent> frameEvents = new();
    readonly List<InputEvent> deferred = new();
    readonly bool[] held = new bool[3], down = new bool[3], up = new bool[3];
    readonly HashSet<Key> keysHeld = new(), keysDown = new(), keysUp = new();
    readonly StringBuilder typed = new();
    readonly List<Touch> touchList = new();
    readonly Dictionary<int, Touch> active = new();
    readonly List<int> scratch = new();
    readonly HashSet<int> began = new();
    readonly List<PointerSample> samples = new();
    int deferredCount;
    bool rawMouseDown;

    /// <summary>On the desktop the left mouse button also drives touch slot 0.</summary>
    public bool mouseAsTouch;

    public IReadOnlyList<InputEvent> events => frameEvents;
    /// <summary>
    /// This frame's raw pointer samples in order: presses, moves while pressed and releases of the left
    /// mouse button (pointer -1) and of every touch (the mouse standing in for a touch is reported as the
    /// mouse only). Strokes start at the press: no drag threshold applies.
    /// </summary>
    public IReadOnlyList<PointerSample> pointerSamples => samples;
    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseDelta { get; private set; }
    public Vector2 scrollDelta { get; private set; }
    public string inputString => typed.ToString();
    public IReadOnlyList<Touch> touches => touchList;
    public int touchCount => touchList.Count;
    public Touch GetTouch(int i) => touchList[i];

    public bool GetMouseButton(MouseButton b) => held[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => down[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => up[(int)b];
    public bool GetKey(Key k) => keysHeld.Contains(k);
    public bool GetKeyDown(Key k) => keysDown.Contains(k);
    public bool GetKeyUp(Key k) => keysUp.Contains(k);
    public bool control => GetKey(Key.LeftControl) || GetKey(Key.RightControl);
    public bool shift => GetKey(Key.LeftShift) || GetKey(Key.RightShift);
    public bool alt => GetKey(Key.LeftAlt) || GetKey(Key.RightAlt);

    /// <summary>Called by the backend while polling.</summary>
    public void Push(InputEvent e) => frameEvents.Add(e);

    internal void BeginFrame()
    {
        frameEvents.Clear();
        frameEvents.AddRange(deferred);
        deferredCount = deferred.Count;
        deferred.Clear();
        samples.Clear();
        Array.Clear(down);
        Array.Clear(up);
        keysDown.Clear();
        keysUp.Clear();
        typed.Clear();
        scrollDelta = Vector2.Zero;
        mouseDelta = Vector2.Zero;
    }

    /// <summary>Ends the poll of a frame step whose clock reads <paramref name="now"/> (unscaled seconds).</summary>
    internal void EndPoll(double now)
    {
        // events deferred from the last frame keep the time they arrived at
        for (int i = deferredCount; i < frameEvents.Count; i++)
        {
            var e = frameEvents[i];
            e.time = now;
            frameEvents[i] = e;
        }
        CollectSamples();
        if (mouseAsTouch) AddMouseTouches();
        var lastMouse = mousePosition;
        foreach (var e in frameEvents)
        {
            switch (e.type)
            {
                case InputEventType.MouseDown:
                    mousePosition = e.position; held[(int)e.button] = true; down[(int)e.button] = true; break;
                case InputEventType.MouseUp:
                    mousePosition = e.position; held[(int)e.button] = false; up[(int)e.button] = true; break;
                case InputEventType.MouseMove:
                    mousePosition = e.position; break;
                case InputEventType.Scroll:
                    scrollDelta += e.scroll; break;
                case InputEventType.KeyDown:
                    keysHeld.Add(e.key); keysDown.Add(e.key); break;
                case InputEventType.KeyUp:
                    keysHeld.Remove(e.key); keysUp.Add(e.key); break;
                case InputEventType.Char:
                    typed.Append(char.ConvertFromUtf32(e.codepoint)); break;
            }
        }
        mouseDelta = mousePosition - lastMouse;
        UpdateTouches();
    }

    void CollectSamples()
    {
        for (int i = deferredCount; i < frameEvents.Count; i++)
        {
            var e = frameEvents[i];
            PointerPhase phase;
            int id = e.fingerId;
            switch (e.type)
            {
                case InputEventType.MouseDown when e.button == MouseButton.Left: phase = PointerPhase.Down; id = -1; rawMouseDown = true; break;
                case InputEventType.MouseMove when rawMouseDown: phase = PointerPhase.Move; id = -1; break;
                case InputEventType.MouseUp when e.button == MouseButton.Left && rawMouseDown: phase = PointerPhase.Up; id = -1; rawMouseDown = false; break;
                case InputEventType.TouchDown when !e.fromMouse: phase = PointerPhase.Down; break;
                case InputEventType.TouchMove when !e.fromMouse: phase = PointerPhase.Move; break;
                case InputEventType.TouchUp when !e.fromMouse: phase = PointerPhase.Up; break;
                case InputEventType.TouchCancel when !e.fromMouse: phase = PointerPhase.Cancel; break;
                default: continue;
            }
            samples.Add(new PointerSample { pointerId = id, phase = phase, position = e.position, time = e.time, pollTime = e.pollTime });
        }
    }

    void AddMouseTouches()
    {
        int n = frameEvents.Count;
        bool pressed = active.TryGetValue(0, out var t0) && t0.fromMouse;
        for (int i = 0; i < n; i++)
        {
            var e = frameEvents[i];
            if (e.type == InputEventType.MouseDown && e.button == MouseButton.Left) { frameEvents.Add(e with { type = InputEventType.TouchDown, fingerId = 0, fromMouse = true }); pressed = true; }
            else if (e.type == InputEventType.MouseMove && pressed) frameEvents.Add(e with { type = InputEventType.TouchMove, fingerId = 0, fromMouse = true });
            else if (e.type == InputEventType.MouseUp && e.button == MouseButton.Left) { frameEvents.Add(e with { type = InputEventType.TouchUp, fingerId = 0, fromMouse = true }); pressed = false; }
        }
    }

    void UpdateTouches()
    {
        // touches that ended last frame leave their slot now
        scratch.Clear();
        foreach (var (id, t) in active) if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) scratch.Add(id);
        foreach (var id in scratch) active.Remove(id);
        scratch.Clear();
        scratch.AddRange(active.Keys);
        foreach (var id in scratch)
        {
            var t = active[id];
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            active[id] = t;
        }
        began.Clear();
        foreach (var e in frameEvents)
        {
            switch (e.type)
            {
                case InputEventType.TouchDown:
                    active[e.fingerId] = new Touch { fingerId = e.fingerId, position = e.position, phase = TouchPhase.Began, fromMouse = e.fromMouse };
                    began.Add(e.fingerId);
                    break;
                case InputEventType.TouchMove when active.TryGetValue(e.fingerId, out var t):
                    if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { deferred.Add(e); break; }
                    t.deltaPosition += e.position - t.position;
                    t.position = e.position;
                    if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
                    active[e.fingerId] = t;
                    break;
                case InputEventType.TouchUp or InputEventType.TouchCancel when active.TryGetValue(e.fingerId, out var t):
                    if (began.Contains(e.fingerId) && t.phase == TouchPhase.Began)
                    {
                        // began in this frame: report the end in the next one, so neither phase is lost
                        deferred.Add(e);
                        break;
                    }
                    t.deltaPosition += e.position - t.position;
                    t.position = e.position;
                    t.phase = e.type == InputEventType.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                    active[e.fingerId] = t;
                    break;
            }
        }
        // deferred touch events must not be delivered twice: keep only non-touch events of this frame
        // in the list the interface reads; the deferred ones come back at the start of the next frame
        if (deferred.Count > 0 && frameEvents.Count > 0)
            for (int i = frameEvents.Count - 1; i >= 0; i--)
                if (IsTouch(frameEvents[i]) && deferred.Contains(frameEvents[i])) frameEvents.RemoveAt(i);
        touchList.Clear();
        foreach (var t in active.Values)
        {
            int at = touchList.Count;
            while (at > 0 && touchList[at - 1].fingerId > t.fingerId) at--;
            touchList.Insert(at, t);
        }
    }

    static bool IsTouch(InputEvent e) => e.type is InputEventType.TouchDown or InputEventType.TouchMove or InputEventType.TouchUp or InputEventType.TouchCancel;
}
