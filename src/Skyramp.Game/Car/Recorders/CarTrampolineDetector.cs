using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Bounces the flying car off trampolines: entering a trampoline's trigger sends the body along the pad's
/// bounce direction at the car's speed times the pad's factor. The same pad is ignored for a second after;
/// other pads bounce at once.
/// </summary>
public sealed class CarTrampolineDetector() : CarLayerTriggerComponent(GameLayer.Trampoline)
{
    public const float TrampolineIgnoreTime = 1f;

    public struct TrampolineUsedRecord
    {
        public Trampoline trampoline;
        public float ignoreTime;
    }

    private readonly List<TrampolineUsedRecord> trampolineUsedRecords = new();

    public override int ID => EntityComponentID.CarTrampolineDetector;

    /// <summary>Pads bounced off within the last second.</summary>
    public int UsedCount => trampolineUsedRecords.Count;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        trampolineUsedRecords.Clear();
    }

    protected override void OnLayerTriggerEnter(GameObject trigger)
    {
        var trampoline = trigger.GetComponent<Trampoline>();
        if (trampoline == null) return;
        for (int i = 0; i < trampolineUsedRecords.Count; i++)
            if (trampolineUsedRecords[i].trampoline == trampoline) return;
        var car = SpecificEntity;
        var body = car?.Rigidbody;
        if (car == null || body == null) return;
        body.Velocity = trampoline.BounceDirection * (car.Speed * trampoline.SpeedAdjustFactor);
        trampoline.PlayBounceEffect();
        trampolineUsedRecords.Add(new TrampolineUsedRecord { trampoline = trampoline, ignoreTime = TrampolineIgnoreTime });
    }

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        for (int i = trampolineUsedRecords.Count - 1; i >= 0; i--)
        {
            var r = trampolineUsedRecords[i];
            r.ignoreTime -= elapseSeconds;
            if (r.ignoreTime <= 0) trampolineUsedRecords.RemoveAt(i);
            else trampolineUsedRecords[i] = r;
        }
    }
}
