/*
 * Rolls a chance on each collision event to ignite the car, then waits in a coroutine before
 * blowing it up. The collision handler sets the burning flag, plays a fire effect and starts
 * Explode, which adds CarSelfDestruction and removes this component. Detaching earlier stops the
 * wait, so no explosion follows.
 */
using System.Collections;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Each collision may set the car on fire; a burning car explodes after a random delay (unless it is hidden first).</summary>
public sealed class CarCollisionSetOnFire : SpecificEntityComponentBase<CarEntity>
{
    private readonly EventHandler<GameEventArgs> onCollisionEnter;
    /// <summary>
    /// Blocks further rolls once burning. It is reset on attach only, so it still reads true after
    /// the component has removed itself.
    /// </summary>
    private bool isOnFire;
    private Coroutine? explosionCoroutine;

    public CarCollisionSetOnFire() => onCollisionEnter = OnCarCollisionEnter;

    public override int ID => EntityComponentID.CarCollisionSetOnFire;

    public bool IsOnFire => isOnFire;

    /// <summary>Seconds from catching fire to the explosion, drawn when the fire started.</summary>
    public float ExplosionDelay { get; private set; }

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        isOnFire = false;
        ExplosionDelay = 0;
        explosionCoroutine = null;
        GameFramework.Event.Subscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        GameFramework.Event.Unsubscribe(GameEventID.OnCarCollisionEnter, onCollisionEnter);
        if (explosionCoroutine != null)
        {
            CommonUtility.StopCoroutine(explosionCoroutine);
            explosionCoroutine = null;
        }
    }

    private void OnCarCollisionEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs || isOnFire || !Available) return;
        var car = SpecificEntity;
        var setting = car?.CarSetting;
        if (car == null || setting == null) return;
        // A probability of 0.25 lets about one collision in four through.
        if (GameRandom.Range(0f, 1f) > setting.CollisionSetOnFireProbability) return;
        isOnFire = true;
        var fxs = car.FireFxs;
        // An empty list or an empty slot just shows no flames; the car burns and explodes all the
        // same.
        if (fxs.Length > 0) fxs[GameRandom.Range(0, fxs.Length)]?.Play(true);
        ExplosionDelay = GameRandom.Range(setting.CollisionSetOnFireToExplosionMinTime, setting.CollisionSetOnFireToExplosionMaxTime);
        explosionCoroutine = CommonUtility.StartCoroutine(Explode(ExplosionDelay));
    }

    private IEnumerator Explode(float delay)
    {
        yield return new WaitForSeconds(delay);
        // Cleared before RemoveSelf, so that the detach does not try to stop the very coroutine it
        // is called from.
        explosionCoroutine = null;
        var owner = ownerEntity;
        if (owner == null) yield break;
        // Added while the owner is still at hand, and only if no other cause has already started
        // the explosion.
        if (!owner.ContainComponent(EntityComponentID.CarSelfDestruction)) owner.AddComponent(new CarSelfDestruction());
        RemoveSelf();
    }
}
