using System.Globalization;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;
using T = StarPath.Ui.Theme.Therapist;

namespace StarPath.Screens;

/// <summary>What the end-of-session screen says about the patient's most recent session: its date and how many items were quoted.</summary>
public class EndSessionSummary : Component
{
    public Text? text;

    protected override void Start()
    {
        text ??= GetComponent<Text>();
        var s = GetComponentInParent<PatientDataHolder>(includeInactive: true)?.patient?.sessions is { Length: > 0 } sessions ? sessions[0] : null;
        if (text == null) return;
        if (s == null)
        {
            text.text = Translation.Translate("ui.patientfile.nosession");
            return;
        }
        int active = s.items.Count(i => i.activated), quoted = s.items.Count(i => i.activated && i.quoted);
        text.text = Translation.Translate("ui.endsession.summary")
            .Replace("#date", SessionDateText.Format(s))
            .Replace("#quoted", quoted.ToString(CultureInfo.InvariantCulture))
            .Replace("#items", active.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The end of a session: it receives the patient through a <see cref="PatientDataHolder"/> and leads to the patient's file.</summary>
public static class EndSessionScreenTemplate
{
    public static readonly Template template = new("EndSessionScreen", Build);

    static void Build(SceneObject root)
    {
        var screen = root.KitScreen("endsession");
        var transition = root.GetComponent<ScreenTransition>()!;
        root.AddComponent<PatientScreenInitializer>();
        var card = screen.Card("Card", 560, 300).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos(0, 0);
        const float inset = Theme.PaddingLarge;
        card.KitText("Title", "ui.endsession.title", KitTextStyle.Title).At(inset, inset).Size(512, 36);
        card.KitText("Patient", "", KitTextStyle.Body, color: T.inkMuted, translate: false).At(inset, 70).Size(512, 22).obj.AddComponent<SessionPatientText>();
        card.KitText("Summary", "", KitTextStyle.Body, translate: false).At(inset, 108).Size(512, 60).obj.AddComponent<EndSessionSummary>();
        card.KitText("Next", "ui.endsession.next", KitTextStyle.Caption).At(inset, 172).Size(512, 40);
        var open = card.KitButton("PatientFile", "ui.endsession.open", KitButtonStyle.Primary, 280,
            () => transition.ReplaceScreen(PatientFileScreenTemplate.template)).At(560 - inset - 280, 300 - inset - T.ButtonHeight);
        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(open.Get<Button>());
        keys.primary = open.Get<Button>();
    }
}

/// <summary>
/// Stands in for the star map of an age range where the child's part is not played (the tests of the
/// therapist's road): shows the session it received and leads to the end of the session or back. It
/// sits at the scene root, on a layer of its own.
/// </summary>
public static class StarmapPlaceholderScreenTemplate
{
    public static readonly Template template = new("StarmapPlaceholderScreen", Build);

    static void Build(SceneObject root)
    {
        CustomCanvasScaler.MakeRootLayer(root, 1);
        var screen = root.KitScreen("Starmap");
        var transition = root.GetComponent<ScreenTransition>()!;
        var card = screen.Card("Card", 560, 320).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos(0, 0);
        const float inset = Theme.PaddingLarge;
        card.KitText("Title", "ui.starmap.placeholder", KitTextStyle.Title).At(inset, inset).Size(512, 36);
        card.KitText("Session", "", KitTextStyle.Body, translate: false).At(inset, 76).Size(512, 120).obj.AddComponent<PlaceholderSessionText>();
        var back = card.KitButton("Back", "ui.common.back", KitButtonStyle.Secondary, 160, transition.PopScreen).At(inset, 320 - inset - T.ButtonHeight);
        var end = card.KitButton("End", "ui.starmap.end", KitButtonStyle.Primary, 240, () =>
        {
            var holder = root.GetComponent<SessionDataHolder>();
            // the end screen goes back under the screen container's layer
            var next = root.GetComponent<ScreenRoot>()!.container!.ReplaceScreen(EndSessionScreenTemplate.template);
            next.AddComponent<PatientDataHolder>().patient = holder?.patientData;
        }).At(560 - inset - 240, 320 - inset - T.ButtonHeight);
        var keys = root.GetComponent<KitKeys>()!;
        keys.Order(back.Get<Button>(), end.Get<Button>());
        keys.primary = end.Get<Button>();
    }
}

/// <summary>Describes the session of the screen's holder: age band, stories, scale form, items and options.</summary>
public class PlaceholderSessionText : Component
{
    protected override void Start()
    {
        var s = GetComponentInParent<SessionDataHolder>(includeInactive: true)?.GetSessionData();
        if (GetComponent<Text>() is not { } t || s == null) return;
        string yes = Translation.Translate("ui.common.yes"), no = Translation.Translate("ui.common.no");
        t.text = string.Join("\n",
            LabelValue("ui.session.age", Translation.Translate("ui.age." + (int)s.ageRange)),
            LabelValue("ui.session.stories", s.storyEnabled ? s.storiesCount.ToString(CultureInfo.InvariantCulture) : no),
            Translation.Translate(s.quotationType == QuotationType.ZEP20 ? "ui.listpop.title" : "ui.listpop.title2") + " · "
                + Translation.Translate("ui.session.itemcount").Replace("#count", s.items.Count(i => i.activated).ToString(CultureInfo.InvariantCulture)),
            LabelValue("ui.session.text", s.textEnabled ? yes : no) + " · " + LabelValue("ui.session.audio", s.audioEnabled ? yes : no));
    }

    /// <summary>A label and its value as the language writes them (French puts a space before the colon).</summary>
    public static string LabelValue(string labelKey, string value) =>
        Translation.Translate("ui.common.labelvalue").Replace("#label", Translation.Translate(labelKey)).Replace("#value", value);
}
