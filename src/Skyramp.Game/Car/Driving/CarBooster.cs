/*
 * Listens for game triggers while attached and reacts only to those of type StartAcceleration. The
 * gain is looked up from the saved engine level and written straight to the car's body.
 */
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>At every start-acceleration trigger, adds the engine level's upward speed and announces the jump-out.</summary>
public sealed class CarBooster : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onGameTriggerEnter;

    public CarBooster() => onGameTriggerEnter = OnGameTriggerEnter;

    public override int ID => EntityComponentID.CarBooster;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        GameFramework.Event.Subscribe(GameEventID.OnGameTriggerEnter, onGameTriggerEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnGameTriggerEnter, onGameTriggerEnter);
    }

    private void OnGameTriggerEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnGameTriggerEnterEventArgs args || args.gameTrigger == null) return;
        if (args.gameTrigger.triggerType != GameTriggerType.StartAcceleration) return;
        var data = GameDataSystem.Get();
        var body = SpecificEntity?.Rigidbody;
        // Without game data or a body there is no boost and no event either.
        if (data == null || body == null) return;
        var v = body.Velocity;
        // Only the vertical part changes: with an addition of 5, (0, 2, 30) becomes (0, 7, 30).
        v.Y += TableUtility.GetEngineLevelUpVelocityAddition(data.EngineLevel);
        body.Velocity = v;
        // Sent after the body is updated and carries the boosted velocity.
        GameFramework.Event.Fire(this, OnCarJumpOutEventArgs.Create(v));
    }
}
