/*
 * Builds the sign-in, password, e-mail and account screens as object trees in code. For each, a
 * static Template pairs a name with a Build method that lays out a card at fixed positions and
 * wires its buttons and keys; FormScreens supplies the pieces they share. Where a request is sent,
 * Build also adds a form component and hands it its inputs, message texts, submit button and
 * spinner, and the form does the work when a button is pressed. Order matters inside a Build: the
 * kit call on the root comes first, and a form's inputs are assigned before Actions reads them.
 */
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>The parts the form screens share: a centred card with its title, a column of controls and Escape to go back.</summary>
public static class FormScreens
{
    /// <summary>
    /// Content placed at Inset with the width T.FormWidth leaves the same padding on the right as
    /// on the left, so the two constants must change together.
    /// </summary>
    public const float CardWidth = T.FormWidth + 2 * Theme.PaddingLarge;
    public const float Inset = Theme.PaddingLarge;

    /// <summary>
    /// A form screen: the navy background, the app name over a centred card of the given height with
    /// its title; Escape goes back when <paramref name="escapePops"/>. Returns the card.
    /// </summary>
    public static UiBuilder FormCard(SceneObject root, string id, string titleKey, float height, bool escapePops = true)
    {
        // Comes before everything else on the root: the lookups of ScreenTransition and KitKeys,
        // here and in Actions and BackButton, use the result without a null check and need both
        // components present.
        var screen = root.KitScreen(id);
        screen.KitText("AppName", "ui.app.name", KitTextStyle.Title, onDark: true, alignment: TextAlignment.MiddleCenter)
            .AtTop(Theme.Margin).Size(CardWidth, 40);
        var card = screen.Card("Card", CardWidth, height).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos(0, -20);
        card.KitText("Title", titleKey, KitTextStyle.Title).At(Inset, Inset).Size(T.FormWidth, 36);
        // With false, onEscape is left as KitScreen set it, and a screen must offer its own way
        // back. The calls below keep the default.
        if (escapePops)
        {
            var transition = root.GetComponent<ScreenTransition>()!;
            root.GetComponent<KitKeys>()!.onEscape = transition.PopScreen;
        }
        return card;
    }

    /// <summary>The spinner beside a form's main button.</summary>
    public static KitWaitIndicator Spinner(UiBuilder card, float x, float y)
    {
        // Half the height difference centres the 28-unit spinner on the button that starts at the
        // same y: for a button 44 high it would sit 8 lower than the button's top.
        var s = card.KitSpinner("Wait", 28).At(x, y + (T.ButtonHeight - 28) / 2);
        // Starts hidden; RequestForm.SetBusy activates it while a request runs and hides it again
        // when the answer arrives.
        s.obj.SetActive(false);
        return s.Get<KitWaitIndicator>();
    }

    /// <summary>A form-wide message (an error, or a notice in the success colour) over the form's width.</summary>
    public static Text Message(UiBuilder card, string name, float y, bool success = false, float height = 44)
    {
        // Not translated here because the forms write finished wording into it: a translated key,
        // or the reason the server gave. The default height of 44 fits the 48 that callers add to
        // y for the message row.
        var t = card.KitText(name, "", KitTextStyle.Body, color: success ? T.success : T.error, translate: false).At(Inset, y).Size(T.FormWidth, height);
        // Hidden until a form's Show or a FormNoticeText activates it, so the row stays blank but
        // keeps its place in the layout.
        t.obj.SetActive(false);
        return t.Get<Text>();
    }

    /// <summary>
    /// A first field (the mailed code or the current password), the new password twice and the rule under
    /// them, from <paramref name="y"/>; moves <paramref name="y"/> past them.
    /// </summary>
    public static (InputField first, InputField new1, InputField new2) PasswordFields(UiBuilder card, string firstName, string firstKey,
        ContentType firstType, ref float y)
    {
        // The type of this field is the caller's choice because it differs by use: plain text for
        // a mailed code, masked for the current password. The two new passwords are always masked.
        var first = card.KitInput(firstName, firstKey, firstType).At(Inset, y);
        y += TherapistKit.LabelledInputHeight;
        var new1 = card.KitInput("NewPassword1", "ui.resetpassword.new1", ContentType.Password).At(Inset, y);
        y += TherapistKit.LabelledInputHeight;
        var new2 = card.KitInput("NewPassword2", "ui.resetpassword.new2", ContentType.Password).At(Inset, y);
        y += TherapistKit.LabelledInputHeight;
        // The caption is pulled 8 up towards the last input and is 20 high, so it ends at y + 12;
        // the 16 added next leaves 4 free before whatever the caller places at the returned y.
        card.KitText("Rule", "ui.password.rule", KitTextStyle.Caption).At(Inset, y - 8).Size(T.FormWidth, 20);
        y += 16;
        // Callers deconstruct this tuple by position into their form's fields, so changing the
        // order here would swap the passwords without a compile error.
        return (first.Field(), new1.Field(), new2.Field());
    }

    /// <summary>
    /// The row under a form: its main button with the spinner beside it and the back button at the right;
    /// the keys go through <paramref name="fields"/>, the main button and back, and Enter presses the main button.
    /// </summary>
    public static (Button submit, KitWaitIndicator wait) Actions(UiBuilder card, SceneObject root, string name, string key, float width,
        Action submit, float y, params InputField[] fields)
    {
        var button = card.KitButton(name, key, KitButtonStyle.Primary, width, submit).At(Inset, y).Get<Button>();
        // Placed 12 to the right of the main button. The spinner ends at width + 40 and the back
        // button starts at T.FormWidth - 140, which bounds the width a caller can pass before the
        // two overlap.
        var wait = Spinner(card, Inset + width + 12, y);
        var back = BackButton(card, root, Inset + T.FormWidth - 140, y);
        var keys = root.GetComponent<KitKeys>()!;
        // The inputs keep the order in which the caller passed them, followed by the main button
        // and back. The form must already hold its inputs at the call, or nulls would enter this
        // list.
        keys.Order([.. fields.Cast<Selectable>(), button, back]);
        // Enter and a click end in the same form method, whose busy check ignores a second press
        // while a request runs.
        keys.primary = button;
        return (button, wait);
    }

    /// <summary>The back button of a form screen (a secondary button that pops it).</summary>
    public static Button BackButton(UiBuilder card, SceneObject root, float x, float y, float width = 140) =>
        card.KitButton("Back", "ui.common.back", KitButtonStyle.Secondary, width, root.GetComponent<ScreenTransition>()!.PopScreen).At(x, y).Get<Button>();
}

/// <summary>The sign-in screen: the first screen of the application.</summary>
public static class LoginScreenTemplate
{
    public static readonly Template template = new("LoginScreen", Build);

    static void Build(SceneObject root)
    {
        // Laid out without FormCard: this build adds no back button and sets no escape handler, as
        // this is the screen the others are pushed over.
        var screen = root.KitScreen("login");
        const float w = FormScreens.CardWidth, inset = FormScreens.Inset;
        screen.KitText("AppName", "ui.app.name", KitTextStyle.AppName, onDark: true, alignment: TextAlignment.MiddleCenter).AtTop(56).Size(800, 52);
        screen.KitText("Tagline", "ui.home.subtitle", KitTextStyle.Body, onDark: true, alignment: TextAlignment.MiddleCenter, color: T.inkOnDarkMuted)
            .AtTop(112).Size(800, 24);
        // The height is a fixed number, not computed from the rows that advance y, so adding or
        // removing a row means adjusting it too.
        var card = screen.Card("Card", w, 468).AtTop(168);
        card.KitText("Title", "ui.connexion.title", KitTextStyle.Title).At(inset, inset).Size(T.FormWidth, 36);
        float y = 80;
        var login = card.KitInput("Login", "ui.connexion.email", ContentType.EmailAddress, placeholderKey: "ui.login.placeholder").At(inset, y);
        y += TherapistKit.LabelledInputHeight;
        var password = card.KitInput("Password", "ui.connexion.password", ContentType.Password).At(inset, y);
        y += TherapistKit.LabelledInputHeight;
        var error = FormScreens.Message(card, "Error", y);
        // Shares the error's position. The two do not show together: Login hides both before
        // sending, and returning to the screen hides the error before or after a notice appears.
        var notice = FormScreens.Message(card, "Notice", y, success: true);
        y += 48;
        // Added before the button because the button binds to this instance's Login method. Its
        // fields can be filled further down, since Login reads them only when pressed.
        var form = root.AddComponent<LoginForm>();
        var signIn = card.KitButton("SignIn", "ui.connexion.login", KitButtonStyle.Primary, 200, form.Login).At(inset, y);
        // 216 is the button's width of 200 plus a gap of 16.
        var wait = FormScreens.Spinner(card, inset + 216, y);
        y += T.ButtonHeight + 16;
        var transition = root.GetComponent<ScreenTransition>()!;
        // This link spans inset - 8 to inset + 228, and the next one starts at inset + 248,
        // leaving 20 between them.
        var forgot = card.KitButton("Forgot", "ui.connexion.forgot", KitButtonStyle.Link, 236, () => transition.PushScreen(PasswordResetScreenTemplate.template)).At(inset - 8, y);
        var code = card.KitButton("HaveCode", "ui.resetcode.open", KitButtonStyle.Link, 236, () => transition.PushScreen(PasswordResetCodeScreenTemplate.template))
            .At(inset + 248, y);
        // Relies on the kit button having a child named "Label" with a Text; if either were
        // missing, building the screen would throw.
        code.obj.Find("Label")!.GetComponent<Text>()!.alignment = TextAlignment.MiddleRight;

        form.loginInput = login.Field();
        form.passwordInput = password.Field();
        // Pushed by LoginForm once the sign-in is accepted; without it the form would report
        // success and stay on this screen.
        form.homeScreen = HomeScreenTemplate.template;
        form.errorText = error;
        form.submitButton = signIn.Get<Button>();
        form.waitIndicator = wait;
        // Receives the outcome of a finished reset: PopWithNotice leaves a FormNoticeHolder on the
        // screen being revealed, and this component shows its wording and removes the holder, so a
        // notice appears once.
        form.notice = card.obj.AddComponent<FormNoticeText>(); // on the card: the hidden notice itself would not start
        form.notice.text = notice;
        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(form.loginInput, form.passwordInput, form.submitButton, forgot.Get<Button>(), code.Get<Button>());
        keys.primary = form.submitButton;
    }
}

/// <summary>The forgotten password: the address to which the reset code is mailed.</summary>
public static class PasswordResetScreenTemplate
{
    public static readonly Template template = new("PasswordResetScreen", Build);

    static void Build(SceneObject root)
    {
        var card = FormScreens.FormCard(root, "passwordreset", "ui.resetpassword.forgot.title", 384);
        const float inset = FormScreens.Inset;
        card.KitText("Explanation", "ui.resetpassword.forgot.body", KitTextStyle.Body).At(inset, 76).Size(T.FormWidth, 48);
        var email = card.KitInput("Email", "ui.connexion.email", ContentType.EmailAddress).At(inset, 132);
        // With the default height of 44 the message ends at 276, which leaves 8 above the action
        // row at 284.
        var error = FormScreens.Message(card, "Error", 232);
        var form = root.AddComponent<PasswordResetForm>();
        // Set before the Actions call, which takes it for the key order. PasswordResetForm.Start
        // fills the input with the account's known address, or with nothing when there is none.
        form.emailInput = email.Field();
        form.errorText = error;
        (form.submitButton, form.waitIndicator) = FormScreens.Actions(card, root, "Send", "ui.resetpassword.request", 280, form.ResetPassword, 284,
            form.emailInput);
        // The form pops itself first and then pushes this popup, so closing the popup returns to
        // the screen from which the reset was opened.
        form.successScreenTemplate = PasswordResetSentPopupTemplate.template;
    }
}

/// <summary>The popup after a reset request: the address the code was sent to, and the way to the code page.</summary>
public static class PasswordResetSentPopupTemplate
{
    public static readonly Template template = new("PasswordResetSentPopup", Build);

    static void Build(SceneObject root)
    {
        var card = root.KitPopup("passwordresetsent", 520, 260, "ui.resetpassword.sent");
        var body = card.KitText("Body", "ui.resetpassword.sent.body", KitTextStyle.Body, translate: false).At(24, 68).Size(472, 96);
        // The text is left untranslated above because its wording needs the address.
        // PasswordResetForm attaches that address to the popup's root in a StringDataHolder, after
        // PushPopup has returned.
        body.obj.AddComponent<ParamTranslatedText>().variableName = "email";
        var transition = root.GetComponent<ScreenTransition>()!;
        var close = card.KitButton("Close", "ui.common.close", KitButtonStyle.Secondary, 140, transition.PopScreen).At(24, 192);
        var code = card.KitButton("EnterCode", "ui.resetcode.enter", KitButtonStyle.Primary, 220, () =>
        {
            // The popup closes before the code page opens, so the page lies directly over the
            // screen that was under the popup. When the reset succeeds, its pop then reveals that
            // screen with the notice, not this popup.
            transition.PopScreen();
            transition.PushScreen(PasswordResetCodeScreenTemplate.template);
        }).At(276, 192);
        var keys = root.GetComponent<KitKeys>()!;
        // The code button comes first for the keys although it stands at the right, and it is also
        // the one Enter presses.
        keys.Order(code.Get<Button>(), close.Get<Button>());
        keys.primary = code.Get<Button>();
    }
}

/// <summary>The page where the mailed code and the new password are entered.</summary>
public static class PasswordResetCodeScreenTemplate
{
    public static readonly Template template = new("PasswordResetCodeScreen", Build);

    static void Build(SceneObject root)
    {
        var card = FormScreens.FormCard(root, "passwordresetcode", "ui.resetcode.title", 552);
        // Running position of the rows. With an input height of h, the message lands at 92 + 3h
        // and the action row at 140 + 3h.
        float y = 76;
        // Created before the inputs because the tuple assignment below writes straight into its
        // fields.
        var form = root.AddComponent<PasswordResetCodeForm>();
        (form.codeInput, form.newPasswordInput1, form.newPasswordInput2) = FormScreens.PasswordFields(card, "Code", "ui.resetcode.code",
            ContentType.Standard, ref y);
        form.errorText = FormScreens.Message(card, "Error", y);
        y += 48;
        (form.submitButton, form.waitIndicator) = FormScreens.Actions(card, root, "Confirm", "ui.resetcode.confirm", 240, form.ConfirmReset, y,
            form.codeInput, form.newPasswordInput1, form.newPasswordInput2);
    }
}

/// <summary>The account settings: who is signed in, the password and e-mail changes.</summary>
public static class AccountScreenTemplate
{
    public static readonly Template template = new("AccountScreen", Build);

    static void Build(SceneObject root)
    {
        var card = FormScreens.FormCard(root, "account", "ui.account.title", 400);
        const float inset = FormScreens.Inset;
        var name = card.KitText("Name", "", KitTextStyle.Section, translate: false).At(inset, 80).Size(T.FormWidth, 28);
        // Writes the name once, when it starts, whereas the address below is also refreshed on
        // each return to the screen.
        name.obj.AddComponent<AccountNameText>();
        var email = card.KitText("Email", "", KitTextStyle.Body, color: T.inkMuted, translate: false).At(inset, 112).Size(T.FormWidth, 24);
        email.obj.AddComponent<AccountEmailText>();
        // The reduced height matters: from 148 it ends at 176, clear of the button at 188, while
        // the default 44 would reach 192 and overlap it.
        var notice = FormScreens.Message(card, "Notice", 148, success: true, height: 28);
        // Shows the success notice left by the password or the e-mail change when either pops back
        // to this screen.
        card.obj.AddComponent<FormNoticeText>().text = notice; // on the card: the hidden notice itself would not start
        var transition = root.GetComponent<ScreenTransition>()!;
        var password = card.KitButton("ChangePassword", "ui.account.changepassword", KitButtonStyle.Secondary, T.FormWidth,
            () => transition.PushScreen(PasswordChangeScreenTemplate.template)).At(inset, 188);
        var mail = card.KitButton("ChangeEmail", "ui.account.changeemail", KitButtonStyle.Secondary, T.FormWidth,
            () => transition.PushScreen(EmailChangeScreenTemplate.template)).At(inset, 244);
        var back = FormScreens.BackButton(card, root, inset, 320);
        // Sets the key order only; unlike the request forms, this build names no primary button
        // for Enter.
        root.GetComponent<KitKeys>()!.Order(password.Get<Button>(), mail.Get<Button>(), back);
    }
}

/// <summary>Shows the signed-in therapist's e-mail address, again each time its screen is shown.</summary>
public class AccountEmailText : Component
{
    /// <summary>
    /// Optional: when left null, Start takes the Text on the same object, and without one Show does
    /// nothing.
    /// </summary>
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var root = GetComponentInParent<ScreenRoot>(includeInactive: true);
        // An e-mail change happens on a screen pushed over this one, so the address is read again
        // on return; Start alone would leave the old one on display.
        if (root != null) root.returnToScreenDelegate += _ => Show();
        Show();
    }

    void Show()
    {
        // Falls back to an empty text when there is no account service or no address.
        if (text != null) text.text = Core.AccountService.instance?.email ?? "";
    }
}

/// <summary>The password change.</summary>
public static class PasswordChangeScreenTemplate
{
    public static readonly Template template = new("PasswordChangeScreen", Build);

    static void Build(SceneObject root)
    {
        var card = FormScreens.FormCard(root, "passwordchange", "ui.resetpassword.title", 552);
        float y = 76;
        var form = root.AddComponent<PasswordChangeForm>();
        (form.oldPasswordInput, form.newPasswordInput1, form.newPasswordInput2) = FormScreens.PasswordFields(card, "OldPassword",
            "ui.resetpassword.old", ContentType.Password, ref y);
        form.dynamicErrorText = FormScreens.Message(card, "DynamicError", y);
        // Can share the position of the other error because ChangePassword hides both first and
        // then shows one at most: the dynamic one for a failed local check, the fixed one for a
        // server refusal.
        form.fixedErrorText = FormScreens.Message(card, "FixedError", y);
        y += 48;
        (form.submitButton, form.waitIndicator) = FormScreens.Actions(card, root, "Confirm", "ui.common.confirm", 200, form.ChangePassword, y,
            form.oldPasswordInput, form.newPasswordInput1, form.newPasswordInput2);
    }
}

/// <summary>The e-mail change.</summary>
public static class EmailChangeScreenTemplate
{
    public static readonly Template template = new("EmailChangeScreen", Build);

    static void Build(SceneObject root)
    {
        var card = FormScreens.FormCard(root, "emailchange", "ui.resetmail.title", 420);
        const float inset = FormScreens.Inset;
        float y = 76;
        var email = card.KitInput("Email", "ui.resetmail.email1", ContentType.EmailAddress).At(inset, y);
        y += TherapistKit.LabelledInputHeight;
        var confirmEmail = card.KitInput("ConfirmEmail", "ui.resetmail.email2", ContentType.EmailAddress).At(inset, y);
        y += TherapistKit.LabelledInputHeight;
        var form = root.AddComponent<EmailChangeForm>();
        // Both inputs are assigned before Actions is called, which passes them on to the key
        // order. EmailChangeForm.Start then fills them with the current address.
        form.emailInput = email.Field();
        form.confirmEmailInput = confirmEmail.Field();
        form.errorText = FormScreens.Message(card, "Error", y);
        y += 48;
        (form.submitButton, form.waitIndicator) = FormScreens.Actions(card, root, "Confirm", "ui.common.confirm", 200, form.ChangeEmail, y,
            form.emailInput, form.confirmEmailInput);
    }
}
