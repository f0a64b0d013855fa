namespace StarPath.Server.Storage;

/// <summary>A therapist's account. The e-mail address is also the login.</summary>
public sealed record Account(
    string Uuid, string Email, string Firstname, string Lastname, int ServiceId, string PasswordHash);

/// <summary>A patient of a care service with its current encrypted progression text.</summary>
public sealed record Patient(string Uuid, int ServiceId, string PatientNum, string Progression);

/// <summary>A patient's uuid and current progression text as its UTF-8 bytes.</summary>
public sealed class PatientText(string uuid, byte[] progression)
{
    public string Uuid { get; } = uuid;
    public byte[] Progression { get; } = progression;
}

/// <summary>One stored version of a patient's progression text.</summary>
public sealed record ProgressionVersion(long Id, string Progression, string AccountUuid, long SavedAtMs);

/// <summary>One exported session sheet.</summary>
public sealed record SessionExport(
    string Uuid, int ServiceId, string AccountUuid, string AccountEmail, string PatientNum, string Sheet, long ExportedAtMs);

/// <summary>One usage event of a statistics batch.</summary>
public sealed record StatsEvent(string EventType, string CustomData, int ServiceId, long LoggedAtMs);

/// <summary>One mail waiting for a mailer.</summary>
public sealed record OutboxMail(long Id, string Recipient, string Subject, string Body, long CreatedAtMs);
