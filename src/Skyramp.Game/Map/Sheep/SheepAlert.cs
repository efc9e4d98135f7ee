using System.Numerics;
using Skyramp.Engine;
using Skyramp.Game;

namespace Sheep;

/// <summary>
/// The sheep's alarm: while the car's trigger is within <see cref="alertRange"/> the sheep stands for
/// <see cref="idleDurationAfterAlert"/> seconds, then runs straight away from the car along the ground
/// (never over an edge with no ground below). It calms down when the car is out of range.
/// </summary>
public class SheepAlert : MonoBehaviour
{
    public SheepController? sheep;
    public float alertRange = 4f;
    public float idleDurationAfterAlert = 1f;
    public float runawaySpeed = 20f;

    [NonSerialized] private bool isAlert;
    [NonSerialized] private Transform? alertTargetTransform;
    [NonSerialized] private float idleTimer;

    /// <summary>One slot shared by every sheep: each query ends before the next begins (main thread only).</summary>
    private static readonly Collider[] QueryBuffer = new Collider[1];

    public bool IsAlert => isAlert;

    public Transform? AlertTargetTransform => alertTargetTransform;

    protected override void Update()
    {
        if (sheep == null) return;
        var body = sheep.MoveRoot;
        if (body == null) return;
        int n = Physics.OverlapSphereNonAlloc(body.Position, alertRange, QueryBuffer, GameLayerMask.CarTrigger, QueryTriggerInteraction.Collide);
        var found = n > 0 ? QueryBuffer[0] : null;
        QueryBuffer[0] = null!;
        if (found == null)
        {
            isAlert = false;
            return;
        }
        if (!isAlert)
        {
            isAlert = true;
            sheep.PlayAnimation(SheepController.IdleClip);
            idleTimer = idleDurationAfterAlert;
            sheep.PlayWarningFxs();
        }
        alertTargetTransform = found.Transform;
        RunAway(body, Time.DeltaTime);
    }

    private void RunAway(Transform body, float dt)
    {
        if (alertTargetTransform == null) return;
        if (idleTimer > 0f)
        {
            idleTimer -= dt;
            if (idleTimer <= 0f) sheep!.PlayAnimation(SheepController.RunClip);
            return;
        }
        var away = body.Position - alertTargetTransform.Position;
        if (away.LengthSquared() < 1e-10f) return;
        var direction = MathX.ProjectOnPlane(Vector3.Normalize(away), body.Up);
        var candidate = body.Position + direction * (runawaySpeed * dt);
        if (SheepMovementState.ProbeGround(candidate, 3f, out var hit)) body.Position = hit.Point;
        SheepMovementState.TurnToward(body, direction, dt * 10f);
    }
}
