using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarRunTests
{
    /// <summary>
    /// A whole run on the test track with each car: hold from the start to the launch, let go, fly, land,
    /// crash and come to rest (the session's rule: at most 1 m/s and 1 rad/s for 2 s), within 30 seconds.
    /// </summary>
    [Theory]
    [InlineData("Car01")]
    [InlineData("Car02")]
    [InlineData("Car03")]
    public void Run_TouchRampLaunchFlightLandingRest_WithinThirtySeconds(string car)
    {
        int errorsBefore = Log.ErrorCount;
        using var t = new CarTrack(car);
        t.StepSeconds(0.5f);
        t.TouchDown();
        t.RunUntil(() => t.JumpedOut, 60 * 15, "the launch");
        t.TouchUp();
        float restTimer = 0, flightStart = Time.TimeSinceStart;
        bool landed = false;
        t.RunUntil(() =>
        {
            landed |= t.Events.Contains("OnCarCollisionEnter");
            bool still = t.Body.Velocity.Length() <= 1f && t.Body.AngularVelocity.Length() <= 1f;
            restTimer = still ? restTimer + Time.DeltaTime : 0;
            return landed && restTimer >= 2f;
        }, 60 * 29, "rest");
        Assert.True(Time.TimeSinceStart < 30f, $"came to rest only after {Time.TimeSinceStart} s");

        var meter = t.Get<CarJumpDistanceMeter>(EntityComponentID.CarJumpDistanceMeter)!;
        Assert.True(meter.JumpDistance > 40f, $"jumped only {meter.JumpDistance} m");
        Assert.Null(t.Get<CarWindSimulation>(EntityComponentID.CarWindSimulation));
        Assert.True(t.Get<CarDriftRecorder>(EntityComponentID.CarDriftRecorder)!.Recording);
        Assert.True(t.Get<CarCollisionDeformHandler>(EntityComponentID.CarCollisionDeformHandler)!.DeformCount > 0, "the landing dented nothing");
        Assert.Equal(errorsBefore, Log.ErrorCount);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.True(Time.TimeSinceStart - flightStart > 1f);
    }
}
