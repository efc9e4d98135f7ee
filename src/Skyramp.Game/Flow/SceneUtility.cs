using Skyramp.Engine;

namespace Skyramp.Game;

/// <summary>Static facade of <see cref="SceneSystem"/>; every call does nothing when the system is not registered.</summary>
public static class SceneUtility
{
    public static void LoadScene(string sceneName, Action? onComplete, Action<float>? onLoadUpdate) =>
        SceneSystem.Get()?.LoadScene(sceneName, onComplete, onLoadUpdate);

    /// <summary>
    /// Loads the scene; completes when it is loaded, reporting each progress value to <paramref name="progress"/>
    /// on the way. Never completes without a <see cref="SceneSystem"/> or when the load fails (the log says why).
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
        system.LoadScene(sceneName, () => source.TrySetResult(), progress == null ? null : p => progress(p));
        return source.Task;
    }

    public static void UnloadScene(string sceneName) => SceneSystem.Get()?.UnloadScene(sceneName, null);

    public static Task UnloadSceneAsync(string sceneName) => SceneSystem.Get()?.UnloadSceneAsync(sceneName) ?? Task.CompletedTask;
}
