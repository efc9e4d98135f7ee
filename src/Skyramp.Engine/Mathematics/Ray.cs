/*
 * Pairs an origin with a direction that the constructor normalizes, so that GetPoint's argument is
 * a true distance.
 */
using System.Numerics;

namespace Skyramp.Engine;

/// <summary>A half line: origin and unit direction.</summary>
public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero direction would normalize to NaN, so +Z replaces it.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override readonly string ToString() => $"Ray(origin {Origin}, direction {Direction})";
}
