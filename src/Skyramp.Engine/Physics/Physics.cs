/*
 * Forwards settings and queries to the physics world of the current host and keeps no state of its
 * own. Each call looks the world up again through the World property, so a host must exist first
 * and settings belong to that host's world. The overloads differ in how they take a ray and return
 * hits, and they end in the same few PhysicsWorld methods. Raycasts skip layer 2 by default, while
 * overlap queries include all layers.
 */
using System.Numerics;

namespace Skyramp.Engine;

/// <summary>The running host's physics world, as static calls.</summary>
public static class Physics
{
    /// <summary>
    /// This is a mask, not a layer index: bit n stands for layer n, so layer 2 is the value 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// All bits except bit 2. To leave out another layer as well, clear its bit from this value.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    /// <summary>
    /// -1 has all 32 bits set, so no layer is filtered out.
    /// </summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Not cached, because the current host can change between calls. Without a host or its
    /// physics, any member that uses it throws InvalidOperationException instead of quietly
    /// reporting no hit.
    /// </summary>
    private static PhysicsWorld World => GameHost.Current?.Physics ?? throw new InvalidOperationException("No physics: create a host first");

    /// <summary>World gravity in metres per second squared (default (0, -9.81, 0)).</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Read from and written to the current world, so a value set under one host does not carry
    /// over to another host's world.
    /// </summary>
    public static bool AutoSyncTransforms
    {
        get => World.AutoSyncTransforms;
        set => World.AutoSyncTransforms = value;
    }

    /// <summary>
    /// The queries below default to QueryTriggerInteraction.UseGlobal; pass another value to choose
    /// for a single call without changing this shared setting.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Stops (or restores) contacts and trigger reports between two layers, both ways.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.GetIgnoreLayerCollision(layer1, layer2);

    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>
    /// Runs the same world query as the overload with hitInfo and discards the hit, so it answers
    /// yes or no without being a separate, cheaper test.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The direction is handed on exactly as given, whereas a Ray built by its constructor carries
    /// a unit one: (0, 0, 2) stays as it is here but becomes (0, 0, 1) in a Ray.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Unpacks the ray into origin and direction; maxDistance stays a separate limit because a Ray
    /// has no end.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first, in a new array (use the non-allocating form in hot code).</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // A new list and a new array are made on each call, and a miss gives an empty array, not
        // null.
        var list = new List<RaycastHit>();
        World.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>
    /// Goes through the vector overload above, so it allocates in the same way.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/>; returns the count written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The caller owns the results array and can reuse it; read just the first entries, up to the
    /// returned count, as later ones may be left from an earlier query.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(ray.Origin, ray.Direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The mask defaults to AllLayers, so colliders on the layer that raycasts skip are found here
    /// unless the caller passes a narrower mask.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(position, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>Colliders overlapping a box given by its centre and half extents.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Supplies Identity for an axis-aligned box, since C# cannot use it as a default parameter
    /// value and a default Quaternion is all zeros, which is no rotation. Mask and trigger handling
    /// are not passed, so the defaults declared by PhysicsWorld apply, not those of the overload
    /// above.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        World.OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);
}
