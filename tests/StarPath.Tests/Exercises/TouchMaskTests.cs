/*
 * Feeds a TouchMask touch positions at chosen angles round a starting point and checks how its two
 * half rings fill and when the ring counts as complete. Mask builds a fresh mask in a world of its
 * own, InitializeTouchMask fixes the start, and Sweep or direct UpdateTouchMask calls then move
 * the touch along. Angles are degrees from the start, growing counter-clockwise: the right half
 * follows them up from 0, the left half down from 360.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Ui;
using StarPath.Exercises;

namespace StarPath.Tests.Exercises;

public class TouchMaskTests
{
    /// <summary>
    /// The world is returned with the mask because the caller has to dispose it.
    /// </summary>
    static (TestWorld, TouchMask) Mask()
    {
        var t = new TestWorld();
        var layer = new UiBuilder(t.world).Layer("layer");
        var o = layer.Child("mask");
        var right = o.Image("right").Stretch().Get<Image>();
        var left = o.Image("left").Stretch().Get<Image>();
        var mask = o.Add<TouchMask>(m =>
        {
            m.rightMask = new HalfMask(0, right);
            m.leftMask = new HalfMask(360, left);
        }).Get<TouchMask>();
        return (t, mask);
    }

    /// <summary>
    /// Turns the start's direction by the given degrees and puts the touch 200 units out, whatever
    /// the start's own length: from (0, -150), 90 degrees gives (200, 0).
    /// </summary>
    static Vector2 Dir(float degreesFromStart, Vector2 start)
    {
        float a = MathF.Atan2(start.Y, start.X) + degreesFromStart * MathF.PI / 180;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * 200;
    }

    /// <summary>Sweeps from the start in steps of the given size (negative: clockwise), returning the angle swept when the ring completed.</summary>
    static float? Sweep(TouchMask m, Vector2 start, float step, float total)
    {
        for (float a = step; Math.Abs(a) <= Math.Abs(total) + 1e-3f; a += step)
        {
            m.UpdateTouchMask(Dir(a, start));
            if (m.complete) return a;
        }
        return null;
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    [InlineData(12f)]
    [InlineData(-12f)]
    public void FullTurnEitherWayCompletesWhenTheStartIsCrossedAgain(float step)
    {
        var (t, m) = Mask();
        using var _ = t;
        var start = new Vector2(0, -150);
        m.InitializeTouchMask(start);
        var done = Sweep(m, start, step, 400);
        Assert.NotNull(done);
        // Steps of 12 or 5 reach 360 after 30 or 72 updates, but rounding may leave that touch
        // just short of the start, so one step more is allowed.
        Assert.InRange(Math.Abs(done!.Value), 360, 360 + Math.Abs(step));
        Assert.Equal(1, m.rightMask.image!.fillAmount);
        Assert.Equal(1, m.leftMask.image!.fillAmount);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(-5f)]
    public void HalfTurnOrAlmostFullTurnDoesNotComplete(float step)
    {
        var (t, m) = Mask();
        using var _ = t;
        var start = new Vector2(120, 40);
        m.InitializeTouchMask(start);
        Assert.Null(Sweep(m, start, step, 180));
        Assert.Equal(180f / 360f, step > 0 ? m.rightMask.image!.fillAmount : m.leftMask.image!.fillAmount, 3);
        // This sweep begins again at one step without a new InitializeTouchMask, so it runs on the
        // state the half turn left; at 350 a gap of 10 degrees is still open.
        Assert.Null(Sweep(m, start, step, 350));
    }

    [Fact]
    public void SweepsBothWaysCompleteWhenTheyMeet()
    {
        // the worked example: 10, 20 counter-clockwise, back to 5, across the start to 355, on down to 25, then 19
        var (t, m) = Mask();
        using var _ = t;
        var start = new Vector2(0, -100);
        m.InitializeTouchMask(start);
        foreach (var a in new[] { 10f, 20, 5 }) m.UpdateTouchMask(Dir(a, start));
        Assert.Equal(20, m.rightMask.maxAngle, 3);
        m.UpdateTouchMask(Dir(355, start));
        // For the left half maxAngle is the lowest angle reached, so its fill is (360 - 355) /
        // 360.
        Assert.Equal(355, m.leftMask.maxAngle, 3);
        Assert.Equal(5f / 360f, m.leftMask.image!.fillAmount, 4);
        for (float a = 350; a >= 25; a -= 5) m.UpdateTouchMask(Dir(a, start));
        Assert.Equal(25, m.leftMask.maxAngle, 2);
        Assert.False(m.complete);
        // At 25 the left half is still 5 degrees above the right half's 20; 19 passes it and
        // closes the ring.
        m.UpdateTouchMask(Dir(19, start));
        Assert.True(m.complete);
    }

    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, 0f, 0f)]
    public void MaskTurnsItsLowerEdgeToTheStart(float x, float y, float rotation)
    {
        var (t, m) = Mask();
        using var _ = t;
        m.InitializeTouchMask(new Vector2(x, y));
        Assert.Equal(rotation, m.rectTransform.rotation, 3);
    }

    [Fact]
    public void SizeFollowsTheVersion()
    {
        var (t, m) = Mask();
        using var _ = t;
        m.isBig = true;
        Assert.Equal(new Vector2(1688, 1688), m.rectTransform.sizeDelta);
        m.isBig = false;
        Assert.Equal(new Vector2(560, 560), m.rectTransform.sizeDelta);
    }
}
