using System.Collections;
using System.Text;
using Engine;
using Engine.Net;

namespace StarPath.Core;

/// <summary>Where the upload of the newest patient text stands.</summary>
public enum UploadState
{
    /// <summary>Nothing waits to be sent.</summary>
    Idle,
    /// <summary>A text waits or is being sent.</summary>
    Sending,
    /// <summary>The last attempt failed for a passing reason (no connection, server busy); it is tried again later.</summary>
    WaitingToRetry,
}

/// <summary>
/// Owns the patient record in use. Every save encrypts it, rewrites the local save file and queues
/// the text for upload; an endless routine uploads it. A temporary failure is retried with a
/// growing delay; a text the service refuses for good is kept aside in a file of its own and not
/// sent again. The save file is only a buffer of the text still to send: it is deleted once the
/// text is accepted (or kept aside) and read back at start-up, so that a text saved before a stop is still sent.
/// </summary>
public class SaveService : Component
{
    public static SaveService? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    /// <summary>Set by the desktop executable when it runs in development mode.</summary>
    public static bool developmentEnvironment;

    /// <summary>The record cipher's key string (a setting; never logged).</summary>
    public string cryptoString = RecordCipher.DefaultCryptoString;
    /// <summary>The local save file's name in the persistent data folder.</summary>
    public string localSavePath = LocalSaveFile.DefaultFileName;
    /// <summary>The cipher key: the UTF-8 bytes of <see cref="cryptoString"/>, computed at start.</summary>
    public byte[]? cryptoKey;
    public string? uuid;
    public string? patientUid;
    public PatientData? currentPatient;
    /// <summary>
    /// The encrypted text waiting to be uploaded (the bytes the save file was written with), or null.
    /// Reading it first waits for the saves under way.
    /// </summary>
    public RecordText? pendingText
    {
        get
        {
            WaitForSaves();
            return pending;
        }
    }
    RecordText? pending;
    /// <summary>The encrypted text waiting to be uploaded as a string, or null: a copy, for tools and checks.</summary>
    public string? pendingData => pendingText?.ToString();
    /// <summary>Asks for an upload attempt now rather than at the next one-second tick.</summary>
    public bool forceSendData;
    /// <summary>In the development environment, suppresses sending.</summary>
    public bool simulateEditorOffline;
    bool m_isSendingData;

    // the account and patient the pending text belongs to: it is sent with them even when another
    // patient is loaded meanwhile
    string? pendingUuid;
    string? pendingPatientUid;

    RecordCipher? cipher;
    LocalSaveFile? file;
    Routine? uploadLoop;

    /// <summary>Seconds between two upload attempts after a success, and before the first retry.</summary>
    internal float retryDelay = 1f;
    /// <summary>The longest wait between two attempts after temporary failures, in seconds.</summary>
    internal float maxRetryDelay = 60f;
    /// <summary>Seconds without a byte of the upload moving before the attempt gives up (no limit on the whole upload).</summary>
    internal float uploadIdleTimeout = ServerInterface.TransferIdleTimeout;

    int failedAttempts;

    /// <summary>A text kept aside for a sign-in that ended, to be sent with the new sign-in's credential.</summary>
    readonly record struct Resend(string path, string credential, string patientUid, RecordText text);
    readonly List<Resend> resends = new();
    // patients whose text the server accepted during this run: an older kept text is not sent over it
    readonly HashSet<string> acceptedPatients = new();
    (string credential, string accountUuid)? signIn;

    /// <summary>The file beside the save file that tells which account each sign-in credential
    /// belonged to: one line per credential, its SHA-256 and the account's id (never the credential).</summary>
    string OwnersPath => (file?.FilePath ?? localSavePath) + ".owners";

    /// <summary>
    /// True while a text waits to be sent or is being sent: from the first upload attempt until the
    /// service has accepted it or refused it for good, with nothing newer pending.
    /// </summary>
    public bool IsSendingData => m_isSendingData;

    /// <summary>Where the upload of the newest text stands, for the interface.</summary>
    public UploadState uploadState { get; private set; } = UploadState.Idle;

    /// <summary>Temporary failures in a row of the text waiting (0 after a success or a refusal).</summary>
    public int FailedAttempts => failedAttempts;

    /// <summary>Texts refused by the service and kept aside on this device (counted at start, then kept up to date).</summary>
    public int keptAsideCount { get; private set; }

    /// <summary>When the service last confirmed an upload (UTC), or null when it has not during this run.</summary>
    public DateTime? lastConfirmationUtc { get; private set; }

    /// <summary>When the service last refused a text for good (UTC), or null.</summary>
    public DateTime? lastRefusalUtc { get; private set; }

    /// <summary>The status and error key of the last refusal, e.g. "status 404 ui.error.unknownPatient", or null.</summary>
    public string? lastRefusalReason { get; private set; }

    /// <summary>The service's error key of the last refusal (a wording key, e.g. "ui.patient.error.unknown"), or null when it gave none.</summary>
    public string? lastRefusalKey { get; private set; }

    /// <summary>Saves made on this device that the service has not confirmed yet (the newest text carries them all).</summary>
    public int savesWaiting => savedWaiting + Volatile.Read(ref writesUnderWay);
    // saves on disk that the service has not confirmed yet
    int savedWaiting;

    /// <summary>When the record was last saved on this device (UTC), or null when it has not been during this run.</summary>
    public DateTime? lastSaveUtc { get; private set; }

    /// <summary>How long after the service starts the record code is prepared off the frame thread.</summary>
    static readonly TimeSpan RehearsalDelay = TimeSpan.FromSeconds(2);

    /// <summary>The local save file's full path (known once the service has started).</summary>
    public string? LocalSaveFilePath => file?.FilePath;

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed) return;
        instance = this;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        try
        {
            cipher = new RecordCipher(cryptoString);
            cryptoKey = Encoding.UTF8.GetBytes(cryptoString);
            var rehearsed = cipher;
            // once the start is over (the embedded server and the content take the first half second), and
            // long before a therapist has signed in and created a patient
            _ = Task.Delay(RehearsalDelay).ContinueWith(_ =>
            {
                // only a head start: the first real use does the same work if this failed
                try { rehearsed.Rehearse(); }
                catch (Exception e) { Log.Error("Record preparation failed: " + e.Message); }
            }, TaskScheduler.Default);
        }
        catch (ArgumentException e)
        {
            // records can then be neither read nor saved; the message never holds the key
            Log.Error("Record cipher unavailable: " + e.Message);
        }
        file = new LocalSaveFile(world.backend.platform.persistentDataPath, localSavePath);
        if (cipher != null && file.Read(cipher) is { } left)
        {
            uuid = left.uuid;
            patientUid = left.patientUid;
            if (left.pendingData.Length > 0)
            {
                SetPending(RecordText.FromString(left.pendingData));
                savedWaiting = 1;
            }
        }
        keptAsideCount = file.RefusedFiles().Count();
        uploadLoop = StartRoutine(UploadLoop());
    }

    protected override void Update() => TakeWritten();

    protected override void OnDestroy()
    {
        // the saves under way end before the service does (a process that quits keeps its last save)
        WaitForSaves();
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Saves the current patient: its JSON text is taken at once (on the calling thread, the frame
    /// thread), then encrypted and written to the local save file on the save thread, one save after
    /// the other in the order they were asked; the text written is queued for upload at the next
    /// frame step after it is on disk. Does nothing when no patient is loaded.
    /// </summary>
    public void SavePatientData()
    {
        if (currentPatient == null) return;
        if (cipher == null || file == null)
        {
            Log.Error("Patient data not saved: the save service has not started or has no cipher");
            return;
        }
        var json = RecordCipher.Snapshot(currentPatient);
        var (target, with, savedUuid, savedPatientUid) = (file, cipher, uuid, patientUid);
        Interlocked.Increment(ref writesUnderWay);
        saves.Enqueue(() =>
        {
            RecordText? text = null;
            try
            {
                // the encrypted text goes to the file as it is produced, and the same bytes become the text to
                // upload; when the file cannot be written the text still waits in memory and is uploaded
                text = target.WriteSnapshot(savedUuid, savedPatientUid, with, json)
                    ?? with.WriteEncryptedSnapshot(json, Stream.Null);
            }
            finally
            {
                json.Release();
                written.Enqueue(new Written(text, savedUuid, savedPatientUid));
            }
        });
    }

    /// <summary>A save done on the save thread: its text (null when it failed outright) and its uuids.</summary>
    readonly record struct Written(RecordText? text, string? uuid, string? patientUid);

    readonly SaveQueue saves = new();
    readonly System.Collections.Concurrent.ConcurrentQueue<Written> written = new();
    // saves asked for whose text has not been taken as the pending one yet
    int writesUnderWay;

    /// <summary>Blocks until the saves asked for so far are on disk, and takes their text as the one to upload.</summary>
    public void WaitForSaves()
    {
        saves.WaitUntilIdle();
        TakeWritten();
    }

    /// <summary>The texts the save thread has written, oldest first: the newest becomes the pending one.</summary>
    void TakeWritten()
    {
        while (written.TryDequeue(out var w))
        {
            Interlocked.Decrement(ref writesUnderWay);
            if (w.text == null) continue;
            pendingUuid = w.uuid;
            pendingPatientUid = w.patientUid;
            pending = w.text;
            savedWaiting++;
            lastSaveUtc = DateTime.UtcNow;
        }
    }

    /// <summary>Whether the save file may be deleted: no text waits, none is being written.</summary>
    bool NothingToKeep => !HasPending && Volatile.Read(ref writesUnderWay) == 0;

    /// <summary>Writes the local save file (synchronously, despite the name), after the saves under way.</summary>
    public void SaveDataThreaded(string path, string cryptedData)
    {
        // the save thread may be writing the same file: this write comes after it, never at the same time
        WaitForSaves();
        var target = file != null && path == file.FilePath ? file
            : new LocalSaveFile(Path.GetDirectoryName(path) ?? ".", Path.GetFileName(path));
        target.Write(uuid, patientUid, cryptedData);
    }

    public string EncryptPatientData(PatientData patientData) =>
        (cipher ?? throw new InvalidOperationException("the save service has not started")).EncryptPatientData(patientData);

    /// <summary>The record of an encrypted text, or null (logged) when it cannot be read.</summary>
    public PatientData? DecryptPatientData(string? encryptedString) =>
        (cipher ?? throw new InvalidOperationException("the save service has not started")).DecryptPatientData(encryptedString);

    /// <summary>
    /// Sets the uuids and the current patient from a received text. False, with no patient loaded,
    /// when the text cannot be decrypted or read.
    /// </summary>
    public bool LoadPatientData(string? uuid, string? patientUid, string? patientData)
    {
        this.uuid = uuid;
        this.patientUid = patientUid;
        currentPatient = cipher?.DecryptPatientData(patientData);
        return currentPatient != null;
    }

    public void ClearPatientData() => currentPatient = null;

    /// <summary>
    /// A sign-in succeeded: its credential (the userUuid) belongs to the account <paramref name="accountUuid"/>.
    /// Texts kept aside because the server no longer knew the credential they were saved with are sent
    /// again with the new credential when they belong to the same account: saved with one of its
    /// earlier credentials, or with the account's own id (by a version that sent it as the credential).
    /// </summary>
    public void OnSignedIn(string? credential, string? accountUuid)
    {
        if (string.IsNullOrEmpty(credential) || string.IsNullOrEmpty(accountUuid) || file == null) return;
        signIn = (credential, accountUuid);
        RememberOwner(credential, accountUuid);
        foreach (string kept in file.RefusedFiles())
            if (LocalSaveFile.RefusedStatusOf(kept) == 401) QueueIfOwned(kept, credential, accountUuid);
        if (resends.Count > 0)
        {
            m_isSendingData = true;
            uploadState = UploadState.Sending;
            forceSendData = true;
        }
    }

    void QueueIfOwned(string kept, string credential, string accountUuid)
    {
        if (cipher == null || resends.Any(r => r.path == kept)) return;
        var keptFile = new LocalSaveFile(Path.GetDirectoryName(kept) ?? ".", Path.GetFileName(kept));
        if (keptFile.Read(cipher) is not { } content || content.pendingData.Length == 0) return;
        bool owned = content.uuid == accountUuid || OwnerOf(content.uuid) == accountUuid;
        if (!owned || content.uuid == credential) return;
        if (acceptedPatients.Contains(content.patientUid))
        {
            Log.Error("Patient data kept aside as " + Path.GetFileName(kept)
                + " is not sent again: a newer text of its patient was accepted since; it stays kept");
            return;
        }
        resends.Add(new Resend(kept, credential, content.patientUid, RecordText.FromString(content.pendingData)));
    }

    static string CredentialKey(string credential) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(credential.Trim().ToLowerInvariant())));

    string? OwnerOf(string credential)
    {
        string key = CredentialKey(credential);
        try
        {
            if (!File.Exists(OwnersPath)) return null;
            foreach (string line in File.ReadLines(OwnersPath))
            {
                int space = line.IndexOf(' ');
                if (space > 0 && line[..space] == key) return line[(space + 1)..].Trim();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot read the sign-in owners file " + OwnersPath + ": " + e.Message);
        }
        return null;
    }

    void RememberOwner(string credential, string accountUuid)
    {
        string line = CredentialKey(credential) + " " + accountUuid;
        try
        {
            var lines = File.Exists(OwnersPath) ? File.ReadAllLines(OwnersPath).ToList() : new List<string>();
            if (lines.Contains(line)) return;
            lines.Add(line);
            // the newest 200 sign-ins are enough to place any text still kept
            File.WriteAllLines(OwnersPath + ".tmp", lines.Skip(Math.Max(0, lines.Count - 200)));
            File.Move(OwnersPath + ".tmp", OwnersPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write the sign-in owners file " + OwnersPath + ": " + e.Message);
        }
    }

    static string RefusalReason(long status, string? key) =>
        string.IsNullOrEmpty(key) ? "status " + status : "status " + status + " " + key;

    public void SetUUID(string? uuid) => this.uuid = uuid;

    public void SetPatientUID(string? patientUid) => this.patientUid = patientUid;

    public static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key) =>
        RecordCipher.EncryptStringToBytes_Aes(plainText, Key);

    public static string DecryptStringFromBytes_Aes(byte[] cipherTextCombined, byte[] Key) =>
        RecordCipher.DecryptStringFromBytes_Aes(cipherTextCombined, Key);

    public static string ByteArrayToString(byte[] ba) => RecordCipher.ByteArrayToString(ba);

    public static byte[] StringToByteArray(string hex) => RecordCipher.StringToByteArray(hex);

    bool HasPending => pending is { Length: > 0 };

    void SetPending(RecordText text)
    {
        pending = text;
        pendingUuid = uuid;
        pendingPatientUid = patientUid;
    }

    string UploadUrl => (DataService.instance?.domain ?? "") + (AccountService.instance?.webServicePath ?? ServerInterface.DefaultWebServicePath) + "savePatientProgression";

    /// <summary>What an upload attempt's answer means for the text sent.</summary>
    internal enum UploadOutcome { Success, RetryLater, Refused }

    /// <summary>
    /// Success is a 2xx answer. A connection error, 408, 429, a 5xx, or a 404 that is not the
    /// service's own envelope (a front server without the service) is temporary. Any other 4xx is
    /// the service refusing this text for good: sending it again would be refused again.
    /// </summary>
    internal static UploadOutcome Classify(WebRequestResult result, long status, string? body)
    {
        if (result == WebRequestResult.Success && status is >= 200 and < 300) return UploadOutcome.Success;
        if (result == WebRequestResult.ConnectionError || status == 0) return UploadOutcome.RetryLater;
        if (status is 408 or 429 or >= 500) return UploadOutcome.RetryLater;
        if (status == 404 && !ServerInterface.TryReadEnvelope(body, out _)) return UploadOutcome.RetryLater;
        if (status is >= 400 and < 500) return UploadOutcome.Refused;
        return UploadOutcome.RetryLater;
    }

    /// <summary>The delay before the next attempt after <paramref name="failures"/> temporary failures in a row:
    /// <see cref="retryDelay"/> doubled with each failure, at most <see cref="maxRetryDelay"/>.</summary>
    internal float RetryDelayAfter(int failures)
    {
        double d = retryDelay * Math.Pow(2, Math.Max(0, failures - 1));
        return (float)Math.Min(d, Math.Max(retryDelay, maxRetryDelay));
    }

    /// <summary>
    /// Posts one upload (the form of userUuid, patientUuid and progression, in that order); null, logged,
    /// when the request cannot even be made.
    /// </summary>
    WebRequest? SendUpload(string? credential, string? patient, RecordText text, out WebRequestOperation? operation)
    {
        operation = null;
        var form = new WebForm()
            .AddField("userUuid", credential)
            .AddField("patientUuid", patient)
            .AddUtf8Field("progression", text.Pieces);
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(UploadUrl, form).WithIdleTimeout(uploadIdleTimeout);
            operation = request.SendWebRequest(world);
            return request;
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Upload of patient data cannot be sent: " + e.Message);
            request?.Dispose();
            return null;
        }
    }

    /// <summary>What a finished upload's answer means; an upload that never went out is retried.</summary>
    static UploadOutcome OutcomeOf(WebRequest? request) => request != null && request.isDone
        ? Classify(request.result, request.responseCode, request.downloadHandler.text)
        : UploadOutcome.RetryLater;

    IEnumerator UploadLoop()
    {
        while (true)
        {
            // 1. attempt: texts kept aside for a revoked sign-in go first (they are older than any
            // text pending), then the newest text
            TakeWritten();
            if (HasPending || resends.Count > 0)
            {
                m_isSendingData = true;
                if (simulateEditorOffline && developmentEnvironment)
                {
                    Log.Error("simulate offline");
                }
                else if (resends.Count > 0)
                {
                    var resend = resends[0];
                    uploadState = UploadState.Sending;
                    var request = SendUpload(resend.credential, resend.patientUid, resend.text, out var operation);
                    if (operation != null) yield return operation;
                    var outcome = OutcomeOf(request);
                    long status = request?.responseCode ?? 0;
                    string name = Path.GetFileName(resend.path);
                    if (outcome == UploadOutcome.RetryLater)
                    {
                        failedAttempts++;
                        Log.Error("HTTP Error saving patient data");
                    }
                    else
                    {
                        resends.RemoveAt(0);
                        failedAttempts = 0;
                        if (outcome == UploadOutcome.Success)
                        {
                            lastConfirmationUtc = DateTime.UtcNow;
                            acceptedPatients.Add(resend.patientUid);
                            // the server has the text now: the kept copy has done its work
                            try { File.Delete(resend.path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                            keptAsideCount = Math.Max(0, keptAsideCount - 1);
                            Log.Info("Patient data kept aside as " + name + " sent again after the new sign-in");
                        }
                        else
                        {
                            lastRefusalUtc = DateTime.UtcNow;
                            lastRefusalKey = ServerInterface.TryReadErrorKey(request?.downloadHandler.text);
                            lastRefusalReason = RefusalReason(status, lastRefusalKey);
                            Log.Error("Patient data kept aside as " + name + " refused again (" + lastRefusalReason + "); it stays kept");
                        }
                    }
                    bool waiting = resends.Count > 0 || HasPending;
                    m_isSendingData = waiting;
                    uploadState = !waiting ? UploadState.Idle : failedAttempts > 0 ? UploadState.WaitingToRetry : UploadState.Sending;
                    request?.Dispose();
                    yield return null;
                }
                else
                {
                    var inFlight = pending!;
                    string? inFlightUuid = pendingUuid, inFlightPatientUid = pendingPatientUid;
                    int savesInFlight = savedWaiting;
                    pending = null;
                    uploadState = UploadState.Sending;

                    var request = SendUpload(inFlightUuid, inFlightPatientUid, inFlight, out var operation);
                    if (operation != null) yield return operation;

                    var outcome = OutcomeOf(request);
                    long status = request?.responseCode ?? 0;
                    switch (outcome)
                    {
                        case UploadOutcome.Success:
                            Log.Info("data sent successfully");
                            failedAttempts = 0;
                            lastConfirmationUtc = DateTime.UtcNow;
                            savedWaiting = Math.Max(0, savedWaiting - savesInFlight);
                            if (inFlightPatientUid != null) acceptedPatients.Add(inFlightPatientUid);
                            // a text saved during the upload is newer: the file holds it and it must stay
                            if (NothingToKeep) file?.Delete();
                            break;
                        case UploadOutcome.Refused:
                            failedAttempts = 0;
                            savedWaiting = Math.Max(0, savedWaiting - savesInFlight);
                            OnRefused(inFlightUuid, inFlightPatientUid, inFlight, status, request?.downloadHandler.text);
                            break;
                        default:
                            failedAttempts++;
                            Log.Error("HTTP Error saving patient data");
                            if (status != 0) Log.Info("The upload will be tried again: status " + status);
                            if (!HasPending)
                            {
                                pending = inFlight;
                                pendingUuid = inFlightUuid;
                                pendingPatientUid = inFlightPatientUid;
                            }
                            break;
                    }
                    if (!HasPending && resends.Count == 0)
                    {
                        m_isSendingData = false;
                        uploadState = UploadState.Idle;
                    }
                    else
                    {
                        uploadState = failedAttempts > 0 ? UploadState.WaitingToRetry : UploadState.Sending;
                    }
                    request?.Dispose();
                    yield return null;
                }
            }

            // 4. wait: a second after a success, longer after each temporary failure; at once when asked
            if (forceSendData)
            {
                forceSendData = false;
                continue;
            }
            float timer = 0;
            float delay = RetryDelayAfter(failedAttempts);
            while (timer < delay && !forceSendData)
            {
                yield return null;
                timer += clock.deltaTime;
            }
            forceSendData = false;
        }
    }

    /// <summary>
    /// A text the service refused for good: kept aside in a file of its own with its uuids, never
    /// deleted, and not sent again; the save file is removed only once the text is safe there and
    /// when no newer text waits. The status and the service's error key are logged, never the text.
    /// </summary>
    void OnRefused(string? refusedUuid, string? refusedPatientUid, RecordText text, long status, string? body)
    {
        lastRefusalKey = ServerInterface.TryReadErrorKey(body);
        lastRefusalReason = RefusalReason(status, lastRefusalKey);
        lastRefusalUtc = DateTime.UtcNow;
        string? kept = file?.KeepRefused(refusedUuid, refusedPatientUid, text, status);
        if (kept != null)
        {
            keptAsideCount++;
            Log.Error("Patient data refused by the server (" + lastRefusalReason + "); it is kept aside as "
                + Path.GetFileName(kept) + (status == 401 ? " until the next sign-in of its account" : " and not sent again"));
            if (NothingToKeep) file?.Delete();
            // refused for a sign-in that ended while the account is signed in again: sent at once
            if (status == 401 && signIn is { } current) QueueIfOwned(kept, current.credential, current.accountUuid);
        }
        else
        {
            // the save file still holds the text (or a newer one): it is sent again at the next start
            Log.Error("Patient data refused by the server (" + lastRefusalReason + ") and it cannot be kept aside; "
                + "the local save file keeps it");
        }
    }
}
