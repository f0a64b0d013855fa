using Engine;
using Engine.Media;

namespace StarPath.Story;

/// <summary>The one background music player. The slide players silence it at every slide.</summary>
public class MusicController : Component
{
    public static MusicController? instance { get; private set; }

    internal static void ResetInstance() => instance = null;

    public AudioPlayer? source;

    protected override void Awake()
    {
        instance = this;
        source ??= GetComponent<AudioPlayer>();
    }

    protected override void Start() => source ??= GetComponent<AudioPlayer>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Makes the clip current and starts it; the clip already playing goes on undisturbed.</summary>
    public void PlayMusic(AudioClip? music)
    {
        if (source == null) return;
        if (music != null && ReferenceEquals(source.clip, music) && source.isPlaying) return;
        source.clip = music;
        source.Play();
    }

    /// <summary>Stops the music and clears its clip.</summary>
    public void StopMusic()
    {
        if (source == null) return;
        source.Stop();
        source.clip = null;
    }
}
