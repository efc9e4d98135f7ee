using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Sheep;

/// <summary>
/// Base of a sheep's behaviours. The controller activates one at a time; while it runs it updates itself
/// every frame and reports when it is complete, and the controller then picks the next.
/// </summary>
public abstract class SheepMovementState : MonoBehaviour
{
    /// <summary>Ground for sheep: the default and end layers (triggers never count).</summary>
    public const int GroundLayerMask = GameLayerMask.Default | GameLayerMask.End;

    public SheepController? ownerSheep;

    [NonSerialized] protected bool isActivity;

    public abstract MovementType movementType { get; }

    /// <summary>The behaviour is running.</summary>
    public bool IsActivity => isActivity;

    public virtual void OnActive() => isActivity = true;

    public virtual void OnInActive() => isActivity = false;

    public virtual void OnUpdate() { }

    /// <summary>True while not running, else <see cref="IsComplete"/>.</summary>
    public virtual bool IsStateComplete() => !isActivity || IsComplete();

    public abstract bool IsComplete();

    protected override void Update()
    {
        if (isActivity) OnUpdate();
    }

    /// <summary>The sheep's moving body (the owner's, else this object's transform).</summary>
    protected Transform Body => ownerSheep?.MoveRoot ?? Transform;

    /// <summary>Ground straight below <paramref name="point"/>: a ray from 1 m above it, <paramref name="depth"/> metres long.</summary>
    public static bool ProbeGround(Vector3 point, float depth, out RaycastHit hit) =>
        Physics.Raycast(point + Vector3.UnitY, -Vector3.UnitY, out hit, depth, GroundLayerMask, QueryTriggerInteraction.Ignore);

    /// <summary>Turns <paramref name="body"/> toward a look along <paramref name="direction"/> (world up) by <paramref name="factor"/>.</summary>
    public static void TurnToward(Transform body, Vector3 direction, float factor)
    {
        var flat = direction;
        if (flat.LengthSquared() < 1e-10f) return;
        body.Rotation = Quaternion.Slerp(body.Rotation, MathX.LookRotation(Vector3.Normalize(flat), Vector3.UnitY), Math.Clamp(factor, 0f, 1f));
    }

    /// <summary>A draw from [min, max] on the owner's own random sequence.</summary>
    protected float Draw(float min, float max) => ownerSheep != null ? ownerSheep.DrawRange(min, max) : min;

    protected void PlayClip(string clip) => ownerSheep?.PlayAnimation(clip);
}

/// <summary>Stands (grazing) for a random time, keeping the body on the ground and along its slope.</summary>
public class SheepIdleState : SheepMovementState
{
    public float minDuration = 3f;
    public float maxDuration = 6f;
    public bool checkGround = true;

    [NonSerialized] private float idleTimer;

    public override MovementType movementType => MovementType.Idle;

    public override void OnActive()
    {
        base.OnActive();
        idleTimer = Draw(minDuration, maxDuration);
        PlayClip(SheepController.IdleClip);
    }

    public override void OnUpdate()
    {
        idleTimer -= Time.DeltaTime;
        if (!checkGround) return;
        var body = Body;
        if (!ProbeGround(body.Position, 30f, out var hit)) return;
        var forward = Vector3.Cross(body.Right, hit.Normal);
        if (forward.LengthSquared() < 1e-8f) return;
        body.SetPositionAndRotation(hit.Point, MathX.LookRotation(Vector3.Normalize(forward), hit.Normal));
    }

    public override bool IsComplete() => idleTimer <= 0f;
}

/// <summary>A walk for a random time at a random speed, playing "walk".</summary>
public abstract class SheepTimedWalkState : SheepMovementState
{
    public float minDuration = 3f;
    public float maxDuration = 6f;
    public float minMoveSpeed = 2f;
    public float maxMoveSpeed = 6f;

    [NonSerialized] protected float moveTimer;
    [NonSerialized] protected float currentMoveSpeed;

    public override MovementType movementType => MovementType.Walk;

    public override void OnActive()
    {
        base.OnActive();
        moveTimer = Draw(minDuration, maxDuration);
        currentMoveSpeed = Draw(minMoveSpeed, maxMoveSpeed);
        PlayClip(SheepController.WalkClip);
    }

    public override bool IsComplete() => moveTimer <= 0f;

    /// <summary>Moves the body toward <paramref name="target"/> by at most the walking speed this frame and turns it that way.</summary>
    protected void StepToward(Transform body, Vector3 target, float dt)
    {
        body.Position = MathX.MoveTowards(body.Position, target, currentMoveSpeed * dt);
        var to = target - body.Position;
        if (to != Vector3.Zero) TurnToward(body, to, dt * 20f);
    }
}

/// <summary>Walks back and forth between two way points (the first target is always A).</summary>
public class SheepWalkBetweenTwoPointsStats : SheepTimedWalkState
{
    public Transform? wayPointA;
    public Transform? wayPointB;

    [NonSerialized] private Transform? targetWayPoint;

    public Transform? TargetWayPoint => targetWayPoint;

    public override void OnActive()
    {
        base.OnActive();
        ChangeTarget();
    }

    private void ChangeTarget() => targetWayPoint = targetWayPoint != null && targetWayPoint == wayPointA ? wayPointB : wayPointA;

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        moveTimer -= dt;
        var body = Body;
        if (targetWayPoint != null && Vector3.Distance(body.Position, targetWayPoint.Position) <= 0.1f) ChangeTarget();
        if (targetWayPoint != null) StepToward(body, targetWayPoint.Position, dt);
    }
}

/// <summary>Walks to random points within <see cref="moveRadius"/> of this object (its centre of wandering), on the ground.</summary>
public class SheepWalkInRangeState : SheepTimedWalkState
{
    public float moveRadius = 2f;

    [NonSerialized] private Vector3 targetPosition;

    public Vector3 TargetPosition => targetPosition;

    public override void OnActive()
    {
        base.OnActive();
        PickTarget();
    }

    private void PickTarget()
    {
        Vector2 disc;
        int tries = 0;
        do disc = new Vector2(Draw(-1f, 1f), Draw(-1f, 1f));
        while (disc.LengthSquared() > 1f && ++tries < 16);
        if (disc.LengthSquared() > 1f) disc = Vector2.Zero;
        var point = Transform.Position + new Vector3(disc.X, 0f, disc.Y) * moveRadius;
        targetPosition = ProbeGround(point, 30f, out var hit) ? hit.Point : point;
    }

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        moveTimer -= dt;
        var body = Body;
        if (Vector3.Distance(body.Position, targetPosition) <= 0.1f) PickTarget();
        StepToward(body, targetPosition, dt);
    }
}
