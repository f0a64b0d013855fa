using System.Numerics;
using StarPath.Core;
using StarPath.Exercises;

namespace StarPath.Screens.Status;

/// <summary>
/// Made-up strokes for the demonstration patient of the screen previews, sampled at 60 Hz like the
/// frame clock: a wobbly circle going twice round (exercise 18), loops across the sheet (19), and for
/// the target grid a path through two rows that slows down at each target, then taps on the third (22).
/// </summary>
public static class DemoStrokes
{
    public static List<Trace> For(int itemNumber) => itemNumber switch
    {
        18 => Circle(),
        19 => Loops(),
        22 => Targets(),
        _ => new List<Trace>(),
    };

    static Trace Stroke(float start, int samples, Func<int, Vector2> at)
    {
        var t = new Trace(start);
        for (int i = 0; i < samples; i++) t.points.Add(new ChronologicalPoint(start + i / 60f, at(i)));
        return t;
    }

    static List<Trace> Circle()
    {
        // the angle speeds up and slows down along the way; the radius wanders by a few per cent
        var first = Stroke(0.4f, 200, i =>
        {
            float u = i / 199f;
            float a = MathF.PI / 2 + MathF.Tau * 1.2f * (u - 0.12f * MathF.Sin(MathF.Tau * u));
            float r = 255 + 12 * MathF.Sin(5 * a) + 6 * MathF.Sin(13 * a);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        });
        var second = Stroke(4.3f, 150, i =>
        {
            float u = i / 149f;
            float a = MathF.PI / 2 + MathF.Tau * (1.2f + 0.85f * u);
            float r = 250 - 10 * MathF.Sin(3 * a);
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        });
        return new List<Trace> { first, second };
    }

    static List<Trace> Loops()
    {
        var s = ExerciseTemplates.SheetSize;
        var stroke = Stroke(0.3f, 360, i =>
        {
            float u = i / 359f;
            float x = -s.X * 0.4f + s.X * 0.8f * u;
            float a = MathF.Tau * 4 * u;
            return new Vector2(x + 60 * MathF.Cos(a), 110 * MathF.Sin(a) + 20 * MathF.Sin(MathF.Tau * u));
        });
        return new List<Trace> { stroke };
    }

    static List<Trace> Targets()
    {
        // the two upper rows swept in one stroke, entering each target from outside; the bottom row
        // touched target by target, right on the centre
        var stops = new List<Vector2>();
        for (int row = 0; row < 2; row++)
            for (int k = 0; k < ExerciseTemplates.GridColumns; k++)
            {
                int col = row % 2 == 0 ? k : ExerciseTemplates.GridColumns - 1 - k;
                var p = ExerciseTemplates.TargetPosition(col, row);
                stops.Add(p + (k % 3 == 1 ? new Vector2(24, -18) : Vector2.Zero));
            }
        // between two targets the finger eases in and out, so that it lingers on each one
        const int perLeg = 36;
        var sweep = Stroke(0.5f, (stops.Count - 1) * perLeg + 1, i =>
        {
            int leg = Math.Min(i / perLeg, stops.Count - 2);
            float u = (i - leg * perLeg) / (float)perLeg;
            float eased = u * u * (3 - 2 * u);
            return Vector2.Lerp(stops[leg], stops[leg + 1], eased);
        });
        var strokes = new List<Trace> { sweep };
        float t = sweep.points[^1].timeBeforeAppearance + 0.6f;
        for (int col = ExerciseTemplates.GridColumns - 1; col >= 0; col--, t += 0.7f)
        {
            var at = ExerciseTemplates.TargetPosition(col, 2);
            strokes.Add(Stroke(t, 6, i => at + new Vector2(i * 1.5f, -i)));
        }
        return strokes;
    }
}
