/*
 * Checks single car components, each against a small rule: nitrogen burn, drift, jump distance,
 * destroyer zones, start properties, suspension, layers, collision spin and physics materials.
 * Each test builds a CarTrack, adds a component or uses the attached roster, then drives the car
 * by stepping time, setting body values or sending hand-made collisions. Many tests do without the
 * track or the roster, to keep other forces and components out of the result. Components need a
 * step or more after being added before the tests act on them.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarComponentTests
{
    [Fact]
    public void Nitrogen_ATapStillBurnsTheMinimumTime_AndATinyBudgetBurnsOneStep()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        var n = new CarNitrogenController();
        t.Car.AddComponent(n);
        t.Step(1);
        n.EnableNitrogen(true);
        n.EnableNitrogen(false); // released at once
        // Read after the press and release but before time is stepped, so the whole burn falls
        // between this value and the later one.
        float start = n.RemainedNitrogenTime;
        t.StepSeconds(0.5f);
        // The step that sees the timer run out burns no more: the burn ends within one step of the minimum.
        float min = SettingUtility.GameSetting!.NitrogenConsumeMinTime;
        Assert.InRange(start - n.RemainedNitrogenTime, min - Time.FixedDeltaTime - 1e-4f, min + 1e-4f);

        // A budget below one physics step burns exactly one step.
        typeof(CarNitrogenController).GetField("remainedNitrogenTimer", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(n, 0.005f);
        n.EnableNitrogen(true);
        t.StepSeconds(0.2f);
        // The budget is not clamped at zero. One step is taken from 0.005 s, so the rest is
        // negative, but by less than one step; the percentage is that rest divided by the total
        // time.
        Assert.InRange(n.NitrogenRemainedPercent, -Time.FixedDeltaTime / n.TotalNitrogenTime - 1e-4f, -1e-4f);
        // The button was not released this time, so it is the empty budget that ended the jet.
        Assert.False(n.IsNitrogenJetting);
    }

    [Fact]
    public void Drift_StartsAtTheFirstCollisionAndCountsOnlyRollingOnAllWheels()
    {
        using var t = new CarTrack();
        t.StepSeconds(0.5f);
        var drift = new CarDriftRecorder();
        t.Car.AddComponent(drift);
        t.Car.RemoveComponent(EntityComponentID.CarEngine); // brakes, no motor
        t.Car.GetComponent<CarStartPropertyModifier>(EntityComponentID.CarStartPropertyModifier)!.RemoveSelf();
        t.Step(1);
        // The brakes stay set after the engine component is gone, so they are released by hand to
        // let the car roll.
        foreach (var w in t.Car.FrontWheelColliders.Concat(t.Car.RearWheelColliders)) w.BrakeTorque = 0;
        t.StepSeconds(1f);
        // Makes sure that the car is moving; otherwise the zero drift below would say nothing
        // about the missing collision.
        Assert.True(t.Body.Velocity.Length() > 2f, "the car does not roll down the ramp");
        Assert.Equal(0, drift.DriftDistance); // no collision yet

        // The other collider is one of the car's own parts. What it belongs to does not matter
        // here, as the first collision is enough to start the count.
        t.Collide(t.MakeCollision(t.Car.MainCarPartObjects[0].GetComponent<MeshCollider>()!, Vector3.UnitY, t.Car.CachedTransform.Position));
        float z0 = t.Car.CachedTransform.Position.Z;
        var p0 = t.Car.CachedTransform.Position;
        t.StepSeconds(0.5f);
        float travelled = Vector3.Distance(p0, t.Car.CachedTransform.Position);
        // Drift is compared with the straight line between start and end, so 20 percent is allowed
        // either way.
        Assert.InRange(drift.DriftDistance, travelled * 0.8f, travelled * 1.2f);
        t.Step(1);
        Assert.True(t.Drifts.All(d => d.delta > 0));
        // Each event carries its own step and the running total, so the steps must add up to the
        // last total.
        Assert.Equal(t.Drifts[^1].total, t.Drifts.Sum(d => d.delta), 3);

        // A wheel under motor torque: no drift.
        float before = drift.DriftDistance;
        // Torque on a single wheel is enough to stop the count, although the other three still
        // roll freely.
        t.Car.RearWheelColliders[0].MotorTorque = 10f;
        t.StepSeconds(0.2f);
        Assert.Equal(before, drift.DriftDistance);
        Assert.True(t.Car.CachedTransform.Position.Z > z0);
    }

    [Fact]
    public void JumpDistance_IsAlongTheTrackAndNegativeBackwards()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        t.Body.IsKinematic = true;
        var meter = new CarJumpDistanceMeter();
        t.Car.AddComponent(meter);
        // The meter needs this step before the car is moved, so that it measures from the old
        // position.
        t.Step(1);
        t.Car.CachedTransform.Position += new Vector3(5, 3, -2.5f);
        t.Step(1);
        // Of the move (5, 3, -2.5) only z counts, and its sign is kept; the sideways and upward
        // parts are ignored.
        Assert.Equal(-2.5f, meter.JumpDistance, 3);
    }

    [Fact]
    public void DestroyerZone_SelfDestructsOnce()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        t.Body.IsKinematic = true;
        t.Car.AddComponent(new CarDestroyerTriggerHandler());
        t.Step(3);
        var zone = new GameObject("Destroyer") { Layer = GameLayer.CarDestroyer };
        zone.Transform.Position = t.Car.CachedTransform.Position;
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(5, 5, 8);
        t.Step(3);
        Assert.Contains("OnTriggerEnter", t.Events);
        var first = t.Get<CarSelfDestruction>(EntityComponentID.CarSelfDestruction);
        Assert.NotNull(first);
        // The handler is gone after the first zone, which is why the second zone below finds
        // nothing left to react.
        Assert.Null(t.Get<CarDestroyerTriggerHandler>(EntityComponentID.CarDestroyerTriggerHandler));
        var second = zone.Transform.Position + new Vector3(0, 0, 30);
        t.Car.CachedTransform.Position = second; // a second zone later in the run changes nothing
        var zone2 = GameObject.Instantiate(zone);
        zone2.Transform.Position = second;
        t.Step(3);
        // Compares references: a second self-destruction component would fail even if it looked
        // the same.
        Assert.Same(first, t.Get<CarSelfDestruction>(EntityComponentID.CarSelfDestruction));
    }

    [Fact]
    public void HidingBeforeTheCollisionDelay_StopsTheRemovalAndStillRestoresLayersAndConstraints()
    {
        using var t = new CarTrack(loadTrack: false);
        t.Step(1);
        var modifier = t.Get<CarStartPropertyModifier>(EntityComponentID.CarStartPropertyModifier)!;
        modifier.DelayRemoveSelf();
        Assert.True(modifier.IsRemovalPending);
        // Some of the delay passes first, so the car is hidden while the removal is still waiting.
        t.StepSeconds(0.3f);
        t.Hide();
        Assert.False(modifier.IsRemovalPending);
        // Hiding does at once what the delayed removal would have done later: the parts are back
        // on the car layer and the body is free of constraints.
        Assert.All(t.Car.PartsObjects, p => Assert.Equal(GameLayer.Car, p.Layer));
        Assert.Equal(RigidbodyConstraints.None, t.Body.Constraints);
        t.StepSeconds(1.5f); // the stopped routine never runs
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// Repeats the tuning formulas for each wheel. With example values of mass 300, frequency 10,
    /// damping ratio 0.8 and target 0.5, the spring is 300 × 100 = 30000, the damper 0.8 × 2 ×
    /// √(30000 × 300) = 4800 and the distance 2943 / 15000 = 0.196.
    /// </summary>
    [Fact]
    public void Suspension_IsTunedFromTheSprungMass()
    {
        using var t = new CarTrack(attachRoster: false);
        t.StepSeconds(0.5f);
        var s = t.Car.GetComponent<EasySuspension>()!;
        foreach (var w in s.WheelColliders)
        {
            float m = w.SprungMass;
            // A wheel that carries nothing would make the distance formula zero divided by zero.
            Assert.True(m > 0);
            var spring = w.SuspensionSpring;
            Assert.Equal(m * s.naturalFrequency * s.naturalFrequency, spring.Spring, 0);
            Assert.Equal(s.dampingRatio * 2 * MathF.Sqrt(spring.Spring * m), spring.Damper, 0);
            Assert.Equal(m * 9.81f / (spring.TargetPosition * spring.Spring), w.SuspensionDistance, 3);
        }
        // The car rests on its wheels near the spring's target position.
        Assert.InRange(t.HeightAboveGround(), -0.05f, 0.1f);
    }

    [Fact]
    public void LayerMatrix_StartLayerMeetsOnlyTheRoad_TriggersSeeOnlyTheCarTrigger()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        Assert.True(GameLayerMatrix.Collide(GameLayer.Void, GameLayer.Default));
        Assert.False(GameLayerMatrix.Collide(GameLayer.Void, GameLayer.ObstacleGroup));
        Assert.False(GameLayerMatrix.Collide(GameLayer.Void, GameLayer.Sheep));
        Assert.True(GameLayerMatrix.Collide(GameLayer.Car, GameLayer.ObstacleGroup));
        Assert.True(GameLayerMatrix.Collide(GameLayer.Car, GameLayer.End));
        // These triggers meet the CarTrigger layer but not the car's own parts, so a car sets one
        // off only through an object on that layer.
        foreach (int trigger in new[] { GameLayer.GameTrigger, GameLayer.CameraSwitchTrigger, GameLayer.Trampoline, GameLayer.CarDestroyer })
        {
            Assert.True(GameLayerMatrix.Collide(trigger, GameLayer.CarTrigger));
            Assert.False(GameLayerMatrix.Collide(trigger, GameLayer.Car));
            Assert.False(GameLayerMatrix.Collide(trigger, GameLayer.Void));
            Assert.False(GameLayerMatrix.Collide(trigger, GameLayer.Default));
        }
        Assert.True(GameLayerMatrix.Collide(GameLayer.Sheep, GameLayer.CarTrigger));
        Assert.False(GameLayerMatrix.Collide(GameLayer.UI, GameLayer.Default));
    }
}

/// <summary>
/// Covers two more reactions to collisions, extra spin and the loss of physics materials in the end
/// area. Both are driven by hand-made collisions, so the results depend only on the body's
/// velocities and on the layer that was hit.
/// </summary>
public class CarCollisionSpinTests
{
    [Fact]
    public void CollisionSpin_GrowsWithSpeed_IsCappedByTheAngularSpeed_AndTheIntervalRestartsAnyway()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        t.Car.AddComponent(new CarCollisionRotateHandler());
        t.StepSeconds(0.3f);
        var setting = t.Car.CarSetting!;
        var other = t.Car.MainCarPartObjects[0].GetComponent<MeshCollider>()!;
        // Sends the same collision each time, so differences between hits come from the body's
        // state and the time since the last one.
        void Hit() => t.Collide(t.MakeCollision(other, Vector3.UnitY, t.Car.CachedTransform.Position));

        t.Body.Velocity = new Vector3(0, 0, setting.CollisionAngularVelocityMaxIncreaseCorrespondMaxSpeed);
        t.Body.AngularVelocity = Vector3.Zero;
        Hit();
        // Travelling along +z: the spin is about world x (up × forward), at full strength.
        Assert.Equal(setting.CollisionAngularVelocityIncreaseMaxSpeed, t.Body.AngularVelocity.X, 3);
        Hit(); // within the interval: nothing
        Assert.Equal(setting.CollisionAngularVelocityIncreaseMaxSpeed, t.Body.AngularVelocity.X, 3);

        // The extra 0.05 s puts the next hit clearly past the interval, which leaves the angular
        // speed limit as the only reason for it to add nothing.
        t.StepSeconds(setting.CollisionAngularVelocityIncreaseIntervalTime + 0.05f);
        var fast = new Vector3(setting.MaxAngularSpeed + 1, 0, 0);
        t.Body.AngularVelocity = fast;
        t.Body.Velocity = new Vector3(0, 0, 10);
        Hit(); // too fast a spin: no extra spin, but the interval restarts
        Assert.Equal(fast.X, t.Body.AngularVelocity.X, 3);
        // With the spin back at zero the limit no longer applies, so a hit that still adds nothing
        // proves that the refused one restarted the interval.
        t.Body.AngularVelocity = Vector3.Zero;
        Hit();
        Assert.Equal(0, t.Body.AngularVelocity.X, 3);
    }

    [Fact]
    public void EndArea_TakesTheMaterialsOffOnce_AndHidingPutsThemBack()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        var cancel = new CarPhysicMaterialCancel();
        t.Car.AddComponent(cancel);
        t.Step(1);
        // Listed before the collisions, because the colliders hold null afterwards and this is the
        // only record to compare with.
        var materials = t.Car.MainCarPartObjects.Select(p => p.GetComponent<MeshCollider>()!.Material).ToList();
        var end = new GameObject("End") { Layer = GameLayer.End }.AddComponent<BoxCollider>();
        var road = new GameObject("Road").AddComponent<BoxCollider>();
        // The road lies on the default layer, so touching it must leave the materials alone.
        t.Collide(t.MakeCollision(road, Vector3.UnitY, Vector3.Zero));
        Assert.Equal(0, cancel.CanceledCount);
        t.Collide(t.MakeCollision(end, Vector3.UnitY, Vector3.Zero));
        t.Collide(t.MakeCollision(end, Vector3.UnitY, Vector3.Zero));
        // The end area was hit twice, but the count equals the number of parts, not double: the
        // second hit takes nothing more.
        Assert.Equal(materials.Count, cancel.CanceledCount);
        Assert.All(t.Car.MainCarPartObjects, p => Assert.Null(p.GetComponent<MeshCollider>()!.Material));
        t.Hide();
        // The lists are compared in order, so each part must get back its own material and not
        // just one from the set.
        Assert.Equal(materials, t.Car.MainCarPartObjects.Select(p => p.GetComponent<MeshCollider>()!.Material).ToList());
    }
}
