using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>How the engine's torque reaches the road.</summary>
public enum CarDriveType
{
    FrontWheelDrive = 0,
    RearWheelDrive = 1,
    FullWheelDrive = 2,
}

/// <summary>
/// The player's car: the references its asset wires up (body, wheels, parts, meshes, effect templates and
/// its own <see cref="CarSetting"/>), its speed at the last physics step, a reset at every show, and the
/// body's contacts turned into game events. What the car does lives in its components.
/// </summary>
/// <remarks>
/// Collision records of the physics world are reused from step to step, so the events carry copies taken
/// at the callback; the copies of one frame are reused in the next, after the event pool has delivered them.
/// </remarks>
public partial class CarEntity : EntityLogic
{
    /// <summary>Nitrogen flame effects used up to a boost level.</summary>
    [Serializable]
    public sealed class NitrogenConfig
    {
        public int maxNitrogenLevel;
        public ParticleSystem?[] fxs = Array.Empty<ParticleSystem?>();
    }

    private static readonly object CameraSwitchSender = GameEventID.OnCameraSwitchTriggerEnter;
    private static readonly object GameTriggerSender = GameEventID.OnGameTriggerEnter;
    private static readonly object TriggerSender = GameEventID.OnTriggerEnter;

    public CarSetting? carSetting;
    public CarDriveType driveType;
    public Rigidbody? rigidbody;
    public Transform? partsRootTransform;
    public List<GameObject> partsObjects = new();
    public List<GameObject> mainCarPartObjects = new();
    public List<GameObject> droppablePartsObjects = new();
    public List<MeshFilter> deformablePartsMeshFilters = new();
    public List<MeshRenderer> deformablePartsMeshRenderers = new();
    public WheelCollider[] frontWheelColliders = Array.Empty<WheelCollider>();
    public WheelCollider[] rearWheelColliders = Array.Empty<WheelCollider>();
    public Transform[] frontWheelTransforms = Array.Empty<Transform>();
    public Transform[] rearWheelTransforms = Array.Empty<Transform>();
    public Transform? frontAxlePoint;
    public Transform? rearAxlePoint;
    public Transform? nitrogenPointTrans;
    public ParticleSystem? frictionFx;
    public ParticleSystem?[] tailPipeFxs = Array.Empty<ParticleSystem?>();
    public ParticleSystem? startEngineFx;
    public TrailRenderer? brakePrintFxTemplate;
    public ParticleSystem? collideFx;
    public NitrogenConfig[] nitrogenConfigs = Array.Empty<NitrogenConfig>();
    public ParticleSystem? selfDestructionFx;
    public ParticleSystem?[] fireFxs = Array.Empty<ParticleSystem?>();

    [NonSerialized] private float speed;
    [NonSerialized] private readonly List<Collision> collisionCopies = new();
    [NonSerialized] private int collisionCopiesUsed;
    [NonSerialized] private int collisionCopiesFrame = -1;

    public CarSetting? CarSetting => carSetting;
    public CarDriveType DriveType => driveType;
    public Rigidbody? Rigidbody => rigidbody;
    public Transform? PartsRootTransform => partsRootTransform;
    public List<GameObject> PartsObjects => partsObjects;
    public List<GameObject> MainCarPartObjects => mainCarPartObjects;
    public List<GameObject> DroppablePartsObjects => droppablePartsObjects;
    public List<MeshFilter> DeformablePartsMeshFilters => deformablePartsMeshFilters;
    public List<MeshRenderer> DeformablePartsMeshRenderers => deformablePartsMeshRenderers;
    public WheelCollider[] FrontWheelColliders => frontWheelColliders;
    public WheelCollider[] RearWheelColliders => rearWheelColliders;
    public Transform[] FrontWheelTransforms => frontWheelTransforms;
    public Transform[] RearWheelTransforms => rearWheelTransforms;
    public Transform? FrontAxlePoint => frontAxlePoint;
    public Transform? RearAxlePoint => rearAxlePoint;
    public Transform? NitrogenPointTrans => nitrogenPointTrans;
    public ParticleSystem? FrictionFx => frictionFx;
    public ParticleSystem?[] TailPipeFxs => tailPipeFxs;
    public ParticleSystem? StartEngineFx => startEngineFx;
    public TrailRenderer? BrakePrintFxTemplate => brakePrintFxTemplate;
    public ParticleSystem? CollideFx => collideFx;
    public NitrogenConfig[] NitrogenConfigs => nitrogenConfigs;
    public ParticleSystem? SelfDestructionFx => selfDestructionFx;
    public ParticleSystem?[] FireFxs => fireFxs;

    /// <summary>Metres per second of the body at the end of the last physics step this entity took part in.</summary>
    public float Speed => speed;

    /// <summary>Fills <paramref name="fxs"/> with the flames of the first config that covers the level (empty when none does).</summary>
    public void GetNitrogenFxs(int nitrogenLevel, ref List<ParticleSystem?>? fxs)
    {
        fxs ??= new List<ParticleSystem?>();
        fxs.Clear();
        for (int i = 0; i < nitrogenConfigs.Length; i++)
        {
            var config = nitrogenConfigs[i];
            if (config == null || config.maxNitrogenLevel < nitrogenLevel) continue;
            fxs.AddRange(config.fxs);
            return;
        }
    }

    /// <summary>The wheel collider paired with a visible wheel (same axle, same index), or null.</summary>
    public WheelCollider? GetWheelTransformCorrespondingWheelCollider(Transform? wheelTransform)
    {
        if (wheelTransform == null) return null;
        int i = Array.IndexOf(frontWheelTransforms, wheelTransform);
        if (i >= 0) return i < frontWheelColliders.Length ? frontWheelColliders[i] : null;
        i = Array.IndexOf(rearWheelTransforms, wheelTransform);
        if (i >= 0) return i < rearWheelColliders.Length ? rearWheelColliders[i] : null;
        return null;
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
            rigidbody.Sleep();
        }
        StopFx(frictionFx);
        StopFx(tailPipeFxs);
        StopFx(startEngineFx);
        StopFx(collideFx);
        for (int i = 0; i < nitrogenConfigs.Length; i++)
            if (nitrogenConfigs[i] != null) StopFx(nitrogenConfigs[i].fxs);
        StopFx(selfDestructionFx);
        StopFx(fireFxs);
        if (brakePrintFxTemplate != null)
        {
            brakePrintFxTemplate.Emitting = false;
            brakePrintFxTemplate.Clear();
        }
        EnableWheels(frontWheelColliders, true);
        EnableWheels(rearWheelColliders, true);
    }

    protected override void OnFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnFixedUpdate(elapseSeconds, realElapseSeconds);
        if (rigidbody != null) speed = rigidbody.Velocity.Length();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.IsTrigger) return;
        int layer = other.GameObject.Layer;
        var events = GameFramework.Event;
        if (layer == GameLayer.CameraSwitchTrigger)
        {
            events.Fire(CameraSwitchSender, OnCameraSwitchTriggerEnterEventArgs.Create(other as BoxCollider));
        }
        else if (layer == GameLayer.GameTrigger)
        {
            var trigger = other.GetComponent<GameTrigger>();
            if (trigger == null) return;
            events.Fire(GameTriggerSender, OnGameTriggerEnterEventArgs.Create(trigger));
        }
        events.Fire(TriggerSender, OnTriggerEnterEventArgs.Create(other));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        GameFramework.Event.Fire(this, OnCarCollisionEnterEventArgs.Create(CopyOf(collision)));
        VibrationSystem.Get()?.StrongVibrate();
    }

    protected override void OnCollisionStay(Collision collision)
    {
        GameFramework.Event.Fire(this, OnCarCollisionStayEventArgs.Create(CopyOf(collision)));
    }

    /// <summary>A copy of the record that stays valid until the event pool has delivered this frame's events.</summary>
    private Collision CopyOf(Collision collision)
    {
        int frame = Time.FrameCount;
        if (frame != collisionCopiesFrame)
        {
            collisionCopiesFrame = frame;
            collisionCopiesUsed = 0;
        }
        if (collisionCopiesUsed == collisionCopies.Count) collisionCopies.Add(new Collision());
        var copy = collisionCopies[collisionCopiesUsed++];
        copy.CopyFrom(collision);
        return copy;
    }

    internal static void EnableWheels(WheelCollider[] wheels, bool isEnable)
    {
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] != null) wheels[i].Enabled = isEnable;
    }

    private static void StopFx(ParticleSystem? fx)
    {
        if (fx == null) return;
        fx.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }

    private static void StopFx(ParticleSystem?[] fxs)
    {
        for (int i = 0; i < fxs.Length; i++) StopFx(fxs[i]);
    }
}

/// <summary>Tells which car of the car table this car entity was loaded as.</summary>
public sealed class CarIdentifier : SpecificEntityComponentBase<CarEntity>
{
    private readonly int carId;

    public CarIdentifier(int carId) => this.carId = carId;

    public override int ID => EntityComponentID.CarIdentifier;

    public int CarId => carId;
}
