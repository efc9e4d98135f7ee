using System.Numerics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyramp.Engine;

/// <summary>
/// A simulated body. Every enabled collider on its object and its children (down to the next rigid body) is one
/// part of it. Velocities are world-space metres and radians per second; forces are applied at the next step.
/// </summary>
public sealed class Rigidbody : Component, IListOrdered
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool isKinematic;
    [SerializeField] private RigidbodyInterpolation interpolation;
    [SerializeField] private CollisionDetectionMode collisionDetectionMode;
    [SerializeField] private RigidbodyConstraints constraints;
    [SerializeField] private Vector3 centerOfMass;
    [SerializeField] private bool automaticCenterOfMass = true;
    [SerializeField] private float maxDepenetrationVelocity = float.PositiveInfinity;
    /// <summary>Never falls asleep (a driven car: slow driving would otherwise look like rest).</summary>
    [SerializeField] private bool neverSleep;

    // ---- runtime state owned by PhysicsWorld ----
    internal PhysicsWorld? world;
    internal JRigidBody? body;
    internal bool dirty;
    internal bool shapesDirty;
    internal int id;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelCollider> wheels = new();
    internal bool wheelMassDirty = true;
    /// <summary>Centre of mass in use, in the transform's frame.</summary>
    internal Vector3 com;
    internal int writtenVersion = -1;
    /// <summary>Gathered by the running transform sync.</summary>
    internal bool syncQueued;
    /// <summary>The last physics step after which it moved (awake or kinematic).</summary>
    internal int movingStep = -1;
    /// <summary>Numbers its place in the world's body list.</summary>
    internal long listOrder;
    long IListOrdered.ListOrder => listOrder;
    internal Vector3 force, torque, impulse, angularImpulse, velocityChange, angularVelocityChange;
    internal bool hasPendingForces;
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    internal bool hasMoveTarget, hasRotateTarget;
    internal Vector3 moveTarget;
    internal Quaternion rotateTarget = Quaternion.Identity;
    internal bool kinematicMoved;
    internal Vector3 prevPos, currPos;
    internal Quaternion prevRot = Quaternion.Identity, currRot = Quaternion.Identity;
    internal Vector3 preStepVelocity, preStepPosition;
    internal Vector3 preStepVelocityForContacts, preStepAngularForContacts;
    internal bool pendingSleep;
    /// <summary>Changed outside the solver since the last step (see <see cref="PhysicsWorld.Touch"/>).</summary>
    internal bool touched;
    internal int visitStamp;

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive and finite");
            mass = value;
            MarkShapesDirty();
        }
    }

    /// <summary>Linear drag: the speed falls by the factor 1/(1 + drag·dt) each step.</summary>
    public float Drag { get => drag; set { drag = MathF.Max(0, value); MarkDirty(); } }

    public float AngularDrag { get => angularDrag; set { angularDrag = MathF.Max(0, value); MarkDirty(); } }

    public bool UseGravity { get => useGravity; set { useGravity = value; MarkDirty(); } }

    /// <summary>Moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform; pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic { get => isKinematic; set { if (isKinematic == value) return; isKinematic = value; MarkShapesDirty(); } }

    public RigidbodyInterpolation Interpolation { get => interpolation; set => interpolation = value; }

    public CollisionDetectionMode CollisionDetectionMode { get => collisionDetectionMode; set { collisionDetectionMode = value; MarkDirty(); } }

    public RigidbodyConstraints Constraints { get => constraints; set { constraints = value; MarkDirty(); } }

    /// <summary>In the object's local space. Computed from the colliders until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            world?.ApplyPendingChanges();
            return automaticCenterOfMass ? com : centerOfMass;
        }
        set
        {
            centerOfMass = value;
            automaticCenterOfMass = false;
            MarkShapesDirty();
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        automaticCenterOfMass = true;
        MarkShapesDirty();
    }

    /// <summary>Top speed at which contacts push overlapping bodies apart (metres per second).</summary>
    public float MaxDepenetrationVelocity
    {
        get => maxDepenetrationVelocity;
        set => maxDepenetrationVelocity = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be positive");
    }

    public bool NeverSleep { get => neverSleep; set { neverSleep = value; MarkDirty(); } }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            world?.ApplyPendingChanges();
            return body != null ? (Vector3)body.Position : Transform.TransformPoint(CenterOfMass);
        }
    }

    public Vector3 Velocity
    {
        get => body != null ? body.Velocity : pendingVelocity;
        set
        {
            if (body != null && !isKinematic)
            {
                body.Velocity = Filter(value, RigidbodyConstraints.FreezePositionX);
                world?.Touch(this);
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
            else pendingVelocity = value;
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (body != null && !isKinematic)
            {
                body.AngularVelocity = Filter(value, RigidbodyConstraints.FreezeRotationX);
                world?.Touch(this);
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>The body's position (its transform's origin) as of the last step.</summary>
    public Vector3 Position
    {
        get
        {
            if (body == null) return Transform.Position;
            var q = (Quaternion)body.Orientation;
            return (Vector3)body.Position - Vector3.Transform(com, q);
        }
        set
        {
            Transform.Position = value;
            world?.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => body != null ? body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            world?.Teleport(this);
        }
    }

    public bool IsSleeping => body != null && !body.IsActive;

    // ---- forces ----

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(f)) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: force += f * mass; break;
            case ForceMode.Impulse: impulse += f; break;
            case ForceMode.VelocityChange: velocityChange += f; break;
        }
        hasPendingForces = true;
        world?.Touch(this);
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 f, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(f, Rotation), mode);

    /// <summary>A force at a world point: also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(f) || !IsFinite(position)) return;
        AddForce(f, mode);
        var arm = position - WorldCenterOfMass;
        var t = Vector3.Cross(arm, f);
        // A velocity change at a point is a per-mass impulse: its turning part scales the same way.
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: torque += t * mass; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            case ForceMode.VelocityChange: angularImpulse += t * mass; break;
        }
    }

    /// <summary>Torque in world axes. Acceleration and VelocityChange are angular, ignoring the inertia.</summary>
    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(t)) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularVelocityChange += t * Time.FixedDeltaTime; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            case ForceMode.VelocityChange: angularVelocityChange += t; break;
        }
        hasPendingForces = true;
        world?.Touch(this);
    }

    public void AddRelativeTorque(Vector3 t, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(t, Rotation), mode);

    /// <summary>Velocity of a world point that moves with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (body == null) return pendingVelocity;
        return (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, worldPoint - (Vector3)body.Position);
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Kinematic: moves there during the next step, pushing what is in the way. Dynamic: teleports at the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        moveTarget = position;
        hasMoveTarget = true;
        world?.Touch(this);
    }

    public void MoveRotation(Quaternion rotation)
    {
        rotateTarget = Quaternion.Normalize(rotation);
        hasRotateTarget = true;
        world?.Touch(this);
    }

    /// <summary>Puts the body to sleep now (it stops until something touches it or it is woken).</summary>
    public void Sleep()
    {
        pendingSleep = true;
        world?.ApplySleep(this);
    }

    public void WakeUp()
    {
        pendingSleep = false;
        body?.SetActivationState(true);
        world?.Touch(this);
    }

    // ---- plumbing ----

    private Vector3 Filter(Vector3 v, RigidbodyConstraints firstAxis)
    {
        int f = (int)firstAxis;
        if (((int)constraints & f) != 0) v.X = 0;
        if (((int)constraints & (f << 1)) != 0) v.Y = 0;
        if (((int)constraints & (f << 2)) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 FilterLinear(Vector3 v) => Filter(v, RigidbodyConstraints.FreezePositionX);
    internal Vector3 FilterAngular(Vector3 v) => Filter(v, RigidbodyConstraints.FreezeRotationX);

    internal bool AutomaticCenterOfMass => automaticCenterOfMass;
    internal Vector3 ExplicitCenterOfMass => centerOfMass;
    internal float RawMass => mass > 0 && !float.IsInfinity(mass) ? mass : 1f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void MarkDirty() => world?.MarkDirty(this);

    internal void MarkShapesDirty()
    {
        shapesDirty = true;
        world?.MarkDirty(this);
    }

    internal override void OnAttached()
    {
        world = GameHost.Current?.Physics;
        Transform.AddPhysicsUser();
        countedOnTransform = true;
        world?.Register(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => world?.OnRigidbodyStructureChanged(this);

    internal override void DetachFromWorld()
    {
        if (countedOnTransform)
        {
            countedOnTransform = false;
            Transform.RemovePhysicsUser();
        }
        world?.Unregister(this);
    }

    private bool countedOnTransform;
}
