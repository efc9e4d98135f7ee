using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>
/// The registry of game systems: one component on the start object, alive for the whole program. Adds and
/// removes are deferred to the end of the registry's frame update (removals first), so the set never
/// changes under the update pass.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class SystemEntry : MonoBehaviour
{
    private static SystemEntry? instance;

    // Insertion-ordered: a new system takes the slot of a removed one, as a hash map with free-list reuse does.
    private readonly OrderedSystemMap systemDic = new();
    private readonly List<SystemBase> systemWaitToAddList = new();
    private readonly List<SystemBase> systemWaitToRemoveList = new();

    /// <summary>The one registry, or null before it exists and after its object is destroyed.</summary>
    public static SystemEntry? Instance => instance is { IsDestroyed: false } ? instance : null;

    protected override void Awake()
    {
        if (instance is { IsDestroyed: false } && instance != this)
            Log.Warning("a second SystemEntry was created; the newest one is the registry now");
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static SystemEntry Require() =>
        Instance ?? throw new InvalidOperationException("SystemEntry does not exist yet");

    public static void AddSystem(SystemBase system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var self = Require();
        self.systemWaitToAddList.Add(system);
        system.OnAdd();
    }

    public static void RemoveSystem(int systemID)
    {
        var self = Require();
        if (self.systemDic.TryGetValue(systemID, out var system))
        {
            system.OnRemove();
            self.systemWaitToRemoveList.Add(system);
        }
    }

    public static void RemoveSystem(SystemBase system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var self = Require();
        system.OnRemove();
        self.systemWaitToRemoveList.Add(system);
    }

    public static SystemBase? GetSystem(int systemID)
    {
        var self = Instance;
        if (self == null) return null;
        if (self.systemDic.TryGetValue(systemID, out var s)) return s;
        var wait = self.systemWaitToAddList;
        for (int i = 0; i < wait.Count; i++)
            if (wait[i].ID == systemID) return wait[i];
        return null;
    }

    public static bool ContainSystem(int systemID)
    {
        var self = Require();
        if (self.systemDic.ContainsKey(systemID)) return true;
        var wait = self.systemWaitToAddList;
        for (int i = 0; i < wait.Count; i++)
            if (wait[i].ID == systemID) return true;
        return false;
    }

    /// <summary>The typed lookup behind each system's static Get().</summary>
    public static T? Get<T>(int systemID) where T : SystemBase => GetSystem(systemID) as T;

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One registry update: update available systems, then apply removals, then additions.</summary>
    internal void Tick(float deltaTime)
    {
        try
        {
            for (int i = 0; i < systemDic.SlotCount; i++)
            {
                var s = systemDic.SlotAt(i);
                if (s == null || !s.Available) continue;
                long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
                s.OnUpdate(deltaTime);
                if (AllocationProfile.Enabled) AllocationProfile.RecordOf(s.GetType(), typeof(SystemBase), since);
            }
        }
        catch (Exception e)
        {
            // The rest of this pass, removals and additions included, wait for the next frame.
            Log.Exception(e, "system update");
            return;
        }

        if (systemWaitToRemoveList.Count > 0)
        {
            for (int i = 0; i < systemWaitToRemoveList.Count; i++)
            {
                var s = systemWaitToRemoveList[i];
                // Only the very instance that was removed leaves; a newer one under the id stays.
                if (systemDic.TryGetValue(s.ID, out var current) && current == s) systemDic.Remove(s.ID);
            }
            systemWaitToRemoveList.Clear();
        }

        if (systemWaitToAddList.Count > 0)
        {
            for (int i = 0; i < systemWaitToAddList.Count; i++)
            {
                var s = systemWaitToAddList[i];
                if (systemDic.ContainsKey(s.ID))
                {
                    // It was told OnAdd when added: it is told OnRemove too, so its subscriptions end with it.
                    Log.Error($"system id {s.ID} ({s.GetType().Name}) is already registered; the second one is removed again");
                    SafeRemove(s);
                    continue;
                }
                systemDic.Add(s.ID, s);
            }
            systemWaitToAddList.Clear();
        }
    }

    protected override void OnDisable()
    {
        // Shutdown: every registered system that was not removed yet is told once.
        for (int i = 0; i < systemDic.SlotCount; i++)
        {
            var s = systemDic.SlotAt(i);
            if (s != null && s.Available) SafeRemove(s);
        }
        for (int i = 0; i < systemWaitToAddList.Count; i++)
        {
            var s = systemWaitToAddList[i];
            if (s.Available) SafeRemove(s);
        }
    }

    private static void SafeRemove(SystemBase s)
    {
        try { s.OnRemove(); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name}.OnRemove at shutdown"); }
    }

    /// <summary>Systems in the map, in update order (for tests and the debug overlay).</summary>
    public static IReadOnlyList<SystemBase> RegisteredSystems()
    {
        var self = Instance;
        var list = new List<SystemBase>();
        if (self == null) return list;
        for (int i = 0; i < self.systemDic.SlotCount; i++)
        {
            var s = self.systemDic.SlotAt(i);
            if (s != null) list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// Id to system map walked in joining order, where a newcomer reuses the most recently freed slot.
    /// Walking slots by index allocates nothing.
    /// </summary>
    private sealed class OrderedSystemMap
    {
        private readonly List<SystemBase?> slots = new();
        private readonly Dictionary<int, int> index = new();
        private readonly Stack<int> free = new();

        public int SlotCount => slots.Count;
        public SystemBase? SlotAt(int i) => slots[i];
        public bool ContainsKey(int id) => index.ContainsKey(id);

        public bool TryGetValue(int id, out SystemBase system)
        {
            if (index.TryGetValue(id, out int slot))
            {
                system = slots[slot]!;
                return true;
            }
            system = null!;
            return false;
        }

        public void Add(int id, SystemBase s)
        {
            int slot;
            if (free.Count > 0)
            {
                slot = free.Pop();
                slots[slot] = s;
            }
            else
            {
                slot = slots.Count;
                slots.Add(s);
            }
            index.Add(id, slot);
        }

        public void Remove(int id)
        {
            if (!index.Remove(id, out int slot)) return;
            slots[slot] = null;
            free.Push(slot);
        }
    }
}
