using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Bench;

/// <summary>The running game with nothing loaded beyond start-up: the frame loop's own cost.</summary>
public static class EmptyFrameBench
{
    [Bench("empty-frame")]
    public static BenchResult Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        GameBoot.CreateStartScene();
        host.Step(600); // start-up and warm-up
        BenchResult.WarmUp(() => host.Step());
        var r = BenchResult.Measure(6000, () => host.Step());
        Log.ToConsole = true;
        return r;
    }
}
