using System.Diagnostics;
using System.Runtime.InteropServices;

namespace StarPath.Desktop.Tests;

/// <summary>
/// The desktop executable run as a process of its own (the one built beside the tests), its output
/// gathered as it comes, so that a test can wait for a log line, send it a signal and read the whole
/// log once it ended. Disposing kills it if it still runs.
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    readonly Process process;
    readonly System.Text.StringBuilder output = new();

    public DesktopProcess(params string[] args)
    {
        process = Process.Start(StartInfo(args))!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>How the executable built beside the tests is started with the given arguments, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StarPath.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Everything written so far, standard output and error in the order they came.</summary>
    public string log { get { lock (output) return output.ToString(); } }

    public int exitCode => process.ExitCode;

    /// <summary>Whether a line holding the text was written within the time.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            if (log.Contains(text, StringComparison.Ordinal)) return true;
            if (process.HasExited)
            {
                process.WaitForExit(); // the output read to its end
                return log.Contains(text, StringComparison.Ordinal);
            }
            if (clock.Elapsed > timeout) return false;
            Thread.Sleep(20);
        }
    }

    /// <summary>Sends a POSIX signal; true when it was delivered.</summary>
    public bool Signal(int signal) => kill(process.Id, signal) == 0;

    /// <summary>Whether it ended within the time; its output is then read to the end.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }
}
