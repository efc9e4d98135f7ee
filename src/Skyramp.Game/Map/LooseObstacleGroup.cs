using System.Numerics;
using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The loose crates and barrels of a map. Each body's pose is recorded where it has settled at the map's
/// first Ready (a stack sinks a few centimetres into its contacts after the load; until then the loaded pose
/// stands in), and the map reset puts every body back there, at rest and asleep, before every run.
/// </summary>
public class LooseObstacleGroup : MapResettableObject
{
    public List<Rigidbody> bodies = new();

    private Vector3[] positions = [];
    private Quaternion[] rotations = [];
    private bool settledRecorded;
    private readonly EventHandler<GameEventArgs> onGameStatusChanged;

    public LooseObstacleGroup() => onGameStatusChanged = OnGameStatusChanged;

    protected override void Awake()
    {
        positions = new Vector3[bodies.Count];
        rotations = new Quaternion[bodies.Count];
        Record();
    }

    protected override void OnEnable() => GameFramework.Event.Subscribe(GameEventID.OnGameStatusChanged, onGameStatusChanged);

    protected override void OnDisable() => GameFramework.Event.Unsubscribe(GameEventID.OnGameStatusChanged, onGameStatusChanged);

    private void OnGameStatusChanged(object? sender, GameEventArgs e)
    {
        if (e is not OnGameStatusChangedEventArgs s || s.gameStatus != GameStatus.Ready || settledRecorded) return;
        settledRecorded = true;
        Record();
    }

    private void Record()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (!((EngineObject?)bodies[i]).IsAlive()) continue;
            var t = bodies[i].Transform;
            positions[i] = t.Position;
            rotations[i] = t.Rotation;
        }
    }

    public override void ResetObject()
    {
        for (int i = 0; i < bodies.Count; i++)
            if (((EngineObject?)bodies[i]).IsAlive()) MapBodies.PutBack(bodies[i], positions[i], rotations[i]);
        // Moving a body wakes the bodies it touches: put them all to sleep once all are in place.
        MapBodies.SleepAll(bodies);
    }
}

/// <summary>Helpers for putting map bodies back where they were.</summary>
public static class MapBodies
{
    /// <summary>Stops the body and moves it (and its transform) to the world pose; it is awake until put to sleep.</summary>
    public static void PutBack(Rigidbody rb, Vector3 position, Quaternion rotation)
    {
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Transform.SetPositionAndRotation(position, rotation);
        rb.Position = position;
        rb.Rotation = rotation;
    }

    /// <summary>Puts every live body of the list to sleep (after all of them have been moved).</summary>
    public static void SleepAll(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
            if (((EngineObject?)bodies[i]).IsAlive()) bodies[i].Sleep();
    }
}
