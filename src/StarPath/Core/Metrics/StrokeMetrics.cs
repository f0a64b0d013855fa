using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
        const double still2 = StillDistance * StillDistance;
        double peak = 0, pathLength = 0;
        foreach (var list in strokes)
        {
            m.strokeCount++;
            var s = CollectionsMarshal.AsSpan(list);
            int firstIndex = FirstFinite(s);
            if (firstIndex < 0) continue;
            ref readonly var p0 = ref s[firstIndex];
            double t0 = p0.timeBeforeAppearance, t1 = t0;
            float px = p0.point.X, py = p0.point.Y;
            double pt = t0;
            int count = 1;
            double stillStart = t0;
            float sx = px, sy = py;
            // segment speeds smoothed over three samples: the last two speeds and how many there are (0 to 2)
            double s1 = 0, s2 = 0;
            int speeds = 0;
            // the resampled speed profile of the smoothness, as JerkIntegral builds it, in locals (the hot loop)
            double jLast = t0, jLastDist = 0, jDist = 0, jNext = t0 + JerkIntegral.H, jAtGrid = 0;
            double jv1 = 0, jv2 = 0, jPeak = 0, jSum = 0;
            int jSpeeds = 0;
            for (int i = firstIndex + 1; i < s.Length; i++)
            {
                ref readonly var p = ref s[i];
                float x = p.point.X, y = p.point.Y, tf = p.timeBeforeAppearance;
                if (!FiniteAll(x, y, tf)) continue;
                count++;
                double t = tf;
                float dx = x - px, dy = y - py;
                double d = MathF.Sqrt(dx * dx + dy * dy);
                double dt = t - pt;
                pathLength += d;
                if (dt > 0)
                {
                    double inv = 1 / dt;
                    double v = d * inv;
                    jDist += d;
                    if (t <= jLast) jLastDist = jDist; // earlier than the latest sample: only its distance counts
                    else
                    {
                        if (jNext <= t)
                        {
                            double k = pt == jLast ? inv : 1 / (t - jLast);
                            double span = jDist - jLastDist;
                            do
                            {
                                double at = jLastDist + (jNext - jLast) * k * span;
                                double gv = (at - jAtGrid) * ResampleRate;
                                if (jSpeeds > 0)
                                {
                                    double second = gv - 2 * jv2 + jv1;
                                    jSum += second * second;
                                }
                                jv1 = jv2;
                                jv2 = gv;
                                jSpeeds++;
                                if (gv > jPeak) jPeak = gv;
                                jAtGrid = at;
                                jNext += JerkIntegral.H;
                            }
                            while (jNext <= t);
                        }
                        jLast = t;
                        jLastDist = jDist;
                    }
                    // the middle of (s1, s2, v) is complete: its three-sample mean
                    double mean = speeds == 2 ? (s1 + s2 + v) * (1.0 / 3) : speeds == 1 ? (s2 + v) * 0.5 : 0;
                    if (mean > peak) peak = mean;
                    s1 = s2;
                    s2 = v;
                    if (speeds < 2) speeds++;
                }
                else
                {
                    jDist += d;
                    jLastDist = jDist;
                }
                float ex = x - sx, ey = y - sy;
                if (ex * ex + ey * ey >= still2)
                {
                    CloseStill(m, stillStart, pt);
                    stillStart = t;
                    sx = x;
                    sy = y;
                }
                if (t > t1) t1 = t;
                px = x;
                py = y;
                pt = t;
            }
            // the last speed has no neighbour after it
            double lastMean = speeds == 2 ? (s1 + s2) * 0.5 : speeds == 1 ? s2 : 0;
            if (lastMean > peak) peak = lastMean;
            CloseStill(m, stillStart, pt);
            m.pointCount += count;
            first = Math.Min(first, t0);
            last = Math.Max(last, t1);
            double duration = Math.Max(0, pt - t0);
            m.drawingTime += duration;
            if (previousEnd is { } end && t0 - end > PauseThreshold)
            {
                m.pauseCount++;
                m.pauseTime += t0 - end;
            }
            previousEnd = previousEnd is { } e ? Math.Max(e, pt) : pt;
            if (JerkIntegral.Finish(t0, jLast, jDist, jAtGrid, jv1, jv2, jSpeeds, jPeak, jSum) is { } ldlj && duration > 0)
            {
                smoothWeighted += ldlj * duration;
                smoothWeight += duration;
            }
        }
        m.peakSpeed = peak;
        m.pathLength = pathLength;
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

    /// <summary>True when the three values are finite: a product with zero is zero only for finite values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool FiniteAll(float x, float y, float t) => x * 0f + y * 0f + t * 0f == 0f;

    static int FirstFinite(ReadOnlySpan<ChronologicalPoint> s)
    {
        for (int i = 0; i < s.Length; i++)
            if (FiniteAll(s[i].point.X, s[i].point.Y, s[i].timeBeforeAppearance)) return i;
        return -1;
    }

    static int FirstFinite(List<ChronologicalPoint> s)
    {
        for (int i = 0; i < s.Count; i++)
            if (Finite(s[i])) return i;
        return -1;
    }

    /// <summary>The strokes with samples, ordered by their first sample's time (a stable order).</summary>
    /// <summary>
    /// The strokes without their samples inside the centre disc, nor those of a stroke begun inside it
    /// while they still go straight out, away from the centre in the direction the stroke left the disc
    /// (within 10°): a ring or a spiral is kept from its first turn. Copies only the strokes it changes.
    /// </summary>
    static List<List<ChronologicalPoint>> WithoutWayOut(List<List<ChronologicalPoint>> strokes, float centreDisc)
    {
        float disc2 = centreDisc * centreDisc;
        float cosLimit = MathF.Cos(10 * MathF.PI / 180);
        var kept = new List<List<ChronologicalPoint>>(strokes.Count);
        foreach (var list in strokes)
        {
            List<ChronologicalPoint>? copy = null;
            bool deciding = true;
            float lastR2 = -1;
            Vector2 outwards = default;
            for (int i = 0; i < list.Count; i++)
            {
                var p = list[i];
                float r2 = p.point.X * p.point.X + p.point.Y * p.point.Y;
                bool skip;
                if (r2 < disc2)
                {
                    skip = true;
                    if (deciding) lastR2 = r2;
                }
                else if (deciding && lastR2 >= 0)
                {
                    var at = p.point / MathF.Sqrt(r2);
                    if (outwards == default) outwards = at;
                    // still going out (by more than rounding), along the way it left the disc
                    skip = r2 > lastR2 * 1.0001f && Vector2.Dot(at, outwards) >= cosLimit;
                    if (skip) lastR2 = r2;
                    else deciding = false;
                }
                else
                {
                    skip = false;
                    deciding = false;
                }
                if (skip && copy == null)
                {
                    copy = new List<ChronologicalPoint>(list.Count);
                    for (int k = 0; k < i; k++) copy.Add(list[k]);
                }
                else if (!skip) copy?.Add(p);
            }
            kept.Add(copy ?? list);
        }
        return kept;
    }

    static List<List<ChronologicalPoint>> InTimeOrder(IEnumerable<Trace>? traces)
    {
        var list = new List<List<ChronologicalPoint>>();
        if (traces == null) return list;
        foreach (var t in traces)
            if (t.points is { Count: > 0 }) list.Add(t.points);
        bool sorted = true;
        for (int i = 1; i < list.Count && sorted; i++) sorted = StartOf(list[i - 1]) <= StartOf(list[i]);
        if (sorted) return list;
        // a stable insertion sort: strokes are few, and equal starts keep their order
        for (int i = 1; i < list.Count; i++)
        {
            var s = list[i];
            float key = StartOf(s);
            int j = i - 1;
            while (j >= 0 && StartOf(list[j]) > key)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = s;
        }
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
        public const double H = 1 / ResampleRate;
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
            if (nextGrid <= t)
            {
                double k = 1 / (t - lastTime);
                double span = distance - lastDistance;
                do
                {
                    double at = lastDistance + (nextGrid - lastTime) * k * span;
                    Speed((at - distanceAtLastGrid) * ResampleRate);
                    distanceAtLastGrid = at;
                    nextGrid += H;
                }
                while (nextGrid <= t);
            }
            lastTime = t;
            lastDistance = distance;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        void Speed(double v)
        {
            // second difference centred on the previous speed (v2), the one before it at rest when missing
            // summed as plain second differences; the step's powers are applied once in Result
            // v1 is still 0 (at rest before the start) while there is one speed only
            if (speeds > 0)
            {
                double second = v - 2 * v2 + v1;
                sum += second * second;
            }
            v1 = v2;
            v2 = v;
            speeds++;
            if (v > peak) peak = v;
        }

        /// <summary>The measure, once every sample was added (call once: it closes the last, partial step).</summary>
        public double? Result() => Finish(start, lastTime, distance, distanceAtLastGrid, v1, v2, speeds, peak, sum);

        /// <summary>
        /// The measure from the state of the resampling: closes the last, partial step and the profile
        /// (the last speed with rest after it). Shared with the movement pass, which keeps that state in locals.
        /// </summary>
        public static double? Finish(double start, double lastTime, double distance, double distanceAtLastGrid,
            double v1, double v2, int speeds, double peak, double sum)
        {
            if (lastTime - start < 3 * H) return null;
            double v = (distance - distanceAtLastGrid) * ResampleRate;
            if (speeds > 0)
            {
                double second = v - 2 * v2 + v1;
                sum += second * second;
            }
            v1 = v2;
            v2 = v;
            speeds++;
            if (v > peak) peak = v;
            if (!(peak > 0)) return null;
            double last = 0 - 2 * v2 + v1;
            // ∫ (d²v/dt²)² dt by the rectangle rule: each difference ÷ H², squared, times H
            double total = (sum + last * last) * (ResampleRate * ResampleRate * ResampleRate);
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
    /// (y grows upwards, so positive is counter-clockwise on the screen). Samples closer than
    /// <paramref name="centreDisc"/> to the drawing's origin (the point the circles are drawn round) are
    /// left out, and so is the way out of a stroke that begins there while it goes straight out: the
    /// first stroke begins at the start button, in the middle, and goes out to the ring before the
    /// circle, which put every recording's largest deviation and closure gap near 100 %.
    /// </summary>
    public static CircleMetrics Circle(IEnumerable<Trace>? traces, MetricScale scale = default, float centreDisc = 0)
    {
        var c = new CircleMetrics();
        var strokes = InTimeOrder(traces);
        if (centreDisc > 0) strokes = WithoutWayOut(strokes, centreDisc);
        // pass 1: moments about the first sample (which keeps the sums small), the first and the last sample
        double ox = 0, oy = 0;
        double su = 0, sv = 0, suu = 0, svv = 0, suv = 0, suuu = 0, svvv = 0, suvv = 0, svuu = 0;
        int n = 0;
        Vector2 firstPoint = default, lastPoint = default;
        foreach (var list in strokes)
        {
            foreach (ref readonly var p in CollectionsMarshal.AsSpan(list))
            {
                float x = p.point.X, y = p.point.Y;
                if (!FiniteAll(x, y, p.timeBeforeAppearance)) continue;
                if (n == 0)
                {
                    firstPoint = p.point;
                    ox = x;
                    oy = y;
                }
                lastPoint = p.point;
                double u = x - ox, v = y - oy;
                double uu = u * u, vv = v * v;
                su += u; sv += v;
                suu += uu; svv += vv; suv += u * v;
                suuu += uu * u; svvv += vv * v; suvv += u * vv; svuu += v * uu;
                n++;
            }
        }
        if (n < 3) return c;
        // the same moments about the mean; fit x² + y² + D x + E y + F = 0 in those coordinates for stability
        double mu = su / n, mv = sv / n;
        double cuu = suu - n * mu * mu, cvv = svv - n * mv * mv, cuv = suv - n * mu * mv;
        double cuuu = suuu - 3 * mu * suu + 2 * n * mu * mu * mu;
        double cvvv = svvv - 3 * mv * svv + 2 * n * mv * mv * mv;
        double cuvv = suvv - 2 * mv * suv - mu * svv + 2 * n * mu * mv * mv;
        double cvuu = svuu - 2 * mu * suv - mv * suu + 2 * n * mv * mu * mu;
        double mx = ox + mu, my = oy + mv;
        double det = cuu * cvv - cuv * cuv;
        double spread = cuu + cvv;
        if (!(spread > 0) || Math.Abs(det) <= 1e-12 * spread * spread) return c; // a point or a straight line
        double bu = 0.5 * (cuuu + cuvv), bv = 0.5 * (cvvv + cvuu);
        double uc = (bu * cvv - bv * cuv) / det, vc = (bv * cuu - bu * cuv) / det;
        double r = Math.Sqrt(uc * uc + vc * vc + spread / n);
        if (!(r > 0) || !double.IsFinite(r)) return c;
        var centre = new Vector2((float)(uc + mx), (float)(vc + my));
        c.center = centre;
        c.radius = r;
        c.radiusMm = scale.ToMillimetres(r);
        // pass 2: deviations and the swept angle. Along a run of samples away from the centre the swept
        // angle is the angle of the last minus that of the first, plus a whole turn each time a step
        // crosses the negative x axis (where the angle's range wraps): two arctangents per run.
        double sum = 0, max = 0, swept = 0;
        double cx = centre.X, cy = centre.Y;
        foreach (var list in strokes)
        {
            bool inRun = false;
            double ax = 0, ay = 0, runStart = 0;
            int wraps = 0;
            foreach (ref readonly var p in CollectionsMarshal.AsSpan(list))
            {
                float x = p.point.X, y = p.point.Y;
                if (!FiniteAll(x, y, p.timeBeforeAppearance)) continue;
                double bx = x - cx, by = y - cy + 0.0; // + 0.0: no negative zero, whose angle would be −π
                double dist = Math.Sqrt(bx * bx + by * by);
                double dev = Math.Abs(dist - r);
                sum += dev;
                if (dev > max) max = dev;
                if (dist == 0)
                {
                    // a sample on the centre has no angle: it ends the run
                    if (inRun) swept += Math.Atan2(ay, ax) - runStart + wraps * 2 * Math.PI;
                    inRun = false;
                    continue;
                }
                if (!inRun)
                {
                    inRun = true;
                    runStart = Math.Atan2(by, bx);
                    wraps = 0;
                }
                else if ((ay < 0) != (by < 0))
                {
                    // the step crosses the x axis: on its negative side the angle wraps
                    double crossing = ax + (bx - ax) * ay / (ay - by);
                    if (crossing < 0) wraps += by < 0 ? 1 : -1;
                }
                ax = bx;
                ay = by;
            }
            if (inRun) swept += Math.Atan2(ay, ax) - runStart + wraps * 2 * Math.PI;
        }
        c.meanRadialDeviation = sum / n / r;
        c.maxRadialDeviation = max / r;
        c.closureGap = Vector2.Distance(lastPoint, firstPoint) / r;
        c.turns = Math.Abs(swept) / (2 * Math.PI);
        c.direction = Math.Abs(swept) < 1e-6 ? 0 : Math.Sign(swept);
        c.enoughData = true;
        return c;
    }

    /// <summary>
    /// The targets as reached by the samples in time order, by the rule of the exercise: a sample
    /// inside a target's inner zone marks it precise; a sample inside only its outer zone marks it
    /// imprecise for good (later samples no longer change it). Missed = targets never reached.
    /// </summary>
    public static TargetMetrics Targets(IEnumerable<Trace>? traces, IReadOnlyList<TargetZone> targets)
    {
        var m = new TargetMetrics();
        var strokes = InTimeOrder(traces);
        var state = new byte[targets.Count]; // 0 untouched, 1 precise, 2 imprecise
        var index = new TargetIndex(targets);
        var walk = new TargetWalk(m, state, targets, index);
        if (InOneTimeLine(strokes))
        {
            // one finger at a time (the usual case): the strokes as they are, no copy
            foreach (var list in strokes)
                foreach (ref readonly var p in CollectionsMarshal.AsSpan(list))
                    if (FiniteAll(p.point.X, p.point.Y, p.timeBeforeAppearance)) walk.Visit(p);
        }
        else
        {
            foreach (var p in SamplesInTime(strokes)) walk.Visit(p);
        }
        if (!walk.any)
        {
            m.missed = targets.Count;
            return m;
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

    /// <summary>The targets' states as the samples reach them, one sample at a time in time order.</summary>
    struct TargetWalk
    {
        readonly TargetMetrics m;
        readonly byte[] state;
        readonly IReadOnlyList<TargetZone> targets;
        readonly TargetIndex index;
        public bool any;
        double t0;

        public TargetWalk(TargetMetrics m, byte[] state, IReadOnlyList<TargetZone> targets, TargetIndex index)
        {
            this.m = m;
            this.state = state;
            this.targets = targets;
            this.index = index;
            any = false;
            t0 = 0;
        }

        public void Visit(in ChronologicalPoint p)
        {
            if (!any)
            {
                any = true;
                t0 = p.timeBeforeAppearance;
            }
            foreach (int i in index.Near(p.point))
            {
                if (state[i] == 2) continue;
                var zone = targets[i];
                byte next = zone.inner.Contains(p.point) ? (byte)1 : zone.outer.Contains(p.point) ? (byte)2 : (byte)0;
                if (next == 0) continue;
                if (state[i] == 0)
                {
                    m.order.Add(i);
                    m.timeToLastTarget = p.timeBeforeAppearance - t0;
                }
                state[i] = next;
            }
        }
    }

    /// <summary>Whether the finite samples, stroke after stroke, never go back in time.</summary>
    static bool InOneTimeLine(List<List<ChronologicalPoint>> strokes)
    {
        float last = float.NegativeInfinity;
        foreach (var list in strokes)
            foreach (ref readonly var p in CollectionsMarshal.AsSpan(list))
            {
                float t = p.timeBeforeAppearance;
                if (!FiniteAll(p.point.X, p.point.Y, t)) continue;
                if (t < last) return false;
                last = t;
            }
        return true;
    }

    /// <summary>Every finite sample of every stroke, in time order (fingers interleaved; ties keep stroke order).</summary>
    static ChronologicalPoint[] SamplesInTime(List<List<ChronologicalPoint>> strokes)
    {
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
        readonly float x0, y0, cw, ch, icw, ich;
        readonly int[][] cells;
        static readonly int[] none = Array.Empty<int>();

        public TargetIndex(IReadOnlyList<TargetZone> targets)
        {
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < targets.Count; i++)
            {
                var (lx, ly, hx, hy) = Bounds(targets[i]);
                minX = MathF.Min(minX, lx); minY = MathF.Min(minY, ly);
                maxX = MathF.Max(maxX, hx); maxY = MathF.Max(maxY, hy);
            }
            x0 = minX; y0 = minY;
            cw = MathF.Max((maxX - minX) / Cells, 1e-3f);
            ch = MathF.Max((maxY - minY) / Cells, 1e-3f);
            icw = 1 / cw;
            ich = 1 / ch;
            var lists = new List<int>?[Cells * Cells];
            for (int i = 0; i < targets.Count; i++)
            {
                var (lx, ly, hx, hy) = Bounds(targets[i]);
                for (int cy = Cell(ly, y0, ich); cy <= Cell(hy, y0, ich); cy++)
                    for (int cx = Cell(lx, x0, icw); cx <= Cell(hx, x0, icw); cx++)
                        (lists[cy * Cells + cx] ??= new List<int>()).Add(i);
            }
            cells = new int[lists.Length][];
            for (int i = 0; i < lists.Length; i++) cells[i] = lists[i]?.ToArray() ?? none;
        }

        static (float lx, float ly, float hx, float hy) Bounds(TargetZone t) =>
            (MathF.Min(t.inner.x, t.outer.x), MathF.Min(t.inner.y, t.outer.y),
             MathF.Max(t.inner.x + t.inner.width, t.outer.x + t.outer.width), MathF.Max(t.inner.y + t.inner.height, t.outer.y + t.outer.height));

        static int Cell(float v, float origin, float inverseSize) => Math.Clamp((int)((v - origin) * inverseSize), 0, Cells - 1);

        public int[] Near(Vector2 p)
        {
            if (targetsEmpty || p.X < x0 || p.Y < y0 || p.X > x0 + cw * Cells || p.Y > y0 + ch * Cells) return none;
            return cells[Cell(p.Y, y0, ich) * Cells + Cell(p.X, x0, icw)];
        }

        bool targetsEmpty => cells.Length == 0 || x0 == float.MaxValue;
    }
}
