/*
 * Plays one map by autoplay and reports, per game status, how many bytes the calling thread
 * allocates in a frame. Run steps the host through two runs, times a third with the profile off,
 * then steps a fourth with AllocationProfile on, filing each frame under the status read before
 * its step. Progress is told by game.Collected, so every loop ends on that count or on a frame
 * limit. Merge gathers the profile's sites into one list per status, and the report prints from
 * those lists.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// Whole autoplayed runs headless (map from SKYRAMP_BENCH_MAP, map 10 by default): after warm-up runs, the
/// bytes allocated per frame in each phase of a run (loading, ready, driving, flight, evaluation), how many
/// frames allocate, the warm real-time ratio, and the sites that allocate, so a fault can be found by name.
/// </summary>
public static class PhaseAllocationBench
{
    [Bench("phases")]
    public static BenchResult Run()
    {
        // An unset or unparsable variable leaves TryParse false, which selects map 10.
        int map = int.TryParse(Environment.GetEnvironmentVariable("SKYRAMP_BENCH_MAP"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int m) ? m : 10;
        using var game = new AutoplayGame("phases", map);
        var host = game.Host;
        try
        {
            const int warmRuns = 3;
            // Stops with two runs collected, so the third is the timed one; the limit of 36,000
            // frames is 600 s of game at 60 frames a second.
            host.RunUntil(() => game.Collected == warmRuns - 1, 60 * 600);
            // One warm run unprofiled, for the real-time ratio.
            var timed = Stopwatch.StartNew();
            int timedFrames = 0;
            while (game.Collected == warmRuns - 1 && timedFrames < 60 * 120)
            {
                host.Step();
                timedFrames++;
            }
            timed.Stop();
            // Game seconds over wall seconds: 3600 frames are 60 s of game, so 0.5 s of wall time
            // gives 120x.
            double warmRatio = timedFrames / 60.0 / timed.Elapsed.TotalSeconds;
            // The status value is the index into these four arrays, so a GameStatus above 5 would
            // need them, and the report loop, made longer.
            var bytes = new long[6];
            var frames = new int[6];
            var allocating = new int[6];
            var sites = new List<(string, long, int)>?[6];
            AllocationProfile.Enabled = true;
            var wall = Stopwatch.StartNew();
            int total = 0;
            var lastPhase = CommonUtility.CurrentGameStatus();
            while (game.Collected == warmRuns && total < 60 * 120)
            {
                int phase = (int)CommonUtility.CurrentGameStatus();
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long used = GC.GetAllocatedBytesForCurrentThread() - before;
                total++;
                bytes[phase] += used;
                frames[phase]++;
                if (used > 0) allocating[phase]++;
                if ((GameStatus)phase != lastPhase || game.Collected != warmRuns)
                {
                    Merge(ref sites[(int)lastPhase], AllocationProfile.Take());
                    lastPhase = (GameStatus)phase;
                }
            }
            Merge(ref sites[(int)lastPhase], AllocationProfile.Take());
            wall.Stop();
            AllocationProfile.Enabled = false;
            double gameSeconds = total / 60.0;
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"map {map}, warm run {timedFrames} frames = {timedFrames / 60.0:0.0} s of game at {warmRatio:0}x real time; profiled run {total} frames");
            long all = 0;
            for (int p = 1; p < 6; p++)
            {
                if (frames[p] == 0) continue;
                all += bytes[p];
                sb.Append(CultureInfo.InvariantCulture, $"\n  {(GameStatus)p,-16} {frames[p],5} frames, {bytes[p] / (double)frames[p],8:0} B/frame, {allocating[p],4} frames allocate");
                if (sites[p] == null) continue;
                foreach (var (site, b, times) in sites[p]!.Take(6))
                    sb.Append(CultureInfo.InvariantCulture, $"\n      {b,9} B in {times,4} calls: {site}");
            }
            // No step is timed singly, so the median and p99 places hold 0; Max keeps a run of no
            // frames from dividing by zero.
            return new BenchResult(total, 0, 0, all / (double)Math.Max(total, 1), sb.ToString());
        }
        finally
        {
            // The switch is static, so it is also cleared when a step throws; otherwise later
            // benches in this process would run profiled.
            AllocationProfile.Enabled = false;
        }
    }

    /// <summary>
    /// Adds up entries of the same site: 100 B in 2 calls and then 50 B in 1 call become 150 B in
    /// 3.
    /// </summary>
    private static void Merge(ref List<(string, long, int)>? into, List<(string site, long bytes, int times)> add)
    {
        into ??= new List<(string, long, int)>();
        foreach (var a in add)
        {
            int i = into.FindIndex(x => x.Item1 == a.site);
            if (i < 0) into.Add(a);
            else into[i] = (a.site, into[i].Item2 + a.bytes, into[i].Item3 + a.times);
        }
        // Largest first, which is what makes the report's Take(6) the six heaviest sites.
        into.Sort((x, y) => y.Item2.CompareTo(x.Item2));
    }
}
