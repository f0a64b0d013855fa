using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;
using StarPath.Exercises;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>
/// One small line chart of a trend: its title and latest value, the value axis's bounds, the dates of
/// the sessions under the time axis, the line through the sessions that have the figure (drawn with
/// the toolkit's line drawer) and a dot at each.
/// </summary>
public class TrendChartView : Component
{
    public TrendSeries? series;
    /// <summary>The line through the points, in the plot's space (origin at its lower left).</summary>
    public LineDrawer? line;
    public Text? title;
    public Text? latest;
    public readonly List<Text> dateLabels = new();
    public readonly List<Text> valueLabels = new();
    public readonly List<RectTransform> dots = new();
    /// <summary>The values written over the points, on charts wide enough for them.</summary>
    public readonly List<Text> pointLabels = new();

    const float Left = 44, Top = 26, Bottom = 22, Right = 10;

    /// <summary>Builds a chart "name" of <paramref name="width"/> × <paramref name="height"/> at (x, y) from the top left of its parent.</summary>
    public static TrendChartView Build(UiBuilder parent, string name, string caption, TrendSeries s, IReadOnlyList<TrendSession> sessions,
        float x, float y, float width, float height)
    {
        var b = parent.Child(name).At(x, y).Size(width, height);
        var box = b.obj.AddComponent<RoundedBox>();
        box.color = T.inputBackground;
        box.borderWidth = T.BorderWidth;
        box.borderColor = T.line;
        box.cornerRadius = T.SmallCorner;
        box.raycastTarget = false;
        var view = b.obj.AddComponent<TrendChartView>();
        view.series = s;
        var culture = CultureInfo.CurrentCulture;

        string latestText = s.latest is { } v ? TrendChart.Format(v, s.unit, culture) : "-";
        view.latest = Label(b, "Latest", latestText, width - 16 - 8, 4, 0, T.accent, TextAlignment.TopRight).Get<Text>();
        view.latest.rectTransform.sizeDelta = new Vector2(MathF.Max(view.latest.preferredWidth, 8), 20);
        view.latest.rectTransform.anchoredPosition = new Vector2(width - 8 - view.latest.rectTransform.sizeDelta.X, -4);
        float titleWidth = width - 16 - view.latest.rectTransform.sizeDelta.X - 8;
        view.title = Label(b, "Title", caption, 8, 4, titleWidth, T.ink, TextAlignment.TopLeft).Get<Text>();
        Fit(view.title, titleWidth);

        float pw = width - Left - Right, ph = height - Top - Bottom;
        var plot = b.Child("Plot").Anchor(0, 0).Pivot(0, 0).Pos(Left, Bottom).Size(pw, ph);
        var axes = plot.Child("Axes").Anchor(0, 0).Pivot(0, 0).Size(pw, ph);
        var axisLine = axes.obj.AddComponent<LineDrawer>();
        axisLine.width = 1;
        axisLine.color = T.line;
        axisLine.SetPositions(new[] { new Vector2(0, ph), Vector2.Zero, new Vector2(pw, 0) });

        var (min, max) = TrendChart.Axis(s);
        view.valueLabels.Add(Label(b, "Max", TrendChart.Format(max, "", culture), 4, Top - 8, Left - 8, T.inkMuted, TextAlignment.TopRight).Get<Text>());
        view.valueLabels.Add(Label(b, "Min", TrendChart.Format(min, "", culture), 4, height - Bottom - 12, Left - 8, T.inkMuted, TextAlignment.TopRight).Get<Text>());

        int n = sessions.Count;
        foreach (int k in TrendChart.DateLabels(n, Math.Max(2, (int)(pw / 76))))
        {
            float at = Left + TrendChart.X(k, n, pw);
            const float w = 70;
            var align = n > 1 && k == 0 ? TextAlignment.TopLeft : n > 1 && k == n - 1 ? TextAlignment.TopRight : TextAlignment.TopCenter;
            float lx = align == TextAlignment.TopLeft ? at : align == TextAlignment.TopRight ? at - w : at - w / 2;
            view.dateLabels.Add(Label(b, "Date" + k, sessions[k].ShortDateText, lx, height - Bottom + 3, w, T.inkMuted, align).Get<Text>());
        }

        var positions = TrendChart.Positions(s, n, pw, ph);
        var lineB = plot.Child("Line").Anchor(0, 0).Pivot(0, 0).Size(pw, ph);
        view.line = lineB.obj.AddComponent<LineDrawer>();
        view.line.width = 2;
        view.line.color = T.accent;
        view.line.SetPositions(positions.ToArray());
        for (int i = 0; i < positions.Count; i++)
        {
            var dot = plot.Child("Dot" + i).Anchor(0, 0).Pivot(0.5f, 0.5f).Pos(positions[i].X, positions[i].Y).Size(7, 7);
            var d = dot.obj.AddComponent<RoundedBox>();
            d.color = T.accent;
            d.cornerRadius = 3.5f;
            d.raycastTarget = false;
            view.dots.Add(dot.rect);
        }
        // where there is room, each point carries its value: above it, or below when it is near the top
        if (n > 1 && pw / (n - 1) >= 100)
            for (int i = 0; i < positions.Count; i++)
            {
                var p = positions[i];
                const float w = 80;
                bool first = p.X < w / 2, last = p.X > pw - w / 2;
                float lx = first ? p.X + 4 : last ? p.X - w - 4 : p.X - w / 2;
                var align = first ? TextAlignment.TopLeft : last ? TextAlignment.TopRight : TextAlignment.TopCenter;
                float ly = ph - p.Y < 24 ? ph - p.Y + 6 : ph - p.Y - 22;
                view.pointLabels.Add(Label(plot, "Value" + i, TrendChart.Format(s.points[i], "", culture), lx, ly, w, T.ink, align).Get<Text>());
            }
        // a lone point says why it has no line, on the side away from it when there is room there
        if (s.points.Count == 1 && positions.Count == 1)
        {
            var single = Label(plot, "Single", Translation.Translate("ui.trend.single"), 0, 2, pw / 2 - 8, T.inkMuted, TextAlignment.TopLeft);
            var text = single.Get<Text>();
            bool dotOnLeft = positions[0].X < pw / 2;
            single.rect.anchoredPosition = new Vector2(dotOnLeft ? pw / 2 + 4 : 4, -2);
            text.alignment = dotOnLeft ? TextAlignment.TopRight : TextAlignment.TopLeft;
            if (text.preferredWidth > pw / 2 - 8) single.obj.SetActive(false);
        }
        return view;
    }

    static UiBuilder Label(UiBuilder parent, string name, string text, float x, float y, float width, Color color, TextAlignment alignment)
    {
        var b = parent.KitText(name, text, KitTextStyle.Caption, alignment: alignment, color: color, translate: false).At(x, y).Size(width, 20);
        b.Get<Text>().wordWrap = false;
        return b;
    }

    /// <summary>Shortens a one-line text with an ellipsis until it fits the width.</summary>
    static void Fit(Text text, float width)
    {
        if (text.preferredWidth <= width) return;
        var s = text.text;
        while (s.Length > 1)
        {
            s = s[..^1];
            text.text = s.TrimEnd() + "…";
            if (text.preferredWidth <= width) return;
        }
    }
}

/// <summary>
/// The trends of the patient of the nearest holder, rebuilt from the record each time the panel is
/// shown: the total score, each given item's quotation and the charted stroke measures of the
/// exercises across the sessions; a sentence instead while the patient has fewer than two sessions.
/// </summary>
public class PatientTrendsPanel : Component
{
    public RectTransform? content;
    public Text? summary;
    public Text? notEnough;
    public SceneObject? scrollView;
    public PatientDataHolder? patientDataHolder;

    /// <summary>The trends shown last and their charts (for the tests).</summary>
    public PatientTrends? trends { get; private set; }
    public readonly List<TrendChartView> charts = new();

    const float Gap = 12, SectionTitle = 34;

    protected override void OnEnable() => Rebuild();

    public void Rebuild()
    {
        patientDataHolder ??= GetComponentInParent<PatientDataHolder>(includeInactive: true);
        var patient = patientDataHolder?.patient ?? SaveService.instance?.currentPatient;
        var layer = GetComponentInParent<InterfaceLayer>();
        var scale = new MetricScale(layer?.scaleFactor ?? 1, world.backend.platform.dpi);
        trends = PatientTrends.Build(patient, scale, Exercise22Targets.Zones());
        if (content == null) return;
        foreach (var c in content.sceneObject.children.ToArray()) Destroy(c);
        charts.Clear();
        bool enough = trends.enoughSessions;
        notEnough?.sceneObject.SetActive(!enough);
        scrollView?.SetActive(enough);
        if (summary != null)
            summary.text = enough
                ? Translation.Translate("ui.trend.span").Replace("#count", trends.sessions.Count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
                    .Replace("#first", trends.sessions[0].DateText, StringComparison.Ordinal).Replace("#last", trends.sessions[^1].DateText, StringComparison.Ordinal)
                : "";
        if (!enough) return;

        var b = new UiBuilder(content.sceneObject);
        float width = content.sizeDelta.X;
        float y = 0;
        var sessions = trends.sessions;
        charts.Add(TrendChartView.Build(b, "Total", Translation.Translate("ui.trend.total"), trends.total, sessions, 0, y, width, 160));
        y += 160 + Gap;

        Section(b, "ItemsTitle", Translation.Translate("ui.trend.items"), y, width);
        y += SectionTitle;
        var given = trends.items.Where(s => s.points.Count > 0).ToList();
        y = Grid(b, given.Select(s => (s, s.item.ToString(CultureInfo.InvariantCulture) + " · " + Translation.Translate("E_" + s.item.ToString("00", CultureInfo.InvariantCulture)))).ToList(),
            sessions, y, width, 4, 104);

        bool anyMeasure = false;
        foreach (int exercise in SessionReport.ExerciseItems)
        {
            var charted = trends.Charted(exercise).ToList();
            if (charted.Count == 0) continue;
            if (!anyMeasure)
            {
                Section(b, "MeasuresTitle", Translation.Translate("ui.trend.measures"), y, width);
                y += SectionTitle;
                anyMeasure = true;
            }
            var heading = b.KitText("Exercise" + exercise, Translation.Translate("ui.report.exercise") + " " + exercise + " — " + Translation.Translate("E_" + exercise.ToString("00", CultureInfo.InvariantCulture)),
                KitTextStyle.Body, color: T.inkMuted, translate: false).At(0, y).Size(width, 22);
            heading.Get<Text>().wordWrap = false;
            y += 28;
            y = Grid(b, charted.Select(s => (s, Translation.Translate(SessionReport.MetricLabelKey(s.metric)))).ToList(), sessions, y, width, 3, 120);
        }
        content.sizeDelta = new Vector2(width, y);
    }

    void Section(UiBuilder b, string name, string text, float y, float width) =>
        b.KitText(name, text, KitTextStyle.Section, translate: false).At(0, y + 4).Size(width, 26);

    float Grid(UiBuilder b, List<(TrendSeries series, string caption)> list, IReadOnlyList<TrendSession> sessions, float y, float width, int columns, float height)
    {
        float cw = (width - Gap * (columns - 1)) / columns;
        for (int i = 0; i < list.Count; i++)
        {
            int col = i % columns, row = i / columns;
            var (s, caption) = list[i];
            charts.Add(TrendChartView.Build(b, $"Chart_{s.item}_{s.metric}", caption, s, sessions, col * (cw + Gap), y + row * (height + Gap), cw, height));
        }
        int rows = (list.Count + columns - 1) / columns;
        return y + rows * (height + Gap) + (rows > 0 ? Gap : 0);
    }
}

/// <summary>
/// Switches the patient's file between the selected session (its detail and items) and the patient's
/// trends, by two chips in one toggle group.
/// </summary>
public class FileViewSwitch : Component
{
    public Toggle? sessionToggle;
    public Toggle? trendsToggle;
    public SceneObject[] sessionViews = Array.Empty<SceneObject>();
    public SceneObject? trendsView;
    /// <summary>Opens on the trends instead of the session.</summary>
    public bool startOnTrends;

    protected override void Start()
    {
        if (startOnTrends)
        {
            trendsToggle?.SetIsOnWithoutNotify(true);
            sessionToggle?.SetIsOnWithoutNotify(false);
        }
        sessionToggle?.onValueChanged.AddListener(_ => Apply());
        trendsToggle?.onValueChanged.AddListener(_ => Apply());
        Apply();
    }

    public bool showingTrends => trendsToggle?.isOn ?? false;

    /// <summary>For controls: shows the trends (true) or the session (false).</summary>
    public void ShowTrends(bool on)
    {
        if (on) trendsToggle?.SetIsOnWithoutNotify(true);
        else sessionToggle?.SetIsOnWithoutNotify(true);
        if (on) sessionToggle?.SetIsOnWithoutNotify(false);
        else trendsToggle?.SetIsOnWithoutNotify(false);
        Apply();
    }

    void Apply()
    {
        bool trends = showingTrends;
        foreach (var v in sessionViews)
            if (v.activeSelf == trends) v.SetActive(!trends);
        if (trendsView != null && trendsView.activeSelf != trends) trendsView.SetActive(trends);
    }
}
