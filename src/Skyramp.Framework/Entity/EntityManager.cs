using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>
/// The entity service: entities shown by id from entity assets into named groups, hidden again into the
/// group's pool of instances, and updated every frame while shown. An entity whose instance is pooled is
/// shown at once; otherwise its asset is read in the service's update of the next frame and a new
/// instance made. Each outcome is a notification through the event pool with the request's user data;
/// a failure is also logged with the asset path and the reason.
/// </summary>
/// <remarks>
/// Beside the frame update, shown entities may join the late-update queue (walked in the engine's late
/// update) and the fixed-update queue (walked at every physics step), both in subscription order.
/// </remarks>
public partial class EntityManager : FrameworkModule
{
    private sealed class Loading
    {
        public int Id;
        public Type? LogicType;
        public string AssetName = string.Empty;
        public EntityGroup Group = null!;
        public object? UserData;
        public int Frame;
        public double StartTime;
    }

    private readonly Dictionary<string, EntityGroup> groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Entity> entities = new();
    private readonly Dictionary<Entity, EntityGroup.Instance> instances = new();
    private readonly Dictionary<int, Loading> loading = new();
    private readonly List<Loading> loadOrder = new();
    private readonly List<Entity> shown = new();
    private readonly List<Entity> updateBuffer = new();
    private readonly List<Loading> dueLoads = new();
    private readonly Dictionary<GameObject, int> templateUses = new(ReferenceEqualityComparer.Instance);

    internal readonly List<Entity> lateUpdateEntityList = new();
    internal readonly List<Entity> fixedUpdateEntityList = new();

    public override int Priority => 20;

    public int EntityGroupCount => groups.Count;
    public int EntityCount => entities.Count;

    public bool HasEntityGroup(string name) => groups.ContainsKey(name);
    public EntityGroup? GetEntityGroup(string name) => groups.GetValueOrDefault(name);

    /// <summary>Creates a group; false when one of that name exists.</summary>
    public virtual bool AddEntityGroup(string name, float instanceAutoReleaseInterval, int instanceCapacity, float instanceExpireTime, int instancePriority)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return groups.TryAdd(name, new EntityGroup(name, instanceAutoReleaseInterval, instanceCapacity, instanceExpireTime, instancePriority));
    }

    public bool HasEntity(int entityId) => entities.ContainsKey(entityId);
    public Entity? GetEntity(int entityId) => entities.GetValueOrDefault(entityId);
    public bool IsLoadingEntity(int entityId) => loading.ContainsKey(entityId);

    /// <summary>The entities in the late-update queue, in order (with repeats if subscribed twice).</summary>
    public IReadOnlyList<Entity> LateUpdateEntities => lateUpdateEntityList;

    /// <summary>The entities in the fixed-update queue, in order (with repeats if subscribed twice).</summary>
    public IReadOnlyList<Entity> FixedUpdateEntities => fixedUpdateEntityList;

    /// <summary>
    /// Shows entity <paramref name="entityId"/> from <paramref name="entityAssetName"/> in the group. The logic
    /// is the <see cref="EntityLogicBase"/> on the asset's root, or a new <paramref name="entityLogicType"/>
    /// when the root has none. A used id or an unknown group is a programming error and throws.
    /// </summary>
    public void ShowEntity(int entityId, Type? entityLogicType, string entityAssetName, string entityGroupName, int priority, object? userData)
    {
        if (entities.ContainsKey(entityId) || loading.ContainsKey(entityId)) throw new InvalidOperationException($"entity id {entityId} is already shown or loading");
        if (!groups.TryGetValue(entityGroupName, out var group)) throw new InvalidOperationException($"entity group '{entityGroupName}' does not exist");
        if (entityLogicType != null && (!typeof(EntityLogicBase).IsAssignableFrom(entityLogicType) || entityLogicType.IsAbstract))
            throw new ArgumentException($"{entityLogicType.FullName} is not a concrete entity logic", nameof(entityLogicType));

        var free = TakeFree(group, entityAssetName);
        if (free != null)
        {
            Show(free, entityId, group, isNew: false, Time.UnscaledTimeAsDouble, userData);
            return;
        }
        var l = new Loading
        {
            Id = entityId,
            LogicType = entityLogicType,
            AssetName = entityAssetName ?? string.Empty,
            Group = group,
            UserData = userData,
            Frame = Time.FrameCount,
            StartTime = Time.UnscaledTimeAsDouble,
        };
        loading.Add(entityId, l);
        loadOrder.Add(l);
    }

    /// <summary>Hides a shown entity, or drops a pending show of that id (nothing will be shown for it).</summary>
    public void HideEntity(int entityId, object? userData = null)
    {
        if (loading.Remove(entityId, out var l))
        {
            loadOrder.Remove(l);
            return;
        }
        if (!entities.TryGetValue(entityId, out var entity))
        {
            Log.Warning($"entity: hide of entity {entityId}, which is neither shown nor loading");
            return;
        }
        Hide(entity, isShutdown: false, userData);
    }

    public void HideEntity(Entity entity, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(entity);
        if (!entity.IsShown) return;
        HideEntity(entity.Id, userData);
    }

    public void SubscribeEntityToLateUpdateQueue(Entity entity) => lateUpdateEntityList.Add(entity);
    public void UnSubscribeEntityToLateUpdateQueue(Entity entity) => lateUpdateEntityList.Remove(entity);
    public void SubscribeEntityToFixedUpdateQueue(Entity entity) => fixedUpdateEntityList.Add(entity);
    public void UnSubscribeEntityToFixedUpdateQueue(Entity entity) => fixedUpdateEntityList.Remove(entity);

    // ---- frame ----

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (loadOrder.Count > 0) RunLoads();

        updateBuffer.AddRange(shown);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var e = updateBuffer[i];
            if (!e.IsShown) continue;
            if (!e.Handle.IsAlive() || !e.Logic.IsAlive())
            {
                Log.Warning($"entity: {e} was destroyed while shown; it is dropped");
                Forget(e);
                continue;
            }
            try { e.Logic.OnUpdate(elapseSeconds, realElapseSeconds); }
            catch (Exception ex) { Log.Exception(ex, $"entity: update of {e}"); }
        }
        updateBuffer.Clear();

        foreach (var group in groups.Values) ReleaseUnused(group, realElapseSeconds);
    }

    // The queues are walked from a copy taken at the start of the pass, so entities that leave or join
    // during the pass (a hide from a late hook) neither shift the walk nor run twice; a hidden one is skipped.
    public override void LateUpdate(float elapseSeconds)
    {
        if (lateUpdateEntityList.Count == 0) return;
        float real = Time.UnscaledDeltaTime;
        updateBuffer.AddRange(lateUpdateEntityList);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var e = updateBuffer[i];
            if (!e.IsShown) continue;
            try { e.Logic.OnLateUpdate(elapseSeconds, real); }
            catch (Exception ex) { Log.Exception(ex, $"entity: late update of {e}"); }
        }
        updateBuffer.Clear();
    }

    public override void FixedUpdate(float fixedSeconds)
    {
        if (fixedUpdateEntityList.Count == 0) return;
        float real = Time.TimeScale > 0 ? fixedSeconds / Time.TimeScale : fixedSeconds;
        updateBuffer.AddRange(fixedUpdateEntityList);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var e = updateBuffer[i];
            if (!e.IsShown) continue;
            try { e.Logic.OnFixedUpdate(fixedSeconds, real); }
            catch (Exception ex) { Log.Exception(ex, $"entity: fixed update of {e}"); }
        }
        updateBuffer.Clear();
    }

    private void RunLoads()
    {
        int frame = Time.FrameCount;
        for (int i = 0; i < loadOrder.Count; i++)
        {
            if (loadOrder[i].Frame >= frame) continue;
            dueLoads.Add(loadOrder[i]);
            loadOrder.RemoveAt(i--);
        }
        for (int i = 0; i < dueLoads.Count; i++)
        {
            var l = dueLoads[i];
            // A hide of a pending show, even from an earlier callback of this loop, drops it.
            if (!loading.Remove(l.Id)) continue;
            EntityGroup.Instance? instance = null;
            try { instance = CreateInstance(l); }
            catch (Exception e)
            {
                var reason = e is AssetLoadException ae && ae.AssetPath == l.AssetName ? ae.Reason : e.Message;
                Log.Error($"entity: cannot show entity {l.Id} from '{l.AssetName}' in group '{l.Group.Name}': {reason}");
                GameFramework.Event.Fire(this, ShowEntityFailureEventArgs.Create(l.Id, l.AssetName, l.Group.Name, reason, l.UserData));
            }
            if (instance != null) Show(instance, l.Id, l.Group, isNew: true, l.StartTime, l.UserData);
        }
        dueLoads.Clear();
    }

    private EntityGroup.Instance CreateInstance(Loading l)
    {
        var template = (GameObject)AssetDatabase.Load(l.AssetName, typeof(GameObject));
        var go = GameObject.Instantiate(template, l.Group.Root);
        go.Name = template.Name;
        var logic = go.GetComponent<EntityLogicBase>();
        if (logic == null)
        {
            if (l.LogicType == null)
            {
                EngineObject.DestroyImmediate(go);
                throw new AssetLoadException(l.AssetName, "the root of the entity asset has no entity logic");
            }
            logic = (EntityLogicBase)go.AddComponent(l.LogicType);
        }
        templateUses[template] = templateUses.GetValueOrDefault(template) + 1;
        return new EntityGroup.Instance { Handle = go, Logic = logic, Template = template, AssetName = l.AssetName, Priority = l.Group.InstancePriority };
    }

    private void Show(EntityGroup.Instance instance, int id, EntityGroup group, bool isNew, double startTime, object? userData)
    {
        var entity = new Entity(id, instance.AssetName, group, instance.Handle, instance.Logic);
        instance.Logic.Entity = entity;
        entities.Add(id, entity);
        instances.Add(entity, instance);
        shown.Add(entity);
        entity.IsShown = true;
        group.EntityCount++;
        try
        {
            if (isNew) instance.Logic.OnInit(userData);
            instance.Logic.OnShow(userData);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"entity: showing {entity}");
        }
        GameFramework.Event.Fire(this, ShowEntitySuccessEventArgs.Create(entity, (float)(Time.UnscaledTimeAsDouble - startTime), userData));
    }

    private void Hide(Entity entity, bool isShutdown, object? userData)
    {
        var instance = instances[entity];
        Forget(entity);
        try { entity.Logic.OnHide(isShutdown, userData); }
        catch (Exception e) { Log.Exception(e, $"entity: hiding {entity}"); }
        // The logic leaves its queues itself; a hidden entity is never walked, whatever it did.
        while (lateUpdateEntityList.Remove(entity)) { }
        while (fixedUpdateEntityList.Remove(entity)) { }
        if (isShutdown) return;
        try { entity.Logic.OnRecycle(); }
        catch (Exception e) { Log.Exception(e, $"entity: recycling {entity}"); }
        instance.LastUse = Time.UnscaledTimeAsDouble;
        entity.EntityGroup.Free.Add(instance);
        GameFramework.Event.Fire(this, HideEntityCompleteEventArgs.Create(entity.Id, entity.EntityAssetName, userData));
        TrimToCapacity(entity.EntityGroup);
    }

    private void Forget(Entity entity)
    {
        entity.IsShown = false;
        entities.Remove(entity.Id);
        instances.Remove(entity);
        shown.Remove(entity);
        entity.EntityGroup.EntityCount--;
    }

    // ---- pool ----

    private static EntityGroup.Instance? TakeFree(EntityGroup group, string assetName)
    {
        var free = group.Free;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var inst = free[i];
            if (inst.AssetName != assetName) continue;
            free.RemoveAt(i);
            if (inst.Handle.IsAlive() && inst.Logic.IsAlive()) return inst;
        }
        return null;
    }

    private void ReleaseUnused(EntityGroup group, float realElapse)
    {
        if (group.Free.Count == 0)
        {
            group.ReleaseTimer = 0;
            return;
        }
        group.ReleaseTimer += realElapse;
        if (group.ReleaseTimer < group.InstanceAutoReleaseInterval) return;
        group.ReleaseTimer = 0;
        double now = Time.UnscaledTimeAsDouble;
        var free = group.Free;
        for (int i = free.Count - 1; i >= 0; i--)
        {
            if (now - free[i].LastUse + 1e-9 < group.InstanceExpireTime) continue;
            Release(free[i]);
            free.RemoveAt(i);
        }
        TrimToCapacity(group);
    }

    private void TrimToCapacity(EntityGroup group)
    {
        var free = group.Free;
        while (free.Count > Math.Max(0, group.InstanceCapacity))
        {
            int worst = 0;
            for (int i = 1; i < free.Count; i++)
            {
                var a = free[i];
                var b = free[worst];
                if (a.Priority < b.Priority || (a.Priority == b.Priority && a.LastUse < b.LastUse)) worst = i;
            }
            Release(free[worst]);
            free.RemoveAt(worst);
        }
    }

    private void Release(EntityGroup.Instance instance)
    {
        EngineObject.Destroy(instance.Handle);
        if (templateUses.TryGetValue(instance.Template, out int n) && n > 1) templateUses[instance.Template] = n - 1;
        else
        {
            templateUses.Remove(instance.Template);
            AssetDatabase.Unload(instance.Template);
        }
    }

    public override void Shutdown()
    {
        for (int i = shown.Count - 1; i >= 0; i--)
        {
            var e = shown[i];
            if (!e.Logic.IsAlive()) continue;
            try { e.Logic.OnHide(true, null); }
            catch (Exception ex) { Log.Exception(ex, $"entity: hiding {e} at shutdown"); }
        }
        shown.Clear();
        entities.Clear();
        instances.Clear();
        loading.Clear();
        loadOrder.Clear();
        lateUpdateEntityList.Clear();
        fixedUpdateEntityList.Clear();
        templateUses.Clear();
        foreach (var g in groups.Values) g.Free.Clear();
    }
}
