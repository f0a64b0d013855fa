using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>A countdown of <see cref="duration"/> seconds that pulses and ticks every second.</summary>
public class ChronoAnim : Component
{
    public bool playing;
    public float time;
    public float duration = 5;
    public Text? text;
    public AudioPlayer? source;
    public AudioClip? startSound;
    public AudioClip? clicSound;
    public AudioClip? endSound;
    public int lastFrameIndex;

    /// <summary>Starts the countdown, or stops and resets a running one. For controls.</summary>
    public void Play()
    {
        if (!playing)
        {
            time = 0;
            source?.PlayOneShot(startSound);
            playing = true;
        }
        else
        {
            playing = false;
            time = 0;
            SetScale(1);
            Show(Format(duration));
        }
    }

    protected override void Update()
    {
        if (!playing)
        {
            Show(Format(duration - time));
            return;
        }
        time += clock.deltaTime;
        if (time > duration)
        {
            source?.PlayOneShot(endSound);
            playing = false;
            time = duration;
            SetScale(1);
            Show("0");
        }
        // the pulse and the whole seconds, in the same frame (at the end: the last second's look)
        SetScale(1 + 0.3f * MathF.Abs(MathF.Sin(time * MathF.PI)));
        Show(((int)MathF.Floor(duration - time) + 1).ToString(CultureInfo.InvariantCulture));
        int half = (int)MathF.Floor((duration - time) * 2);
        if (half != lastFrameIndex && (half & 1) == 1) source?.PlayOneShot(clicSound);
        lastFrameIndex = half;
    }

    static string Format(float seconds) => seconds.ToString(CultureInfo.InvariantCulture);

    void Show(string s)
    {
        if (text != null) text.text = s;
    }

    void SetScale(float s) => rectTransform.localScale = new Vector2(s, s);
}
