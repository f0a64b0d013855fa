using Engine;

namespace StarPath.Ui;

/// <summary>
/// Creates a companion screen beside its own screen, off the stack, that lives and dies with it and
/// shows the same session.
/// </summary>
public class HierarchyBoundScreen : Component
{
    public Template? screenTemplate;
    public bool instantiateInContainer = true;

    protected override void Start()
    {
        var owner = GetComponent<ScreenRoot>();
        if (owner == null || screenTemplate == null) return;
        var parent = instantiateInContainer ? owner.container?.sceneObject : null;
        var obj = world.Instantiate(screenTemplate, parent);
        owner.boundElements.Add(obj);
        var bound = obj.GetComponent<ScreenRoot>();
        if (bound != null) bound.container = owner.container;
        var source = GetComponent<SessionDataHolder>()
            ?? throw new InvalidOperationException($"'{name}' has no SessionDataHolder for its bound screen");
        var session = obj.AddComponent<SessionDataHolder>();
        session.patientData = source.patientData;
        session.sessionIndex = source.sessionIndex;
        obj.AddComponent<PatientDataHolder>().patient = source.patientData;
    }
}
