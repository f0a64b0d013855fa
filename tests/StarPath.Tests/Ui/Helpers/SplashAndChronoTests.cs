/*
 * Checks two timed animations: the splash screen, which fades a group and then replaces itself
 * with the next screen, and the countdown, which drives a label, its pulse and its sounds. Both
 * are advanced in fixed steps that are exact binary fractions, so times add up without rounding.
 * The splash runs inside ScreenFixture because it needs a screen stack; the countdown needs only a
 * plain world with one label.
 */
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Helpers;

public class SplashAndChronoTests
{
    [Fact]
    public void Splash_fades_in_holds_fades_out_and_replaces_itself_once_after_four_seconds()
    {
        using var f = new ScreenFixture();
        f.Step(2);
        var next = f.Screen("Next");
        var splash = f.container.PushScreen(f.Screen("Splash", extra: o =>
        {
            var look = f.world.CreateObject("look", o);
            look.AddComponent<OpacityGroup>();
            o.AddComponent<SplashScreenAnim>().nextScreen = next;
        }));
        var anim = splash.sceneObject.GetComponent<SplashScreenAnim>()!;
        var group = splash.sceneObject.Find("look")!.GetComponent<OpacityGroup>()!;
        var alphas = new Dictionary<float, float>();
        // The limit of 10 s ends the loop if the next screen never comes, so the test fails
        // instead of hanging.
        while (!anim.nextScreenSpawned && anim.animTime < 10)
        {
            f.Step();
            alphas[anim.animTime] = group.alpha;
        }
        // Looking up float keys works because the times are sums of exact quarters. The samples
        // fit a linear fade in, a hold at 1 up to 3 s and a linear fade out to 4 s.
        Assert.Equal(0.5f, alphas[0.5f]);
        Assert.Equal(1f, alphas[2f]);
        Assert.Equal(1f, alphas[3f]);
        Assert.Equal(0.5f, alphas[3.5f]);
        Assert.Equal(0f, alphas[4f]);
        Assert.Equal(4.25f, anim.animTime); // the first step past 4 s
        // Further steps would reveal a second spawn: the stack and the count of Next roots must
        // both show a single one.
        f.Step(8);
        Assert.Equal("A,Next", f.Stack);
        Assert.Single(f.world.FindAll<ScreenRoot>(), s => s.id == "Next");
    }

    [Fact]
    public void Chrono_counts_down_ticks_once_a_second_and_ends_at_zero()
    {
        using var t = new Engine.Headless.TestWorld { frameTime = 0.125f };
        var audio = new RecordingAudio();
        t.backend.audio = audio;
        var ui = new UiBuilder(t.world);
        var label = ui.Layer("layer").Text("chrono", "");
        ChronoAnim chrono = null!;
        t.world.Build(() =>
        {
            chrono = label.obj.AddComponent<ChronoAnim>();
            chrono.text = label.Get<Text>();
            chrono.source = label.obj.AddComponent<AudioPlayer>();
            chrono.startSound = new AudioClip("start", 0.2f);
            chrono.clicSound = new AudioClip("clic", 0.1f);
            chrono.endSound = new AudioClip("end", 0.3f);
        });
        t.Step();
        Assert.Equal("5", chrono.text!.text);
        chrono.Play();
        var shown = new List<string>();
        string? afterEnd = null;
        // 48 steps are 6 s, one more than the countdown needs, so a countdown that fails to end
        // still leaves the loop.
        for (int i = 0; i < 48 && afterEnd == null; i++)
        {
            t.Step();
            // Only changes of text are recorded, and only while playing, which is why "0" is
            // missing from the list and is checked after the loop.
            if (chrono.playing) { if (shown.Count == 0 || shown[^1] != chrono.text.text) shown.Add(chrono.text.text); }
            else afterEnd = "ended";
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, shown);
        Assert.Equal(new[] { "start", "clic", "clic", "clic", "clic", "clic", "end" }, audio.played);
        t.Step();
        Assert.Equal("0", chrono.text.text);
        Assert.Equal(1f, label.rect.localScale.X, 4);
    }

    [Fact]
    public void Chrono_played_while_running_stops_and_resets()
    {
        using var t = new Engine.Headless.TestWorld { frameTime = 0.25f };
        var label = new UiBuilder(t.world).Layer("layer").Text("chrono", "");
        var chrono = label.obj.AddComponent<ChronoAnim>();
        chrono.text = label.Get<Text>();
        t.Step();
        chrono.Play();
        t.Step(6); // 1.5 s: the pulse is away from 1
        Assert.NotEqual(1f, label.rect.localScale.X);
        // Play acts as a toggle. The reset of time, text and scale is immediate, as no step
        // follows.
        chrono.Play();
        Assert.Equal((false, 0f, "5"), (chrono.playing, chrono.time, chrono.text.text));
        Assert.Equal(1f, label.rect.localScale.X);
    }
}
