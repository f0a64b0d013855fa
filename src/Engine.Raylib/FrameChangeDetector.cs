using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// Tells whether a frame's draw list draws anything different from the one drawn last: the vertices
/// and indices compared byte for byte, the commands field by field (the texture and font by identity,
/// the text by its characters). A caret that blinks, a transition, a moving picture or a new texture
/// all change the list, so only a truly still frame compares equal. The copy of the last list is kept
/// in buffers reused from frame to frame.
/// </summary>
public sealed class FrameChangeDetector
{
    Vertex[] vertices = Array.Empty<Vertex>();
    int[] indices = Array.Empty<int>();
    DrawCommand[] commands = Array.Empty<DrawCommand>();
    int vertexCount, indexCount, commandCount;
    bool any;

    /// <summary>True when the list differs from the one given last (always for the first); the list is then remembered.</summary>
    public bool Changed(DrawList list)
    {
        if (any && Same(list)) return false;
        Remember(list);
        return true;
    }

    /// <summary>Forgets the last list, so that the next one counts as changed.</summary>
    public void Reset() => any = false;

    bool Same(DrawList list)
    {
        if (list.vertexCount != vertexCount || list.indexCount != indexCount || list.commands.Count != commandCount) return false;
        if (!MemoryMarshal.AsBytes(list.vertices).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)))) return false;
        if (!list.indices.SequenceEqual(indices.AsSpan(0, indexCount))) return false;
        var now = CollectionsMarshal.AsSpan(list.commands);
        for (int i = 0; i < now.Length; i++)
            if (!SameCommand(in now[i], in commands[i])) return false;
        return true;
    }

    static bool SameCommand(in DrawCommand a, in DrawCommand b)
    {
        if (a.type != b.type) return false;
        switch (a.type)
        {
            case DrawCommandType.Triangles:
                return ReferenceEquals(a.texture, b.texture) && a.firstIndex == b.firstIndex && a.indexCount == b.indexCount;
            case DrawCommandType.Text:
                ref readonly var x = ref a.text;
                ref readonly var y = ref b.text;
                return ReferenceEquals(x.font, y.font) && x.style == y.style && x.size.Equals(y.size) && x.topLeft.Equals(y.topLeft)
                    && x.color.Equals(y.color) && x.length == y.length
                    && x.text.AsSpan(x.start, x.length).SequenceEqual(y.text.AsSpan(y.start, y.length));
            default:
                return a.clip.Equals(b.clip);
        }
    }

    void Remember(DrawList list)
    {
        any = true;
        if (vertices.Length < list.vertexCount) vertices = new Vertex[list.vertexCount * 2];
        if (indices.Length < list.indexCount) indices = new int[list.indexCount * 2];
        if (commands.Length < list.commands.Count) commands = new DrawCommand[list.commands.Count * 2];
        list.vertices.CopyTo(vertices);
        list.indices.CopyTo(indices);
        list.commands.CopyTo(commands);
        vertexCount = list.vertexCount;
        indexCount = list.indexCount;
        commandCount = list.commands.Count;
        // the source objects are not drawn: do not keep them alive through the copy
        for (int i = 0; i < commandCount; i++) commands[i].source = null;
    }
}
