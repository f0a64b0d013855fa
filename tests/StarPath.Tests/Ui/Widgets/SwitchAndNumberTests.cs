/*
 * Drives the switch and the number input through taps, keys and typed text in a headless world,
 * then compares their state with what they display. Switch and Number build one widget each in a
 * world whose frames last 0.125 s, so a 0.5 s transition takes four frames and tests can stop
 * halfway by counting them. Taps and key presses advance the widgets too, which is why some checks
 * follow them without a Step. Each test disposes the world its helper returns.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Widgets;

/// <summary>
/// WordingTable swaps the process-wide translation delegate, so a test running in parallel could
/// read these words or replace them midway.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class SwitchAndNumberTests
{
    /// <summary>
    /// The root is assigned inside the Build callback, which has run by the time Build returns. No
    /// frame has passed yet, so callers step once before reading what is shown.
    /// </summary>
    static (TestWorld t, SwitchToggle sw, UiBuilder root) Switch(bool isOn)
    {
        var t = new TestWorld { frameTime = 0.125f };
        var layer = new UiBuilder(t.world).Layer("form");
        UiBuilder root = null!;
        t.world.Build(() => root = layer.Switch("Text", "ui.on", "ui.off", isOn, "Texts", "Voice"));
        return (t, root.Get<SwitchToggle>(), root);
    }

    /// <summary>
    /// The knob travels from -23 when off to 23 when on, so 0 marks the middle of the transition.
    /// </summary>
    static float KnobX(UiBuilder root) => root.obj.Find("Ball")!.rectTransform.localPosition.X;

    [Theory]
    [InlineData(true, 23f, "Oui")]
    [InlineData(false, -23f, "Non")]
    public void A_switch_shows_its_state_at_once_when_its_screen_opens(bool isOn, float knob, string word)
    {
        // Declared before the world, so it is disposed after it: the previous translation comes
        // back once the widgets are gone.
        using var words = new WordingTable(new() { ["ui.on"] = "Oui", ["ui.off"] = "Non" });
        var (t, sw, root) = Switch(isOn);
        using var _ = t;
        t.Step();
        // The time starts at the end that belongs to the state, 0.5 for on and 0 for off, so
        // opening a screen plays no animation.
        Assert.Equal(isOn ? 0.5f : 0f, sw.transitionTime);
        Assert.Equal(knob, KnobX(root), 3);
        Assert.Equal(word, sw.text!.text);
        Assert.Equal(1f, sw.text.color.a, 3);
        AssertColor(isOn ? sw.onColor : sw.offColor, sw.coloredImage!.color);
    }

    [Fact]
    public void Clicking_in_mid_animation_reverses_from_where_it_is()
    {
        using var words = new WordingTable(new() { ["ui.on"] = "Oui", ["ui.off"] = "Non" });
        var (t, sw, root) = Switch(false);
        using var _ = t;
        var changes = new List<bool>();
        t.Step();
        sw.onValueChanged.AddListener(changes.Add);
        t.Tap(root.obj.Find("Body")!);            // on; this frame moves 0.125
        t.Step();                                   // 0.25: halfway
        Assert.Equal(0f, KnobX(root), 3);
        Assert.Equal(0f, sw.text!.color.a, 3);      // the word fades out towards the middle
        Assert.Equal("Non", sw.text.text);          // not past the half yet
        t.Step();
        Assert.Equal("Oui", sw.text.text);
        // The word's opacity grows with the distance from the middle: at 0.375 it is (0.375 -
        // 0.25) / 0.25 = 0.5.
        Assert.Equal(0.5f, sw.text.color.a, 3);
        t.Tap(root.obj.Find("Body")!);             // back off from 0.375, moving down: 0.25
        Assert.Equal(0f, KnobX(root), 3);
        // Two frames take the time from 0.25 to 0. A transition restarted from the on end would
        // still be under way here.
        t.Step(2);
        Assert.Equal(-23f, KnobX(root), 3);
        Assert.Equal(new[] { true, false }, changes);
        Assert.False(sw.isOn);
    }

    [Fact]
    public void A_switch_made_not_interactable_greys_its_labels_and_tints_its_body_over_the_duration()
    {
        using var words = new WordingTable(new() { ["ui.on"] = "Oui", ["ui.off"] = "Non" });
        var (t, sw, root) = Switch(false);
        using var _ = t;
        t.Step();
        var label = sw.labelTexts[1];
        var start = sw.defaultLabelColor;
        Assert.Equal(KitBuilder.ink, start);
        sw.interactable = false;
        // The button is already disabled at this point, while the colours are still fading.
        t.Step(2); // 0.25 of 0.5
        var half = new Color(
            start.r + (sw.disabledColor.r - start.r) * 0.5f, start.g + (sw.disabledColor.g - start.g) * 0.5f,
            start.b + (sw.disabledColor.b - start.b) * 0.5f, 1);
        AssertColor(half, label.color);
        Assert.False(sw.button!.interactable);
        // Four more frames make 0.75 s in total, past the 0.5 s duration, so the blend must stop
        // at its end colour.
        t.Step(4);
        AssertColor(sw.disabledColor, label.color);
        // The body is tinted by multiplying its state colour, whereas the label is blended to the
        // disabled colour itself.
        AssertColor(sw.offColor * sw.disabledColor, sw.coloredImage!.color);
        t.Tap(root.obj.Find("Body")!);
        Assert.False(sw.isOn); // the click area is not interactable
    }

    /// <summary>
    /// Compares each channel to three decimals, since blended colours carry rounding errors.
    /// </summary>
    static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 3);
        Assert.Equal(expected.g, actual.g, 3);
        Assert.Equal(expected.b, actual.b, 3);
        Assert.Equal(expected.a, actual.a, 3);
    }

    /// <summary>
    /// The IntegerInput sits on the Field child, while Minus and Plus are looked up from the
    /// returned root. One frame has already run on return.
    /// </summary>
    static (TestWorld t, IntegerInput input, UiBuilder root) Number()
    {
        var t = new TestWorld { frameTime = 0.125f };
        var layer = new UiBuilder(t.world).Layer("form");
        UiBuilder root = null!;
        t.world.Build(() => root = layer.NumberInput("Stories", "Stories"));
        t.Step();
        return (t, root.obj.Find("Field")!.GetComponent<IntegerInput>()!, root);
    }

    [Fact]
    public void Buttons_step_the_value_within_zero_to_twenty_and_always_report()
    {
        var (t, input, root) = Number();
        using var _ = t;
        var reported = new List<int>();
        input.valueChangedDelegate += reported.Add;
        var field = input.inputField!;
        t.Tap(root.obj.Find("Minus")!);
        Assert.Equal((0, "0"), (input.currentValue, field.text));
        input.currentValue = 19;
        t.Tap(root.obj.Find("Plus")!);
        t.Tap(root.obj.Find("Plus")!);
        Assert.Equal((20, "20"), (input.currentValue, field.text));
        // The second Plus reports 20 again although the value is at its limit. The 19 is missing
        // because assigning currentValue from code does not raise the delegate.
        Assert.Equal(new[] { 0, 20, 20 }, reported);

        // the arrows step it while its field has the focus, and only then
        input.currentValue = 5;
        t.PressKey(Engine.Input.Key.Up);
        Assert.Equal(5, input.currentValue);
        // With the focus gained here, Up, Up, Down takes 5 through 6 and 7 back to 6.
        t.Tap(field.sceneObject);
        t.PressKey(Engine.Input.Key.Up);
        t.PressKey(Engine.Input.Key.Up);
        t.PressKey(Engine.Input.Key.Down);
        Assert.Equal((6, "6"), (input.currentValue, field.text));
        Assert.Equal(6, reported[^1]);
    }

    [Fact]
    public void Typed_numbers_are_brought_into_range_and_other_text_changes_nothing()
    {
        var (t, input, root) = Number();
        using var _ = t;
        var field = input.inputField!;
        field.text = "";
        t.Step(); // the field shows the new text before it is pressed
        t.Tap(field.sceneObject);
        // 25 exceeds the maximum, so both the value and the visible text become 20.
        t.Type("25");
        Assert.Equal((20, "20"), (input.currentValue, field.text));
        // The added letter makes the text no number: the value stays and the field shows 20 again.
        t.Type("x");
        Assert.Equal((20, "20"), (input.currentValue, field.text));
        input.currentValue = 30; // from code: shown as it is until the next UpdateDisplay
        Assert.Equal("30", field.text);
        input.UpdateDisplay();
        Assert.Equal("20", field.text);
    }

    [Fact]
    public void The_buttons_and_label_follow_the_input_interactable_flag()
    {
        var (t, input, root) = Number();
        using var _ = t;
        var label = input.labelText!;
        var start = input.labelInitialColor;
        // The flag is set on the inner text field; the buttons and label pick it up during the
        // following frames.
        input.inputField!.interactable = false;
        t.Step(2);
        Assert.All(input.buttons, b => Assert.False(b.interactable));
        // Two frames are 0.25 s of a 0.5 s fade, so the red channel is halfway between its initial
        // and disabled values.
        Assert.Equal(start.r + (input.disabledLabelColor.r - start.r) * 0.5f, label.color.r, 3);
        t.Step(4);
        Assert.Equal(input.disabledLabelColor, label.color);
        input.inputField.interactable = true;
        // One frame is enough to enable the buttons again; they do not wait for the label to fade
        // back.
        t.Step();
        Assert.All(input.buttons, b => Assert.True(b.interactable));
    }
}
