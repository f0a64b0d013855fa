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

    public void Submit(DrawList list, ScreenSpace space)
    {
        Rlgl.DrawRenderBatchActive();
        // the interface's meshes come in either winding
        Rlgl.DisableBackfaceCulling();
        clips.Clear();
        var verts = list.rawVertices;
        var idx = list.rawIndices;
        foreach (var cmd in list.commands)
        {
            switch (cmd.type)
            {
                case DrawCommandType.Triangles:
                    DrawTriangles(cmd.texture, verts, idx, cmd.firstIndex, cmd.indexCount, space);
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
