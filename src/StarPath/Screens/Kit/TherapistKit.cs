using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens.Kit;

/// <summary>The text styles of the therapist's side.</summary>
public enum KitTextStyle { Caption, Body, Section, Title, AppName }

/// <summary>The kinds of button: filled primary, outlined secondary, red destructive, and a text link.</summary>
public enum KitButtonStyle { Primary, Secondary, Destructive, Link }

/// <summary>
/// Builds the therapist side's controls in one look, reading every value from the theme: screens and
/// popups, cards, texts, labelled inputs, buttons with a focus ring, a wait indicator, list rows and a
/// status line. Texts given to the builders are wording keys, translated when the screen starts,
/// unless <c>translate</c> is false.
/// </summary>
public static class TherapistKit
{
    /// <summary>Places a child by its top-left corner, y downwards from the parent's top-left (the way forms are read).</summary>
    public static UiBuilder At(this UiBuilder b, float x, float y) => b.Anchor(0, 1).Pivot(0, 1).Pos(x, -y);

    /// <summary>Centres a child horizontally, its top <paramref name="y"/> below the parent's top.</summary>
    public static UiBuilder AtTop(this UiBuilder b, float y) => b.Anchor(0.5f, 1).Pivot(0.5f, 1).Pos(0, -y);

    public static float SizeOf(KitTextStyle style) => style switch
    {
        KitTextStyle.Caption => T.Caption,
        KitTextStyle.Body => T.Body,
        KitTextStyle.Section => T.Section,
        KitTextStyle.Title => T.Title,
        _ => T.AppName,
    };

    /// <summary>Makes a text translate its own text (a wording key) when it starts.</summary>
    public static UiBuilder Translated(this UiBuilder text)
    {
        text.obj.AddComponent<TranslateText>();
        return text;
    }

    // ---- screens ----

    /// <summary>
    /// Makes a template's root a therapist screen: the design's rectangle in the middle of the window
    /// (<see cref="KitDesignFrame"/>), with its screen root named <paramref name="id"/>, a screen
    /// transition, the keyboard component and the navy background to the window's edges. Escape does
    /// nothing unless set. A screen that gives a window's extra room to what it shows (a document, the
    /// replay of the strokes) is not <paramref name="framed"/>: it stretches over the whole window.
    /// </summary>
    public static UiBuilder KitScreen(this SceneObject root, string id, bool framed = true)
    {
        var b = new UiBuilder(root);
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        root.AddComponent<ScreenRoot>().id = id;
        root.AddComponent<ScreenTransition>();
        root.AddComponent<KitKeys>();
        var background = b.Panel("Background", T.background);
        if (framed) KitDesignFrame.Add(root, background.rect);
        return b;
    }

    /// <summary>
    /// Makes a template's root a popup: a scrim over what is under it (which it keeps from the pointer),
    /// a centred card of the given size with the title on top, fading in. Escape closes it (pops it),
    /// as should its own button. Returns the card.
    /// </summary>
    public static UiBuilder KitPopup(this SceneObject root, string id, float width, float height, string? titleKey = null, bool translate = true)
    {
        var b = new UiBuilder(root);
        (root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>()).Stretch();
        root.AddComponent<ScreenRoot>().id = id;
        var transition = root.AddComponent<ScreenTransition>();
        var keys = root.AddComponent<KitKeys>();
        keys.onEscape = transition.PopScreen;
        var group = root.AddComponent<OpacityGroup>();
        b.Panel("Scrim", new Color(0, 0, 0, Theme.ScrimAlpha));
        var card = b.Card("Card", width, height).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos(0, 0);
        card.Get<RoundedBox>().cornerRadius = T.Corner;
        var appear = root.AddComponent<KitAppear>();
        appear.group = group;
        appear.card = card.rect;
        if (titleKey != null)
            card.KitText("Title", titleKey, KitTextStyle.Section, translate: translate).At(Theme.PaddingLarge, Theme.PaddingLarge).Size(width - 2 * Theme.PaddingLarge, 30);
        return card;
    }

    /// <summary>A near-white card with rounded corners.</summary>
    public static UiBuilder Card(this UiBuilder parent, string name, float width, float height)
    {
        var b = parent.Child(name).Size(width, height);
        var box = b.obj.AddComponent<RoundedBox>();
        box.color = T.card;
        box.cornerRadius = T.Corner;
        return b;
    }

    // ---- texts ----

    /// <summary>A text of a style, in ink on a card or in the light ink on the navy background.</summary>
    public static UiBuilder KitText(this UiBuilder parent, string name, string key, KitTextStyle style, bool onDark = false,
        TextAlignment alignment = TextAlignment.TopLeft, Color? color = null, bool translate = true)
    {
        var b = parent.Text(name, key, SizeOf(style), alignment, color ?? (onDark ? T.inkOnDark : style == KitTextStyle.Caption ? T.inkMuted : T.ink));
        var text = b.Get<Text>();
        text.font = T.font;
        text.raycastTarget = false;
        text.lineSpacing = style is KitTextStyle.Body or KitTextStyle.Caption ? 1.1f : 1f;
        if (translate) b.Translated();
        return b;
    }

    // ---- controls ----

    /// <summary>
    /// A button "name" (44 high): a rounded box tinted by its state (darker when pressed), a centred
    /// label "Label", the focus ring "FocusRing" 2 units outside it, and 40 % opacity while disabled.
    /// </summary>
    public static UiBuilder KitButton(this UiBuilder parent, string name, string key, KitButtonStyle style = KitButtonStyle.Primary,
        float width = 200, Action? onClick = null, bool translate = true)
    {
        var b = parent.Child(name).Size(width, T.ButtonHeight);
        var box = b.obj.AddComponent<RoundedBox>();
        box.cornerRadius = T.SmallCorner;
        Color ink;
        switch (style)
        {
            case KitButtonStyle.Primary:
                box.color = T.accent;
                ink = Color.white;
                break;
            case KitButtonStyle.Destructive:
                box.color = T.error;
                ink = Color.white;
                break;
            case KitButtonStyle.Secondary:
                box.color = T.inputBackground;
                box.borderWidth = 1.5f;
                box.borderColor = T.accent;
                ink = T.accentPressed;
                break;
            default:
                box.color = new Color(1, 1, 1, 0.001f); // keeps the pointer, draws nothing
                ink = T.accent;
                break;
        }
        var button = b.obj.AddComponent<Button>();
        button.targetGraphic = box;
        button.colors = Tints(style == KitButtonStyle.Link);
        var label = b.KitText("Label", key, KitTextStyle.Body, alignment: TextAlignment.MiddleCenter, color: ink, translate: translate).Stretch(8, 0, 8, 0);
        if (style == KitButtonStyle.Link) label.Get<Text>().alignment = TextAlignment.MiddleLeft;
        Finish(b, button, T.SmallCorner, veiled: style != KitButtonStyle.Link);
        if (onClick != null) button.onClick.AddListener(onClick);
        return b;
    }

    static ColorBlock Tints(bool link) => new()
    {
        normalColor = Color.white,
        highlightedColor = link ? Color.white : new Color(0.93f, 0.94f, 0.97f, 1),
        pressedColor = link ? new Color(0.8f, 0.8f, 0.8f, 1) : new Color(0.78f, 0.8f, 0.86f, 1),
        selectedColor = Color.white,
        disabledColor = Color.white, // the disabled fade dims the whole control
        colorMultiplier = 1,
        fadeDuration = 0.08f,
    };

    /// <summary>
    /// The kit's focus ring "FocusRing" around a control, <paramref name="gap"/> units outside it (inside
    /// it when negative), shown while the control has the keyboard's focus.
    /// </summary>
    public static void AddFocusRing(UiBuilder control, Selectable selectable, float corner, float gap = T.FocusRing + 1)
    {
        var ring = control.Child("FocusRing").Stretch(-gap, -gap, -gap, -gap);
        var rb = ring.obj.AddComponent<RoundedBox>();
        rb.color = new Color(0, 0, 0, 0);
        rb.borderWidth = T.FocusRing;
        rb.borderColor = T.accent;
        rb.cornerRadius = MathF.Max(0, corner + gap);
        rb.raycastTarget = false;
        ring.obj.SetActive(false);
        control.obj.AddComponent<KitFocusRing>(r => { r.selectable = selectable; r.ring = ring.obj; });
    }

    /// <summary>Adds the focus ring and the disabled fade to a control (a veil over it when its box is opaque).</summary>
    internal static void Finish(UiBuilder control, Selectable selectable, float corner, bool veiled = false, float ringGap = T.FocusRing + 1)
    {
        AddFocusRing(control, selectable, corner, ringGap);
        SceneObject? veil = null;
        if (veiled)
        {
            // the last child, so that it covers the label too
            var v = control.Child("DisabledVeil").Stretch();
            var vb = v.obj.AddComponent<RoundedBox>();
            vb.color = T.card with { a = 1 - Theme.DisabledAlpha };
            vb.cornerRadius = corner;
            vb.raycastTarget = false;
            v.obj.SetActive(false);
            veil = v.obj;
        }
        var group = control.obj.AddComponent<OpacityGroup>();
        control.obj.AddComponent<KitDisabledFade>(f => { f.selectable = selectable; f.group = group; f.veil = veil; });
    }

    static T2 AddComponent<T2>(this SceneObject o, Action<T2> init) where T2 : Component, new()
    {
        var c = o.AddComponent<T2>();
        init(c);
        return c;
    }

    /// <summary>Height of a labelled input: label, input, error line.</summary>
    public const float LabelledInputHeight = 22 + 4 + T.InputHeight + 4 + 20;

    /// <summary>
    /// A labelled input "name" of the given width: the label "Label" above, the input "Field" (48 high,
    /// white, rounded, ringed while focused) and the error text "Error" below it (hidden). The
    /// <see cref="KitLabelledInput"/> is on the root.
    /// </summary>
    public static UiBuilder KitInput(this UiBuilder parent, string name, string labelKey, ContentType contentType = ContentType.Standard,
        float width = T.FormWidth, string placeholderKey = "", bool translate = true, int characterLimit = 0)
    {
        var root = parent.Child(name).Size(width, LabelledInputHeight);
        var label = root.KitText("Label", labelKey, KitTextStyle.Body, translate: translate).At(0, 0).Size(width, 22);
        var fieldB = root.Child("Field").At(0, 26).Size(width, T.InputHeight);
        var box = fieldB.obj.AddComponent<RoundedBox>();
        box.color = T.inputBackground;
        box.cornerRadius = T.SmallCorner;
        box.borderWidth = T.BorderWidth;
        box.borderColor = T.line;
        var hint = fieldB.KitText("Placeholder", placeholderKey, KitTextStyle.Body, alignment: TextAlignment.MiddleLeft, color: T.inkMuted,
            translate: translate && placeholderKey.Length > 0).Stretch(14, 0, 14, 0);
        var text = fieldB.Text("Text", "", T.Body, TextAlignment.MiddleLeft, T.ink).Stretch(14, 0, 14, 0);
        text.Get<Text>().font = T.font;
        text.Get<Text>().raycastTarget = false;
        text.Get<Text>().wordWrap = false;
        var field = fieldB.obj.AddComponent<InputField>();
        field.textComponent = text.Get<Text>();
        field.placeholder = hint.Get<Text>();
        field.contentType = contentType;
        field.characterLimit = characterLimit;
        field.caretColor = T.ink;
        field.selectionColor = new Color(T.accentSoft.r, T.accentSoft.g, T.accentSoft.b, 0.9f);
        field.targetGraphic = box;
        field.colors = Tints(false) with { highlightedColor = Color.white, pressedColor = Color.white };
        Finish(fieldB, field, T.SmallCorner);
        var error = root.KitText("Error", "", KitTextStyle.Caption, color: T.error, translate: false).At(0, 26 + T.InputHeight + 4).Size(width, 20);
        error.obj.SetActive(false);
        root.obj.AddComponent<KitLabelledInput>(l =>
        {
            l.label = label.Get<Text>();
            l.field = field;
            l.error = error.Get<Text>();
            l.box = box;
        });
        return root;
    }

    /// <summary>The input field of a labelled input built by <see cref="KitInput"/>.</summary>
    public static InputField Field(this UiBuilder labelledInput) => labelledInput.Get<KitLabelledInput>().field!;

    /// <summary>An error or notice text over a whole form width, hidden until a form shows it.</summary>
    public static UiBuilder KitErrorText(this UiBuilder parent, string name, float width, float height = 40, string key = "", bool translate = false)
    {
        var b = parent.KitText(name, key, KitTextStyle.Body, color: T.error, translate: translate).Size(width, height);
        b.obj.SetActive(false);
        return b;
    }

    /// <summary>
    /// The wait indicator "name" (a ring of eight dots, <paramref name="size"/> across); it turns while
    /// its <see cref="KitWaitIndicator.searching"/> is set.
    /// </summary>
    public static UiBuilder KitSpinner(this UiBuilder parent, string name, float size = 28, Color? color = null, bool searching = true)
    {
        var b = parent.Child(name).Size(size, size);
        var dots = new Graphic[8];
        float dot = MathF.Max(4, size * 0.2f);
        float radius = size / 2 - dot / 2;
        for (int i = 0; i < dots.Length; i++)
        {
            // clockwise from the top
            float a = MathF.PI / 2 - i * MathF.Tau / dots.Length;
            var d = b.Child("Dot" + i).Anchor(0.5f, 0.5f).Pos(MathF.Cos(a) * radius, MathF.Sin(a) * radius).Size(dot, dot);
            var box = d.obj.AddComponent<RoundedBox>();
            box.cornerRadius = dot / 2;
            box.raycastTarget = false;
            dots[i] = box;
        }
        var spinner = b.obj.AddComponent<KitWaitIndicator>();
        spinner.dots = dots;
        spinner.color = color ?? T.accent;
        spinner.searching = searching;
        return b;
    }

    // ---- lists ----

    /// <summary>Where a list row's focus ring sits: inside the row, since the rows touch each other, and
    /// inside the selected row's outline.</summary>
    public const float RowRingGap = -4;

    /// <summary>
    /// A list row "name" (a button over the whole row): shaded by its index's parity, marked by an
    /// accent bar "Mark" while selected. The <see cref="KitListRow"/> is on the root.
    /// </summary>
    public static UiBuilder KitRow(this UiBuilder parent, string name, int index, float width, float height = T.RowHeight, Action? onClick = null)
    {
        var b = parent.Image(name, color: index % 2 == 0 ? T.card : T.cardAlternate).Size(width, height);
        var button = b.obj.AddComponent<Button>();
        button.targetGraphic = b.Get<Image>();
        button.colors = Tints(false) with { selectedColor = new Color(0.96f, 0.97f, 1f, 1) };
        var mark = b.Image("Mark", color: T.accent).Anchors(new(0, 0), new(0, 1)).Pivot(0, 0.5f).Size(4, 0);
        mark.Get<Image>().raycastTarget = false;
        mark.obj.SetActive(false);
        var row = b.obj.AddComponent<KitListRow>();
        row.index = index;
        row.background = b.Get<Image>();
        row.mark = mark.obj;
        Finish(b, button, 0, ringGap: RowRingGap);
        if (onClick != null) button.onClick.AddListener(onClick);
        return b;
    }

    // ---- status ----

    /// <summary>A status line "name" along the bottom of its parent: a slightly raised strip for status items.</summary>
    public static UiBuilder KitStatusLine(this UiBuilder parent, string name, float height = 36)
    {
        var line = parent.Child(name).Anchors(new(0, 0), new(1, 0)).Pivot(0.5f, 0).Size(0, height);
        // the strip runs from edge to edge of the window, its items stay in the design's rectangle
        var strip = line.Image("Strip", color: T.backgroundRaised).Stretch();
        strip.Get<Image>().raycastTarget = false;
        if (parent.obj.GetComponent<KitDesignFrame>() is { } frame)
        {
            frame.toSides.Add(strip.rect);
            frame.toBottom.Add(line.rect);
            frame.Fit();
        }
        return line;
    }

    /// <summary>A status item "name" of a status line: a dot and a caption, its left end at <paramref name="x"/>.</summary>
    public static UiBuilder KitStatusItem(this UiBuilder line, string name, float x, float width)
    {
        var b = line.Child(name).Anchor(0, 0.5f).Pivot(0, 0.5f).Pos(x, 0).Size(width, 24);
        var dot = b.Child("Dot").Anchor(0, 0.5f).Pivot(0, 0.5f).Size(10, 10);
        var box = dot.obj.AddComponent<RoundedBox>();
        box.cornerRadius = 5;
        box.color = T.inkOnDarkMuted;
        box.raycastTarget = false;
        var text = b.KitText("Text", "", KitTextStyle.Caption, onDark: true, alignment: TextAlignment.MiddleLeft, color: T.inkOnDarkMuted, translate: false)
            .Stretch(18, 0, 0, 0);
        b.obj.AddComponent<KitStatusItem>(s => { s.dot = box; s.text = text.Get<Text>(); });
        return b;
    }

    // ---- wording ----

    /// <summary>The text of a wording key in the interface language (the key itself while the tables are missing).</summary>
    public static string Tr(string key) => WordingService.Translate(key) ?? key;
}
