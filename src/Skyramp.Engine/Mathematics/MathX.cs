/*
 * Converts between Euler degrees and quaternions, builds rotations from directions, and measures,
 * projects and steps vectors. Nothing is stored here; SmoothDamp keeps its state in the caller's
 * velocity variable. Public angles are in degrees and become radians right at the System.Numerics
 * or MathF call. Several helpers test for near-zero lengths before dividing and return a fallback
 * such as identity or zero instead of NaN. SignedAngle and RotateTowards build on the two Angle
 * overloads, so their thresholds carry over.
 */
using System.Numerics;

namespace Skyramp.Engine;

/// <summary>
/// Vector and rotation helpers in degrees. Euler angles are applied Z first, then X, then Y (roll, pitch,
/// yaw), about the world axes +X right, +Y up, +Z forward.
/// </summary>
public static class MathX
{
    /// <summary>
    /// CreateFromYawPitchRoll takes yaw (Y) first, so the arguments are deliberately not in x, y, z
    /// order.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360), such that <see cref="Euler(Vector3)"/> gives back q.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The formulas below hold for unit quaternions; a scaled one would give a wrong sinX.
        q = Quaternion.Normalize(q);
        // Rotation matrix entries for R = Ry * Rx * Rz (Z applied first).
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Within about 0.26 degrees of straight up or down the general formulas lose yaw and roll.
        // The threshold also keeps Asin's argument inside [-1, 1] despite rounding.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: put everything into Y.
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            // At the pole yaw and roll turn about the same line, so one angle carries both:
            // Euler(90, 50, 20) comes back as (90, 30, 0).
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Mathf.Rad2Deg), Wrap360(y * Mathf.Rad2Deg), Wrap360(z * Mathf.Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 stays -30 here and becomes 330 on the next
        // line.
        a %= 360f;
        if (a < 0) a += 360f;
        // Adding 360 to a tiny negative can round to 360 itself, which would break the half-open
        // range; values this close to a full turn become 0.
        if (a >= 360f - 1e-4f) a = 0f;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> and +Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // The cross product also vanishes when up is zero, so that case takes the same fallback.
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right vector perpendicular to forward.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        // f and r are perpendicular unit vectors, so u is already unit length. Swapping the
        // operands would flip it and make the basis left-handed.
        var u = Vector3.Cross(f, r);
        // System.Numerics multiplies row vectors, so the images of +X, +Y and +Z go in the rows,
        // not the columns.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>
    /// Gives the shortest rotation that takes one direction to the other; lengths are ignored, but
    /// both vectors must be non-zero.
    /// </summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // For opposite vectors the cross product gives no axis, so any perpendicular one
            // serves for the half turn. UnitX fails when a lies along X, hence the second try with
            // UnitY.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // The cross product has length sin(angle) and W is 1 + cos(angle), which is the half-angle
        // quaternion before scaling. At 90 degrees both are 1, normalized to 0.707 each.
        return Quaternion.Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so Abs picks the shorter way round; Min keeps rounding
        // from pushing Acos out of its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The cutoff makes differences below about 0.16 degrees read as 0, and RotateTowards then
        // goes straight to its target.
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees between two vectors, in [0, 180].</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees from one vector to another; positive when cross(from, to) points along <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        // The sign is 0 for parallel or opposite vectors; counting it as positive keeps opposite
        // vectors at 180 instead of 0.
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return unsigned * (sign == 0 ? 1 : sign);
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < 1e-15f) return v;
        // Dividing by the squared length lets the normal have any length: (3, 4, 0) with normal
        // (0, 2, 0) loses (0, 2, 0) * 8 / 4 and leaves (3, 0, 0).
        return v - planeNormal * (Vector3.Dot(v, planeNormal) / sq);
    }

    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        // Zero here matches ProjectOnPlane returning v, so the two parts still add up to v.
        if (sq < 1e-15f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(v, onNormal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v * (max / MathF.Sqrt(sq)) : v;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        // Returning target itself avoids overshoot and rounding drift, so callers can compare for
        // arrival.
        return len <= maxDistance || len < 1e-9f ? target : current + d / len * maxDistance;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle < 1e-6f) return to;
        // The fraction is the share of the remaining angle: 90 degrees apart with a limit of 30
        // gives 1/3. Min stops it at the target.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Each axis is eased on its own. Pass the same velocity variable on successive calls, since it
    /// is read and then overwritten.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f) => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Normalized(this Vector3 v)
    {
        float len = v.Length();
        // Unlike Vector3.Normalize, a vector of length 1e-5 or less gives zero rather than NaN or
        // a noisy direction.
        return len > 1e-5f ? v / len : Vector3.Zero;
    }
}
