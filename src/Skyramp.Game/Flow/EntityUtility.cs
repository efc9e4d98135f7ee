using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>Static facade of <see cref="EntitySystem"/>; every call does nothing (or answers −1) when the system is not registered.</summary>
public static class EntityUtility
{
    private static EntitySystem? System => SystemEntry.GetSystem(SystemID.EntitySystem) as EntitySystem;

    public static int ShowEntity(string entityAssetPath, string groupName, Action<Entity>? onShowComplete) =>
        System?.ShowEntity(entityAssetPath, groupName, onShowComplete) ?? -1;

    /// <summary>
    /// Shows the entity and yields it. A show that fails ends the task with an <see cref="AssetLoadException"/>
    /// naming the entity asset (or the damaged file inside it) and the reason.
    /// </summary>
    public static Task<Entity> ShowEntityAsync(string entityAssetPath, string groupName)
    {
        var source = new TaskCompletionSource<Entity>(TaskCreationOptions.RunContinuationsAsynchronously);
        var system = System;
        if (system == null) return source.Task;
        system.ShowEntity(entityAssetPath, groupName, e => source.TrySetResult(e),
            reason => source.TrySetException(new AssetLoadException(AssetPathUtility.GetEntityAssetPath(entityAssetPath), reason)));
        return source.Task;
    }

    public static void HideEntity(Entity entity) => System?.HideEntity(entity);

    public static void HideEntity(int id) => System?.HideEntity(id);

    /// <summary>Drops the show of <paramref name="id"/> if it is still loading; a shown entity is left alone (hide it instead).</summary>
    public static void TryStopEntityLoading(int id)
    {
        var system = System;
        if (system != null && system.IsEntityLoading(id)) system.HideEntity(id);
    }
}
