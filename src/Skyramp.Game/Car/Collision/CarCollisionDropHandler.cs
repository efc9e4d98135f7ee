/*
 * While attached, detaches random parts and wheels from the car when it is hit hard enough. Attach
 * makes sure a CarPartsReset is on the car and rebuilds the candidate list from the droppable
 * parts and the wheels. The collision handler shuffles that list, picks candidates close to a
 * contact and passes each to Drop, which gives it a body, unparents it and records it. The
 * recorded set prevents a second drop and is read by the dent and explosion components, while the
 * recorded bodies are what detach destroys.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Knocks parts and wheels off the car in hard collisions: each qualifying collision drops a random number
/// of the candidates that lie near one of its contact points. Dropped parts get bodies of their own and
/// leave the car; at detach their bodies go again (the parts are put back by <see cref="CarPartsReset"/>).
/// </summary>
public sealed class CarCollisionDropHandler : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Mass of a part that falls off, in kilograms.</summary>
    public const float DroppedPartMass = 15f;

    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    private readonly List<Rigidbody> droppedPartsRigidbodies = new();
    /// <summary>
    /// Reused between attaches. The pattern in OnComponentAttach matches both null and an instance
    /// that still has an owner, and in either case a new one is made.
    /// </summary>
    private CarPartsReset? partsReset;
    private readonly HashSet<GameObject> droppedPartObjectSet = new();
    private readonly List<ContactPoint> cacheContactPoints = new();
    /// <summary>
    /// Reordered in place by every qualifying hit. Dropped parts stay in the list and are passed
    /// over through droppedPartObjectSet.
    /// </summary>
    private readonly List<GameObject> shuffledDroppableObjects = new();

    public CarCollisionDropHandler() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarCollisionDropHandler;

    /// <summary>The parts that have fallen off so far.</summary>
    public HashSet<GameObject> DroppedPartObjectSet => droppedPartObjectSet;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var car = SpecificEntity;
        if (car != null)
        {
            if (!car.ContainComponent(EntityComponentID.CarPartsReset))
            {
                // Kept and attached again at each launch once it has left the car (it starts afresh on attach).
                if (partsReset is not { OwnerEntity: null }) partsReset = new CarPartsReset();
                car.AddComponent(partsReset);
            }
            // Both are emptied on attach and not on detach, so the set of dropped parts can still
            // be read after this component has left the car.
            shuffledDroppableObjects.Clear();
            droppedPartObjectSet.Clear();
            AddAlive(car.DroppablePartsObjects);
            AddWheels(car.FrontWheelTransforms);
            AddWheels(car.RearWheelTransforms);
        }
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        for (int i = 0; i < droppedPartsRigidbodies.Count; i++)
        {
            var body = droppedPartsRigidbodies[i];
            // A body may have been destroyed since the drop, so dead ones are passed over.
            if (!body.IsAlive()) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
            var collider = body.GetComponent<MeshCollider>();
            // Undoes the enabling done in Drop, and is reached through the body, so it has to come
            // before the body is destroyed.
            if (collider != null) collider.Enabled = false;
            EngineObject.Destroy(body);
        }
        droppedPartsRigidbodies.Clear();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    private void AddAlive(List<GameObject> parts)
    {
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] != null) shuffledDroppableObjects.Add(parts[i]);
    }

    private void AddWheels(Transform[] wheels)
    {
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null) shuffledDroppableObjects.Add(wheels[i].GameObject);
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs args || args.collision == null || !Available) return;
        var car = SpecificEntity;
        var setting = car?.CarSetting;
        if (car == null || setting == null) return;
        var collision = args.collision;
        if (collision.RelativeVelocity.Length() < setting.DropPartMinCollideSpeed) return;
        // The integer range leaves out its upper end, hence the + 1: a minimum of 1 and a maximum
        // of 3 give Range(1, 4), which draws 1, 2 or 3. Fewer parts fall when too few candidates
        // are near a contact.
        int target = GameRandom.Range(setting.DropPartMinCountByCollide, setting.DropPartMaxCountByCollide + 1);
        // Without the shuffle, parts early in the list would be favoured whenever more are in
        // reach than may fall.
        CommonUtility.ShuffleArray(shuffledDroppableObjects, 0);
        cacheContactPoints.Clear();
        for (int i = 0; i < collision.ContactCount; i++) cacheContactPoints.Add(collision.GetContact(i));
        float maxDistance = setting.DropPartMaxDistanceToCollisionCenter;
        int dropped = 0;
        for (int i = 0; i < shuffledDroppableObjects.Count; i++)
        {
            var part = shuffledDroppableObjects[i];
            if (droppedPartObjectSet.Contains(part)) continue;
            var position = part.Transform.Position;
            for (int c = 0; c < cacheContactPoints.Count; c++)
            {
                if (Vector3.Distance(cacheContactPoints[c].Point, position) > maxDistance) continue;
                Drop(car, part);
                dropped++;
                // One contact in reach is enough; going on would drop and count the same part
                // again for the next contact.
                break;
            }
            if (dropped >= target) break;
        }
    }

    private void Drop(CarEntity car, GameObject part)
    {
        var body = part.GetComponent<Rigidbody>() ?? part.AddComponent<Rigidbody>();
        body.Mass = DroppedPartMass;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var v = car.Rigidbody?.Velocity ?? Vector3.Zero;
        // The part inherits the car's velocity without its downward share: (0, -3, 20) becomes (0,
        // 0, 20), while an upward speed is kept.
        v.Y = MathF.Max(v.Y, 0f);
        body.Velocity = v;
        // A spin of up to a full turn a second about each axis.
        var spin = new Vector3(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f)) * Mathf.Deg2Rad;
        body.AddTorque(spin, ForceMode.VelocityChange);
        // Recorded before the collider check below, so a part without a MeshCollider is still
        // cleaned up at detach and never dropped twice, although the method then returns without
        // firing the event.
        droppedPartsRigidbodies.Add(body);
        droppedPartObjectSet.Add(part);
        part.Transform.SetParent(null);
        part.Layer = GameLayer.Default;
        var collider = part.GetComponent<MeshCollider>();
        if (collider == null) return;
        // For a wheel, this finds the physics wheel that belongs to the visible one and switches
        // it off, so the car no longer rolls on a wheel it has lost. Other parts yield null here.
        var wheel = car.GetWheelTransformCorrespondingWheelCollider(part.Transform);
        if (wheel != null) wheel.Enabled = false;
        collider.Enabled = true;
        GameFramework.Event.Fire(this, OnCarPartDroppedEventArgs.Create(part));
    }
}
