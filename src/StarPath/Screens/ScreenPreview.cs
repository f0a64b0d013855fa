using Engine;
using StarPath.App.Config;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Ui;

namespace StarPath.Screens;

/// <summary>
/// Opens one therapist screen directly on a demonstration patient, for looking at a screen without
/// signing in (the desktop's preview option). The patient lives in memory only: it becomes the save
/// service's current patient, so saves are written locally like any other.
/// </summary>
public static class ScreenPreview
{
    public static readonly string[] names =
    {
        "setup", "itemlist", "patientfile", "trends", "itemedit", "endsession", "manual", "delete", "exportconfirm",
        "itemedit18", "itemedit19", "itemedit22", "quotation18", "quotation19", "quotation22",
    };

    /// <summary>The start screen that opens the named screen, or null for an unknown name.</summary>
    public static Template? For(string name)
    {
        // an item of a touch exercise, on the item edit screen or the scoring screen, with made-up strokes
        int exerciseItem = 0;
        if (name.Length > 2 && int.TryParse(name.AsSpan(name.Length - 2), out int n) && Array.IndexOf(names, name) >= 0) exerciseItem = n;
        if (exerciseItem != 0) name = name[..^2];
        var target = name switch
        {
            "quotation" when exerciseItem != 0 => StarPath.Exercises.ItemScreenTemplates.quotation,
            "setup" => SessionSetupScreenTemplate.template,
            "itemlist" => ItemListScreenTemplate.template,
            "patientfile" or "trends" => PatientFileScreenTemplate.template,
            "itemedit" => ItemEditScreenTemplate.template,
            "endsession" => EndSessionScreenTemplate.template,
            "manual" => ManualViewerScreenTemplate.template,
            "delete" => DeleteSessionPopupTemplate.template,
            "exportconfirm" => ExportPopups.confirm,
            _ => null,
        };
        if (target == null) return null;
        bool popup = name is "delete" or "exportconfirm";
        return new Template("Preview", root =>
        {
            var screen = root.KitScreen("preview");
            var patient = DemoPatient();
            if (exerciseItem != 0)
            {
                var it = patient.sessions![0].items[exerciseItem - 1];
                it.activated = true;
                it.selectedVersion = 1;
                it.registeredTraces = StarPath.Screens.Status.DemoStrokes.For(exerciseItem);
            }
            root.AddComponent<PatientDataHolder>().patient = patient;
            var session = root.AddComponent<SessionDataHolder>();
            session.patientData = patient;
            var item = root.AddComponent<ItemDataHolder>();
            item.patientData = patient;
            item.itemIndex = exerciseItem != 0 ? exerciseItem - 1 : 3;
            root.AddComponent<PatientScreenInitializer>();
            root.AddComponent<SessionScreenInitializer>();
            root.AddComponent<ItemScreenInitializer>();
            var opener = root.AddComponent<PreviewOpener>();
            opener.target = target;
            opener.popup = popup;
            opener.showTrends = name == "trends";
            opener.patient = patient;
        });
    }

    /// <summary>A patient with three sessions, newest first: a short-form session in progress and two finished ones.</summary>
    public static PatientData DemoPatient()
    {
        var recent = new SessionData { day = 12, month = 3, year = 2026, ageRange = AgeRange.Under11, storiesCount = 4, quotationType = QuotationType.ZEP20, showQuotationNumbers = true, textEnabled = true, audioEnabled = true };
        recent.ApplyItemListConfig(new ItemListConfig(DemoTables.Zep20Items));
        recent.items[3].activated = true; // an item outside the short form, included
        recent.items[3].quoted = true;
        recent.items[3].quote = 1;
        recent.items[3].left = true;
        for (int i = 0; i < 10; i++)
        {
            if (!recent.items[i].activated || i == 3) continue;
            recent.items[i].quoted = true;
            recent.items[i].quote = i % 4;
        }
        recent.items[1].comment = "Réalisé avec un appui sur la table, bonne attention pendant toute la durée de l'item.";
        recent.items[2].activated = false;
        recent.sessionNotation1 = 2;
        recent.sessionNotation2 = 1;
        recent.sessionNotation3 = 3;
        recent.comment = "Séance calme, l'enfant s'est bien investi.";
        var older = new SessionData { day = 5, month = 11, year = 2025, ageRange = AgeRange.Under11, storiesCount = 3, showQuotationNumbers = true, textEnabled = true, audioEnabled = true };
        foreach (var it in older.items)
        {
            it.activated = true;
            it.quoted = true;
            it.quote = 2;
        }
        var oldest = new SessionData { day = 2, month = 6, year = 2025, ageRange = AgeRange.Under6, storiesCount = 0, showQuotationNumbers = false, audioEnabled = true };
        foreach (var it in oldest.items) it.activated = true;
        DemoStrokes.AddTo(oldest, 1, 0.1f);
        DemoStrokes.AddTo(older, 2, 0.5f);
        DemoStrokes.AddTo(recent, 3, 0.85f);
        return new PatientData { initials = "LM", ID = "4821AC", sessions = new[] { recent, older, oldest } };
    }
}

/// <summary>Opens the preview's screen on its first frame (as a push, or as a popup over the patient's file).</summary>
public class PreviewOpener : Component
{
    public Template? target;
    public bool popup;
    /// <summary>Shows the patient's file on its trends.</summary>
    public bool showTrends;
    public PatientData? patient;
    bool opened;

    protected override void Update()
    {
        if (opened || target == null) return;
        opened = true;
        if (SaveService.instance != null) SaveService.instance.currentPatient = patient;
        var transition = GetComponent<ScreenTransition>()!;
        if (popup)
        {
            transition.PushScreen(PatientFileScreenTemplate.template);
            var file = GetComponent<ScreenRoot>()!.container!;
            // the popup goes over the patient's file once the file shows
            StartRoutine(Then(file));
        }
        else
        {
            transition.PushScreen(target);
            var screen = GetComponent<ScreenRoot>()!.container?.currentScreen;
            if (showTrends && screen?.GetComponentInChildren<FileViewSwitch>(includeInactive: true) is { } views) views.startOnTrends = true;
        }
    }

    System.Collections.IEnumerator Then(ScreenContainer container)
    {
        for (int i = 0; i < 3; i++) yield return null;
        var holder = container.currentScreen!.AddComponent<SessionDataHolder>();
        holder.patientData = patient;
        container.PushPopup(target!);
    }
}
