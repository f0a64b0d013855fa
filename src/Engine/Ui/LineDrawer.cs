using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A polyline through positions in the element's local space (origin at the pivot), drawn as one quad
/// of the given width per segment. It does not take part in the hit test unless raycastTarget is set.
/// </summary>
public class LineDrawer : Graphic
{
    readonly List<Vector2> points = new();
    /// <summary>Full width of the line, local units.</summary>
    public float width = 4f;
    /// <summary>Joins the last position back to the first.</summary>
    public bool loop;
    /// <summary>
    /// Colour of segment i (from position i to i + 1), multiplied by <see cref="Graphic.color"/>;
    /// segments past the end of the list take the line's colour. Null: one colour for the whole line.
    /// </summary>
    public List<Color>? segmentColors;

    public LineDrawer() => raycastTarget = false;

    public IReadOnlyList<Vector2> positions => points;

    /// <summary>Number of positions; growing it repeats the last position (or the origin).</summary>
    public int positionCount
    {
        get => points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            if (value < points.Count) points.RemoveRange(value, points.Count - value);
            var fill = points.Count > 0 ? points[^1] : Vector2.Zero;
            while (points.Count < value) points.Add(fill);
        }
    }

    public Vector2 GetPosition(int index) => points[index];
    public void SetPosition(int index, Vector2 p) => points[index] = p;
    public void AddPosition(Vector2 p) => points.Add(p);
    public void ClearPositions() => points.Clear();

    public void SetPositions(ReadOnlySpan<Vector2> ps)
    {
        points.Clear();
        foreach (var p in ps) points.Add(p);
    }

    protected internal override void Populate(DrawList list, in DrawContext ctx)
    {
        var col = TintedColor(ctx);
        if (col.a <= 0 || points.Count < 2 || width <= 0) return;
        int segments = loop && points.Count > 2 ? points.Count : points.Count - 1;
        float half = width / 2;
        for (int i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            var n = new Vector2(-d.Y, d.X) * (half / len);
            var c = segmentColors != null && i < segmentColors.Count ? col * segmentColors[i] : col;
            // corners in the draw list's order: start right, start left, end left, end right
            list.AddQuad(null, ctx.ToScreen(a - n), ctx.ToScreen(a + n), ctx.ToScreen(b + n), ctx.ToScreen(b - n), Vector2.Zero, Vector2.One, c, sceneObject);
        }
    }
}
