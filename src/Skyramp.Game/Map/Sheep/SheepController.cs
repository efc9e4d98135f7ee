using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Sheep;

/// <summary>
/// A sheep on the map. Once the map objects start it wanders, picking its behaviours by weight; its alert
/// makes it stand and then flee from a car that comes near. The first time the car touches it, it vanishes
/// in its effect, is recorded in the save data for this map, and pays one sheep coin; a collected sheep is
/// hidden on every later visit of the map.
/// </summary>
public class SheepController : DynamicObject
{
    public const string IdleClip = "idle";
    public const string WalkClip = "walk";
    public const string RunClip = "run";

    /// <summary>Sound of the sheep's bleat: startled when alarmed, and when the car collects it.</summary>
    public const int BleatSoundId = 31;

    /// <summary>One behaviour to choose from, with its weight.</summary>
    public sealed class MovementStateConfig
    {
        public MovementType movementType;
        public float weight = 1f;
        public SheepMovementState? movementState;
    }

    /// <summary>Id of the sheep within its map (0 to 30): its bit in the save data.</summary>
    public int sheepId;
    public Transform? moveRoot;
    /// <summary>Has the states "idle", "walk" and "run"; when the scene leaves it empty, the animator of the model built under <see cref="moveRoot"/>.</summary>
    public Animator? sheepAnimator;
    public List<MovementStateConfig> sheepMovementConfigs = new();
    public List<ParticleSystem> destroyFxs = new();
    public List<ParticleSystem> warningFxs = new();
    public List<ParticleSystem> runawayFxs = new();
    public VirtualCamera? focusVirtualCamera;
    public float focusDuration = 3f;
    public float backToMainCameraDuration = 1f;
    public GameObject? focusFxRootObject;
    public SheepAlert? sheepAlert;

    [NonSerialized] private float totalMovementStateWeight;
    [NonSerialized] private SheepMovementState? currentMovementState;
    [NonSerialized] private bool isActive;
    [NonSerialized] private bool isCollide;
    [NonSerialized] private bool isGot;
    [NonSerialized] private bool animatorMissingReported;

    public int SheepId => sheepId;
    public Transform? MoveRoot => moveRoot;
    public List<ParticleSystem> WarningFxs => warningFxs;
    public List<ParticleSystem> RunawayFxs => runawayFxs;
    public VirtualCamera? FocusVirtualCamera => focusVirtualCamera;
    public float FocusDuration => focusDuration;
    public float BackToMainCameraDuration => backToMainCameraDuration;
    public GameObject? FocusFxRootObject => focusFxRootObject;
    public SheepMovementState? CurrentMovementState => currentMovementState;
    public float TotalMovementStateWeight => totalMovementStateWeight;
    public bool IsActive => isActive;
    public bool IsCollide => isCollide;
    public bool IsGot => isGot;

    public Animator? SheepAnimator
    {
        get
        {
            if (sheepAnimator.IsAlive() || moveRoot == null) return sheepAnimator;
            var model = moveRoot.GameObject.GetComponentInChildren<ModelInstance>(true);
            model?.Build();
            sheepAnimator = moveRoot.GameObject.GetComponentInChildren<Animator>(true);
            return sheepAnimator;
        }
    }

    public override Vector3 CurrentVelocity => Vector3.Zero;
    public override Vector3 CurrentAngularSpeed => Vector3.Zero;

    protected override void Awake()
    {
        totalMovementStateWeight = 0f;
        for (int i = 0; i < sheepMovementConfigs.Count; i++) totalMovementStateWeight += sheepMovementConfigs[i].weight;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StopAndClear(destroyFxs);
        StopAndClear(warningFxs);
        for (int i = 0; i < runawayFxs.Count; i++)
            if (runawayFxs[i].IsAlive()) runawayFxs[i].Play(true);
        var data = GameDataSystem.Get();
        if (data != null && data.IsSheepGot(sheepId, data.CurrentMapLevel))
        {
            isGot = true;
            moveRoot?.GameObject.SetActive(false);
            if (sheepAlert != null) sheepAlert.Enabled = false;
            return;
        }
        isGot = false;
        focusFxRootObject?.SetActive(false);
    }

    protected override void OnDynamicObjectStart()
    {
        if (isGot) return;
        isActive = true;
        if (sheepAlert != null) sheepAlert.Enabled = true;
        moveRoot?.GameObject.SetActive(true);
    }

    protected override void OnDynamicObjectStartImmediately() => OnDynamicObjectStart();

    public override void ResetObject()
    {
        if (isGot)
        {
            // Gone for good; its hidden body goes back to rest so the map's pieces all stand where they began.
            moveRoot?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            return;
        }
        isActive = false;
        if (currentMovementState != null)
        {
            currentMovementState.OnInActive();
            currentMovementState = null;
        }
        base.ResetObject();
        moveRoot?.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        PlayAnimation(IdleClip);
    }

    protected override void Update()
    {
        if (!isActive || isCollide || isGot) return;
        if (sheepAlert != null && sheepAlert.Enabled && sheepAlert.IsAlert)
        {
            if (currentMovementState != null)
            {
                currentMovementState.OnInActive();
                currentMovementState = null;
            }
            return;
        }
        if (currentMovementState == null || currentMovementState.IsStateComplete())
        {
            currentMovementState?.OnInActive();
            currentMovementState = null;
            var next = RandomMovementState();
            currentMovementState = next;
            next?.OnActive();
        }
    }

    /// <summary>
    /// The next behaviour, drawn by weight: d uniform in [0, total], then the first config whose weight is at
    /// least what is left of d. Throws when the configs do not cover the draw (an empty list, for one).
    /// </summary>
    public SheepMovementState? RandomMovementState() => ChooseByWeight(sheepMovementConfigs, DrawRange(0f, totalMovementStateWeight), totalMovementStateWeight);

    /// <summary>The weighted choice for a given draw <paramref name="dice"/>.</summary>
    public static SheepMovementState? ChooseByWeight(List<MovementStateConfig> configs, float dice, float totalWeight)
    {
        for (int i = 0; i < configs.Count; i++)
        {
            if (dice <= configs[i].weight) return configs[i].movementState;
            dice -= configs[i].weight;
        }
        throw new GameLogicException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "无法随机一个移动状态. dice: {0}, total weight: {1}", dice, totalWeight));
    }

    /// <summary>A draw from [min, max] on this sheep's own random sequence.</summary>
    public float DrawRange(float min, float max) => Random.Range(min, max);

    /// <summary>The car touched the sheep: it vanishes in its effect, is recorded, and pays one sheep coin (once).</summary>
    public void OnCarCollision(Rigidbody carRigidbody)
    {
        if (isCollide) return;
        isCollide = true;
        if (currentMovementState != null)
        {
            currentMovementState.OnInActive();
            currentMovementState = null;
        }
        if (sheepAlert != null) sheepAlert.Enabled = false;
        var at = moveRoot != null ? moveRoot.Position : Transform.Position;
        moveRoot?.GameObject.SetActive(false);
        PlayAnimation(IdleClip);
        for (int i = 0; i < destroyFxs.Count; i++)
        {
            var fx = destroyFxs[i];
            if (!fx.IsAlive()) continue;
            fx.Transform.Position = at;
            fx.Play(true);
        }
        StopAndClear(runawayFxs);
        SoundUtility.PlaySound(BleatSoundId);
        var data = GameDataSystem.Get();
        if (data != null) data.RecordSheepGot(sheepId, data.CurrentMapLevel);
        isGot = true;
        GameFramework.Event.Fire(this, OnSheepCoinPickedEventArgs.Create(this));
        data?.IncreaseSheepCoin(1);
    }

    /// <summary>Plays a clip on the sheep's animator; a sheep without one says so once.</summary>
    public void PlayAnimation(string clip)
    {
        var animator = SheepAnimator;
        if (animator != null)
        {
            if (animator.CurrentStateName != clip) animator.Play(clip);
            return;
        }
        if (animatorMissingReported) return;
        animatorMissingReported = true;
        Log.Error($"sheep '{Name}' has no animator: it cannot play '{clip}'");
    }

    /// <summary>The alarm: the warning effects and a startled bleat.</summary>
    public void PlayWarningFxs()
    {
        SoundUtility.PlaySound(BleatSoundId);
        for (int i = 0; i < warningFxs.Count; i++)
            if (warningFxs[i].IsAlive()) warningFxs[i].Play(true);
    }

    private static void StopAndClear(List<ParticleSystem> fxs)
    {
        for (int i = 0; i < fxs.Count; i++)
            if (fxs[i].IsAlive()) fxs[i].Stop(true, ParticleStopBehavior.StopEmittingAndClear);
    }
}
