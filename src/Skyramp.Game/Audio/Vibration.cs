using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The device vibrator, through the engine's haptics layer (which records requests on desktops).</summary>
public static class Vibration
{
    private static readonly long[] NopePattern = { 0, 5, 5, 5 };

    /// <summary>A weak tick: 15 ms.</summary>
    public static void VibratePop() => Vibrate(15);

    /// <summary>A strong tick: 25 ms.</summary>
    public static void VibratePeek() => Vibrate(25);

    /// <summary>Two short pulses: off 0, on 5, off 5, on 5 ms, once.</summary>
    public static void VibrateNope() => Vibrate(NopePattern, -1);

    public static void Vibrate(long milliseconds) => Haptics.Vibrate(milliseconds);

    public static void Vibrate(long[] pattern, int repeat) => Haptics.Vibrate(pattern, repeat);

    /// <summary>The platform's default vibration.</summary>
    public static void Vibrate() => Haptics.VibrateDefault();

    public static void Cancel() => Haptics.Cancel();

    public static bool HasVibrator() => Haptics.HasVibrator;
}
