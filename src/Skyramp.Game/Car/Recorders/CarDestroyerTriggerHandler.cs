/*
 * Listens for trigger events while attached to a car; the first collider on the CarDestroyer layer
 * gives the car a CarSelfDestruction component and ends the handler's work. Subscribing on attach
 * and unsubscribing on detach must stay paired.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>The first destroyer zone the car flies into makes it self-destruct; the handler then goes.</summary>
public sealed class CarDestroyerTriggerHandler : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onTriggerEnter;

    public CarDestroyerTriggerHandler() => onTriggerEnter = OnTriggerEnter;

    public override int ID => EntityComponentID.CarDestroyerTriggerHandler;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        GameFramework.Event.Subscribe(GameEventID.OnTriggerEnter, onTriggerEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnTriggerEnter, onTriggerEnter);
    }

    private void OnTriggerEnter(object? sender, GameEventArgs e)
    {
        // The collider must pass the alive check before its layer is read below.
        if (e is not OnTriggerEnterEventArgs args || !args.triggerCollider.IsAlive() || !Available) return;
        if (args.triggerCollider!.GameObject.Layer != GameLayer.CarDestroyer) return;
        var owner = ownerEntity;
        if (owner == null) return;
        // A car that already has the component gets no second one, but the handler still removes
        // itself.
        if (!owner.ContainComponent(EntityComponentID.CarSelfDestruction)) owner.AddComponent(new CarSelfDestruction());
        RemoveSelf();
    }
}
