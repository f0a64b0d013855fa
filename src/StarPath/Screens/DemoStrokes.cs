using System.Numerics;
using StarPath.Core;
using StarPath.Exercises;

namespace StarPath.Screens;

/// <summary>
/// Strokes for the demonstration patient's exercises 18, 19 and 22, steadier as <c>steadiness</c>
/// grows from 0 to 1, so that the preview's trends and reports have measures to show.
/// </summary>
public static class DemoStrokes
{
    public static void AddTo(SessionData session, int seed, float steadiness)
    {
        var rng = new Random(seed);
        float wobble = 30 * (1 - steadiness) + 4;
        float pace = 0.8f + steadiness; // faster and smoother with practice

        // exercise 18: a turn and a bit around the circle, with a wobble and one hesitation
        var circle = new Trace(0.4f);
        float t = 0.4f;
        int steps = (int)(150 / pace);
        for (int k = 0; k <= steps; k++)
        {
            float a = k / (float)steps * MathF.Tau * 1.05f;
            float r = 200 + wobble * MathF.Sin(a * 5 + seed) + (rng.NextSingle() - 0.5f) * wobble * 0.4f;
            t += 1 / 60f + (k == steps / 3 ? 0.6f * (1 - steadiness) : 0);
            circle.points.Add(new ChronologicalPoint(t, new Vector2(r * MathF.Cos(a), r * MathF.Sin(a))));
        }
        session.items[17].registeredTraces = new List<Trace> { circle };

        // exercise 19: a wave from left to right in two strokes
        var strokes = new List<Trace>();
        t = 0.5f;
        for (int s = 0; s < 2; s++)
        {
            var trace = new Trace(t);
            for (int k = 0; k <= 90; k++)
            {
                t += 1 / (50f * pace);
                float x = -400 + s * 400 + k * 4.4f;
                trace.points.Add(new ChronologicalPoint(t, new Vector2(x, 80 * MathF.Sin(x / 60) + (rng.NextSingle() - 0.5f) * wobble)));
            }
            strokes.Add(trace);
            t += 0.4f + 0.8f * (1 - steadiness);
        }
        session.items[18].registeredTraces = strokes;

        // exercise 22: along the middle row, off centre by the wobble
        var sweep = new Trace(0.3f);
        t = 0.3f;
        for (int col = 0; col < ExerciseTemplates.GridColumns; col++)
        {
            var c = ExerciseTemplates.TargetPosition(col, 1);
            for (int k = 0; k < 12; k++)
            {
                t += 1 / (30f * pace);
                sweep.points.Add(new ChronologicalPoint(t, c + new Vector2(-110 + k * 18, wobble * (col % 2 == 0 ? 1.4f : 0.3f))));
            }
        }
        session.items[21].registeredTraces = new List<Trace> { sweep };
    }
}
