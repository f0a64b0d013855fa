using Engine.Media;

namespace StarPath.Tests.Ui;

/// <summary>The silent audio device, noting the clips it is asked to play.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    readonly SilentAudioDevice inner = new();
    public readonly List<string> played = new();

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        played.Add(clip.name);
        return inner.Play(clip, volume, loop);
    }

    public void Update(float realSeconds) => inner.Update(realSeconds);
}
