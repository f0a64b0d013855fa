namespace Engine;

/// <summary>Frame time of one world. The backend (window or test) says how much real time passed.</summary>
public sealed class Clock
{
    /// <summary>Scaled seconds since the previous frame step.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Real seconds since the previous frame step, not affected by timeScale.</summary>
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public long frameCount { get; private set; }
    public float timeScale = 1f;
    /// <summary>A long stall (debugger, window drag) counts as at most this much frame time.</summary>
    public float maximumDeltaTime = 1f / 3f;

    internal void Tick(float realSeconds)
    {
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        unscaledDeltaTime = Math.Min(realSeconds, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}
