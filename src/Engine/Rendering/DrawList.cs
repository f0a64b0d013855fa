using System.Numerics;
using Engine.Media;

namespace Engine.Rendering;

public struct Vertex
{
    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 position;
    /// <summary>Texture coordinates, (0,0) at the texture's top-left.</summary>
    public Vector2 uv;
    public Color color;

    public Vertex(Vector2 position, Vector2 uv, Color color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }
}

public enum DrawCommandType { Triangles, Text, PushClip, PopClip }

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2 }

/// <summary>A run of text on one line, drawn with one font, style, size and colour.</summary>
public struct TextRun
{
    public string text;
    public int start;
    public int length;
    public Font font;
    public FontStyle style;
    public float size;
    /// <summary>Top-left corner of the run's line box, screen pixels, y up.</summary>
    public Vector2 topLeft;
    public Color color;
}

public struct DrawCommand
{
    public DrawCommandType type;
    /// <summary>Texture of a triangle batch; null draws untextured (plain colour).</summary>
    public ITexture? texture;
    public int firstIndex;
    public int indexCount;
    public TextRun text;
    /// <summary>Clip rectangle of PushClip, in screen pixels, already intersected with the enclosing clip.</summary>
    public Rect clip;
    /// <summary>The object whose graphic produced the command (for tests and debugging).</summary>
    public SceneObject? source;
}

/// <summary>
/// What a frame draws, in order: triangle batches, text runs and clip pushes and pops. Built by the
/// interface system each frame step, submitted by the window backend, inspected by tests. The buffers
/// are reused from frame to frame so that a steady frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    public readonly List<DrawCommand> commands = new();
    Vertex[] vertexBuffer = new Vertex[1024];
    int[] indexBuffer = new int[1536];
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }
    readonly Stack<Rect> clipStack = new();

    public ReadOnlySpan<Vertex> vertices => vertexBuffer.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => indexBuffer.AsSpan(0, indexCount);
    public Vertex[] rawVertices => vertexBuffer;
    public int[] rawIndices => indexBuffer;

    public void Clear()
    {
        commands.Clear();
        vertexCount = 0;
        indexCount = 0;
        clipStack.Clear();
    }

    /// <summary>The current clip (infinite when none).</summary>
    public Rect? currentClip => clipStack.Count > 0 ? clipStack.Peek() : null;

    /// <summary>Adds triangles; indices are relative to the given vertices.</summary>
    public void AddTriangles(ITexture? texture, ReadOnlySpan<Vertex> verts, ReadOnlySpan<int> idx, SceneObject? source = null)
    {
        if (verts.Length == 0 || idx.Length == 0) return;
        EnsureVertices(verts.Length);
        EnsureIndices(idx.Length);
        int baseVertex = vertexCount;
        verts.CopyTo(vertexBuffer.AsSpan(vertexCount));
        vertexCount += verts.Length;
        int first = indexCount;
        for (int i = 0; i < idx.Length; i++) indexBuffer[indexCount++] = baseVertex + idx[i];
        // merge with the previous batch when it uses the same texture
        if (commands.Count > 0)
        {
            var last = commands[^1];
            if (last.type == DrawCommandType.Triangles && ReferenceEquals(last.texture, texture) && ReferenceEquals(last.source, source)
                && last.firstIndex + last.indexCount == first)
            {
                last.indexCount += idx.Length;
                commands[^1] = last;
                return;
            }
        }
        commands.Add(new DrawCommand { type = DrawCommandType.Triangles, texture = texture, firstIndex = first, indexCount = idx.Length, source = source });
    }

    static readonly int[] quadIndices = { 0, 1, 2, 0, 2, 3 };

    /// <summary>Adds a quad given its four corners (bottom-left, top-left, top-right, bottom-right).</summary>
    public void AddQuad(ITexture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvMin, Vector2 uvMax, Color color, SceneObject? source = null)
    {
        Span<Vertex> v = stackalloc Vertex[4];
        v[0] = new Vertex(bl, new Vector2(uvMin.X, uvMax.Y), color);
        v[1] = new Vertex(tl, new Vector2(uvMin.X, uvMin.Y), color);
        v[2] = new Vertex(tr, new Vector2(uvMax.X, uvMin.Y), color);
        v[3] = new Vertex(br, new Vector2(uvMax.X, uvMax.Y), color);
        AddTriangles(texture, v, quadIndices, source);
    }

    public void AddRect(Rect r, Color color, SceneObject? source = null) =>
        AddQuad(null, r.min, new Vector2(r.x, r.yMax), r.max, new Vector2(r.xMax, r.y), Vector2.Zero, Vector2.One, color, source);

    public void AddText(in TextRun run, SceneObject? source = null)
    {
        if (run.length <= 0 || run.color.a <= 0) return;
        commands.Add(new DrawCommand { type = DrawCommandType.Text, text = run, source = source });
    }

    /// <summary>Starts clipping to a rectangle intersected with the current clip.</summary>
    public void PushClip(Rect r, SceneObject? source = null)
    {
        var clip = clipStack.Count > 0 ? clipStack.Peek().Intersect(r) : r;
        clipStack.Push(clip);
        commands.Add(new DrawCommand { type = DrawCommandType.PushClip, clip = clip, source = source });
    }

    /// <summary>Ends the innermost clip; the enclosing clip applies again.</summary>
    public void PopClip()
    {
        if (clipStack.Count == 0) throw new InvalidOperationException("PopClip without PushClip");
        clipStack.Pop();
        var restored = clipStack.Count > 0 ? clipStack.Peek() : default;
        commands.Add(new DrawCommand { type = DrawCommandType.PopClip, clip = restored });
    }

    void EnsureVertices(int more)
    {
        if (vertexCount + more <= vertexBuffer.Length) return;
        Array.Resize(ref vertexBuffer, Math.Max(vertexBuffer.Length * 2, vertexCount + more));
    }

    void EnsureIndices(int more)
    {
        if (indexCount + more <= indexBuffer.Length) return;
        Array.Resize(ref indexBuffer, Math.Max(indexBuffer.Length * 2, indexCount + more));
    }

    /// <summary>All the text drawn, run by run, for assertions.</summary>
    public IEnumerable<string> Texts()
    {
        foreach (var c in commands)
            if (c.type == DrawCommandType.Text) yield return c.text.text.Substring(c.text.start, c.text.length);
    }
}
