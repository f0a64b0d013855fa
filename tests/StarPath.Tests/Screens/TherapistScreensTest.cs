using Engine.Headless;
using Engine.Input;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Tests.Services;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>
/// The real application (services and screens) against the real embedded server, driven through its
/// controls with clicks and keys, one new account per test so that tests may change it.
/// </summary>
public abstract class TherapistScreensTest : ServicesTest
{
    protected readonly ContentServer server;
    protected TestWorld tw = null!;
    protected ScreenContainer container = null!;
    protected string login = "", password = "";

    protected TherapistScreensTest(ContentServer server) => this.server = server;

    /// <summary>Starts the application on a server address and waits for its wording.</summary>
    protected void StartApp(string? serverPath = null, bool waitContent = true)
    {
        tw = NewWorld();
        AppScene.Build(tw.world, new AppOptions { serverPath = serverPath ?? server.baseUrl });
        tw.Step(2);
        container = tw.world.FindAll<ScreenContainer>().Single();
        if (waitContent) Assert.True(WaitReal(tw, () => WordingService.instance!.loaded && DataService.instance!.dataReceived));
        (login, password, _) = server.NewAccount();
    }

    protected string Stack => string.Join(",", container.screenStack.Select(s => s.id));

    protected T Top<T>() where T : class => container.currentScreen!.sceneObject.GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"the top screen has no {typeof(T).Name}");

    protected static string Tr(string key) => Translation.Translate(key);

    /// <summary>Types into a field as a user does: a click into it, the old text selected away, the new text.</summary>
    protected void TypeInto(InputField field, string text)
    {
        tw.Tap(field.sceneObject);
        tw.PressKey(Key.A, control: true);
        tw.PressKey(Key.Delete);
        if (text.Length > 0) tw.Type(text);
    }

    protected void Click(Button button)
    {
        Assert.True(button.IsInteractable(), button.name + " is disabled");
        tw.Tap(button.sceneObject);
        tw.Step(2);
    }

    /// <summary>Waits until the top screen's request form has its answer.</summary>
    protected void WaitAnswer(RequestForm form) => Assert.True(WaitReal(tw, () => !form.busy), "no answer");

    /// <summary>Signs in through the sign-in form with the keyboard and waits for the home screen.</summary>
    protected HomeScreen SignIn(string? withPassword = null)
    {
        var form = Top<LoginForm>();
        tw.Type(login);
        tw.PressKey(Key.Tab);
        tw.Type(withPassword ?? password);
        tw.PressKey(Key.Enter);
        WaitAnswer(form);
        tw.Step(3);
        Assert.Equal("login,home", Stack);
        return Top<HomeScreen>();
    }
}
