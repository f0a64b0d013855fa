/*
 * Checks two components that change device state, by reading that state back from the headless
 * platform after the component is created or stepped.
 */
using Engine.Headless;
using Engine.Platform;
using StarPath.Ui;

namespace StarPath.Tests.Ui.Debug;

public class DeviceToolTests
{
    [Fact]
    public void Pin_debugger_pins_when_created_and_a_later_one_without_pin_releases()
    {
        using var t = new TestWorld();
        var lockTask = t.backend.platform.lockTask;
        t.world.Build(() => t.world.CreateObject("pin").AddComponent<PinDebugger>());
        Assert.True(lockTask.isLocked);
        // The flag is cleared inside the same Build, so it is already false when the component
        // acts.
        t.world.Build(() => t.world.CreateObject("unpin").AddComponent<PinDebugger>().pin = false);
        Assert.False(lockTask.isLocked);
    }

    [Fact]
    public void Settings_keeps_the_display_on_from_its_start()
    {
        using var t = new TestWorld();
        t.world.CreateObject("settings").AddComponent<Settings>();
        // Adding the component alone changes nothing; the first frame does.
        Assert.Equal(SleepTimeout.SystemSetting, t.backend.platform.sleepTimeout);
        t.Step();
        Assert.Equal(SleepTimeout.NeverSleep, t.backend.platform.sleepTimeout);
    }
}
