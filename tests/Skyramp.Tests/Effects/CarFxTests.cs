using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Session;

namespace Skyramp.Tests.Effects;

/// <summary>The car's effect components as the session attaches them to the shipped car on the first map.</summary>
public class CarFxTests
{
    private sealed class ReadyCar : IDisposable
    {
        public readonly SessionFixture F = new();
        public readonly CarEntity Car;
        public readonly CarFxHandler Fx;

        public ReadyCar()
        {
            F.T.RunUntil(() => F.Game.CurrentGameStatus == GameStatus.Ready, 60 * 30, "Ready");
            F.T.Step(30);
            Car = F.Game.LocalPlayerCar!;
            Fx = Car.GetComponent<CarFxHandler>(EntityComponentID.CarFxHandler)!;
        }

        /// <summary>Hands the car a lasting contact at these car-local points, then runs until a physics step took them.</summary>
        public void Scrape(float relativeSpeed, params Vector3[] localPoints)
        {
            var collision = new Collision { RelativeVelocity = new Vector3(0, 0, relativeSpeed) };
            foreach (var p in localPoints) collision.AddOwnContact(new ContactPoint { Point = Car.CachedTransform.TransformPoint(p) });
            GameFramework.Event.FireNow(this, OnCarCollisionStayEventArgs.Create(collision));
            F.T.RunUntil(() => Fx.PendingContactPoints.Count == 0, 5, "a physics step");
        }

        public void Dispose() => F.Dispose();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).Length() < 1e-3f, $"{expected} vs {actual}");

    [Fact]
    public void Sparks_FollowANearbyContact_RespawnForAFarOne_StopAtTheMaximum_AndVanishWithTheContact()
    {
        using var r = new ReadyCar();
        var setting = r.Car.CarSetting!;
        var a = new Vector3(0.5f, 0.2f, 1f);

        r.Scrape(5f, a);
        var first = Assert.Single(r.Fx.ActiveFrictionFxInfos);
        AssertNear(a, first.localPosition);
        AssertNear(a, first.p.Transform.LocalPosition);
        Assert.True(first.p.IsPlaying);

        // Within the threshold: the same spark moves on without restarting.
        var near = a + new Vector3(setting.FrictionFxPositionThreshold * 0.5f, 0, 0);
        float timeBefore = first.p.Time;
        r.Scrape(5f, near);
        var moved = Assert.Single(r.Fx.ActiveFrictionFxInfos);
        Assert.Same(first.p, moved.p);
        AssertNear(near, moved.localPosition);
        Assert.True(moved.p.Time > timeBefore, "kept playing");

        // Farther: the old spark goes back and one starts afresh at the new point.
        float timeMoved = moved.p.Time;
        var far = a + new Vector3(0, 0, -2f);
        r.Scrape(5f, far);
        var fresh = Assert.Single(r.Fx.ActiveFrictionFxInfos);
        AssertNear(far, fresh.localPosition);
        Assert.True(fresh.p.Time < timeMoved, $"restarted ({fresh.p.Time} after {timeMoved})");

        // Many contacts: never more than the maximum.
        var many = Enumerable.Range(0, setting.FrictionFxMaxCount + 4).Select(i => new Vector3(-1f + 0.3f * i, 0.2f, 0)).ToArray();
        r.Scrape(5f, many);
        Assert.Equal(setting.FrictionFxMaxCount, r.Fx.ActiveFrictionFxInfos.Count);

        // Too slow a contact adds nothing, and a step without contacts takes every spark away.
        r.Scrape(setting.FrictionShowMinRelativeVelocity * 0.5f, a);
        Assert.Empty(r.Fx.PendingContactPoints);
        r.F.T.Step(2);
        Assert.Empty(r.Fx.ActiveFrictionFxInfos);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]
    [InlineData(5f, 10f, 0.5f)]
    [InlineData(15f, 10f, 1.5f)]
    public void ExhaustAlpha_GrowsWithSpeed_Unclamped(float speed, float highest, float alpha) =>
        Assert.Equal(alpha, CarFxHandler.TailPipeAlpha(speed, highest), 4);

    [Fact]
    public void BoostUpgrade_SwapsTheNitrogenFlames()
    {
        using var r = new ReadyCar();
        r.F.Data.BoostLevel = 1;
        r.F.T.Step(2);
        var small = r.Fx.NitrogenFxs.ToArray();
        Assert.NotEmpty(small);
        r.F.Data.BoostLevel = r.Car.nitrogenConfigs[0].maxNitrogenLevel + 1;
        r.F.T.Step(2);
        Assert.NotEmpty(r.Fx.NitrogenFxs);
        Assert.DoesNotContain(r.Fx.NitrogenFxs[0], small);
    }

    /// <summary>Bytes allocated over warm frames of a drive down the ramp with the nitrogen on and two scraping contacts.</summary>
    private static long DriveJetAndScrape(bool effects)
    {
        using var r = new ReadyCar();
        r.F.Data.BoostLevel = 50; // a burn that outlasts the measurement
        if (!effects)
        {
            r.Car.RemoveComponent(EntityComponentID.CarFxHandler);
            r.Car.RemoveComponent(EntityComponentID.CarCollideFxHandler);
            SystemEntry.RemoveSystem(SystemID.SpeedLineSystem);
            MapCamera.Current!.GetComponentInChildren<CameraShake>()!.Enabled = false;
        }
        r.F.Fire(OnTouchDownEventArgs.Create());
        var trigger = new GameObject("Nitrogen trigger").AddComponent<GameTrigger>();
        trigger.triggerType = GameTriggerType.EnableNitrogen;
        r.F.Fire(OnGameTriggerEnterEventArgs.Create(trigger));
        var jet = r.Car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController)!;
        var collision = new Collision { RelativeVelocity = new Vector3(0, 0, 5f) };
        var points = new[] { new Vector3(0.5f, 0.1f, 1f), new Vector3(-0.5f, 0.1f, -1f) };
        long measured = 0;
        for (int frame = 0; frame < 90; frame++)
        {
            // The same two scraping contacts every frame, as a body sliding along a wall gives them.
            collision.ClearContacts();
            foreach (var p in points) collision.AddOwnContact(new ContactPoint { Point = r.Car.CachedTransform.TransformPoint(p) });
            long before = GC.GetAllocatedBytesForCurrentThread();
            GameFramework.Event.FireNow(r, OnCarCollisionStayEventArgs.Create(collision));
            r.F.T.Step();
            if (frame >= 30) measured += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(jet.IsNitrogenJetting);
        if (effects)
        {
            Assert.True(r.Fx.IsNitrogenFxEnabled && r.Fx.TailPipeFxEnable && SpeedLineSystem.Get() != null);
            Assert.NotEmpty(r.Fx.ActiveFrictionFxInfos);
        }
        return measured;
    }

    [Fact]
    public void WarmEffects_AddNoAllocation_ToFramesWhereTheCarDrivesJetsAndScrapes()
    {
        // The first drive of a process pays for one-time set-up in its measured frames (24 B run alone); warm it first.
        DriveJetAndScrape(effects: true);
        long without = DriveJetAndScrape(effects: false);
        long with = DriveJetAndScrape(effects: true);
        Assert.Equal(without, with);
    }
}
