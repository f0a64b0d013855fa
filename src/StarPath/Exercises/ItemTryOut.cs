using Engine;
using Engine.Ui;
using StarPath.Core;
using StarPath.Screens.Kit;
using StarPath.Story;
using StarPath.Ui;

namespace StarPath.Exercises;

/// <summary>
/// A start screen that runs one item's chain on a try-out record, without signing in: the therapist's
/// administration screen, the exercise and the scoring, as a played chapter would open them. The record
/// is the save service's current patient, so confirming the score saves it like any other.
/// </summary>
public class ItemTryOut : Component
{
    public int itemNumber = 19;
    public Template? passationScreenTemplate;
    public Template? barTemplate;
    public PatientData? patient;
    ScreenRoot? root;

    /// <summary>A patient with one session of the 32-item form for the middle age band, every item activated.</summary>
    public static PatientData TryOutPatient()
    {
        var session = new SessionData { ageRange = AgeRange.Under11, quotationType = QuotationType.ZEP32, textEnabled = true, audioEnabled = true };
        foreach (var item in session.items) item.activated = true;
        var now = DateTime.Now;
        session.day = now.Day;
        session.month = now.Month;
        session.year = now.Year;
        return new PatientData { initials = "TO", ID = "TRYOUT01", sessions = new[] { session } };
    }

    protected override void Start()
    {
        root = GetComponent<ScreenRoot>();
        var save = SaveService.instance;
        patient = save?.currentPatient ?? TryOutPatient();
        if (save != null) save.currentPatient ??= patient;
        if (StoryUIScreen.instance == null && barTemplate != null && root?.container != null)
            world.Instantiate(barTemplate, root.container.sceneObject);
        Open();
    }

    /// <summary>Opens the item's administration screen. For controls.</summary>
    public void Open()
    {
        var container = root?.container;
        if (container == null || passationScreenTemplate == null || patient == null) return;
        var screen = container.PushScreen(passationScreenTemplate);
        var holder = screen.sceneObject.AddComponent<ItemDataHolder>();
        holder.patientData = patient;
        holder.itemIndex = Math.Clamp(itemNumber, 1, SessionData.ItemCount) - 1;
    }

    /// <summary>The try-out start screen of an item number.</summary>
    public static Template Screen(int itemNumber) => new("ItemTryOut", o =>
    {
        var b = o.KitScreen("ItemTryOut");
        var tryOut = o.AddComponent<ItemTryOut>();
        tryOut.itemNumber = itemNumber;
        tryOut.passationScreenTemplate = ItemScreenTemplates.passation;
        tryOut.barTemplate = StoryUIScreenTemplate.template;
        b.KitButton("Again", "ui.passation.launch", KitButtonStyle.Primary, 260, tryOut.Open).Anchor(0.5f, 0.5f).Pivot(0.5f, 0.5f).Pos(0, 0);
    });
}
