namespace Guida.Engine;

/// <summary>Frame time of the current engine. <c>deltaTime</c> is already scaled by <c>timeScale</c>.</summary>
public static class Time
{
    static Engine E => Engine.Current;
    /// <summary>Scaled seconds since start-up.</summary>
    public static float time => (float)E.time;
    /// <summary>Scaled seconds of the last frame (capped at <see cref="maximumDeltaTime"/> before scaling).</summary>
    public static float deltaTime => (float)E.deltaTime;
    public static float unscaledTime => (float)E.unscaledTime;
    public static float unscaledDeltaTime => (float)E.unscaledDeltaTime;
    /// <summary>Seconds of the engine's clock since the engine was created, read now.</summary>
    public static float realtimeSinceStartup => (float)(E.Clock.Now - E.startClock);
    public static int frameCount => E.frameCount;
    public static float timeScale
    {
        get => E.timeScale;
        set => E.timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
    public static float maximumDeltaTime
    {
        get => E.maximumDeltaTime;
        set => E.maximumDeltaTime = value > 0 ? value : E.maximumDeltaTime;
    }

    // Double-precision readings for the engine's own waits.
    internal static double TimeExact => E.time;
    internal static double RealExact => E.Clock.Now - E.startClock;
}
