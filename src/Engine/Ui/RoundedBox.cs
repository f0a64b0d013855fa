using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A filled rectangle with rounded corners and an optional border, drawn as triangles with a one-pixel
/// soft edge so that the curve reads smooth without multisampling. The fill is <see cref="Graphic.color"/>
/// (a fill of alpha 0 draws the border alone). Hits follow the rounded shape.
/// </summary>
public class RoundedBox : Graphic
{
    /// <summary>Corner radius in local units; clamped to half the shorter side.</summary>
    public float cornerRadius = 8;
    /// <summary>Border width in local units; 0 draws no border.</summary>
    public float borderWidth;
    public Color borderColor = Color.black;
    /// <summary>Points per quarter circle (more for large radii).</summary>
    public int cornerSegments = 6;

    const int MaxSegments = 24;

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        var r = ctx.rect;
        if (r.width <= 0 || r.height <= 0) return;
        var fill = TintedColor(ctx);
        var border = new Color(borderColor.r, borderColor.g, borderColor.b, borderColor.a * ctx.alpha);
        bool hasBorder = borderWidth > 0 && border.a > 0;
        if (fill.a <= 0 && !hasBorder) return;

        float scale = ctx.scale;
        float feather = scale > 0 ? 1f / scale : 1f;
        float radius = Math.Clamp(cornerRadius, 0, MathF.Min(r.width, r.height) / 2);
        int seg = Math.Clamp(cornerSegments + (int)(radius * scale / 12), 1, MaxSegments);
        int n = 4 * (seg + 1);
        Span<Vector2> dirs = stackalloc Vector2[n];
        Span<Vector2> centers = stackalloc Vector2[n];
        Outline(r, radius, seg, dirs, centers);

        // rings from the inside out: fill body, [border], soft edge to transparent
        float bw = hasBorder ? MathF.Min(borderWidth, MathF.Min(r.width, r.height) / 2) : 0;
        var outerColor = hasBorder ? border : fill;
        var transparent = new Color(outerColor.r, outerColor.g, outerColor.b, 0);
        float edge = radius; // distance of the outline from the corner centres
        // inner fill: a fan up to the border's inner edge (or the soft edge)
        float fillTo = edge - bw - (hasBorder ? 0 : feather * 0.5f);
        if (fill.a > 0) Fan(list, ctx, r.center, centers, dirs, fillTo, fill);
        if (hasBorder)
        {
            if (fill.a > 0) Ring(list, ctx, centers, dirs, fillTo - feather * 0.5f, fillTo + feather * 0.5f, fill, border);
            Ring(list, ctx, centers, dirs, fillTo + (fill.a > 0 ? feather * 0.5f : 0), edge - feather * 0.5f, border, border);
        }
        Ring(list, ctx, centers, dirs, edge - feather * 0.5f, edge + feather * 0.5f, outerColor, transparent);
    }

    /// <summary>
    /// The outline's points as a corner centre plus a unit direction, clockwise in y-up space from the
    /// top-right corner, so that a point at distance d is <c>center + dir * d</c>.
    /// </summary>
    static void Outline(in Rect r, float radius, int seg, Span<Vector2> dirs, Span<Vector2> centers)
    {
        var cornerCenters = new[]
        {
            new Vector2(r.xMax - radius, r.yMax - radius),
            new Vector2(r.xMax - radius, r.y + radius),
            new Vector2(r.x + radius, r.y + radius),
            new Vector2(r.x + radius, r.yMax - radius),
        };
        int k = 0;
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = MathF.PI / 2 - c * MathF.PI / 2 - i * (MathF.PI / 2) / seg;
                dirs[k] = new Vector2(MathF.Cos(a), MathF.Sin(a));
                centers[k] = cornerCenters[c];
                k++;
            }
        }
    }

    static Vector2 At(ReadOnlySpan<Vector2> centers, ReadOnlySpan<Vector2> dirs, int i, float d) => centers[i] + dirs[i] * d;

    void Fan(DrawList list, in DrawContext ctx, Vector2 center, ReadOnlySpan<Vector2> centers, ReadOnlySpan<Vector2> dirs, float d, Color col)
    {
        int n = dirs.Length;
        Span<Vertex> v = stackalloc Vertex[n + 1];
        Span<int> idx = stackalloc int[n * 3];
        v[0] = new Vertex(ctx.ToScreen(center), Vector2.Zero, col);
        for (int i = 0; i < n; i++) v[i + 1] = new Vertex(ctx.ToScreen(Inset(centers[i], dirs[i], d, center)), Vector2.Zero, col);
        int t = 0;
        for (int i = 0; i < n; i++)
        {
            idx[t++] = 0;
            idx[t++] = 1 + i;
            idx[t++] = 1 + (i + 1) % n;
        }
        list.AddTriangles(null, v, idx, sceneObject);
    }

    /// <summary>
    /// A point of the outline moved inwards until its distance from the corner centre is d: past the
    /// centre (d below 0) the corner stays square, so insets of thin boxes keep straight edges.
    /// </summary>
    static Vector2 Inset(Vector2 cornerCenter, Vector2 dir, float d, Vector2 center)
    {
        if (d >= 0) return cornerCenter + dir * d;
        var inward = new Vector2(MathF.Sign(center.X - cornerCenter.X), MathF.Sign(center.Y - cornerCenter.Y));
        return cornerCenter + inward * -d;
    }

    void Ring(DrawList list, in DrawContext ctx, ReadOnlySpan<Vector2> centers, ReadOnlySpan<Vector2> dirs, float d0, float d1, Color inner, Color outer)
    {
        if (d1 <= d0) return;
        int n = dirs.Length;
        var center = ctx.rect.center;
        Span<Vertex> v = stackalloc Vertex[n * 2];
        Span<int> idx = stackalloc int[n * 6];
        for (int i = 0; i < n; i++)
        {
            v[2 * i] = new Vertex(ctx.ToScreen(Inset(centers[i], dirs[i], d0, center)), Vector2.Zero, inner);
            v[2 * i + 1] = new Vertex(ctx.ToScreen(Inset(centers[i], dirs[i], d1, center)), Vector2.Zero, outer);
        }
        int t = 0;
        for (int i = 0; i < n; i++)
        {
            int p0 = 2 * i, q0 = 2 * i + 1, p1 = 2 * ((i + 1) % n), q1 = p1 + 1;
            idx[t++] = p0; idx[t++] = q0; idx[t++] = q1;
            idx[t++] = p0; idx[t++] = q1; idx[t++] = p1;
        }
        list.AddTriangles(null, v, idx, sceneObject);
    }

    protected internal override bool IsRaycastLocationValid(Vector2 local)
    {
        var r = layoutRect;
        float radius = Math.Clamp(cornerRadius, 0, MathF.Min(r.width, r.height) / 2);
        if (radius <= 0) return true;
        float cx = Math.Clamp(local.X, r.x + radius, r.xMax - radius);
        float cy = Math.Clamp(local.Y, r.y + radius, r.yMax - radius);
        return Vector2.DistanceSquared(local, new Vector2(cx, cy)) <= radius * radius;
    }
}
