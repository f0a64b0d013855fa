using System.Globalization;
using System.Numerics;

namespace StarPath.Core.Reports;

/// <summary>
/// The geometry of a small trend chart, shared by the screen and the PDF: the value axis of a series
/// and the positions of its points in a box. Sessions are spaced evenly in their order (their dates
/// label the axis); every position is finite, whatever the values.
/// </summary>
public static class TrendChart
{
    /// <summary>
    /// The value axis: quotations 0 to 3, the total from 0, other measures from their lowest to their
    /// highest value widened by a tenth on each side (a series that varies by under 1 % gets ±10 % around
    /// its middle, ±1 around zero).
    /// </summary>
    public static (double min, double max) Axis(TrendSeries s)
    {
        if (s.metric == "quotation") return (0, 3);
        var (lo, hi) = s.Range();
        if (!double.IsFinite(lo) || !double.IsFinite(hi)) return (0, 1);
        if (s.metric == "totalScore" || s.metric.StartsWith("targets", StringComparison.Ordinal) || s.metric is "pauses" or "strokes")
        {
            // counts start at zero so that their rise and fall read true
            lo = Math.Min(0, lo);
            if (hi <= lo) hi = lo + 1;
            return (lo, hi);
        }
        double span = hi - lo;
        // differences under a hundredth of the values are noise: drawn flat, in the middle
        if (span <= Math.Max(Math.Abs(hi), Math.Abs(lo)) * 0.01 || span == 0)
        {
            double mid = (lo + hi) / 2;
            double pad = Math.Abs(mid) > 0 ? Math.Abs(mid) * 0.1 : 1;
            return (mid - pad, mid + pad);
        }
        return (lo - span * 0.1, hi + span * 0.1);
    }

    /// <summary>
    /// The points of the series in a box of <paramref name="width"/> × <paramref name="height"/> with its
    /// origin at the lower left (y grows upwards): session k of <paramref name="sessionCount"/> at
    /// x = k ÷ (count − 1) × width (the middle for a single session), the value on the axis's scale.
    /// </summary>
    public static List<Vector2> Positions(TrendSeries s, int sessionCount, float width, float height)
    {
        var (min, max) = Axis(s);
        var list = new List<Vector2>(s.points.Count);
        foreach (var p in s.points)
        {
            float x = X(p.session, sessionCount, width);
            double u = max > min ? (p.value - min) / (max - min) : 0.5;
            if (!double.IsFinite(u)) u = 0.5;
            list.Add(new Vector2(x, (float)(Math.Clamp(u, 0, 1) * height)));
        }
        return list;
    }

    /// <summary>The x of session <paramref name="session"/> of <paramref name="sessionCount"/> in a box <paramref name="width"/> wide.</summary>
    public static float X(int session, int sessionCount, float width) =>
        sessionCount <= 1 ? width / 2 : Math.Clamp(session, 0, sessionCount - 1) / (float)(sessionCount - 1) * width;

    /// <summary>
    /// The sessions whose dates label the time axis: all when they fit (<paramref name="maxLabels"/>),
    /// else the first, the last and evenly spread ones between.
    /// </summary>
    public static List<int> DateLabels(int sessionCount, int maxLabels)
    {
        var list = new List<int>();
        if (sessionCount <= 0) return list;
        maxLabels = Math.Max(2, maxLabels);
        if (sessionCount <= maxLabels)
        {
            for (int i = 0; i < sessionCount; i++) list.Add(i);
            return list;
        }
        for (int k = 0; k < maxLabels; k++)
        {
            int i = (int)Math.Round(k * (sessionCount - 1) / (double)(maxLabels - 1));
            if (list.Count == 0 || list[^1] != i) list.Add(i);
        }
        return list;
    }

    /// <summary>A point's value, with the highest it could have had when it has one: "7 / 30".</summary>
    public static string Format(TrendPoint point, string unit, CultureInfo? culture = null) =>
        point.outOf > 0 ? Format(point.value, "", culture) + " / " + Format(point.outOf, unit, culture) : Format(point.value, unit, culture);

    /// <summary>A value as the charts write it: whole numbers without decimals, others with at most two, and the unit.</summary>
    public static string Format(double value, string unit, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        string text = !double.IsFinite(value) ? "—"
            : value == Math.Floor(value) && Math.Abs(value) < 1e6 ? value.ToString("0", culture)
            : Math.Abs(value) >= 100 ? value.ToString("0", culture)
            : value.ToString("0.##", culture);
        return unit.Length > 0 ? text + " " + unit : text;
    }
}
