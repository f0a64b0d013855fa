using System.Globalization;
using System.Numerics;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace StarPath.Core.Reports;

/// <summary>
/// Gives the PDF writer the application's own fonts (shipped with it), so that reports look the
/// same on every device and need no system fonts.
/// </summary>
sealed class ShippedFontResolver : IFontResolver
{
    public const string Family = "StarPath Sans";
    /// <summary>
    /// May return null when it has no file of that name; GetFont passes the null on to the PDF
    /// library.
    /// </summary>
    readonly Func<string, byte[]?> load;

    /// <param name="load">Gives the bytes of a shipped font file by its name ("DejaVuSans.ttf").</param>
    public ShippedFontResolver(Func<string, byte[]?> load) => this.load = load;

    /// <summary>
    /// The family name is ignored, so a request for another family also gets the shipped faces. The
    /// face name chosen here is the key that GetFont receives later. Bold has its own file and is
    /// not simulated; italic has none, so the library slants the upright face.
    /// </summary>
    public FontResolverInfo? ResolveTypeface(string familyName, bool isBold, bool isItalic) =>
        new(isBold ? "bold" : "regular", false, isItalic);

    // a missing file is said as such (the library failed on it with a null reference)
    public byte[]? GetFont(string faceName)
    {
        string file = faceName == "bold" ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        return load(file) ?? throw new InvalidOperationException($"the report's font {file} is missing");
    }
}

/// <summary>Writes a <see cref="SessionReport"/> as an A4 PDF: the session, every item, each exercise's strokes to scale.</summary>
public static class ReportPdf
{
    /// <summary>
    /// Makes the test and the assignment in UseFonts one step, so two threads writing reports at
    /// once cannot both try to set the resolver.
    /// </summary>
    static readonly object fontLock = new();

    /// <summary>Installs the shipped fonts once per process (the PDF library takes one resolver for good).</summary>
    public static void UseFonts(Func<string, byte[]?> loadFont)
    {
        lock (fontLock)
        {
            // The first loader wins: a later call with another loader or folder changes nothing
            // and raises no error.
            if (GlobalFontSettings.FontResolver == null) GlobalFontSettings.FontResolver = new ShippedFontResolver(loadFont);
        }
    }

    /// <summary>Installs the fonts of a folder holding the shipped font files.</summary>
    public static void UseFonts(string fontsFolder) => UseFonts(name =>
    {
        // Runs when the PDF library asks for a face, not when UseFonts is called, so the folder
        // must still be readable at that time.
        var path = Path.Combine(fontsFolder, name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    });

    /// <summary>
    /// Points in a millimetre: 72 points and 25.4 mm to the inch give about 2.835, so the 210 mm
    /// page is about 595 points wide.
    /// </summary>
    const double Mm = 72 / 25.4;
    /// <summary>
    /// The margins leave 174 mm, about 493 points, for text, and 261 mm, about 740 points, of
    /// height.
    /// </summary>
    const double PageWidth = 210 * Mm, PageHeight = 297 * Mm, Margin = 18 * Mm;
    static readonly XColor ink = XColor.FromArgb(0x1E, 0x21, 0x33), muted = XColor.FromArgb(0x5B, 0x60, 0x78),
        accent = XColor.FromArgb(0x3F, 0x7F, 0xE6), line = XColor.FromArgb(0xC9, 0xCD, 0xDC), shade = XColor.FromArgb(0xF4, 0xF5, 0xFA);

    /// <summary>Writes the report to <paramref name="path"/> (through a temporary file, so a failure leaves no half file).</summary>
    public static void Write(SessionReport report, string path, Func<string, string?> translate)
    {
        string T(string key) => translate(key) ?? key;
        var doc = new PdfDocument();
        doc.Info.Title = T("ui.report.title") + " " + report.patientCode;
        doc.Info.Creator = "StarPath";
        var w = new PageWriter(doc);
        var title = new XFont(ShippedFontResolver.Family, 18, XFontStyleEx.Bold);
        var section = new XFont(ShippedFontResolver.Family, 12, XFontStyleEx.Bold);
        var body = new XFont(ShippedFontResolver.Family, 9.5, XFontStyleEx.Regular);
        var bodyBold = new XFont(ShippedFontResolver.Family, 9.5, XFontStyleEx.Bold);
        var small = new XFont(ShippedFontResolver.Family, 8, XFontStyleEx.Regular);
        var inv = CultureInfo.InvariantCulture;

        // heading and the session
        w.Text(T("ui.report.title"), title, ink);
        w.Gap(4);
        w.Text($"{T("ui.report.patient")} {report.patientCode}    {T("ui.report.date")} {report.day:00}/{report.month:00}/{report.year:0000}", body, ink);
        // the form and the ratings in words, as the patient file names them (the numbers alone, "ZEP32" or
        // "Fatigue : 1", meant nothing to a reader); a rating keeps its number, which the export sends
        string form = T(report.quotationType == QuotationType.ZEP32 ? "ui.listpop.title2" : "ui.listpop.title");
        w.Text($"{T("ui.session.scale")} : {form}    {T("ui.session.age")} : {T("ui.age." + (int)report.ageRange)}", body, ink);
        string OnOff(bool b) => T(b ? "ui.common.yes" : "ui.common.no");
        w.Text($"{T("ui.session.story")} : {OnOff(report.storyEnabled)}    {T("ui.session.text")} : {OnOff(report.textEnabled)}    {T("ui.session.audio")} : {OnOff(report.audioEnabled)}", body, ink);
        string Rating(int n, int value)
        {
            // the four options of the patient file; any other value is shown as it is stored
            if (value is < 0 or > 3) return value.ToString(inv);
            string key = $"ui.review.rating{n}.short.{value.ToString(inv)}";
            string? words = translate(key);
            return words == null || words == key ? value.ToString(inv) : $"{words} ({value.ToString(inv)})";
        }
        // the ratings in words make a long line: the total score has one of its own
        w.Text($"{T("ui.session.rating1")} : {Rating(1, report.rating1)}    {T("ui.session.rating2")} : {Rating(2, report.rating2)}    {T("ui.session.rating3")} : {Rating(3, report.rating3)}", bodyBold, ink);
        w.Text($"{T("ui.report.total")} : {report.totalScore}", bodyBold, ink);
        if (report.comment.Length > 0) w.Wrapped(T("ui.report.comment") + " : " + report.comment, body, muted);
        w.Gap(10);

        // the items
        w.Text(T("ui.report.items"), section, accent);
        w.Gap(2);
        double[] cols = { 0, 24, 250, 320, 370 };
        w.Row(body, new[] { "N°", T("ui.report.item"), T("ui.report.quotation"), T("ui.report.sides"), T("ui.report.comment") }, cols, muted, null);
        bool odd = false;
        foreach (var item in report.items.Where(i => i.activated || i.quoted))
        {
            string quote = item.quoted ? item.quote.ToString(inv) : "—";
            string sides = item.hasSides ? (item.left ? T("ui.report.left") : "") + (item.left && item.right ? " + " : "") + (item.right ? T("ui.report.right") : "") : "";
            w.Row(body, new[] { item.number.ToString(inv), item.title, quote, sides, item.comment }, cols, ink, odd ? shade : null);
            odd = !odd;
        }
        w.Gap(10);

        // the exercises: strokes to scale with their measures
        foreach (var item in report.items.Where(i => i.traces.Count > 0))
        {
            w.Ensure(120 * Mm);
            w.Text($"{T("ui.report.exercise")} {item.number} — {item.title}", section, accent);
            w.Gap(2);
            double boxW = PageWidth - 2 * Margin - 62 * Mm, boxH = 90 * Mm;
            var box = new XRect(Margin, w.y, boxW, boxH);
            string scaleText = DrawStrokes(w.gfx, item, report.scale, box, T);
            w.gfx.DrawString(scaleText, small, new XSolidBrush(muted), new XRect(box.X, box.Bottom + 2, box.Width, 12), XStringFormats.TopLeft);
            double my = w.y;
            foreach (var m in item.metrics)
            {
                string value = m.key == "direction"
                    ? T(m.value > 0 ? "ui.report.counterclockwise" : m.value < 0 ? "ui.report.clockwise" : "ui.report.none")
                    : m.value.ToString(m.value == Math.Floor(m.value) && Math.Abs(m.value) < 1e6 ? "0" : "0.##", CultureInfo.CurrentCulture) + (m.unit.Length > 0 ? " " + m.unit : "");
                w.gfx.DrawString(T(SessionReport.MetricLabelKey(m.key)), small, new XSolidBrush(muted), new XRect(box.Right + 6 * Mm, my, 60 * Mm, 11), XStringFormats.TopLeft);
                w.gfx.DrawString(value, bodyBold, new XSolidBrush(ink), new XRect(box.Right + 6 * Mm, my + 9, 60 * Mm, 12), XStringFormats.TopLeft);
                my += 23;
            }
            if (item.metrics.Count == 0)
                w.gfx.DrawString(T("ui.report.notenough"), body, new XSolidBrush(muted), new XRect(box.Right + 6 * Mm, my, 60 * Mm, 12), XStringFormats.TopLeft);
            w.y = Math.Max(box.Bottom + 16, my) + 8;
        }
        DrawTrends(w, report, T, section, body, small);
        w.Finish();
        var tmp = path + ".tmp";
        doc.Save(tmp);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Draws the strokes in the box, at 1:1 on paper when the density is known and they fit; returns the scale text.</summary>
    static string DrawStrokes(XGraphics gfx, ReportItem item, Metrics.MetricScale scale, XRect box, Func<string, string> T)
    {
        gfx.DrawRectangle(new XPen(line, 0.5), new XSolidBrush(XColor.FromArgb(0xFB, 0xFB, 0xFD)), box);
        // One NaN or infinite sample would spoil the bounds and with them the scale of the whole
        // drawing, so such samples are left out here and again when the strokes are drawn.
        var pts = item.traces.SelectMany(t => t.points).Where(p => float.IsFinite(p.point.X) && float.IsFinite(p.point.Y)).Select(p => p.point).ToList();
        // The empty frame is already on the page; the caption stays blank.
        if (pts.Count == 0) return "";
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        if (item.circle is { } c)
        {
            // The bounds grow to hold the whole circle, which may reach beyond the strokes.
            minX = MathF.Min(minX, c.center.X - (float)c.radius); maxX = MathF.Max(maxX, c.center.X + (float)c.radius);
            minY = MathF.Min(minY, c.center.Y - (float)c.radius); maxY = MathF.Max(maxY, c.center.Y + (float)c.radius);
        }
        // A span is taken as at least 1 unit, so a single point or a perfectly straight horizontal
        // or vertical stroke does not divide by zero.
        double spanX = Math.Max(maxX - minX, 1), spanY = Math.Max(maxY - minY, 1);
        // Leaves 6 points of padding on each side. Taking the smaller ratio for both axes keeps
        // the shape undistorted.
        double fit = Math.Min((box.Width - 12) / spanX, (box.Height - 12) / spanY);
        double k = fit; // points per drawing unit
        string text;
        if (scale.MillimetresPerUnit is { } mmPerUnit)
        {
            double life = mmPerUnit * Mm; // points per unit at 1:1
            // With 0.3 points per unit at life size and 0.5 available, the strokes are drawn at
            // 0.3, true to size. With 0.5 at life size and only 0.2 available, k stays 0.2 and the
            // caption reads 1:2.5.
            if (life <= fit)
            {
                k = life;
                text = T("ui.report.scale.real");
            }
            else text = T("ui.report.scale") + " 1:" + (life / fit).ToString("0.0", CultureInfo.CurrentCulture);
        }
        else text = T("ui.report.scale.unknown");
        double cx = box.X + box.Width / 2, cy = box.Y + box.Height / 2;
        // The middle of the bounds is placed on the middle of the box, so a drawing at life size
        // is centred too.
        float mx = (minX + maxX) / 2, my = (minY + maxY) / 2;
        // drawing space grows upwards, the page downwards
        XPoint P(Vector2 p) => new(cx + (p.X - mx) * k, cy - (p.Y - my) * k);
        if (item.circle is { } circle)
        {
            double r = circle.radius * k;
            var centre = P(circle.center);
            gfx.DrawEllipse(new XPen(line, 1) { DashStyle = XDashStyle.Dash }, centre.X - r, centre.Y - r, 2 * r, 2 * r);
        }
        var pen = new XPen(accent, 1.2) { LineCap = XLineCap.Round, LineJoin = XLineJoin.Round };
        foreach (var t in item.traces)
        {
            // Dropping a bad sample joins its two neighbours with a straight segment. This local
            // hides the colour field of the same name inside the loop.
            var line = t.points.Where(p => float.IsFinite(p.point.X) && float.IsFinite(p.point.Y)).Select(p => P(p.point)).ToArray();
            // A line needs two points; a stroke left with one becomes a dot as wide as two pen
            // widths, and one left with none draws nothing.
            if (line.Length >= 2) gfx.DrawLines(pen, line);
            else if (line.Length == 1) gfx.DrawEllipse(new XSolidBrush(accent), line[0].X - 1.2, line[0].Y - 1.2, 2.4, 2.4);
        }
        return text;
    }

    /// <summary>
    /// The trends page: the total score, each given item's quotation and the charted stroke measures across
    /// the patient's sessions, as small line charts; one sentence instead when there are too few sessions.
    /// </summary>
    static void DrawTrends(PageWriter w, SessionReport report, Func<string, string> T, XFont section, XFont body, XFont small)
    {
        var trends = report.trends;
        // The trends start on a fresh page even when only the "not enough" sentence follows.
        w.NewPage();
        w.Text(T("ui.trend.title"), section, accent);
        w.Gap(2);
        if (!trends.enoughSessions)
        {
            w.Text(T("ui.trend.notenough"), body, muted);
            return;
        }
        var first = trends.sessions[0];
        var last = trends.sessions[^1];
        w.Text(T("ui.trend.span").Replace("#count", trends.sessions.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("#first", first.DateText, StringComparison.Ordinal).Replace("#last", last.DateText, StringComparison.Ordinal), body, ink);
        w.Gap(6);
        double width = PageWidth - 2 * Margin;
        // Chart does not move y, so the next line does. No Ensure is needed, as the page has just
        // been started.
        Chart(w, trends, trends.total, T("ui.report.total"), new XRect(Margin, w.y, width, 46 * Mm), small, 8);
        w.y += 46 * Mm + 8;

        w.Ensure(14);
        w.Text(T("ui.trend.items"), section, accent);
        // The trends hold a series for every item, also those never quoted; these are dropped so
        // the grid has no empty charts.
        var items = trends.items.Where(s => s.points.Count > 0).ToList();
        Grid(w, trends, items.Select(s => (s, $"{s.item} · {T("E_" + s.item.ToString("00", CultureInfo.InvariantCulture))}")).ToList(), 4, 30 * Mm, small);

        foreach (int exercise in SessionReport.ExerciseItems)
        {
            var charted = trends.Charted(exercise).ToList();
            if (charted.Count == 0) continue;
            w.Ensure(14 + 40 * Mm);
            w.Text($"{T("ui.report.exercise")} {exercise} — {T("E_" + exercise.ToString("00", CultureInfo.InvariantCulture))}", section, accent);
            Grid(w, trends, charted.Select(s => (s, T(SessionReport.MetricLabelKey(s.metric)))).ToList(), 3, 34 * Mm, small);
        }
    }

    /// <summary>Charts laid in rows of <paramref name="columns"/>, a new page when a row does not fit.</summary>
    static void Grid(PageWriter w, PatientTrends trends, List<(TrendSeries series, string title)> charts, int columns, double height, XFont small)
    {
        double width = PageWidth - 2 * Margin, gap = 4 * Mm;
        // Four columns come to about 115 points each and three to about 157, after the 4 mm gaps
        // between them.
        double cw = (width - gap * (columns - 1)) / columns;
        for (int i = 0; i < charts.Count; i += columns)
        {
            // Checked once per row, before its first chart, so the charts of a row share one page
            // and one y; y moves only after the whole row.
            w.Ensure(height + 16);
            for (int k = 0; k < columns && i + k < charts.Count; k++)
                Chart(w, trends, charts[i + k].series, charts[i + k].title, new XRect(Margin + k * (cw + gap), w.y, cw, height), small, 3);
            w.y += height + 10;
        }
        w.y += 4;
    }

    /// <summary>
    /// One chart in the box: the title with the latest value, the value axis's bounds on the left, the
    /// dates under the time axis, the line through the sessions that have the figure and a dot at each.
    /// </summary>
    static void Chart(PageWriter w, PatientTrends trends, TrendSeries s, string title, XRect box, XFont small, int maxDates)
    {
        var gfx = w.gfx;
        var inv = CultureInfo.CurrentCulture;
        var latest = s.latest is { } v ? TrendChart.Format(v, s.unit, inv) : "—";
        // Keeps 40 points free at the right end for the latest value, which is drawn on the same
        // line.
        gfx.DrawString(Clip(gfx, title, small, box.Width - 40), small, new XSolidBrush(ink), new XRect(box.X, box.Y, box.Width, 10), XStringFormats.TopLeft);
        gfx.DrawString(latest, small, new XSolidBrush(accent), new XRect(box.X, box.Y, box.Width, 10), XStringFormats.TopRight);
        // Space around the plot, in points: the value bounds on the left, the title above and the
        // dates below.
        const double left = 26, top = 12, bottom = 11;
        var plot = new XRect(box.X + left, box.Y + top, box.Width - left - 4, box.Height - top - bottom);
        gfx.DrawRectangle(new XPen(line, 0.5), new XSolidBrush(XColor.FromArgb(0xFB, 0xFB, 0xFD)), plot);
        var (min, max) = TrendChart.Axis(s);
        var brush = new XSolidBrush(muted);
        gfx.DrawString(TrendChart.Format(max, "", inv), small, brush, new XRect(box.X, plot.Y - 1, left - 3, 10), XStringFormats.TopRight);
        gfx.DrawString(TrendChart.Format(min, "", inv), small, brush, new XRect(box.X, plot.Bottom - 9, left - 3, 10), XStringFormats.TopRight);
        // Counts all sessions, not the points of this series, so a session's date stands at the
        // same place in charts of equal width even when a figure is missing there. A chart of the
        // four-column grid has a plot about 85 points wide, which gives two dates.
        int n = trends.sessions.Count;
        // as many dates as fit (about 40 points each): the first from the axis's start, the last ending at its end
        foreach (int k in TrendChart.DateLabels(n, Math.Min(maxDates, Math.Max(2, (int)(plot.Width / 40)))))
        {
            double x = plot.X + TrendChart.X(k, n, (float)plot.Width);
            // 0 aligns left, 1 centres, 2 aligns right. The outer dates are turned inwards so they
            // stay within the plot's width; a single session is centred.
            int side = n > 1 && k == 0 ? 0 : n > 1 && k == n - 1 ? 2 : 1;
            var format = side == 0 ? XStringFormats.TopLeft : side == 2 ? XStringFormats.TopRight : XStringFormats.TopCenter;
            // The 60-point text box is shifted so that its aligned edge or middle falls on x: it
            // starts at x, at x − 60 or at x − 30.
            double bx = side == 0 ? x : side == 2 ? x - 60 : x - 30;
            gfx.DrawString(trends.sessions[k].ShortDateText, small, brush, new XRect(bx, plot.Bottom + 1, 60, 10), format);
        }
        // The heights count upwards from the bottom of the plot, while the page counts downwards,
        // hence the subtraction.
        var pts = TrendChart.Positions(s, n, (float)plot.Width, (float)plot.Height)
            .Select(p => new XPoint(plot.X + p.X, plot.Bottom - p.Y)).ToArray();
        // A series with one point shows only its dot.
        if (pts.Length >= 2) gfx.DrawLines(new XPen(accent, 1.2) { LineJoin = XLineJoin.Round }, pts);
        foreach (var p in pts) gfx.DrawEllipse(new XSolidBrush(accent), p.X - 1.6, p.Y - 1.6, 3.2, 3.2);
    }

    /// <summary>
    /// Returns a text that fits unchanged; otherwise drops characters from the end until the rest
    /// fits together with the ellipsis. At least one character is kept, however narrow the width.
    /// </summary>
    static string Clip(XGraphics gfx, string text, XFont font, double width)
    {
        if (gfx.MeasureString(text, font).Width <= width) return text;
        while (text.Length > 1 && gfx.MeasureString(text + "…", font).Width > width) text = text[..^1];
        return text + "…";
    }

    /// <summary>Lays lines down a page and starts a new page when one is full.</summary>
    sealed class PageWriter
    {
        readonly PdfDocument doc;
        /// <summary>
        /// Belongs to the current page only: NewPage disposes it and puts another in its place.
        /// </summary>
        public XGraphics gfx = null!;
        /// <summary>
        /// Top of the next free line, in points from the top edge of the page. Drawing code that
        /// places its own rectangles moves it directly.
        /// </summary>
        public double y;

        public PageWriter(PdfDocument doc)
        {
            this.doc = doc;
            NewPage();
        }

        public void NewPage()
        {
            // There is nothing to dispose on the first call, which comes from the constructor.
            gfx?.Dispose();
            var page = doc.AddPage();
            page.Width = XUnit.FromPoint(PageWidth);
            page.Height = XUnit.FromPoint(PageHeight);
            gfx = XGraphics.FromPdfPage(page);
            y = Margin;
        }

        public void Ensure(double height)
        {
            // Starts one page at most, so a block has to be lower than the 261 mm between the
            // margins to fit. Content already drawn is not moved.
            if (y + height > PageHeight - Margin) NewPage();
        }

        /// <summary>
        /// Does not check the page's end; the next Ensure does.
        /// </summary>
        public void Gap(double h) => y += h;

        public void Text(string text, XFont font, XColor color)
        {
            // A line is 1.35 times the font size high, so the 9.5-point body text takes about 12.8
            // points.
            double h = font.Size * 1.35;
            Ensure(h);
            gfx.DrawString(text, font, new XSolidBrush(color), new XRect(Margin, y, PageWidth - 2 * Margin, h), XStringFormats.TopLeft);
            y += h;
        }

        /// <summary>A text broken into lines at spaces to fit the page width.</summary>
        public void Wrapped(string text, XFont font, XColor color)
        {
            // Each line goes through Text and its page check, so a long comment can continue on
            // the next page.
            foreach (var l in Lines(text, font, PageWidth - 2 * Margin)) Text(l, font, color);
        }

        List<string> Lines(string text, XFont font, double width)
        {
            var lines = new List<string>();
            // Dropping "\r" makes a Windows line end count as one break.
            foreach (var para in text.Replace("\r", "").Split('\n'))
            {
                var current = "";
                foreach (var word in para.Split(' '))
                {
                    var next = current.Length == 0 ? word : current + " " + word;
                    // The length test keeps an empty line from being added before the first word.
                    // A single word wider than the page is not split; it gets a line of its own
                    // and runs over.
                    if (current.Length > 0 && gfx.MeasureString(next, font).Width > width)
                    {
                        lines.Add(current);
                        current = word;
                    }
                    else current = next;
                }
                // Adds the words still waiting at the end of a paragraph; for an empty paragraph
                // this is an empty line, so blank lines in the text are kept.
                lines.Add(current);
            }
            return lines;
        }

        /// <summary>A table row: cells at the column offsets, clipped to their column, with an optional shading.</summary>
        public void Row(XFont font, string[] cells, double[] cols, XColor color, XColor? background)
        {
            double h = font.Size * 1.6;
            Ensure(h);
            double width = PageWidth - 2 * Margin;
            // Drawn before the cells, as later drawing covers earlier.
            if (background is { } bg) gfx.DrawRectangle(new XSolidBrush(bg), Margin, y, width, h);
            for (int i = 0; i < cells.Length; i++)
            {
                // A column ends where the next one starts, and the last ends at the right margin.
                // With 2 points of padding on each side, the item title column from 24 to 250
                // leaves 222 points for text.
                double x0 = cols[i], x1 = i + 1 < cols.Length ? cols[i + 1] : width;
                var text = Fit(cells[i], font, x1 - x0 - 4);
                gfx.DrawString(text, font, new XSolidBrush(color), new XRect(Margin + x0 + 2, y + 2, x1 - x0 - 4, h - 2), XStringFormats.TopLeft);
            }
            y += h;
        }

        string Fit(string text, XFont font, double width)
        {
            // A row is one line high, so line breaks inside a cell become spaces before it is
            // measured.
            text = text.Replace('\n', ' ').Replace("\r", "");
            if (gfx.MeasureString(text, font).Width <= width) return text;
            while (text.Length > 1 && gfx.MeasureString(text + "…", font).Width > width) text = text[..^1];
            return text + "…";
        }

        /// <summary>
        /// Nothing can be drawn through this writer afterwards, so it comes after the last drawing
        /// step.
        /// </summary>
        public void Finish() => gfx.Dispose();
    }
}
