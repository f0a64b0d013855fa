namespace StarPath.Desktop.Tests;

/// <summary>
/// The start-up record the next start plays back: written once a start has shown its start screen's
/// services, and never replaced by the record of a run cut short before that.
/// </summary>
public class StartupProfileWindowTests
{
    [WindowFact]
    public void Only_a_start_that_reached_the_services_leaves_the_record_played_next_time()
    {
        string data = Directory.CreateTempSubdirectory("starpath-profile-").FullName;
        string played = Path.Combine(data, "cache", StartupProfile.playedFile);
        try
        {
            // a one-frame run ends before the services show: nothing to play back
            var first = RunToEnd(data, "--frames", "1");
            Assert.Contains("First frame drawn", first);
            Assert.False(File.Exists(played), first);

            // a start that shows them leaves its record
            using (var app = new DesktopProcess("--data-dir", data))
            {
                Assert.True(app.WaitForLine("Start screen shows the services", TimeSpan.FromSeconds(60)), "the start screen never showed the services\n" + app.log);
                // the record is written off the frame thread: give it the moment it takes
                for (int i = 0; i < 100 && !File.Exists(played); i++) Thread.Sleep(100);
                Assert.True(app.Signal(15));
                Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "still running\n" + app.log);
                Assert.True(app.exitCode == 0, $"exit code {app.exitCode}\n{app.log}");
            }
            Assert.True(File.Exists(played));
            var whole = File.ReadAllBytes(played);
            Assert.True(whole.Length > 1000, $"record of {whole.Length} bytes");

            // another run cut short plays it back and leaves it as it was
            RunToEnd(data, "--frames", "1");
            Assert.Equal(whole, File.ReadAllBytes(played));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    static string RunToEnd(string data, params string[] args)
    {
        using var app = new DesktopProcess(["--data-dir", data, .. args]);
        Assert.True(app.WaitForExit(TimeSpan.FromSeconds(60)), "still running\n" + app.log);
        Assert.True(app.exitCode == 0, $"exit code {app.exitCode}\n{app.log}");
        return app.log;
    }
}
