/*
 * Checks the stroke measures shown beside the quotation of an item, by pushing the scoring screen
 * onto a headless world and reading the panel's text back. Each test builds its own ItemChainWorld
 * and disposes it at the end. LinesOf turns the label and value columns into arrays, so the index
 * of a label finds its value. Frames are stepped between a push or a new stroke and the reading,
 * except where StrokeMetricsPanel.Lines is called directly.
 */
using System.Numerics;
using Engine.Ui;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Screens.Status;
using StarPath.Tests.Exercises;
using StarPath.Tests.Ui;
using StarPath.Ui;
using Engine;

namespace StarPath.Tests.Screens;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which keeps tests that
/// touch the same static state apart.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class StrokeMetricsPanelTests
{
    /// <summary>The lines of the panel's labels or values: its first column, then its second.</summary>
    static string[] LinesOf(ScreenRoot screen, string name)
    {
        var panel = screen.sceneObject.FindDeep("StrokeMetrics")!;
        var lines = panel.FindDeep(name)!.GetComponent<Text>()!.text.Split('\n').ToList();
        // An empty second column is skipped, since splitting an empty text still yields one empty
        // line, which would lengthen the array.
        if (panel.FindDeep(name + "2")?.GetComponent<Text>() is { text.Length: > 0 } second) lines.AddRange(second.text.Split('\n'));
        return lines.ToArray();
    }

    [Fact]
    public void Scoring_screen_shows_what_the_strokes_measure_and_follows_new_strokes()
    {
        using var w = new ItemChainWorld();
        var circle = new Trace(0);
        // Both ends are included: sample 120 is at the full angle, so the circle closes after 2 s
        // and counts as one whole turn.
        for (int k = 0; k <= 120; k++)
        {
            float a = k / 120f * MathF.Tau;
            circle.points.Add(new ChronologicalPoint(k / 60f, new Vector2(100 * MathF.Cos(a), 100 * MathF.Sin(a))));
        }
        w.Item(17).registeredTraces = new List<Trace> { circle };
        var screen = w.Push(ItemScreenTemplates.quotation, 17);
        w.t.Step(2);
        var card = screen.sceneObject.FindDeep("StrokeMetrics")!.FindDeep("Card")!;
        Assert.True(card.activeInHierarchy);
        var labels = LinesOf(screen, "Labels");
        var values = LinesOf(screen, "Values");
        Assert.Equal(labels.Length, values.Length);
        // one turn, counter-clockwise: the labels are wording keys' texts, the values follow in the same order
        int turns = Array.FindIndex(labels, l => l.Contains("ui.report.metric.turns") || l.Contains("Tours") || l.Contains("Turns"));
        Assert.True(turns >= 0, string.Join("|", labels));
        Assert.Equal("1", values[turns]);
        Assert.Equal("1", values[0]); // one stroke

        // a second stroke is counted at the next frame
        var dot = new Trace(5);
        dot.points.Add(new ChronologicalPoint(5, new Vector2(0, 0)));
        dot.points.Add(new ChronologicalPoint(5.1f, new Vector2(5, 0)));
        // The stroke goes into the list the item already holds, so the panel has to notice a
        // change of content without a new list being assigned.
        w.Item(17).registeredTraces!.Add(dot);
        w.t.Step();
        Assert.Equal("2", LinesOf(screen, "Values")[0]);
    }

    [Fact]
    public void A_scoring_screen_opened_from_a_click_shows_the_measures_in_its_first_frame()
    {
        using var w = new ItemChainWorld();
        var line = new Trace(0);
        for (int k = 0; k <= 30; k++) line.points.Add(new ChronologicalPoint(k / 60f, new Vector2(k * 4, 0)));
        w.Item(17).registeredTraces = new List<Trace> { line };
        ScreenRoot? screen = null;
        // pushed during a frame step, as a button's click does
        w.t.world.Post(() =>
        {
            screen = w.container.PushScreen(ItemScreenTemplates.quotation);
            var holder = screen.sceneObject.AddComponent<ItemDataHolder>();
            holder.patientData = w.patient;
            holder.itemIndex = 17;
        });
        // A single step covers both the push and the first display; a second one would hide a
        // panel that fills in a frame late.
        w.t.Step();
        Assert.Equal("1", LinesOf(screen!, "Values")[0]);
    }

    [Fact]
    public void Items_without_an_exercise_show_no_measures_and_short_strokes_say_so()
    {
        using var w = new ItemChainWorld();
        var screen = w.Push(ItemScreenTemplates.quotation, 4);
        w.t.Step(2);
        Assert.False(screen.sceneObject.FindDeep("StrokeMetrics")!.FindDeep("Card")!.activeInHierarchy);

        // The translator stub gives a text for one key and returns the others unchanged, so the
        // equality below also proves that no other label is added for a trace without points.
        var (labels, values) = StrokeMetricsPanel.Lines(19, new List<Trace> { new Trace(0) }, default, k => k == "ui.report.notenough" ? "Pas assez de données" : k);
        Assert.Equal("Pas assez de données", labels);
        Assert.Equal("", values);
    }
}
