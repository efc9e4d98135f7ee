using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The explosion: every part still on the car flies off in a cone around the direction of travel (upward for
/// a car at rest), the wheels are switched off and the body stops where it is. Detach takes the parts'
/// bodies away and gives the car its wheels and its dynamics back.
/// </summary>
public sealed class CarSelfDestruction : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Mass of a part blown off, in kilograms.</summary>
    public const float PartMass = 15f;

    private readonly List<Rigidbody> droppedPartsRigidbodies = new();

    public override int ID => EntityComponentID.CarSelfDestruction;

    /// <summary>The bodies given to the flying parts (for tests and effects).</summary>
    public IReadOnlyList<Rigidbody> PartBodies => droppedPartsRigidbodies;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var car = SpecificEntity;
        if (car == null) return;
        car.RemoveComponent(EntityComponentID.CarNitrogenController);
        car.RemoveComponent(EntityComponentID.CarWindSimulation);
        car.RemoveComponent(EntityComponentID.CarWheelSync);
        if (!car.ContainComponent(EntityComponentID.CarPartsReset)) car.AddComponent(new CarPartsReset());

        var setting = car.CarSetting ?? new CarSetting();
        var u = car.Rigidbody?.Velocity ?? Vector3.Zero;
        if (u.LengthSquared() < 1e-10f) u = Vector3.UnitY;
        float s = u.Length();
        var d = u / s;
        var look = MathX.LookRotation(d, MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        float half = setting.SelfDestructionDropPartsFlyOutConeMaxAngle * 0.5f;
        var dropped = car.GetComponent<CarCollisionDropHandler>(EntityComponentID.CarCollisionDropHandler)?.DroppedPartObjectSet;
        var parts = car.PartsObjects;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            if (!part.IsAlive() || (dropped != null && dropped.Contains(part))) continue;
            part.SetActive(true);
            var body = part.GetComponent<Rigidbody>() ?? part.AddComponent<Rigidbody>();
            body.Mass = PartMass;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            body.CollisionDetectionMode = CollisionDetectionMode.Continuous;
            var turn = look * MathX.Euler(GameRandom.Range(-half, half), GameRandom.Range(-half, half), 0f);
            var forward = Vector3.Transform(Vector3.UnitZ, turn);
            body.Velocity = forward * s * GameRandom.Range(setting.SelfDestructionDropPartsVelocityMinMultiplier, setting.SelfDestructionDropPartsVelocityMaxMultiplier);
            var axis = new Vector3(GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f), GameRandom.Range(0f, 360f));
            axis = axis.LengthSquared() > 1e-10f ? Vector3.Normalize(axis) : Vector3.UnitX;
            body.AngularVelocity = axis * GameRandom.Range(0.1f, 5f);
            var collider = part.GetComponent<MeshCollider>();
            if (collider != null) collider.Enabled = true;
            droppedPartsRigidbodies.Add(body);
            part.Transform.SetParent(null);
        }
        EnableWheels(car.FrontWheelColliders, false);
        EnableWheels(car.RearWheelColliders, false);
        if (car.Rigidbody != null) car.Rigidbody.IsKinematic = true;
        car.SelfDestructionFx?.Play(true);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        var car = SpecificEntity;
        for (int i = 0; i < droppedPartsRigidbodies.Count; i++)
        {
            var body = droppedPartsRigidbodies[i];
            if (!body.IsAlive()) continue;
            var collider = body.GetComponent<MeshCollider>();
            if (collider != null && (car == null || !car.MainCarPartObjects.Contains(body.GameObject))) collider.Enabled = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
            EngineObject.Destroy(body);
        }
        droppedPartsRigidbodies.Clear();
        if (car == null) return;
        if (car.Rigidbody != null) car.Rigidbody.IsKinematic = false;
        EnableWheels(car.FrontWheelColliders, true);
        EnableWheels(car.RearWheelColliders, true);
    }

    /// <summary>Sets the enabled flag of every collider of the array.</summary>
    public static void EnableWheels(WheelCollider[] wheelColliders, bool isEnable) => CarEntity.EnableWheels(wheelColliders, isEnable);
}
