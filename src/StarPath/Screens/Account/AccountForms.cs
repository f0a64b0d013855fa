using Engine;
using Engine.Platform;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>The local checks of a new password, in the order in which they are made.</summary>
public static class PasswordChecks
{
    /// <summary>
    /// A password is valid with at least one ASCII digit, one capital and one small letter; other
    /// characters are allowed and count for nothing; there is no length rule.
    /// </summary>
    public static bool IsValid(string password) =>
        password.Any(c => c is >= '0' and <= '9') && password.Any(c => c is >= 'A' and <= 'Z') && password.Any(c => c is >= 'a' and <= 'z');

    /// <summary>
    /// The wording key of the first failing check of a password change, or null when it may be sent:
    /// the two new passwords differ, the new one is not valid, the new one is the old one. Without an
    /// old password (a reset by code) the last check is not made.
    /// </summary>
    public static string? FirstError(string? oldPassword, string newPassword1, string newPassword2)
    {
        if (newPassword1 != newPassword2) return "ui.resetpassword.error3";
        if (!IsValid(newPassword1)) return "ui.resetpassword.error4";
        if (oldPassword != null && newPassword1 == oldPassword) return "ui.resetpassword.error2";
        return null;
    }
}

/// <summary>
/// What a form running a request shows meanwhile: its submit button disabled and its wait indicator
/// turning. The typed texts stay as they are whatever the answer, so that nothing is typed twice.
/// </summary>
public abstract class RequestForm : Component
{
    public Button? submitButton;
    public KitWaitIndicator? waitIndicator;
    public ScreenTransition? screenTransition;
    public ScreenRoot? screenRoot;
    /// <summary>True while the form's request runs.</summary>
    public bool busy { get; private set; }

    protected override void Start()
    {
        screenTransition ??= GetComponent<ScreenTransition>();
        screenRoot ??= GetComponent<ScreenRoot>();
        SetBusy(false);
    }

    protected void SetBusy(bool value)
    {
        busy = value;
        if (submitButton != null) submitButton.interactable = !value;
        if (waitIndicator != null)
        {
            waitIndicator.sceneObject.SetActive(value);
            waitIndicator.searching = value;
        }
    }

    protected static string Tr(string key) => Translation.Translate(key);

    protected static void Show(Text? text, string message)
    {
        if (text == null) return;
        text.text = message;
        text.sceneObject.SetActive(true);
    }

    protected static void Hide(Text? text) => text?.sceneObject.SetActive(false);

    /// <summary>The refusal's text: the result's translated error, else the translation of "ui.error.unknown".</summary>
    protected static string ErrorOf(RequestResult result) => string.IsNullOrEmpty(result.errorMessage) ? Tr("ui.error.unknown") : result.errorMessage!;

    /// <summary>Pops this form's screen, leaving a notice for the screen revealed.</summary>
    protected void PopWithNotice(string? noticeKey)
    {
        var container = screenRoot?.container;
        if (container != null && noticeKey != null && container.screenStack.Count >= 2)
            container.GetScreenToPop().AddComponent<FormNoticeHolder>().key = noticeKey;
        screenTransition?.PopScreen();
    }
}

/// <summary>A notice left on a screen by a form that closed over it (e.g. "the password has been changed").</summary>
public class FormNoticeHolder : Component
{
    public string key = "";
}

/// <summary>
/// Shows the notice a closing form left on its screen, when the screen is shown again; hidden
/// otherwise. It sits on a shown object (not on the hidden text), so that it starts.
/// </summary>
public class FormNoticeText : Component
{
    public Text? text;
    ScreenRoot? root;

    protected override void Start()
    {
        root = GetComponentInParent<ScreenRoot>(includeInactive: true);
        if (root != null) root.returnToScreenDelegate += _ => Consume();
        if (text != null) text.sceneObject.SetActive(false);
        Consume();
    }

    void Consume()
    {
        var holder = root?.GetComponent<FormNoticeHolder>();
        if (holder == null || text == null) return;
        text.text = Translation.Translate(holder.key);
        text.sceneObject.SetActive(true);
        world.DestroyComponent(holder);
    }

    /// <summary>Hides the notice (the next action makes it stale).</summary>
    public void Hide() => text?.sceneObject.SetActive(false);
}

/// <summary>
/// The sign-in form: sends the login and password, pushes the home screen on success (the sign-in
/// stays below it) or shows the refusal. Coming back to it empties both inputs.
/// </summary>
public class LoginForm : RequestForm
{
    public InputField? loginInput;
    public InputField? passwordInput;
    public Template? homeScreen;
    public Text? errorText;
    public FormNoticeText? notice;

    protected override void Start()
    {
        base.Start();
        Hide(errorText);
        if (screenRoot != null) screenRoot.returnToScreenDelegate += _ => ClearInputs();
        // the display stays on for the rest of the run
        world.backend.platform.sleepTimeout = SleepTimeout.NeverSleep;
    }

    void ClearInputs()
    {
        if (loginInput != null) loginInput.text = "";
        if (passwordInput != null) passwordInput.text = "";
        Hide(errorText);
        // the sign-in screen starts a fresh sign-in with the focus on the login (a pop shows the screen
        // only after this handler: the keys of the screen give the focus once it is shown)
        if (loginInput == null) return;
        if (GetComponent<KitKeys>() is { } keys) keys.FocusWhenShown(loginInput);
        else world.ui.SetFocus(loginInput);
    }

    /// <summary>For the sign-in button.</summary>
    public void Login()
    {
        var account = AccountService.instance;
        if (busy || account == null || loginInput == null || passwordInput == null) return;
        Hide(errorText);
        notice?.Hide();
        SetBusy(true);
        account.Login(loginInput.text.Trim(), passwordInput.text, OnResult);
    }

    void OnResult(RequestResult result)
    {
        if (isDestroyed) return;
        SetBusy(false);
        if (result.success)
        {
            Log.Info("Sign-in accepted");
            if (homeScreen != null) screenTransition?.PushScreen(homeScreen);
        }
        else
        {
            Log.Info("Sign-in refused");
            ShowError(ErrorOf(result));
            // ready for another try: the password field has the focus, its text selected
            if (passwordInput != null) world.ui.SetFocus(passwordInput);
        }
    }

    public void ShowError(string text) => Show(errorText, text);
}

/// <summary>The password change: local checks in their order, then the request; pops its screen on success.</summary>
public class PasswordChangeForm : RequestForm
{
    public InputField? oldPasswordInput;
    public InputField? newPasswordInput1;
    public InputField? newPasswordInput2;
    public Text? dynamicErrorText;
    /// <summary>Shown when the server refuses; its text is the refusal's reason when the server gives one.</summary>
    public Text? fixedErrorText;
    public string fixedErrorKey = "ui.resetpassword.refused";
    /// <summary>Counts the requests sent, for the tests of the local checks.</summary>
    public int requestsSent { get; private set; }

    protected override void Start()
    {
        base.Start();
        Hide(dynamicErrorText);
        Hide(fixedErrorText);
    }

    /// <summary>For the confirm button.</summary>
    public void ChangePassword()
    {
        if (busy || oldPasswordInput == null || newPasswordInput1 == null || newPasswordInput2 == null) return;
        Hide(dynamicErrorText);
        Hide(fixedErrorText);
        var error = PasswordChecks.FirstError(oldPasswordInput.text, newPasswordInput1.text, newPasswordInput2.text);
        if (error != null)
        {
            ShowError(error);
            return;
        }
        var account = AccountService.instance;
        if (account == null) return;
        SetBusy(true);
        requestsSent++;
        account.UpdatePasswordWithResult(oldPasswordInput.text, newPasswordInput1.text, result =>
        {
            if (isDestroyed) return;
            SetBusy(false);
            if (result.success) PopWithNotice("ui.resetpassword.success");
            else Show(fixedErrorText, string.IsNullOrEmpty(result.errorMessage) ? Tr(fixedErrorKey) : result.errorMessage!);
        });
    }

    /// <summary>Shows the translation of a wording key.</summary>
    public void ShowError(string locKey) => Show(dynamicErrorText, Tr(locKey));
}

/// <summary>
/// The forgotten password: asks the service to mail a reset code to the address; on success pops its
/// screen and shows the success popup with the address the service returned.
/// </summary>
public class PasswordResetForm : RequestForm
{
    public InputField? emailInput;
    public Template? successScreenTemplate;
    public Text? errorText;

    protected override void Start()
    {
        base.Start();
        Hide(errorText);
        if (emailInput != null) emailInput.text = AccountService.instance?.email ?? "";
    }

    /// <summary>For the send button.</summary>
    public void ResetPassword()
    {
        var account = AccountService.instance;
        if (busy || account == null || emailInput == null) return;
        Hide(errorText);
        SetBusy(true);
        account.ResetPassword(emailInput.text.Trim(), result =>
        {
            if (isDestroyed) return;
            SetBusy(false);
            if (!result.success)
            {
                ShowError(ErrorOf(result));
                return;
            }
            var container = screenRoot?.container;
            screenTransition?.PopScreen();
            if (container == null || successScreenTemplate == null) return;
            // the screen the pop reveals shows under the popup (a popup pushed in the same step as the
            // pop would otherwise stand over a screen still hidden since this form covered it)
            container.currentScreen?.sceneObject.SetActive(true);
            var popup = container.PushPopup(successScreenTemplate);
            popup.sceneObject.AddComponent<StringDataHolder>().value = TextOf(result.data?["email"]) ?? "";
        });
    }

    static string? TextOf(System.Text.Json.Nodes.JsonNode? node) =>
        node is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) ? s : null;

    public void ShowError(string error) => Show(errorText, error);
}

/// <summary>
/// The end of a reset: the code of the mail and the new password twice; the same local checks as a
/// change (without the old password), then the request. Pops its screen with a notice on success.
/// </summary>
public class PasswordResetCodeForm : RequestForm
{
    public InputField? codeInput;
    public InputField? newPasswordInput1;
    public InputField? newPasswordInput2;
    public Text? errorText;

    protected override void Start()
    {
        base.Start();
        Hide(errorText);
    }

    /// <summary>For the confirm button.</summary>
    public void ConfirmReset()
    {
        var account = AccountService.instance;
        if (busy || account == null || codeInput == null || newPasswordInput1 == null || newPasswordInput2 == null) return;
        Hide(errorText);
        if (codeInput.text.Trim().Length == 0)
        {
            ShowError(Tr("ui.resetcode.error.empty"));
            return;
        }
        var error = PasswordChecks.FirstError(null, newPasswordInput1.text, newPasswordInput2.text);
        if (error != null)
        {
            ShowError(Tr(error));
            return;
        }
        SetBusy(true);
        account.ConfirmPasswordReset(codeInput.text.Trim(), newPasswordInput1.text, result =>
        {
            if (isDestroyed) return;
            SetBusy(false);
            if (result.success) PopWithNotice("ui.resetcode.success");
            else ShowError(ErrorOf(result));
        });
    }

    public void ShowError(string error) => Show(errorText, error);
}

/// <summary>The e-mail change: both inputs start with the current address; they must agree exactly.</summary>
public class EmailChangeForm : RequestForm
{
    public InputField? emailInput;
    public InputField? confirmEmailInput;
    public Text? errorText;

    protected override void Start()
    {
        base.Start();
        Hide(errorText);
        var email = AccountService.instance?.email ?? "";
        if (emailInput != null) emailInput.text = email;
        if (confirmEmailInput != null) confirmEmailInput.text = email;
    }

    /// <summary>For the confirm button.</summary>
    public void ChangeEmail()
    {
        var account = AccountService.instance;
        if (busy || account == null || emailInput == null || confirmEmailInput == null) return;
        Hide(errorText);
        if (!string.Equals(emailInput.text, confirmEmailInput.text, StringComparison.Ordinal))
        {
            ShowError(Tr("ui.resetmail.error3"));
            return;
        }
        SetBusy(true);
        account.ChangeEmail(emailInput.text, result =>
        {
            if (isDestroyed) return;
            SetBusy(false);
            if (result.success) PopWithNotice("ui.resetmail.success");
            else ShowError(ErrorOf(result));
        });
    }

    public void ShowError(string error) => Show(errorText, error);
}

/// <summary>Shows the signed-in therapist's first name and last name.</summary>
public class AccountNameText : Component
{
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var account = AccountService.instance;
        if (text != null) text.text = $"{account?.firstname} {account?.lastname}".Trim();
    }
}
