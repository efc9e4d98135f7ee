/*
 * Answers ray and overlap questions against the collider shapes in the physics world's dynamic
 * tree. Public queries first check their input, then go through BeginQuery, which applies waiting
 * changes and stores the layer mask, trigger choice and ignored body in fields. The tree's filter
 * callbacks read those fields, so one query must finish before the next begins. Nearest-hit rays
 * end in RaycastCore, while collecting rays gather into a shared list that is trimmed and sorted.
 * Overlaps try a direct test of a few listed colliders and fall back to the tree when that cannot
 * settle the answer.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skyramp.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Kept in fields so that a ray does not create new delegates each time.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.RayCastFilterPost rayCollect = null!;
    /// <summary>
    /// State of the running query, read by Accepts; whatever starts a query must set all three, or
    /// values from the previous one leak in.
    /// </summary>
    private uint queryMask;
    private bool queryTriggers;
    private Rigidbody? queryIgnoreBody;
    /// <summary>
    /// Only collecting rays set these; RayCollectFilter needs them because the tree hands it a
    /// distance, not a point.
    /// </summary>
    private Vector3 queryOrigin, queryDirection;
    private readonly List<RaycastHit> rayHits = new();
    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Must run before the first ray, since the three delegates are null until then.
    /// </summary>
    private void InitQueries()
    {
        rayPre = RayPreFilter;
        rayPost = RayPostFilter;
        rayCollect = RayCollectFilter;
    }

    /// <summary>
    /// A layer passes when its bit is set: layer 3 tests bit value 8. The null test on the ignored
    /// body matters, because without it a query that ignores nothing would drop colliders whose
    /// attached body is null.
    /// </summary>
    private bool Accepts(Collider c) =>
        (queryMask & (1u << c.layer)) != 0 && (queryTriggers || !c.isTriggerBuilt) && (queryIgnoreBody == null || c.attached != queryIgnoreBody);

    /// <summary>
    /// Runs before a hit on the proxy is accepted, so shapes on unwanted layers cannot hide a
    /// wanted one behind them.
    /// </summary>
    private bool RayPreFilter(IDynamicTreeProxy proxy) => proxy is IColliderShape s && Accepts(s.Owner);

    /// <summary>A ray that starts inside a shape does not report it (as the usual engines do).</summary>
    private static bool RayPostFilter(DynamicTree.RayCastResult r) => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Gathers hits as a side effect and returns false for each one, so the tree never settles on a
    /// nearest hit and goes on to the shapes further away.
    /// </summary>
    private bool RayCollectFilter(DynamicTree.RayCastResult r)
    {
        if (!RayPostFilter(r) || r.Entity is not IColliderShape s) return false;
        var c = s.Owner;
        // The lambda serves as a distance in world units only because CollectRay has made the
        // direction unit length.
        var hit = new RaycastHit
        {
            Point = queryOrigin + queryDirection * r.Lambda,
            Normal = r.Normal,
            Distance = r.Lambda,
            Collider = c,
        };
        // One hit per collider: its nearest (a mesh is many triangles).
        for (int i = 0; i < rayHits.Count; i++)
        {
            if (rayHits[i].Collider != c) continue;
            // Shapes arrive in tree order, not by distance: a mesh hit at 7 and then at 4 keeps
            // the hit at 4.
            if (hit.Distance < rayHits[i].Distance) rayHits[i] = hit;
            return false;
        }
        rayHits.Add(hit);
        return false; // keep searching
    }

    /// <summary>
    /// Brings the world up to date before any shape is tested, then stores the filter state. Both
    /// branches come first so that the query sees changes made since the last step.
    /// </summary>
    private void BeginQuery(int layerMask, QueryTriggerInteraction qti, Rigidbody? ignore = null)
    {
        if (AutoSyncTransforms) SyncTransforms();
        else ApplyPendingChanges();
        // Keeps the bit pattern: a mask of -1 becomes all 32 bits set instead of failing in a
        // checked build.
        queryMask = unchecked((uint)layerMask);
        queryTriggers = qti switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        // Written even when null, which clears a body left here by RaycastIgnoring.
        queryIgnoreBody = ignore;
    }

    /// <summary>
    /// Normalises the direction but leaves the range alone: direction (0, 0, 5) with range 10
    /// becomes (0, 0, 1) and still reaches 10 units, not 50. False means the ray can hit nothing.
    /// </summary>
    private static bool PrepareRay(ref Vector3 direction, ref float maxDistance)
    {
        float len = direction.Length();
        // The negated comparison also turns away NaN, which a plain "len <= 1e-12f" would let
        // through.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!PrepareRay(ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, queryTriggerInteraction);
        return RaycastCore(origin, direction, maxDistance, out hit);
    }

    /// <summary>A nearest-hit ray that skips one body's own colliders (wheels use it).</summary>
    internal bool RaycastIgnoring(Rigidbody? ignore, Vector3 origin, Vector3 unitDirection, float maxDistance, int layerMask, out RaycastHit hit)
    {
        // Sets the filter state itself instead of calling BeginQuery, so nothing is synchronised
        // here and triggers are never hit. The direction is not normalised either: the caller must
        // pass a unit vector, or distances come out scaled.
        queryMask = unchecked((uint)layerMask);
        queryTriggers = false;
        queryIgnoreBody = ignore;
        return RaycastCore(origin, unitDirection, maxDistance, out hit);
    }

    /// <summary>
    /// Expects the filter state to be set and the direction to be unit length. An infinite range
    /// takes the tree's overload without a limit.
    /// </summary>
    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        if (lambda > maxDistance) return false;
        hit = new RaycastHit { Point = origin + direction * lambda, Normal = normal, Distance = lambda, Collider = s.Owner };
        return true;
    }

    /// <summary>Every collider along the ray, nearest first (one hit each). Fills <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared before the ray is checked, so a rejected ray leaves an empty list and returns 0.
        results.Clear();
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        results.AddRange(rayHits);
        rayHits.Clear();
        return results.Count;
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, QueryTriggerInteraction)"/> into a caller's array; returns the count written (nearest first).</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        CollectRay(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        // The hits are already sorted, so a short array keeps the nearest: 5 hits into 3 places
        // writes the first 3. Places past the returned count keep their old content.
        int n = Math.Min(results.Length, rayHits.Count);
        for (int i = 0; i < n; i++) results[i] = rayHits[i];
        rayHits.Clear();
        return n;
    }

    private void CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction qti)
    {
        // Comes before the input check because the callers read rayHits even when the ray is
        // rejected.
        rayHits.Clear();
        if (!PrepareRay(ref direction, ref maxDistance)) return;
        BeginQuery(layerMask, qti);
        queryOrigin = origin;
        queryDirection = direction;
        if (float.IsPositiveInfinity(maxDistance)) world.DynamicTree.RayCast(origin, direction, rayPre, rayCollect, out _, out _, out _);
        else world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayCollect, out _, out _, out _);
        // Walks backwards so that a removal does not shift an entry not yet looked at.
        for (int i = rayHits.Count - 1; i >= 0; i--)
            if (rayHits[i].Distance > maxDistance) rayHits.RemoveAt(i);
        rayHits.Sort(ByDistance);
    }

    /// <summary>Colliders that overlap a sphere, into a caller's buffer; returns how many were written.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Written as a negation so that a NaN radius is refused too; a radius of 0 is allowed and
        // acts as a point.
        if (!(radius >= 0) || results.Length == 0) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        // Keeps the probe from having zero size when the radius is 0.
        var probe = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var half = new Vector3(radius);
        return Overlap(ref probe, position, Quaternion.Identity, position - half, position + half, results);
    }

    /// <summary>Colliders that overlap an oriented box (half extents), into a caller's buffer; returns how many were written.</summary>
    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results.Length == 0 || halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0) return 0;
        BeginQuery(layerMask, queryTriggerInteraction);
        orientation = Quaternion.Normalize(orientation);
        var probe = SupportPrimitives.CreateBox(Vector3.Max(halfExtents, new Vector3(1e-5f)));
        // The box of the rotated box.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        // Each world axis sums the absolute share of the three box axes, as signed terms could
        // cancel. Half extents (2, 1, 1) turned 90 degrees about Z give (1, 2, 1).
        var ext = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        return Overlap(ref probe, center, orientation, center - ext, center + ext, results);
    }

    /// <summary>
    /// Takes the direct path if it can decide; otherwise the tree gives candidates by bounding box
    /// and the narrow phase confirms them. Stops once the buffer is full, so which colliders are
    /// kept then depends on tree order.
    /// </summary>
    private int Overlap<T>(ref T probe, Vector3 pos, Quaternion rot, Vector3 min, Vector3 max, Collider[] results) where T : struct, ISupportMappable
    {
        if (OverlapFewListed(ref probe, pos, rot, min, max, results, out int few)) return few;
        overlapCandidates.Clear();
        var sink = new CandidateSink { Out = overlapCandidates };
        var box = new JBoundingBox(min, max);
        world.DynamicTree.Query(ref sink, box);
        int n = 0;
        JQuaternion jq = rot;
        JVector jp = pos;
        for (int i = 0; i < overlapCandidates.Count && n < results.Length; i++)
        {
            if (overlapCandidates[i] is not RigidBodyShape shape || shape is not IColliderShape cs) continue;
            var c = cs.Owner;
            if (!Accepts(c)) continue;
            // A collider with several shapes may come up repeatedly but takes one place; checking
            // this first also saves a narrow phase test.
            bool dup = false;
            for (int k = 0; k < n; k++)
                if (results[k] == c) { dup = true; break; }
            if (dup) continue;
            var body = shape.RigidBody;
            if (body == null) continue;
            if (!NarrowPhase.Overlap(probe, shape, jq, body.Orientation, jp, body.Position)) continue;
            results[n++] = c;
        }
        // Drops the references so the scratch list does not keep removed shapes alive.
        overlapCandidates.Clear();
        return n;
    }

    // ---- colliders by layer ----

    private readonly List<Collider>[] layerLists = CreateLayerLists();

    /// <summary>
    /// One list for each bit of the layer mask.
    /// </summary>
    private static List<Collider>[] CreateLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    private void AddToLayerList(Collider c)
    {
        // Remembers the list actually used, so removal finds it even if the layer has changed
        // since. Masking matches the shift in Accepts, which also uses the low five bits: layer 33
        // counts as 1 in both.
        c.listedLayer = c.layer & 31;
        layerLists[c.listedLayer].Add(c);
    }

    private void RemoveFromLayerList(Collider c)
    {
        // A negative value means not listed, so a repeated removal does nothing.
        if (c.listedLayer < 0) return;
        layerLists[c.listedLayer].Remove(c);
        c.listedLayer = -1;
    }

    /// <summary>A query whose layers hold more built colliders or shapes than this walks the tree.</summary>
    private const int FewListed = 8;

    /// <summary>
    /// An overlap on layers with only a few colliders (the car's trigger, say, asked for by every sheep each
    /// frame) tests those colliders directly instead of walking the tree through the ground's triangles. It
    /// answers only when at most one collider overlaps, which is the tree walk's answer whatever its order;
    /// otherwise the tree walk answers.
    /// </summary>
    private bool OverlapFewListed<T>(ref T probe, Vector3 pos, Quaternion rot, Vector3 min, Vector3 max, Collider[] results, out int count)
        where T : struct, ISupportMappable
    {
        // Returning false means undecided, not empty; true with a count of 0 means that nothing
        // overlaps.
        count = 0;
        int listed = 0;
        for (int l = 0; l < 32; l++)
            if ((queryMask & (1u << l)) != 0) listed += layerLists[l].Count;
        if (listed > FewListed) return false;
        // A mesh collider is many shapes: the tree finds the few near the probe faster.
        int shapeCount = 0;
        for (int l = 0; l < 32; l++)
        {
            if ((queryMask & (1u << l)) == 0) continue;
            var list = layerLists[l];
            for (int i = 0; i < list.Count; i++) shapeCount += list[i].shapes.Count;
        }
        if (shapeCount > FewListed) return false;
        var box = new JBoundingBox(min, max);
        JQuaternion jq = rot;
        JVector jp = pos;
        Collider? found = null;
        for (int l = 0; l < 32; l++)
        {
            if ((queryMask & (1u << l)) == 0) continue;
            var list = layerLists[l];
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!Accepts(c)) continue;
                var shapes = c.shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var shape = shapes[k];
                    var body = shape.RigidBody;
                    if (body == null) continue;
                    var sb = shape.WorldBoundingBox;
                    // A cheap box test that spares most distant shapes the narrow phase.
                    if (JBoundingBox.Disjoint(in box, in sb)) continue;
                    if (!NarrowPhase.Overlap(probe, shape, jq, body.Orientation, jp, body.Position)) continue;
                    // A second collider makes the order matter, so the tree must answer. Nothing
                    // has been written to results yet, so it starts clean.
                    if (found != null && found != c) return false;
                    found = c;
                    break;
                }
            }
        }
        // Needs room for one entry; both public overlap methods return early on an empty array.
        if (found != null) results[count++] = found;
        return true;
    }
}
