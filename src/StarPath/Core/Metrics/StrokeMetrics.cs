using System.Numerics;

namespace StarPath.Core.Metrics;

/// <summary>
/// How drawing-space units relate to the physical screen, so that distances can be given in
/// millimetres: a unit is <see cref="pixelsPerUnit"/> screen pixels, and the screen has
/// <see cref="dotsPerInch"/> pixels per inch (the reported density).
/// </summary>
public readonly record struct MetricScale(float pixelsPerUnit, float dotsPerInch)
{
    /// <summary>Millimetres per drawing unit, or null when the density is unknown.</summary>
    public double? MillimetresPerUnit => pixelsPerUnit > 0 && dotsPerInch > 0 && float.IsFinite(pixelsPerUnit) && float.IsFinite(dotsPerInch)
        ? (double)pixelsPerUnit / dotsPerInch * 25.4
        : null;

    /// <summary>A distance in millimetres, or null when the density is unknown.</summary>
    public double? ToMillimetres(double units) => MillimetresPerUnit is { } k ? units * k : null;
}

/// <summary>Movement measures common to every exercise, over all strokes of one item.</summary>
public sealed class MovementMetrics
{
    /// <summary>False when the strokes hold too little to measure (fewer than two samples in time).</summary>
    public bool enoughData;
    /// <summary>Strokes that hold at least one sample.</summary>
    public int strokeCount;
    /// <summary>Samples in all strokes.</summary>
    public int pointCount;
    /// <summary>Seconds from the first sample to the last, lifts included.</summary>
    public double totalTime;
    /// <summary>Seconds with the finger on the screen: the sum over strokes of last sample time − first sample time.</summary>
    public double drawingTime;
    /// <summary>Pauses: stillness inside a stroke, or a lift between strokes, longer than <see cref="StrokeAnalysis.PauseThreshold"/>.</summary>
    public int pauseCount;
    /// <summary>Seconds spent in those pauses.</summary>
    public double pauseTime;
    /// <summary>Sum of the distances between consecutive samples of each stroke, drawing units.</summary>
    public double pathLength;
    public double? pathLengthMm;
    /// <summary>Path length ÷ drawing time, units per second (0 without drawing time).</summary>
    public double meanSpeed;
    public double? meanSpeedMm;
    /// <summary>Highest speed of the speed profile smoothed over three samples, units per second.</summary>
    public double peakSpeed;
    public double? peakSpeedMm;
    /// <summary>
    /// Log dimensionless jerk of the speed profile (no unit; nearer 0 is smoother, a single smooth
    /// movement about −5.3), the mean over strokes weighted by their drawing time; null when no stroke
    /// lasts long enough.
    /// </summary>
    public double? smoothness;
}

/// <summary>The circle of exercise 18 as drawn: the best-fitting circle and how the strokes keep to it.</summary>
public sealed class CircleMetrics
{
    public bool enoughData;
    /// <summary>Centre and radius of the least-squares circle through every sample, drawing units.</summary>
    public Vector2 center;
    public double radius;
    public double? radiusMm;
    /// <summary>Mean and largest |distance to centre − radius| over the samples, as a share of the radius.</summary>
    public double meanRadialDeviation;
    public double maxRadialDeviation;
    /// <summary>Distance between the first and the last sample, as a share of the radius.</summary>
    public double closureGap;
    /// <summary>Turns drawn around the fitted centre: the swept angle ÷ 2π, always positive.</summary>
    public double turns;
    /// <summary>+1 when the strokes go counter-clockwise on the screen, −1 clockwise, 0 without a turn.</summary>
    public int direction;
}

/// <summary>A target of exercise 22 in drawing space: the inner (precise) and outer (imprecise) zones.</summary>
public readonly record struct TargetZone(DrawingRect inner, DrawingRect outer);

/// <summary>
/// An axis-aligned rectangle in drawing space (min corner and size), with rounded corners of
/// <see cref="cornerRadius"/> (at most half the shorter side: a square with half its side is a disc).
/// </summary>
public readonly record struct DrawingRect(float x, float y, float width, float height, float cornerRadius = 0)
{
    public bool Contains(Vector2 p)
    {
        if (!(p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height)) return false;
        float r = Math.Clamp(cornerRadius, 0, MathF.Min(width, height) / 2);
        if (r <= 0) return true;
        // the nearest point of the inner rectangle whose rounding makes the corners
        float cx = Math.Clamp(p.X, x + r, x + width - r), cy = Math.Clamp(p.Y, y + r, y + height - r);
        float dx = p.X - cx, dy = p.Y - cy;
        return dx * dx + dy * dy <= r * r;
    }
}

/// <summary>The targets of exercise 22 as reached by the strokes.</summary>
public sealed class TargetMetrics
{
    public bool enoughData;
    public int precise;
    public int imprecise;
    public int missed;
    /// <summary>Indices of the targets in the order they were first reached.</summary>
    public List<int> order = new();
    /// <summary>Seconds from the first sample to the first reach of the last target reached; 0 when none.</summary>
    public double timeToLastTarget;
}

/// <summary>
/// Pure measures over an item's recorded strokes (<see cref="Trace"/>: times in seconds on the
/// recorder's clock, positions in the exercise's drawing space). Nothing here touches the interface;
/// every result is finite: degenerate input gives <c>enoughData</c> false and zeros, never NaN.
/// </summary>
public static class StrokeAnalysis
{
    /// <summary>A pause is stillness or a lift longer than this, seconds.</summary>
    public const double PauseThreshold = 0.25;
    /// <summary>A finger that stays within this many drawing units of where it stopped is still.</summary>
    public const double StillDistance = 2;
    /// <summary>Speed profiles are resampled at this rate for the smoothness measure, Hz.</summary>
    public const double ResampleRate = 60;

    static bool Finite(ChronologicalPoint p) => float.IsFinite(p.timeBeforeAppearance) && float.IsFinite(p.point.X) && float.IsFinite(p.point.Y);

    /// <summary>
    /// Movement measures. Path length L = Σ |p(i+1) − p(i)| within strokes; drawing time
    /// T = Σ (t_last − t_first) per stroke; mean speed L ÷ T; peak speed the largest value of the
    /// segment speeds |Δp| ÷ Δt (segments with Δt &gt; 0) after a three-sample moving average; pauses
    /// are runs of stillness (the finger within <see cref="StillDistance"/> of where it stopped) lasting over
    /// <see cref="PauseThreshold"/> inside a stroke, and gaps over that long between one stroke's last
    /// sample and the next stroke's first; smoothness is <see cref="LogDimensionlessJerk"/> per stroke.
    /// </summary>
    public static MovementMetrics Movement(IEnumerable<Trace>? traces, MetricScale scale = default)
    {
        var m = new MovementMetrics();
        var strokes = InTimeOrder(traces);
        if (strokes.Count == 0) return m;
        double first = double.MaxValue, last = double.MinValue;
        double smoothWeighted = 0, smoothWeight = 0;
        double? previousEnd = null;
        foreach (var s in strokes)
        {
            m.strokeCount++;
            int firstIndex = FirstFinite(s);
            if (firstIndex < 0) continue;
            var p0 = s[firstIndex];
            double t0 = p0.timeBeforeAppearance, t1 = t0;
            var previous = p0;
            int count = 1;
            double stillStart = t0;
            var stillAt = p0.point;
            // segment speeds smoothed over three samples: a window of the last three
            double s1 = double.NaN, s2 = double.NaN;
            var jerk = new JerkIntegral(t0);
            for (int i = firstIndex + 1; i < s.Count; i++)
            {
                var p = s[i];
                if (!Finite(p)) continue;
                count++;
                double t = p.timeBeforeAppearance;
                double d = Vector2.Distance(p.point, previous.point);
                double dt = t - previous.timeBeforeAppearance;
                m.pathLength += d;
                jerk.Add(t, d);
                if (dt > 0)
                {
                    double v = d / dt;
                    PeakOf(m, s1, s2, v);
                    s1 = s2;
                    s2 = v;
                }
                if (Vector2.Distance(p.point, stillAt) >= StillDistance)
                {
                    CloseStill(m, stillStart, previous.timeBeforeAppearance);
                    stillStart = t;
                    stillAt = p.point;
                }
                t1 = Math.Max(t1, t);
                previous = p;
            }
            PeakOf(m, s1, s2, double.NaN);
            CloseStill(m, stillStart, previous.timeBeforeAppearance);
            m.pointCount += count;
            first = Math.Min(first, t0);
            last = Math.Max(last, t1);
            double duration = Math.Max(0, previous.timeBeforeAppearance - t0);
            m.drawingTime += duration;
            if (previousEnd is { } end && t0 - end > PauseThreshold)
            {
                m.pauseCount++;
                m.pauseTime += t0 - end;
            }
            previousEnd = previousEnd is { } e ? Math.Max(e, previous.timeBeforeAppearance) : previous.timeBeforeAppearance;
            if (jerk.Result() is { } ldlj && duration > 0)
            {
                smoothWeighted += ldlj * duration;
                smoothWeight += duration;
            }
        }
        if (m.pointCount == 0) return m;
        m.totalTime = Math.Max(0, last - first);
        m.enoughData = m.pointCount >= 2 && m.drawingTime > 0;
        m.meanSpeed = m.drawingTime > 0 ? m.pathLength / m.drawingTime : 0;
        m.smoothness = smoothWeight > 0 ? smoothWeighted / smoothWeight : null;
        m.pathLengthMm = scale.ToMillimetres(m.pathLength);
        m.meanSpeedMm = scale.ToMillimetres(m.meanSpeed);
        m.peakSpeedMm = scale.ToMillimetres(m.peakSpeed);
        return m;
    }

    /// <summary>The peak of the three-sample mean at the middle of (a, b, c); NaN marks a missing neighbour.</summary>
    static void PeakOf(MovementMetrics m, double a, double b, double c)
    {
        if (double.IsNaN(b)) return;
        double sum = b;
        int n = 1;
        if (!double.IsNaN(a)) { sum += a; n++; }
        if (!double.IsNaN(c)) { sum += c; n++; }
        m.peakSpeed = Math.Max(m.peakSpeed, sum / n);
    }

    static int FirstFinite(List<ChronologicalPoint> s)
    {
        for (int i = 0; i < s.Count; i++)
            if (Finite(s[i])) return i;
        return -1;
    }

    /// <summary>The strokes with samples, ordered by their first sample's time (a stable order).</summary>
    static List<List<ChronologicalPoint>> InTimeOrder(IEnumerable<Trace>? traces)
    {
        var list = new List<List<ChronologicalPoint>>();
        if (traces == null) return list;
        foreach (var t in traces)
            if (t.points is { Count: > 0 }) list.Add(t.points);
        bool sorted = true;
        for (int i = 1; i < list.Count && sorted; i++) sorted = StartOf(list[i - 1]) <= StartOf(list[i]);
        if (!sorted) list = list.OrderBy(StartOf).ToList();
        return list;
    }

    static float StartOf(List<ChronologicalPoint> s)
    {
        int i = FirstFinite(s);
        return i < 0 ? float.MaxValue : s[i].timeBeforeAppearance;
    }

    static void CloseStill(MovementMetrics m, double from, double to)
    {
        if (to - from > PauseThreshold)
        {
            m.pauseCount++;
            m.pauseTime += to - from;
        }
    }

    /// <summary>
    /// Log dimensionless jerk of one stroke's speed profile: with the speed v(t) resampled at
    /// <see cref="ResampleRate"/> over the stroke's duration T and its peak v_peak,
    /// −ln((T³ ÷ v_peak²) ∫ (d²v/dt²)² dt), the second derivative by central differences. It has no
    /// unit and does not depend on the size or the duration of the movement: a single minimum-jerk
    /// movement gives −ln(204.8) ≈ −5.32; stops, corrections and tremor make it more negative. Null when
    /// the stroke lasts under four resampling steps or never moves.
    /// </summary>
    public static double? LogDimensionlessJerk(IReadOnlyList<ChronologicalPoint> stroke)
    {
        int i0 = -1;
        for (int i = 0; i < stroke.Count && i0 < 0; i++)
            if (Finite(stroke[i])) i0 = i;
        if (i0 < 0) return null;
        var jerk = new JerkIntegral(stroke[i0].timeBeforeAppearance);
        var previous = stroke[i0];
        for (int i = i0 + 1; i < stroke.Count; i++)
        {
            if (!Finite(stroke[i])) continue;
            jerk.Add(stroke[i].timeBeforeAppearance, Vector2.Distance(stroke[i].point, previous.point));
            previous = stroke[i];
        }
        return jerk.Result();
    }

    /// <summary>
    /// Builds the log dimensionless jerk in one pass: the travelled distance is interpolated at
    /// evenly spaced times, the speed is its difference per step, and (d²v/dt²)² is summed from the
    /// last three speeds, with the rest before the first and after the last step.
    /// </summary>
    struct JerkIntegral
    {
        const double H = 1 / ResampleRate;
        readonly double start;
        double lastTime, lastDistance, distance;
        double nextGrid, distanceAtLastGrid;
        double v1, v2; // the two speeds before the newest
        int speeds;
        double peak, sum;

        public JerkIntegral(double start)
        {
            this.start = start;
            lastTime = start;
            nextGrid = start + H;
            lastDistance = distance = distanceAtLastGrid = 0;
            v1 = v2 = 0;
            speeds = 0;
            peak = sum = 0;
        }

        /// <summary>A sample at time t that moved d from the previous one.</summary>
        public void Add(double t, double d)
        {
            distance += d;
            if (t <= lastTime)
            {
                lastDistance = distance; // same time: the later sample wins
                return;
            }
            while (nextGrid <= t)
            {
                double u = (nextGrid - lastTime) / (t - lastTime);
                double at = lastDistance + u * (distance - lastDistance);
                Speed((at - distanceAtLastGrid) / H);
                distanceAtLastGrid = at;
                nextGrid += H;
            }
            lastTime = t;
            lastDistance = distance;
        }

        void Speed(double v)
        {
            // second difference centred on the previous speed (v2), the one before it at rest when missing
            if (speeds >= 1)
            {
                double before = speeds >= 2 ? v1 : 0;
                double second = (v - 2 * v2 + before) / (H * H);
                sum += second * second * H;
            }
            v1 = v2;
            v2 = v;
            speeds++;
            peak = Math.Max(peak, v);
        }

        /// <summary>The measure, once every sample was added (call once: it closes the last, partial step).</summary>
        public double? Result()
        {
            if (lastTime - start < 3 * H) return null;
            Speed((distance - distanceAtLastGrid) / H);
            if (!(peak > 0)) return null;
            // close the profile: the last speed with rest after it
            double last = (0 - 2 * v2 + v1) / (H * H);
            double total = sum + last * last * H;
            double duration = speeds * H;
            double dimensionless = duration * duration * duration / (peak * peak) * total;
            return dimensionless > 0 && double.IsFinite(dimensionless) ? -Math.Log(dimensionless) : null;
        }
    }

    /// <summary>
    /// The circle as drawn. Centre and radius minimise Σ (|p − c|² − r²)² over every sample (the
    /// algebraic least-squares fit); radial deviation of a sample is ||p − c| − r| ÷ r; the closure gap is
    /// |p_last − p_first| ÷ r over the samples in time order; the turns are the angle swept around c by
    /// consecutive samples of each stroke, summed with sign, ÷ 2π; the direction is its sign
    /// (y grows upwards, so positive is counter-clockwise on the screen).
    /// </summary>
    public static CircleMetrics Circle(IEnumerable<Trace>? traces, MetricScale scale = default)
    {
        var c = new CircleMetrics();
        var strokes = InTimeOrder(traces);
        // pass 1: the mean, the first and the last sample
        double sx = 0, sy = 0;
        int n = 0;
        Vector2 firstPoint = default, lastPoint = default;
        foreach (var s in strokes)
            foreach (var p in s)
            {
                if (!Finite(p)) continue;
                if (n == 0) firstPoint = p.point;
                lastPoint = p.point;
                sx += p.point.X;
                sy += p.point.Y;
                n++;
            }
        if (n < 3) return c;
        double mx = sx / n, my = sy / n;
        // pass 2: moments about the mean; fit x² + y² + D x + E y + F = 0 in those coordinates for stability
        double suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        foreach (var s in strokes)
            foreach (var p in s)
            {
                if (!Finite(p)) continue;
                double u = p.point.X - mx, v = p.point.Y - my;
                double uu = u * u, vv = v * v;
                suu += uu; svv += vv; suv += u * v;
                suuu += uu * u; svvv += vv * v; suvv += u * vv; svuu += v * uu;
            }
        double det = suu * svv - suv * suv;
        double spread = suu + svv;
        if (!(spread > 0) || Math.Abs(det) <= 1e-12 * spread * spread) return c; // a point or a straight line
        double bu = 0.5 * (suuu + suvv), bv = 0.5 * (svvv + svuu);
        double uc = (bu * svv - bv * suv) / det, vc = (bv * suu - bu * suv) / det;
        double r = Math.Sqrt(uc * uc + vc * vc + spread / n);
        if (!(r > 0) || !double.IsFinite(r)) return c;
        var centre = new Vector2((float)(uc + mx), (float)(vc + my));
        c.center = centre;
        c.radius = r;
        c.radiusMm = scale.ToMillimetres(r);
        // pass 3: deviations and the swept angle
        double sum = 0, max = 0, swept = 0;
        foreach (var s in strokes)
        {
            bool havePrevious = false;
            double ax = 0, ay = 0;
            foreach (var p in s)
            {
                if (!Finite(p)) continue;
                double bx = p.point.X - centre.X, by = p.point.Y - centre.Y;
                double dist = Math.Sqrt(bx * bx + by * by);
                double dev = Math.Abs(dist - r) / r;
                sum += dev;
                if (dev > max) max = dev;
                if (havePrevious && dist > 0 && (ax != 0 || ay != 0)) swept += Angle(ax * by - ay * bx, ax * bx + ay * by);
                ax = bx;
                ay = by;
                havePrevious = true;
            }
        }
        c.meanRadialDeviation = sum / n;
        c.maxRadialDeviation = max;
        c.closureGap = Vector2.Distance(lastPoint, firstPoint) / r;
        c.turns = Math.Abs(swept) / (2 * Math.PI);
        c.direction = Math.Abs(swept) < 1e-6 ? 0 : Math.Sign(swept);
        c.enoughData = true;
        return c;
    }

    /// <summary>atan2(cross, dot), by its series for the small steps between samples (error under 1e-7 rad).</summary>
    static double Angle(double cross, double dot)
    {
        if (dot > 0 && Math.Abs(cross) < 0.1 * dot)
        {
            double x = cross / dot, x2 = x * x;
            return x * (1 - x2 * (1.0 / 3 - x2 * (1.0 / 5 - x2 / 7)));
        }
        return Math.Atan2(cross, dot);
    }

    /// <summary>
    /// The targets as reached by the samples in time order, by the rule of the exercise: a sample
    /// inside a target's inner zone marks it precise; a sample inside only its outer zone marks it
    /// imprecise for good (later samples no longer change it). Missed = targets never reached.
    /// </summary>
    public static TargetMetrics Targets(IEnumerable<Trace>? traces, IReadOnlyList<TargetZone> targets)
    {
        var m = new TargetMetrics();
        var samples = SamplesInTime(traces);
        var state = new byte[targets.Count]; // 0 untouched, 1 precise, 2 imprecise
        if (samples.Length == 0)
        {
            m.missed = targets.Count;
            return m;
        }
        var index = new TargetIndex(targets);
        double t0 = samples[0].timeBeforeAppearance;
        foreach (var p in samples)
        {
            foreach (int i in index.Near(p.point))
            {
                if (state[i] == 2) continue;
                byte next = targets[i].inner.Contains(p.point) ? (byte)1 : targets[i].outer.Contains(p.point) ? (byte)2 : (byte)0;
                if (next == 0) continue;
                if (state[i] == 0)
                {
                    m.order.Add(i);
                    m.timeToLastTarget = p.timeBeforeAppearance - t0;
                }
                state[i] = next;
            }
        }
        foreach (var st in state)
        {
            if (st == 1) m.precise++;
            else if (st == 2) m.imprecise++;
            else m.missed++;
        }
        m.enoughData = true;
        return m;
    }

    /// <summary>Every finite sample of every stroke, in time order (fingers interleaved; ties keep stroke order).</summary>
    static ChronologicalPoint[] SamplesInTime(IEnumerable<Trace>? traces)
    {
        var strokes = InTimeOrder(traces);
        int total = 0;
        foreach (var s in strokes) total += s.Count;
        var all = new ChronologicalPoint[total];
        int k = 0;
        bool ordered = true;
        foreach (var s in strokes)
            foreach (var p in s)
            {
                if (!Finite(p)) continue;
                if (k > 0 && p.timeBeforeAppearance < all[k - 1].timeBeforeAppearance) ordered = false;
                all[k++] = p;
            }
        Array.Resize(ref all, k);
        if (!ordered)
        {
            var keys = new (float, int)[k];
            for (int i = 0; i < k; i++) keys[i] = (all[i].timeBeforeAppearance, i);
            Array.Sort(keys, all);
        }
        return all;
    }

    /// <summary>
    /// A coarse grid over the targets' outer zones, so that each sample is tested only against the
    /// targets whose zone overlaps its cell, in their given order.
    /// </summary>
    sealed class TargetIndex
    {
        const int Cells = 16;
        readonly float x0, y0, cw, ch;
        readonly int[][] cells;
        static readonly int[] none = Array.Empty<int>();

        public TargetIndex(IReadOnlyList<TargetZone> targets)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var t in targets)
            {
                foreach (var r in new[] { t.inner, t.outer })
                {
                    minX = MathF.Min(minX, r.x); minY = MathF.Min(minY, r.y);
                    maxX = MathF.Max(maxX, r.x + r.width); maxY = MathF.Max(maxY, r.y + r.height);
                }
            }
            x0 = minX; y0 = minY;
            cw = MathF.Max((maxX - minX) / Cells, 1e-3f);
            ch = MathF.Max((maxY - minY) / Cells, 1e-3f);
            var lists = new List<int>[Cells * Cells];
            for (int i = 0; i < targets.Count; i++)
            {
                var t = targets[i];
                float lx = MathF.Min(t.inner.x, t.outer.x), ly = MathF.Min(t.inner.y, t.outer.y);
                float hx = MathF.Max(t.inner.x + t.inner.width, t.outer.x + t.outer.width), hy = MathF.Max(t.inner.y + t.inner.height, t.outer.y + t.outer.height);
                for (int cy = Cell(ly, y0, ch); cy <= Cell(hy, y0, ch); cy++)
                    for (int cx = Cell(lx, x0, cw); cx <= Cell(hx, x0, cw); cx++)
                        (lists[cy * Cells + cx] ??= new List<int>()).Add(i);
            }
            cells = lists.Select(l => l?.ToArray() ?? none).ToArray();
        }

        static int Cell(float v, float origin, float size) => Math.Clamp((int)((v - origin) / size), 0, Cells - 1);

        public int[] Near(Vector2 p)
        {
            if (targetsEmpty || p.X < x0 || p.Y < y0 || p.X > x0 + cw * Cells || p.Y > y0 + ch * Cells) return none;
            return cells[Cell(p.Y, y0, ch) * Cells + Cell(p.X, x0, cw)];
        }

        bool targetsEmpty => cells.Length == 0 || x0 == float.MaxValue;
    }
}
