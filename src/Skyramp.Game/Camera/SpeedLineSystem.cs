using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// Speed lines that trail the player car while it is fast: the effect entity "Suduxian" (group "Fx") sits the car
/// setting's distance behind the car, facing back along its motion, and emits while the car is at least as fast
/// as the car setting's speed. Below it the lines stop emitting and the live ones finish.
/// </summary>
public sealed class SpeedLineSystem : SystemBase
{
    public const string EffectEntityAsset = "Suduxian";

    private readonly Action<Entity> onEffectShown;
    private SpeedLineFxEntity? speedLineFxEntity;
    private int loadingFxId = -1;

    public SpeedLineSystem() => onEffectShown = OnEffectShown;

    public override int ID => SystemID.SpeedLineSystem;

    public static SpeedLineSystem? Get() => SystemEntry.Get<SpeedLineSystem>(SystemID.SpeedLineSystem);

    public SpeedLineFxEntity? Effect => speedLineFxEntity;

    public override void OnAdd()
    {
        base.OnAdd();
        loadingFxId = EntityUtility.ShowEntity(EffectEntityAsset, EntityGroupName.Fx, onEffectShown);
        if (loadingFxId < 0) Log.Error("speed lines: the entity service is missing, so no speed lines are shown");
    }

    private void OnEffectShown(Entity entity)
    {
        if (!available)
        {
            EntityUtility.HideEntity(entity);
            return;
        }
        if (entity.Logic is not SpeedLineFxEntity fx)
        {
            Log.Error($"speed lines: entity '{EffectEntityAsset}' has no speed-line logic");
            return;
        }
        speedLineFxEntity = fx;
        fx.Stop(true);
    }

    public override void OnUpdate(float deltaTime)
    {
        var fx = speedLineFxEntity;
        var car = CommonUtility.GetCarEntity();
        if (fx == null || car == null || car.Rigidbody == null) return;
        var setting = car.CarSetting;
        var velocity = car.Rigidbody.Velocity;
        float speed = velocity.Length();
        if (speed >= (setting?.SpeedLineFxEnableSpeed ?? 15f) && speed > 1e-3f)
        {
            var back = -velocity / speed;
            var t = fx.CachedTransform;
            t.Position = car.CachedTransform.Position + back * (setting?.SpeedLineDistanceToCar ?? 5f);
            t.Rotation = MathX.LookRotation(back, Vector3.UnitY);
            fx.Play();
        }
        else fx.Stop(false);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        EntityUtility.TryStopEntityLoading(loadingFxId);
        if (speedLineFxEntity != null && speedLineFxEntity.Entity != null) EntityUtility.HideEntity(speedLineFxEntity.Entity);
        speedLineFxEntity = null;
    }
}

/// <summary>The speed-line effect entity: one particle system that plays and stops without restarting itself.</summary>
public class SpeedLineFxEntity : EntityLogic
{
    public ParticleSystem? particle;

    [NonSerialized] private bool isPlaying;

    public override bool NeedEntityComponent => false;

    public bool IsPlaying => isPlaying;

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        isPlaying = particle != null && particle.IsPlaying;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        Stop(true);
        base.OnHide(isShutdown, userData);
    }

    public void Play()
    {
        if (isPlaying || particle == null) return;
        particle.Play(true);
        isPlaying = true;
    }

    public void Stop(bool clear)
    {
        if (!isPlaying || particle == null) return;
        particle.Stop(true, clear ? ParticleStopBehavior.StopEmittingAndClear : ParticleStopBehavior.StopEmitting);
        isPlaying = false;
    }
}
