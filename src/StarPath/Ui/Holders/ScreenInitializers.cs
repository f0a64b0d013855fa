/*
 * Hands the patient, session or item of the current screen on to the screen being opened. Start
 * lets the subclass find its source holder, then subscribes InitializeScreen to the transition,
 * which passes it the opened screen's root. The indexes are copied at that moment, while the
 * patient record stays the same shared object.
 */
using Engine;

namespace StarPath.Ui;

/// <summary>
/// Sits beside a <see cref="ScreenTransition"/> and adds a holder to every screen that transition
/// opens (pushes, popups and replaces), filled from the holders found among its own ancestors.
/// </summary>
public abstract class ScreenInitializer : Component
{
    protected override void Start()
    {
        // Runs before subscribing, so the source fields are already set when the first screen is
        // initialized.
        FindSources();
        var transition = GetComponent<ScreenTransition>();
        if (transition != null) transition.screenOpenDelegate += InitializeScreen;
    }

    protected abstract void FindSources();

    public abstract void InitializeScreen(ScreenRoot screen);
}

public class PatientScreenInitializer : ScreenInitializer
{
    public PatientDataHolder? patientDataHolder;
    public SessionDataHolder? sessionDataHolder;

    protected override void FindSources()
    {
        patientDataHolder = GetComponentInParent<PatientDataHolder>(includeInactive: true);
        sessionDataHolder = GetComponentInParent<SessionDataHolder>(includeInactive: true);
    }

    public override void InitializeScreen(ScreenRoot screen)
    {
        var holder = screen.sceneObject.AddComponent<PatientDataHolder>();
        // A patient holder wins over a session holder; with neither, the new holder is still added
        // but its patient stays null.
        if (patientDataHolder != null) holder.patient = patientDataHolder.patient;
        else if (sessionDataHolder != null) holder.patient = sessionDataHolder.patientData;
    }
}

public class SessionScreenInitializer : ScreenInitializer
{
    public SessionDataHolder? sessionDataHolder;

    protected override void FindSources() =>
        sessionDataHolder = GetComponentInParent<SessionDataHolder>(includeInactive: true);

    public override void InitializeScreen(ScreenRoot screen)
    {
        var holder = screen.sceneObject.AddComponent<SessionDataHolder>();
        // Requires a SessionDataHolder on this object or an ancestor; without one this line throws
        // when a screen opens.
        holder.patientData = sessionDataHolder!.patientData;
        holder.sessionIndex = sessionDataHolder.sessionIndex;
    }
}

public class ItemScreenInitializer : ScreenInitializer
{
    public ItemDataHolder? itemDataHolder;

    protected override void FindSources() =>
        itemDataHolder = GetComponentInParent<ItemDataHolder>(includeInactive: true);

    public override void InitializeScreen(ScreenRoot screen)
    {
        var holder = screen.sceneObject.AddComponent<ItemDataHolder>();
        // The three values belong together: ItemDataHolder indexes sessions and items without a
        // range check, so they must come from the same source holder, which has to exist.
        holder.patientData = itemDataHolder!.patientData;
        holder.sessionIndex = itemDataHolder.sessionIndex;
        holder.itemIndex = itemDataHolder.itemIndex;
    }
}
