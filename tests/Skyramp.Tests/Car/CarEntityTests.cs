/*
 * Checks the car entity itself: which events its trigger contacts raise, what hiding and showing
 * resets, how it picks nitrogen effects and pairs wheels, and whether the car assets are wired as
 * the components expect. The tests run without a track, so the car stands alone at height 50.
 * Contacts are made by placing a zone over the car and stepping, after which CarTrack's recorded
 * events tell what was fired.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Skyramp.Tests.Cars;

public class CarEntityTests
{
    /// <summary>
    /// Builds a zone that already overlaps the car, centred 1 m above its origin, so a contact
    /// arises without driving. The Destroy type is one that CarTrack's own handler ignores, so the
    /// zone attaches no components and leaves the event list undisturbed.
    /// </summary>
    private static GameObject TriggerAtCar(CarTrack t, int layer, bool box = true, bool isTrigger = true, bool gameTrigger = false)
    {
        var go = new GameObject("Zone") { Layer = layer };
        go.Transform.Position = t.Car.CachedTransform.Position + Vector3.UnitY;
        Collider c = box ? go.AddComponent<BoxCollider>() : go.AddComponent<SphereCollider>();
        c.IsTrigger = isTrigger;
        if (box) ((BoxCollider)c).Size = new Vector3(4, 4, 6);
        else ((SphereCollider)c).Radius = 3;
        if (gameTrigger) go.AddComponent<GameTrigger>().triggerType = GameTriggerType.Destroy;
        return go;
    }

    /// <summary>
    /// Expected names are in firing order, the layer's own event before the general one. A zone on
    /// the GameTrigger layer without a GameTrigger component fires neither, while a camera zone
    /// fires both even when it is a sphere.
    /// </summary>
    [Theory]
    [InlineData(GameLayer.GameTrigger, true, true, false, "OnGameTriggerEnter,OnTriggerEnter")]
    [InlineData(GameLayer.GameTrigger, true, true, true, "OnGameTriggerEnter,OnTriggerEnter")]
    [InlineData(GameLayer.GameTrigger, true, false, false, "")]
    [InlineData(GameLayer.CameraSwitchTrigger, true, false, false, "OnCameraSwitchTriggerEnter,OnTriggerEnter")]
    [InlineData(GameLayer.CameraSwitchTrigger, false, false, false, "OnCameraSwitchTriggerEnter,OnTriggerEnter")]
    [InlineData(GameLayer.CarDestroyer, true, false, false, "OnTriggerEnter")]
    [InlineData(GameLayer.Sheep, true, false, false, "")]
    public void TriggerContacts_FireTheEventsOfTheirLayer(int layer, bool box, bool gameTrigger, bool asGameTriggerCarrier, string expected)
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        // A kinematic body does not fall, so the car stays inside the zone while the contact is
        // detected.
        t.Body.IsKinematic = true;
        t.Step(2);
        t.Events.Clear();
        // A sheep's solid body meets the car's trigger: a contact that is not a trigger fires nothing.
        TriggerAtCar(t, layer, box, isTrigger: layer != GameLayer.Sheep, gameTrigger: gameTrigger || asGameTriggerCarrier);
        t.Step(3);
        Assert.Equal(expected, string.Join(",", t.Events));
        // A camera zone must raise exactly one event, and it carries the collider only if that is
        // a box; a sphere gives null.
        if (layer == GameLayer.CameraSwitchTrigger) Assert.Equal(box, t.CameraSwitchColliders.Single() != null);
    }

    [Fact]
    public void Show_LeavesAMovingCarAtRestWithItsWheelsOn_AndSpeedKeepsItsLastValue()
    {
        using var t = new CarTrack(loadTrack: false);
        t.Car.AddComponent(new CarStickOnRoad()); // puts the car in the physics-step queue
        t.Step(2);
        t.Body.Velocity = new Vector3(0, 3, 4);
        t.Step(1);
        float speed = t.Car.Speed;
        // The velocity (0, 3, 4) has length 5; the limit of 4 leaves room for what one step
        // changes.
        Assert.True(speed > 4f);
        // One wheel is switched off first, so that finding it enabled later proves the show turned
        // it on.
        t.Car.FrontWheelColliders[0].Enabled = false;
        t.Hide();
        t.Step(1);
        // ShowAgain replaces t.Car, and t.Body follows it, so the checks below read the car that
        // was just shown.
        t.ShowAgain();
        Assert.Equal(Vector3.Zero, t.Body.Velocity);
        Assert.Equal(Vector3.Zero, t.Body.AngularVelocity);
        Assert.True(t.Car.FrontWheelColliders[0].Enabled);
        Assert.Equal(speed, t.Car.Speed); // not reset by the show
        // Hiding detached the components, and ShowAgain does not attach the roster again.
        Assert.Empty(t.Car.SortedComponents);
    }

    [Fact]
    public void NitrogenFxs_ComeFromTheFirstConfigThatCoversTheLevel()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        var a = new GameObject("A").AddComponent<ParticleSystem>();
        var b = new GameObject("B").AddComponent<ParticleSystem>();
        // The order matters: the first entry whose maximum is at least the level wins. Level 1
        // gives a, level 2 passes over 1 and gives b, and level 4 exceeds both and gives an empty
        // list.
        t.Car.nitrogenConfigs =
        [
            new CarEntity.NitrogenConfig { maxNitrogenLevel = 1, fxs = [a] },
            new CarEntity.NitrogenConfig { maxNitrogenLevel = 3, fxs = [b] },
        ];
        List<ParticleSystem?>? fxs = null;
        // The list starts as null and is created by the call; later calls replace its content, so
        // the effects of the level before do not pile up.
        t.Car.GetNitrogenFxs(1, ref fxs);
        Assert.Equal([a], fxs!);
        t.Car.GetNitrogenFxs(2, ref fxs);
        Assert.Equal([b], fxs!);
        t.Car.GetNitrogenFxs(4, ref fxs);
        Assert.Empty(fxs!);
    }

    [Fact]
    public void WheelTransforms_PairWithTheColliderOfTheirAxleAndIndex()
    {
        using var t = new CarTrack(loadTrack: false, attachRoster: false);
        Assert.Same(t.Car.RearWheelColliders[1], t.Car.GetWheelTransformCorrespondingWheelCollider(t.Car.RearWheelTransforms[1]));
        Assert.Same(t.Car.FrontWheelColliders[0], t.Car.GetWheelTransformCorrespondingWheelCollider(t.Car.FrontWheelTransforms[0]));
        // A transform that is no wheel, here the car's root, gives null.
        Assert.Null(t.Car.GetWheelTransformCorrespondingWheelCollider(t.Car.CachedTransform));
    }

    [Theory]
    [InlineData("Car01")]
    [InlineData("Car02")]
    [InlineData("Car03")]
    public void CarAssets_AreWiredConsistently(string name)
    {
        using var t = new CarTrack(name, loadTrack: false, attachRoster: false);
        var car = t.Car;
        Assert.NotNull(car.CarSetting);
        Assert.Equal(2, car.FrontWheelColliders.Length);
        Assert.Equal(2, car.RearWheelColliders.Length);
        // Filters and renderers are parallel lists, so their lengths must match.
        Assert.Equal(car.DeformablePartsMeshFilters.Count, car.DeformablePartsMeshRenderers.Count);
        Assert.True(car.DroppablePartsObjects.Count >= 5);
        Assert.All(car.DeformablePartsMeshFilters, f => Assert.True(f.SharedMesh!.VertexCount >= 200, $"{f.Name} has too few vertices to dent"));
        Assert.All(car.PartsObjects, p => Assert.NotNull(p.GetComponent<MeshCollider>()));
        Assert.All(car.PartsObjects, p => Assert.Same(car.PartsRootTransform, p.Transform.Parent));
        // Only the main parts start with their mesh collider enabled; the other parts have one,
        // but switched off.
        Assert.All(car.PartsObjects, p => Assert.Equal(car.MainCarPartObjects.Contains(p), p.GetComponent<MeshCollider>()!.Enabled));
        Assert.NotNull(car.FrontAxlePoint);
        Assert.NotNull(car.NitrogenPointTrans);
        // The point's forward axis is the exhaust direction, so thrust acts along its negative. A
        // dot product above 0.99 allows about 8 degrees of misalignment.
        Assert.True(Vector3.Dot(-car.NitrogenPointTrans!.Forward, car.CachedTransform.Forward) > 0.99f, "the thrust does not push forward");
        Assert.Equal(GameLayer.CarTrigger, car.GetComponentInChildren<BoxCollider>()!.GameObject.Layer);
    }
}
