using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Screens.Status;

/// <summary>The fate of the patient record's newest save, as the therapist sees it.</summary>
public enum UploadStatusKind
{
    /// <summary>Nothing saved during this run and nothing waiting.</summary>
    Nothing,
    /// <summary>Saved on this device; no answer from the service yet.</summary>
    SavedOnDevice,
    /// <summary>Waiting to be sent or being sent.</summary>
    Sending,
    /// <summary>The service could not be reached; tried again automatically.</summary>
    WaitingToRetry,
    /// <summary>The service confirmed the newest save.</summary>
    Confirmed,
    /// <summary>The service refused a save for good; it is kept on this device.</summary>
    Refused,
    /// <summary>Nothing happened during this run, but saves refused earlier are kept aside on this device.</summary>
    KeptAside,
}

/// <summary>Reads the save service's state into one line of text: what the upload of the record is doing.</summary>
public static class UploadStatus
{
    public static UploadStatusKind KindOf(SaveService? save)
    {
        if (save == null) return UploadStatusKind.Nothing;
        // a refusal later than the last confirmation stays visible until a newer save is confirmed
        bool refusedLast = save.lastRefusalUtc is { } refused && (save.lastConfirmationUtc is not { } ok || refused > ok);
        if (refusedLast && save.savesWaiting == 0) return UploadStatusKind.Refused;
        if (save.uploadState == UploadState.WaitingToRetry) return UploadStatusKind.WaitingToRetry;
        if (save.uploadState == UploadState.Sending) return UploadStatusKind.Sending;
        if (save.savesWaiting > 0) return UploadStatusKind.SavedOnDevice;
        if (save.lastConfirmationUtc != null) return UploadStatusKind.Confirmed;
        if (save.keptAsideCount > 0) return UploadStatusKind.KeptAside;
        return UploadStatusKind.Nothing;
    }

    /// <summary>The translated line for the state, with the count, the time or the reason in it.</summary>
    public static string Describe(SaveService? save, Func<string, string?> translate)
    {
        string T(string key) => translate(key) ?? key;
        var kind = KindOf(save);
        int waiting = save?.savesWaiting ?? 0;
        string count = waiting.ToString(CultureInfo.InvariantCulture);
        switch (kind)
        {
            case UploadStatusKind.SavedOnDevice:
                return T("ui.status.upload.saved").Replace("#count", count, StringComparison.Ordinal);
            case UploadStatusKind.Sending:
                return T("ui.status.upload.sending").Replace("#count", count, StringComparison.Ordinal);
            case UploadStatusKind.WaitingToRetry:
                return T("ui.status.upload.retry").Replace("#count", count, StringComparison.Ordinal);
            case UploadStatusKind.Confirmed:
                return T("ui.status.upload.confirmed").Replace("#time", Local(save!.lastConfirmationUtc!.Value), StringComparison.Ordinal);
            case UploadStatusKind.Refused:
                return T("ui.status.upload.refused").Replace("#reason", RefusalText(save!, translate), StringComparison.Ordinal);
            case UploadStatusKind.KeptAside:
                return T("ui.status.records.keptaside").Replace("#count", save!.keptAsideCount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            default:
                return T("ui.status.upload.nothing");
        }
    }

    /// <summary>
    /// The refusal's reason as the therapist reads it: the service's error in words when the wording has
    /// it (its closing full stop left out, as it sits in brackets), else its status and key as logged.
    /// </summary>
    static string RefusalText(SaveService save, Func<string, string?> translate)
    {
        if (save.lastRefusalKey is { Length: > 0 } key && translate(key) is { Length: > 0 } words) return words.TrimEnd('.', ' ');
        return save.lastRefusalReason ?? "";
    }

    static string Local(DateTime utc) => utc.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The colour of the state's dot: meaning only (success, warning, error), else muted.</summary>
    public static Color ColorOf(UploadStatusKind kind) => kind switch
    {
        UploadStatusKind.Confirmed => Theme.Therapist.success,
        UploadStatusKind.WaitingToRetry or UploadStatusKind.SavedOnDevice or UploadStatusKind.Sending => Theme.Therapist.warning,
        UploadStatusKind.Refused or UploadStatusKind.KeptAside => Theme.Therapist.error,
        _ => Theme.Therapist.inkOnDarkMuted,
    };
}

/// <summary>
/// Shows the upload state of the current patient's record in a text (and colours an optional dot),
/// refreshed every frame from the save service; nothing is added to what goes over the wire.
/// </summary>
public class UploadStatusText : Component
{
    public Text? text;
    public Graphic? dot;

    protected override void Start() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        var save = SaveService.instance;
        var line = UploadStatus.Describe(save, WordingService.Translate);
        if (text != null && text.text != line) text.text = line;
        if (dot != null)
        {
            var c = UploadStatus.ColorOf(UploadStatus.KindOf(save));
            if (dot.color != c) dot.color = c;
        }
    }
}
