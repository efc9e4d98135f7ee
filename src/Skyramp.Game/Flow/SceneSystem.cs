using Skyramp.Engine;
using Skyramp.Framework;

namespace Skyramp.Game;

/// <summary>
/// The game's layer over the scene service: loads scene assets by scene name ("Assets/Game/Scene/" + name +
/// ".scene") and unloads them, keeping each request's callbacks in a pooled record that travels as the
/// request's user data. Notifications with other user data are ignored.
/// </summary>
public partial class SceneSystem : SystemBase
{
    /// <summary>Callbacks of one scene load; a reference-pool entry.</summary>
    public sealed class LoadSceneCallbacks : IReference
    {
        public Action? onLoadComplete;
        /// <summary>Told the reason ("path: fault") when the scene cannot be loaded.</summary>
        public Action<string>? onLoadFailure;
        public Action<float>? onLoadUpdate;

        /// <summary>
        /// Drops the delegates so that a reused record carries nothing over from an earlier
        /// request. LoadScene assigns two of the three fields, so a leftover onLoadFailure could
        /// otherwise run for a different scene.
        /// </summary>
        public void Clear()
        {
            onLoadComplete = null;
            onLoadFailure = null;
            onLoadUpdate = null;
        }
    }

    /// <summary>Callbacks of one scene unload; a reference-pool entry.</summary>
    public sealed class UnloadSceneCallbacks : IReference
    {
        public Action? onUnloadSuccess;
        public Action? onUnloadFailed;

        public void Clear()
        {
            onUnloadSuccess = null;
            onUnloadFailed = null;
        }
    }

    /// <summary>
    /// Kept from construction so that OnRemove unsubscribes from the same pool, even if
    /// GameFramework.Event returns another one by then.
    /// </summary>
    private readonly EventPool events;

    public SceneSystem()
    {
        events = GameFramework.Event;
        events.Subscribe(SceneEventID.LoadSceneSuccess, OnLoadSceneSuccess);
        events.Subscribe(SceneEventID.LoadSceneFailure, OnLoadSceneFailure);
        events.Subscribe(SceneEventID.LoadSceneUpdate, OnLoadSceneUpdate);
        events.Subscribe(SceneEventID.UnloadSceneSuccess, OnUnloadSceneSuccess);
        events.Subscribe(SceneEventID.UnloadSceneFailure, OnUnloadSceneFailure);
    }

    public override int ID => SystemID.SceneSystem;
    public static SceneSystem? Get() => SystemEntry.Get<SceneSystem>(SystemID.SceneSystem);

    public override void OnRemove()
    {
        base.OnRemove();
        Unsubscribe(SceneEventID.LoadSceneSuccess, OnLoadSceneSuccess);
        Unsubscribe(SceneEventID.LoadSceneFailure, OnLoadSceneFailure);
        Unsubscribe(SceneEventID.LoadSceneUpdate, OnLoadSceneUpdate);
        Unsubscribe(SceneEventID.UnloadSceneSuccess, OnUnloadSceneSuccess);
        Unsubscribe(SceneEventID.UnloadSceneFailure, OnUnloadSceneFailure);
    }

    private void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        // The check makes removal harmless for a handler that is no longer subscribed.
        if (events.Check(id, handler)) events.Unsubscribe(id, handler);
    }

    public void LoadScene(string sceneName, Action? onLoadComplete, Action<float>? onLoadUpdate) =>
        LoadScene(sceneName, onLoadComplete, onLoadUpdate, null);

    /// <summary>Loads the scene; <paramref name="onLoadFailure"/> is told why when it cannot be loaded.</summary>
    public void LoadScene(string sceneName, Action? onLoadComplete, Action<float>? onLoadUpdate, Action<string>? onLoadFailure)
    {
        var service = GameFramework.GetModule<SceneManager>();
        if (service == null)
        {
            Log.Error($"scene: no scene service; '{sceneName}' is not loaded");
            return;
        }
        var record = ReferencePool.Acquire<LoadSceneCallbacks>();
        record.onLoadComplete = onLoadComplete;
        record.onLoadUpdate = onLoadUpdate;
        record.onLoadFailure = onLoadFailure;
        service.LoadScene(AssetPathUtility.GetSceneAssetPath(sceneName), 0, record);
    }

    public void UnloadScene(string sceneName, Action? onComplete) => UnloadScene(sceneName, onComplete, null);

    private void UnloadScene(string sceneName, Action? onComplete, Action? onFailed)
    {
        var service = GameFramework.GetModule<SceneManager>();
        if (service == null)
        {
            Log.Error($"scene: no scene service; '{sceneName}' is not unloaded");
            return;
        }
        var path = AssetPathUtility.GetSceneAssetPath(sceneName);
        if (onComplete == null)
        {
            service.UnloadScene(path);
            return;
        }
        var record = ReferencePool.Acquire<UnloadSceneCallbacks>();
        record.onUnloadSuccess = onComplete;
        record.onUnloadFailed = onFailed;
        service.UnloadScene(path, record);
    }

    /// <summary>
    /// Unloads and completes in the frame after the unload was reported. An unload the scene service refuses
    /// (the scene is not loaded, or already being unloaded) is logged by the service and completes too: the
    /// scene is not there afterwards either way.
    /// </summary>
    public async Task UnloadSceneAsync(string sceneName)
    {
        bool done = false;
        UnloadScene(sceneName, () => done = true, () => done = true);
        while (!done) await GameTask.NextFrame();
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneSuccessEventArgs args || args.UserData is not LoadSceneCallbacks record) return;
        // The callback runs before the release, while the record still belongs to this request;
        // the finally block returns it to the pool even if the callback throws.
        try { record.onLoadComplete?.Invoke(); }
        finally { ReferencePool.Release(record); }
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneFailureEventArgs args || args.UserData is not LoadSceneCallbacks record) return;
        try { record.onLoadFailure?.Invoke(args.ErrorMessage); }
        finally { ReferencePool.Release(record); }
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneUpdateEventArgs args || args.UserData is not LoadSceneCallbacks record) return;
        // The record is not released here: the load is still going on, and later updates and the
        // final success or failure need it.
        record.onLoadUpdate?.Invoke(args.Progress);
    }

    private void OnUnloadSceneSuccess(object? sender, GameEventArgs e)
    {
        if (e is not UnloadSceneSuccessEventArgs args || args.UserData is not UnloadSceneCallbacks record) return;
        try { record.onUnloadSuccess?.Invoke(); }
        finally { ReferencePool.Release(record); }
    }

    private void OnUnloadSceneFailure(object? sender, GameEventArgs e)
    {
        if (e is not UnloadSceneFailureEventArgs args || args.UserData is not UnloadSceneCallbacks record) return;
        // UnloadScene does not set onUnloadFailed, so for its requests a failure just gives the
        // record back.
        try { record.onUnloadFailed?.Invoke(); }
        finally { ReferencePool.Release(record); }
    }
}
