using System.Globalization;

namespace Skyramp.Game;

/// <summary>
/// Texts of counters and meters. Small whole numbers come from a cache so the per-frame meters and the
/// count-ups write their texts without allocating.
/// </summary>
public static class NumberText
{
    private const int CachedInts = 10000;
    private static readonly string?[] Ints = new string?[CachedInts];
    private static readonly string?[] Percents = new string?[101];

    /// <summary>A whole number in plain decimal.</summary>
    public static string Int(int value)
    {
        if ((uint)value < CachedInts) return Ints[value] ??= value.ToString(CultureInfo.InvariantCulture);
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"{0}%".</summary>
    public static string Percent(int value)
    {
        if ((uint)value <= 100) return Percents[value] ??= value.ToString(CultureInfo.InvariantCulture) + "%";
        return value.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Metres with one decimal, "{0:0.0}m" (for example 12.3m).</summary>
    public static string Metres1(float metres) => string.Format(CultureInfo.InvariantCulture, "{0:0.0}m", metres);

    /// <summary>Writes "{0:0.0}m" into the text without making a string (the meters rewrite it every frame).</summary>
    public static void WriteMetres1(Skyramp.Engine.UI.Text text, float metres)
    {
        Span<char> buffer = stackalloc char[24];
        if (!metres.TryFormat(buffer, out int n, "0.0", CultureInfo.InvariantCulture) || n >= buffer.Length)
        {
            text.Value = Metres1(metres);
            return;
        }
        buffer[n++] = 'm';
        text.SetText(buffer[..n]);
    }
}

/// <summary>Positions of UI points as the layout places them (a new rectangle is laid out on first use).</summary>
public static class UIPoint
{
    public static System.Numerics.Vector3 World(Skyramp.Engine.Transform t)
    {
        if (t is Skyramp.Engine.UI.RectTransform rt) rt.Layout();
        return t.Position;
    }

    public static System.Numerics.Vector3 Local(Skyramp.Engine.Transform t)
    {
        if (t is Skyramp.Engine.UI.RectTransform rt) rt.Layout();
        return t.LocalPosition;
    }
}
