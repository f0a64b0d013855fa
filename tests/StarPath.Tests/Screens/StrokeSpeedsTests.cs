/*
 * Checks the speeds that StrokeSpeeds derives from timed stroke samples and the colours it maps
 * them to. Stroke builds traces along one axis, so expected speeds are plain differences in x over
 * differences in time. Of turns the traces into segment speeds with a minimum and maximum,
 * Fraction places a speed in that range, and Ramp and Colours turn the place into a colour.
 */
using System.Numerics;
using Engine.Rendering;
using StarPath.Core;
using StarPath.Screens.Status;

namespace StarPath.Tests.Screens;

public class StrokeSpeedsTests
{
    /// <summary>
    /// The first sample's time also becomes the trace's start time, with 0 when there are no
    /// samples. Every y is 0, so distance is the change in x alone.
    /// </summary>
    static Trace Stroke(params (float t, float x)[] samples)
    {
        var s = new Trace(samples.Length > 0 ? samples[0].t : 0);
        foreach (var (t, x) in samples) s.points.Add(new ChronologicalPoint(t, new Vector2(x, 0)));
        return s;
    }

    [Fact]
    public void Samples_sharing_a_frame_time_get_the_speed_of_the_run_around_them()
    {
        // two samples a frame, 1/60 s apart, moving 2 units per sample: 240 units per second throughout
        var samples = new List<(float, float)>();
        // Integer division pairs the samples: k = 4 and k = 5 both get 2/60 s, at x = 8 and 10. A
        // plain difference inside a pair would divide by zero, while from frame to frame x grows
        // by 4 in 1/60 s, which is 240.
        for (int k = 0; k < 40; k++) samples.Add(((k / 2) / 60f, k * 2));
        var speeds = StrokeSpeeds.Of(new[] { Stroke(samples.ToArray()) });
        Assert.True(speeds.measured);
        Assert.Equal(39, speeds.segments[0].Length);
        Assert.All(speeds.segments[0], v => Assert.Equal(240, v, 2));
        Assert.All(speeds.segments[0], v => Assert.False(float.IsNaN(v)));
    }

    /// <summary>
    /// Each case leaves no positive duration to divide by: nothing to compare, equal times, or NaN
    /// times.
    /// </summary>
    public static TheoryData<string, Trace[]> Degenerate => new()
    {
        { "no stroke", Array.Empty<Trace>() },
        { "an empty stroke", new[] { new Trace(0) } },
        { "one sample", new[] { Stroke((0, 5)) } },
        { "two samples at one time", new[] { Stroke((1, 0), (1, 10)) } },
        { "samples with no time", new[] { Stroke((float.NaN, 0), (float.NaN, 10)) } },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Strokes_without_duration_have_no_speed_and_take_the_middle_colour(string why, Trace[] traces)
    {
        var speeds = StrokeSpeeds.Of(traces);
        Assert.False(speeds.measured, why);
        Assert.Equal(0f, speeds.min);
        Assert.Equal(0f, speeds.max);
        var ramp = new[] { Color.red, Color.white, Color.blue };
        var colours = speeds.Colours(ramp);
        Assert.Equal(traces.Length, colours.Count);
        Assert.All(colours.SelectMany(c => c), c => Assert.Equal(Color.white, c));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 0f)]
    [InlineData(200f, 0.5f)]
    [InlineData(300f, 1f)]
    [InlineData(900f, 1f)]
    public void Fraction_places_a_speed_in_the_measured_range(float speed, float fraction)
    {
        // The segments run at 100 / 1 = 100 and 300 / 1 = 300, which set the range. A speed of 200
        // then gives (200 - 100) / (300 - 100) = 0.5, and speeds outside the range clamp to 0 or
        // 1.
        var speeds = StrokeSpeeds.Of(new[] { Stroke((0, 0), (1, 100), (2, 400)) });
        Assert.Equal(100f, speeds.min);
        Assert.Equal(300f, speeds.max);
        Assert.Equal(fraction, speeds.Fraction(speed), 5);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 2)]
    [InlineData(-3f, 0)]
    [InlineData(7f, 2)]
    public void The_ramp_meets_its_stops_and_clamps(float fraction, int stop)
    {
        var ramp = new[] { Color.red, Color.white, Color.blue };
        Assert.Equal(ramp[stop], StrokeSpeeds.Ramp(ramp, fraction));
        // Three stops make two spans, so 0.25 lies at 0.25 * 2 = 0.5 of the first span, halfway
        // from red to white.
        Assert.Equal(Color.Lerp(Color.red, Color.white, 0.5f), StrokeSpeeds.Ramp(ramp, 0.25f));
    }
}
