using System.Numerics;
using Engine.Input;
using Engine.Media;
using Engine.Platform;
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

public sealed class HeadlessTextureLoader : ITextureLoader
{
    public ITexture? Load(string file)
    {
        var size = ImageHeader.ReadSize(file);
        return size == null ? null : new HeadlessTexture(file, size.Value.width, size.Value.height);
    }
}

/// <summary>Platform facilities of the test backend; the data folder is a fresh temporary one.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public readonly List<string> openedUrls = new();

    public HeadlessPlatform(string dataPath)
    {
        persistentDataPath = dataPath;
        Directory.CreateDirectory(dataPath);
    }

    public string persistentDataPath { get; }
    public void OpenURL(string url) => openedUrls.Add(url);
    public float dpi { get; set; } = 96;
    public string deviceModel { get; set; } = "Headless";
    public string applicationVersion { get; set; } = "1.0.0";
    public string operatingSystem { get; set; } = "Headless";
}
