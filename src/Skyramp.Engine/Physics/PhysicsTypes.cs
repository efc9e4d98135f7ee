using System.Numerics;

namespace Skyramp.Engine;

/// <summary>How a force given to <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the step (mass matters).</summary>
    Force,
    /// <summary>Metres per second squared, applied over the step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Axes a rigid body may not move or turn along.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>How a body's transform is placed between physics steps when drawing.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>Between the last two steps' poses (one step behind, smooth).</summary>
    Interpolate,
}

public enum CollisionDetectionMode
{
    Discrete,
    /// <summary>Swept contacts for fast bodies (no tunnelling through thin walls).</summary>
    Continuous,
    /// <summary>The same as <see cref="Continuous"/> here.</summary>
    ContinuousDynamic,
    /// <summary>The same as <see cref="Continuous"/> here.</summary>
    ContinuousSpeculative,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Uses <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Surface properties of a collider. Pairs combine by the average of the two.</summary>
[Serializable]
public sealed class PhysicsMaterial
{
    public string Name = "Default";
    public float DynamicFriction = 0.6f;
    public float StaticFriction = 0.6f;
    /// <summary>0 (no bounce) to 1 (keeps all speed).</summary>
    public float Bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(string name, float dynamicFriction = 0.6f, float staticFriction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        DynamicFriction = dynamicFriction;
        StaticFriction = staticFriction;
        Bounciness = bounciness;
    }

    /// <summary>The solver has one friction coefficient per contact: the mean of the static and sliding values.</summary>
    internal float Friction => MathF.Max(0f, 0.5f * (DynamicFriction + StaticFriction));

    internal float Restitution => Math.Clamp(Bounciness, 0f, 1f);
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing the ray's origin side.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"RaycastHit({Collider?.Name}, point {Point}, distance {Distance})";
}

/// <summary>One contact point of a collision, seen from the receiving collider.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points out of the other collider, toward this one (the way this body is pushed).</summary>
    public Vector3 Normal;
    public Collider? ThisCollider;
    public Collider? OtherCollider;
    /// <summary>Distance between the surfaces along the normal; negative when they overlap.</summary>
    public float Separation;
}

/// <summary>A spring with a damper toward a target position (the wheel suspension).</summary>
[Serializable]
public struct JointSpring
{
    /// <summary>Newtons per metre.</summary>
    public float Spring;
    /// <summary>Newton-seconds per metre.</summary>
    public float Damper;
    /// <summary>Rest point as a fraction of the travel: 0 at full extension, 1 fully compressed.</summary>
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>Tyre grip against slip: rising to an extremum, then falling to an asymptote, all times a stiffness.</summary>
[Serializable]
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>Friction coefficient at a slip (its sign ignored), before the stiffness.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float es = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= es)
        {
            float u = s / es;
            return ExtremumValue * (2f * u - u * u);
        }
        float a = MathF.Max(AsymptoteSlip, es + 1e-4f);
        if (s >= a) return AsymptoteValue;
        float t = (s - es) / (a - es);
        t = t * t * (3f - 2f * t);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t;
    }

    /// <summary>The highest coefficient of the curve (the grip of a tyre that does not slide).</summary>
    internal readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue);
}

/// <summary>Where a wheel touches the ground and what its tyre does there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force along the normal, in newtons.</summary>
    public float Force;
    /// <summary>(ground speed − rim speed) / ground speed along the tyre; positive when braking.</summary>
    public float ForwardSlip;
    /// <summary>Slip angle in radians: sideways against forward speed.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}
