namespace Skyramp.Game;

/// <summary>Base of the game's long-lived services, registered by id in <see cref="SystemEntry"/>.</summary>
public abstract class SystemBase
{
    protected bool available = true;

    /// <summary>True from construction (and from each add of a kept instance) until the system is told it is removed.</summary>
    public bool Available => available;

    /// <summary>The system's id, one of <see cref="SystemID"/>.</summary>
    public abstract int ID { get; }

    /// <summary>Once per frame while registered and available, with the scaled frame time.</summary>
    public virtual void OnUpdate(float deltaTime) { }

    /// <summary>At once when handed to <see cref="SystemEntry.AddSystem"/>: subscribe and acquire here.</summary>
    public virtual void OnAdd() => available = true;

    /// <summary>When removed, and at shutdown. Overrides set <see cref="available"/> false first.</summary>
    public virtual void OnRemove()
    {
        available = false;
    }

    public void RemoveSelf() => SystemEntry.RemoveSystem(ID);
}
