/*
 * Exercises the account requests (sign-in, password, e-mail, patients, session export) against a
 * running server, a recording relay in front of it, or an address that cannot be reached. A test
 * starts the services, issues a request through Call, which steps frames until the callback has
 * come, then compares the result with the wording, with the state left in AccountService and
 * SaveService, and often with the server's own store. The server is shared by the tests of the
 * class, so those that change an account or add patients first create a new one. Online has to
 * finish before expected texts are read, since the server's wording replaces the shipped copy.
 */
using Engine;
using Engine.Headless;
using StarPath.Core;
using StarPath.Server.Storage;
using StarPath.Tests.Core;
using StarPath.Ui;

namespace StarPath.Tests.Services;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the
/// services are reached through static instances, which tests running side by side would replace
/// under each other.
/// </summary>
[Collection(ServicesCollection.Name)]
public class AccountServiceTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public AccountServiceTests(ContentServer server) => this.server = server;

    /// <summary>
    /// Reads the static instance at each use, so after a test starts a second world it refers to
    /// that world's service and not to the first one's.
    /// </summary>
    static AccountService Account => AccountService.instance!;

    /// <summary>The server's store answers on its own threads; the test waits for it between frame steps.</summary>
    static TValue Stored<TValue>(Task<TValue> lookup) => lookup.GetAwaiter().GetResult();
    /// <summary>
    /// Expected messages are looked up in the current wording, so the tests check which key was
    /// chosen and do not depend on its text.
    /// </summary>
    static string? T(string key) => WordingService.Translate(key);

    /// <summary>Runs a request and waits for its callback; checks that it comes exactly once.</summary>
    static TResult Call<TResult>(TestWorld tw, Action<Action<TResult>> start)
    {
        // A list is used so that a second callback is noticed. After the first answer five more
        // frames are stepped to give a repeat the chance to arrive, and then exactly one result
        // must be there. No answer within 20 seconds fails the test.
        var results = new List<TResult>();
        start(results.Add);
        Assert.True(tw.StepUntilReal(() => results.Count > 0, TimeSpan.FromSeconds(20)));
        tw.Step(5);
        return Assert.Single(results);
    }

    /// <summary>The services against the running server, once its wording has replaced the shipped copy.</summary>
    TestWorld Online(Action<Engine.SceneObject>? configure = null)
    {
        // The optional configure action gets the services' object, so a test can alter a component
        // such as the account service before it makes its requests.
        var tw = StartServices(server.baseUrl, configure);
        Assert.True(WaitReal(tw, () => DataService.instance!.dataReceived));
        return tw;
    }

    (TestWorld tw, string login, string password, int serviceId) SignedIn()
    {
        // The account is new for each call, so a test may change its password or address without
        // disturbing the others.
        var tw = Online();
        var (login, password, serviceId) = server.NewAccount();
        Assert.True(Call<RequestResult>(tw, cb => Account.Login(login, password, cb)).success);
        return (tw, login, password, serviceId);
    }

    [Fact]
    public void LoginKeepsTheIdentityAndARefusalLeavesIt()
    {
        // Capture starts before the services do, so the password check at the end covers the whole
        // run.
        using var log = Log.Capture();
        var tw = Online();
        var options = server.server.Options;
        var ok = Call<RequestResult>(tw, cb => Account.Login(options.DemoLogin, options.DemoPassword, cb));
        Assert.True(ok.success);
        Assert.Null(ok.errorMessage);
        Assert.Equal(options.DemoLogin, Account.email);
        Assert.Equal(1, Account.serviceId);
        Assert.False(string.IsNullOrEmpty(Account.firstname));
        // Remembered so that the refused sign-in below can be shown to leave the credential as it
        // was.
        var uuid = Account.uuid;
        // the credential of this sign-in, and the account's own id beside it
        Assert.Equal(Stored(server.server.Store.FindAccountByEmailAsync(options.DemoLogin))!.Uuid, Account.accountUuid);
        // The two identifiers have different roles: uuid is sent with requests, while accountUuid
        // finds the account in the server's store.
        Assert.NotEqual(Account.accountUuid, uuid);

        // Putting text in front of the real password guarantees a wrong one, whatever password the
        // server is configured with.
        var refused = Call<RequestResult>(tw, cb => Account.Login(options.DemoLogin, "wrong" + options.DemoPassword, cb));
        Assert.False(refused.success);
        Assert.Equal(T("ui.connexion.error.credentials"), refused.errorMessage);
        // The comparison above takes both texts from the wording, so a key missing there could
        // match itself. This makes sure a real message was found.
        Assert.DoesNotContain("Missing key", refused.errorMessage);
        Assert.Equal(uuid, Account.uuid);
        Assert.Equal(options.DemoLogin, Account.email);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains(options.DemoPassword));
    }

    [Fact]
    public void EveryRequestReportsTheConnectionErrorWhenTheServerCannotBeReached()
    {
        var tw = StartServices(CoreTestServer.UnreachableUrl());
        var save = SaveService.instance!;
        // A patient is loaded up front so that the search at the end has something to unload.
        save.currentPatient = new PatientData { initials = "AB", ID = "123456" };
        string error3 = T("ui.connexion.error3")!;
        // The server is out of reach, so this text comes from the shipped wording. Checking it
        // literally keeps the comparisons below from matching two missing texts.
        Assert.Equal("Hors ligne", error3);

        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.Login("a@b.example", "x", cb)).errorMessage);
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.ResetPassword("a@b.example", cb)).errorMessage);
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.ChangeEmail("c@d.example", cb)).errorMessage);
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.UpdatePasswordWithResult("Old1x", "New1x", cb)).errorMessage);
        // This variant reports only true or false, so there is no message to compare.
        Assert.False(Call<bool>(tw, cb => Account.UpdatePassword("Old1x", "New1x", cb)));
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.AddPatient(new PatientData { initials = "AB", ID = "000001" }, cb)).errorMessage);
        // The failed requests so far have left the patient loaded, so the null after the search is
        // the search's doing.
        Assert.NotNull(save.currentPatient);
        var search = Call<RequestResult>(tw, cb => Account.SearchPatient("AB123456", cb));
        Assert.False(search.success);
        Assert.Equal(error3, search.errorMessage);
        Assert.Null(save.currentPatient); // an offline search unloads the patient
    }

    [Fact]
    public void AnswersThatAreNotJsonReportTheConnectionError()
    {
        // an address longer than the server's request-line limit: its web server answers 414 with no body
        using var log = Log.Capture();
        // Only the account service's path is made too long. The wording still arrives, as Online
        // waits for it, so the expected message can be looked up.
        var tw = Online(o => o.GetComponent<AccountService>()!.webServicePath = "/service/" + new string('a', 10_000) + "/");
        string error3 = T("ui.connexion.error3")!;
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.ResetPassword("a@b.example", cb)).errorMessage);
        Assert.Contains(log.Errors, e => e.StartsWith("Password reset failed: ProtocolError 414")); // answered, not offline
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.ChangeEmail("c@d.example", cb)).errorMessage);
        Assert.Equal(error3, Call<RequestResult>(tw, cb => Account.UpdatePasswordWithResult("Old1x", "New1x", cb)).errorMessage);
        Assert.False(Call<bool>(tw, cb => Account.UpdatePassword("Old1x", "New1x", cb)));
    }

    [Fact]
    public void PasswordChange()
    {
        var (tw, login, password, _) = SignedIn();
        // The wrong old password is tried first, while the real one is still valid, through both
        // variants of the request.
        var wrongOld = Call<RequestResult>(tw, cb => Account.UpdatePasswordWithResult("Nope1234", "Fresh1234", cb));
        Assert.Equal(T("ui.resetpassword.error.wrongOld"), wrongOld.errorMessage);
        Assert.False(Call<bool>(tw, cb => Account.UpdatePassword("Nope1234", "Fresh1234", cb)));

        Assert.True(Call<bool>(tw, cb => Account.UpdatePassword(password, "Fresh1234", cb)));
        // Signing in again is the proof that the server made the change: the old password must
        // fail and the new one work.
        Assert.False(Call<RequestResult>(tw, cb => Account.Login(login, password, cb)).success);
        Assert.True(Call<RequestResult>(tw, cb => Account.Login(login, "Fresh1234", cb)).success);
    }

    [Fact]
    public void PasswordReset()
    {
        var tw = Online();
        // The account is created but not signed in, because a reset has to work for a user who
        // cannot sign in.
        var (login, _, _) = server.NewAccount();
        var ok = Call<RequestResult>(tw, cb => Account.ResetPassword(login, cb));
        Assert.True(ok.success);
        Assert.Equal(login, (string?)ok.data!["email"]);

        // The prefix turns the address into one the server has no account for, while it keeps the
        // form of an address.
        var unknown = Call<RequestResult>(tw, cb => Account.ResetPassword("nobody" + login, cb));
        Assert.False(unknown.success);
        Assert.Equal(T("ui.resetmail.error.unknown"), unknown.errorMessage);
    }

    [Fact]
    public void EmailChange()
    {
        var (tw, login, _, _) = SignedIn();
        // The refused change comes first, so the signed-in address can be seen to stay the same.
        var invalid = Call<RequestResult>(tw, cb => Account.ChangeEmail("not an address", cb));
        Assert.Equal(T("ui.resetmail.error.invalid"), invalid.errorMessage);
        Assert.Equal(login, Account.email);

        var fresh = "new" + login;
        Assert.True(Call<RequestResult>(tw, cb => Account.ChangeEmail(fresh, cb)).success);
        Assert.Equal(fresh, Account.email); // the address the reset form proposes next
        // The store is searched by the account's identifier, which does not change with the
        // address.
        Assert.Equal(fresh, Stored(server.server.Store.FindAccountByUuidAsync(Account.accountUuid!))!.Email);
    }

    [Fact]
    public void PatientCreatedThenFound()
    {
        var (tw, _, _, serviceId) = SignedIn();
        var save = SaveService.instance!;
        // The account's service number gives an ID of exactly six digits: 42 becomes 000042, and
        // 1234567 keeps its last six, 234567.
        var patient = new PatientData { initials = "CD", ID = (serviceId % 1_000_000).ToString("D6") };
        patient.sessions = new[] { new SessionData { ageRange = AgeRange.Under11, comment = "first" } };
        Assert.True(Call<RequestResult>(tw, cb => Account.AddPatient(patient, cb)).success);
        Assert.Null(save.currentPatient); // creation does not load the record

        var duplicate = Call<RequestResult>(tw, cb => Account.AddPatient(patient, cb));
        Assert.False(duplicate.success);
        Assert.Equal(T("ui.newpatient.error1"), duplicate.errorMessage); // whatever the server's text

        // A patient is searched by initials and ID run together, such as CD000042.
        string number = patient.initials + patient.ID;
        var found = Call<RequestResult>(tw, cb => Account.SearchPatient(number, cb));
        Assert.True(found.success);
        var stored = Stored(server.server.Store.FindPatientAsync(serviceId, number))!;
        // The search hands the save service what later uploads need: the patient's identifier on
        // the server and the credential of this sign-in.
        Assert.Equal(stored.Uuid, save.patientUid);
        Assert.Equal(Account.uuid, save.uuid);
        Assert.Equal("CD", save.currentPatient!.initials);
        Assert.Equal("first", save.currentPatient.sessions![0].comment);
        // Both services must hold the same object; with two copies, a change made through one
        // would be missed by the other.
        Assert.Same(save.currentPatient, Account.currentPatient);

        // The patient found above is still loaded here, so this also shows that a search without a
        // match unloads it.
        var missing = Call<RequestResult>(tw, cb => Account.SearchPatient("ZZ999999", cb));
        Assert.False(missing.success);
        Assert.Null(missing.errorMessage); // not found carries no text
        Assert.Null(save.currentPatient);
    }

    [Fact]
    public void FoundRecordThatCannotBeReadLoadsNoPatient()
    {
        var (tw, _, _, serviceId) = SignedIn();
        var save = SaveService.instance!;
        // A patient loaded beforehand shows that an unreadable record unloads the previous patient
        // and does not leave it in place under the new search.
        save.currentPatient = new PatientData { initials = "OL", ID = "D00000" };
        var account = Stored(server.server.Store.FindAccountByUuidAsync(Account.accountUuid!))!;
        // The two texts fail at different stages: the first is not hexadecimal, the second is
        // well-formed hexadecimal that gives no readable record.
        foreach (var (num, text) in new[] { ("EF000001", "not-hex"), ("EF000002", "00112233445566778899aabbccddeeff00112233445566778899aabbccddeeff") })
        {
            // The record is put straight into the store, because AddPatient would encrypt a valid
            // one.
            Assert.True(Stored(server.server.Store.AddPatientAsync(new Patient(Guid.NewGuid().ToString(), serviceId, num, text), account.Uuid)));
            var result = Call<RequestResult>(tw, cb => Account.SearchPatient(num, cb));
            Assert.False(result.success);
            Assert.Equal(T("ui.error.unknown"), result.errorMessage);
            Assert.Null(save.currentPatient);
        }
    }

    [Fact]
    public void EveryRequestGoesToItsPathWithItsFieldsInOrder()
    {
        // The relay passes requests on to the real server and records them, so the answers are
        // genuine and the form fields can be inspected afterwards.
        using var relay = new RecordingRelay(server.baseUrl);
        var tw = StartServices(relay.baseUrl);
        Assert.True(WaitReal(tw, () => DataService.instance!.dataReceived));
        var (login, password, serviceId) = server.NewAccount();
        var patient = new PatientData { initials = "GH", ID = (serviceId % 1_000_000).ToString("D6") };
        patient.sessions = new[] { new SessionData { day = 5, month = 3, year = 2024, comment = "wire" } };
        string number = patient.initials + patient.ID;

        // The calls from here to the export run in the order of accountPaths below; the indexes
        // into the sent requests rely on it.
        Assert.True(Call<RequestResult>(tw, cb => Account.Login(login, password, cb)).success);
        Assert.Equal(("Ana", "Roy", login, serviceId), (Account.firstname, Account.lastname, Account.email, Account.serviceId));
        Assert.Equal(Stored(server.server.Store.FindAccountByEmailAsync(login))!.Uuid, Account.accountUuid);
        Assert.True(Call<RequestResult>(tw, cb => Account.AddPatient(patient, cb)).success);
        Assert.True(Call<RequestResult>(tw, cb => Account.SearchPatient(number, cb)).success);
        Assert.True(Call<bool>(tw, cb => Account.UpdatePassword(password, "Fresh1234", cb)));
        Assert.True(Call<RequestResult>(tw, cb => Account.ResetPassword(login, cb)).success);
        Assert.True(Call<RequestResult>(tw, cb => Account.ChangeEmail("new" + login, cb)).success);
        var holder = new SessionDataHolder { patientData = patient, sessionIndex = 0 };
        Assert.True(Call<RequestResult>(tw, cb => Account.ExportSession(holder, cb)).success);

        string[] accountPaths = { "login", "addPatient", "searchPatient", "updatePassword", "resetPassword", "updateEmail", "exportSession" };
        // Other requests, such as those for the content, also pass through the relay, so only the
        // account paths are kept. Recorded order is preserved, and a repeated request would show
        // up as an extra entry.
        var sent = relay.Requests().Where(r => accountPaths.Any(p => r.path == "/service/" + p)).ToList();
        Assert.Equal(accountPaths.Select(p => "POST /service/" + p), sent.Select(r => r.method + " " + r.path));
        // Names are compared as joined text, so a change in the order of the fields fails as well
        // as a missing or added one.
        Assert.Equal(new[]
        {
            "login,password",
            "userUuid,patientNum,progression",
            "userUuid,patientNum",
            "userUuid,oldPassword,newPassword",
            "login",
            "userUuid,email",
            "userUuid,sessionData",
        }, sent.Select(r => string.Join(",", r.fieldNames)));
        Assert.All(sent, r => Assert.StartsWith("application/x-www-form-urlencoded", r.headers["Content-Type"]));
        // the sign-in sends no Expect header (no 100-continue handshake)
        Assert.False(sent[0].headers.ContainsKey("Expect"));

        // Index 0 is the sign-in, 1 the new patient, 3 the password change, 5 the address change
        // and 6 the export.
        Assert.Equal((login, password), (sent[0].Field("login"), sent[0].Field("password")));
        Assert.Equal((Account.uuid, number), (sent[1].Field("userUuid"), sent[1].Field("patientNum")));
        // The server stores the encrypted text just as it was sent, so the field and the stored
        // record must be equal.
        Assert.Equal(Stored(server.server.Store.FindPatientAsync(serviceId, number))!.Progression, sent[1].Field("progression"));
        // Decrypting the field shows that it carries the patient's sessions and not merely some
        // text that the server accepted.
        Assert.Equal("wire", SaveService.instance!.DecryptPatientData(sent[1].Field("progression"))!.sessions![0].comment);
        // The credential compared here is the one still held after the password change, so
        // changing the password does not replace it on the device that asked.
        Assert.Equal((Account.uuid, "Fresh1234"), (sent[3].Field("userUuid"), sent[3].Field("newPassword")));
        Assert.Equal("new" + login, sent[5].Field("email"));
        // The expected export is built from the same patient and session with the form list for
        // ZEP32, and compared as JSON text.
        Assert.Equal(ExportSessionData.Create(patient, patient.sessions[0], SessionExportRequest.FormList(QuotationType.ZEP32)).ToJson(),
            sent[6].Field("sessionData"));
    }

    [Fact]
    public void AnswersWithStatus503ReportTheConnectionErrorAndASearchUnloadsThePatient()
    {
        // In this mode the relay answers with status 503, so the requests are answered, unlike
        // with an unreachable address.
        using var relay = new RecordingRelay(server.baseUrl, unavailable: true);
        using var log = Log.Capture();
        var tw = StartServices(relay.baseUrl);
        var save = SaveService.instance!;
        string error3 = T("ui.connexion.error3")!;
        // A marker value: if the failed sign-in stored anything, it would no longer be there.
        Account.uuid = "before";

        var login = Call<RequestResult>(tw, cb => Account.Login("a@b.example", "Secret123x", cb));
        Assert.Equal((false, error3), (login.success, login.errorMessage));
        Assert.Equal("before", Account.uuid);
        var add = Call<RequestResult>(tw, cb => Account.AddPatient(new PatientData { initials = "AB", ID = "000001" }, cb));
        Assert.Equal((false, error3), (add.success, add.errorMessage));

        // The patient is loaded just before the search, so that the null afterwards can be put
        // down to the search.
        save.currentPatient = new PatientData { initials = "AB", ID = "123456" };
        var search = Call<RequestResult>(tw, cb => Account.SearchPatient("AB123456", cb));
        Assert.Equal((false, error3), (search.success, search.errorMessage));
        Assert.Null(save.currentPatient);
        Assert.Contains("Patient search answered with status 503", log.Infos);
        Assert.Contains(relay.Requests(), r => r.path == "/service/searchPatient"); // answered by the front server, not unreachable
    }

    /// <summary>
    /// Each body repeats one member: userUuid, success, errorMessage and uuid in turn. The first,
    /// second and fourth claim success, so a reader that accepted repeats and took one of the
    /// values would report success where a failure is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"success\":true,\"data\":{\"userUuid\":\"a\",\"userUuid\":\"b\",\"email\":\"e\"}}")]
    [InlineData("{\"success\":true,\"success\":true,\"data\":{}}")]
    [InlineData("{\"success\":false,\"data\":{\"errorMessage\":\"#a#\",\"errorMessage\":\"#b#\"}}")]
    [InlineData("{\"success\":true,\"data\":{\"progression\":\"00\",\"uuid\":\"p\",\"uuid\":\"q\"}}")]
    public void AnswerWithAMemberGivenTwiceIsReportedOnceByEveryRequest(string body)
    {
        // The same body with status 200 goes out whatever is asked, so only the content of the
        // answer can cause the failure. The real wording is not waited for, and no message text is
        // compared below.
        using var relay = new RecordingRelay(server.baseUrl, answer: _ => (200, body));
        var tw = StartServices(relay.baseUrl);
        var save = SaveService.instance!;
        Account.uuid = "before";

        var login = Call<RequestResult>(tw, cb => Account.Login("a@b.example", "Secret123x", cb));
        Assert.False(login.success);
        Assert.Equal("before", Account.uuid);
        Assert.False(Call<RequestResult>(tw, cb => Account.AddPatient(new PatientData { initials = "AB", ID = "000001" }, cb)).success);
        save.currentPatient = new PatientData { initials = "AB", ID = "123456" };
        Assert.False(Call<RequestResult>(tw, cb => Account.SearchPatient("AB123456", cb)).success);
        Assert.Null(save.currentPatient);
        Assert.False(Call<RequestResult>(tw, cb => Account.ChangeEmail("x@y.example", cb)).success);
        Assert.False(Call<bool>(tw, cb => Account.UpdatePassword("a", "b", cb)));
        Assert.False(Call<RequestResult>(tw, cb => Account.ResetPassword("a@b.example", cb)).success);
        // Each path must appear once and in the order of the calls, so an unreadable answer does
        // not lead to a second attempt. Requests to other paths are filtered out first.
        string[] paths = ["login", "addPatient", "searchPatient", "updateEmail", "updatePassword", "resetPassword"];
        Assert.Equal(paths.Select(p => "/service/" + p), relay.Requests().Select(r => r.path).Where(p => paths.Any(q => p == "/service/" + q)));
    }

    /// <summary>Another device signs in and changes the password; returns the change's answer.</summary>
    static async Task<string> ChangePasswordElsewhereAsync(string baseUrl, string login, string password, string newPassword)
    {
        // The base address ends in a slash and the paths below start without one, so they are
        // appended to it and do not replace its last part.
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        using var signIn = await http.PostAsync("service/login", new FormUrlEncodedContent(new Dictionary<string, string> { ["login"] = login, ["password"] = password }));
        // This sign-in has a credential of its own, separate from the one the test's application
        // holds, as a second device would.
        string other = System.Text.Json.JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()).RootElement
            .GetProperty("data").GetProperty("userUuid").GetString()!;
        using var changed = await http.PostAsync("service/updatePassword", new FormUrlEncodedContent(new Dictionary<string, string>
        { ["userUuid"] = other, ["oldPassword"] = password, ["newPassword"] = newPassword }));
        return await changed.Content.ReadAsStringAsync();
    }

    [Fact]
    public void UploadRefusedForAnEndedSignInIsKeptAndSentWithTheNextSignInOfItsAccount()
    {
        // Two accounts are needed: the owner of the kept text, and another whose sign-in must not
        // send it.
        var (login, password, _) = server.NewAccount();
        var (otherLogin, otherPassword, _) = server.NewAccount();
        // The number is initials and six digits together; it is split again below, so RV123456
        // becomes RV and 123456.
        string number = "RV" + Random.Shared.Next(100_000, 999_999);

        // an earlier run: signed in, the patient found, a save that never left the device
        var tw1 = Online();
        Assert.True(Call<RequestResult>(tw1, cb => Account.Login(login, password, cb)).success);
        string firstSignIn = Account.uuid!;
        Assert.NotNull(Account.accountUuid);
        Assert.NotEqual(firstSignIn, Account.accountUuid);
        Assert.True(Call<RequestResult>(tw1, cb => Account.AddPatient(new PatientData { initials = number[..2], ID = number[2..] }, cb)).success);
        Assert.True(Call<RequestResult>(tw1, cb => Account.SearchPatient(number, cb)).success);
        var save = SaveService.instance!;
        string patient = save.patientUid!;
        // The flag is set on the service and the development environment on the class, so that the
        // save stays on the device while the server is in fact reachable.
        save.simulateEditorOffline = true;
        SaveService.developmentEnvironment = true;
        string text;
        try
        {
            // The initials are changed so that the saved text differs from the record on the
            // server; the later comparisons depend on that difference.
            save.currentPatient!.initials = "XY";
            save.SavePatientData();
            // The encrypted text is remembered to recognise it later in the server's store.
            text = save.pendingData!;
            tw1.Step(3);
        }
        finally
        {
            // The setting is static and would outlive this world, so it is put back even if the
            // save throws.
            SaveService.developmentEnvironment = false;
        }
        // The first run has to end before the second starts, as both use the same data folder and
        // the same static instances.
        tw1.Dispose();

        // meanwhile the password is changed from another device: the first sign-in ends
        Assert.Contains("\"success\":true", Stored(ChangePasswordElsewhereAsync(server.baseUrl, login, password, "Changed123x")));

        // this run: the left text is refused for its ended sign-in and kept, the flag cleared
        using var log = Log.Capture();
        // Nobody signs in here: the new run finds the left text in the data folder and tries to
        // send it by itself.
        var tw2 = Online();
        // The variable still points at the first run's service, so it is read again.
        save = SaveService.instance!;
        Assert.True(WaitReal(tw2, () => save.keptAsideCount == 1));
        Assert.False(save.IsSendingData);
        // The refused text is a file of its own with the status in its name, and there must be
        // just one.
        string kept = Assert.Single(Directory.GetFiles(dataFolder, "local_save.save.refused-401-*"));
        // The server still has the older record, so the refusal changed nothing there.
        Assert.NotEqual(text, Stored(server.server.Store.FindPatientByUuidAsync(patient))!.Progression);

        // another account signing in sends nothing of it
        Assert.True(Call<RequestResult>(tw2, cb => Account.Login(otherLogin, otherPassword, cb)).success);
        // A wrongly triggered upload would need some frames to go out and remove the file.
        tw2.Step(30);
        Assert.True(File.Exists(kept));

        // the same account signs in again: the text goes out with the new credential, before any search
        Assert.True(Call<RequestResult>(tw2, cb => Account.Login(login, "Changed123x", cb)).success);
        // No search has been made since the sign-in, so the sending can only have been started by
        // the sign-in itself.
        Assert.True(save.IsSendingData);
        // The file disappears once the text has been delivered, so its absence marks the end of
        // the upload.
        Assert.True(WaitReal(tw2, () => !File.Exists(kept)));
        // The record equals the text from the first run exactly: it was sent as kept, not
        // encrypted anew.
        Assert.Equal(text, Stored(server.server.Store.FindPatientByUuidAsync(patient))!.Progression);
        Assert.False(save.IsSendingData);
        Assert.Equal(0, save.keptAsideCount);
        Assert.Contains(log.Infos, l => l.Contains("sent again after the new sign-in"));
        // Neither the ended credential nor the current one may appear in the log lines of the
        // second run.
        Assert.DoesNotContain(log.Lines, l => l.text.Contains(firstSignIn) || l.text.Contains(Account.uuid!));
    }

    [Fact]
    public void AnalyticsClientStarts()
    {
        using var log = Log.Capture();
        var tw = StartServices(CoreTestServer.UnreachableUrl());
        // The client is created some time after the services start, so the test waits for it, and
        // it has to appear even though the server is out of reach.
        Assert.True(WaitReal(tw, () => Account.analyticsApp != null));
        Assert.Contains("Analytics started", log.Infos);
    }
}
