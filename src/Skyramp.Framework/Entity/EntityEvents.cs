/*
 * Carries the outcome of entity shows and hides from EntityManager to event listeners. Each Create
 * takes an object from ReferencePool and fills it, EntityManager fires it, and Clear empties it
 * for reuse, so listeners should copy values out rather than keep the object. A pending show that
 * is hidden before it loads raises none of these events.
 */
namespace Skyramp.Framework;

/// <summary>Ids of the entity service's notifications (negative: apart from the game's own event ids).</summary>
public static class EntityEventID
{
    public const int ShowEntitySuccess = -201;
    public const int ShowEntityFailure = -202;
    public const int HideEntityComplete = -203;
}

/// <summary>An entity was shown.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    public override int Id => EntityEventID.ShowEntitySuccess;
    public Entity? Entity { get; private set; }
    /// <summary>
    /// Unscaled seconds from the show request to this notification: a request at 10.0 shown at 10.5
    /// gives 0.5, while a pooled instance gives about 0.
    /// </summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// Also fired when OnInit or OnShow throws, since EntityManager logs that and carries on.
    /// </summary>
    public static ShowEntitySuccessEventArgs Create(Entity entity, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntitySuccessEventArgs>();
        e.Entity = entity;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        // Drops the references so that a pooled object does not keep the entity or user data
        // reachable.
        Entity = null;
        Duration = 0;
        UserData = null;
    }
}

/// <summary>An entity could not be shown; the message says why.</summary>
public sealed class ShowEntityFailureEventArgs : GameEventArgs
{
    public override int Id => EntityEventID.ShowEntityFailure;
    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = string.Empty;
    public string EntityGroupName { get; private set; } = string.Empty;
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    /// <summary>
    /// Covers failures while loading or creating the instance; a used id or unknown group throws
    /// from ShowEntity instead.
    /// </summary>
    public static ShowEntityFailureEventArgs Create(int entityId, string assetName, string groupName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<ShowEntityFailureEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = assetName;
        e.EntityGroupName = groupName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = string.Empty;
        EntityGroupName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>An entity was hidden (its instance went back to the group's pool).</summary>
public sealed class HideEntityCompleteEventArgs : GameEventArgs
{
    public override int Id => EntityEventID.HideEntityComplete;
    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    /// <summary>
    /// Takes id and name because the entity is already forgotten and its instance pooled; the user
    /// data is the hide call's, not the show's. Shutdown hides do not fire it.
    /// </summary>
    public static HideEntityCompleteEventArgs Create(int entityId, string assetName, object? userData)
    {
        var e = ReferencePool.Acquire<HideEntityCompleteEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = assetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = string.Empty;
        UserData = null;
    }
}
