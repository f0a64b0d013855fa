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
using StarPath.Tests.Core;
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

    /// <summary>The active object of the scene with this name; fails when there is none or several.</summary>
    static SceneObject Named(TestWorld tw, string name)
    {
        var found = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            if (!o.activeInHierarchy) return;
            if (o.name == name) found.Add(o);
            foreach (var c in o.children) Walk(c);
        }
        foreach (var r in tw.world.roots) Walk(r);
        Assert.True(found.Count == 1, $"expected one active object named {name}, found {found.Count}");
        return found[0];
    }

    static void TypeInto(TestWorld tw, string fieldName, string text)
    {
        var field = Named(tw, fieldName);
        tw.Tap(field);
        Assert.True(field.GetComponent<InputField>()!.isFocused, fieldName + " takes no focus from a click");
        tw.Type(text);
        Assert.Equal(text, field.GetComponent<InputField>()!.text);
    }

    static string T(string key) => WordingService.Translate(key) ?? key;

    [Fact]
    public void Road_of_a_session_from_sign_in_as_far_as_the_screens_lead()
    {
        using var relay = new RecordingRelay(server.baseUrl);
        int saves = 0;
        using var watcher = new FileSystemWatcher(dataFolder) { EnableRaisingEvents = true };
        // a save replaces the local save file by renaming its written copy over it
        watcher.Renamed += (_, e) => { if (e.Name == LocalSaveFile.DefaultFileName) Interlocked.Increment(ref saves); };
        var clock = Stopwatch.StartNew();

        // start: the first scene of the application, its start screen waiting for the content
        var tw = NewWorld();
        AppScene.Build(tw.world, new AppOptions { serverPath = relay.baseUrl + "/" });
        Assert.True(WaitReal(tw, () => WordingService.instance!.loaded && DataService.instance!.dataReceived && VersionService.instance!.checkDone));
        Named(tw, "StartScreen");

        // 1. sign-in with the demo account: the address, the password, the button
        TypeInto(tw, "Login", ServerOptions.DefaultDemoLogin);
        TypeInto(tw, "Password", ServerOptions.DefaultDemoPassword);
        tw.Tap(Named(tw, "SignInButton"));
        var account = Named(tw, "Account").GetComponent<Text>()!;
        Assert.True(WaitReal(tw, () => account.text.StartsWith(T("ui.home.signedin"), StringComparison.Ordinal)), "not signed in: " + account.text);
        Assert.Contains(ServerOptions.DefaultDemoLogin, account.text);
        string credential = AccountService.instance!.uuid!;
        // the server knows the sign-in the application holds: a search with it is answered, not refused as unknown
        using (var http = new HttpClient { BaseAddress = new Uri(server.baseUrl + "/") })
        {
            using var answer = http.PostAsync("service/searchPatient", new FormUrlEncodedContent(new Dictionary<string, string>
            { ["userUuid"] = credential, ["patientNum"] = "road-none" })).Result;
            string body = answer.Content.ReadAsStringAsync().Result;
            Assert.DoesNotContain(ErrorKeys.UnknownAccount, body);
        }

        // the road goes on from the home screen once it is wired after the sign-in (see the notes of this road)

        clock.Stop();
        var uploads = relay.Requests().Where(r => r.path == "/service/savePatientProgression").ToList();
        long largest = uploads.Count == 0 ? 0 : uploads.Max(r => (long)(r.Field("progression")?.Length ?? 0));
        output.WriteLine($"Session road: {clock.Elapsed.TotalSeconds:0.00} s wall time, {Volatile.Read(ref saves)} saves, "
            + $"{uploads.Count} uploads, largest record uploaded {largest} bytes");
    }
}
