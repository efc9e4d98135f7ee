using System.Diagnostics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench.Whole;

/// <summary>What a run goes through, as the game command reports it: the game's status, with the flight split at the car's first crash.</summary>
public enum RunPhase { Loading, Ready, Driving, Flight, Crash, Evaluation }

/// <summary>One frame that allocated: in the game's first restart or in the measured run, its number in that run, game time and the status it began in.</summary>
public readonly record struct AllocatingFrame(bool Measured, int Frame, double GameTime, RunPhase Phase, GameStatus Status, long Bytes);

/// <summary>Managed bytes allocated on the frame thread by the frames of one phase of one run.</summary>
public readonly record struct PhaseBytes(RunPhase Phase, int Frames, long Bytes, int AllocatingFrames, long LargestFrame)
{
    public double PerFrame => Frames == 0 ? 0 : Bytes / (double)Frames;
}

/// <summary>
/// The warm figures of one map: the real-time ratio of each whole first run in turn, the ratio of the run
/// after it in the same game, and that next run's bytes per phase (and, when asked, the sites that allocate);
/// <see cref="FirstRestart"/> is the phase of the game's first restarted run with its largest frame (a one-off, not counted).
/// </summary>
public sealed record WarmResult(int Map, IReadOnlyList<double> Ratios, bool Stable, double NextRunRatio, PhaseBytes[] Phases, PhaseBytes FirstRestart,
    IReadOnlyList<(RunPhase phase, string site, long bytes, int calls)> Sites, IReadOnlyList<(string site, double microsecondsPerFrame, int calls)> Stages,
    IReadOnlyList<AllocatingFrame> AllocatingFrames)
{
    public double Ratio => Ratios[^1];
}

/// <summary>
/// Whole autoplayed games of one map in this process, headless, each on a fresh data folder: from the
/// start to the first run's evaluation, the same run a fresh process plays (start-up, map load, fly-over,
/// the run). The first game in the process runs code for the first time and is not counted; then games are
/// played until two in a row agree on the real-time ratio within <see cref="Agreement"/>. The last game
/// then plays two more runs (the map reloaded): the first restart, whose largest frame is reported apart,
/// and the one after it (the steady state), whose frames are counted byte by byte per phase; with <c>sites</c> one more run is played with the allocation profile on, to name what allocates,
/// and with <c>stages</c> one more with the same profile reading time, to tell where the frame's time goes.
/// </summary>
public static class WarmRuns
{
    public const double Agreement = 0.03;
    public const int MaxGames = 10;
    private const int MaxFramesPerRun = 60 * 180;

    public static WarmResult Measure(int map, bool sites, bool stages, bool everyFrame = false)
    {
        StartGame(map, out _).Dispose(); // code run for the first time
        var ratios = new List<double>();
        AutoplayGame? game = null;
        bool stable = false;
        try
        {
            while (!stable && ratios.Count < MaxGames)
            {
                game?.Dispose();
                game = StartGame(map, out double ratio);
                ratios.Add(ratio);
                if (ratios.Count >= 2) stable = Math.Abs(ratios[^1] - ratios[^2]) <= Agreement * Math.Max(ratios[^1], ratios[^2]);
            }
            // As the car is reset for the game's first restart, every part body of the car is rebuilt once (about
            // 30 KB in one frame on map 10; later restarts do not): the run after it is the steady state measured.
            var allocating = everyFrame ? new List<AllocatingFrame>() : null;
            var firstRestart = new PhaseBytes[6];
            Play(game!, firstRestart, null, allocating, false);
            var phases = new PhaseBytes[6];
            double next = Play(game!, phases, null, allocating, true).ratio;
            var named = new List<(RunPhase, string, long, int)>();
            if (sites) Profile(game!, named, null);
            var timed = new List<(string, double, int)>();
            if (stages)
            {
                var perPhase = new List<(RunPhase phase, string site, long ticks, int calls)>();
                int frames = Profile(game!, perPhase, Stopwatch.GetTimestamp);
                double microsecondsPerTick = 1e6 / Stopwatch.Frequency;
                foreach (var g in perPhase.GroupBy(s => s.site).OrderByDescending(g => g.Sum(s => s.ticks)))
                    timed.Add((g.Key, g.Sum(s => s.ticks) * microsecondsPerTick / frames, g.Sum(s => s.calls)));
            }
            return new WarmResult(map, ratios, stable, next, phases, firstRestart.MaxBy(p => p.LargestFrame), named, timed, (IReadOnlyList<AllocatingFrame>?)allocating ?? []);
        }
        finally
        {
            game?.Dispose();
        }
    }

    /// <summary>Plays one run with the profile on, reading <paramref name="meter"/> (bytes when null); returns the run's frames.</summary>
    private static int Profile(AutoplayGame game, List<(RunPhase, string, long, int)> into, Func<long>? meter)
    {
        if (meter != null) AllocationProfile.Meter = meter;
        AllocationProfile.Enabled = true;
        try
        {
            return Play(game, null, into).frames;
        }
        finally
        {
            AllocationProfile.Enabled = false;
            AllocationProfile.Meter = GC.GetAllocatedBytesForCurrentThread;
        }
    }

    /// <summary>A new game from its start to the first run's evaluation; the ratio of game seconds to wall seconds.</summary>
    private static AutoplayGame StartGame(int map, out double ratio)
    {
        // Each game starts from a collected heap, so it does not pay for the garbage of the one before.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var wall = Stopwatch.StartNew();
        var game = new AutoplayGame("game-" + map, map);
        try
        {
            Play(game, null, null);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        ratio = Time.UnscaledTimeAsDouble / wall.Elapsed.TotalSeconds;
        return game;
    }

    /// <summary>Plays from where the game is to the next collected evaluation; returns game seconds per wall second and the frames.</summary>
    private static (double ratio, int frames) Play(AutoplayGame game, PhaseBytes[]? bytes, List<(RunPhase, string, long, int)>? sites,
        List<AllocatingFrame>? allocating = null, bool measured = false)
    {
        var host = game.Host;
        int target = game.Collected + 1;
        var counted = new (int frames, long bytes, int allocating, long largest)[6];
        var crash = new CrashWatch();
        var phase = crash.PhaseNow();
        double startTime = Time.UnscaledTimeAsDouble;
        var wall = Stopwatch.StartNew();
        int frames = 0;
        while (game.Collected < target)
        {
            if (++frames > MaxFramesPerRun)
                throw new InvalidOperationException($"map {DevStart.Map}: a run did not reach its evaluation in {MaxFramesPerRun / 60} s of game time (status {CommonUtility.CurrentGameStatus()})");
            if (FatalError.Current is { } fault) throw new InvalidOperationException($"the game stopped: {fault.Line}");
            var status = allocating != null ? CommonUtility.CurrentGameStatus() : default;
            double gameTime = Time.UnscaledTimeAsDouble;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            ref var c = ref counted[(int)phase];
            c.frames++;
            c.bytes += used;
            if (used > 0) c.allocating++;
            if (used > c.largest) c.largest = used;
            if (used > 0) allocating?.Add(new AllocatingFrame(measured, frames, gameTime, phase, status, used));
            var next = crash.PhaseNow();
            if (sites != null && (next != phase || game.Collected >= target)) Name(phase, AllocationProfile.Take(), sites);
            phase = next;
        }
        wall.Stop();
        if (bytes != null)
            for (int p = 0; p < counted.Length; p++)
                bytes[p] = new PhaseBytes((RunPhase)p, counted[p].frames, counted[p].bytes, counted[p].allocating, counted[p].largest);
        return ((Time.UnscaledTimeAsDouble - startTime) / wall.Elapsed.TotalSeconds, frames);
    }

    private static void Name(RunPhase phase, List<(string site, long bytes, int times)> taken, List<(RunPhase phase, string site, long bytes, int calls)> into)
    {
        foreach (var t in taken)
        {
            int i = into.FindIndex(x => x.phase == phase && x.site == t.site);
            if (i < 0) into.Add((phase, t.site, t.bytes, t.times));
            else into[i] = (phase, t.site, into[i].bytes + t.bytes, into[i].calls + t.times);
        }
    }

    /// <summary>Tells flight from crash: the run's recording marks the car's hard hits.</summary>
    private sealed class CrashWatch
    {
        private ReplayRecorder? recorder;
        private int seen;
        private bool crashed;

        public RunPhase PhaseNow()
        {
            switch (CommonUtility.CurrentGameStatus())
            {
                case GameStatus.Ready: return RunPhase.Ready;
                case GameStatus.CarEngineStarted: return RunPhase.Driving;
                case GameStatus.Evaluating: return RunPhase.Evaluation;
                case GameStatus.CarJumpOut: return Crashed() ? RunPhase.Crash : RunPhase.Flight;
                default: return RunPhase.Loading;
            }
        }

        private bool Crashed()
        {
            var r = ReplayRecorder.Current;
            if (r != recorder)
            {
                recorder = r;
                seen = 0;
                crashed = false;
            }
            if (crashed || r == null) return crashed;
            var clip = r.Clip;
            for (; seen < clip.EventCount; seen++)
                if (clip.GetEvent(seen).Kind == ReplayEventKind.Crash) crashed = true;
            return crashed;
        }
    }
}
