/*
 * Measures the replay's two costs, taking a sample and jumping to a moment, in an autoplayed game
 * on map 10. Record steps the host through a flight and calls the recorder once more after each
 * step, timing only that extra call. Scrub plays until the evaluation form exists, opens the
 * replay from it and seeks to random fractions of the clip. Each bench owns its game and disposes
 * it in a finally block.
 */
using System.Diagnostics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>
/// The replay on map 10 (the most tracked objects), autoplayed headless, second run measured warm:
/// "replay-record" times one recorder sample per flight frame (the pose of every tracked object and the
/// camera) and counts its bytes; "replay-scrub" times jumps to random moments of the finished run on the
/// replay screen (every tracked object posed).
/// </summary>
public static class ReplayBench
{
    [Bench("replay-record")]
    public static BenchResult Record()
    {
        var game = new AutoplayGame("replay-record", 10);
        var host = game.Host;
        try
        {
            // One whole run is collected before the next flight is awaited, so the timed samples
            // come from a warmed game.
            host.RunUntil(() => game.Collected == 1, 60 * 120);
            host.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.CarJumpOut, 60 * 60);
            var times = new List<double>(4096);
            long bytes = 0;
            var sw = new Stopwatch();
            var recorder = ReplayRecorder.Current!;
            while (CommonUtility.CurrentGameStatus() == GameStatus.CarJumpOut && times.Count < 60 * 60)
            {
                host.Step();
                // The step itself may end the recording, so this is checked again before a sample
                // is taken.
                if (!recorder.Recording) break;
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                recorder.Sample();
                times.Add(sw.Elapsed.TotalMicroseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            times.Sort();
            var clip = recorder.Clip;
            // The list is sorted by now: with 200 samples the median is index 100 and the p99
            // index 198, and Min keeps that index inside the list.
            return new BenchResult(times.Count, times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))],
                (double)bytes / times.Count,
                $"{clip.ObjectCount} objects per sample, room for {clip.Capacity} samples ({clip.Capacity / 50.0:0} s at 50 a second), pose store {ReplayClip.PoseBudgetBytes / 1048576.0:0.0} MiB");
        }
        finally
        {
            game.Dispose();
        }
    }

    [Bench("replay-scrub")]
    public static BenchResult Scrub()
    {
        var game = new AutoplayGame("replay-scrub", 10);
        var host = game.Host;
        try
        {
            host.RunUntil(() => CommonUtility.CurrentGameStatus() == GameStatus.Evaluating, 60 * 120);
            // The status can change before the form is there, so the form is awaited separately.
            host.RunUntil(() => UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm) != null, 60 * 10);
            UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!.OpenReplay(0, true);
            host.Step(2);
            var replay = UIUtility.GetForm<ReplayForm>(FormType.ReplayForm) ?? throw new InvalidOperationException("the replay did not open");
            // The fixed seed gives the same sequence of moments on each run; the warm-up draws
            // from it first and the measurement goes on from there.
            var random = new Random(5);
            BenchResult.WarmUp(() => replay.SeekFraction(random.NextSingle()), 1.0);
            var clip = replay.Clip!;
            return BenchResult.Measure(5000, () => replay.SeekFraction(random.NextSingle()),
                $"to random moments of a {clip.Duration:0.0} s run, {clip.ObjectCount} objects posed per jump");
        }
        finally
        {
            game.Dispose();
        }
    }
}
