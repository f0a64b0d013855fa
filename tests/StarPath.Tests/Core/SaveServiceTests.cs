/*
 * Runs SaveService against a real test server, an address nobody answers on, or a RecordingRelay
 * that shows what went over the wire. A save writes the encrypted patient text with its two uuids
 * to the save file and makes it pendingData; an upload attempt takes it from there, leaving null
 * while it is in flight. Success deletes the file, a temporary failure puts the text back for a
 * later attempt, and a refusal moves it to a file kept aside. Tests call StartServices, set uuids
 * and patient, save, then advance frames with Step or StepSeconds, or wait for a condition with
 * WaitReal.
 */
using Engine;
using Engine.Headless;
using Engine.Net;
using StarPath.Core;

namespace StarPath.Tests.Core;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here, since
/// SaveService.developmentEnvironment is static and some tests switch it on.
/// </summary>
[Collection(ServicesCollection.Name)]
public class SaveServiceTests : ServiceTestBase
{
    public SaveServiceTests(CoreTestServer server) : base(server) { }

    /// <summary>
    /// The session comment serves as a marker: CommentOf reads it back from an encrypted text to
    /// tell which save that text came from.
    /// </summary>
    static PatientData Patient(string comment)
    {
        var session = new SessionData { comment = comment };
        return new PatientData { initials = "AB", ID = "123456", sessions = new[] { session } };
    }

    /// <summary>
    /// The ! operators check nothing at run time. A text that yields no record or no session fails
    /// the test here with an exception.
    /// </summary>
    static string CommentOf(SaveService save, string? text) => save.DecryptPatientData(text)!.sessions![0].comment!;

    [Fact]
    public void SaveWithoutPatientChangesNothing()
    {
        var (tw, _, save) = StartServices(server.baseUrl);
        // No currentPatient has been set, so there is nothing to write, and the frames stepped
        // afterwards must not start an upload.
        save.SavePatientData();
        tw.Step(5);
        Assert.Null(save.pendingData);
        Assert.False(File.Exists(SaveFilePath));
        Assert.False(save.IsSendingData);
    }

    [Fact]
    public void SaveWritesTheFileAndUploadsThenDeletesIt()
    {
        var (account, patient) = server.NewAccountAndPatient();
        var (tw, _, save) = StartServices(server.baseUrl);
        save.SetUUID(account);
        save.SetPatientUID(patient);
        save.currentPatient = Patient("first");
        using var log = Log.Capture();

        save.SavePatientData();
        // Read before any frame is stepped, because an attempt that starts sets pendingData to
        // null.
        string text = save.pendingData!;
        var lines = File.ReadAllText(SaveFilePath).Split(Environment.NewLine);
        // The file's layout is three lines: account uuid, patient uuid, encrypted text. A later
        // run depends on it to send the text without anyone signing in.
        Assert.Equal(new[] { account, patient, text }, lines);
        Assert.Equal("first", CommentOf(save, text));

        // The file is deleted only after the server has accepted the text, so its absence marks a
        // finished upload.
        Assert.True(WaitReal(tw, () => !File.Exists(SaveFilePath)));
        Assert.False(save.IsSendingData);
        Assert.Equal(text, server.ProgressionOf(patient));
        Assert.Contains("data sent successfully", log.Infos);
        // Patient data must not reach the log even in encrypted form; the first 40 characters are
        // enough to recognise it.
        Assert.DoesNotContain(log.Lines, l => l.text.Contains(text[..40]));
    }

    [Fact]
    public void UploadIsAFormPostOfTheThreeFieldsInOrder()
    {
        var (account, patient) = server.NewAccountAndPatient();
        using var relay = new RecordingRelay(server.baseUrl);
        var (tw, _, save) = StartServices(relay.baseUrl);
        save.SetUUID(account);
        save.SetPatientUID(patient);
        save.currentPatient = Patient("on the wire");
        save.SavePatientData();
        string text = save.pendingData!;
        Assert.True(WaitReal(tw, () => !File.Exists(SaveFilePath)));

        // Single also fails on a second upload of the same save, so this checks the count as well
        // as the path.
        var upload = Assert.Single(relay.Requests(), r => r.path.EndsWith("savePatientProgression", StringComparison.Ordinal));
        Assert.Equal(("POST", "/service/savePatientProgression"), (upload.method, upload.path));
        // The names are compared in the order sent. Field decodes the values below, so escaping in
        // the form body does not disturb the comparison.
        Assert.Equal(new[] { "userUuid", "patientUuid", "progression" }, upload.fieldNames);
        Assert.Equal((account, patient, text), (upload.Field("userUuid"), upload.Field("patientUuid"), upload.Field("progression")));
    }

    [Fact]
    public void ErrorStatusIsAFailedUploadAndTheTextStays()
    {
        // the request reaches a server, which answers 503: not a success, whatever the body says
        using var relay = new RecordingRelay(server.baseUrl, unavailable: true);
        var (tw, _, save) = StartServices(relay.baseUrl);
        save.currentPatient = Patient("refused");
        using var log = Log.Capture();
        save.SavePatientData();
        string text = save.pendingData!;
        // The failure shows only in the log, so the test waits for that line before looking at the
        // state.
        Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data")));
        Assert.DoesNotContain("data sent successfully", log.Infos);
        // The text was taken out for the attempt and must be back, with the file still on disk, or
        // the data would be lost when the application closes.
        Assert.Equal(text, save.pendingData);
        Assert.True(save.IsSendingData);
        Assert.EndsWith(text, File.ReadAllText(SaveFilePath));
    }

    [Fact]
    public void UnreachableServerKeepsTheTextAndRetriesWithAGrowingDelayUpToTheCap()
    {
        // A cap of 3 s is reached quickly: the waits are 1 s, 2 s, and then 3 s where doubling
        // would give 4 s.
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl(), s => s.maxRetryDelay = 3f);
        save.currentPatient = Patient("offline");
        using var log = Log.Capture();
        save.SavePatientData();
        string text = save.pendingData!;

        int Errors() => log.Errors.Count(e => e == "HTTP Error saving patient data");
        var at = new List<double>();
        for (int n = 1; n <= 4; n++)
        {
            Assert.True(WaitReal(tw, () => Errors() == n));
            // Time is taken from the world's clock, which is the one the expected delays are
            // measured against.
            at.Add(tw.world.time.time);
            Assert.True(save.IsSendingData);
            Assert.Equal(UploadState.WaitingToRetry, save.uploadState);
            Assert.Equal(text, save.pendingData); // put back for the next attempt
        }
        // 1 s, then doubled, then held at the cap of 3 s
        var expected = new[] { 1.0, 2.0, 3.0 };
        // Four failures give three gaps. The upper margin is wider because a gap also contains the
        // time the attempt takes to fail; the third may lie between 2.95 and 3.6 s.
        for (int i = 0; i < 3; i++) Assert.InRange(at[i + 1] - at[i], expected[i] - 0.05, expected[i] + 0.6);
        Assert.Equal(4, save.FailedAttempts);

        // asked for, an attempt starts at once whatever the delay
        tw.Step(3);
        save.forceSendData = true;
        tw.Step();
        // Null means the text has been taken into an attempt, so the 3 s wait was cut short by the
        // flag.
        Assert.Null(save.pendingData);
        Assert.True(WaitReal(tw, () => Errors() == 5));

        Assert.True(File.Exists(SaveFilePath));
        Assert.EndsWith(text, File.ReadAllText(SaveFilePath));
    }

    /// <summary>
    /// Rows for the decision that keeps or gives up a text. Connection errors, 408, 429, 500 and
    /// 503 may pass, so they are retried; 400, 401 and 413 are final. A 404 depends on the body: an
    /// HTML page is retried, while JSON with the service's errorMessage is a refusal. Outcomes are
    /// compared by name, so renaming one breaks these rows.
    /// </summary>
    [Theory]
    [InlineData(WebRequestResult.Success, 200, "", "Success")]
    [InlineData(WebRequestResult.ConnectionError, 0, "", "RetryLater")]
    [InlineData(WebRequestResult.ProtocolError, 408, "", "RetryLater")]
    [InlineData(WebRequestResult.ProtocolError, 429, "{\"success\":false,\"data\":{}}", "RetryLater")]
    [InlineData(WebRequestResult.ProtocolError, 500, "", "RetryLater")]
    [InlineData(WebRequestResult.ProtocolError, 503, "Service Unavailable", "RetryLater")]
    [InlineData(WebRequestResult.ProtocolError, 404, "<html>Not Found</html>", "RetryLater")]
    [InlineData(WebRequestResult.ProtocolError, 404, "{\"success\":false,\"data\":{\"errorMessage\":\"#ui.error.unknownPatient#\"}}", "Refused")]
    [InlineData(WebRequestResult.ProtocolError, 400, "", "Refused")]
    [InlineData(WebRequestResult.ProtocolError, 401, "", "Refused")]
    [InlineData(WebRequestResult.ProtocolError, 413, "", "Refused")]
    public void UploadAnswersAreSuccessRetryLaterOrRefused(WebRequestResult result, long status, string body, string expected) =>
        Assert.Equal(expected, SaveService.Classify(result, status, body).ToString());

    [Theory]
    [InlineData("unknown account", 401)]
    [InlineData("unknown patient", 404)]
    [InlineData("empty uuid", 400)]
    public void RefusedUploadIsKeptAsideWithItsUuidsAndNotSentAgain(string refusal, int status)
    {
        var (account, _) = server.NewAccountAndPatient();
        // Each case spoils one thing: a random account uuid, no uuid, or a real account with a
        // patient that does not exist. The patient is made up in all three, so the expected 401
        // and 400 also show that the account is judged first.
        string? uuid = refusal switch { "unknown account" => Guid.NewGuid().ToString(), "empty uuid" => null, _ => account };
        string patient = Guid.NewGuid().ToString();
        using var relay = new RecordingRelay(server.baseUrl);
        var (tw, _, save) = StartServices(relay.baseUrl);
        save.SetUUID(uuid);
        save.SetPatientUID(patient);
        save.currentPatient = Patient("refused for good");
        using var log = Log.Capture();
        save.SavePatientData();
        string text = save.pendingData!;

        // Waiting for the kept copy, not for the log line, makes sure the move has been counted
        // before the files are examined.
        Assert.True(WaitReal(tw, () => save.keptAsideCount == 1));
        Assert.False(save.IsSendingData);
        Assert.Equal(UploadState.Idle, save.uploadState);
        Assert.Contains(log.Errors, e => e.StartsWith("Patient data refused by the server (status " + status, StringComparison.Ordinal)
            && e.Contains("kept aside"));
        // Only letters and dots may follow "ui.", so the # marks around a message key, as in the
        // Classify rows, must have been removed.
        Assert.Matches("^status " + status + " ui\\.[a-zA-Z.]+$", save.lastRefusalReason);
        Assert.Equal(1, save.keptAsideCount);
        Assert.DoesNotContain(log.Lines, l => l.text.Contains(text[..40]));

        // the text is kept with its two uuids, in the save file's layout; the save file is gone
        Assert.False(File.Exists(SaveFilePath));
        string kept = Assert.Single(Directory.GetFiles(dataFolder, "local_save.save.refused-*"));
        // A separate LocalSaveFile and cipher read the copy, which proves that it can be recovered
        // without the service that wrote it.
        var content = new LocalSaveFile(dataFolder, Path.GetFileName(kept)).Read(new RecordCipher(RecordCipher.DefaultCryptoString));
        // A null uuid is stored as an empty line and reads back as "".
        Assert.Equal(new LocalSaveContent(uuid ?? "", patient, text), content);

        // not sent again, even after a minute and a forced attempt
        tw.StepSeconds(65);
        save.forceSendData = true;
        tw.Step(5);
        // The relay has kept every request since the start, so a single match rules out a second
        // upload during the 65 s or after the forced attempt.
        Assert.Single(relay.Requests(), r => r.path.EndsWith("savePatientProgression", StringComparison.Ordinal));
        Assert.True(File.Exists(kept));
        Assert.False(save.IsSendingData);
    }

    [Fact]
    public void TextKeptForTheAccountsOwnIdIsSentAfterASignInOfThatAccountOnly()
    {
        // an earlier version sent the account's own id as userUuid; the server now refuses it (401)
        var (credential, patient) = server.NewAccountAndPatient();
        // The account's own id differs from the credential used for uploads. Saving under the id
        // is what provokes the refusal.
        string accountId = server.AccountOf(credential).Uuid;
        var (otherCredential, _) = server.NewAccountAndPatient();
        var (tw, _, save) = StartServices(server.baseUrl);
        save.SetUUID(accountId);
        save.SetPatientUID(patient);
        save.currentPatient = Patient("saved by the earlier version");
        save.SavePatientData();
        string text = save.pendingData!;
        Assert.True(WaitReal(tw, () => save.keptAsideCount == 1));
        // The file name carries the status, here 401.
        string kept = Assert.Single(Directory.GetFiles(dataFolder, "local_save.save.refused-401-*"));
        Assert.False(save.IsSendingData);

        // A sign-in of a different account must neither send nor remove the kept text, since it
        // was saved under another account's id.
        save.OnSignedIn(otherCredential, server.AccountOf(otherCredential).Uuid);
        tw.Step(30);
        Assert.True(File.Exists(kept));
        Assert.NotEqual(text, server.ProgressionOf(patient));

        // The id now matches the uuid in the kept file. The text is queued during this call, as
        // the next line checks before any frame is stepped, and the upload has to use the
        // credential because the server refuses the bare id.
        save.OnSignedIn(credential, accountId);
        Assert.True(save.IsSendingData);
        Assert.True(WaitReal(tw, () => !File.Exists(kept)));
        Assert.Equal(text, server.ProgressionOf(patient));
        Assert.False(save.IsSendingData);
        Assert.Equal(0, save.keptAsideCount);
    }

    [Fact]
    public void RefusalOfAnOlderTextKeepsTheNewerOneInTheSaveFileAndSendsIt()
    {
        var (account, patient) = server.NewAccountAndPatient();
        var (tw, _, save) = StartServices(server.baseUrl);
        save.SetUUID(Guid.NewGuid().ToString()); // an account the service does not know
        save.SetPatientUID(patient);
        save.currentPatient = Patient("older");
        save.SavePatientData();
        string older = save.pendingData!;
        save.forceSendData = true;
        tw.Step(); // in flight
        // Changing the uuid affects later saves only. The attempt in flight keeps the unknown
        // account and is refused, while the next save goes out under the valid one.
        save.SetUUID(account);
        save.currentPatient.sessions![0].comment = "newer";
        save.SavePatientData();
        string newer = save.pendingData!;

        Assert.True(WaitReal(tw, () => server.ProgressionOf(patient) == newer));
        // The server has the text before the client has handled the answer, so the end of sending
        // needs a wait of its own.
        Assert.True(WaitReal(tw, () => !save.IsSendingData));
        Assert.Equal(1, save.keptAsideCount);
        string kept = Assert.Single(Directory.GetFiles(dataFolder, "local_save.save.refused-*"));
        // Only the older text may be set aside. Moving whatever the save file held at that moment
        // would have put the newer one there.
        Assert.EndsWith(older, File.ReadAllText(kept));
        Assert.False(File.Exists(SaveFilePath));
    }

    [Fact]
    public void ForcedAttemptStartsOnTheNextFrame()
    {
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        save.currentPatient = Patient("x");
        using var log = Log.Capture();
        save.SavePatientData();
        Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data")));
        // Three frames are about 0.05 s, far short of the 1 s wait that follows a first failure.
        tw.Step(3); // waiting now, well before the one-second tick
        Assert.NotNull(save.pendingData);
        save.forceSendData = true;
        tw.Step();
        Assert.Null(save.pendingData); // taken into a new attempt
        // Starting the attempt clears the flag, so one request causes one attempt.
        Assert.False(save.forceSendData);
    }

    [Fact]
    public void SaveDuringAnUploadIsSentNextAndItsFileSurvivesTheOlderSuccess()
    {
        var (account, patient) = server.NewAccountAndPatient();
        var (tw, _, save) = StartServices(server.baseUrl);
        save.SetUUID(account);
        save.SetPatientUID(patient);
        save.currentPatient = Patient("older");
        save.SavePatientData();
        string older = save.pendingData!;
        // Forcing makes the attempt start on the very next frame, so the second save is sure to
        // fall inside the upload.
        save.forceSendData = true;
        tw.Step(); // the attempt starts: the text is in flight
        Assert.Null(save.pendingData);
        Assert.True(save.IsSendingData);

        save.currentPatient.sessions![0].comment = "newer";
        save.SavePatientData();
        string newer = save.pendingData!;

        using var log = Log.Capture();
        Assert.True(WaitReal(tw, () => log.Infos.Contains("data sent successfully")));
        // Checked at the first success, before another frame can send the newer text.
        Assert.Equal(older, server.ProgressionOf(patient));
        // the older upload succeeded: the newer text is still on disk, pending and still counted as sending
        Assert.True(File.Exists(SaveFilePath));
        // Success may delete the file only if it still holds the text that was sent. Deleting it
        // here would lose the newer save if the application stopped now.
        Assert.EndsWith(newer, File.ReadAllText(SaveFilePath));
        Assert.Equal(newer, save.pendingData);
        Assert.True(save.IsSendingData);

        // The second success is the one that removes the file.
        Assert.True(WaitReal(tw, () => !File.Exists(SaveFilePath)));
        Assert.Equal(newer, server.ProgressionOf(patient));
        Assert.False(save.IsSendingData);
        Assert.Null(save.pendingData);
    }

    /// <summary>The save thread writes the record as it was when the save was asked, whatever changes after.</summary>
    [Fact]
    public void A_save_writes_the_record_as_it_was_asked_and_saves_land_in_order()
    {
        var (_, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        // large enough that the writes are still under way while the record changes
        var patient = StarPath.Tests.Core.Fixtures.BenchPatient.Create(6);
        save.currentPatient = patient;
        var asked = new List<string>();
        for (int n = 0; n < 4; n++)
        {
            patient.sessions![0].comment = "save " + n;
            // Serialized just before the save, this is the state that save has to write, whatever
            // happens to the record afterwards.
            asked.Add(RecordJson.Serialize(patient));
            save.SavePatientData();
            patient.sessions[0].comment = "changed after save " + n;
            // Changes both a string and a deep list while the write may be running. A save that
            // kept a reference instead of a copy of the state would pick these up or fail while
            // enumerating the list.
            patient.sessions[1].items[17].registeredTraces![0].points.Add(new ChronologicalPoint(n + 1000, new System.Numerics.Vector2(n, n)));
        }
        // Blocks until the writes are done; the file read below would otherwise race with them.
        save.WaitForSaves();
        var cipher = new RecordCipher(save.cryptoString);
        // The last save was asked with the comment "save 3" and the added points 1000, 1001 and
        // 1002. Finding "changed after save 3" or point 1003 would mean that it saw later changes.
        Assert.Equal(asked[^1], RecordJson.Serialize(cipher.DecryptPatientData(save.pendingData)));
        var content = new LocalSaveFile(dataFolder).Read(cipher);
        Assert.Equal(asked[^1], RecordJson.Serialize(cipher.DecryptPatientData(content!.Value.pendingData)));
        // No frame has been stepped since the saves, and all four still count here although they
        // have reached the disk, so this is not a count of unfinished writes.
        Assert.Equal(4, save.savesWaiting);
    }

    /// <summary>A service that ends (the application quitting) first lets the saves under way reach the disk.</summary>
    [Fact]
    public void A_save_asked_just_before_the_service_ends_is_on_disk_when_it_has_ended()
    {
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        var patient = StarPath.Tests.Core.Fixtures.BenchPatient.Create(6);
        patient.sessions![0].comment = "last";
        save.currentPatient = patient;
        // Read while the service is still alive, because the file is decrypted after it has been
        // destroyed.
        string cryptoString = save.cryptoString;
        save.SavePatientData();
        // No frame follows, so Destroy itself has to wait for the write; returning earlier would
        // leave the file missing or old.
        tw.world.Destroy(save.sceneObject);

        var cipher = new RecordCipher(cryptoString);
        var content = new LocalSaveFile(dataFolder).Read(cipher);
        Assert.NotNull(content);
        Assert.Equal("last", cipher.DecryptPatientData(content.Value.pendingData)!.sessions![0].comment);
        // A leftover temporary file would mean that the write was cut off before it finished.
        Assert.False(File.Exists(SaveFilePath + ".tmp"));
    }

    [Fact]
    public void FailureOfAnUploadDoesNotOverwriteANewerSave()
    {
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        save.currentPatient = Patient("older");
        using var log = Log.Capture();
        save.SavePatientData();
        save.WaitForSaves(); // on disk: the next step's upload takes it
        save.forceSendData = true;
        tw.Step();
        Assert.Null(save.pendingData);
        save.currentPatient.sessions![0].comment = "newer";
        save.SavePatientData();
        string newer = save.pendingData!;
        Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data")));
        // A failed attempt normally puts its text back into pendingData. With a newer save waiting
        // there it must drop the older text, or the newer state would never be sent.
        Assert.Equal(newer, save.pendingData);
        Assert.Equal("newer", CommentOf(save, save.pendingData));
    }

    [Fact]
    public void FileLeftByAnEarlierRunIsSentAtStartUpWithItsUuids()
    {
        var (account, patient) = server.NewAccountAndPatient();
        // the earlier run: server unreachable, the text stays on disk
        var (tw1, _, save1) = StartServices(CoreTestServer.UnreachableUrl());
        save1.SetUUID(account);
        save1.SetPatientUID(patient);
        save1.currentPatient = Patient("left behind");
        save1.SavePatientData();
        string text = save1.pendingData!;
        // Two frames let the first run go on briefly before it is disposed with its text unsent.
        tw1.Step(2);
        tw1.Dispose();
        Assert.True(File.Exists(SaveFilePath));

        // the next run: nobody signs in, the text is sent with the two uuids of the file
        var (tw2, _, save2) = StartServices(server.baseUrl);
        Assert.Null(save2.currentPatient);
        // Nothing set these on the second service: they come from the file, and without them the
        // upload could not name its account and patient.
        Assert.Equal(account, save2.uuid);
        Assert.Equal(patient, save2.patientUid);
        // The upload has to start without a save or a sign-in in this run.
        Assert.True(WaitReal(tw2, () => !File.Exists(SaveFilePath)));
        Assert.Equal(text, server.ProgressionOf(patient));
        Assert.False(save2.IsSendingData);
    }

    [Fact]
    public void UploadKeepsTheUuidsItWasSavedWith()
    {
        var (account, patientA) = server.NewAccountAndPatient();
        var (_, patientB) = server.NewAccountAndPatient("b-original");
        // The second patient starts with a known progression, so a text sent to the wrong patient
        // would show. Uploads are held back by simulateEditorOffline together with the static flag
        // set next.
        var (tw, _, save) = StartServices(server.baseUrl, s => s.simulateEditorOffline = true);
        SaveService.developmentEnvironment = true;
        try
        {
            save.SetUUID(account);
            save.SetPatientUID(patientA);
            save.currentPatient = Patient("patient A");
            save.SavePatientData();
            string textA = save.pendingData!;
            using (var log = Log.Capture())
            {
                // 70 frames are a little over one second, enough to pass the one-second tick at
                // which an attempt is due.
                tw.Step(70);
                Assert.Contains("simulate offline", log.Errors);
            }
            Assert.Equal(textA, save.pendingData);
            // another patient is loaded while A's text waits: A's text still goes to A
            save.SetPatientUID(patientB);
            save.simulateEditorOffline = false;
            Assert.True(WaitReal(tw, () => server.ProgressionOf(patientA) == textA));
            Assert.Equal("b-original", server.ProgressionOf(patientB));
        }
        finally
        {
            // The flag is static and would outlive this test, so it is reset even when an
            // assertion fails.
            SaveService.developmentEnvironment = false;
        }
    }

    [Fact]
    public void DamagedFileAtStartUpIsKeptAsideAndNothingIsSent()
    {
        // The three-line layout is right but the last line cannot be decrypted, so the damage lies
        // in the record itself.
        File.WriteAllText(SaveFilePath, "u\np\nnot a record");
        using var log = Log.Capture();
        var (tw, _, save) = StartServices(server.baseUrl);
        tw.Step(5);
        Assert.Null(save.pendingData);
        Assert.False(save.IsSendingData);
        Assert.False(File.Exists(SaveFilePath));
        // The damaged file is renamed, not deleted, so its content stays available while the
        // normal path is free for new saves.
        Assert.Single(Directory.GetFiles(dataFolder, "local_save.save.damaged-*"));
        Assert.Contains(log.Errors, e => e.Contains("kept aside"));
    }

    [Fact]
    public void LoadPatientDataDecryptsOrLoadsNothing()
    {
        var (_, _, save) = StartServices(server.baseUrl);
        string text = save.EncryptPatientData(Patient("loaded"));
        Assert.True(save.LoadPatientData("acc", "pat", text));
        Assert.Equal(("acc", "pat", "loaded"), (save.uuid, save.patientUid, save.currentPatient!.sessions![0].comment));
        using var log = Log.Capture();
        // Cutting two characters off the end makes the text undecryptable. The result is false,
        // and the patient loaded before is cleared as well, so that its data cannot be saved under
        // the uuids of another.
        Assert.False(save.LoadPatientData("acc", "pat", text[..^2]));
        Assert.Null(save.currentPatient);
        Assert.Single(log.Errors);
        save.currentPatient = Patient("x");
        save.ClearPatientData();
        Assert.Null(save.currentPatient);
    }

    [Fact]
    public void PatientSaverSavesOnStartOnDestroyAndAfterItsDelay()
    {
        // Uploads are held back here, so no success can delete the file between the checks.
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl(), s => s.simulateEditorOffline = true);
        SaveService.developmentEnvironment = true; // nothing leaves: the file keeps every save
        try
        {
            save.currentPatient = Patient("one");
            SceneObject screen = null!;
            PatientSaver saver = null!;
            // The two flags are set inside Build so that they are in place before the component
            // starts. The missing file just after it shows that the save on start waits for the
            // first frame.
            tw.world.Build(() =>
            {
                screen = tw.world.CreateObject("Screen");
                saver = screen.AddComponent<PatientSaver>();
                saver.saveOnStart = true;
                saver.saveOnDestroy = true;
            });
            Assert.False(File.Exists(SaveFilePath));
            tw.Step();
            Assert.Equal("one", CommentOf(save, save.pendingData));

            save.currentPatient.sessions![0].comment = "two";
            saver.DoSave();
            tw.Step(3); // 0.05 s: not yet
            Assert.Equal("one", CommentOf(save, save.pendingData));
            // Together with the three frames before, about 0.15 s have passed since DoSave, so its
            // delay must lie between 0.05 and 0.15 s.
            tw.StepSeconds(0.1f);
            Assert.Equal("two", CommentOf(save, save.pendingData));
            Assert.EndsWith(save.pendingData!, File.ReadAllText(SaveFilePath));

            save.currentPatient.sessions![0].comment = "three";
            // The comment changed without a DoSave, so only the save on destroy can write "three".
            tw.world.Destroy(screen);
            tw.Step();
            Assert.Equal("three", CommentOf(save, save.pendingData));
        }
        finally
        {
            SaveService.developmentEnvironment = false;
        }
    }
}
