using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The logic of every entity the game shows, with a component system: <see cref="EntityComponentBase"/>
/// objects attached by id, updated in priority order. Attaching and detaching is deferred to the flush at
/// the end of the entity's frame update, so components may add and remove components (themselves
/// included) from any hook while the list is walked. The entity joins the entity service's late-update
/// and fixed-update queues only while a listed component (or, for physics steps,
/// <see cref="SelfNeedFixedUpdate"/>) asks for them; the needs are re-read only at a flush that changed
/// the list.
/// </summary>
/// <remarks>Main thread only. No allocation per frame: the list is walked by index, the maps are touched only after a change.</remarks>
public abstract class EntityLogic : EntityLogicBase
{
    private static readonly Comparison<EntityComponentBase> CompareComponents = ComponentCompare;

    private bool available;
    private bool visible;
    private Transform? cachedTransform;
    private Transform? originalTransform;

    protected bool lateUpdating;
    protected bool fixedUpdating;
    protected bool selfNeedFixedUpdate;

    protected List<EntityComponentBase>? sortedComponentList;
    protected Dictionary<int, EntityComponentBase>? componentDic;
    protected Dictionary<int, EntityComponentBase>? componentsWaitToAttachDic;
    protected Dictionary<int, EntityComponentBase>? componentsWaitToRemoveDic;

    /// <summary>Inner events of this entity: several handlers per id, never the same one twice, delivered at once.</summary>
    protected readonly EventPool componentEventPool = new();

    /// <summary>True from show to hide.</summary>
    public bool Available => available;

    /// <summary>Whether the entity's object is shown; setting it (while available) activates or deactivates the object.</summary>
    public bool Visible
    {
        get => available && visible;
        set
        {
            if (!available)
            {
                Log.Warning($"entity '{Name}' is not available; its visibility is not changed");
                return;
            }
            if (visible == value) return;
            visible = value;
            InternalSetVisible(value);
        }
    }

    public Transform CachedTransform
    {
        get => cachedTransform ??= Transform;
        protected set => cachedTransform = value;
    }

    /// <summary>The logic wants physics steps even when no component asks for them.</summary>
    public bool SelfNeedFixedUpdate => selfNeedFixedUpdate;

    /// <summary>The entity is in the entity service's late-update queue.</summary>
    public bool IsLateUpdating => lateUpdating;

    /// <summary>The entity is in the entity service's fixed-update queue.</summary>
    public bool IsFixedUpdating => fixedUpdating;

    /// <summary>False for entities without components: every component operation then does nothing.</summary>
    public virtual bool NeedEntityComponent => true;

    /// <summary>Attached components in update order (for tests and tools; do not change it).</summary>
    public IReadOnlyList<EntityComponentBase> SortedComponents => (IReadOnlyList<EntityComponentBase>?)sortedComponentList ?? Array.Empty<EntityComponentBase>();

    // ---- entity hooks ----

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        cachedTransform ??= Transform;
        originalTransform = CachedTransform.Parent;
        visible = GameObject.ActiveSelf;
        if (NeedEntityComponent)
        {
            sortedComponentList = new List<EntityComponentBase>();
            componentDic = new Dictionary<int, EntityComponentBase>();
            componentsWaitToAttachDic = new Dictionary<int, EntityComponentBase>();
            componentsWaitToRemoveDic = new Dictionary<int, EntityComponentBase>();
        }
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        available = true;
        Visible = true;
    }

    protected override void OnHide(bool isShutdown, object? userData)
    {
        base.OnHide(isShutdown, userData);
        if (available && visible)
        {
            visible = false;
            InternalSetVisible(false);
        }
        available = false;
        if (originalTransform.IsAlive() && CachedTransform.IsAlive()) CachedTransform.SetParent(originalTransform);

        if (NeedEntityComponent && !isShutdown)
        {
            componentDic!.Clear();
            var list = sortedComponentList!;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (componentsWaitToRemoveDic!.ContainsKey(c.ID)) continue;
                c.OnComponentDetach();
                c.SetEntityLogic(null);
            }
            list.Clear();
            foreach (var c in componentsWaitToAttachDic!.Values)
            {
                c.OnComponentDetach();
                c.SetEntityLogic(null);
            }
            componentsWaitToAttachDic.Clear();
            componentsWaitToRemoveDic!.Clear();
            componentEventPool.Shutdown();
        }

        var service = GameFramework.GetModule<EntityManager>();
        if (lateUpdating)
        {
            lateUpdating = false;
            if (service != null && Entity != null) service.UnSubscribeEntityToLateUpdateQueue(Entity);
        }
        if (fixedUpdating)
        {
            fixedUpdating = false;
            if (service != null && Entity != null) service.UnSubscribeEntityToFixedUpdateQueue(Entity);
        }
    }

    /// <summary>Activates or deactivates the entity's object.</summary>
    protected virtual void InternalSetVisible(bool visibleNow) => GameObject.SetActive(visibleNow);

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        if (!NeedEntityComponent) return;
        var list = sortedComponentList!;
        for (int i = 0; i < list.Count; i++)
        {
            // A component hid the entity: the rest of the pass and the flush are skipped.
            if (!available) return;
            var c = list[i];
            if (!c.Available) continue;
            long since = AllocationProfile.Enabled ? AllocationProfile.Now : 0;
            c.OnEntityUpdate(elapseSeconds, realElapseSeconds);
            if (AllocationProfile.Enabled) AllocationProfile.RecordOf(c.GetType(), typeof(EntityComponentBase), since);
        }
        Flush();
    }

    private void Flush()
    {
        var attach = componentsWaitToAttachDic!;
        var remove = componentsWaitToRemoveDic!;
        if (attach.Count == 0 && remove.Count == 0) return;
        var list = sortedComponentList!;
        var dic = componentDic!;
        // Removals first, so an id removed and added again in one frame ends with the new component.
        if (remove.Count > 0)
        {
            foreach (var c in remove.Values)
            {
                if (dic.TryGetValue(c.ID, out var listed) && ReferenceEquals(listed, c)) dic.Remove(c.ID);
                list.Remove(c);
            }
            remove.Clear();
        }
        if (attach.Count > 0)
        {
            foreach (var c in attach.Values)
            {
                dic.Add(c.ID, c);
                list.Add(c);
            }
            attach.Clear();
        }
        SortComponents();
        RefreshQueues();
    }

    private void RefreshQueues()
    {
        var list = sortedComponentList!;
        bool lateNeed = false;
        for (int i = 0; i < list.Count && !lateNeed; i++) lateNeed = list[i].NeedLateUpdate;
        bool fixedNeed = selfNeedFixedUpdate;
        for (int i = 0; i < list.Count && !fixedNeed; i++) fixedNeed = list[i].NeedFixedUpdate;

        if (lateNeed == lateUpdating && fixedNeed == fixedUpdating) return;
        var service = GameFramework.GetModule<EntityManager>();
        if (lateNeed != lateUpdating)
        {
            lateUpdating = lateNeed;
            if (service != null && Entity != null)
            {
                if (lateNeed) service.SubscribeEntityToLateUpdateQueue(Entity);
                else service.UnSubscribeEntityToLateUpdateQueue(Entity);
            }
        }
        if (fixedNeed != fixedUpdating)
        {
            fixedUpdating = fixedNeed;
            if (service != null && Entity != null)
            {
                if (fixedNeed) service.SubscribeEntityToFixedUpdateQueue(Entity);
                else service.UnSubscribeEntityToFixedUpdateQueue(Entity);
            }
        }
    }

    protected override void OnLateUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnLateUpdate(elapseSeconds, realElapseSeconds);
        var list = sortedComponentList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Available && c.NeedLateUpdate) c.OnEntityLateUpdate(elapseSeconds, realElapseSeconds);
        }
    }

    protected override void OnFixedUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnFixedUpdate(elapseSeconds, realElapseSeconds);
        var list = sortedComponentList;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Available && c.NeedFixedUpdate) c.OnEntityFixedUpdate(elapseSeconds, realElapseSeconds);
        }
    }

    // ---- components ----

    /// <summary>
    /// Attaches <paramref name="component"/> at the next flush; its <see cref="EntityComponentBase.OnComponentAttach"/>
    /// runs now. Ignored while not available. An id that waits for attachment, or is attached and not being
    /// removed, throws <see cref="ArgumentException"/> before anything changes.
    /// </summary>
    public void AddComponent(EntityComponentBase component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!NeedEntityComponent || !available) return;
        int id = component.ID;
        if (componentDic!.ContainsKey(id) && !componentsWaitToRemoveDic!.ContainsKey(id))
            throw new ArgumentException($"entity '{Name}' already has component {id} ({componentDic[id].GetType().Name}); remove it first", nameof(component));
        componentsWaitToAttachDic!.Add(id, component);
        component.SetEntityLogic(this);
        component.OnComponentAttach();
    }

    /// <summary>Detaches the component of that id now (it leaves the list at the next flush), or drops its pending attach.</summary>
    public void RemoveComponent(int id)
    {
        if (!NeedEntityComponent || !available) return;
        if (componentsWaitToRemoveDic!.ContainsKey(id)) return;
        // A pending attach goes without a detach call, and keeps its owner.
        componentsWaitToAttachDic!.Remove(id);
        if (componentDic!.TryGetValue(id, out var c))
        {
            componentsWaitToRemoveDic.Add(id, c);
            c.OnComponentDetach();
            c.SetEntityLogic(null);
        }
    }

    public void RemoveComponent(EntityComponentBase component)
    {
        ArgumentNullException.ThrowIfNull(component);
        RemoveComponent(component.ID);
    }

    /// <summary>True for an attached component (also while its removal is pending) or an available pending attach.</summary>
    public bool ContainComponent(int id)
    {
        if (!NeedEntityComponent || componentDic == null) return false;
        if (componentDic.ContainsKey(id)) return true;
        return componentsWaitToAttachDic!.TryGetValue(id, out var c) && c.Available;
    }

    /// <summary>The available component of that id, attached or pending; null otherwise.</summary>
    public EntityComponentBase? GetComponent(int id)
    {
        if (!NeedEntityComponent || componentDic == null) return null;
        if (componentDic.TryGetValue(id, out var c) && c.Available) return c;
        if (componentsWaitToAttachDic!.TryGetValue(id, out c) && c.Available) return c;
        return null;
    }

    /// <summary>The component of that id as <typeparamref name="T"/>; null when absent or of another class.</summary>
    public T? GetComponent<T>(int id) where T : EntityComponentBase => GetComponent(id) as T;

    public void SortComponents() => sortedComponentList?.Sort(CompareComponents);

    public static int ComponentCompare(EntityComponentBase a, EntityComponentBase b) => a.Priority - b.Priority;

    // ---- inner events ----

    public void SubscribeComponentInnerEvent(int id, EventHandler<GameEventArgs> handler)
    {
        if (!NeedEntityComponent) return;
        componentEventPool.Subscribe(id, handler);
    }

    public void UnSubscribeComponentInnerEvent(int id, EventHandler<GameEventArgs> handler)
    {
        if (!NeedEntityComponent) return;
        componentEventPool.Unsubscribe(id, handler);
    }

    /// <summary>Delivers <paramref name="e"/> now to the handlers of its id, in subscription order; the record is then released.</summary>
    public void FireComponentInnerEvent(object? sender, ComponentInnerEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!NeedEntityComponent)
        {
            ReferencePool.Release(e);
            return;
        }
        componentEventPool.FireNow(sender, e);
    }
}
