using System.Diagnostics;
using System.Runtime.InteropServices;

namespace StarPath.StartBench;

/// <summary>
/// Whole-process timings of the desktop executable against a bare window program, run side by side:
/// process start to the first frame drawn, the wall time of a one-frame run (launch, first frame, exit),
/// and the processor time (user + system) of 600 idle frames of the first screen. Needs a display and
/// the desktop executable built in Release:
///
///     dotnet build src/StarPath.Desktop -c Release
///     dotnet run -c Release --project bench/StarPath.StartBench [-- --runs N] [--app OTHER_BUILD_EXECUTABLE]
/// </summary>
public static class Program
{
    const int width = 1280, height = 800;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bare")
        {
            int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1;
            bool msaa = args.Contains("--msaa");
            return BareWindow.Run(width, height, frames, msaa);
        }
        int runs = 5;
        string? given = null;
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--app") given = Path.GetFullPath(args[i + 1]);
        }
        var app = given ?? FindDesktop();
        if (app == null)
        {
            Console.Error.WriteLine("Build the desktop executable first: dotnet build src/StarPath.Desktop -c Release");
            return 2;
        }
        var self = Environment.ProcessPath!;
        string data = Directory.CreateTempSubdirectory("starpath-startbench-").FullName;
        try
        {
            var bare = new Command(self, "bare");
            var desktop = new Command(app, "--data-dir", data, "--width", $"{width}", "--height", $"{height}");
            // the first run of each creates the data folder, the server database and the OS's caches; the
            // application's runs on to its start screen's services, as any earlier use would
            Run(bare, 1); Run(desktop, 120);

            Console.WriteLine($"# {runs} runs each, taken in turns, medians; ratio = application / bare window");
            // multisampling costs a software renderer most of a window's opening: each side is also
            // compared with the other at the same setting
            var bareMsaa = new Command(self, "bare", "1", "--msaa");
            var start = Interleaved(runs, () => Run(bare, 1), () => Run(desktop, 1), () => Run(desktop, 1, waitForServices: true),
                () => Run(bareMsaa, 1), () => Run(desktop.With("--multisample=off"), 1));
            Report("process start to first frame (ms)", start[1].firstFrameMs, start[0].firstFrameMs);
            Report("one-frame run, wall (ms)", start[1].wallMs, start[0].wallMs);
            Report("start screen with the service state (ms)", start[2].servicesMs, start[0].firstFrameMs);
            Report("first frame (ms), both with multisampling", start[1].firstFrameMs, start[3].firstFrameMs);
            Report("one-frame run (ms), both with multisampling", start[1].wallMs, start[3].wallMs);
            Report("first frame (ms), both without multisampling", start[4].firstFrameMs, start[0].firstFrameMs);
            Report("one-frame run (ms), both without multisampling", start[4].wallMs, start[0].wallMs);

            int idleRuns = Math.Max(1, runs / 2);
            var idle = Interleaved(idleRuns, () => Run(bare, 600), () => Run(new Command(self, "bare", "600", "--msaa"), 600),
                () => Run(desktop, 600), () => Run(desktop.With("--multisample=on"), 600), () => Run(desktop.With("--multisample=off"), 600));
            Report("600 idle frames, CPU user+system (ms), default settings", idle[2].cpuMs, idle[0].cpuMs);
            Report("600 idle frames, CPU (ms), multisampling off", idle[4].cpuMs, idle[0].cpuMs);
            Report("600 idle frames, CPU (ms), multisampling on", idle[3].cpuMs, idle[0].cpuMs);
            Report("600 idle frames, CPU (ms), bare window with multisampling", idle[1].cpuMs, idle[0].cpuMs);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    sealed record Command(string file, params string[] args)
    {
        public Command With(params string[] more) => new(file, args.Concat(more).ToArray());
    }

    record struct Timing(double firstFrameMs, double wallMs, double cpuMs, double servicesMs);

    static void Report(string what, double app, double baseline) =>
        Console.WriteLine($"{what,-62} {app,9:0.0} vs {baseline,9:0.0}   ratio {app / baseline:0.00}x");

    /// <summary>Runs each program in turn, so that a busy moment of the machine falls on all of them; the medians of each.</summary>
    static Timing[] Interleaved(int runs, params Func<Timing>[] programs)
    {
        var all = programs.Select(_ => new List<Timing>()).ToArray();
        for (int r = 0; r < runs; r++)
            for (int p = 0; p < programs.Length; p++) all[p].Add(programs[p]());
        static double Mid(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        return all.Select(a => new Timing(Mid(a.Select(t => t.firstFrameMs)), Mid(a.Select(t => t.wallMs)), Mid(a.Select(t => t.cpuMs)), Mid(a.Select(t => t.servicesMs)))).ToArray();
    }

    /// <summary>Runs one process to its end; times are measured here, from the moment it is launched.</summary>
    static Timing Run(Command c, int frames, bool waitForServices = false)
    {
        var psi = new ProcessStartInfo(c.file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in c.args) psi.ArgumentList.Add(a);
        if (c.args.FirstOrDefault() != "bare")
        {
            psi.ArgumentList.Add("--frames");
            // the services' state needs the frames until the server answered
            psi.ArgumentList.Add(waitForServices ? "600" : $"{frames}");
        }
        else if (c.args.Length == 1) psi.ArgumentList.Add($"{frames}");
        double cpuBefore = ChildrenCpuMs();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double firstFrame = double.NaN, services = double.NaN;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (double.IsNaN(firstFrame) && line.Contains("First frame drawn", StringComparison.Ordinal)) firstFrame = sw.Elapsed.TotalMilliseconds;
            if (double.IsNaN(services) && line.Contains("Start screen shows the services", StringComparison.Ordinal))
            {
                services = sw.Elapsed.TotalMilliseconds;
                if (waitForServices) p.Kill();
            }
        }
        p.WaitForExit();
        double wall = sw.Elapsed.TotalMilliseconds;
        return new Timing(firstFrame, wall, ChildrenCpuMs() - cpuBefore, services);
    }

    static string? FindDesktop()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "StarPath.sln"))) continue;
            var exe = Path.Combine(dir.FullName, "src", "StarPath.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "StarPath.Desktop.exe" : "StarPath.Desktop");
            return File.Exists(exe) ? exe : null;
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct RUsage
    {
        public long userSec, userMicro, systemSec, systemMicro;
        public long m0, m1, m2, m3, m4, m5, m6, m7, m8, m9, m10, m11, m12, m13;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    static extern int GetRUsage(int who, out RUsage usage);

    /// <summary>Processor time of the ended children of this process (Linux).</summary>
    static double ChildrenCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        const int children = -1;
        GetRUsage(children, out var u);
        return (u.userSec + u.systemSec) * 1000.0 + (u.userMicro + u.systemMicro) / 1000.0;
    }
}
