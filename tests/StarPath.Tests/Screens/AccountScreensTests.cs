/*
 * Checks the password rules as a plain function, then drives the sign-in, account, password and
 * e-mail screens, and the update popup, with simulated keys and taps against a content server. A
 * test usually calls StartApp, takes the form on top of the stack with Top, types and submits,
 * waits for the reply with WaitAnswer and runs a few frames before it looks at the result. Stack
 * gives the ids of the open screens from bottom to top, so comparing it shows both where the user
 * is and what lies underneath. StartApp, SignIn, the login and the password are inherited from the
 * base class.
 */
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Tests.Core;
using StarPath.Tests.Services;

namespace StarPath.Tests.Screens;

/// <summary>
/// FirstError needs neither world nor server: it returns the wording key of the first check that
/// fails, or null when they pass. A valid password has an ASCII capital, an ASCII small letter and
/// a digit. "ÉCOLE1é" has capitals and a digit, but its only small letter is é, so it stops at
/// error4. "Old1pass" given three times passes the first two checks and stops at error2.
/// </summary>
public class PasswordChecksTests
{
    // the checks in their order: the two new passwords differ, the new one is not valid, it is the old one
    [Theory]
    [InlineData("Old1pass", "Aa1", "Aa1", null)]                            // one of each is enough: no length rule
    [InlineData("Old1pass", "abc", "abd", "ui.resetpassword.error3")]       // differ and invalid: error3 first
    [InlineData("Old1pass", "Aa1", "Aa2", "ui.resetpassword.error3")]
    [InlineData("oldpass", "oldpass", "oldpass", "ui.resetpassword.error4")] // equal to the old one but no digit: error4
    [InlineData("Old1pass", "Old1pass", "Old1pass", "ui.resetpassword.error2")]
    [InlineData("Old1pass", "", "", "ui.resetpassword.error4")]              // empty is not valid
    [InlineData("Old1pass", "ÉCOLE1é", "ÉCOLE1é", "ui.resetpassword.error4")] // only ASCII letters count
    [InlineData("Old1pass", "Ab1 !é", "Ab1 !é", null)]                       // other characters are allowed
    [InlineData(null, "Old1pass", "Old1pass", null)]                         // a reset by code has no old password
    public void First_failing_check_is_reported(string? old, string new1, string new2, string? expected) =>
        Assert.Equal(expected, PasswordChecks.FirstError(old, new1, new2));
}

/// <summary>
/// xUnit creates a new instance of this class for each test, but the ContentServer is one for the
/// class, so what a test stores on the server outlives that test.
/// </summary>
[Collection(ServicesCollection.Name)]
public class AccountScreensTests : TherapistScreensTest, IClassFixture<ContentServer>
{
    public AccountScreensTests(ContentServer server) : base(server) { }

    [Fact]
    public void Refused_sign_in_keeps_what_was_typed_and_shows_the_translated_refusal()
    {
        StartApp();
        var form = Top<LoginForm>();
        // No field is tapped first: the sign-in opens with the login input focused, so typing
        // lands there, and Tab moves on to the password.
        tw.Type(login);
        tw.PressKey(Key.Tab);
        tw.Type("Wrong1234");
        tw.Tap(form.submitButton!.sceneObject); // the request is sent in this frame; its answer needs far longer
        Assert.True(form.busy);
        Assert.False(form.submitButton!.IsInteractable()); // no second request while one runs
        Assert.True(form.waitIndicator!.sceneObject.activeSelf && form.waitIndicator.searching);
        WaitAnswer(form);
        tw.Step();
        Assert.Equal("login", Stack);
        // Expected texts go through Tr, so the test follows the wording table and checks the key,
        // not a fixed sentence.
        Assert.Equal(Tr("ui.connexion.error.credentials"), form.errorText!.text);
        Assert.True(form.errorText.sceneObject.activeSelf);
        Assert.False(form.waitIndicator.sceneObject.activeSelf);
        Assert.Equal(login, form.loginInput!.text);
        Assert.Equal("Wrong1234", form.passwordInput!.text);
        Assert.Same(form.passwordInput, tw.world.ui.focused); // ready to type the password again

        // the next try hides the error, and succeeds
        TypeInto(form.passwordInput, password);
        tw.PressKey(Key.Enter);
        // Checked before WaitAnswer on purpose: the old error has to go when the new request
        // starts, not when its answer comes.
        Assert.False(form.errorText.sceneObject.activeSelf);
        WaitAnswer(form);
        tw.Step(3);
        // The home screen is pushed over the sign-in and does not replace it, which is why signing
        // out can come back to it.
        Assert.Equal("login,home", Stack);
        Assert.Equal("Ana Roy", Top<HomeScreen>().sceneObject.FindDeep("AccountName")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Sign_in_without_the_server_says_it_cannot_be_reached()
    {
        // waitContent is off because this test has no server to load the content from.
        StartApp("http://127.0.0.1:9", waitContent: false);
        var form = Top<LoginForm>();
        tw.Type(login);
        tw.PressKey(Key.Tab);
        tw.Type(password);
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step();
        // An unreachable server has its own key, apart from the one for refused credentials, so
        // the user is not told that the password is wrong.
        Assert.Equal(Tr("ui.connexion.error3"), form.errorText!.text);
        Assert.Equal(login, form.loginInput!.text);
    }

    [Fact]
    public void Sign_out_forgets_the_identity_and_the_sign_in_comes_back_empty()
    {
        StartApp();
        var home = SignIn();
        Click(home.signOutButton!);
        tw.Step(2);
        Assert.Equal("login", Stack);
        Assert.Null(AccountService.instance!.uuid);
        var form = Top<LoginForm>();
        // Unlike a refused sign-in, which keeps both fields for a correction, signing out clears
        // them and puts the focus back on the login.
        Assert.Equal("", form.loginInput!.text);
        Assert.Equal("", form.passwordInput!.text);
        Assert.Same(form.loginInput, tw.world.ui.focused);
    }

    /// <summary>
    /// Each row stops at a different check: the new passwords differ, the new one has no capital,
    /// the new one is the current one. The third row repeats the inherited password value, so the
    /// two have to change together.
    /// </summary>
    [Theory]
    [InlineData("abc", "abd", "ui.resetpassword.error3")]
    [InlineData("abc1", "abc1", "ui.resetpassword.error4")]
    [InlineData("Secret123x", "Secret123x", "ui.resetpassword.error2")]
    public void Password_change_refused_locally_sends_nothing(string new1, string new2, string key)
    {
        StartApp();
        var home = SignIn();
        Click(home.accountButton!);
        // The button is looked up by object name in the whole world; Single fails the test if the
        // name is missing or used twice.
        Click(tw.world.FindAll<Button>().Single(b => b.name == "ChangePassword"));
        Assert.Equal("login,home,account,passwordchange", Stack);
        var form = Top<PasswordChangeForm>();
        Assert.Same(form.oldPasswordInput, tw.world.ui.focused);
        tw.Type(password);
        tw.PressKey(Key.Tab);
        tw.Type(new1);
        tw.PressKey(Key.Tab);
        tw.Type(new2);
        tw.PressKey(Key.Enter);
        tw.Step();
        Assert.Equal(Tr(key), form.dynamicErrorText!.text);
        Assert.True(form.dynamicErrorText.sceneObject.activeSelf);
        // The count of zero shows that the refusal came from the local checks, before anything
        // went to the server.
        Assert.Equal(0, form.requestsSent);
        Assert.Equal("login,home,account,passwordchange", Stack);
    }

    [Fact]
    public void Password_change_with_a_wrong_old_password_shows_the_server_reason_then_succeeds()
    {
        StartApp();
        var home = SignIn();
        Click(home.accountButton!);
        Click(tw.world.FindAll<Button>().Single(b => b.name == "ChangePassword"));
        var form = Top<PasswordChangeForm>();
        tw.Type("NotMine1");
        tw.PressKey(Key.Tab);
        tw.Type("Brand9new");
        tw.PressKey(Key.Tab);
        tw.Type("Brand9new");
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step();
        // The new password passes the local checks here, so one request goes out and the refusal
        // is the server's.
        Assert.Equal(1, form.requestsSent);
        // The form has two error texts: fixedErrorText carries the server's reason and
        // dynamicErrorText the local checks' message. Only the first may show here.
        Assert.True(form.fixedErrorText!.sceneObject.activeSelf);
        Assert.Equal(Tr("ui.resetpassword.error.wrongOld"), form.fixedErrorText.text);
        Assert.False(form.dynamicErrorText!.sceneObject.activeSelf);

        // Only the old password is typed again; the submit succeeds because the form kept both new
        // ones after the refusal.
        TypeInto(form.oldPasswordInput!, password);
        Click(form.submitButton!);
        WaitAnswer(form);
        tw.Step(3);
        // Success closes the form, and the confirmation appears as a notice on the account screen
        // below it.
        Assert.Equal("login,home,account", Stack);
        var notice = container.currentScreen!.sceneObject.FindDeep("Notice")!;
        Assert.True(notice.activeSelf);
        Assert.Equal(Tr("ui.resetpassword.success"), notice.GetComponent<Text>()!.text);

        // the new password signs in
        Click(tw.world.FindAll<Button>().Single(b => b.name == "Back" && b.isActiveAndEnabled));
        Click(Top<HomeScreen>().signOutButton!);
        // Signing in again proves that the server stored the new password, which the notice alone
        // would not.
        SignIn("Brand9new");
    }

    [Fact]
    public void Email_change_refuses_a_confirmation_differing_in_case_then_the_reset_form_proposes_the_new_address()
    {
        StartApp();
        var home = SignIn();
        Click(home.accountButton!);
        Click(tw.world.FindAll<Button>().Single(b => b.name == "ChangeEmail"));
        var form = Top<EmailChangeForm>();
        // Both fields open filled with the current address, so the test has to replace each of
        // them.
        Assert.Equal(login, form.emailInput!.text);
        Assert.Equal(login, form.confirmEmailInput!.text);
        string newAddress = "n" + login;
        TypeInto(form.emailInput, newAddress);
        TypeInto(form.confirmEmailInput, newAddress.ToUpperInvariant());
        tw.PressKey(Key.Enter);
        tw.Step();
        Assert.Equal(Tr("ui.resetmail.error3"), form.errorText!.text);
        // Not busy one frame after Enter: the comparison is case-sensitive and local, and no
        // request was started.
        Assert.False(form.busy);

        TypeInto(form.confirmEmailInput, newAddress);
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step(3);
        Assert.Equal("login,home,account", Stack);
        // The service and the label on the account screen have to change together, so both are
        // compared with the new address.
        Assert.Equal(newAddress, AccountService.instance!.email);
        Assert.Equal(newAddress, container.currentScreen!.sceneObject.FindDeep("Email")!.GetComponent<Text>()!.text);

        // signed out, the forgotten password form proposes the address of the last sign-in's account
        var account = AccountService.instance!;
        account.email = newAddress; // sign-out forgets it; the form reads the service, so set it as a later run would have
        // The isActiveAndEnabled filter leaves out Back buttons on screens that are not showing,
        // which could otherwise make Single fail.
        Click(tw.world.FindAll<Button>().Single(b => b.name == "Back" && b.isActiveAndEnabled));
        tw.Step(2);
        var transition = container.currentScreen!.GetComponent<StarPath.Ui.ScreenTransition>()!;
        // The reset screen is pushed through the current screen's transition instead of being
        // opened with the sign-in's Forgot button; the form fills its field from the service
        // either way.
        transition.PushScreen(PasswordResetScreenTemplate.template);
        tw.Step(3);
        Assert.Equal(newAddress, Top<PasswordResetForm>().emailInput!.text);
    }

    /// <summary>
    /// Follows the whole path in one run: unknown address, known address, popup, wrong code, right
    /// code, sign-in. It is asynchronous because it reads the mail from the server's own store. The
    /// LoginForm taken at the start stays alive under the other screens and is checked again at the
    /// end.
    /// </summary>
    [Fact]
    public async Task Forgotten_password_shows_the_address_then_the_mailed_code_sets_a_new_password()
    {
        StartApp();
        var loginForm = Top<LoginForm>();
        Click(tw.world.FindAll<Button>().Single(b => b.name == "Forgot"));
        Assert.Equal("login,passwordreset", Stack);
        var form = Top<PasswordResetForm>();
        Assert.Same(form.emailInput, tw.world.ui.focused);

        // an unknown address is refused with its translated text, the address stays
        tw.Type("nobody@nowhere.example");
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step();
        Assert.Equal(Tr("ui.resetmail.error.unknown"), form.errorText!.text);
        Assert.Equal("nobody@nowhere.example", form.emailInput!.text);

        TypeInto(form.emailInput, login);
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step(3);
        // The popup has taken the place of the reset form, so closing it leads straight to the
        // sign-in.
        Assert.Equal("login,passwordresetsent", Stack);
        Assert.True(loginForm.sceneObject.activeInHierarchy); // the sign-in shows under the popup
        var body = container.currentScreen!.sceneObject.FindDeep("Body")!.GetComponent<Text>()!;
        Assert.Contains(login, body.text);
        // The wording holds #email where the address goes; finding it in the shown text would mean
        // it was not replaced.
        Assert.DoesNotContain("#email", body.text);

        // The outbox can hold several mails for one address, and the last one is taken as this
        // request's.
        var mail = (await server.server.Store.GetOutboxAsync(login)).Last();
        // Takes what follows the marker up to the end of that line, so "reset code is: X" and a
        // next line give "X". If the mail's wording loses the marker, the index 1 throws here.
        string code = mail.Body.Split("reset code is: ")[1].Split('\n')[0].Trim();

        tw.PressKey(Key.Enter); // the popup's primary: enter the code
        tw.Step(3);
        Assert.Equal("login,passwordresetcode", Stack);
        var codeForm = Top<PasswordResetCodeForm>();
        // The new passwords are valid and equal, so the wrong code is the one reason left for a
        // refusal.
        tw.Type("wrong-code");
        tw.PressKey(Key.Tab);
        tw.Type("Fresh42new");
        tw.PressKey(Key.Tab);
        tw.Type("Fresh42new");
        tw.PressKey(Key.Enter);
        WaitAnswer(codeForm);
        tw.Step();
        Assert.Equal(Tr("ui.resetpassword.error.code"), codeForm.errorText!.text);

        // Correcting the code is enough, because the form kept both passwords after the refusal.
        TypeInto(codeForm.codeInput!, code);
        tw.PressKey(Key.Enter);
        WaitAnswer(codeForm);
        tw.Step(3);
        Assert.Equal("login", Stack);
        Assert.True(loginForm.notice!.text!.sceneObject.activeSelf);
        Assert.Equal(Tr("ui.resetcode.success"), loginForm.notice.text.text);
        tw.world.ui.SetFocus(loginForm.loginInput);
        tw.Step();
        SignIn("Fresh42new");
    }

    [Fact]
    public void Tab_reaches_every_control_of_the_sign_in_the_home_and_the_account_s_forms()
    {
        StartApp();
        KeyboardReachTests.AssertTabReachesEveryControl(tw, Stack);
        Click(tw.world.FindAll<Button>().Single(b => b.name == "Forgot"));
        KeyboardReachTests.AssertTabReachesEveryControl(tw, Stack);
        tw.PressKey(Key.Escape);
        tw.Step(2);
        var home = SignIn();
        // Gives the home screen a patient to list, so the Tab walk covers a patient's controls and
        // not just the fixed buttons.
        DataService.instance!.saveData.AddPatient("AB", "000001");
        tw.Step(3);
        KeyboardReachTests.AssertTabReachesEveryControl(tw, Stack);
        Click(home.newPatientButton!);
        KeyboardReachTests.AssertTabReachesEveryControl(tw, Stack);
        tw.PressKey(Key.Escape);
        tw.Step(2);
        Click(home.accountButton!);
        KeyboardReachTests.AssertTabReachesEveryControl(tw, Stack);
        // Escape at the end of each round returns to the account screen, where the next round
        // looks for its button; without it the lookup would search the form still open.
        foreach (var form in new[] { "ChangePassword", "ChangeEmail" })
        {
            Click(container.currentScreen!.sceneObject.FindDeep(form)!.GetComponent<Button>()!);
            Assert.Equal("login,home,account," + (form == "ChangePassword" ? "passwordchange" : "emailchange"), Stack);
            KeyboardReachTests.AssertTabReachesEveryControl(tw, Stack);
            tw.PressKey(Key.Escape);
            tw.Step(2);
        }
    }

    [Fact]
    public void Escape_goes_back_from_a_form_and_closes_the_reset_popup()
    {
        StartApp();
        Click(tw.world.FindAll<Button>().Single(b => b.name == "Forgot"));
        Assert.Equal("login,passwordreset", Stack);
        tw.PressKey(Key.Escape);
        tw.Step(2);
        Assert.Equal("login", Stack);
        Assert.Same(Top<LoginForm>().loginInput, tw.world.ui.focused); // back on the sign-in, ready to type the login
        // Pushed directly, so that closing the popup is tested without asking the server for a
        // mail.
        container.PushPopup(PasswordResetSentPopupTemplate.template);
        tw.Step(3);
        Assert.Equal("login,passwordresetsent", Stack);
        tw.PressKey(Key.Escape);
        tw.Step(2);
        Assert.Equal("login", Stack);
    }
}

/// <summary>
/// Feeds version records to the VersionService by hand and checks that the popup it opens holds the
/// keyboard. The forced and the optional update take the same path and differ in the continue
/// button and in what Escape does.
/// </summary>
[Collection(ServicesCollection.Name)]
public class VersionPopupScreenTests : TherapistScreensTest, IClassFixture<ContentServer>
{
    public VersionPopupScreenTests(ContentServer server) : base(server) { }

    /// <summary>
    /// Builds a version record with texts in two languages; the test expects the French ones. The
    /// forced version comes first and the newest second. Record("0.0.1", "999.0.0") leaves the
    /// running version above the forced limit but behind the newest, so the update is optional.
    /// With "999.0.0" for both, the running version is below the limit and the update is forced.
    /// </summary>
    static System.Text.Json.Nodes.JsonNode Record(string force, string newest) => System.Text.Json.Nodes.JsonNode.Parse(
        "{\"newest_version\":\"" + newest + "\",\"force_update_version\":\"" + force + "\",\"keys\":{"
        + "\"forceUpdateMessage\":{\"fr\":\"Nouvelle version\",\"en\":\"New version\"},"
        + "\"continueButtonLabel\":{\"fr\":\"Plus tard\",\"en\":\"Later\"},"
        + "\"downloadButtonLabel\":{\"fr\":\"Mettre à jour\",\"en\":\"Update\"},"
        + "\"downloadButtonLink\":{\"android\":\"https://example.org/download\"}}}")!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Update_popup_stands_over_the_sign_in_and_only_the_optional_one_lets_it_go(bool forced)
    {
        StartApp();
        var versions = VersionService.instance!;
        // The service's own check has to end first, so that its result cannot arrive after the
        // record handed in below.
        Assert.True(WaitReal(tw, () => versions.checkDone));
        // Besides returning the decision, the call makes the popup available in versions.popup,
        // which the test reads after a few frames.
        var decision = versions.ParseJSONVersion(forced ? Record("999.0.0", "999.0.0") : Record("0.0.1", "999.0.0"));
        Assert.Equal(forced ? VersionDecision.Forced : VersionDecision.Optional, decision);
        tw.Step(3);
        var popup = versions.popup!;
        Assert.Equal("Nouvelle version", popup.messageText!.text);
        Assert.Equal(!forced, popup.continueButton!.activeSelf);
        Assert.Equal("Mettre à jour", popup.downloadButton!.FindDeep("Label")!.GetComponent<Text>()!.text);

        // the sign-in under it takes no key: Tab stays in the popup
        var login = Top<LoginForm>();
        tw.PressKey(Key.Tab);
        Assert.NotSame(login.passwordInput, tw.world.ui.focused);
        // Both buttons are listed in both cases; in the forced one the continue button is
        // inactive, and the download button still satisfies the check.
        var inPopup = new[] { popup.downloadButton.GetComponent<Button>(), popup.continueButton.GetComponent<Button>() };
        Assert.Contains(tw.world.ui.focused as Button, inPopup);
        tw.PressKey(Key.Tab);
        Assert.Contains(tw.world.ui.focused as Button, inPopup);

        tw.PressKey(Key.Escape);
        tw.Step(2);
        // isDestroyed is tested first so that the scene object of a destroyed popup is not read.
        // Escape has to close the optional popup and leave the forced one standing.
        Assert.Equal(forced, !popup.isDestroyed && popup.sceneObject.activeInHierarchy);
        if (!forced)
        {
            // gone: the sign-in takes the keys again
            tw.world.ui.SetFocus(login.loginInput);
            tw.Step();
            tw.PressKey(Key.Tab);
            Assert.Same(login.passwordInput, tw.world.ui.focused);
        }
    }
}
