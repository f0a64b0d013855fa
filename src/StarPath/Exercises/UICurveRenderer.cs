using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace StarPath.Exercises;

/// <summary>
/// A cubic Bézier curve drawn as a ribbon of constant width, in the element's local space. The curve is
/// sampled <see cref="subdivisions"/> times from t = 0 up to t = (n − 1) / n, and each pair of samples
/// gives one quad whose edges lie <see cref="thickness"/> either side of the curve.
/// </summary>
public class UICurveRenderer : MeshGraphic
{
    public Vector3 A;
    public Vector3 B;
    public Vector3 cA;
    public Vector3 cB;
    public int subdivisions = 16;
    /// <summary>Distance of each ribbon edge from the curve (the ribbon is twice as wide).</summary>
    public float thickness = 10f;

    public UICurveRenderer() => raycastTarget = false;

    protected override void OnPopulateMesh(MeshBuffer buffer) => Fill(buffer);

    /// <summary>Fills the buffer (cleared first) with the ribbon.</summary>
    public void Fill(MeshBuffer buffer)
    {
        buffer.Clear();
        int n = subdivisions;
        if (n < 2) return;
        Span<Vector3> s = n <= 256 ? stackalloc Vector3[n] : new Vector3[n];
        for (int k = 0; k < n; k++)
        {
            float t = (float)k / n, u = 1 - t;
            s[k] = u * u * u * A + 3 * t * u * u * cA + 3 * t * t * u * cB + t * t * t * B;
        }
        var col = ByteColor(color);
        for (int k = 0; k <= n - 2; k++)
        {
            var e0 = Side(k == 0 ? s[1] - s[0] : s[k + 1] - s[k - 1]);
            var e1 = Side(k < n - 2 ? s[k + 2] - s[k] : s[k + 1] - s[k]);
            float t0 = (float)k / n, t1 = (float)(k + 1) / n;
            int q = buffer.AddVertex(Flat(s[k] - e0 * thickness), col, new Vector2(t0, 0));
            buffer.AddVertex(Flat(s[k] + e0 * thickness), col, new Vector2(t0, 0));
            buffer.AddVertex(Flat(s[k + 1] - e1 * thickness), col, new Vector2(t1, 0));
            buffer.AddVertex(Flat(s[k + 1] + e1 * thickness), col, new Vector2(t1, 0));
            buffer.AddTriangle(q, q + 1, q + 2);
            buffer.AddTriangle(q + 1, q + 3, q + 2);
        }
    }

    /// <summary>The side vector of a direction: its cross product with the forward axis, normalized; zero when too short.</summary>
    static Vector3 Side(Vector3 d)
    {
        var c = Vector3.Cross(d, Vector3.UnitZ);
        float len = c.Length();
        return len > 1e-5f ? c / len : Vector3.Zero;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>The colour as the vertices hold it: each channel limited to 0..1 and rounded to 1/255.</summary>
    static Color ByteColor(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    static float Byte(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven) / 255f;

}
