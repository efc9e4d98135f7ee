/*
 * Moves moveRoot sideways from a coroutine instead of Update. The base class calls one of the two
 * start hooks, and both run Move through StartMotion, so a new start replaces the motion still
 * running. Move draws the speed that CurrentVelocity reports, and ResetObject undoes it all using
 * the position recorded in Awake.
 */
using System.Collections;
using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>A balloon that drifts sideways (its own left or right) at a random speed after a random wait.</summary>
public class Balloon : DynamicObject
{
    [NonSerialized] private readonly MapObjectWait pause = new();

    public enum Direction
    {
        Left = 0,
        Right = 1,
    }

    public Transform? moveRoot;
    public float waitingMinTime = 1f;
    public float waitingMaxTime = 2f;
    public float minSpeed = 10f;
    public float maxSpeed = 20f;
    public Direction moveDirection;

    [NonSerialized] private float speed;
    [NonSerialized] private Vector3 originPosition;

    /// <summary>
    /// Zero during the wait as well, because speed stays 0 until Move draws it.
    /// </summary>
    public override Vector3 CurrentVelocity => moveRoot == null ? Vector3.Zero : Side(moveRoot) * speed;

    protected override void Awake()
    {
        if (moveRoot != null) originPosition = moveRoot.Position;
    }

    protected override void Start()
    {
        if (moveRoot == null) Log.Error($"Balloon '{Name}' has no move root");
    }

    protected override void OnDynamicObjectStart() => StartMotion(Move(Random.Range(waitingMinTime, waitingMaxTime)));

    protected override void OnDynamicObjectStartImmediately() => StartMotion(Move(0));

    private Vector3 Side(Transform t) => moveDirection == Direction.Right ? t.Right : -t.Right;

    private IEnumerator Move(float wait)
    {
        yield return pause.For(wait);
        speed = Random.Range(minSpeed, maxSpeed);
        var root = moveRoot;
        if (root == null) yield break;
        while (true)
        {
            // Scaled by frame time: at speed 12, a frame of 0.02 s moves the root 0.24.
            root.Position += Side(root) * (speed * Time.DeltaTime);
            yield return null;
        }
    }

    public override void ResetObject()
    {
        // The routine is stopped first, so it cannot move the root after its position is restored.
        StopMotion();
        speed = 0;
        if (moveRoot != null) moveRoot.Position = originPosition;
        base.ResetObject();
    }
}
