/*
 * Checks what UploadStatus reports about the save service, as a kind and as a caption, while
 * records are saved against a running or an unreachable server. Each test starts the services,
 * sets a patient and saves, then steps the world in real time until the expected state comes.
 * Account and patient ids must be set before the save that is meant to reach the server. Captions
 * are looked up through T, so the assertions do not depend on the shipped wording.
 */
using StarPath.Core;
using StarPath.Screens.Status;
using StarPath.Tests.Core;

namespace StarPath.Tests.Screens;

[Collection(ServicesCollection.Name)]
public class UploadStatusTests : ServiceTestBase
{
    public UploadStatusTests(CoreTestServer server) : base(server) { }

    /// <summary>
    /// Describe fills in #count, #time and #reason. The patient error ends with a full stop, which
    /// the refusal caption drops.
    /// </summary>
    static readonly Dictionary<string, string> words = new()
    {
        ["ui.status.upload.nothing"] = "nothing",
        ["ui.status.upload.saved"] = "saved #count",
        ["ui.status.upload.sending"] = "sending #count",
        ["ui.status.upload.retry"] = "retry #count",
        ["ui.status.upload.confirmed"] = "confirmed #time",
        ["ui.status.upload.refused"] = "refused #reason",
        ["ui.patient.error.unknown"] = "this patient is not known.",
    };

    static string? T(string key) => words.GetValueOrDefault(key);

    static PatientData Patient() => new() { initials = "AB", ID = "12345678", sessions = new[] { new SessionData() } };

    [Fact]
    public void Saves_wait_while_the_server_is_unreachable_then_one_confirmation_clears_them_all()
    {
        var (tw, data, save) = StartServices(CoreTestServer.UnreachableUrl(), s => s.maxRetryDelay = 1f);
        Assert.Equal("nothing", UploadStatus.Describe(save, T));
        save.currentPatient = Patient();
        save.SavePatientData();
        // Read before another frame is stepped, so the state is still the one that the save itself
        // sets.
        Assert.Equal(UploadStatusKind.SavedOnDevice, UploadStatus.KindOf(save));
        Assert.Equal("saved 1", UploadStatus.Describe(save, T));
        Assert.True(WaitReal(tw, () => UploadStatus.KindOf(save) == UploadStatusKind.WaitingToRetry));
        save.SavePatientData();
        save.SavePatientData();
        // One save before the failure and two after it make three: the count is of saves, not of
        // attempts.
        Assert.Equal("retry 3", UploadStatus.Describe(save, T));

        // the server is back: the newest text carries the three saves
        var (account, patient) = server.NewAccountAndPatient();
        save.SetUUID(account);
        save.SetPatientUID(patient);
        save.SavePatientData();
        data.buildConfig.buildConfig.serverPath = server.baseUrl;
        save.forceSendData = true;
        Assert.True(WaitReal(tw, () => UploadStatus.KindOf(save) == UploadStatusKind.Confirmed));
        // The three earlier saves and the one just made are all cleared together.
        Assert.Equal(0, save.savesWaiting);
        Assert.StartsWith("confirmed ", UploadStatus.Describe(save, T));
        Assert.Matches("^confirmed [0-2][0-9]:[0-5][0-9]:[0-5][0-9]$", UploadStatus.Describe(save, T));
    }

    [Fact]
    public void A_refusal_shows_its_reason_until_a_newer_save_is_confirmed()
    {
        var (account, patient) = server.NewAccountAndPatient();
        var (tw, _, save) = StartServices(server.baseUrl);
        save.SetUUID(account);
        save.SetPatientUID(Guid.NewGuid().ToString()); // a patient the service does not know
        save.currentPatient = Patient();
        save.SavePatientData();
        Assert.True(WaitReal(tw, () => save.keptAsideCount == 1));
        Assert.Equal(UploadStatusKind.Refused, UploadStatus.KindOf(save));
        // the service's error in words; as logged ("status 404 ui.error...") only where the wording lacks it
        Assert.Equal("ui.patient.error.unknown", save.lastRefusalKey);
        Assert.Equal("refused this patient is not known", UploadStatus.Describe(save, T));
        // This lookup hides a single key, so the caption falls back to the logged reason.
        Assert.Equal("refused " + save.lastRefusalReason, UploadStatus.Describe(save, k => k == "ui.patient.error.unknown" ? null : T(k)));
        Assert.StartsWith("status 404 ", save.lastRefusalReason);
        Assert.Equal(UploadStatus.ColorOf(UploadStatusKind.Refused), StarPath.Ui.Theme.Therapist.error);

        save.SetPatientUID(patient);
        save.SavePatientData();
        // Checked without a wait: the new save must replace the refusal at once, before the server
        // can confirm it.
        Assert.NotEqual(UploadStatusKind.Refused, UploadStatus.KindOf(save));
        Assert.True(WaitReal(tw, () => UploadStatus.KindOf(save) == UploadStatusKind.Confirmed));
    }
}
