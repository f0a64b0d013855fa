using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using StarPath.Core;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Runs scripts/crash-road.sh: a session with stories played in the real window, the process killed
/// with SIGKILL in the middle of its second chapter while the server does not answer, then started
/// again on the same data folder and the session relaunched and finished. Checks the start-up sent the
/// save left behind, the relaunch played neither the introduction nor a finished planet again, and the
/// server ends with the whole session as it was played.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public class CrashRoadWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("starpath-crash-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static int[] ChaptersStarted(string log) =>
        Regex.Matches(log, "chapter_start .*\"chapterIndex\":(-?\\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToArray();

    [WindowInputFact]
    public void A_session_killed_mid_chapter_is_sent_at_the_next_start_and_relaunched_where_it_stopped()
    {
        var (code, stdout, stderr) = WindowTests.RunScript("crash-road", TimeSpan.FromMinutes(6), dir);
        string Read(string name) => File.Exists(Path.Combine(dir, name)) ? File.ReadAllText(Path.Combine(dir, name)) : "";
        string run1 = Read("run1.log"), run2 = Read("run2.log");
        Assert.True(code == 0, $"the crash road failed ({code}): {stdout}\n{stderr}\n--- run 1\n{run1}\n--- run 2\n{run2}");

        foreach (var f in Directory.GetFiles(dir, "*.png"))
        {
            var (drawn, colours, largest) = Screenshot.Load(f).Drawn();
            Assert.True(drawn, $"{Path.GetFileName(f)} is not a drawn screen: {colours} colours, the largest covers {largest:P0}");
        }

        // the first run played the introduction and both planets' chapters, the second only the outro
        Assert.Equal(new[] { -1, 0, 2 }, ChaptersStarted(run1));
        Assert.Equal(new[] { 20 }, ChaptersStarted(run2));
        // the second run sent the save file left behind as it started, before the sign-in
        int sent = run2.IndexOf("data sent successfully", StringComparison.Ordinal);
        int signedIn = run2.IndexOf("Sign-in accepted", StringComparison.Ordinal);
        Assert.True(sent >= 0 && signedIn > sent, "the save file left by the killed run was not sent at start-up");

        // the server's texts of the patient, oldest first, as a peer holding the record key reads them
        string patient = Read("patient.txt").Trim();
        var cipher = new RecordCipher(RecordCipher.DefaultCryptoString);
        var texts = new List<PatientData>();
        using (var db = new SqliteConnection($"Data Source={Path.Combine(dir, "server.db")};Mode=ReadOnly"))
        {
            db.Open();
            using var q = db.CreateCommand();
            q.CommandText = "SELECT h.progression FROM progression_history h JOIN patients p ON p.uuid = h.patient_uuid WHERE p.patient_num = $n ORDER BY h.id";
            q.Parameters.AddWithValue("$n", patient);
            using var row = q.ExecuteReader();
            while (row.Read()) texts.Add(cipher.DecryptPatientData(row.GetString(0)) ?? throw new InvalidOperationException("a stored text does not decrypt"));
        }
        // the save of the killed run: item 5 scored, the second planet's chapter not over
        Assert.Contains(texts, t => t.sessions!.Length == 1 && t.sessions[0].items[4] is { finished: true, quote: 3 }
            && t.sessions[0].finishedPlanets is [true, false]);
        // the end: one session, the introduction once, both planets finished, the three scores
        var last = Assert.Single(texts[^1].sessions!);
        Assert.True(last.introFinished);
        Assert.Equal(new[] { true, true }, last.finishedPlanets);
        Assert.Equal(new[] { (true, 2), (true, 1), (true, 3) },
            new[] { 0, 3, 4 }.Select(i => (last.items[i].finished, last.items[i].quote)));
    }
}
