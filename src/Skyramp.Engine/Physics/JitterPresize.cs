using System.Reflection;
using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Skyramp.Engine;

/// <summary>
/// Sizes the managed sets Jitter2 keeps per body, per island and for its arbiters ahead of the step, so the step
/// does not grow them (and allocate) the first time bodies touch in flight or a crash. Jitter2 2.13 exposes no
/// capacities for them, so they are reached by their field names, looked up once: a Jitter2 without those fields
/// fails here, at the first world, instead of silently allocating again. Capacity never changes the order of
/// these sets and dictionaries (an entry keeps its slot through a resize), so the simulation is the same either way.
/// </summary>
internal static class JitterPresize
{
    /// <summary>Contacts and connections a dynamic body holds without growing (a car part meets a few bodies).</summary>
    public const int DynamicContacts = 8;

    /// <summary>Contacts a static collider holds without growing (a road piece under the car and its parts).</summary>
    public const int StaticContacts = 16;

    /// <summary>Bodies an island holds without growing (the car, its dropped parts and what they knocked).</summary>
    public const int IslandBodies = 16;

    /// <summary>Arbiters each of the world's arbiter shards holds without growing (17 shards: 1,088 arbiters).</summary>
    public const int ArbitersPerShard = 64;

    /// <summary>Spare arbiters the world's arbiter pool holds without growing.</summary>
    public const int PooledArbiters = 256;

    /// <summary>
    /// Bodies the island split's searches (one process-wide set of queues and lists) visit without growing: the
    /// first split in a process once grew them in the step (map 8's moving objects, 448 B).
    /// </summary>
    public const int SplitSearchBodies = 64;

    /// <summary>
    /// Shapes the continuous collision sweep handles in a pass without making its per-shape queries (the car's and
    /// its parts' shapes), and hits each query holds without growing.
    /// </summary>
    public const int SweptShapes = 32;
    public const int SweepHitsPerShape = 4;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags StaticFields = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo ContactsField = Find(typeof(RigidBody), "InternalContacts");
    private static readonly FieldInfo ConnectionsField = Find(typeof(RigidBody), "InternalConnections");
    private static readonly FieldInfo IslandBodiesField = Find(typeof(Island), "InternalBodies");
    private static readonly FieldInfo IslandPoolField = Find(typeof(JWorld), "islandPool");
    private static readonly FieldInfo ArbiterPoolField = Find(typeof(JWorld), "arbiterPool");
    private static readonly FieldInfo ArbitersField = Find(typeof(JWorld), "arbiters");
    private static readonly FieldInfo ArbiterShardsField = Find(ArbitersField.FieldType, "dictionaries");

    private static readonly FieldInfo CcdShapesField = Find(typeof(JWorld), "ccdShapes");
    private static readonly FieldInfo CcdQueriesField = Find(typeof(JWorld), "ccdQueries");
    private static readonly FieldInfo CcdContactsField = Find(typeof(JWorld), "ccdContacts");
    private static readonly FieldInfo CcdPairsField = Find(typeof(JWorld), "ccdPairs");
    private static readonly FieldInfo CcdBodiesField = Find(typeof(JWorld), "ccdBodies");
    private static readonly FieldInfo CcdBodySetField = Find(typeof(JWorld), "ccdBodySet");
    private static readonly Type CcdQueryType = CcdQueriesField.FieldType.GetGenericArguments()[0];
    private static readonly FieldInfo CcdHitsField = Find(CcdQueryType, "Hits");

    private static readonly Type IslandHelperType = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper")
        ?? throw new InvalidOperationException($"Jitter2 has no IslandHelper: the physics wrapper sizes its split searches; update {nameof(JitterPresize)} for this Jitter2 version");

    private static FieldInfo Find(Type t, string name, BindingFlags flags = Fields) =>
        t.GetField(name, flags)
        ?? throw new InvalidOperationException($"Jitter2's {t.Name} has no field {name}: the physics wrapper sizes it; update {nameof(JitterPresize)} for this Jitter2 version");

    /// <summary>Sizes a new world's arbiter shards and arbiter pool.</summary>
    public static void World(JWorld world)
    {
        foreach (var shard in (Dictionary<ArbiterKey, Arbiter>[])ArbiterShardsField.GetValue(ArbitersField.GetValue(world))!)
            shard.EnsureCapacity(ArbitersPerShard);
        ((Stack<Arbiter>)ArbiterPoolField.GetValue(world)!).EnsureCapacity(PooledArbiters);
        SplitSearches();
        ContinuousSweep(world);
    }

    /// <summary>
    /// Sizes the continuous collision sweep's lists and makes its per-shape queries ahead: the first sweep of a world
    /// (map 1's second run, the car's parts flying) once made them in the step, 1 KB. The sweep hands queries out by
    /// index and clears them after each pass, so spare ones change nothing.
    /// </summary>
    private static void ContinuousSweep(JWorld world)
    {
        var shapes = (List<RigidBodyShape>)CcdShapesField.GetValue(world)!;
        if (shapes.Capacity < SweptShapes) shapes.Capacity = SweptShapes;
        var contacts = (List<Arbiter>)CcdContactsField.GetValue(world)!;
        if (contacts.Capacity < SweptShapes) contacts.Capacity = SweptShapes;
        ((Dictionary<ArbiterKey, Arbiter>)CcdPairsField.GetValue(world)!).EnsureCapacity(SweptShapes);
        var bodies = (List<RigidBody>)CcdBodiesField.GetValue(world)!;
        if (bodies.Capacity < SweptShapes) bodies.Capacity = SweptShapes;
        ((HashSet<RigidBody>)CcdBodySetField.GetValue(world)!).EnsureCapacity(SweptShapes);
        var queries = (System.Collections.IList)CcdQueriesField.GetValue(world)!;
        CcdQueriesField.FieldType.GetProperty("Capacity")!.SetValue(queries, Math.Max(SweptShapes, queries.Count));
        while (queries.Count < SweptShapes)
        {
            var query = Activator.CreateInstance(CcdQueryType, world)!;
            var hits = CcdHitsField.GetValue(query)!;
            CcdHitsField.FieldType.GetProperty("Capacity")!.SetValue(hits, SweepHitsPerShape);
            queries.Add(query);
        }
    }

    /// <summary>
    /// Sizes the island split's search queues and visited lists. They are per thread and made on first use, so they
    /// are made here, sized, for the thread that makes the world (the one that steps it).
    /// </summary>
    private static void SplitSearches()
    {
        foreach (var name in SplitQueues)
        {
            var field = Find(IslandHelperType, name, StaticFields);
            if (field.GetValue(null) is not Queue<RigidBody> queue) field.SetValue(null, queue = new Queue<RigidBody>(SplitSearchBodies));
            queue.EnsureCapacity(SplitSearchBodies);
        }
        foreach (var name in SplitLists)
        {
            var field = Find(IslandHelperType, name, StaticFields);
            if (field.GetValue(null) is not List<RigidBody> list) field.SetValue(null, list = new List<RigidBody>(SplitSearchBodies));
            if (list.Capacity < SplitSearchBodies) list.Capacity = SplitSearchBodies;
        }
    }

    private static readonly string[] SplitQueues = ["leftSearchQueue", "rightSearchQueue"];
    private static readonly string[] SplitLists = ["visitedBodiesLeft", "visitedBodiesRight"];

    /// <summary>
    /// Sizes the islands waiting in the world's pool: one a split made anew (the pool being empty) starts small and
    /// would grow when it is next handed out.
    /// </summary>
    public static void SizePooledIslands(JWorld world)
    {
        foreach (var island in (Stack<Island>)IslandPoolField.GetValue(world)!) SizeIsland(island);
    }

    /// <summary>Makes sized islands for the world's pool until it holds <paramref name="count"/>.</summary>
    public static void FillIslandPool(JWorld world, int count)
    {
        var pool = (Stack<Island>)IslandPoolField.GetValue(world)!;
        foreach (var island in pool) SizeIsland(island);
        while (pool.Count < count)
        {
            var island = (Island)Activator.CreateInstance(typeof(Island), nonPublic: true)!;
            SizeIsland(island);
            pool.Push(island);
        }
    }

    /// <summary>Sizes a newly made dynamic or kinematic body's contact set, connection list and island.</summary>
    public static void Dynamic(RigidBody body)
    {
        ((HashSet<Arbiter>)ContactsField.GetValue(body)!).EnsureCapacity(DynamicContacts);
        var connections = (List<RigidBody>)ConnectionsField.GetValue(body)!;
        if (connections.Capacity < DynamicContacts) connections.Capacity = DynamicContacts;
        SizeIsland(body.Island);
    }

    /// <summary>Sizes a newly made static body's contact set (statics join no island and keep no connections).</summary>
    public static void Static(RigidBody body) =>
        ((HashSet<Arbiter>)ContactsField.GetValue(body)!).EnsureCapacity(StaticContacts);

    private static void SizeIsland(Island island) =>
        ((HashSet<RigidBody>)IslandBodiesField.GetValue(island)!).EnsureCapacity(IslandBodies);
}
