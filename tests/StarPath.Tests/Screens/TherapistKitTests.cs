/*
 * Drives the therapist kit through simulated keys and taps in a TestWorld, and checks focus,
 * button presses, the screen stack and painted colours. Start puts a template, FormScreen by
 * default, into a screen container; building that template fills the control fields the tests then
 * use, so Start must come before they are read. The form's Open button pushes Popup, whose own
 * KitKeys compete with the form's for the keyboard. PaintedAt works on the draw list instead, to
 * tell what colour a button really ends up with.
 */
using System.Numerics;
using Engine;
using Engine.Headless;
using Engine.Input;
using Engine.Rendering;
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
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so these counts start at zero every
    /// time.
    /// </summary>
    int submits, popupConfirms;
    Button? popupConfirm;

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Each read makes a new Template; its lambda runs when the screen is built, and only then are
    /// the control fields set.
    /// </summary>
    Template FormScreen => new("Form", o =>
    {
        var card = o.KitScreen("form").Card("Card", 528, 500).AtTop(40);
        var a = card.KitInput("First", "First", translate: false).At(24, 24);
        var b = card.KitInput("Second", "Second", ContentType.Password, translate: false).At(24, 130);
        var s = card.KitButton("Submit", "Submit", translate: false, onClick: () => submits++).At(24, 240);
        var d = card.KitButton("Disabled", "Disabled", translate: false).At(24, 300);
        var p = card.KitButton("Open", "Open", KitButtonStyle.Secondary, translate: false).At(24, 360);
        // The button is disabled yet still listed in the order below, so that Tab has something to
        // pass over.
        d.Get<Button>().interactable = false;
        var keys = o.GetComponent<KitKeys>()!;
        keys.Order(a.Field(), b.Field(), s.Get<Button>(), d.Get<Button>(), p.Get<Button>());
        keys.primary = s.Get<Button>();
        keys.onEscape = () => { };
        (first, second, submit, disabled, openPopup) = (a.Field(), b.Field(), s.Get<Button>(), d.Get<Button>(), p.Get<Button>());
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
        // Without a first focus the popup opens with none of its buttons chosen, and the first Tab
        // lands on Cancel.
        keys.focusFirst = false;
        popupConfirm = confirm.Get<Button>();
    });

    /// <summary>
    /// The template is assigned inside Build, together with the container's creation, and the
    /// frames stepped afterwards let the screen appear and take its focus.
    /// </summary>
    void Start(Template? screen = null)
    {
        tw.world.Build(() =>
        {
            var layer = new UiBuilder(tw.world).Layer("Screens");
            container = layer.Child("Container").Stretch().obj.AddComponent<ScreenContainer>();
            container.startScreenTemplate = screen ?? FormScreen;
        });
        tw.Step(3);
    }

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
        tw.Step(2);
        Assert.True(disabled.sceneObject.Find("DisabledVeil")!.activeSelf);
        Assert.False(submit.sceneObject.Find("DisabledVeil")!.activeSelf);
    }

    [Fact]
    public void Enter_submits_once_from_a_field_or_from_nowhere()
    {
        Start();
        // The text reaches the first field because the form gave it the focus on opening.
        tw.Type("abc");
        tw.PressKey(Key.Enter); // the field ends its edit on Enter: the form's primary is pressed once
        Assert.Equal(1, submits);
        Assert.Equal("abc", first.text);
        // With no control focused, Enter can only reach the form through the primary set on its
        // KitKeys.
        tw.world.ui.SetFocus(null);
        tw.Step();
        tw.PressKey(Key.Enter);
        Assert.Equal(2, submits);
        tw.world.ui.SetFocus(submit);
        tw.Step();
        // Submit is both the focused button and the primary, so two paths could press it; the
        // count must go from 2 to 3, not 4.
        tw.PressKey(Key.Enter); // the focused button presses itself, not twice
        Assert.Equal(3, submits);
    }

    [Fact]
    public void Popup_takes_the_keys_from_the_screen_under_it_and_Escape_closes_it()
    {
        Start();
        tw.Tap(openPopup.sceneObject);
        tw.Step(3);
        Assert.Equal("form,popup", string.Join(",", container.screenStack.Select(s => s.id)));
        tw.PressKey(Key.Tab);
        Assert.Equal("Cancel", (tw.world.ui.focused as Component)!.name);
        tw.PressKey(Key.Tab);
        Assert.Same(popupConfirm, tw.world.ui.focused);
        tw.PressKey(Key.Tab); // stays inside the popup
        Assert.Equal("Cancel", (tw.world.ui.focused as Component)!.name);
        // Clearing the focus sends Enter to a primary, and both screens have one: only the popup's
        // may be pressed.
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
        string Alphas() => string.Join(",", indicator.dots.Select(d => d.color.a.ToString("0.00")));
        var idle = Alphas();
        tw.Step(10);
        Assert.Equal(idle, Alphas());
        // At rest the dots all share one alpha; a pattern that was merely frozen would pass the
        // comparison above but fail here.
        Assert.Single(indicator.dots.Select(d => d.color.a).Distinct());
        indicator.SetBool(KitWaitIndicator.SearchingParameter, true);
        tw.Step(2);
        var turning = Alphas();
        tw.Step(10);
        Assert.NotEqual(turning, Alphas());
        // More than two different alphas means the dots are graded along the turn, not just
        // switched between lit and unlit.
        Assert.True(indicator.dots.Select(d => d.color.a).Distinct().Count() > 2);
    }

    /// <summary>
    /// The colour the frame's plain triangles give a point, painted in order over the page's colour
    /// (the window is cleared to it); text and pictures are left out, so the point is taken away from labels.
    /// </summary>
    Color PaintedAt(Vector2 p)
    {
        var list = tw.drawList;
        var (r, g, b) = (Theme.Therapist.background.r, Theme.Therapist.background.g, Theme.Therapist.background.b);
        var v = list.vertices;
        var ix = list.indices;
        foreach (var c in list.commands)
        {
            if (c.type != DrawCommandType.Triangles || c.texture != null) continue;
            // Indices are read in threes, and the bound leaves out an incomplete group at the end.
            for (int i = c.firstIndex; i + 2 < c.firstIndex + c.indexCount; i += 3)
            {
                Vector2 a = v[ix[i]].position, e = v[ix[i + 1]].position, f = v[ix[i + 2]].position;
                // This is twice the signed area of the triangle, the divisor of the weights below;
                // a flat triangle gives 0 and covers nothing.
                float d = (e.Y - f.Y) * (a.X - f.X) + (f.X - e.X) * (a.Y - f.Y);
                if (d == 0) continue;
                // The weights say how near the point is to each corner and add up to 1. For
                // corners (0,0), (4,0), (0,4) and the point (1,1), d is 16 and the weights are
                // 0.5, 0.25 and 0.25.
                float wa = ((e.Y - f.Y) * (p.X - f.X) + (f.X - e.X) * (p.Y - f.Y)) / d;
                float we = ((f.Y - a.Y) * (p.X - f.X) + (a.X - f.X) * (p.Y - f.Y)) / d;
                float wf = 1 - wa - we;
                // A negative weight puts the point outside: (5,5) in the same triangle gives wa =
                // -1.5. The division by d makes this hold for either winding.
                if (wa < 0 || we < 0 || wf < 0) continue;
                // The corner colours are mixed by weight, then laid over what is already there by
                // their alpha: white at 0.4 over a channel of 0.1 gives 0.1 + 0.9 × 0.4 = 0.46.
                // The result depends on the commands being taken in drawing order.
                var col = new Vector4(v[ix[i]].color.r, v[ix[i]].color.g, v[ix[i]].color.b, v[ix[i]].color.a) * wa
                    + new Vector4(v[ix[i + 1]].color.r, v[ix[i + 1]].color.g, v[ix[i + 1]].color.b, v[ix[i + 1]].color.a) * we
                    + new Vector4(v[ix[i + 2]].color.r, v[ix[i + 2]].color.g, v[ix[i + 2]].color.b, v[ix[i + 2]].color.a) * wf;
                (r, g, b) = (r + (col.X - r) * col.W, g + (col.Y - g) * col.W, b + (col.Z - b) * col.W);
                break; // a shape's triangles do not overlap: one is enough
            }
        }
        return new Color(r, g, b);
    }

    /// <summary>A point inside a button, near its left end (away from its centred label).</summary>
    static Vector2 InsideLeft(SceneObject button)
    {
        var rect = button.GetComponent<RectTransform>()!.screenRect;
        // Twelve pixels in from the left edge, at mid height, in the same screen coordinates as
        // the vertices PaintedAt compares with.
        return new Vector2(rect.x + 12, rect.center.Y);
    }

    [Fact]
    public void Disabled_buttons_look_as_on_a_card_also_on_the_dark_page()
    {
        Button onPage = null!, onCard = null!, primaryOnPage = null!;
        Start(new Template("Actions", o =>
        {
            var screen = o.KitScreen("actions");
            var card = screen.Card("Card", 528, 300).AtTop(40);
            onCard = card.KitButton("OnCard", "On card", KitButtonStyle.Secondary, 240, translate: false).At(24, 24).Get<Button>();
            onPage = screen.KitButton("OnPage", "On the page", KitButtonStyle.Secondary, 240, translate: false).At(24, 400).Get<Button>();
            primaryOnPage = screen.KitButton("Start", "Start", KitButtonStyle.Primary, 240, translate: false).At(300, 400).Get<Button>();
        }));
        // The buttons exist only once Start has built the template, so they are disabled here and
        // the frames after it redraw them.
        foreach (var b in new[] { onPage, onCard, primaryOnPage }) b.interactable = false;
        tw.Step(2);

        // The expected colour is the card's mixed with the button's own, by DisabledAlpha,
        // wherever the button stands; the page's colour has no part in it.
        static Color Faded(Color c) => Color.Lerp(Theme.Therapist.card, c, Theme.DisabledAlpha);
        // Each channel may differ by less than 0.01, which absorbs rounding in the blending; alpha
        // is not compared.
        void Near(Color want, Color seen, string what) =>
            Assert.True(MathF.Abs(want.r - seen.r) < 0.01f && MathF.Abs(want.g - seen.g) < 0.01f && MathF.Abs(want.b - seen.b) < 0.01f, $"{what}: {seen}, not {want}");
        var secondary = Faded(Theme.Therapist.inputBackground);
        Near(secondary, PaintedAt(InsideLeft(onCard.sceneObject)), "disabled on the card");
        // the page's navy does not show through: before, this was 40 % white over navy, a dull grey
        Near(secondary, PaintedAt(InsideLeft(onPage.sceneObject)), "disabled on the page");
        Near(Faded(Theme.Therapist.accent), PaintedAt(InsideLeft(primaryOnPage.sceneObject)), "disabled primary on the page");

        // Only this button is enabled again, to show that the fade is lifted and the full colour
        // returns.
        onPage.interactable = true;
        tw.Step(2);
        Near(Theme.Therapist.inputBackground, PaintedAt(InsideLeft(onPage.sceneObject)), "enabled again");
    }
}
