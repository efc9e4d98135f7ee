/*
 * Plays one car launch on the test track with just the framework modules and systems it registers
 * itself. Build makes the persistent root object and adds this component; Start then loads the
 * track, listens for game triggers and asks for the car. From there the trigger handler and Update
 * share a few flags that move the run along: press, launch, release and, if asked for, explosion.
 * LateUpdate only moves the camera.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;

namespace Skyramp;

/// <summary>
/// <c>--scene track</c>: the car test track with a car (<c>SKYRAMP_CAR</c>, Car02 by default; <c>SKYRAMP_EXPLODE</c>
/// seconds after the launch it blows up) that holds the
/// throttle from half a second in until the launch, flies, crashes and rests, watched by a chase camera. It
/// attaches the car's components as the session does, so the car can be seen without the rest of the game.
/// </summary>
public sealed class TrackPreview : MonoBehaviour
{
    public const string SceneName = "track";
    private const string ScenePath = "Assets/Game/Scene/TestTrack.scene";

    /// <summary>
    /// Null until the callback of ShowEntity delivers the car. Update, LateUpdate and the trigger
    /// handler do nothing before that.
    /// </summary>
    private CarEntity? car;
    private Camera? chase;
    /// <summary>
    /// Each flag goes from false to true once and is not reset, so every step happens a single time
    /// per preview.
    /// </summary>
    private bool touched, launched, released, exploded;
    /// <summary>
    /// Holds a time only once launched is true, so launched must be tested first.
    /// </summary>
    private float launchTime;
    /// <summary>
    /// Kept in a field so that OnDestroy unsubscribes the same delegate Start subscribed; null
    /// means Start never got that far.
    /// </summary>
    private EventHandler<GameEventArgs>? onTrigger;

    /// <summary>
    /// The framework is initialized before modules are added, and the Car entity group exists
    /// before Start shows a car in it.
    /// </summary>
    public static GameObject Build()
    {
        GameFramework.Initialize();
        var root = new GameObject("Track Preview");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        GameFramework.AddModule(new ResourceManager());
        GameFramework.AddModule(new SceneManager());
        var entities = GameFramework.AddModule(new EntityManager());
        entities.AddEntityGroup(EntityGroupName.Car, 10, 10, 60, 0);
        root.AddComponent<TrackPreview>();
        return root;
    }

    protected override void Start()
    {
        // Both loads are started without being awaited, so Start carries on while they may still
        // be running.
        SystemUtility.LoadTables().Forget();
        SettingUtility.LoadSettingsAsync().Forget();
        SystemEntry.AddSystem(new EntitySystem());
        SystemEntry.AddSystem(new GameDataSystem());
        SystemEntry.AddSystem(new VibrationSystem());
        Physics.AutoSyncTransforms = true;
        GameLayerMatrix.Apply();
        var track = AssetDatabase.Load<ObjectTreeAsset>(ScenePath).Instantiate();
        // The start point and camera are found by name, so renaming either object in the scene
        // breaks the preview.
        var start = track.First(o => o.Name == "StartPoint").Transform;
        chase = track.First(o => o.Name == "Main Camera").GetComponent<Camera>();
        onTrigger = OnGameTriggerEnter;
        GameFramework.Event.Subscribe(GameEventID.OnGameTriggerEnter, onTrigger);
        // The one name gives both the asset and the loadout: Car02 becomes Cars/Car02 and the id
        // CarIdOf finds for it.
        var carName = Environment.GetEnvironmentVariable("SKYRAMP_CAR") ?? "Car02";
        EntityUtility.ShowEntity("Cars/" + carName, EntityGroupName.Car, e =>
        {
            car = (CarEntity)e.Logic;
            car.CachedTransform.SetPositionAndRotation(start.Position, start.Rotation);
            CarLoadout.EquipOnLoad(car, CarLoadout.CarIdOf(carName));
        });
    }

    protected override void Update()
    {
        if (car == null) return;
        // If the car arrives later than half a second in, the press comes on the first update that
        // has it.
        if (!touched && Time.TimeSinceStart > 0.5f)
        {
            touched = true;
            GameFramework.Event.Fire(this, OnTouchDownEventArgs.Create());
            CarLoadout.EquipForDriving(car);
        }
        if (launched && !released)
        {
            // The release is fired from the update after the trigger was handled, not from inside
            // the trigger's own event.
            released = true;
            GameFramework.Event.Fire(this, OnTouchUpEventArgs.Create());
        }
        // SKYRAMP_EXPLODE=S blows the car up S seconds after the launch.
        if (launched && !exploded && float.TryParse(Environment.GetEnvironmentVariable("SKYRAMP_EXPLODE"), System.Globalization.CultureInfo.InvariantCulture, out float delay)
            && Time.TimeSinceStart - launchTime >= delay)
        {
            // With SKYRAMP_EXPLODE=2 and a launch at 5 s, this is reached on the first update at 7
            // s or later. An unset or unreadable value fails to parse, and the car is left whole.
            exploded = true;
            if (!car.ContainComponent(EntityComponentID.CarSelfDestruction)) car.AddComponent(new CarSelfDestruction());
        }
    }

    protected override void LateUpdate()
    {
        if (car == null || chase == null) return;
        var p = car.CachedTransform.Position;
        var eye = p + new Vector3(-11f, 5f, -9f);
        // Each frame closes a fifth of the gap: 10 units off becomes 8, then 6.4. In the first 0.1
        // s the factor is 1, which puts the camera straight in place instead of gliding from its
        // spot in the scene.
        chase.Transform.Position = Vector3.Lerp(chase.Transform.Position, eye, Time.TimeSinceStart < 0.1f ? 1f : 0.2f);
        chase.Transform.LookAt(p + Vector3.UnitY * 0.8f);
    }

    private void OnGameTriggerEnter(object? sender, GameEventArgs e)
    {
        if (e is not OnGameTriggerEnterEventArgs args || args.gameTrigger == null || car == null) return;
        if (args.gameTrigger.triggerType == GameTriggerType.EnableNitrogen && !car.ContainComponent(EntityComponentID.CarNitrogenController))
            car.AddComponent(new CarNitrogenController());
        // Only the first acceleration trigger counts; a second one would otherwise move launchTime
        // and equip the car for flight again.
        if (args.gameTrigger.triggerType != GameTriggerType.StartAcceleration || launched) return;
        launched = true;
        launchTime = Time.TimeSinceStart;
        CarLoadout.EquipForFlight(car);
    }

    protected override void OnDestroy()
    {
        if (onTrigger != null) GameFramework.Event.Unsubscribe(GameEventID.OnGameTriggerEnter, onTrigger);
    }
}
