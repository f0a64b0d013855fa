using System.Numerics;
using Engine.Media;
using Engine.Rendering;

namespace Engine.Ui;

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Draws a sprite (or a plain colour quad without one) in its rectangle, tinted by its colour.
/// Filled images show a part of the picture: a horizontal or vertical bar, or a radial sweep drawn as
/// a triangle fan around the centre.
/// </summary>
public class Image : Graphic
{
    // fill origins: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left
    public const int OriginBottom = 0, OriginRight = 1, OriginTop = 2, OriginLeft = 3;

    public Sprite? sprite;
    /// <summary>Fits the sprite inside the rectangle keeping its aspect ratio, centred.</summary>
    public bool preserveAspect;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Part shown by a filled image, 0 to 1.</summary>
    public float fillAmount = 1f;
    public int fillOrigin;
    /// <summary>Radial fills sweep clockwise from the origin when set, else counter-clockwise.</summary>
    public bool fillClockwise = true;

    /// <summary>The sprite's size in pixels (0 without a sprite).</summary>
    public Vector2 preferredSize => sprite == null ? Vector2.Zero : new Vector2(sprite.width, sprite.height);

    /// <summary>Sets the rectangle's size to the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        rectTransform.sizeDelta = new Vector2(sprite.width, sprite.height) - (rectTransform.anchorMax - rectTransform.anchorMin) * ParentSize();
    }

    Vector2 ParentSize()
    {
        var p = sceneObject.parent;
        return p == null ? Vector2.Zero : RectSize(p);
    }

    static Vector2 RectSize(SceneObject o)
    {
        RectTransform.Compute(o, out var r, out _);
        return r.size;
    }

    /// <summary>The rectangle actually drawn in local space (aspect fitting applied).</summary>
    public Rect DrawnRect(Rect r)
    {
        if (!preserveAspect || sprite == null || sprite.width <= 0 || sprite.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = sprite.width / sprite.height;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2, r.width, h);
    }

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        var col = TintedColor(ctx);
        if (col.a <= 0) return;
        var r = DrawnRect(ctx.rect);
        if (r.width == 0 || r.height == 0) return;
        var tex = sprite?.texture;
        var uvMin = sprite?.uvMin ?? Vector2.Zero;
        var uvMax = sprite?.uvMax ?? Vector2.One;
        if (type == ImageType.Simple || fillAmount >= 1f)
        {
            Quad(list, ctx, tex, r, r, uvMin, uvMax, col);
            return;
        }
        float amount = Math.Clamp(fillAmount, 0f, 1f);
        if (amount <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * amount;
                var part = fillOrigin == 1 ? new Rect(r.xMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height);
                Quad(list, ctx, tex, r, part, uvMin, uvMax, col);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * amount;
                var part = fillOrigin == 1 ? new Rect(r.x, r.yMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h);
                Quad(list, ctx, tex, r, part, uvMin, uvMax, col);
                break;
            }
            default:
                Radial(list, ctx, tex, r, uvMin, uvMax, col, amount);
                break;
        }
    }

    static Vector2 Uv(in Rect r, Vector2 p, Vector2 uvMin, Vector2 uvMax)
    {
        float fx = (p.X - r.x) / r.width, fy = (p.Y - r.y) / r.height;
        // local space is y-up, texture coordinates start at the top
        return new Vector2(uvMin.X + fx * (uvMax.X - uvMin.X), uvMax.Y - fy * (uvMax.Y - uvMin.Y));
    }

    void Quad(DrawList list, in DrawContext ctx, ITexture? tex, in Rect full, in Rect part, Vector2 uvMin, Vector2 uvMax, Color col)
    {
        var bl = new Vector2(part.x, part.y);
        var tr = new Vector2(part.xMax, part.yMax);
        var uvTl = Uv(full, new Vector2(part.x, part.yMax), uvMin, uvMax);
        var uvBr = Uv(full, new Vector2(part.xMax, part.y), uvMin, uvMax);
        list.AddQuad(tex, ctx.ToScreen(bl), ctx.ToScreen(new Vector2(part.x, part.yMax)), ctx.ToScreen(tr), ctx.ToScreen(new Vector2(part.xMax, part.y)),
            uvTl, uvBr, col, sceneObject);
    }

    /// <summary>Start angle (radians, counter-clockwise from +x) of a radial fill origin.</summary>
    static float OriginAngle(int origin) => origin switch
    {
        OriginRight => 0f,
        OriginTop => MathF.PI / 2,
        OriginLeft => MathF.PI,
        _ => -MathF.PI / 2,
    };

    /// <summary>
    /// The point of the rectangle's border in a direction from its centre, with the angle measured in
    /// the rectangle's normalised square (so 45° always reaches a corner).
    /// </summary>
    internal static Vector2 BorderPoint(in Rect r, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var center = r.center;
        return new Vector2(center.X + c / m * r.width / 2, center.Y + s / m * r.height / 2);
    }

    void Radial(DrawList list, in DrawContext ctx, ITexture? tex, in Rect r, Vector2 uvMin, Vector2 uvMax, Color col, float amount)
    {
        float dir = fillClockwise ? -1f : 1f;
        float a0 = OriginAngle(fillOrigin);
        float sweep = amount * MathF.PI * 2;
        Span<Vertex> v = stackalloc Vertex[8];
        Span<int> idx = stackalloc int[18];
        int n = 0;
        static void Add(Span<Vertex> v, ref int n, in DrawContext ctx, Vector2 p, in Rect r, Vector2 uvMin, Vector2 uvMax, Color col)
            => v[n++] = new Vertex(ctx.ToScreen(p), Uv(r, p, uvMin, uvMax), col);
        Add(v, ref n, ctx, r.center, r, uvMin, uvMax, col);
        Add(v, ref n, ctx, BorderPoint(r, a0), r, uvMin, uvMax, col);
        // corners lie at odd multiples of 45°; include each one the sweep passes
        const float quarter = MathF.PI / 2;
        float rel0 = a0 * dir; // angle progress measured along the sweep direction
        float k = MathF.Floor((rel0 - quarter / 2) / quarter) + 1;
        for (int guard = 0; guard < 5; guard++, k++)
        {
            float cornerRel = k * quarter + quarter / 2;
            if (cornerRel - rel0 <= 1e-6f) continue;
            if (cornerRel - rel0 >= sweep - 1e-6f) break;
            Add(v, ref n, ctx, BorderPoint(r, cornerRel * dir), r, uvMin, uvMax, col);
        }
        Add(v, ref n, ctx, BorderPoint(r, (rel0 + sweep) * dir), r, uvMin, uvMax, col);
        int t = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            // clockwise winding in y-up space, as the draw list's quads
            idx[t++] = 0;
            if (dir > 0) { idx[t++] = i + 1; idx[t++] = i; }
            else { idx[t++] = i; idx[t++] = i + 1; }
        }
        list.AddTriangles(tex, v[..n], idx[..t], sceneObject);
    }
}
