using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

// Stand-ins for the session screens reached from the home screen, until those screens are built:
// each says what it will be, shows the patient it received and leads back. The session screens
// replace this file (same class names and template fields).

/// <summary>Builds a stand-in screen: a card with its title, the patient's code, a notice and a back button.</summary>
static class PlaceholderScreen
{
    public static void Build(SceneObject root, string id, string titleKey)
    {
        var card = FormScreens.FormCard(root, id, titleKey, 300);
        const float inset = FormScreens.Inset;
        card.KitText("PatientLabel", "ui.searchpatient.found", KitTextStyle.Caption).At(inset, 80).Size(T.FormWidth, 18);
        card.KitText("Patient", "", KitTextStyle.Section, translate: false).At(inset, 102).Size(T.FormWidth, 28).obj.AddComponent<PatientIdDisplay>();
        card.KitText("Notice", "ui.placeholder.soon", KitTextStyle.Body, color: T.inkMuted).At(inset, 144).Size(T.FormWidth, 48);
        var back = FormScreens.BackButton(card, root, inset, 220);
        root.GetComponent<KitKeys>()!.Order(back);
    }
}

/// <summary>The session setup screen (a stand-in).</summary>
public static class SessionSetupScreenTemplate
{
    public static readonly Template template = new("SessionSetupScreen", o => PlaceholderScreen.Build(o, "sessionsetup", "ui.session.title"));
}

/// <summary>The patient's file (a stand-in).</summary>
public static class PatientFileScreenTemplate
{
    public static readonly Template template = new("PatientFileScreen", o => PlaceholderScreen.Build(o, "patientfile", "ui.patientfile.title"));
}

/// <summary>Relaunches the patient's most recent session (a stand-in: opens a screen that says so).</summary>
public class LastSessionLauncher : Component
{
    public static readonly Template placeholderTemplate = new("LastSessionScreen", o => PlaceholderScreen.Build(o, "lastsession", "ui.home.lastsession"));

    public void LaunchLastSession()
    {
        var holder = GetComponentInParent<PatientDataHolder>(includeInactive: true);
        // nothing to relaunch for a patient without sessions (the button is disabled then)
        if (holder?.patient?.sessions is not { Length: > 0 }) return;
        GetComponent<ScreenTransition>()?.PushScreen(placeholderTemplate);
    }
}
