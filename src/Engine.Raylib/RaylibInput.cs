using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using EMouse = Engine.Input.MouseButton;
using RMouse = Raylib_cs.MouseButton;

namespace Engine.Raylib;

/// <summary>
/// Reads Raylib's input state after every poll of the window's events and turns it into ordered input
/// events. Raylib keeps only the state of the latest poll and empties its key and character queues at
/// each one, so the backend polls several times between frames (see <see cref="RaylibBackend.WaitForNextFrame"/>)
/// and samples after each poll: a press and a release that fall into one frame both reach the world.
/// Each event remembers when its poll was sampled, so that the world learns how long before the frame's
/// input poll it happened (<see cref="InputEvent.sampledBefore"/>).
/// </summary>
public sealed class RaylibInputSampler
{
    static readonly (KeyboardKey raylib, Key key)[] keyMap = BuildKeyMap();
    static readonly KeyboardKey[] repeatable =
    {
        KeyboardKey.Backspace, KeyboardKey.Delete, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down,
        KeyboardKey.PageUp, KeyboardKey.PageDown, KeyboardKey.Tab, KeyboardKey.Enter, KeyboardKey.Space,
    };
    static readonly Dictionary<KeyboardKey, Key> keyOf = keyMap.ToDictionary(m => m.raylib, m => m.key);

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        // the engine's keys carry the same names as Raylib's; the keypad's Enter is Enter too
        var list = new List<(KeyboardKey, Key)>();
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None && Enum.TryParse<KeyboardKey>(k.ToString(), out var rk)) list.Add((rk, k));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        return list.ToArray();
    }

    /// <summary>The engine key for a Raylib key, or None.</summary>
    public static Key Map(KeyboardKey k) => keyOf.TryGetValue(k, out var key) ? key : Key.None;

    readonly List<InputEvent> pending = new();
    readonly List<long> sampledAt = new(); // Stopwatch timestamps, one per pending event
    readonly HashSet<KeyboardKey> held = new();
    readonly bool[] buttonHeld = new bool[3];
    readonly TouchTracker touches = new();
    Vector2 lastMouse = new(float.NaN, float.NaN);

    /// <summary>Whether touch points are read. Off on the desktop, where Raylib's touch points only echo the mouse.</summary>
    public bool readTouches;

    /// <summary>Reads the state left by the latest poll; call once after each poll.</summary>
    public void Sample(ScreenSpace space)
    {
        var mouse = space.Flip(Raylib_cs.Raylib.GetMousePosition());
        if (mouse != lastMouse)
        {
            if (!float.IsNaN(lastMouse.X)) pending.Add(InputEvent.MouseMove(mouse));
            lastMouse = mouse;
        }
        for (int b = 0; b < 3; b++)
        {
            var rb = (RMouse)b;
            bool down = Raylib_cs.Raylib.IsMouseButtonDown(rb);
            if (Raylib_cs.Raylib.IsMouseButtonPressed(rb) || (down && !buttonHeld[b]))
            {
                if (!buttonHeld[b]) pending.Add(InputEvent.MouseDown(mouse, (EMouse)b));
                buttonHeld[b] = true;
            }
            if (Raylib_cs.Raylib.IsMouseButtonReleased(rb) || (!down && buttonHeld[b]))
            {
                if (buttonHeld[b]) pending.Add(InputEvent.MouseUp(mouse, (EMouse)b));
                buttonHeld[b] = false;
            }
        }
        var wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) pending.Add(InputEvent.Wheel(mouse, wheel));

        // Raylib queues typed characters and pressed keys apart, without times: when both come in one poll
        // (a slow frame, type-ahead), the characters go first, so that text typed before Enter or Tab
        // reaches the field before the key that leaves it
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            pending.Add(InputEvent.Char(c));
        // keys pressed since the poll, in order; then repeats of held editing keys
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)k;
            var key = Map(rk);
            if (key == Key.None) continue;
            // pressed again while held: it was released in between, within this poll
            if (!held.Add(rk)) pending.Add(InputEvent.KeyUp(key));
            pending.Add(InputEvent.KeyDown(key));
        }
        foreach (var rk in repeatable)
            if (held.Contains(rk) && Raylib_cs.Raylib.IsKeyPressedRepeat(rk)) pending.Add(InputEvent.KeyDown(Map(rk)));
        // releases, including keys pressed and released within one poll (pressed, yet no longer down)
        foreach (var (rk, key) in keyMap)
        {
            if (!held.Contains(rk)) continue;
            if (Raylib_cs.Raylib.IsKeyReleased(rk) || !Raylib_cs.Raylib.IsKeyDown(rk))
            {
                held.Remove(rk);
                pending.Add(InputEvent.KeyUp(key));
            }
        }

        if (readTouches)
        {
            int n = Raylib_cs.Raylib.GetTouchPointCount();
            Span<(int id, Vector2 position)> points = stackalloc (int, Vector2)[Math.Min(n, 10)];
            for (int i = 0; i < points.Length; i++)
                points[i] = (Raylib_cs.Raylib.GetTouchPointId(i), space.Flip(Raylib_cs.Raylib.GetTouchPosition(i)));
            touches.Update(points, pending);
        }
        long stamp = Stopwatch.GetTimestamp();
        while (sampledAt.Count < pending.Count) sampledAt.Add(stamp);
    }

    /// <summary>Pushes the events sampled since the last call; returns how many.</summary>
    public int Drain(InputState input)
    {
        int n = pending.Count;
        long now = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            var e = pending[i];
            e.sampledBefore = Math.Max(0, (now - sampledAt[i]) / (double)Stopwatch.Frequency);
            input.Push(e);
        }
        pending.Clear();
        sampledAt.Clear();
        return n;
    }
}

/// <summary>Turns successive sets of touch points (id and position) into down, move and up events.</summary>
public sealed class TouchTracker
{
    readonly Dictionary<int, Vector2> active = new();
    readonly List<int> gone = new();

    public void Update(ReadOnlySpan<(int id, Vector2 position)> points, List<InputEvent> output)
    {
        gone.Clear();
        foreach (var id in active.Keys)
        {
            bool present = false;
            foreach (var p in points) if (p.id == id) { present = true; break; }
            if (!present) gone.Add(id);
        }
        foreach (var id in gone)
        {
            output.Add(InputEvent.TouchUp(id, active[id]));
            active.Remove(id);
        }
        foreach (var (id, pos) in points)
        {
            if (!active.TryGetValue(id, out var was)) output.Add(InputEvent.TouchDown(id, pos));
            else if (was != pos) output.Add(InputEvent.TouchMove(id, pos));
            active[id] = pos;
        }
    }
}
