namespace StarPath.Story;

/// <summary>The reward configuration read by the star map.</summary>
public class GiftConfig
{
    /// <summary>How many reward cards a session can unlock.</summary>
    public int unlocksPerSession = 2;
}
