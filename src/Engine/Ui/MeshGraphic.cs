using System.Numerics;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Vertices and triangles in an element's local space, filled by a mesh graphic.</summary>
public sealed class MeshBuffer
{
    Vertex[] verts = new Vertex[16];
    int[] tris = new int[24];
    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    public ReadOnlySpan<Vertex> vertices => verts.AsSpan(0, vertexCount);
    public ReadOnlySpan<int> indices => tris.AsSpan(0, indexCount);

    public void Clear()
    {
        vertexCount = 0;
        indexCount = 0;
    }

    /// <summary>Adds a vertex (local position, final colour, texture coordinate); returns its index.</summary>
    public int AddVertex(Vector2 position, Color color, Vector2 uv = default)
    {
        if (vertexCount == verts.Length) Array.Resize(ref verts, verts.Length * 2);
        verts[vertexCount] = new Vertex(position, uv, color);
        return vertexCount++;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            throw new ArgumentOutOfRangeException(nameof(a), "triangle index beyond the vertices added");
        if (indexCount + 3 > tris.Length) Array.Resize(ref tris, tris.Length * 2);
        tris[indexCount++] = a;
        tris[indexCount++] = b;
        tris[indexCount++] = c;
    }
}

/// <summary>
/// A graphic that supplies its own geometry: a subclass overrides <see cref="OnPopulateMesh"/>, or a
/// delegate fills the buffer. The mesh is rebuilt when marked dirty or when the rectangle changes;
/// vertex colours are final (the opacity groups' alpha still multiplies in).
/// </summary>
public class MeshGraphic : Graphic
{
    public ITexture? texture;
    /// <summary>Fills the (cleared) buffer when no subclass does.</summary>
    public Action<MeshBuffer, MeshGraphic>? populateDelegate;

    readonly MeshBuffer mesh = new();
    Vertex[] screen = new Vertex[16];
    bool dirty = true;
    Rect builtFor;

    public MeshBuffer currentMesh => mesh;

    /// <summary>Asks for the mesh to be rebuilt before the next draw.</summary>
    public override void SetVerticesDirty() => dirty = true;

    /// <summary>Fills the buffer, already cleared, in local space.</summary>
    protected virtual void OnPopulateMesh(MeshBuffer buffer) => populateDelegate?.Invoke(buffer, this);

    /// <summary>Rebuilds the mesh now for a rectangle (also used by tests and callers that read it).</summary>
    public void Rebuild(Rect rect)
    {
        mesh.Clear();
        builtFor = rect;
        dirty = false;
        OnPopulateMesh(mesh);
    }

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        if (dirty || ctx.rect != builtFor) Rebuild(ctx.rect);
        int n = mesh.vertexCount;
        if (n == 0 || mesh.indexCount == 0) return;
        if (screen.Length < n) Array.Resize(ref screen, Math.Max(n, screen.Length * 2));
        var src = mesh.vertices;
        for (int i = 0; i < n; i++)
        {
            var v = src[i];
            screen[i] = new Vertex(ctx.ToScreen(v.position), v.uv, new Color(v.color.r, v.color.g, v.color.b, v.color.a * ctx.alpha));
        }
        list.AddTriangles(texture, screen.AsSpan(0, n), mesh.indices, sceneObject);
    }
}
