using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Decides that the flying car has come to rest: once its speed and its angular speed have stayed at or below
/// the configured thresholds for the configured time without a break, fires <see cref="GameEventID.OnCarStopped"/>
/// once. Each add starts a run's watch afresh (the session adds one kept instance at every launch).
/// </summary>
/// <remarks>
/// A wreck can keep tumbling over the flat field for half a minute, and a car rocking on its roof may never
/// settle below the thresholds; so a run has <see cref="GameSetting.GameEndMaxSecondsAfterLaunch"/> seconds
/// of game time after the launch: then the car blows up where it is, as a burning one does, and the resting
/// rule above ends the run once the wreck has stood still for the delay. An exploded car stops where it is, so
/// a car still high in the air at the limit blows up once it comes down near the ground (or
/// <see cref="AirborneGraceSeconds"/> after the limit at the latest), never hanging in the sky.
/// </remarks>
public class CheckGameEndSystem : SystemBase
{
    private bool isGameEnd;
    private float gameEndTimer;
    private float secondsSinceLaunch;
    private bool blownUp;

    /// <summary>How far above the ground (metres below the car's centre) the car counts as down for the time limit.</summary>
    public const float NearGroundHeight = 3f;

    /// <summary>Seconds after the time limit a car still in the air is blown up anyway.</summary>
    public const float AirborneGraceSeconds = 10f;

    public override int ID => SystemID.CheckGameEndSystem;

    public static CheckGameEndSystem? Get() => SystemEntry.Get<CheckGameEndSystem>(SystemID.CheckGameEndSystem);

    /// <summary>True once the end has been announced.</summary>
    public bool IsGameEnd => isGameEnd;

    /// <summary>Seconds the resting condition has held without interruption.</summary>
    public float GameEndTimer => gameEndTimer;

    /// <summary>Game seconds since this run's launch (counted while there is a car).</summary>
    public float SecondsSinceLaunch => secondsSinceLaunch;

    public override void OnAdd()
    {
        base.OnAdd();
        isGameEnd = false;
        gameEndTimer = 0;
        secondsSinceLaunch = 0;
        blownUp = false;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (isGameEnd) return;
        if (!TryGetCarMotion(out var velocity, out var angularVelocity)) return;
        var setting = SettingUtility.GameSetting;
        float maxSpeed = setting?.GameEndMaxCarSpeed ?? 1f;
        float maxAngular = setting?.GameEndMaxCarAngularSpeed ?? 1f;
        float delay = setting?.GameEndDelaySecondsWhenConditionSatisfied ?? 2f;
        float limit = setting?.GameEndMaxSecondsAfterLaunch ?? 0f;
        secondsSinceLaunch += deltaTime;
        if (limit > 0 && !blownUp && secondsSinceLaunch >= limit && (secondsSinceLaunch >= limit + AirborneGraceSeconds || IsCarNearGround()))
        {
            blownUp = true;
            BlowUpCar();
        }
        if (velocity.Length() > maxSpeed || angularVelocity.Length() > maxAngular)
        {
            gameEndTimer = 0;
            return;
        }
        gameEndTimer += deltaTime;
        if (gameEndTimer >= delay)
        {
            isGameEnd = true;
            GameFramework.Event.Fire(this, OnCarStoppedEventArgs.Create());
        }
    }

    /// <summary>Ends a run that is still going at the time limit: the car explodes and stops where it is.</summary>
    protected virtual void BlowUpCar()
    {
        var car = CommonUtility.GetCarEntity();
        if (car == null || car.ContainComponent(EntityComponentID.CarSelfDestruction)) return;
        car.AddComponent(new CarSelfDestruction());
    }

    /// <summary>True when the ground (or anything solid) is within <see cref="NearGroundHeight"/> below the car's centre.</summary>
    protected virtual bool IsCarNearGround()
    {
        var t = CommonUtility.GetCarEntity()?.CachedTransform;
        return t != null && Physics.Raycast(t.Position, -Vector3.UnitY, NearGroundHeight, GameLayerMask.Default);
    }

    /// <summary>The player car body's velocity and angular velocity; false while there is no car.</summary>
    protected virtual bool TryGetCarMotion(out Vector3 velocity, out Vector3 angularVelocity)
    {
        var body = CommonUtility.GetCarEntity()?.Rigidbody;
        if (body == null)
        {
            velocity = angularVelocity = Vector3.Zero;
            return false;
        }
        velocity = body.Velocity;
        angularVelocity = body.AngularVelocity;
        return true;
    }
}
