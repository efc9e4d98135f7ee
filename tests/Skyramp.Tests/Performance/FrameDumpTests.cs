/*
 * Exercises the frame timer's dump to a tab-separated file, once to a folder that exists and once
 * to one that does not. Both tests go through TimeFrames, which swaps the console streams, runs a
 * headless host past the timed frames and returns the error text. The first then parses the file,
 * the second checks that text and the timer's static failure flag.
 */
using Skyramp.Demo;

namespace Skyramp.Tests.Performance;

/// <summary>The per-frame dump of the frame timer: one line per timed frame under a header, or a loud failure.</summary>
public class FrameDumpTests
{
    [Fact]
    public void Dump_HasAHeaderAndOneLinePerTimedFrame_InGameTimeOrder()
    {
        var path = Path.Combine(Path.GetTempPath(), "skyramp-tests", Guid.NewGuid().ToString("N") + ".tsv");
        // The folder has to be there first, because the timer reports a missing one as a failed
        // dump.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        TimeFrames(30, path);
        var lines = File.ReadAllLines(path);
        File.Delete(path);
        Assert.Equal(31, lines.Length);
        var header = lines[0].Split('\t');
        Assert.Equal(["frame", "ms", "game_s", "status"], header[..4]);
        Assert.Contains("triangles", header);
        Assert.Contains("shadow_ms", header);
        // Starting below zero lets a first frame at game time 0 pass the strict comparison.
        double lastTime = -1;
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].Split('\t');
            Assert.Equal(header.Length, cells.Length);
            Assert.Equal((i - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[0]);
            double time = double.Parse(cells[2], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(time > lastTime, lines[i]);
            lastTime = time;
        }
    }

    [Fact]
    public void Dump_ToAFolderThatDoesNotExist_SaysSoAndMarksTheRunFailed()
    {
        var path = Path.Combine(Path.GetTempPath(), "skyramp-tests", Guid.NewGuid().ToString("N"), "missing", "frames.tsv");
        var errors = TimeFrames(5, path);
        Assert.Contains($"--bench-dump: cannot write {path}", errors.ToString());
        Assert.True(FrameTimer.DumpFailed);
    }

    /// <summary>Times <paramref name="frames"/> frames of a headless host into a dump at <paramref name="path"/>; returns what went to standard error.</summary>
    private static string TimeFrames(int frames, string path)
    {
        var (stdout, stderr) = (Console.Out, Console.Error);
        var errors = new StringWriter();
        Console.SetOut(new StringWriter());
        Console.SetError(errors);
        try
        {
            using var t = new TestHost();
            var timer = FrameTimer.Attach(frames, path);
            t.Step(timer.WarmUp + frames + 5);
        }
        finally
        {
            // The console streams belong to the whole process, so they are put back even when a
            // step throws.
            Console.SetOut(stdout);
            Console.SetError(stderr);
        }
        return errors.ToString();
    }
}
