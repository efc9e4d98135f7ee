namespace Skyramp.Engine;

/// <summary>
/// The share of a frame that work able to wait for later frames (map loading) may take. A windowed host
/// measures it on its frame clock; without one (headless runs, tests) the budget is never spent, so such
/// work finishes in the frame it starts and runs repeat frame for frame.
/// </summary>
public static class FrameBudget
{
    /// <summary>Milliseconds of such work per frame in a window.</summary>
    public const double LoadMilliseconds = 6;

    // Milliseconds on the host's frame clock; null without a window.
    internal static Func<double>? Clock;

    private static double start;

    /// <summary>True when a host spreads work over frames (a window); false headless.</summary>
    public static bool Spreads => Clock != null;

    /// <summary>Starts this frame's share (call before the first piece of work).</summary>
    public static void Begin() => start = Clock?.Invoke() ?? 0;

    /// <summary>True once the work since <see cref="Begin"/> has used the share.</summary>
    public static readonly Func<bool> Spent = static () => Clock is { } c && c() - start >= LoadMilliseconds;
}
