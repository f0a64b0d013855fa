using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Desktop.Gallery;

/// <summary>Keeps the gallery's layer at its reference size, scaled to fit the window.</summary>
public sealed class GalleryScaler : Component
{
    protected override void Awake() => Fit();
    protected override void Update() => Fit();

    void Fit()
    {
        var layer = GetComponent<InterfaceLayer>();
        var screen = world.screenSize;
        if (layer == null || screen.X <= 0 || screen.Y <= 0) return;
        layer.scaleFactor = MathF.Min(screen.X / GalleryLayout.reference.X, screen.Y / GalleryLayout.reference.Y);
    }
}

/// <summary>Fades an opacity group in and out.</summary>
public sealed class FadeLoop : Component
{
    public float period = 3f;

    protected override void Update()
    {
        var g = GetComponent<OpacityGroup>();
        if (g != null) g.alpha = 0.55f + 0.45f * MathF.Cos((float)time.time * MathF.Tau / period);
    }
}

/// <summary>Sweeps a radial fill round and round.</summary>
public sealed class FillLoop : Component
{
    public float period = 4f;

    protected override void Update()
    {
        var img = GetComponent<Image>();
        if (img != null) img.fillAmount = 0.15f + 0.85f * (float)(time.time / period % 1.0);
    }
}

/// <summary>Slides its object sideways and back (a text moving under a clipping mask).</summary>
public sealed class SlideLoop : Component
{
    public float distance = 220f;
    public float period = 5f;
    Vector2 start;

    protected override void Start() => start = rectTransform.anchoredPosition;

    protected override void Update() =>
        rectTransform.anchoredPosition = start + new Vector2(distance * MathF.Sin((float)time.time * MathF.Tau / period), 0);
}

/// <summary>A polyline of a given width through points of its rectangle's local space.</summary>
public sealed class PolylineGraphic : Graphic
{
    public readonly List<Vector2> points = new();
    public float width = 4f;

    protected override void Populate(DrawList list, in DrawContext ctx)
    {
        var c = TintedColor(ctx);
        if (c.a <= 0 || points.Count < 2) return;
        float half = width / 2;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            var d = b - a;
            if (d.LengthSquared() < 1e-6f) continue;
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
            // segments overlap by half a width so the joints stay closed
            var along = Vector2.Normalize(d) * (i + 2 < points.Count ? half : 0);
            list.AddQuad(null, ctx.ToScreen(a - n), ctx.ToScreen(a + n), ctx.ToScreen(b + along + n), ctx.ToScreen(b + along - n),
                Vector2.Zero, Vector2.One, c, sceneObject);
        }
    }
}
