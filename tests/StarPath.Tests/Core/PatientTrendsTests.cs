/*
 * Checks how a patient's sessions become trends, from the numbers to the chart and the report.
 * Small text tables are turned into sessions by Session and Patient, PatientTrends.Build makes
 * series from them, and the tests compare points, units and session indices. TrendChart is tested
 * apart from that, on hand-made series with extreme values. The last test writes a real PDF and
 * CSV into a temporary folder and reads both back. Sessions are written oldest first here but
 * stored newest first, so an index into the record runs opposite to one into the trends.
 */
using System.Globalization;
using System.Numerics;
using Docnet.Core;
using Docnet.Core.Models;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;

namespace StarPath.Tests.Core;

public class PatientTrendsTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test case, so each gets a folder of its own, which
    /// Dispose removes afterwards.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("starpath-trends-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A session from a line of the table: its date and "item=quotation" pairs ("-" for none given), and
    /// optionally the radius of a circle drawn for item 18.
    /// </summary>
    static SessionData Session(string date, string quotations, float circleRadius = 0)
    {
        var d = DateOnly.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        var s = new SessionData { day = d.Day, month = d.Month, year = d.Year };
        foreach (var pair in quotations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=');
            // Items are numbered from 1 in the tables and from 0 in the array: "18=1" goes to
            // items[17].
            var item = s.items[int.Parse(kv[0], CultureInfo.InvariantCulture) - 1];
            item.activated = true;
            // With "-" the item stays activated but not quoted, which is how a test says "done, no
            // quotation yet"; such an item must give no point.
            if (kv[1] == "-") continue;
            item.quoted = true;
            item.quote = int.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        if (circleRadius > 0)
        {
            // One closed turn around (400, 300) in 121 points: 3 degrees and 1/60 of a time unit
            // apart, the last back at the first. This is why the test of the measures expects 1
            // for "turns".
            var t = new Trace(0);
            for (int k = 0; k <= 120; k++)
            {
                float a = k / 120f * MathF.Tau;
                t.points.Add(new ChronologicalPoint(k / 60f, new Vector2(400 + circleRadius * MathF.Cos(a), 300 + circleRadius * MathF.Sin(a))));
            }
            s.items[17].registeredTraces = new List<Trace> { t };
        }
        return s;
    }

    /// <summary>The patient's sessions as the record keeps them: newest first.</summary>
    static PatientData Patient(params SessionData[] oldestFirst) =>
        new() { ID = "TR3ND001", initials = "TR", sessions = oldestFirst.Reverse().ToArray() };

    /// <summary>
    /// In the first row the totals are 2+1+3 = 6, 3+2+3 = 8 and 3+3+3 = 9. In the second, a
    /// quotation of 0 counts as given (1+0 = 1, and the point "0:0"), while "-" adds nothing: the
    /// middle session totals 2 and the last has no total at all.
    /// </summary>
    public static TheoryData<string[], double[], string> Tables => new()
    {
        // sessions oldest first; the totals of the sessions with a quotation; item 2's quotations as "session:value"
        { new[] { "2025-01-10|1=2 2=1 3=3", "2025-06-02|1=3 2=2 3=3", "2026-01-20|1=3 2=3 3=3" }, new double[] { 6, 8, 9 }, "0:1 1:2 2:3" },
        // item 2 not given in the middle session; the last session has nothing given yet
        { new[] { "2025-01-10|1=1 2=0", "2025-03-01|1=2 2=-", "2025-05-01|1=- 2=-" }, new double[] { 1, 2 }, "0:0" },
        // one session: a point but no line
        { new[] { "2025-01-10|2=2 5=1" }, new double[] { 3 }, "0:2" },
        // no session at all
        { Array.Empty<string>(), Array.Empty<double>(), "" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Totals_and_quotations_follow_the_sessions_oldest_first(string[] table, double[] totals, string item2)
    {
        var sessions = table.Select(l => l.Split('|')).Select(c => Session(c[0], c[1])).ToArray();
        var trends = PatientTrends.Build(Patient(sessions));
        Assert.Equal(sessions.Length, trends.sessions.Count);
        Assert.Equal(sessions.Length >= 2, trends.enoughSessions);
        for (int k = 0; k < sessions.Length; k++)
        {
            // The first ten characters of a table line are its date.
            Assert.Equal(table[k][..10], trends.sessions[k].IsoDateText);
            // the record keeps them newest first: the oldest is the last element
            Assert.Equal(sessions.Length - 1 - k, trends.sessions[k].sessionIndex);
        }
        Assert.Equal(totals, trends.total.points.Select(p => p.value));
        // Counts points, whereas enoughSessions above counts sessions: in the second table three
        // sessions give only two totals.
        Assert.Equal(totals.Length >= 2, trends.total.enoughData);
        Assert.Equal(item2, string.Join(" ", trends.items[1].points.Select(p => $"{p.session}:{p.value}")));
        // Each item has its series even without data, so items can be reached by index; item 32
        // occurs in no table and its series is empty.
        Assert.Equal(32, trends.items.Count);
        Assert.Empty(trends.items[31].points);
    }

    [Fact]
    public void Exercise_measures_follow_the_sessions_that_drew_them()
    {
        // All three sessions carry a quotation for item 18, but only the first and the last carry
        // a drawn circle.
        var patient = Patient(Session("2025-01-10", "18=1", 100), Session("2025-02-10", "18=2"), Session("2025-03-10", "18=3", 50));
        var trends = PatientTrends.Build(patient);
        var radius = trends.Measure(18, "radius")!;
        // the middle session has no strokes: no point there, the line joins the other two
        Assert.Equal(new[] { 0, 2 }, radius.points.Select(p => p.session));
        Assert.Equal(100, radius.points[0].value, 1);
        Assert.Equal(50, radius.points[1].value, 1);
        Assert.Equal("u", radius.unit);
        Assert.Equal(1, trends.Measure(18, "turns")!.latest!.Value.value, 2);
        // A measure that no session produced is null, not an empty series, so callers have to
        // check before they use it.
        Assert.Null(trends.Measure(19, "pathLength"));
        // The charted series come in the order in which ChartedMeasures lists them, since the
        // sequences are compared element by element.
        Assert.Equal(PatientTrends.ChartedMeasures[18], trends.Charted(18).Select(s => s.metric));
        // with a known density lengths turn into millimetres
        var mm = PatientTrends.Build(patient, new MetricScale(1, 254)).Measure(18, "radius")!;
        // At 254 dots per inch one unit is 25.4 / 254 = 0.1 mm, so the radius of 100 becomes 10
        // mm.
        Assert.Equal("mm", mm.unit);
        Assert.Equal(10, mm.points[0].value, 1);
    }

    /// <summary>
    /// Each row is a value list and a number of sessions. The rows cover equal values, a lone
    /// point, zeros, a huge spread, a tiny one, and three points among five sessions, where the
    /// line ends before the last session.
    /// </summary>
    public static TheoryData<double[], int> Values => new()
    {
        { new double[] { 5, 5, 5 }, 3 },
        { new double[] { 7 }, 1 },
        { new double[] { 0, 0 }, 2 },
        { new double[] { -1e9, 3, 1e12 }, 3 },
        { new double[] { 1e-12, 2e-12 }, 2 },
        { new double[] { 0.1, 9, 3 }, 5 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Chart_positions_stay_finite_and_inside_the_box(double[] values, int sessions)
    {
        // The same values run under several metrics, so that an axis chosen by metric has to hold
        // for each of them.
        foreach (var metric in new[] { "quotation", "totalScore", "meanSpeed", "targetsMissed" })
        {
            var s = new TrendSeries { item = 18, metric = metric };
            for (int i = 0; i < values.Length; i++) s.points.Add(new TrendPoint(i, values[i]));
            var (min, max) = TrendChart.Axis(s);
            // Equal values such as 5, 5, 5 have no spread of their own; the axis must still have
            // max above min, or scaling a value to the box would divide by zero.
            Assert.True(double.IsFinite(min) && double.IsFinite(max) && max > min, $"{metric}: axis {min}..{max}");
            var pts = TrendChart.Positions(s, sessions, 200, 80);
            Assert.Equal(values.Length, pts.Count);
            Assert.All(pts, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && p.X >= 0 && p.X <= 200 && p.Y >= 0 && p.Y <= 80, $"{metric}: {p}"));
            if (values.Length >= 2 && sessions >= 2)
            {
                // With two sessions or more the oldest one sits on the left edge and later ones
                // lie to its right.
                Assert.Equal(0, pts[0].X);
                Assert.True(pts[1].X > pts[0].X);
            }
            // A single session has no span to spread over, so its point goes to the middle of the
            // width: 200 / 2 = 100.
            if (sessions == 1) Assert.Equal(100, pts[0].X);
        }
    }

    /// <summary>
    /// Labels are spread evenly from first to last, at most max of them: 10 sessions with 4 labels
    /// give steps of 9 / 3 = 3, and 40 with 3 give 39 / 2 = 19.5, shown as 20. With fewer sessions
    /// than labels each index appears once, and no sessions give no labels.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "0")]
    [InlineData(3, 4, "0 1 2")]
    [InlineData(10, 4, "0 3 6 9")]
    [InlineData(40, 3, "0 20 39")]
    [InlineData(0, 4, "")]
    public void Date_labels_keep_the_first_and_the_last_session(int sessions, int max, string expected) =>
        Assert.Equal(expected, string.Join(" ", TrendChart.DateLabels(sessions, max)));

    static readonly Dictionary<string, string> words = new()
    {
        ["ui.trend.title"] = "Évolution du patient", ["ui.trend.notenough"] = "Pas assez de séances", ["ui.report.total"] = "Score total",
        ["E_02"] = "Debout", ["E_18"] = "Cercle", ["ui.report.metric.radialDeviationMean"] = "Écart radial moyen",
    };

    /// <summary>
    /// An unknown key comes back as itself, so the report can be written with only the few words
    /// this test looks for.
    /// </summary>
    static string? Translate(string key) => words.TryGetValue(key, out var v) ? v : key;

    static string PdfText(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // Only the text is wanted, so the pages are opened at the smallest render size.
        using var reader = DocLib.Instance.GetDocReader(bytes, new PageDimensions(1, 1));
        // Select is lazy, but Join runs through it before the method returns, while the document
        // reader is still open; each page reader is disposed once its text is taken.
        return string.Join("\n", Enumerable.Range(0, reader.GetPageCount()).Select(i => { using var p = reader.GetPageReader(i); return p.GetText(); }));
    }

    [Fact]
    public void The_report_holds_a_trends_page_and_trend_lines()
    {
        var patient = Patient(Session("2025-01-10", "2=1 18=1", 100), Session("2025-06-02", "2=3 18=2", 80));
        // Index 0 is the newest session, here the one of June.
        var paths = ReportFiles.Write(folder, Path.Combine(RepositoryFiles.Assets, "Fonts"), patient, 0, default, Array.Empty<int>(), null, Translate);
        var text = PdfText(paths.pdf);
        foreach (var expected in new[] { "Évolution du patient", "Score total", "2 · Debout", "18 · Cercle", "Écart radial moyen", "10/01/25", "02/06/25" })
            Assert.Contains(expected, text);
        Assert.DoesNotContain("Pas assez de séances", text);

        var lines = File.ReadAllLines(paths.csv);
        // The totals add the quotations of a session: 1+1 = 2 in January and 3+2 = 5 in June.
        // Trend rows that belong to no single item leave the second cell empty.
        Assert.Contains("trend,,2025-01-10,,,,,,,totalScore,2,", lines);
        Assert.Contains("trend,,2025-06-02,,,,,,,totalScore,5,", lines);
        Assert.Contains("trend,2,2025-06-02,,,,,,,quotation,3,", lines);
        var radius = lines.Where(l => l.StartsWith("trend,18,", StringComparison.Ordinal) && l.Contains(",radius,", StringComparison.Ordinal)).ToList();
        // One row for each session with a circle; the measured values are not compared here.
        Assert.Equal(2, radius.Count);
        // Each line has the same 12 cells, empty ones included, so a new column must be added to
        // all kinds of row together.
        Assert.All(lines, l => Assert.Equal(12, CsvCells(l)));

        // a single session: the page says there is not enough for a trend
        var single = Patient(Session("2025-01-10", "2=1"));
        var one = ReportFiles.Write(folder, patient: single, sessionIndex: 0, scale: default, itemsWithSides: Array.Empty<int>(), translate: Translate);
        Assert.Contains("Pas assez de séances", PdfText(one.pdf));
    }

    /// <summary>Cells of a CSV line, quotes respected.</summary>
    static int CsvCells(string line)
    {
        // Starts at 1 because n separators divide a line into n + 1 cells; an empty line therefore
        // counts as one.
        int cells = 1;
        bool quoted = false;
        foreach (var c in line)
        {
            // A doubled quote inside a quoted cell flips the state twice and leaves it as it was.
            // In a,"b,c",d the comma between b and c is skipped, which gives 3 cells.
            if (c == '"') quoted = !quoted;
            else if (c == ',' && !quoted) cells++;
        }
        return cells;
    }
}
