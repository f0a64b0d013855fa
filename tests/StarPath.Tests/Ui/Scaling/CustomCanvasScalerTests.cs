/*
 * Checks the scale factor that CustomCanvasScaler writes to its InterfaceLayer from the screen
 * size, display density or a fixed value, and the text of two diagnostic labels. A test sets up
 * the headless screen or platform first, then adds the component and reads the layer. Where no
 * Step comes in between, the value must already be right when the component is enabled. Tests of
 * later changes step the world, because changed settings are picked up by a frame.
 */
using System.Numerics;
using Engine.Headless;
using Engine.Ui;
using StarPath.Ui;
using static StarPath.Ui.CustomCanvasScaler;

namespace StarPath.Tests.Ui.Scaling;

public class CustomCanvasScalerTests
{
    /// <summary>
    /// Adding the component inside Build lets setup fill in its fields before it is enabled, so
    /// callers can read the factor without a step. The screen size has to be set before that. The
    /// caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld t, InterfaceLayer layer, CustomCanvasScaler scaler) Scaler(Vector2 screen, Action<CustomCanvasScaler> setup)
    {
        var t = new TestWorld();
        t.backend.screenSize = screen;
        var layer = new UiBuilder(t.world).Layer("layer").Get<InterfaceLayer>();
        CustomCanvasScaler scaler = null!;
        t.world.Build(() => setup(scaler = layer.sceneObject.AddComponent<CustomCanvasScaler>()));
        return (t, layer, scaler);
    }

    /// <summary>
    /// The expected values fit a default reference of 800 by 600. At 1600 by 600 the ratios are 2
    /// for width and 1 for height; a match of 0.5 averages their base-2 logarithms, 1 and 0, giving
    /// 2^0.5 = 1.414, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 1200, 0.7f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 600, 0.5f, 1.41421356f)]
    [InlineData(1600, 600, 3f, 1f)] // the match is clamped to 0..1
    public void Match_width_or_height_blends_in_log_space(float w, float h, float match, float expected)
    {
        var (t, layer, _) = Scaler(new Vector2(w, h), s =>
        {
            s.uiScaleMode = ScaleMode.ScaleWithScreenSize;
            s.matchWidthOrHeight = match;
        });
        using var _t = t;
        Assert.Equal(expected, layer.scaleFactor, 4);
    }

    /// <summary>
    /// The ratios are again 2 and 1, so Expand gives 1 and Shrink 2. A mode outside the enum
    /// matches no case and leaves the factor at 0.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 2f)]
    [InlineData((ScreenMatchMode)7, 0f)]
    public void Expand_takes_the_smaller_ratio_and_shrink_the_larger(ScreenMatchMode mode, float expected)
    {
        var (t, layer, _) = Scaler(new Vector2(1600, 600), s =>
        {
            s.uiScaleMode = ScaleMode.ScaleWithScreenSize;
            s.screenMatchMode = mode;
        });
        using var _t = t;
        Assert.Equal(expected, layer.scaleFactor, 4);
    }

    /// <summary>
    /// The smaller ratio to 1280 by 800 wins: 1600 by 900 gives 1.25 and 1.125, hence 1.125.
    /// ReferenceFactor must agree with what the component writes.
    /// </summary>
    [Theory]
    [InlineData(1280, 800, 1f)]
    [InlineData(1600, 900, 1.125f)]
    [InlineData(1024, 768, 0.8f)]
    public void The_reference_scaling_holds_from_the_layers_first_frame(float w, float h, float expected)
    {
        var t = new TestWorld();
        using var _t = t;
        t.backend.screenSize = new Vector2(w, h);
        // made as the application makes its screens' layers, outside a build, whose scaler is enabled at once
        var layer = new UiBuilder(t.world).Layer("layer").Get<InterfaceLayer>();
        AddReferenceScaler(layer.sceneObject);
        Assert.Equal(expected, layer.scaleFactor, 4);
        Assert.Equal(expected, ReferenceFactor(new Vector2(w, h)), 4);
    }

    /// <summary>
    /// The density is the mean of both axes, (320 + 322) / 2 = 321, divided by 72 points per inch.
    /// </summary>
    [Theory]
    [InlineData(320f, 322f, 321f / 72f)]
    [InlineData(0f, 0f, 96f / 72f)] // no density reported: the fallback
    public void Physical_size_scales_by_the_display_density(float xdpi, float ydpi, float expected)
    {
        var t = new TestWorld();
        using var _t = t;
        ((HeadlessPlatform)t.backend.platform).displayDpi = new Vector2(xdpi, ydpi);
        var layer = new UiBuilder(t.world).Layer("layer").Get<InterfaceLayer>();
        t.world.Build(() => layer.sceneObject.AddComponent<CustomCanvasScaler>().uiScaleMode = ScaleMode.ConstantPhysicalSize);
        Assert.Equal(expected, layer.scaleFactor, 3);
        // The same 75 is expected in both cases, so this value does not follow the display
        // density.
        Assert.Equal(75f, layer.referencePixelsPerUnit, 3);
    }

    [Fact]
    public void Values_are_written_only_when_they_change_and_reset_when_disabled()
    {
        var (t, layer, scaler) = Scaler(new Vector2(800, 600), s => s.scaleFactor = 1.5f);
        using var _t = t;
        Assert.Equal(1.5f, layer.scaleFactor);
        layer.scaleFactor = 3; // changed behind the scaler's back: the cached value is the same, nothing is written
        t.Step();
        Assert.Equal(3f, layer.scaleFactor);
        // 2 differs from the cached 1.5, so the next frame writes it over the 3.
        scaler.scaleFactor = 2;
        t.Step();
        Assert.Equal(2f, layer.scaleFactor);
        // Disabling resets the layer at once, with no step needed.
        scaler.enabled = false;
        Assert.Equal((1f, 100f), (layer.scaleFactor, layer.referencePixelsPerUnit));
    }

    [Fact]
    public void A_nested_layer_is_left_alone()
    {
        using var t = new TestWorld();
        var outer = new UiBuilder(t.world).Layer("outer");
        var inner = outer.Layer("inner").Get<InterfaceLayer>();
        // A factor of 4 would show after the step if the scaler acted on a layer inside another
        // one.
        t.world.Build(() => inner.sceneObject.AddComponent<CustomCanvasScaler>().scaleFactor = 4);
        t.Step();
        Assert.Equal(1f, inner.scaleFactor);
    }

    [Fact]
    public void Density_display_shows_engine_density_size_and_display_density()
    {
        using var t = new TestWorld();
        var platform = (HeadlessPlatform)t.backend.platform;
        platform.dpi = 213;
        platform.displayDpi = new Vector2(213, 214);
        platform.deviceModel = "Tab S9";
        var layer = new UiBuilder(t.world).Layer("layer");
        var dpi = layer.Text("dpi", "");
        dpi.obj.AddComponent<DPIDisplay>();
        var model = layer.Text("model", "");
        model.obj.AddComponent<DeviceNameDisplay>();
        t.Step();
        // The parts are the engine density, the default screen size, and the mean of 213 and 214.
        Assert.Equal("213(1280*800) 213.5", dpi.Get<Text>().text);
        Assert.Equal("Tab S9", model.Get<Text>().text);
    }
}
