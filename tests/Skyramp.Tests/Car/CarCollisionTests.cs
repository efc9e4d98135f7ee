/*
 * Checks what hard hits do to a car: dents, dropped parts, fire and the final explosion, and that
 * hiding the car undoes them. Most tests hold a kinematic car in place, attach the one handler
 * under test and feed it collisions with chosen velocity and contact points. Settings passed as
 * JSON fix counts, probabilities and times, so that chance does not decide the result. The
 * explosion test uses the full set of components on a loaded track and compares CarState snapshots
 * taken before the damage and after the restore.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarCollisionTests
{
    /// <summary>
    /// Builds a car without track or component roster. Being kinematic, it does not fall, so
    /// contact points computed from its parts stay valid while the clock is stepped.
    /// </summary>
    private static CarTrack AirborneCar(CarSetting? setting = null)
    {
        var t = new CarTrack(loadTrack: false, attachRoster: false, setting: setting);
        t.Body.IsKinematic = true;
        t.StepSeconds(0.2f); // past the first deform interval of the game clock
        return t;
    }

    /// <summary>
    /// Supplies the other collider for a hand-made collision. The velocity and contact points come
    /// from MakeCollision, not from where this box stands, so it can lie well below the origin.
    /// </summary>
    private static Collider Obstacle(CarTrack t, int layer = GameLayer.Default)
    {
        var go = new GameObject("Obstacle") { Layer = layer };
        go.Transform.Position = new Vector3(0, -20, 0);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// First throws when no part has the name, so a renamed part fails the test here and not in a
    /// later assertion.
    /// </summary>
    private static GameObject Part(CarTrack t, string name) => t.Car.PartsObjects.First(p => p.Name == name);

    [Fact]
    public void HardHit_DentsTheBodyNearTheContactOnly_AndTheRulesLimitIt()
    {
        using var t = AirborneCar();
        var handler = new CarCollisionDeformHandler();
        t.Car.AddComponent(handler);
        t.Step(1);
        var filter = t.Car.DeformablePartsMeshFilters[0];
        var mesh = filter.Mesh!;
        // Copied, because the mesh read again after the hit must be compared with the shape before
        // it.
        var before = (Vector3[])mesh.Vertices.Clone();
        var tr = filter.Transform;
        // The middle of the body's nose, a little inside it.
        var nose = tr.TransformPoint(new Vector3(0, 0, mesh.Bounds.Max.Z - 0.05f));
        var setting = t.Car.CarSetting!;
        var v = new Vector3(0, 0, -setting.CollideMeshDeformMinCollideSpeed); // exactly the minimum: dents
        t.Collide(t.MakeCollision(Obstacle(t), v, nose));
        Assert.Equal(1, handler.DeformCount);
        int moved = 0;
        float r = setting.CollideMeshDeformRadius;
        for (int i = 0; i < before.Length; i++)
        {
            // Both ends are taken to world space, since the radius, the velocity and the largest
            // displacement are compared there; a scaled transform would make local lengths differ.
            var delta = tr.TransformPoint(mesh.Vertices[i]) - tr.TransformPoint(before[i]);
            if (delta.Length() < 1e-5f) continue;
            moved++;
            // The distance is taken from where the vertex was before the hit. Its dented position
            // could lie outside the radius although the vertex was rightly chosen.
            Assert.True(Vector3.Distance(tr.TransformPoint(before[i]), nose) <= r + 1e-3f, "a vertex beyond the deform radius moved");
            Assert.True(Vector3.Dot(delta, v) > 0, "a vertex moved against the relative velocity");
            Assert.True(delta.Length() <= setting.CollideMeshDeformMaxReplacement + 1e-4f);
        }
        // The checks in the loop run only for vertices that moved, so without this count a hit
        // that dents nothing would pass them.
        Assert.True(moved >= 10, $"only {moved} vertices moved");

        // 0.05 s later a second hard hit does not dent; a slower one never does.
        t.StepSeconds(0.05f);
        // Twice the minimum speed is more than enough, so only the interval can hold this hit
        // back.
        t.Collide(t.MakeCollision(Obstacle(t), v * 2, nose));
        Assert.Equal(1, handler.DeformCount);
        t.StepSeconds(0.2f);
        // Here the interval is over and only the speed, one percent too low, stands in the way.
        t.Collide(t.MakeCollision(Obstacle(t), v * 0.99f, nose));
        Assert.Equal(1, handler.DeformCount);
        // No time passes between the slow hit and this one, yet this one dents: a hit refused for
        // its speed does not restart the interval.
        t.Collide(t.MakeCollision(Obstacle(t), v * 1.5f, nose));
        Assert.Equal(2, handler.DeformCount);

        // The asset's shared mesh is never dented.
        Assert.NotSame(mesh, t.Car.DeformablePartsMeshFilters[0].GetComponent<MeshCollider>()!.Mesh);
    }

    /// <summary>
    /// The first case offers three parts and drops exactly two. The second shows that a range of 0
    /// to 0 still drops one part.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 2)]
    [InlineData(0, 0, 1)]
    public void HardHit_DropsTheAskedNumberOfNearbyParts(int min, int max, int expected)
    {
        // The doubled braces are literal braces in an interpolated string. Equal minimum and
        // maximum take the chance out of the count.
        var setting = CarTrack.Setting($"{{\"dropPartMinCountByCollide\": {min}, \"dropPartMaxCountByCollide\": {max}, \"dropPartMinCollideSpeed\": 5, \"dropPartMaxDistanceToCollisionCenter\": 0.3}}");
        using var t = AirborneCar(setting);
        var handler = new CarCollisionDropHandler();
        t.Car.AddComponent(handler);
        t.Step(1);
        Assert.True(t.Car.ContainComponent(EntityComponentID.CarPartsReset));
        var near = new[] { Part(t, "Bonnet"), Part(t, "Door_L"), Part(t, "Bumper_F") };
        // Each of the three parts has a contact point at its own position, which puts them all
        // within the 0.3 limit, and speed 12 is above the required 5.
        t.Collide(t.MakeCollision(Obstacle(t), new Vector3(0, 0, -12), near.Select(p => p.Transform.Position).ToArray()));
        Assert.Equal(expected, handler.DroppedPartObjectSet.Count);
        // A fallen part must be cut loose completely: no parent to carry it along, the ordinary
        // layer, a body of its own and a working collider to land on.
        foreach (var part in handler.DroppedPartObjectSet)
        {
            Assert.Contains(part, near);
            Assert.Null(part.Transform.Parent);
            Assert.Equal(GameLayer.Default, part.Layer);
            Assert.NotNull(part.GetComponent<Rigidbody>());
            Assert.True(part.GetComponent<MeshCollider>()!.Enabled);
        }
        // The drop events are counted after one more step, one for each fallen part.
        t.Step(1);
        Assert.Equal(expected, t.Events.Count(e => e == "OnCarPartDropped"));
        // Slower than the drop speed: nothing more falls.
        t.Collide(t.MakeCollision(Obstacle(t), new Vector3(0, 0, -4.9f), near.Select(p => p.Transform.Position).ToArray()));
        // The set keeps the parts that fell earlier, so an unchanged count means that speed 4.9
        // added none.
        Assert.Equal(expected, handler.DroppedPartObjectSet.Count);
    }

    [Fact]
    public void DroppedWheel_DisablesItsColliderAndWheelSyncLeavesIt()
    {
        // One part at most, within 0.2 of a contact point placed on the wheel itself, makes the
        // front wheel the part that falls.
        var setting = CarTrack.Setting("{\"dropPartMinCountByCollide\": 1, \"dropPartMaxCountByCollide\": 1, \"dropPartMinCollideSpeed\": 5, \"dropPartMaxDistanceToCollisionCenter\": 0.2}");
        using var t = AirborneCar(setting);
        // The wheel sync has to be present, or the fallen wheel would stay apart from its collider
        // without proving anything.
        t.Car.AddComponent(new CarWheelSync());
        t.Car.AddComponent(new CarCollisionDropHandler());
        t.Step(2);
        var wheel = t.Car.FrontWheelTransforms[0];
        t.Collide(t.MakeCollision(Obstacle(t), new Vector3(0, 0, -12), wheel.Position));
        Assert.False(t.Car.FrontWheelColliders[0].Enabled);
        Assert.True(t.Car.FrontWheelColliders[1].Enabled);
        // Free fall at 9.81 m/s² covers about 1.2 m in half a second, well over the 0.5 m checked
        // below.
        t.StepSeconds(0.5f);
        t.Car.FrontWheelColliders[0].GetWorldPose(out var pose, out _);
        Assert.True(Vector3.Distance(pose, wheel.Position) > 0.5f, "the fallen wheel still follows its collider");
        // The wheel that stayed on is the counter-check: the sync still runs and keeps it within a
        // millimetre of its collider.
        t.Car.FrontWheelColliders[1].GetWorldPose(out var other, out _);
        Assert.True(Vector3.Distance(other, t.Car.FrontWheelTransforms[1].Position) < 1e-3f);
    }

    [Fact]
    public void Fire_WithCertainProbability_BurnsOnceThenExplodes()
    {
        // Probability 1 makes the first hit start the fire, and equal times make the explosion
        // come 0.5 s later.
        var setting = CarTrack.Setting("{\"collisionSetOnFireProbability\": 1, \"collisionSetOnFireToExplosionMinTime\": 0.5, \"collisionSetOnFireToExplosionMaxTime\": 0.5}");
        using var t = AirborneCar(setting);
        var fire = new CarCollisionSetOnFire();
        t.Car.AddComponent(fire);
        t.Step(1);
        t.Collide(t.MakeCollision(Obstacle(t), Vector3.UnitY, t.Car.CachedTransform.Position));
        Assert.True(fire.IsOnFire);
        t.StepSeconds(0.3f);
        // This hit must not restart the burn. If it did, the explosion would come at 0.3 + 0.5 =
        // 0.8 s, but the checks below expect it by 0.55 s.
        t.Collide(t.MakeCollision(Obstacle(t), Vector3.UnitY, t.Car.CachedTransform.Position));
        t.StepSeconds(0.25f);
        Assert.True(t.Car.ContainComponent(EntityComponentID.CarSelfDestruction));
        Assert.False(t.Car.ContainComponent(EntityComponentID.CarCollisionSetOnFire));
    }

    [Fact]
    public void Explosion_AtRest_SendsThePartsUpAndFlying_AndHidingRestoresTheCarExactly()
    {
        using var t = new CarTrack(attachRoster: false);
        t.StepSeconds(1f);
        // Taken before the rosters are attached, once the car has had a second to settle, so it
        // shows the car before the reactions below change it.
        var before = CarState.Take(t.Car);

        t.AttachLoadRoster();
        t.Step(2);
        t.AttachFlightRoster();
        t.Step(2);
        // A dent, two dropped parts and the end area's grip, then the explosion.
        t.StepSeconds(0.2f);
        var nose = t.Car.DeformablePartsMeshFilters[0].Transform.TransformPoint(new Vector3(0, 0, 1.8f));
        t.Collide(t.MakeCollision(Obstacle(t), new Vector3(0, -3, -15), nose, Part(t, "Bonnet").Transform.Position));
        // The End layer is what makes the car give up its physics materials, one for each main
        // part as the next line checks.
        t.Collide(t.MakeCollision(Obstacle(t, GameLayer.End), new Vector3(0, -1, 0), t.Car.CachedTransform.Position));
        Assert.Equal(t.Car.MainCarPartObjects.Count, t.Get<CarPhysicMaterialCancel>(EntityComponentID.CarPhysicMaterialCancel)!.CanceledCount);
        // Copied into a list, so that the count used after the explosion does not depend on later
        // changes to the handler's set.
        var dropped = t.Get<CarCollisionDropHandler>(EntityComponentID.CarCollisionDropHandler)!.DroppedPartObjectSet.ToList();
        Assert.NotEmpty(dropped);

        // The part speeds are checked below against the multipliers alone, so the car must bring
        // no motion of its own into the explosion.
        t.Body.Velocity = Vector3.Zero;
        t.Body.IsKinematic = true; // at rest for the explosion
        t.Body.IsKinematic = false;
        var explosion = new CarSelfDestruction();
        t.Car.AddComponent(explosion);
        var setting = t.Car.CarSetting!;
        // Parts that fell before the explosion are not thrown a second time.
        Assert.Equal(t.Car.PartsObjects.Count - dropped.Count, explosion.PartBodies.Count);
        foreach (var body in explosion.PartBodies)
        {
            float s = body.Velocity.Length();
            Assert.InRange(s, setting.SelfDestructionDropPartsVelocityMinMultiplier - 1e-3f, setting.SelfDestructionDropPartsVelocityMaxMultiplier + 1e-3f);
            // More than 0.6 of the speed points up, which means that the part flies within about
            // 53 degrees of the vertical.
            Assert.True(body.Velocity.Y > 0.6f * s, $"part flies {body.Velocity}, not upward");
        }
        Assert.True(t.Body.IsKinematic);
        Assert.All(t.Car.FrontWheelColliders.Concat(t.Car.RearWheelColliders), w => Assert.False(w.Enabled));
        // ToList fixes the positions now; a lazy query would be evaluated after the flight and
        // give a distance of zero.
        var start = explosion.PartBodies.Select(b => b.Transform.Position).ToList();
        t.StepSeconds(0.5f);
        // Min looks at the part that moved least, so one part left behind is enough to fail.
        Assert.True(explosion.PartBodies.Select((b, i) => Vector3.Distance(b.Transform.Position, start[i])).Min() > 0.2f, "parts did not fly");

        t.Hide();
        t.Step(2);
        // Wheel colliders are left out while the car is hidden and compared only after it is shown
        // again.
        before.AssertSame(CarState.Take(t.Car), wheels: false);
        t.ShowAgain();
        t.Step(1);
        before.AssertSame(CarState.Take(t.Car), wheels: true);
    }
}

/// <summary>Everything of a car that the collision reactions change, as plain values.</summary>
internal sealed class CarState
{
    /// <summary>
    /// One entry for each part, in the order of PartsObjects. The collider value is null when the
    /// part has no mesh collider, which differs from one that is switched off.
    /// </summary>
    private readonly List<(string name, Transform? parent, Vector3 pos, Quaternion rot, int layer, bool active, bool? collider, bool body)> parts = new();
    private readonly List<Vector3[]> meshes = new();
    private readonly List<PhysicsMaterial?> materials = new();
    private readonly List<bool> wheels = new();
    private bool kinematic;
    private RigidbodyConstraints constraints;

    /// <summary>
    /// Reads the car without changing it. Values that could change in place are copied, while
    /// parents and materials are kept as references so that their identity can be compared.
    /// </summary>
    public static CarState Take(CarEntity car)
    {
        var s = new CarState { kinematic = car.Rigidbody!.IsKinematic, constraints = car.Rigidbody.Constraints };
        // A rigid body that is destroyed or waiting to be counts as absent, so the snapshot does
        // not depend on when the removal is completed.
        foreach (var p in car.PartsObjects)
            s.parts.Add((p.Name, p.Transform.Parent, p.Transform.LocalPosition, p.Transform.LocalRotation, p.Layer, p.ActiveSelf,
                p.GetComponent<MeshCollider>()?.Enabled, p.GetComponent<Rigidbody>() is { IsDestroyPending: false, IsDestroyed: false }));
        foreach (var f in car.DeformablePartsMeshFilters) s.meshes.Add((Vector3[])f.SharedMesh!.Vertices.Clone());
        foreach (var m in car.MainCarPartObjects) s.materials.Add(m.GetComponent<MeshCollider>()!.Material);
        foreach (var w in car.FrontWheelColliders.Concat(car.RearWheelColliders)) s.wheels.Add(w.Enabled);
        return s;
    }

    /// <summary>
    /// Compares entries by index, so both snapshots must come from cars whose parts, meshes and
    /// wheels are listed in the same order.
    /// </summary>
    public void AssertSame(CarState now, bool wheels)
    {
        Assert.Equal(kinematic, now.kinematic);
        Assert.Equal(constraints, now.constraints);
        for (int i = 0; i < parts.Count; i++)
        {
            var a = parts[i];
            var b = now.parts[i];
            Assert.True(a.parent == b.parent, $"{a.name}: parent");
            // Visible wheels follow their colliders: they go back to where the wheel sync had put them at the launch.
            bool wheel = a.name.StartsWith("Wheel_", StringComparison.Ordinal);
            Assert.True(Vector3.Distance(a.pos, b.pos) < (wheel ? 0.05f : 1e-5f), $"{a.name}: position {a.pos} / {b.pos}");
            // A quaternion and its negative are the same rotation, hence the absolute value. The
            // limit 0.99999 allows about half a degree.
            Assert.True(wheel || MathF.Abs(Quaternion.Dot(a.rot, b.rot)) > 0.99999f, $"{a.name}: rotation");
            Assert.True(a.layer == b.layer, $"{a.name}: layer {a.layer} / {b.layer}");
            Assert.True(a.active == b.active, $"{a.name}: active");
            Assert.True(a.collider == b.collider, $"{a.name}: collider enabled {a.collider} / {b.collider}");
            Assert.True(a.body == b.body, $"{a.name}: rigid body {a.body} / {b.body}");
        }
        // There is no tolerance here: each vertex must have its exact old value, so pushing a dent
        // back by calculation would hardly pass.
        for (int i = 0; i < meshes.Count; i++) Assert.True(meshes[i].AsSpan().SequenceEqual(now.meshes[i]), $"mesh {i} is not as it was");
        for (int i = 0; i < materials.Count; i++) Assert.Same(materials[i], now.materials[i]);
        if (wheels) Assert.Equal(this.wheels, now.wheels);
    }
}
