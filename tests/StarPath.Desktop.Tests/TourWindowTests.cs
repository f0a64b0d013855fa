using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Runs scripts/tour.sh (a short session played in the real window with real mouse and keys, from the
/// sign-in to the export) on this build, then checks every screenshot it wrote is a drawn screen and
/// that the embedded server holds the exported session with the scores the tour gave.
/// </summary>
public class TourWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("starpath-tour-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    static string RepositoryRoot()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "StarPath.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Whether a screenshot shows a drawn screen: over a grid of samples, many colours, none of them
    /// taking nearly the whole picture (a blank, a single panel or a missing layer fails).
    /// </summary>
    static (bool drawn, int colours, double largest) Drawn(Screenshot s)
    {
        var counts = new Dictionary<(int, int, int), int>();
        int n = 0;
        for (int x = 4; x < s.width; x += 8)
            for (int y = 4; y < s.height; y += 8)
            {
                var (r, g, b) = s.At(x, y);
                // colours a few steps apart count as one (soft edges, gradients)
                var key = (r / 8, g / 8, b / 8);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                n++;
            }
        double largest = counts.Values.Max() / (double)n;
        return (counts.Count >= 12 && largest < 0.93, counts.Count, largest);
    }

    static readonly string[] Screens =
    {
        "sign-in", "home", "new-patient", "home-patient", "item-list", "session-setup", "item-panel", "scoring",
        "story-slide", "reward-card", "end-of-session", "patient-file", "export-confirm", "export-done",
    };

    [WindowInputFact]
    public void The_tour_plays_a_session_to_its_export_and_every_screen_it_passes_is_drawn()
    {
        foreach (var tool in WindowInputFactAttribute.tools.Append("bash"))
            Assert.True(WindowTests.FindTool(tool) != null, $"{tool} is needed to run the tour (the test script installs it)");
        string shots = Path.Combine(dir, "shots"), data = Path.Combine(dir, "data");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepositoryRoot() };
        foreach (var a in new[] { "scripts/tour.sh", shots, "--data-dir", data }) psi.ArgumentList.Add(a);
        psi.Environment["STARPATH_APP"] = Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            // the script's own clean-up stops the application and its X server
            using (var term = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) term.WaitForExit(5000);
            p.WaitForExit(10_000);
            Assert.Fail("the tour did not end within five minutes\n" + stderr.Result);
        }
        string log = File.Exists(Path.Combine(shots, "tour.log")) ? File.ReadAllText(Path.Combine(shots, "tour.log")) : "";
        Assert.True(p.ExitCode == 0, $"the tour failed ({p.ExitCode}): {stdout.Result}\n{stderr.Result}\n{log}");

        // one screenshot per screen passed, in the order of the road, each of them drawn
        var files = Directory.GetFiles(shots, "*.png").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(Screens.Select((name, i) => $"{i + 1:00}-{name}.png"), files);
        foreach (var f in files)
        {
            var s = Screenshot.Load(Path.Combine(shots, f!));
            Assert.Equal((1280, 800), (s.width, s.height));
            var (drawn, colours, largest) = Drawn(s);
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
