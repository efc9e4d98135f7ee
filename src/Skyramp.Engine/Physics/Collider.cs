using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Skyramp.Engine;

/// <summary>
/// Base of every collider shape. A collider under a <see cref="Rigidbody"/> (on its object or a child) is part
/// of that body; without one it is static. Its layer is its object's layer. The physics shapes are built at the
/// next physics sync after any change, so fields set before the object is active are honoured.
/// </summary>
public abstract class Collider : Component, IListOrdered
{
    [SerializeField] private bool enabled = true;
    [SerializeField] private bool isTrigger;
    [SerializeField] private PhysicsMaterial? material;

    // ---- runtime state owned by PhysicsWorld ----
    internal PhysicsWorld? world;
    internal readonly List<RigidBodyShape> shapes = new(1);
    internal JRigidBody? staticBody;
    internal Rigidbody? attached;
    internal bool built;
    /// <summary>The world's contact and trigger pairs this collider is in (made on its first pair).</summary>
    internal List<PhysicsWorld.ContactPair>? contactPairs;
    internal bool dirty;
    internal bool isTriggerBuilt;
    internal int layer;
    internal int id;
    internal float friction = 0.6f;
    internal float restitution;
    /// <summary>Pose of the collider's own frame in the body frame when built (checked each step for moved parts).</summary>
    internal Vector3 builtLocalPos;
    internal Quaternion builtLocalRot = Quaternion.Identity;
    internal Vector3 builtScale = Vector3.One;
    internal int staticVersion = -1;
    // The collider's and its body's transform versions when its place in the body was last compared with the
    // built shape: while both are unchanged the comparison is skipped.
    internal int checkedVersion = -1;
    /// <summary>The layer list of the world it is in while built (-1: none).</summary>
    internal int listedLayer = -1;
    /// <summary>Gathered by the running transform sync.</summary>
    internal bool syncQueued;
    /// <summary>Numbers its place in the world's static list.</summary>
    internal long listOrder;
    long IListOrdered.ListOrder => listOrder;
    internal int checkedBodyVersion = -1;
    private Action<GameObject>? layerHandler;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            MarkDirty();
        }
    }

    /// <summary>A trigger reports enter and exit but never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            MarkDirty();
        }
    }

    /// <summary>Friction and bounciness; null means the default material.</summary>
    public PhysicsMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            RefreshMaterial();
        }
    }

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (world != null && dirty) world.ApplyPendingChanges();
            return built ? attached : PhysicsWorld.FindRigidbody(this);
        }
    }

    /// <summary>The world-space box around the collider (empty at its position when it is not in the simulation).</summary>
    public Bounds Bounds
    {
        get
        {
            world?.ApplyPendingChanges();
            if (!built || shapes.Count == 0) return new Bounds(IsAttached ? Transform.Position : Vector3.Zero, Vector3.Zero);
            var box = shapes[0].WorldBoundingBox;
            for (int i = 1; i < shapes.Count; i++) box = JBoundingBox.CreateMerged(box, shapes[i].WorldBoundingBox);
            return Bounds.FromMinMax(box.Min, box.Max);
        }
    }

    /// <summary>Enabled, on an active object and not destroyed: takes part in the simulation.</summary>
    internal bool ShouldSimulate => enabled && !IsDestroyed && !IsDestroyPending && IsAttached && GameObject.ActiveInHierarchy && IsShapeValid();

    /// <summary>Call after changing a shape field directly at run time (the properties do it themselves).</summary>
    public void MarkDirty()
    {
        if (world != null) world.MarkDirty(this);
    }

    internal void RefreshMaterial()
    {
        var m = material;
        friction = m?.Friction ?? 0.6f;
        restitution = m?.Restitution ?? 0f;
    }

    internal override void OnAttached()
    {
        world = GameHost.Current?.Physics;
        layer = GameObject.Layer;
        RefreshMaterial();
        layerHandler = OnLayerChanged;
        GameObject.LayerChanged += layerHandler;
        Transform.AddPhysicsUser();
        world?.Register(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => MarkDirty();

    internal override void DetachFromWorld()
    {
        if (layerHandler != null && IsAttached)
        {
            GameObject.LayerChanged -= layerHandler;
            Transform.RemovePhysicsUser();
            layerHandler = null;
        }
        world?.Unregister(this);
    }

    private void OnLayerChanged(GameObject go)
    {
        layer = go.Layer;
        world?.OnColliderLayerChanged(this);
    }

    /// <summary>False when the size makes no shape (zero or negative extents); such a collider is skipped.</summary>
    internal abstract bool IsShapeValid();

    /// <summary>
    /// Makes the shape in the body frame: <paramref name="pos"/>/<paramref name="rot"/> place the collider's own frame
    /// in the body, <paramref name="scale"/> is its world scale. Convex kinds return one shape; a triangle mesh adds
    /// its triangles to <paramref name="into"/>.
    /// </summary>
    internal abstract void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, bool dynamicBody, List<RigidBodyShape> into);

    /// <summary>Volume and centre (in the collider's own frame, scaled) for the body's automatic centre of mass.</summary>
    internal abstract void GetVolume(Vector3 scale, out float volume, out Vector3 center);

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    internal static RigidBodyShape Place(Collider owner, RigidBodyShape inner, Vector3 pos, Quaternion rot)
    {
        var m = JMatrix.CreateFromQuaternion(rot);
        return new ColliderTransformedShape(owner, inner, pos, m);
    }
}

/// <summary>A box: <see cref="Center"/> and full <see cref="Size"/> in the object's local space.</summary>
public class BoxCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; MarkDirty(); } }
    public Vector3 Size { get => size; set { size = value; MarkDirty(); } }

    internal override bool IsShapeValid() => size.X > 0 && size.Y > 0 && size.Z > 0;

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(size * Abs(scale), new Vector3(1e-3f));
        into.Add(Place(this, new BoxShape(s), pos + Vector3.Transform(center * scale, rot), rot));
    }

    internal override void GetVolume(Vector3 scale, out float volume, out Vector3 c)
    {
        var s = size * Abs(scale);
        volume = s.X * s.Y * s.Z;
        c = center * scale;
    }
}

/// <summary>A sphere: <see cref="Center"/> and <see cref="Radius"/> (scaled by the largest axis of the object's scale).</summary>
public class SphereCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;

    public Vector3 Center { get => center; set { center = value; MarkDirty(); } }
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }

    internal override bool IsShapeValid() => radius > 0;

    private float ScaledRadius(Vector3 scale)
    {
        var a = Abs(scale);
        return MathF.Max(1e-3f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
    }

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        into.Add(Place(this, new SphereShape(ScaledRadius(scale)), pos + Vector3.Transform(center * scale, rot), rot));
    }

    internal override void GetVolume(Vector3 scale, out float volume, out Vector3 c)
    {
        float r = ScaledRadius(scale);
        volume = 4f / 3f * MathF.PI * r * r * r;
        c = center * scale;
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> is the full length including the caps, along the local axis
/// <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).
/// </summary>
public class CapsuleCollider : Collider
{
    [SerializeField] private Vector3 center;
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float height = 2f;
    [SerializeField] private int direction = 1;

    public Vector3 Center { get => center; set { center = value; MarkDirty(); } }
    public float Radius { get => radius; set { radius = value; MarkDirty(); } }
    public float Height { get => height; set { height = value; MarkDirty(); } }

    public int Direction
    {
        get => direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), "direction is 0 (X), 1 (Y) or 2 (Z)");
            direction = value;
            MarkDirty();
        }
    }

    internal override bool IsShapeValid() => radius > 0 && height >= 0;

    private void Scaled(Vector3 scale, out float r, out float cylinder)
    {
        var a = Abs(scale);
        float axis = direction == 0 ? a.X : direction == 2 ? a.Z : a.Y;
        float across = direction == 0 ? MathF.Max(a.Y, a.Z) : direction == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        r = MathF.Max(1e-3f, radius * across);
        cylinder = MathF.Max(0f, height * axis - 2f * r);
    }

    /// <summary>The shape's own axis is Y; this turns it onto the chosen axis.</summary>
    private Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        Scaled(scale, out float r, out float cyl);
        RigidBodyShape inner = cyl > 1e-4f ? new CapsuleShape(r, cyl) : new SphereShape(r);
        into.Add(Place(this, inner, pos + Vector3.Transform(center * scale, rot), rot * AxisRotation));
    }

    internal override void GetVolume(Vector3 scale, out float volume, out Vector3 c)
    {
        Scaled(scale, out float r, out float cyl);
        volume = MathF.PI * r * r * (cyl + 4f / 3f * r);
        c = center * scale;
    }
}

/// <summary>
/// A collider from a <see cref="Skyramp.Engine.Mesh"/>: a static triangle mesh (ground, ramps) when not
/// <see cref="Convex"/>, or the convex hull of its vertices for parts that move. A non-convex mesh on a moving
/// (non-kinematic) body is simulated as its hull.
/// </summary>
public class MeshCollider : Collider
{
    /// <summary>Above this many distinct vertices a hull is built from a subset (the solver's support search is linear).</summary>
    internal const int MaxHullPoints = 256;

    [SerializeField] private Mesh? mesh;
    [SerializeField] private bool convex;
    private int builtMeshVersion = -1;
    private bool warnedConcave;

    public Mesh? Mesh { get => mesh; set { mesh = value; MarkDirty(); } }
    public bool Convex { get => convex; set { convex = value; MarkDirty(); } }

    internal bool MeshChangedSinceBuild => mesh != null && mesh.Version != builtMeshVersion;

    internal override bool IsShapeValid() => mesh != null && mesh.Vertices.Length >= 3 && (convex || mesh.Triangles.Length >= 3);

    internal override void BuildShapes(Vector3 pos, Quaternion rot, Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        var m = mesh!;
        builtMeshVersion = m.Version;
        var verts = m.Vertices;
        if (convex || dynamicBody)
        {
            if (!convex && !warnedConcave)
            {
                warnedConcave = true;
                Log.Warning($"MeshCollider on '{Name}': a non-convex mesh on a moving body is simulated as its convex hull");
            }
            into.Add(new ColliderHullShape(this, HullPoints(m, pos, rot, scale)));
            return;
        }
        var tris = m.Triangles;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = pos + Vector3.Transform(verts[i] * scale, rot);
        int n = tris.Length / 3;
        var jt = new JTriangle[n];
        int count = 0;
        for (int t = 0; t < n; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a >= (uint)jv.Length || (uint)b >= (uint)jv.Length || (uint)c >= (uint)jv.Length)
                throw new InvalidDataException($"mesh '{m.Name}' of '{Name}' has a triangle index outside its {jv.Length} vertices");
            var va = jv[a]; var vb = jv[b]; var vc = jv[c];
            // A mirrored scale turns the faces inside out; keep the front faces outward.
            if (scale.X * scale.Y * scale.Z < 0) (vb, vc) = (vc, vb);
            jt[count++] = new JTriangle(va, vb, vc);
        }
        var tm = new TriangleMesh(new ReadOnlySpan<JTriangle>(jt, 0, count), true);
        for (int i = 0; i < tm.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, tm, i));
    }

    /// <summary>
    /// Hulls made before, by the mesh state and pose they were made for: a part that falls off again in a later run,
    /// or a body rebuilt with the same parts, takes its points from here instead of sorting the mesh again.
    /// </summary>
    private readonly HullEntry[] hulls = new HullEntry[HullCacheSize];
    private int nextHull;
    private const int HullCacheSize = 4;

    private struct HullEntry
    {
        public Mesh? Mesh;
        public int Version;
        public Vector3 Pos, Scale;
        public Quaternion Rot;
        public VertexSupportMap? Points;
    }

    /// <summary>Work lists of the hull build, kept per thread (tests may build worlds side by side).</summary>
    [ThreadStatic] private static HashSet<Vector3>? seenScratch;
    [ThreadStatic] private static List<Vector3>? uniqueScratch;
    [ThreadStatic] private static JVector[]? pointScratch;

    private VertexSupportMap HullPoints(Mesh m, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        for (int i = 0; i < hulls.Length; i++)
        {
            ref var h = ref hulls[i];
            if (h.Points is { } cached && h.Mesh == m && h.Version == m.Version && h.Pos == pos && h.Rot == rot && h.Scale == scale) return cached;
        }
        // Distinct points only, then an even subset if there are too many.
        var verts = m.Vertices;
        var seen = seenScratch ??= new HashSet<Vector3>();
        var unique = uniqueScratch ??= new List<Vector3>();
        seen.Clear();
        unique.Clear();
        for (int i = 0; i < verts.Length; i++)
            if (seen.Add(verts[i])) unique.Add(verts[i]);
        int step = unique.Count > MaxHullPoints ? (int)MathF.Ceiling(unique.Count / (float)MaxHullPoints) : 1;
        int count = (unique.Count + step - 1) / step;
        if (pointScratch == null || pointScratch.Length < count) pointScratch = new JVector[Math.Max(count, 64)];
        var pts = pointScratch;
        int n = 0;
        for (int i = 0; i < unique.Count; i += step) pts[n++] = pos + Vector3.Transform(unique[i] * scale, rot);
        var map = new VertexSupportMap(new ReadOnlySpan<JVector>(pts, 0, n));
        hulls[nextHull] = new HullEntry { Mesh = m, Version = m.Version, Pos = pos, Rot = rot, Scale = scale, Points = map };
        nextHull = (nextHull + 1) % hulls.Length;
        return map;
    }

    internal override void GetVolume(Vector3 scale, out float volume, out Vector3 c)
    {
        var m = mesh!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in m.Vertices)
        {
            var s = v * scale;
            min = Vector3.Min(min, s);
            max = Vector3.Max(max, s);
        }
        var size = Vector3.Max(max - min, new Vector3(1e-3f));
        volume = size.X * size.Y * size.Z;
        c = (min + max) * 0.5f;
    }
}
