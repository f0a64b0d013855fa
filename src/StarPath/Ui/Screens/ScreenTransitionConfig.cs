namespace StarPath.Ui;

/// <summary>How a screen is brought in or back: instant (completed at the next frame step) or timed.</summary>
public class ScreenTransitionConfig
{
    /// <summary>True: a timed transition. False: the change is completed at the next frame step.</summary>
    public bool notInstant;
    /// <summary>Names the overlay animation that plays during the transition ("fade" for the fade overlay).</summary>
    public string? animId;
    /// <summary>Seconds from the request to the switch.</summary>
    public float disappearDuration;
    /// <summary>Seconds from the switch to the end of the transition.</summary>
    public float appearDuration;

    public ScreenTransitionConfig() : this(false, null, 0, 0) { }

    public ScreenTransitionConfig(bool notInstant, string? animId, float disappearDuration, float appearDuration)
    {
        this.notInstant = notInstant;
        this.animId = animId;
        this.disappearDuration = disappearDuration;
        this.appearDuration = appearDuration;
    }

    /// <summary>A timed transition playing the overlay animation <paramref name="animId"/>.</summary>
    public static ScreenTransitionConfig Timed(string animId, float disappearDuration, float appearDuration) =>
        new(true, animId, disappearDuration, appearDuration);
}
