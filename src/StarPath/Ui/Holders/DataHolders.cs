using Engine;
using StarPath.Core;

namespace StarPath.Ui;

// Holders live on a screen's root object and point into the one shared patient record: an edit made
// through a holder is an edit of the saved record.

/// <summary>The patient a screen shows.</summary>
public class PatientDataHolder : Component
{
    public PatientData? patient { get; set; }
}

/// <summary>The session a screen shows: a patient and the index of one of its sessions.</summary>
public class SessionDataHolder : Component
{
    public PatientData? patientData;
    public int sessionIndex;

    /// <summary>The session at <see cref="sessionIndex"/>, or null when the index is past the last session.</summary>
    public SessionData? GetSessionData()
    {
        var sessions = patientData?.sessions;
        if (sessions == null || sessionIndex < 0 || sessionIndex >= sessions.Length) return null;
        return sessions[sessionIndex];
    }
}

/// <summary>The item a screen shows: a patient, one of its sessions and an index into the session's items.</summary>
public class ItemDataHolder : Component
{
    public PatientData? patientData;
    public int sessionIndex;
    public int itemIndex;

    /// <summary>The session at <see cref="sessionIndex"/>; the index is valid by construction.</summary>
    public SessionData GetSessionData() => patientData!.sessions![sessionIndex];

    public ItemData GetItemData() => GetSessionData().items[itemIndex];
}

/// <summary>A text handed to a screen (texts with a parameter replace "#" + their variable name with it).</summary>
public class StringDataHolder : Component
{
    public string value = "";
}

/// <summary>A search text left by the patient creation form for the search panel, which consumes it.</summary>
public class PatientSearchDataHolder : Component
{
    public string search = "";
}

/// <summary>Fills the <see cref="StringDataHolder"/> of its object with the signed-in therapist's e-mail address when created.</summary>
public class EmailDataHolderInitializer : Component
{
    protected override void Awake()
    {
        var holder = GetComponent<StringDataHolder>();
        if (holder != null) holder.value = AccountService.instance?.email ?? "";
    }
}
