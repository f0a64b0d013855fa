using Engine;
using Engine.Headless;
using StarPath.Core;

namespace StarPath.Tests.Core;

[Collection(ServicesCollection.Name)]
public class SaveServiceTests : ServiceTestBase
{
    public SaveServiceTests(CoreTestServer server) : base(server) { }

    static PatientData Patient(string comment)
    {
        var session = new SessionData { comment = comment };
        return new PatientData { initials = "AB", ID = "123456", sessions = new[] { session } };
    }

    static string CommentOf(SaveService save, string? text) => save.DecryptPatientData(text)!.sessions![0].comment!;

    [Fact]
    public void SaveWithoutPatientChangesNothing()
    {
        var (tw, _, save) = StartServices(server.baseUrl);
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
        string text = save.pendingData!;
        var lines = File.ReadAllText(SaveFilePath).Split(Environment.NewLine);
        Assert.Equal(new[] { account, patient, text }, lines);
        Assert.Equal("first", CommentOf(save, text));

        Assert.True(WaitReal(tw, () => !File.Exists(SaveFilePath)));
        Assert.False(save.IsSendingData);
        Assert.Equal(text, server.ProgressionOf(patient));
        Assert.Contains("data sent successfully", log.Infos);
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

        var upload = Assert.Single(relay.Requests(), r => r.path.EndsWith("savePatientProgression", StringComparison.Ordinal));
        Assert.Equal(("POST", "/service/savePatientProgression"), (upload.method, upload.path));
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
        Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data")));
        Assert.DoesNotContain("data sent successfully", log.Infos);
        Assert.Equal(text, save.pendingData);
        Assert.True(save.IsSendingData);
        Assert.EndsWith(text, File.ReadAllText(SaveFilePath));
    }

    [Fact]
    public void UnreachableServerKeepsTheTextAndRetriesAboutOnceASecond()
    {
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        save.currentPatient = Patient("offline");
        using var log = Log.Capture();
        save.SavePatientData();
        string text = save.pendingData!;

        int Errors() => log.Errors.Count(e => e == "HTTP Error saving patient data");
        Assert.True(WaitReal(tw, () => Errors() == 1));
        double first = tw.world.time.time;
        Assert.True(save.IsSendingData);
        Assert.Equal(text, save.pendingData); // put back for the next attempt
        Assert.True(WaitReal(tw, () => Errors() == 2));
        double interval = tw.world.time.time - first;
        Assert.InRange(interval, 0.95, 1.6);

        Assert.True(save.IsSendingData);
        Assert.Equal(text, save.pendingData);
        Assert.True(File.Exists(SaveFilePath));
        Assert.EndsWith(text, File.ReadAllText(SaveFilePath));
    }

    [Fact]
    public void ForcedAttemptStartsOnTheNextFrame()
    {
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        save.currentPatient = Patient("x");
        using var log = Log.Capture();
        save.SavePatientData();
        Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data")));
        tw.Step(3); // waiting now, well before the one-second tick
        Assert.NotNull(save.pendingData);
        save.forceSendData = true;
        tw.Step();
        Assert.Null(save.pendingData); // taken into a new attempt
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
        save.forceSendData = true;
        tw.Step(); // the attempt starts: the text is in flight
        Assert.Null(save.pendingData);
        Assert.True(save.IsSendingData);

        save.currentPatient.sessions![0].comment = "newer";
        save.SavePatientData();
        string newer = save.pendingData!;

        using var log = Log.Capture();
        Assert.True(WaitReal(tw, () => log.Infos.Contains("data sent successfully")));
        Assert.Equal(older, server.ProgressionOf(patient));
        // the older upload succeeded: the newer text is still on disk, pending and still counted as sending
        Assert.True(File.Exists(SaveFilePath));
        Assert.EndsWith(newer, File.ReadAllText(SaveFilePath));
        Assert.Equal(newer, save.pendingData);
        Assert.True(save.IsSendingData);

        Assert.True(WaitReal(tw, () => !File.Exists(SaveFilePath)));
        Assert.Equal(newer, server.ProgressionOf(patient));
        Assert.False(save.IsSendingData);
        Assert.Null(save.pendingData);
    }

    [Fact]
    public void FailureOfAnUploadDoesNotOverwriteANewerSave()
    {
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl());
        save.currentPatient = Patient("older");
        using var log = Log.Capture();
        save.SavePatientData();
        save.forceSendData = true;
        tw.Step();
        Assert.Null(save.pendingData);
        save.currentPatient.sessions![0].comment = "newer";
        save.SavePatientData();
        string newer = save.pendingData!;
        Assert.True(WaitReal(tw, () => log.Errors.Contains("HTTP Error saving patient data")));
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
        tw1.Step(2);
        tw1.Dispose();
        Assert.True(File.Exists(SaveFilePath));

        // the next run: nobody signs in, the text is sent with the two uuids of the file
        var (tw2, _, save2) = StartServices(server.baseUrl);
        Assert.Null(save2.currentPatient);
        Assert.Equal(account, save2.uuid);
        Assert.Equal(patient, save2.patientUid);
        Assert.True(WaitReal(tw2, () => !File.Exists(SaveFilePath)));
        Assert.Equal(text, server.ProgressionOf(patient));
        Assert.False(save2.IsSendingData);
    }

    [Fact]
    public void UploadKeepsTheUuidsItWasSavedWith()
    {
        var (account, patientA) = server.NewAccountAndPatient();
        var (_, patientB) = server.NewAccountAndPatient("b-original");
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
            SaveService.developmentEnvironment = false;
        }
    }

    [Fact]
    public void DamagedFileAtStartUpIsKeptAsideAndNothingIsSent()
    {
        File.WriteAllText(SaveFilePath, "u\np\nnot a record");
        using var log = Log.Capture();
        var (tw, _, save) = StartServices(server.baseUrl);
        tw.Step(5);
        Assert.Null(save.pendingData);
        Assert.False(save.IsSendingData);
        Assert.False(File.Exists(SaveFilePath));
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
        var (tw, _, save) = StartServices(CoreTestServer.UnreachableUrl(), s => s.simulateEditorOffline = true);
        SaveService.developmentEnvironment = true; // nothing leaves: the file keeps every save
        try
        {
            save.currentPatient = Patient("one");
            SceneObject screen = null!;
            PatientSaver saver = null!;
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
            tw.StepSeconds(0.1f);
            Assert.Equal("two", CommentOf(save, save.pendingData));
            Assert.EndsWith(save.pendingData!, File.ReadAllText(SaveFilePath));

            save.currentPatient.sessions![0].comment = "three";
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
