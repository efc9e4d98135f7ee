using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Counts the fingers on the control surface and steers the engine and the nitrogen from it every frame.</summary>
public sealed class CarController : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onTouchDown;
    private readonly EventHandler<GameEventArgs> onTouchUp;
    private int touchCount;

    public CarController()
    {
        onTouchDown = OnTouchDown;
        onTouchUp = OnTouchUp;
    }

    public override int ID => EntityComponentID.CarController;

    /// <summary>Fingers currently down, as counted from the touch events.</summary>
    public int TouchCount => touchCount;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        // Attached again at the car's next load: the fingers it counted then (their lifts went unseen) are forgotten.
        touchCount = 0;
        GameFramework.Event.Subscribe(GameEventID.OnTouchDown, onTouchDown);
        GameFramework.Event.Subscribe(GameEventID.OnTouchUp, onTouchUp);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnTouchDown, onTouchDown);
        GameFramework.Event.Unsubscribe(GameEventID.OnTouchUp, onTouchUp);
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var owner = ownerEntity;
        if (owner == null) return;
        bool touched = touchCount > 0;
        // Called in both states, so lifting the last finger also switches the nitrogen off.
        owner.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController)?.EnableNitrogen(touched);
        var engine = owner.GetComponent<CarEngine>(EntityComponentID.CarEngine);
        // CarLoadout.EquipForFlight removes the engine at launch, so a missing one is normal in
        // flight; the nitrogen above is still controlled.
        if (engine == null) return;
        if (touched) engine.Throttle();
        else engine.Brake();
    }

    private void OnTouchDown(object? sender, GameEventArgs e)
    {
        if (e is not OnTouchDownEventArgs) return;
        touchCount++;
    }

    private void OnTouchUp(object? sender, GameEventArgs e)
    {
        if (e is not OnTouchUpEventArgs) return;
        // An up event without a counted down event must not push the count below zero, or the next
        // touch would only bring it back to 0 and be ignored. With two fingers down, lifting one
        // leaves 1 and the throttle stays on.
        touchCount = Math.Max(0, touchCount - 1);
    }
}
