/*
 * Drives the server over HTTP through a therapist's work: sign-in, patient records, session
 * exports, event logs, content and CSV downloads. Each theory runs once per engine name from
 * TestEnvironment.Engines, takes the server for that engine from the shared fixture and creates
 * its own therapists, because the server and its data outlive a single test. Results are checked
 * in the HTTP answers, and for logged events and progression history directly in the server's
 * store. CsvRows turns a downloaded export back into cells, so the assertions compare values and
 * not their quoting.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StarPath.Server.Tests;

/// <summary>The whole round of a therapist over HTTP, on each storage engine.</summary>
[Collection(ServerCollection.Name)]
public sealed class TherapistRoundTests(SharedServers servers)
{
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Full_round_of_a_therapist(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();

        // The address goes out in upper case, so sign-in has to ignore case. The answer must still
        // give the address as t.Email spells it.
        var login = await s.LoginAsync(t.Email.ToUpperInvariant(), t.Password);
        Assert.Equal(HttpStatusCode.OK, login.Status);
        Assert.True(login.Success, login.Text);
        // each sign-in hands out a credential of its own; the account keeps its id
        Assert.NotEqual(t.Uuid, login.Data.GetProperty("userUuid").GetString());
        Assert.Equal(t.AccountUuid, login.Data.GetProperty("accountUuid").GetString());
        Assert.Equal("Alice", login.Data.GetProperty("firstname").GetString());
        Assert.Equal("Martin", login.Data.GetProperty("lastname").GetString());
        Assert.Equal(t.Email, login.Data.GetProperty("email").GetString());
        Assert.Equal(t.ServiceId, login.Data.GetProperty("serviceId").GetInt32());

        // An 80-character text, 64 letters and 16 digits, that has to come back from the search
        // character for character.
        string first = new string('a', 64) + "0123456789abcdef";
        var added = await s.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "AB123456"), ("progression", first));
        Assert.True(added.Success, added.Text);

        var found = await s.PostAsync("/service/searchPatient", ("userUuid", t.Uuid), ("patientNum", "AB123456"));
        Assert.True(found.Success, found.Text);
        Assert.Equal(first, found.Data.GetProperty("progression").GetString());
        // Saving identifies the patient by this uuid and not by the patient number, so the search
        // has to come first. It must be the same uuid that addPatient returned.
        string patientUuid = found.Data.GetProperty("uuid").GetString()!;
        Assert.Equal(added.Data.GetProperty("uuid").GetString(), patientUuid);

        string second = new string('b', 96);
        var saved = await s.PostAsync("/service/savePatientProgression",
            ("userUuid", t.Uuid), ("patientUuid", patientUuid), ("progression", second));
        Assert.Equal(HttpStatusCode.OK, saved.Status);
        Assert.True(saved.Success);
        // The answer to the save is only checked for success, so a second search is what proves
        // that the new text has replaced the first one.
        found = await s.PostAsync("/service/searchPatient", ("userUuid", t.Uuid), ("patientNum", "AB123456"));
        Assert.Equal(second, found.Data.GetProperty("progression").GetString());

        // The sheet travels as JSON text inside a single field. This step checks only that a
        // comment with a comma and quotes is accepted; the cells made from such text are compared
        // in the CSV tests below.
        string sheet = Sheets.Valid(comment: "Fatigue, \"high\"").ToJsonString();
        var exported = await s.PostAsync("/service/exportSession", ("userUuid", t.Uuid), ("sessionData", sheet));
        Assert.True(exported.Success, exported.Text);

        // customData is JSON text held inside JSON, hence the backslashes, which the raw literal
        // keeps as written. SID is no valid number and must be replaced before sending. The outer
        // serviceId stays 0 while the events are read back by t.ServiceId, a number that only the
        // inner data holds.
        const string logs = """[{"eventType":"session_start","customData":"{\"ageRange\":2,\"isTablet\":true,\"serviceId\":SID,\"hasAudio\":true}","serviceId":0}, {"eventType":"chapter_start","customData":"{\"ageRange\":2,\"isTablet\":true,\"serviceId\":SID,\"chapterIndex\":-1}","serviceId":0}, {"eventType":"open_manual","customData":"{\"ageRange\":2,\"isTablet\":true,\"serviceId\":SID,\"itemIndex\":18}","serviceId":0}]""";
        var logged = await s.PostAsync("/service/logEvent", ("logs", logs.Replace("SID", t.ServiceId.ToString())));
        Assert.Equal(HttpStatusCode.OK, logged.Status);
        var events = await s.Server.Store.GetStatsEventsAsync(t.ServiceId);
        // The comparison is exact in count and order, so an event logged by another test for the
        // same care service would break it.
        Assert.Equal(["session_start", "chapter_start", "open_manual"], events.Select(e => e.EventType));
        Assert.Contains("\"itemIndex\":18", events[2].CustomData);

        var data = await s.GetAsync("/service/getData");
        Assert.True(data.Success);
        Assert.Equal(4, data.Data.GetProperty("data").GetArrayLength());
        foreach (var set in data.Data.GetProperty("data").EnumerateArray())
            foreach (string key in new[] { "chapters", "slides", "rewards" })
                Assert.Equal(JsonValueKind.Array, set.GetProperty(key).ValueKind);
        Assert.Equal(JsonValueKind.Object, data.Data.GetProperty("wordings").GetProperty("wordings").ValueKind);
        Assert.Equal(4, data.Data.GetProperty("wordings").GetProperty("age_wordings").GetArrayLength());
        Assert.Equal(JsonValueKind.Array, data.Data.GetProperty("devices").ValueKind);

        // Both imports are started by plain GET requests. Running them again must leave the
        // content as it was, which the comparison after the loop checks on the whole answer text,
        // so even a changed order of entries would fail.
        foreach (string trigger in new[] { "/utils/convert/importGSheetWording/0", "/utils/convert/importGSheetData/0" })
        {
            var reimport = await s.GetAsync(trigger);
            Assert.True(reimport.Success, reimport.Text);
        }
        Assert.Equal(data.Text, (await s.GetAsync("/service/getData")).Text);

        var version = await s.GetAsync("/service/getVersion");
        Assert.True(version.Success);
        Assert.Equal("1.5.0", version.Data.GetProperty("newest_version").GetString());
        Assert.Equal("1.4.0", version.Data.GetProperty("force_update_version").GetString());
        Assert.Equal("https://example.org/app", version.Data.GetProperty("keys").GetProperty("downloadButtonLink").GetProperty("android").GetString());

        // The raw client is used because this answer is a PDF: the test needs its content type and
        // exact bytes, not the success flag and data of the other answers.
        using var manual = await s.Client.GetAsync("data/Manuel/" + TestServer.ManualName);
        Assert.Equal(HttpStatusCode.OK, manual.StatusCode);
        Assert.Equal("application/pdf", manual.Content.Headers.ContentType?.MediaType);
        Assert.Equal(TestServer.ManualBytes, await manual.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// One add and two saves must leave three history entries, oldest first. The current text is
    /// itself the last entry, so the history has one entry more than there were saves.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task History_keeps_every_earlier_progression(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var added = await s.PostAsync("/service/addPatient", ("userUuid", t.Uuid), ("patientNum", "CD000001"), ("progression", "00aa"));
        string patient = added.Data.GetProperty("uuid").GetString()!;
        foreach (string text in new[] { "11bb", "22cc" })
        {
            var r = await s.PostAsync("/service/savePatientProgression", ("userUuid", t.Uuid), ("patientUuid", patient), ("progression", text));
            Assert.Equal(HttpStatusCode.OK, r.Status);
        }
        var history = await s.Server.Store.GetProgressionHistoryAsync(patient);
        Assert.Equal(["00aa", "11bb", "22cc"], history.Select(h => h.Progression));
        // The entries carry the lasting account id and not t.Uuid, the credential that the
        // requests were sent with.
        Assert.All(history, h => Assert.Equal(t.AccountUuid, h.AccountUuid));
        var found = await s.PostAsync("/service/searchPatient", ("userUuid", t.Uuid), ("patientNum", "CD000001"));
        Assert.Equal("22cc", found.Data.GetProperty("progression").GetString());
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Exports_download_as_csv_with_one_line_per_item_for_the_own_care_service_only(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        // Passing t.ServiceId puts the colleague into the same care service. The stranger is
        // created without it, and the export for 333333 must not show up in t's download.
        var colleague = await s.NewTherapistAsync(t.ServiceId);
        var stranger = await s.NewTherapistAsync();
        Assert.True((await s.PostAsync("/service/exportSession", ("userUuid", t.Uuid), ("sessionData", Sheets.Valid("AB", "111111", "first, \"one\"").ToJsonString()))).Success);
        Assert.True((await s.PostAsync("/service/exportSession", ("userUuid", colleague.Uuid), ("sessionData", Sheets.Valid("EF", "222222").ToJsonString()))).Success);
        Assert.True((await s.PostAsync("/service/exportSession", ("userUuid", stranger.Uuid), ("sessionData", Sheets.Valid("GH", "333333").ToJsonString()))).Success);

        // The download asks for login and password in the form itself, not for the userUuid that
        // the other requests carry.
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["login"] = t.Email, ["password"] = t.Password });
        using var response = await s.Client.PostAsync("service/downloadExports", form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.MediaType);
        string csv = await response.Content.ReadAsStringAsync();
        var rows = CsvRows(csv);
        Assert.Equal("export_uuid", rows[0][0]);
        // One header line and 32 item lines for each of two exports make 65. The stranger's export
        // would raise the count to 97.
        Assert.Equal(1 + 2 * 32, rows.Count);
        var header = rows[0];
        // Columns are found by name, so they may move without breaking the test. A missing column
        // gives -1, and reading a cell with it throws.
        int num = Array.IndexOf(header, "patient_num"), item = Array.IndexOf(header, "item"),
            comment = Array.IndexOf(header, "commentaire"), itemComment = Array.IndexOf(header, "item_commentaire"),
            score = Array.IndexOf(header, "score"), email = Array.IndexOf(header, "account_email");
        // The number in the file joins initials and id: AB and 111111 become AB111111. Sorting the
        // distinct values keeps the check independent of which export is written first.
        Assert.Equal(["AB111111", "EF222222"], rows.Skip(1).Select(r => r[num]).Distinct().Order());
        var first = rows.Skip(1).Where(r => r[num] == "AB111111").ToList();
        // The item column counts from 1 while the list counts from 0. So first[4] is item 5, the
        // one with the comment, and first[3] is item 4 with score 3 % 4 = 3. This also requires
        // the lines of an export to be in item order.
        Assert.Equal(Enumerable.Range(1, 32).Select(i => i.ToString()), first.Select(r => r[item]));
        Assert.Equal("first, \"one\"", first[0][comment]);
        Assert.Equal("item five, \"left\" side\nsecond line", first[4][itemComment]);
        Assert.Equal("3", first[3][score]);
        Assert.Equal(t.Email, first[0][email]);

        // The same login with another password must be refused by status code, before any CSV is
        // read.
        using var wrong = new FormUrlEncodedContent(new Dictionary<string, string> { ["login"] = t.Email, ["password"] = "Wrong123x" });
        using var refused = await s.Client.PostAsync("service/downloadExports", wrong);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestEnvironment.Engines), MemberType = typeof(TestEnvironment))]
    public async Task Csv_cells_that_a_spreadsheet_would_run_as_formulas_start_with_an_apostrophe(string engine)
    {
        var s = await servers.GetAsync(engine);
        var t = await s.NewTherapistAsync();
        var sheet = Sheets.Valid("AB", "444444", "=HYPERLINK(\"http://x.example\",\"open\")");
        // The first five begin with a plus, a minus, an at sign, a tab and a carriage return, and
        // must gain an apostrophe. The last two hold an equals sign or a minus only further in,
        // and must stay unchanged.
        string[] itemComments = ["+1+2", "-3", "@SUM(A1)", "\tcalm", "\rquiet", "ok = fine", "a-b"];
        // Overwrites the comments of the first seven items, including the multi-line one that
        // Sheets.Valid gives to i = 4.
        for (int i = 0; i < itemComments.Length; i++) sheet["items"]![i]!["commentaire"] = itemComments[i];
        Assert.True((await s.PostAsync("/service/exportSession", ("userUuid", t.Uuid), ("sessionData", sheet.ToJsonString()))).Success);

        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["login"] = t.Email, ["password"] = t.Password });
        using var response = await s.Client.PostAsync("service/downloadExports", form);
        var rows = CsvRows(await response.Content.ReadAsStringAsync());
        int comment = Array.IndexOf(rows[0], "commentaire"), itemComment = Array.IndexOf(rows[0], "item_commentaire");
        // The session comment is repeated on the item lines, so the first line after the header is
        // enough to check it.
        Assert.Equal("'=HYPERLINK(\"http://x.example\",\"open\")", rows[1][comment]);
        // Take leaves out the other 25 items, whose comments are empty. Row and array positions
        // match because this new care service has a single export with its lines in item order.
        Assert.Equal(["'+1+2", "'-3", "'@SUM(A1)", "'\tcalm", "'\rquiet", "ok = fine", "a-b"],
            rows.Skip(1).Take(itemComments.Length).Select(r => r[itemComment]));
    }

    /// <summary>Reads RFC 4180 CSV: quoted fields may hold commas, doubled quotes and line breaks.</summary>
    private static List<string[]> CsvRows(string csv)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        // True between an opening and a closing quote. It decides whether commas and line breaks
        // are text or separators, so it has to carry over from one character to the next.
        bool quoted = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char c = csv[i];
            if (quoted)
            {
                // Looks one character ahead: a doubled quote is one quote of text, and the extra
                // i++ steps over its second half. The field "x ""y""" therefore reads as x "y". A
                // single quote ends the quoted part.
                if (c == '"' && i + 1 < csv.Length && csv[i + 1] == '"') { field.Append('"'); i++; }
                else if (c == '"') quoted = false;
                else field.Append(c);
            }
            else if (c == '"') quoted = true;
            else if (c == ',') { row.Add(field.ToString()); field.Clear(); }
            else if (c == '\r') { }
            else if (c == '\n') { row.Add(field.ToString()); field.Clear(); rows.Add([.. row]); row.Clear(); }
            else field.Append(c);
        }
        // A row is added only at an unquoted line feed, so the last line counts only when it ends
        // with one. Carriage returns outside quotes are dropped, while quoted ones stay, which the
        // \rquiet cell relies on.
        return rows;
    }
}
