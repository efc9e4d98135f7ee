using System.Globalization;
using System.Text.RegularExpressions;

namespace Skyramp.Bench.Whole;

/// <summary>The windowed figures a <c>--bench-frames</c> run prints at its quit.</summary>
public readonly record struct FrameFigures(int Frames, double MedianMs, double P99Ms, double MeanDraws, int MaxDraws, string Line);

/// <summary>Reads the figures out of the lines the game prints; a line that is missing or changed shape is an error naming it.</summary>
public static partial class GameOutput
{
    // "[  2316] INFO  Skyramp stopping after 2316 frames, 38.60 s of game time"
    [GeneratedRegex(@"Skyramp stopping after (\d+) frames, ([0-9.]+) s of game time")]
    private static partial Regex StopLine();

    // "bench: 2400 frames at 540x960: frame time median 8.30 ms (120 fps), p99 21.60 ms, ... draws mean 50 max 76; ..."
    [GeneratedRegex(@"^bench: (\d+) frames at \d+x\d+: frame time median ([0-9.]+) ms .*?, p99 ([0-9.]+) ms.*?draws mean ([0-9.]+) max (\d+)", RegexOptions.Multiline)]
    private static partial Regex BenchLine();

    // "first frame: drawn 0.412 s after the process started"
    [GeneratedRegex(@"^first frame: drawn ([0-9.]+) s after the process started", RegexOptions.Multiline)]
    private static partial Regex FirstFrameLine();

    /// <summary>Game seconds the process played, from its closing log line.</summary>
    public static double GameSeconds(string stderr)
    {
        var m = StopLine().Match(stderr);
        if (!m.Success) throw new FormatException("the game printed no \"Skyramp stopping after N frames, S s of game time\" line" + Tail(stderr));
        return double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
    }

    public static FrameFigures Frames(string stdout)
    {
        var m = BenchLine().Match(stdout);
        if (!m.Success) throw new FormatException("the game printed no \"bench: N frames at WxH: frame time median ... p99 ... draws mean ... max ...\" line" + Tail(stdout));
        var line = stdout.Substring(m.Index, stdout.IndexOf('\n', m.Index) is int end and >= 0 ? end - m.Index : stdout.Length - m.Index);
        return new FrameFigures(
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture),
            line.TrimEnd('\r'));
    }

    public static double FirstFrameSeconds(string stdout)
    {
        var m = FirstFrameLine().Match(stdout);
        if (!m.Success) throw new FormatException("the game printed no \"first frame: drawn S s after the process started\" line" + Tail(stdout));
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    private static string Tail(string text)
    {
        var lines = text.TrimEnd().Split('\n');
        return lines.Length == 0 || text.Length == 0 ? " (it printed nothing)" : "; it ended with: " + string.Join(" | ", lines.TakeLast(3)).Trim();
    }
}
