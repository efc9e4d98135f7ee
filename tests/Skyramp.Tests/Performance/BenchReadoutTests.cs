/*
 * Guards two text inputs of the game benchmark: the lines the running game prints and the
 * benchmark's own command line. The first test runs the real frame timer and first-frame clock in
 * a headless host with the console captured, then hands the text to the parsers in GameOutput. The
 * other two feed argument strings to GameOptions.Parse, with 12 as the number of maps.
 */
using Skyramp.Bench.Whole;
using Skyramp.Demo;
using Skyramp.Engine;

namespace Skyramp.Tests.Performance;

/// <summary>
/// The game benchmark reads its windowed figures from the lines the game itself prints with
/// <c>--bench-frames</c>; a change of those lines must show here, not as a benchmark that stops measuring.
/// </summary>
public class BenchReadoutTests
{
    [Fact]
    public void FrameTimerAndFirstFrameLines_AreReadBackByTheGameBenchmark()
    {
        var console = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            using var t = new TestHost();
            var timer = FrameTimer.Attach(40);
            FirstFrameClock.Attach();
            // Five frames beyond the warm-up and the 40 timed ones let the timer finish and print
            // while the console is still captured.
            t.Step(timer.WarmUp + 45);
        }
        finally
        {
            Console.SetOut(console);
        }
        var text = captured.ToString();
        var frames = GameOutput.Frames(text);
        Assert.Equal(40, frames.Frames);
        Assert.True(frames.MedianMs >= 0 && frames.P99Ms >= frames.MedianMs, frames.Line);
        Assert.StartsWith("bench: 40 frames at ", frames.Line);
        double first = GameOutput.FirstFrameSeconds(text);
        Assert.InRange(first, 0, 3600);
        Assert.Single(text.Split('\n'), l => l.StartsWith("first frame:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Without map numbers all 12 maps are chosen. Repeated maps are dropped and the first order
    /// kept, so "10 1 10" gives "10 1".
    /// </summary>
    [Theory]
    [InlineData("", "1 2 3 4 5 6 7 8 9 10 11 12", 3, true, false)]
    [InlineData("10 1 10 --no-window --fresh 5", "10 1", 5, false, false)]
    [InlineData("10 --frames --no-window", "10", 3, false, true)]
    public void Options_ReadMapsAndCounts(string args, string maps, int fresh, bool window, bool frames)
    {
        var o = GameOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), 12);
        Assert.Equal(maps, string.Join(' ', o.Maps));
        Assert.Equal(fresh, o.FreshProcesses);
        Assert.Equal(window, o.Window);
        Assert.Equal(frames, o.Frames);
    }

    /// <summary>
    /// A number outside 1 to 12 is reported as a missing map, while "-1" is refused as neither map
    /// nor option. A count of 0 and an absent count share one message.
    /// </summary>
    [Theory]
    [InlineData("13", "map 13 does not exist")]
    [InlineData("0", "map 0 does not exist")]
    [InlineData("-1", "'-1' is neither")]
    [InlineData("--fresh 0", "--fresh needs")]
    [InlineData("1 --fresh", "--fresh needs")]
    [InlineData("--windowed", "'--windowed' is neither")]
    [InlineData("1 --exe", "--exe needs")]
    public void Options_RefuseWhatTheyCannotMeasure(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(args.Split(' '), 12));
        Assert.Contains(message, e.Message);
    }
}
