/*
 * Feeds TouchTracker successive sets of touching fingers and checks the events it derives, then
 * checks that RaylibInputSampler.Map reaches each engine key except None from some window key.
 */
using System.Numerics;
using Engine.Input;
using Engine.Raylib;

namespace StarPath.Desktop.Tests;

public class TouchTrackerTests
{
    [Fact]
    public void Successive_touch_sets_become_down_move_and_up_events_per_finger()
    {
        var t = new TouchTracker();
        var events = new List<InputEvent>();
        t.Update(new[] { (3, new Vector2(10, 10)) }, events);
        t.Update(new[] { (3, new Vector2(12, 10)), (5, new Vector2(50, 50)) }, events);
        // Finger 3 is gone from this set, so its TouchUp carries (12, 10), where it was last seen;
        // finger 5 has not moved and yields no event.
        t.Update(new[] { (5, new Vector2(50, 50)) }, events);
        t.Update(Array.Empty<(int, Vector2)>(), events);
        Assert.Equal(new[]
        {
            (InputEventType.TouchDown, 3, new Vector2(10, 10)),
            (InputEventType.TouchMove, 3, new Vector2(12, 10)),
            (InputEventType.TouchDown, 5, new Vector2(50, 50)),
            (InputEventType.TouchUp, 3, new Vector2(12, 10)),
            (InputEventType.TouchUp, 5, new Vector2(50, 50)),
        }, events.Select(e => (e.type, e.fingerId, e.position)));
    }

    [Fact]
    public void Every_engine_key_has_a_window_key()
    {
        // Several window keys may map to one engine key, as KpEnter does to Enter, so the results
        // go into a set.
        var mapped = Enum.GetValues<Raylib_cs.KeyboardKey>().Select(RaylibInputSampler.Map).ToHashSet();
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None)) Assert.Contains(k, mapped);
        Assert.Equal(Key.Enter, RaylibInputSampler.Map(Raylib_cs.KeyboardKey.KpEnter));
    }
}
