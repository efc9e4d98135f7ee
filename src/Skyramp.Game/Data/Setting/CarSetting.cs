/*
 * Holds the tuning numbers of one car and can tell whether they fit together. Values live in
 * private serialized fields with built-in defaults, and other code reads them through getters that
 * return the field as it stands, without clamping or checking. ICheckedSetting.Check is the one
 * place that judges the values: it tests the rules in order and returns the first broken one as a
 * field name and a reason, or null. Because the getters do not run it, Check has to be called
 * after the fields are filled and before the values are relied on.
 */
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Per-car tuning; every car entity refers to one ("Setting/Cars/" + entity name + ".asset").</summary>
public sealed class CarSetting : ICheckedSetting
{
    /// <summary>
    /// An initialiser runs when the object is constructed, so it is what the getter returns until
    /// something writes the field.
    /// </summary>
    [SerializeField] private float throttle = 1000;
    [SerializeField] private float brake = 1000;
    [SerializeField] private float maxAngularSpeed = 50;
    [SerializeField] private float forcePushCarStickOnGround = 2000;
    [SerializeField] private Vector3 windTorqueForce = new(10, 0, 0);
    /// <summary>
    /// With the defaults this vector points the opposite way along X to windTorqueForce and is 50
    /// times as large (-500 against 10).
    /// </summary>
    [SerializeField] private Vector3 windTorqueForceWhenNitrogenEnable = new(-500, 0, 0);
    [SerializeField] private float dropPartMinCollideSpeed = 10;
    /// <summary>
    /// Must be 0 or more and no higher than dropPartMaxCountByCollide. Both start at 0, so raising
    /// this one alone, say to 2, makes Check fail; raise the maximum with it.
    /// </summary>
    [SerializeField] private int dropPartMinCountByCollide = 0;
    [SerializeField] private int dropPartMaxCountByCollide = 0;
    [SerializeField] private float dropPartMaxDistanceToCollisionCenter = 1;
    [SerializeField] private float collideMeshDeformMinCollideSpeed = 10;
    /// <summary>
    /// Has to stay above 0. The maximum replacement below is not tied to it: the defaults, 0.3
    /// against 0.2, already exceed it.
    /// </summary>
    [SerializeField] private float collideMeshDeformRadius = 0.2f;
    [SerializeField] private float collideMeshDeformMaxReplacement = 0.3f;
    [SerializeField] private int frictionFxMaxCount = 5;
    [SerializeField] private float frictionFxPositionThreshold = 0.1f;
    [SerializeField] private float frictionShowMinRelativeVelocity = 1;
    [SerializeField] private float tailPipeFxShowHighestSpeed = 10;
    [SerializeField] private float speedLineFxEnableSpeed = 15;
    [SerializeField] private float speedLineDistanceToCar = 5;
    [SerializeField] private float selfDestructionDropPartsFlyOutConeMaxAngle = 60;
    [SerializeField] private float selfDestructionDropPartsVelocityMinMultiplier = 0.8f;
    [SerializeField] private float selfDestructionDropPartsVelocityMaxMultiplier = 1.2f;
    [SerializeField] private float collisionAngularVelocityIncreaseMaxSpeed = 1.5f;
    /// <summary>
    /// Lower end of a speed span that runs from 1 to 20 by default; Check needs the upper end to be
    /// strictly greater.
    /// </summary>
    [SerializeField] private float collisionAngularVelocityMaxIncreaseCorrespondMinSpeed = 1;
    [SerializeField] private float collisionAngularVelocityMaxIncreaseCorrespondMaxSpeed = 20;
    [SerializeField] private float collisionAngularVelocityIncreaseIntervalTime = 0.1f;
    [SerializeField] private float collisionSetOnFireProbability = 0.1f;
    [SerializeField] private float collisionSetOnFireToExplosionMinTime = 5;
    [SerializeField] private float collisionSetOnFireToExplosionMaxTime = 10;

    public float Throttle => throttle;
    public float Brake => brake;
    public float MaxAngularSpeed => maxAngularSpeed;
    public float ForcePushCarStickOnGround => forcePushCarStickOnGround;
    /// <summary>
    /// Vector3 is a struct, so a caller gets a copy, and changing that copy leaves the setting
    /// alone.
    /// </summary>
    public Vector3 WindTorqueForce => windTorqueForce;
    public Vector3 WindTorqueForceWhenNitrogenEnable => windTorqueForceWhenNitrogenEnable;
    public float DropPartMinCollideSpeed => dropPartMinCollideSpeed;
    public int DropPartMinCountByCollide => dropPartMinCountByCollide;
    public int DropPartMaxCountByCollide => dropPartMaxCountByCollide;
    public float DropPartMaxDistanceToCollisionCenter => dropPartMaxDistanceToCollisionCenter;
    public float CollideMeshDeformMinCollideSpeed => collideMeshDeformMinCollideSpeed;
    public float CollideMeshDeformRadius => collideMeshDeformRadius;
    public float CollideMeshDeformMaxReplacement => collideMeshDeformMaxReplacement;
    public int FrictionFxMaxCount => frictionFxMaxCount;
    public float FrictionFxPositionThreshold => frictionFxPositionThreshold;
    public float FrictionShowMinRelativeVelocity => frictionShowMinRelativeVelocity;
    public float TailPipeFxShowHighestSpeed => tailPipeFxShowHighestSpeed;
    public float SpeedLineFxEnableSpeed => speedLineFxEnableSpeed;
    public float SpeedLineDistanceToCar => speedLineDistanceToCar;
    public float SelfDestructionDropPartsFlyOutConeMaxAngle => selfDestructionDropPartsFlyOutConeMaxAngle;
    public float SelfDestructionDropPartsVelocityMinMultiplier => selfDestructionDropPartsVelocityMinMultiplier;
    public float SelfDestructionDropPartsVelocityMaxMultiplier => selfDestructionDropPartsVelocityMaxMultiplier;
    public float CollisionAngularVelocityIncreaseMaxSpeed => collisionAngularVelocityIncreaseMaxSpeed;
    public float CollisionAngularVelocityMaxIncreaseCorrespondMinSpeed => collisionAngularVelocityMaxIncreaseCorrespondMinSpeed;
    public float CollisionAngularVelocityMaxIncreaseCorrespondMaxSpeed => collisionAngularVelocityMaxIncreaseCorrespondMaxSpeed;
    public float CollisionAngularVelocityIncreaseIntervalTime => collisionAngularVelocityIncreaseIntervalTime;
    public float CollisionSetOnFireProbability => collisionSetOnFireProbability;
    public float CollisionSetOnFireToExplosionMinTime => collisionSetOnFireToExplosionMinTime;
    public float CollisionSetOnFireToExplosionMaxTime => collisionSetOnFireToExplosionMaxTime;

    (string field, string fault)? ICheckedSetting.Check()
    {
        // Tested before the maximum: once this holds, the next rule also keeps the maximum from
        // being negative.
        if (dropPartMinCountByCollide < 0) return (nameof(dropPartMinCountByCollide), "must not be negative");
        // Equal counts pass, which the default pair of 0 and 0 needs. A minimum of 2 with a
        // maximum of 1 gives "1 is below the minimum 2".
        if (dropPartMaxCountByCollide < dropPartMinCountByCollide)
            return (nameof(dropPartMaxCountByCollide), $"{dropPartMaxCountByCollide} is below the minimum {dropPartMinCountByCollide}");
        if (selfDestructionDropPartsVelocityMaxMultiplier < selfDestructionDropPartsVelocityMinMultiplier)
            return (nameof(selfDestructionDropPartsVelocityMaxMultiplier), "is below the minimum multiplier");
        if (collisionSetOnFireToExplosionMaxTime < collisionSetOnFireToExplosionMinTime)
            return (nameof(collisionSetOnFireToExplosionMaxTime), "is below the minimum time");
        // Unlike the count, multiplier and time pairs above, equal values are refused here, so the
        // width of the span is never zero (19 with the defaults).
        if (collisionAngularVelocityMaxIncreaseCorrespondMaxSpeed <= collisionAngularVelocityMaxIncreaseCorrespondMinSpeed)
            return (nameof(collisionAngularVelocityMaxIncreaseCorrespondMaxSpeed), "must be above the minimum speed");
        if (collideMeshDeformRadius <= 0) return (nameof(collideMeshDeformRadius), "must be above 0");
        if (tailPipeFxShowHighestSpeed <= 0) return (nameof(tailPipeFxShowHighestSpeed), "must be above 0");
        // Null means no rule was broken. A new rule must go above this return, and its place
        // decides which fault is reported when several apply.
        return null;
    }
}
