using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The framework's generic code over the engine's value types that the window's first frame runs: the
/// font caches' and the input's collections, their comparers, the vertex spans and the draw command
/// lists. The ahead-of-time compiled framework holds none of these instantiations, so each is compiled
/// at its first call, on the frame thread while the first frame waits. <see cref="Compile"/> makes
/// those first calls on another thread while the window opens; it touches no window, file or native
/// state. A type missing from here is compiled when first used, as before.
/// </summary>
public static class FirstFrameGenerics
{
    public static void Compile()
    {
        // the fonts: file metrics by file, atlases by file and pixel size, resolved faces by font and style
        var metrics = new Dictionary<string, FontFileMetrics>();
        metrics.TryAdd("", FontFileMetrics.fallback);
        metrics[""] = FontFileMetrics.fallback;
        _ = metrics.TryGetValue("", out _);
        var atlases = new Dictionary<(string file, int px), object> { [("", 1)] = metrics };
        _ = atlases.TryGetValue(("", 1), out _);
        _ = atlases.ContainsKey(("", 1));
        foreach (var (key, atlas) in atlases) _ = (key, atlas);
        _ = atlases.Count;
        _ = atlases.Remove(("", 1), out _);
        var faces = new Dictionary<(Engine.Rendering.Font, FontStyle), (string file, bool bold, bool italic)>();
        _ = faces.TryGetValue((new Engine.Rendering.Font("", ""), FontStyle.Normal), out _);
        var face = ((object)"", FontStyle.Bold);
        _ = EqualityComparer<(object, FontStyle)>.Default.Equals(face, face);
        _ = EqualityComparer<(object, FontStyle)>.Default.GetHashCode(face);

        // the input: the engine's keys and touches, Raylib's keys of a poll
        _ = new HashSet<Key>().Contains(Key.F12);
        _ = new Dictionary<int, Touch>().TryGetValue(0, out _);
        _ = new Dictionary<int, Vector2>().TryGetValue(0, out _);
        var held = new HashSet<KeyboardKey>();
        _ = held.Contains(KeyboardKey.F12);
        foreach (var k in held) _ = k;
        var polled = new List<KeyboardKey>();
        polled.Clear();
        foreach (var k in (IEnumerable<KeyboardKey>)polled) _ = k;
        var ordered = new List<(bool isChar, int value)>();
        ordered.Clear();
        foreach (var e in ordered) _ = e;
        new List<long>().Clear();

        // the renderer: vertex spans, the frame's commands and the clip stack
        var vertices = new Vertex[3];
        Span<Vertex> all = vertices;
        _ = all.Length + vertices.AsSpan(0, 1).Length;
        var commands = new List<DrawCommand> { default };
        commands.CopyTo(new DrawCommand[1]);
        _ = commands[0];
        _ = new Stack<Rect>().Count;
    }
}
