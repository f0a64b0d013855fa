/*
 * Turns sound files into clips and clips into playing voices over Raylib's global audio device.
 * LoadClip wraps the native sound or stream in a private clip object, which Play matches on to
 * pick the kind of voice. Update has to be called regularly: it feeds streams, restarts loops, and
 * releases and drops voices that have ended. A decoded clip gets a fresh alias per voice, while a
 * streamed clip is shared, so its owner field decides which voice may control it. Dispose ends the
 * voices before unloading the clips they draw on.
 */
using Engine.Media;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Audio through Raylib's device. Short sounds are decoded into memory (one alias per voice, so a clip
/// may sound several times at once); long ones are streamed. <see cref="Open"/> falls back to the
/// silent device when no sound card answers, which keeps clip lengths and play state all the same.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Sounds longer than this are streamed rather than decoded at once.</summary>
    public const float StreamAbove = 10f;

    readonly List<Voice> voices = new();
    /// <summary>
    /// Native clips handed out by LoadClip, kept so that Dispose can unload them; they stay loaded
    /// until then.
    /// </summary>
    readonly List<object> loaded = new();
    bool closed;

    RaylibAudioDevice() { }

    /// <summary>Opens the sound card, or gives the silent device when there is none (for example on CI).</summary>
    public static IAudioDevice Open()
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Info("Audio device ready");
            return new RaylibAudioDevice();
        }
        Log.Info("No audio device; sounds play silently");
        return new SilentAudioDevice();
    }

    /// <summary>Loads a sound file for this device (the clip loader of the file resources).</summary>
    public AudioClip? LoadClip(string file)
    {
        float? known = AudioFileInfo.ReadLength(file);
        var name = Path.GetFileNameWithoutExtension(file);
        // An unknown length goes through the stream path too, because opening the stream is how it
        // gets measured. A known 3 s is decoded, a known 42 s is streamed, and an unknown length
        // measured as 6 s closes the stream and is decoded after all.
        if (known is null or > StreamAbove)
        {
            var music = Raylib_cs.Raylib.LoadMusicStream(file);
            if (!Raylib_cs.Raylib.IsMusicValid(music)) return null;
            float length = Raylib_cs.Raylib.GetMusicTimeLength(music);
            if (length <= StreamAbove && known == null)
            {
                // an mp3 turned out short: decode it instead of streaming
                Raylib_cs.Raylib.UnloadMusicStream(music);
                return LoadSound(file, name);
            }
            var clip = new StreamedClip(music);
            loaded.Add(clip);
            return new AudioClip(name, length, clip);
        }
        return LoadSound(file, name);
    }

    AudioClip? LoadSound(string file, string name)
    {
        var sound = Raylib_cs.Raylib.LoadSound(file);
        if (!Raylib_cs.Raylib.IsSoundValid(sound)) return null;
        var rate = sound.Stream.SampleRate;
        // The cast keeps the fraction: 66150 frames at 44100 per second give 1.5 s, where integer
        // division would give 1. A zero rate gives length 0, which also keeps SoundVoice from
        // looping.
        float length = rate > 0 ? (float)sound.FrameCount / rate : 0;
        var clip = new DecodedClip(sound);
        loaded.Add(clip);
        return new AudioClip(name, length, clip);
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        Voice v = clip.native switch
        {
            DecodedClip d => new SoundVoice(d, clip.length, volume, loop),
            StreamedClip s => new MusicVoice(this, s, volume, loop),
            _ => new EmptyVoice(),
        };
        voices.Add(v);
        return v;
    }

    public void Update(float realSeconds)
    {
        if (closed) return;
        // Runs backwards so that RemoveAt shifts only voices already visited.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            voices[i].Advance(realSeconds);
            if (!voices[i].isPlaying)
            {
                voices[i].Release();
                voices.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        if (closed) return;
        // Aliases share the sample data of their source sound, so voices are stopped and released
        // before the clips are unloaded, and the device closes last.
        foreach (var v in voices) { v.Stop(); v.Release(); }
        voices.Clear();
        foreach (var c in loaded)
        {
            if (c is DecodedClip d) Raylib_cs.Raylib.UnloadSound(d.sound);
            else if (c is StreamedClip s) Raylib_cs.Raylib.UnloadMusicStream(s.music);
        }
        loaded.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        closed = true;
    }

    sealed class DecodedClip
    {
        public readonly Sound sound;
        public DecodedClip(Sound sound) => this.sound = sound;
    }

    sealed class StreamedClip
    {
        /// <summary>
        /// Not readonly, because MusicVoice sets Looping on this struct in place.
        /// </summary>
        public Music music;
        /// <summary>The voice now playing this stream; a stream plays once at a time.</summary>
        public MusicVoice? owner;
        public StreamedClip(Music music) => this.music = music;
    }

    abstract class Voice : IAudioVoice
    {
        public abstract bool isPlaying { get; }
        public abstract float volume { get; set; }
        public abstract float time { get; }
        public abstract void Stop();
        public abstract void Advance(float dt);
        public virtual void Release() { }
    }

    sealed class SoundVoice : Voice
    {
        readonly Sound alias;
        readonly float length;
        readonly bool loop;
        float vol, played;
        bool stopped;

        public SoundVoice(DecodedClip clip, float length, float volume, bool loop)
        {
            alias = Raylib_cs.Raylib.LoadSoundAlias(clip.sound);
            this.length = length;
            this.loop = loop;
            vol = volume;
            Raylib_cs.Raylib.SetSoundVolume(alias, volume);
            Raylib_cs.Raylib.PlaySound(alias);
        }

        public override bool isPlaying => !stopped;
        public override float volume { get => vol; set { vol = value; Raylib_cs.Raylib.SetSoundVolume(alias, value); } }
        public override float time => played;
        /// <summary>
        /// Stops the alias only once; a voice is released only after it has stopped, so a late Stop
        /// never reaches an unloaded alias.
        /// </summary>
        public override void Stop() { if (!stopped) { stopped = true; Raylib_cs.Raylib.StopSound(alias); } }

        public override void Advance(float dt)
        {
            if (stopped) return;
            played += dt;
            if (Raylib_cs.Raylib.IsSoundPlaying(alias)) return;
            if (loop && length > 0)
            {
                // Carries the overshoot into the next pass: with length 2, a played time of 2.01
                // becomes about 0.01.
                played %= length;
                Raylib_cs.Raylib.PlaySound(alias);
            }
            else stopped = true;
        }

        public override void Release() => Raylib_cs.Raylib.UnloadSoundAlias(alias);
    }

    sealed class MusicVoice : Voice
    {
        readonly StreamedClip clip;
        float vol;
        bool stopped;

        public MusicVoice(RaylibAudioDevice device, StreamedClip clip, float volume, bool loop)
        {
            this.clip = clip;
            // The earlier voice must stop while it is still the owner; after the handover its Stop
            // would leave the stream alone.
            clip.owner?.Stop();
            clip.owner = this;
            clip.music.Looping = loop;
            vol = volume;
            Raylib_cs.Raylib.SetMusicVolume(clip.music, volume);
            // Stopping first rewinds the stream, so the new voice starts from the beginning.
            Raylib_cs.Raylib.StopMusicStream(clip.music);
            Raylib_cs.Raylib.PlayMusicStream(clip.music);
        }

        public override bool isPlaying => !stopped;
        /// <summary>
        /// A stopped voice only remembers the value, since the stream may already belong to another
        /// voice.
        /// </summary>
        public override float volume { get => vol; set { vol = value; if (!stopped) Raylib_cs.Raylib.SetMusicVolume(clip.music, value); } }
        public override float time => stopped ? 0 : Raylib_cs.Raylib.GetMusicTimePlayed(clip.music);

        public override void Stop()
        {
            if (stopped) return;
            stopped = true;
            if (clip.owner == this)
            {
                Raylib_cs.Raylib.StopMusicStream(clip.music);
                clip.owner = null;
            }
        }

        public override void Advance(float dt)
        {
            if (stopped) return;
            // Refills the stream's buffers, without which playback would run dry. A stream that
            // does not loop stops playing at its end, and the check below then ends the voice and
            // gives up ownership.
            Raylib_cs.Raylib.UpdateMusicStream(clip.music);
            if (!Raylib_cs.Raylib.IsMusicStreamPlaying(clip.music)) Stop();
        }
    }

    /// <summary>
    /// Stands in for a clip whose native object is neither kind above; it never counts as playing,
    /// so the next Update drops it.
    /// </summary>
    sealed class EmptyVoice : Voice
    {
        public override bool isPlaying => false;
        public override float volume { get; set; }
        public override float time => 0;
        public override void Stop() { }
        public override void Advance(float dt) { }
    }
}
