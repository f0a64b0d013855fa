using System.Diagnostics;
using System.Runtime.InteropServices;

namespace StarPath.Desktop.Tests;

/// <summary>
/// The start-up record the next start plays back: written once a start has shown its start screen's
/// services, and never replaced by the record of a run cut short before that.
/// </summary>
public class StartupProfileWindowTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [WindowFact]
    public void Only_a_start_that_reached_the_services_leaves_the_record_played_next_time()
    {
        string data = Directory.CreateTempSubdirectory("starpath-profile-").FullName;
        string played = Path.Combine(data, "cache", StartupProfile.playedFile);
        try
        {
            // a one-frame run ends before the services show: nothing to play back
            var first = Run(data, "--frames", "1");
            Assert.Contains("First frame drawn", first);
            Assert.False(File.Exists(played), first);

            // a start that shows them leaves its record
            Run(data, untilServices: true);
            Assert.True(File.Exists(played));
            var whole = File.ReadAllBytes(played);
            Assert.True(whole.Length > 1000, $"record of {whole.Length} bytes");

            // another run cut short plays it back and leaves it as it was
            Run(data, "--frames", "1");
            Assert.Equal(whole, File.ReadAllBytes(played));
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Runs the executable to its end, or (untilServices) until the start screen shows the services, then closes it with a termination signal.</summary>
    static string Run(string data, params string[] args) => Run(data, false, args);

    static string Run(string data, bool untilServices, params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"), "--data-dir", data }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        var shown = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("Start screen shows the services")) shown.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (untilServices)
            {
                Assert.True(shown.Wait(60_000), "the start screen never showed the services\n" + log);
                // the record is written off the frame thread: give it the moment it takes
                var record = Path.Combine(data, "cache", StartupProfile.playedFile);
                for (int i = 0; i < 100 && !File.Exists(record); i++) Thread.Sleep(100);
                Assert.Equal(0, kill(p.Id, 15));
            }
            Assert.True(p.WaitForExit(60_000), "still running\n" + log);
            p.WaitForExit();
            lock (log)
            {
                Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{log}");
                return log.ToString();
            }
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
        }
    }
}
