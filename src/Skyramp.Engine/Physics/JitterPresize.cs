using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Skyramp.Engine;

/// <summary>
/// Sizes the managed sets Jitter2 keeps per body and per island when a body is made, so the step does not grow
/// them (and allocate) the first time a body meets others in flight or a crash. Jitter2 2.13 exposes no
/// capacities for them, so they are reached by their field names, looked up once: a Jitter2 without those fields
/// fails here, at the first body, instead of silently allocating again. Capacity never changes the sets' order
/// (a hash set's entries keep their slots through a resize), so the simulation is the same either way.
/// </summary>
internal static class JitterPresize
{
    /// <summary>Contacts and connections a dynamic body holds without growing (a car part meets a few bodies).</summary>
    public const int DynamicContacts = 8;

    /// <summary>Contacts a static collider holds without growing (a road piece under the car and its parts).</summary>
    public const int StaticContacts = 16;

    /// <summary>Bodies an island holds without growing (the car, its dropped parts and what they knocked).</summary>
    public const int IslandBodies = 16;

    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private static readonly FieldInfo ContactsField = Find(typeof(RigidBody), "InternalContacts");
    private static readonly FieldInfo ConnectionsField = Find(typeof(RigidBody), "InternalConnections");
    private static readonly FieldInfo IslandBodiesField = Find(typeof(Island), "InternalBodies");

    private static FieldInfo Find(Type t, string name) =>
        t.GetField(name, Fields)
        ?? throw new InvalidOperationException($"Jitter2's {t.Name} has no field {name}: the physics wrapper sizes it; update {nameof(JitterPresize)} for this Jitter2 version");

    /// <summary>Sizes a newly made dynamic or kinematic body's contact set, connection list and island.</summary>
    public static void Dynamic(RigidBody body)
    {
        ((HashSet<Arbiter>)ContactsField.GetValue(body)!).EnsureCapacity(DynamicContacts);
        var connections = (List<RigidBody>)ConnectionsField.GetValue(body)!;
        if (connections.Capacity < DynamicContacts) connections.Capacity = DynamicContacts;
        ((HashSet<RigidBody>)IslandBodiesField.GetValue(body.Island)!).EnsureCapacity(IslandBodies);
    }

    /// <summary>Sizes a newly made static body's contact set (statics join no island and keep no connections).</summary>
    public static void Static(RigidBody body) =>
        ((HashSet<Arbiter>)ContactsField.GetValue(body)!).EnsureCapacity(StaticContacts);
}
