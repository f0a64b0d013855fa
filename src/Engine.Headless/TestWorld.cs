using System.Numerics;
using Engine.Input;
using Engine.Ui;

namespace Engine.Headless;

/// <summary>
/// A world on the headless backend for tests: step frames, script input, inspect the draw list.
/// Disposing fails when a component or routine threw during the test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public readonly HeadlessBackend backend;
    public readonly World world;
    /// <summary>Seconds of one frame step (60 frames per second).</summary>
    public float frameTime = 1f / 60f;
    public bool failOnExceptions = true;

    public TestWorld(string? resourceRoot = null, string? dataPath = null)
    {
        backend = new HeadlessBackend(resourceRoot, dataPath);
        world = new World(backend);
    }

    public Engine.Rendering.DrawList drawList => world.drawList;

    /// <summary>Runs after every frame step, with the step's draw list built (to check every frame a test goes through).</summary>
    public event Action? stepped;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Step(frameTime);
            backend.audio.Update(frameTime);
            stepped?.Invoke();
        }
    }

    /// <summary>Steps frames until at least the given seconds of frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = world.time.time + seconds;
        while (world.time.time < end - 1e-6) Step();
    }

    /// <summary>Steps until the condition holds; false when it still fails after maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps until the condition holds, also waiting on real time (for loopback requests).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Push(InputEvent e) => backend.Push(e);

    /// <summary>Presses and releases the mouse at a screen position (y up) within one frame step.</summary>
    public void Click(Vector2 screen)
    {
        Push(InputEvent.MouseMove(screen));
        Push(InputEvent.MouseDown(screen));
        Push(InputEvent.MouseUp(screen));
        Step();
    }

    /// <summary>Drags the mouse from a point by a delta over a number of frames.</summary>
    public void DragMouse(Vector2 from, Vector2 delta, int frames = 10)
    {
        Push(InputEvent.MouseMove(from));
        Push(InputEvent.MouseDown(from));
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Push(InputEvent.MouseMove(from + delta * i / frames));
            Step();
        }
        Push(InputEvent.MouseUp(from + delta));
        Step();
    }

    /// <summary>Types text: one character event per character, in one frame step.</summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) Push(InputEvent.Char(r.Value));
        Step();
    }

    public void PressKey(Key key, bool control = false, bool shift = false)
    {
        if (control) Push(InputEvent.KeyDown(Key.LeftControl));
        if (shift) Push(InputEvent.KeyDown(Key.LeftShift));
        Push(InputEvent.KeyDown(key));
        Push(InputEvent.KeyUp(key));
        Step();
        if (shift) Push(InputEvent.KeyUp(Key.LeftShift));
        if (control) Push(InputEvent.KeyUp(Key.LeftControl));
        if (control || shift) Step();
    }

    // ---- interface elements ----

    /// <summary>The centre of an element's rectangle in screen pixels (y up), from its current values.</summary>
    public static Vector2 ScreenCenterOf(SceneObject element) => RectUtility.ScreenCenter(element.rectTransform);

    /// <summary>Clicks the mouse at the centre of an element (press and release in one frame step).</summary>
    public void Tap(SceneObject element) => Click(ScreenCenterOf(element));

    /// <summary>Drags the mouse from the centre of an element by a delta over a number of frames.</summary>
    public void Drag(SceneObject element, Vector2 delta, int frames = 10) => DragMouse(ScreenCenterOf(element), delta, frames);

    // ---- touches (several fingers) ----

    public void TouchDown(int finger, Vector2 screen) => Push(InputEvent.TouchDown(finger, screen));
    public void TouchMove(int finger, Vector2 screen) => Push(InputEvent.TouchMove(finger, screen));
    public void TouchUp(int finger, Vector2 screen) => Push(InputEvent.TouchUp(finger, screen));

    /// <summary>Touches with one finger at a point and lifts it one frame later.</summary>
    public void TouchTap(Vector2 screen, int finger = 0)
    {
        TouchDown(finger, screen);
        Step();
        TouchUp(finger, screen);
        Step();
    }

    /// <summary>Touches an element's centre with one finger and lifts it one frame later.</summary>
    public void TouchTap(SceneObject element, int finger = 0) => TouchTap(ScreenCenterOf(element), finger);

    /// <summary>
    /// Moves several fingers at once: each goes down at its start, moves by its delta over the frames
    /// (all fingers in the same frame steps), then all lift.
    /// </summary>
    public void TouchDrag(int frames, params (int finger, Vector2 from, Vector2 delta)[] fingers)
    {
        foreach (var f in fingers) TouchDown(f.finger, f.from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            foreach (var f in fingers) TouchMove(f.finger, f.from + f.delta * i / frames);
            Step();
        }
        foreach (var f in fingers) TouchUp(f.finger, f.from + f.delta);
        Step();
    }

    public void Dispose()
    {
        foreach (var root in world.roots.ToArray()) world.Destroy(root);
        if (failOnExceptions && world.errors.Count > 0)
            throw new AggregateException("components or routines threw during the test", world.errors);
    }
}
