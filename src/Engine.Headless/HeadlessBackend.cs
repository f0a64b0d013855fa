using System.Numerics;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
using Engine.Platform.Desktop;
using Engine.Rendering;

namespace Engine.Headless;

/// <summary>
/// The test backend: no window, no GPU, no sound card. Time advances by what the test says, input is
/// scripted, text metrics are fixed and deterministic, audio is silent but keeps clip lengths and play
/// state.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    readonly List<InputEvent> scripted = new();

    public Vector2 screenSize { get; set; } = new(1280, 800);
    public ITextMetrics textMetrics { get; set; } = new FixedTextMetrics();
    public IResources resources { get; set; }
    public IAudioDevice audio { get; set; } = new SilentAudioDevice();
    public HeadlessTextureFactory headlessTextures { get; } = new();
    public ITextureFactory textures => headlessTextures;
    public IPlatform platform { get; set; }
    public IClipboard clipboard { get; set; } = new InMemoryClipboard();

    public HeadlessBackend(string? resourceRoot = null, string? dataPath = null)
    {
        resources = new FileResources(resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "assets"), new HeadlessTextureLoader());
        platform = new HeadlessPlatform(dataPath ?? Path.Combine(Path.GetTempPath(), "starpath-headless-" + Guid.NewGuid().ToString("N")));
    }

    /// <summary>Queues an event for the next frame step.</summary>
    public void Push(InputEvent e) { lock (scripted) scripted.Add(e); }

    public void PollInput(InputState input)
    {
        lock (scripted)
        {
            foreach (var e in scripted) input.Push(e);
            scripted.Clear();
        }
    }
}

/// <summary>Fixed metrics: every character advances half the font size, lines are 1.2 × size.</summary>
public sealed class FixedTextMetrics : ITextMetrics
{
    public float Advance(Font font, FontStyle style, float size, int codepoint) =>
        codepoint == '\n' ? 0 : size * 0.5f * ((style & FontStyle.Bold) != 0 ? 1.1f : 1f);

    public float LineHeight(Font font, float size) => size * 1.2f;
}

/// <summary>A texture known by its size only (read from the picture file's header).</summary>
public sealed class HeadlessTexture : ITexture
{
    public HeadlessTexture(string name, int width, int height)
    {
        this.name = name;
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public string name { get; }
}

/// <summary>Pictures known by their size, read from the file's header; no pixels are kept.</summary>
public sealed class HeadlessTextureLoader : ITextureLoader
{
    public DecodedPicture? Decode(string file)
    {
        var size = ImageHeader.ReadSize(file);
        return size == null ? null : new DecodedPicture(file, size.Value.width, size.Value.height, null);
    }

    public ITexture? Upload(DecodedPicture picture) => new HeadlessTexture(picture.file, picture.width, picture.height);
}

/// <summary>Textures from pixels known by their size only; counts what is alive for the tests.</summary>
public sealed class HeadlessTextureFactory : ITextureFactory
{
    readonly HashSet<ITexture> live = new(ReferenceEqualityComparer.Instance);
    int made;

    public int liveCount { get { lock (live) return live.Count; } }
    public int createdCount => made;

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        var t = new HeadlessTexture("generated-" + Interlocked.Increment(ref made), width, height);
        lock (live) live.Add(t);
        return t;
    }

    public void Release(ITexture texture)
    {
        lock (live)
            if (!live.Remove(texture)) throw new InvalidOperationException($"texture '{texture.name}' was not made here or was released twice");
    }
}

/// <summary>
/// Platform facilities of the test backend; the data folder is a fresh temporary one. Every value can
/// be set by a test (a tablet's density, Android as the platform); analytics are recorded in memory and in
/// the data folder's log, and the keyboard is the physical one, driven by the test.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    public readonly List<string> openedUrls = new();
    Vector2? densityXY;

    public HeadlessPlatform(string dataPath)
    {
        persistentDataPath = dataPath;
        Directory.CreateDirectory(dataPath);
        localAnalytics = new LocalAnalytics(dataPath);
        analytics = localAnalytics;
    }

    public string persistentDataPath { get; }
    public void OpenURL(string url) => openedUrls.Add(url);
    public float dpi { get; set; } = 96;
    public Vector2 displayDpi { get => densityXY ?? new Vector2(dpi, dpi); set => densityXY = value; }
    public string deviceModel { get; set; } = "Headless";
    public string applicationVersion { get; set; } = "1.0.0";
    public string operatingSystem { get; set; } = "Headless";
    public RuntimePlatform runtimePlatform { get; set; } = RuntimePlatform.Headless;
    public int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public ILockTask lockTask { get; set; } = new LoggedLockTask();
    public readonly LocalAnalytics localAnalytics;
    public IAnalytics analytics { get; set; }
    public IOnScreenKeyboard keyboard { get; set; } = new PhysicalKeyboard();
}
