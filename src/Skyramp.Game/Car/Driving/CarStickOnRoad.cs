using System.Numerics;
using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// On the ramp, turns the car towards the road under its two axles and presses it down while its rear
/// wheels are in the air. The road is found by a fan of rays in the track's plane (world y-z).
/// </summary>
public sealed class CarStickOnRoad : SpecificEntityComponentBase<CarEntity>
{
    private const float RayLength = 5f;
    private const int CoarseRays = 10;
    private const float CoarseStep = 36f;

    public override int ID => EntityComponentID.CarStickOnRoad;
    public override bool NeedFixedUpdate => true;

    public override void OnEntityFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var car = SpecificEntity;
        if (car == null || car.FrontAxlePoint == null || car.RearAxlePoint == null) return;
        var body = car.Rigidbody;
        if (body == null) return;
        var front = FindClosestPointOnGround(car.FrontAxlePoint.Position);
        var rear = FindClosestPointOnGround(car.RearAxlePoint.Position);
        var along = front - rear;
        if (along.LengthSquared() > 1e-10f)
        {
            var forward = Vector3.Normalize(along);
            var target = MathX.LookRotation(forward, car.CachedTransform.Up);
            // Applied at this step, about the body's own position (not the drawn, interpolated one).
            body.MoveRotation(Quaternion.Slerp(body.Rotation, target, Mathf.Clamp01(elapseSeconds * 10f)));
        }
        var rearWheels = car.RearWheelColliders;
        for (int i = 0; i < rearWheels.Length; i++)
            if (rearWheels[i] != null && rearWheels[i].IsGrounded) return;
        float push = car.CarSetting?.ForcePushCarStickOnGround ?? new CarSetting().ForcePushCarStickOnGround;
        body.AddRelativeForce(new Vector3(0, -push, 0), ForceMode.Force);
    }

    /// <summary>The nearest road point within 5 m of <paramref name="originPosition"/> in the track's plane, or the origin itself.</summary>
    public static Vector3 FindClosestPointOnGround(Vector3 originPosition)
    {
        var result = originPosition;
        float best = float.MaxValue;
        var bestDirection = -Vector3.UnitY;
        for (int i = 0; i < CoarseRays; i++)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, MathX.AngleAxis(i * CoarseStep, Vector3.UnitX));
            if (Physics.Raycast(originPosition, dir, out var hit, RayLength, GameLayerMask.Default) && hit.Distance < best)
            {
                best = hit.Distance;
                result = hit.Point;
                bestDirection = dir;
            }
        }
        bool downOpen = true, upOpen = true;
        int steps = (int)MathF.Round(CoarseStep);
        for (int i = 1; i < steps && (downOpen || upOpen); i++)
        {
            if (downOpen) downOpen = Probe(originPosition, bestDirection, -i, ref best, ref result);
            if (upOpen) upOpen = Probe(originPosition, bestDirection, i, ref best, ref result);
        }
        return result;
    }

    /// <summary>One ray of the fine pass; false closes that side (a hit that is not closer).</summary>
    private static bool Probe(Vector3 origin, Vector3 bestDirection, float degrees, ref float best, ref Vector3 result)
    {
        var dir = Vector3.Transform(bestDirection, MathX.AngleAxis(degrees, Vector3.UnitX));
        if (!Physics.Raycast(origin, dir, out var hit, RayLength, GameLayerMask.Default)) return true;
        if (hit.Distance < best)
        {
            best = hit.Distance;
            result = hit.Point;
            return true;
        }
        return false;
    }
}
