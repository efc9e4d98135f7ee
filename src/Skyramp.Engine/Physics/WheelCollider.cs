using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// A ray-cast wheel on the rigid body above it. Its position plus <see cref="Center"/> is the wheel centre at full
/// compression; the wheel hangs <see cref="SuspensionDistance"/> below that at full extension. Each substep it
/// casts one ray down the body's up axis, pushes the body with an implicit spring and damper, spins under motor
/// and brake torque, and grips through the forward and sideways friction curves.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Spin is capped at this many radians per second (a wheel in the air under full throttle).</summary>
    public const float MaxAngularVelocity = 250f;

    [SerializeField] private bool enabled = true;
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.35f;
    [SerializeField] private float suspensionDistance = 0.3f;
    [SerializeField] private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    [SerializeField] private float mass = 20f;
    [SerializeField] private float forceAppPointDistance = 0.1f;
    [SerializeField] private float sprungMassOverride;
    [SerializeField] private WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    [SerializeField] private WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;

    // ---- runtime state owned by PhysicsWorld ----
    internal PhysicsWorld? world;
    internal Rigidbody? attached;
    internal bool dirty;
    internal bool simulated;
    internal float sprungMass;
    internal bool grounded;
    internal float compression;
    internal float omega;
    internal float rotationAngle;
    internal WheelHit hit;
    internal Vector3 rayOrigin, rayEnd;
    // solver scratch for one substep
    internal Vector3 hardpointLocal; // relative to the body's centre of mass, body frame
    internal Vector3 P, n, fwd, side, lng;
    internal float jn, pen, accL, accS, mL, mS, bL, bS, brakeCap;
    internal bool locked;
    internal Rigidbody? groundBody;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            // A wheel switched off or on starts without spin: a reused car would roll on its old spin.
            omega = 0;
            world?.MarkDirty(this);
        }
    }

    /// <summary>Offset of the wheel centre (at full compression) from the wheel's object, in the body's axes.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            if (attached != null) attached.wheelMassDirty = true;
        }
    }

    public float Radius { get => MathF.Max(0.01f, radius); set => radius = MathF.Max(0.01f, value); }

    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance { get => MathF.Max(0.001f, suspensionDistance); set => suspensionDistance = MathF.Max(0.001f, value); }

    /// <summary>Values read from a file are clamped on use: spring and damper at least 0, target 0 to 1.</summary>
    public JointSpring SuspensionSpring
    {
        get => new(MathF.Max(0, suspensionSpring.Spring), MathF.Max(0, suspensionSpring.Damper), Math.Clamp(suspensionSpring.TargetPosition, 0f, 1f));
        set
        {
            value.Spring = MathF.Max(0, value.Spring);
            value.Damper = MathF.Max(0, value.Damper);
            value.TargetPosition = Math.Clamp(value.TargetPosition, 0f, 1f);
            suspensionSpring = value;
        }
    }

    /// <summary>Mass of the wheel itself (its spin inertia is that of a disc).</summary>
    public float Mass { get => MathF.Max(0.01f, mass); set => mass = MathF.Max(0.01f, value); }

    /// <summary>
    /// Share of the body's mass this wheel carries. Computed from the wheel layout (so the body rests level at the
    /// target position) unless set to a positive value.
    /// </summary>
    public float SprungMass
    {
        get
        {
            world?.ApplyPendingChanges();
            return sprungMassOverride > 0 ? sprungMassOverride : sprungMass;
        }
        set
        {
            sprungMassOverride = MathF.Max(0, value);
            if (attached != null) attached.wheelMassDirty = true;
        }
    }

    /// <summary>Where the tyre forces act: this far above the resting wheel's base, along the body's up axis.</summary>
    public float ForceAppPointDistance { get => forceAppPointDistance; set => forceAppPointDistance = value; }

    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = value; }
    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = value; }

    /// <summary>Newton-metres; positive drives forward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            if (!float.IsFinite(value)) return;
            if (value != motorTorque && value != 0) WakeBody();
            motorTorque = value;
        }
    }

    /// <summary>Newton-metres, never negative.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set
        {
            if (!float.IsFinite(value)) return;
            value = MathF.Max(0, value);
            if (value != brakeTorque) WakeBody();
            brakeTorque = value;
        }
    }

    /// <summary>Degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set
        {
            if (!float.IsFinite(value)) return;
            if (value != steerAngle) WakeBody();
            steerAngle = value;
        }
    }

    public bool IsGrounded => grounded && simulated;

    /// <summary>Revolutions per minute of the wheel's spin.</summary>
    public float Rpm => omega * 60f / (2f * MathF.PI);

    /// <summary>Spin in radians per second.</summary>
    public float AngularVelocity => omega;

    /// <summary>The body this wheel pushes, or null.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            world?.ApplyPendingChanges();
            return attached;
        }
    }

    public bool GetGroundHit(out WheelHit wheelHit)
    {
        wheelHit = hit;
        return IsGrounded;
    }

    /// <summary>Where to draw the wheel: hanging at its suspension travel, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        world?.ApplyPendingChanges();
        var rb = attached;
        Transform frame = rb != null ? rb.Transform : Transform;
        var bodyRot = frame.Rotation;
        Vector3 local;
        if (rb != null) PhysicsWorld.RelativePose(Transform, frame, frame.LossyScale, out local, out _);
        else local = Vector3.Zero;
        var up = Vector3.Transform(Vector3.UnitY, bodyRot);
        var h = frame.Position + Vector3.Transform(local + center, bodyRot);
        float x = simulated && grounded ? compression : 0f;
        position = h - up * (SuspensionDistance - x);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotationAngle);
        rotation = Quaternion.Normalize(bodyRot * steer * spin);
    }

    private void WakeBody()
    {
        var b = attached?.body;
        if (b != null && !b.IsActive) b.SetActivationState(true);
    }

    internal override void OnAttached()
    {
        world = GameHost.Current?.Physics;
        world?.Register(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => world?.MarkDirty(this);

    internal override void DetachFromWorld() => world?.Unregister(this);

    internal float EffectiveSprungMass => sprungMassOverride > 0 ? sprungMassOverride : sprungMass;

    internal bool ShouldSimulate => enabled && !IsDestroyed && !IsDestroyPending && IsAttached && GameObject.ActiveInHierarchy;
}
