using Engine.Rendering;
using StarPath.Core;

namespace StarPath.Screens.Status;

/// <summary>
/// The speed of every segment of an item's strokes and the range they span, to colour a replay by
/// speed, in drawing units per second. Several samples of one frame share a time, so a single segment
/// often has no duration of its own: the samples of one time form a group, placed at its last sample,
/// and the speed of segment i (from sample i to i + 1) is the path length between the two groups
/// around it, widened group by group until they are at least <see cref="Window"/> seconds apart,
/// divided by that time. A stroke without duration has no speeds (NaN).
/// </summary>
public sealed class StrokeSpeeds
{
    /// <summary>The shortest run of samples a speed is measured over, seconds.</summary>
    public const double Window = 0.05;

    /// <summary>Per stroke, in the order given, the speed of each segment (one fewer than its samples).</summary>
    public readonly List<float[]> segments = new();
    /// <summary>The slowest and fastest segment speeds, units per second; both 0 when no segment has a speed.</summary>
    public float min, max;
    /// <summary>Whether any segment has a speed.</summary>
    public bool measured;

    public static StrokeSpeeds Of(IEnumerable<Trace>? traces)
    {
        var r = new StrokeSpeeds();
        float lo = float.MaxValue, hi = float.MinValue;
        if (traces != null)
            foreach (var t in traces)
            {
                var v = Segments(t.points);
                foreach (var s in v)
                {
                    if (float.IsNaN(s)) continue;
                    lo = Math.Min(lo, s);
                    hi = Math.Max(hi, s);
                }
                r.segments.Add(v);
            }
        r.measured = lo <= hi;
        if (r.measured)
        {
            r.min = lo;
            r.max = hi;
        }
        return r;
    }

    static float[] Segments(List<ChronologicalPoint>? points)
    {
        int n = points?.Count ?? 0;
        if (n < 2) return Array.Empty<float>();
        // cumulative path length, so that the length of any run is one subtraction
        var along = new double[n];
        for (int i = 1; i < n; i++)
        {
            double d = System.Numerics.Vector2.Distance(points![i].point, points[i - 1].point);
            along[i] = along[i - 1] + (double.IsFinite(d) ? d : 0);
        }
        // samples of one time (one frame) form a group, placed where its last sample is
        var groupOf = new int[n];
        var ends = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (i > 0 && points![i].timeBeforeAppearance != points[i - 1].timeBeforeAppearance) ends.Add(i - 1);
            groupOf[i] = ends.Count;
        }
        ends.Add(n - 1);
        var speeds = new float[n - 1];
        if (ends.Count < 2)
        {
            Array.Fill(speeds, float.NaN);
            return speeds;
        }
        for (int i = 0; i < n - 1; i++)
        {
            // the groups either side of the segment; a segment inside a group takes the step that ends there
            int b = groupOf[i + 1], a = groupOf[i] < b ? groupOf[i] : b - 1;
            if (a < 0) (a, b) = (0, 1);
            // widen the run one group at a time, alternately backwards and forwards, until it lasts long enough
            bool back = true;
            while (Duration(points!, ends[a], ends[b]) < Window && (a > 0 || b < ends.Count - 1))
            {
                if ((back && a > 0) || b == ends.Count - 1) a--;
                else b++;
                back = !back;
            }
            double dt = Duration(points!, ends[a], ends[b]);
            speeds[i] = dt > 0 && double.IsFinite(dt) ? (float)((along[ends[b]] - along[ends[a]]) / dt) : float.NaN;
        }
        return speeds;
    }

    static double Duration(List<ChronologicalPoint> p, int a, int b) => (double)p[b].timeBeforeAppearance - p[a].timeBeforeAppearance;

    /// <summary>Where a speed lies in the range: 0 at the slowest, 1 at the fastest, 0.5 when all are equal.</summary>
    public float Fraction(float speed)
    {
        if (float.IsNaN(speed)) return 0.5f;
        if (max <= min) return 0.5f;
        return Math.Clamp((speed - min) / (max - min), 0, 1);
    }

    /// <summary>The colour at a fraction of a ramp of evenly spaced stops.</summary>
    public static Color Ramp(IReadOnlyList<Color> stops, float fraction)
    {
        if (stops.Count == 0) return Color.white;
        if (stops.Count == 1 || float.IsNaN(fraction)) return stops[0];
        float x = Math.Clamp(fraction, 0, 1) * (stops.Count - 1);
        int k = Math.Min((int)x, stops.Count - 2);
        return Color.Lerp(stops[k], stops[k + 1], x - k);
    }

    /// <summary>The colour of every segment of each stroke on the ramp; segments without a speed take the middle.</summary>
    public List<List<Color>> Colours(IReadOnlyList<Color> stops)
    {
        var all = new List<List<Color>>(segments.Count);
        foreach (var s in segments)
        {
            var c = new List<Color>(s.Length);
            foreach (var v in s) c.Add(Ramp(stops, Fraction(v)));
            all.Add(c);
        }
        return all;
    }
}
