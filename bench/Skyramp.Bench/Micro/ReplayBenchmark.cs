using BenchmarkDotNet.Attributes;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>
/// The replay on map 10 (the most tracked objects), autoplayed headless: one recorder sample in flight
/// (the pose of every tracked object and the camera into the ring), and jumps to pseudo-random moments of
/// a finished run on the replay screen (every tracked object posed).
/// </summary>
public class ReplayBenchmark
{
    private AutoplayGame? game;
    private ReplayRecorder? recorder;
    private ReplayForm? replay;
    private uint seed = 5;
    private FrameThreadBytes.Counter? recordBytes, scrubBytes;

    [GlobalSetup(Target = nameof(Record))]
    public void SetupRecord()
    {
        game = new AutoplayGame("micro-replay-record", 10);
        var host = game.Host;
        MicroBenchmarks.Reach(host, () => game.Collected == 1, 60 * 180, "the first run's evaluation");
        MicroBenchmarks.Reach(host, () => CommonUtility.CurrentGameStatus() == GameStatus.CarJumpOut, 60 * 60, "the second launch");
        host.Step(30);
        recorder = ReplayRecorder.Current is { Recording: true } r ? r : throw new InvalidOperationException("benchmark set-up: nothing records the flight");
        recordBytes = FrameThreadBytes.For(nameof(ReplayBenchmark), nameof(Record));
    }

    [GlobalSetup(Target = nameof(Scrub))]
    public void SetupScrub()
    {
        game = new AutoplayGame("micro-replay-scrub", 10);
        var host = game.Host;
        MicroBenchmarks.Reach(host, () => UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm) != null, 60 * 180, "the evaluation");
        UIUtility.GetForm<EvaluationForm>(FormType.EvaluationForm)!.OpenReplay(0, true);
        host.Step(2);
        replay = UIUtility.GetForm<ReplayForm>(FormType.ReplayForm) ?? throw new InvalidOperationException("benchmark set-up: the replay did not open");
        scrubBytes = FrameThreadBytes.For(nameof(ReplayBenchmark), nameof(Scrub));
    }

    /// <summary>One sample; the ring wraps, so the cost stays that of a sample in flight.</summary>
    [Benchmark]
    public void Record()
    {
        recordBytes!.Begin();
        recorder!.Sample();
        recordBytes.End();
    }

    [Benchmark]
    public void Scrub()
    {
        // A small fixed sequence of moments (xorshift), the same in every run of the benchmark.
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        scrubBytes!.Begin();
        replay!.SeekFraction(seed / (float)uint.MaxValue);
        scrubBytes.End();
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();
}
