using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Raylib;

public sealed class RaylibBackendOptions
{
    public int width = 1280;
    public int height = 800;
    public string title = "StarPath";
    public bool fullscreen;
    public bool resizable = true;
    public int targetFps = 60;
    /// <summary>Folder of the shipped resources (pictures, sounds, fonts).</summary>
    public string resourceRoot = Path.Combine(AppContext.BaseDirectory, "assets");
    /// <summary>Data folder; null for the per-user folder of the OS.</summary>
    public string? dataPath;
    /// <summary>Whether the audio device is opened (else sounds play silently).</summary>
    public bool audio = true;
    /// <summary>Whether touch points are read (Raylib's desktop touch points only echo the mouse).</summary>
    public bool touchInput;
    /// <summary>4x multisampling of the window's edges.</summary>
    public bool multisample = true;
    /// <summary>
    /// Whether a frame whose draw list is the same as the last one drawn, with no input since, is left
    /// on screen instead of being drawn again (the frame step still runs at the frame rate).
    /// </summary>
    public bool skipUnchangedFrames = true;
    /// <summary>Seconds after which a still window is drawn again all the same (a window uncovered by another, say).</summary>
    public double stillRedrawSeconds = 1.0;
    /// <summary>Fonts at the sizes the first frames draw, rasterised while the window opens.</summary>
    public (Engine.Rendering.Font font, FontStyle style, float size)[] fontsAhead = [];
}

/// <summary>
/// The window backend: one Raylib window, the draw list submitted each frame, fonts, textures, audio
/// and input. The frame loop calls, in order: <see cref="World.Step"/> (which polls input from here),
/// <see cref="Render"/>, <see cref="WaitForNextFrame"/>. Everything runs on the thread that opened it.
/// </summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    readonly RaylibBackendOptions options;
    readonly RaylibFonts fonts;
    readonly RaylibTextureLoader textureLoader;
    readonly DrawListRenderer renderer;
    readonly RaylibInputSampler sampler;
    readonly IAudioDevice audioDevice;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly FrameChangeDetector changes = new();
    double nextFrameAt;
    double lastFrameAt = double.NaN, lastFrameSeconds, lastDrawnAt = double.NegativeInfinity;
    bool inputSinceDrawn;
    Vector2 drawnSize;
    string? screenshotRequest;
    bool disposed;

    public Vector2 screenSize => new(Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
    public ITextMetrics textMetrics => fonts;
    public RaylibFonts fontCache => fonts;
    public IResources resources { get; }
    public ITextureFactory textures => textureLoader;
    public IAudioDevice audio => audioDevice;
    public IPlatform platform => desktop;
    public IClipboard clipboard { get; } = new DesktopClipboard(() => Raylib_cs.Raylib.GetClipboardText_(), text => Raylib_cs.Raylib.SetClipboardText(text));
    readonly WindowDesktopPlatform desktop;
    /// <summary>Background colour the window is cleared to before the draw list.</summary>
    public Rendering.Color clearColor = new(0.1f, 0.12f, 0.16f);

    /// <summary>Raised with the file of every screenshot written.</summary>
    public event Action<string>? screenshotWritten;

    RaylibBackend(RaylibBackendOptions options)
    {
        this.options = options;
        // without a display Raylib ends the whole process; say so instead
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open the window on (DISPLAY is not set)");
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = options.multisample ? ConfigFlags.Msaa4xHint : 0;
        if (options.resizable) flags |= ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        // what needs no window is done on pool threads while the window opens, so that the window's opening
        // starts at once: the fonts the first frames draw are rasterised, the sound card is opened and the
        // platform reads its folder, version and device (none is used before this is awaited)
        var ahead = Task.Run(() =>
        {
            var prepared = new RaylibFonts(options.resourceRoot);
            foreach (var (font, style, size) in options.fontsAhead) prepared.Prepare(font, style, size);
            var platform = new WindowDesktopPlatform(options.dataPath);
            return (fonts: prepared, audio: options.audio ? RaylibAudioDevice.Open() : null, platform);
        });
        Raylib_cs.Raylib.InitWindow(options.width, options.height, options.title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            var (unused, opened, _) = ahead.GetAwaiter().GetResult();
            if (opened is IDisposable openedDevice) openedDevice.Dispose();
            unused.Dispose();
            throw new InvalidOperationException("The window could not be opened");
        }
        if (options.fullscreen) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        // Escape belongs to the application (back), not to closing the window
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // frames are paced here so that input can be sampled while waiting
        Raylib_cs.Raylib.SetTargetFPS(0);
        textureLoader = new RaylibTextureLoader();
        (fonts, var audioOpened, desktop) = ahead.GetAwaiter().GetResult();
        renderer = new DrawListRenderer(fonts);
        // made once the window is open: its key tables are built on first use, which the start-up
        // preparation does on a pool thread while the window opens (a field initialiser built them on
        // this thread before the window's opening began)
        sampler = new RaylibInputSampler { readTouches = options.touchInput };
        audioDevice = audioOpened ?? new SilentAudioDevice();
        var clips = audioDevice is RaylibAudioDevice device ? device.LoadClip : (Func<string, AudioClip?>?)null;
        resources = new FileResources(options.resourceRoot, textureLoader, clips);
        desktop.MeasureDensity();
        Log.Info($"Window open: {Raylib_cs.Raylib.GetRenderWidth()}x{Raylib_cs.Raylib.GetRenderHeight()}, {desktop.dpi:0} dpi");
    }

    /// <summary>Opens the window (and the audio device). Call on the thread that will run the frames.</summary>
    public static RaylibBackend Open(RaylibBackendOptions? options = null) => new(options ?? new RaylibBackendOptions());

    public bool shouldClose => Raylib_cs.Raylib.WindowShouldClose();

    /// <summary>Real seconds of the last frame (from one <see cref="Render"/> call to the next, drawn or not).</summary>
    public float frameTime => (float)lastFrameSeconds;

    /// <summary>Frames drawn and frames left on screen as they were, since the window opened.</summary>
    public long framesDrawn { get; private set; }
    public long framesSkipped { get; private set; }

    /// <summary>Whether the last <see cref="Render"/> call drew (else the window kept the frame before).</summary>
    public bool lastFrameDrawn { get; private set; }

    public void PollInput(InputState input)
    {
        input.mouseAsTouch = true;
        if (sampler.Drain(input) > 0) inputSinceDrawn = true;
    }

    /// <summary>Asks for a screenshot of the next frame drawn, written to a file (absolute or relative to the working folder).</summary>
    public void TakeScreenshot(string path) => screenshotRequest = Path.GetFullPath(path);

    public bool screenshotPending => screenshotRequest != null;

    /// <summary>
    /// Ends a frame: clears the window and submits the draw list, unless nothing would change on screen
    /// (the same draw list as the one drawn last, no input, no screenshot asked, the same window size).
    /// </summary>
    public void Render(DrawList list)
    {
        double now = clock.Elapsed.TotalSeconds;
        lastFrameSeconds = double.IsNaN(lastFrameAt) ? 0 : now - lastFrameAt;
        lastFrameAt = now;
        var size = screenSize;
        // the list is compared first so that its copy is always the list last drawn
        bool changed = changes.Changed(list);
        bool draw = !options.skipUnchangedFrames || changed || inputSinceDrawn || screenshotRequest != null || size != drawnSize
            || Raylib_cs.Raylib.IsWindowResized() || now - lastDrawnAt >= options.stillRedrawSeconds;
        lastFrameDrawn = draw;
        if (!draw)
        {
            framesSkipped++;
            return;
        }
        framesDrawn++;
        inputSinceDrawn = false;
        drawnSize = size;
        lastDrawnAt = now;
        var space = new ScreenSpace(Raylib_cs.Raylib.GetRenderHeight());
        Raylib_cs.Raylib.BeginDrawing();
        // a first opaque quad over the whole window is drawn as the clear colour instead
        var background = DrawListRenderer.OpaqueBackground(list, size);
        var c = background ?? clearColor;
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255));
        renderer.Submit(list, space, skipFirstIndices: background != null ? 6 : 0);
        if (screenshotRequest != null)
        {
            var path = screenshotRequest;
            screenshotRequest = null;
            WriteScreenshot(path);
        }
        Raylib_cs.Raylib.EndDrawing();
        fonts.EndFrame();
        // EndDrawing polled the window's events
        sampler.Sample(space);
    }

    void WriteScreenshot(string path)
    {
        // Raylib's own screenshot writes into the working folder: read the back buffer and export it instead
        Rlgl.DrawRenderBatchActive();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        bool ok = Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info($"Screenshot saved to {path}");
            screenshotWritten?.Invoke(path);
        }
        else Log.Error($"Screenshot could not be written to {path}");
    }

    /// <summary>
    /// Waits until the next frame is due (the target frame rate), polling the window's events about every
    /// two milliseconds meanwhile, so that quick presses and releases are all seen in order.
    /// </summary>
    public void WaitForNextFrame()
    {
        double period = options.targetFps > 0 ? 1.0 / options.targetFps : 0;
        double now = clock.Elapsed.TotalSeconds;
        nextFrameAt = Math.Max(nextFrameAt + period, now);
        var space = new ScreenSpace(Raylib_cs.Raylib.GetRenderHeight());
        while (true)
        {
            now = clock.Elapsed.TotalSeconds;
            double left = nextFrameAt - now;
            if (left <= 0) break;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.002)));
            Raylib_cs.Raylib.PollInputEvents();
            sampler.Sample(space);
        }
        // Raylib's EndDrawing acts on keys pressed since the latest poll (F12 writes its own screenshot into
        // the working folder): a second poll right away leaves it no fresh press to act on
        Raylib_cs.Raylib.PollInputEvents();
        sampler.Sample(space);
        Raylib_cs.Raylib.PollInputEvents();
        sampler.Sample(space);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (audioDevice is IDisposable d) d.Dispose();
        fonts.Dispose();
        textureLoader.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }
}
