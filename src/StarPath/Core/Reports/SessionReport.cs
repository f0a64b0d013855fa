using System.Globalization;
using System.Text;
using StarPath.Core.Metrics;

namespace StarPath.Core.Reports;

/// <summary>One measure of an exercise as the report shows it: its wording key, value and unit.</summary>
public readonly record struct ReportMetric(string key, double value, string unit);

/// <summary>One item of the session as the report lists it.</summary>
public sealed class ReportItem
{
    /// <summary>Item number, from 1.</summary>
    public int number;
    public string title = "";
    public bool activated;
    public bool quoted;
    public int quote;
    /// <summary>Whether the item is scored per side (then <see cref="left"/> and <see cref="right"/> count).</summary>
    public bool hasSides;
    public bool left;
    public bool right;
    public string comment = "";
    /// <summary>The recorded strokes (empty for items without an exercise).</summary>
    public List<Trace> traces = new();
    /// <summary>The measures of the strokes; empty when there are none or too few samples.</summary>
    public List<ReportMetric> metrics = new();
    public CircleMetrics? circle;
}

/// <summary>What a session report holds, computed once for the PDF, the CSV and the FHIR bundle.</summary>
public sealed class SessionReport
{
    public string patientCode = "";
    public int day, month, year;
    public QuotationType quotationType;
    public AgeRange ageRange;
    public bool storyEnabled, textEnabled, audioEnabled;
    public int rating1, rating2, rating3;
    public string comment = "";
    public List<ReportItem> items = new();
    /// <summary>Total of the quotations given.</summary>
    public int totalScore;
    public MetricScale scale;
    /// <summary>The patient's figures across all sessions (the report's trends page and CSV lines).</summary>
    public PatientTrends trends = new();

    /// <summary>Items with a touch exercise: 18 (circle), 19 (free drawing), 22 (target grid).</summary>
    public static readonly int[] ExerciseItems = { 18, 19, 22 };

    /// <summary>
    /// The report of session <paramref name="sessionIndex"/> of the patient. <paramref name="itemsWithSides"/> are the item
    /// numbers scored per side; <paramref name="targets"/> the zones of exercise 22 in drawing space (none: no target measures).
    /// </summary>
    public static SessionReport Build(PatientData patient, int sessionIndex, MetricScale scale, IReadOnlyCollection<int> itemsWithSides,
        IReadOnlyList<TargetZone>? targets = null, Func<string, string?>? translate = null)
    {
        var sessions = patient.sessions ?? Array.Empty<SessionData>();
        if (sessionIndex < 0 || sessionIndex >= sessions.Length) throw new ArgumentOutOfRangeException(nameof(sessionIndex));
        var s = sessions[sessionIndex];
        translate ??= Wording.Translate;
        var r = new SessionReport
        {
            patientCode = patient.ID ?? "",
            day = s.day, month = s.month, year = s.year,
            quotationType = s.quotationType, ageRange = s.ageRange,
            storyEnabled = s.storyEnabled, textEnabled = s.textEnabled, audioEnabled = s.audioEnabled,
            rating1 = s.sessionNotation1, rating2 = s.sessionNotation2, rating3 = s.sessionNotation3,
            comment = s.comment ?? "",
            scale = scale,
        };
        for (int i = 0; i < s.items.Length; i++)
        {
            var item = s.items[i];
            if (item == null) continue;
            int number = i + 1;
            var ri = new ReportItem
            {
                number = number,
                title = translate("E_" + number.ToString("00", CultureInfo.InvariantCulture)) ?? "",
                activated = item.activated, quoted = item.quoted, quote = item.quote,
                hasSides = itemsWithSides.Contains(number), left = item.left, right = item.right,
                comment = item.comment ?? "",
            };
            if (item.registeredTraces is { Count: > 0 } traces && ExerciseItems.Contains(number))
            {
                ri.traces = traces.Where(t => t.points != null).ToList();
                AddMetrics(ri, scale, number == 22 ? targets : null);
            }
            if (item.quoted) r.totalScore += item.quote;
            r.items.Add(ri);
        }
        r.trends = PatientTrends.Build(patient, scale, targets);
        return r;
    }

    static void AddMetrics(ReportItem ri, MetricScale scale, IReadOnlyList<TargetZone>? targets)
    {
        ri.metrics.AddRange(Measures(ri.number, ri.traces, scale, targets, out var circle));
        ri.circle = circle;
    }

    /// <summary>
    /// The measures of an exercise's strokes as the report lists them (lengths in millimetres when the
    /// density is known, else in drawing units "u"); empty when the strokes hold too little to measure.
    /// <paramref name="circle"/> is the fitted circle of exercise 18, when there is one.
    /// </summary>
    public static List<ReportMetric> Measures(int number, List<Trace> traces, MetricScale scale, IReadOnlyList<TargetZone>? targets, out CircleMetrics? circle)
    {
        var list = new List<ReportMetric>();
        circle = null;
        var m = StrokeAnalysis.Movement(traces, scale);
        if (!m.enoughData) return list;
        void Add(string key, double value, string unit) => list.Add(new ReportMetric(key, value, unit));
        void AddLength(string key, double units, double? mm, string perUnit = "")
        {
            if (mm is { } v) Add(key, v, "mm" + perUnit);
            else Add(key, units, "u" + perUnit);
        }
        Add("strokes", m.strokeCount, "");
        Add("drawingTime", m.drawingTime, "s");
        Add("pauses", m.pauseCount, "");
        Add("pauseTime", m.pauseTime, "s");
        AddLength("pathLength", m.pathLength, m.pathLengthMm);
        AddLength("meanSpeed", m.meanSpeed, m.meanSpeedMm, "/s");
        AddLength("peakSpeed", m.peakSpeed, m.peakSpeedMm, "/s");
        if (m.smoothness is { } sm) Add("smoothness", sm, "");
        if (number == 18)
        {
            // the inner disc of the small ring: what the exercise never draws on a ring
            var c = StrokeAnalysis.Circle(traces, scale, Exercises.ExerciseTemplates.SmallInnerRadius);
            if (c.enoughData)
            {
                circle = c;
                AddLength("radius", c.radius, c.radiusMm);
                Add("radialDeviationMean", c.meanRadialDeviation * 100, "%");
                Add("radialDeviationMax", c.maxRadialDeviation * 100, "%");
                Add("closureGap", c.closureGap * 100, "%");
                Add("turns", c.turns, "");
                Add("direction", c.direction, "");
            }
        }
        if (number == 22 && targets is { Count: > 0 })
        {
            var t = StrokeAnalysis.Targets(traces, targets);
            Add("targetsPrecise", t.precise, "");
            Add("targetsImprecise", t.imprecise, "");
            Add("targetsMissed", t.missed, "");
            Add("timeToLastTarget", t.timeToLastTarget, "s");
        }
        return list;
    }

    /// <summary>The wording key of a measure's label.</summary>
    public static string MetricLabelKey(string key) => "ui.report.metric." + key;

    /// <summary>
    /// The figures as CSV (comma-separated, invariant numbers, UTF-8): one line per item, then one per
    /// measure, then one per session for each trend of the patient ("trend" lines, the session's date in
    /// the title column). Texts that a spreadsheet would run as a formula get a leading apostrophe.
    /// </summary>
    public string ToCsv()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("kind,item,title,activated,quoted,quotation,left,right,comment,metric,value,unit\n");
        sb.Append("session,,").Append(Cell(patientCode)).Append(',').Append(',').Append(',').Append(',').Append(',').Append(',')
            .Append(Cell(comment)).Append(",date,").Append(Cell($"{year:0000}-{month:00}-{day:00}")).Append(",\n");
        void SessionMetric(string name, string value) => sb.Append("session,,,,,,,,,").Append(name).Append(',').Append(Cell(value)).Append(",\n");
        SessionMetric("form", quotationType.ToString());
        SessionMetric("ageRange", ageRange.ToString());
        SessionMetric("rating1", rating1.ToString(inv));
        SessionMetric("rating2", rating2.ToString(inv));
        SessionMetric("rating3", rating3.ToString(inv));
        SessionMetric("totalScore", totalScore.ToString(inv));
        foreach (var i in items)
        {
            sb.Append("item,").Append(i.number.ToString(inv)).Append(',').Append(Cell(i.title)).Append(',')
                .Append(i.activated ? "1" : "0").Append(',').Append(i.quoted ? "1" : "0").Append(',')
                .Append(i.quoted ? i.quote.ToString(inv) : "").Append(',')
                .Append(i.hasSides ? (i.left ? "1" : "0") : "").Append(',').Append(i.hasSides ? (i.right ? "1" : "0") : "").Append(',')
                .Append(Cell(i.comment)).Append(",,,\n");
        }
        foreach (var i in items)
            foreach (var m in i.metrics)
                sb.Append("metric,").Append(i.number.ToString(inv)).Append(",,,,,,,,").Append(m.key).Append(',')
                    .Append(m.value.ToString("0.######", inv)).Append(',').Append(m.unit).Append('\n');
        trends.AppendCsv(sb);
        return sb.ToString();
    }

    /// <summary>A CSV cell: quoted when it holds a separator, a quote or a line break; formula starts defused.</summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@' or '\t' or '\r') text = "'" + text;
        if (text.IndexOfAny(new[] { ',', '"', '\n', '\r' }) < 0) return text;
        return "\"" + text.Replace("\"", "\"\"") + "\"";
    }
}
