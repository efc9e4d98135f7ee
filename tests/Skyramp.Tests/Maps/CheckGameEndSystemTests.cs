/*
 * Checks when CheckGameEndSystem decides that the car has come to rest: after two unbroken seconds
 * at or below both motion thresholds, and only once. ScriptedCar supplies the motion, Frames feeds
 * time in small steps, and CountStops counts the stop events that a scenario raises.
 */
using System.Numerics;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp.Tests;

public class CheckGameEndSystemTests
{
    private sealed class ScriptedCar : CheckGameEndSystem
    {
        public bool HasCar = true;
        public Vector3 Velocity, AngularVelocity;

        protected override bool TryGetCarMotion(out Vector3 velocity, out Vector3 angularVelocity)
        {
            velocity = Velocity;
            angularVelocity = AngularVelocity;
            return HasCar;
        }
    }

    private static int CountStops(Action<ScriptedCar> play)
    {
        int stops = 0;
        EventHandler<GameEventArgs> h = (_, e) => { if (e is OnCarStoppedEventArgs) stops++; };
        GameFramework.Event.Subscribe(GameEventID.OnCarStopped, h);
        try
        {
            play(new ScriptedCar());
            // Delivers events queued during the scenario, so it has to run before the handler is
            // removed and the count returned.
            GameFramework.Event.Update();
        }
        finally
        {
            GameFramework.Event.Unsubscribe(GameEventID.OnCarStopped, h);
        }
        return stops;
    }

    private static void Frames(ScriptedCar s, float seconds, float dt = 0.1f)
    {
        // The small margin absorbs rounding in the summed float: 1.9 s at 0.1 s gives 19 updates,
        // never a twentieth.
        for (float t = 0; t < seconds - 1e-4f; t += dt) s.OnUpdate(dt);
    }

    [Fact]
    public void BounceAfterNearlyTwoSeconds_NeedsAnotherFullTwoSecondsAndFiresOnce()
    {
        Assert.Equal(1, CountStops(s =>
        {
            Frames(s, 1.9f);
            Assert.False(s.IsGameEnd);
            s.Velocity = new Vector3(0, 1.5f, 0);
            s.OnUpdate(0.1f);
            // Motion clears the timer instead of pausing it. Otherwise the 1.9 s before the bounce
            // and the 1.9 s after it would add up to 3.8 s and end the game.
            Assert.Equal(0f, s.GameEndTimer);
            s.Velocity = Vector3.Zero;
            Frames(s, 1.9f);
            Assert.False(s.IsGameEnd);
            Frames(s, 0.1f);
            Assert.True(s.IsGameEnd);
            Frames(s, 5f);
        }));
    }

    [Theory]
    [InlineData(1f, 0f, true)]   // exactly at the speed threshold counts as resting
    [InlineData(0f, 1f, true)]   // exactly at the angular threshold too
    [InlineData(1.01f, 0f, false)]
    [InlineData(0f, 1.01f, false)]
    public void Thresholds_AreInclusive(float speed, float angular, bool stops)
    {
        Assert.Equal(stops ? 1 : 0, CountStops(s =>
        {
            s.Velocity = new Vector3(speed, 0, 0);
            s.AngularVelocity = new Vector3(0, angular, 0);
            Frames(s, 3f);
        }));
    }

    [Fact]
    public void NoCar_WaitsWithoutCounting()
    {
        Assert.Equal(0, CountStops(s =>
        {
            s.HasCar = false;
            Frames(s, 5f);
            Assert.Equal(0f, s.GameEndTimer);
            s.HasCar = true;
            // Stays just short of two seconds, so an end here would mean the five seconds without
            // a car had been counted.
            Frames(s, 1.9f);
            Assert.False(s.IsGameEnd);
        }));
    }

    [Fact]
    public void WithoutSession_ThereIsNoCarToWatch()
    {
        Assert.Equal(0, CountStops(_ =>
        {
            var real = new CheckGameEndSystem();
            // Ten seconds in all, five times what a resting car needs.
            for (int i = 0; i < 100; i++) real.OnUpdate(0.1f);
            Assert.Equal(0f, real.GameEndTimer);
        }));
    }
}
