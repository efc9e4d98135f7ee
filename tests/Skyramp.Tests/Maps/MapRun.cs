using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;
using Skyramp.Game;
using Skyramp.Content;
using Skyramp.Tests.Cars;

namespace Skyramp.Tests;

/// <summary>
/// A car on a shipped map without the session: the car's load roster on the start point, the finger held
/// from the start until the launch, the flight roster at the launch trigger (the car test harness does the
/// rosters), and the map's run-end system added at the launch. The car rests or is destroyed within the limit.
/// </summary>
public sealed class MapRun : IDisposable
{
    public MapRun(int level, string car = "Car01", int engineLevel = 1, int boostLevel = 1)
    {
        Track = new CarTrack(car, loadTrack: false, attachRoster: false);
        try
        {
            Setup(level, engineLevel, boostLevel);
        }
        catch
        {
            Track.Dispose();
            throw;
        }
    }

    private void Setup(int level, int engineLevel, int boostLevel)
    {
        onTrigger = OnTrigger;
        onStopped = (_, _) => Stopped = true;
        var data = GameDataSystem.Get()!;
        while (data.UnlockedMaxMapLevel < level) data.UnlockedMaxMapLevel++;
        data.CurrentMapLevel = level;
        // A returning player: the map's fly-over was seen before, so the opening shot shows the car at once.
        data.RecordPanoramaCameraPlayed(level);
        if (engineLevel > 1) data.EngineLevel = engineLevel;
        if (boostLevel > 1) data.BoostLevel = boostLevel;
        Roots = AssetDatabase.Load<ObjectTreeAsset>(MapContent.ScenePath(level)).Instantiate();
        Map = Assert.Single(Roots).GetComponent<Map>()!;
        Assert.Same(Map, Skyramp.Game.Map.Current);
        var start = Map.StartPoint!;
        Track.Car.CachedTransform.SetPositionAndRotation(start.Position, start.Rotation);
        Track.AttachLoadRoster();
        MapCamera.Current!.SetTargetCar(Track.Car);
        _ = MapCamera.Current.StartMapCameraFunctionAsync();
        GameFramework.Event.Subscribe(GameEventID.OnGameTriggerEnter, onTrigger);
        GameFramework.Event.Subscribe(GameEventID.OnCarStopped, onStopped);
        Track.Step();
    }

    private EventHandler<GameEventArgs> onTrigger = null!, onStopped = null!;

    public CarTrack Track { get; }
    public List<GameObject> Roots { get; private set; } = null!;
    public Map Map { get; private set; } = null!;
    public bool Destroyed { get; private set; }
    public bool Stopped { get; private set; }
    public List<string> Shots { get; } = new();
    public float LaunchSpeed { get; private set; }
    public float? FirstTouchZ { get; private set; }

    public float JumpDistance => Track.Get<CarJumpDistanceMeter>(EntityComponentID.CarJumpDistanceMeter)?.JumpDistance ?? 0f;

    private void OnTrigger(object? sender, GameEventArgs e)
    {
        if (e is not OnGameTriggerEnterEventArgs t || t.gameTrigger == null) return;
        if (t.gameTrigger.triggerType == GameTriggerType.StartAcceleration && CheckGameEndSystem.Get() == null)
            SystemEntry.AddSystem(new CarBodyGameEndCheck(Track));
        if (t.gameTrigger.triggerType == GameTriggerType.Destroy) Destroyed = true;
    }

    /// <summary>Holds the finger until the launch, then lets go; runs until the car has stopped or was destroyed.</summary>
    public void Play(int maxFrames = 60 * 60)
    {
        Track.TouchDown();
        bool released = false, airborne = false;
        string? shot = null;
        for (int i = 0; i < maxFrames && !Stopped && !Destroyed; i++)
        {
            Track.Step();
            if (Track.JumpedOut && !released)
            {
                released = true;
                Track.TouchUp();
                LaunchSpeed = Track.Body.Velocity.Length();
            }
            if (released && FirstTouchZ == null)
            {
                float h = Track.HeightAboveGround();
                if (h > 2.5f) airborne = true;
                else if (airborne && h < 0.8f) FirstTouchZ = Track.Car.CachedTransform.Position.Z - Skyramp.Content.MapContent.LipZ;
            }
            var now = MapCamera.Current!.CurrentActiveCameraSwitchConfig?.VirtualCamera?.Name;
            if (now != shot && now != null) Shots.Add(shot = now);
        }
        // The event is queued; deliver the shot change it causes.
        Track.Step();
        var last = MapCamera.Current!.CurrentActiveCameraSwitchConfig?.VirtualCamera?.Name;
        if (last != null && last != shot) Shots.Add(last);
    }

    /// <summary>Whether the car rests on the end area (a ray down from each wheel hits layer End).</summary>
    public bool OnEndArea()
    {
        foreach (var w in Track.Car.frontWheelColliders.Concat(Track.Car.rearWheelColliders))
            if (w != null && Skyramp.Engine.Physics.Raycast(w.Transform.Position, -Vector3.UnitY, 100f, GameLayerMask.End)) return true;
        return false;
    }

    /// <summary>The run-end check on the harness's car (there is no session to ask for it).</summary>
    private sealed class CarBodyGameEndCheck(CarTrack track) : CheckGameEndSystem
    {
        protected override bool TryGetCarMotion(out Vector3 velocity, out Vector3 angularVelocity)
        {
            velocity = track.Body.Velocity;
            angularVelocity = track.Body.AngularVelocity;
            return true;
        }
    }

    public void Dispose()
    {
        GameFramework.Event.Unsubscribe(GameEventID.OnGameTriggerEnter, onTrigger);
        GameFramework.Event.Unsubscribe(GameEventID.OnCarStopped, onStopped);
        if (CheckGameEndSystem.Get() != null) SystemEntry.RemoveSystem(SystemID.CheckGameEndSystem);
        // The map's camera and light leave the renderer's lists with their objects.
        if (Roots != null) foreach (var go in Roots) EngineObject.DestroyImmediate(go);
        Track.Dispose();
    }
}
