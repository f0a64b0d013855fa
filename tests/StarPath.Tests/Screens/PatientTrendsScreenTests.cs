using System.Numerics;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Exercises;
using StarPath.Screens;
using StarPath.Screens.Kit;
using StarPath.Tests.Core;

namespace StarPath.Tests.Screens;

/// <summary>The trends view of the patient's file: its switch, its charts and what it says with too few sessions.</summary>
[Collection(ServicesCollection.Name)]
public class PatientTrendsScreenTests : TherapistScreenTest
{
    /// <summary>
    /// Entry i of quotes belongs to item i + 1. A negative entry leaves the item without a
    /// quotation, whereas 0 is a real one: { 1, 0, 2 } gives three quoted items and a total of 3.
    /// With a circleRadius of 0 the session has no traces.
    /// </summary>
    static SessionData Session(int day, int month, int year, int[] quotes, float circleRadius = 0)
    {
        var s = new SessionData { day = day, month = month, year = year };
        for (int i = 0; i < quotes.Length; i++)
        {
            if (quotes[i] < 0) continue;
            s.items[i].activated = true;
            s.items[i].quoted = true;
            s.items[i].quote = quotes[i];
        }
        if (circleRadius > 0)
        {
            var t = new Trace(0);
            // 121 points, the last at a full turn, so the circle closes on its starting point; the
            // times rise from 0 to 2 in steps of 1/60.
            for (int k = 0; k <= 120; k++)
            {
                float a = k / 120f * MathF.Tau;
                t.points.Add(new ChronologicalPoint(k / 60f, new Vector2(circleRadius * MathF.Cos(a), circleRadius * MathF.Sin(a))));
            }
            // Items are numbered from 1, so index 17 is item 18.
            s.items[17].registeredTraces = new List<Trace> { t };
            // exercise 22: a short touch on the centre of each of the middle row's first three targets
            var touches = new List<Trace>();
            for (int col = 0; col < 3; col++)
            {
                var touch = new Trace(col);
                var at = ExerciseTemplates.TargetPosition(col, 1);
                // Four points from 0 to 6 units right of the centre. Each touch starts at time
                // col, so the three follow one another without overlapping.
                for (int k = 0; k < 4; k++) touch.points.Add(new ChronologicalPoint(col + k / 60f, at + new Vector2(k * 2, 0)));
                touches.Add(touch);
            }
            s.items[21].registeredTraces = touches;
        }
        return s;
    }

    PatientTrendsPanel OpenTrends(PatientData patient)
    {
        OpenOn(patient, PatientFileScreenTemplate.template);
        Assert.True(Find("Detail").activeSelf);
        Assert.False(Find("Trends").activeSelf);
        // Both the switch's button and the view are called Trends, so the button is looked up
        // under Views.
        tw.Tap(Current.sceneObject.FindDeep("Views")!.Find("Trends")!);
        tw.Step(2);
        Assert.True(Find("Trends").activeSelf);
        Assert.False(Find("Detail").activeSelf);
        Assert.False(Find("Items").activeSelf);
        return In<PatientTrendsPanel>();
    }

    [Fact]
    public void Trends_view_draws_a_chart_for_the_total_each_given_item_and_the_exercises_measures()
    {
        // newest first, as the record keeps them: item 1 given three times, item 2 twice, item 3 once
        var patient = Patient(
            Session(20, 1, 2026, new[] { 3, 3, -1 }, 50),
            Session(2, 6, 2025, new[] { 2, -1, -1 }),
            Session(10, 1, 2025, new[] { 1, 0, 2 }, 100));
        var panel = OpenTrends(patient);
        Assert.False(panel.notEnough!.sceneObject.activeSelf);
        Assert.NotEqual("", panel.summary!.text);

        var total = panel.charts[0];
        Assert.Same(panel.trends!.total, total.series);
        Assert.Equal(new[] { 3.0, 2, 6 }, total.series!.points.Select(p => p.value));
        // out of the highest total of the quotations given: 3 each
        Assert.Equal(new[] { 9.0, 3, 6 }, total.series.points.Select(p => p.outOf));
        Assert.Equal("6 / 6", total.latest!.text);
        Assert.Equal(new[] { "10/01/25", "02/06/25", "20/01/26" }, total.dateLabels.Select(t => t.text));
        Assert.Equal(3, total.line!.positionCount);
        // the wide chart writes each value over its point
        Assert.Equal(new[] { "3 / 9", "2 / 3", "6 / 6" }, total.pointLabels.Select(t => t.text));

        var items = panel.charts.Where(c => c.series!.metric == "quotation").ToList();
        Assert.Equal(new[] { 1, 2, 3 }, items.Select(c => c.series!.item));
        Assert.Equal(new[] { 3, 2, 1 }, items.Select(c => c.line!.positionCount));
        Assert.StartsWith("1 · ", items[0].title!.text);
        // quotations keep their scale from 0 to 3
        Assert.All(items, c => Assert.Equal(new[] { "3", "0" }, c.valueLabels.Select(t => t.text)));

        var measures = panel.charts.Where(c => c.series!.item is 18 or 22).ToList();
        Assert.Contains(measures, c => c.series!.metric == "radialDeviationMean");
        var precise = measures.Single(c => c.series!.metric == "targetsPrecise");
        // the grid's zones reach the measures: three targets touched on their centres each time
        Assert.Equal(new[] { 3.0, 3 }, precise.series!.points.Select(p => p.value));

        // every chart is drawn inside its plot, never with a NaN
        foreach (var c in panel.charts)
        {
            var plot = c.line!.rectTransform.rect;
            Assert.True(c.line.sceneObject.activeInHierarchy);
            for (int i = 0; i < c.line.positionCount; i++)
            {
                var p = c.line.GetPosition(i);
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{c.series!.metric}: {p}");
                Assert.InRange(p.X, 0, plot.width + 0.01f);
                Assert.InRange(p.Y, 0, plot.height + 0.01f);
            }
            Assert.Equal(c.line.positionCount, c.dots.Count);
        }

        // back to the session
        tw.Tap(Current.sceneObject.FindDeep("Views")!.Find("Session")!);
        tw.Step(2);
        Assert.True(Find("Detail").activeSelf);
        Assert.False(Find("Trends").activeSelf);
    }

    [Fact]
    public void The_page_keys_move_through_the_charts()
    {
        var all = Enumerable.Repeat(2, 32).ToArray();
        var panel = OpenTrends(Patient(Session(20, 1, 2026, all), Session(2, 6, 2025, all)));
        var view = Find("Trends/Charts").GetComponent<ScrollView>()!;
        Assert.Equal(1, view.verticalNormalizedPosition, 3); // at the top
        tw.PressKey(Key.PageDown);
        float page = 1 - view.verticalNormalizedPosition;
        // most of a view: the last line of one view is the first of the next
        float room = view.content!.rect.height - view.viewBounds.height;
        Assert.Equal(ScrollKeys.PageShare * view.viewBounds.height / room, page, 3);
        tw.PressKey(Key.End);
        Assert.Equal(0, view.verticalNormalizedPosition, 3);
        tw.PressKey(Key.PageDown); // no further than the end
        Assert.Equal(0, view.verticalNormalizedPosition, 3);
        tw.PressKey(Key.PageUp);
        Assert.Equal(page, view.verticalNormalizedPosition, 3);
        tw.PressKey(Key.Home);
        Assert.Equal(1, view.verticalNormalizedPosition, 3);
        Assert.NotEmpty(panel.charts);
    }

    [Fact]
    public void One_session_is_not_enough_for_a_trend_and_a_new_session_rebuilds_the_view()
    {
        var patient = Patient(Session(10, 1, 2025, new[] { 1, 2 }));
        var panel = OpenTrends(patient);
        Assert.True(panel.notEnough!.sceneObject.activeSelf);
        Assert.False(panel.scrollView!.activeSelf);
        Assert.Empty(panel.charts);

        // shown again after a second session: the charts are built from the record as it is now
        tw.Tap(Current.sceneObject.FindDeep("Views")!.Find("Session")!);
        tw.Step(2);
        // The new session goes in front to keep the newest first order. The panel is the same
        // object as before, so its charts must follow the record when the view is shown again.
        patient.sessions = new[] { Session(12, 2, 2025, new[] { 2, 2 }), patient.sessions![0] };
        tw.Tap(Current.sceneObject.FindDeep("Views")!.Find("Trends")!);
        tw.Step(2);
        Assert.False(panel.notEnough.sceneObject.activeSelf);
        // Totals, oldest first: 1 + 2 = 3 and 2 + 2 = 4.
        Assert.Equal(new[] { 3.0, 4 }, panel.charts[0].series!.points.Select(p => p.value));
        // The total and two items; without traces there are no charts for the measures.
        Assert.Equal(3, panel.charts.Count);
        // The view has been shown twice by now, and must still hold a single total chart.
        Assert.Single(panel.charts[0].sceneObject.parent!.children, o => o.name == "Total");
    }
}
