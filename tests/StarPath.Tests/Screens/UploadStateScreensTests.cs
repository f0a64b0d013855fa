using Engine.Input;
using Engine.Ui;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Screens.Kit;
using StarPath.Tests.Core;
using StarPath.Tests.Services;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>The upload state of the current patient's record as the home screen and the patient's file show it.</summary>
[Collection(ServicesCollection.Name)]
public class UploadStateScreensTests : TherapistScreensTest, IClassFixture<ContentServer>
{
    public UploadStateScreensTests(ContentServer server) : base(server) { }

    static string Caption(KitStatusItem item) => item.text!.text;

    [Fact]
    public void Home_and_file_show_the_record_waiting_while_the_server_is_down_then_confirmed()
    {
        StartApp();
        var home = SignIn();
        // a new patient, found at once by the home screen's search
        Click(home.newPatientButton!);
        var form = Top<AddPatientForm>();
        string id = Random.Shared.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        tw.Type("UP");
        tw.PressKey(Key.Tab);
        tw.Type(id);
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step(3);
        Assert.True(WaitReal(tw, () => !home.searchPanel!.searching && SaveService.instance!.currentPatient != null));
        var records = home.statusLine!.records!;
        var save = SaveService.instance!;
        Assert.Equal(Tr("ui.status.upload.nothing"), Caption(records));

        // the server stops answering: the save waits on this device, with its count
        var data = DataService.instance!;
        string serverPath = data.domain;
        data.buildConfig.buildConfig.serverPath = CoreTestServer.UnreachableUrl();
        save.currentPatient!.sessions = new[] { new SessionData { day = 3, month = 4, year = 2026 } };
        save.SavePatientData();
        string waiting = Tr("ui.status.upload.retry").Replace("#count", "1");
        Assert.True(WaitReal(tw, () => Caption(records) == waiting), Caption(records));
        Assert.Equal(Theme.Therapist.warning, HomeStatusLine.ColorOf(records));

        // the patient's file says the same
        home.patientFileButton!.onClick.Invoke();
        tw.Step(3);
        Assert.Equal("login,home,patientfile", Stack);
        var upload = container.currentScreen!.sceneObject.FindDeep("Upload")!.GetComponent<KitStatusItem>()!;
        Assert.Equal(waiting, Caption(upload));
        save.SavePatientData();
        string twoWaiting = Tr("ui.status.upload.retry").Replace("#count", "2");
        Assert.True(WaitReal(tw, () => Caption(upload) == twoWaiting), Caption(upload));

        // the server is back: one confirmation covers both saves, with its time
        data.buildConfig.buildConfig.serverPath = serverPath;
        save.forceSendData = true;
        var confirmed = "^" + System.Text.RegularExpressions.Regex.Escape(Tr("ui.status.upload.confirmed")).Replace("\\#time", "[0-2][0-9]:[0-5][0-9]:[0-5][0-9]", StringComparison.Ordinal) + "$";
        Assert.True(WaitReal(tw, () => System.Text.RegularExpressions.Regex.IsMatch(Caption(upload), confirmed)), Caption(upload));
        Assert.Equal(0, save.savesWaiting);
        Assert.Equal(Theme.Therapist.success, upload.dot!.color);

        // back home, the status line shows the confirmation too
        tw.Tap(container.currentScreen!.sceneObject.FindDeep("Back")!);
        tw.Step(3);
        Assert.Equal("login,home", Stack);
        tw.Step();
        Assert.Matches(confirmed, Caption(records));
        Assert.Equal(Theme.Therapist.success, HomeStatusLine.ColorOf(records));
    }
}
