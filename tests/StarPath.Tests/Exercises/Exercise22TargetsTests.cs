/*
 * Plays paths over the target grid of exercise 22 and checks that two independent judgements
 * agree. The exercise marks its grid buttons while the mouse moves, and `StrokeAnalysis.Targets`
 * later works from the recorded strokes and the zones of `Exercise22Targets`. Both must list the
 * targets in the same order, since results are matched by index.
 */
using System.Numerics;
using StarPath.Core.Metrics;
using StarPath.Exercises;
using StarPath.Tests.Ui;

namespace StarPath.Tests.Exercises;

/// <summary>The target zones given to the stroke measures agree with what the exercise itself marks.</summary>
[Collection(SharedStateCollection.Name)]
public class Exercise22TargetsTests
{
    static readonly Vector2 Centre = new(640, 400);

    /// <summary>
    /// `col` and `row` choose a target, `dx` and `dy` are the offset from its centre. The offsets
    /// lie around zone borders, as in 29 against 31, where a small difference between the two
    /// judgements would show.
    /// </summary>
    public static TheoryData<string, (int col, int row, float dx, float dy)[]> Paths => new()
    {
        // points relative to target centres
        { "through a centre", new[] { (0, 0, -70f, 0f), (0, 0, 0f, 0f), (0, 0, 70f, 0f) } },
        { "outer zone only", new[] { (1, 0, -70f, 45f), (1, 0, 0f, 45f), (1, 0, 70f, 45f) } },
        { "precise then outer", new[] { (2, 1, 0f, 0f), (2, 1, 0f, 45f), (2, 1, 0f, 90f) } },
        { "outer then precise", new[] { (4, 2, 45f, 0f), (4, 2, 0f, 0f), (4, 2, -90f, 0f) } },
        { "corner of the outer zone", new[] { (3, 1, 56f, 56f), (3, 1, 80f, 80f) } },
        { "edge of the inner zone", new[] { (1, 2, 29f, -29f), (1, 2, 31f, -80f) } },
        { "between targets", new[] { (0, 2, 120f, 0f), (0, 2, 125f, 40f) } },
        { "across a row", new[] { (0, 1, 0f, 0f), (1, 1, 0f, 0f), (2, 1, 0f, 50f), (3, 1, 0f, 0f), (4, 1, 0f, 0f) } },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Measures_of_the_recorded_strokes_match_the_marked_targets(string name, (int col, int row, float dx, float dy)[] path)
    {
        using var w = new ExerciseWorld(21);
        w.Open(ExerciseTemplates.exercise22);
        var ex = w.current.GetComponent<Exercise22>()!;
        // Starts the exercise by a direct call, and steps once, before any stroke is made.
        ex.StartExercise();
        w.t.Step();
        // Mouse positions are screen centre plus target position plus offset, which holds while
        // the sheet is unmoved.
        var points = path.Select(p => Centre + ExerciseTemplates.TargetPosition(p.col, p.row) + new Vector2(p.dx, p.dy)).ToList();
        w.MousePath(points);

        var zones = Exercise22Targets.Zones();
        Assert.Equal(ex.gridButtons.Count, zones.Length);
        var m = StrokeAnalysis.Targets(w.traces, zones);
        Assert.True(m.enoughData, name);
        Assert.Equal(ex.gridButtons.Count(g => g.state == GridButtonState.Precise), m.precise);
        Assert.Equal(ex.gridButtons.Count(g => g.state == GridButtonState.Imprecise), m.imprecise);
        Assert.Equal(ex.gridButtons.Count(g => g.state is not (GridButtonState.Precise or GridButtonState.Imprecise)), m.missed);
        // the order of reaching: the marked targets in the order the path visits them
        var marked = Enumerable.Range(0, zones.Length).Where(i => ex.gridButtons[i].state is GridButtonState.Precise or GridButtonState.Imprecise).ToHashSet();
        // Turns column and row into the button's index, row by row: (4, 2) becomes 2 ×
        // `GridColumns` + 4. `Distinct` keeps first visits in path order, and targets the path
        // names but does not mark drop out.
        var visited = path.Select(p => p.row * ExerciseTemplates.GridColumns + p.col).Distinct().Where(marked.Contains);
        Assert.Equal(visited, m.order);
    }
}
