using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyramp.Engine;

/// <summary>A physics shape that knows the collider it was made for.</summary>
/// <summary>A body or static collider numbered in the order it joined its world's list.</summary>
internal interface IListOrdered
{
    long ListOrder { get; }
}

internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A primitive placed in its body's frame.</summary>
internal sealed class ColliderTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>The convex hull of a mesh's points, already in the body frame (the points may be shared with other hull shapes).</summary>
internal sealed class ColliderHullShape(Collider owner, VertexSupportMap points) : PointCloudShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>
/// One triangle of a static mesh. Rays hit the front face only (as the solver's contacts do), and points on a
/// shared edge or vertex count as inside, so a ray that runs exactly along an edge of the mesh still hits.
/// </summary>
internal sealed class ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    private const float EdgeTolerance = 1e-5f;

    public Collider Owner { get; } = owner;

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var tri = Mesh.Indices[Index];
        var a = Mesh.Vertices[tri.IndexA];
        var b = Mesh.Vertices[tri.IndexB];
        var c = Mesh.Vertices[tri.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        float facing = JVector.Dot(direction, n);
        if (facing >= 0f) return false; // back face or parallel
        var p = JVector.Cross(direction, e2);
        float det = JVector.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < -EdgeTolerance || u > 1f + EdgeTolerance) return false;
        var q = JVector.Cross(s, e1);
        float v = JVector.Dot(direction, q) * inv;
        if (v < -EdgeTolerance || u + v > 1f + EdgeTolerance) return false;
        float t = JVector.Dot(e2, q) * inv;
        if (t < 0f) return false;
        lambda = t;
        normal = JVector.Normalize(n);
        return true;
    }
}
