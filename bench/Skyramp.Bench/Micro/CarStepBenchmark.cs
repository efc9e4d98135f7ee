using BenchmarkDotNet.Attributes;
using Skyramp.Engine;

namespace Skyramp.Bench.Micro;

/// <summary>
/// Frames of the car on the test track (<c>--scene track</c>): driving down the ramp (road sticking, wheel
/// sync, suspension), with the nitrogen burning, and crashed at rest with the flight and collision parts
/// attached. Each iteration rebuilds the track and drives to the stage, then times <see cref="Frames"/> frames.
/// </summary>
[InvocationCount(1)]
public class CarStepBenchmark
{
    private const int Frames = 60;
    private HeadlessHost? host;
    private FrameThreadBytes.Counter? bytes;

    public enum Stage { Ramp, Nitrogen, Rest }

    [Params(Stage.Ramp, Stage.Nitrogen, Stage.Rest)]
    public Stage At { get; set; }

    [GlobalSetup]
    public void Setup() => bytes = FrameThreadBytes.For(nameof(CarStepBenchmark), nameof(Frame), At);

    [IterationSetup]
    public void Build()
    {
        host?.Dispose();
        host = MicroBenchmarks.Host("micro-car");
        TrackPreview.Build();
        // The touch comes at 0.5 s; the nitrogen trigger about 3.3 s in; at rest by 25 s.
        host.Step(At switch { Stage.Ramp => 92, Stage.Nitrogen => 202, _ => 60 * 25 });
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        bytes!.Begin();
        host!.Step(Frames);
        bytes.End(Frames);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        host = null;
    }
}
