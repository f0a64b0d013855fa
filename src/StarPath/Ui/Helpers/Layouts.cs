/*
 * Small interface helpers that size, move or tint the object they sit on. The two resizers
 * recompute their size in each Update, so a change of the child's size or of the text's line count
 * is picked up without a call. AlignToTarget stays idle until Align starts a move, and
 * ColoredSelectable changes its image only when SetSelected is called.
 */
using System.Numerics;
using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>Keeps its size at its first child's size plus a padding.</summary>
public class ResizeToContent : Component
{
    public Vector2 padding;
    RectTransform? own;
    RectTransform? child;

    protected override void Start()
    {
        own = sceneObject.rectTransformOrNull;
        // Looked up once, so a first child added or swapped later is not followed; with no child,
        // Update leaves the size alone.
        child = sceneObject.childCount > 0 ? sceneObject.GetChild(0).rectTransformOrNull : null;
    }

    protected override void Update()
    {
        if (own == null || child == null) return;
        // The padding is the total per axis, not per side: a child 100 wide with padding.X 20
        // gives 120.
        var size = child.rect.size + padding;
        own.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        own.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }
}

/// <summary>Grows its height with the number of lines of a text.</summary>
public class ResizeToText : Component
{
    public float lineHeight = 1;
    public float startHeight;
    public Text? text;

    protected override void Update()
    {
        if (text == null) return;
        // With startHeight 10 and lineHeight 20, three lines give a height of 70.
        rectTransform.sizeDelta = new Vector2(0, startHeight + lineHeight * text.lineCount);
    }
}

/// <summary>Moves its object, over a short animation, to line up with a target horizontally and/or vertically.</summary>
public class AlignToTarget : Component
{
    public bool alignHorizontal;
    public bool alignVertical = true;
    public float animDuration = 0.3f;
    public Vector2 targetPos;
    public Vector2 startPos;
    public float animTime;
    public bool animated;

    protected override void Start()
    {
        startPos = rectTransform.position;
        targetPos = startPos;
    }

    public void Align(RectTransform target)
    {
        startPos = rectTransform.position;
        // Starting from the current position keeps an axis that is not aligned unchanged, and lets
        // a call made during a move carry on from where the object is.
        targetPos = startPos;
        var to = target.position;
        if (alignHorizontal) targetPos.X = to.X;
        if (alignVertical) targetPos.Y = to.Y;
        animTime = 0;
        animated = true;
    }

    protected override void Update()
    {
        if (!animated) return;
        animTime += clock.deltaTime;
        if (animTime > animDuration) animated = false;
        // The frame that passes the end still gets here, and the clamp lands it exactly on the
        // target: 0.32 s of 0.3 s gives t = 1. A duration of zero jumps there at once.
        float t = animDuration > 0 ? Math.Clamp(animTime / animDuration, 0, 1) : 1;
        rectTransform.position = startPos + (targetPos - startPos) * t;
    }
}

/// <summary>Tints its image with a selected or a normal colour. For controls.</summary>
public class ColoredSelectable : Component
{
    public Engine.Rendering.Color normalColor = Engine.Rendering.Color.white;
    public Engine.Rendering.Color selectedColor = new(1, 0, 0, 1);
    public Image? image;

    protected override void Awake() => image ??= GetComponent<Image>();

    public void SetSelected(bool selected)
    {
        if (image != null) image.color = selected ? selectedColor : normalColor;
    }
}
