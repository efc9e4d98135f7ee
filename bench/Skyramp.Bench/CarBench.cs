using Skyramp.Engine;

namespace Skyramp.Bench;

/// <summary>
/// The car on the test track as <c>--scene track</c> drives it: frames of driving down the ramp with road
/// sticking, wheel sync, suspension tuning and the nitrogen burning, and frames of the crashed car at rest
/// with the flight and collision components attached. Both should allocate nothing once a first run has warmed the code up.
/// </summary>
public static class CarBench
{
    [Bench("car-drive")]
    public static BenchResult Drive()
    {
        using var host = Start();
        host.Step(60 + 30); // the touch comes at 0.5 s; half a second into the ramp
        return BenchResult.Measure(60, () => host.Step(), "ramp driving before the nitrogen trigger");
    }

    [Bench("car-nitrogen")]
    public static BenchResult Nitrogen()
    {
        using var host = Start();
        host.Step(200); // in the nitrogen trigger, burning
        return BenchResult.Measure(60, () => host.Step(), "ramp driving with nitrogen burning");
    }

    [Bench("car-rest")]
    public static BenchResult Rest()
    {
        using var host = Start();
        host.Step(60 * 25); // launched, crashed and at rest
        return BenchResult.Measure(600, () => host.Step(), "crashed car at rest, flight components attached");
    }

    private static bool warmed;

    private static HeadlessHost Start()
    {
        if (!warmed)
        {
            // One whole run first, so first-call costs (static set-up, code compiled on first use) stay out of the samples.
            warmed = true;
            using var warm = Start();
            warm.Step(60 * 25);
        }
        var dir = Path.Combine(Path.GetTempPath(), "skyramp-bench-car-" + Environment.ProcessId);
        var host = new HeadlessHost(new HostOptions { DataDir = dir, LogToFile = false });
        Log.ToConsole = false;
        TrackPreview.Build();
        host.Step(2);
        return host;
    }
}
