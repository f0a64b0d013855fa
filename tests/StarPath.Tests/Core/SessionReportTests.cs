/*
 * Checks the session report end to end, by writing its PDF, CSV and FHIR files to a temporary
 * folder and reading each one back. One test builds a patient whose strokes have known geometry,
 * so the measures expected in the files can be worked out by hand. It then builds the same report
 * in memory to learn how many observations the bundle should hold. The other test covers a session
 * with an empty stroke, no scale and no target zones, and an ID holding path characters. Both pass
 * the same word table as translator.
 */
using System.Numerics;
using Docnet.Core;
using Docnet.Core.Models;
using Hl7.Fhir.Model;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;

namespace StarPath.Tests.Core;

public class SessionReportTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test writes to a folder of
    /// its own.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("starpath-report-").FullName;

    /// <summary>
    /// Recursive because the files lie in a reports subfolder; a plain delete fails on a folder
    /// that is not empty.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The rating keys end in the value given: sessionNotation2 = 1 picks "Légère" and
    /// sessionNotation3 = 3 picks "Très bonne".
    /// </summary>
    static readonly Dictionary<string, string> words = new()
    {
        ["E_18"] = "Cercle", ["E_19"] = "Dessin libre", ["E_22"] = "Grille", ["E_03"] = "Saut",
        ["ui.report.title"] = "Rapport de séance", ["ui.report.metric.turns"] = "Tours tracés",
        ["ui.listpop.title2"] = "Échelle à 32 items", ["ui.session.rating2"] = "Fatigue", ["ui.review.rating2.short.1"] = "Légère",
        ["ui.session.rating3"] = "Coopération", ["ui.review.rating3.short.3"] = "Très bonne",
    };

    /// <summary>
    /// A key missing from the table comes back unchanged, so a text left out above shows in the
    /// report as its key.
    /// </summary>
    static string? Translate(string key) => words.TryGetValue(key, out var v) ? v : key;

    /// <summary>A session with items 3, 18, 19 and 22 given, and strokes for the three exercises.</summary>
    static PatientData Patient()
    {
        // Day 9 and month 12 differ, so a swapped date would fail the checks. The comment starts
        // with "=" and holds a comma, to exercise both the formula guard and the quoting of the
        // CSV.
        var s = new SessionData
        {
            day = 9, month = 12, year = 2026, quotationType = QuotationType.ZEP32, ageRange = AgeRange.Under11,
            sessionNotation1 = 2, sessionNotation2 = 1, sessionNotation3 = 3, comment = "=calme, attentif"
        };
        // Item numbers count from 1 and the array from 0, so item 18 is items[17].
        foreach (int n in new[] { 3, 18, 19, 22 }) s.items[n - 1].activated = true;
        void Quote(int n, int q, bool left = false, bool right = false, string comment = "")
        {
            var i = s.items[n - 1];
            i.quoted = true; i.quote = q; i.left = left; i.right = right; i.comment = comment;
        }
        // The four quotations 2, 3, 1 and 2 add up to the totalScore of 8 expected in the CSV.
        Quote(3, 2, left: true, comment: "hésite, puis réussit");
        Quote(18, 3);
        Quote(19, 1);
        Quote(22, 2);
        // item 18: one counter-clockwise turn of radius 100 over 2 s
        var circle = new Trace(0.5f);
        // 121 samples in steps of 3° and 1/60 s: the last one, at 2.5 s, falls back on the first
        // point and closes the turn.
        for (int k = 0; k <= 120; k++)
        {
            float a = k / 120f * MathF.Tau;
            circle.points.Add(new ChronologicalPoint(0.5f + k / 60f, new Vector2(400 + 100 * MathF.Cos(a), 300 + 100 * MathF.Sin(a))));
        }
        s.items[17].registeredTraces = new List<Trace> { circle };
        var scribble = new Trace(1);
        for (int k = 0; k <= 60; k++) scribble.points.Add(new ChronologicalPoint(1 + k / 60f, new Vector2(100 + 3 * k, 200 + 40 * MathF.Sin(k / 6f))));
        s.items[18].registeredTraces = new List<Trace> { scribble };
        var sweep = new Trace(2);
        // x runs from 20 to 140 in steps of 4 at y = 20, the height at which the first two zones
        // of the grid are centred.
        for (int k = 0; k <= 30; k++) sweep.points.Add(new ChronologicalPoint(2 + k / 60f, new Vector2(20 + 4 * k, 20)));
        s.items[21].registeredTraces = new List<Trace> { sweep };
        // The ID also begins with the initials, so the privacy check at the end of the test
        // searches for "AB" with its quotes, as a whole JSON value.
        return new PatientData { ID = "AB12CD34", initials = "AB", sessions = new[] { s } };
    }

    /// <summary>
    /// Each zone is an inner square of 10 inside an outer square of 30. The third lies around (505,
    /// 505), out of the sweep's reach, to give one missed target.
    /// </summary>
    static readonly TargetZone[] grid =
    {
        new(new DrawingRect(15, 15, 10, 10), new DrawingRect(5, 5, 30, 30)),
        new(new DrawingRect(135, 15, 10, 10), new DrawingRect(125, 5, 30, 30)),
        new(new DrawingRect(500, 500, 10, 10), new DrawingRect(490, 490, 30, 30)),
    };

    [Fact]
    public void Report_files_hold_the_session_its_items_and_the_measures_of_the_strokes()
    {
        var patient = Patient();
        // The array holding 3 names the items whose sides are reported: item 3 gets 1 and 0 in the
        // left and right columns, while item 18 leaves them empty.
        var paths = ReportFiles.Write(folder, Path.Combine(RepositoryFiles.Assets, "Fonts"), patient, 0, new MetricScale(1.5f, 160), new[] { 3 }, grid, Translate);
        Assert.Equal(Path.Combine(folder, "reports", "AB12CD34_2026-12-09_0.pdf"), paths.pdf);

        // the PDF opens with the viewer's loader, draws a page that is not blank, and holds the texts
        var bytes = File.ReadAllBytes(paths.pdf);
        var doc = Engine.Pdf.PdfDocument.Open(bytes);
        Assert.True(doc.pageCount >= 1);
        var page = doc.RenderPage(0, 400);
        // Every fourth byte is one colour channel; a blank page would give a single value there.
        Assert.True(page.rgba.Where((b, i) => i % 4 == 0).Distinct().Count() > 4, "the first page is blank");
        string text;
        using (var reader = DocLib.Instance.GetDocReader(bytes, new PageDimensions(1, 1)))
            text = string.Join("\n", Enumerable.Range(0, reader.GetPageCount()).Select(i => { using var p = reader.GetPageReader(i); return p.GetText(); }));
        foreach (var expected in new[] { "Rapport de séance", "AB12CD34", "09/12/2026", "Cercle", "Dessin libre", "Grille", "Saut", "hésite, puis réussit", "Tours tracés", "=calme, attentif" })
            Assert.Contains(expected, text);
        // the form and the ratings in the patient file's words, a rating with its number
        foreach (var expected in new[] { "Échelle à 32 items", "Fatigue : Légère (1)", "Coopération : Très bonne (3)" })
            Assert.Contains(expected, text);
        // The form must appear under its translated title, not its enum name.
        Assert.DoesNotContain("ZEP32", text);

        // the CSV: one line per item, one per measure, numbers as in the record
        var lines = File.ReadAllLines(paths.csv);
        Assert.Equal("kind,item,title,activated,quoted,quotation,left,right,comment,metric,value,unit", lines[0]);
        // Lines with quotes are left out because a comma inside a quoted comment would upset the
        // plain split.
        Assert.All(lines.Where(l => !l.Contains('"')), l => Assert.Equal(12, l.Split(',').Length));
        // All 32 items get a line, though only four were activated.
        Assert.Equal(32, lines.Count(l => l.StartsWith("item,", StringComparison.Ordinal)));
        Assert.Contains("item,3,Saut,1,1,2,1,0,\"hésite, puis réussit\",,,", lines);
        Assert.Contains("item,18,Cercle,1,1,3,,,,,,", lines);
        // The apostrophe put before "=" makes a spreadsheet take the comment as text instead of a
        // formula.
        Assert.Contains("session,,AB12CD34,,,,,,\"'=calme, attentif\",date,2026-12-09,", lines);
        Assert.Contains("session,,,,,,,,,totalScore,8,", lines);
        // Columns 9, 10 and 11 hold the metric, its value and its unit. ToDictionary throws if a
        // metric appears twice for the item.
        var metric = lines.Where(l => l.StartsWith("metric,18,", StringComparison.Ordinal)).Select(l => l.Split(',')).ToDictionary(c => c[9], c => (value: double.Parse(c[10], System.Globalization.CultureInfo.InvariantCulture), unit: c[11]));
        Assert.Equal(1, metric["turns"].value, 2);
        Assert.Equal(1, metric["direction"].value);
        // 1.5 pixels a unit at 160 dpi: radius 100 units is 23.8 mm
        Assert.Equal(100 * 1.5 / 160 * 25.4, metric["radius"].value, 1);
        Assert.Equal("mm", metric["radius"].unit);
        // Samples at x = 20 and 24 are in the first inner square, 28 and 32 only in its outer one.
        // The second target is met at 128 and 132 in its outer square before 136 and 140 reach the
        // inner, and a target once imprecise stays so.
        var targets = lines.Where(l => l.StartsWith("metric,22,", StringComparison.Ordinal) && l.Contains(",targets", StringComparison.Ordinal)).ToList();
        // the sweep crosses two targets and leaves each through its outer zone, which makes it imprecise
        Assert.Equal(new[] { "metric,22,,,,,,,,targetsPrecise,0,", "metric,22,,,,,,,,targetsImprecise,2,", "metric,22,,,,,,,,targetsMissed,1," }, targets);
        Assert.Contains(lines, l => l.StartsWith("metric,19,,,,,,,,pathLength,", StringComparison.Ordinal));

        // the FHIR bundle reads back with the SDK's parser: the answers, the sides and one observation a measure
        var bundle = FhirExport.Parse(File.ReadAllText(paths.fhir));
        var response = bundle.Entry.Select(e => e.Resource).OfType<QuestionnaireResponse>().Single();
        Assert.Equal("AB12CD34", response.Subject!.Identifier!.Value);
        var item3 = response.Item.Single(i => i.LinkId == "E_03");
        Assert.Equal(2, ((Integer)item3.Answer.Single().Value!).Value);
        Assert.True(((FhirBoolean)item3.Item.Single(i => i.LinkId == "E_03.left").Answer[0].Value!).Value);
        // Unlike the CSV, the response holds only the four items that were given.
        Assert.Equal(4, response.Item.Count);
        var observations = bundle.Entry.Select(e => e.Resource).OfType<Observation>().ToList();
        // Built with the same arguments as the files, so the expected count follows the report
        // when measures are added.
        var report = SessionReport.Build(patient, 0, new MetricScale(1.5f, 160), new[] { 3 }, grid, Translate);
        Assert.Equal(report.items.Sum(i => i.metrics.Count), observations.Count);
        var turns = observations.Single(o => o.Code.Coding[0].Code == "E_18.turns");
        Assert.Equal(1m, Math.Round(((Quantity)turns.Value!).Value!.Value, 2));
        // nothing names the patient but the code
        Assert.DoesNotContain("\"AB\"", File.ReadAllText(paths.fhir));
    }

    [Fact]
    public void A_session_without_strokes_or_density_still_gives_a_report()
    {
        var patient = new PatientData { ID = "../../x", sessions = new[] { new SessionData { day = 1, month = 2, year = 2026 } } };
        patient.sessions[0].items[17].activated = true;
        // A stroke without points: the item has a trace to measure but must yield no metric line.
        patient.sessions[0].items[17].registeredTraces = new List<Trace> { new Trace(0) };
        var paths = ReportFiles.Write(folder, Path.Combine(RepositoryFiles.Assets, "Fonts"), patient, 0, default, Array.Empty<int>(), null, Translate);
        // the code is reduced to safe characters: the file stays in the reports folder
        Assert.Equal(Path.Combine(folder, "reports", "x_2026-02-01_0.pdf"), paths.pdf);
        Assert.True(new FileInfo(paths.pdf).Length > 0);
        Assert.DoesNotContain(File.ReadAllLines(paths.csv), l => l.StartsWith("metric,", StringComparison.Ordinal));
        // The patient has one session, so index 1 is just past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => SessionReport.Build(patient, 1, default, Array.Empty<int>()));
    }
}
