using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using Engine.Platform;

namespace StarPath.Core;

/// <summary>
/// The client of the therapist's account on the web service: sign-in, password and e-mail changes,
/// password reset, patient creation and search. Keeps the signed-in identity and the session being
/// played, and starts the analytics client. Every result reaches its callback once, on the main thread.
/// </summary>
public class AccountService : Component
{
    public static AccountService? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    public string webServicePath = ServerInterface.DefaultWebServicePath;
    /// <summary>The sign-in's credential, sent as userUuid with every request.</summary>
    public string? uuid;
    /// <summary>The account's own stable id, when the server gives it (it is never sent as a credential).</summary>
    public string? accountUuid;
    public string? email;
    public string? firstname;
    public string? lastname;
    public int serviceId;
    /// <summary>The session being played; the age-band wording and the story players read it.</summary>
    public SessionData? currentSession;

    /// <summary>The analytics client's instance once its dependencies were found available.</summary>
    public AnalyticsApp? analyticsApp { get; private set; }

    public PatientData? currentPatient => SaveService.instance?.currentPatient;

    protected override void Awake()
    {
        if (instance != null && !instance.isDestroyed) return;
        instance = this;
    }

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this)) return;
        var analytics = world.backend.platform.analytics;
        analytics.CheckAndFixDependenciesAsync().ContinueOnMainThread(world, task =>
        {
            if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
            {
                analyticsApp = analytics.defaultInstance;
                Log.Info("Analytics started");
            }
            else
            {
                string status = task.IsCompletedSuccessfully ? task.Result.ToString() : task.Exception?.GetBaseException().Message ?? "cancelled";
                Log.Error("Could not resolve all analytics dependencies: " + status);
            }
        });
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    string Url(string path) => (DataService.instance?.domain ?? "") + webServicePath + path;

    /// <summary>The offline test: a connection error, or status 404, 503 or 504.</summary>
    public static bool IsRequestOffline(WebRequest request) =>
        ServerInterface.IsRequestOffline(request.result == WebRequestResult.ConnectionError, request.responseCode);

    public void Login(string login, string password, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("login", login).AddField("password", password);
        Send("login", form, request =>
        {
            var result = ReadOrOffline(request, "Login");
            if (result.success && result.data is { } data)
            {
                uuid = TextOf(data["userUuid"]);
                firstname = TextOf(data["firstname"]);
                lastname = TextOf(data["lastname"]);
                email = TextOf(data["email"]);
                serviceId = IntOf(data["serviceId"]);
                accountUuid = TextOf(data["accountUuid"]);
                // texts kept aside for an earlier sign-in of this account go out with the new credential
                SaveService.instance?.OnSignedIn(uuid, accountUuid);
            }
            else if (result.success)
            {
                result = new RequestResult(ServerInterface.ErrorText(null));
            }
            resultDelegate?.Invoke(result);
        }, noExpect: true);
    }

    /// <summary>The password change; the callback gets the envelope's success (false when offline or unreadable).</summary>
    public void UpdatePassword(string oldPassword, string newPassword, Action<bool>? resultDelegate) =>
        UpdatePasswordWithResult(oldPassword, newPassword, r => resultDelegate?.Invoke(r.success));

    /// <summary>
    /// The password change with its error text: "ui.connexion.error3" when the server cannot be
    /// reached or its answer is not an envelope, otherwise the server error text.
    /// </summary>
    public void UpdatePasswordWithResult(string oldPassword, string newPassword, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("userUuid", uuid).AddField("oldPassword", oldPassword).AddField("newPassword", newPassword);
        Send("updatePassword", form, request => resultDelegate?.Invoke(ReadOrOffline(request, "Password change")));
    }

    public void ResetPassword(string login, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("login", login);
        Send("resetPassword", form, request => resultDelegate?.Invoke(ReadOrOffline(request, "Password reset")));
    }

    /// <summary>
    /// Finishes a password reset with the code the reset mail holds and a new password. Failures as
    /// for the password change: "ui.connexion.error3" when offline or unreadable, else the server's text.
    /// </summary>
    public void ConfirmPasswordReset(string code, string newPassword, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("code", code).AddField("newPassword", newPassword);
        Send("confirmPasswordReset", form, request => resultDelegate?.Invoke(ReadOrOffline(request, "Password reset confirmation")));
    }

    /// <summary>
    /// Forgets the signed-in identity, the session being played and the patient in use, so that the
    /// next user of the device starts signed out. A record waiting for upload is still sent.
    /// </summary>
    public void SignOut()
    {
        uuid = null;
        email = null;
        firstname = null;
        lastname = null;
        serviceId = 0;
        currentSession = null;
        SaveService.instance?.ClearPatientData();
    }

    public void AddPatient(PatientData patientData, Action<RequestResult>? resultDelegate)
    {
        string progression;
        try
        {
            progression = (SaveService.instance ?? throw new InvalidOperationException("no save service")).EncryptPatientData(patientData);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Patient cannot be created, its record cannot be encrypted: " + e.Message);
            resultDelegate?.Invoke(new RequestResult(Wording.Translate("ui.newpatient.error1")));
            return;
        }
        var form = new WebForm()
            .AddField("userUuid", uuid)
            .AddField("patientNum", (patientData.initials ?? "") + (patientData.ID ?? ""))
            .AddField("progression", progression);
        Send("addPatient", form, request =>
        {
            if (request.offline)
            {
                Log.Error("Patient creation failed: " + request.error);
                resultDelegate?.Invoke(ServerInterface.OfflineResult());
                return;
            }
            bool created = ServerInterface.TryReadEnvelope(request.body, out var envelope) && envelope.success;
            resultDelegate?.Invoke(created ? new RequestResult() : new RequestResult(Wording.Translate("ui.newpatient.error1")));
        });
    }

    public void SearchPatient(string patientNum, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("userUuid", uuid).AddField("patientNum", patientNum);
        Send("searchPatient", form, request => resultDelegate?.Invoke(OnSearchAnswer(request)));
    }

    RequestResult OnSearchAnswer(Answer request)
    {
        Log.Info("Patient search answered with status " + request.responseCode);
        var save = SaveService.instance;
        if (request.offline)
        {
            save?.ClearPatientData();
            return ServerInterface.OfflineResult();
        }
        if (!ServerInterface.TryReadEnvelope(request.body, out bool found, out var data))
        {
            Log.Error("Patient search answer is not an envelope");
            save?.ClearPatientData();
            return new RequestResult(ServerInterface.ErrorText(null));
        }
        if (found)
        {
            if (save == null)
            {
                Log.Error("Patient found but there is no save service to load it");
                return new RequestResult(ServerInterface.ErrorText(null));
            }
            // a text that cannot be decrypted or read loads no patient and is reported, not shown as found
            if (!save.LoadPatientData(uuid, TextOf(data?["uuid"]), TextOf(data?["progression"])))
            {
                Log.Error("Patient record received but cannot be read");
                return new RequestResult(ServerInterface.ErrorText(null));
            }
            return new RequestResult { data = data };
        }
        save?.ClearPatientData();
        // a refusal without an error text (no patient with this number) carries no text
        bool hasMessage = data?["errorMessage"] != null;
        return new RequestResult(hasMessage ? ServerInterface.ErrorText(ServerInterface.ErrorMessageOf(data)) : null);
    }

    public void ChangeEmail(string email, Action<RequestResult>? resultDelegate)
    {
        var form = new WebForm().AddField("userUuid", uuid).AddField("email", email);
        Send("updateEmail", form, request =>
        {
            var result = ReadOrOffline(request, "E-mail change");
            if (result.success) this.email = email;
            resultDelegate?.Invoke(result);
        });
    }

    /// <summary>
    /// The envelope's outcome; "ui.connexion.error3" when the request is offline or its answer is not
    /// an envelope (a proxy's page, a broken exchange).
    /// </summary>
    static RequestResult ReadOrOffline(Answer request, string what)
    {
        if (!request.offline && ServerInterface.TryReadEnvelope(request.body, out var result))
            return result;
        // these answers carry no record; only their start is logged
        string body = request.body.Length <= 200 ? request.body : request.body[..200] + "...";
        Log.Error(what + " failed: " + request.result + " " + request.responseCode + " " + request.error + " " + body);
        return ServerInterface.OfflineResult();
    }

    void Send(string path, WebForm form, Action<Answer> onDone, bool noExpect = false) =>
        StartRoutine(SendRoutine(path, form, onDone, noExpect));

    IEnumerator SendRoutine(string path, WebForm form, Action<Answer> onDone, bool noExpect)
    {
        WebRequest request;
        WebRequestOperation operation;
        try
        {
            request = WebRequest.Post(Url(path), form);
            if (noExpect) request.useExpect100Continue = false;
            operation = request.SendWebRequest(world);
        }
        catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
        {
            Log.Error("Request " + path + " cannot be sent: " + e.Message);
            onDone(new Answer(WebRequestResult.ConnectionError, 0, "", e.Message));
            yield break;
        }
        yield return operation;
        try { onDone(new Answer(request.result, request.responseCode, request.downloadHandler.text, request.error)); }
        finally { request.Dispose(); }
    }

    /// <summary>What a finished request left: its outcome, status, body and error.</summary>
    readonly record struct Answer(WebRequestResult result, long responseCode, string body, string? error)
    {
        public bool offline => ServerInterface.IsRequestOffline(result == WebRequestResult.ConnectionError, responseCode);
    }

    static string? TextOf(JsonNode? node)
    {
        try { return node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null; }
        catch (InvalidOperationException) { return null; }
    }

    static int IntOf(JsonNode? node)
    {
        try { return node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out int i) ? i : 0; }
        catch (InvalidOperationException) { return 0; }
    }

}
