namespace Skyramp.Framework;

/// <summary>The entity service: groups of pooled entity instances, shown and hidden by id.</summary>
public partial class EntityManager : FrameworkModule
{
    private readonly Dictionary<string, (float autoRelease, int capacity, float expire, int priority)> groups = new();

    public int EntityGroupCount => groups.Count;

    public bool HasEntityGroup(string name) => groups.ContainsKey(name);

    /// <summary>Creates a group; false when one of that name exists.</summary>
    public virtual bool AddEntityGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority) =>
        groups.TryAdd(name, (instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority));
}
