using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The game's layer over the entity service: shows entity assets ("Assets/Game/Entity/" + path + ".prefab")
/// in named groups under ids it hands out (1, 2, 3... for the whole program), keeping each request's
/// callbacks in a pooled record that travels as the request's user data.
/// </summary>
public partial class EntitySystem : SystemBase
{
    /// <summary>Callbacks of one show request; a reference-pool entry.</summary>
    public sealed class ShowEntityCallbacks : IReference
    {
        public Action<Entity>? onShowComplete;
        /// <summary>Told the reason when the entity cannot be shown.</summary>
        public Action<string>? onShowFailure;
        public int entityId = -1;

        public void Clear()
        {
            onShowComplete = null;
            onShowFailure = null;
            entityId = -1;
        }
    }

    private readonly EventPool events;
    // Records of shows still pending, so an abandoned show gives its record back.
    private readonly Dictionary<int, ShowEntityCallbacks> pendingShows = new();

    /// <summary>The last entity id handed out.</summary>
    protected int entityId;

    public EntitySystem()
    {
        events = GameFramework.Event;
        events.Subscribe(EntityEventID.ShowEntitySuccess, OnShowEntitySuccess);
        events.Subscribe(EntityEventID.ShowEntityFailure, OnShowEntityFailure);
    }

    public override int ID => SystemID.EntitySystem;
    public static EntitySystem? Get() => SystemEntry.Get<EntitySystem>(SystemID.EntitySystem);

    public override void OnRemove()
    {
        base.OnRemove();
        if (events.Check(EntityEventID.ShowEntitySuccess, OnShowEntitySuccess)) events.Unsubscribe(EntityEventID.ShowEntitySuccess, OnShowEntitySuccess);
        if (events.Check(EntityEventID.ShowEntityFailure, OnShowEntityFailure)) events.Unsubscribe(EntityEventID.ShowEntityFailure, OnShowEntityFailure);
    }

    /// <summary>Starts showing the entity and returns its id; <paramref name="onShowComplete"/> gets the entity once shown.</summary>
    public int ShowEntity(string entityAssetPath, string groupName, Action<Entity>? onShowComplete) =>
        ShowEntity(entityAssetPath, groupName, onShowComplete, null);

    /// <summary>Starts showing the entity; <paramref name="onShowFailure"/> is told why when it cannot be shown.</summary>
    public int ShowEntity(string entityAssetPath, string groupName, Action<Entity>? onShowComplete, Action<string>? onShowFailure)
    {
        var service = GameFramework.GetModule<EntityManager>();
        if (service == null)
        {
            Log.Error($"entity: no entity service; '{entityAssetPath}' is not shown");
            return -1;
        }
        var record = ReferencePool.Acquire<ShowEntityCallbacks>();
        record.onShowComplete = onShowComplete;
        record.onShowFailure = onShowFailure;
        int id = ++entityId;
        try
        {
            service.ShowEntity(id, null, AssetPathUtility.GetEntityAssetPath(entityAssetPath), groupName, 1, record);
        }
        catch
        {
            ReferencePool.Release(record);
            throw;
        }
        record.entityId = id;
        if (service.IsLoadingEntity(id)) pendingShows[id] = record;
        return id;
    }

    public bool IsEntityLoading(int id) => GameFramework.GetModule<EntityManager>()?.IsLoadingEntity(id) ?? false;

    public void HideEntity(Entity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        GameFramework.GetModule<EntityManager>()?.HideEntity(entity);
    }

    /// <summary>Hides the entity of that id or drops its pending show; ids of 0 or less mean "no entity" and do nothing.</summary>
    public void HideEntity(int id)
    {
        if (id <= 0) return;
        var service = GameFramework.GetModule<EntityManager>();
        if (service == null) return;
        bool wasLoading = service.IsLoadingEntity(id);
        service.HideEntity(id);
        if (wasLoading && pendingShows.Remove(id, out var record)) ReferencePool.Release(record);
    }

    private void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        if (e is not ShowEntitySuccessEventArgs args || args.UserData is not ShowEntityCallbacks record) return;
        pendingShows.Remove(record.entityId);
        try { if (args.Entity != null) record.onShowComplete?.Invoke(args.Entity); }
        finally { ReferencePool.Release(record); }
    }

    private void OnShowEntityFailure(object? sender, GameEventArgs e)
    {
        if (e is not ShowEntityFailureEventArgs args || args.UserData is not ShowEntityCallbacks record) return;
        pendingShows.Remove(record.entityId);
        try { record.onShowFailure?.Invoke(args.ErrorMessage); }
        finally { ReferencePool.Release(record); }
    }
}
