/*
 * Sets up just enough of the game to run one map with one car, then plays the run by itself. The
 * static Start builds services, tables, settings and the scene, and adds this component last; the
 * instance Start then requests the car. Once the car exists, Update counts down and fires the
 * touch-down event, and the map's triggers drive the launch. The run ends when the car has rested
 * long enough or meets a Destroy trigger, either of which fires the car-stopped event.
 */
using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// A developer view of one map without the game around it: the services a car needs, the map scene, and the
/// first car driven down the ramp with the finger held until the launch, rosters attached the way a run
/// attaches them, so the map camera's shots can be watched and captured. Started by the executable's
/// <c>--scene MapN</c>.
/// </summary>
public sealed class MapPreview : MonoBehaviour
{
    private const string CarAsset = "Cars/Car01";

    /// <summary>
    /// Kept in a field so that subscribing and unsubscribing pass the same delegate.
    /// </summary>
    private readonly EventHandler<GameEventArgs> onTrigger;
    private CarEntity? car;
    private bool launched, stopped;
    private float restTimer, startDelay = 1.5f;

    public MapPreview() => onTrigger = OnTrigger;

    /// <summary>Loads the map scene <paramref name="sceneName"/> and starts its run; false when it does not exist.</summary>
    public static bool Start(string sceneName)
    {
        var path = AssetPathUtility.GetSceneAssetPath(sceneName);
        // Checked before anything is initialised, so an unknown map name returns false with no
        // services set up.
        if (!File.Exists(Path.Combine(Application.ContentRoot, path))) return false;
        GameFramework.Initialize();
        ResourceUtility.Reset();
        var root = new GameObject("Services");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        GameFramework.AddModule(new ResourceManager());
        GameFramework.AddModule(new SceneManager());
        var entities = GameFramework.AddModule(new EntityManager());
        // The group has to exist before the instance Start shows a car in it.
        entities.AddEntityGroup(EntityGroupName.Car, 10, 100, 60, 0);
        foreach (var (name, parse) in SystemUtility.TableParsers)
            parse(File.ReadAllBytes(Path.Combine(Application.ContentRoot, "Assets", "Game", "Table", name + ".bytes")));
        TableUtility.ResetCache();
        SettingUtility.Set(SettingAsset.Read<GameSetting>(File.ReadAllBytes(Path.Combine(Application.ContentRoot, "Assets", "Game", SettingUtility.GameSettingPath)), SettingUtility.GameSettingPath));
        SystemEntry.AddSystem(new EntitySystem());
        SystemEntry.AddSystem(new GameDataSystem());
        Physics.AutoSyncTransforms = true;
        GameLayerMatrix.Apply();
        AssetDatabase.Load<ObjectTreeAsset>(path).Instantiate();
        root.AddComponent<MapPreview>();
        return true;
    }

    protected override void OnEnable() => GameFramework.Event.Subscribe(GameEventID.OnGameTriggerEnter, onTrigger);

    protected override void OnDisable() => GameFramework.Event.Unsubscribe(GameEventID.OnGameTriggerEnter, onTrigger);

    protected override void Start()
    {
        // The car is set up in this callback; until it has run, car is null and both Update and
        // OnTrigger do nothing.
        EntityUtility.ShowEntity(CarAsset, EntityGroupName.Car, e =>
        {
            car = e.Logic as CarEntity;
            var map = Map.Current;
            if (car == null || map?.StartPoint == null) return;
            car.CachedTransform.SetPositionAndRotation(map.StartPoint.Position, map.StartPoint.Rotation);
            // The slice drops the folder prefix, so "Cars/Car01" gives "Car01".
            CarLoadout.EquipOnLoad(car, CarLoadout.CarIdOf(CarAsset["Cars/".Length..]));
            MapCamera.Current?.SetTargetCar(car);
            MapCamera.Current?.StartMapCameraFunctionAsync().Forget();
        });
    }

    protected override void Update()
    {
        if (car == null || stopped) return;
        // The 1.5 seconds count only from the moment the car exists, because the check above
        // returns until then.
        if (startDelay > 0)
        {
            startDelay -= Time.DeltaTime;
            if (startDelay <= 0)
            {
                // Equipped before the event goes out, so what this attaches is already on the car
                // when the touch is announced.
                CarLoadout.EquipForDriving(car);
                GameFramework.Event.Fire(this, OnTouchDownEventArgs.Create());
            }
            return;
        }
        // Rest counts only after the launch; otherwise the car waiting at the start would pass for
        // one that has finished.
        if (!launched || car.Rigidbody == null) return;
        bool resting = car.Rigidbody.Velocity.Length() <= 1f && car.Rigidbody.AngularVelocity.Length() <= 1f;
        // One moving frame restarts the count: 1.9 s at rest followed by a frame at speed 1.2 goes
        // back to 0.
        restTimer = resting ? restTimer + Time.DeltaTime : 0;
        if (restTimer >= 2f)
        {
            stopped = true;
            GameFramework.Event.Fire(this, OnCarStoppedEventArgs.Create());
        }
    }

    private void OnTrigger(object? sender, GameEventArgs e)
    {
        if (e is not OnGameTriggerEnterEventArgs t || t.gameTrigger == null || car == null) return;
        switch (t.gameTrigger.TriggerType)
        {
            // The guard keeps a second trigger from adding another nitrogen controller.
            case GameTriggerType.EnableNitrogen when !car.ContainComponent(EntityComponentID.CarNitrogenController):
                car.AddComponent(new CarNitrogenController());
                break;
            // Only the first such trigger releases the finger and switches the car to flight;
            // launched also opens the rest check in Update.
            case GameTriggerType.StartAcceleration when !launched:
                launched = true;
                GameFramework.Event.Fire(this, OnTouchUpEventArgs.Create());
                CarLoadout.EquipForFlight(car);
                break;
            // Ends the run at once, with no wait for rest and whether or not the car has launched.
            case GameTriggerType.Destroy:
                stopped = true;
                GameFramework.Event.Fire(this, OnCarStoppedEventArgs.Create());
                break;
        }
    }
}
