/*
 * Builds the start screen and keeps it up to date. The template's Build creates the widgets, adds
 * the StartScreen component and hands it the widgets it works with. From then on Update polls the
 * service instances and rewrites the status lines, so no service has to notify the screen. SignIn
 * starts a login whose callback changes only two private fields, the busy flag and the account
 * line, and the next Update shows both.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Ui;

namespace StarPath.App;

/// <summary>
/// The start screen: the state of the services (server, content, wording, version check, record
/// uploads) and a sign-in with the therapist's account.
/// </summary>
public class StartScreen : Component
{
    /// <summary>
    /// Build fills these widget fields; each use tolerates null.
    /// </summary>
    public Text? serverText;
    public Text? contentText;
    public Text? uploadText;
    public Text? versionText;
    public Text? accountText;
    public InputField? loginField;
    public InputField? passwordField;
    public Button? signInButton;

    /// <summary>
    /// True from the start of a login until its callback, the one place that clears it.
    /// </summary>
    bool signingIn;
    /// <summary>
    /// Null before the first attempt, which leaves the account text as built. Holds finished
    /// wording, translated when it was set.
    /// </summary>
    string? lastAccountLine;

    protected override void Start()
    {
        signInButton?.onClick.AddListener(SignIn);
        if (passwordField != null) passwordField.onSubmit.AddListener(_ => SignIn());
    }

    /// <summary>
    /// A key without a translation is shown as the key itself.
    /// </summary>
    static string T(string key) => WordingService.Translate(key) ?? key;

    protected override void Update()
    {
        var data = DataService.instance;
        Set(serverText, T("ui.home.server") + " " + (data?.domain ?? "—"));
        // Sums the counts of the chapter collections: two holding 5 and 7 show 12.
        if (data == null || !data.dataReceived) Set(contentText, T("ui.home.content.waiting"));
        else Set(contentText, T("ui.home.content.received") + " " + data.chapters.Sum(c => c.Count));
        var save = SaveService.instance;
        // The pattern also fails on a null service, which therefore reads as idle.
        Set(uploadText, save is { IsSendingData: true } ? T("ui.home.upload.pending") : T("ui.home.upload.idle"));
        var version = VersionService.instance;
        // A missing service counts as a check still running; a decision other than None reads as
        // an update.
        Set(versionText, version == null || !version.checkDone ? T("ui.home.version.waiting")
            : version.lastDecision == VersionDecision.None ? T("ui.home.version.ok") : T("ui.home.version.update"));
        if (lastAccountLine != null) Set(accountText, lastAccountLine);
        if (signInButton != null) signInButton.interactable = !signingIn;
    }

    /// <summary>
    /// Called every frame, so the widget is written only when its text differs.
    /// </summary>
    static void Set(Text? text, string value)
    {
        if (text != null && text.text != value) text.text = value;
    }

    /// <summary>For controls: signs in with the typed address and password.</summary>
    public void SignIn()
    {
        var account = AccountService.instance;
        // The password field's submit also leads here, past the disabled button, so the busy flag
        // is tested again.
        if (account == null || signingIn || loginField == null || passwordField == null) return;
        // Both fields are set before Login, so that a callback run within the call still has the
        // last word.
        signingIn = true;
        lastAccountLine = T("ui.home.signingin");
        // Blanks around the address are dropped; the password goes as typed.
        account.Login(loginField.text.Trim(), passwordField.text, result =>
        {
            signingIn = false;
            lastAccountLine = result.success
                ? T("ui.home.signedin") + " " + $"{account.firstname} {account.lastname} ({account.email})"
                : result.errorMessage ?? T("ui.error.unknown");
        });
    }
}

/// <summary>The start screen's template.</summary>
public static class StartScreenTemplate
{
    static readonly Color background = new(0.09f, 0.11f, 0.24f, 1f);
    static readonly Color card = new(0.96f, 0.96f, 0.98f, 1f);
    static readonly Color ink = new(0.12f, 0.13f, 0.2f, 1f);
    static readonly Color light = new(0.92f, 0.93f, 1f, 1f);

    public static readonly Template template = new("StartScreen", Build);

    static void Build(SceneObject root)
    {
        var b = new UiBuilder(root);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<ScreenRoot>().id = "start";
        // Its fields are filled further down, so Start must run after Build, or the button gets no
        // listener.
        var screen = root.AddComponent<StartScreen>();
        b.Panel("Background", background);

        TranslatedText(b.Text("Title", "ui.home.title", 64, TextAlignment.MiddleCenter, light)
            .Anchor(0.5f, 1).Pivot(0.5f, 1).Size(1000, 90).Pos(0, -40));
        TranslatedText(b.Text("Subtitle", "ui.home.subtitle", 26, TextAlignment.MiddleCenter, light)
            .Anchor(0.5f, 1).Pivot(0.5f, 1).Size(1000, 40).Pos(0, -130));

        // The two cards hang either side of the centre line: this right edge at -20, the other's
        // left edge at 20, a gap of 40.
        var status = b.Image("Status", color: card).Anchor(0.5f, 1).Pivot(1, 1).Size(560, 300).Pos(-20, -200);
        TranslatedText(status.Text("Heading", "ui.home.status", 28, TextAlignment.TopLeft, ink).Anchor(0, 1).Pivot(0, 1).Size(500, 40).Pos(24, -20));
        screen.serverText = Line(status, "Server", 0);
        screen.contentText = Line(status, "Content", 1);
        screen.versionText = Line(status, "Version", 2);
        screen.uploadText = Line(status, "Upload", 3);

        var signIn = b.Image("SignIn", color: card).Anchor(0.5f, 1).Pivot(0, 1).Size(560, 300).Pos(20, -200);
        TranslatedText(signIn.Text("Heading", "ui.home.signin.title", 28, TextAlignment.TopLeft, ink).Anchor(0, 1).Pivot(0, 1).Size(500, 40).Pos(24, -20));
        var login = signIn.InputField("Login", "ui.home.login", 22, ContentType.EmailAddress).Anchor(0, 1).Pivot(0, 1).Size(512, 44).Pos(24, -76);
        Placeholder(login);
        var password = signIn.InputField("Password", "ui.home.password", 22, ContentType.Password).Anchor(0, 1).Pivot(0, 1).Size(512, 44).Pos(24, -132);
        Placeholder(password);
        var button = signIn.Button("SignInButton", "ui.home.signin", 24).Anchor(0, 1).Pivot(0, 1).Size(240, 48).Pos(24, -192);
        TranslatedText(new UiBuilder(button.obj.Find("Label")!));
        // Starts empty and without TranslateText, because StartScreen writes it.
        screen.accountText = signIn.Text("Account", "", 20, TextAlignment.TopLeft, ink).Anchor(0, 1).Pivot(0, 1).Size(512, 40).Pos(24, -252).Get<Text>();
        screen.loginField = login.Get<InputField>();
        screen.passwordField = password.Get<InputField>();
        screen.signInButton = button.Get<Button>();
        screen.loginField.navigateDown = screen.passwordField;
        screen.passwordField.navigateDown = screen.signInButton;

        TranslatedText(b.Text("Note", "ui.home.note", 20, TextAlignment.MiddleCenter, light)
            .Anchor(0.5f, 0).Pivot(0.5f, 0).Size(1100, 60).Pos(0, 40));
    }

    /// <summary>
    /// Rows are 54 apart: row 3 starts at -238 and, 56 high, ends at -294, just inside the 300 high
    /// card.
    /// </summary>
    static Text Line(UiBuilder card, string name, int row) =>
        card.Text(name, "", 22, TextAlignment.TopLeft, ink).Anchor(0, 1).Pivot(0, 1).Size(512, 56).Pos(24, -76 - row * 54).Get<Text>();

    static void Placeholder(UiBuilder field) => TranslatedText(new UiBuilder(field.obj.Find("Placeholder")!));

    /// <summary>
    /// For texts whose content is a wording key.
    /// </summary>
    static void TranslatedText(UiBuilder text) => text.obj.AddComponent<TranslateText>();
}
