using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>
/// A full-display overlay that fades in while a timed transition with its animation id runs up to the
/// switch and fades out after it; it blocks pointer input while such a transition runs.
/// </summary>
public class ScreenFadeTransition : Component
{
    public string animId = "fade";
    public ScreenContainer? screenContainer;
    /// <summary>The overlay group, covering the whole display (set by the authors).</summary>
    public OpacityGroup? overlay;

    protected override void Update()
    {
        if (overlay == null) return;
        var config = screenContainer?.currentTransitionConfig;
        if (config != null && config.notInstant && config.animId == animId)
        {
            float t = screenContainer!.transitionTime;
            float opacity = t < 0
                ? (config.disappearDuration > 0 ? 1 + t / config.disappearDuration : 1)
                : (config.appearDuration > 0 ? 1 - t / config.appearDuration : 0);
            overlay.alpha = Math.Clamp(opacity, 0, 1);
            overlay.blocksRaycasts = true;
        }
        else
        {
            overlay.alpha = 0;
            overlay.blocksRaycasts = false;
        }
    }
}
