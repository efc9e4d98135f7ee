/*
 * Runs whole or partial map drives and writes measurements to the test output for a person to read
 * while tuning. The probes assert nothing, so they fail only when a run throws. Each one creates a
 * MapRun, advances it and prints its state.
 */
using Xunit.Abstractions;

namespace Skyramp.Tests;

public class MapBalanceProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(2, 1), InlineData(2, 8), InlineData(3, 1), InlineData(3, 10)]
    public void Probe(int level, int engine)
    {
        // One number sets both the engine and the boost level, so each map is compared at a low
        // and a high upgrade state.
        using var run = new MapRun(level, engineLevel: engine, boostLevel: engine);
        run.Play();
        output.WriteLine($"map {level} engine {engine}: distance {run.JumpDistance:0.0} end {run.OnEndArea()} stopped {run.Stopped} destroyed {run.Destroyed} t {Skyramp.Engine.Time.TimeAsDouble:0.0} launch {run.LaunchSpeed:0.0} touch {run.FirstTouchZ:0.0} shots {string.Join(",", run.Shots)} pos {run.Track.Car.CachedTransform.Position}");
    }
}

public class MapSpeedProbe(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        using var run = new MapRun(1);
        run.Track.TouchDown();
        // At most 400 steps, about 6.7 s at 60 a second, and fewer once the car has jumped out.
        // The printed time is that of the start of each ten steps, the values those after them.
        for (int i = 0; i < 40; i++)
        {
            run.Track.Step(10);
            var nit = run.Track.Get<Skyramp.Game.CarNitrogenController>(Skyramp.Game.EntityComponentID.CarNitrogenController);
            output.WriteLine($"t {i * 10 / 60f:0.00} p {run.Track.Car.CachedTransform.Position} v {run.Track.Body.Velocity.Length():0.0} nit {nit?.RemainedNitrogenTime:0.00} jo {run.Track.JumpedOut}");
            if (run.Track.JumpedOut) break;
        }
    }
}

public class MapCameraProbe(ITestOutputHelper output)
{
    [Fact]
    public void Trace()
    {
        using var run = new MapRun(1);
        var mc = Skyramp.Game.MapCamera.Current!;
        for (int i = 0; i < 6; i++)
        {
            run.Track.Step(10);
            output.WriteLine($"f {i * 10} live {mc.MainCameraBrain!.ActiveVirtualCamera?.Name} cur {mc.CurrentActiveCameraSwitchConfig?.VirtualCamera?.Name} cam {mc.MainCamera!.Transform.Position} car {run.Track.Car.CachedTransform.Position} prio {string.Join(",", mc.CameraSwitchTriggerConfigs.Select(c => c.VirtualCamera!.Priority))}");
        }
    }
}
