/*
 * Exports a session from the review screen to a running test server and reads back what its store
 * holds. StartReview builds the screen with stub popups; a test starts the export from the button,
 * the confirmation popup or the account service, then waits in real time for the answer. The path
 * shows in Stack: a fully quoted session goes from Progress to Success or Fail, while an unquoted
 * item brings up Confirm first. The server is shared between tests, so those that store an export
 * create their own account and patient number.
 */
using System.Text.Json.Nodes;
using Engine;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Tests.Core;
using StarPath.Tests.Manuals;
using StarPath.Ui;

namespace StarPath.Tests.Export;

[Collection(ManualsCollection.Name)]
public class SessionExportTests : ScreenWorldTest
{
    public SessionExportTests(CoreTestServer server) : base(server) { }

    /// <summary>
    /// The two value entries end in a space because the number is appended to them: "Niveau " and 2
    /// give "Niveau 2".
    /// </summary>
    static readonly Dictionary<string, string?> wordingTable = new()
    {
        ["ui.session.rating1.value"] = "Niveau ",
        ["ui.session.rating2.value"] = "Fatigue ",
        ["ui.endsession.autocomment2"] = "Non administré",
        ["ui.error.unknownAccount"] = "Compte inconnu",
    };

    /// <summary>A patient whose second session (index 1) is a ZEP20 session of 5 March 2024, fully quoted unless told.</summary>
    static PatientData Patient(string id, params int[] unquotedItems)
    {
        // The values are picked to be told apart in the sheet: day 5 and month 3 give 05/03/2024,
        // and sessionNotation1 gives "Niveau 2". The 4 in sessionNotation3 must not turn up as the
        // fatigue value, which is expected to be 0.
        var session = new SessionData { day = 5, month = 3, year = 2024, quotationType = QuotationType.ZEP20, sessionNotation1 = 2, sessionNotation3 = 4, comment = "calme" };
        session.ApplyItemListConfig(new ItemListConfig(DemoTables.Zep20Items));
        foreach (int n in DemoTables.Zep20Items)
        {
            // The table holds item numbers from 1, the array counts from 0.
            session.items[n - 1].quoted = true;
            session.items[n - 1].quote = 3;
        }
        // An item left out is both unquoted and inactive, but keeps the quote of 3 set above; the
        // export has to ignore that number.
        foreach (int n in unquotedItems)
        {
            session.items[n - 1].quoted = false;
            session.items[n - 1].activated = false;
        }
        session.items[3].comment = "hors forme"; // item 4 is not in the short form
        // The blank session at index 0 makes an export of the wrong session visible.
        return new PatientData { initials = "EL", ID = id, sessions = new[] { new SessionData(), session } };
    }

    /// <summary>
    /// Filled in by the build action inside StartReview, so it is null before that call.
    /// </summary>
    SessionExportButton button = null!;
    /// <summary>
    /// Stays null until the Confirm screen is built, which happens only when an export asks for
    /// confirmation.
    /// </summary>
    SessionExportPopup? confirm;

    /// <summary>The review screen with the export button below a holder of the patient's session 1.</summary>
    void StartReview(string domain, PatientData patient, string? accountUuid)
    {
        Start(domain, Screen("Review", o =>
        {
            var holder = o.AddComponent<SessionDataHolder>();
            holder.patientData = patient;
            holder.sessionIndex = 1;
            // The button is a child of the holder's object, since the session is looked up through
            // the parents.
            button = o.world.CreateObject("Export", o).AddComponent<SessionExportButton>();
            button.progressPopup = Screen("Progress");
            button.successPopup = Screen("Success");
            button.failPopup = Screen("Fail");
            button.confirmPopup = Screen("Confirm", c =>
            {
                confirm = c.world.CreateObject("Confirm", c).AddComponent<SessionExportPopup>();
                confirm.progressPopup = Screen("Progress");
                confirm.successPopup = Screen("Success");
                confirm.failPopup = Screen("Fail");
            });
        }));
        // The uuid decides whether the server accepts the export: a random one that no account has
        // is refused.
        account.uuid = accountUuid;
    }

    /// <summary>
    /// Goes from the account's uuid to its service id, the key the store uses, and blocks on the
    /// asynchronous call because the tests are synchronous.
    /// </summary>
    List<StarPath.Server.Storage.SessionExport> ExportsOf(string accountUuid)
    {
        var a = server.AccountOf(accountUuid);
        return server.server.Store.GetSessionExportsAsync(a.ServiceId).GetAwaiter().GetResult();
    }

    [Fact]
    public void A_fully_quoted_session_exports_at_once_and_the_server_stores_its_sheet()
    {
        using var wording = new TestWording(wordingTable);
        var (accountUuid, _) = server.NewAccountAndPatient();
        // One letter and seven random hex digits make an eight-character number that will not meet
        // another test's patient on the shared server.
        string id = "E" + Guid.NewGuid().ToString("N")[..7];
        StartReview(server.baseUrl, Patient(id), accountUuid);

        button.Export();
        // Progress is on the stack as soon as Export returns, before any frame has run.
        Assert.Equal("Review,Progress", Stack);
        // The answer comes over a real connection, so the wait follows the clock and not a fixed
        // number of frames.
        Assert.True(WaitReal(tw, () => Stack != "Review,Progress"));
        tw.Step();
        Assert.Equal("Review,Success", Stack);

        var stored = Assert.Single(ExportsOf(accountUuid));
        Assert.Equal("EL" + id, stored.PatientNum);
        var sheet = JsonNode.Parse(stored.Sheet)!;
        Assert.Equal(id, (string?)sheet["N_patient"]);
        Assert.Equal("05/03/2024", (string?)sheet["dateCH"]);
        Assert.Equal("Niveau 2", (string?)sheet["niveau_moteur"]);
        Assert.Equal("Fatigue 0", (string?)sheet["fatigue"]);
        Assert.True((bool)sheet["zep20"]!);
        var items = sheet["items"]!.AsArray();
        Assert.Equal(32, items.Count);
        // The comparison respects order: the active flags of items 1 to 32, read upwards, must
        // give exactly the short form's list.
        Assert.Equal(DemoTables.Zep20Items, Enumerable.Range(1, 32).Where(n => (bool)items[n - 1]!["actif"]!));
        Assert.Equal("hors forme", (string?)items[3]!["commentaire"]);
        // Item 4 was never quoted: its comment still travels, with a score of 0.
        Assert.Equal(0, (int)items[3]!["score"]!);
    }

    [Fact]
    public void An_unquoted_item_asks_for_confirmation_then_the_popup_exports_the_same_session()
    {
        using var wording = new TestWording(wordingTable);
        var (accountUuid, _) = server.NewAccountAndPatient();
        string id = "F" + Guid.NewGuid().ToString("N")[..7];
        var patient = Patient(id, unquotedItems: 18);
        StartReview(server.baseUrl, patient, accountUuid);

        button.Export();
        Assert.Equal("Review,Confirm", Stack);
        var holder = container.currentScreen!.GetComponent<SessionDataHolder>()!;
        // The popup gets the same patient object and session index, not a fresh lookup, so
        // confirming exports what was reviewed.
        Assert.Same(patient, holder.patientData);
        Assert.Equal(1, holder.sessionIndex);
        // Nothing may reach the server before the user confirms.
        Assert.Empty(ExportsOf(accountUuid));

        tw.Step();
        confirm!.DoExport();
        // Progress takes the place of Confirm, so closing it later cannot bring the question back.
        Assert.Equal("Review,Progress", Stack);
        Assert.True(WaitReal(tw, () => Stack != "Review,Progress"));
        tw.Step();
        Assert.Equal("Review,Success", Stack);

        var items = JsonNode.Parse(Assert.Single(ExportsOf(accountUuid)).Sheet)!["items"]!.AsArray();
        // Item 18 sits at index 17. Its leftover quote of 3 is sent as 0, and the automatic
        // comment explains why.
        Assert.Equal(0, (int)items[17]!["score"]!);
        Assert.Equal("Non administré", (string?)items[17]!["commentaire"]);
    }

    [Theory]
    [InlineData("refused", "Compte inconnu")]
    [InlineData("unreachable", null)]
    public void A_failed_export_leads_to_the_fail_popup(string how, string? errorText)
    {
        using var wording = new TestWording(wordingTable);
        bool unreachable = how == "unreachable";
        StartReview(unreachable ? CoreTestServer.UnreachableUrl() : server.baseUrl, Patient("G0000001"), Guid.NewGuid().ToString());
        // Captured only after the screen is built, so the errors checked below come from the
        // export.
        using var log = Log.Capture();

        RequestResult? result = null;
        // Two exports run here: this one hands over the raw result, the button's drives the
        // popups. The wait below needs both to have ended.
        account.ExportSession(button.sceneObject.GetComponentInParent<SessionDataHolder>(), r => result = r);
        button.DoExport();
        Assert.True(WaitReal(tw, () => result != null && Stack != "Review,Progress"));
        tw.Step();

        Assert.False(result!.success);
        // A refusal carries a message taken from the wording; with no answer at all there is no
        // message.
        Assert.Equal(errorText, result.errorMessage);
        Assert.Equal("Review,Fail", Stack);
        Assert.Contains("Error : export request failed", log.Errors);
        if (unreachable) Assert.Contains(log.Errors, e => e.StartsWith("Error parsing request result"));
    }

    [Theory]
    [InlineData("refused", "Compte inconnu")]
    [InlineData("unreachable", "Pas de réponse")]
    public void The_failure_popup_says_why_the_export_failed(string how, string reason)
    {
        // A copy with one more entry, so the static table stays as the other tests expect it. The
        // new text is what the popup falls back on when the result has no message.
        using var wording = new TestWording(new(wordingTable) { ["ui.export.error.noanswer"] = "Pas de réponse" });
        StartReview(how == "unreachable" ? CoreTestServer.UnreachableUrl() : server.baseUrl, Patient("G0000002"), Guid.NewGuid().ToString());
        // The real failure popup replaces the stub before the export starts, which is why the
        // stack then shows exportfail.
        button.failPopup = StarPath.Screens.ExportPopups.fail;
        button.DoExport();
        Assert.True(WaitReal(tw, () => Stack == "Review,exportfail"));
        tw.Step();
        var shown = container.currentScreen!.sceneObject.GetComponentInChildren<StarPath.Screens.ExportFailReason>()!;
        Assert.Equal(reason, shown.text!.text);
    }

    [Fact]
    public void A_holder_past_the_last_session_fails_without_a_request()
    {
        StartReview(server.baseUrl, Patient("H0000001"), null);
        // The patient has sessions 0 and 1, so index 2 is one past the end.
        var holder = new SessionDataHolder { patientData = Patient("H0000001"), sessionIndex = 2 };
        RequestResult? result = null;
        account.ExportSession(holder, r => result = r);
        // No waiting is needed: the callback has already run when ExportSession returns.
        Assert.NotNull(result);
        Assert.False(result.success);
    }

    [Fact]
    public void A_successful_export_reports_the_servers_data_once()
    {
        using var wording = new TestWording(wordingTable);
        var (accountUuid, _) = server.NewAccountAndPatient();
        StartReview(server.baseUrl, Patient("J" + Guid.NewGuid().ToString("N")[..7]), accountUuid);
        var results = new List<RequestResult>();
        account.ExportSession(button.sceneObject.GetComponentInParent<SessionDataHolder>(), results.Add);
        Assert.True(WaitReal(tw, () => results.Count > 0));
        // Five more frames give a second callback the chance to show up before the single result
        // is asserted.
        tw.Step(5);
        var r = Assert.Single(results);
        Assert.True(r.success);
        // The identifier handed to the caller must be that of the stored record.
        Assert.Equal(Assert.Single(ExportsOf(accountUuid)).Uuid, (string?)r.data!["exportUuid"]);
    }
}
