using System.Diagnostics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// A whole autoplayed run on map 1 (or on map 12, the longest and busiest), headless: frames per wall second from the ready screen to the collected
/// evaluation, and the time and bytes allocated per frame during the flight (launch to rest). One run is
/// played first so the second is measured warm.
/// </summary>
public static class SessionRunBench
{
    [Bench("session-run")]
    public static BenchResult Run() => RunOn(null);

    [Bench("session-run-map12")]
    public static BenchResult RunMap12() => RunOn(12);

    private static BenchResult RunOn(int? map)
    {
        using var game = new AutoplayGame("session", map);
        var host = game.Host;
        host.RunUntil(() => game.Collected == 1, 60 * 120);
        host.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Ready, 60 * 30);

        var flightTimes = new List<double>(4096);
        var allTimes = new List<double>(8192);
        long flightBytes = 0, allBytes = 0;
        int frames = 0, allocatingFrames = 0;
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (game.Collected == 1 && frames < 60 * 120)
        {
            bool flight = CommonUtility.CurrentGameStatus() == GameStatus.CarJumpOut;
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame.Restart();
            host.Step();
            frame.Stop();
            long after = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            allTimes.Add(frame.Elapsed.TotalMilliseconds * 1000);
            allBytes += after - before;
            if (!flight) continue;
            flightTimes.Add(frame.Elapsed.TotalMilliseconds * 1000);
            flightBytes += after - before;
            if (after > before) allocatingFrames++;
        }
        wall.Stop();
        flightTimes.Sort();
        double median = flightTimes.Count > 0 ? flightTimes[flightTimes.Count / 2] : 0;
        double p99 = flightTimes.Count > 0 ? flightTimes[Math.Min(flightTimes.Count - 1, (int)(flightTimes.Count * 0.99))] : 0;
        double fps = frames / wall.Elapsed.TotalSeconds;
        allTimes.Sort();
        double wholeMedian = allTimes.Count > 0 ? allTimes[allTimes.Count / 2] : 0;
        return new BenchResult(flightTimes.Count, median, p99, flightTimes.Count > 0 ? (double)flightBytes / flightTimes.Count : 0,
            $"map {map ?? 1}: whole run {frames} frames in {wall.Elapsed.TotalSeconds:0.00} s wall = {fps:0} frames per wall second, median {wholeMedian:0} us, {(frames > 0 ? (double)allBytes / frames : 0):0} B per frame; samples are flight frames, {allocatingFrames} of them allocated (crash dents and dropped parts)");
    }
}

