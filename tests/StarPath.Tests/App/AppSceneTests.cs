/*
 * Builds the application's scene in a headless world against a running content server and checks
 * what start-up gives: the services, the downloaded manuals, the sign-in screen and the demo
 * configuration. StartApp builds the scene and returns the world with its login form. The tests
 * then use WaitReal until the server's answers have arrived, and read the results from static
 * service instances. As those instances are shared by the whole process, the class sits in a
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using Engine;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Server;
using StarPath.Tests.Core;
using StarPath.Tests.Services;

namespace StarPath.Tests.App;

[Collection(ServicesCollection.Name)]
public class AppSceneTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public AppSceneTests(ContentServer server) => this.server = server;

    (Engine.Headless.TestWorld tw, LoginForm screen) StartApp(bool downloadManuals = false)
    {
        var tw = NewWorld();
        // The slash added here is the one that DataService must drop from its domain, as the first
        // test checks.
        AppScene.Build(tw.world, new AppOptions { serverPath = server.baseUrl + "/", downloadManuals = downloadManuals });
        // The scene is stepped before the lookup, and Single then fails unless exactly one login
        // form exists.
        tw.Step(2);
        var screen = tw.world.FindAll<LoginForm>().Single();
        return (tw, screen);
    }

    [Fact]
    public void Services_are_created_in_start_up_order_with_the_configuration_assets()
    {
        var (tw, _) = StartApp();
        var services = tw.world.roots.Single(r => r.name == "Services");
        // Compares the sequence of components and not just the set, so swapping two services in
        // the scene fails here.
        Assert.Equal(
            new[] { typeof(DataService), typeof(WordingService), typeof(VersionService), typeof(SaveService), typeof(AccountService), typeof(GameConfigService) },
            services.components.Select(c => c.GetType()));
        Assert.Equal(server.baseUrl, DataService.instance!.domain); // trailing slash dropped
        var config = GameConfigService.instance!;
        Assert.Equal(20, config.GetItemListConfig(QuotationType.ZEP20).enabledItems.Length);
        Assert.Equal(32, config.GetItemListConfig(QuotationType.ZEP32).enabledItems.Length);
        Assert.True(config.GetItemListConfig(QuotationType.ZEP20).ContainsItem(19));
        // Waiting for checkDone makes the None below the outcome of the version check and not a
        // value read too early.
        Assert.True(WaitReal(tw, () => DataService.instance!.dataReceived && VersionService.instance!.checkDone));
        Assert.Equal(VersionDecision.None, VersionService.instance!.lastDecision);
    }

    [Fact]
    public void The_manual_documents_are_downloaded_into_the_data_folder_where_the_viewers_open_them()
    {
        // as the desktop application builds its scene
        var (tw, _) = StartApp(downloadManuals: true);
        string folder = tw.world.backend.platform.persistentDataPath;
        // the general manual and an item's document, in both languages' names
        string general = Path.Combine(folder, "Manual_General.pdf"), item = Path.Combine(folder, "Manuel_Item_07.pdf");
        Assert.True(WaitReal(tw, () => File.Exists(general) && File.Exists(item), 60), $"no {general} or {item}");
        // A PDF begins with these four characters, so an error page saved under the manual's name
        // would fail here.
        Assert.StartsWith("%PDF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(general), 0, 4));
    }

    [Theory]
    [InlineData(ServerOptions.DefaultDemoPassword, true)]
    [InlineData("Wrong1234", false)]
    public void Sign_in_is_the_first_screen_and_signs_in_with_the_keyboard(string password, bool accepted)
    {
        var (tw, form) = StartApp();
        // The wordings must be loaded before the form is used, because the refused case compares
        // its message with a translation.
        Assert.True(WaitReal(tw, () => WordingService.instance!.loaded && DataService.instance!.dataReceived));
        Assert.True(form.loginInput!.isFocused); // the login has the focus from the start
        tw.Type(ServerOptions.DefaultDemoLogin);
        tw.PressKey(Key.Tab);
        Assert.True(form.passwordInput!.isFocused);
        tw.Type(password);
        tw.PressKey(Key.Enter);
        // Enter must set busy at once. Otherwise the wait for its end could pass before the
        // sign-in had even begun.
        Assert.True(form.busy);
        Assert.True(WaitReal(tw, () => !form.busy));
        tw.Step(3);
        var container = tw.world.FindAll<StarPath.Ui.ScreenContainer>().Single();
        if (accepted)
        {
            // The login screen stays at the bottom of the stack and home is put on top of it.
            Assert.Equal("login,home", string.Join(",", container.screenStack.Select(s => s.id)));
            Assert.Equal(ServerOptions.DefaultDemoLogin, AccountService.instance!.email);
        }
        else
        {
            Assert.Equal("login", string.Join(",", container.screenStack.Select(s => s.id)));
            Assert.True(form.errorText!.sceneObject.activeSelf);
            Assert.Equal(WordingService.Translate("ui.connexion.error.credentials"), form.errorText.text);
            Assert.Equal(ServerOptions.DefaultDemoLogin, form.loginInput.text); // nothing typed is lost
            Assert.Equal(password, form.passwordInput.text);
            Assert.Null(AccountService.instance!.uuid);
        }
    }

    [Fact]
    public void Demo_configuration_names_the_touch_exercises_colours_and_existing_fonts()
    {
        var config = AppScene.ExercisesConfiguration();
        Assert.Equal(new[] { 18, 19, 22 }, config.exercises.Select(e => e.exerciseIndex));
        // The lookup takes an index counted from 0, while exerciseIndex counts from 1. Index 0
        // therefore means item 1, which is not among 18, 19 and 22, and gives null.
        Assert.Equal(19, config.GetExercise(18)!.Value.exerciseIndex); // item index 18 is item 19
        Assert.Null(config.GetExercise(0));
        Assert.Equal(4, config.quotationColors.Length);
        Assert.Equal(new Engine.Rendering.Color(0.5f, 0.5f, 0.5f, 1f), config.unquotedColor);
        var assets = RepositoryFiles.Assets;
        Assert.NotEmpty(config.fonts);
        // Each font path is relative to the assets folder, and the path is the failure message, so
        // a missing file is named.
        foreach (var style in config.fonts)
            Assert.True(File.Exists(Path.Combine(assets, style.fontAsset!.regularPath)), style.fontAsset.regularPath);
        Assert.Equal(2, AppScene.GiftConfiguration().unlocksPerSession);
    }
}
