/*
 * Stores a box as centre and half size and derives its corners on demand. Encapsulate and Expand
 * change the struct in place, so calling them on a copy leaves the source as it was; the tests and
 * Transformed only read. Collider.Bounds builds its result through FromMinMax.
 */
using System.Numerics;

namespace Skyramp.Engine;

/// <summary>An axis-aligned box: centre and half size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    /// <summary>
    /// Corners (0,0,0) and (4,2,2) give centre (2,1,1) and, once the constructor halves the size,
    /// extents (2,1,1).
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector3 Size => Extents * 2f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before Center is written, because Min and Max are computed from
        // it.
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b)
    {
        // Two opposite corners are enough, since they hold the extremes on each axis.
        Encapsulate(b.Min);
        Encapsulate(b.Max);
    }

    /// <summary>
    /// The amount is the growth of the full size: 2 moves each face out by 1.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public readonly bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        // Boxes that only touch count as intersecting, just as Contains includes the faces.
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>The bounds of this box after a transform (the box of the eight transformed corners).</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Each matrix row is the image of one box axis; summing absolute values gives the farthest
        // reach. A quarter turn about Z takes extents (2,1,1) to (1,2,1). Translation enters only
        // through the centre.
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        var r = new Bounds { Center = c, Extents = ax + ay + az };
        return r;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    /// <summary>
    /// Exact comparison without tolerance, over the same two fields that GetHashCode combines.
    /// </summary>
    public readonly bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public override readonly string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
