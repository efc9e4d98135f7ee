/*
 * Measures the whole game map by map and prints each figure beside its goal. GameOptions.Parse
 * turns the arguments into a plan, and GameCommand.Run calls Measure for each map and then Summary
 * for the table. Measure has three stages: fresh headless processes, warm runs inside this
 * process, and a windowed process. Each stage catches its own expected failures, so a broken one
 * leaves its figures null and the next still runs. MapFigures carries the results from Measure to
 * Summary.
 */
using System.Globalization;

namespace Skyramp.Bench.Whole;

/// <summary>What <c>game</c> was asked to measure.</summary>
public sealed record GameOptions(IReadOnlyList<int> Maps, int FreshProcesses, bool Window, bool Sites, bool Stages, string? Executable = null, bool Frames = false)
{
    /// <summary>
    /// Printed both here and by Program for an unknown command, so an option added to Parse has to
    /// be added to this text too.
    /// </summary>
    public const string Usage = "game [MAP ...] [--fresh N] [--exe PATH] [--no-window] [--sites] [--stages] [--frames]   (maps 1 to the last map; all when none is named)";

    /// <exception cref="ArgumentException">an unknown option, a map out of range, a bad count</exception>
    public static GameOptions Parse(IReadOnlyList<string> args, int mapCount)
    {
        var maps = new List<int>();
        int fresh = 3;
        bool window = true, sites = false, stages = false, frames = false;
        string? executable = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--no-window": window = false; break;
                case "--sites": sites = true; break;
                case "--stages": stages = true; break;
                case "--frames": frames = true; break;
                case "--fresh":
                    // The bounds check comes first, so ++i never reads past the end, and it also
                    // makes the loop skip the value. NumberStyles.None refuses signs and spaces:
                    // "-1" and "+3" fail to parse, while "0" parses and is caught by the last
                    // test.
                    if (i + 1 >= args.Count || !int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out fresh) || fresh < 1)
                        throw new ArgumentException("--fresh needs a count of processes of 1 or more");
                    break;
                case "--exe":
                    if (i + 1 >= args.Count) throw new ArgumentException("--exe needs the path of a game executable (a published build's Skyramp)");
                    // A relative path is resolved against the current directory here, once.
                    executable = Path.GetFullPath(args[++i]);
                    break;
                default:
                    // Whatever is not an option must be a plain number, so a mistyped option such
                    // as "--site" ends up in this error.
                    if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int map))
                        throw new ArgumentException($"'{a}' is neither a map number nor an option");
                    if (map < 1 || map > mapCount) throw new ArgumentException($"map {map} does not exist (maps 1 to {mapCount})");
                    // Repeats are dropped and the order of first mention is kept: "3 1 3" measures
                    // map 3, then map 1.
                    if (!maps.Contains(map)) maps.Add(map);
                    break;
            }
        }
        if (maps.Count == 0) maps.AddRange(Enumerable.Range(1, mapCount));
        return new GameOptions(maps, fresh, window, sites, stages, executable, frames);
    }
}

/// <summary>
/// The whole-game benchmark: per map, the headless real-time ratio of fresh processes and of warm runs,
/// the warm run's bytes per frame in each phase, and a windowed autoplay run's frame times, draws and
/// first frame, each next to its goal. Measurements that fail are printed as such and make the exit code 1.
/// </summary>
public static class GameCommand
{
    /// <summary>
    /// Applies to each headless process by itself, not to all of a map's processes together.
    /// </summary>
    private static readonly TimeSpan HeadlessLimit = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan WindowLimit = TimeSpan.FromMinutes(3);

    /// <summary>
    /// Returns 2 for bad arguments or an unreadable level table, 1 when a measurement failed or the
    /// warm runs did not settle, and 0 otherwise. A missed goal is only printed and does not change
    /// the exit code.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        GameOptions options;
        string executable;
        try
        {
            options = GameOptions.Parse(args, MapCount());
            // Has to come before Executable is read on the next line, so that the path given with
            // --exe is the one reported and run.
            if (options.Executable != null) GameProcess.Use(options.Executable);
            executable = GameProcess.Executable;
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine($"bench: {e.Message}\nusage: {GameOptions.Usage}");
            return 2;
        }
        // The process id keeps two benchmarks running at once out of each other's folders.
        var scratch = Path.Combine(Path.GetTempPath(), "skyramp-bench-game-" + Environment.ProcessId);
        output.WriteLine($"game benchmark: maps {string.Join(' ', options.Maps)}; {Environment.ProcessorCount} cores; load average {Goals.LoadAverage()}");
        output.WriteLine($"  executable {executable}");
        var rows = new List<MapFigures>();
        bool failed = false;
        try
        {
            foreach (int map in options.Maps)
            {
                var row = Measure(map, options, Path.Combine(scratch, "map" + map), output);
                rows.Add(row);
                // One failed map marks the whole command as failed, yet the remaining maps are
                // still measured.
                failed |= row.Failed;
            }
        }
        finally
        {
            // A failed run's data folder holds its log: it stays for a look.
            if (!failed)
            {
                // A folder that is still in use or was never made raises an IOException; ignoring
                // it keeps the cleanup from hiding the results.
                try { Directory.Delete(scratch, true); }
                catch (IOException) { }
            }
        }
        Summary(rows, output);
        output.WriteLine($"load average at the end {Goals.LoadAverage()}");
        if (failed) output.WriteLine($"the data folders of the game processes (their logs) are kept in {scratch}");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Gives the upper limit for map numbers, and is called before the arguments are parsed. Its
    /// exceptions are among those Run catches, so a missing, short or empty table ends in the usage
    /// message and exit code 2.
    /// </summary>
    private static int MapCount()
    {
        // The level table starts with its row count (int32, little-endian).
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", "Game", "Table", "Level.bytes");
        var head = new byte[4];
        using (var f = File.OpenRead(path))
            if (f.Read(head, 0, 4) != 4) throw new InvalidDataException($"{path}: shorter than its row count");
        int count = BitConverter.ToInt32(head);
        if (count < 1) throw new InvalidDataException($"{path}: row count {count}");
        return count;
    }

    /// <summary>
    /// Fills one row for a map. The expected exceptions of a stage are turned into a NOT MEASURED
    /// line and the Failed flag; other exceptions pass through to the caller. Output is flushed
    /// after each stage, so the finished part can be read while a slow stage runs.
    /// </summary>
    private static MapFigures Measure(int map, GameOptions options, string dir, TextWriter o)
    {
        var f = new MapFigures { Map = map };
        o.WriteLine();
        o.WriteLine($"map {map} (load average {Goals.LoadAverage()})");
        o.Flush();

        try
        {
            var ratios = new List<double>();
            for (int i = 0; i < options.FreshProcesses; i++)
            {
                // Every process gets its own data folder, so none starts from what an earlier one
                // saved.
                var run = GameProcess.Run(["--headless", "--autoplay", "--runs", "1", "--dev", "--map", Num(map), "--data-dir", Path.Combine(dir, "fresh" + i)], false, HeadlessLimit);
                // Thrown to reach the catch below, so one bad exit drops the fresh figure for this
                // map, even if earlier processes succeeded.
                if (run.ExitCode != 0) throw new InvalidOperationException($"the game exited with code {run.ExitCode}: {LastLine(run.Stderr)}");
                // Seconds of game played over seconds of wall time: 30 s of game in 2 s is 15x.
                ratios.Add(GameOutput.GameSeconds(run.Stderr) / run.WallSeconds);
            }
            ratios.Sort();
            // The middle of the sorted ratios; for an even count it is the upper of the two middle
            // ones, so 4 processes give the third.
            f.Fresh = ratios[ratios.Count / 2];
            o.WriteLine(Line("headless fresh", $"{f.Fresh:0.0}x", $">= {Goals.FreshRatio:0}x", Goals.FreshMet(f.Fresh.Value),
                $"real time, median of {ratios.Count} processes: {string.Join(", ", ratios.Select(r => r.ToString("0.0", CultureInfo.InvariantCulture) + "x"))}"));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            f.Failed = true;
            o.WriteLine($"  headless fresh   NOT MEASURED: {e.Message}");
        }
        o.Flush();

        try
        {
            // Runs the game in this process, unlike the stages before and after, so --exe has no
            // effect on these figures.
            var warm = WarmRuns.Measure(map, options.Sites, options.Stages, options.Frames);
            f.Warm = warm.Ratio;
            var runs = string.Join(", ", warm.Ratios.Select(r => r.ToString("0", CultureInfo.InvariantCulture) + "x"));
            o.WriteLine(Line("headless warm", $"{warm.Ratio:0}x", $">= {Goals.WarmRatio:0}x", Goals.WarmMet(warm.Ratio),
                $"real time, the same run in this process, game after game: {runs} ({(warm.Stable ? $"the last two within {WarmRuns.Agreement:P0}" : $"NOT STABLE after {WarmRuns.MaxGames} games")}); the next run in the last game {warm.NextRunRatio:0}x"));
            o.WriteLine("  bytes per frame, by phase of that next run (the second after a restart, the map reloaded):");
            foreach (var p in warm.Phases)
            {
                // A phase without frames has no mean to judge, so it is skipped before it can
                // touch WorstPhase.
                if (p.Frames == 0)
                {
                    o.WriteLine($"    {p.Phase.ToString().ToLowerInvariant(),-14} no frames in this run{(p.Phase == RunPhase.Crash ? " (no hard hit of the car)" : "")}");
                    continue;
                }
                o.WriteLine(Line("    " + p.Phase.ToString().ToLowerInvariant(), $"{Goals.Bytes(p.PerFrame)} B", "0 B", Goals.BytesMet(p.PerFrame),
                    $"{p.AllocatingFrames} of {p.Frames} frames allocate, the largest {Goals.Bytes(p.LargestFrame)} B"));
                // Keeps the highest mean: phases at 0, 120 and 40 B leave 120. If no phase had
                // frames it stays null, and the summary shows a dash instead of a goal met.
                f.WorstPhase = Math.Max(f.WorstPhase ?? 0, p.PerFrame);
                foreach (var s in warm.Sites.Where(s => s.phase == p.Phase).OrderByDescending(s => s.bytes).Take(6))
                    o.WriteLine($"          {s.bytes,10:#,0} B in {s.calls,5} calls: {s.site}");
            }
            var first = warm.FirstRestart;
            o.WriteLine($"    (not counted: the game's first restart, a one-off: the car's part bodies are rebuilt once, as the car is reset for its first restart; its largest frame {Goals.Bytes(first.LargestFrame)} B, in {first.Phase.ToString().ToLowerInvariant()})");
            if (options.Frames)
            {
                o.WriteLine("  every frame that allocates, of the first restart and of the measured run (game time, the game's status before the frame):");
                foreach (var a in warm.AllocatingFrames)
                    o.WriteLine($"    {(a.Measured ? "measured" : "first restart"),-13} frame {a.Frame,5}  {a.GameTime,8:0.000} s  {a.Phase.ToString().ToLowerInvariant(),-10} {a.Status,-16} {a.Bytes,9:#,0} B");
            }
            if (warm.Sites.Count > 0) o.WriteLine("        (sites from one more run with the allocation profile on; its own bookkeeping adds to the bytes)");
            if (options.Stages)
            {
                o.WriteLine("  time per frame by site, one more run with the profile reading time (sites nest, so they do not add up; the profiled run is slower):");
                foreach (var (site, us, calls) in warm.Stages.Take(40))
                    o.WriteLine($"    {us,8:0.0} us/frame {calls,7} calls  {site}");
            }
            // Unsettled runs still keep their printed figures and their place in the summary, but
            // make the exit code 1.
            f.Failed |= !warm.Stable;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            f.Failed = true;
            o.WriteLine($"  headless warm    NOT MEASURED: {e.Message}");
        }
        o.Flush();

        // Leaving the window out is no failure: P99 and FirstFrame stay null and Failed is left as
        // it was.
        if (!options.Window)
        {
            o.WriteLine("  windowed         not asked (--no-window)");
            return f;
        }
        try
        {
            var run = GameProcess.Run(["--autoplay", "--runs", "1", "--dev", "--map", Num(map), "--bench-frames", "100000", "--width", "540", "--height", "960", "--data-dir", Path.Combine(dir, "window")], true, WindowLimit);
            if (run.ExitCode != 0) throw new InvalidOperationException($"the windowed game exited with code {run.ExitCode}: {LastLine(run.Stderr)}");
            var frames = GameOutput.Frames(run.Stdout);
            // Stored before the first frame's time is parsed, so if that parse fails the p99 still
            // appears in the summary while the map counts as failed.
            f.P99 = frames.P99Ms;
            f.FirstFrame = GameOutput.FirstFrameSeconds(run.Stdout);
            o.WriteLine(Line("windowed p99", $"{frames.P99Ms:0.0} ms", $"<= {Goals.P99Ms} ms", Goals.P99Met(frames.P99Ms),
                $"median {frames.MedianMs:0.0} ms over the {frames.Frames} frames of a whole autoplay run, 540x960, 4x MSAA{(GameProcess.HasDisplay ? "" : ", Xvfb")}"));
            // Draws have no goal; the null verdict makes Line leave out the goal column.
            o.WriteLine(Line("draws per frame", $"{frames.MeanDraws:0}", "", null, $"mean; max {frames.MaxDraws}"));
            o.WriteLine(Line("first frame", $"{f.FirstFrame:0.000} s", $"<= {Goals.FirstFrameSeconds} s", Goals.FirstFrameMet(f.FirstFrame.Value), "from the process's start to the first frame drawn"));
            o.WriteLine($"  the game's line: {frames.Line}");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or TimeoutException or IOException or System.ComponentModel.Win32Exception)
        {
            f.Failed = true;
            o.WriteLine($"  windowed         NOT MEASURED: {e.Message}");
        }
        o.Flush();
        return f;
    }

    /// <summary>A figure, its goal and whether it is met, then how it was measured.</summary>
    private static string Line(string what, string figure, string goal, bool? met, string detail = "") =>
        met == null ? $"  {what,-16} {figure,-12} {detail}" : $"  {what,-16} {figure,-12} goal {goal,-10} {Goals.Verdict(met.Value),-8} {detail}";

    private static void Summary(List<MapFigures> rows, TextWriter o)
    {
        o.WriteLine();
        o.WriteLine($"summary        fresh (>= {Goals.FreshRatio:0}x)   warm (>= {Goals.WarmRatio:0}x)   worst phase (0 B/frame)   p99 (<= {Goals.P99Ms} ms)   first frame (<= {Goals.FirstFrameSeconds} s)");
        int met = 0, all = 0;
        // Formats a figure and counts it in the same call. A null gives a dash and is not counted,
        // so five figures with one missing and one below its goal end as "3 of 4".
        string Cell(double? v, string format, string unit, Func<double, bool> ok)
        {
            if (v == null) return "-";
            all++;
            bool m = ok(v.Value);
            if (m) met++;
            return v.Value.ToString(format, CultureInfo.InvariantCulture) + unit + (m ? " met" : " NOT MET");
        }
        foreach (var r in rows)
            o.WriteLine($"map {r.Map,-10} {Cell(r.Fresh, "0.0", "x", Goals.FreshMet),-17} {Cell(r.Warm, "0", "x", Goals.WarmMet),-17} {Cell(r.WorstPhase, "#,0", " B", Goals.BytesMet),-25} {Cell(r.P99, "0.0", " ms", Goals.P99Met),-18} {Cell(r.FirstFrame, "0.000", " s", Goals.FirstFrameMet)}");
        // Must follow the loop, because the counts grow only as the cells are formatted.
        o.WriteLine($"goals met: {met} of {all} figures");
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Trailing line breaks are trimmed first, since otherwise the text after the last one would be
    /// empty: "a\nb\n" gives "b". Text without a break is returned whole, and empty text stays
    /// empty.
    /// </summary>
    private static string LastLine(string text)
    {
        var t = text.TrimEnd();
        int i = t.LastIndexOf('\n');
        return i < 0 ? t : t[(i + 1)..];
    }

    private sealed class MapFigures
    {
        public int Map;
        /// <summary>
        /// Null means not measured, which Summary must be able to tell from a real 0, the goal for
        /// WorstPhase.
        /// </summary>
        public double? Fresh, Warm, WorstPhase, P99, FirstFrame;
        public bool Failed;
    }
}
