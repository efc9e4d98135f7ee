using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skyramp.Engine;

namespace Skyramp.Bench;

/// <summary>
/// Where a warm headless run's CPU time goes (map from SKYRAMP_BENCH_MAP, map 10 by default): after two warm-up
/// runs, five whole autoplayed runs timed for the real-time ratio, then one run with the frame's profiling sites
/// read as time instead of bytes. Sites nest (a behaviour's update holds the systems and handlers it calls, the
/// physics step holds its stages), so they do not add up; the profiled run is slower than the timed ones.
/// </summary>
public static class StageTimeBench
{
    [Bench("stages")]
    public static BenchResult Run()
    {
        int map = int.TryParse(Environment.GetEnvironmentVariable("SKYRAMP_BENCH_MAP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) ? m : 10;
        using var game = new AutoplayGame("stages", map);
        var host = game.Host;
        host.RunUntil(() => game.Collected == 2, 60 * 600);
        var ratios = new double[5];
        for (int r = 0; r < ratios.Length; r++)
        {
            var (frames, seconds) = OneRun(game);
            ratios[r] = frames / 60.0 / seconds;
        }
        AllocationProfile.Meter = Stopwatch.GetTimestamp;
        AllocationProfile.Enabled = true;
        int profiledFrames;
        double profiledSeconds;
        try
        {
            (profiledFrames, profiledSeconds) = OneRun(game);
        }
        finally
        {
            AllocationProfile.Enabled = false;
            AllocationProfile.Meter = GC.GetAllocatedBytesForCurrentThread;
        }
        var sites = AllocationProfile.Take();
        double toMs = 1000.0 / Stopwatch.Frequency;
        var sorted = ratios.OrderBy(x => x).ToArray();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"map {map}, warm runs at {string.Join(" ", ratios.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}x real time (median {sorted[2]:0}x)");
        sb.Append(CultureInfo.InvariantCulture, $"; profiled run {profiledFrames} frames, {profiledSeconds * 1e6 / profiledFrames:0} us/frame");
        foreach (var (site, ticks, times) in sites.Take(40))
            sb.Append(CultureInfo.InvariantCulture, $"\n  {ticks * toMs * 1000 / profiledFrames,7:0.0} us/frame {times,7} calls  {site}");
        return new BenchResult(profiledFrames, 0, 0, 0, sb.ToString());
    }

    private static (int frames, double seconds) OneRun(AutoplayGame game)
    {
        int target = game.Collected + 1;
        int frames = 0;
        var sw = Stopwatch.StartNew();
        while (game.Collected < target && frames < 60 * 120)
        {
            game.Host.Step();
            frames++;
        }
        return (frames, sw.Elapsed.TotalSeconds);
    }
}
