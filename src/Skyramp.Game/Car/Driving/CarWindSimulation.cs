/*
 * Turns the car's body with one of two torques from its setting, chosen anew at each physics step
 * by whether the nitrogen component is burning. The component listens for the car's collision
 * event while attached; the first one makes it remove itself, and the detach ends the
 * subscription.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>After the jump-out, a steady torque pitches the flying car (a stronger one while nitrogen burns) until its first collision.</summary>
public sealed class CarWindSimulation : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onCollisionEnter;

    public CarWindSimulation() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarWindSimulation;
    public override bool NeedFixedUpdate => true;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnEntityFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var car = SpecificEntity;
        var setting = car?.CarSetting;
        var body = car?.Rigidbody;
        if (car == null || setting == null || body == null) return;
        // Looked up each step because the nitrogen component may be absent or detached; null then
        // selects the plain torque.
        var nitrogen = car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        var torque = nitrogen != null && nitrogen.IsNitrogenJetting ? setting.WindTorqueForceWhenNitrogenEnable : setting.WindTorqueForce;
        body.AddTorque(torque, ForceMode.Force);
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        // RemoveSelf throws without an owner, hence the check. Removal detaches at once, so a
        // second collision before the entity's next flush stops here on Available.
        if (e is not OnCarCollisionEnterEventArgs || !Available || ownerEntity == null) return;
        RemoveSelf();
    }
}
