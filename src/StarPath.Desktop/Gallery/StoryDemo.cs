/*
 * Waits until the content, the wording and a first screen are there, then builds a session and a
 * patient in memory and swaps the current screen for the one the demo name asks for. Update does
 * the waiting and calls Open once; Open derives the age band and the progress from the name, gives
 * the data to the services, then to a holder on the new screen. Later delays the two demos that
 * act on a map already shown.
 */
using Engine;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Desktop.Gallery;

/// <summary>
/// Opens a story screen of the application with a demo patient once the content and the wording have
/// arrived, to look at the child's screens without a therapist's account: "starmap-under6" to
/// "starmap-under25" (the map at its story choice), "play-under6" to "play-under25" (the play phase
/// with finished planets), "card" (a new card over the map), "gifts" (the gallery), "menu" (the open menu).
/// </summary>
public class StoryDemo : Component
{
    public string demo = "";
    bool done;
    float wait;

    public static void Add(World world, string demo) => world.CreateObject("StoryDemo").AddComponent<StoryDemo>().demo = demo;

    protected override void Update()
    {
        if (done) return;
        var data = DataService.instance;
        var container = world.FindAll<ScreenContainer>().FirstOrDefault();
        if (data is not { dataReceived: true } || WordingService.instance is not { loaded: true } || container?.currentScreen == null) return;
        // Time adds up only in frames where the conditions above hold, so the 0.2 s do not start
        // before everything is ready.
        wait += clock.deltaTime;
        if (wait < 0.2f) return;
        // Set before Open, so an exception in there does not make the next frame open the demo
        // again.
        done = true;
        Open(container);
    }

    /// <summary>
    /// Names without one of the three endings fall to Under11: "starmap-under11", but also "card",
    /// "gifts" and "menu".
    /// </summary>
    static AgeRange BandOf(string name) => name switch
    {
        _ when name.EndsWith("under6", StringComparison.Ordinal) => AgeRange.Under6,
        _ when name.EndsWith("under15", StringComparison.Ordinal) => AgeRange.Under15,
        _ when name.EndsWith("under25", StringComparison.Ordinal) => AgeRange.Under25,
        _ => AgeRange.Under11,
    };

    void Open(ScreenContainer container)
    {
        var band = BandOf(demo);
        // "card", "gifts" and "menu" count as play too, so they get the chosen stories and
        // finished items below.
        bool play = !demo.StartsWith("starmap", StringComparison.Ordinal);
        var session = new SessionData
        {
            ageRange = band,
            quotationType = QuotationType.ZEP32,
            storiesCount = DemoTables.SessionCountPerAge[(int)band],
            introFinished = true,
            audioEnabled = true,
            textEnabled = true,
        };
        session.ApplyItemListConfig(GameConfigService.instance!.GetItemListConfig(QuotationType.ZEP32));
        if (play)
        {
            session.storiesSelectionFinished = true;
            foreach (int c in new[] { 0, 2, 5, 9 }) session.AddToArray(c);
            // Marks items 0 to 8: the session must hold at least nine by now.
            for (int i = 0; i < 9; i++) session.items[i].finished = true;
        }
        else if (band != AgeRange.Under6) session.AddToArray(1);
        var patient = new PatientData { initials = "DM", ID = "DEMO0001", sessions = new[] { session } };
        patient.cardUnlockLevels[0] = 9;
        foreach (int c in new[] { 0, 1, 4, 7 }) patient.storyPlayCount[c] = c == 4 ? 2 : 1;
        if (SaveService.instance != null) SaveService.instance.currentPatient = patient;
        if (AccountService.instance != null) AccountService.instance.currentSession = session;

        if (demo == "gifts")
        {
            container.ReplaceScreen(RewardTemplates.Gallery).AddComponent<PatientDataHolder>().patient = patient;
            return;
        }
        var map = container.ReplaceScreen(StarmapTemplates.For(band));
        var holder = map.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        holder.sessionIndex = 0;
        if (demo == "card") StartRoutine(Later(0.6f, () => map.sceneObject.GetComponent<GiftUnlockAnim>()!.OnCardUnlocked(DataService.instance!.cards[0][4])));
        // The menu is looked up when the delay ends; if there is no instance then, nothing
        // happens.
        if (demo == "menu") StartRoutine(Later(0.6f, () => IngameMenuController.instance?.ToggleMenu()));
    }

    static System.Collections.IEnumerator Later(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }
}
