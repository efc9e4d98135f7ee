/*
 * Prints the car's path, speed, spin, height and remaining nitrogen through a held run and the
 * flight after it, for reading by eye when tuning; it asserts nothing, so only an exception fails
 * it.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;
using Xunit.Abstractions;

namespace Skyramp.Tests.Cars;

public class CarProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe_Trajectory()
    {
        using var t = new CarTrack();
        t.StepSeconds(1);
        output.WriteLine($"rest {t.Car.CachedTransform.Position} v {t.Body.Velocity} h {t.HeightAboveGround()}");
        t.TouchDown();
        // Takes 180 samples of 10 frames, 1800 frames in all.
        for (int i = 0; i < 30 * 6; i++)
        {
            t.Step(10);
            var p = t.Car.CachedTransform.Position;
            output.WriteLine($"{i * 10} p {p} v {t.Body.Velocity.Length():0.0} w {t.Body.AngularVelocity.Length():0.00} h {t.HeightAboveGround():0.00} jo {t.JumpedOut} nit {t.Get<CarNitrogenController>(EntityComponentID.CarNitrogenController)?.RemainedNitrogenTime}");
            if (t.JumpedOut && t.Touched) { t.TouchUp(); }
        }
        output.WriteLine(string.Join(",", t.Events.Distinct()));
        foreach (var l in Log.Recent()) output.WriteLine(l);
    }
}
