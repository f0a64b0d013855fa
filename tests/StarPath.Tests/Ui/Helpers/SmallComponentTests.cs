/*
 * Checks small UI components one by one in a headless world: data initializers, debug displays,
 * resizers, buttons, the top menu, sounds and the progression gauge. A typical test builds a layer
 * with UiBuilder, adds the component, sets its fields inside world.Build when they must be in
 * place before it wakes, then steps the world or calls the component directly. Several components
 * talk through static slots (ServiceRegistry, DebugText.debugText, VideoPool.instance and the
 * gauge callback), so the tests that write them restore them in a finally block.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Media;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Helpers;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, which keeps tests that write the
/// static slots from seeing each other's values.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class SmallComponentTests
{
    [Fact]
    public void Email_initializer_fills_its_holder_with_the_signed_in_address()
    {
        using var t = new TestWorld();
        // Clears services registered by earlier tests, so that the account made below is the one
        // the initializer finds. The reset in the finally block does the same for later tests.
        StarPath.Core.ServiceRegistry.ResetAll();
        try
        {
            var account = t.world.CreateObject("services").AddComponent<AccountService>();
            account.email = "therapist@example.org";
            var popup = t.world.CreateObject("popup");
            // Holder and initializer are added in one Build. The address is expected straight
            // afterwards, without a step, so the filling cannot wait for the first frame.
            t.world.Build(() =>
            {
                popup.AddComponent<StringDataHolder>();
                popup.AddComponent<EmailDataHolderInitializer>();
            });
            Assert.Equal("therapist@example.org", popup.GetComponent<StringDataHolder>()!.value);
        }
        finally { StarPath.Core.ServiceRegistry.ResetAll(); }
    }

    [Fact]
    public void Fps_average_starts_from_zero_and_is_within_ten_percent_after_22_frames()
    {
        using var t = new TestWorld { frameTime = 1 / 60f };
        var layer = new UiBuilder(t.world).Layer("debug");
        var fps = layer.Child("fps").obj.AddComponent<FpsDisplayer>();
        t.Step();
        Assert.Equal(1 / 600f, fps.deltaTime, 5); // a tenth of the way from 0
        // Each frame closes a tenth of the gap, so the remaining error is 0.9^n. After 1 + 21 = 22
        // frames it is about 0.098, just inside the limit; after 21 it would still be about 0.109.
        t.Step(21);
        float error = (1 / 60f - fps.deltaTime) / (1 / 60f);
        Assert.InRange(error, 0, 0.1f);
        // Set by hand to test the formatting alone: 0.0167 s is 16.7 ms, and 1 / 0.0167 = 59.9
        // rounds to 60. The label is read before the next step, which would move the average
        // again.
        fps.deltaTime = 0.0167f;
        Assert.Equal("16.7 ms (60 fps)", fps.label);
        t.Step();
        // The component draws its text itself, so the run is looked up among the draw commands by
        // the object that issued it.
        var run = t.drawList.commands.First(c => c.type == DrawCommandType.Text && c.source == fps.sceneObject).text;
        Assert.Equal((16f, new Vector2(0, 800)), (run.size, run.topLeft)); // h / 50 of an 800-pixel screen, top-left
    }

    [Fact]
    public void Debug_text_shows_the_shared_text_and_the_slider_scales_its_target()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("debug");
        var label = layer.Text("debug", "");
        label.obj.AddComponent<DebugText>();
        var slider = layer.Slider("scale", 0.5f, 2f, 1.5f);
        var valueText = layer.Text("value", "");
        var scaled = layer.Child("scaled");
        t.world.Build(() =>
        {
            var d = slider.obj.AddComponent<DebugScaleSlider>();
            d.slider = slider.Get<Slider>();
            d.text = valueText.Get<Text>();
            d.toScale = scaled;
        });
        // The text is static and outlives the world, hence the finally block that clears it even
        // when an assertion fails.
        DebugText.debugText = "touches: 2";
        try
        {
            t.Step();
            Assert.Equal("touches: 2", label.Get<Text>().text);
            Assert.Equal("1.5", valueText.Get<Text>().text);
            // The slider's starting value of 1.5 is applied without any drag, and to both axes.
            Assert.Equal(new Vector2(1.5f, 1.5f), scaled.rect.localScale);
        }
        finally { DebugText.debugText = ""; }
    }

    [Fact]
    public void Align_to_target_ends_exactly_on_the_target_axis()
    {
        using var t = new TestWorld { frameTime = 0.3f };
        var layer = new UiBuilder(t.world).Layer("panel");
        var mover = layer.Child("tab").Anchor(0, 0).Pos(100, 100);
        var target = layer.Child("target").Anchor(0, 0).Pos(400, 250);
        var align = mover.obj.AddComponent<AlignToTarget>();
        align.animDuration = 2;
        t.Step();
        align.Align(target.rect);
        t.Step(3); // 0.9 s
        Assert.True(align.animated);
        // Three steps of 0.3 s are 0.9 s of 2 s, a share of 0.45, so Y has covered 67.5 of the 150
        // units between 100 and 250.
        Assert.Equal(100 + 150 * 0.45f, mover.rect.position.Y, 2);
        // Eight steps make 2.4 s, past the 2 s duration. The exact comparison below therefore also
        // shows that the overshoot is cut off at the target.
        t.Step(5);
        Assert.False(align.animated);
        Assert.Equal(new Vector2(100, 250), mover.rect.position); // vertical only, by default
    }

    [Fact]
    public void Resizers_follow_the_first_child_and_the_text_lines()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("panel");
        var box = layer.Child("box");
        box.Child("content").Size(120, 40);
        t.world.Build(() => box.obj.AddComponent<ResizeToContent>().padding = new Vector2(10, 6));
        var label = layer.Text("label", "one\ntwo\nthree", 20).Size(200, 30);
        t.world.Build(() =>
        {
            var r = label.obj.AddComponent<ResizeToText>();
            r.text = label.Get<Text>();
            r.lineHeight = 24;
            r.startHeight = 8;
        });
        t.Step();
        // Padding is added once per axis, not once per side: 120 + 10 and 40 + 6.
        Assert.Equal(new Vector2(130, 46), box.rect.rect.size);
        // Height is startHeight plus lineHeight for each of the three lines, 80 in all. The font
        // size of 20 plays no part, and the width delta of 200 is replaced by 0.
        Assert.Equal(new Vector2(0, 8 + 3 * 24), label.rect.sizeDelta);
    }

    [Fact]
    public void Exercise_buttons_swap_their_looks()
    {
        using var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("exercise");
        var over = new Sprite(new HeadlessTexture("over", 8, 8));
        var unfolding = new Sprite(new HeadlessTexture("unfolding", 8, 8));
        var v = layer.Button("validate");
        ValidationButton validation = null!;
        t.world.Build(() =>
        {
            v.obj.AddComponent<AnimatedLook>();
            validation = v.obj.AddComponent<ValidationButton>();
            validation.exerciseOverSprite = over;
            validation.exerciseUnfoldingSprite = unfolding;
        });
        var image = v.Get<Image>();
        // No step has run, yet the sprite assigned after AddComponent is already shown: the button
        // reads its fields once the Build callback has finished.
        Assert.Same(over, image.sprite);
        validation.Activate();
        Assert.Equal((true, unfolding, Color.white), (validation.exerciseOver, image.sprite, image.color));
        validation.LaunchCanBeFinishedAnimation();
        Assert.Equal(new Color(0, 1, 0, 1), image.color);
        Assert.True(v.Get<AnimatedLook>().IsTriggerSet("Appear"));
        // Deactivating the object is what resets the button, so a screen that is hidden and shown
        // again starts with the exercise not over.
        v.obj.SetActive(false);
        Assert.Equal((false, over), (validation.exerciseOver, image.sprite));

        var move = new Sprite(new HeadlessTexture("move", 8, 8));
        var lockSprite = new Sprite(new HeadlessTexture("lock", 8, 8));
        var c = layer.Button("move", "Déplacer");
        CanvasButton canvas = null!;
        t.world.Build(() =>
        {
            canvas = c.obj.AddComponent<CanvasButton>();
            canvas.moveSprite = move;
            canvas.lockSprite = lockSprite;
            canvas.moveText = "Déplacer";
            canvas.lockText = "Bloquer";
        });
        Assert.False(c.Get<Image>().enabled);
        canvas.ActivateButton();
        // The toggle starts from the move look, so the test puts that sprite in place first.
        // Sprite and wording must then change together, in both directions.
        c.Get<Image>().sprite = move;
        canvas.ToggleSprite();
        // The test never assigns canvas.text; the button finds its label by itself.
        Assert.Equal((lockSprite, "Bloquer"), (c.Get<Image>().sprite, canvas.text!.text));
        canvas.ToggleSprite();
        Assert.Equal((move, "Déplacer"), (c.Get<Image>().sprite, canvas.text.text));
        canvas.Disappear();
        Assert.False(canvas.text.enabled);

        var colored = layer.Image("choice").obj.AddComponent<ColoredSelectable>();
        colored.SetSelected(true);
        Assert.Equal(new Color(1, 0, 0, 1), colored.image!.color);
    }

    [Fact]
    public void Top_menu_alternates_its_triggers_and_goes_to_the_star_map_once()
    {
        using var t = new TestWorld();
        var map = t.world.CreateObject("starmap");
        map.SetActive(false);
        var menu = t.world.CreateObject("menu");
        var look = menu.AddComponent<AnimatedLook>();
        var top = menu.AddComponent<TopMenu>();
        top.animator = look;
        top.starMap = map;
        int went = 0;
        top.onGoToStarMap += () => went++;
        top.ToggleMenu();
        Assert.True(look.IsTriggerSet("Open") && top.open);
        top.ToggleMenu();
        Assert.True(look.IsTriggerSet("Close") && !top.open);
        top.GoToStarMap();
        // The second call must neither raise the event again nor hide the map.
        top.GoToStarMap();
        Assert.Equal((true, 1), (map.activeSelf, went));
    }

    [Fact]
    public void Button_sound_plays_on_a_new_source_that_goes_when_the_sound_ends()
    {
        using var t = new TestWorld { frameTime = 0.1f };
        var audio = new RecordingAudio();
        t.backend.audio = audio;
        // The sound gets an object of its own made from this template. Were it played on the
        // button, it would be cut when the click destroys the layer.
        var source = new Template("source", o =>
        {
            o.AddComponent<AudioPlayer>();
            o.AddComponent<DestroyAtSoundEnd>();
        });
        var layer = new UiBuilder(t.world).Layer("l");
        var b = layer.Button("ok", "OK");
        t.world.Build(() =>
        {
            var s = b.obj.AddComponent<ButtonSound>();
            s.sound = new AudioClip("Click", 0.25f);
            s.sourceTemplate = source;
        });
        t.Step();
        b.Get<Button>().onClick.AddListener(() => t.world.Destroy(layer.obj)); // the click closes its screen
        t.Tap(b.obj);
        Assert.Equal(new[] { "Click" }, audio.played);
        Assert.True(layer.obj.destroyed);
        var player = t.world.FindAll<DestroyAtSoundEnd>().Single();
        Assert.True(player.GetComponent<AudioPlayer>()!.isPlaying); // the sound goes on without its button
        t.Step();
        // The countdown holds the full clip length after this step. Four more steps take 0.4 s,
        // more than the 0.25 s left, so the object is then destroyed.
        Assert.Equal(0.25f, player.timeBeforeSoundEnd);
        Assert.False(player.isDestroyed);
        t.Step(4);
        Assert.True(player.isDestroyed);

        var page = t.world.CreateObject("page").AddComponent<AnimationPage>();
        page.audioSource = page.sceneObject.AddComponent<AudioPlayer>();
        page.MuteVoice();
        Assert.True(page.audioSource.mute);
    }

    [Fact]
    public void Gauge_controller_asks_the_menu_once_when_its_screen_first_shows()
    {
        using var t = new TestWorld();
        var asked = new List<bool>();
        ProgressionGaugeController.setProgressionGaugeVisibility = asked.Add;
        try
        {
            var screen = t.world.CreateObject("screen");
            // The screen is inactive before the controller is added, so adding it must not ask the
            // menu; the first activation does, and the second activation stays silent.
            screen.SetActive(false);
            t.world.Build(() => screen.AddComponent<ProgressionGaugeController>().visibility = true);
            Assert.Empty(asked);
            screen.SetActive(true);
            screen.SetActive(false);
            screen.SetActive(true);
            Assert.Equal(new[] { true }, asked);
        }
        finally { ProgressionGaugeController.setProgressionGaugeVisibility = null; }
    }

    [Fact]
    public void The_process_wide_slots_are_reset_with_the_services_and_a_menu_of_another_world_is_not_asked()
    {
        using var menuWorld = new TestWorld();
        using var t = new TestWorld();
        try
        {
            var asked = new List<bool>();
            var menu = menuWorld.world.CreateObject("menu").AddComponent<GaugeMenu>(m => m.asked = asked);
            // The delegate's target is a component of menuWorld while the controller lives in t,
            // so the call must be skipped. A target that is no component, such as the list in the
            // test above, is still called.
            ProgressionGaugeController.setProgressionGaugeVisibility = menu.Set;
            t.world.CreateObject("screen").AddComponent<ProgressionGaugeController>(c => c.visibility = true);
            Assert.Empty(asked);
            DebugText.debugText = "left over";
            VideoPool.instance = t.world.CreateObject("pool").AddComponent<VideoPool>();
            // One reset has to clear the gauge callback, the debug text and the pool, since a
            // value left in a static slot would reach the next world.
            StarPath.Core.ServiceRegistry.ResetAll();
            Assert.Null(ProgressionGaugeController.setProgressionGaugeVisibility);
            Assert.Equal("", DebugText.debugText);
            Assert.Null(VideoPool.instance);
        }
        finally { StarPath.Core.ServiceRegistry.ResetAll(); }
    }

    /// <summary>
    /// Has to be a Component, because that is what ties the callback to a world.
    /// </summary>
    sealed class GaugeMenu : Component
    {
        public List<bool> asked = null!;
        public void Set(bool visible) => asked.Add(visible);
    }
}
