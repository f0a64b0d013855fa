using System.Diagnostics;
using System.Text.Json;
using Engine;
using Engine.Headless;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.Core;
using StarPath.Server;
using StarPath.Server.Api;
using StarPath.Screens;
using StarPath.Tests.Core;
using StarPath.Ui;
using StarPath.Tests.Services;
using Xunit.Abstractions;

namespace StarPath.Tests.EndToEnd;

/// <summary>
/// The road of one session through the real first scene, driven only by the interface (clicks and
/// keys on controls found by their object names) against the embedded server on SQLite, behind a
/// relay that keeps every request. What the server holds is then read through its own API.
/// </summary>
[Collection(ServicesCollection.Name)]
public class SessionRoadTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;
    readonly ITestOutputHelper output;

    public SessionRoadTests(ContentServer server, ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
    }

    /// <summary>The object at this path of object names (each found at any depth below the previous one)
    /// in the screen on top of the screen container; fails when the screen holds none.</summary>
    static SceneObject On(ScreenContainer container, string path)
    {
        var at = container.currentScreen!.sceneObject;
        foreach (var name in path.Split('/'))
            at = at.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"the screen {container.currentScreen.id} has no {path} ({name})");
        if (!at.activeInHierarchy)
        {
            var hidden = new List<string>();
            for (var o = at; o != null; o = o.parent) if (!o.activeSelf) hidden.Add(o.name);
            Assert.Fail(path + " is hidden by " + string.Join(",", hidden));
        }
        return at;
    }

    static InputField FieldOf(SceneObject labelled) => labelled.GetComponentInChildren<InputField>(includeInactive: true)!;

    /// <summary>Clicks into a labelled field and types as a user does.</summary>
    static void TypeInto(TestWorld tw, ScreenContainer container, string path, string text)
    {
        var field = FieldOf(On(container, path));
        tw.Tap(field.sceneObject);
        Assert.True(field.isFocused, path + " takes no focus from a click");
        tw.Type(text);
        Assert.Equal(text, field.text);
    }

    static void Click(TestWorld tw, ScreenContainer container, string path)
    {
        var button = On(container, path).GetComponent<Button>()!;
        Assert.True(button.IsInteractable(), path + " is disabled");
        tw.Tap(button.sceneObject);
        tw.Step(2);
    }

    static string Stack(ScreenContainer container) => string.Join(",", container.screenStack.Select(s => s.id));

    /// <summary>Steps until the screens are this stack with its top screen shown.</summary>
    static bool Shows(TestWorld tw, ScreenContainer container, string stack) =>
        WaitReal(tw, () => Stack(container) == stack && container.currentScreen!.sceneObject.activeInHierarchy);

    /// <summary>The server's answer to a patient search, asked as a peer does.</summary>
    static string SearchOnServer(string baseUrl, string credential, string code)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl + "/") };
        using var answer = http.PostAsync("service/searchPatient", new FormUrlEncodedContent(new Dictionary<string, string>
        { ["userUuid"] = credential, ["patientNum"] = code })).GetAwaiter().GetResult();
        return answer.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    [Fact]
    public void Road_of_a_session_from_sign_in_as_far_as_the_screens_lead()
    {
        using var relay = new RecordingRelay(server.baseUrl);
        int saves = 0;
        using var watcher = new FileSystemWatcher(dataFolder) { EnableRaisingEvents = true };
        // a save replaces the local save file by renaming its written copy over it
        watcher.Renamed += (_, e) => { if (e.Name == LocalSaveFile.DefaultFileName) Interlocked.Increment(ref saves); };
        var clock = Stopwatch.StartNew();

        // start: the first scene of the application, its sign-in waiting for the content
        var tw = NewWorld();
        AppScene.Build(tw.world, new AppOptions { serverPath = relay.baseUrl + "/" });
        tw.Step(2);
        var container = tw.world.FindAll<ScreenContainer>().Single();
        Assert.True(WaitReal(tw, () => WordingService.instance!.loaded && DataService.instance!.dataReceived && VersionService.instance!.checkDone));
        Assert.Equal("login", Stack(container));

        // 1. sign-in with the demo account: the address, the password, the button
        TypeInto(tw, container, "Login", ServerOptions.DefaultDemoLogin);
        TypeInto(tw, container, "Password", ServerOptions.DefaultDemoPassword);
        Click(tw, container, "SignIn");
        Assert.True(Shows(tw, container, "login,home"), "not signed in: " + Stack(container));
        tw.Step(3);
        Assert.Equal(ServerOptions.DefaultDemoLogin, AccountService.instance!.email);
        string credential = AccountService.instance.uuid!;

        // 2. a new patient: initials and number, created, then searched for at once and found
        string id = Random.Shared.Next(100000, 999999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string code = "RD" + id;
        Click(tw, container, "Search/NewPatient");
        Assert.True(Shows(tw, container, "login,home,newpatient"), Stack(container));
        TypeInto(tw, container, "Initials", "RD");
        TypeInto(tw, container, "Id", id);
        Click(tw, container, "Create");
        Assert.True(Shows(tw, container, "login,home"), "the patient was not created: " + Stack(container)
            + " " + (container.currentScreen!.sceneObject.FindDeep("Error")?.GetComponent<Text>()?.text ?? ""));
        Assert.Equal(code, FieldOf(On(container, "Search/Code")).text);
        var found = container.currentScreen!.sceneObject.FindDeep("Search")!.FindDeep("Found")!.FindDeep("Code")!;
        Assert.True(WaitReal(tw, () => found.activeInHierarchy && found.GetComponent<Text>()!.text == code),
            "the patient was not found: " + found.GetComponent<Text>()!.text);

        // 3. the new session for the patient found: the session setup receives the patient
        Click(tw, container, "Search/NewSession");
        Assert.True(Shows(tw, container, "login,home,sessionsetup"), Stack(container));
        var patient = On(container, "Patient").GetComponent<Text>()!;
        Assert.True(WaitReal(tw, () => patient.text == code), "the session setup shows " + patient.text);
        // the road stops here for now: the session setup screen is a stand-in (see the notes of this road)

        // what the server holds, read as a peer: the patient in the account's care service, its record
        // the one the application created (no session yet)
        using (var doc = JsonDocument.Parse(SearchOnServer(server.baseUrl, credential, code)))
        {
            var data = doc.RootElement.GetProperty("data");
            Assert.False(string.IsNullOrEmpty(data.GetProperty("uuid").GetString()));
            string progression = data.GetProperty("progression").GetString() ?? "";
            Assert.True(new RecordCipher(RecordCipher.DefaultCryptoString).TryDecrypt(progression, out var record, out string reason), reason);
            Assert.Equal(code, PatientCode.Of(record));
            Assert.Empty(record!.sessions ?? []);
        }

        clock.Stop();
        var uploads = relay.Requests().Where(r => r.path == "/service/savePatientProgression").ToList();
        long largest = uploads.Count == 0 ? 0 : uploads.Max(r => (long)(r.Field("progression")?.Length ?? 0));
        output.WriteLine($"Session road: {clock.Elapsed.TotalSeconds:0.00} s wall time, {Volatile.Read(ref saves)} saves, "
            + $"{uploads.Count} uploads, largest record uploaded {largest} bytes");
    }
}
