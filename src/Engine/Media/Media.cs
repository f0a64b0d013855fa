using System.Numerics;

namespace Engine.Media;

/// <summary>A picture loaded by a backend.</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
    /// <summary>Resource path it was loaded from (or a generated name).</summary>
    string name { get; }
}

/// <summary>A region of a texture drawn by images. The rect is in texture pixels, origin top-left.</summary>
public sealed class Sprite
{
    public readonly ITexture texture;
    public readonly float rx, ry, rw, rh;
    /// <summary>Normalised pivot, (0.5, 0.5) the centre.</summary>
    public readonly Vector2 pivot;
    public string name => texture.name;

    public Sprite(ITexture texture) : this(texture, 0, 0, texture.width, texture.height) { }

    public Sprite(ITexture texture, float x, float y, float w, float h, Vector2? pivot = null)
    {
        this.texture = texture;
        rx = x; ry = y; rw = w; rh = h;
        this.pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public float width => rw;
    public float height => rh;
    public Vector2 uvMin => new(rx / texture.width, ry / texture.height);
    public Vector2 uvMax => new((rx + rw) / texture.width, (ry + rh) / texture.height);
}

/// <summary>A sound loaded by a backend; its length is known even when no audio device exists.</summary>
public sealed class AudioClip
{
    public readonly string name;
    public readonly float length;
    /// <summary>Backend data (the loaded sound), opaque to the engine.</summary>
    public readonly object? native;

    public AudioClip(string name, float length, object? native = null)
    {
        this.name = name;
        this.length = length;
        this.native = native;
    }

    public override string ToString() => name;
}

/// <summary>Pictures and sounds shipped with the application, loaded by path (missing gives null).</summary>
public interface IResources
{
    /// <summary>Loads a picture by resource path, with or without extension. Null when missing.</summary>
    Sprite? LoadSprite(string path);
    /// <summary>Starts decoding a picture ahead, off the frame thread, so that loading it later is quick. Never throws.</summary>
    void Prefetch(string path);
    /// <summary>
    /// Lets go of a picture asked for ahead and not loaded since (the screen that wanted it will not open):
    /// its memory and its place among the pictures waiting are freed. Nothing for any other path. Never throws.
    /// </summary>
    void ForgetPrefetch(string path);
    /// <summary>Loads a sound by resource path, with or without extension. Null when missing.</summary>
    AudioClip? LoadAudioClip(string path);
    /// <summary>Reads a text resource (for example the shipped wording). Null when missing.</summary>
    string? LoadText(string path);
    /// <summary>Reads a binary resource. Null when missing.</summary>
    byte[]? LoadBytes(string path);
}

/// <summary>Plays sounds. A silent device keeps clip lengths and play state when no sound card exists.</summary>
public interface IAudioDevice
{
    /// <summary>Starts a voice playing a clip; returns a handle.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
    /// <summary>Advances voices by the frame's real time (the silent device ends clips by their length).</summary>
    void Update(float realSeconds);
}

public interface IAudioVoice
{
    bool isPlaying { get; }
    float volume { get; set; }
    /// <summary>Seconds played.</summary>
    float time { get; }
    void Stop();
}

/// <summary>Makes textures from pixels (a rendered document page, a generated picture). Main thread only.</summary>
public interface ITextureFactory
{
    /// <summary>A texture of the given size from RGBA pixels, 4 bytes each, rows from the top.</summary>
    ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Frees a texture made here; it must not be drawn afterwards.</summary>
    void Release(ITexture texture);
}
