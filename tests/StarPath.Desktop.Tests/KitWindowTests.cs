using StarPath.Desktop.Gallery.Kit;
using StarPath.Ui;

namespace StarPath.Desktop.Tests;

/// <summary>
/// Runs the executable on the gallery's kit page in a real window, with a slow fade started at once,
/// and checks in the screenshot that the gauge and the fade overlay are drawn as laid out.
/// </summary>
public class KitWindowTests
{
    static (int, int, int) Rgb(Engine.Rendering.Color c) => ((int)(c.r * 255), (int)(c.g * 255), (int)(c.b * 255));

    static Screenshot RunKitPage() => WindowTests.RunGalleryScreenshot(1280, 800, new Dictionary<string, string>
    {
        [KitLayout.pageVariable] = "kit",
        [KitLayout.slowFadeVariable] = "1",
    });

    [WindowFact]
    public void Kit_page_draws_the_gauge_steps_bar_and_ellipsis_and_a_half_way_fade()
    {
        var s = RunKitPage();
        var scheme = KitBuilder.gaugeSchemes[0];
        int left = (int)KitLayout.gaugeLeftMiddle.X, y = (int)KitLayout.gaugeLeftMiddle.Y;
        const int spacing = (int)(KitLayout.gaugeWidth / 4);

        // scrolled to step 10 of 32 (V = 5): step k sits at spacing × (k − 8) from the left end; the
        // steps are looked at in a corner, away from their number
        const int corner = 12;
        Assert.True(s.IsColor(left - corner, y + corner, Rgb(scheme.finishedBgColor), 12), $"finished step 9 is {s.At(left - corner, y + corner)}");
        Assert.True(s.IsColor(left + spacing - corner, y + corner, Rgb(scheme.defaultBgColor), 12), $"unfinished step 10 is {s.At(left + spacing - corner, y + corner)}");
        // the bar runs to the first unfinished step over the gauge's background, not beyond
        var bar = s.At(left + spacing / 2, y);
        var background = Rgb(scheme.barBackgroundColor);
        Assert.True(bar.r > background.Item1 + 60, $"bar at {bar}");
        Assert.True(s.IsColor(left + spacing + spacing / 3 + 10, y, background, 12), $"past the bar {s.At(left + spacing + spacing / 3 + 10, y)}");
        // step 1 is pushed out to the left with the ellipsis fully shown between it and the gauge
        int first = left - (int)KitLayout.gaugeEndOffset - corner;
        Assert.True(s.IsColor(first, y + corner, Rgb(scheme.finishedBgColor), 12), $"step 1 is {s.At(first, y + corner)}");
        Assert.True(s.IsColor(left - 30, y, (255, 255, 255), 12), $"left ellipsis is {s.At(left - 30, y)}");

        // the slow fade is a quarter of its way to the switch: screen A darkened by about a quarter
        var a = Rgb(KitLayout.screenA);
        var seen = s.At((int)KitLayout.fadeOrigin.X + 12, (int)(KitLayout.fadeOrigin.Y + KitLayout.fadeSize.Y) - 50);
        double ratio = seen.b / (double)a.Item3;
        Assert.True(ratio is > 0.55 and < 0.9, $"fade area {seen} against screen A {a}: ratio {ratio:0.00}");
        Assert.True(Math.Abs(seen.r / (double)a.Item1 - ratio) < 0.12, $"the overlay darkens evenly: {seen}");
    }
}
