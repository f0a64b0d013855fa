using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Submits a frame's draw list through rlgl: triangle batches with their texture, text runs, and clip
/// rectangles. Raylib's scissor replaces the previous one, so the renderer keeps its own stack and sets
/// the intersection of all enclosing clips; pending batches are flushed before every scissor change.
/// </summary>
public sealed class DrawListRenderer
{
    /// <summary>Indices sent between checks of the rlgl batch's room (a multiple of 3).</summary>
    const int Chunk = 3 * 1024;

    readonly Stack<Rect> clips = new();
    readonly RaylibFonts fonts;

    public DrawListRenderer(RaylibFonts fonts) => this.fonts = fonts;

    /// <param name="skipFirstIndices">Indices of the first triangle batch left out (a background drawn as the clear colour).</param>
    public void Submit(DrawList list, ScreenSpace space, int skipFirstIndices = 0)
    {
        Rlgl.DrawRenderBatchActive();
        // the interface's meshes come in either winding
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        var verts = list.rawVertices;
        var idx = list.rawIndices;
        for (int c = 0; c < list.commands.Count; c++)
        {
            var cmd = list.commands[c];
            switch (cmd.type)
            {
                case DrawCommandType.Triangles:
                    int skip = c == 0 ? skipFirstIndices : 0;
                    DrawTriangles(cmd.texture, verts, idx, cmd.firstIndex + skip, cmd.indexCount - skip, space);
                    break;
                case DrawCommandType.Text:
                    fonts.Draw(cmd.text, space);
                    break;
                case DrawCommandType.PushClip:
                    clips.Push(clips.Count > 0 ? clips.Peek().Intersect(cmd.clip) : cmd.clip);
                    ApplyScissor(space);
                    break;
                case DrawCommandType.PopClip:
                    if (clips.Count > 0) clips.Pop();
                    ApplyScissor(space);
                    break;
            }
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            ApplyScissor(space);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The colour of an opaque plain quad over the whole window that the list draws first (its first two
    /// triangles), or null. Such a quad paints exactly what clearing to its colour does, for less: the
    /// backend clears to it and leaves out its six indices. Colours compare as the 8-bit values drawn.
    /// </summary>
    public static Engine.Rendering.Color? OpaqueBackground(DrawList list, System.Numerics.Vector2 screen)
    {
        if (list.commands.Count == 0) return null;
        var first = list.commands[0];
        if (first.type != DrawCommandType.Triangles || first.texture != null || first.indexCount < 6) return null;
        var idx = list.indices.Slice(first.firstIndex, 6);
        var verts = list.vertices;
        var c = verts[idx[0]].color;
        if ((byte)(c.a * 255) != 255) return null;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 6; i++)
        {
            if ((uint)idx[i] >= (uint)verts.Length) return null;
            var v = verts[idx[i]];
            if (!SameByte(v.color.r, c.r) || !SameByte(v.color.g, c.g) || !SameByte(v.color.b, c.b) || !SameByte(v.color.a, c.a)) return null;
            minX = MathF.Min(minX, v.position.X); maxX = MathF.Max(maxX, v.position.X);
            minY = MathF.Min(minY, v.position.Y); maxY = MathF.Max(maxY, v.position.Y);
        }
        if (minX > 0 || minY > 0 || maxX < screen.X || maxY < screen.Y) return null;
        // two triangles over the rectangle of their extent: each has three different corners of it and
        // they share one diagonal, so together they hold the four corners
        Span<int> tris = stackalloc int[2];
        for (int t = 0; t < 2; t++)
        {
            int tri = 0;
            for (int k = 0; k < 3; k++)
            {
                var p = verts[idx[t * 3 + k]].position;
                bool atX = p.X == minX || p.X == maxX, atY = p.Y == minY || p.Y == maxY;
                if (!atX || !atY) return null;
                tri |= 1 << ((p.X == maxX ? 1 : 0) | (p.Y == maxY ? 2 : 0));
            }
            if (System.Numerics.BitOperations.PopCount((uint)tri) != 3) return null;
            tris[t] = tri;
        }
        // corners are numbered bottom-left 0, bottom-right 1, top-left 2, top-right 3
        int shared = tris[0] & tris[1];
        return (tris[0] | tris[1]) == 0b1111 && (shared == 0b1001 || shared == 0b0110) ? c : null;
    }

    static bool SameByte(float a, float b) => (byte)(a * 255) == (byte)(b * 255);

    void ApplyScissor(ScreenSpace space)
    {
        Rlgl.DrawRenderBatchActive();
        if (clips.Count == 0)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        var (x, y, w, h) = space.ToWindow(clips.Peek());
        int x0 = (int)MathF.Round(x), y0 = (int)MathF.Round(y);
        int x1 = (int)MathF.Round(x + w), y1 = (int)MathF.Round(y + h);
        Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    static void DrawTriangles(Engine.Media.ITexture? texture, Vertex[] verts, int[] idx, int first, int count, ScreenSpace space)
    {
        uint id = texture is RaylibTexture rt ? rt.texture.Id : Rlgl.GetTextureIdDefault();
        count -= count % 3;
        for (int start = first; start < first + count; start += Chunk)
        {
            int n = Math.Min(Chunk, first + count - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            // rlgl keeps a texture only within its quad mode (a mode change resets it to the default
            // texture), so each triangle goes as a quad whose last corner repeats, as Raylib's own shapes do
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < start + n; i += 3)
            {
                Corner(in verts[idx[i]], space);
                Corner(in verts[idx[i + 1]], space);
                Corner(in verts[idx[i + 2]], space);
                Corner(in verts[idx[i + 2]], space);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void Corner(in Vertex v, ScreenSpace space)
    {
        var p = space.Flip(v.position);
        Rlgl.Color4f(v.color.r, v.color.g, v.color.b, v.color.a);
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
