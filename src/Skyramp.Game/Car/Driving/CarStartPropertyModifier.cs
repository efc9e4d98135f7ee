using System.Collections;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// Holds the car in the track's plane (it may only pitch) and keeps its parts on the start layer from the
/// loading until a set time after the jump-out.
/// </summary>
public sealed class CarStartPropertyModifier : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>Freeze position x and rotation about y and z.</summary>
    public const RigidbodyConstraints StartConstraints =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezeRotationZ;

    private Coroutine? delayRemoveCoroutine;

    public override int ID => EntityComponentID.CarStartPropertyModifier;

    /// <summary>The delayed removal is running.</summary>
    public bool IsRemovalPending => delayRemoveCoroutine != null;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var car = SpecificEntity;
        if (car == null) return;
        if (car.Rigidbody != null) car.Rigidbody.Constraints = StartConstraints;
        SetPartsLayer(car, GameLayer.Void);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        if (delayRemoveCoroutine != null)
        {
            CommonUtility.StopCoroutine(delayRemoveCoroutine);
            delayRemoveCoroutine = null;
        }
        var car = SpecificEntity;
        if (car == null) return;
        SetPartsLayer(car, GameLayer.Car);
        if (car.Rigidbody != null) car.Rigidbody.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>Removes this component <c>carCollisionEnableDelay</c> seconds of game time from now.</summary>
    public void DelayRemoveSelf()
    {
        if (delayRemoveCoroutine != null || !Available) return;
        delayRemoveCoroutine = CommonUtility.StartCoroutine(DelayRemove(), ref keptDelayRemove);
    }

    // The handle of the delayed removal, used again at the next launch (the component is kept on the car).
    private Coroutine? keptDelayRemove;
    private WaitForSeconds? delay;

    private IEnumerator DelayRemove()
    {
        float seconds = SettingUtility.GameSetting?.CarCollisionEnableDelay ?? new GameSetting().CarCollisionEnableDelay;
        if (delay == null || delay.Seconds != seconds) delay = new WaitForSeconds(seconds);
        yield return delay;
        delayRemoveCoroutine = null;
        if (ownerEntity != null) RemoveSelf();
    }

    private static void SetPartsLayer(CarEntity car, int layer)
    {
        var parts = car.PartsObjects;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].IsAlive()) parts[i].Layer = layer;
    }
}
