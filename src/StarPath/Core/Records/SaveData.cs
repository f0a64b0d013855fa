namespace StarPath.Core;

/// <summary>A list of patient records with a change notification.</summary>
public class SaveData
{
    public PatientData[] patients = Array.Empty<PatientData>();
    /// <summary>Raised after a patient has been added; not persisted.</summary>
    public Action? changedDelegate;

    /// <summary>Appends a new patient with an empty session list, then raises <see cref="changedDelegate"/>.</summary>
    public void AddPatient(string initials, string id)
    {
        var old = patients ?? Array.Empty<PatientData>();
        var grown = new PatientData[old.Length + 1];
        Array.Copy(old, grown, old.Length);
        grown[^1] = new PatientData { initials = initials, ID = id, sessions = Array.Empty<SessionData>() };
        patients = grown;
        changedDelegate?.Invoke();
    }

    public PatientData GetPatient(int patientIndex) => patients[patientIndex];

    public SessionData GetSession(int patientIndex, int sessionIndex) =>
        patients[patientIndex].sessions![sessionIndex];

    public ItemData GetItem(int patientIndex, int sessionIndex, int itemIndex) =>
        patients[patientIndex].sessions![sessionIndex].items[itemIndex];

    /// <summary>The JSON text of a patient record, as stored and uploaded (before encryption).</summary>
    public static string SerializePatient(PatientData patient) => RecordJson.Serialize(patient);

    public void InitializeDelegates() { }
}
