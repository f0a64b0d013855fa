using System.Diagnostics;
using System.Runtime.InteropServices;

namespace StarPath.Desktop.Tests;

/// <summary>
/// A termination signal sent to the running executable (with its embedded server) closes
/// it as the window's close button does: it leaves its loop between two frames, stops the server and
/// exits with 0, instead of going on until it is killed.
/// </summary>
public class TerminationWindowTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [WindowFact]
    public void A_termination_signal_closes_the_application_cleanly()
    {
        // SIGTERM only: a process started in the background (as under the test script) inherits SIGINT
        // ignored, and the runtime then rightly leaves it ignored
        if (OperatingSystem.IsLinux()) RunAndSignal(15);
    }

    static void RunAndSignal(int signal)
    {
        string data = Directory.CreateTempSubdirectory("starpath-term-").FullName;
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"), "--data-dir", data })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = new System.Text.StringBuilder();
        var started = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
            if (e.Data.Contains("Start screen shows the services")) started.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(started.Wait(60_000), $"signal {signal}: the start screen never showed the services\n" + log);
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), $"signal {signal}: still running 30 s after it\n" + log);
            p.WaitForExit();
            string all;
            lock (log) all = log.ToString();
            Assert.True(p.ExitCode == 0, $"signal {signal}: exit code {p.ExitCode}\n{all}");
            Assert.Contains("Closing on a termination signal", all);
            Assert.Contains("Frames drawn:", all);
        }
        finally
        {
            if (!p.HasExited) p.Kill(true);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
