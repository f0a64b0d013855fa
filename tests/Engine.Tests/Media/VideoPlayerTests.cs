/*
 * Plays clips made of a video.json and numbered PNG frames with VideoPlayer, in a TestWorld
 * stepped by hand. The constructor writes one good clip, one with a frame rate of zero and one
 * that lacks a frame. Make loads the good clip into a player that draws to a RenderTarget, and
 * records the width of each picture shown and each end of the clip. As the frames are 10, 11, 12
 * and 13 pixels wide, a width tells which frame is on the target.
 */
using Engine.Headless;
using Engine.Media;

namespace Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    readonly MediaFiles files = new();
    readonly TestWorld t;

    public VideoPlayerTests()
    {
        // four frames at 4 frames per second: one second, frames of different sizes to tell them apart
        files.Text("Videos/wave/video.json", """{ "frameRate": 4, "frameCount": 4 }""");
        // Names run from 0000.png to 0003.png, numbered from zero like player.frame.
        for (int i = 0; i < 4; i++) files.Png($"Videos/wave/{i:0000}.png", 10 + i, 5);
        files.Text("Videos/broken/video.json", """{ "frameRate": 0, "frameCount": 4 }""");
        // The description is valid and promises three frames, but only 0 and 2 are written, so the
        // fault lies in the frames alone.
        files.Text("Videos/gap/video.json", """{ "frameRate": 2, "frameCount": 3 }""");
        files.Png("Videos/gap/0000.png", 8, 8);
        files.Png("Videos/gap/0002.png", 8, 8);
        t = new TestWorld(files.root);
        // Five steps make up one video frame of 0.25 s, so playback meets each frame in turn.
        t.frameTime = 0.05f;
    }

    public void Dispose()
    {
        t.Dispose();
        files.Dispose();
    }

    (VideoPlayer player, RenderTarget target, List<int> widths, List<string> events) Make(bool looping)
    {
        var player = t.world.CreateObject("video").AddComponent<VideoPlayer>();
        t.Step();
        var target = new RenderTarget(64, 64);
        var widths = new List<int>();
        var events = new List<string>();
        // Attached before the clip and the target are set, so the first frame is recorded too. A
        // change that leaves no sprite would show as -1.
        target.changed += r => widths.Add(r.sprite?.texture.width ?? -1);
        player.loopPointReached += p => events.Add($"end at {p.frame} playing={p.isPlaying}");
        player.clip = player.LoadVideoClip("Videos/wave");
        Assert.NotNull(player.clip);
        player.targetTexture = target;
        player.isLooping = looping;
        return (player, target, widths, events);
    }

    [Fact]
    public void Plays_each_frame_at_its_time_then_stops_on_the_last_and_reports_the_end_once()
    {
        var (player, target, widths, events) = Make(looping: false);
        // 4 frames / 4 per second = 1 second.
        Assert.Equal(1.0, player.length, 6);
        player.Play();
        Assert.True(player.isPlaying);
        Assert.Equal(10, target.sprite!.texture.width); // the first frame shows at once

        t.StepSeconds(0.5f);
        // 0.5 s * 4 frames per second = frame 2.
        Assert.Equal(2, player.frame);
        // Brings the total to 1.2 s, past the end of the 1 s clip.
        t.StepSeconds(0.7f);
        Assert.False(player.isPlaying);
        // Each width appears once although several steps pass per frame, so the target changes
        // only when the frame does.
        Assert.Equal(new[] { 10, 11, 12, 13 }, widths);
        Assert.Equal(new[] { "end at 3 playing=False" }, events);
        t.StepSeconds(0.5f);
        Assert.Single(events);

        // playing a finished clip starts it over
        player.Play();
        Assert.Equal(0, player.frame);
        Assert.Equal(10, target.sprite!.texture.width);
    }

    [Fact]
    public void Looping_starts_over_and_reports_every_loop()
    {
        var (player, target, widths, events) = Make(looping: true);
        player.Play();
        t.StepSeconds(2.3f);
        Assert.True(player.isPlaying);
        // 2.3 s holds two full passes of 1 s. The event comes after the rewind, so the player
        // already reports frame 0.
        Assert.Equal(new[] { "end at 0 playing=True", "end at 0 playing=True" }, events);
        // Two passes of four frames, then 0.3 s * 4 = 1.2 into the third, which shows frames 0 and
        // 1.
        Assert.Equal(new[] { 10, 11, 12, 13, 10, 11, 12, 13, 10, 11 }, widths);
        Assert.Equal(1, player.frame);
    }

    [Fact]
    public void Pause_holds_the_frame_stop_rewinds_and_setting_frame_seeks()
    {
        var (player, target, _, _) = Make(looping: false);
        player.Play();
        t.StepSeconds(0.3f);
        player.Pause();
        var held = player.frame;
        t.StepSeconds(1f);
        Assert.Equal(held, player.frame);
        Assert.True(player.isPaused);

        // Seeking works while paused and updates the target without a step.
        player.frame = 3;
        Assert.Equal(13, target.sprite!.texture.width);
        // Frame 3 / 4 per second = 0.75 s.
        Assert.Equal(0.75, player.time, 6);
        player.frame = 99; // clamped to the clip
        Assert.Equal(3, player.frame);

        player.Stop();
        Assert.False(player.isPlaying);
        Assert.Equal(0, player.frame);
        player.Play();
        // The target last showed frame 3, so width 10 proves that playing after a stop draws the
        // first frame again.
        Assert.Equal(10, target.sprite!.texture.width);
    }

    [Fact]
    public void A_clip_that_cannot_be_read_is_null_and_missing_frames_are_logged()
    {
        var o = t.world.CreateObject("video").AddComponent<VideoPlayer>();
        using var log = Log.Capture();
        Assert.Null(o.LoadVideoClip("Videos/none"));
        Assert.Null(o.LoadVideoClip("Videos/broken"));
        // One error for each of the two clips refused.
        Assert.Equal(2, log.Errors.Count());

        o.clip = o.LoadVideoClip("Videos/gap");
        int prepared = 0;
        // Attached before Prepare, because the event is raised during that call: the count is
        // checked with no step in between.
        o.prepareCompleted += _ => prepared++;
        o.Prepare();
        // A missing frame is logged but does not keep the clip from being prepared.
        Assert.True(o.isPrepared);
        Assert.Equal(1, prepared);
        Assert.Contains(log.Errors, e => e.Contains("Videos/gap/0001"));
        Assert.Contains(log.Errors, e => e == "Video 'Videos/gap' has missing frames");
    }

    [Fact]
    public void An_image_showing_the_target_draws_the_current_frame()
    {
        var (player, target, _, _) = Make(looping: false);
        var layer = new Engine.Ui.UiBuilder(t.world).Layer("Main");
        var view = layer.Child("Screen").Size(64, 32).obj.AddComponent<RenderTargetImage>();
        view.target = target;
        player.Play();
        t.StepSeconds(0.5f);
        // Keeps only the textured draws of this view, so the comparison also fails if the picture
        // is drawn twice.
        var drawn = t.drawList.commands.Where(c => c.source == view.sceneObject && c.texture != null).Select(c => c.texture!.width);
        Assert.Equal(new[] { 12 }, drawn); // frame 2 of 10, 11, 12, 13 pixels wide
    }
}
