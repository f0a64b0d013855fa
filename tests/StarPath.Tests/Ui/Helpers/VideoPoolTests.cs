/*
 * Checks VideoPool, which builds one VideoItem from a template for each VideoInfo and registers
 * itself in the static VideoPool.instance. Callers address a video by the index written in its
 * VideoInfo: prepare it, place it on a slot with InitializeVideo, start it with DisplayVideo on
 * the item, and hide it again. Since the instance is static, both tests destroy the registered
 * pool at the end, which empties the slot.
 */
using Engine;
using Engine.Headless;
using Engine.Media;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Helpers;

[Collection(SharedStateCollection.Name)]
public class VideoPoolTests
{
    /// <summary>
    /// Names the pictures by clip and position, such as b3, so a test can tell which frame is on
    /// show.
    /// </summary>
    static VideoClip Clip(string name, int frames) =>
        new(name, 10, Enumerable.Range(0, frames).Select(i => new Sprite(new HeadlessTexture($"{name}{i}", 4, 4))).ToList());

    static readonly Template Item = new("video", o =>
    {
        var b = new UiBuilder(o);
        o.AddComponent<RectTransform>();
        var item = o.AddComponent<VideoItem>();
        item.videoPlayer = o.AddComponent<VideoPlayer>();
        item.placeholder = b.Image("placeholder").Get<Image>();
        item.image = b.Image("picture").Get<Image>();
        item.button = b.Image("play");
    });

    [Fact]
    public void Pool_builds_an_item_per_clip_and_plays_the_one_asked_by_index()
    {
        using var t = new TestWorld { frameTime = 0.1f };
        var layer = new UiBuilder(t.world).Layer("story");
        var holder = layer.Child("animations");
        var slot = layer.Child("slot").Anchor(0, 0).Pos(300, 200);
        VideoPool pool = null!;
        var targets = new[] { new RenderTarget(4, 4), new RenderTarget(4, 4) };
        t.world.Build(() =>
        {
            pool = layer.obj.AddComponent<VideoPool>();
            pool.videoTemplate = Item;
            pool.animationsHolder = holder;
            // Indexes 3 and 8 differ from the list positions 0 and 1, so a lookup by position
            // would fail here.
            pool.videoInfos.Add(new VideoInfo { clip = Clip("a", 5), texture = targets[0], index = 3 });
            pool.videoInfos.Add(new VideoInfo { clip = Clip("b", 5), texture = targets[1], index = 8 });
        });
        Assert.Same(pool, VideoPool.instance);
        t.Step();
        Assert.Equal(2, pool.videosPool.Count);
        var item = pool.videosPool[1];
        Assert.False(item.image!.sceneObject.activeSelf);
        Assert.False(item.button!.activeSelf);

        pool.PrepareVideo(8);
        pool.InitializeVideo(8, slot);
        Assert.True(item.image.sceneObject.activeSelf && item.placeholder!.sceneObject.activeSelf && item.button.activeSelf);
        Assert.Equal(slot.rect.position, item.rectTransform.position);
        int played = 0;
        item.onAnimationPlay += () => played++;
        item.DisplayVideo();
        Assert.False(item.button.activeSelf);
        t.Step(3);
        // The event is raised once per start, not once per frame. Three steps of 0.1 s move the
        // clip from b0 to b3, one picture per step.
        Assert.Equal(1, played);
        Assert.Equal("b3", item.image.sprite!.name);
        pool.HideVideo(8);
        Assert.False(item.videoPlayer!.isPlaying);
        // Hiding also rewinds, so the video begins at its first frame when shown again.
        Assert.Equal(0, item.videoPlayer.frame);
        Assert.False(item.image.sceneObject.activeSelf);
        pool.HideVideo(99); // no item has it: nothing happens
        t.world.Destroy(layer.obj);
        Assert.Null(VideoPool.instance);
    }

    [Fact]
    public void A_second_pool_reports_the_error_and_does_not_register()
    {
        using var t = new TestWorld();
        var first = t.world.CreateObject("pool 1").AddComponent<VideoPool>();
        // Capture begins after the first pool is made, so the error found can only come from the
        // second.
        using var log = Log.Capture();
        t.world.CreateObject("pool 2").AddComponent<VideoPool>();
        Assert.Same(first, VideoPool.instance);
        Assert.Contains("Too many VideoPool instances", log.Errors);
        t.world.Destroy(first.sceneObject);
    }
}
