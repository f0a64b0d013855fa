/*
 * Tests how an installed version is weighed against the server's version record and what popup
 * results. The first two tests call the static parsing, comparing and deciding methods directly,
 * with no world. The others start the services in a stepped world, give VersionService the popup
 * built by PopupTemplate, then either wait for its own HTTP check to set checkDone or hand a
 * record straight to ParseJSONVersion. The outcome is read from the returned or stored decision,
 * the popup property, the captured log and the addresses the test platform recorded as opened.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using Microsoft.Extensions.Logging;
using StarPath.Server;
using StarPath.Tests.Core;

namespace StarPath.Tests.Services;

/// <summary>
/// The services are reached through static instance properties, so the tests must not overlap:
/// xUnit runs the classes of one collection one after the other. The ContentServer is a class
/// fixture, started once and shared by the tests here, so none of them may change what it serves.
/// </summary>
[Collection(ServicesCollection.Name)]
public class VersionServiceTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public VersionServiceTests(ContentServer server) => this.server = server;

    /// <summary>
    /// The arguments run installed, oldest allowed, newest. The oldest allowed version is weighed
    /// first: 1.4.0 against 1.5 differs at the second part, 4 &lt; 5, so the answer is Forced
    /// although a newest version is given too. Against 1.4.0 and 1.5.0 the first comparison is
    /// equal and only the second finds something newer, hence Optional. With 2.0.0 the first part
    /// already settles it, whatever follows.
    /// </summary>
    [Theory]
    [InlineData("1.4.0", "1.4.0", "1.5.0", VersionDecision.Optional)]
    [InlineData("1.4.0", "1.10.0", "1.10.0", VersionDecision.Forced)] // parts compare as integers
    [InlineData("1.4.0", "1.3.9", "1.4.0", VersionDecision.None)]
    [InlineData("1.4.0", "1.4.0", "1.4.0", VersionDecision.None)]
    [InlineData("2.0.0", "1.9.9", "1.12.0", VersionDecision.None)]
    [InlineData("1.4.1", "1.4", "1.5", VersionDecision.Optional)]   // the server's missing parts count as 0
    [InlineData("1.4.1", "1.4", "1.4", VersionDecision.None)]
    [InlineData("1.4", "1.4.2", "1.4.2", VersionDecision.None)]     // parts beyond the installed version's are not compared
    [InlineData("1.4.0", "1.5", "1.5", VersionDecision.Forced)]
    public void Decisions(string current, string force, string newest, VersionDecision decision)
    {
        Assert.Equal(decision, VersionService.Decide(current, force, newest));
    }

    [Fact]
    public void VersionTextsAndComparison()
    {
        Assert.Equal(new[] { 1, 10, 0 }, VersionService.ParseVersionCode("1.10.0"));
        // A part that is not a number, an empty part and a signed part are all refused with the
        // same exception type, so a caller has one failure to handle.
        Assert.Throws<FormatException>(() => VersionService.ParseVersionCode("1.x"));
        Assert.Throws<FormatException>(() => VersionService.ParseVersionCode("1..2"));
        Assert.Throws<FormatException>(() => VersionService.ParseVersionCode("-1.2"));
        // The result is the second version's part minus the first's at the first place they
        // differ, here 10 - 4 = 6, so a positive number means the second is newer.
        Assert.Equal(6, VersionService.CompareVersions(new[] { 1, 4, 0 }, new[] { 1, 10, 0 }));
        // The shorter second array is read as 1.4.0, which gives 0 - 1 = -1.
        Assert.Equal(-1, VersionService.CompareVersions(new[] { 1, 4, 1 }, new[] { 1, 4 }));
        // Only as many parts as the first array has are compared, so the 9 is not looked at and
        // the order of the arguments matters.
        Assert.Equal(0, VersionService.CompareVersions(new[] { 1 }, new[] { 1, 9 }));
    }

    /// <summary>
    /// Builds the least a VersionPopup needs, a message and two labelled buttons. Closing is wired
    /// to the continue button here. The download button gets no listener, yet a test presses it and
    /// expects an address to open, so that wiring has to come from the code under test.
    /// </summary>
    static Template PopupTemplate() => new("VersionPopup", root =>
    {
        var popup = root.AddComponent<VersionPopup>();
        popup.messageText = root.world.CreateObject("Message", root).AddComponent<Text>();
        popup.continueButton = Labelled(root, "Continue");
        popup.continueButton.GetComponent<Button>()!.onClick.AddListener(popup.Close);
        popup.downloadButton = Labelled(root, "Download");
    });

    /// <summary>
    /// The label is a child object of the button, which is where Label looks for the text.
    /// </summary>
    static SceneObject Labelled(SceneObject parent, string name)
    {
        var button = parent.world.CreateObject(name, parent);
        button.AddComponent<Button>();
        parent.world.CreateObject("Label", button).AddComponent<Text>();
        return button;
    }

    static string Label(SceneObject button) => button.GetComponentInChildren<Text>(true)!.text;

    /// <summary>
    /// Version 0.9.0 is below the served 1.0.0 at the first part, 0 &lt; 1, so the update is
    /// forced. The expected texts are read from the server's own version file, so rewording it does
    /// not break the test, but raising its version numbers breaks the expected log line.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void OlderThanTheServersOldestShowsTheBlockingPopup(string language)
    {
        using var log = Log.Capture();
        var tw = StartServices(server.baseUrl,
            configure: o =>
            {
                o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate();
                // the popup's texts are those of the selected language
                var wording = o.GetComponent<WordingService>()!;
                wording.languageCodes = new[] { "fr", "en" };
                // The selected language is a position in languageCodes, 0 for fr and 1 for en, not
                // a code.
                wording.selectedLanguage = Array.IndexOf(wording.languageCodes, language);
            },
            before: t => PlatformOf(t).applicationVersion = "0.9.0");
        var service = VersionService.instance!;
        // The answer comes from a running server in real time, so no fixed number of frames would
        // do. lastDecision and popup mean something only once checkDone is set.
        Assert.True(WaitReal(tw, () => service.checkDone));
        Assert.Equal(VersionDecision.Forced, service.lastDecision);
        Assert.Contains(log.Infos, l => l == "Version current 0.9.0, force 1.0.0, newest 1.0.0");
        var popup = service.popup!;
        tw.Step();

        var record = JsonNode.Parse(File.ReadAllText(server.server.Paths.VersionFile))!["keys"]!;
        Assert.Equal((string)record["forceUpdateMessage"]![language]!, popup.messageText!.text);
        // A forced update leaves no way past the popup, so its continue button is hidden.
        Assert.False(popup.continueButton!.activeSelf);
        Assert.Equal((string)record["downloadButtonLabel"]![language]!, Label(popup.downloadButton!));
        Assert.Null(popup.sceneObject.parent); // outside the screen stack

        popup.downloadButton!.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { (string)record["downloadButtonLink"]!["android"]! }, PlatformOf(tw).openedUrls);
    }

    /// <summary>
    /// The installed version is left at the test platform's default, which therefore must not be
    /// older than the 1.0.0 the server names as newest.
    /// </summary>
    [Fact]
    public void CurrentVersionShowsNothing()
    {
        var tw = StartServices(server.baseUrl, configure: o => o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate());
        Assert.True(WaitReal(tw, () => VersionService.instance!.checkDone));
        Assert.Equal(VersionDecision.None, VersionService.instance!.lastDecision);
        Assert.Null(VersionService.instance.popup);
    }

    /// <summary>
    /// Version 0.1.0 would be forced to update if a record arrived, so the missing popup comes from
    /// the failed request and not from the numbers. A failure has to set checkDone too, or whatever
    /// waits for it would hang.
    /// </summary>
    [Fact]
    public void UnreachableServerShowsNothing()
    {
        using var log = Log.Capture();
        var tw = StartServices(CoreTestServer.UnreachableUrl(),
            configure: o => o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate(),
            before: t => PlatformOf(t).applicationVersion = "0.1.0");
        Assert.True(WaitReal(tw, () => VersionService.instance!.checkDone));
        Assert.Null(VersionService.instance!.popup);
        Assert.Contains(log.Errors, e => e.StartsWith("Version request failed"));
    }

    /// <summary>
    /// The link comes from the server's record and is passed to the platform only if it is an
    /// absolute web address. Script, file and intent schemes and a relative path leave the list of
    /// opened addresses empty.
    /// </summary>
    [Theory]
    [InlineData("https://store.example/app", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("/relative", false)]
    public void OptionalPopupOpensOnlyWebAddresses(string link, bool opened)
    {
        // With no server to reach, the service's own check yields no record, and the one passed in
        // below is the only source of a popup.
        var tw = StartServices(CoreTestServer.UnreachableUrl(),
            configure: o => o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate(),
            before: t =>
            {
                PlatformOf(t).applicationVersion = "1.4.0";
                PlatformOf(t).runtimePlatform = Engine.Platform.RuntimePlatform.IOS; // the "android" link all the same
            });
        // The oldest allowed version equals the installed 1.4.0, so nothing is forced, while
        // newest 1.5.0 makes the update optional. The ios link differs from the android one, so
        // taking the wrong entry would show in the opened addresses.
        var record = new JsonObject
        {
            ["newest_version"] = "1.5.0",
            ["force_update_version"] = "1.4.0",
            ["keys"] = new JsonObject
            {
                ["forceUpdateMessage"] = new JsonObject { ["fr"] = "Nouvelle version", ["en"] = "New version" },
                ["continueButtonLabel"] = new JsonObject { ["fr"] = "Plus tard" },
                ["downloadButtonLabel"] = new JsonObject { ["fr"] = "Installer" },
                ["downloadButtonLink"] = new JsonObject { ["android"] = link, ["ios"] = "https://other.example" },
            },
        };
        Assert.Equal(VersionDecision.Optional, VersionService.instance!.ParseJSONVersion(record));
        var popup = VersionService.instance.popup!;
        tw.Step();
        Assert.Equal("Nouvelle version", popup.messageText!.text);
        Assert.True(popup.continueButton!.activeSelf);
        Assert.Equal("Plus tard", Label(popup.continueButton));
        Assert.Equal("Installer", Label(popup.downloadButton!));

        popup.OpenDownloadLink();
        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), PlatformOf(tw).openedUrls);

        // Pressing runs the Close listener added in PopupTemplate, and the popup counts as
        // destroyed after the next frame.
        popup.continueButton.GetComponent<Button>()!.Press();
        tw.Step();
        Assert.True(popup.isDestroyed);
    }

    /// <summary>
    /// One unreadable number spoils the whole record: 9.0 alone could force an update, but 2.x
    /// beside it makes the answer None. Missing versions and a null record end the same way,
    /// without an exception reaching the caller.
    /// </summary>
    [Fact]
    public void UnreadableRecordShowsNothing()
    {
        StartServices(CoreTestServer.UnreachableUrl(), configure: o => o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate());
        var service = VersionService.instance!;
        Assert.Equal(VersionDecision.None, service.ParseJSONVersion(JsonNode.Parse("{\"newest_version\":\"2.x\",\"force_update_version\":\"9.0\"}")));
        Assert.Equal(VersionDecision.None, service.ParseJSONVersion(JsonNode.Parse("{\"keys\":{}}")));
        Assert.Equal(VersionDecision.None, service.ParseJSONVersion(null));
        Assert.Null(service.popup);
    }

    /// <summary>
    /// Members without the enclosing braces, so that rows can add others. Both versions are far
    /// above the installed 1.0.0, so only the record's shape can hold the popup back.
    /// </summary>
    const string Forced = "\"newest_version\":\"9.0.0\",\"force_update_version\":\"9.0.0\"";

    /// <summary>
    /// The rows go from a record that is no object, through keys of the wrong kind or absent, to a
    /// message or link that is not a table by language or platform. The last names newest_version
    /// twice, which JsonNode.Parse accepts; it fails only when the members are first looked up, so
    /// the service has to guard its reads as well.
    /// </summary>
    [Theory]
    [InlineData("\"9.0.0\"")]
    [InlineData("[\"9.0.0\",\"9.0.0\"]")]
    [InlineData("{" + Forced + ",\"keys\":\"text\"}")]
    [InlineData("{" + Forced + ",\"keys\":[]}")]
    [InlineData("{" + Forced + "}")]
    [InlineData("{" + Forced + ",\"keys\":{\"forceUpdateMessage\":\"text\"}}")]
    [InlineData("{" + Forced + ",\"keys\":{\"forceUpdateMessage\":{\"fr\":\"m\"},\"downloadButtonLink\":[\"https://a.example\"]}}")]
    [InlineData("{" + Forced + ",\"newest_version\":\"9.0.0\",\"keys\":{}}")]
    public void RecordOfTheWrongShapeShowsNothing(string data)
    {
        using var log = Log.Capture();
        StartServices(CoreTestServer.UnreachableUrl(), configure: o => o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate(),
            before: t => PlatformOf(t).applicationVersion = "1.0.0");
        var service = VersionService.instance!;
        Assert.Equal(VersionDecision.None, service.ParseJSONVersion(JsonNode.Parse(data)));
        Assert.Null(service.popup);
        Assert.Contains(log.Errors, e => e.StartsWith("Version record", StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes a misshapen record through the real request, where an escaping exception could leave
    /// checkDone unset. It needs a server of its own because the shared one serves a well-formed
    /// record.
    /// </summary>
    [Fact]
    public async Task ServedRecordOfTheWrongShapeEndsTheCheckWithNothingShown()
    {
        string folder = Directory.CreateTempSubdirectory("starpath-version-").FullName;
        string versionFile = Path.Combine(folder, "version.json");
        File.WriteAllText(versionFile, "{" + Forced + ",\"keys\":{\"forceUpdateMessage\":\"update now\"}}");
        // Port 0 lets the system pick a free port, so the address is known only from BaseUrl after
        // the start.
        var own = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = ["http://127.0.0.1:0"],
            DatabasePath = Path.Combine(folder, "server.db"),
            VersionFile = versionFile,
            ConfigureLogging = b => b.SetMinimumLevel(LogLevel.Warning),
        });
        try
        {
            var tw = StartServices(own.BaseUrl, configure: o => o.GetComponent<VersionService>()!.versionPopupTemplate = PopupTemplate(),
                before: t => PlatformOf(t).applicationVersion = "1.0.0");
            Assert.True(WaitReal(tw, () => VersionService.instance!.checkDone));
            Assert.Equal(VersionDecision.None, VersionService.instance!.lastDecision);
            Assert.Null(VersionService.instance.popup);
            // Searches the whole world, since a popup created and then given up would not show in
            // the service's popup property.
            Assert.DoesNotContain(tw.world.AllObjects(), o => o.GetComponent<VersionPopup>() != null);
        }
        finally
        {
            // The server is stopped before its folder is deleted because its database lies in it.
            // A file still held then leaves the folder behind instead of failing the test.
            await own.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
