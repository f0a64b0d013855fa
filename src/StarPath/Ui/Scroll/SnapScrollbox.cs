using System.Numerics;
using Engine;
using Engine.Ui;
using Engine.Ui.Widgets;

namespace StarPath.Ui;

/// <summary>
/// Turns a horizontal scroll view into a carousel: it follows the finger while dragged, comes to rest
/// with one element centred (a drag moves the selection by at most one element), and reports every
/// frame the fractional index of the element at the view centre.
/// </summary>
public class SnapScrollbox : Component, IDragHandler, IEndDragHandler
{
    public ScrollView? scrollRect;
    public float targetValue;
    public bool dragging;
    public bool wasDragging;
    public float gravity = 10;
    /// <summary>Fractional index of the element at the view centre, 0 to n − 1.</summary>
    public float value;
    public float dragOffsetScale = 2;
    public bool scrollToTarget;
    public int teleportValue;
    public bool mustTeleport;
    public float dragStartValue;
    public int currentTargetIndex;

    protected override void Start() => scrollRect ??= GetComponent<ScrollView>();

    public void OnDrag(PointerEventData e) => dragging = true;

    public void OnEndDrag(PointerEventData e) => dragging = false;

    /// <summary>A carousel hidden mid-drag lets go of the drag: shown again, it settles on an element.</summary>
    protected override void OnDisable() => dragging = false;

    int count => scrollRect?.content?.sceneObject.childCount ?? 0;

    float Center(int i) => ScrollGeometry.ElementCenter(scrollRect!.content!.sceneObject.GetChild(i).rectTransform);

    /// <summary>The view centre, with the normalized position clamped to [0, 1].</summary>
    public float currentViewCenter => ScrollGeometry.ViewCenter(scrollRect!, Math.Clamp(scrollRect!.horizontalNormalizedPosition, 0, 1));

    public float PositionToScrollValue(float position) => ScrollGeometry.PositionToScrollValue(scrollRect!, position);

    public float GetChildCenterPos(int childIndex) => Center(Math.Clamp(childIndex, 0, Math.Max(0, count - 1)));

    public float GetChildSignedDistanceToViewCenter(int childIndex) => currentViewCenter - GetChildCenterPos(childIndex);

    /// <summary>Jumps to an element at the next frame.</summary>
    public void TeleportToValue(int value)
    {
        teleportValue = value;
        mustTeleport = true;
    }

    /// <summary>For controls.</summary>
    public void SelectNext()
    {
        if (count == 0) return;
        currentTargetIndex = Math.Min(currentTargetIndex + 1, count - 1);
        targetValue = PositionToScrollValue(Center(currentTargetIndex));
    }

    /// <summary>For controls.</summary>
    public void SelectPrevious()
    {
        if (count == 0) return;
        currentTargetIndex = Math.Max(currentTargetIndex - 1, 0);
        targetValue = PositionToScrollValue(Center(currentTargetIndex));
    }

    protected override void Update()
    {
        int n = count;
        // a carousel without elements has nothing to settle on
        if (scrollRect == null || n == 0)
        {
            wasDragging = dragging;
            return;
        }
        float v = currentViewCenter;
        float bestDistance = float.PositiveInfinity;
        int bestIndex = -1;
        float chosenPosition = float.PositiveInfinity;

        if (mustTeleport)
        {
            int k = Math.Clamp(teleportValue, 0, n - 1);
            float x = PositionToScrollValue(Center(k));
            scrollRect.normalizedPosition = new Vector2(x, 0);
            targetValue = x;
            currentTargetIndex = teleportValue;
            mustTeleport = false;
        }
        else if (scrollToTarget)
        {
            bool justEnded = !dragging && wasDragging;
            if (justEnded)
            {
                // where the drag, projected forward, would land; at most one element from the current one
                for (int i = 0; i < n; i++)
                {
                    float d = MathF.Abs(v - Center(i) + (v - dragStartValue) * dragOffsetScale);
                    if (d < bestDistance && i >= currentTargetIndex - 1 && i <= currentTargetIndex + 1)
                    {
                        bestDistance = d;
                        bestIndex = i;
                        chosenPosition = Center(i);
                    }
                }
            }
            if (dragging && !wasDragging) dragStartValue = v;

            // the element at the view centre (the best distance carries over from the settling choice)
            for (int i = 0; i < n; i++)
            {
                float d = MathF.Abs(v - Center(i));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    bestIndex = i;
                }
            }

            int b0 = Math.Max(bestIndex, 0);
            float sigma = v - Center(b0);
            int side = sigma >= 0 ? 1 : -1;
            float sigma2 = v - Center(Math.Clamp(b0 + side, 0, n - 1));
            value = sigma2 == sigma ? b0 : Math.Clamp(b0 + sigma * side / (sigma - sigma2), 0, n - 1);

            if (!dragging)
            {
                if (justEnded)
                {
                    targetValue = PositionToScrollValue(chosenPosition);
                    currentTargetIndex = bestIndex;
                }
                float current = scrollRect.horizontalNormalizedPosition;
                scrollRect.velocity = new Vector2(scrollRect.velocity.X - clock.deltaTime * gravity * (targetValue - current), scrollRect.velocity.Y);
            }
        }
        wasDragging = dragging;
    }
}

/// <summary>A page marker of a carousel: opaque when its element is centred, fading as the carousel moves away.</summary>
public class ScrollPositionDisplay : Component
{
    public SnapScrollbox? scrollbox;
    public int index;
    public Image? displayElement;

    protected override void Update()
    {
        if (scrollbox == null || displayElement == null) return;
        displayElement.color = displayElement.color.WithAlpha(1 - Math.Min(1, MathF.Abs(scrollbox.value - index)));
    }
}
