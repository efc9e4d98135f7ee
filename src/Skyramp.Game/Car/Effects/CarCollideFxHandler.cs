/*
 * Listens for part-drop events between attach and detach, and answers them by moving the car's one
 * collide effect to the dropped object and playing it there.
 */
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>A burst of dust and splinters where a part breaks off the car.</summary>
public sealed class CarCollideFxHandler : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>
    /// Kept in a field so that unsubscribing passes the same delegate that was subscribed.
    /// </summary>
    private readonly EventHandler<GameEventArgs> onPartDropped;

    public CarCollideFxHandler() => onPartDropped = OnPartDropped;

    public override int ID => EntityComponentID.CarCollideFxHandler;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        GameFramework.Event.Subscribe(GameEventID.OnCarPartDropped, onPartDropped);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarPartDropped, onPartDropped);
    }

    private void OnPartDropped(object? sender, GameEventArgs e)
    {
        if (e is not OnCarPartDroppedEventArgs args || args.droppedObject == null) return;
        var fx = SpecificEntity?.CollideFx;
        if (fx == null) return;
        // Placed before playing so the burst starts at the part; a second drop moves this same
        // effect.
        fx.Transform.Position = args.droppedObject.Transform.Position;
        fx.Play(true);
    }
}
