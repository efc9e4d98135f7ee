/*
 * Sets a limit for each measured figure and judges the figure against it: the two ratios must
 * reach theirs, the others must stay at or under theirs, and a figure equal to its limit passes.
 */
using System.Globalization;

namespace Skyramp.Bench.Whole;

/// <summary>The figures the game aims at, each with how it is met.</summary>
public static class Goals
{
    public const double FreshRatio = 50;
    public const double WarmRatio = 300;
    public const double BytesPerFrame = 0;
    public const double P99Ms = 16.7;
    public const double FirstFrameSeconds = 0.5;

    public static bool FreshMet(double ratio) => ratio >= FreshRatio;
    public static bool WarmMet(double ratio) => ratio >= WarmRatio;
    /// <summary>
    /// With a limit of 0, a single byte averaged over a whole run's frames already misses the goal.
    /// </summary>
    public static bool BytesMet(double perFrame) => perFrame <= BytesPerFrame;
    public static bool P99Met(double ms) => ms <= P99Ms;
    public static bool FirstFrameMet(double seconds) => seconds <= FirstFrameSeconds;

    public static string Verdict(bool met) => met ? "met" : "NOT MET";

    /// <summary>The machine's load average (1, 5 and 15 minutes) where the system tells it.</summary>
    public static string LoadAverage()
    {
        try
        {
            // The first three space-separated fields are the averages; the process counts after
            // them are dropped.
            return File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Below 10 one decimal is kept if it isn't zero (3.14 gives 3.1, 0.04 gives 0); from 10 up it
    /// rounds to whole bytes with comma groups (12345.6 gives 12,346).
    /// </summary>
    public static string Bytes(double b) => b.ToString(b < 10 ? "0.#" : "#,0", CultureInfo.InvariantCulture);
}
