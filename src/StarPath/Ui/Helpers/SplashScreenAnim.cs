/*
 * Runs the splash screen from one accumulated time: each update turns animTime into the opacity of
 * the child group, and once all three durations have passed, the container of the enclosing screen
 * root is asked for the next screen.
 */
using Engine;
using Engine.Ui;

namespace StarPath.Ui;

/// <summary>Fades the splash screen in, holds it, fades it out, then replaces it with the next screen once.</summary>
public class SplashScreenAnim : Component
{
    public float appearDuration = 1;
    public float waitDuration = 2;
    public float disappearDuration = 1;
    public float animTime;
    public Template? nextScreen;
    public bool nextScreenSpawned;
    ScreenRoot? screenRoot;
    OpacityGroup? group;

    protected override void Start()
    {
        screenRoot = GetComponentInParent<ScreenRoot>(includeInactive: true);
        group = GetComponentInChildren<OpacityGroup>(includeInactive: true);
    }

    protected override void Update()
    {
        animTime += clock.deltaTime;
        float opacity;
        // With the defaults, 0.5 s gives 0.5 and 3.25 s gives 0.75. A zero appearDuration fails
        // this test, so it never divides.
        if (animTime < appearDuration) opacity = animTime / appearDuration;
        else if (animTime <= appearDuration + waitDuration) opacity = 1;
        else opacity = disappearDuration > 0 ? 1 - (animTime - appearDuration - waitDuration) / disappearDuration : 0;
        if (group != null) group.alpha = Math.Clamp(opacity, 0, 1);
        if (!nextScreenSpawned && animTime > appearDuration + waitDuration + disappearDuration && nextScreen != null)
        {
            // Set before the call, so later updates cannot request the screen again.
            nextScreenSpawned = true;
            screenRoot?.container?.ReplaceScreen(nextScreen);
        }
    }
}
