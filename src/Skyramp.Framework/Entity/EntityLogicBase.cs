using Skyramp.Engine;

namespace Skyramp.Framework;

/// <summary>
/// The script on an entity asset's root that the entity service drives. The service calls
/// <see cref="OnInit"/> once per instance, then <see cref="OnShow"/> / <see cref="OnHide"/> per use and
/// <see cref="OnRecycle"/> when the hidden instance goes back to its group's pool; <see cref="OnUpdate"/>
/// every frame while shown, <see cref="OnLateUpdate"/> and <see cref="OnFixedUpdate"/> only while the
/// entity is in the late-update or fixed-update queue.
/// </summary>
public abstract class EntityLogicBase : MonoBehaviour
{
    /// <summary>The entity this logic serves; set before <see cref="OnInit"/> and for each show.</summary>
    public Entity? Entity { get; internal set; }

    protected internal virtual void OnInit(object? userData) { }
    protected internal virtual void OnRecycle() { }
    protected internal virtual void OnShow(object? userData) { }
    protected internal virtual void OnHide(bool isShutdown, object? userData) { }
    protected internal virtual void OnAttached(EntityLogicBase childEntity, Transform parentTransform, object? userData) { }
    protected internal virtual void OnDetached(EntityLogicBase childEntity, object? userData) { }
    protected internal virtual void OnAttachTo(EntityLogicBase parentEntity, Transform parentTransform, object? userData) { }
    protected internal virtual void OnDetachFrom(EntityLogicBase parentEntity, object? userData) { }
    protected internal virtual void OnUpdate(float elapseSeconds, float realElapseSeconds) { }
    protected internal virtual void OnLateUpdate(float elapseSeconds, float realElapseSeconds) { }
    protected internal virtual void OnFixedUpdate(float elapseSeconds, float realElapseSeconds) { }
}

/// <summary>One shown entity: its id, asset, group, instance object and logic. A new handle is made for each show.</summary>
public sealed class Entity
{
    internal Entity(int id, string assetName, EntityGroup group, GameObject handle, EntityLogicBase logic)
    {
        Id = id;
        EntityAssetName = assetName;
        EntityGroup = group;
        Handle = handle;
        Logic = logic;
    }

    public int Id { get; }
    public string EntityAssetName { get; }
    public EntityGroup EntityGroup { get; }

    /// <summary>The instance's root object.</summary>
    public GameObject Handle { get; }

    public EntityLogicBase Logic { get; }

    /// <summary>True from the show until the hide.</summary>
    public bool IsShown { get; internal set; }

    public override string ToString() => $"Entity({Id}, {EntityAssetName})";
}
