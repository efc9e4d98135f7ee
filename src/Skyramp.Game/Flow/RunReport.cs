using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Skyramp.Game;

/// <summary>The one-line report of an evaluated run: "run " and a JSON object.</summary>
public static class RunReport
{
    public const string Prefix = "run ";

    public static string Line(RunResult r) => Line(r, null);

    /// <summary>The run's line; <paramref name="extra"/> appends fields of its own (the career's balances and levels).</summary>
    public static string Line(RunResult r, Action<Utf8JsonWriter>? extra) => JsonLine(Prefix, w =>
    {
        w.WriteNumber("map", r.Map);
        w.WriteNumber("car", r.Car);
        w.WriteNumber("jumpDistance", Math.Round(r.JumpDistance, 2));
        w.WriteNumber("coins", r.Coins);
        w.WriteNumber("bonus", r.Bonus);
        w.WriteNumber("paid", r.Paid);
        w.WriteBoolean("reachEnd", r.ReachEnd);
        w.WriteBoolean("nextMapUnlocked", r.NextMapUnlocked);
        w.WriteNumber("frontFlips", r.FrontFlips);
        w.WriteNumber("backFlips", r.BackFlips);
        w.WriteNumber("barrelRolls", r.BarrelRolls);
        w.WriteNumber("driftDistance", Math.Round(r.DriftDistance, 2));
        w.WriteNumber("seconds", Math.Round(r.Seconds, 2));
        extra?.Invoke(w);
    });

    /// <summary>A prefix and one JSON object on one line; <paramref name="body"/> writes the object's fields.</summary>
    public static string JsonLine(string prefix, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return prefix + Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
