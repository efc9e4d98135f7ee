using System.Numerics;
using System.Text;
using Skyramp.Content;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Tests.Data;

namespace Skyramp.Tests.Cars;

/// <summary>
/// A headless host with the services a car needs (entity, game data, vibration), the shipped settings and
/// tables, the game's layer matrix, the test track loaded and a car shown at its start point. It plays the
/// session's part for the car: it attaches the roster at the load, at the first touch, at the nitrogen and
/// launch triggers, and records the car's events. Touches are scripted as the control form's events.
/// </summary>
public sealed class CarTrack : IDisposable
{
    private readonly EventHandler<GameEventArgs> onEvent;
    private readonly string carEntity;

    public CarTrack(string carEntity = "Car02", bool loadTrack = true, bool attachRoster = true, CarSetting? setting = null)
    {
        this.carEntity = carEntity;
        Test = new TestHost();
        GameFramework.Initialize();
        ResourceUtility.Reset();
        var root = new GameObject("Services");
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<FrameworkEntry>();
        root.AddComponent<SystemEntry>();
        GameFramework.AddModule(new ResourceManager());
        GameFramework.AddModule(new SceneManager());
        Entities = GameFramework.AddModule(new EntityManager());
        Entities.AddEntityGroup(EntityGroupName.Car, 10, 100, 60, 0);
        DataFixture.ParseShippedTables();
        SettingUtility.Set(SettingAsset.Read<GameSetting>(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Game", SettingUtility.GameSettingPath)), SettingUtility.GameSettingPath));
        SystemEntry.AddSystem(new EntitySystem());
        SystemEntry.AddSystem(new GameDataSystem());
        SystemEntry.AddSystem(new VibrationSystem());
        Skyramp.Engine.Physics.AutoSyncTransforms = true;
        GameLayerMatrix.Apply();
        Test.Step();

        if (loadTrack)
        {
            Track = AssetDatabase.Load<ObjectTreeAsset>(CarTestTrackContent.ScenePath).Instantiate();
            StartPoint = Track.First(o => o.Name == "StartPoint").Transform;
        }

        onEvent = OnEvent;
        foreach (var id in RecordedIds) GameFramework.Event.Subscribe(id, onEvent);

        Entity? shown = null;
        EntityUtility.ShowEntity("Cars/" + carEntity, EntityGroupName.Car, e => shown = e);
        Test.Host.RunUntil(() => shown != null, 10);
        if (shown == null) Assert.Fail("car not shown: " + string.Join("\n", Log.Recent().TakeLast(8)));
        Entity = shown!;
        Car = Assert.IsType<CarEntity>(Entity.Logic);
        if (setting != null) Car.carSetting = setting;
        if (StartPoint != null) Car.CachedTransform.SetPositionAndRotation(StartPoint.Position, StartPoint.Rotation);
        else Car.CachedTransform.SetPositionAndRotation(new Vector3(0, 50, 0), Quaternion.Identity);
        if (attachRoster) AttachLoadRoster();
    }

    private static readonly int[] RecordedIds =
    {
        GameEventID.OnGameTriggerEnter, GameEventID.OnCarJumpOut, GameEventID.OnCarCollisionEnter, GameEventID.OnCarFrontFlip,
        GameEventID.OnCarBackFlip, GameEventID.OnCarBarrelRoll, GameEventID.OnCarPartDropped, GameEventID.OnTriggerEnter,
        GameEventID.OnCameraSwitchTriggerEnter, GameEventID.OnCarDriftDistanceChanged,
    };

    public TestHost Test { get; }
    public EntityManager Entities { get; }
    public List<GameObject>? Track { get; }
    public Transform? StartPoint { get; }
    public Entity Entity { get; private set; }
    public CarEntity Car { get; private set; }
    public Rigidbody Body => Car.Rigidbody!;

    /// <summary>Names of the events seen, in order.</summary>
    public List<string> Events { get; } = new();
    public List<Vector3> JumpVelocities { get; } = new();

    /// <summary>The collider each camera-switch event carried (null when the trigger was not a box).</summary>
    public List<BoxCollider?> CameraSwitchColliders { get; } = new();

    /// <summary>The drift events' (total, delta) pairs.</summary>
    public List<(float total, float delta)> Drifts { get; } = new();

    /// <summary>The car's velocity when the launch trigger's event arrived, before the boost was added.</summary>
    public Vector3? VelocityBeforeBoost { get; private set; }

    public bool JumpedOut { get; private set; }
    public bool Touched { get; private set; }

    public void Step(int frames = 1) => Test.Step(frames);
    public void StepSeconds(float seconds) => Test.StepSeconds(seconds);
    public void RunUntil(Func<bool> condition, int maxFrames = 1800, string? what = null) => Test.RunUntil(condition, maxFrames, what);

    public T? Get<T>(int id) where T : EntityComponentBase => Car.GetComponent<T>(id);

    /// <summary>What the session attaches when the car is loaded (the session's own load list).</summary>
    public void AttachLoadRoster() => CarLoadout.EquipOnLoad(Car, CarLoadout.CarIdOf(carEntity));

    /// <summary>A finger goes down on the control surface; the first one starts the engine (road sticking).</summary>
    public void TouchDown()
    {
        GameFramework.Event.Fire(this, OnTouchDownEventArgs.Create());
        if (!Touched)
        {
            Touched = true;
            CarLoadout.EquipForDriving(Car);
        }
    }

    public void TouchUp() => GameFramework.Event.Fire(this, OnTouchUpEventArgs.Create());

    /// <summary>The flight set the session attaches at the launch (the session's own jump-out list).</summary>
    public void AttachFlightRoster()
    {
        CarLoadout.EquipForFlight(Car);
    }

    /// <summary>Hides the car (every component detaches) and shows it again from the entity service's pool.</summary>
    public void Hide() => EntityUtility.HideEntity(Entity);

    public void ShowAgain()
    {
        Entity? shown = null;
        EntityUtility.ShowEntity("Cars/" + carEntity, EntityGroupName.Car, e => shown = e);
        Test.RunUntil(() => shown != null, 10, "car shown again");
        Entity = shown!;
        Car = Assert.IsType<CarEntity>(Entity.Logic);
    }

    /// <summary>Height of the car above the road or ground straight below it (large when nothing is below).</summary>
    public float HeightAboveGround()
    {
        var p = Car.CachedTransform.Position + Vector3.UnitY * 0.5f;
        return Skyramp.Engine.Physics.Raycast(p, -Vector3.UnitY, out var hit, 100f, GameLayerMask.Default) ? hit.Distance - 0.5f : float.PositiveInfinity;
    }

    private void OnEvent(object? sender, GameEventArgs e)
    {
        Events.Add(e.GetType().Name.Replace("EventArgs", ""));
        switch (e)
        {
            case OnGameTriggerEnterEventArgs t when t.gameTrigger != null:
                if (t.gameTrigger.triggerType == GameTriggerType.EnableNitrogen && !Car.ContainComponent(EntityComponentID.CarNitrogenController))
                    Car.AddComponent(new CarNitrogenController());
                else if (t.gameTrigger.triggerType == GameTriggerType.StartAcceleration && !JumpedOut)
                {
                    JumpedOut = true;
                    VelocityBeforeBoost = Body.Velocity;
                    AttachFlightRoster();
                }
                break;
            case OnCarJumpOutEventArgs j:
                JumpVelocities.Add(j.jumpVelocity);
                break;
            case OnCameraSwitchTriggerEnterEventArgs c:
                CameraSwitchColliders.Add(c.collider);
                break;
            case OnCarDriftDistanceChangedEventArgs d:
                Drifts.Add((d.driftDistance, d.driftDeltaDistance));
                break;
        }
    }

    /// <summary>A collision record made by hand: <paramref name="other"/> hit at <paramref name="points"/> with the relative velocity.</summary>
    public Collision MakeCollision(Collider other, Vector3 relativeVelocity, params Vector3[] points)
    {
        var c = new Collision();
        var self = Car.MainCarPartObjects[0].GetComponent<MeshCollider>()!;
        c.Reset(self, other, null, false);
        c.RelativeVelocity = relativeVelocity;
        foreach (var p in points) c.AddOwnContact(new ContactPoint { Point = p, Normal = Vector3.UnitY, ThisCollider = self, OtherCollider = other });
        return c;
    }

    /// <summary>Sends a collision of the car as the car does (queued) and delivers it.</summary>
    public void Collide(Collision collision)
    {
        GameFramework.Event.Fire(Car, OnCarCollisionEnterEventArgs.Create(collision));
        GameFramework.Event.Update();
    }

    public static CarSetting Setting(string json) =>
        SettingAsset.Read<CarSetting>(Encoding.UTF8.GetBytes(json), "Setting/Cars/Test.asset");

    public void Dispose()
    {
        foreach (var id in RecordedIds) GameFramework.Event.Unsubscribe(id, onEvent);
        // The track's camera and light leave the renderer's lists with their objects.
        if (Track != null) foreach (var go in Track) EngineObject.DestroyImmediate(go);
        Test.Dispose();
        SettingUtility.Set(null);
    }
}
