namespace Skyramp.Engine;

public enum HapticKind
{
    /// <summary>One pulse of a given duration.</summary>
    Duration,
    /// <summary>A pattern of off/on durations.</summary>
    Pattern,
    /// <summary>The platform's default vibration.</summary>
    Default,
    /// <summary>Stop any vibration.</summary>
    Cancel,
}

/// <summary>One request to the vibrator, with the unscaled time and frame at which it was made.</summary>
public readonly record struct HapticRequest(HapticKind Kind, long Milliseconds, long[]? Pattern, int Repeat, double Time, int Frame);

/// <summary>
/// The vibrator. Desktops have none, so this layer records each request (the most recent
/// <see cref="Capacity"/> of them) for tests, the debug overlay and the log of a run.
/// </summary>
public static class Haptics
{
    /// <summary>Requests kept in <see cref="Requests"/>; older ones are forgotten.</summary>
    public const int Capacity = 256;

    /// <summary>Length of the platform's default vibration in milliseconds.</summary>
    public const long DefaultMilliseconds = 400;

    private static readonly List<HapticRequest> Recent = new(Capacity);
    private static GameHost? recordingHost;
    private static int total;

    /// <summary>Whether the device can vibrate; a desktop cannot, but its requests are still recorded.</summary>
    public static bool HasVibrator => false;

    /// <summary>The latest requests, oldest first, of the running host.</summary>
    public static IReadOnlyList<HapticRequest> Requests
    {
        get
        {
            Sync();
            return Recent;
        }
    }

    /// <summary>Requests made since the host started (or since <see cref="Clear"/>), forgotten ones included.</summary>
    public static int TotalRequests
    {
        get
        {
            Sync();
            return total;
        }
    }

    public static void Vibrate(long milliseconds) => Record(new HapticRequest(HapticKind.Duration, Math.Max(0, milliseconds), null, -1, Time.UnscaledTimeAsDouble, Time.FrameCount));

    /// <summary>Off/on durations in milliseconds, starting with "off"; <paramref name="repeat"/> -1 plays it once.</summary>
    public static void Vibrate(long[] pattern, int repeat)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        long sum = 0;
        for (int i = 1; i < pattern.Length; i += 2) sum += pattern[i];
        Record(new HapticRequest(HapticKind.Pattern, sum, pattern, repeat, Time.UnscaledTimeAsDouble, Time.FrameCount));
    }

    public static void VibrateDefault() => Record(new HapticRequest(HapticKind.Default, DefaultMilliseconds, null, -1, Time.UnscaledTimeAsDouble, Time.FrameCount));

    public static void Cancel() => Record(new HapticRequest(HapticKind.Cancel, 0, null, -1, Time.UnscaledTimeAsDouble, Time.FrameCount));

    public static void Clear()
    {
        Recent.Clear();
        total = 0;
        recordingHost = GameHost.Current;
    }

    private static void Record(in HapticRequest request)
    {
        Sync();
        if (Recent.Count == Capacity) Recent.RemoveAt(0);
        Recent.Add(request);
        total++;
    }

    // Each host starts with an empty record, so tests that run hosts one after another do not see each other's.
    private static void Sync()
    {
        if (recordingHost != GameHost.Current) Clear();
    }
}
