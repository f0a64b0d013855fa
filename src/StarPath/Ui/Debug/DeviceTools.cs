using Engine;
using Engine.Platform;

namespace StarPath.Ui;

/// <summary>Pins the application to the screen when created (so the child cannot leave it), or releases the pin.</summary>
public class PinDebugger : Component
{
    public bool pin = true;

    protected override void Awake()
    {
        var lockTask = world.backend.platform.lockTask;
        if (pin) lockTask.startLockTask();
        else lockTask.stopLockTask();
    }
}

/// <summary>Keeps the display on while the application runs.</summary>
public class Settings : Component
{
    protected override void Start()
    {
        world.backend.platform.sleepTimeout = SleepTimeout.NeverSleep;
    }
}
