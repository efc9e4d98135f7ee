/*
 * Converts a DateTime to Unix seconds, going through UTC first, so a value of Unspecified kind
 * counts as local time.
 */
namespace Skyramp.Game;

public static class NumberUtility
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, rounded down.</summary>
    public static double ConvertToUnixTimestamp(DateTime dateTime) =>
        Math.Floor((dateTime.ToUniversalTime() - Epoch).TotalSeconds);
}
