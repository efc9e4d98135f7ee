using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>
/// A named set of entities with a pool of hidden instances for reuse. Every
/// <see cref="InstanceAutoReleaseInterval"/> seconds (unscaled) the pool releases instances unused for
/// <see cref="InstanceExpireTime"/> seconds; it never keeps more than <see cref="InstanceCapacity"/>
/// unused ones (the longest unused go first). <see cref="InstancePriority"/> is the priority of the
/// group's instances: on release, lower priorities go before higher ones.
/// </summary>
public sealed class EntityGroup
{
    internal sealed class Instance
    {
        public GameObject Handle = null!;
        public EntityLogicBase Logic = null!;
        public GameObject Template = null!;
        public string AssetName = string.Empty;
        public double LastUse;
        public int Priority;
    }

    internal readonly List<Instance> Free = new();
    internal double ReleaseTimer;
    internal GameObject? root;

    internal EntityGroup(string name, float autoReleaseInterval, int capacity, float expireTime, int priority)
    {
        Name = name;
        InstanceAutoReleaseInterval = autoReleaseInterval;
        InstanceCapacity = capacity;
        InstanceExpireTime = expireTime;
        InstancePriority = priority;
    }

    public string Name { get; }
    public float InstanceAutoReleaseInterval { get; set; }
    public int InstanceCapacity { get; set; }
    public float InstanceExpireTime { get; set; }
    public int InstancePriority { get; set; }

    /// <summary>Entities of this group shown now.</summary>
    public int EntityCount { get; internal set; }

    /// <summary>Hidden instances kept for reuse.</summary>
    public int FreeInstanceCount => Free.Count;

    /// <summary>The object the group's instances live under (in the persistent scene).</summary>
    public Transform Root
    {
        get
        {
            if (root is { IsDestroyed: false }) return root.Transform;
            root = new GameObject("Entity Group - " + Name);
            GameObject.DontDestroyOnLoad(root);
            return root.Transform;
        }
    }
}
