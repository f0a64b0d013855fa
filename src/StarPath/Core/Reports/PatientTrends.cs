using System.Globalization;
using StarPath.Core.Metrics;

namespace StarPath.Core.Reports;

/// <summary>One session of a patient as a trend shows it: its place in the patient's list and its date.</summary>
public readonly record struct TrendSession(int sessionIndex, int day, int month, int year, QuotationType form)
{
    /// <summary>The date as the screens write it: "dd/MM/yyyy".</summary>
    public string DateText => $"{day:00}/{month:00}/{year:0000}";
    /// <summary>The date in few characters, for chart axes: "dd/MM/yy".</summary>
    public string ShortDateText => $"{day:00}/{month:00}/{year % 100:00}";
    /// <summary>The date for files: "yyyy-MM-dd".</summary>
    public string IsoDateText => $"{year:0000}-{month:00}-{day:00}";
}

/// <summary>
/// A value of a trend at one session: <see cref="session"/> is the position in <see cref="PatientTrends.sessions"/>;
/// <see cref="outOf"/> is the highest value it could have had (the total: 3 for each quotation given), 0
/// when there is none: totals of a short and a full form, or of a session left halfway, differ by it.
/// </summary>
public readonly record struct TrendPoint(int session, double value, double outOf = 0);

/// <summary>One figure followed across a patient's sessions, oldest first; sessions without the figure have no point.</summary>
public sealed class TrendSeries
{
    /// <summary>Item number (0 for the total score).</summary>
    public int item;
    /// <summary>"totalScore", "quotation", or the key of a stroke measure ("meanSpeed", …).</summary>
    public string metric = "";
    public string unit = "";
    public List<TrendPoint> points = new();

    /// <summary>A line needs two sessions with the figure.</summary>
    public bool enoughData => points.Count >= PatientTrends.MinSessions;
    /// <summary>The newest point, with the highest value it could have had.</summary>
    public TrendPoint? latest => points.Count > 0 ? points[^1] : null;

    /// <summary>Lowest and highest value (0, 0 without points).</summary>
    public (double min, double max) Range()
    {
        if (points.Count == 0) return (0, 0);
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var p in points)
        {
            lo = Math.Min(lo, p.value);
            hi = Math.Max(hi, p.value);
        }
        return (lo, hi);
    }
}

/// <summary>
/// A patient's figures across sessions, from the local record: the total score and each item's
/// quotation, and the stroke measures of the three exercises. Sessions run oldest first (the record
/// keeps them newest first).
/// </summary>
public sealed class PatientTrends
{
    /// <summary>A trend needs this many sessions; with fewer the screens say "not enough sessions".</summary>
    public const int MinSessions = 2;
    /// <summary>The highest quotation of an item.</summary>
    public const int HighestQuotation = 3;

    public List<TrendSession> sessions = new();
    /// <summary>Sum of the given quotations of each session; a session with no quotation given has no point.</summary>
    public TrendSeries total = new() { metric = "totalScore" };
    /// <summary>One series per item, item number n at index n − 1: the quotation where it was given.</summary>
    public List<TrendSeries> items = new();
    /// <summary>The stroke measures of exercises 18, 19 and 22, in the order the report lists them.</summary>
    public List<TrendSeries> measures = new();

    public bool enoughSessions => sessions.Count >= MinSessions;

    /// <summary>The measures the trend charts show for each exercise (the CSV holds them all).</summary>
    public static readonly IReadOnlyDictionary<int, string[]> ChartedMeasures = new Dictionary<int, string[]>
    {
        [18] = new[] { "drawingTime", "meanSpeed", "smoothness", "radialDeviationMean", "closureGap", "turns" },
        [19] = new[] { "drawingTime", "pathLength", "meanSpeed", "pauses", "smoothness" },
        [22] = new[] { "targetsPrecise", "targetsMissed", "timeToLastTarget", "smoothness" },
    };

    public TrendSeries? Measure(int item, string metric)
    {
        foreach (var s in measures)
            if (s.item == item && s.metric == metric) return s;
        return null;
    }

    /// <summary>The charted measures of an exercise that hold at least one point, in the chart order.</summary>
    public IEnumerable<TrendSeries> Charted(int item)
    {
        if (!ChartedMeasures.TryGetValue(item, out var keys)) yield break;
        foreach (var k in keys)
            if (Measure(item, k) is { points.Count: > 0 } s) yield return s;
    }

    /// <summary>
    /// The trends of every session of the patient. <paramref name="targets"/> are the zones of exercise 22
    /// in drawing space (none: no target measures), <paramref name="scale"/> turns lengths into millimetres.
    /// </summary>
    public static PatientTrends Build(PatientData? patient, MetricScale scale = default, IReadOnlyList<TargetZone>? targets = null)
    {
        var t = new PatientTrends();
        for (int n = 1; n <= SessionData.ItemCount; n++) t.items.Add(new TrendSeries { item = n, metric = "quotation" });
        var list = patient?.sessions ?? Array.Empty<SessionData>();
        var byKey = new Dictionary<(int, string), TrendSeries>();
        for (int index = list.Length - 1; index >= 0; index--)
        {
            var s = list[index];
            if (s == null) continue;
            int at = t.sessions.Count;
            t.sessions.Add(new TrendSession(index, s.day, s.month, s.year, s.quotationType));
            var items = s.items ?? Array.Empty<ItemData>();
            int sum = 0, quoted = 0;
            for (int i = 0; i < items.Length && i < SessionData.ItemCount; i++)
            {
                var item = items[i];
                if (item == null) continue;
                if (item.quoted)
                {
                    sum += item.quote;
                    quoted++;
                    t.items[i].points.Add(new TrendPoint(at, item.quote));
                }
                int number = i + 1;
                if (item.registeredTraces is not { Count: > 0 } traces || Array.IndexOf(SessionReport.ExerciseItems, number) < 0) continue;
                var strokes = new List<Trace>(traces.Count);
                foreach (var trace in traces)
                    if (trace.points != null) strokes.Add(trace);
                foreach (var m in SessionReport.Measures(number, strokes, scale, number == 22 ? targets : null, out _))
                {
                    if (!double.IsFinite(m.value)) continue;
                    if (!byKey.TryGetValue((number, m.key), out var series))
                    {
                        series = new TrendSeries { item = number, metric = m.key, unit = m.unit };
                        byKey[(number, m.key)] = series;
                        t.measures.Add(series);
                    }
                    series.points.Add(new TrendPoint(at, m.value));
                }
            }
            if (quoted > 0) t.total.points.Add(new TrendPoint(at, sum, HighestQuotation * quoted));
        }
        // exercises in number order, each exercise's measures in the order the report lists them
        t.measures = t.measures.OrderBy(m => m.item).ToList();
        return t;
    }

    /// <summary>The CSV lines of the trends, in the session report's columns: the title column holds the session's date.</summary>
    public void AppendCsv(System.Text.StringBuilder sb)
    {
        var inv = CultureInfo.InvariantCulture;
        void Lines(TrendSeries s)
        {
            foreach (var p in s.points)
                sb.Append("trend,").Append(s.item > 0 ? s.item.ToString(inv) : "").Append(',').Append(sessions[p.session].IsoDateText)
                    .Append(",,,,,,,").Append(s.metric).Append(',').Append(p.value.ToString("0.######", inv)).Append(',').Append(s.unit).Append('\n');
        }
        Lines(total);
        foreach (var s in items) Lines(s);
        foreach (var s in measures) Lines(s);
    }
}
