/*
 * Checks how a slider bounds, rounds and reports its value, and how pointer and arrow keys change
 * it. Each test builds one slider in a fresh WidgetWorld. Value, notification and key tests call
 * the slider directly, while pointer tests step a frame first so that the slider has its place on
 * screen, then convert pixels to values over the handle's travel.
 */
using System.Numerics;
using Engine.Input;
using Engine.Ui.Widgets;

namespace Engine.Tests.Ui.Widgets;

public class SliderTests
{
    /// <summary>
    /// Each slider starts at min, so the ignored NaN leaves 0.5. With a range of 10 to 0, setting
    /// 20 gives 10, the nearer end, and 4 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -5f, 0f)]
    [InlineData(0f, 10f, false, 3.25f, 3.25f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(1f, 3f, true, 2.4f, 2f)]
    [InlineData(0.5f, 2f, false, float.NaN, 0.5f)]   // NaN is ignored: the value stays at min
    [InlineData(10f, 0f, false, 20f, 10f)]           // a reversed range still bounds the value
    [InlineData(10f, 0f, false, 4f, 4f)]
    public void Value_stays_within_bounds_and_rounds_when_whole(float min, float max, bool whole, float set, float expected)
    {
        using var w = new WidgetWorld();
        var s = w.layer.Slider("S", min, max, min, whole).Get<Slider>();
        s.value = set;
        Assert.Equal(expected, s.value, 4);
    }

    /// <summary>
    /// Setting 5 again is no change, 7 fires, and 8 is set silently. Lowering the maximum to 6 then
    /// forces 8 down to 6 and fires; whole numbers leave 6 as it is, so nothing more is reported.
    /// </summary>
    [Fact]
    public void Value_changed_fires_only_on_change_and_bounds_changes_clamp_with_notice()
    {
        using var w = new WidgetWorld();
        var s = w.layer.Slider("S", 0, 10, 5).Get<Slider>();
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.value = 5;
        s.value = 7;
        s.SetValueWithoutNotify(8);
        s.maxValue = 6;
        s.wholeNumbers = true;
        Assert.Equal(new[] { 7f, 6f }, seen);
        Assert.Equal(6f, s.value);
        Assert.Equal(1f, s.normalizedValue, 4);
    }

    [Fact]
    public void Press_on_the_track_jumps_there_and_dragging_the_handle_moves_it()
    {
        using var w = new WidgetWorld();
        var b = w.layer.Slider("S", 0, 100, 0);
        var s = b.Get<Slider>();
        w.t.Step();
        // the handle slides over x 292..508 on screen (216 px)
        w.t.Click(new Vector2(292 + 0.75f * 216, 300));
        Assert.Equal(75f, s.value, 2);
        // The fill ends and the handle sits at the same fraction of the track, both expressed as
        // anchors.
        Assert.Equal(0.75f, s.fillRect!.anchorMax.X, 3);
        Assert.Equal(0.75f, s.handleRect!.anchorMin.X, 3);

        // grab the handle a little off its centre: the value follows the pointer's movement
        var grab = new Vector2(292 + 0.75f * 216 + 5, 300);
        w.t.DragMouse(grab, new Vector2(-0.5f * 216, 0), frames: 10);
        Assert.Equal(25f, s.value, 1);

        // The pointer ends far left of the track, and the value stops at exactly 0.
        w.t.DragMouse(new Vector2(292 + 0.25f * 216, 300), new Vector2(-400, 0), frames: 10);
        Assert.Equal(0f, s.value);
    }

    /// <summary>
    /// A step is 1 on this range of 0 to 10, and its sign follows the slider's direction: Right
    /// lowers a right-to-left slider.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, Key.Right, false, 6f)]
    [InlineData(SliderDirection.LeftToRight, Key.Left, false, 4f)]
    [InlineData(SliderDirection.RightToLeft, Key.Right, false, 4f)]
    [InlineData(SliderDirection.LeftToRight, Key.Up, false, 5f)]       // not this slider's axis
    [InlineData(SliderDirection.BottomToTop, Key.Up, false, 6f)]
    [InlineData(SliderDirection.LeftToRight, Key.Right, true, 6f)]
    public void Arrow_keys_step_the_value_along_the_slider_axis(SliderDirection direction, Key key, bool whole, float expected)
    {
        using var w = new WidgetWorld();
        var s = w.layer.Slider("S", 0, 10, 5, whole).Get<Slider>();
        s.direction = direction;
        bool handled = s.OnKeyDown(key, w.world.input);
        // Only a key that moves the value counts as handled; one on the other axis is reported as
        // unhandled.
        Assert.Equal(expected != 5f, handled);
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Slider_that_is_not_interactable_ignores_the_pointer()
    {
        using var w = new WidgetWorld();
        var s = w.layer.Slider("S", 0, 100, 10).Get<Slider>();
        s.interactable = false;
        w.t.Step();
        // On an interactable slider this press would set about 96.
        w.t.Click(new Vector2(500, 300));
        Assert.Equal(10f, s.value);
    }
}
