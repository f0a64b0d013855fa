using Engine;
using Engine.Input;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.App;
using StarPath.Core;
using StarPath.Server;
using StarPath.Tests.Core;
using StarPath.Tests.Services;

namespace StarPath.Tests.App;

[Collection(ServicesCollection.Name)]
public class AppSceneTests : ServicesTest, IClassFixture<ContentServer>
{
    readonly ContentServer server;

    public AppSceneTests(ContentServer server) => this.server = server;

    (Engine.Headless.TestWorld tw, StartScreen screen) StartApp()
    {
        var tw = NewWorld();
        AppScene.Build(tw.world, new AppOptions { serverPath = server.baseUrl + "/" });
        tw.Step(2);
        var screen = tw.world.FindAll<StartScreen>().Single();
        return (tw, screen);
    }

    [Fact]
    public void Services_are_created_in_start_up_order_with_the_configuration_assets()
    {
        var (tw, _) = StartApp();
        var services = tw.world.roots.Single(r => r.name == "Services");
        Assert.Equal(
            new[] { typeof(DataService), typeof(WordingService), typeof(VersionService), typeof(SaveService), typeof(AccountService), typeof(GameConfigService) },
            services.components.Select(c => c.GetType()));
        Assert.Equal(server.baseUrl, DataService.instance!.domain); // trailing slash dropped
        var config = GameConfigService.instance!;
        Assert.Equal(20, config.GetItemListConfig(QuotationType.ZEP20).enabledItems.Length);
        Assert.Equal(32, config.GetItemListConfig(QuotationType.ZEP32).enabledItems.Length);
        Assert.True(config.GetItemListConfig(QuotationType.ZEP20).ContainsItem(19));
        Assert.True(WaitReal(tw, () => DataService.instance!.dataReceived && VersionService.instance!.checkDone));
        Assert.Equal(VersionDecision.None, VersionService.instance!.lastDecision);
    }

    [Theory]
    [InlineData(ServerOptions.DefaultDemoPassword, true)]
    [InlineData("Wrong1234", false)]
    public void Start_screen_signs_in_with_the_keyboard(string password, bool accepted)
    {
        var (tw, screen) = StartApp();
        Assert.True(WaitReal(tw, () => WordingService.instance!.loaded && DataService.instance!.dataReceived));
        tw.Tap(screen.loginField!.sceneObject);
        tw.Type(ServerOptions.DefaultDemoLogin);
        tw.PressKey(Key.Tab);
        Assert.True(screen.passwordField!.isFocused);
        tw.Type(password);
        tw.PressKey(Key.Enter);
        Assert.Equal(ServerOptions.DefaultDemoLogin, screen.loginField.text);
        Assert.True(WaitReal(tw, () => !screen.accountText!.text.StartsWith(WordingService.Translate("ui.home.signingin")!) && screen.accountText.text != ""));
        var signedIn = WordingService.Translate("ui.home.signedin")!;
        if (accepted)
        {
            Assert.StartsWith(signedIn, screen.accountText!.text);
            Assert.Contains(ServerOptions.DefaultDemoLogin, screen.accountText.text);
            Assert.Equal(ServerOptions.DefaultDemoLogin, AccountService.instance!.email);
        }
        else
        {
            Assert.DoesNotContain(signedIn, screen.accountText!.text);
            Assert.DoesNotContain("#", screen.accountText.text); // a translated refusal, not its key
            Assert.Null(AccountService.instance!.uuid);
        }
    }

    [Fact]
    public void Demo_configuration_names_the_touch_exercises_colours_and_existing_fonts()
    {
        var config = AppScene.ExercisesConfiguration();
        Assert.Equal(new[] { 18, 19, 22 }, config.exercises.Select(e => e.exerciseIndex));
        Assert.Equal(19, config.GetExercise(18)!.Value.exerciseIndex); // item index 18 is item 19
        Assert.Null(config.GetExercise(0));
        Assert.Equal(4, config.quotationColors.Length);
        Assert.Equal(new Engine.Rendering.Color(0.5f, 0.5f, 0.5f, 1f), config.unquotedColor);
        var assets = RepositoryFiles.Assets;
        Assert.NotEmpty(config.fonts);
        foreach (var style in config.fonts)
            Assert.True(File.Exists(Path.Combine(assets, style.fontAsset!.regularPath)), style.fontAsset.regularPath);
        Assert.Equal(2, AppScene.GiftConfiguration().unlocksPerSession);
    }
}
