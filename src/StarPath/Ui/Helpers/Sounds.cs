using Engine;
using Engine.Media;

namespace StarPath.Ui;

/// <summary>Destroys its object once its audio player has finished.</summary>
public class DestroyAtSoundEnd : Component
{
    public AudioPlayer? audioSource;
    public float timeBeforeSoundEnd;
    public bool initialized;

    protected override void Awake() => audioSource ??= GetComponent<AudioPlayer>();

    protected override void Update()
    {
        if (!initialized)
        {
            timeBeforeSoundEnd = audioSource?.clip?.length ?? 0;
            initialized = true;
        }
        if (audioSource == null || !audioSource.isPlaying) Destroy(sceneObject);
    }
}

/// <summary>A page of an animation: a video target and a voice that can be muted.</summary>
public class AnimationPage : Component
{
    public SceneObject? videoTarget;
    public AudioPlayer? audioSource;

    /// <summary>For controls.</summary>
    public void MuteVoice()
    {
        if (audioSource != null) audioSource.mute = true;
    }
}

/// <summary>Asks the video player of its object to prepare its video when it starts.</summary>
public class VideoPreparer : Component
{
    protected override void Start() => GetComponent<VideoPlayer>()?.Prepare();
}

/// <summary>Plays a sound on a fresh audio player each time the button of its object is clicked.</summary>
public class ButtonSound : Component
{
    public AudioClip? sound;
    public Template? sourceTemplate;

    protected override void Start() =>
        GetComponent<Engine.Ui.Widgets.Button>()?.onClick.AddListener(Play);

    void Play()
    {
        if (sourceTemplate == null) return;
        // at the scene root: a click that closes the button's screen must not cut its own sound
        var source = world.Instantiate(sourceTemplate).GetComponent<AudioPlayer>();
        if (source == null) return;
        source.clip = sound;
        source.Play();
    }
}
