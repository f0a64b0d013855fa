namespace StarPath.Desktop.Tests;

/// <summary>
/// A termination signal sent to the running executable (with its embedded server) closes
/// it as the window's close button does: it leaves its loop between two frames, stops the server and
/// exits with 0, instead of going on until it is killed.
/// </summary>
public class TerminationWindowTests
{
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
        try
        {
            using var app = new DesktopProcess("--data-dir", data);
            Assert.True(app.WaitForLine("Start screen shows the services", TimeSpan.FromSeconds(60)),
                $"signal {signal}: the start screen never showed the services\n" + app.log);
            Assert.True(app.Signal(signal));
            Assert.True(app.WaitForExit(TimeSpan.FromSeconds(30)), $"signal {signal}: still running 30 s after it\n" + app.log);
            Assert.True(app.exitCode == 0, $"signal {signal}: exit code {app.exitCode}\n{app.log}");
            Assert.Contains("Closing on a termination signal", app.log);
            Assert.Contains("Frames drawn:", app.log);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
