namespace Skyramp.Game;

/// <summary>
/// A small piece of an entity's behaviour, attached by id to an <see cref="EntityLogic"/>: at most one per
/// id and entity. It gets the entity's frame update, and its late update and physics step when it asks for
/// them, in <see cref="Priority"/> order. A plain object, not an engine component.
/// </summary>
public abstract class EntityComponentBase
{
    /// <summary>The logic that holds this component, null when not attached.</summary>
    protected EntityLogic? ownerEntity;

    /// <summary>The component's id from <see cref="EntityComponentID"/>.</summary>
    public abstract int ID { get; }

    public virtual int Priority => EntityComponentPriority.Common;

    /// <summary>Read when the entity's list changes: true to get <see cref="OnEntityLateUpdate"/>.</summary>
    public virtual bool NeedLateUpdate => false;

    /// <summary>Read when the entity's list changes: true to get <see cref="OnEntityFixedUpdate"/>.</summary>
    public virtual bool NeedFixedUpdate => false;

    /// <summary>True between attach and detach.</summary>
    public bool Available { get; private set; }

    public EntityLogic? OwnerEntity => ownerEntity;

    /// <summary>Called at once by <see cref="EntityLogic.AddComponent"/>; overrides call the base first.</summary>
    public virtual void OnComponentAttach() => Available = true;

    /// <summary>Called at once by a removal or the entity's hide; overrides call the base first.</summary>
    public virtual void OnComponentDetach() => Available = false;

    public virtual void OnEntityUpdate(float elapseSeconds, float realElapseSeconds) { }
    public virtual void OnEntityLateUpdate(float elapseSeconds, float realElapseSeconds) { }
    public virtual void OnEntityFixedUpdate(float elapseSeconds, float realElapseSeconds) { }

    public void SetEntityLogic(EntityLogic? logic) => ownerEntity = logic;

    /// <summary>Asks the owner to remove this component; calling it without an owner is a programming error.</summary>
    public void RemoveSelf()
    {
        if (ownerEntity == null) throw new InvalidOperationException($"{GetType().Name} has no owner entity to remove it");
        ownerEntity.RemoveComponent(this);
    }
}

/// <summary>A component of entities of one logic class <typeparamref name="T"/>, which it reaches through <see cref="SpecificEntity"/>.</summary>
public abstract class SpecificEntityComponentBase<T> : EntityComponentBase where T : EntityLogic
{
    private T? specificEntity;

    /// <summary>The owner as <typeparamref name="T"/>, cached; null while not attached. An owner of another class throws.</summary>
    public T? SpecificEntity
    {
        get
        {
            if (ownerEntity == null) return null;
            return specificEntity ??= ownerEntity as T
                ?? throw new InvalidCastException($"{GetType().Name} needs a {typeof(T).Name}, its owner is a {ownerEntity.GetType().Name}");
        }
    }

    public override void OnComponentDetach()
    {
        base.OnComponentDetach();
        specificEntity = null;
    }
}
