// The one owner of the calendar clock.
#pragma warning disable RS0030

namespace Skyramp.Engine;

/// <summary>The calendar clock (UTC). Tests replace it to move days forward without waiting.</summary>
public static class WallClock
{
    /// <summary>When set, returns the time instead of the system clock.</summary>
    public static Func<DateTime>? Override { get; set; }

    public static DateTime UtcNow => Override?.Invoke().ToUniversalTime() ?? DateTime.UtcNow;
}
