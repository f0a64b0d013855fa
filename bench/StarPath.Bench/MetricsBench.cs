using System.Numerics;
using BenchmarkDotNet.Attributes;
using StarPath.Core;
using StarPath.Core.Metrics;

namespace StarPath.Bench;

/// <summary>
/// The stroke measures of a 10,000-point trace (movement, circle fit, targets) against a plain pass
/// over its points that sums the segment lengths: the ratio of the two is the figure to watch.
/// </summary>
[MemoryDiagnoser]
public class MetricsBench
{
    List<Trace> traces = null!;
    TargetZone[] grid = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        traces = new List<Trace>();
        float t = 0;
        // 20 strokes of 500 samples at 60 Hz round a wobbly circle
        for (int s = 0; s < 20; s++)
        {
            var trace = new Trace(t);
            for (int k = 0; k < 500; k++)
            {
                t += 1 / 60f;
                float a = t * 1.5f;
                float r = 200 + rng.NextSingle() * 6 - 3;
                trace.points.Add(new ChronologicalPoint(t, new Vector2(400 + r * MathF.Cos(a), 300 + r * MathF.Sin(a))));
            }
            traces.Add(trace);
            t += 0.3f;
        }
        grid = Enumerable.Range(0, 24).Select(i => new TargetZone(
            new DrawingRect(100 + i % 6 * 100, 100 + i / 6 * 100, 20, 20), new DrawingRect(90 + i % 6 * 100, 90 + i / 6 * 100, 40, 40))).ToArray();
    }

    [Benchmark(Baseline = true)]
    public double PlainPass()
    {
        double length = 0;
        foreach (var trace in traces)
            for (int i = 1; i < trace.points.Count; i++) length += Vector2.Distance(trace.points[i].point, trace.points[i - 1].point);
        return length;
    }

    [Benchmark]
    public double Movement() => StrokeAnalysis.Movement(traces, new MetricScale(1, 160)).pathLength;

    [Benchmark]
    public double Circle() => StrokeAnalysis.Circle(traces).radius;

    [Benchmark]
    public int Targets() => StrokeAnalysis.Targets(traces, grid).precise;
}
