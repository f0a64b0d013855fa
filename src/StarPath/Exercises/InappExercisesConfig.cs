using Engine;
using Engine.Rendering;

namespace StarPath.Exercises;

/// <summary>One entry of the exercise registry: the item (numbered from 1) and its exercise screen.</summary>
public struct ExerciseConfig
{
    public int exerciseIndex;
    public Template? exerciseTemplate;
}

/// <summary>A text style named by story texts: its name and font.</summary>
public struct StoryTextStyle
{
    public string name;
    public Font? fontAsset;
}

/// <summary>
/// The exercise configuration: which items have an exercise on the tablet, which items are scored per
/// side, the colours of the quotation levels and the text styles of the chapter players.
/// </summary>
public class InappExercisesConfig
{
    public ExerciseConfig[] exercises = Array.Empty<ExerciseConfig>();
    /// <summary>Item numbers (from 1) whose scoring form shows the left/right section.</summary>
    public int[] exercisesWithDirection = Array.Empty<int>();
    /// <summary>Colour of each quotation level, index = quotation.</summary>
    public Color[] quotationColors = Array.Empty<Color>();
    public Color unquotedColor = new(0.5f, 0.5f, 0.5f, 1f);
    public StoryTextStyle[] fonts = Array.Empty<StoryTextStyle>();

    /// <summary>The registry entry of an item index (from 0), or null when the item has no exercise.</summary>
    public ExerciseConfig? GetExercise(int itemIndex)
    {
        foreach (var e in exercises)
            if (e.exerciseIndex == itemIndex + 1) return e;
        return null;
    }
}
