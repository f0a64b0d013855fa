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
    readonly List<KeyboardKey> keysOfPoll = new();
    readonly List<int> charsOfPoll = new();
    readonly List<(bool isChar, int value)> ordered = new();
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

        // Raylib queues typed characters and pressed keys apart, without times: put them back in the
        // order they were typed, so that a character typed after Tab or Enter reaches the next field
        keysOfPoll.Clear();
        charsOfPoll.Clear();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed()) charsOfPoll.Add(c);
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed()) keysOfPoll.Add((KeyboardKey)k);
        bool modifierHeld = false;
        foreach (var rk in held) modifierHeld |= KeyCharOrder.StopsTyping(rk);
        KeyCharOrder.Merge(keysOfPoll, charsOfPoll, modifierHeld, ordered);
        foreach (var (isChar, value) in ordered)
        {
            if (isChar)
            {
                pending.Add(InputEvent.Char(value));
                continue;
            }
            var rk = (KeyboardKey)value;
            var key = Map(rk);
            if (key == Key.None) continue;
            // pressed again while held: it was released in between, within this poll
            if (!held.Add(rk)) pending.Add(InputEvent.KeyUp(key));
            pending.Add(InputEvent.KeyDown(key));
        }
        // then repeats of held editing keys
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

/// <summary>
/// Puts one poll's pressed keys and typed characters back in the order they were typed. Raylib keeps
/// them in two queues without times. A key that types (letters, digits, punctuation, space, the
/// keypad's digits and signs) gives its character right after its press, unless Control or the left
/// Alt is held (then it is a shortcut and types nothing), so each such key takes the next character
/// of the queue; other keys (Tab, Enter, arrows, modifiers) take none. The poll does not tell when a
/// modifier was let go: under one, a key counts as typing only when the characters left are enough
/// for every typing key left. Characters no key press
/// accounts for (key repeats, characters composed by the input method) stay with the typing: after
/// the last key that typed, or before every key when none did.
/// </summary>
public static class KeyCharOrder
{
    /// <summary>Whether a key types a character when pressed alone or with Shift (the right Alt types too, as AltGr).</summary>
    public static bool Types(KeyboardKey key)
    {
        int c = (int)key;
        return c == 32 || c == 39 || (c >= 44 && c <= 57) || c == 59 || c == 61 || (c >= 65 && c <= 93) || c == 96
            || c == 161 || c == 162 || (c >= (int)KeyboardKey.Kp0 && c <= (int)KeyboardKey.KpEqual && key != KeyboardKey.KpEnter);
    }

    /// <summary>Modifiers under which a key types nothing.</summary>
    public static bool StopsTyping(KeyboardKey key) => key is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftAlt;

    /// <param name="keys">The poll's pressed keys, in order.</param>
    /// <param name="chars">The poll's typed characters, in order.</param>
    /// <param name="modifierHeld">Whether Control or the left Alt was held when the poll began.</param>
    /// <param name="output">Cleared, then filled with the keys and characters in typing order.</param>
    public static void Merge(IReadOnlyList<KeyboardKey> keys, IReadOnlyList<int> chars, bool modifierHeld, List<(bool isChar, int value)> output)
    {
        output.Clear();
        int next = 0;
        int afterTyping = 0; // where characters no key accounts for go
        bool modifier = modifierHeld;
        int typingLeft = 0;
        foreach (var key in keys)
            if (Types(key)) typingLeft++;
        foreach (var key in keys)
        {
            output.Add((false, (int)key));
            if (StopsTyping(key)) modifier = true;
            if (!Types(key)) continue;
            // under a modifier the key is a shortcut, unless the characters left are enough for every
            // typing key left: then the modifier was let go within the poll and this key typed too
            bool typed = !modifier || chars.Count - next >= typingLeft;
            typingLeft--;
            if (!typed || next >= chars.Count) continue;
            output.Add((true, chars[next++]));
            afterTyping = output.Count;
        }
        for (int i = next; i < chars.Count; i++) output.Insert(afterTyping++, (true, chars[i]));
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
