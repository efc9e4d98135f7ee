using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>The first destroyer zone the car flies into makes it self-destruct; the handler then goes.</summary>
public sealed class CarDestroyerTriggerHandler() : CarLayerTriggerComponent(GameLayer.CarDestroyer)
{
    public override int ID => EntityComponentID.CarDestroyerTriggerHandler;

    protected override void OnLayerTriggerEnter(GameObject trigger)
    {
        var owner = ownerEntity;
        if (owner == null) return;
        if (!owner.ContainComponent(EntityComponentID.CarSelfDestruction)) owner.AddComponent(new CarSelfDestruction());
        RemoveSelf();
    }
}
