using System.Diagnostics;
using Raylib_cs;

namespace StarPath.StartBench;

/// <summary>
/// The baseline: a bare window of the same size that is cleared and presented every frame, paced like
/// the application (60 frames a second, sleeping 2 ms at a time while waiting).
/// </summary>
static class BareWindow
{
    public static int Run(int width, int height, int frames, bool multisample)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        if (multisample) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(0);
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int frame = 1; frame <= frames && !Raylib.WindowShouldClose(); frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(23, 28, 61, 255));
            Raylib.EndDrawing();
            if (frame == 1) Console.WriteLine($"First frame drawn after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
            next = Math.Max(next + 1.0 / 60, clock.Elapsed.TotalSeconds);
            while (clock.Elapsed.TotalSeconds < next)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(next - clock.Elapsed.TotalSeconds, 0.002)));
                Raylib.PollInputEvents();
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
