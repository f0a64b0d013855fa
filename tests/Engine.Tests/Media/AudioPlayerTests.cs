/*
 * Checks AudioPlayer against a headless world whose time moves only when a test steps it, so that
 * playing positions can be asserted without real sound. The constructor writes one half-second WAV
 * and swaps a recording device into the backend; tests then drive the player and read the voices
 * collected in device.started, in starting order. xUnit builds a new instance for each test case,
 * so files, world and device are not shared between cases.
 */
using Engine.Headless;
using Engine.Media;

namespace Engine.Tests.Media;

public sealed class AudioPlayerTests : IDisposable
{
    readonly MediaFiles files = new();
    readonly TestWorld t;
    readonly WatchedAudioDevice device = new();

    public AudioPlayerTests()
    {
        files.Wav("Audio/story.key1.wav", 0.5f);
        t = new TestWorld(files.root);
        // Has to be in place before a player starts a sound, or device.started would miss its
        // voice.
        t.backend.audio = device;
    }

    public void Dispose()
    {
        // The world goes first, while the folder it was given as root still exists.
        t.Dispose();
        files.Dispose();
    }

    AudioPlayer MakePlayer()
    {
        var p = t.world.CreateObject("voice").AddComponent<AudioPlayer>();
        t.Step();
        return p;
    }

    [Fact]
    public void A_clip_loaded_by_path_plays_for_its_length_then_stops()
    {
        var player = MakePlayer();
        player.clip = player.LoadAudioClip("Audio/story.key1");
        Assert.NotNull(player.clip);
        Assert.Equal(0.5f, player.clip!.length, 3);
        Assert.False(player.isPlaying);

        player.Play();
        Assert.True(player.isPlaying);
        t.StepSeconds(0.25f);
        Assert.True(player.isPlaying);
        // A range, because time advances in whole frame steps and need not land on 0.25 exactly.
        Assert.InRange(player.time, 0.2f, 0.3f);
        t.StepSeconds(0.3f);
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.time);

        // a missing clip is null, not an exception
        using var log = Log.Capture();
        Assert.Null(player.LoadAudioClip("Audio/missing"));
        Assert.Contains(log.Errors, e => e.Contains("Audio/missing"));
    }

    [Fact]
    public void Looping_goes_on_past_the_end_and_play_again_restarts_from_zero()
    {
        var player = MakePlayer();
        player.clip = new AudioClip("music", 1f);
        player.loop = true;
        player.Play();
        t.StepSeconds(2.5f);
        Assert.True(player.isPlaying);
        // 2.5 s into a 1 s loop is two full rounds and 0.5 s.
        Assert.InRange(player.time, 0.4f, 0.6f);

        player.Play();
        Assert.Equal(0, player.time);
        // One voice for each Play call; the loop's own rounds start none.
        Assert.Equal(2, device.started.Count);
        Assert.False(device.started[0].voice.isPlaying); // the old voice does not keep sounding
        player.Stop();
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Mute_and_volume_apply_at_once_to_what_plays_without_stopping_it()
    {
        var player = MakePlayer();
        player.clip = new AudioClip("voice", 2f);
        player.volume = 0.8f;
        player.Play();
        player.PlayOneShot(new AudioClip("click", 1f), 0.5f);
        var main = device.started[0].voice;
        var shot = device.started[1].voice;
        Assert.Equal(0.8f, main.volume, 3);
        // A one-shot sounds at player volume times its own scale: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, shot.volume, 3);

        player.mute = true;
        t.StepSeconds(0.5f);
        Assert.Equal(0f, main.volume);
        Assert.Equal(0f, shot.volume);
        Assert.True(player.isPlaying);
        // Muting silences the voices but the position keeps moving.
        Assert.InRange(player.time, 0.45f, 0.55f);

        player.mute = false;
        player.volume = 2f; // clamped
        Assert.Equal(1f, main.volume);
        // Uses the clamped volume: 1 * 0.5, not 2 * 0.5.
        Assert.Equal(0.5f, shot.volume, 3);
        // stopping the main clip leaves the one-shot playing
        player.Stop();
        Assert.True(shot.isPlaying);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void Leaving_the_scene_stops_every_sound_of_the_player(string how)
    {
        var player = MakePlayer();
        player.clip = new AudioClip("music", 10f);
        player.Play();
        // Gives the player a second voice, so the check below covers the one-shot as well as the
        // main clip.
        player.PlayOneShot(new AudioClip("click", 10f));
        switch (how)
        {
            case "deactivate": player.sceneObject.SetActive(false); break;
            case "disable": player.enabled = false; break;
            default: t.world.Destroy(player.sceneObject); break;
        }
        // Lets a destruction that waits for the end of the frame step take effect before the
        // voices are read.
        t.Step();
        Assert.All(device.started, s => Assert.False(s.voice.isPlaying));
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_a_disabled_player_does_not_play()
    {
        // Built by hand rather than with MakePlayer, as the object must be inactive before the
        // player is added.
        var o = t.world.CreateObject("music");
        o.SetActive(false);
        var player = o.AddComponent<AudioPlayer>();
        player.clip = new AudioClip("theme", 3f);
        player.playOnAwake = true;
        using (var log = Log.Capture())
        {
            player.Play();
            Assert.False(player.isPlaying);
            // The refused Play is reported as exactly one logged error, not as an exception.
            Assert.Single(log.Errors);
        }
        o.SetActive(true);
        // Activation alone starts the clip, through playOnAwake; no second Play call is made.
        Assert.True(player.isPlaying);
    }
}
