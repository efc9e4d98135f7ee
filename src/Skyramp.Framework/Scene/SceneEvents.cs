/*
 * Carries the outcomes and progress of scene loads and unloads from SceneManager to event
 * handlers, as records reused through ReferencePool. Create takes a record from the pool and fills
 * it, and SceneManager hands it straight to GameFramework.Event.Fire. Clear runs inside
 * ReferencePool.Release, before the record goes back on the free stack. A released record may be
 * refilled for another scene, so a handler that needs the values later must copy them instead of
 * keeping the record.
 */
namespace Skyramp.Framework;

/// <summary>Ids of the scene service's notifications (negative: apart from the game's own event ids).</summary>
public static class SceneEventID
{
    /// <summary>
    /// The five values must stay distinct, because a record tells its kind through Id, which
    /// returns one of them.
    /// </summary>
    public const int LoadSceneSuccess = -101;
    public const int LoadSceneFailure = -102;
    public const int LoadSceneUpdate = -103;
    public const int UnloadSceneSuccess = -104;
    public const int UnloadSceneFailure = -105;
}

/// <summary>A scene finished loading; its objects are active.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs
{
    public override int Id => SceneEventID.LoadSceneSuccess;
    public string SceneAssetName { get; private set; } = string.Empty;
    /// <summary>
    /// Unscaled seconds from the LoadScene call to this report, so the frames spent waiting between
    /// the steps count too.
    /// </summary>
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// The acquired record may be a reused one, so a property added to this class must be set here
    /// and reset in Clear.
    /// </summary>
    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping UserData matters beyond tidiness: a free record stays referenced by the pool and
    /// would keep the caller's object alive.
    /// </summary>
    public override void Clear()
    {
        SceneAssetName = string.Empty;
        Duration = 0;
        UserData = null;
    }
}

/// <summary>A scene could not be loaded; the message says why.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs
{
    public override int Id => SceneEventID.LoadSceneFailure;
    public string SceneAssetName { get; private set; } = string.Empty;
    /// <summary>
    /// Either a refusal such as "the scene is already loaded", or the reason taken from the
    /// exception that ended the load.
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}

/// <summary>Progress of a scene load, 0 to 1.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs
{
    public override int Id => SceneEventID.LoadSceneUpdate;
    public string SceneAssetName { get; private set; } = string.Empty;
    /// <summary>
    /// SceneManager sends two values: 0.5 once the asset is read, and 1 once its objects are built,
    /// fired just before the success record.
    /// </summary>
    public float Progress { get; private set; }
    public object? UserData { get; private set; }

    public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
    {
        var e = ReferencePool.Acquire<LoadSceneUpdateEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.Progress = progress;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        Progress = 0;
        UserData = null;
    }
}

/// <summary>A scene was unloaded; its objects are destroyed.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Also reported when the scene had already left its world by the time the unload step ran.
    /// </summary>
    public override int Id => SceneEventID.UnloadSceneSuccess;
    public string SceneAssetName { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneSuccessEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        UserData = null;
    }
}

/// <summary>A scene could not be unloaded (not loaded, or still loading).</summary>
public sealed class UnloadSceneFailureEventArgs : GameEventArgs
{
    public override int Id => SceneEventID.UnloadSceneFailure;
    public string SceneAssetName { get; private set; } = string.Empty;
    /// <summary>
    /// The refusal text chosen by UnloadScene, for example "the scene is not loaded".
    /// </summary>
    public string ErrorMessage { get; private set; } = string.Empty;
    public object? UserData { get; private set; }

    public static UnloadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<UnloadSceneFailureEventArgs>();
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        SceneAssetName = string.Empty;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
