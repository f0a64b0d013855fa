using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Runs scripts/tour.sh (a short session played in the real window with real mouse and keys, from the
/// sign-in to the export) on this build, then checks every screenshot it wrote is a drawn screen and
/// that the embedded server holds the exported session with the scores the tour gave.
/// </summary>
[Collection(DrivenWindowCollection.Name)]
public class TourWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("starpath-tour-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static readonly string[] Screens =
    {
        "sign-in", "home", "new-patient", "home-patient", "item-list", "session-setup", "item-panel", "scoring",
        "story-slide", "reward-card", "end-of-session", "patient-file", "export-confirm", "export-done",
    };

    [WindowInputFact]
    public void The_tour_plays_a_session_to_its_export_and_every_screen_it_passes_is_drawn()
    {
        string shots = Path.Combine(dir, "shots"), data = Path.Combine(dir, "data");
        var (code, stdout, stderr) = WindowTests.RunScript("tour", TimeSpan.FromMinutes(5), shots, "--data-dir", data);
        string log = File.Exists(Path.Combine(shots, "tour.log")) ? File.ReadAllText(Path.Combine(shots, "tour.log")) : "";
        Assert.True(code == 0, $"the tour failed ({code}): {stdout}\n{stderr}\n{log}");

        // the application fetched the manuals its viewers open
        Assert.Contains("Manual Manual_General.pdf downloaded", log);

        // one screenshot per screen passed, in the order of the road, each of them drawn
        var files = Directory.GetFiles(shots, "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(Screens.Select((name, i) => $"{i + 1:00}-{name}.png"), files);
        foreach (var f in files)
        {
            var s = Screenshot.Load(Path.Combine(shots, f!));
            Assert.Equal((1280, 800), (s.width, s.height));
            var (drawn, colours, largest) = s.Drawn();
            Assert.True(drawn, $"{f} is not a drawn screen: {colours} colours, the largest covers {largest:P0}");
        }

        // the export reached the server: the session of the tour's patient with the scores it gave
        string patient = File.ReadAllText(Path.Combine(shots, "patient.txt")).Trim();
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "server.db")};Mode=ReadOnly");
        db.Open();
        using var q = db.CreateCommand();
        q.CommandText = "SELECT patient_num, sheet FROM session_exports";
        using var row = q.ExecuteReader();
        Assert.True(row.Read(), "the server holds no export");
        Assert.Equal(patient, row.GetString(0));
        var sheet = JsonNode.Parse(row.GetString(1))!;
        var items = sheet["items"]!.AsArray();
        Assert.Equal((2, 3), ((int)items[0]!["score"]!, (int)items[1]!["score"]!));
        Assert.False(row.Read(), "more than one export");
    }
}
