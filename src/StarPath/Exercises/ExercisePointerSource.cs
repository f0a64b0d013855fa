using System.Numerics;
using Engine;
using Engine.Input;

namespace StarPath.Exercises;

/// <summary>
/// One pointer's press, drag and release, straight from the frame's input events (the mouse, or the
/// first finger on a touch screen), with no drag threshold: every move while pressed is a drag. Each
/// event carries the screen position in pixels (y up) and the frame clock's time.
/// </summary>
public class ExercisePointerSource : Component
{
    public Action<Vector2, double>? pressedDelegate;
    public Action<Vector2, double>? draggedDelegate;
    public Action<Vector2, double>? releasedDelegate;
    /// <summary>The drawing surface: a press counts only where the interface's top element is it or inside it,
    /// so that presses on buttons over it (the bar's, a cover's) are not strokes. Null: everywhere.</summary>
    public SceneObject? area;

    /// <summary>-1 while the mouse is the pointer, else the finger that holds it; null when released.</summary>
    int? holder;
    Vector2 last;

    public bool pressed => holder != null;

    protected override void Update()
    {
        var events = world.input.events;
        double time = clock.time;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.type)
            {
                case InputEventType.MouseDown when e.button == MouseButton.Left && holder == null:
                    Press(-1, e.position, time);
                    break;
                case InputEventType.MouseMove when holder == -1:
                    Drag(e.position, time);
                    break;
                case InputEventType.MouseUp when e.button == MouseButton.Left && holder == -1:
                    Release(e.position, time);
                    break;
                case InputEventType.TouchDown when !e.fromMouse && holder == null:
                    Press(e.fingerId, e.position, time);
                    break;
                case InputEventType.TouchMove when !e.fromMouse && holder == e.fingerId:
                    Drag(e.position, time);
                    break;
                case InputEventType.TouchUp or InputEventType.TouchCancel when !e.fromMouse && holder == e.fingerId:
                    Release(e.position, time);
                    break;
            }
        }
    }

    void Press(int who, Vector2 p, double time)
    {
        if (area != null)
        {
            var top = world.ui.HitTop(p);
            if (top == null || (top != area && !top.IsChildOf(area))) return;
        }
        holder = who;
        last = p;
        pressedDelegate?.Invoke(p, time);
    }

    void Drag(Vector2 p, double time)
    {
        if (p == last) return;
        last = p;
        draggedDelegate?.Invoke(p, time);
    }

    void Release(Vector2 p, double time)
    {
        holder = null;
        releasedDelegate?.Invoke(p, time);
    }

    /// <summary>A pointer still pressed when the source goes away is released where it was last seen.</summary>
    protected override void OnDisable()
    {
        if (holder != null) Release(last, clock.time);
    }
}
