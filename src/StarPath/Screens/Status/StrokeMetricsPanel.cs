using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;
using StarPath.Exercises;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Screens.Status;

/// <summary>
/// Shows, beside an item's quotation, what the item's recorded strokes measure (for the touch
/// exercises 18, 19 and 22): a compact list of labelled values in the interface language, refreshed
/// when strokes are added. Hidden for items without an exercise; "not enough data" when too few samples.
/// </summary>
public class StrokeMetricsPanel : Component
{
    public Text? labelsText;
    public Text? valuesText;
    /// <summary>A second column of labels and values: when set, the measures are shared between the two columns.</summary>
    public Text? labelsText2;
    public Text? valuesText2;
    /// <summary>The panel's own content, hidden for items without an exercise.</summary>
    public SceneObject? content;
    /// <summary>Whether the labels take their short wording ("ui.replay.metric." + key) where there is one.</summary>
    public bool shortLabels;
    /// <summary>The item shown; found among the ancestors when not set.</summary>
    public ItemDataHolder? itemDataHolder;

    int shownTraces = -1, shownPoints = -1, shownItem = -1;

    protected override void Start()
    {
        itemDataHolder ??= GetComponentInParent<ItemDataHolder>();
        // filled before the screen's first frame is drawn, not one frame after it
        Refresh();
    }

    protected override void Update() => Refresh();

    void Refresh()
    {
        var holder = itemDataHolder;
        if (holder?.patientData?.sessions is not { } sessions || holder.sessionIndex < 0 || holder.sessionIndex >= sessions.Length) return;
        int number = holder.itemIndex + 1;
        var item = holder.GetItemData();
        int traces = item.registeredTraces?.Count ?? 0, points = item.registeredTraces?.Sum(t => t.points?.Count ?? 0) ?? 0;
        if (traces == shownTraces && points == shownPoints && number == shownItem) return;
        shownTraces = traces;
        shownPoints = points;
        shownItem = number;
        bool exercise = SessionReport.ExerciseItems.Contains(number);
        content?.SetActive(exercise);
        if (!exercise) return;
        var (labels, values) = Lines(number, item.registeredTraces, Scale(), WordingService.Translate, shortLabels);
        if (labelsText2 != null && valuesText2 != null)
        {
            var l = labels.Split('\n');
            var v = values.Split('\n');
            int half = (l.Length + 1) / 2;
            labels = string.Join("\n", l.Take(half));
            values = string.Join("\n", v.Take(half));
            labelsText2.text = string.Join("\n", l.Skip(half));
            valuesText2.text = string.Join("\n", v.Skip(half));
        }
        if (labelsText != null) labelsText.text = labels;
        if (valuesText != null) valuesText.text = values;
    }

    /// <summary>Drawing units to millimetres: the exercise's drawing space spans the screen at the layer's scale.</summary>
    MetricScale Scale()
    {
        var layer = GetComponentInParent<InterfaceLayer>();
        float dpi = world.backend.platform.dpi;
        return new MetricScale(layer?.scaleFactor ?? 1, dpi);
    }

    /// <summary>The labels and the values, one measure a line, for an item's strokes.</summary>
    public static (string labels, string values) Lines(int itemNumber, List<Trace>? traces, MetricScale scale, Func<string, string?> translate, bool shortLabels = false)
    {
        string T(string key) => translate(key) ?? key;
        string? Known(string key) => translate(key) is { } t && t != WordingService.MissingKeyText(key) ? t : null;
        var patient = new PatientData { sessions = new[] { new SessionData() } };
        patient.sessions[0].items[itemNumber - 1].registeredTraces = traces;
        var report = SessionReport.Build(patient, 0, scale, Array.Empty<int>(), itemNumber == 22 ? Exercise22Targets.Zones() : null, translate);
        var metrics = report.items[itemNumber - 1].metrics;
        if (metrics.Count == 0) return (T("ui.report.notenough"), "");
        var labels = new List<string>();
        var values = new List<string>();
        foreach (var m in metrics)
        {
            labels.Add((shortLabels ? Known(ShortLabelKey(m.key)) : null) ?? T(SessionReport.MetricLabelKey(m.key)));
            values.Add(m.key == "direction"
                ? T(m.value > 0 ? "ui.report.counterclockwise" : m.value < 0 ? "ui.report.clockwise" : "ui.report.none")
                : Format(m.value) + (m.unit.Length > 0 ? " " + m.unit : ""));
        }
        return (string.Join("\n", labels), string.Join("\n", values));
    }

    /// <summary>The wording key of a measure's short label, for the compact two-column panel.</summary>
    public static string ShortLabelKey(string key) => "ui.replay.metric." + key;

    static string Format(double v) =>
        v == Math.Floor(v) && Math.Abs(v) < 1e6 ? v.ToString("0", CultureInfo.CurrentCulture) : v.ToString("0.##", CultureInfo.CurrentCulture);

    /// <summary>
    /// The panel "name" of the given size: a card "Card" (hidden for items without an exercise) with a
    /// section title and the labels and values in two columns ("Labels", "Values"); with
    /// <paramref name="columns"/> 2, a second pair ("Labels2", "Values2") beside them takes the second half.
    /// </summary>
    public static UiBuilder Build(UiBuilder parent, string name, float width, float height, int columns = 1)
    {
        var root = parent.Child(name).Size(width, height);
        var card = root.Card("Card", width, height).Stretch();
        var content = card;
        float p = Theme.Padding;
        content.KitText("Title", "ui.report.measures", KitTextStyle.Section).At(p, p).Size(width - 2 * p, 28);
        (Text labels, Text values) first, second = default;
        if (columns >= 2)
        {
            // two pairs of columns sharing the card's width, each its values in a fixed width on the right;
            // side by side, a long label may run under a short value: each stays on one line, so that
            // labels and values keep in step
            (Text, Text) Pair(string suffix, float from, float to)
            {
                const float valueWidth = 110;
                var labels = content.KitText("Labels" + suffix, "", KitTextStyle.Caption, translate: false)
                    .Anchors(new(from, 0), new(to, 1)).Pivot(0, 1);
                labels.rect.offsetMin = new(from <= 0 ? p : p / 2, p);
                labels.rect.offsetMax = new(-(to >= 1 ? p : p / 2) - valueWidth, -(p + 36));
                var values = content.KitText("Values" + suffix, "", KitTextStyle.Caption, translate: false, alignment: TextAlignment.TopRight, color: Theme.Therapist.ink)
                    .Anchors(new(to, 0), new(to, 1)).Pivot(1, 1);
                // the card's padding on its outer edge, half of it between the two pairs
                float inset = to >= 1 ? p : p / 2;
                values.rect.offsetMin = new(-inset - valueWidth, p);
                values.rect.offsetMax = new(-inset, -(p + 36));
                labels.Get<Text>().wordWrap = false;
                values.Get<Text>().wordWrap = false;
                return (labels.Get<Text>(), values.Get<Text>());
            }
            first = Pair("", 0, 0.5f);
            second = Pair("2", 0.5f, 1);
        }
        else
        {
            // the labels take the larger share; the values are short numbers with their unit
            float column = width - 2 * p, share = 0.58f;
            var labels = content.KitText("Labels", "", KitTextStyle.Caption, translate: false)
                .At(p, p + 36).Size(column * share, height - 52 - p);
            var values = content.KitText("Values", "", KitTextStyle.Caption, translate: false, alignment: TextAlignment.TopRight, color: Theme.Therapist.ink)
                .At(p + column * share, p + 36).Size(column * (1 - share), height - 52 - p);
            first = (labels.Get<Text>(), values.Get<Text>());
        }
        root.obj.AddComponent<StrokeMetricsPanel>(c =>
        {
            c.labelsText = first.labels;
            c.valuesText = first.values;
            c.labelsText2 = second.labels;
            c.valuesText2 = second.values;
            c.content = card.obj;
            c.shortLabels = columns >= 2;
        });
        return root;
    }
}
