using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Core.Metrics;
using StarPath.Core.Reports;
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
    /// <summary>The panel's own content, hidden for items without an exercise.</summary>
    public SceneObject? content;
    /// <summary>The item shown; found among the ancestors when not set.</summary>
    public ItemDataHolder? itemDataHolder;

    int shownTraces = -1, shownPoints = -1, shownItem = -1;

    protected override void Start() => itemDataHolder ??= GetComponentInParent<ItemDataHolder>();

    protected override void Update()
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
        var (labels, values) = Lines(number, item.registeredTraces, Scale(), WordingService.Translate);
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
    public static (string labels, string values) Lines(int itemNumber, List<Trace>? traces, MetricScale scale, Func<string, string?> translate)
    {
        string T(string key) => translate(key) ?? key;
        var patient = new PatientData { sessions = new[] { new SessionData() } };
        patient.sessions[0].items[itemNumber - 1].registeredTraces = traces;
        var report = SessionReport.Build(patient, 0, scale, Array.Empty<int>(), null, translate);
        var metrics = report.items[itemNumber - 1].metrics;
        if (metrics.Count == 0) return (T("ui.report.notenough"), "");
        var labels = new List<string>();
        var values = new List<string>();
        foreach (var m in metrics)
        {
            labels.Add(T(SessionReport.MetricLabelKey(m.key)));
            values.Add(m.key == "direction"
                ? T(m.value > 0 ? "ui.report.counterclockwise" : m.value < 0 ? "ui.report.clockwise" : "ui.report.none")
                : Format(m.value) + (m.unit.Length > 0 ? " " + m.unit : ""));
        }
        return (string.Join("\n", labels), string.Join("\n", values));
    }

    static string Format(double v) =>
        v == Math.Floor(v) && Math.Abs(v) < 1e6 ? v.ToString("0", CultureInfo.CurrentCulture) : v.ToString("0.##", CultureInfo.CurrentCulture);

    /// <summary>
    /// The panel "name" of the given size: a card "Card" (hidden for items without an exercise) with a
    /// section title and the labels and values in two columns.
    /// </summary>
    public static UiBuilder Build(UiBuilder parent, string name, float width, float height)
    {
        var root = parent.Child(name).Size(width, height);
        var card = root.Card("Card", width, height).Stretch();
        var content = card;
        content.KitText("Title", "ui.report.measures", KitTextStyle.Section).At(Theme.Padding, Theme.Padding).Size(width - 2 * Theme.Padding, 28);
        var labels = content.KitText("Labels", "", KitTextStyle.Caption, translate: false)
            .At(Theme.Padding, Theme.Padding + 36).Size(width * 0.58f - Theme.Padding, height - 52 - Theme.Padding);
        var values = content.KitText("Values", "", KitTextStyle.Caption, translate: false, alignment: TextAlignment.TopRight, color: Theme.Therapist.ink)
            .At(width * 0.58f, Theme.Padding + 36).Size(width * 0.42f - Theme.Padding, height - 52 - Theme.Padding);
        root.obj.AddComponent<StrokeMetricsPanel>(p =>
        {
            p.labelsText = labels.Get<Text>();
            p.valuesText = values.Get<Text>();
            p.content = card.obj;
        });
        return root;
    }
}
