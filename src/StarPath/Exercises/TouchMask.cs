using System.Numerics;
using Engine;
using Engine.Ui;

namespace StarPath.Exercises;

/// <summary>One half of a ring mask: the bound of its sweep (degrees) and its radially filled image.</summary>
public struct HalfMask
{
    public float maxAngle;
    public Image? image;

    public HalfMask(float maxAngle, Image? image)
    {
        this.maxAngle = maxAngle;
        this.image = image;
    }

    internal void SetFill(float amount)
    {
        if (image != null) image.fillAmount = amount;
    }
}

/// <summary>
/// The ring mask of one stroke of the circle exercise. It is turned so that its lower edge points at the
/// stroke's start; the right half fills counter-clockwise from there, the left half clockwise, as the
/// finger sweeps around the centre either way, until the two sweeps meet and the ring is whole.
/// </summary>
public class TouchMask : Component
{
    public float lastAngle;
    public Vector2 startDirection;
    /// <summary>Covers the angles from 0 up to its maxAngle, counter-clockwise from the start.</summary>
    public HalfMask rightMask = new(0, null);
    /// <summary>Covers the angles from its maxAngle up to 360.</summary>
    public HalfMask leftMask = new(360, null);
    public float bigRadius = 1688;
    public float smallRadius = 560;

    public bool isBig
    {
        set
        {
            float side = value ? bigRadius : smallRadius;
            rectTransform.sizeDelta = new Vector2(side, side);
        }
    }

    /// <summary>Whether both halves are full (the ring is complete).</summary>
    public bool complete => rightMask.maxAngle >= 360 && leftMask.maxAngle <= 0;

    public void InitializeTouchMask(Vector2 startDirection)
    {
        this.startDirection = startDirection;
        float angle = startDirection.Length() < 1e-15f ? 0 : DrawingSpace.SignedAngle(new Vector2(0, -1), startDirection);
        rectTransform.rotation = angle;
    }

    public void UpdateTouchMask(Vector2 direction)
    {
        float a0 = lastAngle, r = rightMask.maxAngle, l = leftMask.maxAngle;
        float a = (DrawingSpace.SignedAngle(startDirection, direction) + 360f) % 360f;
        if (a == a0) return;
        bool wrapped = MathF.Abs(a - a0) > 180f;
        if (r < a && a < l)
        {
            if (a0 == 0)
            {
                if (a <= 180) ExtendRight(a);
                else ExtendLeft(a);
            }
            else if (a0 >= l)
            {
                if (wrapped) ExtendRight(a);
                else ExtendLeft(a);
            }
            else
            {
                if (wrapped) ExtendLeft(a);
                else ExtendRight(a);
            }
        }
        else if (a >= l && a0 < l)
        {
            if (!wrapped) Complete();
        }
        else if (!wrapped)
        {
            if (a <= r && a0 > r) Complete();
        }
        else if ((a >= l) == (a0 >= l)) Complete();
        lastAngle = a;
    }

    void ExtendRight(float a)
    {
        rightMask.maxAngle = a;
        rightMask.SetFill(a / 360f);
    }

    void ExtendLeft(float a)
    {
        leftMask.maxAngle = a;
        leftMask.SetFill((360f - a) / 360f);
    }

    void Complete()
    {
        leftMask.maxAngle = 0;
        leftMask.SetFill(1);
        rightMask.maxAngle = 360;
        rightMask.SetFill(1);
    }
}
