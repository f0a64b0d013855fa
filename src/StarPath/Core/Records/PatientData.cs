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

    /// <summary>Pads every session's items to 32 (see <see cref="SessionData.PadItems"/>), logging
    /// each session it had to mend; returns how many.</summary>
    public int PadSessionItems()
    {
        int mended = 0;
        if (sessions == null) return 0;
        for (int i = 0; i < sessions.Length; i++)
        {
            var session = sessions[i];
            if (session == null) continue;
            int had = session.items?.Length ?? 0;
            if (!session.PadItems()) continue;
            mended++;
            Engine.Log.Error("Patient record: session " + (i + 1) + " held " + had + " item(s) or a missing item; padded to "
                + session.items!.Length + ", keeping the items it had");
        }
        return mended;
    }

    public PatientData()
    {
        storyPlayCount = new int[32];
        cardUnlockLevels = new int[4];
    }
}
