/*
 * Checks the mesh that UICurveRenderer builds for a cubic Bézier curve with end points A and B and
 * control points cA and cB. Each test sets up a renderer, runs it through the Mesh helper and
 * reads back vertices and indices. A curve with n subdivisions is sampled at t = i/n for i from 0
 * to n - 1, so it gives n - 1 quads and stops one step short of B.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Exercises;

namespace StarPath.Tests.Exercises;

public class CurveRendererTests
{
    static MeshBuffer Mesh(UICurveRenderer c)
    {
        var b = new MeshBuffer();
        b.AddVertex(Vector2.One, Color.white); // the renderer clears what was there
        c.Fill(b);
        return b;
    }

    [Fact]
    public void StraightCurveOfFourSubdivisionsIsThreeQuadsEndingAtThreeQuarters()
    {
        var c = new UICurveRenderer { A = new(0, 0, 0), cA = new(100, 0, 0), cB = new(200, 0, 0), B = new(300, 0, 0), subdivisions = 4, thickness = 10, color = new Color(1, 0.5f, 2, -1) };
        var m = Mesh(c);
        Assert.Equal(12, m.vertexCount);
        // Quads share no vertices: quad k owns 4k to 4k + 3 and splits into two triangles, so quad
        // 1 is 4, 5, 6 and 5, 7, 6.
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6, 8, 9, 10, 9, 11, 10 }, m.indices.ToArray());
        // samples at x = 0, 75, 150, 225; the side vector of +x is −y, so "minus side" lies above
        var expected = new Vector2[]
        {
            new(0, 10), new(0, -10), new(75, 10), new(75, -10),
            new(75, 10), new(75, -10), new(150, 10), new(150, -10),
            new(150, 10), new(150, -10), new(225, 10), new(225, -10),
        };
        for (int i = 0; i < 12; i++)
        {
            Assert.True(Vector2.Distance(expected[i], m.vertices[i].position) < 1e-3f, $"vertex {i}: {m.vertices[i].position}");
            int k = i / 4;
            // The first two vertices of quad k take u from its start sample and the last two from
            // its end, so vertex 6 has u = 2/4.
            Assert.Equal(i % 4 < 2 ? k / 4f : (k + 1) / 4f, m.vertices[i].uv.X, 5);
            Assert.Equal(0, m.vertices[i].uv.Y);
        }
        // colour limited to 0..1 and rounded to bytes: 0.5 → 128/255
        Assert.Equal(new Color(1, 128 / 255f, 1, 0), m.vertices[0].color);
    }

    [Fact]
    public void CurvedRibbonKeepsItsWidthAroundEachSample()
    {
        var c = new UICurveRenderer { A = new(0, 0, 0), cA = new(0, 200, 0), cB = new(300, 200, 0), B = new(300, 0, 0), subdivisions = 10, thickness = 7 };
        var m = Mesh(c);
        Assert.Equal(9 * 4, m.vertexCount);
        for (int q = 0; q < 9; q++)
        {
            var a = m.vertices[4 * q].position; var b = m.vertices[4 * q + 1].position;
            // The thickness is laid off to both sides of the curve, so 7 gives a full width of 14.
            Assert.Equal(14, Vector2.Distance(a, b), 3);
            // the pair is centred on the sample s(q)
            float t = q / 10f, u = 1 - t;
            var s = u * u * u * new Vector2(0, 0) + 3 * t * u * u * new Vector2(0, 200) + 3 * t * t * u * new Vector2(300, 200) + t * t * t * new Vector2(300, 0);
            Assert.True(Vector2.Distance((a + b) / 2, s) < 1e-3f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-3)]
    public void FewerThanTwoSamplesDrawNothing(int subdivisions)
    {
        var c = new UICurveRenderer { B = new(100, 0, 0), subdivisions = subdivisions };
        var m = Mesh(c);
        Assert.Equal(0, m.vertexCount);
        Assert.Equal(0, m.indexCount);
    }

    [Fact]
    public void CoincidentSamplesGiveAQuadOfZeroWidth()
    {
        var c = new UICurveRenderer { A = new(5, 5, 0), cA = new(5, 5, 0), cB = new(5, 5, 0), B = new(5, 5, 0), subdivisions = 3 };
        var m = Mesh(c);
        Assert.Equal(8, m.vertexCount);
        // A NaN position from normalising a zero-length direction would fail this comparison too.
        foreach (var v in m.vertices) Assert.True(Vector2.Distance(new Vector2(5, 5), v.position) < 1e-4f);
    }
}
