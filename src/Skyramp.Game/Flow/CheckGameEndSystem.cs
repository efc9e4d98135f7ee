using System.Numerics;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Decides that the flying car has come to rest: once its speed and its angular speed have stayed at or below
/// the configured thresholds for the configured time without a break, fires <see cref="GameEventID.OnCarStopped"/>
/// once. Each add starts a run's watch afresh (the session adds one kept instance at every launch).
/// </summary>
public class CheckGameEndSystem : SystemBase
{
    private bool isGameEnd;
    private float gameEndTimer;

    public override int ID => SystemID.CheckGameEndSystem;

    public static CheckGameEndSystem? Get() => SystemEntry.Get<CheckGameEndSystem>(SystemID.CheckGameEndSystem);

    /// <summary>True once the end has been announced.</summary>
    public bool IsGameEnd => isGameEnd;

    /// <summary>Seconds the resting condition has held without interruption.</summary>
    public float GameEndTimer => gameEndTimer;

    public override void OnAdd()
    {
        base.OnAdd();
        isGameEnd = false;
        gameEndTimer = 0;
    }

    public override void OnUpdate(float deltaTime)
    {
        if (isGameEnd) return;
        if (!TryGetCarMotion(out var velocity, out var angularVelocity)) return;
        var setting = SettingUtility.GameSetting;
        float maxSpeed = setting?.GameEndMaxCarSpeed ?? 1f;
        float maxAngular = setting?.GameEndMaxCarAngularSpeed ?? 1f;
        float delay = setting?.GameEndDelaySecondsWhenConditionSatisfied ?? 2f;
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
