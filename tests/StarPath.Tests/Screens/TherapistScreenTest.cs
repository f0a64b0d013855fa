using Engine;
using Engine.Headless;
using Engine.Ui;
using StarPath.App;
using StarPath.Core;
using StarPath.Screens;
using StarPath.Tests.Services;
using StarPath.Ui;

namespace StarPath.Tests.Screens;

/// <summary>
/// The application's first scene (its services with the demo configuration and its screen layer)
/// with a screen of the test's choosing as the start screen, pointed at the real server or at an
/// address where nothing listens.
/// </summary>
public abstract class TherapistScreenTest : ServicesTest
{
    protected TestWorld tw = null!;
    protected ScreenContainer container = null!;

    /// <summary>Builds the scene and steps two frames (services and start screen started).</summary>
    protected void Open(Template startScreen, string? serverPath = null)
    {
        tw = NewWorld();
        AppScene.BuildServices(tw.world, new AppOptions { serverPath = serverPath ?? Core.CoreTestServer.UnreachableUrl() });
        AppScene.BuildScreens(tw.world, new AppOptions { startScreenTemplate = startScreen });
        tw.Step(2);
        container = tw.world.FindAll<ScreenContainer>().Single();
    }

    /// <summary>
    /// A home stand-in holding the patient (as the home screen does after a search), from which
    /// <paramref name="screen"/> is pushed with the patient handed on; a few frames are stepped.
    /// </summary>
    protected void OpenOn(PatientData patient, Template screen, string? serverPath = null, Action? beforePush = null)
    {
        Open(Screen("home", o =>
        {
            o.AddComponent<PatientDataHolder>().patient = patient;
            o.AddComponent<ScreenTransition>();
            o.AddComponent<PatientScreenInitializer>();
        }), serverPath);
        Load(patient);
        beforePush?.Invoke();
        Current.GetComponent<ScreenTransition>()!.PushScreen(screen);
        tw.Step(3);
    }

    /// <summary>The object of the current screen at a path below its root.</summary>
    protected SceneObject Find(string path) => Current.sceneObject.Find(path) ?? throw new InvalidOperationException("no " + path + " in " + Current.id);

    protected void Tap(string path)
    {
        tw.Tap(Find(path));
        tw.Step();
    }

    protected string Stack => string.Join(",", container.screenStack.Select(s => s.id));

    protected ScreenRoot Current => container.currentScreen!;

    /// <summary>The only component of a type in the current screen.</summary>
    protected T In<T>() where T : class => Current.sceneObject.GetComponentsInChildren<T>(includeInactive: true).Single();

    /// <summary>A screen with a root that <paramref name="body"/> fills (under a full-size rectangle).</summary>
    protected static Template Screen(string id, Action<SceneObject> body) => new(id, o =>
    {
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent<ScreenRoot>().id = id;
        body(o);
    });

    /// <summary>A patient with sessions made by <paramref name="sessions"/>, newest first.</summary>
    /// <summary>
    /// Puts the star map stand-in (it shows the session and leads to the end of the session) in every
    /// age band's slot, for tests of the therapist's road that do not play the child's part.
    /// </summary>
    protected static void UseStarmapStandIn() =>
        GameConfigService.instance!.screensConfig.starmapScreenTemplates = Enum.GetValues<AgeRange>()
            .Select(a => new StarmapScreenConfig(a, StarmapPlaceholderScreenTemplate.template)).ToArray();

    protected static PatientData Patient(params SessionData[] sessions) =>
        new() { initials = "AB", ID = "00000001", sessions = sessions };

    /// <summary>Makes the patient the save service's current one, so that saves encrypt it.</summary>
    protected static void Load(PatientData patient) => SaveService.instance!.currentPatient = patient;

    /// <summary>The patient record of the local save file as last written (null when there is none).</summary>
    protected PatientData? SavedPatient()
    {
        // the saves asked for so far are on disk
        SaveService.instance!.WaitForSaves();
        var cipher = new RecordCipher(SaveService.instance!.cryptoString);
        var content = new LocalSaveFile(dataFolder).Read(cipher);
        return content == null ? null : cipher.DecryptPatientData(content.Value.pendingData);
    }
}
