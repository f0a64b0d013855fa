namespace StarPath.Story;

/// <summary>
/// The planet configuration: which chapter (planet) plays each item. The star map reads the rest of
/// its look from its own template.
/// </summary>
public class PlanetsConfig
{
    /// <summary>Chapter index (0 to 19) of each item, indexed by item index (number − 1).</summary>
    public int[] planets = new int[32];
}
