/*
 * On a collision event, adds angular velocity to the car's body, limited by a minimum interval and
 * a spin ceiling and scaled by the car's linear speed.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Collisions add spin about the horizontal axis across the direction of travel, more the faster the car goes.</summary>
public sealed class CarCollisionRotateHandler : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    private float lastAngularVelocityIncreaseTime;

    public CarCollisionRotateHandler() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarCollisionRotateHandler;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        lastAngularVelocityIncreaseTime = 0;
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs || !Available) return;
        var car = SpecificEntity;
        var setting = car?.CarSetting;
        var body = car?.Rigidbody;
        if (setting == null || body == null) return;
        float now = Time.TimeSinceStart;
        if (now - lastAngularVelocityIncreaseTime <= setting.CollisionAngularVelocityIncreaseIntervalTime) return;
        // The interval restarts here, so a hit rejected by the spin or speed checks below still
        // uses it up.
        lastAngularVelocityIncreaseTime = now;
        // Checked before the addition, so a single hit may carry the spin past this value; only
        // further hits are then refused.
        if (body.AngularVelocity.Length() > setting.MaxAngularSpeed) return;
        var u = body.Velocity;
        float s = u.Length();
        // Avoids dividing by a zero speed, for which there is no direction of travel either.
        if (s < 1e-5f) return;
        // Travel along +Z gives the axis +X. The axis is not normalized: its length is the
        // horizontal share of the direction, about 0.71 on a 45 degree climb and 0 straight up.
        var axis = Vector3.Cross(Vector3.UnitY, u / s);
        // With bounds of 10 and 30, a speed of 20 gives 0.5, half of the largest increase.
        float t = Mathf.InverseLerp(setting.CollisionAngularVelocityMaxIncreaseCorrespondMinSpeed, setting.CollisionAngularVelocityMaxIncreaseCorrespondMaxSpeed, s);
        body.AngularVelocity += axis * setting.CollisionAngularVelocityIncreaseMaxSpeed * t;
    }
}
