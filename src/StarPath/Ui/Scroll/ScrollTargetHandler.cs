using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>
/// Scrolls a horizontal scroll view smoothly to an element: a constant acceleration towards it, then
/// braking when the remaining distance is shorter than the braking distance, ending with the element
/// exactly at the view centre.
/// </summary>
public class ScrollTargetHandler : Component
{
    public ScrollView? scrollRect;
    /// <summary>Content units per second squared; set by the authors.</summary>
    public float acceleration;
    public float targetPosition;
    public bool scrollToTarget;
    public float scrollDirection;
    public float stopForce = 500;
    public float defaultDecelerationRate;
    public bool stopping;

    protected override void Awake()
    {
        scrollRect ??= GetComponent<ScrollView>();
        if (scrollRect != null) defaultDecelerationRate = scrollRect.decelerationRate;
    }

    /// <summary>The view centre, the normalized position not clamped.</summary>
    public float currentPosition => ScrollGeometry.ViewCenter(scrollRect!, scrollRect!.horizontalNormalizedPosition);

    public static float ComputeStopDistance(float speed, float force) => speed * speed / (2 * force);

    public void ScrollToTarget(RectTransform target, bool immediate)
    {
        if (scrollRect == null) return;
        targetPosition = ScrollGeometry.ElementCenter(target);
        if (immediate)
        {
            scrollRect.velocity = Vector2.Zero;
            scrollRect.normalizedPosition = new Vector2(ScrollGeometry.PositionToScrollValue(scrollRect, targetPosition), 0);
        }
        else
        {
            scrollRect.decelerationRate = 1; // no inertial slowing during the scroll
            scrollToTarget = true;
            scrollDirection = targetPosition - currentPosition > 0 ? 1 : -1;
        }
        stopping = false;
        // content moving away from the target is stopped first
        if (scrollRect.velocity.X * scrollDirection > 0) scrollRect.velocity = new Vector2(0, scrollRect.velocity.Y);
    }

    protected override void Update()
    {
        if (!scrollToTarget || scrollRect == null) return;
        float dt = clock.deltaTime;
        var vel = scrollRect.velocity;
        if (!stopping)
        {
            // moving the view centre right takes a negative content velocity
            vel.X -= scrollDirection * acceleration * dt;
            scrollRect.velocity = vel;
            float v = vel.X;
            if (scrollDirection * ((targetPosition - currentPosition) - scrollDirection * ComputeStopDistance(v, stopForce)) < 0) stopping = true;
            return;
        }
        vel.X += scrollDirection * stopForce * dt;
        scrollRect.velocity = vel;
        if (vel.X * scrollDirection > 0) End();
        if (scrollDirection * (targetPosition - currentPosition) <= 0)
        {
            End();
            // the target sits exactly at the view centre: what is left of the braking speed would move it off
            scrollRect.velocity = new Vector2(0, scrollRect.velocity.Y);
            scrollRect.normalizedPosition = new Vector2(ScrollGeometry.PositionToScrollValue(scrollRect, targetPosition), 0);
        }
    }

    void End()
    {
        scrollToTarget = false;
        stopping = false;
        scrollRect!.decelerationRate = defaultDecelerationRate;
    }
}
