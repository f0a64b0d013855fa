/*
 * Checks components that move, offset, scale or turn a UI element as time passes. Element builds a
 * world with a 0.125 s frame and one object with a RectTransform; a test then adds the component,
 * advances the world with Step and compares the transform with a value worked out by hand. Those
 * values rest on frame time multiplied by step count, so changing either changes the expected
 * numbers.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Ui;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Helpers;

public class MovementAnimTests
{
    /// <summary>
    /// The caller takes ownership of the world, which is why the tests bind it again with using.
    /// </summary>
    static (TestWorld t, SceneObject o) Element(Vector2 at)
    {
        var t = new TestWorld { frameTime = 0.125f };
        var o = t.world.CreateObject("element");
        o.AddComponent<RectTransform>().anchoredPosition = at;
        return (t, o);
    }

    [Fact]
    public void Translation_toggled_mid_course_reverses_from_where_it_is()
    {
        var (t, o) = Element(new Vector2(10, 0));
        using var _ = t;
        var anim = o.AddComponent<TranslationAnim>();
        anim.targetPosition = new Vector2(110, 0);
        t.Step(); // start: the start position is taken
        anim.ToggleAnim();
        t.Step(2); // 0.25 s of 0.5
        Assert.Equal(60f, o.rectTransform.anchoredPosition.X, 3);
        Assert.False(anim.isUnfolded);
        anim.ToggleAnim();
        t.Step();
        // Progress drops from 0.5 by 0.125 / 0.5 = 0.25, so X is 10 + 0.25 * 100 = 35. Starting a
        // new 0.5 s course from 60 would give 47.5.
        Assert.Equal(35f, o.rectTransform.anchoredPosition.X, 3);
        anim.ToggleAnim();
        t.Step(10);
        Assert.Equal(110f, o.rectTransform.anchoredPosition.X, 3);
        Assert.True(anim.isUnfolded);
    }

    [Theory]
    [InlineData(-1f, 5f)]
    [InlineData(0.5f, 10f)]
    [InlineData(3f, 15f)]
    public void Lerp_offset_clamps_its_value(float value, float expectedX)
    {
        var (t, o) = Element(new Vector2(0, 2));
        using var _ = t;
        var anim = o.AddComponent<LerpOffsetAnimation>();
        anim.minOffset = new Vector2(5, 0);
        anim.maxOffset = new Vector2(15, 0);
        anim.value = value;
        t.Step();
        // The offset is added to the starting position, so Y keeps its 2.
        Assert.Equal(new Vector2(expectedX, 2), o.rectTransform.anchoredPosition);
    }

    [Fact]
    public void Sine_scale_starts_at_the_top_and_reaches_the_bottom_after_half_a_period()
    {
        var (t, o) = Element(Vector2.Zero);
        using var _ = t;
        o.AddComponent<SineScaleAnim>();
        t.frameTime = 0.25f;
        t.Step(); // time 0.25: cos(0.05 pi)
        Assert.Equal(1 + 0.3f * (MathF.Cos(0.05f * MathF.PI) + 1) / 2, o.rectTransform.localScale.X, 4);
        t.Step(19); // time 5: cos(pi) = -1
        Assert.Equal(1f, o.rectTransform.localScale.X, 4);
    }

    [Fact]
    public void Rotator_turns_at_its_speed_about_the_forward_axis()
    {
        var (t, o) = Element(Vector2.Zero);
        using var _ = t;
        o.AddComponent<Rotator>();
        t.Step(16); // 2 s
        // No speed is set, so this pins the default: 40 degrees in 2 s, or 20 per second.
        Assert.Equal(40f, o.rectTransform.rotation, 3);
    }
}
