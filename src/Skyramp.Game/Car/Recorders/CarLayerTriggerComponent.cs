using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// A car component that answers the car entering a trigger of one physics layer: it listens while attached and
/// hands each live trigger of that layer to <see cref="OnLayerTriggerEnter"/>.
/// </summary>
public abstract class CarLayerTriggerComponent : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onTriggerEnter;
    private readonly int layer;

    protected CarLayerTriggerComponent(int layer)
    {
        this.layer = layer;
        onTriggerEnter = OnTriggerEnter;
    }

    /// <summary>The car entered <paramref name="trigger"/>, a trigger on this component's layer.</summary>
    protected abstract void OnLayerTriggerEnter(GameObject trigger);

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
        if (e is not OnTriggerEnterEventArgs args || !args.triggerCollider.IsAlive() || !Available) return;
        var go = args.triggerCollider!.GameObject;
        if (go.Layer == layer) OnLayerTriggerEnter(go);
    }
}
