using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarRunTests
{
    /// <summary>
    /// A whole run on the test track with each car: hold from the start to the launch, let go, fly, land
    /// (on the wheels or in a crash) and come to rest (the session's rule: at most 1 m/s and 1 rad/s for 2 s), within 30 seconds.
    /// </summary>
    [Theory]
    [InlineData("Car01")]
    [InlineData("Car02")]
    [InlineData("Car03")]
    public void Run_TouchRampLaunchFlightLandingRest_WithinThirtySeconds(string car)
    {
        using var t = new CarTrack(car);
        int errorsBefore = Log.ErrorCount;
        t.StepSeconds(0.5f);
        t.TouchDown();
        t.RunUntil(() => t.JumpedOut, 60 * 15, "the launch");
        t.TouchUp();
        float restTimer = 0, flightStart = Time.TimeSinceStart;
        var where = () => $"at {t.Car.CachedTransform.Position}, {t.Body.Velocity.Length()} m/s";
        bool landed = false;
        t.RunUntil(() =>
        {
            // A crash, or a clean landing on the wheels (a second into the flight, past the kicker's lip).
            landed |= t.Events.Contains("OnCarCollisionEnter")
                || (Time.TimeSinceStart - flightStart > 1f && t.Car.FrontWheelColliders.Concat(t.Car.RearWheelColliders).Any(w => w.IsGrounded));
            bool still = t.Body.Velocity.Length() <= 1f && t.Body.AngularVelocity.Length() <= 1f;
            restTimer = still ? restTimer + Time.DeltaTime : 0;
            return landed && restTimer >= 2f;
        }, 60 * 29, "rest");
        Assert.True(t.HeightAboveGround() < 3f, "the car rests off the ground: " + where());
        Assert.True(Time.TimeSinceStart < 30f, $"came to rest only after {Time.TimeSinceStart} s");

        var meter = t.Get<CarJumpDistanceMeter>(EntityComponentID.CarJumpDistanceMeter)!;
        Assert.True(meter.JumpDistance > 40f, $"jumped only {meter.JumpDistance} m");
        // The wind leaves and the drift recorder starts at the first collision; a car that came down on its
        // wheels alone keeps the one and has not started the other.
        if (t.Events.Contains("OnCarCollisionEnter"))
        {
            Assert.Null(t.Get<CarWindSimulation>(EntityComponentID.CarWindSimulation));
            Assert.True(t.Get<CarDriftRecorder>(EntityComponentID.CarDriftRecorder)!.Recording);
        }
        Assert.Equal(errorsBefore, Log.ErrorCount);
        Assert.DoesNotContain(Log.Recent(), l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.True(Time.TimeSinceStart - flightStart > 1f);
    }

    [Fact]
    public void Run_WithOneSeed_RepeatsExactly()
    {
        // Each call builds and disposes its own track, so the second run starts from fresh
        // services and not from the state the first one left.
        static (Vector3 position, int dropped, string events) Once()
        {
            using var t = new CarTrack("Car01");
            t.StepSeconds(0.5f);
            t.TouchDown();
            t.RunUntil(() => t.JumpedOut, 60 * 15, "the launch");
            t.TouchUp();
            t.StepSeconds(8f);
            return (t.Car.CachedTransform.Position, t.Get<CarCollisionDropHandler>(EntityComponentID.CarCollisionDropHandler)!.DroppedPartObjectSet.Count, string.Join(",", t.Events));
        }
        var a = Once();
        var b = Once();
        // Positions are compared without tolerance: randomness that differs between runs, or a
        // dependence on real time, would show up here.
        Assert.Equal(a.position, b.position);
        Assert.Equal(a.dropped, b.dropped);
        Assert.Equal(a.events, b.events);
    }
}
