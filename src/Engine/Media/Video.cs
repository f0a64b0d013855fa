using System.Globalization;
using System.Text.Json;

namespace Engine.Media;

/// <summary>
/// A short video as a sequence of pictures shown at a fixed frame rate. In the resources it is a folder
/// holding "video.json" ({"frameRate": 12, "frameCount": 48}) and the frames "0000.png", "0001.png", ….
/// Frames are loaded when first shown (or all at once by <see cref="Preload"/>).
/// </summary>
public sealed class VideoClip
{
    readonly Func<int, Sprite?> loadFrame;
    readonly Sprite?[] frames;
    readonly bool[] loaded;

    public VideoClip(string name, double frameRate, int frameCount, Func<int, Sprite?> loadFrame)
    {
        if (!(frameRate > 0) || double.IsInfinity(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount));
        this.name = name;
        this.frameRate = frameRate;
        this.frameCount = frameCount;
        this.loadFrame = loadFrame;
        frames = new Sprite?[frameCount];
        loaded = new bool[frameCount];
    }

    /// <summary>A clip of pictures already loaded.</summary>
    public VideoClip(string name, double frameRate, IReadOnlyList<Sprite> pictures)
        : this(name, frameRate, pictures.Count, i => pictures[i]) { }

    public string name { get; }
    public double frameRate { get; }
    public int frameCount { get; }
    /// <summary>Seconds the clip lasts.</summary>
    public double length => frameCount / frameRate;

    /// <summary>The picture of a frame (clamped to the clip), or null when it could not be loaded.</summary>
    public Sprite? GetFrame(long index)
    {
        int i = (int)Math.Clamp(index, 0, frameCount - 1);
        if (!loaded[i])
        {
            loaded[i] = true;
            frames[i] = loadFrame(i);
        }
        return frames[i];
    }

    /// <summary>Loads every frame now; false when some are missing.</summary>
    public bool Preload()
    {
        bool all = true;
        for (int i = 0; i < frameCount; i++) all &= GetFrame(i) != null;
        return all;
    }

    /// <summary>Frame file name (without extension) of a frame index.</summary>
    public static string FrameName(int index) => index.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>Reads a clip from a resource folder; null (logged) when its description is missing or wrong.</summary>
    public static VideoClip? Load(IResources resources, string folder)
    {
        folder = folder.TrimEnd('/');
        var json = resources.LoadText(folder + "/video");
        if (json == null)
        {
            Log.Error($"Video '{folder}' not found");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            double rate = root.GetProperty("frameRate").GetDouble();
            int count = root.GetProperty("frameCount").GetInt32();
            return new VideoClip(folder, rate, count, i => resources.LoadSprite(folder + "/" + FrameName(i)));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            Log.Error($"Video '{folder}' has an unreadable description: {e.Message}");
            return null;
        }
    }

    public override string ToString() => name;
}

/// <summary>
/// What a video draws into: it holds the picture of the current frame for whoever shows it (an image
/// shows <see cref="sprite"/>; <see cref="changed"/> tells when it changes).
/// </summary>
public sealed class RenderTarget
{
    public RenderTarget(int width = 0, int height = 0)
    {
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }
    public Sprite? sprite { get; private set; }
    /// <summary>Counts the pictures shown, so that a viewer can tell a new frame from the same one.</summary>
    public long version { get; private set; }
    public event Action<RenderTarget>? changed;

    public void Show(Sprite? picture)
    {
        if (ReferenceEquals(picture, sprite)) return;
        sprite = picture;
        version++;
        changed?.Invoke(this);
    }

    public void Clear() => Show(null);
}

/// <summary>
/// Plays a <see cref="VideoClip"/> into a <see cref="RenderTarget"/>, advancing by the frame time.
/// At the clip's end it raises <see cref="loopPointReached"/>, then starts over when looping or stops on
/// the last frame.
/// </summary>
public sealed class VideoPlayer : Component
{
    VideoClip? current;
    double playhead;
    bool playing;
    bool prepared;

    public bool isLooping;
    public bool playOnAwake;
    /// <summary>Speed factor of playback (1 = the clip's frame rate).</summary>
    public float playbackSpeed = 1f;
    public RenderTarget? targetTexture;

    /// <summary>Raised when playback reaches the clip's end (each time, also when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;
    /// <summary>Raised when <see cref="Prepare"/> has loaded the frames.</summary>
    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>Raised with the frame index whenever a new frame is shown.</summary>
    public event Action<VideoPlayer, long>? frameReady;

    public VideoClip? clip
    {
        get => current;
        set
        {
            if (ReferenceEquals(current, value)) return;
            current = value;
            playing = false;
            prepared = false;
            playhead = 0;
            shownFrame = -1;
        }
    }

    public bool isPlaying => playing;
    public bool isPaused => !playing && prepared && playhead > 0;
    public bool isPrepared => prepared;
    public long frameCount => current?.frameCount ?? 0;
    public double length => current?.length ?? 0;
    /// <summary>Index of the frame shown, -1 before any.</summary>
    public long shownFrame { get; private set; } = -1;

    /// <summary>Seconds into the clip; setting it seeks (and shows that frame).</summary>
    public double time
    {
        get => playhead;
        set
        {
            if (current == null) return;
            playhead = Math.Clamp(double.IsFinite(value) ? value : 0, 0, current.length);
            Render();
        }
    }

    /// <summary>The frame at the current time; setting it seeks to that frame.</summary>
    public long frame
    {
        get => current == null ? 0 : Math.Min((long)Math.Floor(playhead * current.frameRate + 1e-9), current.frameCount - 1);
        set { if (current != null) time = Math.Clamp(value, 0, current.frameCount - 1) / current.frameRate; }
    }

    /// <summary>Loads the frames of the clip so that playback does not wait on files.</summary>
    public void Prepare()
    {
        if (current == null || prepared) return;
        if (!current.Preload()) Log.Error($"Video '{current.name}' has missing frames");
        prepared = true;
        prepareCompleted?.Invoke(this);
    }

    public void Play()
    {
        if (current == null) return;
        Prepare();
        if (playhead >= current.length) playhead = 0; // a finished clip plays again from the start
        playing = true;
        Render();
    }

    public void Pause() => playing = false;

    /// <summary>Stops and rewinds to the start; the target keeps its picture until the next frame is shown.</summary>
    public void Stop()
    {
        playing = false;
        playhead = 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && current != null) Play();
    }

    protected internal override void OnDisable() => playing = false;

    protected internal override void Update()
    {
        if (!playing || current == null) return;
        playhead += world.time.deltaTime * playbackSpeed;
        if (playhead >= current.length)
        {
            if (isLooping)
            {
                playhead %= current.length;
                loopPointReached?.Invoke(this);
            }
            else
            {
                playhead = current.length;
                playing = false;
                Render();
                loopPointReached?.Invoke(this);
                return;
            }
        }
        Render();
    }

    void Render()
    {
        if (current == null) return;
        long f = frame;
        if (f == shownFrame) return;
        shownFrame = f;
        targetTexture?.Show(current.GetFrame(f));
        frameReady?.Invoke(this, f);
    }
}
