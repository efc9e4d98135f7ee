using Skyramp.Demo;
using Skyramp.Engine;

namespace Skyramp.Bench;

/// <summary>
/// The demo scene run headless: what the rendering side costs the CPU before any drawing (particle
/// simulation, trails, the camera brain with a dolly and an orbit, the dolly search) and what it allocates.
/// The drawing itself is measured windowed with <c>--scene demo --bench-frames N</c>.
/// </summary>
public static class RenderBench
{
    [Bench("render-demo-headless")]
    public static BenchResult DemoFrame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-render-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        DemoScene.Build();
        host.Step(900); // warm-up through a launch and a landing
        var r = BenchResult.Measure(1560, () => host.Step(), "26 s: two demo cycles");
        Log.ToConsole = true;
        return r;
    }

    [Bench("render-particles-1000")]
    public static BenchResult Particles()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-particles-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.Main.MaxParticles = 1000;
        ps.Main.StartLifetime = new FloatRange(1f, 2f);
        ps.Main.GravityModifier = 1;
        ps.Emission.RateOverTime = 700;
        ps.ColorOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Enabled = true;
        host.Step(180);
        var r = BenchResult.Measure(3000, () => ps.Simulate(1f / 60f), $"{ps.ParticleCount} live particles");
        return r;
    }
}
