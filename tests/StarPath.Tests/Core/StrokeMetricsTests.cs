using System.Numerics;
using StarPath.Core;
using StarPath.Core.Metrics;

namespace StarPath.Tests.Core;

public class StrokeMetricsTests
{
    /// <summary>
    /// Samples per second. It is a float, so 1 / Rate and i / Rate are not integer divisions.
    /// </summary>
    const float Rate = 60;

    /// <summary>A stroke sampled at 60 Hz from a position function of time.</summary>
    static Trace Stroke(float start, float duration, Func<float, Vector2> at)
    {
        // Both ends are sampled, so a stroke has one point more than it has steps: 4 s give 240
        // steps and 241 points. Each time is worked out from the index instead of being summed up,
        // which keeps rounding errors from growing, and the position function gets the time since
        // the start of the stroke.
        var t = new Trace(start);
        int n = (int)MathF.Round(duration * Rate);
        for (int i = 0; i <= n; i++)
        {
            float time = start + i / Rate;
            t.points.Add(new ChronologicalPoint(time, at(time - start)));
        }
        return t;
    }

    /// <summary>
    /// Starts at the rightmost point of the circle. A sign of 1 turns counter-clockwise with y
    /// pointing up, and -1 turns clockwise.
    /// </summary>
    static Func<float, Vector2> CirclePath(Vector2 centre, float radius, float turnsPerSecond, float sign = 1) =>
        s => centre + radius * new Vector2(MathF.Cos(sign * s * turnsPerSecond * MathF.Tau), MathF.Sin(sign * s * turnsPerSecond * MathF.Tau));

    [Fact]
    public void Circle_at_constant_speed_gives_its_radius_turns_and_speed()
    {
        // two counter-clockwise turns of radius 100 in 4 s: 100π units per second
        var traces = new List<Trace> { Stroke(1, 4, CirclePath(new Vector2(300, 200), 100, 0.5f)) };
        var move = StrokeAnalysis.Movement(traces, new MetricScale(2, 160));
        Assert.True(move.enoughData);
        Assert.Equal(1, move.strokeCount);
        Assert.Equal(241, move.pointCount);
        Assert.Equal(4, move.drawingTime, 3);
        Assert.InRange(move.pathLength, 400 * Math.PI * 0.9998, 400 * Math.PI); // chords of 3° are 0.01 % short
        Assert.InRange(move.meanSpeed, 100 * Math.PI * 0.9998, 100 * Math.PI);
        Assert.InRange(move.peakSpeed, 100 * Math.PI * 0.9998, 100 * Math.PI);
        Assert.Equal(0, move.pauseCount);
        // 2 pixels a unit at 160 dpi: a unit is 0.3175 mm
        Assert.Equal(move.pathLength * 0.3175, move.pathLengthMm!.Value, 3);
        Assert.NotNull(move.smoothness);

        // The same scale gives 100 · 0.3175 = 31.75 mm for the radius.
        var circle = StrokeAnalysis.Circle(traces, new MetricScale(2, 160));
        Assert.True(circle.enoughData);
        Assert.Equal(300, circle.center.X, 2);
        Assert.Equal(200, circle.center.Y, 2);
        Assert.Equal(100, circle.radius, 2);
        Assert.Equal(31.75, circle.radiusMm!.Value, 2);
        Assert.True(circle.meanRadialDeviation < 1e-4);
        Assert.Equal(2, circle.turns, 3);
        Assert.Equal(1, circle.direction);
        Assert.True(circle.closureGap < 1e-3);
    }

    [Fact]
    public void The_way_out_from_the_start_button_at_the_centre_is_not_part_of_the_circle()
    {
        // the first stroke begins at the origin (where the start button was), goes out to the ring in
        // half a second, then makes two turns of radius 100
        var ring = CirclePath(Vector2.Zero, 100, 0.5f);
        var stroke = Stroke(0, 4.5f, s => s < 0.5f ? new Vector2(200 * s, 0) : ring(s - 0.5f));
        var traces = new List<Trace> { stroke };

        var circle = StrokeAnalysis.Circle(traces, default, centreDisc: 70);
        Assert.Equal(100, circle.radius, 1);
        Assert.True(circle.maxRadialDeviation < 0.01, $"max deviation {circle.maxRadialDeviation}");
        // the ring's first sample still moved outwards from the last one of the way out: the circle
        // starts one sample (3°) later, a chord of 5 % of the radius
        Assert.True(circle.closureGap < 0.06, $"closure gap {circle.closureGap}");
        Assert.Equal(2, circle.turns, 1);

        // counting the way out, the centre sample alone is a deviation of about the whole radius
        var counted = StrokeAnalysis.Circle(traces);
        Assert.True(counted.maxRadialDeviation > 0.8, $"max deviation {counted.maxRadialDeviation}");

        // an outward spiral from the centre (radius 40 to 160 over three turns) is kept once out of the
        // disc, its first three quarters of a turn: it is not taken for a way out
        var spiral = Stroke(0, 3, s => 40 * (1 + s) * new Vector2(MathF.Cos(s * MathF.Tau), MathF.Sin(s * MathF.Tau)));
        var spun = StrokeAnalysis.Circle(new List<Trace> { spiral }, default, centreDisc: 70);
        Assert.True(spun.enoughData);
        Assert.True(spun.turns > 2.15, $"turns {spun.turns}");

        // the report's measures of the circle item leave the way out aside
        var measures = StarPath.Core.Reports.SessionReport.Measures(18, traces, default, null, out _);
        Assert.True(measures.Single(m => m.key == "radialDeviationMax").value < 1);
    }

    [Fact]
    public void Clockwise_half_circle_has_the_other_direction_and_an_open_gap()
    {
        var traces = new List<Trace> { Stroke(0, 1, CirclePath(Vector2.Zero, 50, 0.5f, -1)) };
        var circle = StrokeAnalysis.Circle(traces);
        // The sense of rotation is in direction alone; turns stays positive, 0.5 and not -0.5.
        // closureGap is measured in radii: ends 100 units apart on a radius of 50 give 2.
        Assert.Equal(-1, circle.direction);
        Assert.Equal(0.5, circle.turns, 3);
        Assert.Equal(2, circle.closureGap, 3); // the two ends lie a diameter apart
        Assert.Null(circle.radiusMm); // no density given
    }

    /// <summary>Arcs of a circle centred away from the origin: start angle and sweep in degrees, samples per stroke, strokes.</summary>
    [Theory]
    [InlineData(0, 360, 121, 1)]
    [InlineData(170, 20, 11, 1)] // a short arc across the wrap of the angle's range
    [InlineData(180, -400, 41, 1)] // clockwise from the wrap itself
    [InlineData(-90, 810, 91, 1)]
    [InlineData(45, 700, 15, 1)] // coarse steps of 50°
    [InlineData(200, -1080, 200, 3)] // three clockwise strokes of a turn each
    [InlineData(10, 0.5, 5, 1)] // a barely moving finger: no direction
    public void Turns_and_direction_follow_the_swept_angle(double startDeg, double sweepDeg, int samples, int strokes)
    {
        // A centre far from the origin makes sure that angles are taken around the fitted centre
        // and not around (0, 0).
        var centre = new Vector2(300, -200);
        var traces = new List<Trace>();
        float time = 0;
        // The whole sweep is applied to each stroke, and each stroke begins again at startDeg. The
        // case with -1080° and three strokes therefore draws three turns a stroke, and the check
        // below expects 3 · 1080 / 360 = 9 turns. Time runs on across strokes, so they follow each
        // other by one sample step.
        for (int k = 0; k < strokes; k++)
        {
            var t = new Trace(time);
            for (int i = 0; i < samples; i++)
            {
                double a = (startDeg + sweepDeg * i / (samples - 1)) * Math.PI / 180;
                t.points.Add(new ChronologicalPoint(time, centre + 80 * new Vector2((float)Math.Cos(a), (float)Math.Sin(a))));
                time += 1 / Rate;
            }
            traces.Add(t);
        }
        var circle = StrokeAnalysis.Circle(traces);
        // Half a degree is about 0.0014 of a turn. Both outcomes are accepted, no fit or a fit
        // with next to no turns, and direction is not checked.
        if (Math.Abs(sweepDeg) < 1)
        {
            // too short an arc to fit a circle to, or a fit that sweeps almost nothing
            Assert.True(!circle.enoughData || circle.turns < 0.01, $"{circle.turns}");
            return;
        }
        Assert.True(circle.enoughData);
        Assert.Equal(strokes * Math.Abs(sweepDeg) / 360, circle.turns, 3);
        // The sign of the sweep is the expected direction: -400° gives -1 although the angle
        // crosses the wrap on its way.
        Assert.Equal(Math.Sign(sweepDeg), circle.direction);
        Assert.Equal(80, circle.radius, 1);
    }

    /// <summary>Strokes as "time:x" samples: the movement pass and the one-stroke measure give the same smoothness.</summary>
    [Theory]
    [InlineData("0:0 0.1:10 0.2:30 0.3:60 0.4:80 0.5:90")]
    [InlineData("0:0 0.05:5 0.05:7 0.1:12 0.2:30 0.2:31 0.35:50")] // samples at the same time
    [InlineData("0:0 0.1:10 0.08:12 0.2:20 0.15:25 0.3:40 0.5:41")] // times that go back
    [InlineData("0:0 0.016:1 0.033:3 0.05:6 0.066:10 0.083:15 0.1:21 0.116:28")] // about the resampling rate
    public void Smoothness_of_one_stroke_is_the_same_by_both_ways(string samples)
    {
        // y is half of x, so the points lie on a line and only their timing and spacing vary
        // between the cases.
        var t = new Trace(0);
        foreach (var pair in samples.Split(' '))
        {
            var c = pair.Split(':').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            t.points.Add(new ChronologicalPoint(c[0], new Vector2(c[1], c[1] * 0.5f)));
        }
        var alone = StrokeAnalysis.LogDimensionlessJerk(t.points);
        var movement = StrokeAnalysis.Movement(new List<Trace> { t }).smoothness;
        // Checked first, so that the comparison below is between two real values and cannot rest
        // on both being missing.
        Assert.NotNull(alone);
        Assert.Equal(alone!.Value, movement!.Value, 9);
    }

    [Fact]
    public void Straight_line_has_a_length_but_no_circle()
    {
        // From x = 10 to x = 110 in 2 s: 100 units at 50 units a second. Points on one line fit no
        // circle, so the radius stays 0 and enoughData is false.
        var traces = new List<Trace> { Stroke(0, 2, s => new Vector2(10 + 50 * s, 20)) };
        var move = StrokeAnalysis.Movement(traces);
        Assert.Equal(100, move.pathLength, 3);
        Assert.Equal(50, move.meanSpeed, 3);
        Assert.Equal(50, move.peakSpeed, 3);
        Assert.Null(move.pathLengthMm);
        var circle = StrokeAnalysis.Circle(traces);
        Assert.False(circle.enoughData);
        Assert.Equal(0, circle.radius);
    }

    [Fact]
    public void Stillness_inside_a_stroke_and_lifts_between_strokes_are_pauses()
    {
        // right for 1 s, still for 0.5 s, right again for 1 s; then a second stroke after a 0.4 s lift
        var held = Stroke(0, 2.5f, s => new Vector2(s < 1 ? 100 * s : s < 1.5f ? 100 : 100 + 100 * (s - 1.5f), 0));
        var second = Stroke(2.9f, 0.5f, s => new Vector2(0, 50 * s));
        // The strokes are handed over latest first, and the expected numbers are those of their
        // order in time. The stroke that holds still ends at 2.5 s and the next starts at 2.9 s,
        // which makes the lift of 0.4 s.
        var move = StrokeAnalysis.Movement(new List<Trace> { second, held });
        Assert.Equal(2, move.strokeCount);
        Assert.Equal(2, move.pauseCount);
        Assert.Equal(0.5 + 0.4, move.pauseTime, 1);
        // Drawing time is 2.5 + 0.5 = 3 s and includes the stillness inside the stroke; total time
        // adds the lift of 0.4 s.
        Assert.Equal(3, move.drawingTime, 3);
        Assert.Equal(3.4, move.totalTime, 3);
        // The jump from (200, 0) to (0, 0) between the strokes adds nothing to the length.
        Assert.Equal(200 + 25, move.pathLength, 2);
        // a lift shorter than the threshold is no pause
        var quick = Stroke(2.6f, 0.5f, s => new Vector2(0, 50 * s));
        Assert.Equal(1, StrokeAnalysis.Movement(new List<Trace> { held, quick }).pauseCount);
    }

    [Fact]
    public void Jitter_shows_in_the_radial_deviation_and_the_smoothness()
    {
        // A fixed seed gives the same noise on each run. The circle is centred on the origin, so
        // scaling a point by 0.95 to 1.05 moves it along its radius only.
        var rng = new Random(7);
        var smooth = Stroke(0, 3, CirclePath(new Vector2(0, 0), 80, 1f / 3));
        var jittered = new Trace(0);
        foreach (var p in smooth.points)
            jittered.points.Add(new ChronologicalPoint(p.timeBeforeAppearance, p.point * (1 + 0.05f * (float)(rng.NextDouble() * 2 - 1))));
        var a = StrokeAnalysis.Circle(new List<Trace> { smooth });
        var b = StrokeAnalysis.Circle(new List<Trace> { jittered });
        // Zero decimals: the fitted radius has to round to 80. The deviations below are fractions
        // of the radius, so 0.05 stands for 5 %.
        Assert.Equal(80, b.radius, 0);
        Assert.InRange(b.meanRadialDeviation, 0.015, 0.035); // uniform in ±5 %: mean 2.5 %
        Assert.InRange(b.maxRadialDeviation, 0.04, 0.06); // the fit moves a little with the noise
        Assert.True(a.meanRadialDeviation < 1e-4);
        var sa = StrokeAnalysis.Movement(new List<Trace> { smooth }).smoothness!.Value;
        var sb = StrokeAnalysis.Movement(new List<Trace> { jittered }).smoothness!.Value;
        // Smoothness is a negated logarithm of the jerk cost, so a rougher stroke has the lower,
        // more negative value.
        Assert.True(sb < sa - 0.5, $"jittered {sb} should be well below smooth {sa}");
    }

    [Fact]
    public void A_bell_shaped_reach_has_the_smoothness_of_a_single_smooth_movement()
    {
        // a minimum-jerk reach: jerk cost 720 A²/T⁵ and peak speed 1.875 A/T give −ln(720 / 1.875²) = −5.32,
        // whatever its amplitude and duration
        foreach (var (amplitude, duration) in new[] { (100f, 1f), (300f, 2f) })
        {
            var reach = Stroke(0, duration, s => new Vector2(amplitude * MinJerk(s / duration), 0));
            // The cost is made free of units by the factor duration³ / peak speed²: 720 A²/T⁵ · T³
            // / (1.875 A/T)² leaves 720 / 1.875² = 204.8, and A and T cancel out.
            Assert.Equal(-Math.Log(720 / (1.875 * 1.875)), StrokeAnalysis.LogDimensionlessJerk(reach.points)!.Value, 1);
        }
        // two reaches with a stop between are less smooth
        var one = StrokeAnalysis.LogDimensionlessJerk(Stroke(0, 1, s => new Vector2(100 * MinJerk(s), 0)).points)!.Value;
        // Twice the duration and twice the jerk cost at the same peak speed give 2³ · 2 = 16 times
        // the value, so the exact result lies ln 16 = 2.77 lower; the test asks for a margin of
        // 0.5.
        var twice = Stroke(0, 2, s => new Vector2(s < 1 ? 100 * MinJerk(s) : 100 + 100 * MinJerk(s - 1), 0));
        Assert.True(StrokeAnalysis.LogDimensionlessJerk(twice.points)!.Value < one - 0.5);
    }

    /// <summary>
    /// Goes from 0 to 1 as s goes from 0 to 1, with zero speed and acceleration at both ends. Its
    /// slope peaks at s = 0.5 with 30 · 0.25 · 0.25 = 1.875, the peak speed factor used above.
    /// </summary>
    static float MinJerk(float s) => 10 * s * s * s - 15 * s * s * s * s + 6 * s * s * s * s * s;

    /// <summary>
    /// The names are more than labels: the test that takes these cases compares two of them by
    /// text, so renaming a case means changing that condition too.
    /// </summary>
    public static TheoryData<string, List<Trace>?> Degenerate => new()
    {
        { "no list", null },
        { "no stroke", new List<Trace>() },
        { "empty stroke", new List<Trace> { new Trace(0) } },
        { "one point", new List<Trace> { One(new ChronologicalPoint(1, new Vector2(5, 5))) } },
        { "two points at one time", new List<Trace> { One(new ChronologicalPoint(1, new Vector2(5, 5)), new ChronologicalPoint(1, new Vector2(9, 5))) } },
        { "same place", new List<Trace> { One(new ChronologicalPoint(1, new Vector2(5, 5)), new ChronologicalPoint(1.5f, new Vector2(5, 5)), new ChronologicalPoint(2, new Vector2(5, 5))) } },
        { "not finite", new List<Trace> { One(new ChronologicalPoint(float.NaN, new Vector2(5, 5)), new ChronologicalPoint(1, new Vector2(float.PositiveInfinity, 0))) } },
    };

    /// <summary>
    /// The trace starts at the time of its first point, or at 0 when no points are given.
    /// </summary>
    static Trace One(params ChronologicalPoint[] points)
    {
        var t = new Trace(points.Length > 0 ? points[0].timeBeforeAppearance : 0);
        t.points.AddRange(points);
        return t;
    }

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Degenerate_strokes_give_not_enough_data_and_no_NaN(string name, List<Trace>? traces)
    {
        var move = StrokeAnalysis.Movement(traces, new MetricScale(1, 96));
        var circle = StrokeAnalysis.Circle(traces, new MetricScale(1, 96));
        var targets = StrokeAnalysis.Targets(traces, new[] { new TargetZone(new DrawingRect(0, 0, 10, 10), new DrawingRect(-5, -5, 20, 20)) });
        Assert.False(circle.enoughData, name);
        // These two cases do have several finite points, so whether their movement counts as
        // enough data is not checked here.
        if (name != "same place" && name != "two points at one time") Assert.False(move.enoughData, name);
        // Nullable, because the millimetre values and the smoothness may be missing; a missing
        // value passes, NaN and infinity do not.
        foreach (var v in new double?[] { move.totalTime, move.drawingTime, move.pauseTime, move.pathLength, move.pathLengthMm, move.meanSpeed, move.meanSpeedMm,
                     move.peakSpeed, move.peakSpeedMm, move.smoothness, circle.radius, circle.meanRadialDeviation, circle.maxRadialDeviation, circle.closureGap,
                     circle.turns, targets.timeToLastTarget, circle.center.X, circle.center.Y })
            Assert.True(v == null || double.IsFinite(v.Value), $"{name}: {v}");
        Assert.Null(move.smoothness);
    }

    [Fact]
    public void No_drawing_time_is_not_enough_data_even_with_a_length()
    {
        // Two points at the same moment, 4 units apart: there is a length, but no time to divide
        // it by, so the mean speed is given as 0.
        var move = StrokeAnalysis.Movement(new List<Trace> { One(new ChronologicalPoint(1, new Vector2(5, 5)), new ChronologicalPoint(1, new Vector2(9, 5))) });
        Assert.False(move.enoughData);
        Assert.Equal(4, move.pathLength);
        Assert.Equal(0, move.meanSpeed);
    }

    // three targets in a row, each an inner square of 10 inside an outer square of 30, centres at x = 20, 60, 100
    static readonly TargetZone[] row = Enumerable.Range(0, 3)
        .Select(i => new TargetZone(new DrawingRect(15 + 40 * i, 15, 10, 10), new DrawingRect(5 + 40 * i, 5, 30, 30))).ToArray();

    /// <summary>
    /// The outer squares span y from 5 to 35 and the inner ones 15 to 25, so y = 20 is precise, y =
    /// 8 is in the outer square only and y = 60 misses both.
    /// </summary>
    public static TheoryData<string, float[], int, int, int, int[], double> Paths => new()
    {
        // samples (x, y) pairs in time order, 0.1 s apart; the last column: seconds to the last target reached
        { "through every centre", new float[] { 20, 20, 60, 20, 100, 20 }, 3, 0, 0, new[] { 0, 1, 2 }, 0.2 },
        { "along the outer edges", new float[] { 20, 8, 60, 8, 100, 8 }, 0, 3, 0, new[] { 0, 1, 2 }, 0.2 },
        { "precise then outer only turns imprecise", new float[] { 20, 20, 20, 8 }, 0, 1, 2, new[] { 0 }, 0 },
        { "imprecise stays imprecise", new float[] { 20, 8, 20, 20 }, 0, 1, 2, new[] { 0 }, 0 },
        { "right to left, missing the middle", new float[] { 100, 20, 60, 60, 20, 20 }, 2, 0, 1, new[] { 2, 0 }, 0.2 },
        { "nowhere", new float[] { 200, 200 }, 0, 0, 3, new int[0], 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Targets_are_marked_precise_or_imprecise_in_the_order_reached(string name, float[] xy, int precise, int imprecise, int missed, int[] order, double lastTime)
    {
        var t = new Trace(0);
        // i / 2 is an integer division that gives the index of the sample. The first sample is at
        // 0.5 s while the trace starts at 0, so an expected time of 0.2 s shows that counting
        // begins at the first sample.
        for (int i = 0; i < xy.Length; i += 2) t.points.Add(new ChronologicalPoint(0.5f + i / 2 * 0.1f, new Vector2(xy[i], xy[i + 1])));
        var m = StrokeAnalysis.Targets(new List<Trace> { t }, row);
        Assert.True(m.enoughData, name);
        Assert.Equal((precise, imprecise, missed), (m.precise, m.imprecise, m.missed));
        Assert.Equal(order, m.order);
        // The time is that of the first contact with the last new target: moving on inside a
        // target already reached, as in the two cases with a single target, leaves it at 0.
        Assert.Equal(lastTime, m.timeToLastTarget, 3);
    }

    [Fact]
    public void Two_fingers_reach_targets_in_the_order_of_their_samples_in_time()
    {
        // Finger a is on the last target at 1.0 s, finger b on the first at 1.1 s, and a is still
        // down at 1.2 s. The list has b before a, so following the list would give 0, 2 instead of
        // 2, 0.
        var a = One(new ChronologicalPoint(1.0f, new Vector2(100, 20)), new ChronologicalPoint(1.2f, new Vector2(100, 21)));
        var b = One(new ChronologicalPoint(1.1f, new Vector2(20, 20)));
        var m = StrokeAnalysis.Targets(new List<Trace> { b, a }, row);
        Assert.Equal(new[] { 2, 0 }, m.order);
        Assert.Equal(0.1, m.timeToLastTarget, 3);
        Assert.Equal(1, m.missed);
    }
}
