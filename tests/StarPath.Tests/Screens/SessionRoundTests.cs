using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Tests.Core;
using StarPath.Tests.Services;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>One therapist's round against the real server: prepare and launch a session, rate and comment it, export it, delete it.</summary>
[Collection(ServicesCollection.Name)]
public class SessionRoundTests : TherapistScreenTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public SessionRoundTests(ContentServer server) => this.server = server;

    bool Wait(Func<bool> condition) => WaitReal(tw, condition, 20);

    PatientData? ServerRecord(string patientUuid)
    {
        var p = server.server.Store.FindPatientByUuidAsync(patientUuid).GetAwaiter().GetResult();
        return p?.Progression == null ? null : SaveService.instance!.DecryptPatientData(p.Progression);
    }

    List<StarPath.Server.Storage.SessionExport> ExportsOf(int serviceId) =>
        server.server.Store.GetSessionExportsAsync(serviceId).GetAwaiter().GetResult();

    [Fact]
    public void Prepare_launch_rate_comment_export_and_delete_a_session_against_the_server()
    {
        var (login, password, serviceId) = server.NewAccount();
        Open(Screen("home", o =>
        {
            o.AddComponent<PatientDataHolder>();
            o.AddComponent<ScreenTransition>();
            o.AddComponent<PatientScreenInitializer>();
        }), server.baseUrl);
        var account = AccountService.instance!;
        RequestResult? r = null;
        account.Login(login, password, x => r = x);
        Assert.True(Wait(() => r != null));
        Assert.True(r!.success);

        // a new patient, found again: the record in use comes from the server
        string code = "RT" + Random.Shared.Next(100000, 999999);
        r = null;
        account.AddPatient(new PatientData { initials = code[..2], ID = code[2..], sessions = Array.Empty<SessionData>() }, x => r = x);
        Assert.True(Wait(() => r != null));
        Assert.True(r!.success);
        r = null;
        account.SearchPatient(code, x => r = x);
        Assert.True(Wait(() => r != null));
        Assert.True(r!.success);
        var patient = SaveService.instance!.currentPatient!;
        string patientUuid = SaveService.instance.patientUid!;
        Current.GetComponent<PatientDataHolder>()!.patient = patient;

        // prepare: the 6-to-11 band with the short form, and launch
        Current.GetComponent<ScreenTransition>()!.PushScreen(SessionSetupScreenTemplate.template);
        tw.Step(3);
        UseStarmapStandIn();
        Tap("Form/AllItems/Switch/Body");
        Tap("Form/ScaleForm/Switch/Body");
        Tap("Start");
        tw.Step(3);
        Assert.Equal("home,Starmap", Stack);
        var session = Assert.Single(patient.sessions!);
        Assert.Equal(QuotationType.ZEP20, session.quotationType);
        Assert.Same(session, account.currentSession);

        // the session ends; its end screen leads to the patient's file
        Tap("Card/End");
        tw.Step(3);
        Assert.Equal("home,endsession", Stack);
        Tap("Card/PatientFile");
        tw.Step(3);
        Assert.Equal("home,patientfile", Stack);

        // rate and comment: every keystroke saves, and the upload brings the record to the server
        Tap("Detail/Group1/Level2");
        var field = Find("Detail/Comment").GetComponent<InputField>()!;
        tw.Tap(field.sceneObject);
        tw.Type("Bonne séance");
        Assert.Equal(2, session.sessionNotation2);
        Assert.True(Wait(() => ServerRecord(patientUuid)?.sessions is { Length: 1 } s && s[0].comment == "Bonne séance" && s[0].sessionNotation2 == 2));

        // export: the items are not quoted, so it asks first; the server keeps the sheet
        Tap("Detail/Export");
        tw.Step(2);
        Assert.Equal("home,patientfile,exportconfirm", Stack);
        Tap("Card/Confirm");
        Assert.True(Wait(() => Stack == "home,patientfile,exportsuccess" || Stack == "home,patientfile,exportfail"));
        Assert.Equal("home,patientfile,exportsuccess", Stack);
        var export = Assert.Single(ExportsOf(serviceId));
        Assert.Equal(code, export.PatientNum);
        Assert.Contains("Bonne s", export.Sheet);
        Tap("Card/Ok");
        tw.Step(3);

        // delete it behind its confirmation: nothing is left, here and on the server
        Tap("Detail/Delete");
        tw.Step(2);
        Tap("Card/Confirm");
        tw.Step(3);
        Assert.Equal("home,patientfile", Stack);
        Assert.Empty(patient.sessions!);
        Assert.True(Wait(() => ServerRecord(patientUuid)?.sessions is { Length: 0 }));
    }
}
