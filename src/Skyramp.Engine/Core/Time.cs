namespace Skyramp.Engine;

/// <summary>
/// The frame's clocks, written by the host at the start of each frame and each physics step. Inside a
/// physics step <see cref="DeltaTime"/> is the fixed step.
/// </summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float timeScale = 1f;

    /// <summary>Seconds of scaled time of this frame (the fixed step inside physics steps).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of this frame, not scaled.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>The physics step in seconds (0.02 by default).</summary>
    public static float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Scaled time since start, in seconds.</summary>
    public static float TimeSinceStart => (float)TimeAsDouble;
    public static double TimeAsDouble { get; internal set; }

    /// <summary>Unscaled time since start in seconds; the virtual clock in headless runs.</summary>
    public static float UnscaledTime => (float)UnscaledTimeAsDouble;
    public static double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since the host started (the same clock as <see cref="UnscaledTime"/>).</summary>
    public static float RealtimeSinceStartup => (float)UnscaledTimeAsDouble;

    /// <summary>Scaled time at the current physics step.</summary>
    public static float FixedTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedTimeStep { get; internal set; }

    /// <summary>Multiplies game time and physics; 0 pauses both. Unscaled time keeps running.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = DefaultFixedDeltaTime;
        TimeAsDouble = 0;
        UnscaledTimeAsDouble = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedTimeStep = false;
        timeScale = 1f;
    }
}
