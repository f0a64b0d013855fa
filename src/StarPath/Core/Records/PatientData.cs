namespace StarPath.Core;

/// <summary>One patient and the patient's sessions, newest first.</summary>
public class PatientData
{
    public string? initials;
    public string? ID;
    /// <summary>Null in a new record; every creator of a patient sets an empty array.</summary>
    public SessionData[]? sessions;
    public int[] cardUnlockLevels;
    public int[] storyPlayCount;

    public PatientData()
    {
        storyPlayCount = new int[32];
        cardUnlockLevels = new int[4];
    }
}
