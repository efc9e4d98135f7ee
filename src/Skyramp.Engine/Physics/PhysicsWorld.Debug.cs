/*
 * Draws the state of the physics world as coloured 3D lines. DrawDebug walks the colliders, wheels
 * and contact pairs as the last step left them. DrawCollider picks a colour from the collider's
 * state and outlines its shapes by kind, falling back to the bounding box, while DrawWheel shows
 * the suspension ray and the tyre. The shape helpers work in world space, so callers first combine
 * each shape's own pose with its body's. One triangle count is passed by reference through the
 * whole frame to limit the cost of meshes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Skyramp.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>At most this many mesh triangles are outlined per frame (the nearest parts of big meshes may be cut).</summary>
    private const int MaxDebugTriangles = 30000;

    private static readonly RColor StaticColor = new(120, 200, 255, 255);
    private static readonly RColor DynamicColor = new(120, 255, 120, 255);
    private static readonly RColor SleepingColor = new(90, 140, 90, 255);
    private static readonly RColor KinematicColor = new(255, 200, 80, 255);
    private static readonly RColor TriggerColor = new(255, 120, 255, 255);
    private static readonly RColor ContactColor = new(255, 60, 60, 255);
    private static readonly RColor RayColor = new(255, 255, 0, 255);
    private static readonly RColor RayHitColor = new(255, 140, 0, 255);

    /// <summary>Whether <see cref="DrawDebug"/> draws; F3 toggles it in windowed runs.</summary>
    public bool DebugDrawEnabled { get; set; }

    /// <summary>
    /// Outlines colliders (blue static, green moving, dim green asleep, orange kinematic, pink triggers), contact
    /// points with their normals (red) and wheel rays (yellow, orange at the hit). World-space 3D lines: call it
    /// inside the 3D camera pass.
    /// </summary>
    internal void DrawDebug()
    {
        if (!DebugDrawEnabled || disposed) return;
        int triangles = 0;
        // Static colliders come first and so have first use of the triangle budget; large static
        // meshes can leave none for moving bodies.
        for (int i = 0; i < staticColliders.Count; i++) DrawCollider(staticColliders[i], ref triangles);
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            for (int c = 0; c < rb.colliders.Count; c++) DrawCollider(rb.colliders[c], ref triangles);
            for (int w = 0; w < rb.wheels.Count; w++) DrawWheel(rb.wheels[w]);
        }
        for (int i = 0; i < pairList.Count; i++)
        {
            // One side is enough, since both records are given the same points. Normals seen from
            // B run out of A into B.
            var rec = pairList[i].ForB;
            for (int k = 0; k < rec.ContactCount; k++)
            {
                var cp = rec.GetContact(k);
                DrawCross(cp.Point, 0.05f, ContactColor);
                RL.DrawLine3D(cp.Point, cp.Point + cp.Normal * 0.3f, ContactColor);
            }
        }
    }

    private static void DrawWheel(WheelCollider w)
    {
        if (!w.simulated) return;
        if (w.grounded)
        {
            // The ray is split at the hit: yellow down to the ground, orange for the rest of its
            // reach.
            RL.DrawLine3D(w.rayOrigin, w.hit.Point, RayColor);
            RL.DrawLine3D(w.hit.Point, w.rayEnd, RayHitColor);
            DrawCross(w.hit.Point, 0.08f, RayHitColor);
        }
        else RL.DrawLine3D(w.rayOrigin, w.rayEnd, RayColor);
        w.GetWorldPose(out var pos, out var rot);
        // The tyre as a circle in its rolling plane.
        var a = Vector3.Transform(Vector3.UnitY, rot) * w.Radius;
        // Y and Z span the circle, so the axle is the wheel's local X.
        var b = Vector3.Transform(Vector3.UnitZ, rot) * w.Radius;
        var prev = pos + a;
        for (int s = 1; s <= 16; s++)
        {
            // Sixteen steps of 22.5 degrees: s = 4 is a quarter turn and lands on pos + b, s = 16
            // closes the circle at pos + a.
            float t = s / 16f * MathF.PI * 2f;
            var p = pos + a * MathF.Cos(t) + b * MathF.Sin(t);
            RL.DrawLine3D(prev, p, RayColor);
            prev = p;
        }
        // A spoke to the rim, because the circle alone would not show how far the wheel has
        // turned.
        RL.DrawLine3D(pos, pos + a, RayColor);
    }

    private void DrawCollider(Collider c, ref int triangles)
    {
        RColor color;
        // The order decides: a trigger is pink whether static or attached, and a kinematic body is
        // orange even if it sleeps.
        if (c.isTriggerBuilt) color = TriggerColor;
        else if (c.attached == null) color = StaticColor;
        else if (c.attached.IsKinematic) color = KinematicColor;
        else color = c.attached.IsSleeping ? SleepingColor : DynamicColor;
        for (int s = 0; s < c.shapes.Count; s++)
        {
            var shape = c.shapes[s];
            var body = shape.RigidBody;
            // The pose comes from the body, so a shape without one cannot be placed.
            if (body == null) continue;
            Quaternion q = body.Orientation;
            Vector3 p = body.Position;
            switch (shape)
            {
                case ColliderTriangleShape tri:
                    // Counts 0 to 29999 are drawn; after that, continue moves on to the next
                    // shape. Boxes, spheres and capsules do not use up the budget.
                    if (triangles++ >= MaxDebugTriangles) continue;
                    var t = tri.Mesh.Indices[tri.Index];
                    // Mesh vertices are relative to the body, so its pose alone places them.
                    var a = p + Vector3.Transform(tri.Mesh.Vertices[t.IndexA], q);
                    var b = p + Vector3.Transform(tri.Mesh.Vertices[t.IndexB], q);
                    var cc = p + Vector3.Transform(tri.Mesh.Vertices[t.IndexC], q);
                    RL.DrawLine3D(a, b, color);
                    RL.DrawLine3D(b, cc, color);
                    RL.DrawLine3D(cc, a, color);
                    break;
                case ColliderTransformedShape ts when ts.OriginalShape is BoxShape box:
                    // The product applies the shape's own rotation first and the body's second.
                    // Swapping the factors would tilt shapes that are turned relative to their
                    // body.
                    DrawBox(p + Vector3.Transform(ts.Translation, q), q * QuaternionOf(ts.Transformation), (Vector3)box.Size * 0.5f, color);
                    break;
                case ColliderTransformedShape ts when ts.OriginalShape is SphereShape sphere:
                    DrawSphere(p + Vector3.Transform(ts.Translation, q), q * QuaternionOf(ts.Transformation), sphere.Radius, 0f, color);
                    break;
                case ColliderTransformedShape ts when ts.OriginalShape is CapsuleShape cap:
                    // Half of Length is the distance from the middle to each cap's centre: radius
                    // 0.5 and Length 1 put the centres at -0.5 and 0.5 and the tips at -1 and 1.
                    DrawSphere(p + Vector3.Transform(ts.Translation, q), q * QuaternionOf(ts.Transformation), cap.Radius, cap.Length * 0.5f, color);
                    break;
                default:
                    // The box is already aligned to the world axes, hence the identity rotation.
                    var bb = shape.WorldBoundingBox;
                    DrawBox(bb.Center, Quaternion.Identity, (Vector3)(bb.Max - bb.Min) * 0.5f, color);
                    break;
            }
        }
    }

    /// <summary>
    /// System.Numerics matrices take row vectors, so the columns of m are written as rows. A
    /// quarter turn about Z has M21 = 1, which lands second in the first row and sends X to Y.
    /// Without this transposing, the result would be the inverse rotation.
    /// </summary>
    private static Quaternion QuaternionOf(JMatrix m)
    {
        // Column-vector matrix: its columns are the rotated axes.
        var rot = new Matrix4x4(m.M11, m.M21, m.M31, 0, m.M12, m.M22, m.M32, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(rot));
    }

    private static void DrawBox(Vector3 c, Quaternion q, Vector3 h, RColor color)
    {
        Span<Vector3> v = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Each bit of i picks the sign on one axis: corner 5 (binary 101) is +X, -Y, +Z.
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            v[i] = c + Vector3.Transform(local, q);
        }
        // Joins each corner to the one that differs by a single set bit. Starting only where the
        // bit is clear gives four edges per axis, twelve in all, with none drawn twice.
        for (int i = 0; i < 8; i++)
        {
            if ((i & 1) == 0) RL.DrawLine3D(v[i], v[i | 1], color);
            if ((i & 2) == 0) RL.DrawLine3D(v[i], v[i | 2], color);
            if ((i & 4) == 0) RL.DrawLine3D(v[i], v[i | 4], color);
        }
    }

    /// <summary>A sphere (halfLength 0) or a capsule along its local Y as three rings per cap and side lines.</summary>
    private static void DrawSphere(Vector3 c, Quaternion q, float r, float halfLength, RColor color)
    {
        var ax = Vector3.Transform(Vector3.UnitX, q);
        var ay = Vector3.Transform(Vector3.UnitY, q);
        var az = Vector3.Transform(Vector3.UnitZ, q);
        var top = c + ay * halfLength;
        var bottom = c - ay * halfLength;
        DrawRing(top, ax, az, r, color);
        DrawRing(bottom, ax, az, r, color);
        DrawRing(top, ax, ay, r, color);
        DrawRing(top, az, ay, r, color);
        // With no length both caps share one centre, so the lower upright rings would repeat the
        // upper ones and the side lines would add nothing.
        if (halfLength > 0)
        {
            DrawRing(bottom, ax, ay, r, color);
            DrawRing(bottom, az, ay, r, color);
            RL.DrawLine3D(top + ax * r, bottom + ax * r, color);
            RL.DrawLine3D(top - ax * r, bottom - ax * r, color);
            RL.DrawLine3D(top + az * r, bottom + az * r, color);
            RL.DrawLine3D(top - az * r, bottom - az * r, color);
        }
    }

    /// <summary>
    /// The axes a and b must be perpendicular unit vectors, or the ring comes out as an ellipse.
    /// Sixteen segments start and end at c + a * r.
    /// </summary>
    private static void DrawRing(Vector3 c, Vector3 a, Vector3 b, float r, RColor color)
    {
        var prev = c + a * r;
        for (int s = 1; s <= 16; s++)
        {
            float t = s / 16f * MathF.PI * 2f;
            var p = c + (a * MathF.Cos(t) + b * MathF.Sin(t)) * r;
            RL.DrawLine3D(prev, p, color);
            prev = p;
        }
    }

    private static void DrawCross(Vector3 p, float s, RColor color)
    {
        RL.DrawLine3D(p - Vector3.UnitX * s, p + Vector3.UnitX * s, color);
        RL.DrawLine3D(p - Vector3.UnitY * s, p + Vector3.UnitY * s, color);
        RL.DrawLine3D(p - Vector3.UnitZ * s, p + Vector3.UnitZ * s, color);
    }
}
