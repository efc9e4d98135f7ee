using BenchmarkDotNet.Attributes;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench.Micro;

/// <summary>
/// The physics step of a map's world in flight: the built-in player's car launched half a second before,
/// in the second or a later run of the map (warm). Each iteration plays on to the next run's flight and
/// times <see cref="Steps"/> steps of the physics alone (contacts, triggers and their callbacks included).
/// </summary>
[InvocationCount(1)]
public class PhysicsStepBenchmark
{
    private const int Steps = 50;
    private AutoplayGame? game;
    private FrameThreadBytes.Counter? bytes;

    [Params(1, 10)]
    public int Map { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        game = new AutoplayGame("micro-physics", Map);
        MicroBenchmarks.Reach(game.Host, () => game.Collected == 1, 60 * 180, "the first run's evaluation");
        bytes = FrameThreadBytes.For(nameof(PhysicsStepBenchmark), nameof(Step), Map);
    }

    [IterationSetup]
    public void NextFlight()
    {
        var host = game!.Host;
        MicroBenchmarks.Reach(host, () => CommonUtility.CurrentGameStatus() != GameStatus.CarJumpOut, 60 * 180, "the end of the flight");
        MicroBenchmarks.Reach(host, () => CommonUtility.CurrentGameStatus() == GameStatus.CarJumpOut, 60 * 180, "the next launch");
        host.Step(30);
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public void Step()
    {
        var physics = game!.Host.Physics;
        bytes!.Begin();
        for (int i = 0; i < Steps; i++) physics.Step(Time.FixedDeltaTime);
        bytes.End(Steps);
    }

    [GlobalCleanup]
    public void Cleanup() => game?.Dispose();
}
