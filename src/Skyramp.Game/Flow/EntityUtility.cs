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
    public static FlowTask<Entity> ShowEntityAsync(string entityAssetPath, string groupName)
    {
        var completion = FlowCompletion<Entity>.Rent();
        var task = completion.Task;
        var system = System;
        if (system == null) return task;
        var show = ShowRequest.Rent(completion, entityAssetPath);
        system.ShowEntity(entityAssetPath, groupName, show.OnShown, show.OnFailed);
        return task;
    }

    /// <summary>One show in flight: the completion it ends and its callbacks, made once and used again by later shows.</summary>
    private sealed class ShowRequest
    {
        private static readonly Stack<ShowRequest> Pool = new();

        private FlowCompletion<Entity>? completion;
        private string entityAssetPath = "";
        public readonly Action<Entity> OnShown;
        public readonly Action<string> OnFailed;

        private ShowRequest()
        {
            OnShown = Shown;
            OnFailed = Failed;
        }

        public static ShowRequest Rent(FlowCompletion<Entity> completion, string entityAssetPath)
        {
            var r = Pool.Count > 0 ? Pool.Pop() : new ShowRequest();
            r.completion = completion;
            r.entityAssetPath = entityAssetPath;
            return r;
        }

        /// <summary>The completion, once: the request goes back to the pool before the completion resumes anyone.</summary>
        private FlowCompletion<Entity>? Take()
        {
            var c = completion;
            completion = null;
            if (c != null) Pool.Push(this);
            return c;
        }

        private void Shown(Entity e) => Take()?.SetResult(e);

        private void Failed(string reason)
        {
            var path = entityAssetPath;
            Take()?.SetException(new AssetLoadException(AssetPathUtility.GetEntityAssetPath(path), reason));
        }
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
