using System.Collections;
using Engine;

namespace StarPath.Core;

/// <summary>Saves the current patient when its screen opens, when it closes, or shortly after a control asks.</summary>
public class PatientSaver : Component
{
    public bool saveOnStart;
    public bool saveOnDestroy;
    /// <summary>Seconds between <see cref="DoSave"/> and the save.</summary>
    public float saveDelay = 0.1f;

    protected override void Start()
    {
        if (saveOnStart) SaveService.instance?.SavePatientData();
    }

    protected override void OnDestroy()
    {
        if (saveOnDestroy) SaveService.instance?.SavePatientData();
    }

    /// <summary>For controls: saves after <see cref="saveDelay"/> seconds.</summary>
    public void DoSave()
    {
        if (!sceneObject.activeInHierarchy)
        {
            // an inactive screen cannot run a delay: save now rather than never
            SaveService.instance?.SavePatientData();
            return;
        }
        StartRoutine(SaveLater());
    }

    IEnumerator SaveLater()
    {
        yield return new WaitSeconds(saveDelay);
        SaveService.instance?.SavePatientData();
    }
}
