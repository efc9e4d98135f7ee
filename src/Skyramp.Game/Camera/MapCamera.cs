using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The camera work of a map: the main camera with its brain and an ordered list of shots. The first shot opens
/// the run, the last one shows the resting car. Shots are cut in by camera-switch triggers, by colliders the
/// car hits, by hold times running out and, for the last, by the car stopping; once the last shot is in front
/// nothing leaves it until the map camera is reset.
/// </summary>
public class MapCamera : MonoBehaviour
{
    public const int HighestVirtualCameraPriority = 10;
    public const int LowestVirtualCameraPriority = 5;

    /// <summary>The map camera of the loaded map (the newest created).</summary>
    public static MapCamera? Current { get; private set; }

    public List<CameraSwitchConfig> cameraSwitchTriggerConfigs = new();
    public Camera? mainCamera;
    public CameraBrain? mainCameraBrain;

    /// <summary>Parent of the camera-switch trigger volumes (scene data).</summary>
    public Transform? switchCameraTriggerCollidersParent;

    public PanoramaCameraController? panoramaCameraController;
    public CameraBlur? cameraBlur;

    private CameraSwitchConfig? currentActiveCameraSwitchConfig;
    private float cutInNextCameraConfigTimer;
    private EntityLogic? targetEntity;
    private Transform? camerasFocusTransform;

    private readonly EventHandler<GameEventArgs> onCameraSwitchTriggerEnter;
    private readonly EventHandler<GameEventArgs> onCarCollision;
    private readonly EventHandler<GameEventArgs> onCarStopped;

    public MapCamera()
    {
        onCameraSwitchTriggerEnter = OnCameraSwitchTriggerEnter;
        onCarCollision = OnCarCollision;
        onCarStopped = OnCarStopped;
    }

    public List<CameraSwitchConfig> CameraSwitchTriggerConfigs => cameraSwitchTriggerConfigs;
    public Camera? MainCamera => mainCamera;
    public CameraBrain? MainCameraBrain => mainCameraBrain;

    /// <summary>The shot now in front, or null.</summary>
    public CameraSwitchConfig? CurrentActiveCameraSwitchConfig => currentActiveCameraSwitchConfig;

    /// <summary>Seconds before the hold rule cuts in the next shot.</summary>
    public float CutInNextCameraConfigTimer => cutInNextCameraConfigTimer;

    /// <summary>The anchor every shot follows and looks at; null before the first <see cref="SetTargetCar"/>.</summary>
    public Transform? CamerasFocusTransform => camerasFocusTransform;

    public EntityLogic? TargetEntity => targetEntity;

    protected override void Awake() => Current = this;

    protected override void OnEnable()
    {
        if (cameraBlur.IsAlive()) cameraBlur!.Enabled = false;
        var events = GameFramework.Event;
        if (events == null) return;
        events.Subscribe(GameEventID.OnCameraSwitchTriggerEnter, onCameraSwitchTriggerEnter);
        events.Subscribe(GameEventID.OnCarCollisionEnter, onCarCollision);
        events.Subscribe(GameEventID.OnCarStopped, onCarStopped);
    }

    protected override void OnDisable()
    {
        var events = GameFramework.Event;
        if (events == null) return;
        if (events.Check(GameEventID.OnCameraSwitchTriggerEnter, onCameraSwitchTriggerEnter)) events.Unsubscribe(GameEventID.OnCameraSwitchTriggerEnter, onCameraSwitchTriggerEnter);
        if (events.Check(GameEventID.OnCarCollisionEnter, onCarCollision)) events.Unsubscribe(GameEventID.OnCarCollisionEnter, onCarCollision);
        if (events.Check(GameEventID.OnCarStopped, onCarStopped)) events.Unsubscribe(GameEventID.OnCarStopped, onCarStopped);
    }

    /// <summary>Makes every shot follow and look at the focus anchor, which follows <paramref name="carEntity"/>.</summary>
    public void SetTargetCar(EntityLogic? carEntity)
    {
        targetEntity = carEntity;
        if (camerasFocusTransform == null)
        {
            var anchor = new GameObject("Cameras Focus Transform");
            camerasFocusTransform = anchor.Transform;
            camerasFocusTransform.Rotation = MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY);
            if (carEntity.IsAlive()) camerasFocusTransform.Position = carEntity!.Transform.Position;
        }
        for (int i = 0; i < cameraSwitchTriggerConfigs.Count; i++)
        {
            var cam = cameraSwitchTriggerConfigs[i].virtualCamera;
            if (!cam.IsAlive()) continue;
            cam!.Follow = camerasFocusTransform;
            cam.LookAt = camerasFocusTransform;
            if (cam.Body == CameraBody.TrackedDolly) cam.AutoDolly = true;
        }
    }

    /// <summary>Starts the camera work of a run: the panorama at the first visit of the map, then the first shot.</summary>
    public async FlowTask StartMapCameraFunctionAsync()
    {
        var data = GameDataSystem.Get();
        int level = data?.CurrentMapLevel ?? 0;
        bool played = data == null || data.IsPanoramaCameraPlayed(level);
        if (played || !panoramaCameraController.IsAlive())
        {
            if (cameraSwitchTriggerConfigs.Count > 0) ActiveCameraConfig(cameraSwitchTriggerConfigs[0]);
            return;
        }
        ActiveCameraConfig(null);
        data!.RecordPanoramaCameraPlayed(level);
        await panoramaCameraController!.PlayAsync();
        ActiveCameraConfig(cameraSwitchTriggerConfigs[0]);
    }

    // Never changed once made, so every reset shares it.
    private static readonly CameraBlendDefinition CutBlend = new(CameraBlendStyle.Cut, 0f);

    /// <summary>Returns every shot to its starting state; the first switch afterwards is a cut.</summary>
    public async FlowTask ResetAsync()
    {
        for (int i = 0; i < cameraSwitchTriggerConfigs.Count; i++)
        {
            var cam = cameraSwitchTriggerConfigs[i].virtualCamera;
            if (!cam.IsAlive()) continue;
            cam!.Follow = null;
            cam.LookAt = null;
            var reset = cam.GetComponent<VirtualCameraReset>();
            if (reset.IsAlive()) await reset!.ResetVirtualCamera();
        }
        if (cameraSwitchTriggerConfigs.Count > 0)
        {
            ActiveCameraConfig(cameraSwitchTriggerConfigs[0]);
            if (mainCameraBrain.IsAlive()) mainCameraBrain!.DefaultBlend = CutBlend;
        }
    }

    /// <summary>Brings <paramref name="config"/> to the front; null takes every shot to the back.</summary>
    public void ActiveCameraConfig(CameraSwitchConfig? config)
    {
        var list = cameraSwitchTriggerConfigs;
        if (config == null)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].virtualCamera.IsAlive()) list[i].virtualCamera!.Priority = LowestVirtualCameraPriority;
            currentActiveCameraSwitchConfig = null;
            return;
        }
        if (ReferenceEquals(config, currentActiveCameraSwitchConfig)) return;
        currentActiveCameraSwitchConfig = config;
        if (config.cameraHoldDuration >= 0) cutInNextCameraConfigTimer = config.cameraHoldDuration;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var cam = c.virtualCamera;
            if (ReferenceEquals(c, config))
            {
                if (cam.IsAlive()) cam!.Priority = HighestVirtualCameraPriority;
                if (mainCameraBrain.IsAlive())
                {
                    var blend = mainCameraBrain!.DefaultBlend;
                    var curve = c.IsCustomBlendStyle() ? c.customBlendAnimationCurve : blend.CustomCurve;
                    // A record of its own per shot, never changed once made: the brain's blend may be shared with
                    // a blend in progress. The shot's next cut with the same values uses it again.
                    var kept = c.keptBlend;
                    if (kept == null || kept.Style != c.blendStyle || kept.Time != c.blendTime || !ReferenceEquals(kept.CustomCurve, curve))
                        c.keptBlend = kept = new CameraBlendDefinition(c.blendStyle, c.blendTime, curve);
                    mainCameraBrain.DefaultBlend = kept;
                }
            }
            else if (cam.IsAlive()) cam!.Priority = LowestVirtualCameraPriority;
        }
    }

    /// <summary>Fades the screen blur in along the car's motion seen from the camera. Not on Android.</summary>
    public void EnableCameraBlur(Vector3 carVelocity)
    {
        if (Application.Platform == RuntimePlatform.Android || !cameraBlur.IsAlive() || !mainCamera.IsAlive()) return;
        var forward = mainCamera!.Transform.Forward;
        var onPlane = carVelocity - Vector3.Dot(carVelocity, forward) * forward;
        cameraBlur!.blurDirection = new Vector2(onPlane.X, onPlane.Y);
        cameraBlur.BlurFadeIn();
    }

    public void DisableCameraBlur()
    {
        if (Application.Platform == RuntimePlatform.Android || !cameraBlur.IsAlive()) return;
        cameraBlur!.BlurFadeOut();
    }

    protected override void Update()
    {
        if (camerasFocusTransform != null && targetEntity.IsAlive()) camerasFocusTransform.Position = targetEntity!.Transform.Position;
        var current = currentActiveCameraSwitchConfig;
        if (current == null || current.cameraHoldDuration < 0) return;
        int index = cameraSwitchTriggerConfigs.IndexOf(current);
        if (index < 0 || index == cameraSwitchTriggerConfigs.Count - 1) return;
        cutInNextCameraConfigTimer -= Time.DeltaTime;
        if (cutInNextCameraConfigTimer <= 0) ActiveCameraConfig(cameraSwitchTriggerConfigs[index + 1]);
    }

    private bool IsOnLastShot()
    {
        var list = cameraSwitchTriggerConfigs;
        return list.Count > 0 && ReferenceEquals(currentActiveCameraSwitchConfig, list[^1]);
    }

    private void OnCameraSwitchTriggerEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnCameraSwitchTriggerEnterEventArgs args || IsOnLastShot()) return;
        var trigger = args.collider;
        if (trigger == null) return;
        for (int i = 0; i < cameraSwitchTriggerConfigs.Count; i++)
        {
            var c = cameraSwitchTriggerConfigs[i];
            if (c.cutInByTrigger && c.cutInTriggers.Contains(trigger))
            {
                ActiveCameraConfig(c);
                return;
            }
        }
    }

    private void OnCarCollision(object? sender, GameEventArgs e)
    {
        if (e is not OnCarCollisionEnterEventArgs args || IsOnLastShot()) return;
        var hit = args.collision?.Collider;
        if (hit == null) return;
        for (int i = 0; i < cameraSwitchTriggerConfigs.Count; i++)
        {
            var c = cameraSwitchTriggerConfigs[i];
            if (c.cutInByCollider && c.cutInColliders.Contains(hit))
            {
                ActiveCameraConfig(c);
                return;
            }
        }
    }

    private void OnCarStopped(object? sender, GameEventArgs e)
    {
        if (e is not OnCarStoppedEventArgs || cameraSwitchTriggerConfigs.Count == 0) return;
        ActiveCameraConfig(cameraSwitchTriggerConfigs[^1]);
    }
}
