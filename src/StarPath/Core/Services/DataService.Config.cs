using StarPath.Exercises;

namespace StarPath.Core;

public partial class DataService
{
    /// <summary>The exercise configuration, set by the authors.</summary>
    public InappExercisesConfig globalConfig = new();
}
