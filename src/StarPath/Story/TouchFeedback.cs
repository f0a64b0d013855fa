using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Ui.Widgets;

namespace StarPath.Story;

/// <summary>
/// The child's answer to a touch on a button: a short click sound and a small bounce (scale up to the
/// theme's press scale and back, easing out). With <see cref="pulse"/> the button also breathes gently
/// while it waits, so that the next thing to touch is obvious.
/// </summary>
public class TouchFeedback : Component
{
    public AudioClip? sound;
    /// <summary>Seconds of the bounce.</summary>
    public float bounceDuration = 0.22f;
    public float bounceScale = Ui.Theme.Child.PressScale;
    public bool pulse;
    public float pulseAmplitude = 0.05f;
    public float pulsePeriod = 1.6f;
    /// <summary>Seconds since the last press; at or past <see cref="bounceDuration"/> when at rest.</summary>
    public float bounceTime = float.MaxValue;
    float pulseTime;

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(OnPressed);

    void OnPressed()
    {
        bounceTime = 0;
        if (sound == null) return;
        // the player sits above the button, so a press that hides the button does not cut its sound
        var player = sceneObject.parent?.GetComponentInParent<AudioPlayer>();
        player?.PlayOneShot(sound);
    }

    protected override void OnDisable()
    {
        bounceTime = float.MaxValue;
        rectTransform.localScale = Vector2.One;
    }

    protected override void Update()
    {
        float scale = 1;
        if (bounceTime < bounceDuration)
        {
            // up quickly, back down easing out: sin over half a period
            float p = bounceTime / bounceDuration;
            scale += (bounceScale - 1) * MathF.Sin(MathF.PI * MathF.Sqrt(p));
            bounceTime += clock.deltaTime;
        }
        else if (pulse)
        {
            pulseTime += clock.deltaTime;
            scale += pulseAmplitude * 0.5f * (1 - MathF.Cos(2 * MathF.PI * pulseTime / pulsePeriod));
        }
        rectTransform.localScale = new Vector2(scale, scale);
    }
}
