using System.Numerics;
using StarPath.Core.Metrics;

namespace StarPath.Exercises;

/// <summary>
/// The targets of exercise 22 in its drawing space, for the stroke measures: the drawing space is the
/// sheet's (positions relative to its centre, in layout units), and each target is a disc
/// <see cref="ExerciseTemplates.TargetSize"/> across (its outer, imprecise zone) around an inner, precise disc
/// <see cref="ExerciseTemplates.TargetInner"/> across: the same shapes the exercise tests a touch against.
/// </summary>
public static class Exercise22Targets
{
    /// <summary>The zones in the order of the exercise's targets: row by row from the top, left to right.</summary>
    public static TargetZone[] Zones()
    {
        var zones = new TargetZone[ExerciseTemplates.GridRows * ExerciseTemplates.GridColumns];
        for (int row = 0; row < ExerciseTemplates.GridRows; row++)
            for (int col = 0; col < ExerciseTemplates.GridColumns; col++)
            {
                var c = ExerciseTemplates.TargetPosition(col, row);
                zones[row * ExerciseTemplates.GridColumns + col] = new TargetZone(Disc(c, ExerciseTemplates.TargetInner), Disc(c, ExerciseTemplates.TargetSize));
            }
        return zones;
    }

    // the zones are discs (a square with its corner radius at half its side), as the exercise's hit areas are
    static DrawingRect Disc(Vector2 centre, float size) => new(centre.X - size / 2, centre.Y - size / 2, size, size, size / 2);
}
