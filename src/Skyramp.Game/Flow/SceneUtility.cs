using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Static facade of <see cref="SceneSystem"/>; every call does nothing when the system is not registered.</summary>
public static class SceneUtility
{
    public static void LoadScene(string sceneName, Action? onComplete, Action<float>? onLoadUpdate) =>
        SceneSystem.Get()?.LoadScene(sceneName, onComplete, onLoadUpdate);

    /// <summary>
    /// Loads the scene; completes when it is loaded, reporting each progress value to <paramref name="progress"/>
    /// on the way. A load that fails ends the task with an <see cref="AssetLoadException"/> naming the scene
    /// (or the damaged file inside it) and the reason. Never completes without a <see cref="SceneSystem"/>.
    /// </summary>
    public static Task LoadSceneAsync(string sceneName, Action<float>? progress = null)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var system = SceneSystem.Get();
        if (system == null)
        {
            Log.Warning($"scene: no SceneSystem; loading '{sceneName}' never completes");
            return source.Task;
        }
        system.LoadScene(sceneName, () => source.TrySetResult(), progress == null ? null : p => progress(p),
            reason => source.TrySetException(new AssetLoadException(AssetPathUtility.GetSceneAssetPath(sceneName), reason)));
        return source.Task;
    }

    public static void UnloadScene(string sceneName) => SceneSystem.Get()?.UnloadScene(sceneName, null);

    public static Task UnloadSceneAsync(string sceneName) => SceneSystem.Get()?.UnloadSceneAsync(sceneName) ?? Task.CompletedTask;
}
