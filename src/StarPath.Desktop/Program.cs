using System.Runtime.InteropServices;
using Engine;
using Engine.Input;
using Engine.Raylib;

namespace StarPath.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "record") return Support.RecordTool.Run(args[1..]);
        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(args, Environment.GetEnvironmentVariables(), WindowDesktopPlatform.DefaultDataPath);
        }
        catch (DesktopSettings.SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopSettings.usage);
            return 2;
        }
        if (settings.help)
        {
            Console.WriteLine(DesktopSettings.usage);
            return 0;
        }
        // what does not need the window starts while the window is being created: the embedded server
        // (the start screen's state comes from it) and the first use of the code the first scene runs
        // (its set-up too: the main thread goes straight on to the window)
        var embeddedMade = FirstScene.NeedsEmbeddedServer(settings) ? Task.Run(() => new EmbeddedServer(settings.dataDir!)) : null;
        _ = Task.Run(() => FirstScene.Warm(settings.dataDir!));
        // Raylib itself also answers F12 with a "screenshotNNN.png" in the folder that is current when the
        // window opens: make that the data folder's screenshots, with ours, rather than wherever the
        // executable was started
        var screenshots = Path.Combine(settings.dataDir!, "screenshots");
        Directory.CreateDirectory(screenshots);
        Environment.CurrentDirectory = screenshots;
        RaylibBackend backend;
        try
        {
            backend = RaylibBackend.Open(new RaylibBackendOptions
            {
                width = settings.width,
                height = settings.height,
                fullscreen = settings.fullscreen,
                multisample = settings.multisample,
                dataPath = settings.dataDir,
                fontsAhead = FirstScene.FontsAhead(settings),
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"Window could not be opened: {e.Message}");
            embeddedMade?.GetAwaiter().GetResult().Dispose();
            return 1;
        }
        // the preparation is not waited for: what it has not compiled yet the frame thread compiles itself
        IDisposable? app = null;
        EmbeddedServer? embedded = null;
        try
        {
            using (backend)
            {
                embedded = embeddedMade?.GetAwaiter().GetResult();
                return Run(backend, settings, embedded, started => app = started);
            }
        }
        finally
        {
            // the embedded server's stop began when the frames ended and ran while the window closed
            if ((app ?? embedded) is EmbeddedServer server) server.StopAtExit();
            else app?.Dispose();
        }
    }

    /// <summary>Milliseconds since the process started (the runtime's own start-up included).</summary>
    static long SinceProcessStart() => (long)(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    static int Run(RaylibBackend backend, DesktopSettings settings, EmbeddedServer? embedded, Action<IDisposable?> started)
    {
        Log.Info($"Data folder: {backend.platform.persistentDataPath}");
        var world = new World(backend);
        var app = FirstScene.Build(world, settings, embedded);
        started(app);

        string? screenshotFile = settings.screenshot;
        bool screenshotAsked = false, screenshotWritten = false;
        backend.screenshotWritten += file => { if (file == screenshotFile) screenshotWritten = true; };
        int frame = 0;
        bool servicesShown = false;
        // a termination or interrupt signal (the system shutting down, a service manager, Ctrl+C) closes the
        // window as its close button does: the loop ends between two frames, never inside a save
        bool closeAsked = false;
        void AskClose(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref closeAsked, true);
        }
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskClose);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskClose);
        while (!backend.shouldClose && !Volatile.Read(ref closeAsked))
        {
            // the first frame has no previous one to measure from
            float dt = frame == 0 ? 0 : backend.frameTime;
            world.Step(dt);
            backend.audio.Update(dt);
            if (world.input.GetKeyDown(Key.F12)) backend.TakeScreenshot(ScreenshotFile(backend.platform.persistentDataPath));
            if (settings.dumpLayout != null && world.input.GetKeyDown(Key.F11))
            {
                Support.LayoutDump.Write(world, settings.dumpLayout);
                Log.Info($"Layout written to {settings.dumpLayout}");
            }
            if (screenshotFile != null && !screenshotAsked && world.time.unscaledTime >= 1.0)
            {
                backend.TakeScreenshot(screenshotFile);
                screenshotAsked = true;
            }
            backend.Render(world.drawList);
            frame++;
            if (frame == 1) Log.Info($"First frame drawn after {SinceProcessStart()} ms");
            if (!servicesShown && FirstScene.ServicesShown())
            {
                servicesShown = true;
                Log.Info($"Start screen shows the services after {SinceProcessStart()} ms");
            }
            if (screenshotAsked && !backend.screenshotPending) break;
            if (settings.frames is int max && frame >= max) break;
            backend.WaitForNextFrame();
        }
        if (app is EmbeddedServer server) _ = server.StopAsync();
        if (Volatile.Read(ref closeAsked)) Log.Info("Closing on a termination signal");
        Log.Info($"Frames drawn: {backend.framesDrawn} of {frame} (the others showed no change)");
        if (screenshotFile != null && !screenshotWritten)
        {
            Log.Error($"No screenshot was written to {screenshotFile}");
            return 1;
        }
        return 0;
    }

    static string ScreenshotFile(string dataFolder) =>
        Path.Combine(dataFolder, "screenshots", $"starpath-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
