using System.Numerics;
using Engine;

namespace StarPath.Ui;

/// <summary>Slides its rectangle between its start and a target anchored position; toggled by controls.</summary>
public class TranslationAnim : Component
{
    public Vector2 targetPosition;
    public Vector2 startPosition;
    public bool animDirection;
    public float animDuration = 0.5f;
    public float animTime;

    public bool isUnfolded => animTime >= animDuration;

    protected override void Start() => startPosition = rectTransform.anchoredPosition;

    public void ToggleAnim() => animDirection = !animDirection;

    protected override void Update()
    {
        float dt = clock.deltaTime;
        animTime = Math.Clamp(animTime + (animDirection ? dt : -dt), 0, animDuration);
        float t = Clamp01(animDuration > 0 ? animTime / animDuration : (animDirection ? 1 : 0));
        rectTransform.anchoredPosition = startPosition + (targetPosition - startPosition) * t;
    }

    internal static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}

/// <summary>Places its rectangle between two offsets from its start by a value its owner sets.</summary>
public class LerpOffsetAnimation : Component
{
    public Vector2 minOffset;
    public Vector2 maxOffset;
    public Vector2 startPosition;
    public float value;

    protected override void Start() => startPosition = rectTransform.anchoredPosition;

    protected override void Update() =>
        rectTransform.anchoredPosition = startPosition + minOffset + (maxOffset - minOffset) * TranslationAnim.Clamp01(value);
}

/// <summary>Pulses the uniform scale between two values with a cosine.</summary>
public class SineScaleAnim : Component
{
    public float minScale = 1;
    public float maxScale = 1.3f;
    public float frequency = 0.2f;
    public float time;

    protected override void Update()
    {
        time += clock.deltaTime;
        float s = minScale + (maxScale - minScale) * (MathF.Cos(time * MathF.PI * frequency) + 1) / 2;
        rectTransform.localScale = new Vector2(s, s);
    }
}

/// <summary>
/// Turns its rectangle about an axis. Interface rectangles turn in their plane only, so the turn is
/// the component of the axis along the forward axis (a turn about the forward axis is a full turn).
/// </summary>
public class Rotator : Component
{
    public Vector3 axis = new(0, 0, 1);
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 20;

    protected override void Update()
    {
        float len = axis.Length();
        if (len <= 0) return;
        rectTransform.rotation += rotationSpeed * clock.deltaTime * (axis.Z / len);
    }
}
