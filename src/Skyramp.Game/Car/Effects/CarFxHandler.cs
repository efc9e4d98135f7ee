using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The car's own particle effects: sparks where the body scrapes along something, exhaust that fades in with
/// speed while the engine runs, a puff at every touch before the launch, and the nitrogen flames of the
/// player's boost level while the nitrogen jets. Presentation only: nothing here touches the physics.
/// </summary>
/// <remarks>
/// Sparks are pooled copies of the car's spark template, placed by car-local position under the template's
/// parent (which shares the car's local space). Contact points gathered from collision-stay events in a frame
/// are consumed by the next physics step: a spark near a new point moves there, the others go back to the pool,
/// and new ones spawn for the points left, at most <see cref="CarSetting.FrictionFxMaxCount"/> in all.
/// </remarks>
public sealed class CarFxHandler : SpecificEntityComponentBase<CarEntity>
{
    /// <summary>A spark on show and the car-local point where it is.</summary>
    public struct FrictionFxInfo
    {
        public ParticleSystem p;
        public Vector3 localPosition;

        public FrictionFxInfo(ParticleSystem p, Vector3 localPosition)
        {
            this.p = p;
            this.localPosition = localPosition;
        }
    }

    private readonly EventHandler<GameEventArgs> onCollisionStay;
    private readonly EventHandler<GameEventArgs> onTouchDown;
    private readonly EventHandler<GameEventArgs> onPropertyUpgraded;
    private SimpleObjectPool<ParticleSystem>? frictionFxPool;
    private List<FrictionFxInfo> activeFrictionFxInfos = new();
    private List<FrictionFxInfo> tempFrictionFxInfos = new();
    private readonly List<Vector3> currentPhysicsStepContactPoints = new();
    private ContactPoint[] cacheContactPoints = new ContactPoint[8];
    private List<ParticleSystem?>? nitrogenFxs = new();
    private bool tailPipeFxEnable;
    private bool isNitrogenFxEnabled;

    public CarFxHandler()
    {
        onCollisionStay = OnCollisionStay;
        onTouchDown = OnTouchDown;
        onPropertyUpgraded = OnPlayerPropertyUpgraded;
    }

    public override int ID => EntityComponentID.CarFxHandler;
    public override bool NeedFixedUpdate => true;

    /// <summary>The sparks on show, in the order they were kept or spawned.</summary>
    public IReadOnlyList<FrictionFxInfo> ActiveFrictionFxInfos => activeFrictionFxInfos;

    /// <summary>Car-local contact points waiting for the next physics step.</summary>
    public IReadOnlyList<Vector3> PendingContactPoints => currentPhysicsStepContactPoints;

    /// <summary>The nitrogen flames of the current boost level.</summary>
    public IReadOnlyList<ParticleSystem?> NitrogenFxs => nitrogenFxs!;

    public bool TailPipeFxEnable => tailPipeFxEnable;
    public bool IsNitrogenFxEnabled => isNitrogenFxEnabled;

    public override void OnComponentAttach()
    {
        base.OnComponentAttach();
        var events = GameFramework.Event;
        events.Subscribe(GameEventID.OnCarCollisionStay, onCollisionStay);
        events.Subscribe(GameEventID.OnTouchDown, onTouchDown);
        events.Subscribe(GameEventID.OnPlayerPropertyUpgraded, onPropertyUpgraded);
        var car = SpecificEntity;
        var template = car?.FrictionFx;
        if (car != null && template != null)
        {
            // The car keeps its sparks from run to run (they are children of the car), as many as may show at once.
            frictionFxPool = car.keptFrictionFxPool ??= new SimpleObjectPool<ParticleSystem>(
                () => GameObject.Instantiate(template.GameObject, template.Transform.Parent).GetComponent<ParticleSystem>()!,
                StopAndClear, StopAndClear, static p => EngineObject.Destroy(p.GameObject));
            frictionFxPool.Prewarm((car.CarSetting ?? new CarSetting()).FrictionFxMaxCount);
        }
        tailPipeFxEnable = false;
        isNitrogenFxEnabled = false;
        RefreshNitrogenFxs();
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        var events = GameFramework.Event;
        events.Unsubscribe(GameEventID.OnCarCollisionStay, onCollisionStay);
        events.Unsubscribe(GameEventID.OnTouchDown, onTouchDown);
        events.Unsubscribe(GameEventID.OnPlayerPropertyUpgraded, onPropertyUpgraded);
        activeFrictionFxInfos.Clear();
        tempFrictionFxInfos.Clear();
        currentPhysicsStepContactPoints.Clear();
        frictionFxPool?.ReleaseAllObtainedObjects();
        frictionFxPool = null;
    }

    private static void StopAndClear(ParticleSystem p) => p.Stop(true, ParticleStopBehavior.StopEmittingAndClear);

    private void RefreshNitrogenFxs() => SpecificEntity?.GetNitrogenFxs(GameDataSystem.Get()?.BoostLevel ?? 1, ref nitrogenFxs);

    public override void OnEntityUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var car = SpecificEntity;
        if (car == null) return;
        UpdateTailPipe(car);
        UpdateNitrogen(car);
    }

    private void UpdateTailPipe(CarEntity car)
    {
        var pipes = car.TailPipeFxs;
        if (pipes.Length == 0) return;
        if (car.ContainComponent(EntityComponentID.CarEngine))
        {
            if (!tailPipeFxEnable)
            {
                for (int i = 0; i < pipes.Length; i++) pipes[i]?.Play(true);
                tailPipeFxEnable = true;
            }
            float highest = car.CarSetting?.TailPipeFxShowHighestSpeed ?? new CarSetting().TailPipeFxShowHighestSpeed;
            float speed = car.Rigidbody != null ? car.Rigidbody.Velocity.Length() : 0f;
            var colour = new ColorRange(Color.White.WithAlpha(TailPipeAlpha(speed, highest)));
            for (int i = 0; i < pipes.Length; i++)
                if (pipes[i] != null) pipes[i]!.Main.StartColor = colour;
        }
        else if (tailPipeFxEnable)
        {
            for (int i = 0; i < pipes.Length; i++) pipes[i]?.Stop(true, ParticleStopBehavior.StopEmitting);
            tailPipeFxEnable = false;
        }
    }

    /// <summary>Exhaust opacity at a speed: 0 at rest, 1 at the highest speed and more above it (not clamped).</summary>
    public static float TailPipeAlpha(float speed, float highestSpeed) => highestSpeed > 0 ? speed / highestSpeed : 1f;

    private void UpdateNitrogen(CarEntity car)
    {
        var controller = car.GetComponent<CarNitrogenController>(EntityComponentID.CarNitrogenController);
        var flames = nitrogenFxs!;
        if (controller != null && controller.IsNitrogenJetting)
        {
            if (isNitrogenFxEnabled) return;
            for (int i = 0; i < flames.Count; i++) flames[i]?.Play(true);
            isNitrogenFxEnabled = true;
        }
        else if (isNitrogenFxEnabled)
        {
            for (int i = 0; i < flames.Count; i++) flames[i]?.Stop(true, ParticleStopBehavior.StopEmitting);
            isNitrogenFxEnabled = false;
        }
    }

    public override void OnEntityFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var pool = frictionFxPool;
        if (pool == null) return;
        var car = SpecificEntity;
        float r = car?.CarSetting?.FrictionFxPositionThreshold ?? new CarSetting().FrictionFxPositionThreshold;
        int maxCount = car?.CarSetting?.FrictionFxMaxCount ?? new CarSetting().FrictionFxMaxCount;
        float r2 = r * r;
        var points = currentPhysicsStepContactPoints;
        tempFrictionFxInfos.Clear();

        // Keep the sparks that a new point lies near, moved onto that point.
        for (int pi = points.Count - 1; pi >= 0; pi--)
        {
            var point = points[pi];
            for (int si = activeFrictionFxInfos.Count - 1; si >= 0; si--)
            {
                var spark = activeFrictionFxInfos[si];
                if (Vector3.DistanceSquared(spark.localPosition, point) > r2) continue;
                spark.localPosition = point;
                spark.p.Transform.LocalPosition = point;
                tempFrictionFxInfos.Add(spark);
                activeFrictionFxInfos.RemoveAt(si);
                points.RemoveAt(pi);
                break;
            }
        }

        for (int i = 0; i < activeFrictionFxInfos.Count; i++) pool.Release(activeFrictionFxInfos[i].p);
        activeFrictionFxInfos.Clear();

        for (int i = 0; i < points.Count && tempFrictionFxInfos.Count < maxCount; i++)
        {
            var spark = pool.Spawn();
            spark.Transform.LocalPosition = points[i];
            spark.Play(true);
            tempFrictionFxInfos.Add(new FrictionFxInfo(spark, points[i]));
        }

        (activeFrictionFxInfos, tempFrictionFxInfos) = (tempFrictionFxInfos, activeFrictionFxInfos);
        points.Clear();
    }

    private void OnCollisionStay(object? sender, GameEventArgs e)
    {
        if (frictionFxPool == null || e is not OnCarCollisionStayEventArgs args || args.collision == null) return;
        var car = SpecificEntity;
        if (car == null) return;
        var collision = args.collision;
        float min = car.CarSetting?.FrictionShowMinRelativeVelocity ?? new CarSetting().FrictionShowMinRelativeVelocity;
        if (collision.RelativeVelocity.Length() < min) return;
        if (cacheContactPoints.Length < collision.ContactCount) cacheContactPoints = new ContactPoint[collision.ContactCount * 2];
        int n = collision.GetContacts(cacheContactPoints);
        var t = car.CachedTransform;
        for (int i = 0; i < n; i++) currentPhysicsStepContactPoints.Add(t.InverseTransformPoint(cacheContactPoints[i].Point));
    }

    private void OnTouchDown(object? sender, GameEventArgs e)
    {
        if (e is not OnTouchDownEventArgs) return;
        var car = SpecificEntity;
        if (car == null || !car.ContainComponent(EntityComponentID.CarEngine)) return;
        car.StartEngineFx?.Play(true);
    }

    private void OnPlayerPropertyUpgraded(object? sender, GameEventArgs e)
    {
        if (e is not OnPlayerPropertyUpgradeEventArgs) return;
        RefreshNitrogenFxs();
    }
}
