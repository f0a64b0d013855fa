namespace Engine.Media;

/// <summary>
/// Plays one clip at a time on the world's audio device, with its own volume, loop and mute. The voice
/// advances with the device (the window backend's sound card, or the silent device that keeps time by
/// clip lengths). Disabling or destroying the player stops its sounds.
/// </summary>
public sealed class AudioPlayer : Component
{
    IAudioVoice? voice;
    readonly List<(IAudioVoice voice, float scale)> oneShots = new();
    float vol = 1f;
    bool muted;

    public AudioClip? clip;
    /// <summary>Whether the clip starts over at its end. Read when playback starts.</summary>
    public bool loop;
    /// <summary>Starts the clip when the player becomes enabled.</summary>
    public bool playOnAwake;

    /// <summary>Volume from 0 to 1; applies at once to what is playing.</summary>
    public float volume
    {
        get => vol;
        set { vol = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); Apply(); }
    }

    /// <summary>Silences the player without stopping it; time goes on.</summary>
    public bool mute
    {
        get => muted;
        set { muted = value; Apply(); }
    }

    /// <summary>True while the main clip plays.</summary>
    public bool isPlaying => voice is { isPlaying: true };

    /// <summary>Seconds into the main clip (0 when stopped).</summary>
    public float time => voice is { isPlaying: true } v ? v.time : 0;

    /// <summary>Starts the clip from its beginning; a clip already playing restarts.</summary>
    public void Play()
    {
        StopVoice();
        if (clip == null) return;
        if (!isActiveAndEnabled)
        {
            Log.Error($"Audio player '{name}' cannot play: it is disabled or inactive");
            return;
        }
        voice = world.backend.audio.Play(clip, effectiveVolume, loop);
    }

    /// <summary>Plays a clip once over whatever plays, at volume × scale; not affected by Stop of the main clip.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        oneShots.RemoveAll(static s => !s.voice.isPlaying);
        var v = world.backend.audio.Play(oneShot, effectiveVolume * volumeScale, false);
        oneShots.Add((v, volumeScale));
    }

    /// <summary>Stops the main clip.</summary>
    public void Stop() => StopVoice();

    float effectiveVolume => muted ? 0 : vol;

    void Apply()
    {
        if (voice != null) voice.volume = effectiveVolume;
        foreach (var (v, scale) in oneShots) v.volume = effectiveVolume * scale;
    }

    void StopVoice()
    {
        voice?.Stop();
        voice = null;
    }

    void StopAll()
    {
        StopVoice();
        foreach (var (v, _) in oneShots) v.Stop();
        oneShots.Clear();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => StopAll();
    protected internal override void OnDestroy() => StopAll();
}
