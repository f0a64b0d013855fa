using System.Collections;
using System.Text;
using Engine;
using Engine.Net;

namespace StarPath.Core;

/// <summary>
/// Owns the patient record in use. Every save encrypts it, rewrites the local save file and queues
/// the text for upload; an endless routine uploads it, retrying about once a second until the
/// server has accepted it. The file is only a buffer of the text still to send: it is deleted after
/// a successful upload and read back at start-up, so that a text saved before a stop is still sent.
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
    /// <summary>The encrypted text waiting to be uploaded, or null/empty.</summary>
    public string? pendingData;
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

    /// <summary>Seconds between two upload attempts.</summary>
    internal float retryDelay = 1f;

    /// <summary>True from the first upload attempt until a success with nothing newer pending.</summary>
    public bool IsSendingData => m_isSendingData;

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
            if (left.pendingData.Length > 0) SetPending(left.pendingData);
        }
        uploadLoop = StartRoutine(UploadLoop());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Encrypts the current patient, rewrites the local save file and queues the upload.
    /// Does nothing when no patient is loaded.</summary>
    public void SavePatientData()
    {
        if (currentPatient == null) return;
        if (cipher == null || file == null)
        {
            Log.Error("Patient data not saved: the save service has not started or has no cipher");
            return;
        }
        // the encrypted text goes to the file as it is produced, and the same bytes become the text to upload
        // when the file cannot be written the text still waits in memory and is uploaded
        string text = file.WriteRecord(uuid, patientUid, cipher, currentPatient, lastTextLength) ?? cipher.EncryptPatientData(currentPatient);
        lastTextLength = text.Length;
        SetPending(text);
    }

    /// <summary>The length of the last text saved, to size the next one's buffer.</summary>
    int lastTextLength;

    /// <summary>Writes the local save file (synchronously, despite the name).</summary>
    public void SaveDataThreaded(string path, string cryptedData)
    {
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

    public void SetUUID(string? uuid) => this.uuid = uuid;

    public void SetPatientUID(string? patientUid) => this.patientUid = patientUid;

    public static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key) =>
        RecordCipher.EncryptStringToBytes_Aes(plainText, Key);

    public static string DecryptStringFromBytes_Aes(byte[] cipherTextCombined, byte[] Key) =>
        RecordCipher.DecryptStringFromBytes_Aes(cipherTextCombined, Key);

    public static string ByteArrayToString(byte[] ba) => RecordCipher.ByteArrayToString(ba);

    public static byte[] StringToByteArray(string hex) => RecordCipher.StringToByteArray(hex);

    void SetPending(string text)
    {
        pendingData = text;
        pendingUuid = uuid;
        pendingPatientUid = patientUid;
    }

    string UploadUrl => (DataService.instance?.domain ?? "") + (AccountService.instance?.webServicePath ?? ServerInterface.DefaultWebServicePath) + "savePatientProgression";

    IEnumerator UploadLoop()
    {
        while (true)
        {
            // 1. attempt
            if (!string.IsNullOrEmpty(pendingData))
            {
                m_isSendingData = true;
                if (simulateEditorOffline && developmentEnvironment)
                {
                    Log.Error("simulate offline");
                }
                else
                {
                    string inFlight = pendingData;
                    string? inFlightUuid = pendingUuid, inFlightPatientUid = pendingPatientUid;
                    pendingData = null;

                    var form = new WebForm()
                        .AddField("userUuid", inFlightUuid)
                        .AddField("patientUuid", inFlightPatientUid)
                        .AddField("progression", inFlight);
                    WebRequest? request = null;
                    WebRequestOperation? operation = null;
                    try
                    {
                        request = WebRequest.Post(UploadUrl, form);
                        operation = request.SendWebRequest(world);
                    }
                    catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
                    {
                        Log.Error("Upload of patient data cannot be sent: " + e.Message);
                    }
                    if (operation != null) yield return operation;

                    // 3. completion: success is the transport's; the body is not examined
                    if (request != null && request.isDone && request.result == WebRequestResult.Success)
                    {
                        Log.Info("data sent successfully");
                        // a text saved during the upload is newer: the file holds it and it must stay
                        if (string.IsNullOrEmpty(pendingData))
                        {
                            file?.Delete();
                            m_isSendingData = false;
                        }
                    }
                    else
                    {
                        Log.Error("HTTP Error saving patient data");
                        if (string.IsNullOrEmpty(pendingData))
                        {
                            pendingData = inFlight;
                            pendingUuid = inFlightUuid;
                            pendingPatientUid = inFlightPatientUid;
                        }
                    }
                    request?.Dispose();
                    yield return null;
                }
            }

            // 4. wait about a second, or less when asked
            if (forceSendData)
            {
                forceSendData = false;
                continue;
            }
            float timer = 0;
            while (timer < retryDelay && !forceSendData)
            {
                yield return null;
                timer += clock.deltaTime;
            }
            forceSendData = false;
        }
    }
}
