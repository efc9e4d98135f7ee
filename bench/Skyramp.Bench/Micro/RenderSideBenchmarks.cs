using BenchmarkDotNet.Attributes;
using Skyramp.Demo;
using Skyramp.Engine;

namespace Skyramp.Bench.Micro;

/// <summary>
/// What the rendering side costs the CPU before any drawing, headless: frames of the demo scene (particles,
/// trails, the camera brain with a dolly and an orbit, launches and landings over its 13 s cycle), and one
/// particle system of a thousand live particles simulated. Drawing is measured windowed (<c>--bench-frames</c>).
/// </summary>
public class RenderSideBenchmark
{
    private HeadlessHost? host;
    private ParticleSystem? particles;
    private FrameThreadBytes.Counter? demoBytes, particleBytes;

    [GlobalSetup(Target = nameof(DemoFrame))]
    public void SetupDemo()
    {
        host = MicroBenchmarks.Host("micro-demo");
        DemoScene.Build();
        host.Step(900); // through a launch and a landing
        demoBytes = FrameThreadBytes.For(nameof(RenderSideBenchmark), nameof(DemoFrame));
    }

    [GlobalSetup(Target = nameof(Particles))]
    public void SetupParticles()
    {
        host = MicroBenchmarks.Host("micro-particles");
        particles = new GameObject("ps").AddComponent<ParticleSystem>();
        particles.Main.MaxParticles = 1000;
        particles.Main.StartLifetime = new FloatRange(1f, 2f);
        particles.Main.GravityModifier = 1;
        particles.Emission.RateOverTime = 700;
        particles.ColorOverLifetime.Enabled = true;
        particles.SizeOverLifetime.Enabled = true;
        host.Step(180);
        particleBytes = FrameThreadBytes.For(nameof(RenderSideBenchmark), nameof(Particles));
    }

    [Benchmark]
    public void DemoFrame()
    {
        demoBytes!.Begin();
        host!.Step();
        demoBytes.End();
    }

    [Benchmark]
    public void Particles()
    {
        particleBytes!.Begin();
        particles!.Simulate(1f / 60f);
        particleBytes.End();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}
