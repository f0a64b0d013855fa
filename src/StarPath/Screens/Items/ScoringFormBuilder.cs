using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// Builds the quotation buttons and the scoring form of an item, for the item edit screen and for
/// every other screen that scores an item (the administration panel composes the same form). The
/// form needs an <see cref="ItemDataHolder"/> on itself or above it.
/// </summary>
public static class ScoringFormBuilder
{
    public const float FormWidth = Theme.Therapist.FormWidth;
    public const float FormHeight = 372;
    public const float ButtonSize = 60;

    /// <summary>
    /// A quotation button "name" showing a level (−1: not quoted): a rounded coloured body "Body" with
    /// the number "Number", a shadow "Shadow" shown while selected and the focus ring "FocusRing"; the
    /// click is on the root.
    /// </summary>
    public static UiBuilder QuotationButton(this UiBuilder parent, string name, int level, float width = ButtonSize, float height = ButtonSize)
    {
        var root = parent.Child(name).Size(width, height);
        var shadow = root.Child("Shadow").Stretch(-4, -6, -4, -2).Add<RoundedBox>(r =>
        {
            r.cornerRadius = Theme.Therapist.Corner + 4;
            r.color = new Color(0, 0, 0, 0.35f);
            r.raycastTarget = false;
            r.enabled = false;
        });
        var body = root.Child("Body").Stretch().Add<RoundedBox>(r =>
        {
            r.cornerRadius = Theme.Therapist.Corner;
            r.borderWidth = 2;
            r.borderColor = new Color(1, 1, 1, 0.85f);
        });
        var number = root.Text("Number", level < 0 ? "" : level.ToString(CultureInfo.InvariantCulture), 26, TextAlignment.MiddleCenter, Theme.Therapist.ink).Stretch();
        var numberText = number.Get<Text>();
        numberText.font = Theme.Therapist.font;
        numberText.raycastTarget = false;
        numberText.richText = true;
        var button = root.obj.AddComponent<Button>();
        button.targetGraphic = body.Get<RoundedBox>();
        button.transition = SelectableTransition.None;
        // the keyboard's focus: the kit's ring, outside the selected button's shadow
        TherapistKit.AddFocusRing(root, button, Theme.Therapist.Corner, Theme.Therapist.FocusRing + 5);
        var q = root.obj.AddComponent<QuotationButton>();
        q.level = level;
        q.backgroundImage = body.Get<RoundedBox>();
        q.text = numberText;
        q.scaledText = numberText;
        q.shadowImage = shadow.Get<RoundedBox>();
        return root;
    }

    /// <summary>
    /// The scoring form "name" (<see cref="FormWidth"/> × <see cref="FormHeight"/>, anchored by its
    /// top-left corner): the quotation buttons "Quote0".."Quote3" and "Unquoted", the side section
    /// "Sides" with the toggles "Left" and "Right", and the comment input "Comment".
    /// </summary>
    public static UiBuilder ScoringForm(this UiBuilder parent, string name = "ScoringForm")
    {
        var root = parent.Child(name).Anchor(0, 1).Pivot(0, 1).Size(FormWidth, FormHeight);
        var form = root.obj.AddComponent<ItemEditForm>();

        Label(root, "QuotationLabel", "ui.item.quotation", 0);
        var buttons = new QuotationButton[4];
        for (int k = 0; k < 4; k++)
        {
            var b = root.QuotationButton("Quote" + k, k).Anchor(0, 1).Pos(ButtonSize / 2 + 10 + k * 88, -36 - 44);
            buttons[k] = b.Get<QuotationButton>();
        }
        var unquoted = root.QuotationButton("Unquoted", -1, 128, ButtonSize).Anchor(0, 1).Pos(10 + 4 * 88 + 54, -36 - 44);
        // the caption shrinks with its button while another is chosen: sized so that it still reads at
        // the body size then (it read at 13)
        float captionSize = Theme.Therapist.Body / unquoted.Get<QuotationButton>().defaultScale;
        var caption = unquoted.Text("Caption", "ui.item.unquoted", captionSize, TextAlignment.MiddleCenter, Theme.Therapist.inkOnDark).Stretch(4, 0, 4, 0);
        Translated(caption);
        caption.Get<Text>().raycastTarget = false;

        var sides = root.Child("Sides").Anchor(0, 1).Pivot(0, 1).Size(FormWidth, 76).Pos(0, -136);
        Label(sides, "SidesLabel", "ui.item.sides", 0);
        var left = SideToggle(sides, "Left", "ui.item.left", 0);
        var right = SideToggle(sides, "Right", "ui.item.right", 180);

        Label(root, "CommentLabel", "ui.item.comment", -220);
        var comment = root.InputField("Comment", "", Theme.Therapist.Body, ContentType.Standard, LineType.MultiLineNewline)
            .Anchor(0, 1).Pivot(0, 1).Size(FormWidth, 120).Pos(0, -252);
        var field = comment.Get<InputField>();
        field.characterLimit = 500;
        Styled(field);

        form.quotationButtons = buttons;
        form.unquotedButton = unquoted.Get<QuotationButton>();
        form.leftToggle = left;
        form.rightToggle = right;
        form.optionalDirectionSection = sides.obj;
        form.commentInputField = field;
        return root;
    }

    /// <summary>The form's controls in Tab order: the quotations, not quoted, the sides, the comment.</summary>
    public static Selectable?[] Controls(ItemEditForm form)
    {
        var order = new List<Selectable?>();
        foreach (var q in form.quotationButtons) order.Add(q.GetComponent<Button>());
        order.Add(form.unquotedButton?.GetComponent<Button>());
        order.Add(form.leftToggle);
        order.Add(form.rightToggle);
        order.Add(form.commentInputField);
        return order.ToArray();
    }

    /// <summary>
    /// A side's chip: the kit's check box (its box, mark and focus ring, as every check box of the
    /// therapist's screens) inside a bordered chip, the whole chip taking the click.
    /// </summary>
    static Toggle SideToggle(UiBuilder parent, string name, string key, float x)
    {
        var t = parent.KitCheck(name, key, 160).Anchor(0, 1).Pivot(0, 1).Pos(x, -32);
        var chip = t.Get<RoundedBox>();
        chip.cornerRadius = Theme.Therapist.SmallCorner;
        chip.color = Theme.Therapist.inputBackground;
        chip.borderWidth = Theme.Therapist.BorderWidth;
        chip.borderColor = Theme.Therapist.line;
        t.obj.Find("Box")!.rectTransform.anchoredPosition = new Vector2(12, 0);
        t.obj.Find("Label")!.rectTransform.Stretch(48, 0, 0, 0);
        return t.Get<Toggle>();
    }

    static void Styled(InputField field)
    {
        if (field.targetGraphic is Image bg) bg.color = Theme.Therapist.inputBackground;
        if (field.textComponent != null)
        {
            field.textComponent.color = Theme.Therapist.ink;
            field.textComponent.font = Theme.Therapist.font;
        }
    }

    static void Label(UiBuilder parent, string name, string key, float y)
    {
        var l = parent.Text(name, key, Theme.Therapist.Section, TextAlignment.MiddleLeft, Theme.Therapist.ink)
            .Anchor(0, 1).Pivot(0, 1).Size(FormWidth, 28).Pos(0, y);
        l.Get<Text>().raycastTarget = false;
        l.Get<Text>().font = Theme.Therapist.font;
        Translated(l);
    }

    static void Translated(UiBuilder text) => text.obj.AddComponent<TranslateText>();
}
