using Engine;

namespace StarPath.Ui;

/// <summary>Pops its screen once, after a delay.</summary>
public class PopScreenAfterDelay : Component
{
    public ScreenRoot? screenRoot;
    public float delay = 3;
    /// <summary>Seconds accumulated since the screen started.</summary>
    public float time;
    bool asked;

    protected override void Start()
    {
        screenRoot = GetComponent<ScreenRoot>();
    }

    protected override void Update()
    {
        time += clock.deltaTime;
        if (asked || time < delay) return;
        asked = true;
        screenRoot?.container?.PopScreen();
    }
}
