/*
 * Drives the therapist kit's controls with simulated keys and taps in a headless world and checks
 * focus, presses and opacity. Start puts the form template on a real ScreenContainer; building the
 * form fills the fields that the tests read, and its Open button pushes the popup template, which
 * does the same for its confirm button. Click handlers only raise counters, so a test can tell one
 * press from two. Start must therefore run before a test touches the form's fields, while the wait
 * indicator test builds its own layer and needs no screen.
 */
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>The therapist kit's keyboard, focus ring, disabled fade and popup scaffold, on a real screen container.</summary>
public class TherapistKitTests : IDisposable
{
    readonly TestWorld tw = new();
    ScreenContainer container = null!;
    InputField first = null!, second = null!;
    Button submit = null!, disabled = null!, openPopup = null!;
    int submits, popupConfirms;
    Button? popupConfirm;

    public void Dispose() => tw.Dispose();

    Template FormScreen => new("Form", o =>
    {
        var card = o.KitScreen("form").Card("Card", 528, 500).AtTop(40);
        var a = card.KitInput("First", "First", translate: false).At(24, 24);
        var b = card.KitInput("Second", "Second", ContentType.Password, translate: false).At(24, 130);
        var s = card.KitButton("Submit", "Submit", translate: false, onClick: () => submits++).At(24, 240);
        var d = card.KitButton("Disabled", "Disabled", translate: false).At(24, 300);
        var p = card.KitButton("Open", "Open", KitButtonStyle.Secondary, translate: false).At(24, 360);
        // The disabled button still goes into the key order below, so that Tab has something to
        // pass over.
        d.Get<Button>().interactable = false;
        var keys = o.GetComponent<KitKeys>()!;
        keys.Order(a.Field(), b.Field(), s.Get<Button>(), d.Get<Button>(), p.Get<Button>());
        keys.primary = s.Get<Button>();
        keys.onEscape = () => { };
        (first, second, submit, disabled, openPopup) = (a.Field(), b.Field(), s.Get<Button>(), d.Get<Button>(), p.Get<Button>());
        // The transition is looked up when the button is clicked, not while the screen is being
        // built.
        p.Get<Button>().onClick.AddListener(() => o.GetComponent<ScreenTransition>()!.PushPopup(Popup));
    });

    Template Popup => new("Popup", o =>
    {
        var card = o.KitPopup("popup", 400, 200, "Title", translate: false);
        var cancel = card.KitButton("Cancel", "Cancel", KitButtonStyle.Secondary, 140, translate: false).At(24, 130);
        var confirm = card.KitButton("Confirm", "Confirm", KitButtonStyle.Destructive, 140, translate: false, onClick: () => popupConfirms++).At(200, 130);
        var keys = o.GetComponent<KitKeys>()!;
        keys.Order(cancel.Get<Button>(), confirm.Get<Button>());
        keys.primary = confirm.Get<Button>();
        // Nothing in the popup takes the focus on opening, so the first Tab lands on Cancel. With
        // the focus already on Cancel, that Tab would move on to Confirm.
        keys.focusFirst = false;
        popupConfirm = confirm.Get<Button>();
    });

    void Start()
    {
        tw.world.Build(() =>
        {
            var layer = new UiBuilder(tw.world).Layer("Screens");
            container = layer.Child("Container").Stretch().obj.AddComponent<ScreenContainer>();
            container.startScreenTemplate = FormScreen;
        });
        // The screen's template runs during these frames; until then first, second and the buttons
        // are still null.
        tw.Step(3);
    }

    /// <summary>
    /// The ring object stays in place and is switched on and off, so its own active flag tells
    /// whether it shows. A control without a ring fails here with a null reference.
    /// </summary>
    static bool RingShown(Selectable s) => s.sceneObject.Find("FocusRing")!.activeSelf;

    [Fact]
    public void Tab_walks_the_order_skipping_disabled_controls_and_Shift_Tab_walks_back()
    {
        Start();
        Assert.Same(first, tw.world.ui.focused); // the first control takes the focus
        Assert.True(RingShown(first));
        tw.PressKey(Key.Tab);
        Assert.Same(second, tw.world.ui.focused);
        Assert.True(second.isFocused);
        Assert.False(RingShown(first));
        tw.PressKey(Key.Tab);
        Assert.Same(submit, tw.world.ui.focused);
        tw.PressKey(Key.Tab);
        Assert.Same(openPopup, tw.world.ui.focused); // the disabled one is passed over
        tw.PressKey(Key.Tab);
        Assert.Same(first, tw.world.ui.focused); // round
        tw.PressKey(Key.Tab, shift: true);
        Assert.Same(openPopup, tw.world.ui.focused);
        tw.PressKey(Key.Tab, shift: true);
        Assert.Same(submit, tw.world.ui.focused);
        // The alphas are compared exactly, so they are read after further frames have let them
        // settle.
        tw.Step(2);
        Assert.Equal(Theme.DisabledAlpha, disabled.GetComponent<OpacityGroup>()!.alpha);
        Assert.Equal(1f, submit.GetComponent<OpacityGroup>()!.alpha);
    }

    [Fact]
    public void Enter_submits_once_from_a_field_or_from_nowhere()
    {
        Start();
        // No tap is needed before typing, because the form gave its first field the focus when it
        // opened.
        tw.Type("abc");
        tw.PressKey(Key.Enter); // the field ends its edit on Enter: the form's primary is pressed once
        Assert.Equal(1, submits);
        Assert.Equal("abc", first.text);
        // With no control focused, Enter can reach the submit button only through the form's
        // primary.
        tw.world.ui.SetFocus(null);
        tw.Step();
        tw.PressKey(Key.Enter);
        Assert.Equal(2, submits);
        // The submit button is now both the focused control and the primary, so two routes lead to
        // it. The count has to go from 2 to 3, not to 4.
        tw.world.ui.SetFocus(submit);
        tw.Step();
        tw.PressKey(Key.Enter); // the focused button presses itself, not twice
        Assert.Equal(3, submits);
    }

    [Fact]
    public void Popup_takes_the_keys_from_the_screen_under_it_and_Escape_closes_it()
    {
        Start();
        tw.Tap(openPopup.sceneObject);
        tw.Step(3);
        // The form stays on the stack under the popup, which is why its keys have to be silenced
        // while it is covered.
        Assert.Equal("form,popup", string.Join(",", container.screenStack.Select(s => s.id)));
        tw.PressKey(Key.Tab);
        Assert.Equal("Cancel", (tw.world.ui.focused as Component)!.name);
        tw.PressKey(Key.Tab);
        Assert.Same(popupConfirm, tw.world.ui.focused);
        tw.PressKey(Key.Tab); // stays inside the popup
        Assert.Equal("Cancel", (tw.world.ui.focused as Component)!.name);
        // Clearing the focus makes Enter go to the popup's primary; with Cancel focused, Enter
        // would press Cancel instead.
        tw.world.ui.SetFocus(null);
        tw.Step();
        tw.PressKey(Key.Enter);
        Assert.Equal(1, popupConfirms);
        Assert.Equal(0, submits); // the covered form took nothing
        tw.PressKey(Key.Escape);
        tw.Step(3);
        Assert.Equal("form", string.Join(",", container.screenStack.Select(s => s.id)));
        Assert.Same(openPopup, tw.world.ui.focused); // the focus is back where it was
    }

    [Fact]
    public void Wait_indicator_turns_only_while_searching()
    {
        SceneObject spinner = null!;
        tw.world.Build(() => spinner = new UiBuilder(tw.world).Layer("L").KitSpinner("Spinner", 28, searching: false).obj);
        tw.Step(2);
        var indicator = spinner.GetComponent<KitWaitIndicator>()!;
        // Alphas are joined as text with two decimals, so two moments can be compared in one
        // assertion and smaller changes do not count.
        string Alphas() => string.Join(",", indicator.dots.Select(d => d.color.a.ToString("0.00")));
        var idle = Alphas();
        tw.Step(10);
        Assert.Equal(idle, Alphas());
        // At rest the dots share one alpha.
        Assert.Single(indicator.dots.Select(d => d.color.a).Distinct());
        indicator.SetBool(KitWaitIndicator.SearchingParameter, true);
        tw.Step(2);
        var turning = Alphas();
        tw.Step(10);
        Assert.NotEqual(turning, Alphas());
        // More than two different alphas means a gradation over the dots; one lit dot among equal
        // ones would give just two.
        Assert.True(indicator.dots.Select(d => d.color.a).Distinct().Count() > 2);
    }
}
