using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens.Kit;

/// <summary>
/// The kit's choice controls: choice chips (exclusive toggles), check boxes, labelled switches and a
/// number input, in the therapist side's look.
/// </summary>
public static class KitChoices
{
    /// <summary>
    /// A choice chip "name" (a toggle over a rounded outlined box): filled with the soft accent and ringed
    /// in accent while on; its label "Label" centred. Put several in one <see cref="ToggleGroup"/>.
    /// </summary>
    public static UiBuilder KitChip(this UiBuilder parent, string name, string key, float width, ToggleGroup? group = null, bool translate = true)
    {
        var b = parent.Child(name).Size(width, T.ButtonHeight);
        var box = b.obj.AddComponent<RoundedBox>();
        box.color = T.inputBackground;
        box.cornerRadius = T.SmallCorner;
        box.borderWidth = T.BorderWidth;
        box.borderColor = T.line;
        var on = b.Child("On").Stretch();
        var onBox = on.obj.AddComponent<RoundedBox>();
        onBox.color = T.accentSoft;
        onBox.borderWidth = 2;
        onBox.borderColor = T.accent;
        onBox.cornerRadius = T.SmallCorner;
        onBox.raycastTarget = false;
        b.KitText("Label", key, KitTextStyle.Body, alignment: TextAlignment.MiddleCenter, translate: translate).Stretch(6, 0, 6, 0);
        var toggle = b.obj.AddComponent<Toggle>();
        toggle.targetGraphic = box;
        toggle.graphic = onBox;
        toggle.transition = SelectableTransition.None;
        toggle.group = group;
        TherapistKit.Finish(b, toggle, T.SmallCorner);
        return b;
    }

    /// <summary>A check box "name": the box "Box" with its mark "Box/Check", the label "Label" to its right; the whole row takes the click.</summary>
    public static UiBuilder KitCheck(this UiBuilder parent, string name, string key, float width, bool isOn = false, bool translate = true)
    {
        var b = parent.Child(name).Size(width, T.ButtonHeight);
        var hit = b.obj.AddComponent<RoundedBox>();
        hit.color = new Color(1, 1, 1, 0.001f); // keeps the pointer, draws nothing
        var boxB = b.Child("Box").Anchor(0, 0.5f).Pivot(0, 0.5f).Pos(2, 0).Size(24, 24);
        var box = boxB.obj.AddComponent<RoundedBox>();
        box.color = T.inputBackground;
        box.borderWidth = 1.5f;
        box.borderColor = T.inkMuted;
        box.cornerRadius = 4;
        box.raycastTarget = false;
        var check = boxB.Child("Check").Stretch(5, 5, 5, 5);
        var mark = check.obj.AddComponent<RoundedBox>();
        mark.color = T.accent;
        mark.cornerRadius = 2;
        mark.raycastTarget = false;
        b.KitText("Label", key, KitTextStyle.Body, alignment: TextAlignment.MiddleLeft, translate: translate).Stretch(36, 0, 0, 0);
        var toggle = b.obj.AddComponent<Toggle>();
        toggle.targetGraphic = hit;
        toggle.graphic = mark;
        toggle.transition = SelectableTransition.None;
        toggle.SetIsOnWithoutNotify(isOn);
        TherapistKit.Finish(b, toggle, 4);
        return b;
    }

    /// <summary>
    /// A labelled switch row "name" of the given width: the label "Label" on the left, the animated
    /// switch "Switch" (a <see cref="SwitchToggle"/>, its state words given as keys) on the right; the
    /// label greys out with the switch.
    /// </summary>
    public static UiBuilder KitSwitchRow(this UiBuilder parent, string name, string key, float width, string onKey = "ui.common.yes", string offKey = "ui.common.no", bool isOn = false)
    {
        var b = parent.Child(name).Size(width, T.ButtonHeight);
        var label = b.KitText("Label", key, KitTextStyle.Body, alignment: TextAlignment.MiddleLeft).Stretch(0, 0, 100, 0);
        // pivot at the centre: the knob and the state word move about the switch's centre
        var sw = b.Switch("Switch", onKey, offKey, isOn).Anchor(1, 0.5f).Pivot(0.5f, 0.5f).Pos(-42, 0).Size(84, 36);
        var s = sw.Get<SwitchToggle>();
        s.onColor = T.accent;
        s.offColor = Theme.Hex("#8A8FA8");
        s.disabledColor = new Color(1, 1, 1, Theme.DisabledAlpha);
        s.onBallPosition = new Vector2(22, 0);
        s.offBallPosition = new Vector2(-22, 0);
        s.onTextPosition = new Vector2(-13, 0);
        s.offTextPosition = new Vector2(13, 0);
        s.labelTexts = new[] { label.Get<Text>() };
        var body = sw.obj.Find("Body")!;
        var bodyImage = body.GetComponent<Image>()!;
        bodyImage.enabled = false;
        var rounded = body.AddComponent<RoundedBox>();
        rounded.cornerRadius = 18;
        s.coloredImage = null;
        sw.obj.AddComponent<SwitchBodyColor>().Set(s, rounded);
        var ball = sw.obj.Find("Ball")!;
        ball.GetComponent<Image>()!.enabled = false;
        var knob = ball.AddComponent<RoundedBox>();
        knob.cornerRadius = 14;
        knob.color = Color.white;
        knob.raycastTarget = false;
        ball.rectTransform.sizeDelta = new Vector2(28, 28);
        var state = sw.obj.Find("State")!.GetComponent<Text>()!;
        state.font = T.font;
        state.fontSize = T.Caption;
        // the labels greyed out by the switch keep the kit's ink when on
        label.Get<Text>().color = T.ink;
        s.disabledColor = T.line;
        return b;
    }

    /// <summary>The switch of a row built by <see cref="KitSwitchRow"/>.</summary>
    public static SwitchToggle SwitchOf(this UiBuilder row) => row.obj.Find("Switch")!.GetComponent<SwitchToggle>()!;

    /// <summary>A number input "name" (label "Label" above; "Minus", field "Field", "Plus" below) with the <see cref="IntegerInput"/> on the field.</summary>
    public static UiBuilder KitNumber(this UiBuilder parent, string name, string key, float width = 220)
    {
        var b = parent.NumberInput(name, key).Size(width, 80);
        var label = b.obj.Find("Label")!;
        var lt = label.GetComponent<Text>()!;
        lt.font = T.font;
        lt.fontSize = T.Body;
        lt.color = T.ink;
        lt.alignment = TextAlignment.MiddleLeft;
        label.rectTransform.sizeDelta = new Vector2(width, 24);
        label.AddComponent<TranslateText>();
        var field = b.obj.Find("Field")!;
        var fi = field.GetComponent<Image>()!;
        fi.color = T.inputBackground;
        field.rectTransform.anchorMin = field.rectTransform.anchorMax = new Vector2(0, 0);
        field.rectTransform.pivot = new Vector2(0, 0);
        field.rectTransform.anchoredPosition = new Vector2(52, 0);
        field.rectTransform.sizeDelta = new Vector2(72, T.ButtonHeight);
        var ft = field.GetComponent<InputField>()!.textComponent!;
        ft.font = T.font;
        ft.fontSize = T.Section;
        ft.color = T.ink;
        foreach (var (n, x) in new[] { ("Minus", 0f), ("Plus", 124f) })
        {
            var o = b.obj.Find(n)!;
            o.rectTransform.anchorMin = o.rectTransform.anchorMax = new Vector2(0, 0);
            o.rectTransform.pivot = new Vector2(0, 0);
            o.rectTransform.anchoredPosition = new Vector2(x, 0);
            o.rectTransform.sizeDelta = new Vector2(48, T.ButtonHeight);
            o.GetComponent<Image>()!.color = T.accentSoft;
            var t = o.Find("Label")!.GetComponent<Text>()!;
            t.color = T.accentPressed;
            t.font = T.font;
        }
        return b;
    }

    /// <summary>The integer input of a number input built by <see cref="KitNumber"/>.</summary>
    public static IntegerInput NumberOf(this UiBuilder number) => number.obj.Find("Field")!.GetComponent<IntegerInput>()!;
}

/// <summary>Colours a rounded switch body like the switch's own coloured image (its blend of off, on and disabled).</summary>
public class SwitchBodyColor : Component
{
    SwitchToggle? sw;
    RoundedBox? body;
    float p;
    bool shown;

    public void Set(SwitchToggle s, RoundedBox b)
    {
        sw = s;
        body = b;
    }

    protected override void LateUpdate()
    {
        if (sw == null || body == null) return;
        float target = sw.isOn ? 1 : 0;
        float step = sw.transitionDuration > 0 ? clock.deltaTime / sw.transitionDuration : 1;
        // the first colour is the state's, at once: a screen opens with its switches as they are, and
        // only a change is animated
        if (!shown) { p = target; shown = true; }
        p = Math.Clamp(p + Math.Sign(target - p) * step, 0, 1);
        if (MathF.Abs(target - p) < step) p = target;
        var a = sw.offColor;
        var c = sw.onColor;
        var mixed = new Color(a.r + (c.r - a.r) * p, a.g + (c.g - a.g) * p, a.b + (c.b - a.b) * p, 1);
        body.color = sw.interactable ? mixed : mixed.WithAlpha(Theme.DisabledAlpha);
    }
}
